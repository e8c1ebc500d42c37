/*
 * Runs the song selection screen as the link between the model, which holds the list and the
 * current chart, and the view, which draws it and reports input. InitializeAsync builds the model
 * and then subscribes both ways: input goes to the model, and the model's CurrentChart comes back
 * through OnChartSelected, which redraws the screen and switches the music. Play, unlock, sort,
 * random and ranking presses each run their own method on the chart that is current at that
 * moment. InitializeAsync has to finish building the model before OnLoaded has a list state to
 * log, and Dispose ends the subscriptions, the preview and the pending announcements.
 */
using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.DebugOption;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.MusicSelect;

/// <summary>
/// Music select: the player browses the song list, picks a song and a difficulty, hears the preview and starts a
/// play. Entered with <see cref="InitializeAsync"/> (a song id, or null to reopen the last chart).
/// </summary>
public sealed class MusicSelectPresenter : IPresenterLoadedEventHandler, IDisposable
{
    public const string HeaderTitle = "楽曲選択";
    public const string StoryLockedMessage = "ストーリーで解禁できます";
    public const string PackLockedMessage = "顕現せし天使と脅威。\nその先に君臨せし者は<cspace=-0.12em>————</cspace>";
    public const string PackReleasedMessage = "楽曲が解放されました";
    /// <summary>
    /// Preference key that marks a song as announced, with the id padded to at least four digits:
    /// song 7 gives a key ending in _0007. Changing this text would orphan the saved marks and show
    /// old announcements again.
    /// </summary>
    public const string PackReleasedKeyFormat = "CAN_PLAY_PACK_OTHER_MUSIC_CLEARED_MUSIC_{0:0000}";
    public const string UnknownBgmCueSheet = "B0003";
    /// <summary>
    /// The song RandomChoice can lead to instead of a random pick; whether it is released decides
    /// which of the next two values is checked.
    /// </summary>
    public static readonly MusicId HiddenRandomMusicId = new(2016);
    public static readonly ChartId HiddenRandomTriggerChartId = new(201604);
    public static readonly MusicId[] HiddenRandomAppendMusicIds = [new(2001), new(2006), new(2018), new(2019)];
    /// <summary>
    /// Chart that PlayAsync puts in place of the chosen one while
    /// Temp_Hacking.NeedPlayMinimalismHidden is set.
    /// </summary>
    public static readonly ChartId MinimalismHiddenChartId = new(7006);

    private readonly MusicSelectView _view;
    private readonly ChartScoreService _chartScoreService;
    private readonly UserService _userService;
    private readonly CoinService _coinService;
    private readonly MusicReleaseService _musicReleaseService;
    private readonly StatisticsService _statisticsService;
    private readonly AchievementService _achievementService;
    private readonly SpecialMusicService _specialMusicService;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();
    private readonly CancellationTokenSource _lifetime = new();
    private MusicPreviewPlayer? _musicPreviewPlayer;
    private MusicSelectModel? _model;
    /// <summary>
    /// Song whose music was chosen last, or null at entry. OnChartSelected compares against it so
    /// that a change of difficulty does not restart the music.
    /// </summary>
    private MusicId? _latestMusicId;
    /// <summary>
    /// True until the first song of the visit has been handled, which keeps the choice sound from
    /// playing on entry.
    /// </summary>
    private bool _isInitialMusic;
    private CoinBonusCountInfo _rhythmGameBonusCountInfo;
    private bool _roduzaduraMode;
    private bool _disposed;

