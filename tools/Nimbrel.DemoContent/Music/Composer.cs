/*
 * Builds a song's notes bar by bar from its definition and a seeded random generator, so the same
 * definition gives the same events. Compose walks the sections, wraps each bar in a BarContext and
 * passes it to the drum, bass, chord, arpeggio and lead steps, which append to one shared event
 * list through BarContext.Add. Pitches are worked out as scale degrees relative to the bar's chord
 * and then turned into MIDI notes. Lead motifs are made on first use and kept for the whole song,
 * so sections of one kind share a melody. At the end the events are sorted by time and handed over
 * in a ComposedSong.
 */
namespace Nimbrel.DemoContent.Music;

/// <summary>A composed song: its bar grid, the section of every bar and every note event.</summary>
public sealed class ComposedSong
{
    /// <summary>
    /// Stores the lists as given: the caller must pass events already sorted by time and one
    /// section index per bar, as Compose does.
    /// </summary>
    public ComposedSong(SongDefinition definition, SongTimeline timeline, IReadOnlyList<SongEvent> events, IReadOnlyList<int> barSections)
    {
        Definition = definition;
        Timeline = timeline;
        Events = events;
        BarSections = barSections;
    }

    public SongDefinition Definition { get; }

    public SongTimeline Timeline { get; }

    /// <summary>All note events, ascending by time (stable for equal times).</summary>
    public IReadOnlyList<SongEvent> Events { get; }

    /// <summary>Index into the definition's sections for every bar.</summary>
    public IReadOnlyList<int> BarSections { get; }

    public SectionDefinition SectionOfBar(int bar) => Definition.Sections[BarSections[bar]];

    /// <summary>First bar of the section at the given index.</summary>
    public int SectionStartBar(int sectionIndex)
    {
        // Adds up the lengths of the earlier sections. With sections of 4, 8 and 8 bars, index 2
        // gives bar 12 and index 0 gives bar 0.
        int bar = 0;
        for (int i = 0; i < sectionIndex; i++)
        {
            bar += Definition.Sections[i].Bars;
        }
        return bar;
    }
}

/// <summary>
/// Turns a song definition into note events: drums, bass, chords, arpeggios and a lead line
/// built from short motifs that follow the chord of each bar.
/// </summary>
public static class Composer
{
    /// <summary>
    /// Semitones above the root for the seven scale degrees; DegreeToMidi relies on there being
    /// exactly seven.
    /// </summary>
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>
    /// Step and Length count steps within a bar. Degree is relative to the chord of the bar in
    /// which the note is played, so one motif follows changing chords.
    /// </summary>
    private readonly record struct MotifNote(int Step, int Length, int Degree);

    public static ComposedSong Compose(SongDefinition definition)
    {
        var timeline = definition.BuildTimeline();
        // Two streams: this one varies the hi-hats and the fork below shapes the motifs. Fork
        // itself takes one draw, so moving it would change the output.
        var random = new DetRandom(definition.Seed);
        var events = new List<SongEvent>(4096);
        var barSections = new List<int>();
        // Keyed by section kind and steps per bar, because a rhythm made for one bar length does
        // not fit another. The array holds the motif's two one-bar halves.
        var motifs = new Dictionary<(SectionKind, int), List<MotifNote>[]>();
        var motifRandom = random.Fork(11);
        var scale = definition.Minor ? MinorScale : MajorScale;

        int bar = 0;
        for (int s = 0; s < definition.Sections.Length; s++)
        {
            var section = definition.Sections[s];
            for (int b = 0; b < section.Bars; b++, bar++)
            {
                barSections.Add(s);
                // The bar counter runs on across sections, so the timeline must have at least as
                // many bars as the sections add up to.
                var info = timeline.Bars[bar];
                // Indexed by the bar within the section, so the progression starts afresh with
                // each section and repeats when the section is longer.
                int chordDegree = definition.Progression[b % definition.Progression.Length];
                bool lastOfSection = b == section.Bars - 1;
                bool lastOfSong = s == definition.Sections.Length - 1 && lastOfSection;
                var nextKind = s + 1 < definition.Sections.Length ? definition.Sections[s + 1].Kind : (SectionKind?)null;
                var ctx = new BarContext(definition, timeline, info, section, b, chordDegree, scale, events);

                // The closing bar of a song is one held chord with bass, kick and crash. A loop
                // keeps its normal pattern here so that it can run back into its first bar.
                if (lastOfSong && !definition.IsLoop)
                {
                    ctx.Add(Instrument.Crash, 0, 16, 0, 0.9f);
                    ctx.Add(Instrument.Kick, 0, 4, 0, 1f);
                    ctx.Add(Instrument.Bass, 0, info.Steps, ctx.BassPitch(0), 0.9f);
                    AddChord(ctx, 0, info.Steps, 0.8f);
                    continue;
                }

                AddDrums(ctx, lastOfSection, nextKind, random);
                AddBass(ctx);
                AddChords(ctx);
                AddArp(ctx);
                AddLead(ctx, motifs, motifRandom);
            }
        }

        // The insertion index breaks ties, so events at the same time keep the order in which the
        // steps added them.
        var sorted = events
            .Select((e, i) => (e, i))
            .OrderBy(p => p.e.Time)
            .ThenBy(p => p.i)
            .Select(p => p.e)
            .ToList();
        return new ComposedSong(definition, timeline, sorted, barSections);
    }

