using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Dialog;

/// <summary>Deletes the player's account (served by the player-data subsystem; it shows its own messages).</summary>
public interface IDeleteUserUseCase
{
    Task ExecuteAsync();
}

/// <summary>
/// Opens web pages of the game (the addresses are settings, never taken from outside input). The game ships no
/// address of its own yet: a link without a real address (none, or a placeholder) is left out of the screens.
/// </summary>
public static class ExternalLinks
{
    /// <summary>Said with the address when a page cannot be opened (no browser, the address refused).</summary>
    public const string OpenFailedMessage = "ページを開けませんでした";

    public static string HandoverFormUrl { get; set; } = string.Empty;
    public static string CommunityInviteUrl { get; set; } = string.Empty;
    public static string FollowPageUrl { get; set; } = string.Empty;
    public static string NewsPageUrl { get; set; } = string.Empty;

    /// <summary>
    /// Opens a web page. Only a real absolute http or https address is opened: anything else (a file, a program, a
    /// custom scheme, a placeholder) is refused and logged. A page that cannot be opened says so with its address.
    /// </summary>
    public static async Task OpenAsync(string? url)
    {
        if (!IsAvailable(url))
        {
            Log.Warning("[link] not a web address, not opened: \"" + url + "\"");
            return;
        }

        Task<bool> opening;
        using (InputBlocker.Block())
        {
            Log.Info("[link] open " + url);
            opening = Application.LinkOpener.OpenAsync(new Uri(url!, UriKind.Absolute));
        }

        if (!await opening)
        {
            await DialogService.ShowMessageAsync(OpenFailedMessage + "\n" + url);
        }
    }

    /// <summary>Opens the page from a button's click (failures are shown, never thrown).</summary>
    public static void Open(string? url) => OpenAsync(url).Forget("the link " + url);

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0;

    /// <summary>A web address that names a real place: not a reserved example or invalid host.</summary>
    public static bool IsAvailable(string? url)
    {
        if (!IsWebAddress(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        var host = uri.Host.TrimEnd('.');
        foreach (var reserved in ReservedHosts)
        {
            if (host.Equals(reserved, StringComparison.OrdinalIgnoreCase) || host.EndsWith("." + reserved, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        return true;
    }

    // Names set aside for examples and tests, never a page of ours.
    private static readonly string[] ReservedHosts = ["invalid", "example", "test", "localhost", "example.com", "example.net", "example.org"];
}

/// <summary>One credited member.</summary>
public sealed record CreditMemberV2(string Name, string XUserName, string[] Roles, Sprite? IconSprite = null);

/// <summary>An entry of the older grouped credits.</summary>
public sealed record CreditMember(string Name, string Summary)
{
    public IEnumerable<string> ToLabel()
    {
        yield return "<size=60>" + Name;
        yield return "<size=-100>";
        var lines = Summary.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0)
            {
                yield return "<size=-100>";
            }

            yield return "<size=32><color=#CCEEFF>" + lines[i] + "</color>";
        }
    }
}

public sealed record CreditGroup(string RoleName, CreditMember[] Members);

public sealed class CreditData
{
    public CreditMemberV2[] Members { get; init; } = [];

    public CreditGroup[] Groups { get; init; } = [];

    /// <summary>The grouped form as member rows: one row per name (first appearance order), one role per group.</summary>
    public CreditMemberV2[] Temp_GetMembers()
    {
        var order = new List<string>();
        var roles = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var group in Groups)
        {
            var role = group.RoleName;
            var slash = role.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0)
            {
                role = role[..slash].Trim();
            }

            foreach (var member in group.Members)
            {
                if (!roles.TryGetValue(member.Name, out var list))
                {
                    roles[member.Name] = list = new List<string>();
                    order.Add(member.Name);
                }

                list.Add(role);
            }
        }

        return order.Select(n => new CreditMemberV2(n, "@", roles[n].ToArray())).ToArray();
    }
}

/// <summary>One role line of a credited member.</summary>
public sealed class CreditMemberRoleView : Component
{
    public UIText RoleText { get; set; } = null!;

    public void Render(string role) => RoleText.Text = role ?? string.Empty;

    public static CreditMemberRoleView Create(Transform parent)
    {
        var text = UIBuild.Text("Role", parent, string.Empty, new Vector2(560, 36), fontSize: 24f, alignment: TextAlignment.Left);
        text.Color = UIStyle.TextDim;
        return text.GameObject.AddComponent(new CreditMemberRoleView { RoleText = text });
    }
}

/// <summary>One credits row: icon, name, account and one line per role.</summary>
public sealed class CreditMemberView : Component
{
    public const float RoleLineHeight = 40f;

