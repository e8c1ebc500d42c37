/*
 * Checks how the novel engine boots from chapter files, asks hooks for files, builds commands
 * through factories and cleans up. Most tests describe a scenario as rows with cells split by
 * pipes, boot an engine with fake stores or views, jump to a label and step frames. Files added
 * with immediate: false stay pending until the test completes or fails them, which lets it observe
 * the engine in the middle of a load. Hooks and factories are registered before the boot or
 * through the beforeBoot callback. The nested commands at the end record what the engine does with
 * them.
 */
namespace Nimbrel.Novel.Tests;

public sealed class BootAndHookTests
{
    /// <summary>
    /// Seven pipes leave the first seven cells empty, so the text lands in the eighth.
    /// </summary>
    private static string T(string text) => "|||||||" + text;

    /// <summary>
    /// The resource root is put in front of each name, so "one.tsv" is requested as
    /// "story/one.tsv".
    /// </summary>
    private static NovelBootData Data(params string[] chapters) => new(chapters)
    {
        SoundsFile = "sounds.tsv",
        TexturesFile = "textures.tsv",
        ResourceRoot = "story/",
    };

    [Fact]
    public void Boot_asks_every_file_first_then_reads_the_chapters_in_list_order_whatever_order_they_load_in()
    {
        var store = new FakeStore();
        var one = store.Add("story/one.tsv", Novel.Sheet("*one", T("一"), "Jump|two"), immediate: false);
        var two = store.Add("story/two.tsv", Novel.Sheet("*two", T("二"), "End"), immediate: false);
        store.Add("story/sounds.tsv", Novel.Sounds);
        store.Add("story/textures.tsv", Novel.Textures);
        var engine = new NovelEngine();
        engine.AddFindAssetHook(store.Find);

        engine.Boot(Data("one.tsv", "two.tsv"));
        Assert.True(engine.IsStarted);
        Assert.True(engine.IsBootLoading);
        Assert.True(one.Asked && two.Asked);
        // Chapters are requested first in list order, then the sounds, then the textures. Both
        // chapters are still pending here, so no request waits for an earlier file.
        Assert.Equal(["story/one.tsv", "story/two.tsv", "story/sounds.tsv", "story/textures.tsv"], store.Requests.Select(r => r.Address));

        // The second chapter finishes first. The boot goes on loading until the first one is in as
        // well.
        two.Complete();
        engine.Frame();
        Assert.True(engine.IsBootLoading);
        one.Complete();
        engine.Frame();
        Assert.False(engine.IsBootLoading);
        Assert.True(engine.IsBooted);
        Assert.True(engine.HasLabel("one") && engine.HasLabel("two"));
        Assert.NotNull(engine.Settings.Sound("town"));
    }

    [Fact]
    public void A_jump_asked_while_the_boot_still_loads_is_made_once_it_has()
    {
        var store = new FakeStore();
        var one = store.Add("one.tsv", Novel.Sheet("*one", T("一"), "End"), immediate: false);
        var view = new RecordingView();
        var engine = new NovelEngine(view);
        engine.AddFindAssetHook(store.Find);
        engine.Boot(new NovelBootData(["one.tsv"]));
        // The label is not known yet, since its chapter is still pending. The jump is kept, and
        // the engine reports waiting and not an end.
        engine.JumpToLabel("one");
        engine.Frame();
        Assert.True(engine.IsWaiting);
        Assert.False(engine.IsEndOrPaused);

        one.Complete();
        // Two frames cover finishing the boot, making the jump and showing the text.
        engine.Frame();
        engine.Frame();
        Assert.Equal("一", view.Message);
    }

