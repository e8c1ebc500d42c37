/*
 * Checks how the default, course, story and release gauges change with each judgment, and when
 * they report a failure or the end of the play. Each test builds a gauge with a starting value,
 * adds hand-made judgments and reads the value and flags right away, with no scene or frames. The
 * last tests cover the pieces underneath: the normalised value and the tables for grades and note
 * kinds.
 */
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Judgment;

public class GaugeTests
{
    /// <summary>
    /// Only the grade and the note vary here; the lag is zero and there is no flick.
    /// </summary>
    private static JudgmentResult Result(JudgmentResultType grade, NoteState note)
        => new(grade, note, JudgeState.Judged, 0f, FlickDirection.None, -1);

    /// <summary>
    /// Taps on lane 0, one second apart. The story and release gauges below are given a combo of
    /// the same size as their chart.
    /// </summary>
    private static EnumerateOnlyList<NoteState> Chart(int taps) => Notes.List(Enumerable.Range(0, taps).Select(i => Notes.Tap(0, i)).ToArray());

    /// <summary>
    /// A point is 0.01 of the gauge. A gain is shared out over maxCombo, not over the four notes of
    /// the chart passed in, and never falls below half a point: with 2000 notes 500 / 2000 is 0.25,
    /// so 0.5 is used. Good already costs 3 points on this gauge. Results are clamped to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0.03f, JudgmentResultType.Miss, NoteType.Tap, 100, 0f, true)]
    [InlineData(1f, JudgmentResultType.HiTech, NoteType.Tap, 100, 1f, false)]
    [InlineData(0.5f, JudgmentResultType.HiTech, NoteType.Tap, 100, 0.55f, false)] // max(500 / 100, 0.5) = 5 points
    [InlineData(0.5f, JudgmentResultType.HiTechPlus, NoteType.Tap, 2000, 0.505f, false)] // 0.5 points
    [InlineData(0.5f, JudgmentResultType.HiTech, NoteType.Slide, 100, 0.5125f, false)] // a quarter of 5 points
    [InlineData(0.5f, JudgmentResultType.HiTech, NoteType.Quorvane, 2000, 0.55f, false)] // always 5 points
    [InlineData(0.5f, JudgmentResultType.Good, NoteType.Tap, 100, 0.47f, false)]
    [InlineData(0.5f, JudgmentResultType.Bad, NoteType.Chain, 100, 0.485f, false)]
    public void Default_gauge_changes_by_grade_and_note_weight(
        float start, JudgmentResultType grade, NoteType type, int maxCombo, float expected, bool failed)
    {
        var gauge = new DefaultRhythmGameGaugeService(RhythmGameGaugeType.Default, start, Chart(4), maxCombo);
        gauge.Add(Result(grade, Notes.Make(type, 0, 1f)));
        Assert.Equal(expected, gauge.Value, 5);
        Assert.Equal(failed, gauge.IsFailed);
        // Emptying this gauge fails the play but does not stop it, unlike the course and story
        // gauges.
        Assert.False(gauge.IsGameOver);
    }

    [Fact]
    public void A_failed_default_gauge_stays_empty()
    {
        var gauge = new DefaultRhythmGameGaugeService(RhythmGameGaugeType.Default, 0.03f, Chart(4), 100);
        gauge.Add(Result(JudgmentResultType.Miss, Notes.Tap(0, 1f)));
        // A failure is final: this HiTech would normally add points but must not lift the gauge
        // off zero.
        gauge.Add(Result(JudgmentResultType.HiTech, Notes.Tap(0, 2f)));
        Assert.Equal((0f, true, new RhythmGameGaugeState(0f, 1f)), (gauge.Value, gauge.IsFailed, gauge.GetState()));
    }

    [Fact]
    public void Course_gauge_counts_down_the_condition_grade_and_worse()
    {
        // Allows three judgments of Good or worse. HiTechPlus and HiTech cost nothing; then Good,
        // Bad and Miss take one each, whatever their grade, from 3 down to 0.
        var gauge = new CourseRhythmGameGaugeService(new CourseGaugeCondition((int)JudgmentResultType.Good, 3), RhythmGameGaugeType.Course, 3f, Chart(4), 4);
        var note = Notes.Tap(0, 1f);
        gauge.Add(Result(JudgmentResultType.HiTechPlus, note));
        gauge.Add(Result(JudgmentResultType.HiTech, note));
        Assert.Equal(new RhythmGameGaugeState(3f, 3f), gauge.GetState());
        gauge.Add(Result(JudgmentResultType.Good, note));
        gauge.Add(Result(JudgmentResultType.Bad, note));
        Assert.False(gauge.IsGameOver);
        gauge.Add(Result(JudgmentResultType.Miss, note));
        Assert.True(gauge.IsGameOver);
        Assert.True(gauge.IsFailed);
        Assert.Equal(0f, gauge.Value);
    }