    public UIText NameText { get; set; } = null!;
    public UIText XUserNameText { get; set; } = null!;
    public GameObject XIcon { get; set; } = null!;
    public UIImage IconImage { get; set; } = null!;

    /// <summary>Where the role lines stack.</summary>
    public Transform RoleList { get; set; } = null!;

    public List<CreditMemberRoleView> Roles { get; } = new();

    public IEnumerable<string> RolesShown => Roles.Select(static r => r.RoleText.Text);

    public void Render(CreditMemberV2 member)
    {
        ArgumentNullException.ThrowIfNull(member);
        NameText.Text = member.Name;
        var hasAccount = !string.IsNullOrEmpty(member.XUserName);
        XIcon.SetActive(hasAccount);
        XUserNameText.Text = hasAccount ? "@" + member.XUserName : string.Empty;
        if (member.IconSprite is not null)
        {
            IconImage.Sprite = member.IconSprite;
            IconImage.Color = Color.White;
        }

        foreach (var role in member.Roles)
        {
            var view = CreditMemberRoleView.Create(RoleList);
            view.Render(role);
            Roles.Add(view);
        }

        // The row is as tall as its roles (at least as tall as its name and icon).
        RectTransform.SizeDelta = RectTransform.SizeDelta with { Y = Math.Max(96f, 20f + (member.Roles.Length * RoleLineHeight)) };
    }

    public static CreditMemberView Create(Transform parent)
    {
        var row = UIBuild.Panel("Member", parent, new Vector2(1240, 96)).GameObject;
        var t = row.Transform;
        var icon = UIBuild.Rect("Icon", t, new Vector2(72, 72)).AddComponent<UIImage>();
        icon.CornerRadius = 36;
        icon.Color = new Color(0.2f, 0.24f, 0.32f);
        icon.RectTransform.Place(new Vector2(0, 0), new Vector2(24, 12), size: new Vector2(72, 72));
        var name = UIBuild.Text("Name", t, string.Empty, new Vector2(440, 44), fontSize: 32f, alignment: TextAlignment.Left);
        name.RectTransform.Place(new Vector2(0, 0), new Vector2(116, 10), size: new Vector2(440, 44));
        var xIcon = UIBuild.Text("X", t, "X", new Vector2(30, 30), fontSize: 22f).GameObject;
        xIcon.RectTransform.Place(new Vector2(0, 0), new Vector2(116, 56), size: new Vector2(30, 30));
        var account = UIBuild.Text("Account", t, string.Empty, new Vector2(400, 30), fontSize: 22f, alignment: TextAlignment.Left);
        account.RectTransform.Place(new Vector2(0, 0), new Vector2(152, 56), size: new Vector2(400, 30));
        account.Color = UIStyle.Accent;
        var roles = UIBuild.Rect("Roles", t, new Vector2(560, 0));
        roles.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0));
        roles.RectTransform.AnchoredPosition = new Vector2(-30, 10);
        roles.RectTransform.SizeDelta = new Vector2(560, -20);
        roles.AddComponent(new StackLayout { Spacing = 4 });
        return row.AddComponent(new CreditMemberView { NameText = name, XUserNameText = account, XIcon = xIcon, IconImage = icon, RoleList = roles.Transform });
    }
}

/// <summary>The credits: one row per member, in a list that scrolls when it is longer than the dialog.</summary>
public sealed class DialogCreditContent : DialogContentBase
{
    public CreditData CreditData { get; set; } = SystemTexts.Credits;
    public UIButton CloseButton { get; private set; } = null!;
    public List<CreditMemberView> Rows { get; } = new();
    public ScrollRect ScrollRect { get; private set; } = null!;
    private Transform _list = null!;

    public static GameObject BuildTemplate(Transform? parent)
    {
        const float height = 900;
        var go = DialogLayout.Panel(nameof(DialogCreditContent), new Vector2(1400, height));
        DialogLayout.Title(go.Transform, "クレジット", height);
        var view = UIBuild.Rect("View", go.Transform, new Vector2(1300, 640), new Vector2(0, -10));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var list = UIBuild.Rect("List", view.Transform, Vector2.Zero);
        scroll.Content = list.RectTransform;
        list.AddComponent(new StackLayout { Spacing = 14, Padding = new Vector4(20, 10, 20, 10), FitContent = true });
        go.AddComponent(new DialogCreditContent
        {
            CloseButton = DialogLayout.FooterButton(go.Transform, "閉じる", 0, height, primary: false),
            ScrollRect = scroll,
            _list = list.Transform,
        });
        return go;
    }

