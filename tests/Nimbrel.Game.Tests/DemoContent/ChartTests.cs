/*
 * Checks the demo charts from three sides: the set of ids and file names, the chart rules, and the
 * play state built from each chart. Most tests run once per chart id and go through Load, which
 * parses the JSON and converts it, so raw notes and converted notes can be compared. Musical
 * checks set the judge times against songs composed in memory by Composer, held in the lazily
 * filled Songs. Files are found through RepoRoot, so the tests read the repository's content
 * folder and not copies beside the test output.
 */
using Cadmora;
using Nimbrel.DemoContent.Charts;
using Nimbrel.DemoContent.Music;
using Nimbrel.Master;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.DemoContent;

/// <summary>The committed demo charts: up to date, loadable by the game's chart library and on the music.</summary>
public sealed class ChartTests
{
    /// <summary>
    /// Composing is shared by the theory cases: the first access to Value composes the whole song
    /// list, and later cases look songs up by music id. A repeated MusicId would make ToDictionary
    /// throw.
    /// </summary>
    private static readonly Lazy<Dictionary<int, ComposedSong>> Songs = new(() =>
        DemoSongs.Songs.ToDictionary(s => s.MusicId, Composer.Compose));

    /// <summary>
    /// Climbs from the test output folder until a folder holds Nimbrel.sln. Parent is null above
    /// the drive root, which ends the loop and leads to the exception, so the tests have to run
    /// from somewhere inside the repository.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Nimbrel.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("Nimbrel.sln not found above the test output.");
    }

    /// <summary>
    /// Single makes an unknown id, or an id used by two specs, fail here and not further on with
    /// the wrong chart.
    /// </summary>
    private static ChartSpec Spec(int chartId) => DemoCharts.All.Single(c => c.ChartId == chartId);

    private static string ChartText(int chartId) => File.ReadAllText(Path.Combine(RepoRoot(), "content", "charts", Spec(chartId).FileName));

    /// <summary>
    /// Returns both forms because the tests need both: Data keeps the fractions, layers and type
    /// names of the JSON, while Chart holds judge times, lane positions and note types.
    /// </summary>
    private static (ChartJsonData Data, NimbrelChartEntity Chart) Load(int chartId)
    {
        var data = ChartJsonReader.Parse(ChartText(chartId));
        return (data, NimbrelChartConverter.Instance.Convert(data, false));
    }

    public static TheoryData<int> ChartIds()
    {
        var data = new TheoryData<int>();
        foreach (var spec in DemoCharts.All)
        {
            data.Add(spec.ChartId);
        }
        return data;
    }

    [Fact]
    public void The_chart_set_has_four_charts_per_song_a_fifth_for_the_boundary_song_and_the_course_fallback()
    {
        // An id is the music id times 100 plus the difficulty, so song 1005 gives 100501 to 100505
        // and song 1001 stops at 100104. Chart 101 follows them outside that scheme. The
        // comparison below also fixes the order of DemoCharts.All.
        var expected = new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1010, 1011 }
            .SelectMany(m => Enumerable.Range(1, m == 1005 ? 5 : 4).Select(d => m * 100 + d))
            .Append(101);
        Assert.Equal(expected, DemoCharts.All.Select(c => c.ChartId));
        string folder = Path.Combine(RepoRoot(), "content", "charts");
        // Works in both directions: a spec without a file fails, and so does a leftover C*.json
        // without a spec. Both sides are sorted ordinally because GetFiles promises no order.
        Assert.Equal(
            DemoCharts.All.Select(c => c.FileName).OrderBy(n => n, StringComparer.Ordinal),
            Directory.GetFiles(folder, "C*.json").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Committed_charts_are_what_the_generator_writes()
    {
        // The comparison is on the exact text, so a change in formatting or line endings makes a
        // chart stale just as a moved note does.
        foreach (var (spec, document) in ChartWriter.GenerateAll())
        {
            Assert.True(ChartWriter.ToJson(document) == ChartText(spec.ChartId), $"{spec.FileName} is stale: run the tool with --charts content/charts");
        }
    }

    [Theory]
    [MemberData(nameof(ChartIds))]
    public void Every_judge_time_falls_on_a_note_of_the_song_within_a_millisecond(int chartId)
    {
        var spec = Spec(chartId);
        var (data, chart) = Load(chartId);
        Assert.Equal(spec.Song.CueSheet, chart.AudioSource);
        Assert.Equal((ChartDifficulty)spec.Difficulty, chart.Difficulty);
        Assert.Equal(data.Timeline.Notes.Count, chart.Notes.Count);
        Assert.Equal(data.Timeline.NoteLines.Count, chart.NoteLines.Count);

        // Binary search needs ascending input. Notes struck together share one time, so duplicates
        // are dropped first.
        var times = Songs.Value[spec.Song.MusicId].Events.Select(e => e.Time).Distinct().Order().ToArray();
        foreach (var note in chart.Notes)
        {
            // On a miss, BinarySearch returns the complement of the index of the first larger
            // time, or of the array length when there is none.
            int i = Array.BinarySearch(times, (double)note.JudgeTime);
            if (i < 0)
            {
                i = ~i;
            }
            double nearest = double.MaxValue;
            // Only the neighbours on either side can be nearest. With song times 1.0 and 2.0 and a
            // note at 1.9995, i becomes 1, both times are tried and the nearest is 0.0005 s away,
            // which passes. The clamps keep k in the array when the note lies before the first or
            // after the last time; an empty array leaves nearest at its maximum and fails.
            for (int k = Math.Max(0, i - 1); k <= Math.Min(times.Length - 1, i); k++)
            {
                nearest = Math.Min(nearest, Math.Abs(times[k] - note.JudgeTime));
            }
            Assert.True(nearest <= 0.001, $"{note} at {note.JudgeTime:0.0000}s is {nearest * 1000:0.00} ms from the nearest song note");
        }
        // Looks only at the final entry of the list, so it speaks for the whole chart only while
        // Notes is in time order.
        Assert.True(chart.Notes[^1].JudgeTime < Songs.Value[spec.Song.MusicId].Timeline.EndSeconds);
    }

    [Theory]
    [MemberData(nameof(ChartIds))]
    public void Chart_obeys_the_rules_of_a_valid_chart(int chartId)
    {
        var (data, chart) = Load(chartId);
        var timeline = data.Timeline;
        // The set drops repeated guids, so the equal counts on the next line prove that the layer
        // guids are unique. Notes and other objects are checked against this set below.
        var layers = data.Layers.Select(l => l.Guid).ToHashSet();
        Assert.Equal(data.Layers.Count, layers.Count);
        Assert.All(data.Layers, l => Assert.InRange(l.Group, 0, 8));

        // First throws when a chart has no bpm object. The earliest one has to sit at position 0
        // so that a tempo applies from the very start.
        var firstBpm = timeline.OtherObjects.Where(o => o.TypeName == "bpm").OrderBy(o => o.GetPosition()).First();
        Assert.Equal(0f, firstBpm.GetPosition());
        Assert.All(timeline.OtherObjects, o => Assert.Contains(o.Layer, layers));
        Assert.All(timeline.OtherObjects, o => Assert.NotEqual(0, o.MeasurePosition.Denominator));
        Assert.All(timeline.Measures!, m => Assert.True(m.Beat.Denominator != 0));

        var guids = new HashSet<string>();
        foreach (var note in timeline.Notes)
        {
            Assert.True(guids.Add(note.Guid), $"duplicate note guid {note.Guid}");
            Assert.Contains(note.Layer, layers);
            Assert.NotEqual(0, note.MeasurePosition.Denominator);
            // Positions in a measure are proper fractions: 3/4 is accepted, while 4/4 has to be
            // written as 0 in the next measure.
            Assert.InRange(note.MeasurePosition.Numerator, 0, note.MeasurePosition.Denominator - 1);
            Assert.Equal(24, note.HorizontalPosition.Denominator);
            // Keeps the right edge on the 24-column field: a note of size 6 may start at 0 to 18,
            // and one of size 24 only at 0.
            Assert.InRange(note.HorizontalPosition.Numerator, 0, 24 - note.HorizontalSize);
            Assert.InRange(note.HorizontalSize, 1, 24);
        }
        Assert.All(chart.Notes, n => Assert.NotEqual(NoteType.None, n.Type));

        // A stand-alone note is tapped only when it is marked as a start; chains never are.
        var linked = timeline.NoteLines.SelectMany(l => new[] { l.Head, l.Tail }).ToHashSet();
        // The linked guids come from the JSON notes and are looked up by the converted notes'
        // guids, so this also relies on conversion keeping each guid. Types without a case, such
        // as the lane bands, pass unchecked.
        foreach (var note in chart.Notes)
        {
            switch (note.Type)
            {
                case NoteType.Tap or NoteType.Quorvane:
                    Assert.Equal(NoteLinePosition.Start, note.NoteLinePosition);
                    Assert.DoesNotContain(note.Guid, linked);
                    break;
                case NoteType.Slide:
                    Assert.Contains(note.Guid, linked);
                    Assert.NotEqual(NoteLinePosition.None, note.NoteLinePosition);
                    break;
                case NoteType.Chain:
                    Assert.Equal(NoteLinePosition.None, note.NoteLinePosition);
                    break;
            }
        }
        var byGuid = chart.Notes.ToDictionary(n => n.Guid);
        foreach (var line in chart.NoteLines)
        {
            // A slide is a run of lines such as Start to Middle, then Middle to End, so a head is
            // never an End and a tail never a Start.
            Assert.Contains(line.Head.NoteLinePosition, new[] { NoteLinePosition.Start, NoteLinePosition.Middle });
            Assert.Contains(line.Tail.NoteLinePosition, new[] { NoteLinePosition.Middle, NoteLinePosition.End });
            // Strictly rising time also guarantees that the walk further down finishes, since no
            // run of lines can lead back to an earlier note.
            Assert.True(line.Tail.JudgeTime > line.Head.JudgeTime);
            if (line.EnableBezier)
            {
                Assert.InRange(line.BezierValue.X, 0f, 1f);
            }
        }
        // Every slide ends: walking forward from a start always reaches an end note.
        var next = chart.NoteLines.GroupBy(l => l.Head.Guid).ToDictionary(g => g.Key, g => g.Single().Tail);
        // Building the map with Single already fails when two lines leave the same note, so slides
        // cannot branch. A slide that breaks off before its End note makes the lookup in the loop
        // throw.
        foreach (var start in chart.Notes.Where(n => n.NoteLinePosition == NoteLinePosition.Start && n.Type == NoteType.Slide))
        {
            var current = start;
            while (current.NoteLinePosition != NoteLinePosition.End)
            {
                current = next[current.Guid];
            }
            // Requires the very same object, not an equal one: the end note reached through the
            // lines has to be the instance listed in chart.Notes.
            Assert.Same(byGuid[current.Guid], current);
        }
    }

    [Theory]
    [MemberData(nameof(ChartIds))]
    public void Notes_never_sit_on_top_of_each_other_or_inside_a_running_hold(int chartId)
    {
        var (_, chart) = Load(chartId);
        // Treats notes as half-open column ranges, so neighbours may touch: columns 0 to 3 and 4
        // to 7 give 4 < 4, which is false, and do not overlap.
        static bool Overlap(int a, int aSize, int b, int bSize) => a < b + bSize && b < a + aSize;
        // Hide-lane and show-lane bands are no notes to play: they may lie over anything.
        static bool Band(NoteType type) => type is NoteType.HideLane or NoteType.ShowLane;
        var played = chart.Notes.Where(n => !Band(n.Type)).ToList();

        foreach (var group in played.GroupBy(n => n.JudgeTime))
        {
            var notes = group.ToList();
            for (int i = 0; i < notes.Count; i++)
            {
                for (int j = i + 1; j < notes.Count; j++)
                {
                    Assert.False(Overlap(notes[i].LanePosition, notes[i].Size, notes[j].LanePosition, notes[j].Size), $"{notes[i]} overlaps {notes[j]}");
                }
            }
        }
        foreach (var line in chart.NoteLines.Where(l => !Band(l.Head.Type)))
        {
            // The hold is taken as the widest box around both ends. A head at 2 and a tail at 8,
            // both of size 4, give left 2, right 12 and a width of 10. Curves are not followed, so
            // a note in a corner of the box is refused even if the hold's shape misses it.
            int left = Math.Min(line.Head.LanePosition, line.Tail.LanePosition);
            int right = Math.Max(line.Head.LanePosition + line.Head.Size, line.Tail.LanePosition + line.Tail.Size);
            foreach (var note in played)
            {
                // Both bounds are strict, because notes at the exact time of the head or tail are
                // compared in the grouping above. Slide notes are exempt, so one slide may cross
                // another.
                bool inside = note.JudgeTime > line.Head.JudgeTime && note.JudgeTime < line.Tail.JudgeTime;
                if (inside && note.Type != NoteType.Slide)
                {
                    Assert.False(Overlap(left, right - left, note.LanePosition, note.Size), $"{note} lies inside the hold {line.Head}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(ChartIds))]
    public void Play_state_builds_one_line_group_per_slide_and_sorts_every_note_into_a_judge_list(int chartId)
    {
        var (data, chart) = Load(chartId);
        // The no-op view templates let the play state be built without real views. Only the
        // resulting NoteState is examined.
        var state = new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp()).LoadChart(data, false).NoteState;

        var groups = state.NoteLineGroups.ToList();
        int slideStarts = chart.Notes.Count(n => n.Type == NoteType.Slide && n.NoteLinePosition == NoteLinePosition.Start);
        Assert.Equal(slideStarts, groups.Count);
        Assert.All(groups, g =>
        {
            Assert.Equal(NoteLinePosition.Start, g.FirstNote.Entity.NoteLinePosition);
            Assert.Equal(NoteLinePosition.End, g.LastNote.Entity.NoteLinePosition);
        });
        Assert.Equal(groups.Count, state.EndSlideNoteReference.Count);

        int taps = state.NotJudgedTapAndFlickNotes.Count;
        int holds = state.NotJudgedHoldNotes.Count;
        // Lane bands are not judged. The other notes have to land in exactly one of the two lists,
        // because a note lost or listed twice would upset the sum, and each adds one to the
        // maximum combo.
        int judged = chart.Notes.Count(n => n.Type is not (NoteType.HideLane or NoteType.ShowLane));
        Assert.Equal(judged, taps + holds);
        Assert.Equal(judged, state.GetMaxCombo());
    }

    [Fact]
    public void Packaged_maximum_combos_match_the_loaded_charts()
    {
        string path = Path.Combine(RepoRoot(), "content", "resources", "AdditionalChartMasterList.json");
        var list = AdditionalChartMasterList.FromJson(File.ReadAllText(path));
        // The master list has to hold the same ids in the same order as DemoCharts.All, so a new
        // chart needs an entry here as well.
        Assert.Equal(DemoCharts.All.Select(c => c.ChartId), list.Masters.Select(m => m.Id.Value));
        foreach (var master in list.Masters)
        {
            var (data, _) = Load(master.Id.Value);
            var state = new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp()).LoadChart(data, false).NoteState;
            Assert.True(state.GetMaxCombo() == master.MaxCombo, $"chart {master.Id.Value}: list says {master.MaxCombo}, chart has {state.GetMaxCombo()}; run the tool with --max-combos");
        }
    }

    /// <summary>
    /// Timeline object types that count as lane effects. A bpm object is not among them, so tempo
    /// changes are allowed on the difficulties that must have zero effects.
    /// </summary>
    private static readonly string[] LaneEffects = ["curve", "rotate", "scale", "arcScale", "slope", "speed"];

    [Theory]
    [InlineData(1001)]
    [InlineData(1002)]
    [InlineData(1003)]
    [InlineData(1004)]
    [InlineData(1005)]
    public void Each_difficulty_reads_as_designed(int musicId)
    {
        var charts = DemoCharts.All.Where(c => c.Song.MusicId == musicId && !c.IsExtra).Select(c => (c.Difficulty, Load(c.ChartId))).ToList();
        double seconds = Songs.Value[musicId].Timeline.EndSeconds;
        // Notes per second over the song's length. Each chart is paired with the next one in
        // DemoCharts.All and has to be strictly denser, so that list must run from easy to hard
        // within a song. Extra charts are filtered out above and take no part.
        var density = charts.Select(c => c.Item2.Chart.Notes.Count / seconds).ToList();
        Assert.True(density.Zip(density.Skip(1)).All(p => p.First < p.Second), "density grows: " + string.Join(", ", density.Select(d => d.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));

        foreach (var (difficulty, (data, chart)) in charts)
        {
            var keys = data.Timeline.Notes.Select(n => n.Type).ToHashSet();
            int effects = data.Timeline.OtherObjects.Count(o => LaneEffects.Contains(o.TypeName));
            bool curves = chart.NoteLines.Any(l => l.EnableBezier);
            bool holds = chart.NoteLines.Count > 0;
            // A chord is two or more notes with an identical judge time; lane bands count too, as
            // no type is filtered out.
            bool chords = chart.Notes.GroupBy(n => n.JudgeTime).Any(g => g.Count() > 1);
            switch (difficulty)
            {
                case 1:
                    Assert.True(holds);
                    Assert.Equal(0, effects);
                    Assert.False(curves);
                    Assert.DoesNotContain(keys, k => k.StartsWith("flick", StringComparison.Ordinal) || k == "chain");
                    break;
                case 2:
                    Assert.True(holds && chords);
                    Assert.Equal(0, effects);
                    Assert.False(curves);
                    break;
                case 3:
                    Assert.True(holds && chords && curves);
                    Assert.Equal(0, effects);
                    Assert.Contains("flick-up", keys);
                    break;
                // Reached by difficulties above 3. The superset checks demand at least the named
                // types and let further ones through, so arcScale and slope stay optional.
                default:
                    Assert.True(holds && chords && curves);
                    Assert.True(effects > 0);
                    Assert.Superset(new HashSet<string> { "tap", "slide", "flick-l", "flick-r", "flick-up", "chain", "qvn", "hide-lane", "show-lane" }, keys);
                    Assert.Contains("hide-lane", keys);
                    Assert.Contains("show-lane", keys);
                    Assert.Contains(chart.Notes, n => n.NoteLinePosition == NoteLinePosition.Middle);
                    Assert.Superset(new HashSet<string> { "speed", "rotate", "curve", "scale" }, data.Timeline.OtherObjects.Select(o => o.TypeName).ToHashSet());
                    break;
            }
        }
    }
}
