/*
 * Shows two leaderboards as dialogs: player rates, and the scores of one chart. A dialog's
 * Initialize prepares its scroll view, which puts up the loading mark, and then starts LoadAsync;
 * the rows that RankingRows returns go to Render, which swaps the mark for the list or the empty
 * mark. The scroll views hand the recycling list one callback that builds a cell and one that
 * fills it from Items by index. A press on a rate row travels from the cell through the list's
 * OnClicked to RankingNavigation. Destroying a dialog cancels its token, so a late answer is not
 * drawn.
 */
using System.Globalization;
using Autofac;
using Nimbrel.Engine.Injection;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.AssetLoader;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Dialog;

/// <summary>Where a row of the rate ranking leads: the other player's profile (the composition root supplies it).</summary>
public interface IFriendProfileEntry
{
    /// <summary>Opens another player's profile by their backend id.</summary>
    Task OpenAsync(string backendPlayerId);
}

/// <summary>The ranking's way to a profile, from the root scope.</summary>
public static class RankingNavigation
{
    /// <summary>Opens another player's profile; without a profile entry in the root scope, the wish is logged.</summary>
    public static Task OpenFriendProfileAsync(string backendPlayerId)
    {
        // HasRoot is asked before Root is read, and ResolveOptional gives null when nothing is
        // registered, so a missing scope and a missing entry both fall through to the log line
        // instead of throwing.
        if (LifetimeScope.HasRoot && LifetimeScope.Root.ResolveOptional<IFriendProfileEntry>() is { } entry)
        {
            return entry.OpenAsync(backendPlayerId);
        }

        Log.Info("[ranking] no profile screen to open for " + backendPlayerId);
        // An already completed task lets the caller await both outcomes the same way.
        return Task.CompletedTask;
    }
}

/// <summary>
/// A ranking list: its loading mark while the board is on its way, then its rows (a recycling list), or its empty
/// mark for a board without rows.
/// </summary>
public abstract class RankingScrollView<TItem> : Component
{
    /// <summary>
    /// Starts empty, so Items can be read before the first Render. Render replaces the whole list;
    /// PreInitialize leaves it alone, so earlier rows stay in Items while the loading mark is up.
    /// </summary>
    private List<TItem> _items = new();

    /// <summary>
    /// List, Loading and Empty are filled by the subclass's Create; PreInitialize and Render use
    /// all three without a null check.
    /// </summary>
    public RecyclingListView List { get; set; } = null!;

    public GameObject Loading { get; set; } = null!;

    public GameObject Empty { get; set; } = null!;

    public IReadOnlyList<TItem> Items => _items;

    /// <summary>
    /// Overrides call this first and then give List its cell callbacks. The dialogs run it before
    /// they start loading, because Render makes the list ask for cells.
    /// </summary>
    public virtual void Initialize() => PreInitialize();

    /// <summary>Shows the loading mark while the rows are awaited.</summary>
    public void PreInitialize()
    {
        List.GameObject.SetActive(false);
        Empty.SetActive(false);
        Loading.SetActive(true);
    }

    /// <summary>
    /// Ends the loading state. With 0 rows the list stays hidden and the empty mark shows; with 1
    /// or more it is the other way round, so the two never show together after a render.
    /// </summary>
    public void Render(List<TItem> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        // Keeps the caller's list itself, not a copy, so it should not be changed afterwards. It
        // is stored before SetItemCount and Refresh because the cell callbacks read Items[index].
        _items = rows;
        Loading.SetActive(false);
        List.GameObject.SetActive(rows.Count > 0);
        Empty.SetActive(rows.Count == 0);
        List.SetItemCount(rows.Count);
        List.Refresh();
    }

    /// <summary>Lays out a list in a rectangle of the parent, with its loading and empty marks.</summary>
    protected static (RecyclingListView List, GameObject Loading, GameObject Empty) Build(Transform parent, Vector2 size, Vector2 position, float cellSize)
    {
        // The mask on the viewport clips rows that are scrolled partly out of it.
        var view = UIBuild.Rect("List", parent, size, position);
        view.AddComponent<RectMask>();
        // cellSize has to match the height the cell's Create builds, 90 for rates and 110 for
        // scores. The cross size leaves 20 units of the width: 1220 gives 1200 for a rate row of
        // 1180, and 1400 gives 1380 for a score row of 1320.
        var list = view.AddComponent(new RecyclingListView { CellSize = cellSize, Spacing = 10, PaddingStart = 6, PaddingEnd = 6, CellCrossSize = size.X - 20 });
        // Both marks are children of the parent and not of the list, so they can still be seen
        // while Render or PreInitialize has the list's object switched off.
        var loading = UIBuild.Text("Loading", parent, "読み込み中…", new Vector2(600, 60), position, 30f).GameObject;
        var empty = UIBuild.Text("Empty", parent, "ランキングはまだありません", new Vector2(800, 60), position, 30f).GameObject;
        return (list, loading, empty);
    }
}

