/*
 * Shows a running sync to the player and lets them stop it. Create builds the object tree and
 * attaches the component, whose Awake hides it and wires the button. A sync then calls Begin,
 * which stores its cancel callback and shows the panel, reports through ShowListLoading, ShowFile
 * and ShowRetry, and closes with End. A click on the button goes through Cancel to the stored
 * callback; the panel itself stays up until End is called.
 */
using System.Globalization;
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel;

/// <summary>
/// The sync's overlay: a panel over the screen that says the file list is being fetched, then which file of how
/// many is coming in, a retry when a request failed, and a button that stops the sync. Hidden between syncs.
/// </summary>
public sealed class DevFileSyncOverlay : Component, IDevFileSyncProgress
{
    public const string TitleText = "開発用サーバーと同期しています";
    public const string ListLoadingText = "ファイル一覧を取得しています…";
    public const string CancelText = "中止";
    public const string CancellingText = "中止しています…";

    /// <summary>
    /// Set from Begin to End and null otherwise, so a click outside a sync does nothing.
    /// </summary>
    private Action? _cancel;

    public GameObject LoadingObject { get; private set; } = null!;
    public UIText ProgressTextView { get; private set; } = null!;
    public UIText FileNameText { get; private set; } = null!;
    public UIText RetryText { get; private set; } = null!;
    public UIButton CancelButton { get; private set; } = null!;

    /// <summary>"2 / 5": file <paramref name="index"/> (from 1) of <paramref name="count"/>.</summary>
    public static string ProgressText(int index, int count) => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", index, count);

    /// <summary>The line of a retry: "通信に失敗しました。再試行します（1 / 4）".</summary>
    public static string RetryLine(int attempt, int maxAttempts) =>
        string.Format(CultureInfo.InvariantCulture, "通信に失敗しました。再試行します（{0} / {1}）", attempt, maxAttempts);

    /// <summary>
    /// Read from the object's own active state, so there is no second flag to keep in step.
    /// </summary>
    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>
    /// Clears what the previous sync left behind, including a button disabled by its cancellation.
    /// The list-loading line is not reset here; it keeps its state until ShowListLoading is called.
    /// </summary>
    public void Begin(Action cancel)
    {
        _cancel = cancel;
        ProgressTextView.Text = string.Empty;
        FileNameText.Text = string.Empty;
        RetryText.Text = string.Empty;
        CancelButton.Interactable = true;
        GameObject.SetActive(true);
        Log.Info("[devfiles] overlay shown");
    }

    public void ShowListLoading(bool loading) => LoadingObject.SetActive(loading);

    /// <summary>
    /// Does not hide the list-loading line, which sits at the same height as the progress text, so
    /// ShowListLoading(false) has to come first.
    /// </summary>
    public void ShowFile(int index, int count, string name)
    {
        ProgressTextView.Text = ProgressText(index, count);
        FileNameText.Text = name;
        // A retry message belongs to the previous request and would otherwise stay beside the new
        // file's name.
        RetryText.Text = string.Empty;
        Log.Info("[devfiles] fetching " + ProgressText(index, count) + ": " + name);
    }

    public void ShowRetry(int attempt, int maxAttempts) => RetryText.Text = RetryLine(attempt, maxAttempts);

    public void End()
    {
        _cancel = null;
        GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        GameObject.SetActive(false);
        // The overlay is passed as state so the static lambda captures nothing; AddTo ties the
        // subscription to this component's lifetime.
        CancelButton.OnClick.Subscribe(this, static (_, overlay) => overlay.Cancel()).AddTo(this);
    }

    private void Cancel()
    {
        if (_cancel is { } cancel)
        {
            Log.Info("[devfiles] the sync is cancelled from the overlay");
            // The button is disabled and the text set before the callback runs, so a second click
            // cannot cancel twice, and an End or Begin made inside the callback is not overwritten
            // afterwards.
            CancelButton.Interactable = false;
            RetryText.Text = CancellingText;
            cancel();
        }
    }

    /// <summary>Builds the overlay on a canvas of its own above the screen and the header.</summary>
    public static DevFileSyncOverlay Create(Transform parent)
    {
        var canvas = NimbrelCanvas.Create("DevFileSyncOverlay", parent, sortingOrder: 1005);
        var go = canvas.GameObject;
        go.AddComponent<UIImage>().Color = ThemeColors.Scrim;
        go.AddComponent<PointerBlocker>();

        var size = new Vector2(960f, 420f);
        var panel = UIBuild.At("Panel", go.Transform, new RectF((ThemeLayout.DesignWidth - size.X) / 2f, 300f, size.X, size.Y));
        var plate = panel.AddComponent<UIImage>();
        plate.Color = ThemeColors.Surface;
        plate.CornerRadius = ThemeSpacing.RadiusLarge;
        plate.OutlineWidth = ThemeSpacing.StrokeBorder;
        plate.OutlineColor = ThemeColors.Stroke;

        UIText Line(string name, float y, float height, float fontSize, Color color, string text = "")
        {
            var t = UIBuild.At(name, panel.Transform, new RectF(40f, y, size.X - 80f, height)).AddComponent<UIText>();
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = TextAlignment.Center;
            t.Overflow = TextOverflow.Ellipsis;
            return t;
        }

        Line("Title", 36f, 56f, ThemeType.Subtitle, ThemeColors.TextPrimary, TitleText);
        var loading = Line("Loading", 110f, 48f, ThemeType.Body, ThemeColors.TextSecondary, ListLoadingText);
        // Shares y = 110 with the loading line, as the two are meant to be seen in turn.
        var progress = Line("Progress", 110f, 56f, ThemeType.Subtitle, ThemeColors.Accent);
        var fileName = Line("FileName", 176f, 44f, ThemeType.Body, ThemeColors.TextSecondary);
        var retry = Line("Retry", 228f, 44f, ThemeType.Label, ThemeColors.Warning);
        var cancel = UIBuild.Button("Cancel", panel.Transform, CancelText, new Vector2(280f, 80f));
        // Centred in the panel: (960 - 280) / 2 = 340 from its left edge.
        cancel.GameObject.RectTransform.Place(Vector2.Zero, new Vector2((size.X - 280f) / 2f, 300f), new Vector2(280f, 80f));

        // The references are filled in before the component is added because Awake already uses
        // CancelButton.
        return go.AddComponent(new DevFileSyncOverlay
        {
            LoadingObject = loading.GameObject,
            ProgressTextView = progress,
            FileNameText = fileName,
            RetryText = retry,
            CancelButton = cancel,
        });
    }
}
