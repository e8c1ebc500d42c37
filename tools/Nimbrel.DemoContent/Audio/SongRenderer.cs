/*
 * Turns a composed song's timed events into one stereo buffer and cuts the looping preview from
 * it. Render plays each event through one shared Voices instance, adds the note to a bus, ducks
 * the music bus under the kicks, then runs echo, reverb and DC blocking over the sum. It closes
 * the end by wrapping or fading, and only then normalises and limits, so those two steps see the
 * final waveform. PreviewRange finds the bars to excerpt, and Preview cuts them from audio that
 * must come from Render for the same song, because both count samples from the same timeline.
 */
using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent.Audio;

/// <summary>Renders a composed song to stereo audio: instrument buses, side-chain, echo, reverb and the master limiter.</summary>
public static class SongRenderer
{
    public const double TailSeconds = 2.5;
    public const float Ceiling = 0.89f;

    /// <summary>
    /// Gain is linear and Pan runs from -1 (left) to 1 (right). Send is the share of the already
    /// gained signal that feeds the effects, and Music selects the bus that Duck lowers.
    /// </summary>
    private readonly record struct Mix(float Gain, float Pan, float Send, bool Music);

    private static Mix MixOf(Instrument instrument) => instrument switch
    {
        Instrument.Kick => new Mix(0.95f, 0f, 0.02f, false),
        Instrument.Snare => new Mix(0.5f, 0.02f, 0.18f, false),
        Instrument.ClosedHat => new Mix(0.2f, 0.3f, 0.03f, false),
        Instrument.OpenHat => new Mix(0.14f, -0.25f, 0.05f, false),
        Instrument.Crash => new Mix(0.2f, -0.1f, 0.2f, false),
        Instrument.Bass => new Mix(0.42f, 0f, 0f, true),
        Instrument.Chord => new Mix(0.17f, 0f, 0.35f, true),
        Instrument.Arp => new Mix(0.12f, 0f, 0.3f, true),
        Instrument.Riser => new Mix(0.12f, 0f, 0.4f, false),
        _ => new Mix(0.25f, 0f, 0.22f, false),
    };

