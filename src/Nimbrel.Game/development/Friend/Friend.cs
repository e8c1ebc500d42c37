using System.Globalization;
using System.Numerics;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Friend;

/// <summary>
/// The friend list, a test bench of the backend's friends: it reads the logged-in player's friends, writes their
/// number and names to the log and lists them. Only its starter opens it (Development environment); the header's
/// back button returns Home.
/// </summary>
public sealed class FriendPresenter : IDisposable
{
    public const string HeaderTitle = "Friend";
    public const string FailedText = "フレンドを読み込めませんでした";
    public const string NoFriendsText = "フレンドはいません";

    private readonly FriendView _view;
    private readonly EnvironmentService _environment;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();

    public FriendPresenter(FriendView view, EnvironmentService environment, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _environment = environment ?? throw new ArgumentNullException(nameof(environment));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The names listed (empty when the list could not be read).</summary>
    public IReadOnlyList<string> Names { get; private set; } = [];

    public async Task InitializeAsync()
    {
        _environment.RequireDevelopment("friend list");
        var (ok, result) = await ServerService.GetFriendsListAsync(CancellationToken.None);
        if (ok && result is not null)
        {
            Names = result.Friends.Select(NameOf).ToArray();
            Log.Warning("[friend] " + Names.Count.ToString(CultureInfo.InvariantCulture) + " friends");
            foreach (var name in Names)
            {
                Log.Warning("[friend] " + name);
            }

            _view.Render(Names.Count == 0 ? NoFriendsText : string.Join("\n", Names));
        }
        else
        {
            _view.Render(FailedText);
        }

        Header.Instance?.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Home)).AddTo(_disposables);
        Header.Instance?.SetTitle(HeaderTitle).Show();
    }

    public void Dispose() => _disposables.Dispose();

    /// <summary>A friend's name as their profile gives it, else as the friend entry gives it, else their id.</summary>
    public static string NameOf(FriendInfo friend)
    {
        ArgumentNullException.ThrowIfNull(friend);
        return friend.Profile?.DisplayName is { Length: > 0 } shown ? shown
            : friend.TitleDisplayName is { Length: > 0 } title ? title
            : friend.FriendBackendPlayerId;
    }
}

/// <summary>The friend list: one panel of names under the header.</summary>
public sealed class FriendView : Component
{
    public UIText ListText { get; private set; } = null!;

    public void Render(string text) => ListText.Text = text;

    public static FriendView Create(Transform parent)
    {
        var root = new GameObject("FriendView", parent, rect: true);
        root.RectTransform.Stretch();
        var background = new GameObject("Background", root.Transform, rect: true);
        background.RectTransform.Stretch();
        background.AddComponent<UIImage>().Color = ThemeColors.Background;
        var panel = UIBuild.At("List", root.Transform, new RectF(460f, 180f, 1000f, 820f));
        var plate = panel.AddComponent<UIImage>();
        plate.Color = ThemeColors.Surface;
        plate.CornerRadius = ThemeSpacing.RadiusLarge;
        var text = UIBuild.At("Names", panel.Transform, new RectF(40f, 32f, 920f, 756f)).AddComponent<UIText>();
        text.FontSize = ThemeType.Body;
        text.Color = ThemeColors.TextPrimary;
        text.WordWrap = true;
        text.VerticalAlignment = VerticalAlignment.Top;
        text.Text = "読み込み中…";
        return root.AddComponent(new FriendView { ListText = text });
    }
}

public sealed class FriendLifetimeScope : ScreenLifetimeScope<FriendView, FriendPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<FriendLifetimeScope>("Friend", FriendView.Create);
}
