using System.Globalization;
using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.Shop;
using Nimbrel.UI;
using R3;

namespace Nimbrel.MusicSelect;

/// <summary>The three pictures of one difficulty's icon: its name plate and its body, chosen and not chosen.</summary>
public sealed class MusicSelectLevelIconSprite
{
    public MusicSelectLevelIconSprite(Sprite? labelSprite, Sprite? activeSprite, Sprite? inactiveSprite)
    {
        LabelSprite = labelSprite;
        ActiveSprite = activeSprite;
        InactiveSprite = inactiveSprite;
    }

    public Sprite? LabelSprite { get; }

    public Sprite? ActiveSprite { get; }

    public Sprite? InactiveSprite { get; }
}

/// <summary>One difficulty icon of the difficulty row: name plate, body and the level drawn over it.</summary>
public sealed class MusicSelectLevelIcon : Component
{
    public UIImage LabelImage { get; set; } = null!;
    public UIText LevelText { get; set; } = null!;
    public UIImage DifficultyImage { get; set; } = null!;

    /// <summary>The pictures by difficulty value (None to Hidden).</summary>
    public MusicSelectLevelIconSprite?[] DifficultySprites { get; set; } = new MusicSelectLevelIconSprite?[7];

    public UIButton Button { get; set; } = null!;

    public Observable<Unit> OnClick => Button.OnClick;

    /// <summary>Whether the icon shows the chosen look (for checks; the body picture carries it on screen).</summary>
    public bool IsActive { get; private set; }

    public Sprite? GetSprite(ChartDifficulty difficulty, bool isActive)
    {
        var sprites = Sprites(difficulty);
        return isActive ? sprites?.ActiveSprite : sprites?.InactiveSprite;
    }

    public void Render(ChartLevelFormatter levelFormatter, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(levelFormatter);
        Show(levelFormatter.Difficulty, LevelTexts.Format(levelFormatter), levelFormatter.Level.IntValue >= 0, isActive);
    }

    /// <summary>The same as a formatter of these values would show (without making one on every cursor move).</summary>
    internal void Render(ChartLevel level, ChartDifficulty difficulty, string? hiddenLevel, bool isActive) =>
        Show(difficulty, LevelTexts.Format(level, difficulty, hiddenLevel), level.IntValue >= 0, isActive);

    public void Render(ChartLevel level, ChartDifficulty difficulty, bool isActive)
    {
        var value = level.IntValue;
        var text = value < 0 ? "-"
            : difficulty == ChartDifficulty.Boundary ? NumberUtility.ToRoman(value)
            : value.ToString(CultureInfo.InvariantCulture);
        Show(difficulty, text, value >= 0, isActive);
    }

    public void RenderUnknown(ChartDifficulty difficulty, bool isActive) => Show(difficulty, "?", true, isActive);

    private void Show(ChartDifficulty difficulty, string text, bool interactable, bool isActive)
    {
        IsActive = isActive;
        LabelImage.Sprite = Sprites(difficulty)?.LabelSprite;
        LevelText.Text = text;
        Button.Interactable = interactable;
        DifficultyImage.Sprite = GetSprite(difficulty, isActive);
        DifficultyImage.Color = DifficultyImage.Sprite is null ? ThemeColors.Difficulty(difficulty) with { A = isActive ? 1f : 0.4f } : Color.White;
    }

    private MusicSelectLevelIconSprite? Sprites(ChartDifficulty difficulty) =>
        (uint)difficulty < (uint)DifficultySprites.Length ? DifficultySprites[(int)difficulty] : null;
}

/// <summary>
/// The row of difficulty icons: a normal choice shows the four normal icons, a Boundary choice only the Boundary
/// icon, a Hidden choice only the Hidden icon. A tap on an icon reports its difficulty.
/// </summary>
public sealed class LevelSelectView : Component
{
    private readonly Subject<ChartDifficulty> _onSelected = new();

    /// <summary>Icons by difficulty value, None to Hidden; a slot may be empty.</summary>
    public MusicSelectLevelIcon?[] LevelIcons { get; set; } = new MusicSelectLevelIcon?[7];

    public Observable<ChartDifficulty> OnSelected => _onSelected;