/// <summary>
/// Styling shared by the rate and the score rows, so the viewer's own place is marked alike on both
/// boards.
/// </summary>
internal static class RankingLook
{
    /// <summary>The highlight of the viewer's own row: an outline around it.</summary>
    public static UIImage OwnFrame(Transform row, Vector2 size)
    {
        var frame = UIBuild.Rect("Own", row, size).AddComponent<UIImage>();
        frame.CornerRadius = 12;
        // The fill is clear so that the row's texts show through; just the outline is drawn. The
        // cells switch the whole frame on or off through OwnShadow.Enabled.
        frame.Color = Color.Clear;
        frame.OutlineWidth = 4;
        frame.OutlineColor = UIStyle.Accent;
        return frame;
    }
}

/// <summary>One row of the rate ranking: place, name and rate; a press opens the player's profile.</summary>
public sealed class RateRankingCellView : Component
{
    public UIText PositionText { get; set; } = null!;

    public UIText UserNameText { get; set; } = null!;

    public RateText RateText { get; set; } = null!;

    public UIImage OwnShadow { get; set; } = null!;

    public UIButton Button { get; set; } = null!;

    /// <summary>
    /// The row this cell shows at the moment, rewritten on each bind as the list reuses cells. It
    /// is -1 until the first bind, a value the list's click handler rejects.
    /// </summary>
    public int Index { get; set; } = -1;

    /// <summary>
    /// Meant to run once per created cell, since a second call would report each press twice. The
    /// lambda reads Index at the moment of the press, so a reused cell reports the row it shows now
    /// and not the one it was first built for.
    /// </summary>
    public void Initialize(Action<int> onCellClicked) => Button.OnClick.Subscribe(_ => onCellClicked(Index)).AddTo(this);

    /// <summary>
    /// Has to set everything that differs between rows, the own-row frame included, because a
    /// reused cell still carries the previous row's values.
    /// </summary>
    public void UpdateContent(RateRankingEntity row)
    {
        ArgumentNullException.ThrowIfNull(row);
        PositionText.Text = row.Position.ToString(CultureInfo.InvariantCulture);
        UserNameText.Text = row.UserName;
        RateText.Render(row.Rate.FloatValue);
        OwnShadow.Enabled = row.IsOwn;
    }

    /// <summary>
    /// Builds the row as a button with the cell component on the button's own object. Presses are
    /// not wired yet; that takes Initialize, and the contents come from UpdateContent.
    /// </summary>
    public static RateRankingCellView Create(RectTransform parent)
    {
        var size = new Vector2(1180, 90);
        var button = UIBuild.Button("Row", parent, string.Empty, size);
        var t = button.Transform;
        var rate = UIBuild.Text("Rate", t, "00.00", new Vector2(200, 60), new Vector2(440, 0), 38f);
        var cell = button.GameObject.AddComponent(new RateRankingCellView
        {
            Button = button,
            PositionText = UIBuild.Text("Position", t, string.Empty, new Vector2(140, 60), new Vector2(-500, 0), 38f),
            UserNameText = UIBuild.Text("Name", t, string.Empty, new Vector2(640, 60), new Vector2(-60, 0), 32f, TextAlignment.Left),
            RateText = rate.GameObject.AddComponent(new RateText { Text = rate }),
            OwnShadow = RankingLook.OwnFrame(t, size),
        });
        // A name too long for its 640 units is cut with an ellipsis instead of running into the
        // rate beside it.
        cell.UserNameText.Overflow = TextOverflow.Ellipsis;
        return cell;
    }
}

/// <summary>The rate ranking's list; a pressed row is reported on <see cref="OnClicked"/>.</summary>
public sealed class RateRankingScrollView : RankingScrollView<RateRankingEntity>
{
    /// <summary>
    /// Carries pressed rows from OnCellClicked to the dialog. This view owns it and disposes it in
    /// OnDestroy.
    /// </summary>
    private readonly Subject<RateRankingEntity> _onClickSubject = new();

