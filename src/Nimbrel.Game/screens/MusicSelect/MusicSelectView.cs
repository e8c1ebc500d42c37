using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;

namespace Nimbrel.MusicSelect;

/// <summary>
/// Music select's screen: the blurred backdrop, the song list on its arc, the song's panel with its difficulty row,
/// the record panel, the folder chooser, the bonus gauge, the clock and the buttons. The presenter drives it.
/// </summary>
public sealed class MusicSelectView : Component
{
    public const string EmptyText = "この条件の楽曲はありません";

    private readonly Subject<ChartDifficulty> _onDifficultyChanged = new();

    public UIButton PlayButton { get; set; } = null!;
    public UIButton LockedPlayButton { get; set; } = null!;
    public UIButton SortOptionButton { get; set; } = null!;
    public UIButton RandomButton { get; set; } = null!;
    public UIButton RankingButton { get; set; } = null!;
    public LevelSelectView LevelView { get; set; } = null!;
    public ScoreView ScoreView { get; set; } = null!;
    public MusicSelectScrollView ScrollView { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;
    public AnimationStatePlayer Animation { get; set; } = null!;
    public MusicInfoView MusicInfoView { get; set; } = null!;
    public CoinBonusGauge CoinBonusGauge { get; set; } = null!;
    public MusicSelectFolderSelector FolderSelector { get; set; } = null!;
    public AprilFool2025 AprilFool2025 { get; set; } = null!;
    public UIButton BoundaryButton { get; set; } = null!;
    public MusicSelectBackground Background { get; set; } = null!;

    /// <summary>Shown over the list's place while the list is empty.</summary>
    public GameObject EmptyState { get; set; } = null!;

    /// <summary>The screen's loaded artwork (set before the first render).</summary>
    public MusicSelectArt Art { get; private set; } = MusicSelectArt.Empty;

    public bool IsEmpty => EmptyState.ActiveSelf;

    public Observable<MusicSelectChartEntity> OnSelected => ScrollView.OnSelected;
    public Observable<MusicSelectFilterType> OnFolderSelected => FolderSelector.OnSelected;
    public Observable<Unit> OnPlay => PlayButton.OnClick;
    public Observable<Unit> OnPlayWithLocked => LockedPlayButton.OnClick;
    public Observable<Unit> OnSortOption => SortOptionButton.OnClick;
    public Observable<Unit> OnRandomClicked => RandomButton.OnClick;
    public Observable<Unit> OnRankingClicked => RankingButton.OnClick;
    public Observable<Unit> OnBoundary => BoundaryButton.OnClick;
    public Observable<Unit> OnAprilFool2025Trigger => AprilFool2025.OnTrigger;
    public Observable<ChartDifficulty> OnDifficultyChanged => _onDifficultyChanged;

    protected override void Awake() => LevelView.OnSelected.Subscribe(_onDifficultyChanged.OnNext).AddTo(this);

    /// <summary>Gives the screen its artwork: every picture the layout shows, and what the rows and icons draw.</summary>
    public void ApplyArt(MusicSelectArt art)
    {
        Art = art ?? throw new ArgumentNullException(nameof(art));
        MusicSelectLayout.ApplyArt(this, art);
    }

    public void OnLoadStart()
    {
        CanvasGroup.Alpha = 0f;
        CanvasGroup.Interactable = false;
    }

    public void OnSceneLoaded()
    {
        var source = new CancellationTokenSource();
        GameObject.Destroyed += source.Cancel;
        OnLoadEndAsync(source.Token).Forget("music select's opening");
    }

    public async Task OnLoadEndAsync(CancellationToken cancellationToken)
    {
        CanvasGroup.Alpha = 1f;
        Animation.Play(AnimationStatePlayer.DefaultStateName);
        while (Animation.IsPlaying)
        {
            await FrameScheduler.NextFrameAsync(cancellationToken);
        }

        CanvasGroup.Interactable = true;
    }

    public void RenderCoinBonus(CoinBonusCountInfo coinBonusCountInfo) => CoinBonusGauge.Render(coinBonusCountInfo);

    public void Initialize(IReadOnlyList<MusicSelectFilterType> filterTypes, bool lockFilter) => FolderSelector.Initialize(filterTypes, lockFilter);

    public void Render(MusicSelectChartEntity chartEntity)
    {
        ArgumentNullException.ThrowIfNull(chartEntity);
        ScrollView.UpdateDifficulty(chartEntity.Difficulty);
        LockedPlayButton.GameObject.SetActive(chartEntity.IsLocked);
        MusicInfoView.Render(chartEntity);
        LevelView.Render(chartEntity, chartEntity.Difficulty);
        ScoreView.Render(chartEntity.ChartViewModel);
        Background.Render(chartEntity);
        RankingButton.Interactable = CanShowRanking(chartEntity);
    }

    /// <summary>The list on screen; an empty list shows the empty state and the play button cannot be pressed.</summary>
    public void UpdateData(IList<MusicSelectChartEntity> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        ScrollView.UpdateData(items);
        var empty = items.Count == 0;
        EmptyState.SetActive(empty);
        PlayButton.Interactable = !empty;
        RandomButton.Interactable = !empty;
    }

    /// <summary>Nothing can be chosen (the screen opened on an empty list): every chart-bound control is off.</summary>
    public void RenderNothing()
    {
        LockedPlayButton.GameObject.SetActive(false);
        PlayButton.Interactable = false;
        RankingButton.Interactable = false;
        MusicInfoView.BoundaryToggle.GameObject.SetActive(false);
    }

    public void UpdateFilterType(MusicSelectFilterType filterType) => FolderSelector.Set(filterType);

    public void SelectCell(int index) => ScrollView.SelectCell(index);

    public void SendMusicUpdatedToAprilFool2025(MusicId musicId) => AprilFool2025.HandleUpdateMusic(musicId);

    /// <summary>The play button's centre in screen pixels (where the loading screen's transition starts).</summary>
    public Vector2 GetPlayButtonScreenPosition() => PlayButton.RectTransform.GetScreenRect().Center;

    /// <summary>Only Wizard and Boundary charts of real, known songs have a score ranking.</summary>
    public static bool CanShowRanking(MusicSelectChartEntity chartEntity)
    {
        ArgumentNullException.ThrowIfNull(chartEntity);
        return !chartEntity.Id.IsTemporary && !chartEntity.IsUnknown && !chartEntity.IsHide
            && chartEntity.Difficulty is ChartDifficulty.Wizard or ChartDifficulty.Boundary;
    }

    protected override void OnDestroy() => _onDifficultyChanged.Dispose();
}
