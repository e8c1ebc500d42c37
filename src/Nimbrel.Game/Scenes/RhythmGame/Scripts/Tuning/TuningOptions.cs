/*
 * Keeps the adjustable numbers and switches of play in one lazily made object, reached through
 * Current, which runs Initialize first. Plain properties hold their values in that object, while
 * lane length and front margin pass through to the reactive properties of DebugOption.
 * RenderTuningOptions therefore shares those two values with this class, but stores its own copy
 * of settings such as BezierDivision. The approach time is computed from HighSpeedSource at each
 * read. ResetForTests swaps in a new object and resets the lane values and the high-speed source
 * separately, so callers should fetch Current again instead of keeping a reference.
 */
using Nimbrel.Option;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.DebugOption;

/// <summary>
/// The numbers the play is tuned with and the switches development tools flip. One process-wide
/// instance; the defaults are the values the released game plays with. Readers fetch a value through
/// <see cref="Current"/> when they need it, so a change takes effect at the next read.
/// </summary>
public sealed class TuningOptions
{
    /// <summary>
    /// Multiplies the default note scales below. RenderTuningOptions declares the same literal, so
    /// a change here alone makes the default scales of the two classes differ.
    /// </summary>
    public const float V3OkuScale = 3.392401f;

    /// <summary>
    /// Null until the first Initialize; after that only ResetForTests replaces it.
    /// </summary>
    private static TuningOptions? _current;

    private TuningOptions()
    {
    }

    /// <summary>The single instance, created on first access.</summary>
    public static TuningOptions Current
    {
        get
        {
            Initialize();
            return _current!;
        }
    }

    /// <summary>Creates the instance when none exists.</summary>
    public static void Initialize() => _current ??= new TuningOptions();

    /// <summary>
    /// Must stay above HighSpeedSource: static initialisers run in textual order, so moved below it
    /// this would still be null when copied. Keeping the delegate in a field also lets
    /// ResetForTests put it back.
    /// </summary>
    private static readonly Func<float> SettingsHighSpeed = static () => OptionModel.Instance.HighSpeed.CurrentValue;

    /// <summary>
    /// Supplies the player's high-speed setting: the process-wide settings model's current value
    /// (never a play option's copy). Tests and tools may point it elsewhere.
    /// </summary>
    public static Func<float> HighSpeedSource { get; set; } = SettingsHighSpeed;

    /// <summary>Note approach time in seconds from the player's current high-speed setting.</summary>
    public static float ToBeatPointSpendTime => GetToBeatPointSpendTime(HighSpeedSource());

    /// <summary>Approach time for a high-speed value: 7 − hs below 5, else 3.25 − 0.25 × hs (hs clamped to 1..12).</summary>
    public static float GetToBeatPointSpendTime(float highSpeed)
    {
        // After clamping, 1 gives 6 s, 4 gives 3 s and 12 gives 0.25 s. Both formulas give 2 s at
        // 5, so the time has no jump where they meet; changing one formula needs the other
        // adjusted to keep that. RenderTuningOptions calls this method with the settings value
        // directly, so a replaced HighSpeedSource does not affect its result.
        var hs = Math.Clamp(highSpeed, 1f, 12f);
        return hs < 5f ? 7f - hs : 3.25f - 0.25f * hs;
    }

    /// <summary>Switches the engine's runtime statistics display; installed by the engine layer.</summary>
    public static Action<bool>? RenderingStatsHook { get; set; }

    public bool AutoMode { get; set; }

    public bool RandomJudge { get; set; }

    public int BezierDivision { get; set; } = 80;

    /// <summary>
    /// Starts at 0.2 × 3.392401, about 0.678, twice the default of NoteScaleEnd.
    /// </summary>
    public float NoteScaleStart { get; set; } = 0.2f * V3OkuScale;

    public float NoteScaleEnd { get; set; } = 0.1f * V3OkuScale;

    public bool RandomCurve { get; set; }

    /// <summary>
    /// In seconds, about 33.3 ms by default, unlike the judgement windows further down, which are
    /// in milliseconds.
    /// </summary>
    [TuningLabel("同時押し判定秒数")]
    public float SimultaneousTapTime { get; set; } = 1f / 30f;