    public static StereoBuffer Render(ComposedSong song)
    {
        var definition = song.Definition;
        int endSample = (int)Math.Round(song.Timeline.EndSeconds * StereoBuffer.SampleRate);
        int total = endSample + (int)(TailSeconds * StereoBuffer.SampleRate);
        var dry = new StereoBuffer(total);
        var music = new StereoBuffer(total);
        // The lead stays in its own mono array and reaches the mix only through the PingPongDelay
        // call below.
        var lead = new float[total];
        var send = new float[total];
        // Noise comes from a stream seeded by the song and is drawn in event order, so reordering
        // events changes the sound of the noise-based voices.
        var voices = new Voices(definition.Style, new DetRandom(definition.Seed ^ 0xA0D10UL));
        int arpCount = 0;

        foreach (var e in song.Events)
        {
            int start = (int)Math.Round(e.Time * StereoBuffer.SampleRate);
            int n = voices.Render(e);
            // Cuts a note that would run past the tail. If it starts beyond the buffer, n is
            // negative and the mixing loops do nothing.
            n = Math.Min(n, total - start);
            var mix = MixOf(e.Instrument);
            float pan = mix.Pan;
            if (e.Instrument == Instrument.Arp)
            {
                // Successive arp notes alternate sides, counted over the whole song and not per
                // bar.
                pan = (arpCount++ & 1) == 0 ? -0.35f : 0.35f;
            }
            // Only the gain of the mix applies to the lead. Its left channel is enough because
            // that voice is mono.
            if (e.Instrument == Instrument.Lead)
            {
                for (int i = 0; i < n; i++)
                {
                    lead[start + i] += voices.Left[i] * mix.Gain;
                }
                continue;
            }
            // Equal-power panning, scaled so that the centre has a gain of about 1. For pan -0.35
            // the factors are sqrt(1.35) = 1.16 on the left and sqrt(0.65) = 0.81 on the right.
            float gl = mix.Gain * MathF.Sqrt(0.5f * (1f - pan)) * 1.4142f;
            float gr = mix.Gain * MathF.Sqrt(0.5f * (1f + pan)) * 1.4142f;
            var target = mix.Music ? music : dry;
            for (int i = 0; i < n; i++)
            {
                float l = voices.Left[i];
                float r = voices.Right[i];
                target.Left[start + i] += l * gl;
                target.Right[start + i] += r * gr;
                // The send is taken before panning and before ducking, so the effects input of a
                // chord does not dip with the kick.
                send[start + i] += (l + r) * 0.5f * mix.Gain * mix.Send;
            }
        }

        if (definition.Style != SongStyle.Chill)
        {
            // Must run before the music bus is added to dry, otherwise the drums would dip as
            // well.
            Duck(song, music, definition.Style == SongStyle.DrumAndBass ? 0.3f : 0.55f);
        }
        for (int i = 0; i < total; i++)
        {
            dry.Left[i] += music.Left[i];
            dry.Right[i] += music.Right[i];
        }

        var firstBar = song.Timeline.Bars[0];
        // The echo time is three steps of the first bar, so it follows the tempo there: steps of
        // 0.125 s give 0.375 s.
        int delay = (int)Math.Round(firstBar.StepSeconds * 3 * StereoBuffer.SampleRate);
        Effects.PingPongDelay(lead, dry, send, delay, 0.38f, 0.3f, 0.25f);
        Effects.Reverb(send, dry, 0.035f);
        Effects.DcBlock(dry);

        StereoBuffer result;
        if (definition.IsLoop)
        {
            // Wrap the tail onto the beginning so that the end flows into the start.
            result = dry.Slice(0, endSample);
            // The modulo lets a tail longer than the song wrap more than once: a 1 s loop receives
            // its 2.5 s tail in three passes. endSample must be above zero.
            for (int i = 0; i < total - endSample; i++)
            {
                result.Left[i % endSample] += dry.Left[endSample + i];
                result.Right[i % endSample] += dry.Right[endSample + i];
            }
        }
        else
        {
            result = dry;
            // The fade covers the last 1.2 s of the 2.5 s tail, so it begins 1.3 s after the
            // timeline ends. The last sample gets gain 0.
            int fade = (int)(1.2 * StereoBuffer.SampleRate);
            for (int i = 0; i < fade; i++)
            {
                float g = 1f - (i + 1) / (float)fade;
                result.Left[total - fade + i] *= g;
                result.Right[total - fade + i] *= g;
            }
        }

        Normalize(result, 0.2f);
        Effects.Limit(result, Ceiling, definition.IsLoop);
        return result;
    }

    /// <summary>Side-chain: the music bus dips under every kick.</summary>
    private static void Duck(ComposedSong song, StereoBuffer music, float depth)
    {
        // Builds one gain curve for all kicks before touching the audio. Taking the minimum where
        // dips overlap keeps close kicks from multiplying into a deeper dip.
        var gain = new float[music.Length];
        Array.Fill(gain, 1f);
        int span = (int)(0.3 * StereoBuffer.SampleRate);
        foreach (var e in song.Events)
        {
            if (e.Instrument != Instrument.Kick)
            {
                continue;
            }
            int start = (int)Math.Round(e.Time * StereoBuffer.SampleRate);
            for (int i = 0; i < span && start + i < gain.Length; i++)
            {
                float t = i / (float)StereoBuffer.SampleRate;
                // Ramps the dip in over 100 samples to avoid a click. With depth 0.55, the gain
                // 0.1 s after the kick is 1 - 0.55 * exp(-1.1), about 0.82.
                float attack = MathF.Min(1f, i / 100f);
                float g = 1f - depth * attack * MathF.Exp(-t * 11f);
                gain[start + i] = MathF.Min(gain[start + i], g);
            }
        }
        for (int i = 0; i < music.Length; i++)
        {
            music.Left[i] *= gain[i];
            music.Right[i] *= gain[i];
        }
    }

