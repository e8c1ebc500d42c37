/*
 * Synthesises the short interface and play sounds from code, without sample files. Create picks a
 * recipe by cue name, gives it a noise source derived from the seed and the name, and scales the
 * result to a fixed peak. The recipes allocate a buffer and add their layers into it. Where they
 * use AddSparkle and FadeTail, those run in that order, so the fade also covers the sparkle. The
 * two cue lists pair ids with the names that Create accepts.
 */
namespace Nimbrel.DemoContent.Audio;

/// <summary>The interface sounds and the play sounds, each a short synthesised clip.</summary>
public static class SoundEffects
{
    /// <summary>
    /// Being a float, it makes i / Sr a time in seconds; an integer rate would truncate the
    /// division to whole seconds.
    /// </summary>
    private const float Sr = StereoBuffer.SampleRate;

    /// <summary>Cue names of the shared interface sounds, with their ids (the interface's sound enumeration values).</summary>
    public static IReadOnlyList<(int Id, string Name)> CommonCues { get; } =
    [
        (1, "nimb_choice_continuity"),
        (2, "nimb_choice_Decision"),
        (3, "nimb_choice_Decision_cancel"),
        (4, "nimb_choice_single"),
        (5, "nimb_choice_start_touch"),
        (6, "nimb_load_move"),
        (7, "nimb_result_rironti_2"),
        (8, "nimb_result_fullcomp"),
        (9, "nimb_result_clear"),
        (10, "kidouon"),
        (11, "set_se"),
        (12, "select_se"),
    ];

    /// <summary>Cue names of the play sounds.</summary>
    public static IReadOnlyList<(int Id, string Name)> PlayCues { get; } =
    [
        (0, "tap"),
        (1, "flick"),
        (2, "middle"),
        (3, "quorvane"),
        (4, "slide"),
    ];

    /// <summary>
    /// Names match exactly, including case. Each name in the two cue lists has an arm here, so a
    /// new cue needs one too or it ends in the exception.
    /// </summary>
    public static StereoBuffer Create(string name, ulong seed)
    {
        // Mixing in the name gives each cue its own noise, while the same name and seed reproduce
        // the same clip.
        var random = new DetRandom(seed ^ (ulong)StableHash(name));
        var buffer = name switch
        {
            "nimb_choice_continuity" => Blips(random, [(1760f, 0f)], 0.045f, 90f, 0.5f),
            "nimb_choice_Decision" => Blips(random, [(880f, 0f), (1318.5f, 0.06f)], 0.22f, 22f, 0.6f),
            "nimb_choice_Decision_cancel" => Blips(random, [(659.3f, 0f), (440f, 0.07f)], 0.22f, 22f, 0.55f),
            "nimb_choice_single" => Blips(random, [(1174.7f, 0f)], 0.09f, 45f, 0.55f),
            "nimb_choice_start_touch" => Chime(random, [72, 76, 79, 84], 0.035f, 0.9f),
            "nimb_load_move" => Whoosh(random, 0.75f, true),
            "nimb_result_rironti_2" => Fanfare(random, [72, 76, 79, 84, 88, 91, 96], 0.07f, 2.4f),
            "nimb_result_fullcomp" => Fanfare(random, [72, 76, 79, 84, 88], 0.08f, 1.8f),
            "nimb_result_clear" => Fanfare(random, [67, 72, 76, 79], 0.09f, 1.2f),
            "kidouon" => Chime(random, [60, 67, 72, 76, 79], 0.12f, 1.8f),
            "set_se" => Blips(random, [(987.8f, 0f), (1480f, 0.035f)], 0.12f, 40f, 0.55f),
            "select_se" => Blips(random, [(1318.5f, 0f)], 0.08f, 55f, 0.5f),
            "tap" => Tap(random),
            "flick" => Whoosh(random, 0.16f, false),
            "middle" => Blips(random, [(2093f, 0f)], 0.05f, 80f, 0.35f),
            "quorvane" => Chime(random, [84, 91, 96], 0.012f, 0.45f),
            "slide" => Slide(random, 12f),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown sound effect."),
        };
        // Because the whole clip is rescaled here, an overall level inside a recipe cancels out.
        // Only the balance between its layers survives.
        NormalizePeak(buffer, 0.7f);
        return buffer;
    }

    /// <summary>
    /// FNV-1a over the UTF-16 characters. string.GetHashCode would not do, since .NET can vary it
    /// from one process to the next and the noise would change with it.
    /// </summary>
    private static int StableHash(string text)
    {
        unchecked
        {
            // The constant exceeds int.MaxValue, so the cast needs the unchecked context, as does
            // the wrapping multiplication. The final mask clears the sign bit, so the caller's
            // cast to ulong does not sign-extend.
            int hash = (int)2166136261;
            foreach (char c in text)
            {
                hash = (hash ^ c) * 16777619;
            }
            return hash & 0x7fffffff;
        }
    }

