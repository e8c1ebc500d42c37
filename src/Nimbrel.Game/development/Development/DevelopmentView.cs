using System.Globalization;
using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Development;

/// <summary>
/// The development screen: three panels under the header, the coin changer, the rate ranking and the haptics
/// tester, over the dark stage.
/// </summary>
public sealed class DevelopmentView : Component
{
    public static readonly Vector2 PanelSize = new(560f, 520f);
    public const float PanelTop = 200f;
    public const float PanelGap = 40f;

    public DevelopmentCoinView CoinView { get; private set; } = null!;

    public DevelopmentRateRankingView RateRankingView { get; private set; } = null!;

    public SButton HapticsView { get; private set; } = null!;

    /// <summary>Each click of the coin button: the amount typed (0 when the field holds no whole number).</summary>
    public Observable<int> OnCoinClicked => CoinView.OnCoinClicked.Select(_ => CoinView.Coin);

    /// <summary>Wires the rate-ranking button for the logged-in player (their own row is marked).</summary>
    public void Initialize(string backendPlayerId) => RateRankingView.Initialize(backendPlayerId);

    public static DevelopmentView Create(Transform parent)
    {
        var root = new GameObject("DevelopmentView", parent, rect: true);
        root.RectTransform.Stretch();
        var background = new GameObject("Background", root.Transform, rect: true);
        background.RectTransform.Stretch();
        background.AddComponent<UIImage>().Color = ThemeColors.Background;

        var left = (1920f - 3 * PanelSize.X - 2 * PanelGap) / 2f;
        Transform Panel(string name, string caption, int index)
        {
            var panel = UIBuild.At(name, root.Transform, new RectF(left + index * (PanelSize.X + PanelGap), PanelTop, PanelSize.X, PanelSize.Y));
            var plate = panel.AddComponent<UIImage>();
            plate.Color = ThemeColors.Surface;
            plate.CornerRadius = ThemeSpacing.RadiusLarge;
            plate.OutlineWidth = ThemeSpacing.StrokeHairline;
            plate.OutlineColor = ThemeColors.Stroke;
            var title = UIBuild.At("Caption", panel.Transform, new RectF(32f, 24f, PanelSize.X - 64f, 64f)).AddComponent<UIText>();
            title.Text = caption;
            title.FontSize = ThemeType.Subtitle;
            title.Color = ThemeColors.TextPrimary;
            return panel.Transform;
        }

        var coin = DevelopmentCoinView.Build(Panel("Coin", "コイン", 0));
        var ranking = DevelopmentRateRankingView.Build(Panel("RateRanking", "レートランキング", 1));
        var haptics = SButton.Build(Panel("Haptics", "振動テスト", 2));
        return root.AddComponent(new DevelopmentView { CoinView = coin, RateRankingView = ranking, HapticsView = haptics });
    }
}

/// <summary>The coin changer: a typed amount, added when it is 1 or more, spent (its absolute value) when below.</summary>
public sealed class DevelopmentCoinView : Component
{
    public const string Hint = "1 以上で加算、負の数で消費";

    public UIInputField CoinInputField { get; private set; } = null!;

    public UIButton CoinButton { get; private set; } = null!;

    /// <summary>The field's whole number; 0 when it holds none.</summary>
    public int Coin => ParseCoin(CoinInputField.Text);

    public Observable<Unit> OnCoinClicked => CoinButton.OnClick;

    /// <summary>A typed amount: an optional sign and digits within the range of an int; anything else is 0.</summary>
    public static int ParseCoin(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;

    internal static DevelopmentCoinView Build(Transform panel)
    {
        var field = UIBuild.InputField("CoinInput", panel, new Vector2(496f, 80f), placeholder: "0");
        field.RectTransform.Place(Vector2.Zero, new Vector2(32f, 128f), new Vector2(496f, 80f));
        field.CharacterLimit = 11;
        var hint = UIBuild.At("Hint", panel, new RectF(32f, 224f, 496f, 48f)).AddComponent<UIText>();
        hint.Text = Hint;
        hint.FontSize = ThemeType.Caption;
        hint.Color = ThemeColors.TextMuted;
        var button = UIBuild.Button("CoinButton", panel, "コインを変更", new Vector2(496f, ThemeSpacing.ButtonHeight));
        button.RectTransform.Place(Vector2.Zero, new Vector2(32f, 300f), new Vector2(496f, ThemeSpacing.ButtonHeight));
        return panel.GameObject.AddComponent(new DevelopmentCoinView { CoinInputField = field, CoinButton = button });
    }
}

/// <summary>The rate-ranking button: opens the ranking of every player, whose rows open that player's profile.</summary>
public sealed class DevelopmentRateRankingView : Component
{
    public const string NotLoggedInText = "ログインしていないため開けません";

    private IDisposable? _subscription;

    public UIButton Button { get; private set; } = null!;

    public UIText NoteText { get; private set; } = null!;

