using Autofac;
using Nimbrel.Engine.Injection;

namespace Nimbrel;

public static class IContainerBuilderExtensions
{
    /// <summary>
    /// Registers a screen's presenter: a singleton entry point of the scene's scope, also resolvable as its own type.
    /// <typeparamref name="TDebugger"/> names the scene's debug starter and takes no part in the registration.
    /// </summary>
    public static void RegisterPresenter<TPresenter, TDebugger>(this ContainerBuilder builder) where TPresenter : notnull
    {
        builder.RegisterEntryPoint<TPresenter>();
    }

    /// <summary>Registers a screen's presenter that has no debug starter.</summary>
    public static void RegisterPresenter<TPresenter>(this ContainerBuilder builder) where TPresenter : notnull =>
        builder.RegisterEntryPoint<TPresenter>();
}
