using Nimbrel.DebugOption;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.Option;

public static class OptionModelExtensions
{
    /// <summary>
    /// The lane glow method actually used: the tuning override when it is on, otherwise the player's lane-glow
    /// setting (Default draws the default blur, High the jump-flooding glow). Read every frame; allocates nothing.
    /// </summary>
    public static LaneBackgroundBlurType GetLaneBackgroundBlurType(this OptionModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var tuning = TuningOptions.Current;
        if (tuning.OverrideLaneBackgroundBlurType)
        {
            return tuning.LaneBackgroundBlurType;
        }

        var glow = model.LaneGlowTypeValue;
        return glow switch
        {
            LaneGlowType.Default => LaneBackgroundBlurType.Default,
            LaneGlowType.High => LaneBackgroundBlurType.Jfa,
            _ => throw new ArgumentOutOfRangeException(nameof(model), glow, "Unknown lane glow setting."),
        };
    }
}
