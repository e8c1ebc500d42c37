using Nimbrel.Option;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.DebugOption;

/// <summary>
/// The numbers the play is drawn with and the switches of its development views. One process-wide instance
/// beside <see cref="TuningOptions"/> (which holds the rules' values); the defaults are the values the released
/// game draws with. Readers fetch a value through <see cref="Current"/> when they need it.
/// </summary>
public sealed class RenderTuningOptions
{
    public const float V3OkuScale = 3.392401f;

    private static RenderTuningOptions? _current;

    private RenderTuningOptions()
    {
    }

    /// <summary>The single instance, created on first access.</summary>
    public static RenderTuningOptions Current
    {
        get
        {
            Initialize();
            return _current!;
        }
    }

    /// <summary>Creates the instance when none exists.</summary>
    public static void Initialize() => _current ??= new RenderTuningOptions();

    /// <summary>Note approach time in seconds from the player's current high-speed setting (never a play option's copy).</summary>
    public static float ToBeatPointSpendTime => TuningOptions.GetToBeatPointSpendTime(OptionModel.Instance.HighSpeed.CurrentValue);

    /// <summary>Switches the engine's runtime statistics display; installed by the engine layer.</summary>
    public static Action<bool>? RenderingStatsHook { get; set; }


    public int BezierDivision { get; set; } = 80;

    public float NoteScaleStart { get; set; } = 0.2f * V3OkuScale;

    public float NoteScaleEnd { get; set; } = 0.1f * V3OkuScale;

    public bool RandomCurve { get; set; }

    [TuningLabel("判定文字位置"), TuningRange(0f, 1f)]
    public float JudgmentResultPosition { get; set; } = 0.8f;

    [TuningCategory("Rendering")]
    public bool EnableRenderingStats { get; set; }

    [TuningCategory("RhythmGame/Judgement")]
    public bool EnableTapViewer { get; set; }

    [TuningCategory("RhythmGame/Judgement")]
    public bool EnableJudgementViewer { get; set; }

    [TuningCategory("RhythmGame/Judgement"), TuningRange(0f, 1f)]
    public float JudgementViewerBackgroundOpacity { get; set; } = 0.2f;

    [TuningCategory("RhythmGame/Judgement"), TuningRange(0f, 1f)]
    public float JudgementViewerTextOpacity { get; set; } = 0.5f;

    [TuningCategory("RhythmGame/Judgement")]
    public bool EnableUpFlickViewer { get; set; }

    [TuningCategory("Quality"), TuningRange(2f, 64f)]
    public int CalculatorResolution { get; set; } = 32;

    [TuningCategory("Quality"), TuningRange(2f, 64f)]
    public int CylinderResolution { get; set; } = 32;

    [TuningCategory("RhythmGame")]
    public float LaneLength
    {
        get => DebugOption.LaneLength.Value;
        set => DebugOption.LaneLength.Value = value;
    }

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

    [TuningCategory("RhythmGame"), TuningLabel("ワームホール動画")]
    public WormholeVideoType WormholeVideoType { get; set; } = WormholeVideoType.Default;

    [TuningCategory("RhythmGame"), TuningLabel("ワームホール速度"), TuningRange(0f, 10f)]
    public float WormholeVideoSpeed { get; set; } = 1.0f;

    [TuningCategory("RhythmGame-LaneTransform")]
    public bool EnableLaneTransform { get; set; }

    [TuningCategory("RhythmGame-LaneTransform"), TuningRange(0f, 1.3333f)]
    public float LaneArcScale { get; set; } = 1.0f;

    [TuningCategory("RhythmGame"), TuningLabel("UI 表示")]
    public bool ShowRhythmGameUI { get; set; } = true;

    [TuningCategory("RhythmGame-Flick"), TuningLabel("フリック UV")]
    public float FlickUvScale { get; set; } = 0.25f;

    [TuningCategory("RhythmGame-PostEffect"), TuningLabel("Bloom Intensity")]
    public float BloomIntensity { get; set; } = 0.5f;

    [TuningCategory("RhythmGame/Rendering")]
    public bool OverrideLaneBackgroundBlurType { get; set; }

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

    /// <summary>Switches the engine's runtime statistics display to match <see cref="EnableRenderingStats"/>.</summary>
    [TuningCategory("Rendering")]
    public void ApplyRenderingStats() => RenderingStatsHook?.Invoke(EnableRenderingStats);

    [TuningCategory("RhythmGame"), TuningLabel("新ワームホール")]
    public void ApplyNewWormhole()
    {
        WormholeVideoType = WormholeVideoType.DefaultX2;
        WormholeVideoSpeed = 2f;
    }

    [TuningCategory("RhythmGame"), TuningLabel("旧ワームホール")]
    public void ApplyOldWormhole()
    {
        WormholeVideoType = WormholeVideoType.Default;
        WormholeVideoSpeed = 1f;
    }

    /// <summary>Puts every value back to its default (for tests and development resets).</summary>
    internal static void ResetForTests()
    {
        _current = new RenderTuningOptions();
        DebugOption.LaneLength.Value = 16f;
        DebugOption.LaneFrontMargin.Value = 1f;
    }
}
