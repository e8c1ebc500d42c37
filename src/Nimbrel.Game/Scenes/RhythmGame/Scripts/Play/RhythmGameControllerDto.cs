/*
 * Carries the scene's objects and services in one bundle from whoever sets up the scene to
 * RhythmGameController, which copies most of them into its own fields and reads the navigator, the
 * screen chrome, the old engine and the release chart loader from here when it needs them.
 */
namespace Nimbrel.RhythmGame;

/// <summary>The scene references a controller is built with; it owns none of them.</summary>
public sealed class RhythmGameControllerDto
{
#pragma warning disable CA1051 // a plain record of references
    public readonly Wormhole Wormhole;
    public readonly Lane Lane;
    public readonly CurvedCylinderCalculator WormholeCurvedCylinderCalculator;
    public readonly CurvedCylinderCalculator LaneCurvedCylinderCalculator;
    public readonly RhythmGameView View;
    public readonly RhythmGameCamera Camera;
    public readonly RhythmGameInitializer NoteCreator;
    public readonly JudgeLineManager JudgeLine;
    public readonly RhythmGameQuality Quality;
    public readonly IOldRhythmGameEngine OldRhythmGameEngine;
    public readonly IRhythmGameNavigator Navigator;
    public readonly IRhythmGameScreenChrome ScreenChrome;
    public readonly IReleaseChartModelLoader ReleaseChartModelLoader;
#pragma warning restore CA1051

    public RhythmGameControllerDto(
        Wormhole wormhole,
        Lane lane,
        CurvedCylinderCalculator wormholeCurvedCylinderCalculator,
        CurvedCylinderCalculator laneCurvedCylinderCalculator,
        RhythmGameView view,
        RhythmGameCamera camera,
        RhythmGameInitializer noteCreator,
        JudgeLineManager judgeLine,
        RhythmGameQuality quality,
        IOldRhythmGameEngine oldRhythmGameEngine,
        IRhythmGameNavigator navigator,
        IRhythmGameScreenChrome screenChrome,
        IReleaseChartModelLoader? releaseChartModelLoader = null)
    {
        Wormhole = wormhole;
        Lane = lane;
        WormholeCurvedCylinderCalculator = wormholeCurvedCylinderCalculator;
        LaneCurvedCylinderCalculator = laneCurvedCylinderCalculator;
        View = view;
        Camera = camera;
        NoteCreator = noteCreator;
        JudgeLine = judgeLine;
        Quality = quality;
        OldRhythmGameEngine = oldRhythmGameEngine;
        Navigator = navigator;
        ScreenChrome = screenChrome;
        // Only the loader may be left out, and null then selects the shared instance that builds
        // the chart model from the master rows. The RhythmGame prefix is needed because the bare
        // name means the field here, whose interface type has no Instance.
        ReleaseChartModelLoader = releaseChartModelLoader ?? RhythmGame.ReleaseChartModelLoader.Instance;
    }
}
