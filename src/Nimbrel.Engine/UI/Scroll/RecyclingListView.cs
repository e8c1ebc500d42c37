using System.Numerics;
using R3;

namespace Nimbrel.Engine;

/// <summary>
/// A list (or grid) of any length that keeps only the cells in view: cells leaving the viewport are given the items
/// coming into it. Items are laid out in rows of <see cref="CrossCount"/> cells along the scroll axis; the list can
/// loop, snap an item to a place of the viewport (<see cref="SnapAnchor"/>), report the item in that place once per
/// change (<see cref="SelectedIndex"/>), scroll to an item with a duration and an easing, and bend into an arc.
/// <code>
/// list.Initialize(parent => SongCell.Create(parent), (cell, index) => cell.Render(songs[index]));
/// list.SetItemCount(songs.Count);
/// </code>
/// </summary>
public class RecyclingListView : ScrollRect
{
    private readonly List<Slot> _active = new();
    private readonly Stack<Component> _free = new();
    private readonly Stack<Component> _spare = new();
    private readonly Stack<Component> _parked = new();
    private readonly ReactiveProperty<int> _selected = new(-1);
    private Func<RectTransform, Component>? _create;
    private Action<Component, int>? _bind;
    private int _itemCount;
    private bool _loop;
    private Vector2 _laidViewSize = new(float.NaN);
    private int _createdCells;

    private struct Slot
    {
        public Component Cell;
        public int Virtual;
        public int Item;
    }

    /// <summary>The cell's extent along the scroll axis, in units.</summary>
    public float CellSize { get; set; } = 100f;

    /// <summary>The cell's extent across the scroll axis; 0 shares the viewport's width (height) among the columns.</summary>
    public float CellCrossSize { get; set; }

    public float Spacing { get; set; }

    public float CrossSpacing { get; set; }

    public float PaddingStart { get; set; }

    public float PaddingEnd { get; set; }

    /// <summary>Cells per row: 1 for a list, more for a grid.</summary>
    public int CrossCount { get; set; } = 1;

    /// <summary>Rows kept beyond each end of the viewport.</summary>
    public int BufferRows { get; set; } = 1;

