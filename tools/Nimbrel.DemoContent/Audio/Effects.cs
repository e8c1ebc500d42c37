/*
 * Applies whole-signal effects to sample arrays. Reverb and PingPongDelay add their result to a
 * stereo output, while DcBlock and Limit rewrite the buffer they are given. PingPongDelay also
 * adds to a mono send of the kind Reverb reads, so when both share that array the echo has to run
 * first. Delay lines and filter state live only for one call, so a signal must be passed in one
 * piece, and tails end where the input array ends.
 */
namespace Nimbrel.DemoContent.Audio;

public static class Effects
{
    /// <summary>Small stereo reverb (parallel damped combs into series all-passes) from a mono send.</summary>
    public static void Reverb(float[] send, StereoBuffer output, float wet)
    {
        // Delay lengths in samples, about 25 to 34 ms for the combs. They differ so that the
        // repeats of the lines do not pile up at the same moments.
        int[] combs = [1116, 1188, 1277, 1356, 1422, 1491];
        int[] allpasses = [556, 441, 341];
        // The two channels are independent, so they run side by side.
        Parallel.For(0, 2, channel =>
        {
            int spread = channel * 23;
            var target = channel == 0 ? output.Left : output.Right;
            var wetBuffer = new float[send.Length];
            foreach (int baseLength in combs)
            {
                int length = baseLength + spread;
                var line = new float[length];
                int index = 0;
                float store = 0;
                for (int i = 0; i < send.Length; i++)
                {
                    float y = line[index];
                    // One-pole low-pass inside the feedback loop, so high frequencies die away
                    // faster. Its weights add up to 1, which leaves the 0.82 below to set the
                    // decay; at 1 or more the tail would not fade.
                    store = y * 0.7f + store * 0.3f;
                    line[index] = send[i] + store * 0.82f;
                    wetBuffer[i] += y;
                    if (++index == length)
                    {
                        index = 0;
                    }
                }
            }
            foreach (int baseLength in allpasses)
            {
                int length = baseLength + spread;
                var line = new float[length];
                int index = 0;
                for (int i = 0; i < send.Length; i++)
                {
                    float buffered = line[index];
                    float x = wetBuffer[i];
                    line[index] = x + buffered * 0.5f;
                    // Overwrites the buffer in place, so the next all-pass takes this one's result
                    // as its input, whereas the combs all read the untouched send.
                    wetBuffer[i] = buffered - x;
                    if (++index == length)
                    {
                        index = 0;
                    }
                }
            }
            for (int i = 0; i < send.Length; i++)
            {
                target[i] += wetBuffer[i] * wet;
            }
        });
    }

    /// <summary>Ping-pong echo from a mono bus into a stereo output.</summary>
    public static void PingPongDelay(float[] input, StereoBuffer output, float[] send, int delaySamples, float feedback, float mix, float sendAmount)
    {
        // Both lines need at least one sample, as a delay of 0 would fail on the first read.
        var lineL = new float[delaySamples];
        var lineR = new float[delaySamples];
        int index = 0;
        var tone = new Svf();
        tone.Set(3500f, 0.7f);
        for (int i = 0; i < input.Length; i++)
        {
            float outL = lineL[index];
            float outR = lineR[index];
            float fed = tone.Low(input[i] + outR * feedback);
            lineL[index] = fed;
            // Only the left line takes the input; the right one is fed from the left, and feeds
            // back into it above. At feedback 0.5, leaving the filter aside, echoes come left at
            // 1, right at 0.5, then left at 0.25, one delay apart.
            lineR[index] = outL * feedback;
            output.Left[i] += input[i] + outL * mix;
            output.Right[i] += input[i] + outR * mix;
            send[i] += (input[i] + (outL + outR) * 0.5f * mix) * sendAmount;
            if (++index == delaySamples)
            {
                index = 0;
            }
        }
    }

    /// <summary>Removes any DC offset with a gentle one-pole high-pass (corner near 3.5 Hz).</summary>
    public static void DcBlock(StereoBuffer buffer)
    {
        const float R = 0.9995f;
        foreach (var channel in new[] { buffer.Left, buffer.Right })
        {
            float previousIn = 0;
            float previousOut = 0;
            for (int i = 0; i < channel.Length; i++)
            {
                float x = channel[i];
                // A constant input passes at first and then shrinks by R each sample, halving in
                // about 1386 samples (31 ms).
                float y = x - previousIn + R * previousOut;
                previousIn = x;
                previousOut = y;
                channel[i] = y;
            }
        }
    }