    public MusicSelectPresenter(
        MusicSelectView view, ChartScoreService chartScoreService, UserService userService, CoinService coinService,
        MusicReleaseService musicReleaseService, StatisticsService statisticsService, AchievementService achievementService,
        SpecialMusicService specialMusicService, IScreenRouter router)
    {
        _view = view;
        _chartScoreService = chartScoreService;
        _userService = userService;
        _coinService = coinService;
        _musicReleaseService = musicReleaseService;
        _statisticsService = statisticsService;
        _achievementService = achievementService;
        _specialMusicService = specialMusicService;
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The list state of this visit (null before the entry has built it).</summary>
    public MusicSelectModel? Model => _model;

    /// <summary>The announcement of songs opened through their packs (runs beside the screen).</summary>
    public Task PackOtherMusicClearedCheck { get; private set; } = Task.CompletedTask;

    public CoinBonusCountInfo RhythmGameBonusCountInfo => _rhythmGameBonusCountInfo;

    /// <summary>The song preview of this visit.</summary>
    internal MusicPreviewPlayer? PreviewPlayer => _musicPreviewPlayer;

    public async Task InitializeAsync(MusicId? initialMusicId)
    {
        _view.OnLoadStart();
        // Either source switches the mode on. The model is then created without initialMusicId, so
        // a requested song has no effect in this mode.
        _roduzaduraMode = _specialMusicService.RoduzaduraMode || TuningOptions.Current.RoduzaduraMode;
        await _statisticsService.CheckLoginAsync(_achievementService);
        // Has to be loaded before the list gets its data: the rows read this shared jacket for
        // songs that are hidden or unknown.
        Temp_Hacking.MissingJacket = await JacketSprite.LoadAsync(MusicId.None);

        var art = await MusicSelectArt.LoadAsync();
        _disposables.Add(art);
        _view.ApplyArt(art);

        var model = _roduzaduraMode
            ? await MusicSelectModel.CreateWithRoduzaduraAsync(_chartScoreService, _musicReleaseService)
            : await MusicSelectModel.CreateAsync(_chartScoreService, _musicReleaseService, initialMusicId);
        _model = model;
        _disposables.Add(model);

        // Read once per entry. The same value is drawn here and later put into the play option, so
        // a play gets the bonus the player was shown.
        _rhythmGameBonusCountInfo = _coinService.GetRhythmGameBonusCountInfo(TimeSyncService.UtcNow);
        _view.RenderCoinBonus(_rhythmGameBonusCountInfo);

        // Must exist before CurrentChart is subscribed, because StartPreview silently does nothing
        // while the player is null and the first song would stay without a preview.
        _musicPreviewPlayer = new MusicPreviewPlayer();
        _disposables.Add(_musicPreviewPlayer);

        // A masked song's music starts from a sheet loaded now: the first one reached loads nothing while the list moves.
        await SoundService.BgmPlayer.PreloadAsync(UnknownBgmCueSheet);

        // Bound ahead of CurrentChart, because OnChartSelected scrolls to a row index and the
        // scroll list ignores an index beyond the rows it holds.
        model.FilteredCharts.Subscribe(_view.UpdateData).AddTo(_disposables);
        model.OnFilterTypeChanged.Subscribe(_view.UpdateFilterType).AddTo(_disposables);
        // Both are reset before the CurrentChart subscription, so the first song counts as new and
        // starts its music without the choice sound.
        _latestMusicId = null;
        _isInitialMusic = true;
        _view.Initialize(model.FilterTypes, _roduzaduraMode);
        // Subscribing delivers the current chart at once, so OnChartSelected already runs inside
        // this call; the model, the preview player and the view must be ready by now.
        model.CurrentChart.Subscribe(OnChartSelected).AddTo(_disposables);
        // This closes a circle: a selected row sets the chart, and OnChartSelected selects the row
        // again. It ends there because the scroll list does not report a row that is already
        // selected.
        _view.OnSelected.Subscribe(model.SetCurrentChart).AddTo(_disposables);
        _view.OnDifficultyChanged.Subscribe(model.SetCurrentDifficulty).AddTo(_disposables);
        _view.OnFolderSelected.Subscribe(model.SetCurrentFilter).AddTo(_disposables);
        _view.OnPlayWithLocked.SubscribeAwaitWithBlock(() => UnlockAsync(model, _router)).AddTo(_disposables);
        _view.OnPlay.SubscribeAwaitWithBlock(() => PlayAsync(model)).AddTo(_disposables);
        if (Header.Instance is { } header)
        {
            header.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Home)).AddTo(_disposables);
        }

        _view.OnSortOption.SubscribeAwaitWithBlock(() => SortAsync(model)).AddTo(_disposables);
        _view.OnRandomClicked.WithBlock().Subscribe(_ => RandomChoice(model)).AddTo(_disposables);
        _view.OnRankingClicked.SubscribeAwaitWithBlock(() => RankingAsync(model)).AddTo(_disposables);
        _view.OnBoundary.Subscribe(_ => model.ToggleBoundary()).AddTo(_disposables);
        _view.OnAprilFool2025Trigger.Subscribe(_ => model.SelectD6(AprilFool2025.TriggerMusicId)).AddTo(_disposables);

