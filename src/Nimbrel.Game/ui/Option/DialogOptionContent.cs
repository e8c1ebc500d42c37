using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Option;

/// <summary>A tab panel of the options dialog: copies the settings in when opened, writes them back on save.</summary>
public abstract class PanelBase : Component
{
    public abstract void Initialize(bool isRhythmGamePlaying);

    public abstract void OnPushedSaveButton();

    public void Save() => OnPushedSaveButton();

    protected static UIToggle Toggle(Transform parent, string caption, Vector2 position)
    {
        var toggle = UIBuild.Button<UIToggle>(caption, parent, caption, new Vector2(420, 64), position);
        var check = UIBuild.Rect("Check", toggle.Transform, new Vector2(40, 40), new Vector2(-180, 0)).AddComponent<UIImage>();
        check.Color = new Color(0.3f, 0.9f, 1f);
        toggle.CheckGraphic = check;
        check.Enabled = toggle.IsOn;
        return toggle;
    }

    protected static ReactiveToggleGroup Group(Transform parent, string name, Vector2 position, params string[] captions)
    {
        var go = UIBuild.Rect(name, parent, new Vector2(900, 64), position);
        var toggles = new UIToggle[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            toggles[i] = Toggle(go.Transform, captions[i], new Vector2((i - (captions.Length - 1) / 2f) * 230, 0));
            toggles[i].RectTransform.SizeDelta = new Vector2(220, 64);
        }

        var group = go.AddComponent<ReactiveToggleGroup>();
        group.SetToggles(toggles);
        return group;
    }

    protected static UISlider Slider(Transform parent, string name, Vector2 position, float min, float max, bool whole)
    {
        var go = UIBuild.Rect(name, parent, new Vector2(600, 40), position);
        go.AddComponent<UIImage>().Color = new Color(0.3f, 0.3f, 0.35f);
        var slider = go.AddComponent<UISlider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        return slider;
    }
}

/// <summary>The settings of a play: speed, delay, mirror, highlight, note and lane looks, judgment display, effects.</summary>
public sealed class OptionContentRhythmGamePanel : PanelBase
{
    public NumericStepper NoteSpeedNumericStepper { get; private set; } = null!;
    public NumericStepper DelayNumericStepper { get; private set; } = null!;
    public UIToggle MirrorToggle { get; private set; } = null!;
    public UIDropdown ComboHighlightDropdown { get; private set; } = null!;
    public UISlider NoteThicknessSlider { get; private set; } = null!;
    public UISlider LaneOpacitySlider { get; private set; } = null!;
    public UISlider SlideOpacitySlider { get; private set; } = null!;
    public UIToggle ShowSimultaneousLineToggle { get; private set; } = null!;
    public ReactiveToggleGroup ScoreDisplayTypeToggleGroup { get; private set; } = null!;
    public UIToggle ShowLagTypeToggle { get; private set; } = null!;
    public UIToggle ShowLagTypeIfHiTechToggle { get; private set; } = null!;
    public UIToggle ReverseLagTypeToggle { get; private set; } = null!;
    public UIToggle EnableVibrationToggle { get; private set; } = null!;
    public UIToggle EnablePostEffectToggle { get; private set; } = null!;
    public UIToggle EnableBloomToggle { get; private set; } = null!;
    public UIToggle EnableDepthOfFieldToggle { get; private set; } = null!;
    public ReactiveToggleGroup LaneGlowTypeToggleGroup { get; private set; } = null!;
    public LagTypeText[] LagTypeTexts { get; private set; } = [];
    public GameObject[] RhythmGameObjects { get; private set; } = [];

