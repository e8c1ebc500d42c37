/*
 * Runs the screen route table against small probe scenes inside a headless host. The constructor
 * registers the scenes, starts the game, fills the table and then listens to the log, so a test
 * begins with the Boot scene on screen. Navigation returns a task that advances only while the
 * host steps frames, which is why tests pass it to Run or poll it with RunUntil. Entries and
 * callbacks append to a shared list of steps, and the order of that list is what shows when each
 * one ran.
 */
using Autofac;
using Nimbrel.Boot;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;
using Nimbrel.ProbeHome;
using Nimbrel.ProbeTitle;
using R3;

namespace Nimbrel.Game.Tests.Foundation;

/// <summary>The route table over the probe scenes: entries, the steps around them, and screens not in the build.</summary>
public sealed class RouteTableTests : IDisposable
{
    private static readonly ScreenRoute<Unit> Title = new("ProbeTitle");
    private static readonly ScreenRoute<int> Home = new("ProbeHome");
    private static readonly ScreenRoute<int> Missing = new("ProbeMissing");

    /// <summary>
    /// The field initialiser creates the host before the constructor body registers scenes and
    /// starts the game.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _steps = new();
    private readonly List<string> _log = new();
    private readonly ScreenRouteTable _routes = new();

    public RouteTableTests()
    {
        SceneLoader.RegisterScene<ProbeTitlePresenter, ProbeTitleLifetimeScope>("ProbeTitle", ProbeScenes.Build<ProbeTitleLifetimeScope>);
        SceneLoader.RegisterScene<ProbeHomePresenter, ProbeHomeLifetimeScope>("ProbeHome", ProbeScenes.Build<ProbeHomeLifetimeScope>);
        NimbrelGame.Start();
        _routes.Add<ProbeTitlePresenter, Unit>(Title, (_, _) => Step("title entry"));
        _routes.Add<ProbeHomePresenter, int>(Home, (_, value) => Step("home entry " + value), ScreenLoad.Fade);
        // Missing gets an entry but no scene, so the table knows it and reports it as unavailable.
        // That differs from a route that was never added, which fails with another exception.
        _routes.AddNotInBuild(Missing);
        Log.Written += OnLog;
    }