    public Observable<RateRankingEntity> OnClicked => _onClickSubject;

    public override void Initialize()
    {
        base.Initialize();
        // The first callback runs when the list needs a new cell and wires its press once; the
        // second runs for each row put into a cell, so no subscription belongs there.
        List.Initialize(parent =>
        {
            var cell = RateRankingCellView.Create(parent);
            cell.Initialize(OnCellClicked);
            return cell;
        }, (cell, index) =>
        {
            // Set together with the content, so that a press reports the same row the texts show.
            cell.Index = index;
            cell.UpdateContent(Items[index]);
        });
    }

    protected override void OnDestroy() => _onClickSubject.Dispose();

    private void OnCellClicked(int index)
    {
        // Drops the -1 of a cell not yet bound, and an index past the end if Render has since
        // brought fewer rows: index 7 with 5 rows is ignored.
        if (index >= 0 && index < Items.Count)
        {
            _onClickSubject.OnNext(Items[index]);
        }
    }

    public static RateRankingScrollView Create(Transform parent, Vector2 size, Vector2 position)
    {
        var (list, loading, empty) = Build(parent, size, position, 90);
        // The view sits on the list's own object, so hiding the list deactivates this component's
        // object too.
        return list.GameObject.AddComponent(new RateRankingScrollView { List = list, Loading = loading, Empty = empty });
    }
}

/// <summary>One row of a chart's score ranking: place, value and the player's strip (name, rate, title, icon).</summary>
public sealed class ScoreRankingCellView : Component
{
    public UIText PositionText { get; set; } = null!;

    public UIText ScoreText { get; set; } = null!;

    public UIImage OwnShadow { get; set; } = null!;

    public UserHeader UserHeader { get; set; } = null!;

    public void UpdateContent(ScoreRankingEntity row)
    {
        ArgumentNullException.ThrowIfNull(row);
        PositionText.Text = row.Position.ToString(CultureInfo.InvariantCulture);
        ScoreText.Text = row.ScoreText;
        OwnShadow.Enabled = row.IsOwn;
        // The bind callback is synchronous, so the strip is rendered without being awaited; place,
        // score and frame are set without waiting for it. The text given to Forget names the work.
        UserHeader.RenderAsync(row.ToUserHeaderDto()).Forget("a ranking row's player strip");
    }

    /// <summary>
    /// Reuses the general player strip inside the row, shifted left to leave room for the score on
    /// the right.
    /// </summary>
    public static ScoreRankingCellView Create(RectTransform parent)
    {
        var size = new Vector2(1320, 110);
        var row = UIBuild.Panel("Row", parent, size);
        var t = row.Transform;
        var strip = UserHeader.Create(t);
        strip.RectTransform.AnchoredPosition = new Vector2(-110, 0);
        // The strip also has a coin display, which has no place in a ranking; its text and its
        // caption are hidden separately, and a strip without the caption is accepted.
        strip.CoinText.GameObject.SetActive(false);
        strip.Transform.Find("CoinCaption")?.GameObject.SetActive(false);
        return row.GameObject.AddComponent(new ScoreRankingCellView
        {
            PositionText = UIBuild.Text("Position", t, string.Empty, new Vector2(110, 60), new Vector2(-595, 0), 38f),
            ScoreText = UIBuild.Text("Score", t, string.Empty, new Vector2(260, 60), new Vector2(520, 0), 34f, TextAlignment.Right),
            OwnShadow = RankingLook.OwnFrame(t, size),
            UserHeader = strip,
        });
    }
}

/// <summary>A chart's score ranking list.</summary>
public sealed class ScoreRankingScrollView : RankingScrollView<ScoreRankingEntity>
{
    public override void Initialize()
    {
        base.Initialize();
        // Score rows have no press action, so the cell needs neither an index nor an Initialize,
        // and Create itself serves as the callback.
        List.Initialize(ScoreRankingCellView.Create, (cell, index) => cell.UpdateContent(Items[index]));
    }

    public static ScoreRankingScrollView Create(Transform parent, Vector2 size, Vector2 position)
    {
        var (list, loading, empty) = Build(parent, size, position, 110);
        return list.GameObject.AddComponent(new ScoreRankingScrollView { List = list, Loading = loading, Empty = empty });
    }
}