    public static OptionContentRhythmGamePanel Create(Transform parent)
    {
        var go = UIBuild.Rect("RhythmGamePanel", parent, new Vector2(1500, 720), new Vector2(0, 40));
        var t = go.Transform;
        var playOnly = UIBuild.Text("PlayOnly", t, "プレイ中の変更は次のノーツから反映されます", new Vector2(1400, 40), new Vector2(0, -340), 22f);
        var lag = UIBuild.Rect("LagSample", t, new Vector2(400, 40), new Vector2(500, 250)).AddComponent(new LagTypeText());
        lag.Text = lag.GameObject.AddComponent<UIText>();
        var panel = new OptionContentRhythmGamePanel
        {
            NoteSpeedNumericStepper = NumericStepper.Create("NoteSpeed", t, new Vector2(-380, -280)),
            DelayNumericStepper = NumericStepper.Create("Delay", t, new Vector2(380, -280)),
            MirrorToggle = Toggle(t, "ミラー", new Vector2(-500, -190)),
            ComboHighlightDropdown = UIBuild.Button<UIDropdown>("ComboHighlight", t, string.Empty, new Vector2(420, 64), new Vector2(0, -190)),
            NoteThicknessSlider = Slider(t, "NoteThickness", new Vector2(-380, -110), 1, 5, true),
            LaneOpacitySlider = Slider(t, "LaneOpacity", new Vector2(380, -110), 1, 5, true),
            SlideOpacitySlider = Slider(t, "SlideOpacity", new Vector2(-380, -40), 0, 10, true),
            ShowSimultaneousLineToggle = Toggle(t, "同時押しライン", new Vector2(380, -40)),
            ScoreDisplayTypeToggleGroup = Group(t, "ScoreDisplayType", new Vector2(0, 40), "加算", "減算"),
            ShowLagTypeToggle = Toggle(t, "FAST/SLOW表示", new Vector2(-500, 120)),
            ShowLagTypeIfHiTechToggle = Toggle(t, "HiTechでも表示", new Vector2(0, 120)),
            ReverseLagTypeToggle = Toggle(t, "FAST/SLOW反転", new Vector2(500, 120)),
            EnableVibrationToggle = Toggle(t, "振動", new Vector2(-500, 190)),
            EnablePostEffectToggle = Toggle(t, "ポストエフェクト", new Vector2(0, 190)),
            EnableBloomToggle = Toggle(t, "ブルーム", new Vector2(-500, 250)),
            EnableDepthOfFieldToggle = Toggle(t, "被写界深度", new Vector2(0, 250)),
            LaneGlowTypeToggleGroup = Group(t, "LaneGlowType", new Vector2(0, 320), "標準", "強"),
            LagTypeTexts = [lag],
            RhythmGameObjects = [playOnly.GameObject],
        };
        go.AddComponent(panel);
        return panel;
    }

    public override void Initialize(bool isRhythmGamePlaying)
    {
        foreach (var o in RhythmGameObjects)
        {
            o.SetActive(isRhythmGamePlaying);
        }

        var m = OptionModel.Instance;
        var speed = NoteSpeedNumericStepper;
        speed.Min = 1;
        speed.Max = 12;
        speed.Step = 0.1f;
        speed.MoreStep = 1;
        speed.Value = m.HighSpeed.CurrentValue;
        var delay = DelayNumericStepper;
        delay.Step = 1;
        delay.Min = -999;
        delay.Max = 999;
        delay.MoreStep = 10;
        delay.Value = m.DelayMilliseconds.CurrentValue;
        MirrorToggle.IsOn = m.Mirror.CurrentValue;
        var labels = new List<string>();
        foreach (var type in Enum.GetValues<ComboHighlightType>())
        {
            labels.Add(type.ToLabel());
        }

        ComboHighlightDropdown.SetOptions(labels);
        ComboHighlightDropdown.Value = (int)m.ComboHighlightType;
        NoteThicknessSlider.Value = m.NoteThickness.CurrentValue;
        LaneOpacitySlider.Value = m.LaneOpacity.CurrentValue;
        SlideOpacitySlider.Value = m.SlideOpacity.CurrentValue * 10f;
        ShowSimultaneousLineToggle.IsOn = m.ShowSimultaneousLine.CurrentValue;
        ScoreDisplayTypeToggleGroup.Set((int)m.ScoreDisplayTypeValue);
        ShowLagTypeToggle.IsOn = m.ShowLagType.CurrentValue;
        ShowLagTypeIfHiTechToggle.IsOn = m.ShowLagTypeIfHiTech.CurrentValue;
        ReverseLagTypeToggle.IsOn = m.ReverseLagType.CurrentValue;
        EnableVibrationToggle.IsOn = m.EnableVibration.CurrentValue;
        EnablePostEffectToggle.IsOn = m.EnablePostEffect.CurrentValue;
        EnableBloomToggle.IsOn = m.EnableBloom.CurrentValue;
        EnableDepthOfFieldToggle.IsOn = m.EnableDepthOfField.CurrentValue;
        LaneGlowTypeToggleGroup.Set((int)m.LaneGlowTypeValue);
        ReverseLagTypeToggle.OnValueChanged.Subscribe(OnReverseLagTypeChanged).AddTo(this);
    }

