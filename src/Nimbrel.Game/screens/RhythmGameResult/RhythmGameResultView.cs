/*
 * Shows the outcome of a finished play and compares it with the record and rate from before it.
 * Awake hides the canvas group and locks the share button; RenderAsync then fills the widgets,
 * waits for the character and the artwork, and starts the one-second share wait.
 * PlayShowAnimationAsync makes the screen visible, and SetViewType switches between the character
 * and the detail panel. Clicks are only passed on as observables, so the subscriber decides what
 * they do, switching the view included. The widget properties must be assigned before Awake, which
 * already uses two of them.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.RhythmGameResult;

/// <summary>
/// The result screen: the play's outcome against the chart's best record before it. A title band in the
/// difficulty's gradient; at the left the score panel (score, rank, clear mark, the five counts with fast and slow,
/// max combo and rate with their changes); the jacket with the level badge in the middle; at the right the partner
/// or the detail panel (EX score and the timing histogram); the buttons of the kind of play along the bottom.
/// </summary>
public sealed partial class RhythmGameResultView : Component
{
    /// <summary>
    /// The captions name the view a press leads to, not the one on show: SetViewType writes
    /// SimpleCaption while the detail panel is open.
    /// </summary>
    public const string DetailCaption = "詳細表示";
    public const string SimpleCaption = "簡易表示";
    public const string ShowClip = AnimationStatePlayer.DefaultStateName;

    /// <summary>
    /// Disposed in OnDestroy, so what is put in here lives no longer than the view; a
    /// CompositeDisposable disposes at once whatever is added after that.
    /// </summary>
    private readonly CompositeDisposable _artwork = new();
    /// <summary>
    /// Cancels the share wait in progress. Null until the first render reaches its end and again
    /// after OnDestroy; each further render replaces it.
    /// </summary>
    private CancellationTokenSource? _shareDelay;

    // Texts and the score panel.
    public UIText TitleText { get; private set; } = null!;
    public UIText ArtistText { get; private set; } = null!;
    public RhythmGameResultScoreView ScoreView { get; private set; } = null!;
    public UIText ScoreRankText { get; private set; } = null!;
    public UIImage ScoreRankImage { get; private set; } = null!;
    public GameObject NewScoreRankObject { get; private set; } = null!;
    public RhythmGameResultCountUpText HiTechPerfectCountText { get; private set; } = null!;
    public RhythmGameResultCountUpText HiTechCountText { get; private set; } = null!;
    public RhythmGameResultCountUpText GoodCountText { get; private set; } = null!;
    public RhythmGameResultCountUpText BadCountText { get; private set; } = null!;
    public RhythmGameResultCountUpText MissCountText { get; private set; } = null!;
    public UIText FastCountText { get; private set; } = null!;
    public UIText SlowCountText { get; private set; } = null!;

    // Marks.
    public GameObject ClearObject { get; private set; } = null!;
    public GameObject FullComboObject { get; private set; } = null!;
    public GameObject PerfectObject { get; private set; } = null!;
    public GameObject FailureObject { get; private set; } = null!;

    // Buttons.
    public UIButton SongSelectButton { get; private set; } = null!;
    public UIButton RetryWithStoryButton { get; private set; } = null!;
    public UIButton StoryButton { get; private set; } = null!;
    public UIButton ReplayButton { get; private set; } = null!;
    public UIButton ShareButton { get; private set; } = null!;
    public UIButton CourseNextButton { get; private set; } = null!;
    public UIButton NextStoryButton { get; private set; } = null!;
    public UIButton SongSelectWithRoduzaduraClearButton { get; private set; } = null!;
    public UIButton SongSelectWithRoduzaduraGameOverButton { get; private set; } = null!;
    public UIButton DisconnectButton { get; private set; } = null!;

    public JacketImage JacketImage { get; private set; } = null!;
    public RhythmGameResultLevelIcon LevelIcon { get; private set; } = null!;

    /// <summary>The difficulty's name beside the level badge, in the difficulty's colour.</summary>
    public UIText DifficultyText { get; private set; } = null!;

    // Button containers by kind of play.
    public GameObject DefaultButtonContainer { get; private set; } = null!;
    public GameObject CourseButtonContainer { get; private set; } = null!;
    public GameObject StoryButtonContainer { get; private set; } = null!;
    public GameObject StoryButtonContainerWithGameOver { get; private set; } = null!;
    public GameObject RoduzaduraButtonContainer { get; private set; } = null!;
    public GameObject RoduzaduraButtonContainerWithGameOver { get; private set; } = null!;

    public CharacterImage CharacterImage { get; private set; } = null!;

    public UIText MaxComboText { get; private set; } = null!;
    public UIText MaxComboDifferenceText { get; private set; } = null!;
    public GameObject MaxComboNewObject { get; private set; } = null!;
    public RateText RateText { get; private set; } = null!;
    public UIText RateDifferenceText { get; private set; } = null!;
    public GameObject RateNewObject { get; private set; } = null!;

    public RhythmGameResultExScoreView ExScoreView { get; private set; } = null!;
    public UIButton ViewTypeSwitchButton { get; private set; } = null!;
    public UIText ViewTypeSwitchButtonText { get; private set; } = null!;
    public RhythmGameResultGraphView GraphView { get; private set; } = null!;
    public GameObject DetailContainer { get; private set; } = null!;

    public GradientImage TitleBackgroundGradientImage { get; private set; } = null!;
    public AnimationStatePlayer ShowAnimation { get; private set; } = null!;
    public CanvasGroup CanvasGroup { get; private set; } = null!;
    public CoinBonusShareGauge CoinBonusShareGauge { get; private set; } = null!;

    /// <summary>
    /// ShowButtonContainer switches off whatever it did not choose by walking this list, so a
    /// container left out would keep its old state. The array is built anew on each read.
    /// </summary>
    public GameObject[] ButtonContainers =>
    [
        DefaultButtonContainer, CourseButtonContainer, StoryButtonContainer, StoryButtonContainerWithGameOver,
        RoduzaduraButtonContainer, RoduzaduraButtonContainerWithGameOver,
    ];

    /// <summary>The view shown now.</summary>
    public RhythmGameResultViewType ViewType { get; private set; }

    /// <summary>The one-second wait before sharing is possible (tests wait for it).</summary>
    public Task ShareReady { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// These properties read the button when accessed, so subscribe only once the buttons are
    /// assigned.
    /// </summary>
    public Observable<Unit> OnSongSelect => SongSelectButton.OnClick;
    public Observable<Unit> OnReplay => ReplayButton.OnClick;
    public Observable<Unit> OnCourseNext => CourseNextButton.OnClick;
    public Observable<Unit> OnNextStory => NextStoryButton.OnClick;
    public Observable<Unit> OnRetryWithStory => RetryWithStoryButton.OnClick;
    public Observable<Unit> OnStory => StoryButton.OnClick;
    public Observable<Unit> OnShare => ShareButton.OnClick;
    public Observable<Unit> OnViewTypeChanged => ViewTypeSwitchButton.OnClick;

    /// <summary>The three special-song exits as (disconnect, game over).</summary>
    public Observable<(bool Disconnect, bool GameOver)> OnSongSelectWithRoduzadura =>
        Observable.Merge(
            SongSelectWithRoduzaduraClearButton.OnClick.Select(static _ => (false, false)),
            SongSelectWithRoduzaduraGameOverButton.OnClick.Select(static _ => (false, true)),
            DisconnectButton.OnClick.Select(static _ => (true, false)));

    /// <summary>
    /// Takes saveData and previousRate as they stood before this play: if the record were already
    /// updated, the comparisons below would come out equal and the "new" marks would stay off. The
    /// task ends once the character and artwork are loaded, without waiting for the share button.
    /// </summary>
    public async Task RenderAsync(
        IRhythmGameResultModel result,
        IReadOnlyRhythmGameSaveData saveData,
        RhythmGameType rhythmGameType,
        CharacterId characterId,
        Rate previousRate,
        Rate newRate,
        bool isGameOver)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(saveData);
        ArgumentNullException.ThrowIfNull(previousRate);
        ArgumentNullException.ThrowIfNull(newRate);
        var chartModel = result.ChartModel;
        TitleText.Text = chartModel.RichTitle;
        ArtistText.Text = chartModel.MusicMaster.RichArtist;

        ShowButtonContainer(rhythmGameType, isGameOver);

        var score = result.GetScore();
        ScoreView.Render(score, saveData);
        var rank = ScoreRankExtensions.FromScore(score);
        ScoreRankText.Text = rank.ToLabel();
        ScoreRankText.Color = ThemeColors.Rank(rank);
        // Compares ranks, not scores, so a better score within the same rank leaves the mark off.
        // It relies on better ranks having larger enum values.
        NewScoreRankObject.SetActive(ScoreRankExtensions.FromScore(saveData.BestScore) < rank);

        var counts = result.JudgmentResultCount;
        // Initialize hands each count-up its final number; CompleteCountUps can later jump to it.
        // A judgment absent from the dictionary counts as 0.
        HiTechPerfectCountText.Initialize(CountOf(counts, JudgmentResultType.HiTechPlus));
        HiTechCountText.Initialize(CountOf(counts, JudgmentResultType.HiTech));
        GoodCountText.Initialize(CountOf(counts, JudgmentResultType.Good));
        BadCountText.Initialize(CountOf(counts, JudgmentResultType.Bad));
        MissCountText.Initialize(CountOf(counts, JudgmentResultType.Miss));
        // The option is read once here, so changing it later does not alter the two counts until
        // the next render.
        var countHiTech = Nimbrel.Option.OptionModel.Instance.ShowLagTypeIfHiTech.CurrentValue;
        FastCountText.Text = result.GetFastCount(countHiTech).ToString(CultureInfo.InvariantCulture);
        SlowCountText.Text = result.GetSlowCount(countHiTech).ToString(CultureInfo.InvariantCulture);

        // At most one of the three success marks shows, the strongest winning: when IsClear,
        // IsFullCombo and IsPerfect are all true, only PerfectObject is active.
        ClearObject.SetActive(result.IsClear && !result.IsFullCombo && !result.IsPerfect);
        FullComboObject.SetActive(result.IsFullCombo && !result.IsPerfect);
        PerfectObject.SetActive(result.IsPerfect);
        // Follows the caller's flag, not the result's clear state, and so agrees with the button
        // container chosen from the same flag.
        FailureObject.SetActive(isGameOver);

        MaxComboText.Text = result.MaxCombo.ToString(CultureInfo.InvariantCulture);
        // The difference is signed: a combo of 480 against a record of 500 passes -20, and the
        // mark below stays off. An equal combo gives 0 and is not new either.
        MaxComboDifferenceText.Text = RhythmGameResultFormat.Difference(result.MaxCombo - saveData.MaxCombo);
        MaxComboNewObject.SetActive(saveData.MaxCombo < result.MaxCombo);

        RateText.Render(newRate.FloatValue);
        RateDifferenceText.Text = RhythmGameResultFormat.RateDifference(previousRate, newRate);
        // Compares the integer values instead of FloatValue, so two rates with the same
        // X100IntValue do not count as a rise.
        RateNewObject.SetActive(previousRate.X100IntValue < newRate.X100IntValue);

        JacketImage.Render(chartModel.JacketSprite, true);
        var difficulty = chartModel.ChartMaster.Difficulty;
        LevelIcon.Render(chartModel.ChartMaster.GetLevelFormatter());
        // A value outside the range gets an empty text, since ToString on an undefined enum value
        // would print its number. The invariant upper case keeps "Hidden" as "HIDDEN" even under a
        // Turkish culture, which would dot the I.
        DifficultyText.Text = difficulty is >= ChartDifficulty.None and <= ChartDifficulty.Hidden ? difficulty.ToString().ToUpperInvariant() : string.Empty;
        DifficultyText.Color = difficulty.ToColor();
        RenderDiff(chartModel.ChartMaster.Difficulty);
        // Started without awaiting so that it can overlap the character's loading; it is awaited
        // below, before sharing is prepared.
        var artwork = LoadArtworkAsync(rank);

        await CharacterImage.RenderAsync(characterId);
        ExScoreView.Render(result.ExScore, result.MaxExScore, saveData);
        GraphView.Render(result.JudgmentResults);
        await artwork;

        // Comes last so that the second is counted from the end of loading, not from the start of
        // the render.
        EnableShareAfterDelay();
    }

    /// <summary>
    /// Checks the value before touching anything, so a rejected one leaves the current view intact.
    /// The detail panel and the character are never both switched on here.
    /// </summary>
    public void SetViewType(RhythmGameResultViewType viewType)
    {
        if (viewType is not (RhythmGameResultViewType.Default or RhythmGameResultViewType.Detail))
        {
            throw new ArgumentOutOfRangeException(nameof(viewType), viewType, null);
        }

        ViewType = viewType;
        var detail = viewType == RhythmGameResultViewType.Detail;
        DetailContainer.SetActive(detail);
        CharacterImage.GameObject.SetActive(!detail);
        ViewTypeSwitchButtonText.Text = detail ? SimpleCaption : DetailCaption;
    }

    /// <summary>The title band takes the difficulty's gradient whole (its fading end included).</summary>
    public void RenderDiff(ChartDifficulty difficulty)
    {
        // Values outside the known range fall back to the gradient of None, so the band still gets
        // a valid one while the difficulty text stays empty.
        var shown = difficulty is >= ChartDifficulty.None and <= ChartDifficulty.Hidden ? difficulty : ChartDifficulty.None;
        TitleBackgroundGradientImage.SetGradient(ThemeColors.DifficultyGradient(shown));
    }

    public void RenderCoinBonus(CoinBonusCountInfo coinBonusCountInfo) => CoinBonusShareGauge.Render(coinBonusCountInfo);

    public async Task PlayShowAnimationAsync(CancellationToken cancellationToken)
    {
        await ShowAnimation.PlayAsync(ShowClip, cancellationToken);
        // Undoes the zero set in Awake and fixes full opacity whatever value the clip ends on. It
        // is not reached if PlayAsync throws.
        CanvasGroup.Alpha = 1f;
    }

    /// <summary>Every count-up jumps to its end.</summary>
    public void CompleteCountUps()
    {
        // Call after RenderAsync has given the texts their numbers. A count-up added to the screen
        // must be listed here too, or it would run on after the others have jumped.
        foreach (var text in new[] { ScoreView.ScoreText, HiTechPerfectCountText, HiTechCountText, GoodCountText, BadCountText, MissCountText })
        {
            text.Complete();
        }
    }

    private void ShowButtonContainer(RhythmGameType type, bool isGameOver)
    {
        // Only story and Roduzadura plays have a separate container for game over. An unlisted
        // type gives null, which matches no container, so all of them are hidden.
        var shown = type switch
        {
            RhythmGameType.Default or RhythmGameType.Development => DefaultButtonContainer,
            RhythmGameType.Course => CourseButtonContainer,
            RhythmGameType.Story => isGameOver ? StoryButtonContainerWithGameOver : StoryButtonContainer,
            RhythmGameType.Roduzadura => isGameOver ? RoduzaduraButtonContainerWithGameOver : RoduzaduraButtonContainer,
            _ => null,
        };

        foreach (var container in ButtonContainers)
        {
            container.SetActive(container == shown);
        }
    }

    private static int CountOf(IReadOnlyDictionary<JudgmentResultType, int> counts, JudgmentResultType type) =>
        counts.TryGetValue(type, out var count) ? count : 0;

    private void EnableShareAfterDelay()
    {
        // Stops the wait of an earlier render. Otherwise, with a second render 0.4 seconds into
        // the first wait, the old one would unlock the button after only 0.6 seconds of the new.
        _shareDelay?.Cancel();
        _shareDelay?.Dispose();
        _shareDelay = new CancellationTokenSource();
        ShareButton.Interactable = false;
        ShareReady = EnableShareAsync(_shareDelay.Token);
        ShareReady.Forget("the share button's wait");
    }

    private async Task EnableShareAsync(CancellationToken token)
    {
        try
        {
            await FrameScheduler.DelayAsync(1.0, ignoreTimeScale: false, token);
        }
        catch (OperationCanceledException)
        {
            // Cancellation is a normal end here, so ShareReady completes without an error. Its
            // completion alone therefore does not prove that the button was enabled.
            return;
        }

        // The token does not cover every case: a render still loading when the view is destroyed
        // starts a fresh wait afterwards, which OnDestroy can no longer cancel.
        if (!IsDestroyed)
        {
            ShareButton.Interactable = true;
        }
    }

    protected override void Awake()
    {
        CanvasGroup.Alpha = 0f;
        ShareButton.Interactable = false;
    }

    protected override void OnDestroy()
    {
        _shareDelay?.Cancel();
        _shareDelay?.Dispose();
        // Cleared so that a render finishing late skips the Cancel call in EnableShareAfterDelay,
        // which would throw on a disposed source.
        _shareDelay = null;
        _artwork.Dispose();
    }
}
