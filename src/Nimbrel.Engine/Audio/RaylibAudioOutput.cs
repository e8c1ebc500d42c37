using Raylib_cs;

namespace Nimbrel.Engine.Audio;

/// <summary>
/// The sound card through raylib: one float stereo stream of two sub-buffers, refilled from the main thread
/// whenever the device has processed one, from the audio system's thread. Each processed sub-buffer is one period of the clock.
/// </summary>
public sealed class RaylibAudioOutput : AudioOutput
{
    private readonly int _bufferFrames;
    private readonly float[] _buffer;
    private readonly OutputClock _clock;
    private AudioStream _stream;
    private AudioMixer? _mixer;
    private long _buffersFed;
    private bool _started;
    private bool _disposed;

    private RaylibAudioOutput(int sampleRate, int bufferFrames, AudioStream stream)
        : base(sampleRate)
    {
        _bufferFrames = bufferFrames;
        _buffer = new float[bufferFrames * 2];
        _clock = new OutputClock(sampleRate, bufferFrames);
        _stream = stream;
    }

    private long _underruns;

    public override long PlayedFrames
    {
        get
        {
            lock (_mixer?.Gate ?? _clock)
            {
                return _started ? _clock.Read(OutputClock.Now, _mixer?.FramesMixed ?? 0) : 0;
            }
        }
    }

    public override long Underruns => Interlocked.Read(ref _underruns);

    public override bool RunsOnAudioThread => true;

    public override string Description => "audio device, " + SampleRate + " Hz, " + _bufferFrames + "-frame buffers";

    /// <summary>Opens the default device; null when there is none (then the caller falls back to a silent output).</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate = AudioSystem.DefaultSampleRate, int bufferFrames = 1024)
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
            }

            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }

            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }

            return new RaylibAudioOutput(sampleRate, bufferFrames, stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The audio device could not be opened: " + e.Message);
            return null;
        }
    }

    protected internal override unsafe void Pump(AudioMixer mixer)
    {
        if (_disposed)
        {
            return;
        }

        _mixer = mixer;
        if (!_started)
        {
            // Fill both sub-buffers before the device starts pulling.
            Feed(mixer);
            Feed(mixer);
            Raylib.PlayAudioStream(_stream);
            _started = true;
            _clock.Observe(0, OutputClock.Now);
            return;
        }

        var fed = 0;
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            Feed(mixer);
            fed++;
        }

        if (fed == 2)
        {
            // Both sub-buffers had been played before either was refilled: the device ran dry in between.
            Interlocked.Increment(ref _underruns);
        }

        _clock.Observe(Math.Max(0, _buffersFed - 2) * _bufferFrames, OutputClock.Now);
    }

    private unsafe void Feed(AudioMixer mixer)
    {
        mixer.Mix(_buffer);
        fixed (float* data = _buffer)
        {
            Raylib.UpdateAudioStream(_stream, data, _bufferFrames);
        }

        _buffersFed++;
    }

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        base.Dispose();
    }
}