    /// <summary>
    /// What the steps need to know about one bar, plus the shared event list that Add writes to.
    /// </summary>
    private sealed class BarContext(
        SongDefinition song,
        SongTimeline timeline,
        BarInfo bar,
        SectionDefinition section,
        int barInSection,
        int chordDegree,
        int[] scale,
        List<SongEvent> events)
    {
        public SongDefinition Song { get; } = song;
        public BarInfo Bar { get; } = bar;
        public SectionDefinition Section { get; } = section;
        public int BarInSection { get; } = barInSection;
        public int ChordDegree { get; } = chordDegree;
        public SongStyle Style => Song.Style;
        public SectionKind Kind => Section.Kind;
        /// <summary>
        /// Integer division puts the middle bar of an odd length in the second half: of 5 bars,
        /// bars 2 to 4 count. A one-bar section is all second half.
        /// </summary>
        public bool SecondHalf => BarInSection >= Section.Bars / 2;

        /// <summary>
        /// Floor, rather than truncation, makes degrees below zero work. Degree -1 gives octave -1
        /// and index 6, in major baseNote - 12 + 11, one semitone under the base; degree 7 gives
        /// baseNote + 12.
        /// </summary>
        public int DegreeToMidi(int degree, int baseNote)
        {
            int octave = (int)Math.Floor(degree / 7.0);
            int index = degree - octave * 7;
            return baseNote + octave * 12 + scale[index];
        }

        public int BassPitch(int relDegree) => DegreeToMidi(ChordDegree + relDegree, Song.KeyRoot - 24);

        /// <summary>
        /// Steps outside the bar are dropped without an error, so fixed patterns can be used on
        /// shorter bars. Only the start is checked: a length may run past the bar line, as the
        /// riser's does.
        /// </summary>
        public void Add(Instrument instrument, int step, int lengthSteps, int pitch, float velocity)
        {
            if (step < 0 || step >= Bar.Steps)
            {
                return;
            }
            double time = timeline.TimeAt(Bar.Index, step);
            double duration = lengthSteps * Bar.StepSeconds;
            events.Add(new SongEvent(instrument, Bar.Index, step, lengthSteps, time, duration, pitch, velocity));
        }
    }