    /// <summary>
    /// HiTechPlus costs nothing and still ends the play, so what counts is that the gauge is empty,
    /// not that this judgment lowered it.
    /// </summary>
    [Theory]
    [InlineData(JudgmentResultType.HiTechPlus)]
    [InlineData(JudgmentResultType.Miss)]
    public void A_course_song_started_on_an_empty_gauge_fails_at_its_first_judgment(JudgmentResultType grade)
    {
        var gauge = new CourseRhythmGameGaugeService(new CourseGaugeCondition((int)JudgmentResultType.Bad, 10), RhythmGameGaugeType.Course, 0f, Chart(4), 4);
        gauge.Add(Result(grade, Notes.Tap(0, 1f)));
        Assert.True(gauge.IsFailed);
        Assert.True(gauge.IsGameOver);
    }

    /// <summary>
    /// A missed tap costs 0.04 and a missed slide a quarter of that, 0.01; Bad costs half as much
    /// as Miss. With two taps a full gain is 3 / 2 = 1.5, so Good adds 0.75 and takes 0.2 to 0.95.
    /// </summary>
    [Theory]
    [InlineData(NoteType.Tap, JudgmentResultType.Miss, 1f, 0.96f)]
    [InlineData(NoteType.Slide, JudgmentResultType.Miss, 1f, 0.99f)]
    [InlineData(NoteType.Tap, JudgmentResultType.Bad, 1f, 0.98f)]
    [InlineData(NoteType.Tap, JudgmentResultType.HiTech, 0.5f, 1f)] // one of two taps: 0.5 x 3, clamped
    [InlineData(NoteType.Tap, JudgmentResultType.Good, 0.2f, 0.95f)] // half of 1.5 / 2
    public void Story_and_release_gauges_fill_with_good_judgments(NoteType type, JudgmentResultType grade, float start, float expected)
    {
        var chart = Chart(2);
        // Both gauges get the same input and must agree, so a change to the arithmetic of one
        // alone shows up here.
        var story = new StoryRhythmGameGaugeService(RhythmGameGaugeType.Story, start, chart, 2);
        var release = new ReleaseRhythmGameGaugeService(RhythmGameGaugeType.Release, start, chart, 2);
        story.Add(Result(grade, Notes.Make(type, 0, 1f)));
        release.Add(Result(grade, Notes.Make(type, 0, 1f)));
        Assert.Equal(expected, story.Value, 5);
        Assert.Equal(expected, release.Value, 5);
    }

    [Fact]
    public void A_story_gauge_that_empties_ends_the_play()
    {
        var gauge = new StoryRhythmGameGaugeService(RhythmGameGaugeType.Story, 0.05f, Chart(2), 2);
        gauge.Add(Result(JudgmentResultType.Miss, Notes.Tap(0, 1f)));
        // The first Miss takes 0.05 to 0.01, which is not yet empty; the second would go below
        // zero and ends the play.
        Assert.False(gauge.IsGameOver);
        gauge.Add(Result(JudgmentResultType.Miss, Notes.Tap(0, 2f)));
        Assert.True(gauge.IsGameOver);
        Assert.True(gauge.IsFailed);
    }

    /// <summary>
    /// A maximum of zero or less gives 0 instead of NaN or infinity.
    /// </summary>
    [Theory]
    [InlineData(3f, 10f, 0.3f)]
    [InlineData(0f, 0f, 0f)] // a result before any judgment
    [InlineData(0f, -1f, 0f)]
    public void Normalized_gauge_never_divides_by_zero(float current, float max, float normalized)
    {
        Assert.Equal(normalized, new RhythmGameGaugeState(current, max).NormalizedValue, 5);
    }

    /// <summary>
    /// Gain and loss are separate columns: Good and better have only a rate, Bad and Miss only a
    /// loss. HiTechPlus is labelled without its plus.
    /// </summary>
    [Theory]
    [InlineData(JudgmentResultType.Undecided, 0f, 0f, "?")]
    [InlineData(JudgmentResultType.Miss, 0f, 0.02f, "MISS")]
    [InlineData(JudgmentResultType.Bad, 0f, 0.01f, "BAD")]
    [InlineData(JudgmentResultType.Good, 0.5f, 0f, "GOOD")]
    [InlineData(JudgmentResultType.HiTechPlus, 1f, 0f, "HI-TECH")]
    public void Grade_tables(JudgmentResultType grade, float rate, float missValue, string label)
    {
        Assert.Equal((rate, missValue, label), (grade.GetGaugeRate(), grade.GetGaugeMissValue(), grade.GetLabel()));
    }

    [Fact]
    public void Unknown_grades_and_note_kinds_are_refused_by_name()
    {
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ((JudgmentResultType)6).GetGaugeRate()).ParamName);
        Assert.Equal("noteType", Assert.Throws<ArgumentOutOfRangeException>(() => ((NoteType)12).GetGaugeRate()).ParamName);
        Assert.Equal("noteType", Assert.Throws<ArgumentOutOfRangeException>(() => ((NoteType)17).IsRenderable()).ParamName);
        // Not every number is refused: this lookup answers false for 2 instead of throwing.
        Assert.False(((NoteType)2).IsNotJudge());
    }
}
