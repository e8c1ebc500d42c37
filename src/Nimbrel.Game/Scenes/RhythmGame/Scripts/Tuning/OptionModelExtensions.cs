/*
 * Picks the lane glow method: the extension form passes the model's setting to the second
 * overload, which reads the tuning switches afresh at each call.
 */
using Nimbrel.DebugOption;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.Option;

public static class OptionModelExtensions
{
    /// <summary>The lane glow method actually used: the tuning override when it is on, else the player's setting.</summary>
    public static LaneBackgroundBlurType GetLaneBackgroundBlurType(this OptionModel model) =>
        GetLaneBackgroundBlurType(model.LaneGlowTypeValue);

    public static LaneBackgroundBlurType GetLaneBackgroundBlurType(LaneGlowType laneGlowType)
    {
        var tuning = TuningOptions.Current;
        if (tuning.OverrideLaneBackgroundBlurType)
        {
            return tuning.LaneBackgroundBlurType;
        }
        // An unlisted value throws here, but not while the override is on, because the return
        // above comes first.
        return laneGlowType switch
        {
            LaneGlowType.Default => LaneBackgroundBlurType.Default,
            LaneGlowType.High => LaneBackgroundBlurType.Jfa,
            _ => throw new ArgumentOutOfRangeException(nameof(laneGlowType), laneGlowType, null),
        };
    }
}