    /// <summary>
    /// Adds accents, kick, snare and hats, with each part switched on by section kind and style.
    /// Only the hats draw from the random stream.
    /// </summary>
    private static void AddDrums(BarContext c, bool lastOfSection, SectionKind? nextKind, DetRandom random)
    {
        int steps = c.Bar.Steps;
        bool odd = !c.Bar.IsCommonTime;
        var kind = c.Kind;

        if (kind == SectionKind.Build && c.BarInSection == c.Section.Bars - 2)
        {
            // Starts two bars before the section ends and lasts two bar lengths, so it finishes
            // where the next section begins.
            c.Add(Instrument.Riser, 0, steps * 2, 0, 0.8f);
        }
        if (kind == SectionKind.Chorus && c.BarInSection == 0)
        {
            c.Add(Instrument.Crash, 0, 16, 0, 0.8f);
        }
        if (kind == SectionKind.Verse && c.BarInSection == 0 && !c.Song.IsLoop)
        {
            c.Add(Instrument.Crash, 0, 16, 0, 0.55f);
        }

        // Breaks have no kick, and an intro brings it in from its second half, except in the Chill
        // style.
        bool kickOn = kind switch
        {
            SectionKind.Intro => c.SecondHalf && c.Style != SongStyle.Chill,
            SectionKind.Break => false,
            _ => true,
        };
        bool snareOn = kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Outro
            || (kind == SectionKind.Build && c.Style is SongStyle.Chill or SongStyle.DrumAndBass);
        bool hatsOn = kind != SectionKind.Break || c.SecondHalf;

        int[] kicks;
        int[] snares;
        // Bars that are not in common time use one fixed pattern for all styles.
        if (odd)
        {
            kicks = [0, 8];
            snares = [4, 12];
        }
        else
        {
            switch (c.Style)
            {
                case SongStyle.Chill:
                    kicks = kind == SectionKind.Chorus ? [0, 7, 10] : [0, 10];
                    snares = [4, 12];
                    break;
                case SongStyle.DrumAndBass:
                    kicks = kind == SectionKind.Chorus ? [0, 6, 10] : [0, 10];
                    snares = [4, 12];
                    break;
                default:
                    kicks = [0, 4, 8, 12];
                    snares = [4, 12];
                    break;
            }
        }

        if (kind == SectionKind.Build && !odd && c.Style is not (SongStyle.Chill or SongStyle.DrumAndBass))
        {
            kicks = [0, 4, 8, 12];
        }

        if (kickOn)
        {
            foreach (int k in kicks)
            {
                c.Add(Instrument.Kick, k, 4, 0, k == 0 ? 1f : 0.92f);
            }
        }

        // Snare: a roll into the next section when this one builds up to it.
        bool roll = lastOfSection && nextKind == SectionKind.Chorus && kind is SectionKind.Verse or SectionKind.Build;
        // The last two bars of a build roll whatever comes next. This test is made before the
        // plain roll, so in practice that one is heard in verses leading to a chorus.
        bool buildRoll = kind == SectionKind.Build && c.BarInSection >= c.Section.Bars - 2;
        if (buildRoll)
        {
            int stride = c.BarInSection == c.Section.Bars - 1 ? 1 : 2;
            for (int st = 0; st < steps; st += stride)
            {
                // Loudness climbs over both bars. With 16 steps the first bar goes from 0.35 to
                // about 0.61 in eighths, the second from 0.65 to about 0.93 in sixteenths.
                float v = 0.35f + 0.6f * (float)(c.BarInSection - (c.Section.Bars - 2) + st / (double)steps) / 2f;
                c.Add(Instrument.Snare, st, 1, 0, v);
            }
        }
        else if (roll)
        {
            foreach (int sn in snares)
            {
                // Backbeats in the first half stay and the roll replaces the rest. In a 16-step
                // bar step 4 is kept, step 12 is dropped and the roll fills steps 8 to 15.
                if (sn < steps / 2)
                {
                    c.Add(Instrument.Snare, sn, 2, 0, 0.9f);
                }
            }
            for (int st = steps / 2; st < steps; st++)
            {
                c.Add(Instrument.Snare, st, 1, 0, 0.45f + 0.5f * (st - steps / 2) / (steps / 2f));
            }
        }
        else if (snareOn)
        {
            foreach (int sn in snares)
            {
                c.Add(Instrument.Snare, sn, 2, 0, 0.9f);
            }
            if (c.Style == SongStyle.DrumAndBass && kind == SectionKind.Chorus && !odd)
            {
                c.Add(Instrument.Snare, 7, 1, 0, 0.3f);
                c.Add(Instrument.Snare, 15, 1, 0, 0.3f);
            }
        }

        if (hatsOn)
        {
            bool sixteenths = kind == SectionKind.Chorus && c.Style is SongStyle.Trance or SongStyle.DrumAndBass or SongStyle.Progressive;
            for (int st = 0; st < steps; st += sixteenths ? 1 : 2)
            {
                bool offbeat = st % 4 == 2;
                // An open hat takes the place of the closed one and draws no random number.
                // Changing which steps get here therefore shifts the loudness of later closed hats
                // in the song.
                if (c.Style is SongStyle.ElectroPop or SongStyle.Trance && offbeat && !odd && kind != SectionKind.Intro)
                {
                    c.Add(Instrument.OpenHat, st, 2, 0, 0.5f);
                    continue;
                }
                float v = st % 4 == 0 ? 0.55f : 0.38f;
                // Varies the loudness by up to 0.05 either way so that the hats do not sound
                // identical.
                v += random.NextSigned() * 0.05f;
                if (c.Style == SongStyle.Chill)
                {
                    v *= 0.7f;
                }
                c.Add(Instrument.ClosedHat, st, 1, 0, v);
            }
        }
    }

