/*
 * Builds and runs two option dialogs, one for sorting music and one for reading stories, on the
 * same pattern. BuildTemplate lays out the panel and attaches the content component with its
 * controls filled in. Initialize then sets the toggles from a copy of the model and wires the
 * buttons, so it has to run before the dialog can be used. Toggle changes write into that copy, a
 * save click passes it to OnSave for the caller, and destroying the component completes that
 * stream.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.MusicSelect;
using Nimbrel.Story;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Dialog;

/// <summary>
/// The music sort options: order and category as radio toggles (toggle index = the option's value). The dialog
/// edits a copy of the model; a save click emits the copy on <see cref="OnSave"/> and closes, a close click
/// discards it.
/// </summary>
public sealed class DialogMusicSortOptionContent : DialogContentBase
{
    private readonly Subject<MusicSortOptionModel> _onSave = new();

    /// <summary>
    /// The controls stay null until BuildTemplate fills them in its object initializer, so
    /// Initialize works only on a component that came from there.
    /// </summary>
    public ReactiveToggleGroup OrderTypeToggleGroup { get; private set; } = null!;
    public ReactiveToggleGroup OrderCategoryToggleGroup { get; private set; } = null!;
    public UIButton SaveButton { get; private set; } = null!;
    public UIButton CloseButton { get; private set; } = null!;

    /// <summary>The edited copy, once per save click.</summary>
    public Observable<MusicSortOptionModel> OnSave => _onSave;

    public static GameObject BuildTemplate(Transform? parent)
    {
        // The panel height, 600, is passed again to the title and both footer buttons, so change
        // these numbers together.
        var go = DialogLayout.Panel(nameof(DialogMusicSortOptionContent), new Vector2(1240, 600));
        var t = go.Transform;
        DialogLayout.Title(t, "並び替え", 600);
        UIBuild.Caption("OrderCaption", t, "順序", new Vector2(-400, -130), 240);
        UIBuild.Caption("CategoryCaption", t, "項目", new Vector2(-400, -30), 240);
        // A label's position is the number stored in the model: "レベル" is third, so picking it
        // stores category 2. Reordering the labels without the enum would change what a choice
        // means.
        go.AddComponent(new DialogMusicSortOptionContent
        {
            OrderTypeToggleGroup = UIBuild.ToggleGroup("OrderType", t, new Vector2(230, 72), new Vector2(-4, -130), ["昇順", "降順"]),
            OrderCategoryToggleGroup = UIBuild.ToggleGroup("OrderCategory", t, new Vector2(230, 72), new Vector2(117, 12),
                ["新着", "曲名", "レベル", "BPM", "アーティスト", "ベストスコア"], columns: 3),
            CloseButton = DialogLayout.FooterButton(t, "閉じる", -170, 600, primary: false),
            SaveButton = DialogLayout.FooterButton(t, "保存", 170, 600, primary: true),
        });
        return go;
    }

    /// <summary>
    /// Call once per instance: a second call would add another copy and another set of handlers,
    /// and one save click would then emit twice.
    /// </summary>
    public void Initialize(MusicSortOptionModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        AddCloseTask(SaveButton.ClickAsync());
        AddCloseTask(CloseButton.ClickAsync());
        BackKeyButton = CloseButton;
        var copy = new MusicSortOptionModel(model);
        // The toggle is set from the copy before the handler is attached, so the handler is there
        // for the player's changes, not for this starting value.
        OrderTypeToggleGroup.Set((int)copy.Type);
        OrderTypeToggleGroup.OnValueChanged.Subscribe(i => copy.Type = (MusicSortOptionModel.OrderType)i).AddTo(this);
        OrderCategoryToggleGroup.Set((int)copy.Category);
        OrderCategoryToggleGroup.OnValueChanged.Subscribe(i => copy.Category = (MusicSortOptionModel.OrderCategory)i).AddTo(this);
        // Emits the working copy itself, not a snapshot, so a subscriber holds the same object the
        // toggle handlers write to.
        SaveButton.OnClick.Subscribe(_ => _onSave.OnNext(copy)).AddTo(this);
    }

    protected override void OnDestroy()
    {
        // Completion tells OnSave subscribers that no more copies will come, and is sent while the
        // subject can still deliver it.
        _onSave.OnCompleted();
        _onSave.Dispose();
    }
}

/// <summary>
/// The story reading options: text speed, automatic page speed and the difficulty preselected for story songs
/// (toggle index 0 is Beginner). Edits a copy of the model; a save click emits it on <see cref="OnSave"/>.
/// </summary>
public sealed class DialogStoryOptionContent : DialogContentBase
{
    private readonly Subject<StoryOptionModel> _onSave = new();

    public ReactiveToggleGroup TextSpeedToggleGroup { get; private set; } = null!;
    public ReactiveToggleGroup AutoPageSpeedToggleGroup { get; private set; } = null!;
    public ReactiveToggleGroup StoryDifficultyToggleGroup { get; private set; } = null!;
    public UIButton SaveButton { get; private set; } = null!;
    public UIButton CloseButton { get; private set; } = null!;

    public Observable<StoryOptionModel> OnSave => _onSave;

    public static GameObject BuildTemplate(Transform? parent)
    {
        var go = DialogLayout.Panel(nameof(DialogStoryOptionContent), new Vector2(1360, 680));
        var t = go.Transform;
        DialogLayout.Title(t, "ストーリー設定", 680);
        UIBuild.Caption("TextSpeedCaption", t, "文字送りの速さ", new Vector2(-440, -150), 360);
        UIBuild.Caption("AutoPageCaption", t, "オート送りの速さ", new Vector2(-440, -40), 360);
        UIBuild.Caption("DifficultyCaption", t, "楽曲の難易度", new Vector2(-440, 70), 360);
        // The two speed groups store the toggle index as it is, but difficulty is the index plus
        // one. The accent uses the same shift, so toggle 0 takes the colour of difficulty 1.
        go.AddComponent(new DialogStoryOptionContent
        {
            TextSpeedToggleGroup = UIBuild.ToggleGroup("TextSpeed", t, new Vector2(200, 72), new Vector2(190, -150), ["遅い", "普通", "速い", "最速"]),
            AutoPageSpeedToggleGroup = UIBuild.ToggleGroup("AutoPageSpeed", t, new Vector2(200, 72), new Vector2(84, -40), ["遅い", "普通", "速い"]),
            StoryDifficultyToggleGroup = UIBuild.ToggleGroup("StoryDifficulty", t, new Vector2(200, 72), new Vector2(190, 70),
                ["BEGINNER", "SKILLFUL", "PRO", "WIZARD"], accent: i => ((ChartDifficulty)(i + 1)).ToColor()),
            CloseButton = DialogLayout.FooterButton(t, "閉じる", -170, 680, primary: false),
            SaveButton = DialogLayout.FooterButton(t, "保存", 170, 680, primary: true),
        });
        return go;
    }

    public void Initialize(StoryOptionModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        AddCloseTask(CloseButton.ClickAsync());
        BackKeyButton = CloseButton;
        AddCloseTask(SaveButton.ClickAsync());
        // The handlers below write only to this copy, so closing without saving needs no undo
        // step.
        var copy = new StoryOptionModel(model);
        TextSpeedToggleGroup.Set((int)copy.TextSpeed);
        TextSpeedToggleGroup.OnValueChanged.Subscribe(i => copy.TextSpeed = (StoryOptionModel.TextSpeedType)i).AddTo(this);
        AutoPageSpeedToggleGroup.Set((int)copy.AutoPageSpeed);
        AutoPageSpeedToggleGroup.OnValueChanged.Subscribe(i => copy.AutoPageSpeed = (StoryOptionModel.AutoPageSpeedType)i).AddTo(this);
        // Difficulty values start at 1 and toggles at 0: difficulty 3 selects toggle 2, "PRO". The
        // model must hold 1 to 4 to match one of the four toggles.
        StoryDifficultyToggleGroup.Set((int)copy.ChartDifficulty - 1);
        // The reverse shift of the line above; change both, and the accent in BuildTemplate,
        // together.
        StoryDifficultyToggleGroup.OnValueChanged.Subscribe(i => copy.ChartDifficulty = (ChartDifficulty)(i + 1)).AddTo(this);
        SaveButton.OnClick.Subscribe(_ => _onSave.OnNext(copy)).AddTo(this);
    }

    protected override void OnDestroy()
    {
        // Ends the stream for subscribers before the subject is released, as in the sort dialog.
        _onSave.OnCompleted();
        _onSave.Dispose();
    }
}
