/*
 * Supplies the shots of rankings, header strip, start-over question and credits, with made-up
 * players as data. Shots that need game data pass their build step to WithTables, which starts one
 * shared load and builds when it has ended. Because that build can come many frames after the
 * runner asked for it, those shots also hand the runner TablesReady, which holds the capture back.
 * The Open helpers create a dialog, fill it and then show it. ShotRunner waits at most 600 frames
 * past SettleFrames, so a slow load can still be captured unbuilt.
 */
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Content;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.UIShots;

/// <summary>
/// The player's progress on screen: the rankings, the header's strip and the credits. They read the game's tables,
/// so run the tool with NIMBREL_CONTENT_DIR naming a built content folder (the game's build output has one).
/// </summary>
public static class ProgressShots
{
    /// <summary>
    /// Null until the first table shot asks for it; later table shots continue from this same task.
    /// </summary>
    private static Task? _tables;

    public static IEnumerable<Shot> All()
    {
        yield return new Shot("rate-ranking", () => WithTables(() =>
        {
            ShotScenes.Backdrop("Development");
            OpenOwnAsync<DialogRateRankingContent>(d =>
            {
                // "P3" is the id the row with i == 2 gets below, the same row that is flagged
                // true, so the two must change together.
                d.Initialize("P3");
                // Rates fall by 0.97 a row, from 16.40 to 1640 - 13 * 97 = 379, or 3.79. Fourteen
                // rows outrun the eight names, so the names wrap round.
                d.ScrollView.Render(Enumerable.Range(0, 14).Select(i => new RateRankingEntity(
                    i + 1, Names[i % Names.Length], Rate.FromX100Int(1640 - (i * 97)), i == 2, "P" + (i + 1))).ToList());
            }).Forget("a shot's dialog");
        }), SettleFrames: 60, Ready: TablesReady);
        yield return new Shot("score-ranking", () => WithTables(() =>
        {
            ShotScenes.Backdrop("楽曲選択");
            var chart = ChartMaster.GetAll(false).First(c => c.Difficulty == ChartDifficulty.Wizard);
            // ToDictionary throws if two enabled charts of one song share a difficulty. The chosen
            // chart must be among the enabled ones as well, since OpenScoreRankingAsync looks its
            // difficulty up here.
            var charts = ChartMaster.GetByMusicId(chart.MusicId).Where(c => c.Enabled)
                .ToDictionary(c => c.Difficulty, c => new ChartViewModel(c, EmptyRhythmGameSaveData.Instance));
            OpenScoreRankingAsync(chart, charts).Forget("a shot's dialog");
        }), SettleFrames: 60, Ready: TablesReady);

        yield return new Shot("header-strip", () => WithTables(() =>
        {
            ShotScenes.Backdrop("待機所");
            Header.Instance!.UserHeader.RenderAsync(new UserHeaderDto("エージェント", 1000, new Dialog.BackendAvatarUrl(Rate.FromX100Int(1234), 2, 3, 1, []))).Forget("the header's strip");
        }), Ready: TablesReady);
        // Uses no tables, so it is built at once and needs no Ready check.
        yield return new Shot("start-over", () =>
        {
            ShotScenes.Backdrop("タイトル");
            AskAsync().Forget("a shot's dialog");
        });
        yield return new Shot("credits", () =>
        {
            ShotScenes.Backdrop("タイトル");
            Open<DialogCreditContent>(d =>
            {
                // Initialize takes no arguments, so the data has to be in place before it. The
                // members vary from one to three roles, and two have an empty second field, to
                // show the different layouts.
                d.CreditData = new CreditData
                {
                    Members =
                    [
                        new CreditMemberV2("Mika Sora", "mikasora", ["Chart design", "Planning"]),
                        new CreditMemberV2("Aoi Fennel", string.Empty, ["Chart design"]),
                        new CreditMemberV2("Tsubame Lab", "tsubamelab", ["Music", "Sound effects", "Mixing"]),
                        new CreditMemberV2("Kasumi Ori", "kasumi_ori", ["Music"]),
                        new CreditMemberV2("Hoshino Works", string.Empty, ["Music", "Artwork"]),
                        new CreditMemberV2("Nimbrel Team", "nimbrel", ["Programming", "Interface", "Testing"]),
                    ],
                };
                d.Initialize();
            });
        }, SettleFrames: 60);
    }

