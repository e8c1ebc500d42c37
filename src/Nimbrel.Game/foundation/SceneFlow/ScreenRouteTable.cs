using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// The route table: for each screen, how it is entered: its scene loaded plainly or under a fade, and its
/// presenter's entry; or that it is not in this build. The composition root fills it once per screen; it is the
/// game's <see cref="IScreenRouter"/>, a singleton of the root scope.
/// </summary>
public sealed class ScreenRouteTable : IScreenRouter
{
    private readonly Dictionary<ScreenRoute, Entry> _entries = new();

    /// <summary>Registers a screen of the build: its scene is loaded and <paramref name="enter"/> enters its presenter.</summary>
    public void Add<TPresenter, TArgs>(ScreenRoute<TArgs> route, Func<TPresenter, TArgs, Task> enter, ScreenLoad load = ScreenLoad.Plain)
        where TPresenter : class
    {
        ArgumentNullException.ThrowIfNull(enter);
        AddEntry(route, new SceneEntry<TPresenter, TArgs>(enter, load));
    }

    /// <summary>
    /// Registers a way that loads no scene of its own: <paramref name="go"/> prepares what it needs and goes on by
    /// another route (the tutorial chart of the development panel opens the loading card this way).
    /// </summary>
    public void Add<TArgs>(ScreenRoute<TArgs> route, Func<TArgs, Task> go)
    {
        ArgumentNullException.ThrowIfNull(go);
        AddEntry(route, new DelegateEntry<TArgs>(go));
    }

    /// <summary>Registers a screen that is not in this build: it is not available and going there fails, naming it in the log.</summary>
    public void AddNotInBuild(ScreenRoute route) => AddEntry(route, new NotInBuildEntry());

    /// <summary>Replaces a screen's entry by a presenter entry (tests put their own here).</summary>
    public void Replace<TPresenter, TArgs>(ScreenRoute<TArgs> route, Func<TPresenter, TArgs, Task> enter, ScreenLoad load = ScreenLoad.Plain)
        where TPresenter : class
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(enter);
        _entries[route] = new SceneEntry<TPresenter, TArgs>(enter, load);
    }

    /// <summary>Replaces a screen's entry by one that loads no scene and runs <paramref name="go"/> (tests record exits with it).</summary>
    public void Replace<TArgs>(ScreenRoute<TArgs> route, Func<TArgs, Task> go)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(go);
        _entries[route] = new DelegateEntry<TArgs>(go);
    }

    /// <summary>Marks a screen as not in this build (tests take screens away with it).</summary>
    public void ReplaceWithNotInBuild(ScreenRoute route)
    {
        ArgumentNullException.ThrowIfNull(route);
        _entries[route] = new NotInBuildEntry();
    }

    public bool IsAvailable(ScreenRoute route)
    {
        ArgumentNullException.ThrowIfNull(route);
        return _entries.TryGetValue(route, out var entry) && entry.IsAvailable;
    }

    public Task GoAsync<TArgs>(ScreenRoute<TArgs> route, TArgs args) =>
        GoAsync(route, () => Task.FromResult(args), null, null);

    public Task GoAsync<TArgs>(ScreenRoute<TArgs> route, Func<Task<TArgs>> prepare, Action? beforeEntry, Action? afterEntry)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        Func<object?, Task>? after = afterEntry is null ? null : _ =>
        {
            afterEntry();
            return Task.CompletedTask;
        };
        return Find(route).EnterAsync(route, new Visit<TArgs>(prepare, beforeEntry, after, null));
    }

    public Task GoAsync<TPresenter, TArgs>(ScreenRoute<TArgs> route, Func<Task<TArgs>> prepare, Func<TPresenter, Task> afterEntry)
        where TPresenter : class
    {
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(afterEntry);
        return Find(route).EnterAsync(route, new Visit<TArgs>(prepare, null, presenter => afterEntry((TPresenter)presenter!), typeof(TPresenter)));
    }

    private void AddEntry(ScreenRoute route, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(route);
        if (!_entries.TryAdd(route, entry))
        {
            throw new InvalidOperationException("The " + route.Name + " screen is registered twice.");
        }
    }

    private Entry<TArgs> Find<TArgs>(ScreenRoute<TArgs> route)
    {
        ArgumentNullException.ThrowIfNull(route);
        if (!_entries.TryGetValue(route, out var entry))
        {
            return new FailedEntry<TArgs>("The " + route.Name + " screen has no entry in the route table.");
        }

        return entry as Entry<TArgs>
            ?? (entry is NotInBuildEntry ? new NotInBuildEntry<TArgs>() : new FailedEntry<TArgs>("The entry of " + route.Name + " takes other arguments."));
    }

    /// <summary>One visit: the arguments made inside the load and the steps around the entry.</summary>
    private sealed record Visit<TArgs>(Func<Task<TArgs>> Prepare, Action? BeforeEntry, Func<object?, Task>? AfterEntry, Type? PresenterType);

    private abstract class Entry
    {
        public virtual bool IsAvailable => true;
    }

    private abstract class Entry<TArgs> : Entry
    {
        public abstract Task EnterAsync(ScreenRoute route, Visit<TArgs> visit);
    }

    private sealed class SceneEntry<TPresenter, TArgs>(Func<TPresenter, TArgs, Task> enter, ScreenLoad load) : Entry<TArgs>
        where TPresenter : class
    {
        public override Task EnterAsync(ScreenRoute route, Visit<TArgs> visit)
        {
            if (visit.PresenterType is { } wanted && !wanted.IsAssignableFrom(typeof(TPresenter)))
            {
                return Task.FromException(new InvalidOperationException("The " + route.Name + " screen is entered through " + typeof(TPresenter).Name + ", not " + wanted.Name + "."));
            }

            async Task Callback(TPresenter presenter)
            {
                var args = await visit.Prepare();
                visit.BeforeEntry?.Invoke();
                await enter(presenter, args);
                if (visit.AfterEntry is { } after)
                {
                    await after(presenter);
                }
            }

            return load == ScreenLoad.Fade ? SceneLoader.LoadWithFadeAsync<TPresenter>(Callback) : SceneLoader.LoadAsync<TPresenter>(Callback);
        }
    }

    private sealed class DelegateEntry<TArgs>(Func<TArgs, Task> go) : Entry<TArgs>
    {
        public override async Task EnterAsync(ScreenRoute route, Visit<TArgs> visit)
        {
            if (visit.PresenterType is not null)
            {
                throw new InvalidOperationException("The entry of " + route.Name + " has no presenter to go on with.");
            }

            var args = await visit.Prepare();
            visit.BeforeEntry?.Invoke();
            await go(args);
            if (visit.AfterEntry is { } after)
            {
                await after(null);
            }
        }
    }

    /// <summary>A route the table cannot serve: going there fails (the caller's mistake, not a missing screen).</summary>
    private sealed class FailedEntry<TArgs>(string message) : Entry<TArgs>
    {
        public override Task EnterAsync(ScreenRoute route, Visit<TArgs> visit) => Task.FromException(new InvalidOperationException(message));
    }

    private class NotInBuildEntry : Entry
    {
        public override bool IsAvailable => false;
    }

    private sealed class NotInBuildEntry<TArgs> : Entry<TArgs>
    {
        public override bool IsAvailable => false;

        public override Task EnterAsync(ScreenRoute route, Visit<TArgs> visit)
        {
            Log.Warning("[screens] the " + route.Name + " screen is not in this build; the screen stays");
            return Task.FromException(new ScreenNotInBuildException(route));
        }
    }
}
