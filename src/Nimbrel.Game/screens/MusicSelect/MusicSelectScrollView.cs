using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.MusicSelect;

/// <summary>The clear marks of the song list (also the rows of the profile's clear-count table).</summary>
public enum ClearMarkType
{
    None = 0,
    Failed = 1,
    Cleared = 2,
    Hard = 3,
    ExHard = 4,
    FullCombo = 5,
    AllPerfect = 6,
}

/// <summary>What the song list and its rows share.</summary>
public sealed class Context
{
    public int SelectedIndex = -1;

    /// <summary>Called with a row's index when the row is tapped.</summary>
    public Action<int>? OnCellClicked;

    public float P1;

    public float P2;

    /// <summary>The selected chart's difficulty, kept current by music select.</summary>
    public ReactiveProperty<ChartDifficulty> CurrentDifficulty { get; } = new(ChartDifficulty.Beginner);
}

/// <summary>The state names of a row's animator.</summary>
public static class AnimatorHash
{
    public const string Scroll = "scroll";
}

/// <summary>The list's scroller: a snapping list that also tells when a finger starts to drag it.</summary>
public sealed class MusicSelectScroller : RecyclingListView
{
    public event Action? DragStarted;

    protected override void OnDragStarted() => DragStarted?.Invoke();
}

/// <summary>
/// The song list: rows on a circular arc that bulges towards the screen's right edge, the selected row at the apex.
/// A tap on a row selects it at once; while the list is dragged or coasts, the rows reaching the selected place are
/// gathered in windows of 10 frames (opened by the first of them) and the last one of each window is selected. A
/// selection made elsewhere scrolls to its row without reporting the rows it passes.
/// </summary>
public sealed class MusicSelectScrollView : Component
{
    /// <summary>Frames of one window of drag selections.</summary>
    public const int SelectionWindowFrames = 10;

    public const float SelectScrollSeconds = 0.35f;

    /// <summary>The arc's radius in design units.</summary>
    public const float Radius = 1080f;

    private readonly Subject<MusicSelectChartEntity> _onSelected = new();
    private readonly Subject<int> _scrollerSelectionChangeSubject = new();
    private IList<MusicSelectChartEntity> _items = Array.Empty<MusicSelectChartEntity>();
    private bool _initialized;
    private bool _suppressReports;
    private bool _autoScrolling;
    private int _pendingIndex = -1;
    private int _windowFrame;

    public MusicSelectScroller Scroller { get; set; } = null!;

    /// <summary>The row template's builder.</summary>
    public Func<RectTransform, MusicSelectCell> CellTemplate { get; set; } = null!;

    /// <summary>How the positions near the selected place are spread (see <see cref="MusicSelectCell.BuildPositionMap"/>).</summary>
    public float P1 { get; set; }

    public float P2 { get; set; }

    /// <summary>Rows the visible window holds: a row this many rows away has moved across the whole window.</summary>
    public float VisibleRows { get; set; } = 9f;

    /// <summary>Where the apex lies in the list's own rectangle (from its top-left corner).</summary>
    public Vector2 Apex { get; set; }

    public Context Context { get; } = new();

    public IList<MusicSelectChartEntity> Items => _items;

    public Observable<MusicSelectChartEntity> OnSelected => _onSelected;

    protected override void Awake() => Initialize();

