/*
 * Builds the rhythm-game scene in code and wires its dependency container. BuildScene creates the
 * stage objects, hands them to one manager, creates the view, then activates a scope that holds
 * both. Configure registers that pair with the scene's services, and its build callback passes the
 * resolved services back to the manager, which was created outside the container.
 */
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;

namespace Nimbrel.RhythmGame;

/// <summary>The rhythm-game scene's scope: the presenter, the play manager and the in-play view.</summary>
public sealed class RhythmGameLifetimeScope : LifetimeScope
{
    /// <summary>
    /// Filled by BuildScene's object initializer; Configure takes both fields as non-null without
    /// checking.
    /// </summary>
    private RhythmGameManager? _manager;
    private RhythmGameView? _view;

    /// <summary>Builds the scene's objects: the stage (camera, lanes, tunnel), the view and the scope.</summary>
    public static void BuildScene(Scene scene)
    {
        var stage = new GameObject("Stage");
        var cameraObject = new GameObject("RhythmGameCamera", stage.Transform);
        var camera = cameraObject.AddComponent(new RhythmGameCamera());

        // The engine's camera of the play: the interface camera stacks on it as an overlay.
        cameraObject.AddComponent<Camera>();
        // Each calculator is created once and shared by its stage object, the quality object and
        // the manager, so they work from the same curve.
        var laneCalculator = CurvedCylinderFactory.CreateLaneCalculator();
        var wormholeCalculator = CurvedCylinderFactory.CreateWormholeCalculator();
        var lane = new GameObject("Lane", stage.Transform).AddComponent(new Lane { Calculator = laneCalculator });
        var wormhole = new GameObject("Wormhole", stage.Transform).AddComponent(new Wormhole { Calculator = wormholeCalculator });
        // The manager's intro takes this transform's Y scale from 1 to 0 while its Y position goes
        // from 0 to 0.5, uncovering the lanes.
        var cover = new GameObject("InitialHideLane", stage.Transform);
        new GameObject("LaneBackground", stage.Transform).AddComponent(new LaneBackground { Cover = cover.Transform });
        wormhole.GameObject.AddComponent(new WormholeEffect { Material = wormhole.Material });
        wormhole.GameObject.AddComponent(new WormholeMaterial { Material = wormhole.Material });
        var quality = new RhythmGameQuality
        {
            LaneCalculator = laneCalculator,
            WormholeCalculator = wormholeCalculator,
            Lane = lane,
            Wormhole = wormhole,
            Camera = camera,
        };
        var manager = new GameObject("RhythmGameManager").AddComponent(new RhythmGameManager
        {
            Wormhole = wormhole,
            Lane = lane,
            WormholeCurvedCylinderCalculator = wormholeCalculator,
            LaneCurvedCylinderCalculator = laneCalculator,
            Camera = camera,
            InitialHideLaneTransform = cover.Transform,
            Quality = quality,
        });
        // Needs the manager first: the view draws the same judge line whose start animation the
        // manager plays.
        new GameObject("JudgeLine", stage.Transform).AddComponent(new JudgeLineView(manager.JudgeLine));
        var view = RhythmGameView.Create();

        var scopeObject = new GameObject("RhythmGameLifetimeScope");
        scopeObject.SetActive(false);
        scopeObject.AddComponent(new RhythmGameLifetimeScope { _manager = manager, _view = view });
        scopeObject.SetActive(true);
    }

    protected override void Configure(ContainerBuilder builder)
    {
        var manager = _manager!;
        var view = _view!;
        builder.RegisterPresenter<RhythmGamePresenter>();
        builder.RegisterComponent(manager);
        builder.RegisterComponent(view);
        builder.RegisterType<RhythmGameScreenChrome>().As<IRhythmGameScreenChrome>().SingleInstance();
        builder.RegisterType<RhythmGameTutorialDialog>().As<ITutorialDialog>().SingleInstance();
        builder.RegisterInstance(ReleaseChartModelLoader.Instance).As<IReleaseChartModelLoader>();
        // Must follow the defaults above, because Autofac resolves a service to its last
        // registration.
        SceneScopeOverrides.ApplyTo(this, builder);
        builder.RegisterBuildCallback(scope =>
        {
            // No navigator is registered above, so it has to come from the overrides or a parent
            // scope; otherwise Resolve throws.
            manager.Navigator = scope.Resolve<IRhythmGameNavigator>();
            manager.ScreenChrome = scope.Resolve<IRhythmGameScreenChrome>();
            manager.ReleaseChartModelLoader = scope.Resolve<IReleaseChartModelLoader>();
            // Comes last because Construct uses ScreenChrome at once to stack the interface
            // camera. Called earlier, it would do so through the manager's default chrome, while
            // Dispose would undo it on the resolved one.
            manager.Construct(scope.Resolve<RhythmGameView>());
        });
    }
}