    public void Initialize()
    {
        AddCloseTask(CloseButton.ClickAsync());
        BackKeyButton = CloseButton;
        foreach (var member in CreditData.Members)
        {
            var view = CreditMemberView.Create(_list);
            view.Render(member);
            Rows.Add(view);
        }
    }
}

public sealed class DialogContactContent : DialogContentBase
{
    public UIButton CloseButton { get; private set; } = null!;
    public UIButton CommunityButton { get; private set; } = null!;
    public UIButton FollowButton { get; private set; } = null!;

    public static GameObject BuildTemplate(Transform? parent)
    {
        const float height = 500;
        var go = DialogLayout.Panel(nameof(DialogContactContent), new Vector2(900, height));
        DialogLayout.Title(go.Transform, "お問い合わせ", height);
        go.AddComponent(new DialogContactContent
        {
            CommunityButton = DialogLayout.Button(go.Transform, "Community", "コミュニティ", new Vector2(320, 88), new Vector2(-180, -30), DialogButtonRole.Secondary),
            FollowButton = DialogLayout.Button(go.Transform, "Follow", "フォロー", new Vector2(320, 88), new Vector2(180, -30), DialogButtonRole.Secondary),
            CloseButton = DialogLayout.FooterButton(go.Transform, "閉じる", 0, height, DialogButtonRole.Secondary),
        });
        return go;
    }

    public void Initialize()
    {
        AddCloseTask(CloseButton.ClickAsync());
        BackKeyButton = CloseButton;
        CommunityButton.OnClick.Subscribe(_ => ExternalLinks.Open(ExternalLinks.CommunityInviteUrl)).AddTo(this);
        FollowButton.OnClick.Subscribe(_ => ExternalLinks.Open(ExternalLinks.FollowPageUrl)).AddTo(this);
        CommunityButton.GameObject.SetActive(ExternalLinks.IsAvailable(ExternalLinks.CommunityInviteUrl));
        FollowButton.GameObject.SetActive(ExternalLinks.IsAvailable(ExternalLinks.FollowPageUrl));
    }
}

/// <summary>The title screen's menu: credits, licences, contact, account deletion and data handover.</summary>
public sealed class DialogTitleMenuContent : DialogContentBase
{
    public UIButton CreditButton { get; private set; } = null!;
    public UIButton LicenseButton { get; private set; } = null!;
    public UIButton ContactButton { get; private set; } = null!;
    public UIButton DeleteButton { get; private set; } = null!;
    public UIButton HandoverButton { get; private set; } = null!;
    public UIButton CloseButton { get; private set; } = null!;
    public DialogAutoLayoutTextData LicenseTextData { get; set; } = SystemTexts.Licenses;

    public static GameObject BuildTemplate(Transform? parent)
    {
        const float height = 860;
        var go = DialogLayout.Panel(nameof(DialogTitleMenuContent), new Vector2(800, height));
        var t = go.Transform;
        DialogLayout.Title(t, "メニュー", height);
        var delete = DialogLayout.Button(t, "Delete", "データ削除", new Vector2(440, 76), new Vector2(0, -10), DialogButtonRole.Secondary);
        // The entry that leads to deleting the account carries the danger colour on its edge and caption.
        if (delete.TargetGraphic is UIImage plate)
        {
            plate.OutlineColor = ThemeColors.Danger;
        }

        if (delete.GameObject.GetComponentInChildren<UIText>() is { } caption)
        {
            caption.Color = ThemeColors.Danger;
        }

        go.AddComponent(new DialogTitleMenuContent
        {
            CreditButton = DialogLayout.Button(t, "Credit", "クレジット", new Vector2(440, 76), new Vector2(0, -280), DialogButtonRole.Secondary),
            LicenseButton = DialogLayout.Button(t, "License", "ライセンス表記", new Vector2(440, 76), new Vector2(0, -190), DialogButtonRole.Secondary),
            ContactButton = DialogLayout.Button(t, "Contact", "お問い合わせ", new Vector2(440, 76), new Vector2(0, -100), DialogButtonRole.Secondary),
            DeleteButton = delete,
            HandoverButton = DialogLayout.Button(t, "Handover", "データ引き継ぎ", new Vector2(440, 76), new Vector2(0, 80), DialogButtonRole.Secondary),
            CloseButton = DialogLayout.FooterButton(t, "閉じる", 0, height, DialogButtonRole.Secondary),
        });
        return go;
    }

