/*
 * Holds the stereo sample container and the per-sample building blocks of synthesis: a filter,
 * oscillator shapes and an envelope. The oscillators keep no state, so the caller advances a phase
 * from 0 to 1 and passes it in, with dt as the phase step per sample where edges are smoothed. The
 * filter does keep state, so each signal needs its own Svf, with Set called before the first
 * sample.
 */
namespace Nimbrel.DemoContent.Audio;

/// <summary>Stereo float audio at the project's sample rate.</summary>
public sealed class StereoBuffer
{
    public const int SampleRate = 44100;

    public StereoBuffer(int length)
    {
        Left = new float[length];
        Right = new float[length];
    }

    /// <summary>
    /// Keeps the given arrays without copying them, so later writes to them change this buffer too.
    /// </summary>
    public StereoBuffer(float[] left, float[] right)
    {
        if (left.Length != right.Length)
        {
            throw new ArgumentException("Channels differ in length.", nameof(right));
        }
        Left = left;
        Right = right;
    }

    public float[] Left { get; }

    public float[] Right { get; }

    public int Length => Left.Length;

    public double Seconds => Length / (double)SampleRate;

    public float Peak()
    {
        float peak = 0;
        for (int i = 0; i < Length; i++)
        {
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(Left[i]), MathF.Abs(Right[i])));
        }
        return peak;
    }

    /// <summary>
    /// Copies the range, so edits to the slice leave the source alone; a range past the end makes
    /// Array.Copy throw.
    /// </summary>
    public StereoBuffer Slice(int start, int length)
    {
        var result = new StereoBuffer(length);
        Array.Copy(Left, start, result.Left, 0, length);
        Array.Copy(Right, start, result.Right, 0, length);
        return result;
    }
}

/// <summary>Topology-preserving state-variable filter (stable under fast cutoff changes).</summary>
public struct Svf
{
    private float _ic1;
    private float _ic2;
    private float _a1;
    private float _a2;
    private float _a3;
    private float _k;

    /// <summary>
    /// Recomputes the coefficients but leaves _ic1 and _ic2 alone, so the cutoff can move between
    /// samples without restarting the filter.
    /// </summary>
    public void Set(float cutoffHz, float q)
    {
        // The tangent below grows without bound towards half the sample rate, so the cutoff stops
        // at 19845 Hz.
        float fc = Math.Clamp(cutoffHz, 10f, StereoBuffer.SampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / StereoBuffer.SampleRate);
        _k = 1f / MathF.Max(q, 0.3f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Runs one sample; returns (low, band, high).</summary>
    public (float Low, float Band, float High) Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return (v2, v1, x - _k * v1 - v2);
    }

    /// <summary>
    /// Advances the state by one sample, as High does, so calling both for one input would step the
    /// filter twice; Process gives all the outputs in one step.
    /// </summary>
    public float Low(float x) => Process(x).Low;

    public float High(float x) => Process(x).High;
}

public static class Osc
{
    /// <summary>Band-limited step correction for saw and square waves.</summary>
    public static float PolyBlep(float t, float dt)
    {
        // The correction runs from -1 up to 0 just after the wrap and from 0 up to 1 just before
        // it. Saw subtracts it, so both sides of its jump meet at 0: at phase 0, -1 - (-1) = 0.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>Band-limited pulse wave, centred on zero whatever its width (no DC offset).</summary>
    public static float Pulse(float phase, float dt, float width)
    {
        float value = phase < width ? 1f : -1f;
        value += PolyBlep(phase, dt);
        // Shifts the phase so that the falling edge, at phase == width, lands on 0, where PolyBlep
        // expects a jump.
        float shifted = phase + (1f - width);
        shifted -= MathF.Floor(shifted);
        value -= PolyBlep(shifted, dt);
        // The raw wave averages 2 * width - 1. At width 0.25 that is -0.5, so the levels become
        // 1.5 and -0.5, which average to zero.
        return value - (2f * width - 1f);
    }

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
}

/// <summary>Simple attack-hold-release envelope used by the pitched voices.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>
    /// The release fades whatever the curve gives at t, so attack and decay go on underneath when
    /// the note is shorter than they are. With Release 0.2, a point 0.05 past the note's end keeps
    /// 75 percent of its level.
    /// </summary>
    public float At(float t, float noteLength)
    {
        float level;
        if (t < Attack)
        {
            level = t / Attack;
        }
        else if (t < Attack + Decay)
        {
            level = 1f - (1f - Sustain) * (t - Attack) / Decay;
        }
        else
        {
            level = Sustain;
        }
        if (t > noteLength)
        {
            float r = (t - noteLength) / Release;
            level *= r >= 1f ? 0f : 1f - r;
        }
        return level;
    }
}
