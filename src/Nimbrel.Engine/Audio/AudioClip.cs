namespace Nimbrel.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved stereo float samples at the mixer's rate. Mono sources are spread to both
/// channels when decoded, so the mixer reads every clip the same way.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(float[] stereoSamples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stereoSamples);
        if (stereoSamples.Length % 2 != 0)
        {
            throw new ArgumentException("Stereo samples come in pairs.", nameof(stereoSamples));
        }

        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        Samples = stereoSamples;
        SampleRate = sampleRate;
        FrameCount = stereoSamples.Length / 2;
    }

    /// <summary>Left, right, left, right, ...</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int FrameCount { get; }

    public long LengthMs => (long)FrameCount * 1000 / SampleRate;

    /// <summary>Builds a clip from interleaved samples of one or two channels at any rate, resampled to <paramref name="targetRate"/>.</summary>
    public static AudioClip FromInterleaved(ReadOnlySpan<float> samples, int channels, int sourceRate, int targetRate)
    {
        if (channels is not (1 or 2))
        {
            throw new NotSupportedException("Only mono and stereo sound is supported (got " + channels + " channels).");
        }

        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sourceRate, 0);
        var frames = samples.Length / channels;
        var stereo = new float[frames * 2];
        if (channels == 1)
        {
            for (var i = 0; i < frames; i++)
            {
                stereo[2 * i] = samples[i];
                stereo[2 * i + 1] = samples[i];
            }
        }
        else
        {
            samples[..(frames * 2)].CopyTo(stereo);
        }

        return new AudioClip(sourceRate == targetRate ? stereo : Resample(stereo, sourceRate, targetRate), targetRate);
    }

    /// <summary>Linear-interpolation resampling of interleaved stereo.</summary>
    internal static float[] Resample(float[] stereo, int sourceRate, int targetRate)
    {
        var sourceFrames = stereo.Length / 2;
        if (sourceFrames == 0)
        {
            return [];
        }

        var targetFrames = (int)((long)sourceFrames * targetRate / sourceRate);
        var result = new float[targetFrames * 2];
        var step = (double)sourceRate / targetRate;
        for (var i = 0; i < targetFrames; i++)
        {
            var position = i * step;
            var index = (int)position;
            var frac = (float)(position - index);
            var next = Math.Min(index + 1, sourceFrames - 1);
            result[2 * i] = stereo[2 * index] + (stereo[2 * next] - stereo[2 * index]) * frac;
            result[2 * i + 1] = stereo[2 * index + 1] + (stereo[2 * next + 1] - stereo[2 * index + 1]) * frac;
        }

        return result;
    }
}
