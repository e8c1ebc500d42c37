namespace Nimbrel.Engine.Video;

/// <summary>Where a movie is: not asked to play, starting (no frame yet), playing, at its end, or failed.</summary>
public enum VideoPlayerState
{
    Idle,
    Preparing,
    Playing,
    Ended,
    Failed,
}

/// <summary>A movie played into a texture on the main thread's clock.</summary>
public interface IVideoPlayer : IDisposable
{
    VideoPlayerState State { get; }

    /// <summary>True while the movie's frames are on screen and its clock runs.</summary>
    bool IsPlaying { get; }

    /// <summary>The movie's length in seconds; 0 while unknown.</summary>
    double Length { get; }

    /// <summary>The movie's clock in seconds: 0 until its first frame is on screen.</summary>
    double Time { get; }

    /// <summary>What went wrong, once <see cref="State"/> is <see cref="VideoPlayerState.Failed"/>.</summary>
    string? Error { get; }

    /// <summary>The texture holding the frame of <see cref="Time"/>; null until the first frame.</summary>
    Texture? Texture { get; }

    /// <summary>Starts decoding; the clock starts with the first decoded frame.</summary>
    void Play();

    /// <summary>Main thread, once per frame: advances the clock and uploads the frame it has reached.</summary>
    void Update(double deltaSeconds);
}

/// <summary>Makes the game's video players (a container registration, so tests can hand out stand-ins).</summary>
public interface IVideoPlayerFactory
{
    IVideoPlayer Create(string path, VideoOptions? options = null);
}

/// <summary>Players that decode with ffmpeg.</summary>
public sealed class FfmpegVideoPlayerFactory : IVideoPlayerFactory
{
    public IVideoPlayer Create(string path, VideoOptions? options = null) => new VideoPlayer(new FfmpegFrameSource(path), options);
}

/// <summary>
/// Plays a movie from a frame source: a decoder thread fills a small ring of frame buffers made once, and
/// <see cref="Update"/> on the main thread runs the clock, takes the newest decoded frame whose time the clock has
/// reached (dropping any it has overtaken) and uploads it into the texture. After the first frame (which makes the
/// texture) a frame allocates nothing.
/// </summary>
public sealed class VideoPlayer : IVideoPlayer
{
    private readonly IVideoFrameSource _source;
    private readonly VideoOptions _options;
    private readonly byte[][] _ring;
    private readonly ManualResetEventSlim _space = new(false);
    private Thread? _decoder;

    // One writer, one reader, no lock between them (the main thread never waits for the decoder): frame n of the
    // movie goes into slot n % ring size. The decoder alone moves _head (frames decoded); the main thread alone
    // moves _tail (the frame on screen, once shown); the slots from _tail to _head - 1 are in use.
    private long _head;
    private long _tail;
    private volatile bool _decodeDone;
    private volatile string? _decodeError;
    private volatile bool _stopping;

    private volatile VideoPlayerState _state = VideoPlayerState.Idle;
    private string? _error;
    private bool _shown;
    private double _clock;
    private double _length;
    private Texture? _texture;