    /// <summary>
    /// Silent in the first half of an intro and one held root in a break. Bars outside common time
    /// share a pattern; the others follow the style.
    /// </summary>
    private static void AddBass(BarContext c)
    {
        var kind = c.Kind;
        if (kind == SectionKind.Intro && !c.SecondHalf)
        {
            return;
        }
        int steps = c.Bar.Steps;
        if (kind == SectionKind.Break)
        {
            c.Add(Instrument.Bass, 0, steps, c.BassPitch(0), 0.6f);
            return;
        }
        if (!c.Bar.IsCommonTime)
        {
            for (int st = 0; st < steps; st += 2)
            {
                // Step 8 moves four degrees up, to the chord's fifth, and step 6 plays the root an
                // octave higher.
                int rel = st == 8 ? 4 : 0;
                c.Add(Instrument.Bass, st, 2, c.BassPitch(rel) + (st == 6 ? 12 : 0), st == 0 ? 0.95f : 0.75f);
            }
            return;
        }
        switch (c.Style)
        {
            case SongStyle.ElectroPop:
                foreach (int st in new[] { 0, 2, 6, 10, 14 })
                {
                    c.Add(Instrument.Bass, st, st == 0 ? 2 : 2, c.BassPitch(0) + (st == 6 || st == 14 ? 12 : 0), st == 0 ? 0.95f : 0.8f);
                }
                break;
            case SongStyle.Chill:
                c.Add(Instrument.Bass, 0, 6, c.BassPitch(0), 0.9f);
                c.Add(Instrument.Bass, 8, 4, c.BassPitch(4), 0.8f);
                // One scale degree below the chord root, as a short step at the end of the bar.
                c.Add(Instrument.Bass, 14, 2, c.BassPitch(-1), 0.7f);
                break;
            case SongStyle.Trance:
                for (int st = 0; st < steps; st++)
                {
                    // The beats are left out because the kick plays there in this style.
                    if (st % 4 != 0)
                    {
                        c.Add(Instrument.Bass, st, 1, c.BassPitch(0), st % 4 == 2 ? 0.9f : 0.7f);
                    }
                }
                break;
            case SongStyle.Progressive:
                for (int st = 0; st < steps; st += 2)
                {
                    c.Add(Instrument.Bass, st, 2, c.BassPitch(0) + (st % 8 == 4 ? 12 : 0), st % 4 == 0 ? 0.9f : 0.7f);
                }
                break;
            case SongStyle.DrumAndBass:
                c.Add(Instrument.Bass, 0, 10, c.BassPitch(0), 0.95f);
                c.Add(Instrument.Bass, 10, 6, c.BassPitch(kind == SectionKind.Chorus ? 2 : 0), 0.85f);
                break;
        }
    }

    /// <summary>
    /// Stacks every second scale degree on the chord root: three notes, or four with the seventh in
    /// the Chill style.
    /// </summary>
    private static void AddChord(BarContext c, int step, int length, float velocity)
    {
        bool seventh = c.Style == SongStyle.Chill;
        int baseNote = c.Song.KeyRoot - 12;
        int top = seventh ? 4 : 3;
        for (int i = 0; i < top; i++)
        {
            int pitch = c.DegreeToMidi(c.ChordDegree + i * 2, baseNote);
            // Folds the notes to within 7 semitones of the key root, so chords stay close together
            // as they change. In major, the first chord starts at -12, -8 and -5 from the root and
            // ends at 0, +4 and -5. The window is wider than an octave, so the two loops cannot
            // undo each other.
            while (pitch > c.Song.KeyRoot + 7)
            {
                pitch -= 12;
            }
            while (pitch < c.Song.KeyRoot - 7)
            {
                pitch += 12;
            }
            c.Add(Instrument.Chord, step, length, pitch, velocity);
        }
    }

