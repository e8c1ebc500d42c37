/*
 * Turns a composed song and a chart spec into a finished chart. Generate writes the measures and
 * tempo changes, then BuildMoments merges the song's events into one Moment per grid point, in
 * song order. Placer walks that list once, choosing for each moment a chain, accent, melody note,
 * hold, drum note or nothing, according to the difficulty's Profile. Its choices depend on what it
 * placed before, so the moments must stay sorted. Everything is collected by a single Builder,
 * which numbers the guids, and lane effects are added last for the profiles that use them.
 */
using System.Globalization;
using Cadmora;
using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent.Charts;

/// <summary>
/// Places a chart on a composed song. Every note sits on a grid point where the song has a
/// note event (kick, snare, hats, lead, arpeggio...), so what the player hits is what they hear.
/// Each difficulty has its own profile: how many of the events it takes, how wide the notes
/// are and which note kinds and lane effects it uses.
/// </summary>
public static partial class ChartGenerator
{
    /// <summary>
    /// Serves both as the guid of the single layer and as the layer name on each note and object,
    /// which keeps those references valid.
    /// </summary>
    public const string MainLayer = "layer-main";
    /// <summary>
    /// Width of the field in grid lanes and the denominator of horizontal positions. Placement
    /// splits it into a left half, lanes 0 to 11, and a right half, lanes 12 to 23.
    /// </summary>
    public const int Lanes = 24;

    /// <summary>
    /// MinGap and the event times share a unit. The strides are tested against the step within the
    /// bar, so a stride of 8 in a 16-step bar keeps steps 0 and 8 only. Values are passed by
    /// position below, so the order of these parameters matters: swapping two flags would still
    /// compile.
    /// </summary>
    private sealed record Profile(
        double MinGap,
        int LeadStride,
        int DrumStride,
        int Size,
        int HoldMinSteps,
        bool HoldBlocksBoth,
        bool Slides,
        bool MiddlePoints,
        bool Chords,
        bool PhraseFlicks,
        bool SectionFlicks,
        bool UpFlicks,
        bool Chains,
        bool Quorvane,
        bool Effects,
        bool HatStreams);

    /// <summary>
    /// Higher difficulties shorten the gap and the strides, narrow the notes and switch on more
    /// kinds. Any number other than 1 to 4 takes the densest profile.
    /// </summary>
    private static Profile ProfileOf(int difficulty) => difficulty switch
    {
        1 => new Profile(0.5, 8, 8, 6, 8, true, false, false, false, false, false, false, false, false, false, false),
        2 => new Profile(0.26, 4, 4, 4, 6, false, false, false, true, false, true, false, false, false, false, false),
        3 => new Profile(0.16, 2, 4, 3, 6, false, true, false, true, true, true, true, true, false, false, false),
        4 => new Profile(0.09, 1, 2, 3, 4, false, true, true, true, true, true, true, true, true, true, false),
        _ => new Profile(0.07, 1, 1, 2, 4, false, true, true, true, true, true, true, true, true, true, true),
    };

    /// <summary>All events that share one grid point.</summary>
    private sealed class Moment
    {
        public int Bar;
        public int Step;
        /// <summary>
        /// Number of steps in this bar, the denominator for Step; it comes from the bar itself, so
        /// it may differ between bars.
        /// </summary>
        public int Steps;
        public double Time;
        public bool Kick;
        public bool Snare;
        public bool Crash;
        public bool Hat;
        public bool Arp;
        public SongEvent? Lead;
        /// <summary>
        /// Set in the second pass of BuildMoments, and only for moments that have a Lead; the
        /// others keep false.
        /// </summary>
        public bool LastLeadOfBar;
        public bool LastLeadOfSection;
        public SectionKind Kind;
        /// <summary>
        /// Counted from zero, so Bar minus BarInSection is the section's first bar, which
        /// BuildMoments uses to tell sections apart.
        /// </summary>
        public int BarInSection;
        public int SectionBars;
        public bool LastBarOfSong;
        public bool InRoll;
    }

    /// <summary>
    /// Keeps one counter per kind of entry, so guids are unique within a chart and come out the
    /// same when the same calls are made in the same order.
    /// </summary>
    private sealed class Builder(string layer)
    {
        private int _notes;
        private int _lines;
        private int _objects;

        public List<NoteJsonData> Notes { get; } = [];

