using Nimbrel.DemoContent.Audio;

namespace Nimbrel.Game.Tests.DemoContent;

public sealed class LimiterTests
{
    private static StereoBuffer Tone(int length, float amplitude)
    {
        var buffer = new StereoBuffer(length);
        for (int i = 0; i < length; i++)
        {
            float v = amplitude * MathF.Sin(i * 0.05f);
            buffer.Left[i] = v;
            buffer.Right[i] = -v;
        }
        return buffer;
    }

    [Theory]
    [InlineData(false, 1000)]
    [InlineData(false, 44000)]
    [InlineData(true, 5)]
    [InlineData(true, 43990)]
    public void Peaks_are_held_under_the_ceiling_and_quiet_music_far_away_is_untouched(bool circular, int spikeAt)
    {
        var buffer = Tone(44100, 0.3f);
        buffer.Left[spikeAt] = 3f;
        buffer.Right[spikeAt + 3] = -2.5f;
        var original = buffer.Slice(0, buffer.Length);

        Effects.Limit(buffer, 0.89f, circular);

        Assert.True(buffer.Peak() <= 0.89f + 1e-6f);
        // Half a second away from the spike (around the loop for a circular buffer) the gain has recovered.
        int far = (spikeAt + 22050) % 44100;
        Assert.Equal(original.Left[far], buffer.Left[far], 3);
    }

    [Fact]
    public void A_loop_is_limited_as_if_it_repeated()
    {
        var buffer = new StereoBuffer(44100);
        Array.Fill(buffer.Left, 0.3f);
        Array.Fill(buffer.Right, 0.3f);
        buffer.Left[2] = 3f;
        Effects.Limit(buffer, 0.89f, circular: true);
        // The samples just before the end lead into the spike at the start, so they are already held down.
        float endGain = buffer.Left[44100 - 40] / 0.3f;
        Assert.True(endGain < 0.95f, $"gain before the loop point {endGain}");
    }
}