    /// <summary>
    /// Look-ahead peak limiter: the gain drops smoothly before a peak so that no sample exceeds
    /// the threshold, then recovers slowly. A circular buffer (a loop) is limited as if it
    /// repeated, so the gain at its end meets the gain at its start.
    /// </summary>
    public static void Limit(StereoBuffer buffer, float threshold, bool circular)
    {
        int n = buffer.Length;
        // A circular buffer with no samples would otherwise reach i % n with n at 0 and throw.
        if (n == 0)
        {
            return;
        }
        const int Window = 256;
        int releaseSamples = StereoBuffer.SampleRate / 8;
        // Up to a second of the loop's end is run ahead of sample 0, so the recovery has already
        // settled when the loop starts. The suffix gives the last samples a full look-ahead, into
        // the loop's start or into silence.
        int prefix = circular ? Math.Min(n, StereoBuffer.SampleRate) : 0;
        int suffix = Window;
        int total = prefix + n + suffix;
        var target = new float[total];
        for (int j = 0; j < total; j++)
        {
            int i = j - prefix;
            float peak;
            if (i >= 0 && i < n)
            {
                peak = MathF.Max(MathF.Abs(buffer.Left[i]), MathF.Abs(buffer.Right[i]));
            }
            else if (circular)
            {
                // The remainder of a negative i is negative, so n is added before the second one:
                // with n = 1000, i = -1 gives 999.
                int k = ((i % n) + n) % n;
                peak = MathF.Max(MathF.Abs(buffer.Left[k]), MathF.Abs(buffer.Right[k]));
            }
            else
            {
                peak = 0;
            }
            // The highest gain that keeps this sample within the threshold: a peak of 1.8 against
            // 0.9 gives 0.5.
            target[j] = peak > threshold ? threshold / peak : 1f;
        }

        // Sliding minimum over the look-ahead window: windowMin[j] = min(target[j .. j + Window - 1]).
        var windowMin = new float[total];
        // Holds indices whose targets rise from head to tail, so the head is the window's minimum.
        // Each index enters once, so total slots are enough.
        var queue = new int[total];
        int head = 0;
        int tail = 0;
        for (int j = 0; j < total; j++)
        {
            while (tail > head && target[queue[tail - 1]] >= target[j])
            {
                tail--;
            }
            queue[tail++] = j;
            while (queue[head] <= j - Window)
            {
                head++;
            }
            int owner = j - Window + 1;
            if (owner >= 0)
            {
                windowMin[owner] = target[queue[head]];
            }
        }
        // The last 255 positions never see a full window in the loop above, so their minimum is
        // taken directly over what remains.
        for (int owner = Math.Max(0, total - Window + 1); owner < total; owner++)
        {
            float m = 1f;
            for (int k = owner; k < total; k++)
            {
                m = MathF.Min(m, target[k]);
            }
            windowMin[owner] = m;
        }

        // Box smoothing over the window keeps the gain at or below the target at every peak.
        var gain = new float[total];
        double sum = 0;
        for (int j = 0; j < total; j++)
        {
            sum += windowMin[j];
            if (j >= Window)
            {
                sum -= windowMin[j - Window];
            }
            int count = Math.Min(j + 1, Window);
            // Averages the last 256 window minimums, each of which already covers sample j. For a
            // lone peak with target 0.5, the gain is 0.75 at 128 samples before it and reaches 0.5
            // exactly on it.
            gain[j] = (float)(sum / count);
            if (j < Window - 1)
            {
                gain[j] = MathF.Min(gain[j], windowMin[j]);
            }
        }
        float recover = 1f / releaseSamples;
        float g = circular ? gain[0] : 1f;
        for (int j = 0; j < total; j++)
        {
            // Falls at once with the smoothed gain but climbs back slowly, closing 4/5512 of the
            // gap to 1 per sample, a time constant of about 31 ms. Taking the minimum means
            // recovery cannot lift the gain above the safe curve.
            g = MathF.Min(gain[j], g + (1f - g) * recover * 4f);
            gain[j] = g;
        }
        for (int i = 0; i < n; i++)
        {
            float gi = gain[i + prefix];
            // One gain serves both channels, which keeps the stereo balance. The clamp catches
            // what float rounding may leave above the threshold.
            buffer.Left[i] = Math.Clamp(buffer.Left[i] * gi, -threshold, threshold);
            buffer.Right[i] = Math.Clamp(buffer.Right[i] * gi, -threshold, threshold);
        }
    }
}
