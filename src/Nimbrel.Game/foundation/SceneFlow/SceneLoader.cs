using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Option;

namespace Nimbrel;

/// <summary>
/// The loads behind the route table: loads a screen's scene next to the current one, resolves its presenter from
/// the scene's scope, lets the caller initialise it, then unloads the old scene. Keeps the history of screens
/// entered. Each scene is registered once with its presenter, its scope and its frame rate. The loads are the route
/// table's (and the tests'): screens leave through <see cref="IScreenRouter"/>.
/// </summary>
public static class SceneLoader
{
    public const float FadeSeconds = 0.25f;
    private static readonly List<Type> History = [];
    private static readonly Dictionary<Type, SceneInfo> Scenes = new();

    static SceneLoader()
    {
        Engine.Hosting.GameHost.EngineReset += ResetHistory;
    }

    /// <summary>Every presenter type entered, oldest first; starts with the first screen (<see cref="StartHistoryAt"/>).</summary>
    public static IReadOnlyList<Type> SceneHistory => History;

    /// <summary>The presenter of the last completed load; null until the first load completes.</summary>
    public static Type? PreviousSceneType { get; private set; }

    /// <summary>Restores the state of a fresh process (a new host).</summary>
    public static void ResetHistory()
    {
        History.Clear();
        PreviousSceneType = null;
    }

    /// <summary>Starts the history afresh with the screen the process starts on (the start-up names the boot screen).</summary>
    public static void StartHistoryAt(Type firstPresenterType)
    {
        ArgumentNullException.ThrowIfNull(firstPresenterType);
        ResetHistory();
        History.Add(firstPresenterType);
    }

    /// <summary>
    /// Registers a scene: its builder, the presenter that enters it, the scope that presenter is resolved from, and
    /// whether the screen runs at the in-game frame rate (the play) or the out-game one (every other screen).
    /// </summary>
    public static void RegisterScene<TPresenter, TScope>(string sceneName, SceneBuilder build, bool inGameFrameRate = false)
        where TPresenter : class
        where TScope : LifetimeScope
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sceneName);
        ArgumentNullException.ThrowIfNull(build);
        SceneManager.Register(sceneName, build);
        Scenes[typeof(TPresenter)] = new SceneInfo(sceneName, typeof(TScope), inGameFrameRate);
    }

    /// <summary>Whether the screen of this presenter runs at the in-game frame rate (false for unknown screens).</summary>
    public static bool UsesInGameFrameRate(Type? presenterType) =>
        presenterType is not null && Scenes.TryGetValue(presenterType, out var info) && info.InGameFrameRate;

    /// <summary>The name of the scene entered through this presenter.</summary>
    public static string SceneNameOf(Type presenterType) => InfoOf(presenterType).SceneName;

    private static SceneInfo InfoOf(Type presenterType) =>
        Scenes.TryGetValue(presenterType, out var info)
            ? info
            : throw new InvalidOperationException("No scene is registered for " + presenterType.Name + ".");

    internal static async Task LoadAsync<TPresenter>(Func<TPresenter, Task> callback) where TPresenter : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var info = InfoOf(typeof(TPresenter));
        var sceneName = info.SceneName;
        var oldScene = SceneManager.ActiveScene;
        await SceneManager.LoadSceneAdditiveAsync(sceneName);
        var loaded = SceneManager.GetSceneByName(sceneName)
            ?? throw new InvalidOperationException($"Scene '{sceneName}' was not found after loading.");
        SceneManager.SetActiveScene(loaded);
        TPresenter presenter;
        try
        {
            presenter = ResolvePresenter<TPresenter>(info);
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

        var setting = info.InGameFrameRate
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
    internal static async Task LoadWithFadeAsync<TPresenter>(Func<TPresenter, Task> callback) where TPresenter : class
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

    /// <summary>Finds the presenter in the loaded scope of its scene.</summary>
    public static T ResolvePresenter<T>() where T : class => ResolvePresenter<T>(InfoOf(typeof(T)));

    private static T ResolvePresenter<T>(SceneInfo info) where T : class
    {
        var scopeName = info.ScopeType.Name;
        LifetimeScope? scope = null;
        foreach (var candidate in SceneManager.FindObjectsOfType<LifetimeScope>(includeInactive: true))
        {
            if (candidate.GetType() == info.ScopeType)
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

    private sealed record SceneInfo(string SceneName, Type ScopeType, bool InGameFrameRate);
}
