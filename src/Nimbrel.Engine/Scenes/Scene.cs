namespace Nimbrel.Engine;

/// <summary>A loaded scene: a named set of root objects. Identified by its handle, not only its name.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(int handle, string name)
    {
        Handle = handle;
        Name = name;
    }

    public int Handle { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject gameObject)
    {
        if (!_roots.Contains(gameObject))
        {
            _roots.Add(gameObject);
        }
    }

    internal void RemoveRoot(GameObject gameObject) => _roots.Remove(gameObject);

    internal int IndexOfRoot(GameObject gameObject) => _roots.IndexOf(gameObject);

    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
        {
            GameObject.Destroy(root);
        }

        _roots.Clear();
    }

    public override string ToString() => $"{Name} (#{Handle})";
}

/// <summary>Builds the objects of a scene in code, under the new scene as the active one.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Scenes built in code: registration by name, additive load, active scene, unload, the persistent scene.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneBuilder> Builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static int _nextHandle = 1;
    private static Scene? _active;
    private static Scene? _persistent;

    public static event Action<Scene>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    /// <summary>The scene whose objects outlive every scene change.</summary>
    public static Scene PersistentScene => _persistent ??= new Scene(0, "DontDestroyOnLoad") { IsLoaded = true };

    public static Scene ActiveScene => _active ?? throw new InvalidOperationException("No scene is active.");

    internal static Scene? ActiveSceneOrNull => _active;

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    internal static void Reset()
    {
        foreach (var scene in Loaded.ToArray())
        {
            scene.DestroyAll();
        }

        _persistent?.DestroyAll();
        _persistent = null;
        Loaded.Clear();
        Builders.Clear();
        _active = null;
        _nextHandle = 1;
        SceneLoaded = null;
        SceneUnloaded = null;
    }

    public static void Register(string name, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Creates an empty scene at once and makes it active when none is (the first scene).</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(_nextHandle++, name) { IsLoaded = true };
        Loaded.Add(scene);
        _active ??= scene;
        return scene;
    }

    /// <summary>Loads the scene built by its registered builder next to the loaded ones. Takes at least one frame.</summary>
    public static async Task<Scene> LoadSceneAdditiveAsync(string name, CancellationToken token = default)
    {
        if (!Builders.TryGetValue(name, out var builder))
        {
            throw new InvalidOperationException($"Scene '{name}' is not in the build.");
        }

        await FrameScheduler.NextFrameAsync(token);
        var scene = new Scene(_nextHandle++, name);
        Loaded.Add(scene);

        // Objects made by the builder belong to the new scene.
        var previous = _active;
        _active = scene;
        try
        {
            builder(scene);
        }
        catch
        {
            _active = previous;
            Loaded.Remove(scene);
            scene.DestroyAll();
            throw;
        }

        _active = previous ?? scene;
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var scene in Loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !Loaded.Contains(scene))
        {
            return false;
        }

        _active = scene;
        return true;
    }

    /// <summary>Destroys the scene's objects (their scopes are disposed with them). Completes on the next frame.</summary>
    public static async Task UnloadSceneAsync(Scene scene, CancellationToken token = default)
    {
        if (!Loaded.Contains(scene))
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        }

        Loaded.Remove(scene);
        scene.IsLoaded = false;
        scene.DestroyAll();
        if (_active == scene)
        {
            _active = Loaded.Count > 0 ? Loaded[^1] : null;
        }

        SceneUnloaded?.Invoke(scene);
        await FrameScheduler.NextFrameAsync(token);

        // What the screen made natively (its pictures, targets, decode buffers) is freed by now: give it back.
        NativeHeap.Trim();
    }

    /// <summary>All components of a type in every loaded scene and the persistent scene, inactive ones included when asked.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in PersistentScene.RootObjects)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }

        foreach (var scene in Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }
}