    protected override void Awake()
    {
        for (var i = 0; i < LevelIcons.Length; i++)
        {
            if (LevelIcons[i] is { } icon)
            {
                var difficulty = (ChartDifficulty)i;
                icon.OnClick.Subscribe(_ => _onSelected.OnNext(difficulty)).AddTo(icon);
            }
        }
    }

    public void Render(IChartLevelGetter musicViewModel, ChartDifficulty selectedDifficulty)
    {
        ArgumentNullException.ThrowIfNull(musicViewModel);
        for (var i = 0; i < LevelIcons.Length; i++)
        {
            if (LevelIcons[i] is not { } icon)
            {
                continue;
            }

            var d = (ChartDifficulty)i;
            var visible = (selectedDifficulty.IsRateTarget() && d.IsRateTarget())
                || (selectedDifficulty == ChartDifficulty.Boundary && d == ChartDifficulty.Boundary)
                || (selectedDifficulty == ChartDifficulty.Hidden && d == ChartDifficulty.Hidden);
            icon.GameObject.SetActive(visible);
            if (musicViewModel.TryGetChartMaster(d, out var chart))
            {
                var level = selectedDifficulty >= ChartDifficulty.Hidden ? ChartLevel.Zero : chart.Level;
                var unknown = musicViewModel.MusicMaster.ReleaseType == MusicReleaseType.PackOtherMusicCleared
                    ? musicViewModel.ReleasedMaxDifficulty < d
                    : musicViewModel.IsUnknown;
                if (unknown)
                {
                    level = ChartLevel.Unknown;
                }

                if (level.IntValue < 0)
                {
                    icon.RenderUnknown(d, false);
                }
                else
                {
                    icon.Render(level, d, chart.HiddenLevel, d == selectedDifficulty);
                }
            }
            else
            {
                icon.Render(ChartLevel.Unknown, d, d == selectedDifficulty);
            }
        }
    }

    protected override void OnDestroy() => _onSelected.Dispose();
}

/// <summary>A read-only difficulty row (the coin unlock dialog): slot i shows difficulty i + 1.</summary>
public sealed class LevelInfoView : Component
{
    public MusicSelectLevelIcon?[] LevelIcons { get; set; } = new MusicSelectLevelIcon?[6];

    /// <summary>The difficulty drawn in the chosen look (set with the layout).</summary>
    public ChartDifficulty CurrentDifficulty { get; set; } = ChartDifficulty.None;

    public void Render(MusicViewModel musicViewModel)
    {
        ArgumentNullException.ThrowIfNull(musicViewModel);
        for (var i = 0; i < LevelIcons.Length; i++)
        {
            if (LevelIcons[i] is not { } icon)
            {
                continue;
            }

            var d = (ChartDifficulty)(i + 1);
            var isActive = d == CurrentDifficulty;
            if (musicViewModel.TryGetChartMaster(d, out var chart))
            {
                icon.Render(chart.GetLevelFormatter(), isActive);
            }
            else
            {
                icon.Render(ChartLevel.Unknown, d, isActive);
            }
        }
    }
}

/// <summary>The chart's best record: score, EX score, rank, combo and its full-combo or perfect mark.</summary>
public sealed class ScoreView : Component
{
    public UIText BestScoreText { get; set; } = null!;
    public UIText BestExScoreText { get; set; } = null!;
    public UIText RankText { get; set; } = null!;
    public UIText ComboText { get; set; } = null!;
    public UIText ComboRankText { get; set; } = null!;

    // The numbers last written and their texts: a record like the last one shown (an unplayed chart's zeros, say)
    // makes no new strings.
    private int _shownScore = -1;
    private float _shownExScore = float.NaN;
    private int _shownCombo = -1;
    private string _scoreText = string.Empty;
    private string _exScoreText = string.Empty;
    private string _comboText = string.Empty;

    /// <summary>A chart of the list: its record's texts were made with the list (nothing is formatted on a cursor move).</summary>
    public void Render(ChartViewModel chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var saveData = chart.SaveData;
        if (!chart.RecordTexts.Matches(saveData))
        {
            // The record changed since the list was made.
            Render(saveData);
            return;
        }

        var texts = chart.RecordTexts;
        _shownScore = texts.Score;
        _shownExScore = texts.ExScore;
        _shownCombo = texts.Combo;
        _scoreText = texts.ScoreText;
        _exScoreText = texts.ExScoreText;
        _comboText = texts.ComboText;
        ShowTexts(saveData);
    }

    public void Render(IReadOnlyRhythmGameSaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        if (_shownScore != saveData.BestScore || _scoreText.Length == 0)
        {
            _shownScore = saveData.BestScore;
            _scoreText = saveData.BestScore.ToString("D7", CultureInfo.InvariantCulture);
        }

        if (!_shownExScore.Equals(saveData.BestExScore) || _exScoreText.Length == 0)
        {
            _shownExScore = saveData.BestExScore;
            _exScoreText = saveData.BestExScore.ToString("0.0", CultureInfo.InvariantCulture);
        }

        if (_shownCombo != saveData.MaxCombo || _comboText.Length == 0)
        {
            _shownCombo = saveData.MaxCombo;
            _comboText = saveData.MaxCombo.ToString(CultureInfo.InvariantCulture);
        }

        ShowTexts(saveData);
    }

    private void ShowTexts(IReadOnlyRhythmGameSaveData saveData)
    {
        BestScoreText.Text = _scoreText;
        BestExScoreText.Text = _exScoreText;
        RankText.Text = saveData.PlayCount <= 0 ? "-" : ScoreRankExtensions.FromScore(saveData.BestScore).ToLabel();
        ComboText.Text = _comboText;
        ComboRankText.Text = saveData.GetPlayRank().ToLabel();
    }
}

/// <summary>A decorative rank emblem, tinted with one of its colours drawn at random when it is made.</summary>
public sealed class ScoreRankIcon : Component
{
    public UIImage Image { get; set; } = null!;

    /// <summary>At least three colours; the first three are drawn from.</summary>
    public IReadOnlyList<Color> Colors { get; set; } = [ThemeColors.Accent, ThemeColors.AccentSecondary, ThemeColors.Highlight];

    protected override void Awake() => Image.Color = Colors[EngineRandom.Range(0, 3)];
}

/// <summary>
/// The folder chooser: a button with the current folder's short name that opens a panel of every folder. Locked
/// (the special-song mode), it shows no name and does not open.
/// </summary>
public sealed class MusicSelectFolderSelector : Component
{
    private readonly Subject<MusicSelectFilterType> _onSelected = new();
    private readonly List<MusicSelectFolder> _folders = new();
    private bool _lock;

    /// <summary>Builds one folder entry under a parent (the template).</summary>
    public Func<Transform, MusicSelectFolder> FolderTemplate { get; set; } = null!;

    public RectTransform FolderParent { get; set; } = null!;
    public UIText SelectedText { get; set; } = null!;
    public GameObject Container { get; set; } = null!;
    public UIButton OpenButton { get; set; } = null!;

    /// <summary>Closes the panel without choosing (the panel's own button).</summary>
    public UIButton? CloseButton { get; set; }

    /// <summary>The dimmed screen around the panel: a click there closes it without choosing.</summary>
    public UIButton? OutsideButton { get; set; }

    public bool IsOpen => Container.ActiveSelf;

    /// <summary>Entries per row of the panel, and the step between entries.</summary>
    public int Columns { get; set; } = 4;

    public Vector2 Step { get; set; } = new(440f, 112f);

    public Observable<MusicSelectFilterType> OnSelected => _onSelected;

    public IReadOnlyList<MusicSelectFolder> Folders => _folders;

    public bool IsLocked => _lock;

    public void Initialize(IReadOnlyList<MusicSelectFilterType> filterTypes, bool lockFilter)
    {
        ArgumentNullException.ThrowIfNull(filterTypes);
        _lock = lockFilter;
        if (_lock)
        {
            Lock();
        }

        OpenButton.OnClick.Subscribe(_ => Container.SetActive(!Container.ActiveSelf)).AddTo(this);
        CloseButton?.OnClick.Subscribe(_ => Close()).AddTo(this);
        OutsideButton?.OnClick.Subscribe(_ => Close()).AddTo(this);
        OpenButton.Interactable = !_lock;
        Container.SetActive(false);
        for (var i = 0; i < filterTypes.Count; i++)
        {
            var type = filterTypes[i];
            var folder = FolderTemplate(FolderParent);
            var rect = folder.RectTransform;
            rect.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
            rect.AnchoredPosition = new Vector2(i % Columns * Step.X, i / Columns * Step.Y);
            folder.OnClick.Subscribe(_ =>
            {
                _onSelected.OnNext(type);
                Container.SetActive(false);
            }).AddTo(this);
            folder.RenderAsync(type).Forget("a folder's picture");
            _folders.Add(folder);
        }

        var rows = (filterTypes.Count + Columns - 1) / Columns;
        FolderParent.SizeDelta = FolderParent.SizeDelta with { Y = rows * Step.Y };
    }

