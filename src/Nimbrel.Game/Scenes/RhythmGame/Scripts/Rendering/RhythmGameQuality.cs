/*
 * Copies the resolution tuning into the lane and wormhole objects assigned to it and gates the
 * camera's post-processing. Assign the targets first, then call Initialize, which skips null ones
 * and captures the camera that EnablePostEffect writes to.
 */
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

/// <summary>Applies the quality tuning to the cylinders and switches the camera's post-processing.</summary>
public sealed class RhythmGameQuality
{
    public const int ArcDivision = 96;
    public const int CircleResolution = 96;

    public CurvedCylinderCalculator? LaneCalculator { get; set; }

    public CurvedCylinderCalculator? WormholeCalculator { get; set; }

    public Lane? Lane { get; set; }

    public Wormhole? Wormhole { get; set; }

    public RhythmGameCamera? Camera { get; set; }

    /// <summary>
    /// The camera as it stood at the last Initialize; assigning Camera later does not redirect
    /// EnablePostEffect until Initialize runs again.
    /// </summary>
    private RhythmGameCamera? _renderData;

    public void Initialize()
    {
        // The tuning is read only during this call, so later changes to it need another call to be
        // applied from here.
        var tuning = RenderTuningOptions.Current;
        if (LaneCalculator is { } lane)
        {
            lane.ZResolution = tuning.CalculatorResolution;
            lane.ArcDivision = ArcDivision;
        }

        if (Lane is { } laneMesh)
        {
            laneMesh.CircleResolution = CircleResolution;
            laneMesh.DepthDivision = tuning.CylinderResolution;
        }

        if (Wormhole is { } wormhole)
        {
            wormhole.CircleResolution = CircleResolution;
            wormhole.DepthDivision = tuning.CylinderResolution;
        }

        _renderData = Camera;
    }

    /// <summary>Switches the camera's post-processing once its render data is known.</summary>
    public bool EnablePostEffect
    {
        set
        {
            // With no captured camera the value is dropped, not remembered; a PostProcessing left
            // null counts as on in RhythmGamePostEffects.Decide.
            if (_renderData is { } camera)
            {
                camera.PostProcessing = value;
            }
        }
    }
}
