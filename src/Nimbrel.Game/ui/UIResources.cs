using Nimbrel.Engine;

namespace Nimbrel.UI;

/// <summary>
/// The packaged interface templates, found by path ("Dialog/DialogContainer", "Dialog/Content/…"). A template is a
/// builder that makes a fresh object tree under a parent (or at the root of the active scene).
/// </summary>
public static class UIResources
{
    private static readonly Dictionary<string, Func<Transform?, GameObject>> Templates = new(StringComparer.Ordinal);

    static UIResources()
    {
        Engine.Hosting.GameHost.EngineReset += RegisterDefaults;
        RegisterDefaults();
    }

    public static void Register(string path, Func<Transform?, GameObject> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Templates[path] = builder;
    }

    public static bool Unregister(string path) => Templates.Remove(path);

    public static bool Exists(string path) => Templates.ContainsKey(path);

    /// <summary>
    /// Builds the template at the path and returns its root component of type <typeparamref name="T"/>; null when no
    /// template is there or its root lacks the component (the built object is then destroyed again).
    /// </summary>
    public static async Task<T?> InstantiateAsync<T>(string path, Transform? parent = null) where T : Component
    {
        await Task.CompletedTask;
        if (!Templates.TryGetValue(path, out var builder))
        {
            return null;
        }

        var go = builder(parent);
        var component = go.GetComponent<T>();
        if (component is null)
        {
            GameObject.Destroy(go);
        }

        return component;
    }

    /// <summary>Puts the system's own templates back (tests may replace or remove them).</summary>
    public static void RegisterDefaults() => Dialog.DialogTemplates.RegisterAll();
}