    /// <summary>The dialog open now, if any (tests read it).</summary>
    public DialogRateRankingContent? OpenDialog { get; private set; }

    /// <summary>Clicks open the ranking one after another, each until it is closed.</summary>
    public void Initialize(string backendPlayerId)
    {
        ArgumentNullException.ThrowIfNull(backendPlayerId);
        _subscription?.Dispose();
        NoteText.Text = string.Empty;
        _subscription = Button.OnClick.SubscribeAwait(async (_, _) => await ShowAsync(backendPlayerId), AwaitOperation.Sequential);
    }

    private async Task ShowAsync(string backendPlayerId)
    {
        try
        {
            var dialog = await DialogCreator.CreateWithOwnTemplateAsync<DialogRateRankingContent>();
            OpenDialog = dialog;
            dialog.Initialize(backendPlayerId);
            await dialog.ShowAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[development] the rate ranking could not be shown: " + e);
        }
        finally
        {
            OpenDialog = null;
        }
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    internal static DevelopmentRateRankingView Build(Transform panel)
    {
        var button = UIBuild.Button("RateRankingButton", panel, "ランキングを開く", new Vector2(496f, ThemeSpacing.ButtonHeight));
        button.RectTransform.Place(Vector2.Zero, new Vector2(32f, 128f), new Vector2(496f, ThemeSpacing.ButtonHeight));
        var note = UIBuild.At("Note", panel, new RectF(32f, 128f + ThemeSpacing.ButtonHeight + 16f, 496f, 96f)).AddComponent<UIText>();
        note.Text = NotLoggedInText;
        note.FontSize = ThemeType.Caption;
        note.Color = ThemeColors.TextMuted;
        note.WordWrap = true;
        var hint = UIBuild.At("Hint", panel, new RectF(32f, 360f, 496f, 120f)).AddComponent<UIText>();
        hint.Text = "行をタップするとそのプレイヤーのプロフィールを開きます";
        hint.FontSize = ThemeType.Caption;
        hint.Color = ThemeColors.TextMuted;
        hint.WordWrap = true;
        return panel.GameObject.AddComponent(new DevelopmentRateRankingView { Button = button, NoteText = note });
    }
}

/// <summary>
/// The haptics tester: intensity and sharpness sliders, a duration in seconds and a play button. The desktop has no
/// haptic engine, so a play only says in the log what it would have played.
/// </summary>
public sealed class SButton : Component
{
    public UIButton Button { get; private set; } = null!;

    public UISlider IntensitySlider { get; private set; } = null!;

    public UISlider SharpnessSlider { get; private set; } = null!;

    public UIInputField DurationInputField { get; private set; } = null!;

    /// <summary>The duration field's decimal number of seconds; 0 when it holds none.</summary>
    public static float ParseDuration(string? text) =>
        float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : 0f;

    /// <summary>What a click plays: the sliders' values and the parsed duration.</summary>
    public (float Intensity, float Sharpness, float Duration) Pattern =>
        (IntensitySlider.Value, SharpnessSlider.Value, ParseDuration(DurationInputField.Text));

    protected override void Awake()
    {
        VibrationService.SetupHapticEngine();
        Button.OnClick.Subscribe(_ =>
        {
            var (intensity, sharpness, duration) = Pattern;
            VibrationService.PlayHapticEngine(intensity, sharpness, duration);
        }).AddTo(this);
    }

    internal static SButton Build(Transform panel)
    {
        UISlider Row(string name, string caption, float top, float value)
        {
            UIBuild.At(name + "Caption", panel, new RectF(32f, top, 200f, 56f)).AddComponent<UIText>().Text = caption;
            var slider = UIBuild.Slider(name, panel, new Vector2(220f, 56f), Vector2.Zero, 0f, 1f, false);
            slider.RectTransform.Place(Vector2.Zero, new Vector2(200f, top), new Vector2(220f, 56f));
            slider.Value = value;
            return slider;
        }

        var intensity = Row("Intensity", "強さ", 128f, 1f);
        var sharpness = Row("Sharpness", "鋭さ", 208f, 1f);
        UIBuild.At("DurationCaption", panel, new RectF(32f, 288f, 200f, 56f)).AddComponent<UIText>().Text = "秒数";
        var duration = UIBuild.InputField("Duration", panel, new Vector2(220f, 64f), placeholder: "0.1");
        duration.RectTransform.Place(Vector2.Zero, new Vector2(200f, 284f), new Vector2(220f, 64f));
        duration.Text = "0.1";
        duration.CharacterLimit = 8;
        var button = UIBuild.Button("HapticsButton", panel, "振動させる", new Vector2(496f, ThemeSpacing.ButtonHeight));
        button.RectTransform.Place(Vector2.Zero, new Vector2(32f, 380f), new Vector2(496f, ThemeSpacing.ButtonHeight));
        return panel.GameObject.AddComponent(new SButton
        {
            Button = button, IntensitySlider = intensity, SharpnessSlider = sharpness, DurationInputField = duration,
        });
    }
}
