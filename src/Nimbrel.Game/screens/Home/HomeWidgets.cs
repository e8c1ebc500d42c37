/*
 * Small components of the home screen, with the pop-in animation that one of them uses. Rendering
 * the speech box writes its three texts, cancels the pop-in begun for the previous line and starts
 * a new one on the box's background and canvas group. The development panel stands apart: it
 * shares no state with the speech box and only toggles a game object on its button's click.
 */
using System.Numerics;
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
        // Set before the tweens start, so the box does not show at its old size and opacity until
        // their first update.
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
        // The old pop-in writes the same scale and alpha, so it is cancelled before the new one
        // starts. Cancel comes before Dispose because cancelling a disposed source throws.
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

/// <summary>The development panel: closed at first, its button opens and closes it.</summary>
public sealed class DevelopmentContainer : Component
{
    public UIButton Button { get; set; } = null!;

    public GameObject Panel { get; set; } = null!;

    protected override void Awake()
    {
        Panel.SetActive(false);
        // The panel's own active flag is the only state, so a change made elsewhere is simply
        // toggled from there; AddTo ties the subscription to this component.
        Button.OnClick.Subscribe(_ => Panel.SetActive(!Panel.ActiveSelf)).AddTo(this);
    }
}
