/*
 * Holds the components of one scene object and works out whether it is active. An object is active
 * when its own flag is set and its parent is active; RefreshActiveInHierarchy recomputes this down
 * the tree and runs the components' enable or disable steps where the result changed. The
 * constructor, SetActive and Transform.SetParent all lead there. Destroy takes a tree apart from
 * the leaves up, running each component's last callbacks before its object leaves the parent or
 * scene.
 */
using System.Buffers;

namespace Nimbrel.Engine;

/// <summary>An object of a scene: a name, a transform, components and an active flag.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null, bool rect = false)
    {
        Name = name;
        Transform = rect ? new RectTransform(this) : new Transform(this);
        if (parent is not null)
        {
            // Takes the parent's scene first; SetParent then links the two and works out the
            // active state.
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent);
        }
        else
        {
            // With no active scene, Scene stays null and the object is in no root list.
            Scene = SceneManager.ActiveSceneOrNull;
            Scene?.AddRoot(this);
        }

        // ActiveInHierarchy starts as false, so this is where a root becomes active. There are no
        // components yet, so no callbacks run.
        RefreshActiveInHierarchy();
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' has no rectangle transform.");

    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once, when the object is destroyed (subscriptions bound to its lifetime end here).</summary>
    public event Action? Destroyed;

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// On an inactive object the component is only attached and stored, and its callbacks wait for
    /// RefreshActiveInHierarchy. On an active one Awake and OnEnable run before this returns, so
    /// values the caller sets on the result come too late for them.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            // Awake does not depend on Enabled, which is read only afterwards.
            component.RunAwake();
            if (component.Enabled)
            {
                component.RunEnable();
            }
        }

        return component;
    }

    /// <summary>
    /// Gives the first match in the order of adding; T may also be an interface or a base class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// When the result is false, component is null although its type does not say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Searches depth first: the object itself, then each child's whole subtree in sibling order.
    /// Without includeInactive an inactive object ends its branch, as nothing below it can be
    /// active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller that reuses a list has to empty it
    /// first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }

        // By index: enumerating the read-only list would box its enumerator at every node, every frame.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// A child whose own flag is set goes inactive with its parent and comes back with it; a child
    /// with _activeSelf false stays inactive both times.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;
        var now = _activeSelf && parentActive && !IsDestroyed;
        if (now != ActiveInHierarchy)
        {
            // Stored before the callbacks, so they see the new state, and a nested refresh with
            // the same outcome does not run them again.
            ActiveInHierarchy = now;

            // Callbacks may add or remove components: they run over a copy (a pooled one: rows and panels are
            // switched on and off while lists scroll).
            var count = _components.Count;
            // Rent may give a longer array than asked for, so the loop goes by count and not by
            // the array's length.
            var components = ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(components);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (now)
                    {
                        c.RunAwake();
                        if (c.Enabled)
                        {
                            c.RunEnable();
                        }
                    }
                    else if (c.Enabled)
                    {
                        c.RunDisable();
                    }
                }
            }
            finally
            {
                // Rent(0) gives an empty array, which needs no return. Others are cleared first,
                // so the pool does not keep components alive.
                if (components.Length > 0)
                {
                    Array.Clear(components, 0, count);
                    ArrayPool<Component>.Shared.Return(components);
                }
            }
        }

        // Children come after this object because each reads its parent's ActiveInHierarchy. They
        // are copied because callbacks may move or destroy siblings during the loop.
        var children = Transform.Children;
        var childCount = children.Count;
        var copy = ArrayPool<Transform>.Shared.Rent(childCount);
        for (var i = 0; i < childCount; i++)
        {
            copy[i] = children[i];
        }

        try
        {
            for (var i = 0; i < childCount; i++)
            {
                copy[i].GameObject.RefreshActiveInHierarchy();
            }
        }
        finally
        {
            if (copy.Length > 0)
            {
                Array.Clear(copy, 0, childCount);
                ArrayPool<Transform>.Shared.Return(copy);
            }
        }
    }

    /// <summary>
    /// Sets Scene down the tree only; the scenes' root lists are left to the callers.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.MoveToScene(scene);
        }
    }

    /// <summary>Destroys the object, its children and their components (disabled, then destroyed callbacks).</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.IsDestroyed)
        {
            return;
        }

        gameObject.DestroyNow();
    }

    private void DestroyNow()
    {
        // Each child removes itself from this list when it is detached, so the loop needs a copy.
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.DestroyNow();
        }

        var wasActive = ActiveInHierarchy;
        // Set before the callbacks: from within them, Destroy and SetActive on this object do
        // nothing and AddComponent throws.
        IsDestroyed = true;
        foreach (var c in _components.ToArray())
        {
            if (wasActive && c.Enabled)
            {
                c.RunDisable();
            }

            c.RunDestroy();
        }

        ActiveInHierarchy = false;
        // Has to come before DetachForDestroy, which clears Parent and would make a child look
        // like a root.
        if (Transform.Parent is null)
        {
            Scene?.RemoveRoot(this);
        }

        Transform.DetachForDestroy();
        _components.Clear();
        // Emptying the event first releases its subscribers and keeps it to a single raise.
        var handler = Destroyed;
        Destroyed = null;
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "a destroy callback of " + Name);
        }
    }

    /// <summary>Keeps the object (and its hierarchy) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        if (gameObject.Transform.Parent is not null)
        {
            throw new InvalidOperationException("Only a root object can outlive scene changes.");
        }

        // The old scene has to drop the root before MoveToScene overwrites Scene.
        gameObject.Scene?.RemoveRoot(gameObject);
        gameObject.MoveToScene(SceneManager.PersistentScene);
        SceneManager.PersistentScene.AddRoot(gameObject);
    }

    /// <summary>Makes a copy of a template built by <paramref name="build"/> under a parent.</summary>
    public static GameObject Instantiate(Func<Transform?, GameObject> build, Transform? parent = null) => build(parent);

    public override string ToString() => Name;
}
