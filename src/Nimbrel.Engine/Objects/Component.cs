/*
 * Runs the life of behaviours attached to game objects and gives them their per-frame updates.
 * GameObject and the Enabled setter drive the internal Run methods, and flags in each component
 * hold Awake, Start and OnDestroy to one call each. RunEnable enters a component in the static
 * ComponentRegistry, and RunDisable or RunDestroy takes it out. The registry's RunUpdate walks a
 * copy of its list, so callbacks may switch components on and off during a pass. Attach has to
 * come first, since GameObject and Transform throw until then.
 */
namespace Nimbrel.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Callbacks, in order: <see cref="Awake"/> once when the object
/// is first active, <see cref="OnEnable"/>, <see cref="Start"/> before its first update, <see cref="Update"/> and
/// <see cref="LateUpdate"/> each frame while enabled and active, <see cref="OnDisable"/>, and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _awoken;
    private bool _started;
    /// <summary>
    /// Guards the registry entry: a second RunEnable adds no duplicate, and RunDestroy after
    /// RunDisable does not search the list again.
    /// </summary>
    private bool _registered;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The object the component is on, or null before it is added to one.</summary>
    internal GameObject? AttachedObject => _gameObject;

    public RectTransform RectTransform => GameObject.RectTransform;

    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            // The flag changes before the callbacks run, so they already see the new value. On an
            // inactive object only the flag is kept, and GameObject.RefreshActiveInHierarchy acts
            // on it once the object is activated.
            _enabled = value;
            if (_gameObject is { ActiveInHierarchy: true })
            {
                if (value)
                {
                    // Does nothing if Awake has already run, so switching off and on repeats
                    // OnEnable but not Awake.
                    RunAwake();
                    RunEnable();
                }
                else
                {
                    RunDisable();
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal bool NeedsStart => !_started;

    /// <summary>
    /// Binds the component for good: _gameObject is never set back to null, so a component cannot
    /// move to another object.
    /// </summary>
    internal void Attach(GameObject gameObject)
    {
        if (_gameObject is not null)
        {
            throw new InvalidOperationException("The component is already attached.");
        }

        _gameObject = gameObject;
    }

    internal void RunAwake()
    {
        if (_awoken || IsDestroyed)
        {
            return;
        }

        // Set before the call, so an Awake that throws is not run a second time.
        _awoken = true;
        Invoke(static c => c.Awake(), nameof(Awake));
    }

    internal void RunEnable()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!_registered)
        {
            _registered = true;
            ComponentRegistry.Add(this);
        }

        OnEngineEnable();
        Invoke(static c => c.OnEnable(), nameof(OnEnable));
    }

    /// <summary>The engine's own work when the component becomes enabled and active (before <see cref="OnEnable"/>).</summary>
    internal virtual void OnEngineEnable()
    {
    }

    /// <summary>The engine's own work when the component stops being enabled and active (after <see cref="OnDisable"/>).</summary>
    internal virtual void OnEngineDisable()
    {
    }

    /// <summary>
    /// Undoes the engine's work last, the reverse of RunEnable, so OnDisable still finds that work
    /// in place.
    /// </summary>
    internal void RunDisable()
    {
        if (_registered)
        {
            _registered = false;
            ComponentRegistry.Remove(this);
        }

        Invoke(static c => c.OnDisable(), nameof(OnDisable));
        OnEngineDisable();
    }

    internal void RunStart()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        Invoke(static c => c.Start(), nameof(Start));
    }

    /// <summary>
    /// Calls neither OnDisable nor OnEngineDisable; GameObject.DestroyNow calls RunDisable first
    /// where the component was live. OnDestroy runs even if the object was never active and Awake
    /// never ran.
    /// </summary>
    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (_registered)
        {
            _registered = false;
            ComponentRegistry.Remove(this);
        }

        // From here on IsActiveAndEnabled is false and RunAwake and RunEnable return at once, so
        // OnDestroy cannot bring the component back.
        IsDestroyed = true;
        Invoke(static c => c.OnDestroy(), nameof(OnDestroy));
    }

    /// <summary>
    /// Not wrapped by Invoke: an exception goes up to ComponentRegistry.RunUpdate, which logs it
    /// and carries on with the next component.
    /// </summary>
    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    // The callbacks are static lambdas (made once), so components switched on and off while lists scroll allocate
    // no delegate.
    private void Invoke(Action<Component> callback, string name)
    {
        // A failing callback is logged and goes no further, so the component loops in GameObject
        // continue with the rest.
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.{name} on '{_gameObject?.Name}'");
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>The enabled components of active objects, in the order they were enabled.</summary>
internal static class ComponentRegistry
{
    /// <summary>
    /// Null entries are holes left by Remove and counted in _holes: with 10 entries and 3 holes,
    /// Count is 7.
    /// </summary>
    private static readonly List<Component?> Components = new();
    private static Component?[] _snapshot = new Component?[64];
    private static int _holes;

    public static int Count => Components.Count - _holes;

    public static void Reset()
    {
        Components.Clear();
        _holes = 0;
    }

    public static void Add(Component component) => Components.Add(component);

    /// <summary>
    /// Blanks the entry instead of shifting the later ones; Compact closes the holes together when
    /// the next pass starts. A component that is not listed leaves _holes unchanged.
    /// </summary>
    public static void Remove(Component component)
    {
        var index = Components.IndexOf(component);
        if (index >= 0)
        {
            Components[index] = null;
            _holes++;
        }
    }

    public static void RunUpdate(bool late)
    {
        Compact();
        var count = Components.Count;
        if (_snapshot.Length < count)
        {
            // At least doubles: 65 components turn 64 slots into 128, while 200 get exactly 200.
            _snapshot = new Component?[Math.Max(count, _snapshot.Length * 2)];
        }

        Components.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            // The copy may hold components disabled or destroyed earlier in this pass, which are
            // skipped here. Those newly enabled during the pass are not in it and wait for the
            // next one.
            if (c is null || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    c.RunLateUpdate();
                }
                else
                {
                    if (c.NeedsStart)
                    {
                        c.RunStart();
                        // Start may have disabled or destroyed the component, which then gets no
                        // Update.
                        if (!c.IsActiveAndEnabled)
                        {
                            continue;
                        }
                    }

                    c.RunUpdate();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")}");
            }
        }

        // Drops the references, so the static array does not keep destroyed components in memory.
        Array.Clear(_snapshot, 0, count);
    }

    private static void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        Components.RemoveAll(static c => c is null);
        _holes = 0;
    }
}
