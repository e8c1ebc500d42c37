/*
 * Builds the options dialog and moves settings between its controls and OptionModel. BuildTemplate
 * creates three panels, pairs their objects with tab buttons and attaches the dialog component.
 * Initialize must then run before a save: it fills the panels from the model, shows the first tab
 * and wires the buttons. Edits stay in the controls, or in the screen panel's fields, until Save
 * passes them to the model one panel at a time. The close button and the back key skip that step,
 * which is how changes are dropped.
 */
using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Option;

/// <summary>A tab panel of the options dialog: copies the settings in when opened, writes them back on save.</summary>
public abstract class PanelBase : Component
{
    /// <summary>
    /// Copies the model's current values into the controls. It has to run before Save, because
    /// saving sends whatever the panel holds, including construction defaults. The flag tells
    /// whether a play is in progress.
    /// </summary>
    public abstract void Initialize(bool isRhythmGamePlaying);

    /// <summary>
    /// Passes the panel's values to OptionModel in a single call, whether or not the player changed
    /// them or opened the tab.
    /// </summary>
    public abstract void OnPushedSaveButton();

    public void Save() => OnPushedSaveButton();

    /// <summary>Width of a row of a panel column, and the x of the left and right columns.</summary>
    protected const float RowWidth = 720f;
    /// <summary>
    /// Column values are row centres: with a width of 720 the left row spans -750 to -30 and the
    /// right one -10 to 710, so both fit a panel 1500 wide, centred on 0.
    /// </summary>
    protected const float LeftColumn = -390f;
    protected const float RightColumn = 350f;

    /// <summary>A caption on the left of a row; the control goes at the returned x, on the right of the row.</summary>
    protected static float Row(Transform parent, string caption, float column, float y)
    {
        // The caption is centred 200 left of the column centre (-360 + 160). For the left column
        // that gives x = -590, with the control at -240.
        UIBuild.Caption("Caption", parent, caption, new Vector2(column - RowWidth / 2 + 160, y), 300);
        return column + 150;
    }

    /// <summary>
    /// Row creates the caption as a side effect of returning the x, so calling it twice for one
    /// control would draw the caption twice.
    /// </summary>
    protected static UIToggle Toggle(Transform parent, string caption, float column, float y) =>
        UIBuild.Switch(caption, parent, new Vector2(Row(parent, caption, column, y), 0) with { Y = y });

    /// <summary>
    /// Builds a row of exclusive choices. The position of a caption is the number that callers cast
    /// to and from an enum, so the captions must follow the order of the enum's values.
    /// </summary>
    protected static ReactiveToggleGroup Group(Transform parent, string caption, float column, float y, params string[] captions)
    {
        var x = Row(parent, caption, column, y);
        // The cells share 400 units less the gaps of 10, capped at 200 each: two captions get 195,
        // three about 126.7, four 92.5. The cap matters for a lone caption, which would otherwise
        // take all 400.
        var cell = new Vector2(MathF.Min(200f, (400f - (captions.Length - 1) * 10f) / captions.Length), 60);
        return UIBuild.ToggleGroup(caption, parent, cell, new Vector2(x, y), captions, gap: 10f);
    }

    /// <summary>The note beside a setting that a desktop window has no use for.</summary>
    public const string DesktopNote = "PCでは無効";

    /// <summary>
    /// On a desktop player a setting of the device (orientation, vibration) stays visible but dimmed and off, with a
    /// short note at <paramref name="noteX"/> of its row; elsewhere nothing changes.
    /// </summary>
    protected static void DisableOnDesktop(Transform parent, float noteX, float y, params UIButton[] controls)
    {
        // The check runs while the panel is built, so the dimming is part of the panel from the
        // start and Initialize does not revisit it.
        if (!Application.IsDesktopPlayer)
        {
            return;
        }

        foreach (var control in controls)
        {
            control.Interactable = false;
            // The canvas group goes on the control's own object, so the caption made by Row, a
            // sibling under the parent, keeps its full opacity.
            var group = control.GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0.4f;
            group.Interactable = false;
        }

        var note = UIBuild.Text("DesktopNote", parent, DesktopNote, new Vector2(200, 60), new Vector2(noteX, y), 22f, TextAlignment.Left);
        note.Color = UIStyle.TextDim;
    }

