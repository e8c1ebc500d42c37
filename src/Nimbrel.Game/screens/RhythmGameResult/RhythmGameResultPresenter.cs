using System.Globalization;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.RhythmGameResult;

/// <summary>
/// The result of a finished play: pays its coins, keeps its record, updates the rate, shows the outcome and leads on
/// by the kind of play. A development play (or a default play of a development chart) is shown the same way but
/// pays nothing and writes nothing into the player's records, unlocks or the backend.
/// </summary>
public sealed class RhythmGameResultPresenter : IDisposable
{
    public const string HeaderTitle = "解析結果";
    public const string MusicCueSheet = "B0002";

    /// <summary>Shown when the play could be written neither on the device nor at the backend.</summary>
    public const string SaveFailedMessage = "記録を保存できませんでした";

    /// <summary>The song whose clear exit opens music select on it.</summary>
    public static readonly MusicId RoduzaduraClearMusicId = new(80);

    private readonly RhythmGameResultView _view;
    private readonly AchievementService _achievementService;
    private readonly UserService _userService;
    private readonly ChartScoreService _chartScoreService;
    private readonly CoinService _coinService;
    private readonly MusicReleaseService _musicReleaseService;
    private readonly StatisticsService _statisticsService;
    private readonly SpecialMusicService _specialMusicService;
    private readonly CheckCharacterReleaseUseCase _checkCharacterReleaseUseCase;
    private readonly CheckBackgroundReleaseUseCase _checkBackgroundReleaseUseCase;
    private readonly IScreenRouter _router;
    private readonly IPlayerDialogs _dialogs;
    private readonly CompositeDisposable _disposables = new();

    private RhythmGamePlayOption? _playOption;
    private IRhythmGameResultModel? _resultModel;
    private CoinBonusCountInfo _shareBonusCountInfo;
    private RhythmGameResultViewType _viewType;