    /// <summary>The list goes round: after the last item comes the first (lists of one cell per row).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (value)
            {
                Movement = ScrollMovement.Unrestricted;
            }
        }
    }

    /// <summary>At rest, an item stands exactly at <see cref="SnapAnchor"/>; the first and last items can reach it.</summary>
    public bool Snap { get; set; }

    /// <summary>The selected place, from 0 (the viewport's start) to 1 (its end).</summary>
    public float SnapAnchor { get; set; } = 0.5f;

    /// <summary>Cells are moved sideways onto a circle of this radius around the selected place (0: straight).</summary>
    public float ArcRadius { get; set; }

    /// <summary>Called for every placed cell with its item and its distance, in items, from the selected place.</summary>
    public Action<Component, int, float>? CellTransform { get; set; }

    /// <summary>The item at the selected place (the first of its row), -1 for an empty list; reported once per change.</summary>
    public ReadOnlyReactiveProperty<int> SelectedIndex => _selected;

    public int ItemCount => _itemCount;

    /// <summary>Cell objects made so far (the list makes only as many as fill its view).</summary>
    public int CellObjectCount => _createdCells;

    public IEnumerable<(Component Cell, int Index)> VisibleCells => _active.Select(s => (s.Cell, s.Item));

    private bool IsVertical => Axis != ScrollAxis.Horizontal;

    private int Cross => Math.Max(1, CrossCount);

    private int Rows => (_itemCount + Cross - 1) / Cross;

    private float Stride => CellSize + Spacing;

    private float Main(Vector2 v) => IsVertical ? v.Y : v.X;

    private Vector2 MainVector(float main) => IsVertical ? new Vector2(0, main) : new Vector2(main, 0);

    private float ViewLength => Main(ViewSize);

    private float ViewCross => IsVertical ? ViewSize.X : ViewSize.Y;

    private float ContentLength => PaddingStart + PaddingEnd + (Rows > 0 ? Rows * Stride - Spacing : 0f);

    protected override Vector2 ContentSize => IsVertical ? new Vector2(ViewCross, ContentLength) : new Vector2(ContentLength, ViewCross);

    public override Vector2 MinPosition => Snap && Rows > 0 ? MainVector(RowPosition(0)) : Vector2.Zero;

    public override Vector2 MaxPosition => Snap && Rows > 0 ? MainVector(RowPosition(Rows - 1)) : base.MaxPosition;

    /// <summary>The position along the axis that puts a row's middle at the selected place.</summary>
    public float RowPosition(int row) => PaddingStart + row * Stride + CellSize / 2f - ViewLength * SnapAnchor;

    /// <summary>Sets how cells are made and how an item is shown in one.</summary>
    public void Initialize<TCell>(Func<RectTransform, TCell> create, Action<TCell, int> bind) where TCell : Component
    {
        ArgumentNullException.ThrowIfNull(create);
        ArgumentNullException.ThrowIfNull(bind);
        if (Content is null)
        {
            var content = new GameObject("Content", Viewport, rect: true).RectTransform;
            Content = content;
        }

        _create = parent => create(parent);
        _bind = (cell, index) => bind((TCell)cell, index);
        UpdateCells(rebind: true);
    }

    /// <summary>Sets how many items there are; visible cells show their items again.</summary>
    public void SetItemCount(int count)
    {
        var wasEmpty = _itemCount == 0;
        _itemCount = Math.Max(0, count);
        if (Snap && wasEmpty && _itemCount > 0)
        {
            // A snapping list starts with its first item in the selected place.
            SetPosition(MainVector(RowPosition(0)));
        }
        else if (Movement != ScrollMovement.Unrestricted)
        {
            SetPosition(Vector2.Clamp(Position, MinPosition, MaxPosition));
        }

        UpdateCells(rebind: true);
    }

    /// <summary>Shows every visible item again (the data changed).</summary>
    public void Refresh() => UpdateCells(rebind: true);

    /// <summary>Scrolls so that an item stands at the selected place.</summary>
    public Task ScrollToIndexAsync(int index, float seconds = 0.3f, Ease ease = Ease.OutCubic, CancellationToken token = default)
    {
        if (_itemCount == 0)
        {
            return Task.CompletedTask;
        }

        var row = TargetRow(Math.Clamp(index, 0, _itemCount - 1) / Cross);
        return ScrollToAsync(MainVector(RowPosition(row)), seconds, ease, token);
    }

    /// <summary>The same scroll as <see cref="ScrollToIndexAsync"/>, with nothing to await (see <see cref="ScrollRect.ScrollTo"/>).</summary>
    public void ScrollToIndex(int index, float seconds = 0.3f, Ease ease = Ease.OutCubic)
    {
        if (_itemCount == 0)
        {
            return;
        }

        var row = TargetRow(Math.Clamp(index, 0, _itemCount - 1) / Cross);
        ScrollTo(MainVector(RowPosition(row)), seconds, ease);
    }

    /// <summary>Puts an item at the selected place at once.</summary>
    public void JumpToIndex(int index) => ScrollToIndexAsync(index, 0f);

    private int TargetRow(int row)
    {
        if (!_loop || Rows == 0)
        {
            return row;
        }

        // The nearest copy of the row in a looping list.
        var current = (int)MathF.Round((Main(Position) + ViewLength * SnapAnchor - PaddingStart - CellSize / 2f) / Stride);
        var delta = Mod(row - current, Rows);
        if (delta > Rows / 2)
        {
            delta -= Rows;
        }

        return current + delta;
    }

    protected override Vector2? SnapTarget(Vector2 position)
    {
        if (!Snap || Rows == 0)
        {
            return null;
        }

        var row = (int)MathF.Round((Main(position) + ViewLength * SnapAnchor - PaddingStart - CellSize / 2f) / Stride);
        if (!_loop)
        {
            row = Math.Clamp(row, 0, Rows - 1);
        }

        return MainVector(RowPosition(row));
    }

    protected override void OnPositionChanged() => UpdateCells(rebind: false);

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (ViewSize != _laidViewSize)
        {
            UpdateCells(rebind: false);
        }
    }

    private static int Mod(int a, int n) => n <= 0 ? 0 : ((a % n) + n) % n;

    private static int FloorDiv(int a, int n) => (int)MathF.Floor(a / (float)n);

    private void UpdateCells(bool rebind)
    {
        if (_create is null || Content is null)
        {
            return;
        }

        _laidViewSize = ViewSize;
        var rows = Rows;
        var cross = Cross;
        var position = Main(Position);
        var view = ViewLength;
        var stride = Stride <= 0f ? 1f : Stride;
        var first = (int)MathF.Floor((position - PaddingStart) / stride) - BufferRows;
        var last = (int)MathF.Floor((position + view - PaddingStart) / stride) + BufferRows;
        if (!_loop)
        {
            first = Math.Max(first, 0);
            last = Math.Min(last, rows - 1);
        }

        if (rows == 0)
        {
            last = first - 1;
        }

        // Cells whose row left the view are free for the rows coming in.
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var row = FloorDiv(_active[i].Virtual, cross);
            if (row < first || row > last || rebind)
            {
                _free.Push(_active[i].Cell);
                _active.RemoveAt(i);
            }
        }

        for (var row = first; row <= last; row++)
        {
            for (var c = 0; c < cross; c++)
            {
                var item = (_loop ? Mod(row, rows) : row) * cross + c;
                if (item >= _itemCount)
                {
                    continue;
                }

                var virtualIndex = row * cross + c;
                if (HasSlot(virtualIndex))
                {
                    continue;
                }

                var cell = _free.Count > 0 ? _free.Pop() : _parked.Count > 0 ? _parked.Pop() : _spare.Count > 0 ? _spare.Pop() : Create();
                if (!cell.GameObject.ActiveSelf)
                {
                    cell.GameObject.SetActive(true);
                }

                _active.Add(new Slot { Cell = cell, Virtual = virtualIndex, Item = item });
                try
                {
                    _bind!(cell, item);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "showing item " + item + " of " + GameObject.Name);
                }
            }
        }

        // Cells not needed now wait for the list to need them again: a row's worth or two stay active out of view (a
        // list whose visible rows go up and down by one as it scrolls toggles nothing), the rest are deactivated.
        while (_free.Count > 0)
        {
            var spare = _free.Pop();
            if (spare.IsDestroyed)
            {
                continue;
            }

            if (_parked.Count < cross * 2)
            {
                spare.RectTransform.AnchoredPosition = new Vector2(-1e6f, -1e6f);
                _parked.Push(spare);
            }
            else
            {
                spare.GameObject.SetActive(false);
                _spare.Push(spare);
            }
        }

        PlaceCells(position, view, stride);
        UpdateSelected(position, view, stride, rows, cross);
    }

    private bool HasSlot(int virtualIndex)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            if (_active[i].Virtual == virtualIndex)
            {
                return true;
            }
        }

        return false;
    }

    private Component Create()
    {
        var cell = _create!(Content!);
        _createdCells++;

        // Every cell can end up in any of the lists at once (a jump from the end to the start frees them all): room for
        // all of them is made now, with the cell, so that no later frame grows a list while it scrolls.
        _active.EnsureCapacity(_createdCells);
        _free.EnsureCapacity(_createdCells);
        _parked.EnsureCapacity(_createdCells);
        _spare.EnsureCapacity(_createdCells);
        var rect = cell.RectTransform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        return cell;
    }

    private void PlaceCells(float position, float view, float stride)
    {
        var cross = Cross;
        var crossCell = CellCrossSize > 0f ? CellCrossSize : MathF.Max(0f, (ViewCross - (cross - 1) * CrossSpacing) / cross);
        var crossTotal = cross * crossCell + (cross - 1) * CrossSpacing;
        var crossStart = (ViewCross - crossTotal) / 2f;
        var anchor = position + view * SnapAnchor;
        for (var i = 0; i < _active.Count; i++)
        {
            var slot = _active[i];
            var row = FloorDiv(slot.Virtual, cross);
            var column = slot.Virtual - row * cross;
            var main = PaddingStart + row * stride;
            var side = crossStart + column * (crossCell + CrossSpacing);
            var distance = (main + CellSize / 2f - anchor) / stride;
            if (ArcRadius != 0f)
            {
                var d = distance * stride;
                var r = MathF.Abs(ArcRadius);
                side += MathF.Sign(ArcRadius) * (r - MathF.Sqrt(MathF.Max(0f, r * r - d * d)));
            }

            // Cells keep their own pivot (the middle by default), so that they scale about it.
            var rect = slot.Cell.RectTransform;
            var size = IsVertical ? new Vector2(crossCell, CellSize) : new Vector2(CellSize, crossCell);
            rect.SizeDelta = size;
            rect.AnchoredPosition = (IsVertical ? new Vector2(side, main) : new Vector2(main, side)) + rect.Pivot * size;
            CellTransform?.Invoke(slot.Cell, slot.Item, distance);
        }
    }

    private void UpdateSelected(float position, float view, float stride, int rows, int cross)
    {
        if (rows == 0)
        {
            _selected.Value = -1;
            return;
        }

        var row = (int)MathF.Round((position + view * SnapAnchor - PaddingStart - CellSize / 2f) / stride);
        row = _loop ? Mod(row, rows) : Math.Clamp(row, 0, rows - 1);
        _selected.Value = row * cross;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _selected.Dispose();
    }
}

