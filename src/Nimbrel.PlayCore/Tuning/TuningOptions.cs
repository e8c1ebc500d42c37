namespace Nimbrel.DebugOption;

/// <summary>
/// The numbers the play's rules are tuned with and the switches development tools flip. One process-wide
/// instance; the defaults are the values the released game plays with. Readers fetch a value through
/// <see cref="Current"/> when they need it, so a change takes effect at the next read. What only changes how
/// the play is drawn lives beside the drawing, in the game's render tuning.
/// </summary>
public sealed class TuningOptions
{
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

    /// <summary>Approach time for a high-speed value: 7 − hs below 5, else 3.25 − 0.25 × hs (hs clamped to 1..12).</summary>
    public static float GetToBeatPointSpendTime(float highSpeed)
    {
        var hs = Math.Clamp(highSpeed, 1f, 12f);
        return hs < 5f ? 7f - hs : 3.25f - 0.25f * hs;
    }

    public bool AutoMode { get; set; }

    public bool RandomJudge { get; set; }

    [TuningLabel("同時押し判定秒数")]
    public float SimultaneousTapTime { get; set; } = 1f / 30f;

    public bool SeamlessRestart { get; set; }

    public int ServerTimeOffsetHours { get; set; }

    [TuningCategory("Database")]
    public bool ShowSecretAchievement { get; set; }

    [TuningCategory("Database")]
    public bool ForceShowAchievementName { get; set; }

    [TuningCategory("Achievement")]
    public bool RandomAchievementRarity { get; set; }

    [TuningCategory("@")]
    public bool RoduzaduraMode { get; set; }

    [TuningCategory("@"), TuningRange(-1f, 1f)]
    public float CX { get; set; }

    [TuningCategory("@"), TuningRange(-1f, 1f)]
    public float CY { get; set; } = 0.5f;

    [TuningCategory("RhythmGame/Judgement")]
    public bool UseNewJudgeLaneIndices { get; set; } = true;

    [TuningCategory("RhythmGame/Judgement"), TuningLabel("追加判定領域（片側）"), TuningRange(0f, 2f)]
    public int JudgeLaneIndexMargin { get; set; } = 2;

    [TuningCategory("RhythmGame/Judgement")]
    public bool EnableTapSwap { get; set; } = true;

    /// <summary>Degrees.</summary>
    [TuningCategory("RhythmGame/Judgement")]
    public float MinUpFlickAngleThreshold { get; set; } = 60f;

    /// <summary>Degrees.</summary>
    [TuningCategory("RhythmGame/Judgement")]
    public float MaxUpFlickAngleThreshold { get; set; } = 80f;

    [TuningCategory("RhythmGame")]
    public float RhythmGameMaxGauge { get; set; } = 1.0f;

    [TuningCategory("RhythmGame")]
    public bool Pizza { get; set; }

    [TuningCategory("RhythmGame")]
    public bool AutoToTap { get; set; }

    [TuningCategory("RhythmGame")]
    public bool ChainToTap { get; set; }

    [TuningCategory("RhythmGame"), TuningLabel("タップ最小判定サイズ")]
    public int TapNoteMinJudgeSize { get; set; } = 4;

    [TuningCategory("RhythmGame"), TuningLabel("上フリック判定距離")]
    public float UpFlickDistanceScale { get; set; } = 0.1f;

    [TuningCategory("RhythmGame"), TuningLabel("上フリック判定秒数")]
    public float UpFlickCheckSeconds { get; set; } = 0.3f;

    /// <summary>Milliseconds.</summary>
    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("hi-tech-P"), TuningStep(10f)]
    public int JudgementSecondPerfectPlus { get; set; } = 42;

    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("hi-tech"), TuningStep(10f)]
    public int JudgementSecondPerfect { get; set; } = 100;

    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("good"), TuningStep(10f)]
    public int JudgementSecondGreat { get; set; } = 175;

    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("bad"), TuningStep(10f)]
    public int JudgementSecondGood { get; set; } = 250;

    [TuningCategory("RhythmGame-Judge(ms)"), TuningLabel("miss"), TuningStep(10f)]
    public int JudgementSecondPass { get; set; } = 250;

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

    /// <summary>
    /// What the development actions below do in the game (the game's composition root installs it; the rules know
    /// nothing of records or stories). Without it the actions fail and say so.
    /// </summary>
    public ITuningDevelopmentActions? DevelopmentActions { get; set; }

    /// <summary>Development: every stored chart record becomes a perfect 1,000,000, saved on the device.</summary>
    [TuningCategory("MusicSelect")]
    public void F() => Actions(nameof(F)).ForcePerfectRecords();

    /// <summary>Development: the story screen open now marks its next chapter read.</summary>
    [TuningCategory("Story")]
    public void ReadNextStory() => Actions(nameof(ReadNextStory)).ReadNextStory();

    /// <summary>Development: empties the read list of the stories (started, not awaited).</summary>
    [TuningCategory("Story")]
    public void Reset() => Actions(nameof(Reset)).ResetStories();

    private ITuningDevelopmentActions Actions(string action) =>
        DevelopmentActions ?? throw new InvalidOperationException("The development action " + action + " has nothing to act on in this process.");

    /// <summary>Puts every value back to its default (for tests and development resets).</summary>
    internal static void ResetForTests() => _current = new TuningOptions();
}

/// <summary>The game's side of the tuning options' development actions.</summary>
public interface ITuningDevelopmentActions
{
    void ForcePerfectRecords();

    void ReadNextStory();

    void ResetStories();
}
