using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>The object that outlives every scene change: the screen-wide overlays and their scope.</summary>
public static class PersistentRoot
{
    public const string Name = "DontDestroyOnLoad";

    /// <summary>Builds the persistent root object (kept alive by the caller).</summary>
    public static GameObject Instantiate()
    {
        var root = new GameObject(Name, rect: true);
        root.RectTransform.Stretch();
        Fader.Create(root.Transform);
        UI.UIOverlays.Install(root.Transform);
        root.AddComponent<Scenes.Common.DontDestroyOnLoadLifetimeScope>();
        return root;
    }
}