/// <summary>
/// A looping horizontal carousel (banners): the centred item is selected, the others shrink towards the sides, and
/// with <see cref="AutoScrollSeconds"/> it moves on by itself while nobody touches it.
/// </summary>
public sealed class CarouselView : RecyclingListView
{
    private float _idle;

    public CarouselView()
    {
        Axis = ScrollAxis.Horizontal;
        Loop = true;
        Snap = true;
        SnapAnchor = 0.5f;
        CellTransform = Shrink;
    }

    /// <summary>Seconds between automatic moves to the next item (0: never).</summary>
    public float AutoScrollSeconds { get; set; }

    /// <summary>The scale of a cell one item away from the centre.</summary>
    public float SideScale { get; set; } = 0.86f;

    public Task NextAsync(float seconds = 0.4f) => ScrollToIndexAsync(ItemCount == 0 ? 0 : (SelectedIndex.CurrentValue + 1) % ItemCount, seconds);

    public Task PreviousAsync(float seconds = 0.4f) =>
        ScrollToIndexAsync(ItemCount == 0 ? 0 : (SelectedIndex.CurrentValue - 1 + ItemCount) % ItemCount, seconds);

    private void Shrink(Component cell, int index, float distance)
    {
        var s = 1f + (SideScale - 1f) * MathF.Min(1f, MathF.Abs(distance));
        cell.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (AutoScrollSeconds <= 0f || IsDragging || IsMoving || ItemCount < 2)
        {
            _idle = 0f;
            return;
        }

        _idle += Time.UnscaledDeltaTime;
        if (_idle >= AutoScrollSeconds)
        {
            _idle = 0f;
            NextAsync().Forget("a carousel");
        }
    }
}