    /// <summary>
    /// The range is only attribute data: the setter stores any number assigned from code, so a
    /// caller that needs 0 to 1 must keep to it itself. The same holds for the other ranged
    /// properties here.
    /// </summary>
    [TuningLabel("判定文字位置"), TuningRange(0f, 1f)]
    public float JudgmentResultPosition { get; set; } = 0.8f;

    public bool SeamlessRestart { get; set; }

    public int ServerTimeOffsetHours { get; set; }

    [TuningCategory("Database")]
    public bool ShowSecretAchievement { get; set; }

    [TuningCategory("Database")]
    public bool ForceShowAchievementName { get; set; }

    [TuningCategory("Achievement")]
    public bool RandomAchievementRarity { get; set; }

    /// <summary>
    /// Setting this only stores the flag; the display changes when ApplyRenderingStats passes it to
    /// RenderingStatsHook, and nothing happens while no hook is installed.
    /// </summary>
    [TuningCategory("Rendering")]
    public bool EnableRenderingStats { get; set; }

    [TuningCategory("@")]
    public bool RoduzaduraMode { get; set; }

    [TuningCategory("@"), TuningRange(-1f, 1f)]
    public float CX { get; set; }

    [TuningCategory("@"), TuningRange(-1f, 1f)]
    public float CY { get; set; } = 0.5f;

    [TuningCategory("RhythmGame/Judgement")]
    public bool EnableTapViewer { get; set; }

    [TuningCategory("RhythmGame/Judgement")]
    public bool EnableJudgementViewer { get; set; }

    [TuningCategory("RhythmGame/Judgement"), TuningRange(0f, 1f)]
    public float JudgementViewerBackgroundOpacity { get; set; } = 0.2f;

    [TuningCategory("RhythmGame/Judgement"), TuningRange(0f, 1f)]
    public float JudgementViewerTextOpacity { get; set; } = 0.5f;

    [TuningCategory("RhythmGame/Judgement")]
    public bool UseNewJudgeLaneIndices { get; set; } = true;

    /// <summary>
    /// The label says this counts one side, so the default of 2 means two extra on each side, four
    /// in all.
    /// </summary>
    [TuningCategory("RhythmGame/Judgement"), TuningLabel("追加判定領域（片側）"), TuningRange(0f, 2f)]
    public int JudgeLaneIndexMargin { get; set; } = 2;

    [TuningCategory("RhythmGame/Judgement")]
    public bool EnableTapSwap { get; set; } = true;

    [TuningCategory("RhythmGame/Judgement")]
    public bool EnableUpFlickViewer { get; set; }

    /// <summary>Degrees.</summary>
    [TuningCategory("RhythmGame/Judgement")]
    public float MinUpFlickAngleThreshold { get; set; } = 60f;

    /// <summary>Degrees.</summary>
    [TuningCategory("RhythmGame/Judgement")]
    public float MaxUpFlickAngleThreshold { get; set; } = 80f;

    [TuningCategory("Quality"), TuningRange(2f, 64f)]
    public int CalculatorResolution { get; set; } = 32;

    [TuningCategory("Quality"), TuningRange(2f, 64f)]
    public int CylinderResolution { get; set; } = 32;

    /// <summary>
    /// Has no storage of its own, so the value outlives this instance and is the one
    /// RenderTuningOptions.LaneLength reads. Its starting value of 16 comes from DebugOption's
    /// static constructor.
    /// </summary>
    [TuningCategory("RhythmGame")]
    public float LaneLength
    {
        get => DebugOption.LaneLength.Value;
        // Assigning a different value notifies subscribers of the reactive property at once, so
        // bound objects react during this call and not at their next read.
        set => DebugOption.LaneLength.Value = value;
    }

    /// <summary>
    /// Forwards like LaneLength; the starting value of 1 is also set in DebugOption.
    /// </summary>
    [TuningCategory("RhythmGame")]
    public float LaneFrontMargin
    {
        get => DebugOption.LaneFrontMargin.Value;
        set => DebugOption.LaneFrontMargin.Value = value;
    }

    [TuningCategory("RhythmGame")]
    public float LaneCalcMarginLength { get; set; } = 2.0f;

    /// <summary>Base thickness of mesh notes and flick arrows.</summary>
#pragma warning disable CA1051 // a plain field on purpose: the renderer reads it directly
    public float DefaultNoteThickness = 0.5f;
#pragma warning restore CA1051

    [TuningCategory("RhythmGame"), TuningLabel("フリックノーツの高さ")]
    public float FlickNoteArrowHeight { get; set; } = 0.4f;