        // Started last, since it moves the cursor and relies on the subscriptions above. It is not
        // awaited because it waits for dialogs the player has to close, which would hold up the
        // entry.
        PackOtherMusicClearedCheck = CheckPackOtherMusicClearedMusicAsync(model, _lifetime.Token);
        PackOtherMusicClearedCheck.Forget("announcing songs opened by their packs");
    }

    public void OnLoaded()
    {
        _view.OnSceneLoaded();
        Header.Instance?.SetTitle(HeaderTitle).Show();
        if (_model is { } model)
        {
            Log.Info("[music select] ready (folder " + model.CurrentFilterType + ", sort " + model.SortOption.Type + " " + model.SortOption.Category + ")");
        }
    }

    /// <summary>The locked play button: how the song is unlocked (a message, or the coin shop on it).</summary>
    public static async Task UnlockAsync(MusicSelectModel model, IScreenRouter router)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(router);
        // Covers the whole method, including the choice of case; the helpers called below take a
        // further block of their own inside it.
        using var outer = InputBlocker.Block();
        if (model.CurrentChart.CurrentValue is not { } chart)
        {
            return;
        }

        // Release types without a case here do nothing: the press ends without a message.
        switch (chart.MusicMaster.ReleaseType)
        {
            case MusicReleaseType.Story:
                await ShowBlockedMessageAsync(StoryLockedMessage);
                break;
            case MusicReleaseType.Coin:
                await MoveToShopAsync(router, Shop.ShopStatus.CoinShop, null, chart.MusicMaster.Id);
                break;
            case MusicReleaseType.PackOtherMusicCleared:
                await ShowBlockedMessageAsync(PackLockedMessage);
                break;
        }
    }

    /// <summary>The coin shop on a song; while the shop is not in this build, the log says so and music select stays.</summary>
    public static async Task MoveToShopAsync(IScreenRouter router, Shop.ShopStatus shopStatus, MusicPackId? musicPackId, MusicId musicId)
    {
        ArgumentNullException.ThrowIfNull(router);
        if (!router.IsAvailable(Routes.Shop))
        {
            Log.Warning("[music select] " + Routes.Shop.Name + " is not in this build; music select stays");
            return;
        }

        using (InputBlocker.Block())
        {
            await router.GoAsync(Routes.Shop, new ShopEntry(shopStatus, musicPackId, musicId));
        }
    }

    /// <summary>Announces, once ever per song, each song its pack's other songs have opened, and moves the cursor to it.</summary>
    public static async Task CheckPackOtherMusicClearedMusicAsync(MusicSelectModel model, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(model);
        foreach (var entity in model.AllCharts)
        {
            // A difficulty of None means that nothing of the song is open yet, so there is nothing
            // to announce.
            if (entity.MusicMaster.ReleaseType != MusicReleaseType.PackOtherMusicCleared || entity.ReleasedMaxDifficulty == ChartDifficulty.None)
            {
                continue;
            }

            // The key is per song, not per chart: once it is set, further entries of the same song
            // are skipped by the next check.
            var key = string.Format(CultureInfo.InvariantCulture, PackReleasedKeyFormat, entity.MusicMaster.Id.Value);
            if (Preferences.GetInt(key, 0) == 1)
            {
                continue;
            }

            await FrameScheduler.DelayAsync(0.5, token: cancellationToken);
            await DialogService.ShowMessageAsync(PackReleasedMessage);
            // Leaving the screen while the dialog is open ends here, before the key is written, so
            // the song is announced again on a later visit.
            if (cancellationToken.IsCancellationRequested)
            {
                return;
            }

            // The folder is set to All before the song is selected, so the selection does not
            // depend on the folder the player had open.
            model.SetCurrentFilter(MusicSelectFilterType.All);
            model.SelectByMusicId(entity.MusicMaster.Id);
            // Written and saved per song inside the loop, so songs already announced stay marked
            // even if the loop is cancelled at a later one.
            Preferences.SetInt(key, 1);
            Preferences.Save();
        }
    }

    private static string RecordForLog(IReadOnlyRhythmGameSaveData record) =>
        record.PlayCount > 0 ? ", played " + record.PlayCount + ", best score " + record.BestScore : string.Empty;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Cancelled before it is disposed, so that a running announcement check sees the request
        // and stops moving the cursor of a model that is about to be disposed.
        _lifetime.Cancel();
        _lifetime.Dispose();
        _disposables.Dispose();
        // Pairs with the preload in InitializeAsync, and comes after the subscriptions have ended
        // so that no further selection can ask for this sheet.
        SoundService.BgmPlayer.ReleasePreloaded(UnknownBgmCueSheet);
    }

    /// <summary>
    /// Runs for each new current chart, including another difficulty of the same song. The row and
    /// details are redrawn each time, but sound and music change only with the song id. Switching
    /// difficulty on song 2016 renders and returns; moving on to 2018 plays the choice sound,
    /// stores 2018 and changes the music.
    /// </summary>
    private void OnChartSelected(MusicSelectChartEntity? chartEntity)
    {
        var model = _model!;
        if (chartEntity is null)
        {
            // Nothing is listed: no row to scroll to and nothing to play.
            _view.RenderNothing();
            return;
        }

        // Without an index the list is not scrolled, but the chart's details are still drawn
        // below.
        if (model.TryGetCurrentMusicIndex(out var index))
        {
            _view.SelectCell(index);
        }

        _view.Render(chartEntity);
        // The log lines of a cursor move are only made when they are written (a scrolled list moves it often).
        var logged = Log.MinimumLevel <= LogLevel.Info;
        if (logged)
        {
            Log.Info("[music select] chart " + chartEntity.Id + " " + chartEntity.Difficulty + (chartEntity.IsLocked ? " (locked)" : string.Empty)
                + ": ranking " + (MusicSelectView.CanShowRanking(chartEntity) ? "on" : "off") + RecordForLog(chartEntity.GetSaveData()));
        }

        var musicId = chartEntity.MusicMaster.Id;
        var sameSong = _latestMusicId == musicId;
        // An empty list returns earlier and does not use up this flag, so the first song listed
        // after it is still handled as the initial one.
        if (_isInitialMusic)
        {
            _isInitialMusic = false;
            if (sameSong)
            {
                return;
            }
        }
        else
        {
            if (sameSong)
            {
                return;
            }

            SoundService.CommonSePlayer.Play(CommonSe.nimb_choice_single, false);
            if (logged)
            {
                Log.Info("[music select] sound " + nameof(CommonSe.nimb_choice_single));
            }
        }

        _latestMusicId = musicId;
        _view.SendMusicUpdatedToAprilFool2025(musicId);
        // An unknown song is masked in any case, a hidden one only until it is released. A song
        // that is unreleased but not hidden still gets its preview.
        if (chartEntity.IsUnknown || (!_musicReleaseService.IsReleased(chartEntity.MusicMaster) && chartEntity.IsHide))
        {
            // Preview and background music are separate players, so each branch stops the other
            // one before starting its own; otherwise both would sound together.
            _musicPreviewPlayer?.Stop();
            SoundService.BgmPlayer.PlayAsync(UnknownBgmCueSheet, 0, 0, 0).Forget("the unknown song's music");
            if (logged)
            {
                Log.Info("[music select] song " + musicId + " is masked: music " + UnknownBgmCueSheet);
            }
        }
        else
        {
            SoundService.BgmPlayer.Stop();
            StartPreview(chartEntity.MusicMaster.AudioSource);
            if (logged)
            {
                Log.Info("[music select] song " + musicId + ": preview " + chartEntity.MusicMaster.AudioSource);
            }
        }
    }

    /// <summary>
    /// Starts a preview. A preview heard before starts at once; the others load one by one as the player moves on
    /// (off the frame loop, which makes nothing for them), and only the preview of the song chosen last starts when
    /// its sheet arrives: a masked song's silence, or a song left meanwhile, stays as it is.
    /// </summary>
    private void StartPreview(string cueSheetName) => _musicPreviewPlayer?.Request(cueSheetName);

    private async Task PlayAsync(MusicSelectModel model)
    {
        // The count is checked as well as the chart, so a chart that is still current while the
        // list is empty cannot be started.
        if (model.CurrentChart.CurrentValue is not { } chart || chart.IsLocked || model.FilteredCount == 0)
        {
            return;
        }

        _musicPreviewPlayer?.Stop();
        SoundService.BgmPlayer.Stop();
        var point = _view.GetPlayButtonScreenPosition();
        // First play of a song opened through its pack: with a total play count of 0 the launcher
        // gets true, and neither the usual move sound nor the chart swap below applies. From a
        // count of 1 on, the song takes the ordinary path.
        if (chart.MusicMaster.ReleaseType == MusicReleaseType.PackOtherMusicCleared && _chartScoreService.GetTotalPlayCount(chart.MusicMaster.Id) == 0)
        {
            await PlayLauncher.EnterPlayAsync(_router, () => CreatePlayOptionAsync(chart), point, true);
            return;
        }

        SoundService.CommonSePlayer.Play(CommonSe.nimb_load_move, false);
        // Needs both the flag and the chart in the map; if the chart is missing, the chosen one is
        // played. The swap must come before the launch, because the lambda below reads this same
        // variable when it is called.
        if (Temp_Hacking.NeedPlayMinimalismHidden && model.AllChartMap.TryGetValue(MinimalismHiddenChartId, out var hidden))
        {
            chart = hidden;
        }

        await PlayLauncher.EnterPlayAsync(_router, () => CreatePlayOptionAsync(chart), point, false);
    }

    /// <summary>
    /// Handed to the launcher as a function, so the chart model is loaded when the launcher asks
    /// for it and not at the press.
    /// </summary>
    private async Task<RhythmGamePlayOption> CreatePlayOptionAsync(MusicSelectChartEntity chart)
    {
        var chartModel = await chart.ToChartModelAsync();
        return RhythmGamePlayOption.CreateDefault(chartModel, _rhythmGameBonusCountInfo);
    }

    private static async Task ShowBlockedMessageAsync(string message)
    {
        using (InputBlocker.Block())
        {
            var dialog = await DialogCreator.CreateAsync<DialogSimpleContent>();
            dialog.Initialize(message);
            await dialog.ShowAsync();
        }
    }

    /// <summary>
    /// Each opening starts from a new option model. The list is re-sorted only when the dialog
    /// reports a save, which is stored first and then applied; closing without saving changes
    /// nothing. The subscription ends with the dialog.
    /// </summary>
    private static async Task SortAsync(MusicSelectModel model)
    {
        var dialog = await DialogCreator.CreateAsync<DialogMusicSortOptionContent>();
        dialog.Initialize(new MusicSortOptionModel());
        using (dialog.OnSave.Subscribe(m =>
        {
            m.Save();
            model.SetSort(m);
        }))
        {
            await dialog.ShowAsync();
        }
    }

    /// <summary>
    /// Picks a random song unless the last played result leads to the hidden one. While song 2016
    /// is unreleased, a last play of 2001, 2006, 2018 or 2019 appends and selects it. Once it is
    /// released, that list no longer counts: the last play must be chart 201604 with rank S or
    /// better. With no last result the pick is random.
    /// </summary>
    private void RandomChoice(MusicSelectModel model)
    {
        var latest = _chartScoreService.LatestPlayedResult;
        if (_musicReleaseService.IsReleased(HiddenRandomMusicId))
        {
            if (latest is not null && latest.ChartModel.ChartMaster.Id == HiddenRandomTriggerChartId
                && ScoreRankExtensions.FromScore(latest.GetScore()) >= ScoreRank.S)
            {
                model.SelectD6(HiddenRandomMusicId);
                return;
            }
        }
        else if (latest is not null && HiddenRandomAppendMusicIds.Contains(latest.ChartModel.MusicMaster.Id))
        {
            model.AppendAndSelectHiddenMusic(HiddenRandomMusicId);
            return;
        }

        model.Random();
    }

    private async Task RankingAsync(MusicSelectModel model)
    {
        // Rankings open only for Wizard and Boundary charts and need a backend player id;
        // otherwise the press does nothing and no dialog is created.
        if (model.CurrentChart.CurrentValue is not { } chart
            || chart.Difficulty is not (ChartDifficulty.Wizard or ChartDifficulty.Boundary)
            || !_userService.TryGetBackendPlayerId(out var playerId))
        {
            return;
        }

        var dialog = await DialogCreator.CreateWithOwnTemplateAsync<DialogScoreRankingContent>();
        dialog.Initialize(chart.MusicMaster, chart.ChartMaster, chart.Jacket, playerId);
        await dialog.ShowAsync();
    }
}
