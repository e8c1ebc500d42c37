/*
 * Checks how chart positions become seconds and how scroll-speed changes stretch or stop display
 * time. Judge turns positions into seconds at a constant 120 BPM, and Group builds a
 * DisplayTimeCalculatorGroup on it from speed changes on named layers. The tests query a group
 * either directly with Get, or with UpdateToCache followed by GetByCache. Others cover the
 * approach time, the tuning defaults and the choice of the tempo segment that times a position.
 */
using Cadmora;
using Nimbrel.DebugOption;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Chart;

public sealed class ChartTimeTests : ChartTestBase
{
    // 120 BPM from 0: 2 s per measure, so a position p is at 2p seconds.
    private static readonly JudgeTimeCalculator Judge = new(
        NimbrelChartConverter.GetBpmChangeEntities([(120f, 0f), (120f, 1000f)], null));

    /// <summary>
    /// Only layers "A" and "B" have ids, 1 and 2; another name is how the unknown-layer test
    /// provokes its error. Called without arguments it builds a group that has no speed changes.
    /// </summary>
    private static DisplayTimeCalculatorGroup Group(params (float Speed, float Position, string Layer)[] speeds)
    {
        var list = speeds.Select(s => new SpeedChangeEntity(s.Speed, s.Position, s.Layer)).ToList();
        return new DisplayTimeCalculatorGroup(list, Judge, new Dictionary<string, int> { ["A"] = 1, ["B"] = 2 });
    }

    /// <summary>
    /// Speed is 1 until the first change, so display time equals time up to 2 s. At 3 s it is 2 + 1
    /// × 2 = 4, at 5 s it is 2 + 3 × 2 = 8, and at 6 s it is 8 + 1 × 0.5 = 8.5. The changes are
    /// passed in reverse order, so the result must not depend on their order.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 4f)]
    [InlineData(6f, 8.5f)]
    [InlineData(2f, 2f)]
    [InlineData(-0.5f, -0.5f)]
    public void DisplayTimeIntegratesTheScrollSpeed(float time, float expected)
    {
        // Speed 2 from 2 s (position 1), 0.5 from 5 s (position 2.5).
        var group = Group((0.5f, 2.5f, "A"), (2f, 1f, "A"));
        Assert.Equal(expected, group.Get(1, time), 5);
    }

    [Fact]
    public void NoteBeyondTheFarEndHasANormalisedPositionAboveOne()
    {
        var group = Group((2f, 1f, "A"), (0.5f, 2.5f, "A"));
        group.UpdateToCache(3f, 4f);
        // Display time is 4 at the cached 3 s and 8.5 at 6 s. The distance of 4.5 over the
        // approach time of 4 gives 1.125.
        Assert.Equal(1.125f, group.GetByCache(1).GetNormalizedTime(group.Get(1, 6f)), 5);
    }

    [Fact]
    public void GroupsWithoutSpeedChangesFollowTheJudgeTime()
    {
        // Speed 3 from the start turns 2 s into 6. Id 2 has a layer without changes and id 8 has
        // no layer at all; both must return the time as it is.
        var group = Group((3f, 0f, "A"));
        group.UpdateToCache(2f, 4f);
        Assert.Equal(6f, group.GetByCache(1).Value);
        Assert.Equal(2f, group.GetByCache(2).Value);
        Assert.Equal(2f, group.GetByCache(8).Value);
        Assert.Equal(1.5f, group.Get(2, 1.5f));
        Assert.Equal(3f, group.Get(1, 1f));
    }

