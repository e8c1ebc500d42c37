using Autofac;
using Nimbrel.Engine.Injection;

namespace Nimbrel;

/// <summary>
/// Registrations a scene's scope adds after its own, kept by the root scope: a headless run puts its stand-ins here
/// (a scripted login, a held tutorial) for the scenes it will enter. A new root scope starts with none.
/// </summary>
public sealed class SceneScopeOverrides
{
    private readonly List<(Type Scope, Action<ContainerBuilder> Configure)> _overrides = new();

    /// <summary>Adds registrations for every scope of type <typeparamref name="TScope"/> built from now on.</summary>
    public void Add<TScope>(Action<ContainerBuilder> configure) where TScope : LifetimeScope
    {
        ArgumentNullException.ThrowIfNull(configure);
        _overrides.Add((typeof(TScope), configure));
    }

    /// <summary>Forgets the registrations added for <typeparamref name="TScope"/>.</summary>
    public void Clear<TScope>() where TScope : LifetimeScope => _overrides.RemoveAll(static o => o.Scope == typeof(TScope));

    /// <summary>Applies, in the order they were added, the registrations kept for <paramref name="scope"/>'s type.</summary>
    public static void ApplyTo(LifetimeScope scope, ContainerBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(scope);
        ArgumentNullException.ThrowIfNull(builder);
        if (!LifetimeScope.HasRoot || !LifetimeScope.Root.TryResolve<SceneScopeOverrides>(out var overrides))
        {
            return;
        }

        var type = scope.GetType();
        foreach (var (scopeType, configure) in overrides._overrides)
        {
            if (scopeType == type)
            {
                configure(builder);
            }
        }
    }
}
