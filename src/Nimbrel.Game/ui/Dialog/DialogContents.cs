/*
 * Provides the shared dialog look, several ready dialog contents and the table that registers
 * their builders. DialogLayout makes panels, titles and buttons for the templates. Each content
 * follows the same path: BuildTemplate lays out the panel and attaches the component with its
 * parts set, Initialize fills in texts and hands AddCloseTask the tasks whose completion closes
 * the dialog, and ShowAsync comes after that. DialogTemplates.RegisterAll files the builders under
 * paths made from the type names. Positions count from the panel's centre, with y growing
 * downwards.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Dialog;

/// <summary>What a dialog's button does, which sets its look: the way on stands out, one that destroys is marked.</summary>
public enum DialogButtonRole
{
    /// <summary>Cancel, close, go back: glass with a faint accent edge.</summary>
    Secondary,

    /// <summary>The way on (OK, agree, save): filled with the accent.</summary>
    Primary,

    /// <summary>Cannot be undone (delete): filled with the danger colour.</summary>
    Destructive,
}

/// <summary>
/// Shared look of the content templates, in the game's theme: a raised glass panel with a light border and large
/// corners, an accent title, body text, and buttons whose look says what they do.
/// </summary>
internal static class DialogLayout
{
    public static GameObject Panel(string name, Vector2 size)
    {
        var panel = UIBuild.Panel(name, null, size);
        panel.Color = ThemeColors.SurfaceRaised;
        panel.CornerRadius = ThemeSpacing.RadiusLarge;
        panel.OutlineWidth = ThemeSpacing.StrokeHairline;
        panel.OutlineColor = ThemeColors.StrokeStrong;
        var go = panel.GameObject;
        go.AddComponent<PointerBlocker>();
        go.AddComponent<DialogContentAnimator>();
        return go;
    }

    /// <summary>The title along the panel's top edge.</summary>
    public static UIText Title(Transform panel, string title, float panelHeight, Color? color = null)
    {
        // Half the height upwards reaches the top edge, then 60 back down: a panel 560 high puts
        // the title at -280 + 60 = -220.
        var text = UIBuild.Text("Heading", panel, title, new Vector2(1000, 70), new Vector2(0, -panelHeight / 2 + 60), ThemeType.Subtitle);
        text.Color = color ?? ThemeColors.Accent;
        return text;
    }

    /// <summary>Running text of the dialog, wrapped.</summary>
    public static UIText Body(Transform panel, string text, Vector2 size, Vector2 position)
    {
        var body = UIBuild.Text("Body", panel, text, size, position, ThemeType.Body);
        body.Color = ThemeColors.TextPrimary;
        body.WordWrap = true;
        return body;
    }

    /// <summary>A button of the dialog in the look of its role (at least the theme's tap height).</summary>
    public static UIButton Button(Transform panel, string name, string caption, Vector2 size, Vector2 position, DialogButtonRole role)
    {
        // Raises a height below ThemeSpacing.ButtonHeight to that value and leaves a larger one
        // alone; width and position stay as asked.
        size = size with { Y = Math.Max(size.Y, ThemeSpacing.ButtonHeight) };
        var button = UIBuild.Button(name, panel, caption, size, position);
        Style(button, role);
        return button;
    }

    /// <summary>Gives a built button the look of its role.</summary>
    public static void Style(UIButton button, DialogButtonRole role)
    {
        // The plate is styled only when the target graphic is a UIImage; another graphic keeps its
        // own look. The label below is handled separately, so it is styled either way.
        if (button.TargetGraphic is UIImage plate)
        {
            plate.CornerRadius = ThemeSpacing.RadiusMedium;
            (plate.Color, plate.OutlineColor, plate.OutlineWidth) = role switch
            {
                DialogButtonRole.Primary => (ThemeColors.AccentDeep, ThemeColors.Accent, ThemeSpacing.StrokeBorder),
                DialogButtonRole.Destructive => (Darker(ThemeColors.Danger), ThemeColors.Danger, ThemeSpacing.StrokeBorder),
                _ => (ThemeColors.Surface, ThemeColors.Accent with { A = 0.45f }, ThemeSpacing.StrokeHairline),
            };
        }

        if (button.GameObject.GetComponentInChildren<UIText>() is { } label)
        {
            label.Color = ThemeColors.TextPrimary;
            label.FontSize = ThemeType.BodyLarge;
        }
    }

    /// <summary>A button of the footer row, along the panel's bottom edge.</summary>
    public static UIButton FooterButton(Transform panel, string caption, float x, float panelHeight, bool primary) =>
        FooterButton(panel, caption, x, panelHeight, primary ? DialogButtonRole.Primary : DialogButtonRole.Secondary);

    /// <summary>
    /// The caption doubles as the object's name. The row lies 70 above the bottom edge: in a panel
    /// 560 high that is 280 - 70 = 210. With a width of 300, offsets of 180 and -180 leave a gap of
    /// 60 between two buttons.
    /// </summary>
    public static UIButton FooterButton(Transform panel, string caption, float x, float panelHeight, DialogButtonRole role) =>
        Button(panel, caption, caption, new Vector2(300, ThemeSpacing.ButtonHeight), new Vector2(x, panelHeight / 2 - 70), role);

    /// <summary>
    /// Scales the colour and keeps the alpha, so red 1 and green 0.5 become 0.62 and 0.31. The
    /// destructive fill uses it to stand apart from its outline in the full danger colour.
    /// </summary>
    private static Color Darker(Color c) => new(c.R * 0.62f, c.G * 0.62f, c.B * 0.62f, c.A);
}

/// <summary>The plain message dialog: a text and an OK button.</summary>
public sealed class DialogSimpleContent : DialogContentBase
{
    private UIText _confirmMessage = null!;
    private UIButton _okButton = null!;

    public UIText ConfirmMessage => _confirmMessage;

    public UIButton OkButton => _okButton;

    public static GameObject BuildTemplate(Transform? parent)
    {
        // The height 480 appears again in the footer button's call, which places the button at 240
        // - 70 = 170, so both must change together. The message box spans y -200 to 100.
        var go = DialogLayout.Panel(nameof(DialogSimpleContent), new Vector2(900, 480));
        var content = new DialogSimpleContent
        {
            _confirmMessage = UIBuild.Text("Message", go.Transform, string.Empty, new Vector2(820, 300), new Vector2(0, -50), UIStyle.BodyFontSize),
            _okButton = DialogLayout.FooterButton(go.Transform, "OK", 0, 480, primary: true),
        };
        go.AddComponent(content);
        return go;
    }

    /// <summary>
    /// The dialog has one way out: the OK click is the close task, and the back key uses the same
    /// button. A null message shows as empty text.
    /// </summary>
    public void Initialize(string message)
    {
        _confirmMessage.WordWrap = true;
        _confirmMessage.Text = message ?? string.Empty;
        AddCloseTask(_okButton.ClickAsync());
        BackKeyButton = _okButton;
    }
}

/// <summary>An entry of an auto-laid-out text list.</summary>
public interface ITextElement
{
    int Order { get; }
    string Header { get; }
    string Text { get; }
}

public sealed record TextAssetElement(int Order, string Header, string FilePath) : ITextElement
{
    /// <summary>
    /// Reads the file anew at each access, so keep the result if it is needed twice. A missing file
    /// gives empty text, while a file that exists but cannot be read throws.
    /// </summary>
    public string Text => File.Exists(FilePath) ? File.ReadAllText(FilePath) : string.Empty;
}

public sealed record TextElement(int Order, string Header, string Text) : ITextElement;

/// <summary>Texts shown one after another (terms, licences).</summary>
public sealed class DialogAutoLayoutTextData
{
    public TextAssetElement[] TextAssetElementsRaw { get; init; } = [];

    public TextElement[] TextElementsRaw { get; init; } = [];

    /// <summary>Font size of the entries; 0 keeps the template's.</summary>
    public int TextSize { get; init; }

    /// <summary>All entries by order (stable: at equal order file entries first, then plain ones, each in array order).</summary>
    public ITextElement[] TextAssetElements
    {
        get
        {
            var all = new List<ITextElement>(TextAssetElementsRaw.Length + TextElementsRaw.Length);
            all.AddRange(TextAssetElementsRaw);
            all.AddRange(TextElementsRaw);
            // OrderBy keeps the order of equal keys. With files of order 2 and 1 and a plain entry
            // of order 1, the result is file 1, plain 1, file 2. Each read of the property builds
            // a new array.
            return all.OrderBy(static e => e.Order).ToArray();
        }
    }
}

/// <summary>
/// Shows a titled, scrolling list of texts. A hidden text element supplies the size, alignment and
/// default font size; Initialize builds one visible text from it per entry.
/// </summary>
public sealed class DialogAutoLayoutTextListContent : DialogContentBase
{
    private UIText _titleText = null!;
    private UIText _textElement = null!;
    private UIButton _closeButton = null!;

    public UIText TitleText => _titleText;

    public UIText TextElementTemplate => _textElement;

    public UIButton CloseButton => _closeButton;

    /// <summary>The list of entries; it scrolls when the texts are longer than the panel.</summary>
    public ScrollRect ScrollRect { get; private set; } = null!;

    /// <summary>The entries shown, in order.</summary>
    public IEnumerable<UIText> Entries => _textElement.Transform.Parent!.GameObject.GetComponentsInChildren<UIText>().Where(t => t != _textElement);

    public static GameObject BuildTemplate(Transform? parent)
    {
        var go = DialogLayout.Panel(nameof(DialogAutoLayoutTextListContent), new Vector2(1400, 900));
        var view = UIBuild.Rect("View", go.Transform, new Vector2(1300, 640), new Vector2(0, -10));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        // The list starts with no size and grows with its entries through FitContent; the mask on
        // the view cuts off what lies outside, and the scroll rect moves this list. The padding of
        // 10 on each side leaves 1300 - 20 = 1280, the width of an entry.
        var list = UIBuild.Rect("List", view.Transform, Vector2.Zero);
        scroll.Content = list.RectTransform;
        list.AddComponent(new StackLayout { Spacing = 28, Padding = new Vector4(10, 10, 10, 10), FitContent = true });
        var element = UIBuild.Text("Element", list.Transform, string.Empty, new Vector2(1280, 120), fontSize: 26f, alignment: TextAlignment.Left);
        element.WordWrap = true;
        element.VerticalAlignment = VerticalAlignment.Top;
        element.GameObject.SetActive(false);
        go.AddComponent(new DialogAutoLayoutTextListContent
        {
            _titleText = DialogLayout.Title(go.Transform, string.Empty, 900),
            _textElement = element,
            _closeButton = DialogLayout.FooterButton(go.Transform, "閉じる", 0, 900, primary: false),
            ScrollRect = scroll,
        });
        return go;
    }

    /// <summary>
    /// Call once per dialog: entries are added to those already in the list. Null data throws
    /// before anything is changed.
    /// </summary>
    public void Initialize(string title, DialogAutoLayoutTextData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _titleText.Text = title;
        AddCloseTask(_closeButton.ClickAsync());
        BackKeyButton = _closeButton;
        // Clones stack one after another in the scrolling list, each as tall as its wrapped text.
        var parent = _textElement.Transform.Parent!;
        foreach (var element in data.TextAssetElements)
        {
            // A TextSize of 0 falls back to the template's size; another value replaces it. The
            // header takes the first line, with the text below.
            var clone = UIBuild.Text("Element", parent, element.Header + "\n" + element.Text, _textElement.RectTransform.SizeDelta,
                Vector2.Zero, data.TextSize != 0 ? data.TextSize : _textElement.FontSize, _textElement.Alignment);
            clone.WordWrap = true;
            clone.VerticalAlignment = VerticalAlignment.Top;
            clone.GameObject.SetActive(true);
        }
    }
}

/// <summary>Terms of service: OK gives true, cancel false; the terms button shows the full text over it.</summary>
public sealed class DialogTermsOfServiceContent : DialogContentBaseWithResult<bool>
{
    private UIButton _termsOfServiceButton = null!;
    private UIButton _okButton = null!;
    private UIButton _cancelButton = null!;

    /// <summary>
    /// Read when the terms button is pressed, not in Initialize, so a replacement set before the
    /// press is the one shown.
    /// </summary>
    public DialogAutoLayoutTextData TermsOfServiceTextData { get; set; } = SystemTexts.TermsOfService;

    public UIButton TermsOfServiceButton => _termsOfServiceButton;

    public UIButton OkButton => _okButton;

    public UIButton CancelButton => _cancelButton;

    public static GameObject BuildTemplate(Transform? parent)
    {
        const float height = 560;
        var go = DialogLayout.Panel(nameof(DialogTermsOfServiceContent), new Vector2(1000, height));
        DialogLayout.Title(go.Transform, "利用規約", height);
        DialogLayout.Body(go.Transform, "利用規約に同意してください", new Vector2(900, 120), new Vector2(0, -110)).Alignment = TextAlignment.Center;
        go.AddComponent(new DialogTermsOfServiceContent
        {
            _termsOfServiceButton = DialogLayout.Button(go.Transform, "Terms", "利用規約を読む", new Vector2(360, 88), new Vector2(0, 20), DialogButtonRole.Secondary),
            _okButton = DialogLayout.Button(go.Transform, "OK", "同意する", new Vector2(300, 88), new Vector2(170, 190), DialogButtonRole.Primary),
            _cancelButton = DialogLayout.Button(go.Transform, "Cancel", "同意しない", new Vector2(300, 88), new Vector2(-170, 190), DialogButtonRole.Secondary),
        });
        return go;
    }

    /// <summary>
    /// Only OK and cancel are close tasks. The terms button opens another dialog, and this one
    /// keeps waiting for its answer.
    /// </summary>
    public void Initialize()
    {
        AddCloseTask(_okButton.ClickAsync(true));
        AddCloseTask(_cancelButton.ClickAsync(false));
        // Back counts as cancel, so the result is false and not consent.
        BackKeyButton = _cancelButton;
        // Holds the task of the latest press. Each press replaces it with one that first awaits
        // the old one, so two quick presses show the terms twice in turn, not two dialogs at once.
        var chain = Task.CompletedTask;
        _termsOfServiceButton.OnClick.Subscribe(_ => chain = ShowTermsAfterAsync(chain)).AddTo(this);
    }

    private async Task ShowTermsAfterAsync(Task previous)
    {
        // Awaited outside the try: the previous task is either the completed start value or an
        // earlier run of this method, which logs its own failure, so one failed attempt does not
        // stop the next.
        await previous;
        try
        {
            var content = await DialogCreator.CreateAsync<DialogAutoLayoutTextListContent>();
            content.Initialize("利用規約", TermsOfServiceTextData);
            await content.ShowAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, "the terms text");
        }
    }
}

/// <summary>Confirms deleting the account: OK gives true, cancel false.</summary>
public sealed class DialogDeleteUserContent : DialogContentBaseWithResult<bool>
{
    private UIButton _okButton = null!;
    private UIButton _cancelButton = null!;

    public UIButton OkButton => _okButton;

    public UIButton CancelButton => _cancelButton;

    public static GameObject BuildTemplate(Transform? parent)
    {
        const float height = 520;
        var go = DialogLayout.Panel(nameof(DialogDeleteUserContent), new Vector2(1000, height));
        DialogLayout.Title(go.Transform, "データ削除", height, ThemeColors.Danger);
        DialogLayout.Body(go.Transform, "データを削除しますか？\nこの操作は取り消せません", new Vector2(900, 200), new Vector2(0, -40)).Alignment = TextAlignment.Center;
        go.AddComponent(new DialogDeleteUserContent
        {
            _okButton = DialogLayout.Button(go.Transform, "OK", "削除する", new Vector2(300, 88), new Vector2(170, 170), DialogButtonRole.Destructive),
            _cancelButton = DialogLayout.Button(go.Transform, "Cancel", "キャンセル", new Vector2(300, 88), new Vector2(-170, 170), DialogButtonRole.Secondary),
        });
        return go;
    }

    /// <summary>
    /// Nothing is deleted here; the caller acts on the result. The back key is tied to cancel, so
    /// it does not confirm the deletion.
    /// </summary>
    public void Initialize()
    {
        AddCloseTask(_okButton.ClickAsync(true));
        AddCloseTask(_cancelButton.ClickAsync(false));
        BackKeyButton = _cancelButton;
    }
}

/// <summary>Asks the new player's display name; OK gives the text as it stands at the click.</summary>
public sealed class DialogInitialUserNameContent : DialogContentBaseWithResult<string>
{
    public const string DefaultName = "エージェント";
    private UIInputField _inputField = null!;
    private UIButton _okButton = null!;
    private UIText _lengthText = null!;

    public UIInputField InputField => _inputField;

    /// <summary>The field's count against its limit, "6/10".</summary>
    public UIText LengthText => _lengthText;

    public UIButton OkButton => _okButton;

    public static GameObject BuildTemplate(Transform? parent)
    {
        const float height = 460;
        var go = DialogLayout.Panel(nameof(DialogInitialUserNameContent), new Vector2(900, height));
        DialogLayout.Title(go.Transform, "名前を入力してください", height);
        go.AddComponent(new DialogInitialUserNameContent
        {
            _inputField = UIBuild.InputField("Input", go.Transform, new Vector2(700, 84), new Vector2(0, -20)),
            _okButton = DialogLayout.Button(go.Transform, "OK", "OK", new Vector2(300, 88), new Vector2(0, 150), DialogButtonRole.Primary),
            _lengthText = UIBuild.Text("Length", go.Transform, string.Empty, new Vector2(200, 40), new Vector2(250, 45), 24f, TextAlignment.Right),
        });
        return go;
    }

    public void Initialize()
    {
        var field = _inputField;
        // The prefilled name is selected on the first press, so typing replaces it; the count shows the limit.
        field.TextElementLimit = UserService.MaxUserNameLength;
        field.SelectAllOnFirstFocus = true;
        _lengthText.Color = UIStyle.TextDim;
        field.OnValueChanged.Subscribe(_ => ShowLength()).AddTo(this);
        field.Text = DefaultName;
        // Shows the starting count whether or not setting Text above raised a change event. The
        // default name has six text elements, so the label begins with 6.
        ShowLength();
        // Passes a function, not the text: a plain field.Text argument would be read now and fix
        // the result to the default name, whatever the player types.
        AddCloseTask(_okButton.ClickAsync(() => field.Text));
    }

    private void ShowLength() =>
        _lengthText.Text = _inputField.TextElementCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + UserService.MaxUserNameLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One page of the first-play tutorial.</summary>
public sealed record TutorialPage(Sprite? Sprite, string Text);

/// <summary>The paged tutorial: right steps on and, past the last page, closes; left steps back.</summary>
public sealed class DialogTutorialContent : DialogContentBase
{
    public const string NextCaption = "次へ";
    public const string DoneCaption = "完了";

    /// <summary>
    /// Completed by the step past the last page, and the one close task of this dialog.
    /// Continuations run asynchronously, so the closing code does not run inside UpdatePage, which
    /// still has fields to set after completing it.
    /// </summary>
    private readonly TaskCompletionSource _completionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private UIImage _image = null!;
    private UIText _text = null!;
    private UIButton _leftButton = null!;
    private UIButton _rightButton = null!;
    private UIText _nextButtonText = null!;
    private int _pageIndex;

    /// <summary>The pages (at least one); the shipped template carries the game's own.</summary>
    public TutorialPage[] TutorialPages { get; set; } = [new TutorialPage(null, "タップでノーツを叩こう")];

    public int PageIndex => _pageIndex;

    public UIImage Image => _image;

    public UIText Text => _text;

    public UIButton LeftButton => _leftButton;

    public UIButton RightButton => _rightButton;

    public UIText NextButtonText => _nextButtonText;

    public static GameObject BuildTemplate(Transform? parent)
    {
        var go = DialogLayout.Panel(nameof(DialogTutorialContent), new Vector2(1400, 900));
        var image = UIBuild.Rect("Image", go.Transform, new Vector2(1200, 560), new Vector2(0, -120)).AddComponent<UIImage>();
        var right = UIBuild.Button("Right", go.Transform, string.Empty, new Vector2(280, 80), new Vector2(300, 380));
        // The button is built with an empty caption. If that made a text object, it is reused;
        // otherwise one is added, so UpdatePage has a label to change either way.
        var caption = right.GameObject.GetComponentInChildren<UIText>() ?? UIBuild.Text("Label", right.Transform, NextCaption, new Vector2(280, 80));
        go.AddComponent(new DialogTutorialContent
        {
            _image = image,
            _text = UIBuild.Text("Text", go.Transform, string.Empty, new Vector2(1200, 140), new Vector2(0, 240)),
            _leftButton = UIBuild.Button("Left", go.Transform, "戻る", new Vector2(280, 80), new Vector2(-300, 380)),
            _rightButton = right,
            _nextButtonText = caption,
        });
        return go;
    }

    /// <summary>
    /// Set TutorialPages first, because the first page is shown at once. The two buttons only turn
    /// pages and are not close tasks themselves; UpdatePage(0) draws the start page without moving.
    /// </summary>
    public void Initialize()
    {
        AddCloseTask(_completionSource.Task);
        _leftButton.OnClick.Subscribe(_ => UpdatePage(-1)).AddTo(this);
        _rightButton.OnClick.Subscribe(_ => UpdatePage(1)).AddTo(this);
        UpdatePage(0);
    }

    /// <summary>
    /// Moves by add, closes past the end and redraws. With three pages, a step right from index 2
    /// makes 3, which completes the dialog; the clamp then brings it back to 2, so the last page
    /// stays on screen while closing. A step left from 0 gives -1, clamped to 0.
    /// </summary>
    private void UpdatePage(int add)
    {
        var count = TutorialPages.Length;
        _pageIndex += add;
        if (_pageIndex >= count)
        {
            // TrySetResult tolerates a repeat: with SetResult, another press on the right button
            // while the dialog is closing would throw.
            _completionSource.TrySetResult();
        }

        // Needs at least one page: with none the upper bound is -1, below the lower bound 0, and
        // Math.Clamp throws.
        _pageIndex = Math.Clamp(_pageIndex, 0, count - 1);
        var page = TutorialPages[_pageIndex];
        _image.Sprite = page.Sprite;
        _text.Text = page.Text;
        _leftButton.Interactable = _pageIndex > 0;
        // With a single page the index is already the last, so the button shows DoneCaption from
        // the start.
        _nextButtonText.Text = _pageIndex < count - 1 ? NextCaption : DoneCaption;
    }
}

/// <summary>The templates the system ships.</summary>
public static class DialogTemplates
{
    /// <summary>
    /// The container has a path of its own, so it is registered directly; the contents go through
    /// Content, which derives theirs. A new content class that the system ships needs its own line
    /// here.
    /// </summary>
    public static void RegisterAll()
    {
        UIResources.Register(DialogCreator.ContainerPath, DialogContainer.BuildTemplate);
        Content<DialogSimpleContent>(DialogSimpleContent.BuildTemplate);
        Content<DialogAutoLayoutTextListContent>(DialogAutoLayoutTextListContent.BuildTemplate);
        Content<DialogTermsOfServiceContent>(DialogTermsOfServiceContent.BuildTemplate);
        Content<DialogDeleteUserContent>(DialogDeleteUserContent.BuildTemplate);
        Content<DialogInitialUserNameContent>(DialogInitialUserNameContent.BuildTemplate);
        Content<DialogTutorialContent>(DialogTutorialContent.BuildTemplate);
        Content<Option.DialogOptionContent>(Option.DialogOptionContent.BuildTemplate);
        Content<DialogCoinMusicReleaseContent>(DialogCoinMusicReleaseContent.BuildTemplate);
        Content<DialogTitleMenuContent>(DialogTitleMenuContent.BuildTemplate);
        Content<DialogCreditContent>(DialogCreditContent.BuildTemplate);
        Content<DialogContactContent>(DialogContactContent.BuildTemplate);
        Content<DialogUserNameContent>(DialogUserNameContent.BuildTemplate);
        Content<DialogStoryMusicReleaseContent>(DialogStoryMusicReleaseContent.BuildTemplate);
        Content<DialogStartOverContent>(DialogStartOverContent.BuildTemplate);
        Content<DialogMusicSortOptionContent>(DialogMusicSortOptionContent.BuildTemplate);
        Content<DialogStoryOptionContent>(DialogStoryOptionContent.BuildTemplate);
    }

    /// <summary>
    /// The path ends in the simple type name, without the namespace: Option.DialogOptionContent is
    /// filed under DialogOptionContent. Simple names must therefore differ between contents, and
    /// renaming a class changes its path.
    /// </summary>
    private static void Content<T>(Func<Transform?, GameObject> builder) => UIResources.Register(DialogCreator.ContentPathPrefix + typeof(T).Name, builder);
}