    public RhythmGameResultPresenter(
        RhythmGameResultView view,
        AchievementService achievementService,
        UserService userService,
        ChartScoreService chartScoreService,
        CoinService coinService,
        MusicReleaseService musicReleaseService,
        StatisticsService statisticsService,
        SpecialMusicService specialMusicService,
        CheckCharacterReleaseUseCase checkCharacterReleaseUseCase,
        CheckBackgroundReleaseUseCase checkBackgroundReleaseUseCase,
        IScreenRouter router,
        IPlayerDialogs dialogs)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _achievementService = achievementService ?? throw new ArgumentNullException(nameof(achievementService));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
        _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));
        _statisticsService = statisticsService ?? throw new ArgumentNullException(nameof(statisticsService));
        _specialMusicService = specialMusicService ?? throw new ArgumentNullException(nameof(specialMusicService));
        _checkCharacterReleaseUseCase = checkCharacterReleaseUseCase ?? throw new ArgumentNullException(nameof(checkCharacterReleaseUseCase));
        _checkBackgroundReleaseUseCase = checkBackgroundReleaseUseCase ?? throw new ArgumentNullException(nameof(checkBackgroundReleaseUseCase));
        _router = router ?? throw new ArgumentNullException(nameof(router));
        _dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
    }

    /// <summary>The chart's best record as it stood before this play.</summary>
    public RhythmGameSaveDataV2? PreviousSaveData { get; private set; }

    public Rate? PreviousRate { get; private set; }

    public Rate? NewRate { get; private set; }

    /// <summary>How this result's play was kept (null for a play that keeps nothing).</summary>
    public ResultSaveOutcome? Saved { get; private set; }

    /// <summary>Whether this result's share reward has been handled.</summary>
    public bool Shared { get; private set; }

    /// <summary>The log line of this result (written once when it is shown).</summary>
    public string? SummaryLine { get; private set; }

    /// <summary>The screen's entry, run inside the play's scene load.</summary>
    public async Task InitializeAsync(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption)
    {
        ArgumentNullException.ThrowIfNull(resultModel);
        ArgumentNullException.ThrowIfNull(playOption);
        _resultModel = resultModel;
        _playOption = playOption;
        var chartModel = resultModel.ChartModel;
        var rewarded = IsRewarded(playOption, resultModel);
        var keepsNothing = KeepsNothing(playOption, resultModel);

        // What stood before this play, read before the play is saved.
        var previousRate = _chartScoreService.GetRate();
        PreviousRate = previousRate;
        PreviousSaveData = _chartScoreService.GetSaveData(chartModel.ChartMaster.Id);
        _shareBonusCountInfo = _coinService.GetShareBonusCountInfo(TimeSyncService.UtcNow);

        // The play's coins and its record are kept together: on the device in one write, then at the backend in one
        // request; what the backend does not take now is sent after the next login.
        Saved = null;
        if (!keepsNothing)
        {
            var (coins, bonus) = rewarded && playOption is DefaultRhythmGamePlayOption defaultOption
                ? CoinService.RhythmGamePayment(defaultOption.CoinBonusCountInfo, resultModel)
                : (0, null);
            var before = _coinService.Coin.CurrentValue;
            Saved = await _chartScoreService.SaveResultAsync(resultModel, _userService, coins, bonus);
            if (rewarded)
            {
                var owedNote = Saved.Delivered ? string.Empty : string.Create(CultureInfo.InvariantCulture, $" ({coins} owed, sent after the next login)");
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"[result] coins: {before} -> {_coinService.Coin.CurrentValue}") + owedNote);
            }
        }

        NewRate = _chartScoreService.UpdateRate();
        SoundService.BgmPlayer.PlayAsync(MusicCueSheet, 0, 0f, 0).Forget("the results music");
        _viewType = RhythmGameResultViewTypes.Load();
        var isGameOver = playOption switch
        {
            StoryRhythmGamePlayOption story when playOption.GetType() == typeof(StoryRhythmGamePlayOption) => story.IsGameOver,
            ReleaseRhythmGamePlayOption release when playOption.GetType() == typeof(ReleaseRhythmGamePlayOption) => release.IsGameOver,
            _ => false,
        };

        await _view.RenderAsync(resultModel, PreviousSaveData, playOption.Type, _userService.Load().ProfileCharacterId, previousRate, NewRate, isGameOver);
        _view.SetViewType(_viewType);
        SummaryLine = Summarize(resultModel);
        Log.Info(SummaryLine);

        if (!keepsNothing)
        {
            CheckRelease(resultModel, playOption);
        }

        CheckCharacterAndBackgroundRelease();
        WireButtons(resultModel, playOption);

        _view.RenderCoinBonus(_shareBonusCountInfo);
        Shared = false;
        _view.OnShare.SubscribeAwaitWithBlock(() => ShareWithRewardAsync(chartModel, resultModel)).AddTo(_disposables);

        if (!keepsNothing)
        {
            await UpdateAchievementConditionAsync(PreviousSaveData, resultModel);
        }

        if (Header.Instance is { } header)
        {
            header.SetTitle(HeaderTitle);
            header.ForceSetRate(NewRate);
            header.ShowWithoutBackButton();
        }

        await _view.PlayShowAnimationAsync(CancellationToken.None);
        if (Saved is { IsKept: false })
        {
            // Neither the device nor the backend has the play: the result must not look kept.
            _dialogs.ShowMessageAsync(SaveFailedMessage).Forget("the unsaved result's message");
        }
    }

    /// <summary>A play of a development chart, which keeps nothing: the development option, or any play of a chart built from development files.</summary>
    public static bool IsDevelopmentPlay(RhythmGamePlayOption playOption)
    {
        ArgumentNullException.ThrowIfNull(playOption);
        return playOption is DevelopmentRhythmGamePlayOption || playOption.GetChartModel() is DummyChartModel;
    }

    /// <summary>
    /// A play that earns and unlocks nothing and leaves no trace in the player's records: a development play, or a
    /// play the game played by itself (the automatic-play tuning switch).
    /// </summary>
    public static bool KeepsNothing(RhythmGamePlayOption playOption, IReadOnlyRhythmGameResultModel resultModel)
    {
        ArgumentNullException.ThrowIfNull(playOption);
        ArgumentNullException.ThrowIfNull(resultModel);
        return IsDevelopmentPlay(playOption) || resultModel.IsAutoPlayed;
    }

    /// <summary>Play coins: only a default play (exactly that kind) of a game chart, played by the player.</summary>
    public static bool IsRewarded(RhythmGamePlayOption playOption, IReadOnlyRhythmGameResultModel resultModel)
    {
        ArgumentNullException.ThrowIfNull(playOption);
        ArgumentNullException.ThrowIfNull(resultModel);
        return playOption.GetType() == typeof(DefaultRhythmGamePlayOption) && !KeepsNothing(playOption, resultModel);
    }

    /// <summary>The song-release rules: a song not yet released is released by being played, except story songs and the special song outside its own play.</summary>
    public void CheckRelease(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption)
    {
        ArgumentNullException.ThrowIfNull(resultModel);
        ArgumentNullException.ThrowIfNull(playOption);
        var music = resultModel.ChartModel.MusicMaster;
        if (_musicReleaseService.IsReleased(music) || music.ReleaseType == MusicReleaseType.Story)
        {
            return;
        }

        if (music.ReleaseType == MusicReleaseType.Roduzadura)
        {
            if (playOption.GetType() != typeof(ReleaseRhythmGamePlayOption) || ((ReleaseRhythmGamePlayOption)playOption).IsGameOver)
            {
                return;
            }

            _userService.ResetTemporaryAchievement();
            _specialMusicService.CompleteRoduzaduraMode();
            TuningOptions.Current.RoduzaduraMode = false;
        }

        _musicReleaseService.Release(music.Id);
    }

    public void CheckCharacterAndBackgroundRelease()
    {
        _checkCharacterReleaseUseCase.ExecuteAsync().Forget("the partner unlock check");
        _checkBackgroundReleaseUseCase.ExecuteAsync().Forget("the background unlock check");
    }

    public async Task UpdateAchievementConditionAsync(IReadOnlyRhythmGameSaveData saveData, IRhythmGameResultModel resultModel) =>
        await _achievementService.CheckRhythmGameResult(resultModel, _chartScoreService);

    /// <summary>The share text: "Song[Wiz] - 987654(-2346)" and the hashtags on the next line.</summary>
    public static string BuildShareText(string musicTitle, ChartDifficulty difficulty, int score, int bestScore) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0}[{1}] - {2}({3})\n#qvn_game #Quorvane",
            musicTitle,
            difficulty.ToSimpleText(),
            score.ToString(CultureInfo.InvariantCulture),
            RhythmGameResultFormat.Difference(score - bestScore));

    /// <summary>Shares the screen with the text; the task gives the written picture's path, or null when none was written.</summary>
    public Task<string?> ShareAsync(string musicTitle, ChartDifficulty difficulty, int score, int bestScore) =>
        ShareService.Share(BuildShareText(musicTitle, difficulty, score, bestScore));

    /// <summary>The result as one log line.</summary>
    public static string Summarize(IReadOnlyRhythmGameResultModel result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var counts = result.JudgmentResultCount;
        int Count(JudgmentResultType type) => counts.TryGetValue(type, out var n) ? n : 0;
        var chart = result.ChartModel.ChartMaster;
        var countHiTech = Nimbrel.Option.OptionModel.Instance.ShowLagTypeIfHiTech.CurrentValue;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"[result] chart {chart.Id.Value} {chart.Difficulty}: score {result.GetScore()}, HiTechPlus {Count(JudgmentResultType.HiTechPlus)}, "
            + $"HiTech {Count(JudgmentResultType.HiTech)}, Good {Count(JudgmentResultType.Good)}, Bad {Count(JudgmentResultType.Bad)}, "
            + $"Miss {Count(JudgmentResultType.Miss)}, fast {result.GetFastCount(countHiTech)}, slow {result.GetSlowCount(countHiTech)}, max combo {result.MaxCombo}");
    }

    public void Dispose() => _disposables.Dispose();

    private async Task ShareWithRewardAsync(ChartModel chartModel, IRhythmGameResultModel resultModel)
    {
        var path = await ShareAsync(chartModel.Title, chartModel.ChartMaster.Difficulty, resultModel.GetScore(), PreviousSaveData!.BestScore);
        if (path is null)
        {
            // Nothing was posted: no bonus, no count; the next tap tries again.
            Log.Warning("[result] the share picture was not written; no share bonus");
            return;
        }

        Log.Info("[result] shared: " + path);
        if (Shared || KeepsNothing(_playOption!, resultModel))
        {
            return;
        }

        var (_, countInfo) = await _chartScoreService.PayShareAsync(_shareBonusCountInfo);
        _view.RenderCoinBonus(countInfo);
        await _statisticsService.CheckRhythmGameResultShare(_achievementService);
        Shared = true;
    }

    private void WireButtons(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption)
    {
        var chartModel = resultModel.ChartModel;

        _view.OnViewTypeChanged.WithBlock().Subscribe(_ =>
        {
            _viewType = RhythmGameResultViewTypes.Toggle(_viewType);
            RhythmGameResultViewTypes.Save(_viewType);
            _view.SetViewType(_viewType);
        }).AddTo(_disposables);

        // Course: the next song, or the course result after the last song or an emptied gauge.
        var course = playOption.GetType() == typeof(CourseRhythmGamePlayOption) ? (CourseRhythmGamePlayOption)playOption : null;
        var courseOver = course is not null && (resultModel.GaugeValue.CurrentValue <= 0 || course.IsLastCourse());
        _view.CourseNextButton.Interactable = course is not null
            && (courseOver ? _router.IsAvailable(Routes.CourseResult) : _router.IsAvailable(Routes.RhythmGameLoading));
        _view.OnCourseNext.SubscribeWithBlock(() => course is null ? Task.CompletedTask : LeaveAsync(async () =>
        {
            if (courseOver)
            {
                var next = resultModel.GaugeValue.CurrentValue <= 0 ? course.GameOverCourse(resultModel) : course.NextCourse(resultModel);
                if (_router.IsAvailable(Routes.CourseResult))
                {
                    await _router.GoAsync(Routes.CourseResult, new CourseResultEntry(next.CourseMaster, next.CourseResults));
                }

                return;
            }

            if (_router.IsAvailable(Routes.RhythmGameLoading))
            {
                await _router.GoAsync(Routes.RhythmGameLoading, new RhythmGameLoadingEntry(course.NextCourse(resultModel), ScreenUtility.Center()));
                SoundService.BgmPlayer.Stop();
            }
        })).AddTo(_disposables);

        // Song select: music select after a default play; the chart browser (music select while it is missing)
        // after a development play; other kinds show other buttons.
        var songSelect = SongSelectDestination(_router, playOption.Type);
        _view.SongSelectButton.Interactable = songSelect is not null;
        _view.OnSongSelect.SubscribeAwaitWithBlock(() => LeaveAsync(async () =>
        {
            if (songSelect is null)
            {
                return;
            }

            await songSelect();
            chartModel.JacketSprite.Dispose();
            SoundService.BgmPlayer.Stop();
        })).AddTo(_disposables);

        var musicSelect = _router.IsAvailable(Routes.MusicSelect);
        _view.SongSelectWithRoduzaduraClearButton.Interactable = musicSelect;
        _view.SongSelectWithRoduzaduraGameOverButton.Interactable = musicSelect;
        _view.DisconnectButton.Interactable = musicSelect;
        _view.OnSongSelectWithRoduzadura.SubscribeAwaitWithBlock(pair => LeaveAsync(async () =>
        {
            if (!musicSelect)
            {
                return;
            }

            MusicId? initial = pair is (false, false) ? RoduzaduraClearMusicId : null;
            if (pair.Disconnect)
            {
                _userService.ResetTemporaryAchievement();
                _specialMusicService.DisconnectRoduzaduraMode();
            }

            await _router.GoAsync(Routes.MusicSelect, initial);
            chartModel.JacketSprite.Dispose();
            SoundService.BgmPlayer.Stop();
        })).AddTo(_disposables);

        var story = playOption.GetType() == typeof(StoryRhythmGamePlayOption) ? (StoryRhythmGamePlayOption)playOption : null;
        var storyScreen = _router.IsAvailable(Routes.Story);
        _view.NextStoryButton.Interactable = story is not null && storyScreen;
        _view.OnNextStory.SubscribeWithBlock(() => story is null || !storyScreen ? Task.CompletedTask : LeaveAsync(async () =>
        {
            SoundService.BgmPlayer.Stop();
            await _router.GoAsync(Routes.Story, new StoryEntry(PlayBgm: false, story.NextStoryLabel));
            chartModel.JacketSprite.Dispose();
        })).AddTo(_disposables);

        var loadingScreen = _router.IsAvailable(Routes.RhythmGameLoading);
        _view.ReplayButton.Interactable = loadingScreen;
        _view.OnReplay.SubscribeWithBlock(() => !loadingScreen ? Task.CompletedTask : LeaveAsync(async () =>
        {
            await _router.GoAsync(Routes.RhythmGameLoading, new RhythmGameLoadingEntry(CreateReplayOption(playOption, chartModel), ScreenUtility.Center()));
            SoundService.BgmPlayer.Stop();
        })).AddTo(_disposables);

        var difficultySelect = _router.IsAvailable(Routes.StoryMusicDifficultySelect);
        _view.RetryWithStoryButton.Interactable = story is not null && difficultySelect;
        _view.OnRetryWithStory.SubscribeWithBlock(() =>
        {
            if (story is null || !difficultySelect)
            {
                return Task.CompletedTask;
            }

            SoundService.BgmPlayer.Stop();
            return LeaveAsync(() => _router.GoAsync(
                Routes.StoryMusicDifficultySelect, new StoryMusicDifficultySelectEntry(story.GetChartModel().MusicMaster.Id, story.NextStoryLabel)));
        }).AddTo(_disposables);

        _view.StoryButton.Interactable = storyScreen;
        _view.OnStory.SubscribeWithBlock(() => !storyScreen ? Task.CompletedTask : LeaveAsync(async () =>
        {
            await _router.GoAsync(Routes.Story, new StoryEntry(PlayBgm: true));
            chartModel.JacketSprite.Dispose();
        })).AddTo(_disposables);
    }

    /// <summary>The replay of a play: a default play of the same chart, except that a development play stays one.</summary>
    public RhythmGamePlayOption CreateReplayOption(RhythmGamePlayOption playOption, ChartModel chartModel)
    {
        ArgumentNullException.ThrowIfNull(playOption);
        ArgumentNullException.ThrowIfNull(chartModel);
        return IsDevelopmentPlay(playOption)
            ? new DevelopmentRhythmGamePlayOption(chartModel)
            : RhythmGamePlayOption.CreateDefault(chartModel, _coinService.GetRhythmGameBonusCountInfo(TimeSyncService.UtcNow));
    }

    /// <summary>
    /// Where song select leads for a kind of play; null when that kind has no such exit or its screen is not in this
    /// build. A development play goes to the chart browser, or to music select while the browser is not in the build.
    /// </summary>
    private static Func<Task>? SongSelectDestination(IScreenRouter router, RhythmGameType type)
    {
        ArgumentNullException.ThrowIfNull(router);
        Func<Task>? toMusicSelect = router.IsAvailable(Routes.MusicSelect) ? () => router.GoAsync(Routes.MusicSelect, null) : null;
        Func<Task>? toChartBrowser = router.IsAvailable(Routes.DevelopmentMusicSelect) ? () => router.GoAsync(Routes.DevelopmentMusicSelect) : null;
        return type switch
        {
            RhythmGameType.Default => toMusicSelect,
            RhythmGameType.Development => toChartBrowser ?? toMusicSelect,
            _ => null,
        };
    }

    /// <summary>An exit under the input block; a screen that cannot be opened leaves the result as it was.</summary>
    private static async Task LeaveAsync(Func<Task> load)
    {
        using (InputBlocker.Block())
        {
            try
            {
                await load();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[result] the next screen could not be opened: " + e);
            }
        }
    }
}