    public VideoPlayer(IVideoFrameSource source, VideoOptions? options = null)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _options = options ?? new VideoOptions();
        _options.Validate();
        _ring = new byte[_options.RingSize][];
        for (var i = 0; i < _ring.Length; i++)
        {
            _ring[i] = new byte[_options.FrameBytes];
        }
    }

    public VideoOptions Options => _options;

    public VideoPlayerState State => _state;

    public bool IsPlaying => _state == VideoPlayerState.Playing;

    public double Length => _length > 0 ? _length : _source.Length;

    public double Time => _clock;

    public string? Error => _error;

    public Texture? Texture => _texture;

    /// <summary>The number of the frame on screen (frame n shows from n / rate seconds); -1 before the first.</summary>
    public long ShownFrame => _shown ? _tail : -1;

    /// <summary>The pixels of the frame on screen (empty before the first).</summary>
    public ReadOnlySpan<byte> ShownPixels => _shown ? _ring[_tail % _ring.Length] : ReadOnlySpan<byte>.Empty;

    /// <summary>Frames uploaded into the texture so far.</summary>
    public int Uploads { get; private set; }

    public void Play()
    {
        if (_state != VideoPlayerState.Idle)
        {
            return;
        }

        _state = VideoPlayerState.Preparing;
        _decoder = new Thread(Decode) { IsBackground = true, Name = "movie decoder" };
        _decoder.Start();
    }

    public void Update(double deltaSeconds)
    {
        var state = _state;
        if (state is VideoPlayerState.Idle or VideoPlayerState.Ended or VideoPlayerState.Failed)
        {
            return;
        }

        // Read before the frames: once the decoder says it is done, every frame it decoded is there.
        var done = _decodeDone;
        if (_decodeError is { } error)
        {
            Fail(error);
            return;
        }

        var head = Volatile.Read(ref _head);
        var advanced = false;
        if (!_shown)
        {
            if (head > 0)
            {
                _shown = true;
                advanced = true;
            }
        }
        else
        {
            _clock += Math.Max(0.0, deltaSeconds);
            var target = (long)Math.Floor(_clock * _options.FramesPerSecond + 1e-9);
            var tail = _tail;
            while (tail + 1 < head && tail + 1 <= target)
            {
                tail++;
            }

            if (tail != _tail)
            {
                Volatile.Write(ref _tail, tail);
                _space.Set();
                advanced = true;
            }
        }

        if (advanced)
        {
            Upload();
            if (state == VideoPlayerState.Preparing)
            {
                _state = VideoPlayerState.Playing;
            }
        }

        if (done)
        {
            _length = head / (double)_options.FramesPerSecond;
            if (head == 0)
            {
                Fail("the movie has no frames");
                return;
            }

            if (_shown && _clock >= _length)
            {
                _clock = _length;
                _state = VideoPlayerState.Ended;
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _space.Set();
        _source.Dispose();
        _decoder?.Join(2000);
        _texture?.Dispose();
        _texture = null;
        if (_state is VideoPlayerState.Preparing or VideoPlayerState.Playing)
        {
            _state = VideoPlayerState.Ended;
        }
    }

    private void Upload()
    {
        var frame = _ring[_tail % _ring.Length];
        if (_texture is null)
        {
            // The one allocation of the movie's frames: the texture, made from the first, and its upload path
            // (whose first call allocates a little), taken once here so that no later frame allocates.
            _texture = Graphics.LoadTexture(new ImageData(_options.Width, _options.Height, frame));
            Graphics.UpdateTexture(_texture, frame);
        }
        else
        {
            Graphics.UpdateTexture(_texture, frame);
        }

        Uploads++;
    }

    private void Fail(string error)
    {
        _error = error;
        _state = VideoPlayerState.Failed;
        Log.Warning("[video] the movie failed: " + error);
    }

    /// <summary>Waits until a slot is free (false when the player is being disposed).</summary>
    private bool WaitForSpace(long head)
    {
        while (head - Volatile.Read(ref _tail) >= _ring.Length)
        {
            _space.Reset();

            // The main thread may have freed a slot between the test and the reset: test again before waiting.
            if (head - Volatile.Read(ref _tail) < _ring.Length || _stopping)
            {
                break;
            }

            _space.Wait(250);
            if (_stopping)
            {
                return false;
            }
        }

        return !_stopping;
    }

    private void Decode()
    {
        string? error = null;
        try
        {
            _source.Open(_options);
            var size = _options.FrameBytes;
            long head = 0;
            while (WaitForSpace(head))
            {
                // The slot is outside the used range, so the main thread does not look at it while it fills.
                var buffer = _ring[head % _ring.Length].AsSpan();
                var filled = 0;
                while (filled < size)
                {
                    var n = _source.Read(buffer[filled..]);
                    if (n <= 0)
                    {
                        break;
                    }

                    filled += n;
                }

                if (filled < size)
                {
                    // A cut-off last frame is dropped.
                    break;
                }

                Volatile.Write(ref _head, ++head);
            }

            if (!_stopping)
            {
                error = _source.Finish();
            }
        }
        catch (VideoDecodeException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "the movie decoder failed: " + e.Message;
        }
        finally
        {
            if (!_stopping)
            {
                _decodeError = error;
            }

            _decodeDone = true;
        }
    }
}
