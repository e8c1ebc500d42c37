namespace Nimbrel.Engine.Video;

/// <summary>
/// Where a movie's frames come from: a stream of raw RGBA frames of the size and rate the player asked for, read
/// on the player's decoder thread.
/// </summary>
public interface IVideoFrameSource : IDisposable
{
    /// <summary>Starts decoding; fails with <see cref="VideoDecodeException"/> when the movie cannot be decoded at all.</summary>
    void Open(VideoOptions options);

    /// <summary>The movie's length in seconds once the decoder has told it (0 while unknown); read from any thread.</summary>
    double Length { get; }

    /// <summary>Reads raw frame bytes like <see cref="Stream.Read(Span{byte})"/>: 0 at the end.</summary>
    int Read(Span<byte> buffer);

    /// <summary>After the end of the frames: null when the decoder finished cleanly, else what went wrong.</summary>
    string? Finish();
}

/// <summary>A movie that cannot be decoded: no decoder, no file, or a file the decoder does not understand.</summary>
public sealed class VideoDecodeException : Exception
{
    public VideoDecodeException(string message)
        : base(message)
    {
    }

    public VideoDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The frames a player asks for: every frame is scaled to <see cref="Width"/> x <see cref="Height"/> and the movie
/// is resampled to <see cref="FramesPerSecond"/>, so frame n shows from n / rate seconds. <see cref="RingSize"/>
/// frame buffers are made once per player and reused for every frame.
/// </summary>
public sealed record VideoOptions(int Width = 960, int Height = 540, int FramesPerSecond = 30, int RingSize = 4)
{
    public int FrameBytes => checked(Width * Height * 4);

    public void Validate()
    {
        if (Width <= 0 || Height <= 0 || Width > ImageData.MaxSide || Height > ImageData.MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(Width), "A movie's frames are 1 to " + ImageData.MaxSide + " pixels a side.");
        }

        if (FramesPerSecond is <= 0 or > 240)
        {
            throw new ArgumentOutOfRangeException(nameof(FramesPerSecond), "A movie plays at 1 to 240 frames a second.");
        }

        if (RingSize < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(RingSize), "The frame ring needs the frame on screen, the next and one being decoded.");
        }
    }
}