    protected static UISlider Slider(Transform parent, string caption, float column, float y, float min, float max, bool whole,
        float labelScale = 1f, string suffix = "")
    {
        // The slider is centred 60 left of the usual control position, at column + 90. Being 280
        // wide, it covers column - 50 to column + 230.
        var x = Row(parent, caption, column, y);
        return UIBuild.Slider(caption, parent, new Vector2(280, 56), new Vector2(x - 60, y), min, max, whole, labelScale, suffix);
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
    /// <summary>
    /// Sample texts that preview the reversed FAST/SLOW setting; the array lets one toggle drive
    /// several of them.
    /// </summary>
    public LagTypeText[] LagTypeTexts { get; private set; } = [];
    /// <summary>
    /// Objects shown only while a play is in progress; Initialize switches them on or off.
    /// </summary>
    public GameObject[] RhythmGameObjects { get; private set; } = [];

    /// <summary>
    /// Builds the controls first and attaches the finished panel last. The combo row, the reverse
    /// toggle and its sample are made ahead of the object initializer because they need extra parts
    /// or are read again here.
    /// </summary>
    public static OptionContentRhythmGamePanel Create(Transform parent)
    {
        var go = UIBuild.Rect("RhythmGamePanel", parent, new Vector2(1500, 700), new Vector2(0, 10));
        var t = go.Transform;
        const float top = -300f;
        // Rows are 74 apart and y grows downward: row 0 lies at -300, row 3 at -78 and row 8 at
        // 292. Both columns use the same row numbers, so a new setting needs a free row in its
        // column.
        const float step = 74f;
        // The note fills the free place at the foot of the left column, clear of the dialog's buttons below.
        var playOnly = UIBuild.Text("PlayOnly", t, "プレイ中の変更は再開後のノーツから反映されます", new Vector2(RowWidth - 20, 60),
            new Vector2(LeftColumn, top + step * 8), 24f, TextAlignment.Left);
        playOnly.Color = UIStyle.Accent;
        var comboX = Row(t, "コンボ表示", LeftColumn, top + step * 3);
        var combo = UIBuild.Button<UIDropdown>("ComboHighlight", t, string.Empty, new Vector2(400, 60), new Vector2(comboX, top + step * 3));
        // A stepper through the four choices: the body and its right arrow go on, the left arrow goes back.
        combo.Caption = UIBuild.Text("Caption", combo.Transform, string.Empty, new Vector2(300, 60), Vector2.Zero, UIStyle.ButtonFontSize);
        UIBuild.Text("Next", combo.Transform, "▶", new Vector2(50, 60), new Vector2(172, 0), 22f).Color = UIStyle.Accent;
        // The arrow button is a child of the stepper's body and overlaps its left end, centred 172
        // left of its middle; the right arrow is plain text, so a press there belongs to the body.
        var back = UIBuild.Button("Previous", combo.Transform, string.Empty, new Vector2(56, 60), new Vector2(-172, 0));
        // The plate is reached through TargetGraphic, so it must be made transparent before that
        // reference is dropped below; in the other order it could no longer be found here.
        if (back.TargetGraphic is { } backPlate)
        {
            backPlate.Color = Color.Clear;
        }

        back.TargetGraphic = null;
        UIBuild.Text("Arrow", back.Transform, "◀", new Vector2(50, 60), Vector2.Zero, 22f).Color = UIStyle.Accent;
        combo.PreviousButton = back;
        var reverse = Toggle(t, "FAST/SLOW反転", RightColumn, top + step * 3);
        // The sample is placed from the toggle's own position, 190 to its right, so it follows if
        // the column or Row's offset changes. This is why the toggle is built before the panel.
        var lag = UIBuild.Rect("LagSample", t, new Vector2(170, 40), new Vector2(reverse.RectTransform.AnchoredPosition.X + 190, top + step * 3)).AddComponent(new LagTypeText());
        lag.Text = lag.GameObject.AddComponent<UIText>();
        lag.Text.FontSize = 28f;
        lag.Text.Alignment = TextAlignment.Center;
        // The initializer runs top to bottom and creates the objects as it goes, so its order is
        // also their creation order under the panel. Positions come from the row numbers, not from
        // this order.
        var panel = new OptionContentRhythmGamePanel
        {
            NoteSpeedNumericStepper = NumericStepper.Create("NoteSpeed", t, new Vector2(Row(t, "ノーツ速度", LeftColumn, top), top)),
            DelayNumericStepper = NumericStepper.Create("Delay", t, new Vector2(Row(t, "判定タイミング (ms)", LeftColumn, top + step), top + step)),
            MirrorToggle = Toggle(t, "ミラー", LeftColumn, top + step * 2),
            ComboHighlightDropdown = combo,
            NoteThicknessSlider = Slider(t, "ノーツの太さ", LeftColumn, top + step * 4, 1, 5, true),
            LaneOpacitySlider = Slider(t, "レーンの濃さ", LeftColumn, top + step * 5, 1, 5, true),
            SlideOpacitySlider = Slider(t, "スライドの濃さ", LeftColumn, top + step * 6, 0, 10, true, 10f, "%"),
            ShowSimultaneousLineToggle = Toggle(t, "同時押しライン", LeftColumn, top + step * 7),
            ScoreDisplayTypeToggleGroup = Group(t, "スコア表示", RightColumn, top, "加算", "減算"),
            ShowLagTypeToggle = Toggle(t, "FAST/SLOW表示", RightColumn, top + step),
            ShowLagTypeIfHiTechToggle = Toggle(t, "HiTechでも表示", RightColumn, top + step * 2),
            ReverseLagTypeToggle = reverse,
            EnableVibrationToggle = Toggle(t, "振動", RightColumn, top + step * 4),
            EnablePostEffectToggle = Toggle(t, "ポストエフェクト", RightColumn, top + step * 5),
            EnableBloomToggle = Toggle(t, "ブルーム", RightColumn, top + step * 6),
            EnableDepthOfFieldToggle = Toggle(t, "被写界深度", RightColumn, top + step * 7),
            LaneGlowTypeToggleGroup = Group(t, "レーンの光", RightColumn, top + step * 8, "標準", "強"),
            LagTypeTexts = [lag],
            RhythmGameObjects = [playOnly.GameObject],
        };
        // The y must match the vibration row (row 4, y = -4), since the note is placed on its own
        // and not attached to the toggle.
        DisableOnDesktop(t, RightColumn + 360, top + step * 4, panel.EnableVibrationToggle);
        // Attaching gives the panel its GameObject, which BuildTemplate reads to pair the panel
        // with its tab.
        go.AddComponent(panel);
        return panel;
    }

    /// <summary>
    /// Fills the controls from the model and adds a subscription that lives as long as the panel. A
    /// second call on the same panel would add another one, so call it once per opened dialog.
    /// </summary>
    public override void Initialize(bool isRhythmGamePlaying)
    {
        foreach (var o in RhythmGameObjects)
        {
            o.SetActive(isRhythmGamePlaying);
        }

        var m = OptionModel.Instance;
        var speed = NoteSpeedNumericStepper;
        // The limits and steps are set before the value, so that the value is assigned with its
        // range already in place. The delay stepper below follows the same rule for its setting
        // order.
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
        // The labels follow Enum.GetValues, which sorts by numeric value, while the selection is
        // the enum value cast to int. The two agree only while ComboHighlightType counts up from 0
        // without gaps.
        var labels = new List<string>();
        foreach (var type in Enum.GetValues<ComboHighlightType>())
        {
            labels.Add(type.ToLabel());
        }

        ComboHighlightDropdown.SetOptions(labels);
        ComboHighlightDropdown.Value = (int)m.ComboHighlightType;
        NoteThicknessSlider.Value = m.NoteThickness.CurrentValue;
        LaneOpacitySlider.Value = m.LaneOpacity.CurrentValue;
        // The model keeps a fraction and the slider whole steps from 0 to 10: a stored 0.7 becomes
        // step 7 here, and saving multiplies by 0.1 to return to 0.7.
        SlideOpacitySlider.Value = m.SlideOpacity.CurrentValue * 10f;
        ShowSimultaneousLineToggle.IsOn = m.ShowSimultaneousLine.CurrentValue;
        // The group is set by index, so value 0 selects the first caption given in Create and
        // value 1 the second; the lane glow group works the same way.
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

    /// <summary>
    /// Redraws the samples from the toggle's unsaved state, so the player sees the effect before
    /// saving; the model is not touched.
    /// </summary>
    private void OnReverseLagTypeChanged(bool reverse)
    {
        foreach (var text in LagTypeTexts)
        {
            text.Set(reverse);
        }
    }

    /// <summary>
    /// Arguments go by position, and many neighbours are bools that the compiler cannot tell apart,
    /// so keep their order in step with SaveRhythmGameOption. Whole-number settings are rounded
    /// before the cast, which would otherwise cut 2.9999 to 2; a tie goes to the even number, so
    /// 2.5 gives 2. Speed is passed unrounded because it moves in tenths.
    /// </summary>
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
    /// <summary>
    /// The four fields hold the pending choices. Initialize loads them, the toggle groups overwrite
    /// them on a change, and saving reads them instead of the controls.
    /// </summary>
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
        var go = UIBuild.Rect("ScreenPanel", parent, new Vector2(1500, 700), new Vector2(0, 10));
        var t = go.Transform;
        var panel = new ScreenOptionPanel
        {
            FpsToggleGroup = Group(t, "プレイ中のフレームレート", -40, -220, "30", "60", "120"),
            FpsForOutGameToggleGroup = Group(t, "メニューのフレームレート", -40, -120, "30", "60", "120"),
            ScreenResolutionToggleGroup = Group(t, "解像度", -40, -20, "576", "720", "1080", "端末"),
            ScreenOrientationGroup = Group(t, "画面の向き", -40, 80, "自動", "右", "左"),
        };
        // The groups' separate toggles are spread into the array so that each is dimmed by itself;
        // 80 is the y of the orientation row above.
        DisableOnDesktop(t, 440, 80, [.. panel.ScreenOrientationGroup.Toggles]);
        go.AddComponent(panel);
        return panel;
    }

    /// <summary>
    /// Loads the pending fields first, then shows them in the groups and subscribes. The flag is
    /// not used here, as no control of this panel depends on a running play.
    /// </summary>
    public override void Initialize(bool isRhythmGamePlaying)
    {
        var m = OptionModel.Instance;
        _fps = m.Fps.CurrentValue;
        _fpsForOutGame = m.FpsForOutGame.CurrentValue;
        _screenResolution = m.ScreenResolution.CurrentValue;
        _screenOrientation = m.ScreenOrientation.CurrentValue;
        FpsToggleGroup.Set((int)_fps);
        // The subscription comes after Set, so the group already shows the stored choice when it
        // starts to listen. The index is cast straight to the enum: 0, 1 and 2 stand for the
        // captions 30, 60 and 120.
        FpsToggleGroup.OnValueChanged.Subscribe(i => _fps = (FpsType)i).AddTo(this);
        FpsForOutGameToggleGroup.Set((int)_fpsForOutGame);
        FpsForOutGameToggleGroup.OnValueChanged.Subscribe(i => _fpsForOutGame = (FpsType)i).AddTo(this);
        ScreenResolutionToggleGroup.Set((int)_screenResolution);
        ScreenResolutionToggleGroup.OnValueChanged.Subscribe(i => _screenResolution = (ScreenResolutionType)i).AddTo(this);
        ScreenOrientationGroup.Set((int)_screenOrientation);
        ScreenOrientationGroup.OnValueChanged.Subscribe(i => _screenOrientation = (ScreenOrientationType)i).AddTo(this);
    }

    /// <summary>
    /// Sends the pending fields, so a group the player left alone writes back the value loaded by
    /// Initialize.
    /// </summary>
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
        var go = UIBuild.Rect("VolumePanel", parent, new Vector2(1500, 700), new Vector2(0, 10));
        // Volumes stay fractions from 0 to 1 on the slider and in the model, so no conversion or
        // rounding is needed on load or save; the factor of 100 and the percent sign are for the
        // label.
        var panel = new VolumePanelController
        {
            BgmSlider = Slider(go.Transform, "音楽", -40, -120, 0, 1, false, 100f, "%"),
            SeSlider = Slider(go.Transform, "効果音", -40, -20, 0, 1, false, 100f, "%"),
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

    /// <summary>
    /// Builds the whole dialog under one root object. The panels are created before the tabs
    /// because each tab needs the object of a finished panel.
    /// </summary>
    public static GameObject BuildTemplate(Transform? parent)
    {
        var go = DialogLayout.Panel(nameof(DialogOptionContent), new Vector2(1600, 940));
        var t = go.Transform;
        var rhythm = OptionContentRhythmGamePanel.Create(t);
        var screen = ScreenOptionPanel.Create(t);
        var volume = VolumePanelController.Create(t);
        var tabs = go.AddComponent<TabGroup>();
        // The tab order sets the index used by Render, so index 0 is the play settings. The
        // buttons are 300 wide and 320 apart, which leaves gaps of 20.
        tabs.SetTabs(
            new Tab(UIBuild.TabButton("TabRhythmGame", t, "ゲーム", new Vector2(300, 72), new Vector2(-320, -400)), rhythm.GameObject),
            new Tab(UIBuild.TabButton("TabScreen", t, "画面", new Vector2(300, 72), new Vector2(0, -400)), screen.GameObject),
            new Tab(UIBuild.TabButton("TabVolume", t, "音量", new Vector2(300, 72), new Vector2(320, -400)), volume.GameObject));
        go.AddComponent(new DialogOptionContent
        {
            TabGroup = tabs,
            CloseButton = DialogLayout.FooterButton(t, "閉じる", -180, 940, primary: false),
            SaveButton = DialogLayout.FooterButton(t, "保存", 180, 940, primary: true),
        });
        return go;
    }

    /// <summary>
    /// Call once after the dialog is created and before it is used: it loads the panels, then adds
    /// the save subscription and the tasks that end the dialog.
    /// </summary>
    public void Initialize(bool isRhythmGamePlaying)
    {
        foreach (var panel in TabGroup.GetPanels<PanelBase>())
        {
            // Panels of hidden tabs are loaded too, because saving writes them all; one left out
            // would overwrite its settings with defaults. A null entry is skipped.
            panel?.Initialize(isRhythmGamePlaying);
        }

        TabGroup.Render(0);
        // The save handler is subscribed before the same button's close task is created below, so
        // one press both writes the settings and ends the dialog.
        SaveButton.OnClick.Subscribe(_ => Save()).AddTo(this);
        AddCloseTask(CloseButton.ClickAsync());
        // The back key is tied to the close button and not to save, so leaving that way discards
        // the edits.
        BackKeyButton = CloseButton;
        AddCloseTask(SaveButton.ClickAsync());
    }

    /// <summary>
    /// Writes the panels one after another in separate model calls, so an exception in one leaves
    /// the earlier panels saved and the later ones not.
    /// </summary>
    public void Save()
    {
        foreach (var panel in TabGroup.GetPanels<PanelBase>())
        {
            panel?.Save();
        }
    }
}