    /// <summary>Sets the list up (once): the rows, the tap and the drag selections.</summary>
    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        Context.OnCellClicked = SelectCell;
        _suppressReports = true;
        Scroller.Initialize(parent =>
        {
            var cell = CellTemplate(parent);
            cell.Context = Context;
            cell.RectTransform.Pivot = new Vector2(0f, 0.5f);
            return cell;
        }, (cell, index) =>
        {
            cell.Index = index;
            cell.UpdateContent(_items[index]);
        });
        Scroller.CellTransform = PlaceCell;
        Scroller.DragStarted += OnDragStarted;
        Scroller.SelectedIndex.Subscribe(this, static (index, self) =>
        {
            if (!self._suppressReports && !self.AutoScrolling && index >= 0)
            {
                self._scrollerSelectionChangeSubject.OnNext(index);
            }
        }).AddTo(this);
        _scrollerSelectionChangeSubject.Subscribe(this, static (index, self) =>
        {
            // The first report opens a window of 10 frames; its last report is selected when the window ends.
            if (self._pendingIndex < 0)
            {
                self._windowFrame = 0;
            }

            self._pendingIndex = index;
        }).AddTo(this);
        _suppressReports = false;
    }

    /// <summary>Shows a new list; the selected index is kept (music select re-selects its chart after every list).</summary>
    public void UpdateData(IList<MusicSelectChartEntity> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = items;
        _suppressReports = true;
        try
        {
            Scroller.SetItemCount(items.Count);
        }
        finally
        {
            _suppressReports = false;
        }

        _pendingIndex = -1;
    }

    public void UpdateDifficulty(ChartDifficulty difficulty) => Context.CurrentDifficulty.Value = difficulty;

    /// <summary>
    /// Selects the row and scrolls it to the apex in 0.35 seconds; an index outside the list does nothing. The row
    /// the list itself selected while a finger holds it or it glides (the screen answers every selection with this
    /// call) is left to the finger and the snap: scrolling back to it would stop the glide and pull against the drag.
    /// </summary>
    public void SelectCell(int index)
    {
        if ((uint)index >= (uint)_items.Count)
        {
            return;
        }

        if (index == Context.SelectedIndex && (Scroller.IsDragging || Scroller.Velocity != Vector2.Zero))
        {
            return;
        }

        // A tap or a choice made elsewhere replaces what the finger was bringing to the apex.
        _pendingIndex = -1;
        UpdateSelection(index);

        // Scrolled without a task or a tween: the list's frames stay free of allocations while the cursor moves.
        _autoScrolling = true;
        Scroller.ScrollToIndex(index, SelectScrollSeconds, Ease.OutCubic);
    }

    /// <summary>A scroll made in code is on its way: the rows it passes are not reported.</summary>
    private bool AutoScrolling => _autoScrolling && Scroller.IsScrollingTo;

    /// <summary>Selects the row (nothing for an index outside the list or the one already selected).</summary>
    public void UpdateSelection(int index)
    {
        if ((uint)index >= (uint)_items.Count || index == Context.SelectedIndex)
        {
            return;
        }

        Context.SelectedIndex = index;
        _onSelected.OnNext(_items[index]);
        Scroller.Refresh();
    }

    protected override void Update()
    {
        Context.P1 = P1;
        Context.P2 = P2;

        // Drag selections reach the list at most once per 10 frames: the last row reported in each window.
        if (_pendingIndex < 0 || ++_windowFrame < SelectionWindowFrames)
        {
            return;
        }

        var index = _pendingIndex;
        _pendingIndex = -1;
        UpdateSelection(index);
    }

    private void OnDragStarted()
    {
        // A finger takes over from a scroll made in code: what it brings to the apex counts again.
        _autoScrolling = false;
    }

    private void PlaceCell(Component cell, int index, float distance)
    {
        var row = (MusicSelectCell)cell;
        var p = 0.5f + distance / VisibleRows;
        row.UpdatePosition(p);

        // The row's place on the arc, relative to the apex; the content under the rows moves with the scroll.
        var arc = row.ArcPosition;
        row.RectTransform.AnchoredPosition = new Vector2(Apex.X + arc.X, Apex.Y + arc.Y + Scroller.Position.Y);
    }

    protected override void OnDestroy()
    {
        if (Scroller is not null)
        {
            Scroller.DragStarted -= OnDragStarted;
        }

        _onSelected.Dispose();
        _scrollerSelectionChangeSubject.Dispose();
        Context.CurrentDifficulty.Dispose();
    }
}

/// <summary>
/// A row of the song list: jacket, title (a marquee on the selected row only), level badge, lock mark and one clear
/// mark per difficulty. Its place on the arc follows its position in the visible window.
/// </summary>
public sealed class MusicSelectCell : Component
{
    private readonly LerpList<FloatLerpListItem> _positionAdjust = new();
    private readonly LerpList<FloatLerpListItem> _yAdjust = new();
    private float _currentP1 = float.NaN;
    private float _currentP2 = float.NaN;
    private float _currentPosition;
    private bool _selectedLook;

    public MusicSelectCellAnimator Animator { get; set; } = null!;
    public UIImage Plate { get; set; } = null!;
    public UIImage JacketImage { get; set; } = null!;
    public ScrollableText TitleText { get; set; } = null!;
    public MusicSelectCellLevelIcon LevelIcon { get; set; } = null!;
    public UIButton Button { get; set; } = null!;
    public GameObject LockObject { get; set; } = null!;

