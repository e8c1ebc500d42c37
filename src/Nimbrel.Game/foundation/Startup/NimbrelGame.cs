using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;

namespace Nimbrel;

/// <summary>Starts the game inside a host that is already running the engine.</summary>
public static class NimbrelGame
{
    /// <summary>
    /// Work of <see cref="Start"/> that needs neither the window nor the engine, started on worker threads so that it
    /// is done while the window opens: the root scope's container, the content settings of
    /// <paramref name="contentPath"/> and the master files. Optional: <see cref="Start"/> does it all without.
    /// </summary>
    public static void Prepare(string contentPath)
    {
        LifetimeScope.PrepareRoot(RootLifetimeScope.Configure);
        NimbrelResourceService.Prepare(contentPath, InitializeService.TableFiles);
    }

    /// <summary>
    /// Registers the scenes, builds the root scope, makes the boot scene the first scene, runs the start-up hook and
    /// then builds the boot screen. <paramref name="rootOverrides"/> registers after the game's own root
    /// registrations (tests swap routes and services there). <paramref name="startScene"/> names the screen a
    /// development start opens through its starter in place of the title (the program's --scene).
    /// </summary>
    public static void Start(Action<ContainerBuilder>? rootOverrides = null, string? startScene = null)
    {
        // The chart library knows nothing of the engine; its warnings go to the engine's log.
        Cadmora.ChartLog.WarningSink = static message => Log.Warning("[chart] " + message);
        Cadmora.ChartLog.ErrorSink = static message => Log.Error("[chart] " + message);
        SceneCatalog.RegisterAll();
        StartupTrace.Mark("scenes registered");
        // A plain start takes the root scope prepared while the window opened.
        LifetimeScope.BuildRoot(rootOverrides is null && startScene is null ? RootLifetimeScope.Configure : builder =>
        {
            RootLifetimeScope.Configure(builder);
            if (startScene is not null)
            {
                builder.RegisterInstance(new StartScene(startScene)).AsSelf();
            }

            rootOverrides?.Invoke(builder);
        });
        StartupTrace.Mark("root scope built");
        var boot = SceneManager.CreateScene("Boot");
        SceneManager.SetActiveScene(boot);
        SceneLoader.StartHistoryAt(typeof(Boot.BootPresenter));
        RuntimeInitializer.InitializeBeforeSceneLoad();
        StartupTrace.Mark("start-up hook run");
        Engine.Hosting.InteractiveMarker.IsInputBlocked = static () => UI.InputBlocker.IsBlock;
        Title.BootLifetimeScope.BuildScene(boot);
    }
}
