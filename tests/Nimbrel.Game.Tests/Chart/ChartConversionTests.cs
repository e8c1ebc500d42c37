/*
 * Checks what the converter makes of a chart document: judge times, lanes, note kinds, lines,
 * layers and its answer to broken input. Most tests describe a chart with the builder, pass it
 * through the Convert helper and inspect the resulting entity; a few call the parsing functions
 * directly. The arithmetic rests on one rule: a measure of length one lasts four beats, so 2 s at
 * tempo 120 and 4 s at 60. Broken input is either dropped or repaired with a warning, or refused
 * with a ChartFormatException, and the later tests fix which of these applies. Tuning switches and
 * the warning list come from the base class.
 */
using Cadmora;
using Nimbrel.DebugOption;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class ChartConversionTests : ChartTestBase
{
    private static NimbrelChartEntity Convert(ChartBuilder builder, bool mirror = false) =>
        NimbrelChartConverter.Instance.Convert(builder.Build(), mirror);

    /// <summary>
    /// The position is the measure index plus numerator over denominator, so 3 with 1/4 and 3 with
    /// 2/8 both give 3.25.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 4, 3.25f)]
    [InlineData(3, 2, 8, 3.25f)]
    [InlineData(0, 0, 1, 0f)]
    [InlineData(7, 3, 4, 7.75f)]
    public void MeasurePositionIsIndexPlusFraction(int measure, int num, int den, float expected)
    {
        var note = new NoteJsonData { MeasureIndex = measure, MeasurePosition = new FractionJsonData { Numerator = num, Denominator = den } };
        Assert.Equal(expected, note.GetPosition());
    }

    /// <summary>
    /// Tempos are flattened pairs of tempo and position. With 120 at 0 and 60 at 2, position 2.5 is
    /// 2 × 2 s + 0.5 × 4 s = 6 s. When two tempos share a position the later one in the file wins,
    /// so 120 then 60 at 0 puts position 1 at 4 s.
    /// </summary>
    [Theory]
    [InlineData(new[] { 120f, 0f }, 2.5f, 5f)]
    [InlineData(new[] { 120f, 0f, 60f, 2f }, 2.5f, 6f)]
    [InlineData(new[] { 120f, 0f, 60f, 2f }, 1.5f, 3f)]
    [InlineData(new[] { 120f, 0f, 60f, 2f }, 2f, 4f)]
    [InlineData(new[] { 120f, 0f, 60f, 0f }, 1f, 4f)]
    [InlineData(new[] { 60f, 0f, 120f, 0f }, 1f, 2f)]
    public void JudgeTimesFollowTheTempoTimeline(float[] tempos, float position, float expectedSeconds)
    {
        var builder = new ChartBuilder();
        for (var i = 0; i < tempos.Length; i += 2)
        {
            // The fraction is cut down to whole quarters, so test positions must be multiples of
            // 0.25: 2.5 becomes measure 2, 2/4.
            var at = tempos[i + 1];
            builder.Bpm(tempos[i], (int)at, (int)((at - (int)at) * 4), 4);
        }
        var chart = Convert(builder.Note("n", "tap", (int)position, (int)((position - (int)position) * 4), 4));
        Assert.Equal(expectedSeconds, chart.Notes[0].JudgeTime, 4);
    }

    /// <summary>
    /// The expected values read as start time, start position, end position and length in seconds.
    /// Measures 0 and 1 take 2 s each, so the change to 60 at position 2 starts at 4 s and its
    /// first segment lasts 4 s.
    /// </summary>
    [Fact]
    public void TempoChangeSegmentsCoverEachMeasure()
    {
        var chart = Convert(new ChartBuilder().Bpm(120).Bpm(60, 2));
        Assert.Equal(new BpmChangeEntity(0, 0, 1, 2), chart.BpmChanges[0]);
        Assert.Equal(new BpmChangeEntity(2, 1, 2, 2), chart.BpmChanges[1]);
        Assert.Equal(new BpmChangeEntity(4, 2, 3, 4), chart.BpmChanges[2]);
        // The timeline runs on to position 1000 although the last tempo object sits at 2.
        Assert.Equal(1000f, chart.BpmChanges[^1].EndPosition);
    }

    [Fact]
    public void ShortMeasureShortensTheTime()
    {
        // Measure 1 of 3/4 at 120: position 2 is at 2 + 1.5 s.
        var chart = Convert(new ChartBuilder().Bpm(120).Measure(1, 3, 4).Note("n", "tap", 2));
        Assert.Equal(3.5f, chart.Notes[0].JudgeTime, 5);
    }

    [Fact]
    public void ChangeInsideAMeasureIsTimedWithThePreviousMeasureLength()
    {
        // 120 at 0, 60 at 2.5; measure 1 is 1/2 long, measure 2 is 1: [1, 2.5) lasts 2 × 0.5 × 1.5 s.
        var chart = Convert(new ChartBuilder().Bpm(120).Bpm(60, 2, 1, 2).Measure(1, 1, 2).Measure(2, 1, 1).Note("n", "tap", 2, 2, 4));
        // Timing the half measure after position 2 with measure 2's own length would give 2 + 1 +
        // 1 = 4 s, so 3.5 tells the two rules apart.
        Assert.Equal(3.5f, chart.Notes[0].JudgeTime, 5);
    }

    /// <summary>
    /// 0/4 and 0/8 are the same moment, so the line from a to b has no duration. The note "late" is
    /// added first but sorts last, while a and b tie and must keep their order, which needs a
    /// stable sort.
    /// </summary>
    [Fact]
    public void LineBetweenNotesAtTheSameTimeIsDroppedAndEqualTimesKeepFileOrder()
    {
        var chart = Convert(new ChartBuilder().Bpm(120)
            .Note("late", "tap", 2)
            .Note("a", "slide", 1, place: "start")
            .Note("b", "slide", 1, 0, 8, place: "end")
            .Line("l1", "a", "b"));
        Assert.Empty(chart.NoteLines);
        Assert.Equal(["a", "b", "late"], chart.Notes.Select(n => n.Guid));
    }

    [Fact]
    public void AudioSourceIsTheTextBeforeTheFirstDot()
    {
        var chart = Convert(new ChartBuilder().Bpm(120));
        Assert.Equal("M1001", chart.AudioSource);
        // The builder writes difficulty as the number 4, which the converter maps to this member.
        Assert.Equal(ChartDifficulty.Wizard, chart.Difficulty);
    }

    /// <summary>
    /// Positions are scaled to 24 lanes, with a second pair on a 48 grid. From 48, 7 and 3 are
    /// halved and truncated to 3 and 1 while the fine pair keeps 7 and 3; from 6, 2 becomes 8 and
    /// 16. Mirroring is division minus size minus position on each grid: 24 − 2 − 3 = 19 and 48 − 4
    /// − 6 = 38. A denominator of 12 is left unscaled, mirrors as 12 − 2 − 3 = 7, and leaves the
    /// fine pair at 0.
    /// </summary>
    [Theory]
    // denominator, numerator, size, mirror → lane, size, lane48, size48
    [InlineData(24, 3, 2, false, 3, 2, 6, 4)]
    [InlineData(24, 3, 2, true, 19, 2, 38, 4)]
    [InlineData(24, 0, 24, true, 0, 24, 0, 48)]
    [InlineData(48, 7, 3, false, 3, 1, 7, 3)]
    [InlineData(48, 7, 3, true, 20, 1, 38, 3)]
    [InlineData(6, 2, 1, false, 8, 4, 16, 8)]
    [InlineData(6, 2, 1, true, 12, 4, 24, 8)]
    [InlineData(12, 3, 2, false, 3, 2, 0, 0)]
    [InlineData(12, 3, 2, true, 7, 2, 0, 0)]
    public void HorizontalResolutionAndMirroring(int den, int num, int size, bool mirror, int lane, int laneSize, int lane48, int size48)
    {
        var chart = Convert(new ChartBuilder().Bpm(120).Note("n", "tap", 0, lane: num, size: size, laneDen: den), mirror);
        var note = chart.Notes[0];
        Assert.Equal((lane, laneSize, lane48, size48), (note.LanePosition, note.Size, note.DoubleResolutionLanePosition, note.DoubleResolutionSize));
    }

    /// <summary>
    /// 24 − 2 − 3 = 19. Swapping the first two arguments gives the same result, so this value says
    /// nothing about their order.
    /// </summary>
    [Fact]
    public void GenericMirrorRuleGivesDivisionMinusSizeMinusPosition()
    {
        Assert.Equal(19, NoteEntity<NoteType>.MirrorLanePosition(2, 3, 24));
    }

    /// <summary>
    /// Mirroring turns X into 1 − X, here 0.2 into 0.8. The builder's default of 0.5 would look the
    /// same either way, so the test passes its own value.
    /// </summary>
    [Fact]
    public void MirroredLineFlipsItsCurve()
    {
        var builder = new ChartBuilder().Bpm(120).Note("a", "slide", 0, place: "start").Note("b", "slide", 1, place: "end").Line("l", "a", "b", bezier: true, x: 0.2f);
        Assert.Equal(0.2f, Convert(builder).NoteLines[0].BezierValue.X, 5);
        Assert.Equal(0.8f, Convert(builder, mirror: true).NoteLines[0].BezierValue.X, 5);
    }

    /// <summary>
    /// Keys are matched by case, so "Tap" gives None just as an unknown word does. The row with all
    /// switches on shows Pizza turning "tap-24" into Quorvane, while AutoToTap and ChainToTap turn
    /// their own kinds into Tap.
    /// </summary>
    [Theory]
    [InlineData("tap", false, false, false, NoteType.Tap)]
    [InlineData("tap-24", false, false, false, NoteType.Tap)]
    [InlineData("flick-l", false, false, false, NoteType.Flick)]
    [InlineData("flick-r-24", false, false, false, NoteType.Flick)]
    [InlineData("flick-up", false, false, false, NoteType.FlickUp)]
    [InlineData("slide-invisible", false, false, false, NoteType.SlideInvisible)]
    [InlineData("auto", false, false, false, NoteType.Auto)]
    [InlineData("auto", false, true, false, NoteType.Tap)]
    [InlineData("chain", false, false, false, NoteType.Chain)]
    [InlineData("chain", false, false, true, NoteType.Tap)]
    [InlineData("tap-24", true, true, true, NoteType.Quorvane)]
    [InlineData("qvn", false, false, false, NoteType.Quorvane)]
    [InlineData("hide-lane", false, false, false, NoteType.HideLane)]
    [InlineData("show-lane", false, false, false, NoteType.ShowLane)]
    [InlineData("move", false, false, false, NoteType.Move)]
    [InlineData("Tap", false, false, false, NoteType.None)]
    [InlineData("sparkle", false, false, false, NoteType.None)]
    public void NoteKindFromKeyAndSwitches(string key, bool pizza, bool autoToTap, bool chainToTap, NoteType expected)
    {
        // Current is shared state that GetNoteType reads, so the switches must be set before the
        // call; the base class puts them back afterwards.
        var tuning = TuningOptions.Current;
        tuning.Pizza = pizza;
        tuning.AutoToTap = autoToTap;
        tuning.ChainToTap = chainToTap;
        Assert.Equal(expected, NimbrelNoteEntity.GetNoteType(new NoteJsonData { Type = key }));
    }

    /// <summary>
    /// The match is exact in case, and a missing text gives None instead of failing.
    /// </summary>
    [Theory]
    [InlineData("start", NoteLinePosition.Start)]
    [InlineData("middle", NoteLinePosition.Middle)]
    [InlineData("end", NoteLinePosition.End)]
    [InlineData("End", NoteLinePosition.None)]
    [InlineData(null, NoteLinePosition.None)]
    public void PlaceOnTheSlide(string? text, NoteLinePosition expected) =>
        Assert.Equal(expected, NimbrelNoteEntity.ParseNoteLinePosition(text));

    /// <summary>
    /// In a version 3 file the number decides and the name "speed" is ignored, so type 4 becomes a
    /// camera object; in version 4 the name decides. The tempo object carries type 0 and must still
    /// count as a tempo in the old file, since a chart without one is refused.
    /// </summary>
    [Fact]
    public void OldFilesTakeTheKindFromTheNumber()
    {
        ChartBuilder Build(int version) => new ChartBuilder().Version(version).Bpm(120).Object("speed", "0.5", 0, type: 4);

        var old = Convert(Build(3));
        Assert.Equal("camera", Assert.Single(old.OtherObjects).TypeName);
        Assert.Empty(old.SpeedChanges);

        var current = Convert(Build(4));
        Assert.Empty(current.OtherObjects);
        Assert.Equal(0.5f, Assert.Single(current.SpeedChanges).Speed);
    }

    /// <summary>
    /// The valid name "bpm" does not rescue an object whose number is unknown, and the message has
    /// to carry the object's guid.
    /// </summary>
    [Fact]
    public void OldFileWithAnUnknownNumericKindFailsClearly()
    {
        var e = Assert.Throws<ChartFormatException>(() => Convert(new ChartBuilder().Version(2).Object("bpm", "120", 0, type: 9, guid: "odd")));
        Assert.Contains("odd", e.Message);
    }

    /// <summary>
    /// With no measure list, position 3 at tempo 120 is 3 × 2 = 6 s, and the converted list is
    /// empty, not null. Group 0 is raised to 1.
    /// </summary>
    [Fact]
    public void WithoutMeasuresEveryMeasureHasLengthOneAndLayerGroupZeroIsOne()
    {
        var chart = Convert(new ChartBuilder().Layer("L0", 0).Bpm(120).Note("n", "tap", 3, layer: "L0"));
        Assert.Equal(6f, chart.Notes[0].JudgeTime, 5);
        Assert.Empty(chart.Measures);
        Assert.Equal(1, chart.Layers.Single(l => l.Guid == "L0").Group);
    }

    /// <summary>
    /// Measure 1 is 3/4 long and lasts 1.5 s, so measure 2 starts at 2 + 1.5 = 3.5 s.
    /// </summary>
    [Fact]
    public void MeasuresGetTheirStartTimes()
    {
        var chart = Convert(new ChartBuilder().Bpm(120).Measure(0).Measure(1, 3, 4, invisible: true).Measure(2));
        Assert.Equal([0f, 2f, 3.5f], chart.Measures.Select(m => m.JudgeTime));
        Assert.True(chart.Measures[1].InvisibleLine);
    }

    /// <summary>
    /// The auto notes are added as x3, x1, x2 to show that a line's list follows time and not file
    /// order. The second line is named by none of them and must stay empty.
    /// </summary>
    [Fact]
    public void AutoNotesAttachToTheLineTheyNameInJudgeTimeOrder()
    {
        var chart = Convert(new ChartBuilder().Bpm(120)
            .Note("a", "slide", 0, place: "start").Note("b", "slide", 4, place: "end")
            .Note("x3", "auto", 3, target: "l").Note("x1", "auto", 1, target: "l").Note("x2", "auto", 2, target: "l")
            .Line("l", "a", "b")
            .Note("c", "slide", 5, place: "start").Note("d", "slide", 6, place: "end").Line("other", "c", "d"));
        Assert.Equal(["x1", "x2", "x3"], chart.NoteLines[0].AutoNotes.Select(n => n.Guid));
        Assert.Empty(chart.NoteLines[1].AutoNotes);
    }

    [Fact]
    public void DecimalValuesAreReadWithTheInvariantCultureWhateverTheCurrentOne()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // In this culture the dot is a group separator, so a parse that used it could read "187.5"
        // as 1875 without any error.
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = comma;
            var chart = Convert(new ChartBuilder().Object("bpm", "187.5", 0).Object("speed", "0.5", 0).Note("n", "tap", 1));
            Assert.Equal(60f / 187.5f * 4f, chart.Notes[0].JudgeTime, 5);
            Assert.Equal(0.5f, chart.SpeedChanges[0].Speed);
            Assert.True(ChartValue.TryParseFloatPair("1.5,-0.25", out var x, out var y));
            Assert.Equal((1.5f, -0.25f), (x, y));
        }
        finally
        {
            // The culture belongs to the thread, so it is restored even when an assertion fails,
            // or later tests here would inherit it.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    // ---- broken charts ----

    [Fact]
    public void NotesAndObjectsOutsideEveryLayerAreDroppedWithTheirWarnings()
    {
        var chart = Convert(new ChartBuilder().Bpm(120)
            .Note("kept", "tap", 0).Note("lost", "tap", 1, layer: "nowhere")
            .Object("curve", "0,0", 0, layer: "nowhere", guid: "lostObject"));
        Assert.Equal(["kept"], chart.Notes.Select(n => n.Guid));
        Assert.Empty(chart.OtherObjects);
        Assert.Contains("レイヤーに所属していないノートが存在します: lost", Warnings);
        Assert.Contains("レイヤーに所属していない OtherObject が存在します: lostObject", Warnings);
    }

    /// <summary>
    /// The note and the object are dropped, but the measure is repaired: "good" at position 2 falls
    /// at 4 s, so measure 1 counts as length one. Each of the three faults gives one warning.
    /// </summary>
    [Fact]
    public void ZeroDenominatorsAreDroppedOrRepairedWithAWarning()
    {
        var chart = Convert(new ChartBuilder().Bpm(120).Measure(1, 3, 0)
            .Note("bad", "tap", 1, 1, 0).Note("good", "tap", 2)
            .Object("curve", "0,0", 1, 1, 0, guid: "badObject"));
        Assert.Equal(["good"], chart.Notes.Select(n => n.Guid));
        Assert.Empty(chart.OtherObjects);
        Assert.Equal(4f, chart.Notes[0].JudgeTime, 5);
        Assert.Equal(3, Warnings.Count);
    }

    /// <summary>
    /// Unlike a note without a layer, a note of unknown kind stays in the chart.
    /// </summary>
    [Fact]
    public void UnknownKindIsKeptAsNone()
    {
        var chart = Convert(new ChartBuilder().Bpm(120).Note("odd", "sparkle", 0));
        Assert.Equal(NoteType.None, chart.Notes.Single().Type);
    }

    [Theory]
    [InlineData("missing", "b", "missing")]
    [InlineData("a", "gone", "gone")]
    public void LineToANoteThatDoesNotExistFailsNamingIt(string head, string tail, string named)
    {
        var builder = new ChartBuilder().Bpm(120).Note("a", "slide", 0, place: "start").Note("b", "slide", 1, place: "end").Line("l", head, tail);
        var e = Assert.Throws<ChartFormatException>(() => Convert(builder));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// Notes are filtered by layer before lines look up their ends, so the warning about b is
    /// already logged when the line fails.
    /// </summary>
    [Fact]
    public void LineToANoteDroppedForItsLayerFailsClearly()
    {
        var builder = new ChartBuilder().Bpm(120).Note("a", "slide", 0, place: "start").Note("b", "slide", 1, place: "end", layer: "x").Line("l", "a", "b");
        Assert.Throws<ChartFormatException>(() => Convert(builder));
        Assert.Contains("レイヤーに所属していないノートが存在します: b", Warnings);
    }

    [Theory]
    [InlineData("bpm", "fast")]
    [InlineData("bpm", "0")]
    [InlineData("bpm", "120,5")]
    [InlineData("speed", "")]
    [InlineData("speed", "NaN")]
    public void UnreadableTempoOrSpeedFailsWithAFormatError(string kind, string value)
    {
        var builder = new ChartBuilder().Object(kind, value, 0);
        // A speed case needs a valid tempo beside it, or the missing tempo would raise the same
        // exception and hide what is being tested.
        if (kind != "bpm")
        {
            builder.Bpm(120);
        }
        var e = Assert.Throws<ChartFormatException>(() => Convert(builder));
        // Code that catches FormatException must also catch this error, so the inheritance is part
        // of the contract.
        Assert.IsAssignableFrom<FormatException>(e);
    }

    [Fact]
    public void ChartWithoutTempoFailsClearly()
    {
        var e = Assert.Throws<ChartFormatException>(() => Convert(new ChartBuilder().Note("n", "tap", 0)));
        Assert.Contains("bpm", e.Message);
    }

    /// <summary>
    /// Segments are made measure by measure, so a gap of two billion measures has to be refused
    /// before they are built. A regression would show as a test that runs on or exhausts memory.
    /// </summary>
    [Fact]
    public void TempoObjectsFarApartAreRefusedInsteadOfBuildingForEver()
    {
        var builder = new ChartBuilder().Bpm(120).Bpm(120, 5).Bpm(120, 2_000_000_000);
        Assert.Throws<ChartFormatException>(() => Convert(builder));
    }

    /// <summary>
    /// The early note is (0.5 − 1) × 2 = −1 s. The late one lies past the end at 1000 and gets
    /// (1000.5 − 1) × 2 = 1999 s, compared to one decimal because floats are coarser at that size.
    /// </summary>
    [Fact]
    public void PositionsOutsideTheTimelineAreExtrapolatedInOrder()
    {
        // First tempo at measure 1, note at 0.5: timed with that tempo, before the tempo's start.
        var chart = Convert(new ChartBuilder().Bpm(120, 1).Note("early", "tap", 0, 2, 4).Note("late", "tap", 1000, 1, 2));
        Assert.Equal(-1f, chart.Notes[0].JudgeTime, 4);
        Assert.Equal(1999f, chart.Notes[1].JudgeTime, 1);
    }
}