    /// <summary>One slot per difficulty value (None to Hidden); a slot may be empty.</summary>
    public MusicSelectClearMark?[] ClearMarks { get; set; } = new MusicSelectClearMark?[7];

    public Sprite? PlateSprite { get; set; }
    public Sprite? SelectedPlateSprite { get; set; }

    public Context? Context { get; set; }

    public int Index { get; set; } = -1;

    public MusicSelectChartEntity? Item { get; private set; }

    public float CurrentPosition => _currentPosition;

    /// <summary>The mapped position of the last update (0.5 at the apex).</summary>
    public float MappedPosition { get; private set; }

    /// <summary>The place on the arc of the last update, relative to the apex (y down).</summary>
    public Vector2 ArcPosition { get; private set; }

    /// <summary>The row's place on the arc for a mapped position n: n = 0.5 at the apex, 0 at the top, 1 at the bottom.</summary>
    public static Vector2 ArcPositionOf(float n)
    {
        var a = n * 1.5707964f + 0.7853982f;
        return new Vector2(MusicSelectScrollView.Radius * MathF.Sin(a) - MusicSelectScrollView.Radius, -MusicSelectScrollView.Radius * MathF.Cos(a));
    }

    /// <summary>The position map: (0, 0), (0.5 - p1, 0.5 - p2), (0.5 + p1, 0.5 + p2), (1, 1).</summary>
    public static void BuildPositionMap(LerpList<FloatLerpListItem> map, float p1, float p2)
    {
        map.Clear();
        map.Add(new FloatLerpListItem(0f, 0f));
        map.Add(new FloatLerpListItem(0.5f - p1, 0.5f - p2));
        map.Add(new FloatLerpListItem(0.5f + p1, 0.5f + p2));
        map.Add(new FloatLerpListItem(1f, 1f));
    }

    public void UpdateContent(MusicSelectChartEntity chartEntity)
    {
        ArgumentNullException.ThrowIfNull(chartEntity);
        Item = chartEntity;

        for (var d = ChartDifficulty.None; d <= ChartDifficulty.Hidden; d++)
        {
            if (ClearMarks[(int)d] is not { } slot)
            {
                continue;
            }

            // A difficulty the song has no chart of shows no mark (a recycled row would keep its last item's).
            slot.Render(d, chartEntity.ChartViewModels.TryGetValue(d, out var chart) ? ClearMarkOf(chart.SaveData) : ClearMarkType.None,
                chart is not null);
        }

        var hideDetails = chartEntity.IsHide || chartEntity.IsUnknown;
        JacketImage.Sprite = (hideDetails ? Temp_Hacking.MissingJacket : chartEntity.Jacket).Small;
        TitleText.SetText(chartEntity.GetRichTitle());
        ShowLock(chartEntity.IsLocked);

        var difficulty = chartEntity.Difficulty;
        var unknownLevel = chartEntity.MusicMaster.ReleaseType == MusicReleaseType.PackOtherMusicCleared
            ? chartEntity.ReleasedMaxDifficulty < difficulty
            : chartEntity.IsUnknown;
        if (unknownLevel)
        {
            LevelIcon.RenderUnknown(difficulty);
        }
        else if (chartEntity.TryGetChartMaster(difficulty, out var master))
        {
            LevelIcon.Render(master.Level, master.Difficulty, master.HiddenLevel);
        }
        else
        {
            LevelIcon.Render(ChartLevelFormatter.Unknown);
        }

    }

    protected override void Awake()
    {
        // One subscription for the row's life: a tap reports whichever item the row shows at that moment.
        Button.OnClick.Subscribe(this, static (_, self) =>
        {
            if (self.Context?.OnCellClicked is { } clicked)
            {
                clicked(self.Index);
            }
        }).AddTo(this);
    }

    /// <summary>Whether the lock mark shows (its pictures are switched, not its object: rows change often while scrolling).</summary>
    public bool IsLockShown { get; private set; }

    private void ShowLock(bool locked)
    {
        IsLockShown = locked;
        if (!LockObject.ActiveSelf)
        {
            LockObject.SetActive(true);
        }

        if (_lockColors is null)
        {
            _lockGraphics = LockObject.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
            _lockColors = Array.ConvertAll(_lockGraphics, static g => g.Color);
        }

        for (var i = 0; i < _lockGraphics!.Length; i++)
        {
            _lockGraphics[i].Color = locked ? _lockColors[i] : Color.Clear;
        }
    }