    private void OnReverseLagTypeChanged(bool reverse)
    {
        foreach (var text in LagTypeTexts)
        {
            text.Set(reverse);
        }
    }

    public override void OnPushedSaveButton() =>
        OptionModel.Instance.SaveRhythmGameOption(
            NoteSpeedNumericStepper.Value,
            (int)MathF.Round(DelayNumericStepper.Value, MidpointRounding.ToEven),
            MirrorToggle.IsOn,
            (ComboHighlightType)ComboHighlightDropdown.Value,
            (int)MathF.Round(NoteThicknessSlider.Value, MidpointRounding.ToEven),
            (int)MathF.Round(LaneOpacitySlider.Value, MidpointRounding.ToEven),
            SlideOpacitySlider.Value * 0.1f,
            ShowSimultaneousLineToggle.IsOn,
            (ScoreDisplayType)ScoreDisplayTypeToggleGroup.CurrentValue,
            ShowLagTypeToggle.IsOn,
            ShowLagTypeIfHiTechToggle.IsOn,
            ReverseLagTypeToggle.IsOn,
            EnableVibrationToggle.IsOn,
            EnablePostEffectToggle.IsOn,
            EnableBloomToggle.IsOn,
            EnableDepthOfFieldToggle.IsOn,
            (LaneGlowType)LaneGlowTypeToggleGroup.CurrentValue);
}

/// <summary>Frame rates, resolution and orientation.</summary>
public sealed class ScreenOptionPanel : PanelBase
{
    private FpsType _fps;
    private FpsType _fpsForOutGame;
    private ScreenResolutionType _screenResolution;
    private ScreenOrientationType _screenOrientation;

    public ReactiveToggleGroup FpsToggleGroup { get; private set; } = null!;
    public ReactiveToggleGroup FpsForOutGameToggleGroup { get; private set; } = null!;
    public ReactiveToggleGroup ScreenResolutionToggleGroup { get; private set; } = null!;
    public ReactiveToggleGroup ScreenOrientationGroup { get; private set; } = null!;

    public static ScreenOptionPanel Create(Transform parent)
    {
        var go = UIBuild.Rect("ScreenPanel", parent, new Vector2(1500, 720), new Vector2(0, 40));
        var t = go.Transform;
        var panel = new ScreenOptionPanel
        {
            FpsToggleGroup = Group(t, "Fps", new Vector2(0, -200), "30", "60", "120"),
            FpsForOutGameToggleGroup = Group(t, "FpsForOutGame", new Vector2(0, -100), "30", "60", "120"),
            ScreenResolutionToggleGroup = Group(t, "ScreenResolution", new Vector2(0, 0), "576", "720", "1080", "端末"),
            ScreenOrientationGroup = Group(t, "ScreenOrientation", new Vector2(0, 100), "自動", "右", "左"),
        };
        go.AddComponent(panel);
        return panel;
    }

    public override void Initialize(bool isRhythmGamePlaying)
    {
        var m = OptionModel.Instance;
        _fps = m.Fps.CurrentValue;
        _fpsForOutGame = m.FpsForOutGame.CurrentValue;
        _screenResolution = m.ScreenResolution.CurrentValue;
        _screenOrientation = m.ScreenOrientation.CurrentValue;
        FpsToggleGroup.Set((int)_fps);
        FpsToggleGroup.OnValueChanged.Subscribe(i => _fps = (FpsType)i).AddTo(this);
        FpsForOutGameToggleGroup.Set((int)_fpsForOutGame);
        FpsForOutGameToggleGroup.OnValueChanged.Subscribe(i => _fpsForOutGame = (FpsType)i).AddTo(this);
        ScreenResolutionToggleGroup.Set((int)_screenResolution);
        ScreenResolutionToggleGroup.OnValueChanged.Subscribe(i => _screenResolution = (ScreenResolutionType)i).AddTo(this);
        ScreenOrientationGroup.Set((int)_screenOrientation);
        ScreenOrientationGroup.OnValueChanged.Subscribe(i => _screenOrientation = (ScreenOrientationType)i).AddTo(this);
    }

