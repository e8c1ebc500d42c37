/*
 * Checks how the engine runs a scenario over time: typing pages, waiting, jumping, fading and
 * ending. Each test boots a small sheet, jumps to a label and steps the clock by frames, then
 * reads the engine's state and what the RecordingView was told. JumpToLabel picks the place, while
 * the rows themselves run during Update, so a Frame follows before anything is asserted, except
 * where the jump itself fails. A tap likewise takes effect in the next frame. Ranges in the
 * asserts leave room for a frame or so of rounding.
 */
namespace Nimbrel.Novel.Tests;

public sealed class RunnerTests
{
    /// <summary>
    /// Builds a message row: the speaker lands in Arg1, and seven bars in all carry the text to the
    /// eighth column, Text.
    /// </summary>
    private static string T(string text, string speaker = "") => "|" + speaker + "||||||" + text;

    [Fact]
    public void A_page_types_at_the_message_speed_and_a_tap_completes_it_then_advances()
    {
        var view = new RecordingView();
        var engine = Novel.Boot(Novel.Sheet("*s", "|葵|||||" + "|おはよう、今日もいい天気だね。", T("二頁目"), "End"), view: view);
        engine.Config.MessageSpeed = 0f; // 20 characters a second
        engine.JumpToLabel("s");
        engine.Frame();
        Assert.True(engine.IsWaiting);
        Assert.Equal("葵", view.Speaker);

        engine.Run(0.25f);
        // At 20 characters a second, 0.25 seconds shows about 5 of the 15 characters.
        Assert.InRange(engine.VisibleCharacters, 4, 6);
        Assert.Equal(engine.VisibleCharacters, view.Visible);
        Assert.False(engine.IsPageComplete);

        engine.Tap();
        engine.Frame();
        // The first tap on a page still typing just completes it; the text stays until a second
        // tap.
        Assert.True(engine.IsPageComplete);
        Assert.Equal(15, view.Visible);
        Assert.Equal("おはよう、今日もいい天気だね。", view.Message);

        engine.Run(5f);
        Assert.Equal("おはよう、今日もいい天気だね。", view.Message); // a whole page waits for the player

        engine.Tap();
        engine.Frame();
        Assert.Equal("二頁目", view.Message);
        engine.TapThrough();
        Assert.True(engine.HasEnded);
        Assert.False(engine.IsRunning);
    }

    [Fact]
    public void Auto_mode_advances_a_whole_page_after_the_page_speed_delay()
    {
        var view = new RecordingView();
        var engine = Novel.Boot(Novel.Sheet("*s", T("一"), T("二"), "End"), view: view);
        engine.Config.AutoMode = true;
        engine.Config.AutoPageSpeed = 0.5f; // 2 seconds once whole
        engine.JumpToLabel("s");
        // The delay is 2 seconds, so the first page still stands at 1.5 and has gone by 2.5. The
        // second page needs the same time again and ends by 5.
        engine.Run(1.5f);
        Assert.Equal("一", view.Message);
        engine.Run(1f);
        Assert.Equal("二", view.Message);
        engine.Run(2.5f);
        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
    }

    [Fact]
    public void Skip_mode_runs_pages_waits_and_fades_through_at_once()
    {
        var view = new RecordingView();
        var engine = Novel.Boot(Novel.Sheet("*s", "Bg|street|2", T("一"), "Wait|30", T("二"), "End"), view: view);
        engine.Config.SkipMode = true;
        engine.JumpToLabel("s");
        // Six frames stand against a wait of 30 seconds and a fade of 2, so the end can be reached
        // only if both are cut short.
        engine.Run(0.1f);

        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
        Assert.Equal(["add 1 Background bg_street.png", "message 一", "message 二"], view.Calls);
        // The fade is taken to its final value rather than dropped, so the skipped background is
        // fully visible.
        Assert.Equal(1f, view.Alphas[1]);
    }

    [Fact]
    public void A_wait_row_holds_the_scenario_for_its_seconds_on_the_stepped_clock()
    {
        var engine = Novel.Boot(Novel.Sheet("*s", "Wait|1.5", "End"));
        engine.JumpToLabel("s");
        // 1.4 seconds are 84 frames and the wait needs about 90; the 12 frames that follow carry
        // it past the end.
        engine.Run(1.4f);
        Assert.True(engine.IsWaiting);
        // Waiting counts as running: it is neither a pause nor an end.
        Assert.False(engine.IsEndOrPaused);
        engine.Run(0.2f);
        Assert.True(engine.HasEnded);
    }

