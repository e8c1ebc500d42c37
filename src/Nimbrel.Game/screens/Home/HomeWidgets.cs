using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Home;

/// <summary>The speech box's pop-in.</summary>
public static class NimbrelAnimationUtility
{
    /// <summary>From half size and transparent to full size and opaque, both at once, linearly.</summary>
    public static Task ShowAnimationAsync(Transform transform, CanvasGroup canvasGroup, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(canvasGroup);
        var from = ThemeMotion.PopInFromScale;
        transform.LocalScale = new Vector3(from, from, from);
        canvasGroup.Alpha = 0f;
        var scale = UIMotion.Float(from, 1f, ThemeMotion.PopIn, s => transform.LocalScale = new Vector3(s, s, s), Ease.Linear, token: cancellationToken);
        var alpha = UIMotion.Float(0f, 1f, ThemeMotion.PopIn, a => canvasGroup.Alpha = a, Ease.Linear, token: cancellationToken);
        return Task.WhenAll(scale.Task, alpha.Task);
    }
}

/// <summary>The partner's speech box: name, name in English and the line, popping in at each new line.</summary>
public sealed class CharacterMessage : Component
{
    private CancellationTokenSource? _cancellationTokenSource;

    public UIText NameText { get; set; } = null!;
    public UIText EnglishText { get; set; } = null!;
    public UIText MessageText { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;
    public Transform BackgroundTransform { get; set; } = null!;

    public void Render(CharacterMaster characterMaster, string message)
    {
        ArgumentNullException.ThrowIfNull(characterMaster);
        NameText.Text = "【" + characterMaster.Name + "】";
        EnglishText.Text = characterMaster.EnglishName.ToUpperInvariant();
        MessageText.Text = message;
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        NimbrelAnimationUtility.ShowAnimationAsync(BackgroundTransform, CanvasGroup, _cancellationTokenSource.Token).Forget("the speech box");
    }

    protected override void OnDestroy()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
    }
}

/// <summary>
/// The partner's picture in a costume and with a face. A change of partner clears the old picture at once; the same
/// partner keeps the old picture until the new one is there. Every picture loaded stays held until the component
/// goes. A missing picture shows nothing.
/// </summary>
public sealed class PartnerImage : Component
{
    private readonly CompositeDisposable _disposables = new();
    private CharacterId _currentCharacterId = CharacterId.None;

    public UIImage Image { get; set; } = null!;

    public UIButton Button { get; set; } = null!;

    public Observable<Unit> OnClick => Button.OnClick;

    /// <summary>The key of the picture shown last.</summary>
    public string? ShownKey { get; private set; }

    public Task RenderAsync(CharacterId id) => RenderAsync(id, CharacterCostumeId.Default, CharacterFaceId.Default);

    public async Task RenderAsync(CharacterId id, CharacterCostumeId costumeId, CharacterFaceId faceId)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (id != _currentCharacterId)
        {
            Image.Texture = null;
            Image.Color = Color.Clear;
            ShownKey = null;
            _currentCharacterId = id;
        }

        var key = CharacterMaster.Get(id).GetAddressableKey(costumeId, faceId);
        var handle = await CharacterTextureLoader.GetAsync(key);
        if (IsDestroyed)
        {
            handle.Dispose();
            return;
        }

        _disposables.Add(handle);
        Image.Texture = handle.Object;
        Image.Color = handle.Object is null ? Color.Clear : Color.White;
        ShownKey = handle.Object is null ? null : key;
    }

    public void Hide() => Image.GameObject.SetActive(false);

    protected override void OnDestroy() => _disposables.Dispose();
}

/// <summary>The development panel: closed at first, its button opens and closes it.</summary>
public sealed class DevelopmentContainer : Component
{
    public UIButton Button { get; set; } = null!;

    public GameObject Panel { get; set; } = null!;

    protected override void Awake()
    {
        Panel.SetActive(false);
        Button.OnClick.Subscribe(_ => Panel.SetActive(!Panel.ActiveSelf)).AddTo(this);
    }
}
