/*
 * Checks that a development start can go straight to a named scene instead of the title. BootWith
 * overrides the root registrations with the scene asked for and the environment, then boots; the
 * tests follow what happened through the active scene and the log lines gathered by OnLog. A last
 * test compares the registered starters with the game's routes, so that a starter cannot name a
 * screen that does not exist.
 */
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using Nimbrel.Game.Tests.Screens;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Development;

public sealed class SceneStarterTests : ScreenFixture
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Subscribed before a boot so that no starting line is missed. The event outlives this object,
    /// so Dispose has to unsubscribe or later tests would keep feeding this list.
    /// </summary>
    public SceneStarterTests() => Log.Written += OnLog;

    public override void Dispose()
    {
        Log.Written -= OnLog;
        base.Dispose();
    }

    private void OnLog(LogLevel level, string line)
    {
        // Shares its lock with Logged, so that a line arriving during a search cannot change the
        // list while it is being enumerated.
        lock (_log)
        {
            _log.Add(line);
        }
    }

    private bool Logged(string text)
    {
        lock (_log)
        {
            return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    private void BootWith(string? scene, EnvironmentType environment = EnvironmentType.Development)
    {
        // The overrides must be in place before Boot, which resolves the starting scene from them.
        OverrideRoot(builder =>
        {
            builder.RegisterInstance(new StartScene(scene)).AsSelf();
            builder.RegisterInstance(new EnvironmentService(environment)).AsSelf();
        });
        Boot();
    }

    /// <summary>
    /// The name is matched without regard to case or surrounding spaces: "development" and "
    /// RecordSelect " both find their scene.
    /// </summary>
    [Theory]
    [InlineData("Home", "Home")]
    [InlineData("development", "Development")]
    [InlineData(" RecordSelect ", "RecordSelect")]
    [InlineData("Friend", "Friend")]
    public void ANamedSceneIsBroughtUpByItsStarterInPlaceOfTheTitle(string asked, string scene)
    {
        BootWith(asked);
        Run(() => Logged("[starter] " + scene + " started"));
        Run(() => !InputBlocker.IsBlock);

        Assert.Equal(scene, ActiveScene);
        Assert.False(Logged("[screens] the Title"));
        Assert.Null(SceneManager.FindObjectOfType<Title.TitleView>());
    }

    [Theory]
    [InlineData("Nowhere", EnvironmentType.Development)]
    [InlineData("Home", EnvironmentType.Production)]
    public void AnUnknownSceneOrAStartOutsideDevelopmentOpensTheTitle(string asked, EnvironmentType environment)
    {
        BootWith(asked, environment);
        WaitForTitle();

        // In development an unknown name is reported, in quotes as it was asked. In production the
        // name is valid, yet neither this line nor a starting line may appear.
        Assert.Equal(environment == EnvironmentType.Development, Logged("[starter] no scene is called \"" + asked + "\""));
        Assert.False(Logged("[starter] starting"));
    }

    [Fact]
    public void EveryStarterNamesARouteOfTheGameAndNoTwoShareAName()
    {
        BootWith(null);
        WaitForTitle();
        var starters = LifetimeScope.Root.Resolve<IEnumerable<IPresenterDebugger>>().ToArray();
        // Collects route names from the public fields of Routes by reflection, so a newly added
        // route is picked up without a change here. OfType drops fields of other types.
        var routes = typeof(Routes).GetFields().Select(f => f.GetValue(null)).OfType<ScreenRoute>().Select(r => r.Name).ToHashSet();

        // Names are compared without case because the lookup ignores it; two starters differing
        // only in case would be ambiguous.
        Assert.Equal(starters.Length, starters.Select(s => s.SceneName).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(starters, s => Assert.Contains(s.SceneName, routes));
    }
}