    /// <summary>Scales the mix to a loudness (RMS) target before limiting.</summary>
    private static void Normalize(StereoBuffer buffer, float targetRms)
    {
        double sum = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            sum += buffer.Left[i] * (double)buffer.Left[i] + buffer.Right[i] * (double)buffer.Right[i];
        }
        // Averages over both channels. Max avoids dividing by zero for an empty buffer, and near
        // silence is left unscaled below because its gain would be enormous.
        double rms = Math.Sqrt(sum / Math.Max(1, 2 * buffer.Length));
        if (rms < 1e-6)
        {
            return;
        }
        float g = (float)(targetRms / rms);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer.Left[i] *= g;
            buffer.Right[i] *= g;
        }
    }

    /// <summary>The samples [start, end) of the song that its preview loops.</summary>
    public static (int Start, int End) PreviewRange(ComposedSong song)
    {
        var timeline = song.Timeline;
        var sections = song.Definition.Sections;
        int firstBar = 0;
        bool found = false;
        for (int s = 0; s < sections.Length; s++)
        {
            // Handles each run of adjacent choruses once, at its first section.
            if (sections[s].Kind != SectionKind.Chorus || (s > 0 && sections[s - 1].Kind == SectionKind.Chorus))
            {
                continue;
            }
            // A run of choruses from section s: take it when it holds at least 15 seconds.
            int runStart = song.SectionStartBar(s);
            int runEnd = runStart;
            for (int r = s; r < sections.Length && sections[r].Kind == SectionKind.Chorus; r++)
            {
                runEnd += sections[r].Bars;
            }
            double runSeconds = timeline.Bars[runEnd - 1].EndSeconds - timeline.Bars[runStart].StartSeconds;
            // A later run of at least 15 s replaces an earlier choice, so the last long run wins.
            // Without one the first chorus stays, and without any chorus the preview starts at bar
            // 0.
            if (runSeconds >= 15.0 || !found)
            {
                firstBar = runStart;
                found = true;
            }
        }
        double start = timeline.Bars[firstBar].StartSeconds;
        int barCount = 0;
        double end = start;
        // Adds whole bars until 15 s is reached, going on past the chorus if it is shorter. Bars
        // of 2 s give 8 bars, or 16 s. The total can pass 20 s only if the last bar added lasts
        // more than 5 s.
        while (firstBar + barCount < timeline.Bars.Count && end - start < 15.0)
        {
            end = timeline.Bars[firstBar + barCount].EndSeconds;
            barCount++;
        }
        if (end - start > 20.0)
        {
            throw new InvalidOperationException($"No bar-aligned preview between 15 and 20 s for {song.Definition.CueSheet}.");
        }
        return ((int)Math.Round(start * StereoBuffer.SampleRate), (int)Math.Round(end * StereoBuffer.SampleRate));
    }

    /// <summary>
    /// The song's preview: whole bars from a chorus, 15 to 20 seconds, with the music that
    /// follows the excerpt cross-faded into its opening so the loop point is seamless.
    /// </summary>
    public static StereoBuffer Preview(ComposedSong song, StereoBuffer audio)
    {
        var (s0, s1) = PreviewRange(song);
        int fade = StereoBuffer.SampleRate / 10;
        var preview = audio.Slice(s0, s1 - s0);
        // Blends in the 0.1 s that follows the excerpt, so the opening starts almost wholly as the
        // continuation of the last sample. Where the audio ends sooner, the rest of the opening
        // stays unblended.
        for (int i = 0; i < fade && s1 + i < audio.Length; i++)
        {
            // Linear gains that sum to 1 keep the join within the limiter's ceiling.
            float fadeIn = (i + 0.5f) / fade;
            float fadeOut = 1f - fadeIn;
            preview.Left[i] = preview.Left[i] * fadeIn + audio.Left[s1 + i] * fadeOut;
            preview.Right[i] = preview.Right[i] * fadeIn + audio.Right[s1 + i] * fadeOut;
        }
        return preview;
    }
}
