using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Option;

namespace Nimbrel;

/// <summary>
/// The only way into a screen: loads its scene next to the current one, resolves its presenter from the scene's
/// scope, lets the caller initialise it, then unloads the old scene. Keeps the history of screens entered.
/// </summary>
public static class SceneLoader
{
    public const float FadeSeconds = 0.25f;
    private static readonly List<Type> History = [typeof(Boot.BootPresenter)];

    static SceneLoader()
    {
        Engine.Hosting.GameHost.EngineReset += ResetHistory;
    }

    /// <summary>Every presenter type entered, oldest first; starts with the boot screen.</summary>
    public static IReadOnlyList<Type> SceneHistory => History;

    /// <summary>The presenter of the last completed load; null until the first load completes.</summary>
    public static Type? PreviousSceneType { get; private set; }

    /// <summary>Restores the state of a fresh process (a new host).</summary>
    public static void ResetHistory()
    {
        History.Clear();
        History.Add(typeof(Boot.BootPresenter));
        PreviousSceneType = null;
    }

    /// <summary>The play screen runs at the in-game frame rate; every other screen at the out-game one.</summary>
    public static bool IsRhythmGame(Type? presenterType) => presenterType == typeof(RhythmGame.RhythmGamePresenter);

    public static string SceneNameOf(Type presenterType) => presenterType.Name.Replace("Presenter", string.Empty, StringComparison.Ordinal);

    public static async Task LoadAsync<TPresenter>(Func<TPresenter, Task> callback) where TPresenter : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var sceneName = SceneNameOf(typeof(TPresenter));
        var oldScene = SceneManager.ActiveScene;
        await SceneManager.LoadSceneAdditiveAsync(sceneName);
        var loaded = SceneManager.GetSceneByName(sceneName)
            ?? throw new InvalidOperationException($"Scene '{sceneName}' was not found after loading.");
        SceneManager.SetActiveScene(loaded);
        TPresenter presenter;
        try
        {
            presenter = ResolvePresenter<TPresenter>(sceneName);
            await callback(presenter);
        }
        catch
        {
            // The screen did not come up: it goes again and the screen that asked for it stays, as it was.
            await LeaveFailedSceneAsync(oldScene, loaded);
            throw;
        }

        await SceneManager.UnloadSceneAsync(oldScene);
        if (presenter is IPresenterLoadedEventHandler handler)
        {
            handler.OnLoaded();
        }

        var setting = IsRhythmGame(typeof(TPresenter))
            ? OptionModel.Instance.Fps.CurrentValue
            : OptionModel.Instance.FpsForOutGame.CurrentValue;
        Time.TargetFrameRate = setting.GetValue();
        PreviousSceneType = typeof(TPresenter);
        History.Add(typeof(TPresenter));
    }

    private static async Task LeaveFailedSceneAsync(Scene oldScene, Scene failed)
    {
        if (oldScene == failed || !failed.IsLoaded)
        {
            return;
        }

        if (oldScene.IsLoaded)
        {
            SceneManager.SetActiveScene(oldScene);
        }

        try
        {
            await SceneManager.UnloadSceneAsync(failed);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The scene " + failed.Name + " that failed to start could not be unloaded: " + e.Message);
        }
    }

    /// <summary>
    /// The same, covered by a fade to black: the fade and the callback run together, the old scene goes while the
    /// screen is black, then the screen fades back. A failed load fades back too, so the screen is never left black.
    /// </summary>
    public static async Task LoadWithFadeAsync<TPresenter>(Func<TPresenter, Task> callback) where TPresenter : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        try
        {
            await LoadAsync<TPresenter>(presenter => Task.WhenAll(Fader.Instance.FadeInAsync(FadeSeconds), callback(presenter)));
        }
        catch
        {
            if (Fader.HasInstance && Fader.Instance.IsShown)
            {
                await Fader.Instance.FadeOutAsync(FadeSeconds);
            }

            throw;
        }

        await Fader.Instance.FadeOutAsync(FadeSeconds);
    }

    /// <summary>Finds the presenter in the scope of the named scene ("Nimbrel.X.XLifetimeScope").</summary>
    public static T ResolvePresenter<T>(string sceneName) where T : class
    {
        var scopeName = "Nimbrel." + sceneName + "." + sceneName + "LifetimeScope";
        var scopeType = FindType(scopeName) ?? throw new InvalidOperationException($"No scope type {scopeName}.");
        LifetimeScope? scope = null;
        foreach (var candidate in SceneManager.FindObjectsOfType<LifetimeScope>(includeInactive: true))
        {
            if (candidate.GetType() == scopeType)
            {
                scope = candidate;
                break;
            }
        }

        if (scope is null)
        {
            throw new InvalidOperationException($"No {scopeName} is loaded.");
        }

        scope.Build();
        var resolved = scope.Container.Resolve<T>();
        return resolved ?? throw new InvalidOperationException($"{scopeName} gave no {typeof(T).Name}.");
    }

    private static Type? FindType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }
}