    private static void AddChords(BarContext c)
    {
        int steps = c.Bar.Steps;
        switch (c.Style)
        {
            // ElectroPop plays short stabs in choruses and verses alone; its other sections fall
            // through to the held chord in the default case.
            case SongStyle.ElectroPop when c.Kind is SectionKind.Chorus or SectionKind.Verse:
                foreach (int st in c.Kind == SectionKind.Chorus ? new[] { 0, 3, 6, 10, 12 } : new[] { 0, 6, 10 })
                {
                    AddChord(c, st, 2, 0.7f);
                }
                break;
            case SongStyle.Chill:
                AddChord(c, 0, 10, 0.7f);
                AddChord(c, 10, 6, 0.55f);
                break;
            default:
                AddChord(c, 0, steps, c.Kind == SectionKind.Intro ? 0.5f : 0.6f);
                break;
        }
    }

    private static void AddArp(BarContext c)
    {
        bool arp = c.Style switch
        {
            SongStyle.Trance => c.Kind is SectionKind.Chorus or SectionKind.Build or SectionKind.Intro,
            SongStyle.Progressive => c.Kind is SectionKind.Chorus or SectionKind.Verse or SectionKind.Build,
            SongStyle.DrumAndBass => c.Kind is SectionKind.Build or SectionKind.Break,
            _ => c.Kind == SectionKind.Build,
        };
        if (!arp)
        {
            return;
        }
        // Chord degrees up to the octave and back. The count restarts with each bar, so a 16-step
        // bar at stride 1 plays the six notes twice and then the first four.
        int[] pattern = [0, 2, 4, 7, 4, 2];
        int stride = c.Style == SongStyle.DrumAndBass || c.Style == SongStyle.ElectroPop ? 2 : 1;
        int n = 0;
        for (int st = 0; st < c.Bar.Steps; st += stride, n++)
        {
            int pitch = c.DegreeToMidi(c.ChordDegree + pattern[n % pattern.Length], c.Song.KeyRoot);
            c.Add(Instrument.Arp, st, stride, pitch, st % 4 == 0 ? 0.7f : 0.5f);
        }
    }

    /// <summary>
    /// Plays a stored motif over the bar's chord, with small changes across a four-bar phrase.
    /// </summary>
    private static void AddLead(BarContext c, Dictionary<(SectionKind, int), List<MotifNote>[]> motifs, DetRandom random)
    {
        var kind = c.Kind;
        bool leadOn = kind switch
        {
            SectionKind.Verse or SectionKind.Chorus => true,
            SectionKind.Break => c.Style != SongStyle.DrumAndBass || c.SecondHalf,
            SectionKind.Outro => !c.SecondHalf,
            _ => false,
        };
        if (!leadOn || (c.Song.IsLoop && kind == SectionKind.Break))
        {
            return;
        }
        // An outro reuses the verse melody. If no verse with this bar length came before, the
        // motif is made now under the verse key.
        var motifKind = kind == SectionKind.Outro ? SectionKind.Verse : kind;
        int steps = c.Bar.Steps;
        if (!motifs.TryGetValue((motifKind, steps), out var motif))
        {
            // Motifs draw from the random stream at first use, so the order in which section kinds
            // appear affects the melodies.
            motif = MakeMotif(c.Style, motifKind, steps, random);
            motifs[(motifKind, steps)] = motif;
        }

        // The phrase plays half 0, half 1, half 0 with its first note two degrees higher, then
        // half 1 with a changed ending.
        int phraseBar = c.BarInSection % 4;
        var notes = motif[phraseBar % 2];
        bool cadence = phraseBar == 3;
        for (int i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            int degree = note.Degree;
            int length = note.Length;
            if (cadence && i == notes.Count - 1)
            {
                // The last note of the phrase becomes the chord root and is held to the end of the
                // bar.
                degree = 0;
                length = steps - note.Step;
            }
            if (phraseBar == 2 && i == 0)
            {
                degree += 2;
            }
            int pitch = c.DegreeToMidi(c.ChordDegree + degree, c.Song.KeyRoot);
            // Keeps the lead 4 to 21 semitones above the key root, over the chords. A note on the
            // key root itself moves up to +12. The range spans more than an octave, so both loops
            // end with the pitch inside it.
            while (pitch < c.Song.KeyRoot + 4)
            {
                pitch += 12;
            }
            while (pitch > c.Song.KeyRoot + 21)
            {
                pitch -= 12;
            }
            float v = note.Step % 4 == 0 ? 0.85f : 0.72f;
            c.Add(Instrument.Lead, note.Step, Math.Min(length, steps - note.Step), pitch, v);
        }
    }

