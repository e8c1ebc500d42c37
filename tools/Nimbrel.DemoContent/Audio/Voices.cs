/*
 * Synthesises single notes for the song renderer, with a timbre that depends on the song's style.
 * Render picks a voice by instrument, and that voice overwrites the start of two shared scratch
 * buffers and returns how many samples are valid. The caller must use Left and Right up to that
 * count before the next Render call, which reuses them. Noise voices draw from one shared random
 * stream, so the order of the calls affects their sound.
 */
using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent.Audio;

/// <summary>
/// The instruments of the demo songs. Every voice renders one note into the scratch
/// buffers and reports how many samples it wrote; the song renderer mixes it into a bus.
/// </summary>
public sealed class Voices
{
    private const float Sr = StereoBuffer.SampleRate;
    /// <summary>
    /// Room for six seconds per channel. Voices whose length follows the event cap it to this size,
    /// so a longer note is cut there; the drum voices have fixed lengths that fit.
    /// </summary>
    private readonly float[] _left = new float[StereoBuffer.SampleRate * 6];
    private readonly float[] _right = new float[StereoBuffer.SampleRate * 6];
    private readonly DetRandom _noise;
    private readonly SongStyle _style;

    public Voices(SongStyle style, DetRandom noise)
    {
        _style = style;
        _noise = noise;
    }

    /// <summary>
    /// This is the live scratch buffer. Beyond the count returned by Render it still holds samples
    /// of earlier notes.
    /// </summary>
    public float[] Left => _left;

    public float[] Right => _right;

    /// <summary>Renders one event; returns its length in samples. Mono voices fill both channels alike.</summary>
    public int Render(in SongEvent e)
    {
        // An instrument without a voice yields 0 samples, so the caller mixes nothing for it.
        return e.Instrument switch
        {
            Instrument.Kick => Kick(e.Velocity),
            Instrument.Snare => Snare(e.Velocity),
            Instrument.ClosedHat => Hat(e.Velocity, 0.07f, 60f),
            Instrument.OpenHat => Hat(e.Velocity, 0.32f, 10f),
            Instrument.Crash => Crash(e.Velocity),
            Instrument.Bass => Bass(e.Pitch, (float)e.Duration, e.Velocity),
            Instrument.Chord => Chord(e.Pitch, (float)e.Duration, e.Velocity),
            Instrument.Arp => Arp(e.Pitch, (float)e.Duration, e.Velocity),
            Instrument.Lead => Lead(e.Pitch, (float)e.Duration, e.Velocity),
            Instrument.Riser => Riser((float)e.Duration, e.Velocity),
            _ => 0,
        };
    }

    /// <summary>
    /// Voices that compute only the left channel end with this call; without it the right channel
    /// would keep an older note.
    /// </summary>
    private int Mono(int n)
    {
        Array.Copy(_left, _right, n);
        return n;
    }

