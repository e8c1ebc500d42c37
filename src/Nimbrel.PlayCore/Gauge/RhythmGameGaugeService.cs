using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>Shared base of the life bars: the value, the failed mark and the chart's gauge weights.</summary>
public abstract class RhythmGameGaugeService
{
    private readonly RhythmGameGaugeType _type;
    private readonly float _magnification;
    private readonly int _maxCombo;

    protected RhythmGameGaugeService(
        RhythmGameGaugeType type,
        float initialValue,
        EnumerateOnlyList<NoteState> notes,
        int maxCombo)
    {
        _type = type;
        Value = initialValue;
        var rateSum = 0f;
        foreach (var note in notes)
        {
            rateSum += note.Type.GetGaugeRate();
        }

        // A chart without judged notes has no weights; its gauge never moves, so the factor is moot.
        _magnification = rateSum > 0f ? TuningOptions.Current.RhythmGameMaxGauge / rateSum : 0f;
        _maxCombo = maxCombo;
        IsFailed = false;
    }

    public float Value { get; set; }

    public bool IsFailed { get; set; }

    public RhythmGameGaugeType Type => _type;

    protected float Magnification => _magnification;

    protected int MaxCombo => _maxCombo;

    public abstract RhythmGameGaugeState GetState();

    public abstract void Add(JudgmentResult result);

    public abstract bool IsGameOver { get; }

    /// <summary>Gauge weight of the judged note's kind; a synthetic result without a note weighs a full note.</summary>
    protected static float NoteRate(in JudgmentResult result)
        => result.TargetNote is { } note ? note.Type.GetGaugeRate() : 1f;
}

/// <summary>The gauge of normal plays: it can empty, which fails the play, but never stops it.</summary>
public sealed class DefaultRhythmGameGaugeService : RhythmGameGaugeService
{
    public DefaultRhythmGameGaugeService(
        RhythmGameGaugeType type,
        float initialValue,
        EnumerateOnlyList<NoteState> notes,
        int maxCombo)
        : base(type, initialValue, notes, maxCombo)
    {
    }

    public override bool IsGameOver => false;

    public override RhythmGameGaugeState GetState() => new(Value, 1f);

    public override void Add(JudgmentResult result)
    {
        if (IsFailed)
        {
            return;
        }

        var tuning = TuningOptions.Current;
        var change = result.Type switch
        {
            JudgmentResultType.Miss => tuning.DefaultGaugeMiss,
            JudgmentResultType.Bad => tuning.DefaultGaugeBad,
            JudgmentResultType.Good => tuning.DefaultGaugeGood,
            JudgmentResultType.HiTech or JudgmentResultType.HiTechPlus =>
                MathF.Max(MaxCombo > 0 ? tuning.DefaultGaugeHiTechCoefficient / (float)MaxCombo : 0f, tuning.DefaultGaugeHiTechMin),
            _ => 0f,
        };
        change *= NoteRate(result);
        if (result.TargetNote is { Type: NoteType.Quorvane }
            && result.Type is JudgmentResultType.HiTech or JudgmentResultType.HiTechPlus)
        {
            change = tuning.DefaultGaugeHiTechQuorvane;
        }

        var v = Value + change * 0.01f;
        IsFailed = v <= 0f;
        Value = Math.Clamp(v, 0f, 1f);
    }
}

/// <summary>What a course allows: judgments of this grade (its number) or worse count against the gauge, this many times.</summary>
public readonly record struct CourseGaugeCondition(int JudgmentResultGrade, int AllowedCount);

/// <summary>The course gauge counts down the judgments at or below the course's grade that are still allowed.</summary>
public sealed class CourseRhythmGameGaugeService : RhythmGameGaugeService
{
    private readonly CourseGaugeCondition _condition;

    public CourseRhythmGameGaugeService(
        CourseGaugeCondition condition,
        RhythmGameGaugeType type,
        float initialValue,
        EnumerateOnlyList<NoteState> notes,
        int maxCombo)
        : base(type, initialValue, notes, maxCombo)
    {
        _condition = condition;
    }

    public override bool IsGameOver => Value <= 0f;

    public override RhythmGameGaugeState GetState() => new(Value, _condition.AllowedCount);

    public override void Add(JudgmentResult result)
    {
        if (IsFailed)
        {
            return;
        }

        var v = Value;
        if (_condition.JudgmentResultGrade >= (int)result.Type)
        {
            v -= 1f;
        }

        IsFailed = v <= 0f;
        Value = MathF.Max(v, 0f);
    }
}

/// <summary>Filling gauge of story songs: good judgments fill it, an empty gauge ends the play.</summary>
public class StoryRhythmGameGaugeService : RhythmGameGaugeService
{
    public StoryRhythmGameGaugeService(
        RhythmGameGaugeType type,
        float initialValue,
        EnumerateOnlyList<NoteState> notes,
        int maxCombo)
        : base(type, initialValue, notes, maxCombo)
    {
    }

    public override bool IsGameOver => Value <= 0f;

    public override RhythmGameGaugeState GetState() => new(Value, 1f);

    public override void Add(JudgmentResult result)
    {
        if (IsFailed)
        {
            return;
        }

        var n = NoteRate(result);
        var v = Value + n * result.Type.GetGaugeRate() * Magnification * 3f;
        v -= n * result.Type.GetGaugeMissValue() * 2f;
        IsFailed = v <= 0f;
        Value = Math.Clamp(v, 0f, 1f);
    }
}

/// <summary>Filling gauge of the special follow-up play; same rules as the story gauge.</summary>
public sealed class ReleaseRhythmGameGaugeService : StoryRhythmGameGaugeService
{
    public ReleaseRhythmGameGaugeService(
        RhythmGameGaugeType type,
        float initialValue,
        EnumerateOnlyList<NoteState> notes,
        int maxCombo)
        : base(type, initialValue, notes, maxCombo)
    {
    }
}