    [Fact]
    public void SpeedZeroStopsTheScroll()
    {
        // Position 2 is at 4 s, so display time reaches 4 there and is still 4 at 9 s.
        var group = Group((0f, 2f, "B"));
        Assert.Equal(4f, group.Get(2, 4f));
        Assert.Equal(4f, group.Get(2, 9f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void LayerGroupOutsideOneToEightFails(int id)
    {
        // The group is empty, so the failure comes from the id alone and not from a speed change.
        var group = Group();
        Assert.ThrowsAny<IndexOutOfRangeException>(() => group.Get(id, 0f));
        Assert.ThrowsAny<IndexOutOfRangeException>(() => group.GetByCache(id));
    }

    [Fact]
    public void SpeedChangeOnAnUnknownLayerFailsTheLoad() =>
        Assert.Throws<ChartFormatException>(() => Group((1f, 0f, "missing")));

    [Fact]
    public void PositionOnASegmentBoundaryBelongsToTheLaterSegment()
    {
        // The segments meet at position 1 but disagree about the time there, so a result of 10
        // shows that the later one was used.
        var segments = new List<BpmChangeEntity> { new(0, 0, 1, 2), new(10, 1, 2, 2) };
        Assert.Equal(10f, new JudgeTimeCalculator(segments).Calc(1f));
    }

    [Fact]
    public void CacheUpdateAllocatesNothing()
    {
        var group = Group((2f, 1f, "A"), (0.5f, 2.5f, "A"));
        // One update runs before the count starts, so first-use allocations are left out of it.
        group.UpdateToCache(1f, 4f);
        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Times run from 0 to 9.9 s and so pass through all three speeds, which change at 2 s
            // and 5 s.
            group.UpdateToCache(i * 0.1f, 4f);
            _ = group.GetByCache(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The expected values follow two straight lines: 7 - speed from 1 to 5, then 2 - 0.25 × (speed
    /// - 5) up to 12. Speed 6 gives 1.75 and speed 10 gives 0.75. Beyond either end the value stays
    /// at 6 or 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f)]
    [InlineData(1f, 6f)]
    [InlineData(3f, 4f)]
    [InlineData(4.5f, 2.5f)]
    [InlineData(4.9f, 2.1f)]
    [InlineData(5f, 2f)]
    [InlineData(6f, 1.75f)]
    [InlineData(10f, 0.75f)]
    [InlineData(12f, 0.25f)]
    [InlineData(13f, 0.25f)]
    public void ApproachTimeFromHighSpeed(float highSpeed, float seconds)
    {
        Assert.Equal(seconds, TuningOptions.GetToBeatPointSpendTime(highSpeed), 5);
    }

    [Fact]
    public void FirstReadCreatesTheInstanceWithDefaults()
    {
        var tuning = TuningOptions.Current;
        Assert.Same(tuning, TuningOptions.Current);
        Assert.Equal((true, 2, 4, 42, 250), (tuning.UseNewJudgeLaneIndices, tuning.JudgeLaneIndexMargin, tuning.TapNoteMinJudgeSize, tuning.JudgementSecondPerfectPlus, tuning.JudgementSecondPass));
        Assert.Equal(0.6784802f, RenderTuningOptions.Current.NoteScaleStart, 6);
        // A value set through RenderTuningOptions must show up in DebugOption, so the two have to
        // share it.
        RenderTuningOptions.Current.LaneLength = 20f;
        Assert.Equal(20f, DebugOption.DebugOption.LaneLength.Value);
    }
}

public sealed class ApproachTimeSettingTests : ChartTestBase
{
    [Fact]
    public void ApproachTimeReadsTheSettingsModelByDefault()
    {
        using var host = new Nimbrel.Engine.Hosting.HeadlessHost();
        Assert.Equal(4f, RenderTuningOptions.ToBeatPointSpendTime);
    }

    [Fact]
    public void EveryPositionIsTimedByTheFirstSegmentHoldingIt()
    {
        // Two tempo objects at one position (a segment of no length), a change inside a measure, a short measure, and
        // positions before the first tempo and past the end.
        var measures = new List<MeasureJsonData> { new() { Index = 3, Beat = new FractionFloatJsonData { Numerator = 3, Denominator = 4 } } };
        var segments = NimbrelChartConverter.GetBpmChangeEntities([(120f, 0f), (90f, 2f), (60f, 2f), (150f, 5.5f), (150f, 1000f)], measures);
        var calculator = new JudgeTimeCalculator(segments);
        var random = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            // The first twenty positions step by 0.5 from 0 to 9.5 and hit the tempo changes at 2
            // and 5.5 exactly. The rest are spread from -5 to 1005, so some fall outside the
            // timeline.
            var position = i < 20 ? i * 0.5f : (float)(random.NextDouble() * 1010 - 5);
            // A plain search from the front is the reference: where two segments touch or one is
            // empty, the first that claims the position decides, and Calc must agree without any
            // tolerance.
            var holder = segments.FindIndex(s => s.Between(position));
            if (holder >= 0)
            {
                Assert.Equal(segments[holder].GetJudgeTime(position), calculator.Calc(position));
            }
            else
            {
                // Outside the timeline: the nearest tempo carries on, so time still rises with the position.
                Assert.True(position < 0f ? calculator.Calc(position) < 0f : calculator.Calc(position) >= segments[^1].BeginTime + segments[^1].Duration);
            }
        }
    }
}