    public void Set(MusicSelectFilterType filterType)
    {
        if (_lock)
        {
            Lock();
            return;
        }

        SelectedText.Text = filterType.ToSimpleName();
    }

    public void Lock() => SelectedText.Text = string.Empty;

    /// <summary>Closes the panel; the folder stays as it was.</summary>
    public void Close() => Container.SetActive(false);

    protected override void Update()
    {
        // The back key closes the open panel first (a dialog above it takes the key itself).
        if (IsOpen && Input.GetKeyDown(Key.Escape) && DialogContainer.ActiveContainers.Count == 0)
        {
            BackKey.MarkHandled();
            Close();
        }
    }

    protected override void OnDestroy() => _onSelected.Dispose();
}

/// <summary>One entry of the folder panel: its label, or the pack's or contest's picture.</summary>
public sealed class MusicSelectFolder : Component
{
    public const string ContestImageFailedFormat = "Contest画像の読み込みに失敗しました: Contest_{0:0000}, Error: {1}";

    private CompositeDisposable _renderDisposable = new();

    public UIText Text { get; set; } = null!;
    public UIButton Button { get; set; } = null!;

    /// <summary>The pack artwork table (null when the content has none).</summary>
    public MusicPackThumbnailInfoGroup? ThumbnailInfoGroup { get; set; }

    public UIImage ThumbnailImage { get; set; } = null!;

    public Observable<Unit> OnClick => Button.OnClick;

    public async Task RenderAsync(MusicSelectFilterType type)
    {
        _renderDisposable.Dispose();
        _renderDisposable = new CompositeDisposable();
        var disposables = _renderDisposable;
        ThumbnailImage.Color = Color.Clear;
        ThumbnailImage.Sprite = null;
        var value = type.ToCategoryValue();
        switch (type.ToCategoryType())
        {
            case MusicSelectFilterCategoryType.MusicPack:
                Text.Text = type.ToName();
                if (ThumbnailInfoGroup?.Get(new MusicPackId(value)).MergedSprite is { Length: > 0 } key)
                {
                    var pack = await MusicPackImageLoader.Loader.GetAsync(key, MusicPackImageLoader.MissingKey);
                    if (!ReferenceEquals(disposables, _renderDisposable) || IsDestroyed)
                    {
                        pack.Dispose();
                        return;
                    }

                    disposables.Add(pack);
                    ThumbnailImage.Sprite = pack.Object;
                    ThumbnailImage.Color = Color.White;
                }

                break;
            case MusicSelectFilterCategoryType.Contest:
                try
                {
                    var contest = await ContestImageLoader.GetAsync(new ContestId(value));
                    if (!ReferenceEquals(disposables, _renderDisposable) || IsDestroyed)
                    {
                        contest.Dispose();
                        return;
                    }

                    disposables.Add(contest);
                    if (contest.Object is { } sprite)
                    {
                        ThumbnailImage.Sprite = sprite;
                        ThumbnailImage.Color = Color.White;
                        Text.Text = string.Empty;
                    }
                    else
                    {
                        Text.Text = type.ToName();
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, ContestImageFailedFormat, value, e.Message));
                    Text.Text = type.ToName();
                }

                break;
            default:
                Text.Text = type.ToName();
                break;
        }
    }

    protected override void OnDestroy() => _renderDisposable.Dispose();
}

/// <summary>The day's remaining play bonuses: one picture per bonus, those used today hidden.</summary>
public sealed class CoinBonusGauge : Component
{
    public IReadOnlyList<UIImage> Images { get; set; } = [];

    public void Render(CoinBonusCountInfo coinBonusCountInfo)
    {
        var used = Math.Min(Math.Max(0, coinBonusCountInfo.TodayCount), Images.Count);
        for (var i = 0; i < used; i++)
        {
            Images[i].GameObject.SetActive(false);
        }
    }
}