    private int Kick(float velocity)
    {
        int n = (int)(0.45f * Sr);
        float phase = 0;
        float low = _style == SongStyle.DrumAndBass ? 52f : 46f;
        float sweep = _style == SongStyle.Chill ? 90f : 130f;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // The pitch drops quickly onto the low note: outside Chill and DrumAndBass it goes
            // from 176 Hz to about 51 Hz after 0.1 s. As the frequency changes, the phase is
            // summed step by step; a sine of f * t would bend the pitch wrongly.
            float f = low + sweep * MathF.Exp(-t * 32f);
            phase += f / Sr;
            phase -= MathF.Floor(phase);
            float body = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t * 6.5f) * MathF.Min(1f, i / 40f);
            float click = _noise.NextSigned() * MathF.Exp(-t * 450f) * 0.25f;
            // Tanh thickens the hit and keeps it within ±1 before velocity scales it, so a softer
            // kick has the same shape.
            _left[i] = MathF.Tanh((body + click) * 1.6f) * velocity;
        }
        return Mono(n);
    }

    private int Snare(float velocity)
    {
        int n = (int)(0.32f * Sr);
        var hp = new Svf();
        hp.Set(1800f, 0.7f);
        var lp = new Svf();
        lp.Set(_style == SongStyle.Chill ? 6000f : 9000f, 0.7f);
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // The phase is not wrapped because the note is short: it reaches only about 61 cycles
            // in 0.32 s.
            phase += (185f + 60f * MathF.Exp(-t * 40f)) / Sr;
            float tone = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t * 28f) * 0.55f;
            // High-pass then low-pass leaves a band of noise from 1800 Hz up to 6000 or 9000 Hz.
            // It decays more slowly than the tone and so forms the end of the note.
            float noise = lp.Low(hp.High(_noise.NextSigned())) * MathF.Exp(-t * 15f) * 0.9f;
            _left[i] = (tone + noise) * velocity * MathF.Min(1f, i / 20f);
        }
        return Mono(n);
    }

    private int Hat(float velocity, float length, float decay)
    {
        int n = (int)(length * Sr);
        var hp = new Svf();
        hp.Set(7500f, 0.8f);
        var hp2 = new Svf();
        hp2.Set(5000f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // The linear factor brings the end down to zero. An open hat needs it: at 0.32 s its
            // exponential alone still stands at about 4 %.
            float env = MathF.Exp(-t * decay) * (1f - t / length);
            // Two high-pass filters in series cut the low part of the noise more steeply than one.
            _left[i] = hp2.High(hp.High(_noise.NextSigned())) * env * velocity * MathF.Min(1f, i / 10f);
        }
        return Mono(n);
    }

    private int Crash(float velocity)
    {
        int n = (int)(2.2f * Sr);
        var hpL = new Svf();
        hpL.Set(4500f, 0.7f);
        var hpR = new Svf();
        hpR.Set(4700f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float env = MathF.Exp(-t * 2.3f) * (1f - t / 2.2f) * MathF.Min(1f, i / 30f) * velocity;
            // Each channel has its own noise and a slightly different cutoff, which makes the
            // crash wide. The method therefore returns n directly, as Mono would overwrite the
            // right channel.
            _left[i] = hpL.High(_noise.NextSigned()) * env;
            _right[i] = hpR.High(_noise.NextSigned()) * env;
        }
        return n;
    }

    private int Riser(float duration, float velocity)
    {
        int n = Math.Min(_left.Length, (int)(duration * Sr));
        var filterL = new Svf();
        var filterR = new Svf();
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            if ((i & 31) == 0)
            {
                // Rises by equal ratios in equal times, from 300 Hz to nearly 9000 Hz, passing
                // about 1640 Hz halfway, so the ear hears a steady climb.
                float cutoff = 300f * MathF.Pow(30f, x);
                filterL.Set(cutoff, 2.5f);
                filterR.Set(cutoff * 1.08f, 2.5f);
            }
            // The square makes the swell grow late, and the last 400 samples ramp down so that it
            // does not end in a click.
            float env = x * x * velocity * MathF.Min(1f, (n - i) / 400f);
            _left[i] = filterL.Process(_noise.NextSigned()).Band * env;
            _right[i] = filterR.Process(_noise.NextSigned()).Band * env;
        }
        return n;
    }

    private int Bass(int pitch, float duration, float velocity)
    {
        var envelope = new Envelope(0.004f, 0.15f, 0.8f, 0.05f);
        // The note is released 10 ms before its nominal end, but never sooner than 0.06 s, so very
        // short notes remain audible. The release time is added to the sample count so the
        // envelope can finish.
        float length = MathF.Max(0.06f, duration - 0.01f);
        int n = Math.Min(_left.Length, (int)((length + envelope.Release) * Sr));
        float f = Osc.MidiToHz(pitch);
        float dt = f / Sr;
        float p1 = 0;
        float p2 = 0.31f;
        float sub = 0;
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            if ((i & 15) == 0)
            {
                // Recomputed every 16 samples. Trance and the default start bright and close
                // quickly, DrumAndBass wobbles between 160 and 680 Hz 1.5 times a second, and
                // Chill stays fixed.
                float cutoff = _style switch
                {
                    SongStyle.Chill => 500f,
                    SongStyle.Trance => 280f + 2200f * MathF.Exp(-t * 28f),
                    SongStyle.DrumAndBass => 420f + 260f * MathF.Sin(2f * MathF.PI * 1.5f * t),
                    _ => 240f + 1500f * MathF.Exp(-t * 12f),
                };
                filter.Set(cutoff, _style == SongStyle.Trance ? 1.4f : 0.9f);
            }
            p1 += dt;
            p1 -= MathF.Floor(p1);
            p2 += dt * 1.004f;
            p2 -= MathF.Floor(p2);
            sub += dt * 0.5f;
            sub -= MathF.Floor(sub);
            float raw = _style switch
            {
                SongStyle.Chill => Osc.Triangle(p1) * 0.8f + MathF.Sin(2f * MathF.PI * p1) * 0.6f,
                SongStyle.DrumAndBass => (Osc.Saw(p1, dt) + Osc.Saw(p2, dt * 1.004f)) * 0.5f,
                SongStyle.Progressive => Osc.Pulse(p1, dt, 0.4f) * 0.7f,
                _ => Osc.Saw(p1, dt),
            };
            // The added sine sounds at the note's own pitch in every style: sub advances at half
            // the rate but is doubled here. It bypasses the filter, so the low end stays when the
            // cutoff falls.
            float value = filter.Low(raw) + MathF.Sin(2f * MathF.PI * (_style == SongStyle.DrumAndBass ? p1 : sub * 2f)) * 0.45f;
            // Saturation comes before the envelope and velocity, so the tone colour does not
            // change as the note fades.
            _left[i] = MathF.Tanh(value * 1.3f) * envelope.At(t, length) * velocity;
        }
        return Mono(n);
    }

    private int Chord(int pitch, float duration, float velocity)
    {
        // Renders one pitch in one of three ways: a short pluck for ElectroPop notes under 0.5 s,
        // an electric piano for Chill, and a slow pad for the rest.
        bool pluck = _style == SongStyle.ElectroPop && duration < 0.5f;
        bool electricPiano = _style == SongStyle.Chill;
        var envelope = pluck
            ? new Envelope(0.003f, 0.25f, 0.0f, 0.08f)
            : electricPiano ? new Envelope(0.004f, 1.8f, 0.25f, 0.35f) : new Envelope(0.15f, 0.4f, 0.8f, 0.45f);
        float length = MathF.Max(0.05f, duration);
        int n = Math.Min(_left.Length, (int)((length + envelope.Release) * Sr));
        float f = Osc.MidiToHz(pitch);
        // Nine cents as a frequency ratio, about 1.0052. One saw runs that much flat, one at pitch
        // and one that much sharp, and their different start phases keep them from lining up at
        // the attack.
        float detune = MathF.Pow(2f, 9f / 1200f);
        float pa = 0;
        float pb = 0.37f;
        float pc = 0.71f;
        var filterL = new Svf();
        var filterR = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float env = envelope.At(t, length) * velocity;
            if (electricPiano)
            {
                pa += f / Sr;
                pa -= MathF.Floor(pa);
                // A sine modulated by its own frequency, with the depth fading from 1.3 so that
                // the strike is brighter than the ring. This path uses only pa and skips the
                // filters.
                float index = 1.3f * MathF.Exp(-t * 3f);
                float value = MathF.Sin(2f * MathF.PI * pa + index * MathF.Sin(2f * MathF.PI * pa));
                float tine = MathF.Sin(2f * MathF.PI * pa * 4f) * 0.15f * MathF.Exp(-t * 8f);
                // The left channel uses 2 - trem and the right uses trem, so the sound sways
                // between the sides 4.5 times a second while their sum stays constant.
                float trem = 1f + 0.15f * MathF.Sin(2f * MathF.PI * 4.5f * t);
                _left[i] = (value + tine) * env * (2f - trem) * 0.5f;
                _right[i] = (value + tine) * env * trem * 0.5f;
                continue;
            }
            if ((i & 15) == 0)
            {
                // A pluck closes from 4700 Hz towards 500 Hz. Pads stay at 3200 Hz in Trance and
                // otherwise drift slowly between 1400 and 2400 Hz.
                float cutoff = pluck
                    ? 500f + 4200f * MathF.Exp(-t * 14f)
                    : _style == SongStyle.Trance ? 3200f : 1900f + 500f * MathF.Sin(2f * MathF.PI * 0.25f * t);
                filterL.Set(cutoff, 0.8f);
                filterR.Set(cutoff * 1.05f, 0.8f);
            }
            float dtA = f / Sr;
            pa += dtA / detune;
            pa -= MathF.Floor(pa);
            pb += dtA;
            pb -= MathF.Floor(pb);
            pc += dtA * detune;
            pc -= MathF.Floor(pc);
            float a = Osc.Saw(pa, dtA / detune);
            float b = Osc.Saw(pb, dtA);
            float c = Osc.Saw(pc, dtA * detune);
            // The flat and sharp saws swap weights between the channels, which spreads the chord
            // while the middle saw stays centred.
            _left[i] = filterL.Low(a * 0.7f + b * 0.4f + c * 0.2f) * env * 0.5f;
            _right[i] = filterR.Low(c * 0.7f + b * 0.4f + a * 0.2f) * env * 0.5f;
        }
        return n;
    }

    private int Arp(int pitch, float duration, float velocity)
    {
        float length = MathF.Max(0.05f, duration);
        // Adds a fixed 0.25 s tail, over which the factor at the end of the loop falls linearly to
        // zero. With length 0.1 it is 0.5 at 0.225 s.
        int n = Math.Min(_left.Length, (int)((length + 0.25f) * Sr));
        float f = Osc.MidiToHz(pitch);
        float dt = f / Sr;
        float p = 0;
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            if ((i & 15) == 0)
            {
                filter.Set(700f + 3800f * MathF.Exp(-t * 20f), 1.2f);
            }
            p += dt;
            p -= MathF.Floor(p);
            // The decay starts at once and ignores the duration, so long arp notes are still
            // plucks. The 2 ms ramp avoids a click.
            float env = MathF.Exp(-t * 11f) * MathF.Min(1f, t / 0.002f) * velocity;
            _left[i] = filter.Low(Osc.Saw(p, dt) * 0.6f + Osc.Pulse(p, dt, 0.5f) * 0.4f) * env * (t > length ? MathF.Max(0f, 1f - (t - length) / 0.25f) : 1f);
        }
        return Mono(n);
    }

    private int Lead(int pitch, float duration, float velocity)
    {
        var envelope = _style == SongStyle.Chill ? new Envelope(0.02f, 0.3f, 0.7f, 0.18f) : new Envelope(0.006f, 0.2f, 0.75f, 0.08f);
        // Releases 15 ms early to separate repeated notes, but not before 0.06 s.
        float length = MathF.Max(0.06f, duration - 0.015f);
        int n = Math.Min(_left.Length, (int)((length + envelope.Release) * Sr));
        float baseHz = Osc.MidiToHz(pitch);
        float p1 = 0;
        float p2 = 0.5f;
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // Vibrato starts after 0.18 s and takes another 0.25 s to reach ±0.6 %, about 10
            // cents, so short notes stay straight. The ramp starts from zero, which avoids a jump
            // in pitch.
            float vibrato = t > 0.18f ? MathF.Sin(2f * MathF.PI * 5.5f * t) * 0.006f * MathF.Min(1f, (t - 0.18f) * 4f) : 0f;
            float f = baseHz * (1f + vibrato);
            float dt = f / Sr;
            if ((i & 15) == 0)
            {
                float cutoff = _style switch
                {
                    SongStyle.Chill => 2200f,
                    SongStyle.DrumAndBass => 900f + 3000f * MathF.Exp(-t * 9f),
                    SongStyle.Trance => 5200f,
                    _ => 2600f + 2000f * MathF.Exp(-t * 10f),
                };
                filter.Set(cutoff, _style == SongStyle.DrumAndBass ? 2.2f : 0.8f);
            }
            p1 += dt;
            p1 -= MathF.Floor(p1);
            // Only Chill, as a triangle, and the two-saw default use this second oscillator; the
            // pulse styles use p1 alone.
            p2 += dt * 1.006f;
            p2 -= MathF.Floor(p2);
            float raw = _style switch
            {
                SongStyle.Chill => MathF.Sin(2f * MathF.PI * p1) * 0.8f + Osc.Triangle(p2) * 0.3f,
                SongStyle.ElectroPop => Osc.Pulse(p1, dt, 0.5f) * 0.6f,
                SongStyle.Progressive => Osc.Pulse(p1, dt, 0.28f) * 0.6f,
                _ => (Osc.Saw(p1, dt) + Osc.Saw(p2, dt * 1.006f)) * 0.4f,
            };
            _left[i] = filter.Low(raw) * envelope.At(t, length) * velocity;
        }
        // The song renderer reads only the left channel for this voice, but the copy keeps the
        // mono rule true for other callers.
        return Mono(n);
    }
}
