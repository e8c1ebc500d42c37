using Autofac;
using Autofac.Core;

namespace Nimbrel.Engine.Injection;

/// <summary>Called once when the scope that registered it as an entry point has been built.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Called once at the first update point after the scope was built.</summary>
public interface IFrameStartable
{
    void Start();
}

/// <summary>Started without awaiting at the first update point after the scope was built; cancelled when the scope ends.</summary>
public interface IAsyncStartable
{
    Task StartAsync(CancellationToken cancellation);
}

/// <summary>Called every frame at the update point while the scope lives.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Called every frame at the late-update point while the scope lives.</summary>
public interface ILateTickable
{
    void LateTick();
}

/// <summary>
/// A dependency scope placed on an object: built from the root scope (or a parent scope) when the object wakes,
/// disposed with it. Subclasses register the scope's own services in <see cref="Configure"/>.
/// </summary>
public abstract class LifetimeScope : Component
{
    private const string EntryPointsKey = "Nimbrel.EntryPoints";
    private static IContainer? _root;
    private CancellationTokenSource? _cancellation;
    private readonly List<ITickable> _tickables = new();
    private readonly List<ILateTickable> _lateTickables = new();
    private IDisposable? _tickRegistration;

    /// <summary>The process-wide root container; built once by the game before any scene scope.</summary>
    public static IContainer Root => _root ?? throw new InvalidOperationException("The root scope has not been built.");

    public static bool HasRoot => _root is not null;

    /// <summary>The scope this one is made from; null means the root.</summary>
    public LifetimeScope? ParentScope { get; set; }

    public ILifetimeScope Container { get; private set; } = null!;

    public bool IsBuilt { get; private set; }

    public static IContainer BuildRoot(Action<ContainerBuilder> configure)
    {
        if (_root is not null)
        {
            throw new InvalidOperationException("The root scope is already built.");
        }

        if (_prepared is { } prepared && _preparedConfigure == configure)
        {
            _prepared = null;
            _preparedConfigure = null;
            _root = prepared.GetAwaiter().GetResult();
            return _root;
        }

        DropPrepared();
        var builder = new ContainerBuilder();
        configure(builder);
        _root = builder.Build();
        return _root;
    }

    private static Task<IContainer>? _prepared;
    private static Action<ContainerBuilder>? _preparedConfigure;

    /// <summary>
    /// Starts building the root container on a worker thread (registrations only: nothing is resolved), so that
    /// the start-up can open its window meanwhile; <see cref="BuildRoot"/> with the same configuration then takes it.
    /// </summary>
    public static void PrepareRoot(Action<ContainerBuilder> configure)
    {
        ArgumentNullException.ThrowIfNull(configure);
        if (_root is not null || _prepared is not null)
        {
            return;
        }

        _preparedConfigure = configure;
        _prepared = Task.Run(() =>
        {
            var builder = new ContainerBuilder();
            configure(builder);
            return builder.Build();
        });
    }

    private static void DropPrepared()
    {
        var prepared = _prepared;
        _prepared = null;
        _preparedConfigure = null;
        if (prepared is not null)
        {
            try
            {
                prepared.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A preparation nobody takes: its failure, if any, is the next build's to report.
            }
        }
    }

    /// <summary>Drops the root scope (an engine start does); a prepared container stays for the next build.</summary>
    internal static void ResetRoot()
    {
        _root?.Dispose();
        _root = null;
    }

    protected abstract void Configure(ContainerBuilder builder);

    protected override void Awake() => Build();

    public void Build()
    {
        if (IsBuilt)
        {
            return;
        }

        var parent = ParentScope is { } p ? p.EnsureBuilt() : (ILifetimeScope)Root;
        var entryTypes = new List<Type>();
        Container = parent.BeginLifetimeScope(b =>
        {
            b.Properties[EntryPointsKey] = entryTypes;
            b.RegisterInstance(this).AsSelf();
            Configure(b);
        });
        IsBuilt = true;
        _cancellation = new CancellationTokenSource();
        RunEntryPoints(entryTypes);
    }