        public List<NoteLineJsonData> NoteLines { get; } = [];

        public List<OtherObjectJsonData> OtherObjects { get; } = [];

        public NoteJsonData Note(string type, Moment m, int lane, int size, string place)
        {
            // Keeps the right edge inside the field: size 6 at lane 20 moves to lane 18.
            // Math.Clamp throws when its minimum exceeds its maximum, so size must not be above
            // Lanes.
            lane = Math.Clamp(lane, 0, Lanes - size);
            var note = new NoteJsonData
            {
                Guid = $"note-{++_notes:00000}",
                HorizontalSize = size,
                HorizontalPosition = Fraction(lane, Lanes),
                MeasureIndex = m.Bar,
                MeasurePosition = Fraction(m.Step, m.Steps),
                Type = type,
                Lane = "",
                Layer = layer,
                CustomProps = new NoteCustomPropsJsonData { Type = place, TargetNoteLine = "", Scale = 1f, Distance = 0f },
            };
            Notes.Add(note);
            return note;
        }

        /// <summary>
        /// Joins two notes by guid, so both must come from this builder's Note. The control point
        /// is written as 0,0 for a straight line, whatever the caller passed.
        /// </summary>
        public void Line(NoteJsonData head, NoteJsonData tail, bool bezier, float x, float y)
        {
            NoteLines.Add(new NoteLineJsonData
            {
                Guid = $"line-{++_lines:00000}",
                Head = head.Guid,
                Tail = tail.Guid,
                Bezier = new NoteLineBezierJsonData { Enable = bezier, X = bezier ? x : 0f, Y = bezier ? y : 0f },
                VerticalFit = new NoteLineVerticalFitJsonData { Enable = false },
            });
        }

        /// <summary>
        /// Step over steps gives the place within the bar; callers pass 0 and 1 for the start of
        /// the bar.
        /// </summary>
        public void Object(string typeName, int bar, int step, int steps, string value)
        {
            // Old files numbered the first six kinds; later kinds have no number (-1).
            int type = Array.IndexOf(LegacyKinds, typeName);
            OtherObjects.Add(new OtherObjectJsonData
            {
                Guid = $"object-{++_objects:00000}",
                MeasureIndex = bar,
                MeasurePosition = Fraction(step, steps),
                Type = type,
                TypeName = typeName,
                Value = value,
                Layer = layer,
            });
        }

        private static FractionJsonData Fraction(int numerator, int denominator) => new() { Numerator = numerator, Denominator = denominator };
    }

    /// <summary>
    /// The order is part of the output, because the index is written as the type: "bpm" gives 0,
    /// "curve" gives 3 and "rotate" gives -1. Moving an entry would renumber existing kinds.
    /// </summary>
    private static readonly string[] LegacyKinds = ["bpm", "speed", "stop", "curve", "camera", "event"];

    /// <summary>
    /// The invariant culture guarantees a decimal point. With a decimal comma, a value such as
    /// "0.35,0.15" could no longer be split into its two parts.
    /// </summary>
    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    public static ChartJsonData Generate(ComposedSong song, ChartSpec spec)
    {
        var profile = ProfileOf(spec.Difficulty);
        var builder = new Builder(MainLayer);

        var timeline = song.Timeline;
        var measures = new List<MeasureJsonData>();
        // No real tempo equals -1, so the first bar gets a bpm object; later bars get one only
        // when the tempo changes.
        double previousBpm = -1;
        foreach (var bar in timeline.Bars)
        {
            measures.Add(new MeasureJsonData
            {
                Index = bar.Index,
                Beat = new FractionFloatJsonData { Numerator = bar.BeatNumerator, Denominator = bar.BeatDenominator },
                InvisibleLine = false,
            });
            if (bar.Bpm != previousBpm)
            {
                builder.Object("bpm", bar.Index, 0, 1, F(bar.Bpm));
                previousBpm = bar.Bpm;
            }
        }

        var moments = BuildMoments(song);
        // Mixing the difficulty into the song's seed gives each difficulty its own starting point,
        // while the same song and difficulty start from the same seed on each run.
        var random = new DetRandom(song.Definition.Seed ^ (ulong)(spec.Difficulty * 7919));
        new Placer(builder, profile, moments, song, random).Run();
        if (profile.Effects)
        {
            AddLaneEffects(builder, song, spec.Difficulty == 5);
        }
        return new ChartJsonData
        {
            Version = 4,
            MusicGameSystemVersion = 1,
            Difficulty = spec.Difficulty,
            Level = spec.Level,
            Name = $"{song.Definition.Title} {spec.DifficultyName}",
            AudioSource = song.Definition.CueSheet + ".wav",
            StartTime = 0f,
            DevelopmentStartTime = 0f,
            Timeline = new TimelineJsonData
            {
                Notes = builder.Notes,
                NoteLines = builder.NoteLines,
                Measures = measures,
                OtherObjects = builder.OtherObjects,
            },
            Layers = [new LayerJsonData { Guid = MainLayer, Group = 1 }],
        };
    }