    /// <summary>
    /// Makes the two halves in turn. The last degree of the first half carries over into the
    /// second, so the line continues instead of starting again.
    /// </summary>
    private static List<MotifNote>[] MakeMotif(SongStyle style, SectionKind kind, int steps, DetRandom random)
    {
        var result = new List<MotifNote>[2];
        int previous = 0;
        for (int half = 0; half < 2; half++)
        {
            var rhythm = PickRhythm(style, kind, steps, half, random);
            var notes = new List<MotifNote>(rhythm.Length);
            foreach (var (step, length) in rhythm)
            {
                int degree;
                if (step % 8 == 0)
                {
                    int[] chordTones = [0, 2, 4, 7];
                    degree = chordTones[0];
                    int best = int.MaxValue;
                    foreach (int tone in chordTones)
                    {
                        // On steps 0 and 8 the note is a chord tone near the previous one, with 0
                        // to 2 added to each distance for variety. From degree 5, tones 4 and 7
                        // are 1 and 2 away; if they draw 2 and 0, the totals are 3 and 2, so 7
                        // beats 4.
                        int distance = Math.Abs(tone - previous) + random.Next(0, 3);
                        if (distance < best)
                        {
                            best = distance;
                            degree = tone;
                        }
                    }
                }
                else
                {
                    // Doubled entries make single steps more likely, at two in seven each way.
                    // There is no 0, so a degree repeats only when the clamp holds it at -2 or 9.
                    int move = random.Pick(new[] { -2, -1, -1, 1, 1, 2, 3 });
                    degree = Math.Clamp(previous + move, -2, 9);
                }
                notes.Add(new MotifNote(step, length, degree));
                previous = degree;
            }
            result[half] = notes;
        }
        return result;
    }

    /// <summary>
    /// Returns the start and length of each note for one half of a motif. Starts must lie inside
    /// the bar, since Add drops later ones.
    /// </summary>
    private static (int Step, int Length)[] PickRhythm(SongStyle style, SectionKind kind, int steps, int half, DetRandom random)
    {
        // These patterns end at or before step 14. The second half is the same for all section
        // kinds; the first is busier in a chorus.
        if (steps != 16)
        {
            (int, int)[][] odd =
            [
                [(0, 2), (2, 2), (4, 2), (6, 2), (8, 4), (12, 2)],
                [(0, 3), (4, 2), (6, 2), (8, 2), (10, 2), (12, 2)],
                [(0, 4), (4, 4), (8, 6)],
            ];
            return kind == SectionKind.Chorus ? odd[half] : odd[half == 0 ? 2 : 1];
        }
        (int, int)[] sparse = [(0, 4), (6, 2), (8, 6), (14, 2)];
        (int, int)[] medium = [(0, 2), (2, 2), (4, 3), (8, 2), (10, 2), (12, 4)];
        (int, int)[] dense = [(0, 1), (2, 1), (3, 1), (4, 2), (6, 2), (8, 1), (10, 1), (11, 1), (12, 2), (14, 2)];
        (int, int)[] runs = [(0, 2), (2, 1), (3, 1), (4, 1), (5, 1), (6, 2), (8, 3), (11, 1), (12, 1), (13, 1), (14, 2)];
        (int, int)[] longs = [(0, 8), (8, 6), (14, 2)];
        (int, int)[] syncopated = [(0, 3), (3, 3), (6, 2), (8, 3), (11, 3), (14, 2)];

        // The first matching arm wins, so the order matters: a Chill break takes the Chill
        // rhythms, not the general break ones. A random number is drawn only for the second half
        // of a chorus in the styles not named above that arm.
        return (style, kind) switch
        {
            (SongStyle.Chill, SectionKind.Chorus) => half == 0 ? medium : syncopated,
            (SongStyle.Chill, _) => half == 0 ? sparse : longs,
            (_, SectionKind.Break) => half == 0 ? longs : sparse,
            (SongStyle.Trance or SongStyle.DrumAndBass, SectionKind.Chorus) => half == 0 ? runs : dense,
            (_, SectionKind.Chorus) => half == 0 ? dense : (random.Chance(0.5) ? syncopated : medium),
            _ => half == 0 ? medium : syncopated,
        };
    }
}