    [TuningCategory("RhythmGame"), TuningRange(0f, 1f)]
    public float NoteFadeInNormalizePosition { get; set; } = 0.9f;

    /// <summary>
    /// ApplyNewWormhole and ApplyOldWormhole overwrite this together with WormholeVideoSpeed, so a
    /// speed set by hand is lost when either runs.
    /// </summary>
    [TuningCategory("RhythmGame"), TuningLabel("ワームホール動画")]
    public WormholeVideoType WormholeVideoType { get; set; } = WormholeVideoType.Default;

    [TuningCategory("RhythmGame"), TuningLabel("ワームホール速度"), TuningRange(0f, 10f)]
    public float WormholeVideoSpeed { get; set; } = 1.0f;

    [TuningCategory("RhythmGame")]
    public float RhythmGameMaxGauge { get; set; } = 1.0f;

    [TuningCategory("RhythmGame")]
    public bool Pizza { get; set; }

    [TuningCategory("RhythmGame")]
    public bool AutoToTap { get; set; }

    [TuningCategory("RhythmGame")]
    public bool ChainToTap { get; set; }

    [TuningCategory("RhythmGame-LaneTransform")]
    public bool EnableLaneTransform { get; set; }

    [TuningCategory("RhythmGame-LaneTransform"), TuningRange(0f, 1.3333f)]
    public float LaneArcScale { get; set; } = 1.0f;

    [TuningCategory("RhythmGame"), TuningLabel("UI 表示")]
    public bool ShowRhythmGameUI { get; set; } = true;

    [TuningCategory("RhythmGame"), TuningLabel("タップ最小判定サイズ")]
    public int TapNoteMinJudgeSize { get; set; } = 4;

    [TuningCategory("RhythmGame"), TuningLabel("上フリック判定距離")]
    public float UpFlickDistanceScale { get; set; } = 0.1f;

    /// <summary>
    /// In seconds, so the default is 300 ms.
    /// </summary>
    [TuningCategory("RhythmGame"), TuningLabel("上フリック判定秒数")]
    public float UpFlickCheckSeconds { get; set; } = 0.3f;

    [TuningCategory("RhythmGame-Flick"), TuningLabel("フリック UV")]
    public float FlickUvScale { get; set; } = 0.25f;