    private static async Task OpenScoreRankingAsync(ChartMaster chart, Dictionary<ChartDifficulty, ChartViewModel> charts)
    {
        // The jacket is awaited before the dialog is created, so the dialog gets a finished
        // entity.
        var entity = new MusicSelectChartEntity(MusicMaster.Get(chart.MusicId), charts[chart.Difficulty], charts,
            await JacketSprite.LoadAsync(chart.MusicId), false, false, ChartDifficulty.Wizard, false);
        await OpenOwnAsync<DialogScoreRankingContent>(d =>
        {
            d.Initialize(entity.MusicMaster, entity.ChartMaster, entity.Jacket, "P2");
            // Scores fall by 41,117 a row, from 10,019,873 to 9,732,054 in the eighth. The flagged
            // row, i == 1, is second, to match the "P2" above.
            d.ScrollView.Render(Enumerable.Range(0, 8).Select(i => new ScoreRankingEntity(
                i + 1, Names[i % Names.Length], 10_019_873 - (i * 41_117), i == 1,
                new Dialog.BackendAvatarUrl(Rate.FromX100Int(1610 - (i * 120)), i % 3 == 0 ? 1 : 2, 1 + (i % 5), 1 + (i % 4), [0, 3, 5, 2, 9, 1, 0]))).ToList());
        });
    }

    private static async Task AskAsync()
    {
        var content = await DialogCreator.CreateAsync<DialogStartOverContent>();
        content.Initialize(LoginUseCase.StartOverMessage);
        await content.ShowAsync();
    }

    private static readonly string[] Names = ["Tsubasa", "エージェント", "Rin", "Kasumi", "Aoi", "Hikari", "Sora", "Ren"];

    /// <summary>
    /// Stopped while a table shot waits for its build and running once it is built, so TablesReady
    /// can tell the two apart. The table shots share it, which works because the runner builds one
    /// shot at a time.
    /// </summary>
    private static readonly System.Diagnostics.Stopwatch SinceBuilt = new();

    /// <summary>The tables are loaded, the shot built and its dialog has had a second to open.</summary>
    private static bool TablesReady() => _tables is { IsCompleted: true } && SinceBuilt.IsRunning && SinceBuilt.Elapsed > TimeSpan.FromSeconds(1);

    /// <summary>Loads the game's tables once (from NIMBREL_CONTENT_DIR), then builds the shot.</summary>
    private static void WithTables(Action build)
    {
        _tables ??= LoadTablesAsync();
        // Clears the time left by the previous table shot, which would otherwise make TablesReady
        // true before this one is built.
        SinceBuilt.Reset();
        // The scheduler brings the build back to the caller's synchronization context, so there
        // must be one when this runs. If build throws, the clock is not restarted and the runner
        // captures only at its frame limit.
        _tables.ContinueWith(_ =>
        {
            build();
            SinceBuilt.Restart();
        }, TaskScheduler.FromCurrentSynchronizationContext()).Forget("a shot");
    }

    private static Task LoadTablesAsync()
    {
        // The store and the resource service are set before InitializeAsync starts, so they are in
        // place for the load.
        var store = new ContentStore(ContentStore.ResolveDefaultRoot());
        ContentServices.Store = store;
        NimbrelResourceService.Instance = NimbrelResourceService.CreateFromStore(store);
        return new InitializeService(new ChartScoreService(new LocalRhythmGameSaveDataRepository(), new ServerRhythmGameSaveDataRepository())).InitializeAsync();
    }

    private static void Open<T>(Action<T> initialize) where T : DialogContentBase => OpenAsync(initialize).Forget("a shot's dialog");

    private static async Task OpenAsync<T>(Action<T> initialize) where T : DialogContentBase
    {
        // The dialog is filled between creation and showing, so it does not open empty.
        var content = await DialogCreator.CreateAsync<T>();
        initialize(content);
        await content.ShowAsync();
    }

    /// <summary>
    /// Same order as OpenAsync, for dialogs that bring their own template; the extra constraint
    /// marks them.
    /// </summary>
    private static async Task OpenOwnAsync<T>(Action<T> initialize) where T : DialogContentBase, IOwnDialogTemplate
    {
        var content = await DialogCreator.CreateWithOwnTemplateAsync<T>();
        initialize(content);
        await content.ShowAsync();
    }
}
