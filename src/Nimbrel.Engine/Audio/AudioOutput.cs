using System.Diagnostics;

namespace Nimbrel.Engine.Audio;

/// <summary>
/// Where the mix goes. The output pulls the mix once per audio update and keeps the clock: the frames the device has
/// really consumed.
/// </summary>
public abstract class AudioOutput : IAudioClock, IDisposable
{
    protected AudioOutput(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <inheritdoc />
    public abstract long PlayedFrames { get; }

    /// <summary>What this output is, for the log.</summary>
    public abstract string Description { get; }

    /// <summary>Feeds the device from the mixer; called by the audio system once per update.</summary>
    protected internal abstract void Pump(AudioMixer mixer);

    /// <summary>Times the device found nothing new to play (a gap in the sound).</summary>
    public virtual long Underruns => 0;

    /// <summary>
    /// True when the output is fed from the audio system's own thread (a device that plays in real time); a
    /// hand-stepped output is fed by whoever steps it.
    /// </summary>
    public virtual bool RunsOnAudioThread => false;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>
/// Follows a device that reports consumption in whole periods, observed at irregular moments, and reads in between
/// from a high-resolution stopwatch. Every observation bounds the moment the device started; the estimate sits in
/// the middle of what all observations allow, never runs backwards and never passes what has been written.
/// </summary>
public sealed class OutputClock
{
    private readonly double _rate;
    private readonly long _period;
    private double _originLow = double.NegativeInfinity;
    private double _originHigh = double.PositiveInfinity;
    private long _observed;
    private double _observedAt;
    private long _lastRead;
    private bool _started;

    public OutputClock(int sampleRate, int periodFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(periodFrames, 0);
        _rate = sampleRate;
        _period = periodFrames;
    }

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The device had consumed <paramref name="consumedFrames"/> (a whole number of periods) at <paramref name="now"/>, and less than one period more.</summary>
    public void Observe(long consumedFrames, double now)
    {
        if (consumedFrames < _observed)
        {
            return;
        }

        _started = true;
        _observed = consumedFrames;
        _observedAt = now;
        var low = now - (consumedFrames + _period) / _rate;

        // Nothing consumed yet says only that the device has not got far; it may not have started at all.
        var high = consumedFrames == 0 ? double.PositiveInfinity : now - consumedFrames / _rate;
        var newLow = Math.Max(_originLow, low);
        var newHigh = Math.Min(_originHigh, high);
        if (newLow > newHigh)
        {
            // The device drifted or stalled: start again from this observation.
            _originLow = low;
            _originHigh = high;
        }
        else
        {
            _originLow = newLow;
            _originHigh = newHigh;
        }
    }

    /// <summary>Frames consumed at <paramref name="now"/>, at most <paramref name="limit"/>.</summary>
    public long Read(double now, long limit)
    {
        if (!_started)
        {
            return _lastRead;
        }

        long estimate;
        if (double.IsPositiveInfinity(_originHigh))
        {
            estimate = _observed;
        }
        else
        {
            var origin = (_originLow + _originHigh) * 0.5;
            estimate = (long)((now - origin) * _rate);

            // At least what was seen, and less than one period more than could have been played since.
            var upper = _observed + _period + (long)(Math.Max(0, now - _observedAt) * _rate);
            estimate = Math.Clamp(estimate, _observed, upper);
        }

        estimate = Math.Min(estimate, limit);
        if (estimate < _lastRead)
        {
            estimate = _lastRead;
        }

        _lastRead = estimate;
        return estimate;
    }
}

/// <summary>An output that a test steps by hand: the device consumes exactly the frames the test says.</summary>
public sealed class ManualAudioOutput : AudioOutput
{
    private readonly float[] _buffer = new float[2 * 1024];
    private AudioMixer? _mixer;
    private long _played;

    public ManualAudioOutput(int sampleRate = AudioSystem.DefaultSampleRate)
        : base(sampleRate)
    {
    }

    public override long PlayedFrames => _played;

    public override string Description => "hand-stepped output";

    /// <summary>When set, every audio update consumes the frame's unscaled time as well.</summary>
    public bool FollowFrameTime { get; set; }

    /// <summary>Receives every mixed block (tests listen to the mix through it).</summary>
    public Action<ReadOnlyMemory<float>>? Listener { get; set; }

    /// <summary>The device consumes <paramref name="frames"/> more frames.</summary>
    public void Consume(long frames)
    {
        var mixer = _mixer ?? AudioSystem.Mixer;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, _buffer.Length / 2);
            var span = _buffer.AsSpan(0, n * 2);
            mixer.Mix(span);
            _played += n;
            frames -= n;
            Listener?.Invoke(_buffer.AsMemory(0, n * 2));
        }
    }

    /// <summary>The device consumes <paramref name="milliseconds"/> more of sound.</summary>
    public void ConsumeMs(double milliseconds) => Consume((long)Math.Round(milliseconds * SampleRate / 1000.0));

    protected internal override void Pump(AudioMixer mixer)
    {
        _mixer = mixer;
        if (FollowFrameTime)
        {
            Consume((long)Math.Round(Time.UnscaledDeltaTime * (double)SampleRate));
        }
    }
}

/// <summary>
/// No device (a server, CI): the sound is mixed and thrown away while frames are consumed in real time, so the game
/// and its clock behave as with a device.
/// </summary>
public sealed class SilentAudioOutput : AudioOutput
{
    public const int PeriodFrames = 512;
    private readonly float[] _buffer = new float[2 * PeriodFrames];
    private readonly OutputClock _clock;
    private readonly Func<double> _now;
    private readonly double _startedAt;
    private AudioMixer? _mixer;

    public SilentAudioOutput(int sampleRate = AudioSystem.DefaultSampleRate, Func<double>? now = null)
        : base(sampleRate)
    {
        _now = now ?? (static () => OutputClock.Now);
        _clock = new OutputClock(sampleRate, PeriodFrames);
        _startedAt = _now();
        _clock.Observe(0, _startedAt);
    }

    private long _underruns;

    public override long PlayedFrames
    {
        get
        {
            lock (_mixer?.Gate ?? _clock)
            {
                return _clock.Read(_now(), _mixer?.FramesMixed ?? 0);
            }
        }
    }

    public override string Description => "silent output (no audio device)";

    public override long Underruns => Interlocked.Read(ref _underruns);

    public override bool RunsOnAudioThread => true;

    /// <summary>What a device would have consumed by now: the truth the clock follows.</summary>
    public double TrueConsumedFrames => (_now() - _startedAt) * SampleRate;

    protected internal override void Pump(AudioMixer mixer)
    {
        _mixer = mixer;
        var now = _now();
        var consumed = (long)((now - _startedAt) * SampleRate) / PeriodFrames * PeriodFrames;
        _clock.Observe(consumed, now);
        if (consumed > mixer.FramesMixed)
        {
            // The device ran past what had been written: it played silence that was not in the mix.
            Interlocked.Increment(ref _underruns);
            while (mixer.FramesMixed < consumed)
            {
                mixer.Mix(_buffer);
            }
        }

        // Keep three periods written ahead of the device, as a real one would hold.
        var target = consumed + 3 * PeriodFrames;
        while (mixer.FramesMixed < target)
        {
            mixer.Mix(_buffer);
        }
    }
}
