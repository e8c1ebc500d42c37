/*
 * Builds and drives the visible part of the chart browser: rows, sort buttons, song details and
 * controls. Each component has a static Create that lays out its objects at fixed positions and
 * passes the finished parts in through an object initializer; Render methods then fill those parts
 * with data. DevelopmentMusicSelectView is the outermost piece and remembers the last list and the
 * last song, so that either can be drawn again without the other. Input leaves as observables: a
 * row click or sort click rises through the scroll view's subjects, and a folder change is found
 * by polling the drop-down in Update.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;
using R3;

namespace Nimbrel.DevelopmentMusicSelect;

/// <summary>One row of the browser: jacket, level, title, audio, notes artist and the file's update time.</summary>
public sealed class DevelopmentCell : Component
{
    /// <summary>
    /// The distance from one row's top to the next, not the height of the plate: Create makes the
    /// plate 8 shorter, 108, which leaves the gap between rows.
    /// </summary>
    public const float Height = 116f;

    public UIButton Button { get; private set; } = null!;
    public UIImage JacketImage { get; private set; } = null!;
    public LevelIcon LevelIcon { get; private set; } = null!;
    public UIText TitleText { get; private set; } = null!;
    public UIText NotesArtistText { get; private set; } = null!;
    public UIText MusicText { get; private set; } = null!;
    public UIText UpdateAtText { get; private set; } = null!;
    public UIImage Plate { get; private set; } = null!;

    public Observable<Unit> OnClicked => Button.OnClick;

    /// <summary>"MM/dd HH:mm".</summary>
    public static string FormatUpdateAt(DateTime updateAt) => updateAt.ToString("MM/dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Fills a row that Create has laid out. Only the outline depends on current, so a later change
    /// of song can be shown by recolouring the plate alone, as MarkCurrent does.
    /// </summary>
    public void Render(DevMusicViewModel music, bool current)
    {
        JacketImage.Sprite = music.JacketSprite;
        // Without a sprite the image is a plain sunken square; with one, the colour goes back to
        // white so that the jacket is not tinted.
        JacketImage.Color = music.JacketSprite is null ? ThemeColors.SurfaceSunken : Color.White;
        TitleText.Text = music.Title;
        LevelIcon.Render(music.ChartMaster.Level, music.ChartMaster.Difficulty, true);
        MusicText.Text = music.MusicMaster.AudioSource;
        NotesArtistText.Text = "-";
        UpdateAtText.Text = FormatUpdateAt(music.UpdateAt);
        Plate.OutlineColor = current ? ThemeColors.Accent : ThemeColors.Stroke;
    }

    /// <summary>
    /// Lays out one row from its top edge y. The left parts sit at fixed offsets and the right ones
    /// are measured back from width, so a wider list gives its extra room to the title and music
    /// texts.
    /// </summary>
    public static DevelopmentCell Create(Transform parent, float width, float y)
    {
        var go = UIBuild.At("Cell", parent, new RectF(0f, y, width, Height - 8f));
        var plate = go.AddComponent<UIImage>();
        plate.Color = ThemeColors.Surface;
        plate.CornerRadius = ThemeSpacing.RadiusMedium;
        plate.OutlineWidth = ThemeSpacing.StrokeBorder;
        plate.OutlineColor = ThemeColors.Stroke;
        var button = go.AddComponent<UIButton>();
        // Makes the plate the graphic that belongs to the button, the same image whose outline
        // marks the current row.
        button.TargetGraphic = plate;
        var jacket = UIBuild.At("Jacket", go.Transform, new RectF(8f, 8f, 92f, 92f)).AddComponent<UIImage>();
        jacket.PreserveAspect = true;
        var level = LevelIcon.Create(go.Transform, new Vector2(92f, 60f));
        level.GameObject.RectTransform.Place(Vector2.Zero, new Vector2(116f, 24f), new Vector2(92f, 60f));
        // Shared setup for the row's texts; the ellipsis keeps a long title or file name from
        // running into the next column.
        UIText Line(string name, RectF rect, float size, Color color, TextAlignment alignment = TextAlignment.Left)
        {
            var text = UIBuild.At(name, go.Transform, rect).AddComponent<UIText>();
            text.FontSize = size;
            text.Color = color;
            text.Alignment = alignment;
            text.VerticalAlignment = VerticalAlignment.Middle;
            text.Overflow = TextOverflow.Ellipsis;
            return text;
        }

        // At a width of 1080 the title spans 228 to 848 and the update time starts at 850, so the
        // two columns stay 2 apart. The line below keeps the same gap: music ends at 708 and the
        // notes artist starts at 710.
        var title = Line("Title", new RectF(228f, 10f, width - 460f, 48f), ThemeType.BodyLarge, ThemeColors.TextPrimary);
        var music = Line("Music", new RectF(228f, 60f, width - 600f, 38f), ThemeType.Label, ThemeColors.TextSecondary);
        var notes = Line("NotesArtist", new RectF(width - 370f, 60f, 120f, 38f), ThemeType.Label, ThemeColors.TextSecondary);
        var update = Line("UpdateAt", new RectF(width - 230f, 10f, 210f, 48f), ThemeType.Label, ThemeColors.TextSecondary, TextAlignment.Right);
        return go.AddComponent(new DevelopmentCell
        {
            Button = button, JacketImage = jacket, LevelIcon = level, TitleText = title, NotesArtistText = notes,
            MusicText = music, UpdateAtText = update, Plate = plate,
        });
    }
}

/// <summary>A sort button: its caption and the order arrow (up for ascending, down for descending, hidden for none).</summary>
public sealed class DevelopmentSortButton : Component
{
    public UIButton Button { get; private set; } = null!;
    public UIText Icon { get; private set; } = null!;

    public Observable<Unit> OnClicked => Button.OnClick;

    public void Render(DevelopmentSortOrderType order)
    {
        // For None the arrow is disabled, so the down arrow which the next line then sets is not
        // seen.
        Icon.Enabled = order != DevelopmentSortOrderType.None;
        Icon.Text = order == DevelopmentSortOrderType.Ascend ? "▲" : "▼";
    }

    public static DevelopmentSortButton Create(Transform parent, string caption, RectF rect)
    {
        var button = UIBuild.Button("Sort" + caption, parent, string.Empty, rect.Size);
        // UIBuild.Button is given only a size, so the position within the parent is set here.
        button.GameObject.RectTransform.Place(Vector2.Zero, rect.Position, rect.Size);
        var label = UIBuild.At("Label", button.Transform, new RectF(12f, 0f, rect.Width - 52f, rect.Height)).AddComponent<UIText>();
        label.Text = caption;
        label.FontSize = ThemeType.Body;
        label.Color = ThemeColors.TextPrimary;
        label.Alignment = TextAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        var icon = UIBuild.At("Arrow", button.Transform, new RectF(rect.Width - 44f, 0f, 32f, rect.Height)).AddComponent<UIText>();
        icon.FontSize = ThemeType.Label;
        icon.Color = ThemeColors.Accent;
        icon.Alignment = TextAlignment.Center;
        icon.VerticalAlignment = VerticalAlignment.Middle;
        // Hidden until the first Render brings the sort state.
        icon.Enabled = false;
        return button.GameObject.AddComponent(new DevelopmentSortButton { Button = button, Icon = icon });
    }
}

/// <summary>The list of rows with its sort buttons; rows are made again for every list (development lists are short).</summary>
public sealed class DevelopmentScrollView : Component
{
    private readonly Subject<DevMusicViewModel> _onSelected = new();
    private readonly Subject<DevelopmentSortType> _sortSubject = new();
    private readonly List<DevelopmentCell> _cells = new();
    /// <summary>
    /// Holds the click subscriptions of the present rows only, apart from the sort buttons'
    /// subscriptions, which last as long as the component.
    /// </summary>
    private readonly CompositeDisposable _rowSubscriptions = new();

    public ScrollRect ScrollRect { get; private set; } = null!;
    public RectTransform Viewport { get; private set; } = null!;
    public RectTransform Content { get; private set; } = null!;

    /// <summary>The sort buttons; index i asks for the sort type of value i (index 0, None, has none).</summary>
    public DevelopmentSortButton?[] SortButtons { get; private set; } = [];

    /// <summary>
    /// The row width, fixed by Create; Render passes it to each new cell and uses it for the
    /// content size.
    /// </summary>
    public float Width { get; private set; }

    public IReadOnlyList<DevelopmentCell> Cells => _cells;

    public Observable<DevMusicViewModel> OnSelected => _onSelected;

    public Observable<DevelopmentSortType> OnSorted => _sortSubject;

    /// <summary>
    /// Relies on SortButtons being filled already: Create sets it in the object initializer, which
    /// runs before the component is handed to AddComponent.
    /// </summary>
    protected override void Awake()
    {
        for (var i = 0; i < SortButtons.Length; i++)
        {
            if (SortButtons[i] is { } button)
            {
                // A copy made for each turn of the loop. Capturing i itself would make every
                // button send the value i has after the loop ends.
                var type = (DevelopmentSortType)i;
                button.OnClicked.Subscribe(_ => _sortSubject.OnNext(type)).AddTo(this);
            }
        }
    }

    /// <summary>
    /// Rebuilds the rows from the list and shows the sort state on the buttons. The cells end up in
    /// the same order as dto.Musics, which MarkCurrent relies on when it pairs them by index.
    /// </summary>
    public void Render(DevelopmentMusicListDto dto, DevMusicViewModel? current)
    {
        for (var i = 0; i < SortButtons.Length; i++)
        {
            // Only the button whose index equals the active sort type gets the order; the others
            // get None and lose their arrow. With sort type value 2, for example, the button at
            // index 2 shows it.
            SortButtons[i]?.Render(i == (int)dto.SortState.SortType ? dto.SortState.SortOrderType : DevelopmentSortOrderType.None);
        }

        // Clear drops the old rows' subscriptions but leaves the container usable for the new
        // ones; Dispose would end it for good.
        _rowSubscriptions.Clear();
        foreach (var cell in _cells)
        {
            GameObject.Destroy(cell.GameObject);
        }

        _cells.Clear();
        for (var i = 0; i < dto.Musics.Length; i++)
        {
            // Declared inside the loop, so each row's click handler below keeps its own chart.
            var music = dto.Musics[i];
            var cell = DevelopmentCell.Create(Content, Width, i * DevelopmentCell.Height);
            // The row must hold the very same object as current: another object with an equal
            // chart hash is not marked.
            cell.Render(music, current is not null && current.GetChartHash() == music.GetChartHash() && ReferenceEquals(current, music));
            cell.OnClicked.Subscribe(_ => _onSelected.OnNext(music)).AddTo(_rowSubscriptions);
            _cells.Add(cell);
        }

        // The height follows the row count, so that the scroll range is right: 10 rows give 1160,
        // and an empty list gives 0.
        Content.SizeDelta = new Vector2(Width, dto.Musics.Length * DevelopmentCell.Height);
    }

    /// <summary>Marks the current row.</summary>
    public void MarkCurrent(DevelopmentMusicListDto dto, DevMusicViewModel? current)
    {
        for (var i = 0; i < _cells.Count && i < dto.Musics.Length; i++)
        {
            _cells[i].Plate.OutlineColor = ReferenceEquals(dto.Musics[i], current) ? ThemeColors.Accent : ThemeColors.Stroke;
        }
    }

    /// <summary>Scrolls to a vertical normalized position: 1 the top, 0 the bottom (any value outside is brought in).</summary>
    public void Scroll(float verticalNormalizedPosition)
    {
        // Clamp alone would let NaN through. Each value that is not finite becomes 0, the bottom,
        // and that includes positive infinity.
        var value = float.IsFinite(verticalNormalizedPosition) ? Math.Clamp(verticalNormalizedPosition, 0f, 1f) : 0f;
        var max = ScrollRect.MaxPosition.Y;
        // Stops any movement still under way, which could otherwise carry the list off the
        // position set next.
        ScrollRect.StopMovement();
        // Turns the value round, because the position counts down from the top: with max 400, 1
        // gives 0, 0.25 gives 300 and 0 gives 400.
        ScrollRect.Position = new Vector2(0f, (1f - value) * max);
    }

    protected override void OnDestroy()
    {
        _rowSubscriptions.Dispose();
        _onSelected.Dispose();
        _sortSubject.Dispose();
    }

    /// <summary>
    /// Puts the sort buttons in a strip at the top of rect and the masked viewport below it.
    /// Content starts with no height; Render gives it one.
    /// </summary>
    public static DevelopmentScrollView Create(Transform parent, RectF rect, string[] sortCaptions)
    {
        var root = UIBuild.At("ScrollView", parent, rect);
        // One slot more than there are captions, since slot 0 stays null for the sort type None.
        // Five captions give six slots.
        var buttons = new DevelopmentSortButton?[sortCaptions.Length + 1];
        const float buttonWidth = 176f;
        for (var i = 0; i < sortCaptions.Length; i++)
        {
            // Caption i goes to slot i + 1 and stands 188 further right for each step: the third
            // caption, i = 2, fills slot 3 at x = 376.
            buttons[i + 1] = DevelopmentSortButton.Create(root.Transform, sortCaptions[i], new RectF(i * (buttonWidth + 12f), 0f, buttonWidth, 64f));
        }

        // The 64 high buttons and a gap of 16 take the top 80; of a height of 800, the viewport
        // keeps 720.
        var viewport = UIBuild.At("Viewport", root.Transform, new RectF(0f, 80f, rect.Width, rect.Height - 80f));
        // Cuts off rows that are scrolled beyond the viewport, which would otherwise be drawn over
        // the buttons.
        viewport.AddComponent<RectMask>();
        var content = UIBuild.At("Content", viewport.Transform, new RectF(0f, 0f, rect.Width, 0f));
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content.RectTransform;
        return root.AddComponent(new DevelopmentScrollView
        {
            ScrollRect = scroll,
            Viewport = viewport.RectTransform,
            Content = content.RectTransform,
            SortButtons = buttons,
            Width = rect.Width,
        });
    }
}

/// <summary>The browser's record of a chart: best score in seven digits, its rank ("-" unplayed) and the play rank.</summary>
public sealed class DevelopmentScoreView : Component
{
    public UIText BestScoreText { get; private set; } = null!;
    public UIText RankText { get; private set; } = null!;
    public UIText ComboRankText { get; private set; } = null!;

    /// <summary>
    /// Works out the three texts without touching the UI, so it can be called without a view. It
    /// throws on null save data.
    /// </summary>
    public static (string Score, string Rank, string ComboRank) Format(IReadOnlyRhythmGameSaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        // Pads with zeros but does not cut: 98765 becomes "0098765", while a number of eight
        // digits keeps all eight.
        var score = saveData.BestScore.ToString("D7", CultureInfo.InvariantCulture);
        // The play count, not the score, decides whether a chart counts as played. A played chart
        // with a best score of 0 therefore still gets a rank, while an unplayed one gets "-" here
        // and an empty combo text.
        var rank = saveData.PlayCount <= 0 ? "-" : ScoreRankExtensions.FromScore(saveData.BestScore).ToLabel();
        var combo = saveData.PlayCount <= 0 ? string.Empty : saveData.GetPlayRank().ToLabel();
        return (score, rank, combo);
    }

    public void Render(IReadOnlyRhythmGameSaveData saveData)
    {
        var (score, rank, combo) = Format(saveData);
        BestScoreText.Text = score;
        RankText.Text = rank;
        ComboRankText.Text = combo;
    }

    public static DevelopmentScoreView Create(Transform parent, RectF rect)
    {
        var go = UIBuild.At("Score", parent, rect);
        // Builds one column, a small caption with its value underneath, and returns only the value
        // text, since the caption does not change afterwards.
        UIText Cell(string name, string caption, float x, float width)
        {
            var label = UIBuild.At(name + "Caption", go.Transform, new RectF(x, 0f, width, 32f)).AddComponent<UIText>();
            label.Text = caption;
            label.FontSize = ThemeType.Label;
            label.Color = ThemeColors.TextSecondary;
            var value = UIBuild.At(name, go.Transform, new RectF(x, 36f, width, 56f)).AddComponent<UIText>();
            value.FontSize = ThemeType.Subtitle;
            value.Color = ThemeColors.TextPrimary;
            return value;
        }

        var best = Cell("BestScore", "ベストスコア", 0f, 300f);
        var rank = Cell("Rank", "ランク", 320f, 140f);
        var combo = Cell("ComboRank", "コンボ", 480f, 200f);
        return go.AddComponent(new DevelopmentScoreView { BestScoreText = best, RankText = rank, ComboRankText = combo });
    }
}

/// <summary>The current song: large jacket, title, and its record; an empty state when there is no chart.</summary>
public sealed class DevelopmentMusicDetailView : Component
{
    public const string EmptyText = "開発用の譜面がありません";

    public UIImage JacketImage { get; private set; } = null!;
    public UIText TitleText { get; private set; } = null!;
    public UIText SubText { get; private set; } = null!;
    public DevelopmentScoreView ScoreView { get; private set; } = null!;

    /// <summary>
    /// Switches between the empty state and a song. Both branches set the same parts, so nothing of
    /// the former state stays on screen when the other one follows.
    /// </summary>
    public void Render(DevMusicViewModel? music)
    {
        if (music is null)
        {
            JacketImage.Sprite = null;
            JacketImage.Color = ThemeColors.SurfaceSunken;
            TitleText.Text = EmptyText;
            SubText.Text = string.Empty;
            // There is no save data to show without a chart, so the whole score block is hidden;
            // the branch for a song turns it on again.
            ScoreView.GameObject.SetActive(false);
            return;
        }

        JacketImage.Sprite = music.JacketSprite;
        JacketImage.Color = music.JacketSprite is null ? ThemeColors.SurfaceSunken : Color.White;
        TitleText.Text = music.Title;
        SubText.Text = music.DirectoryName + "  ·  " + music.MusicMaster.AudioSource + "  ·  BPM " + music.Bpm;
        ScoreView.GameObject.SetActive(true);
        // Asks the chart for its save data at each render, so the score shown is the one held when
        // the song was last drawn.
        ScoreView.Render(music.GetSaveData());
    }

    public static DevelopmentMusicDetailView Create(Transform parent, RectF rect)
    {
        var go = UIBuild.At("Detail", parent, rect);
        var plate = go.AddComponent<UIImage>();
        plate.Color = ThemeColors.Surface;
        plate.CornerRadius = ThemeSpacing.RadiusLarge;
        plate.OutlineWidth = ThemeSpacing.StrokeBorder;
        plate.OutlineColor = ThemeColors.Stroke;
        var jacketSize = 360f;
        // Centres the jacket: in a panel 660 wide, (660 - 360) / 2 puts its left edge at 150. It
        // ends at y = 392, and the title starts 20 below that.
        var jacket = UIBuild.At("Jacket", go.Transform, new RectF((rect.Width - jacketSize) / 2f, 32f, jacketSize, jacketSize)).AddComponent<UIImage>();
        jacket.PreserveAspect = true;
        var title = UIBuild.At("Title", go.Transform, new RectF(32f, 412f, rect.Width - 64f, 56f)).AddComponent<UIText>();
        title.FontSize = ThemeType.Subtitle;
        title.Color = ThemeColors.TextPrimary;
        title.Alignment = TextAlignment.Center;
        title.Overflow = TextOverflow.Ellipsis;
        var sub = UIBuild.At("Sub", go.Transform, new RectF(32f, 472f, rect.Width - 64f, 40f)).AddComponent<UIText>();
        sub.FontSize = ThemeType.Label;
        sub.Color = ThemeColors.TextSecondary;
        sub.Alignment = TextAlignment.Center;
        sub.Overflow = TextOverflow.Ellipsis;
        var score = DevelopmentScoreView.Create(go.Transform, new RectF(48f, 528f, rect.Width - 96f, 96f));
        return go.AddComponent(new DevelopmentMusicDetailView { JacketImage = jacket, TitleText = title, SubText = sub, ScoreView = score });
    }
}

/// <summary>
/// The development chart browser: the folder drop-down, the sort buttons and rows on the left; the current song, the
/// play, reload and auto-reload controls on the right; a loading panel and the sync's overlay above.
/// </summary>
public sealed class DevelopmentMusicSelectView : Component
{
    public const string PlayCaption = "プレイ";
    public const string ReloadCaption = "再読み込み";
    public const string AutoReloadCaption = "自動更新";
    public const string LoadingCaption = "譜面を読み込んでいます…";
    /// <summary>
    /// The order matters: the caption at index i asks for the sort type of value i + 1, so moving
    /// an entry here without changing DevelopmentSortType makes a button sort by something else.
    /// </summary>
    public static readonly string[] SortCaptions = ["曲名", "レベル", "楽曲", "作者", "更新日"];

    private readonly Subject<int> _subDirectoryChanged = new();
    /// <summary>
    /// The folder last reported or set by Initialize; the negative start value keeps Update silent
    /// until then.
    /// </summary>
    private int _lastDropdownValue = -1;

    public UIButton PlayButton { get; private set; } = null!;
    public UIButton ReloadButton { get; private set; } = null!;
    public UIToggle AutoReloadToggle { get; private set; } = null!;
    public UIDropdown Dropdown { get; private set; } = null!;
    public GameObject LoadingContainer { get; private set; } = null!;
    public DevelopmentMusicDetailView MusicDetailView { get; private set; } = null!;
    public DevelopmentScrollView ScrollView { get; private set; } = null!;
    public DevFileSyncOverlay SyncOverlay { get; private set; } = null!;

    public Observable<Unit> OnReloaded => ReloadButton.OnClick;
    public Observable<bool> OnAutoReloadChanged => AutoReloadToggle.OnValueChanged;
    public Observable<DevMusicViewModel> OnSelected => ScrollView.OnSelected;
    public Observable<int> OnSubDirectoryChanged => _subDirectoryChanged;
    public Observable<DevelopmentSortType> OnSorted => ScrollView.OnSorted;
    public Observable<Unit> OnPlay => PlayButton.OnClick;

    /// <summary>
    /// The list last drawn. It starts empty, so a song that is rendered before any list finds no
    /// rows to mark.
    /// </summary>
    private DevelopmentMusicListDto _shown = DevelopmentMusicListDto.Empty;
    /// <summary>
    /// The song last drawn, kept so that a new list can mark its row at once.
    /// </summary>
    private DevMusicViewModel? _current;

    public void OnLoadStart() => LoadingContainer.SetActive(true);

    public void OnLoadEnd() => LoadingContainer.SetActive(false);

    /// <summary>The drop-down's folders (one option each, in order) with one selected, and the auto-reload switch.</summary>
    public void Initialize(List<string> directoryNames, int index, bool autoReload)
    {
        Dropdown.SetOptions(directoryNames);
        Dropdown.Value = index;
        // Matches the value just set, so that Update does not take the starting folder for a
        // change made by the user.
        _lastDropdownValue = index;
        // With one folder or none there is nothing to change to, so the drop-down is locked.
        Dropdown.Interactable = directoryNames.Count > 1;
        AutoReloadToggle.IsOn = autoReload;
    }

    /// <summary>
    /// Compares the drop-down with the last known value on each frame. Going from 0 to 1 sends 1
    /// once, and the next frame finds them equal.
    /// </summary>
    protected override void Update()
    {
        // The drop-down steps to the next folder on each click; the change is reported once.
        if (_lastDropdownValue >= 0 && Dropdown.Value != _lastDropdownValue)
        {
            // Stored before the event goes out, so a handler that throws does not make the same
            // change go out again on the next frame.
            _lastDropdownValue = Dropdown.Value;
            _subDirectoryChanged.OnNext(_lastDropdownValue);
        }
    }

    /// <summary>
    /// Shows the song in the detail panel and moves the mark in the existing rows. Play is only
    /// enabled with a song, in line with the presenter's PlayAsync, which returns early without
    /// one.
    /// </summary>
    public void Render(DevMusicViewModel? music)
    {
        _current = music;
        MusicDetailView.Render(music);
        PlayButton.Interactable = music is not null;
        ScrollView.MarkCurrent(_shown, music);
    }

    /// <summary>
    /// Replaces the rows and marks the song drawn last. If the song changes afterwards, the other
    /// Render corrects the mark against the list stored here.
    /// </summary>
    public void Render(DevelopmentMusicListDto dto)
    {
        _shown = dto;
        ScrollView.Render(dto, _current);
    }

    public void Scroll(float position) => ScrollView.Scroll(position);

    protected override void OnDestroy() => _subDirectoryChanged.Dispose();

    /// <summary>
    /// Places everything by fixed coordinates in two columns: the list side runs from x = 60 to
    /// 1140, the song side from 1200 to 1860. The loading panel and the sync overlay are created
    /// last, after the parts they stand above.
    /// </summary>
    public static DevelopmentMusicSelectView Create(Transform parent)
    {
        var root = new GameObject("DevelopmentMusicSelectView", parent, rect: true);
        root.RectTransform.Stretch();
        var background = new GameObject("Background", root.Transform, rect: true);
        background.RectTransform.Stretch();
        background.AddComponent<UIImage>().Color = ThemeColors.Background;

        var listRect = new RectF(60f, 232f, 1080f, 800f);
        var dropdown = UIBuild.Button<UIDropdown>("Folder", root.Transform, string.Empty, new Vector2(520f, 64f));
        dropdown.GameObject.RectTransform.Place(Vector2.Zero, new Vector2(60f, 150f), new Vector2(520f, 64f));
        var folderCaption = UIBuild.At("Caption", dropdown.Transform, new RectF(20f, 0f, 440f, 64f)).AddComponent<UIText>();
        folderCaption.FontSize = ThemeType.Body;
        folderCaption.Color = ThemeColors.TextPrimary;
        folderCaption.VerticalAlignment = VerticalAlignment.Middle;
        folderCaption.Overflow = TextOverflow.Ellipsis;
        dropdown.Caption = folderCaption;
        var chevron = UIBuild.At("Chevron", dropdown.Transform, new RectF(470f, 0f, 40f, 64f)).AddComponent<UIText>();
        chevron.Text = "▼";
        chevron.FontSize = ThemeType.Label;
        chevron.Color = ThemeColors.Accent;
        chevron.VerticalAlignment = VerticalAlignment.Middle;

        var scroll = DevelopmentScrollView.Create(root.Transform, listRect, SortCaptions);
        var detail = DevelopmentMusicDetailView.Create(root.Transform, new RectF(1200f, 150f, 660f, 660f));

        var play = UIBuild.Button("Play", root.Transform, PlayCaption, new Vector2(660f, 96f));
        play.GameObject.RectTransform.Place(Vector2.Zero, new Vector2(1200f, 836f), new Vector2(660f, 96f));
        // The accent colour is applied only if the button's graphic is a UIImage; otherwise the
        // button keeps its default look.
        if (play.TargetGraphic is UIImage playPlate)
        {
            playPlate.Color = ThemeColors.Accent;
        }

        if (play.GetComponentInChildrenOf<UIText>() is { } playLabel)
        {
            playLabel.Color = ThemeColors.Background;
            playLabel.FontSize = ThemeType.Subtitle;
        }

        var reload = UIBuild.Button("Reload", root.Transform, ReloadCaption, new Vector2(320f, 72f));
        reload.GameObject.RectTransform.Place(Vector2.Zero, new Vector2(1200f, 956f), new Vector2(320f, 72f));
        var autoReload = UIBuild.Toggle("AutoReload", root.Transform, AutoReloadCaption, new Vector2(320f, 72f));
        // Stands beside the reload button: 320 each with a gap of 20 add up to the 660 of the play
        // button above them.
        autoReload.GameObject.RectTransform.Place(Vector2.Zero, new Vector2(1540f, 956f), new Vector2(320f, 72f));

        // Covers the same rectangle as the list, so the rows are dimmed and blocked while charts
        // load.
        var loading = UIBuild.At("Loading", root.Transform, new RectF(60f, 232f, 1080f, 800f));
        loading.AddComponent<UIImage>().Color = ThemeColors.Scrim;
        loading.AddComponent<PointerBlocker>();
        var loadingText = UIBuild.At("Text", loading.Transform, new RectF(0f, 360f, 1080f, 60f)).AddComponent<UIText>();
        loadingText.Text = LoadingCaption;
        loadingText.FontSize = ThemeType.BodyLarge;
        loadingText.Color = ThemeColors.TextPrimary;
        loadingText.Alignment = TextAlignment.Center;
        // Starts hidden; OnLoadStart and OnLoadEnd show and hide it around the presenter's first
        // load.
        loading.SetActive(false);

        var overlay = DevFileSyncOverlay.Create(root.Transform);
        return root.AddComponent(new DevelopmentMusicSelectView
        {
            PlayButton = play,
            ReloadButton = reload,
            AutoReloadToggle = autoReload,
            Dropdown = dropdown,
            LoadingContainer = loading,
            MusicDetailView = detail,
            ScrollView = scroll,
            SyncOverlay = overlay,
        });
    }
}
