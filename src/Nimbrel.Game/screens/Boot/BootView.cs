/*
 * Builds the boot screen's widgets in code and gives the boot presenter a small surface to drive
 * them. Create assembles the tree and hands back the component; the presenter then writes progress
 * or a failure reason through ShowStatus. After a failed attempt it shows the buttons, awaits a
 * click on retry and hides them before trying again.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Boot;

/// <summary>The boot screen: the game's name on the night ground and a status line; after a failure, retry and quit.</summary>
public sealed class BootView : Component
{
    public const string RetryCaption = "再試行";
    public const string QuitCaption = "終了する";

    /// <summary>
    /// Filled only by the initializer in Create, as are the two buttons; a view constructed any
    /// other way fails on first use.
    /// </summary>
    private UIText _status = null!;
    private GameObject _actions = null!;

    public string Status => _status.Text;

    public UIButton RetryButton { get; private set; } = null!;

    public UIButton QuitButton { get; private set; } = null!;

    public bool ActionsShown => _actions.ActiveSelf;

    public Observable<Unit> OnRetry => RetryButton.OnClick;

    public Observable<Unit> OnQuit => QuitButton.OnClick;

    public static BootView Create(Transform parent)
    {
        var root = new GameObject("BootView", parent, rect: true);
        root.RectTransform.Stretch();
        root.AddComponent<UIImage>().Color = ThemeColors.BackgroundDeep;
        var title = UIBuild.Text("Title", root.Transform, "NIMBREL", new Vector2(1000f, 120f), new Vector2(0f, -60f), ThemeType.Headline);
        title.Color = ThemeColors.TextPrimary;
        title.ShadowColor = ThemeColors.AccentDeep;
        var status = UIBuild.Text("Status", root.Transform, string.Empty, new Vector2(1400f, 200f), new Vector2(0f, 90f), ThemeType.Body);
        status.Color = ThemeColors.TextSecondary;
        status.WordWrap = true;
        // Parent of both buttons, so one SetActive switches them together. Their positions lie 340
        // apart and each is 300 wide, which leaves a gap of 40.
        var actions = UIBuild.Rect("Actions", root.Transform, new Vector2(800f, ThemeSpacing.ButtonHeight), new Vector2(0f, 260f));
        var retry = UIBuild.Button("Retry", actions.Transform, RetryCaption, new Vector2(300f, ThemeSpacing.ButtonHeight), new Vector2(-170f, 0f));
        var quit = UIBuild.Button("Quit", actions.Transform, QuitCaption, new Vector2(300f, ThemeSpacing.ButtonHeight), new Vector2(170f, 0f));
        actions.SetActive(false);
        return root.AddComponent(new BootView { _status = status, _actions = actions, RetryButton = retry, QuitButton = quit });
    }

    /// <summary>
    /// Replaces the whole text; an empty string clears the line.
    /// </summary>
    public void ShowStatus(string text) => _status.Text = text;

    /// <summary>Shows or hides the retry and quit buttons.</summary>
    public void ShowActions(bool shown) => _actions.SetActive(shown);
}