    [Theory]
    [InlineData(0, "==", 0, "yes")]
    [InlineData(1, "==", 0, "no")]
    [InlineData(1, "!=", 0, "yes")]
    [InlineData(2, "<", 3, "yes")]
    [InlineData(3, "<", 3, "no")]
    [InlineData(3, "<=", 3, "yes")]
    [InlineData(4, ">", 3, "yes")]
    [InlineData(3, ">=", 4, "no")]
    [InlineData(-2, ">=", -2, "yes")]
    public void A_conditional_jump_compares_an_integer_parameter_with_a_literal(int value, string op, int literal, string reached)
    {
        var view = new RecordingView();
        // When the comparison fails, the run falls through to the next row and shows "no". The
        // pairs with equal numbers check the edges of the comparisons.
        var engine = Novel.Boot(Novel.Sheet("*s", $"JumpIf|storydifficulty|{op}|{literal}|yes", T("no"), "End", "*yes", T("yes"), "End"), view: view);
        engine.SetParameter("storydifficulty", value);
        engine.JumpToLabel("s");
        engine.Frame();
        Assert.Equal(reached, view.Message);
    }

    [Fact]
    public void Parameters_are_set_and_counted_by_rows_and_jumps_go_back_and_forth()
    {
        var view = new RecordingView();
        var engine = Novel.Boot(
            Novel.Sheet("*s", "Param|n|=|0", "*loop", "Param|n|+=|1", "JumpIf|n|<|3|loop", "Jump|after", T("skipped"), "*after", T("done"), "End"),
            view: view);
        engine.JumpToLabel("s");
        // One frame runs the whole loop, as no row in it waits: n goes to 1, 2 and 3, and at 3 the
        // test n < 3 fails and the jump to "after" is taken.
        engine.Frame();
        Assert.Equal(3, engine.GetParameter("n"));
        Assert.Equal("done", view.Message);
        Assert.DoesNotContain("message skipped", view.Calls);
    }

    [Fact]
    public void End_and_the_chapters_last_row_end_the_scenario_and_a_pause_is_not_an_end()
    {
        // The "tail" part has no End row on purpose: its Param row is the last of the chapter and
        // must still take effect before the scenario ends.
        var engine = Novel.Boot(Novel.Sheet("*end", "End", T("never"), "*pause", "Pause", "*tail", "Param|x|=|1"));

        engine.JumpToLabel("end");
        engine.Frame();
        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
        Assert.True(engine.HasEnded && engine.IsEndOrPaused && !engine.IsRunning);

        engine.JumpToLabel("pause");
        // The jump clears the earlier end at once, before a frame has run, so one engine can be
        // used for several labels in turn.
        Assert.False(engine.IsEndOrPaused);
        engine.Frame();
        Assert.Equal(NovelEndReason.Paused, engine.EndReason);
        Assert.True(engine.IsEndOrPaused);
        Assert.False(engine.HasEnded);

        engine.JumpToLabel("tail");
        engine.Frame();
        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
        Assert.Equal(1, engine.GetParameter("x"));
    }

    [Fact]
    public void Chapters_end_at_their_own_last_row_and_labels_reach_across_chapters()
    {
        var view = new RecordingView();
        var engine = new NovelEngine(view);
        // The first chapter leaves by a jump to a label in the second. The second has no End row
        // and ends after its only page.
        engine.Boot(NovelScenarioSet.FromTexts([
            ("one.tsv", Novel.Sheet("*one", T("第一章"), "Jump|two")),
            ("two.tsv", Novel.Sheet("*two", T("第二章"))),
        ]));
        engine.JumpToLabel("one");
        // Half a second is enough to type the three characters, so the single tap that follows
        // advances the page instead of completing it.
        engine.Run(0.5f);
        engine.Tap();
        engine.Frame();
        Assert.Equal("第二章", view.Message);
        engine.Run(0.5f);
        engine.Tap();
        engine.Frame();
        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
    }

    [Theory]
    [InlineData("nowhere")]
    [InlineData("Start")]
    public void An_unknown_label_ends_the_scenario_at_once_as_failed(string label)
    {
        using var log = new LogCapture();
        var engine = Novel.Boot(Novel.Sheet("*start", T("hi"), "End"));
        // No frame is run here: the failure must be visible as soon as the call returns. "Start"
        // fails because labels are compared with case.
        engine.JumpToLabel(label);

        Assert.Equal(NovelEndReason.Failed, engine.EndReason);
        Assert.True(engine.HasEnded && engine.IsEndOrPaused);
        Assert.Contains(label, engine.Failure);
        Assert.Contains(log.Lines, l => l.Contains("unknown label", StringComparison.Ordinal));
    }

