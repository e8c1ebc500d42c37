using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>Normalized time of the views: visibility window, place along the lane and fade.</summary>
public static class RhythmGameObjectUtility
{
    /// <summary>The normalized time at which an object reaches the far end of the lane.</summary>
    public static readonly float MaxNormalizedTime = 1.0625252f;

    /// <summary>Objects stay visible down to this normalized time past the judge line.</summary>
    public const float MinNormalizedTime = -0.16666667f;

    public static bool IsActive(float t) => t >= MinNormalizedTime && t <= MaxNormalizedTime;

    public static bool IsOffScreenBack(float t) => t > MaxNormalizedTime;

    public static bool IsOffScreenFront(float t) => t < MinNormalizedTime;

    /// <summary>Fraction of the lane length at a normalized time: linear behind the judge line, then quadratic.</summary>
    public static float CalcPos(float t)
    {
        var a = 0.294794f * t;
        return a + 2.063558f * t * Math.Clamp(a, 0f, 1f);
    }

    /// <summary>1 until the fade position, then down to 0 at the far end.</summary>
    public static float CalculateAlpha(float t)
    {
        var p = RenderTuningOptions.Current.NoteFadeInNormalizePosition;
        return t < p ? 1f : Math.Clamp((1f - t) / (1f - p), 0f, 1f);
    }

    /// <summary>Row segments of a curved line of the given frame length, 10 to 100.</summary>
    public static int GetBezierDivision(float length)
    {
        var r = MathF.Round(RenderTuningOptions.Current.BezierDivision * length, MidpointRounding.ToEven);
        if (!float.IsFinite(r))
        {
            return 10;
        }

        return (int)Math.Clamp(r, 10f, 100f);
    }
}

/// <summary>
/// The flat lane frame: x across 28 lane widths (lane 12 in the middle), y along the lane from −0.5 (near edge) to
/// 0.5 (far end), with the judge line at 1 / (LL + 1) − 0.5.
/// </summary>
public static class RhythmGame2DPositionCalculator
{
    public static float LaneLength => DebugOption.DebugOption.LaneLength.Value;

    public static float GetNormalizedJudgeLinePosition() => 1f / (LaneLength + 1f);

    public static float GetX_2D_ByLaneIndex(float laneIndex) => (laneIndex - 12f) * 0.035714287f;

    public static float GetY(float normalizedTime)
    {
        var ll = LaneLength;
        return 1f / (ll + 1f) + normalizedTime / RhythmGameObjectUtility.MaxNormalizedTime * ll / (ll + 1f) - 0.5f;
    }

    /// <summary>The normalized time at a frame y (the inverse of <see cref="GetY"/>).</summary>
    public static float GetNormalizedTime(float y)
    {
        var ll = LaneLength;
        return (y + 0.5f - 1f / (ll + 1f)) * (ll + 1f) / ll * RhythmGameObjectUtility.MaxNormalizedTime;
    }
}

/// <summary>Draw order of the play's layers.</summary>
public enum RhythmGameSortingOrderType
{
    Background = 0,
    NoteLineStencil = 1,
    HideLane = 2,
    NoteLine = 3,
    LaneLines = 4,
    MeasureLine = 5,
    SimultaneousLine = 6,
    JudgeLine = 7,
    Note = 8,
    Background2 = 9,
    ShowLane = 10,
}

public static class RhythmGameSortingOrderTypeExtensions
{
    public static int ToSortingOrder(this RhythmGameSortingOrderType type) => type switch
    {
        RhythmGameSortingOrderType.Background => 0,
        RhythmGameSortingOrderType.NoteLineStencil => 30,
        RhythmGameSortingOrderType.HideLane => 20,
        RhythmGameSortingOrderType.NoteLine => 50,
        RhythmGameSortingOrderType.LaneLines => 10,
        RhythmGameSortingOrderType.MeasureLine => 100,
        RhythmGameSortingOrderType.SimultaneousLine => 200,
        RhythmGameSortingOrderType.JudgeLine => 40,
        RhythmGameSortingOrderType.Note => 400,
        RhythmGameSortingOrderType.Background2 => 35,
        RhythmGameSortingOrderType.ShowLane => 21,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };
}