    [Fact]
    public void A_chapter_whose_load_never_ends_is_given_up_at_the_timeout_and_the_boot_goes_on()
    {
        using var log = new LogCapture();
        var store = new FakeStore();
        store.Add("story/one.tsv", Novel.Sheet("*one", T("一"), "End"));
        store.Add("story/stuck.tsv", "never", immediate: false);
        var engine = new NovelEngine { FileLoadTimeout = 2f };
        engine.AddFindAssetHook(store.Find);
        // Three outcomes in one boot: one.tsv loads, stuck.tsv stays pending, and missing.tsv was
        // never added to the store.
        engine.Boot(new NovelBootData(["one.tsv", "stuck.tsv", "missing.tsv"]) { ResourceRoot = "story/" });

        // The limit is 2 s. After 1.9 s the boot still waits; after 2.1 s in total it has given up
        // the stuck chapter and kept the good one.
        engine.Run(1.9f);
        Assert.True(engine.IsBootLoading);
        engine.Run(0.2f);
        Assert.False(engine.IsBootLoading);
        Assert.True(engine.HasLabel("one"));
        Assert.Contains(engine.Problems, p => p.Contains("story/stuck.tsv", StringComparison.Ordinal) && p.Contains("timed out", StringComparison.Ordinal));
        Assert.Contains(engine.Problems, p => p.Contains("story/missing.tsv", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("timed out", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three faults are a load that fails, a sheet whose header names the same column twice,
    /// and an asset that is a number and not text.
    /// </summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("damaged")]
    [InlineData("not text")]
    public void A_boot_without_any_readable_chapter_fails_the_first_jump_instead_of_waiting(string fault)
    {
        using var log = new LogCapture();
        var store = new FakeStore();
        var file = fault switch
        {
            "fail" => store.Add("only.tsv", null, immediate: false),
            "damaged" => store.Add("only.tsv", "Command\tCommand\n"),
            _ => store.Add("only.tsv", 42),
        };
        var engine = new NovelEngine();
        engine.AddFindAssetHook(store.Find);
        engine.Boot(new NovelBootData(["only.tsv"]));
        file.FailLoad("gone");
        engine.Frame();

        // The boot counts as finished even with no chapter read. The jump then fails at once, with
        // no frame in between, so a caller is not left waiting.
        Assert.True(engine.IsBooted);
        Assert.False(engine.IsBootLoading);
        engine.JumpToLabel("only");
        Assert.Equal(NovelEndReason.Failed, engine.EndReason);
    }

    [Fact]
    public void A_picture_whose_load_never_ends_holds_the_scenario_only_until_the_timeout()
    {
        using var log = new LogCapture();
        var store = new FakeStore();
        store.Add("bg_street.png", "street", immediate: false, type: NovelFileType.Texture);
        var view = new RecordingView();
        var engine = Novel.Boot(Novel.Sheet("*s", "Bg|street|0", T("一"), "End"), store, view);
        // The limit is changed after the boot and still applies to the picture requested by the
        // jump.
        engine.FileLoadTimeout = 3f;
        engine.JumpToLabel("s");
        // At 2.9 s of the 3 s limit the text is held back behind the picture. At 3.1 s the
        // scenario goes on without it and the problem list names the file.
        engine.Run(2.9f);
        Assert.True(engine.IsWaiting);
        Assert.Null(view.Message);

        engine.Run(0.2f);
        Assert.Equal("一", view.Message);
        Assert.False(engine.Pictures.Has("bg"));
        Assert.Contains(engine.Problems, p => p.Contains("bg_street.png", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hook_added_last_that_answers_gives_the_file_and_gets_the_settings_row()
    {
        var view = new RecordingView();
        var first = new FakeStore();
        var second = new FakeStore();
        first.Add("bg_street.png", "from the first", type: NovelFileType.Texture);
        second.Add("bg_street.png", "from the second", type: NovelFileType.Texture);
        var silent = new List<NovelFileRequest>();
        var engine = Novel.Boot(Novel.Sheet("*s", "Bg|street|0", "End"), first, view, beforeBoot: e =>
        {
            e.AddFindAssetHook(second.Find);
            e.AddFindAssetHook(r =>
            {
                // Returning null passes the request on to the hook added before this one. As the
                // last one added it is asked first and sees the request that the second store then
                // answers.
                silent.Add(r);
                return null;
            });
        });
        engine.JumpToLabel("s");
        engine.Frame();

        Assert.Equal("from the second", engine.Pictures.AssetOf("bg"));
        var request = Assert.Single(silent);
        Assert.Equal(NovelFileType.Texture, request.Type);
        Assert.Equal("street", request.Setting!.Get("Label"));
        // The search stops at the first answer, so the store registered earliest is not asked.
        Assert.Empty(first.Requests);
    }

    /// <summary>
    /// Engine b boots and plays a row that needs a picture while only engine a has a hook and a
    /// factory. Both counters must stay at 0, which shows that the registrations are not shared.
    /// </summary>
    [Fact]
    public void Hooks_and_factories_belong_to_their_instance_and_are_gone_after_it()
    {
        var asked = 0;
        var made = 0;
        var a = new NovelEngine();
        var b = new NovelEngine();
        a.AddFindAssetHook(_ =>
        {
            asked++;
            return null;
        });
        a.AddCommandFactory((id, row, _) =>
        {
            made++;
            return null;
        });
        Assert.Equal(1, a.FindAssetHookCount);
        Assert.Equal(0, b.FindAssetHookCount);

        using (new LogCapture())
        {
            b.Boot(NovelScenarioSet.FromTexts([("b.tsv", Novel.Sheet("*b", "Bg|street"))], textures: Novel.Textures));
            b.JumpToLabel("b");
            b.Frame();
        }

        Assert.Equal(0, asked);
        Assert.Equal(0, made);

        // Disposing clears both lists, and registering on the engine afterwards throws.
        a.Dispose();
        Assert.Equal(0, a.FindAssetHookCount);
        Assert.Equal(0, a.FactoryCount);
        Assert.Throws<ObjectDisposedException>(() => a.AddFindAssetHook(_ => null));
    }

    [Fact]
    public void Removing_a_hook_or_a_factory_leaves_the_others()
    {
        var engine = new NovelEngine();
        var first = engine.AddCommand("Place", row => new PlaceCommand(row, "first"));
        using var second = engine.AddCommand("Place", row => new PlaceCommand(row, "second"));
        first.Dispose();
        // The second Dispose must do nothing. If it removed another entry under the same name, the
        // count would drop to 0.
        first.Dispose();
        Assert.Equal(1, engine.FactoryCount);
    }

    [Fact]
    public void Custom_factories_are_asked_in_order_and_the_last_that_answers_a_name_wins()
    {
        var log = new List<string>();
        // Two factories answer "Place" and the later one wins. The factory that returns null does
        // not cancel an earlier answer, and "place" does not match because names are
        // case-sensitive.
        var engine = Novel.Boot(Novel.Sheet("*s", "Place|駅前", "Other|x", "End"), beforeBoot: e =>
        {
            e.AddCommand("Place", row => new PlaceCommand(row, "first", log));
            e.AddCommand("Place", row => new PlaceCommand(row, "second", log));
            e.AddCommand("Other", row => new PlaceCommand(row, "other", log));
            e.AddCommandFactory((id, _, _) => null);
            e.AddCommand("place", row => new PlaceCommand(row, "lowercase", log));
        });
        engine.JumpToLabel("s");
        engine.Frame();

        Assert.Equal(["second 駅前", "other x"], log);
        Assert.True(engine.HasEnded);
    }

    [Fact]
    public void A_custom_factory_may_take_over_a_built_in_name()
    {
        var log = new List<string>();
        // The replaced End does not stop the scenario, so the Param row after it still runs and
        // sets x to 1.
        var engine = Novel.Boot(Novel.Sheet("*s", "End|now", "Param|x|=|1"), beforeBoot: e => e.AddCommand("End", row => new PlaceCommand(row, "mine", log)));
        engine.JumpToLabel("s");
        engine.Frame();
        Assert.Equal(["mine now"], log);
        Assert.Equal(1, engine.GetParameter("x"));
    }

    [Fact]
    public void A_custom_command_that_holds_the_scenario_keeps_it_waiting_without_ending_it()
    {
        var hold = new HoldCommandState();
        // The second argument matters: HoldCommand waits only if it is present.
        var engine = Novel.Boot(Novel.Sheet("*s", "StoryMusicPlay|12|after", "End"), beforeBoot: e => e.AddCommand("StoryMusicPlay", row => new HoldCommand(row, hold)));
        engine.JumpToLabel("s");
        engine.Run(30f);
        Assert.True(engine.IsWaiting);
        Assert.False(engine.IsEndOrPaused);
        Assert.Equal("12", hold.Song);

        // The command is asked again on the next frame, lets go, and the End row runs in that same
        // frame.
        hold.Done = true;
        engine.Frame();
        Assert.True(engine.HasEnded);
    }

    [Fact]
    public void A_custom_command_that_throws_is_logged_and_skipped()
    {
        using var log = new LogCapture();
        var engine = Novel.Boot(Novel.Sheet("*s", "Boom", "Param|x|=|2", "End"), beforeBoot: e => e.AddCommand("Boom", row => new ThrowingCommand(row)));
        engine.JumpToLabel("s");
        engine.Frame();
        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
        Assert.Equal(2, engine.GetParameter("x"));
        Assert.Contains(log.Lines, l => l.Contains("chapter.tsv:3", StringComparison.Ordinal) && l.Contains("skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void Disposing_the_engine_unloads_its_files_and_silences_its_sounds()
    {
        var store = new FakeStore();
        var middleware = new FakeMiddleware();
        var sound = new NovelSoundGroups(middleware.Create);
        // The scenario stops at the text row, so the engine is still running with a loaded picture
        // and playing music when it is disposed.
        var engine = Novel.Boot(Novel.Sheet("*s", "Bg|street|0", "Bgm|town", "|||||||一"), store, sound: sound);
        engine.JumpToLabel("s");
        engine.Run(0.1f);
        Assert.Single(middleware.Playing);

        engine.Dispose();
        Assert.True(store.Files["bg_street.png"].Unloaded);
        Assert.Empty(middleware.Playing);
        Assert.False(engine.IsRunning);
    }

    /// <summary>
    /// Notes who built it and its first argument when run. The argument is read during
    /// construction, so a row without it fails in the factory and not in Do. The log is optional
    /// for tests that only count factories.
    /// </summary>
    private sealed class PlaceCommand(NovelRow row, string who, List<string>? log = null) : NovelCommand(row)
    {
        private readonly string _text = row.Required(NovelColumns.Arg1);

        public override void Do(NovelEngine engine) => log?.Add(who + " " + _text);
    }

    /// <summary>
    /// Shared by a test and the command it registers: the command writes the song, and the test
    /// sets Done to release it.
    /// </summary>
    private sealed class HoldCommandState
    {
        public bool Done { get; set; }

        public string? Song { get; set; }
    }

    private sealed class HoldCommand(NovelRow row, HoldCommandState state) : NovelCommand(row)
    {
        private readonly string _song = row.Required(NovelColumns.Arg1);
        private readonly string? _next = row.Optional(NovelColumns.Arg2);

        public override void Do(NovelEngine engine) => state.Song = _song;

        /// <summary>
        /// Holds the scenario while Done is false, provided the row had a second argument; without
        /// one it does not wait at all.
        /// </summary>
        public override bool Wait(NovelEngine engine) => !state.Done && _next is not null;
    }

    /// <summary>
    /// Throws when run and not when built, so the failure happens while the scenario plays.
    /// </summary>
    private sealed class ThrowingCommand(NovelRow row) : NovelCommand(row)
    {
        public override void Do(NovelEngine engine) => throw new InvalidOperationException("no scene");
    }
}