    private ILifetimeScope EnsureBuilt()
    {
        Build();
        return Container;
    }

    private void RunEntryPoints(List<Type> entryTypes)
    {
        var instances = new List<object>(entryTypes.Count);
        foreach (var type in entryTypes)
        {
            instances.Add(Container.Resolve(type));
        }

        foreach (var instance in instances)
        {
            if (instance is IInitializable initializable)
            {
                initializable.Initialize();
            }

            if (instance is ITickable tickable)
            {
                _tickables.Add(tickable);
            }

            if (instance is ILateTickable lateTickable)
            {
                _lateTickables.Add(lateTickable);
            }
        }

        var token = _cancellation!.Token;
        var startables = instances.Where(i => i is IFrameStartable or IAsyncStartable).ToList();
        if (startables.Count > 0)
        {
            StartLaterAsync(startables, token).Forget(GetType().Name + " entry points");
        }

        if (_tickables.Count > 0 || _lateTickables.Count > 0)
        {
            _tickRegistration = PlayerLoop.Register(PlayerLoopTiming.Update, TickAll);
            if (_lateTickables.Count > 0)
            {
                var late = PlayerLoop.Register(PlayerLoopTiming.LateUpdate, LateTickAll);
                var update = _tickRegistration;
                _tickRegistration = new CompositeDisposable(update, late);
            }
        }
    }

    private static async Task StartLaterAsync(List<object> startables, CancellationToken token)
    {
        await FrameScheduler.NextFrameAsync(token);
        foreach (var instance in startables)
        {
            if (instance is IFrameStartable startable)
            {
                startable.Start();
            }

            if (instance is IAsyncStartable asyncStartable)
            {
                asyncStartable.StartAsync(token).Forget(instance.GetType().Name + ".StartAsync");
            }
        }
    }

    private void TickAll()
    {
        for (var i = 0; i < _tickables.Count; i++)
        {
            _tickables[i].Tick();
        }
    }

    private void LateTickAll()
    {
        for (var i = 0; i < _lateTickables.Count; i++)
        {
            _lateTickables[i].LateTick();
        }
    }

    protected override void OnDestroy()
    {
        _tickRegistration?.Dispose();
        _tickRegistration = null;
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = null;
        if (IsBuilt)
        {
            Container.Dispose();
        }
    }

    /// <summary>Registers an entry point of the scope being configured (see the callback interfaces above).</summary>
    internal static void AddEntryPoint(ContainerBuilder builder, Type type)
    {
        if (builder.Properties.TryGetValue(EntryPointsKey, out var value) && value is List<Type> list)
        {
            if (!list.Contains(type))
            {
                list.Add(type);
            }

            return;
        }

        throw new InvalidOperationException("Entry points can only be registered in a scene scope.");
    }

    private sealed class CompositeDisposable(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }
}

public static class ContainerBuilderExtensions
{
    /// <summary>Registers <typeparamref name="T"/> as a singleton of the scope and as one of its entry points.</summary>
    public static void RegisterEntryPoint<T>(this ContainerBuilder builder) where T : notnull
    {
        builder.RegisterType<T>().AsSelf().AsImplementedInterfaces().SingleInstance();
        LifetimeScope.AddEntryPoint(builder, typeof(T));
    }

    /// <summary>Registers a component found in the scope's object hierarchy so that the container hands it out.</summary>
    public static void RegisterComponent<T>(this ContainerBuilder builder, T component) where T : class
    {
        builder.RegisterInstance(component).AsSelf().ExternallyOwned();
    }

    /// <summary>Resolves, or fails with a clear message naming the missing registration.</summary>
    public static T ResolveOrThrow<T>(this IComponentContext context) where T : notnull
    {
        try
        {
            return context.Resolve<T>();
        }
        catch (DependencyResolutionException e)
        {
            throw new InvalidOperationException($"{typeof(T).Name} could not be resolved: {e.Message}", e);
        }
    }
}