/// <summary>The rate ranking of every player: the top 100, the viewer's own row marked; a row opens that player's profile.</summary>
public sealed class DialogRateRankingContent : DialogContentBase, IOwnDialogTemplate
{
    /// <summary>
    /// Cancelled in OnDestroy; its token goes into the load and is checked again before the rows
    /// are drawn.
    /// </summary>
    private readonly CancellationTokenSource _destroyed = new();
    private UIButton _closeButton = null!;
    private RateRankingScrollView _scoreRankingScrollView = null!;

    public UIButton CloseButton => _closeButton;

    public RateRankingScrollView ScrollView => _scoreRankingScrollView;

    /// <summary>The board's load (tests wait for it).</summary>
    public Task Loading { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Fills the private fields that Initialize relies on, so a dialog has to be built here before
    /// it is initialized. The 960 given to the title and the footer button repeats the panel's
    /// height and has to change with it.
    /// </summary>
    public static GameObject BuildTemplate(Transform? parent)
    {
        var go = DialogLayout.Panel(nameof(DialogRateRankingContent), new Vector2(1300, 960));
        DialogLayout.Title(go.Transform, "レートランキング", 960);
        var content = new DialogRateRankingContent
        {
            _scoreRankingScrollView = RateRankingScrollView.Create(go.Transform, new Vector2(1220, 700), new Vector2(0, -10)),
            _closeButton = DialogLayout.FooterButton(go.Transform, "閉じる", 0, 960, primary: false),
        };
        go.AddComponent(content);
        return go;
    }

    /// <summary>
    /// Called once per dialog, after BuildTemplate. The id may be null; it is passed on to the row
    /// loader unchecked.
    /// </summary>
    public void Initialize(string? backendPlayerId)
    {
        AddCloseTask(_closeButton.ClickAsync());
        BackKeyButton = _closeButton;
        // Has to come before LoadAsync, which runs on this call until its first unfinished await:
        // if the rows were ready at once, Render would already need the cell callbacks, and a
        // later Initialize would cover the rows with the loading mark.
        _scoreRankingScrollView.Initialize();
        _scoreRankingScrollView.OnClicked
            .SubscribeAwaitWithBlock(row => RankingNavigation.OpenFriendProfileAsync(row.BackendPlayerId))
            .AddTo(this);
        Loading = LoadAsync(backendPlayerId, _destroyed.Token);
        // LoadAsync catches an unavailable ranking and a cancellation itself; any other exception
        // stays in this task.
        Loading.Forget("the rate ranking");
    }

    protected override void OnDestroy() => _destroyed.Cancel();

    private async Task LoadAsync(string? backendPlayerId, CancellationToken token)
    {
        try
        {
            var rows = await RankingRows.LoadRateRankingAsync(backendPlayerId, token);
            // The load may finish even though the dialog was destroyed meanwhile, so the token is
            // checked again before the scroll view is touched.
            if (!token.IsCancellationRequested)
            {
                _scoreRankingScrollView.Render(rows);
            }
        }
        catch (RankingUnavailableException e)
        {
            // The dialog stays in its loading state; it can still be closed.
            Log.Warning("[ranking] the rate ranking could not be loaded: " + e.Message);
        }
        catch (OperationCanceledException)
        {
        }
    }
}

/// <summary>The score ranking of one Wizard or Boundary chart: the top 100 of its board, the viewer's own row marked.</summary>
public sealed class DialogScoreRankingContent : DialogContentBase, IOwnDialogTemplate
{
    private readonly CancellationTokenSource _destroyed = new();
    private UIButton _closeButton = null!;
    private JacketImage _jacketImage = null!;
    private UIText _musicNameText = null!;
    private ScoreRankingScrollView _scoreRankingScrollView = null!;
    private UIText _levelText = null!;
    private UIImage _levelPlate = null!;
    private UIText _maxScoreText = null!;
    private UIText _noticeText = null!;

    public UIButton CloseButton => _closeButton;

    public ScoreRankingScrollView ScrollView => _scoreRankingScrollView;

    public UIText MusicNameText => _musicNameText;

    public UIText LevelText => _levelText;

    public UIText MaxScoreText => _maxScoreText;

    public UIText NoticeText => _noticeText;

    /// <summary>The board's load (tests wait for it).</summary>
    public Task Loading { get; private set; } = Task.CompletedTask;