    public void Initialize(IDeleteUserUseCase deleteUserUseCase)
    {
        ArgumentNullException.ThrowIfNull(deleteUserUseCase);
        AddCloseTask(CloseButton.ClickAsync());
        BackKeyButton = CloseButton;
        Sequential(CreditButton, async () =>
        {
            var content = await DialogCreator.CreateAsync<DialogCreditContent>();
            content.Initialize();
            await content.ShowAsync();
        });
        Sequential(LicenseButton, async () =>
        {
            var content = await DialogCreator.CreateAsync<DialogAutoLayoutTextListContent>();
            content.Initialize("ライセンス表記", LicenseTextData);
            await content.ShowAsync();
        });
        Sequential(ContactButton, async () =>
        {
            var content = await DialogCreator.CreateAsync<DialogContactContent>();
            content.Initialize();
            await content.ShowAsync();
        });
        Sequential(DeleteButton, async () =>
        {
            var content = await DialogCreator.CreateAsync<DialogDeleteUserContent>();
            content.Initialize();
            if (await content.ShowAsync())
            {
                await deleteUserUseCase.ExecuteAsync();
            }
        });
        HandoverButton.OnClick.Subscribe(_ => ExternalLinks.Open(ExternalLinks.HandoverFormUrl)).AddTo(this);

        // Links without an address are left out, and the contact page with no link at all; the rest close up.
        HandoverButton.GameObject.SetActive(ExternalLinks.IsAvailable(ExternalLinks.HandoverFormUrl));
        ContactButton.GameObject.SetActive(ExternalLinks.IsAvailable(ExternalLinks.CommunityInviteUrl) || ExternalLinks.IsAvailable(ExternalLinks.FollowPageUrl));
        var y = MenuTop;
        foreach (var button in (UIButton[])[CreditButton, LicenseButton, ContactButton, DeleteButton, HandoverButton])
        {
            if (button.GameObject.ActiveSelf)
            {
                button.RectTransform.AnchoredPosition = button.RectTransform.AnchoredPosition with { Y = y };
                y += MenuStep;
            }
        }
    }

    private const float MenuTop = -280f;
    private const float MenuStep = 90f;

    private void Sequential(UIButton button, Func<Task> handler)
    {
        // Clicks wait for the running handler; the chain lives only while there is work.
        var chain = Task.CompletedTask;
        button.OnClick.Subscribe(_ => chain = RunAfterAsync(chain, handler)).AddTo(this);
    }

    private static async Task RunAfterAsync(Task previous, Func<Task> handler)
    {
        await previous;
        try
        {
            await handler();
        }
        catch (Exception e)
        {
            Log.Exception(e, "a title menu button");
        }
    }
}

/// <summary>Renames the player (served by the player-data subsystem; it checks the name and shows its own failures).</summary>
public interface IUserNameService
{
    string CurrentName { get; }

    Task UpdateUserNameAsync(string name);
}

/// <summary>Changes the player's name: OK renames (whatever the outcome) and closes; cancel closes.</summary>
public sealed class DialogUserNameContent : DialogContentBase
{
    public UIInputField InputField { get; private set; } = null!;
    public UIButton OkButton { get; private set; } = null!;
    public UIButton CancelButton { get; private set; } = null!;

    public static GameObject BuildTemplate(Transform? parent)
    {
        const float height = 460;
        var go = DialogLayout.Panel(nameof(DialogUserNameContent), new Vector2(900, height));
        DialogLayout.Title(go.Transform, "名前の変更", height);
        go.AddComponent(new DialogUserNameContent
        {
            InputField = UIBuild.InputField("Input", go.Transform, new Vector2(700, 84), new Vector2(0, -30)),
            OkButton = DialogLayout.Button(go.Transform, "OK", "変更", new Vector2(300, 88), new Vector2(170, 150), DialogButtonRole.Primary),
            CancelButton = DialogLayout.Button(go.Transform, "Cancel", "キャンセル", new Vector2(300, 88), new Vector2(-170, 150), DialogButtonRole.Secondary),
        });
        return go;
    }

    public void Initialize(IUserNameService userService)
    {
        ArgumentNullException.ThrowIfNull(userService);
        AddCloseTask(WAsync(userService));
        AddCloseTask(CancelButton.ClickAsync());
        BackKeyButton = CancelButton;
        InputField.Text = userService.CurrentName;
    }

    private async Task WAsync(IUserNameService userService)
    {
        await OkButton.ClickAsync();
        try
        {
            await userService.UpdateUserNameAsync(InputField.Text);
        }
        catch (Exception e)
        {
            // The service reports its own failures to the player; the dialog closes either way.
            Log.Exception(e, "renaming the player");
        }
    }
}