    /// <summary>
    /// Works in two passes: the first gathers events by grid point, the second marks the last
    /// melody notes, which needs the complete sorted list.
    /// </summary>
    private static List<Moment> BuildMoments(ComposedSong song)
    {
        // Tuple keys sort by bar and then by step, so the list comes out in song order even if the
        // events do not arrive that way. The forward scans here and in Placer rely on this.
        var map = new SortedDictionary<(int Bar, int Step), Moment>();
        var timeline = song.Timeline;
        foreach (var e in song.Events)
        {
            // The first event on a grid point creates the moment and supplies its time; later ones
            // only add to it.
            if (!map.TryGetValue((e.Bar, e.Step), out var m))
            {
                var section = song.SectionOfBar(e.Bar);
                int sectionIndex = song.BarSections[e.Bar];
                m = new Moment
                {
                    Bar = e.Bar,
                    Step = e.Step,
                    Steps = timeline.Bars[e.Bar].Steps,
                    Time = e.Time,
                    Kind = section.Kind,
                    BarInSection = e.Bar - song.SectionStartBar(sectionIndex),
                    SectionBars = section.Bars,
                    LastBarOfSong = e.Bar == timeline.Bars.Count - 1,
                };
                // The second half of the last bar before a chorus carries the snare roll.
                bool lastBar = e.Bar == song.SectionStartBar(sectionIndex) + section.Bars - 1;
                // The index test comes first so that the song's last section does not read past
                // the end of the array.
                bool intoChorus = sectionIndex + 1 < song.Definition.Sections.Length
                    && song.Definition.Sections[sectionIndex + 1].Kind == SectionKind.Chorus;
                // For an 8-bar verse starting at bar 8 and followed by a chorus, this holds from
                // step 8 of bar 15 when that bar has 16 steps.
                m.InRoll = lastBar && intoChorus && (section.Kind is SectionKind.Verse or SectionKind.Build) && e.Step >= m.Steps / 2;
                map[(e.Bar, e.Step)] = m;
            }
            // An instrument without a case sets no flag, yet its moment stays in the list and can
            // still serve as the tail of a hold. If several leads share a grid point, the last one
            // read is kept.
            switch (e.Instrument)
            {
                case Instrument.Kick: m.Kick = true; break;
                case Instrument.Snare: m.Snare = true; break;
                case Instrument.Crash: m.Crash = true; break;
                case Instrument.ClosedHat or Instrument.OpenHat: m.Hat = true; break;
                case Instrument.Arp: m.Arp = true; break;
                case Instrument.Lead: m.Lead = e; break;
            }
        }
        var list = map.Values.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Lead is null)
            {
                continue;
            }
            bool laterInBar = false;
            bool laterInSection = false;
            // Looks only for the next melody note, hence the break after the first hit: in a
            // sorted list that note alone decides both flags. The bar limit stops the search once
            // no later moment can belong to the same section.
            for (int j = i + 1; j < list.Count && list[j].Bar <= list[i].Bar + list[i].SectionBars; j++)
            {
                if (list[j].Lead is null)
                {
                    continue;
                }
                if (list[j].Bar == list[i].Bar)
                {
                    laterInBar = true;
                }
                if (list[j].Bar - list[j].BarInSection == list[i].Bar - list[i].BarInSection)
                {
                    laterInSection = true;
                }
                break;
            }
            list[i].LastLeadOfBar = !laterInBar;
            list[i].LastLeadOfSection = !laterInSection;
        }
        return list;
    }

    /// <summary>
    /// Makes one forward pass. The fields remember the last note, the running holds and the
    /// turn-taking counters, so an instance is meant for a single Run.
    /// </summary>
    private sealed class Placer(Builder builder, Profile profile, List<Moment> moments, ComposedSong song, DetRandom random)
    {
        /// <summary>
        /// End time of the latest hold in the left half (0) and the right half (1); negative
        /// infinity means the half has not been used.
        /// </summary>
        private readonly double[] _busyUntil = [double.NegativeInfinity, double.NegativeInfinity];
        private double _lastTime = double.NegativeInfinity;
        /// <summary>
        /// The starting lane and size are never compared with a note, because Spread returns early
        /// while _lastTime is still negative infinity.
        /// </summary>
        private int _lastLane = 10;
        private int _lastSize = 4;
        private int _slideCount;
        private int _flickCount;
        private readonly int _minPitch = LeadRange(song).Min;
        private readonly int _maxPitch = LeadRange(song).Max;
        /// <summary>
        /// Moments before this time already belong to a chain and are skipped by Run.
        /// </summary>
        private double _chainUntil = double.NegativeInfinity;

        private static (int Min, int Max) LeadRange(ComposedSong song)
        {
            int min = int.MaxValue;
            int max = int.MinValue;
            foreach (var e in song.Events)
            {
                if (e.Instrument == Instrument.Lead)
                {
                    min = Math.Min(min, e.Pitch);
                    max = Math.Max(max, e.Pitch);
                }
            }
            // Without a lead the range falls back to 60 to 72. Otherwise the maximum is at least
            // one above the minimum, so PitchU never divides by zero: a melody on pitch 64 alone
            // gives 64 to 65.
            return min > max ? (60, 72) : (min, Math.Max(max, min + 1));
        }

        /// <summary>
        /// The tests run in order of priority, and a moment claimed by one branch is not offered to
        /// the next. That holds even when the branch places nothing: a melody note with no free
        /// half does not fall back to the drum.
        /// </summary>
        public void Run()
        {
            for (int i = 0; i < moments.Count; i++)
            {
                var m = moments[i];
                // Bar 0 stays empty in all charts. Profiles with a lead stride above 1 also leave
                // out the first half of an intro, so a 4-bar intro starts in its third bar.
                if (m.Bar == 0 || (m.Kind == SectionKind.Intro && m.BarInSection < m.SectionBars / 2 && profile.LeadStride > 1))
                {
                    continue;
                }
                if (m.Time < _chainUntil)
                {
                    continue;
                }
                // Tried before the gap test, because a chain spaces its own notes and may start or
                // run closer than MinGap allows.
                if (profile.Chains && StartChain(i))
                {
                    continue;
                }
                // The small tolerance keeps a note that lies exactly MinGap away from being
                // dropped through floating-point rounding.
                if (m.Time - _lastTime < profile.MinGap - 1e-9)
                {
                    continue;
                }
                // A crash counts as an accent in the first bar of a chorus or in the last bar of
                // the song; elsewhere the moment is judged by its other events.
                if (m.Crash && (m.Kind == SectionKind.Chorus && m.BarInSection == 0 || m.LastBarOfSong))
                {
                    Accent(m);
                    continue;
                }
                // A lead off the stride falls through, so the moment may still get a note for its
                // kick or snare.
                if (m.Lead is { } lead && m.Step % profile.LeadStride == 0)
                {
                    PlaceLead(i, m, lead);
                    continue;
                }
                bool drum = (m.Kick || m.Snare) && m.Step % profile.DrumStride == 0;
                if (drum)
                {
                    PlaceDrum(m);
                    continue;
                }
                if (profile.HatStreams && m.Hat && m.Kind == SectionKind.Chorus && m.Step % 2 == 0 && m.Lead is null)
                {
                    PlaceDrum(m);
                }
            }
        }

        /// <summary>
        /// Tells which half can take a note: 0 for left only, 1 for right only, -1 for the whole
        /// field and -2 for none. A half is still busy at the exact moment its hold ends, so no new
        /// note lands beside the tail there. With HoldBlocksBoth, one running hold closes both
        /// halves.
        /// </summary>
        private int Side(double time)
        {
            bool left = _busyUntil[0] >= time - 1e-9;
            bool right = _busyUntil[1] >= time - 1e-9;
            if (left && right)
            {
                return -2;
            }
            if (profile.HoldBlocksBoth && (left || right))
            {
                return -2;
            }
            return left ? 1 : right ? 0 : -1;
        }

        /// <summary>
        /// Maps u from 0 to 1 onto the left edges at which the note still fits. With size 4 and u
        /// 0.5, side 0 gives lane 4, side 1 gives 16 and the whole field gives 10.
        /// </summary>
        private static int LaneFor(double u, int size, int side)
        {
            u = Math.Clamp(u, 0, 1);
            return side switch
            {
                0 => (int)Math.Round(u * (Lanes / 2 - size)),
                1 => Lanes / 2 + (int)Math.Round(u * (Lanes / 2 - size)),
                _ => (int)Math.Round(u * (Lanes - size)),
            };
        }

        /// <summary>
        /// Places the lowest lead pitch at 0 and the highest at 1, so the melody rises from left to
        /// right.
        /// </summary>
        private double PitchU(int pitch) => (pitch - _minPitch) / (double)(_maxPitch - _minPitch);

        private int Size()
        {
            // Narrow profiles get a note one lane wider about three times in ten. Each call draws
            // from the shared random sequence, so an extra call would change the sizes of the
            // notes after it.
            if (profile.Size <= 3 && random.Chance(0.3))
            {
                return profile.Size + 1;
            }
            return profile.Size;
        }

        /// <summary>Moves a quick follow-up note off the previous one so two notes in a row never sit on top of each other.</summary>
        private int Spread(int lane, int size, int side, double time)
        {
            // Beyond this distance in time the previous note no longer matters, and the lane
            // chosen from the music stands.
            if (time - _lastTime > 0.3)
            {
                return lane;
            }
            bool overlaps = lane < _lastLane + _lastSize && _lastLane < lane + size;
            if (!overlaps)
            {
                return lane;
            }
            int low = side == 1 ? Lanes / 2 : 0;
            int high = side == 0 ? Lanes / 2 : Lanes;
            // Leaves one empty lane between the notes. With the last note on lanes 8 to 11 and a
            // new one of size 4 at lane 10, the right choice is lane 13; if only the left half is
            // open, 13 does not fit and lane 3 is used. When neither side has room, the lane stays
            // as it was.
            int right = _lastLane + _lastSize + 1;
            int left = _lastLane - size - 1;
            if (right + size <= high)
            {
                return right;
            }
            if (left >= low)
            {
                return left;
            }
            return lane;
        }

        /// <summary>
        /// Feeds the gap test in Run and the overlap test in Spread. Notes sent straight to the
        /// builder are not recorded, which is how the second note of a chord stays out of both.
        /// </summary>
        private void Remember(double time, int lane, int size)
        {
            _lastTime = time;
            _lastLane = lane;
            _lastSize = size;
        }

        private void Tap(Moment m, string type, int lane, int size, string place = "start")
        {
            // Clamped here as well as in the builder so that the remembered lane is the one
            // written. A flick widened from size 2 to 3 at lane 22 is stored as 21.
            lane = Math.Clamp(lane, 0, Lanes - size);
            builder.Note(type, m, lane, size, place);
            Remember(m.Time, lane, size);
        }

        /// <summary>
        /// Picks the strongest form the profile allows. These shapes sit across the middle or on
        /// both halves, so they need the whole field; during a hold the accent becomes an ordinary
        /// drum note.
        /// </summary>
        private void Accent(Moment m)
        {
            int side = Side(m.Time);
            if (side != -1)
            {
                PlaceDrum(m);
                return;
            }
            if (profile.Quorvane)
            {
                Tap(m, "qvn", 8, 8);
            }
            else if (profile.UpFlicks)
            {
                Tap(m, "flick-up", 9, 6, "");
            }
            else if (profile.Chords)
            {
                // The pair covers lanes 3 to 7 and 16 to 20, a mirror image with three free lanes
                // at each edge.
                builder.Note("tap", m, 3, 5, "start");
                Tap(m, "tap", 16, 5);
            }
            else
            {
                Tap(m, "tap", 8, 8);
            }
        }

        private void PlaceDrum(Moment m)
        {
            int side = Side(m.Time);
            if (side == -2)
            {
                return;
            }
            int size = Size();
            // Shifts the note over a four-bar cycle by -0.12, -0.04, 0.04 and 0.12, so a repeated
            // drum pattern does not stay on one spot. A kick therefore moves between 0.13 and 0.37
            // of the field.
            double wobble = ((m.Bar % 4) - 1.5) * 0.08;
            double u = (m.Kick ? 0.25 : 0.75) + wobble;
            // Beside a hold, u spans only the free half, so kick and snare get fixed places there.
            if (side >= 0)
            {
                u = m.Kick ? 0.3 : 0.7;
            }
            int lane = Spread(LaneFor(u, size, side), size, side, m.Time);
            // Kick and snare together become two mirrored taps: size 4 covers lanes 2 to 5 and 18
            // to 21. The lane worked out above is not used in this case.
            if (profile.Chords && side == -1 && m.Kick && m.Snare)
            {
                builder.Note("tap", m, 2, size, "start");
                Tap(m, "tap", Lanes - 2 - size, size);
                return;
            }
            Tap(m, "tap", lane, size);
        }

        private void PlaceLead(int index, Moment m, SongEvent lead)
        {
            int side = Side(m.Time);
            if (side == -2)
            {
                return;
            }
            int size = Size();
            double u = PitchU(lead.Pitch);
            int lane = Spread(LaneFor(u, size, side), size, side, m.Time);

            // Holds start only while both halves are free. TryHold adds nothing before it returns
            // false, so the note can still become a flick or a tap.
            if (lead.LengthSteps >= profile.HoldMinSteps && side == -1 && TryHold(index, m, lead, lane, size))
            {
                return;
            }

            // Phrase flicks fall on the last lead of every fourth bar of a section, where
            // BarInSection is 3, 7 and so on; section flicks fall on its last lead.
            bool flick = (profile.PhraseFlicks && m.LastLeadOfBar && m.BarInSection % 4 == 3)
                || (profile.SectionFlicks && m.LastLeadOfSection);
            if (flick)
            {
                // Left and right flicks take turns.
                string key = _flickCount++ % 2 == 0 ? "flick-r" : "flick-l";
                Tap(m, key, lane, Math.Max(size, 3), "");
                return;
            }

            bool chord = profile.Chords && side == -1 && m.Kind == SectionKind.Chorus
                && ((m.Step == 0 && m.Kick) || (profile.MiddlePoints && m.Snare && (m.Bar % 2 == 1 || profile.HatStreams)));
            if (chord)
            {
                // Puts the partner in the half opposite the melody note's centre. Size 3 at lane
                // 14 has its centre on the right, so the partner goes to lane 2. It bypasses Tap
                // so that the melody note is the one remembered.
                int other = lane + size / 2 >= Lanes / 2 ? LaneFor(0.2, size, 0) : LaneFor(0.8, size, 1);
                builder.Note("tap", m, other, size, "start");
            }
            Tap(m, "tap", lane, size);
        }

        private bool TryHold(int index, Moment m, SongEvent lead, int lane, int size)
        {
            // The margin lets a moment exactly at the end of the lead count as the tail despite
            // rounding.
            double end = m.Time + lead.Duration - 1e-6;
            int tailIndex = -1;
            for (int j = index + 1; j < moments.Count; j++)
            {
                if (moments[j].Time >= end)
                {
                    tailIndex = j;
                    break;
                }
            }
            // Gives up when nothing follows the note, when the hold would last longer than 4.0, or
            // when it would reach the last bar, where the closing accent needs the field free.
            if (tailIndex < 0 || moments[tailIndex].Time - m.Time > 4.0 || moments[tailIndex].LastBarOfSong)
            {
                return false;
            }
            // A hold reaching into a roll would keep a half busy, and StartChain requires both to
            // be free.
            for (int j = index; j <= tailIndex; j++)
            {
                if (profile.Chains && moments[j].InRoll)
                {
                    return false;
                }
            }
            var tail = moments[tailIndex];
            int side = lane + size / 2 >= Lanes / 2 ? 1 : 0;
            // The pitch decides only the half; the head then takes a fixed place in it. Size 3
            // starts at lane 3 on the left or 18 on the right, leaving room to swing both ways.
            int headLane = LaneFor(side == 0 ? 0.3 : 0.7, size, side);
            var head = builder.Note("slide", m, headLane, size, "start");

            if (!profile.Slides)
            {
                var end0 = builder.Note("slide", tail, headLane, size, "end");
                builder.Line(head, end0, false, 0, 0);
            }
            else
            {
                _slideCount++;
                var points = new List<(Moment Moment, int Lane)> { (m, headLane) };
                if (profile.MiddlePoints)
                {
                    for (int j = index + 1; j < tailIndex; j++)
                    {
                        var mid = moments[j];
                        bool beat = mid.Kick || mid.Snare || mid.Hat;
                        // Middle points need a drum or hat on an even step and more than 0.2 of
                        // time to both the previous point and the tail, so the path does not
                        // crowd.
                        if (beat && mid.Step % 2 == 0 && mid.Time - points[^1].Moment.Time > 0.2 && moments[tailIndex].Time - mid.Time > 0.2)
                        {
                            // The list already holds the head, so the first middle point sees a
                            // count of 1 and swings towards the centre of the field, the next
                            // towards the edge. The right half uses the mirrored value.
                            double swing = points.Count % 2 == 1 ? 0.9 : 0.1;
                            points.Add((mid, LaneFor(side == 0 ? swing : 1 - swing, size, side)));
                        }
                    }
                }
                // Odd-numbered slides end near the outer edge of their half and even ones near the
                // centre, on either side.
                int tailLane = LaneFor((_slideCount % 2 == 0) == (side == 0) ? 0.95 : 0.05, size, side);
                points.Add((tail, tailLane));
                var previous = head;
                for (int p = 1; p < points.Count; p++)
                {
                    string place = p == points.Count - 1 ? "end" : "middle";
                    var note = builder.Note("slide", points[p].Moment, points[p].Lane, size, place);
                    float fromCentre = points[p - 1].Lane + size / 2f;
                    float toCentre = points[p].Lane + size / 2f;
                    // Bends successive segments in opposite directions, 2.5 lanes off the
                    // midpoint. From centre 4.5 to centre 1.5, the first segment's midpoint 3
                    // becomes 0.5, written as 0.5/24.
                    float bend = (p % 2 == 0 ? 1 : -1) * 2.5f;
                    float controlX = Math.Clamp((fromCentre + toCentre) / 2f + bend, 0f, Lanes) / Lanes;
                    builder.Line(previous, note, fromCentre != toCentre, controlX, 0.5f);
                    previous = note;
                }
            }
            // Only the hold's own half is blocked, up to the tail. The head's time is remembered
            // rather than the tail's, so notes can go on in the other half while the hold runs.
            _busyUntil[side] = tail.Time;
            Remember(m.Time, headLane, size);
            return true;
        }

        /// <summary>
        /// A build-up or a snare roll into a chorus becomes a chain sweeping across the field;
        /// in the harder charts it ends in an upward flick.
        /// </summary>
        private bool StartChain(int index)
        {
            var m = moments[index];
            // A build can start a chain on the first step of each of its last two bars.
            bool build = m.Kind == SectionKind.Build && m.Step == 0 && m.BarInSection >= m.SectionBars - 2;
            bool roll = m.Snare && (m.Step == 0 || m.Step == m.Steps / 2);
            if (!(build || roll) || Side(m.Time) != -1)
            {
                return false;
            }
            int stride = profile.MiddlePoints ? 1 : 2;
            var chain = new List<Moment>();
            for (int j = index; j < moments.Count && moments[j].Bar == m.Bar; j++)
            {
                var c = moments[j];
                if (c.Step % stride == 0 && (c.Snare || (build && c.Arp)))
                {
                    chain.Add(c);
                }
            }
            // A roll is a run of snare hits on every grid point up to the end of the bar.
            int needed = (m.Steps - m.Step) / stride;
            if (chain.Count < 4 || (!build && chain.Count < needed))
            {
                return false;
            }
            int size = Math.Max(3, profile.Size);
            bool rightwards = m.Bar % 2 == 0;
            for (int k = 0; k < chain.Count; k++)
            {
                // Spreads the chain evenly by count, not by time. Five notes of size 3 moving
                // right would take lanes 0, 5, 10, 16 and 21, but with UpFlicks the last becomes a
                // size 6 flick at lane 9.
                double t = chain.Count == 1 ? 0 : k / (double)(chain.Count - 1);
                double u = rightwards ? t : 1 - t;
                bool finale = profile.UpFlicks && k == chain.Count - 1;
                if (finale)
                {
                    builder.Note("flick-up", chain[k], LaneFor(0.5, 6, -1), 6, "");
                }
                else
                {
                    builder.Note("chain", chain[k], LaneFor(u, size, -1), size, "");
                }
            }
            var last = chain[^1];
            Remember(last.Time, LaneFor(rightwards ? 1 : 0, size, -1), size);
            // Lies just past the last chain note, so Run's strict comparison skips that note's
            // moment too and it is not charted twice.
            _chainUntil = last.Time + 1e-6;
            return true;
        }
    }

    /// <summary>Lane curve, rotation, scale and scroll-speed changes, keyed on section boundaries.</summary>
    private static void AddLaneEffects(Builder builder, ComposedSong song, bool boundary)
    {
        // Sections are handled in song order, so the closing reset of one is added before the
        // opening keys of the next when both fall on the same bar.
        var sections = song.Definition.Sections;
        int chorusCount = 0;
        for (int s = 0; s < sections.Length; s++)
        {
            var section = sections[s];
            int start = song.SectionStartBar(s);
            int end = start + section.Bars;
            switch (section.Kind)
            {
                case SectionKind.Chorus:
                    chorusCount++;
                    // Flips the direction of curve and rotation with each chorus. An 8-bar first
                    // chorus at bar 16 gets curve keys at bars 16, 18, 20 and 24, the outer two
                    // being neutral.
                    float sign = chorusCount % 2 == 0 ? -1f : 1f;
                    builder.Object("curve", start, 0, 1, "0,0");
                    builder.Object("curve", start + section.Bars / 4, 0, 1, $"{F(0.35 * sign)},0.15");
                    builder.Object("curve", start + section.Bars / 2, 0, 1, $"{F(-0.35 * sign)},0.15");
                    builder.Object("curve", end, 0, 1, "0,0");
                    // Rotation fills the second half in four-bar groups that return to 0 between
                    // tilts. In that 8-bar chorus, bars 20 to 23 get 4, 0, -4, 0 with boundary
                    // set, or 2, 0, -2, 0 without.
                    for (int b = start + section.Bars / 2; b + 1 < end; b += 4)
                    {
                        int steps = boundary ? 4 : 2;
                        builder.Object("rotate", b, 0, 1, F(steps * sign));
                        builder.Object("rotate", b + 1, 0, 1, "0");
                        builder.Object("rotate", b + 2, 0, 1, F(-steps * sign));
                        builder.Object("rotate", b + 3, 0, 1, "0");
                    }
                    AddLaneBands(builder, song, start, section.Bars, sign);
                    // Only the last chorus is sped up, and the keys at its end bring speed and arc
                    // scale back to 1 so that the change does not carry on.
                    if (boundary && s == LastChorus(sections))
                    {
                        builder.Object("speed", start, 0, 1, "1.25");
                        builder.Object("arcScale", start, 0, 1, "1");
                        builder.Object("arcScale", start + 2, 0, 1, "1.2");
                        builder.Object("arcScale", end, 0, 1, "1");
                        builder.Object("speed", end, 0, 1, "1");
                    }
                    break;
                case SectionKind.Build:
                    builder.Object("scale", start, 0, 1, "1");
                    // Keyed on the last bar of the build, one bar before the scale returns to 1 at
                    // the section's end.
                    builder.Object("scale", end - 1, 0, 1, "0.85");
                    builder.Object("scale", end, 0, 1, "1");
                    break;
                case SectionKind.Break:
                    // The start and end keys come in pairs, so the slower scroll stays within the
                    // break.
                    builder.Object("speed", start, 0, 1, boundary ? "0.6" : "0.75");
                    builder.Object("speed", end, 0, 1, "1");
                    builder.Object("scale", start, 0, 1, "1");
                    builder.Object("scale", start + section.Bars / 2, 0, 1, "1.1");
                    builder.Object("scale", end, 0, 1, "1");
                    if (boundary)
                    {
                        builder.Object("slope", start, 0, 1, "0");
                        builder.Object("slope", start + section.Bars / 2, 0, 1, "0.1");
                        builder.Object("slope", end, 0, 1, "0");
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Searches from the end and returns -1 when there is no chorus, a value no section index can
    /// equal.
    /// </summary>
    private static int LastChorus(SectionDefinition[] sections)
    {
        for (int s = sections.Length - 1; s >= 0; s--)
        {
            if (sections[s].Kind == SectionKind.Chorus)
            {
                return s;
            }
        }
        return -1;
    }
}