    /// <summary>
    /// The log event is static, so a handler left attached would keep this instance alive and
    /// collect messages from later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= OnLog;
        _host.Dispose();
    }

    private void OnLog(LogLevel level, string message) => _log.Add(message);

    private Task Step(string step)
    {
        // Boot is the old screen only for the first navigation of a test. Once it is unloaded the
        // lookup gives null and the step is recorded without the suffix.
        _steps.Add(step + (SceneManager.GetSceneByName("Boot") is null ? string.Empty : " (old screen up)"));
        return Task.CompletedTask;
    }

    [Fact]
    public void TheArgumentsAreMadeInsideTheLoadAndTheStepsRunAroundTheEntryWhileTheOldScreenIsUp()
    {
        _host.Run(_routes.GoAsync(Home, () =>
        {
            _steps.Add("prepare");
            return Task.FromResult(7);
        }, () => _steps.Add("before"), () => _steps.Add("after")));

        // The factory runs first and its 7 reaches the entry, with the before and after steps on
        // either side. The suffix proves that Boot was still loaded when the entry ran.
        Assert.Equal(["prepare", "before", "home entry 7 (old screen up)", "after"], _steps);
        Assert.Equal("ProbeHome", SceneManager.ActiveScene.Name);
        Assert.Equal(typeof(ProbeHomePresenter), SceneLoader.SceneHistory[^1]);
    }

    [Fact]
    public void AFadingEntryCoversTheChangeAndUncoversTheNewScreen()
    {
        var task = _routes.GoAsync(Home, 1);
        var covered = false;
        // The predicate doubles as a sampler that looks at the fader each time it is evaluated.
        // The flag is combined with |=, so one fully covered moment is enough, and 0.999 allows
        // for rounding in the alpha.
        _host.RunUntil(() =>
        {
            covered |= Fader.Instance.IsShown && Fader.Instance.CurrentColor.A >= 0.999f;
            return task.IsCompleted;
        });
        // RunUntil only waits for completion, so this call is what rethrows a failed navigation.
        task.GetAwaiter().GetResult();
        Assert.True(covered);
        Assert.False(Fader.Instance.IsShown);

        // A plain entry shows no fade at all.
        var plain = _routes.GoAsync(Title);
        var shown = false;
        _host.RunUntil(() =>
        {
            shown |= Fader.Instance.IsShown;
            return plain.IsCompleted;
        });
        Assert.False(shown);
        Assert.Equal("ProbeTitle", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void AStepAfterTheEntryGetsThePresenterOfTheScreenEnteredAndAnotherPresenterIsRefused()
    {
        ProbeTitlePresenter? entered = null;
        // The first type argument names the presenter that the last step expects to receive; the
        // test keeps that instance and compares it with the one the loader resolves.
        _host.Run(_routes.GoAsync<ProbeTitlePresenter, Unit>(Title, static () => Task.FromResult(Unit.Default), p =>
        {
            entered = p;
            return Task.CompletedTask;
        }));
        Assert.Same(SceneLoader.ResolvePresenter<ProbeTitlePresenter>(), entered);

        // Home is entered with ProbeHomePresenter, so asking for ProbeTitlePresenter faults the
        // task, and the title screen entered above stays active.
        var wrong = _routes.GoAsync<ProbeTitlePresenter, int>(Home, static () => Task.FromResult(1), static _ => Task.CompletedTask);
        _host.RunUntil(() => wrong.IsCompleted);
        Assert.IsType<InvalidOperationException>(wrong.Exception!.InnerException);
        Assert.Equal("ProbeTitle", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void AFailureWhileMakingTheArgumentsTakesTheNewSceneAwayAndTheOldScreenStays()
    {
        // The factory throws at once, yet the error has to arrive through the task: an exception
        // thrown straight out of GoAsync would end the test here.
        var task = _routes.GoAsync<int>(Home, static () => throw new InvalidDataException("no chart"), null, null);
        _host.RunUntil(() => task.IsCompleted);
        Assert.IsType<InvalidDataException>(task.Exception!.InnerException);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Assert.Null(SceneManager.GetSceneByName("ProbeHome"));
        // The failed load leaves no trace in the history, which still holds only the start screen.
        Assert.Equal([typeof(BootPresenter)], SceneLoader.SceneHistory);
    }

    [Fact]
    public void AScreenNotInTheBuildIsUnavailableAndGoingThereNamesItAndLeavesTheScreenAsItWas()
    {
        Assert.True(_routes.IsAvailable(Title));
        Assert.False(_routes.IsAvailable(Missing));
        Assert.False(_routes.IsAvailable(new ScreenRoute<Unit>("Unregistered")));

        var before = false;
        var task = _routes.GoAsync(Missing, () => Task.FromResult(1), () => before = true, null);
        // No frame has been stepped, so the refusal is already in the returned task, and the
        // before step never ran.
        Assert.True(task.IsFaulted);
        Assert.Same(Missing, Assert.IsType<ScreenNotInBuildException>(task.Exception!.InnerException).Route);
        Assert.False(before);
        Assert.Contains(_log, l => l.Contains("ProbeMissing screen is not in this build", StringComparison.Ordinal));
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);

        var unregistered = _routes.GoAsync(new ScreenRoute<Unit>("Unregistered"), Unit.Default);
        Assert.IsType<InvalidOperationException>(unregistered.Exception!.InnerException);
    }

    [Fact]
    public void EachScreenRegistersOnceAndAReplacedEntryIsTheOneThatRuns()
    {
        Assert.Throws<InvalidOperationException>(() => _routes.AddNotInBuild(Title));
        var went = new List<int>();
        // The replacement only records its argument and loads no scene, yet having an entry is
        // enough to make the route available.
        _routes.Replace(Missing, value =>
        {
            went.Add(value);
            return Task.CompletedTask;
        });
        Assert.True(_routes.IsAvailable(Missing));
        _host.Run(_routes.GoAsync(Missing, 3));
        Assert.Equal([3], went);

        _routes.ReplaceWithNotInBuild(Title);
        Assert.False(_routes.IsAvailable(Title));
    }

    [Fact]
    public void TheGamesTableHasOneEntryPerScreenAndTheRootScopeHandsItOutAsTheRouter()
    {
        // Reflection collects the fields of Routes whose type derives from ScreenRoute, so a newly
        // declared route is checked here without editing the test. GetValue(null) works only for
        // static fields.
        var routes = typeof(Routes).GetFields().Where(static f => f.FieldType.IsSubclassOf(typeof(ScreenRoute)))
            .Select(static f => (ScreenRoute)f.GetValue(null)!).ToList();
        var table = LifetimeScope.Root.Resolve<ScreenRouteTable>();
        Assert.Same(table, LifetimeScope.Root.Resolve<IScreenRouter>());
        // Equal counts mean that no two routes share a name.
        Assert.Equal(routes.Count, routes.Select(static r => r.Name).Distinct().Count());
        foreach (var route in routes)
        {
            // Either entered or named as missing: no route is left without an entry.
            Assert.Equal(!Routes.NotInBuild.Contains(route), table.IsAvailable(route));
        }

        // A known route must be among those found, so the loop above cannot have passed by running
        // over an empty list.
        Assert.Contains(Routes.RhythmGameLoading, routes);
        Assert.True(SceneLoader.UsesInGameFrameRate(typeof(RhythmGame.RhythmGamePresenter)));
        Assert.False(SceneLoader.UsesInGameFrameRate(typeof(Home.HomePresenter)));
    }
}