    public override void OnPushedSaveButton() =>
        OptionModel.Instance.SaveScreenOption(_fps, _fpsForOutGame, _screenResolution, _screenOrientation);
}

/// <summary>Music and sound-effect volumes.</summary>
public sealed class VolumePanelController : PanelBase
{
    public UISlider BgmSlider { get; private set; } = null!;
    public UISlider SeSlider { get; private set; } = null!;

    public static VolumePanelController Create(Transform parent)
    {
        var go = UIBuild.Rect("VolumePanel", parent, new Vector2(1500, 720), new Vector2(0, 40));
        var panel = new VolumePanelController
        {
            BgmSlider = Slider(go.Transform, "BGM", new Vector2(0, -60), 0, 1, false),
            SeSlider = Slider(go.Transform, "SE", new Vector2(0, 60), 0, 1, false),
        };
        go.AddComponent(panel);
        return panel;
    }

    public override void Initialize(bool isRhythmGamePlaying)
    {
        BgmSlider.Value = OptionModel.Instance.BgmVolume.CurrentValue;
        SeSlider.Value = OptionModel.Instance.SeVolume.CurrentValue;
    }

    public override void OnPushedSaveButton() => OptionModel.Instance.SaveBGMAndSeVolume(BgmSlider.Value, SeSlider.Value);
}

/// <summary>The options dialog: a tab per panel; save writes every panel and closes, close discards.</summary>
public sealed class DialogOptionContent : DialogContentBase
{
    public TabGroup TabGroup { get; private set; } = null!;
    public UIButton CloseButton { get; private set; } = null!;
    public UIButton SaveButton { get; private set; } = null!;

    public static GameObject BuildTemplate(Transform? parent)
    {
        var go = UIBuild.Rect(nameof(DialogOptionContent), null, new Vector2(1600, 960));
        go.AddComponent<UIImage>().Color = new Color(0.1f, 0.12f, 0.18f, 0.97f);
        go.AddComponent<PointerBlocker>();
        go.AddComponent<DialogContentAnimator>();
        var t = go.Transform;
        var rhythm = OptionContentRhythmGamePanel.Create(t);
        var screen = ScreenOptionPanel.Create(t);
        var volume = VolumePanelController.Create(t);
        var tabs = go.AddComponent<TabGroup>();
        tabs.SetTabs(
            new Tab(UIBuild.Button("TabRhythmGame", t, "ゲーム", new Vector2(300, 70), new Vector2(-320, -430)), rhythm.GameObject),
            new Tab(UIBuild.Button("TabScreen", t, "画面", new Vector2(300, 70), new Vector2(0, -430)), screen.GameObject),
            new Tab(UIBuild.Button("TabVolume", t, "音量", new Vector2(300, 70), new Vector2(320, -430)), volume.GameObject));
        go.AddComponent(new DialogOptionContent
        {
            TabGroup = tabs,
            CloseButton = UIBuild.Button("Close", t, "閉じる", new Vector2(280, 80), new Vector2(-200, 430)),
            SaveButton = UIBuild.Button("Save", t, "保存", new Vector2(280, 80), new Vector2(200, 430)),
        });
        return go;
    }

    public void Initialize(bool isRhythmGamePlaying)
    {
        foreach (var panel in TabGroup.GetPanels<PanelBase>())
        {
            panel?.Initialize(isRhythmGamePlaying);
        }

        TabGroup.Render(0);
        SaveButton.OnClick.Subscribe(_ => Save()).AddTo(this);
        AddCloseTask(CloseButton.ClickAsync());
        AddCloseTask(SaveButton.ClickAsync());
    }

    public void Save()
    {
        foreach (var panel in TabGroup.GetPanels<PanelBase>())
        {
            panel?.Save();
        }
    }
}