    [Fact]
    public void A_jump_row_to_a_missing_label_fails_the_scenario_with_the_row()
    {
        using var log = new LogCapture();
        var engine = Novel.Boot(Novel.Sheet("*start", "Jump|gone", T("never"), "End"));
        engine.JumpToLabel("start");
        engine.Frame();

        Assert.Equal(NovelEndReason.Failed, engine.EndReason);
        Assert.Contains("chapter.tsv:3", engine.Failure);
    }

    [Fact]
    public void A_scenario_that_loops_without_waiting_fails_instead_of_hanging()
    {
        using var log = new LogCapture();
        var engine = Novel.Boot(Novel.Sheet("*start", "Jump|start"));
        engine.JumpToLabel("start");
        // The two rows send the run in a circle without ever giving the frame back, so the engine
        // has to break off by itself for this call to return.
        engine.Frame();

        Assert.Equal(NovelEndReason.Failed, engine.EndReason);
        Assert.Contains("never waits", engine.Failure);
    }

    [Fact]
    public void A_background_fades_in_and_a_new_expression_cross_fades_over_the_old_one()
    {
        var view = new RecordingView();
        // Handles are given in order of appearance: 1 is the background, 2 the smiling picture and
        // 3 the sad one.
        var engine = Novel.Boot(
            Novel.Sheet("*s", "Bg|street|1", "Character|aoi|aoi_smile|0.3|0.5", T("一"), "Character|aoi|aoi_sad|0.3|0.5", T("二"), "CharacterOff|aoi|0", T("三"), "End"),
            view: view);
        engine.JumpToLabel("s");
        engine.Frame();
        engine.Run(0.5f);
        // 31 frames of a one-second fade give about 0.52. The character's fade takes 0.5 seconds,
        // so it is already at 1.
        Assert.InRange(view.Alphas[1], 0.45f, 0.6f);
        Assert.Equal(1f, view.Alphas[2]);
        Assert.Equal("aoi_smile.png", engine.Pictures.AssetOf("aoi"));

        engine.Tap();
        engine.Tap();
        engine.Frame();
        engine.Run(0.25f);
        Assert.Equal("aoi_sad.png", engine.Pictures.AssetOf("aoi"));
        // About 16 frames into a fade of 0.5 seconds the old picture is near 0.47 and the new one
        // near 0.53; both exist until the fade is over.
        Assert.InRange(view.Alphas[2], 0.4f, 0.6f);
        Assert.InRange(view.Alphas[3], 0.4f, 0.6f);
        engine.Run(0.5f);
        // The old expression is removed once it has faded out, while the background is left alone.
        Assert.False(view.Alphas.ContainsKey(2));
        Assert.Equal(1f, view.Alphas[1]);

        engine.Tap();
        engine.Tap();
        engine.Frame();
        // CharacterOff with a fade time of 0 takes the picture away within the same frame.
        Assert.False(engine.Pictures.Has("aoi"));
        Assert.Contains("remove 3", view.Calls);
    }

    [Fact]
    public void A_label_after_a_chapters_last_row_ends_the_chapter_instead_of_running_into_the_next()
    {
        var view = new RecordingView();
        var engine = new NovelEngine(view);
        engine.Boot(NovelScenarioSet.FromTexts([
            ("one.tsv", Novel.Sheet("*one", "Jump|one_end", T("never"), "*one_end")),
            ("two.tsv", Novel.Sheet("*two", T("第二章"), "End")),
        ]));
        engine.JumpToLabel("one");
        engine.Frame();
        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
        // An empty list shows that neither the skipped row nor the second chapter's page was
        // reached.
        Assert.Empty(view.Calls);
    }

    [Fact]
    public void A_page_shown_again_after_a_jump_back_types_at_the_read_text_speed()
    {
        // The page has 20 characters and is shown twice: n is 1 at the first JumpIf, which goes
        // back, and 2 on the second pass.
        var engine = Novel.Boot(Novel.Sheet("*s", "Param|n|+=|1", T("一二三四五六七八九十一二三四五六七八九十"), "JumpIf|n|<|2|s", "End"));
        engine.Config.MessageSpeed = 0f;
        engine.Config.ReadMessageSpeed = 1f;
        engine.JumpToLabel("s");
        engine.Run(0.1f);
        // At 20 characters a second, 0.1 seconds shows about 2.
        Assert.InRange(engine.VisibleCharacters, 1, 3);
        engine.Tap();
        engine.Frame();
        engine.Tap();
        engine.Frame();
        engine.Run(0.1f);
        Assert.Equal(2, engine.GetParameter("n"));
        // After about the same time the page now shows at least 15 characters, which the normal
        // speed could not reach; ReadMessageSpeed is in use.
        Assert.True(engine.VisibleCharacters >= 15);
    }
}
