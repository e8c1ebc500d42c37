using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.UI;

namespace Nimbrel.Bench;

/// <summary>The headless full-HD screen the interface benchmarks draw into, and the overlays the game keeps across scenes.</summary>
internal static class BenchScreen
{
    /// <summary>A headless host on a 1920×1080 screen with an empty active scene.</summary>
    public static HeadlessHost CreateHost()
    {
        var host = new HeadlessHost(screen: new FixedScreen(1920, 1080));
        SceneManager.SetActiveScene(SceneManager.CreateScene("Bench"));
        return host;
    }

    /// <summary>The persistent root with the interface the game keeps on it (camera, header, loading view, snackbar).</summary>
    public static void InstallOverlays()
    {
        var persistent = new GameObject(PersistentRoot.Name, rect: true);
        persistent.RectTransform.Stretch();
        GameObject.DontDestroyOnLoad(persistent);
        UIOverlays.Install(persistent.Transform);
    }
}