    private Graphic[]? _lockGraphics;
    private Color[]? _lockColors;

    /// <summary>The mark of a record: all perfect, full combo, cleared or none.</summary>
    public static ClearMarkType ClearMarkOf(IReadOnlyRhythmGameSaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        return saveData.IsPerfect ? ClearMarkType.AllPerfect
            : saveData.IsFullCombo ? ClearMarkType.FullCombo
            : saveData.IsClear ? ClearMarkType.Cleared
            : ClearMarkType.None;
    }

    /// <summary>Places the row for its position in the visible window (0 to 1, 0.5 being the selected place).</summary>
    public void UpdatePosition(float position)
    {
        _currentPosition = position;
        if (Context is not { } context)
        {
            return;
        }

        if (_positionAdjust.Count == 0 || !MathUtility.Approximately(context.P1, _currentP1) || !MathUtility.Approximately(context.P2, _currentP2))
        {
            BuildPositionMap(_positionAdjust, context.P1, context.P2);
            BuildPositionMap(_yAdjust, context.P1, context.P2);
            _currentP1 = context.P1;
            _currentP2 = context.P2;
        }

        var n = _positionAdjust.Get(position).Value;
        MappedPosition = n;
        ArcPosition = ArcPositionOf(n);
        if (Animator.IsActiveAndEnabled)
        {
            Animator.Scrub(AnimatorHash.Scroll, n);
        }

        var selected = Index == context.SelectedIndex;
        TitleText.Scrollable = selected;
        if (selected != _selectedLook || Plate.Sprite is null)
        {
            _selectedLook = selected;
            Plate.Sprite = selected ? SelectedPlateSprite ?? PlateSprite : PlateSprite;
        }

        Animator.Speed = 0f;
    }

    protected override void OnEnable()
    {
        if (Context is not null)
        {
            UpdatePosition(_currentPosition);
        }
    }

}

/// <summary>
/// The row's "scroll" state, scrubbed by position and never played in time: rows shrink and fade towards the ends
/// of the arc.
/// </summary>
public sealed class MusicSelectCellAnimator : Component
{
    private static readonly AnimationTrack ScaleTrack = new(string.Empty, "scale",
        [new Keyframe(0f, 0.84f), new Keyframe(0.5f, 1f, Ease.InQuad), new Keyframe(1f, 0.84f)]);

    private static readonly AnimationTrack AlphaTrack = new(string.Empty, "alpha",
        [new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(0.9f, 1f), new Keyframe(1f, 0f)]);

    public CanvasGroup Group { get; set; } = null!;

    public float Speed { get; set; }

    public float NormalizedTime { get; private set; }

    public void Scrub(string state, float normalizedTime)
    {
        NormalizedTime = normalizedTime;
        var scale = ScaleTrack.Evaluate(normalizedTime);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        Group.Alpha = AlphaTrack.Evaluate(normalizedTime);
    }
}

/// <summary>The level badge of a row, tinted with the difficulty's colour.</summary>
public sealed class MusicSelectCellLevelIcon : Component
{
    public UIText LevelText { get; set; } = null!;

    public UIImage DifficultyImage { get; set; } = null!;

    public void Render(ChartLevelFormatter levelFormatter)
    {
        ArgumentNullException.ThrowIfNull(levelFormatter);
        Render(levelFormatter.Level, levelFormatter.Difficulty, levelFormatter.HiddenLevel);
    }

    /// <summary>The same as a formatter of these values would show (without making one for every row shown).</summary>
    internal void Render(ChartLevel level, ChartDifficulty difficulty, string? hiddenLevel)
    {
        LevelText.Text = LevelTexts.Format(level, difficulty, hiddenLevel);
        DifficultyImage.Color = difficulty.ToColor();
    }

    public void RenderUnknown(ChartDifficulty difficulty)
    {
        LevelText.Text = "?";
        DifficultyImage.Color = difficulty.ToColor();
    }
}

/// <summary>One clear mark of a row: the picture of a difficulty and a mark.</summary>
public sealed class MusicSelectClearMark : Component
{
    public UIImage Image { get; set; } = null!;

