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
    private readonly long[] _frameOf;
    private readonly object _gate = new();
    private Thread? _decoder;

    // Guarded by _gate: the slots in use are _tail .. _tail + _count - 1; the one at _tail is on screen once shown.
    private int _tail;
    private int _count;
    private bool _decodeDone;
    private long _decodedFrames;
    private string? _decodeError;
    private bool _stopping;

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

        _frameOf = new long[_options.RingSize];
    }

    public VideoOptions Options => _options;

    public VideoPlayerState State => _state;

    public bool IsPlaying => _state == VideoPlayerState.Playing;

    public double Length => _length > 0 ? _length : _source.Length;

    public double Time => _clock;

    public string? Error => _error;

    public Texture? Texture => _texture;

    /// <summary>The number of the frame on screen (frame n shows from n / rate seconds); -1 before the first.</summary>
    public long ShownFrame { get; private set; } = -1;

    /// <summary>The pixels of the frame on screen (empty before the first).</summary>
    public ReadOnlySpan<byte> ShownPixels
    {
        get
        {
            lock (_gate)
            {
                return _shown ? _ring[_tail] : ReadOnlySpan<byte>.Empty;
            }
        }
    }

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

        var fps = _options.FramesPerSecond;
        var advanced = false;
        bool done;
        long decoded;
        string? error;
        lock (_gate)
        {
            done = _decodeDone;
            decoded = _decodedFrames;
            error = _decodeError;
            if (error is null)
            {
                if (!_shown)
                {
                    if (_count > 0)
                    {
                        _shown = true;
                        advanced = true;
                    }
                }
                else
                {
                    _clock += Math.Max(0.0, deltaSeconds);
                    var target = (long)Math.Floor(_clock * fps + 1e-9);
                    while (_count >= 2 && _frameOf[(_tail + 1) % _ring.Length] <= target)
                    {
                        _tail = (_tail + 1) % _ring.Length;
                        _count--;
                        advanced = true;
                    }

                    if (advanced)
                    {
                        Monitor.Pulse(_gate);
                    }
                }
            }
        }

        if (error is not null)
        {
            Fail(error);
            return;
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
            _length = decoded / (double)fps;
            if (decoded == 0)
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
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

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
        byte[] frame;
        lock (_gate)
        {
            frame = _ring[_tail];
            ShownFrame = _frameOf[_tail];
        }

        if (_texture is null)
        {
            // The one allocation of the movie's frames: the texture, made from the first.
            _texture = Graphics.LoadTexture(new ImageData(_options.Width, _options.Height, frame));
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

    private void Decode()
    {
        string? error = null;
        long frames = 0;
        try
        {
            _source.Open(_options);
            var size = _options.FrameBytes;
            while (true)
            {
                int slot;
                lock (_gate)
                {
                    while (_count == _ring.Length && !_stopping)
                    {
                        Monitor.Wait(_gate);
                    }

                    if (_stopping)
                    {
                        return;
                    }

                    slot = (_tail + _count) % _ring.Length;
                }

                // The slot is outside the used range, so the main thread does not look at it while it fills.
                var buffer = _ring[slot].AsSpan();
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

                lock (_gate)
                {
                    _frameOf[slot] = frames++;
                    _count++;
                    _decodedFrames = frames;
                }
            }

            lock (_gate)
            {
                if (_stopping)
                {
                    return;
                }
            }

            error = _source.Finish();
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
            lock (_gate)
            {
                _decodeDone = true;
                _decodedFrames = frames;
                if (!_stopping)
                {
                    _decodeError = error;
                }
            }
        }
    }
}