    private static void NormalizePeak(StereoBuffer buffer, float target)
    {
        float peak = buffer.Peak();
        // A silent clip has no peak to scale by, and dividing would give infinity. Otherwise a
        // peak of 1.4 with target 0.7 gives a gain of 0.5.
        if (peak <= 0)
        {
            return;
        }
        float g = target / peak;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer.Left[i] *= g;
            buffer.Right[i] *= g;
        }
    }

    /// <summary>
    /// Needs at least one tone, with the latest offset last, because that offset sets the buffer
    /// length. Offsets 0 and 0.06 with length 0.22 give 0.28 s, and the first tone rings on under
    /// the second.
    /// </summary>
    private static StereoBuffer Blips(DetRandom random, (float Hz, float Offset)[] tones, float length, float decay, float level)
    {
        var buffer = new StereoBuffer((int)(length * Sr) + (int)(tones[^1].Offset * Sr));
        foreach (var (hz, offset) in tones)
        {
            int start = (int)(offset * Sr);
            for (int i = 0; start + i < buffer.Length; i++)
            {
                float t = i / Sr;
                // The 30-sample ramp removes the click of a sudden start. The second sine below is
                // one octave up at a quarter of the strength.
                float env = MathF.Exp(-t * decay) * MathF.Min(1f, i / 30f);
                float v = (MathF.Sin(2f * MathF.PI * hz * t) + 0.25f * MathF.Sin(4f * MathF.PI * hz * t)) * env * level;
                buffer.Left[start + i] += v;
                buffer.Right[start + i] += v;
            }
        }
        _ = random;
        FadeTail(buffer, 0.01f);
        return buffer;
    }

    private static StereoBuffer Chime(DetRandom random, int[] notes, float spacing, float length)
    {
        // The last note starts one spacing before the end of the spacing share, so it sounds for
        // length + spacing. Four notes at 0.035 with length 0.9 give 1.04 s, the last one starting
        // at 0.105 s.
        var buffer = new StereoBuffer((int)((length + spacing * notes.Length) * Sr));
        for (int n = 0; n < notes.Length; n++)
        {
            float hz = Osc.MidiToHz(notes[n]);
            int start = (int)(n * spacing * Sr);
            float pan = n % 2 == 0 ? -0.3f : 0.3f;
            for (int i = 0; start + i < buffer.Length; i++)
            {
                float t = i / Sr;
                // The modulation depth falls from 2 towards 0, so each note starts bright and ends
                // close to a plain sine. The modulator at 3.5 times the pitch adds partials
                // outside the harmonic series, which gives a bell-like tone.
                float index = 2f * MathF.Exp(-t * 6f);
                float v = MathF.Sin(2f * MathF.PI * hz * t + index * MathF.Sin(2f * MathF.PI * hz * 3.5f * t));
                // The decay is scaled by length, so a note is down to exp(-4.5), about 1 %, once
                // length has passed, whatever the length.
                v *= MathF.Exp(-t * 4.5f / length) * MathF.Min(1f, i / 40f) * 0.4f;
                buffer.Left[start + i] += v * (1f - pan);
                buffer.Right[start + i] += v * (1f + pan);
            }
        }
        AddSparkle(buffer, random, 0.08f);
        FadeTail(buffer, 0.05f);
        return buffer;
    }

    private static StereoBuffer Fanfare(DetRandom random, int[] notes, float spacing, float length)
    {
        var buffer = new StereoBuffer((int)((length + spacing * notes.Length) * Sr));
        for (int n = 0; n < notes.Length; n++)
        {
            float hz = Osc.MidiToHz(notes[n]);
            int start = (int)(n * spacing * Sr);
            // Each note but the last holds for two spacings and so overlaps the next. With spacing
            // 0.09 and length 1.2 that is 0.18 s, against 0.72 s for the last note.
            float hold = n == notes.Length - 1 ? length * 0.6f : spacing * 2f;
            // A new filter for each note, because it carries state from sample to sample.
            var filter = new Svf();
            filter.Set(4000f, 0.7f);
            float p1 = 0;
            float p2 = 0.5f;
            for (int i = 0; start + i < buffer.Length; i++)
            {
                float t = i / Sr;
                float dt = hz / Sr;
                p1 += dt;
                p1 -= MathF.Floor(p1);
                // The second saw runs 0.5 % sharp from half a cycle away, so the pair beats
                // slowly. Subtracting the floor keeps both phases in [0, 1).
                p2 += dt * 1.005f;
                p2 -= MathF.Floor(p2);
                float env = MathF.Min(1f, i / 100f) * (t < hold ? 1f : MathF.Exp(-(t - hold) * 5f));
                float v = filter.Low(Osc.Saw(p1, dt) * 0.5f + Osc.Saw(p2, dt * 1.005f) * 0.5f) * env * 0.25f;
                buffer.Left[start + i] += v;
                buffer.Right[start + i] += v * 0.9f;
            }
        }
        AddSparkle(buffer, random, 0.05f);
        FadeTail(buffer, 0.2f);
        return buffer;
    }

    private static StereoBuffer Whoosh(DetRandom random, float length, bool withChime)
    {
        var buffer = new StereoBuffer((int)(length * Sr));
        var filter = new Svf();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / Sr;
            float x = t / length;
            // Retunes the filter every 16 samples to save work. Index 0 qualifies, so it is tuned
            // before its first use. The square keeps the rise from 600 to 7600 Hz slow at first.
            if ((i & 15) == 0)
            {
                filter.Set(600f + 7000f * x * x, 2.5f);
            }
            // A sine arch that peaks at about 43 % of the clip and reaches zero at about 87 %. Min
            // holds it there, as the sine would otherwise turn negative.
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.15f));
            float v = filter.Process(random.NextSigned()).Band * env * 0.8f;
            // The weight moves from left to right: 1 and 0.5 at the start, 0.5 and 1 at the end.
            buffer.Left[i] = v * (1f - x * 0.5f);
            buffer.Right[i] = v * (0.5f + x * 0.5f);
        }
        if (withChime)
        {
            var chime = Chime(random, [79, 86], 0.05f, 0.4f);
            // Aligns the end of the chime with the end of the whoosh: 0.5 s of chime in a 0.75 s
            // clip starts at 0.25 s. In a clip shorter than the chime the offset is negative, the
            // loop stops at once and no chime is added.
            int offset = buffer.Length - chime.Length;
            for (int i = 0; i < chime.Length && offset + i >= 0; i++)
            {
                buffer.Left[offset + i] += chime.Left[i] * 0.5f;
                buffer.Right[offset + i] += chime.Right[i] * 0.5f;
            }
        }
        FadeTail(buffer, 0.01f);
        return buffer;
    }

    private static StereoBuffer Tap(DetRandom random)
    {
        var buffer = new StereoBuffer((int)(0.07f * Sr));
        var filter = new Svf();
        filter.Set(3500f, 1.5f);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / Sr;
            float noise = filter.Process(random.NextSigned()).Band * MathF.Exp(-t * 120f);
            float tone = MathF.Sin(2f * MathF.PI * 1900f * t) * MathF.Exp(-t * 70f) * 0.6f;
            float body = MathF.Sin(2f * MathF.PI * 420f * t) * MathF.Exp(-t * 90f) * 0.5f;
            // Noise, a 1900 Hz tone and a 420 Hz body die away at their own rates. The ramp is
            // only 8 samples long, so the attack stays sharp.
            float v = (noise + tone + body) * MathF.Min(1f, i / 8f);
            buffer.Left[i] = v;
            buffer.Right[i] = v;
        }
        FadeTail(buffer, 0.01f);
        return buffer;
    }

    private static StereoBuffer Slide(DetRandom random, float length)
    {
        var buffer = new StereoBuffer((int)(length * Sr));
        var filterL = new Svf();
        var filterR = new Svf();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / Sr;
            // Retunes both filters every 32 samples, sweeping between 1800 and 3000 Hz. The right
            // one sits 10 % higher and gets its own noise draws, which widens the sound.
            if ((i & 31) == 0)
            {
                float sweep = 2400f + 600f * MathF.Sin(2f * MathF.PI * 0.7f * t);
                filterL.Set(sweep, 3f);
                filterR.Set(sweep * 1.1f, 3f);
            }
            float tone = MathF.Sin(2f * MathF.PI * 1046.5f * t) * 0.12f * (1f + 0.3f * MathF.Sin(2f * MathF.PI * 6f * t));
            // Fades in over 0.03 s and out over the last 0.4 s, so this recipe needs no FadeTail.
            // At 0.2 s before the end the factor is 0.5.
            float env = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (length - t) / 0.4f);
            buffer.Left[i] = (filterL.Process(random.NextSigned()).Band * 0.5f + tone) * env;
            buffer.Right[i] = (filterR.Process(random.NextSigned()).Band * 0.5f + tone) * env;
        }
        return buffer;
    }

    private static void AddSparkle(StereoBuffer buffer, DetRandom random, float level)
    {
        var filter = new Svf();
        filter.Set(9000f, 0.7f);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / Sr;
            float v = filter.High(random.NextSigned()) * MathF.Exp(-t * 6f) * level;
            buffer.Left[i] += v;
            // Subtracting on the right puts the sparkle in opposite phase, so it sounds wide and
            // cancels when the channels are summed to mono.
            buffer.Right[i] -= v;
        }
    }

    private static void FadeTail(StereoBuffer buffer, float seconds)
    {
        // Caps the fade at the clip length. The loop runs backwards from the last sample, which
        // gets gain 0, and a count of zero skips it and its division.
        int n = Math.Min(buffer.Length, (int)(seconds * Sr));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            buffer.Left[buffer.Length - 1 - i] *= g;
            buffer.Right[buffer.Length - 1 - i] *= g;
        }
    }
}
