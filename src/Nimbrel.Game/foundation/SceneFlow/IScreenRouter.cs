using R3;

namespace Nimbrel;

/// <summary>
/// The way from one screen to the next: every exit asks here. A screen not in this build is not available; going
/// there logs its name and fails with <see cref="ScreenNotInBuildException"/>, and the screen that asked stays.
/// </summary>
public interface IScreenRouter
{
    /// <summary>Whether the screen is in this build (buttons leading to a screen that is not are disabled).</summary>
    bool IsAvailable(ScreenRoute route);

    /// <summary>Enters the screen with <paramref name="args"/>; completes once the old screen has gone.</summary>
    Task GoAsync<TArgs>(ScreenRoute<TArgs> route, TArgs args);

    /// <summary>
    /// Enters the screen with the arguments <paramref name="prepare"/> makes once the new scene is loaded (a failure
    /// there takes the new scene away again); <paramref name="beforeEntry"/> and <paramref name="afterEntry"/> run
    /// inside the load, just before and after the screen's entry, while the old screen is still there.
    /// </summary>
    Task GoAsync<TArgs>(ScreenRoute<TArgs> route, Func<Task<TArgs>> prepare, Action? beforeEntry, Action? afterEntry);

    /// <summary>
    /// The same with a step after the entry that works with the screen's presenter (the screen must be entered
    /// through a <typeparamref name="TPresenter"/>).
    /// </summary>
    Task GoAsync<TPresenter, TArgs>(ScreenRoute<TArgs> route, Func<Task<TArgs>> prepare, Func<TPresenter, Task> afterEntry)
        where TPresenter : class;
}

public static class ScreenRouterExtensions
{
    /// <summary>Enters a screen that is entered with nothing.</summary>
    public static Task GoAsync(this IScreenRouter router, ScreenRoute<Unit> route)
    {
        ArgumentNullException.ThrowIfNull(router);
        return router.GoAsync(route, Unit.Default);
    }
}