    public static GameObject BuildTemplate(Transform? parent)
    {
        // One constant feeds both the panel and the footer button, keeping the button in place if
        // the height changes.
        const float height = 1000;
        var go = DialogLayout.Panel(nameof(DialogScoreRankingContent), new Vector2(1480, height));
        var t = go.Transform;
        var jacket = UIBuild.Rect("Jacket", t, new Vector2(150, 150), new Vector2(-600, -365));
        var jacketImage = jacket.AddComponent<UIImage>();
        jacketImage.CornerRadius = 10;
        var plate = UIBuild.Rect("Level", t, new Vector2(110, 64), new Vector2(-440, -400));
        var plateImage = plate.AddComponent<UIImage>();
        plateImage.CornerRadius = 10;
        var musicName = UIBuild.Text("Title", t, string.Empty, new Vector2(880, 60), new Vector2(100, -410), 38f, TextAlignment.Left);
        musicName.Overflow = TextOverflow.Ellipsis;
        var caption = UIBuild.Text("MaxCaption", t, "MAX", new Vector2(120, 40), new Vector2(-330, -335), 22f);
        caption.Color = UIStyle.TextDim;
        var notice = UIBuild.Text("Notice", t, string.Empty, new Vector2(1380, 60), new Vector2(0, 330), 22f);
        notice.WordWrap = true;
        notice.Color = UIStyle.TextDim;
        // The level text is a child of the plate and has the same 110 by 64 size, so it lies on
        // the coloured plate.
        go.AddComponent(new DialogScoreRankingContent
        {
            _jacketImage = jacket.AddComponent(new JacketImage { Image = jacketImage }),
            _levelPlate = plateImage,
            _levelText = UIBuild.Text("LevelText", plate.Transform, string.Empty, new Vector2(110, 64), fontSize: 34f),
            _musicNameText = musicName,
            _maxScoreText = UIBuild.Text("Max", t, string.Empty, new Vector2(300, 44), new Vector2(-150, -335), 28f, TextAlignment.Left),
            _noticeText = notice,
            _scoreRankingScrollView = ScoreRankingScrollView.Create(t, new Vector2(1400, 560), new Vector2(0, 20)),
            _closeButton = DialogLayout.FooterButton(t, "閉じる", 0, height, primary: false),
        });
        return go;
    }

    /// <summary>Fills the chart's heading and starts loading its board; a chart below Wizard has no board and fails here.</summary>
    public void Initialize(MusicMaster musicMaster, ChartMaster chartMaster, JacketSprite jacket, string? backendPlayerId)
    {
        // The three checks come before any change, so a null argument leaves the dialog as it was.
        // The player id may be null.
        ArgumentNullException.ThrowIfNull(musicMaster);
        ArgumentNullException.ThrowIfNull(chartMaster);
        ArgumentNullException.ThrowIfNull(jacket);
        AddCloseTask(_closeButton.ClickAsync());
        BackKeyButton = _closeButton;
        _scoreRankingScrollView.Initialize();
        // The heading is filled from master data before the load starts, so it can be read while
        // the board is loading and also when it fails to load.
        _maxScoreText.Text = RankingRows.MaxScoreText(chartMaster.Id);
        _jacketImage.Render(jacket, false);
        _musicNameText.Text = musicMaster.RichTitle;
        _levelText.Text = chartMaster.GetLevelFormatter().Format();
        _levelPlate.Color = chartMaster.Difficulty.ToColor();
        _noticeText.Text = RankingRows.NoticeOf(chartMaster.Difficulty);
        // Started last, since the load can reach Render within this call and needs the scroll view
        // initialized.
        Loading = LoadAsync(musicMaster, chartMaster, backendPlayerId, _destroyed.Token);
        Loading.Forget("a score ranking");
    }

    protected override void OnDestroy() => _destroyed.Cancel();

    /// <summary>
    /// Works like the rate ranking's load, but for the board of one chart. Cancellation ends it
    /// silently, as there is no longer a dialog to update.
    /// </summary>
    private async Task LoadAsync(MusicMaster musicMaster, ChartMaster chartMaster, string? backendPlayerId, CancellationToken token)
    {
        try
        {
            var rows = await RankingRows.LoadScoreRankingAsync(musicMaster, chartMaster, backendPlayerId, token);
            if (!token.IsCancellationRequested)
            {
                _scoreRankingScrollView.Render(rows);
            }
        }
        catch (RankingUnavailableException e)
        {
            // Render was not reached, so the loading mark stays up below the finished heading, and
            // the empty mark is not shown for a board that could not be read.
            Log.Warning("[ranking] the score ranking could not be loaded: " + e.Message);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