    /// <summary>The pictures by difficulty value, each by clear-mark value.</summary>
    public MusicSelectClearMarkSpriteGroup[] SpriteGroups { get; set; } = [];

    public ClearMarkType Shown { get; private set; }

    /// <summary>Whether a mark shows (a difficulty the song has no chart of shows none).</summary>
    public bool IsShown { get; private set; }

    public void Render(ChartDifficulty difficulty, ClearMarkType clearMark) => Render(difficulty, clearMark, true);

    internal void Render(ChartDifficulty difficulty, ClearMarkType clearMark, bool hasChart)
    {
        Shown = clearMark;
        IsShown = hasChart;
        var d = (int)difficulty;
        Image.Sprite = hasChart && d < SpriteGroups.Length ? SpriteGroups[d][(int)clearMark] : null;

        // Hidden by its colour, not by switching it off: rows are shown again and again while the list scrolls.
        Image.Color = hasChart ? Color.White : Color.Clear;
    }
}

/// <summary>The clear-mark pictures of one difficulty, by <see cref="ClearMarkType"/> value.</summary>
public sealed class MusicSelectClearMarkSpriteGroup
{
    private readonly Sprite?[] _sprites;

    public MusicSelectClearMarkSpriteGroup(Sprite?[] sprites) => _sprites = sprites ?? throw new ArgumentNullException(nameof(sprites));

    public Sprite? this[int index] => (uint)index < (uint)_sprites.Length ? _sprites[index] : null;
}

/// <summary>Level texts without a new string for every row shown (levels 0 to 99 are kept).</summary>
public static class LevelTexts
{
    private static readonly string[] Decimal = Enumerable.Range(0, 100).Select(static i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Roman = Enumerable.Range(0, 100).Select(NumberUtility.ToRoman).ToArray();

    /// <summary>The same text as <see cref="ChartLevelFormatter.Format"/>.</summary>
    public static string Format(ChartLevelFormatter formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        return Format(formatter.Level, formatter.Difficulty, formatter.HiddenLevel);
    }

    public static string Format(ChartLevel level, ChartDifficulty difficulty, string? hiddenLevel)
    {
        var value = level.IntValue;
        if (value is < 0 or > 99 || difficulty is ChartDifficulty.Hidden or ChartDifficulty.None)
        {
            return new ChartLevelFormatter(level, difficulty, hiddenLevel).Format();
        }

        return difficulty == ChartDifficulty.Boundary ? Roman[value] : Decimal[value];
    }
}

/// <summary>
/// A scrolled list with a loading state and an empty state (the ranking dialogs use it): until its data arrives it
/// shows the loading object; then the rows, or the empty object for no rows.
/// </summary>
public abstract class MusicScrollRect<TItemData, TContext> : Component
    where TContext : class, new()
{
    private bool _initialized;

    public RecyclingListView Scroller { get; set; } = null!;

    public GameObject LoadingObject { get; set; } = null!;

    public GameObject EmptyObject { get; set; } = null!;

    /// <summary>The row template (hidden: rows are copies of it).</summary>
    public GameObject? CellTemplate { get; set; }

    public TContext Context { get; } = new();

    protected List<TItemData> Items { get; private set; } = new();

    /// <summary>The object the rows sit under.</summary>
    public GameObject CellContainer => Scroller.Content!.GameObject;

    public void Initialize()
    {
        if (!_initialized)
        {
            _initialized = true;
            Scroller.Initialize(CreateCell, (cell, index) => UpdateCell(cell, Items[index], index));
            OnInitialized();
        }

        PreInitialize();
    }

    /// <summary>The loading state before the data has arrived (a dialog opening).</summary>
    public void PreInitialize()
    {
        if (Scroller.Content is { } content)
        {
            content.GameObject.SetActive(false);
        }

        LoadingObject.SetActive(true);
        CellTemplate?.SetActive(false);
    }

    protected void RenderImpl(List<TItemData> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        Items = items;
        Scroller.SetItemCount(items.Count);
        LoadingObject.SetActive(false);
        CellContainer.SetActive(items.Count > 0);
        EmptyObject.SetActive(items.Count == 0);
    }

    protected abstract Component CreateCell(RectTransform parent);

    protected abstract void UpdateCell(Component cell, TItemData item, int index);

    protected virtual void OnInitialized()
    {
    }
}