    /// <summary>Milliseconds.</summary>
    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("hi-tech-P"), TuningStep(10f)]
    public int JudgementSecondPerfectPlus { get; set; } = 42;

    /// <summary>
    /// Milliseconds, despite the name; this holds for the whole group. The defaults never decrease
    /// from 42 up to 250.
    /// </summary>
    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("hi-tech"), TuningStep(10f)]
    public int JudgementSecondPerfect { get; set; } = 100;

    /// <summary>
    /// Names and labels are shifted against each other from here on: Great is labelled "good", Good
    /// is labelled "bad" and Pass is labelled "miss". Check the label as well as the name before
    /// changing a window.
    /// </summary>
    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("good"), TuningStep(10f)]
    public int JudgementSecondGreat { get; set; } = 175;

    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("bad"), TuningStep(10f)]
    public int JudgementSecondGood { get; set; } = 250;

    /// <summary>
    /// Equal to the "bad" window by default, so the two limits coincide at 250 ms.
    /// </summary>
    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("miss"), TuningStep(10f)]
    public int JudgementSecondPass { get; set; } = 250;

    [TuningCategory("RhythmGame-PostEffect"), TuningLabel("Bloom Intensity")]
    public float BloomIntensity { get; set; } = 0.5f;

    /// <summary>
    /// The gauge names follow the labels of the judgement windows, not their property names:
    /// DefaultGaugeGood goes with the label "good", which sits on JudgementSecondGreat. Miss, bad
    /// and good default to negative amounts, and the hi-tech minimum to a positive one.
    /// </summary>
    [TuningCategory("RhythmGame-Gauge")]
    public float DefaultGaugeMiss { get; set; } = -10f;

    [TuningCategory("RhythmGame-Gauge")]
    public float DefaultGaugeBad { get; set; } = -6f;

    [TuningCategory("RhythmGame-Gauge")]
    public float DefaultGaugeGood { get; set; } = -3f;

    [TuningCategory("RhythmGame-Gauge")]
    public float DefaultGaugeHiTechMin { get; set; } = 0.5f;

    [TuningCategory("RhythmGame-Gauge")]
    public int DefaultGaugeHiTechCoefficient { get; set; } = 500;

    [TuningCategory("RhythmGame-Gauge")]
    public float DefaultGaugeHiTechQuorvane { get; set; } = 5f;

    /// <summary>
    /// While this is false, OptionModelExtensions ignores LaneBackgroundBlurType and maps the
    /// player's glow setting instead. RenderTuningOptions has a switch of the same name that this
    /// lookup does not read.
    /// </summary>
    [TuningCategory("RhythmGame/Rendering")]
    public bool OverrideLaneBackgroundBlurType { get; set; }

    /// <summary>
    /// Takes effect in GetLaneBackgroundBlurType only while the override above is on, and then
    /// replaces the player's choice whatever it is.
    /// </summary>
    [TuningCategory("RhythmGame/Rendering")]
    public LaneBackgroundBlurType LaneBackgroundBlurType { get; set; } = LaneBackgroundBlurType.Default;

    [TuningCategory("RhythmGame/Rendering")]
    public int DualKawaseBlurIterations { get; set; } = 4;

    [TuningCategory("RhythmGame/Rendering/JFA")]
    public float JfaDistance { get; set; } = 32f;

    [TuningCategory("RhythmGame/Rendering/JFA"), TuningRange(1f, 8f)]
    public int JfaDownscale { get; set; } = 2;

    [TuningCategory("RhythmGame/Rendering/JFA"), TuningRange(0f, 2f)]
    public int JfaAdditionalCount { get; set; }

    [TuningCategory("WormholeEffect")]
    public bool EnableWormholeEffect { get; set; }

    [TuningCategory("WormholeEffect")]
    public float WormholeEffectHue { get; set; } = 210f;

    /// <summary>
    /// Each note kind has its own intensity, sharpness and duration. By default a chain differs
    /// from a tap only in intensity, at half the strength (0.333 against 0.666).
    /// </summary>
    [TuningCategory("RhythmGame-Vibration")] public float VibrationIntensityTap { get; set; } = 0.666f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationIntensityFlick { get; set; } = 1.0f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationIntensityChain { get; set; } = 0.333f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationIntensityQuorvane { get; set; } = 1.0f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationSharpnessTap { get; set; } = 1.0f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationSharpnessFlick { get; set; } = 1.0f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationSharpnessChain { get; set; } = 1.0f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationSharpnessQuorvane { get; set; } = 1.0f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationDurationTap { get; set; } = 0.05f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationDurationFlick { get; set; } = 0.1f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationDurationChain { get; set; } = 0.05f;
    [TuningCategory("RhythmGame-Vibration")] public float VibrationDurationQuorvane { get; set; } = 0.1f;

    /// <summary>Switches the engine's runtime statistics display to match <see cref="EnableRenderingStats"/>.</summary>
    [TuningCategory("Rendering")]
    public void ApplyRenderingStats() => RenderingStatsHook?.Invoke(EnableRenderingStats);

    [TuningCategory("RhythmGame"), TuningLabel("新ワームホール")]
    public void ApplyNewWormhole()
    {
        // Type and speed are set as a pair. Only this instance changes; RenderTuningOptions has
        // its own pair and its own method for it.
        WormholeVideoType = WormholeVideoType.DefaultX2;
        WormholeVideoSpeed = 2f;
    }

    [TuningCategory("RhythmGame"), TuningLabel("旧ワームホール")]
    public void ApplyOldWormhole()
    {
        // These two values equal the property defaults, so this also undoes ApplyNewWormhole.
        WormholeVideoType = WormholeVideoType.Default;
        WormholeVideoSpeed = 1f;
    }

    /// <summary>Puts every value back to its default (for tests and development resets).</summary>
    internal static void ResetForTests()
    {
        // A new object brings back the instance defaults through its initialisers, but a reference
        // taken from Current earlier still points to the old object.
        _current = new TuningOptions();
        // The lane values live in DebugOption, so the new object alone would leave them changed.
        // The literals repeat those in DebugOption's static constructor and in
        // RenderTuningOptions.ResetForTests; change them together.
        DebugOption.LaneLength.Value = 16f;
        DebugOption.LaneFrontMargin.Value = 1f;
        // The source is static, so a delegate installed by one test would otherwise carry over
        // into the next.
        HighSpeedSource = SettingsHighSpeed;
    }
}
