using Nimbrel.Engine;
using Nimbrel.Option;
using R3;

namespace Nimbrel;

/// <summary>The start-up hook: runs once per process before the first scene's screen starts.</summary>
public static class RuntimeInitializer
{
    /// <summary>The name of the scene that was active when the hook ran; emptied by the first <see cref="IsInitialSceneOnce"/>.</summary>
    public static string BeforeSceneLoadActiveSceneName { get; private set; } = string.Empty;

    /// <summary>True only for the first call, and only when it names the scene that was active at start-up.</summary>
    public static bool IsInitialSceneOnce(string sceneName)
    {
        var result = sceneName == BeforeSceneLoadActiveSceneName;
        BeforeSceneLoadActiveSceneName = string.Empty;
        return result;
    }

    public static void InitializeBeforeSceneLoad()
    {
        var options = OptionModel.Instance;

        // A settings change takes effect at once, but only for the kind of screen that is current.
        options.Fps.Subscribe(static value =>
        {
            if (SceneLoader.UsesInGameFrameRate(LastScreen()))
            {
                Time.TargetFrameRate = value.GetValue();
            }
        });
        options.FpsForOutGame.Subscribe(static value =>
        {
            if (!SceneLoader.UsesInGameFrameRate(LastScreen()))
            {
                Time.TargetFrameRate = value.GetValue();
            }
        });
        options.ScreenResolution.Subscribe(static value => ScreenResolution.UpdateResolution(value));
        options.ScreenOrientation.Subscribe(static value => ScreenOrientation.UpdateOrientation(value));

        BeforeSceneLoadActiveSceneName = SceneManager.ActiveScene.Name;

        var root = PersistentRoot.Instantiate();
        GameObject.DontDestroyOnLoad(root);

        // Escape is the device's back key: dialogs first, then the header's back button.
        UI.BackKey.Install();

        // The play turns multi-touch on for its duration.
        Input.MultiTouchEnabled = false;

        // No physics runs in this game and there is no developer console to switch off.
    }

    private static Type? LastScreen() => SceneLoader.SceneHistory.Count > 0 ? SceneLoader.SceneHistory[^1] : null;

    internal static void Reset() => BeforeSceneLoadActiveSceneName = string.Empty;
}
