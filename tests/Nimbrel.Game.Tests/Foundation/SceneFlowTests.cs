/*
 * Drives scene loading from start to finish in a headless host and checks the order of its stages:
 * initialise the new presenter, unload the old scene, then report the screen as loaded. The
 * constructor registers the probe scenes and starts the game, so each test begins on the Boot
 * scene with its presenter in the history. Loads return tasks, and the host has to step frames for
 * them to move on. The probe presenters, their scopes and the shared scene builder are declared at
 * the end and also serve the route table tests.
 */
using Autofac;
using Nimbrel.Boot;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;
using Nimbrel.Option;

namespace Nimbrel.Game.Tests.Foundation
{
    public sealed class SceneFlowTests : IDisposable
    {
        private readonly HeadlessHost _host = new();

        public SceneFlowTests()
        {
            SceneLoader.RegisterScene<ProbeTitle.ProbeTitlePresenter, ProbeTitle.ProbeTitleLifetimeScope>("ProbeTitle", ProbeScenes.Build<ProbeTitle.ProbeTitleLifetimeScope>);
            SceneLoader.RegisterScene<ProbeHome.ProbeHomePresenter, ProbeHome.ProbeHomeLifetimeScope>("ProbeHome", ProbeScenes.Build<ProbeHome.ProbeHomeLifetimeScope>);
            SceneLoader.RegisterScene<ProbeMusicSelect.ProbeMusicSelectPresenter, ProbeMusicSelect.ProbeMusicSelectLifetimeScope>(
                "ProbeMusicSelect", ProbeScenes.Build<ProbeMusicSelect.ProbeMusicSelectLifetimeScope>);

            // A scene whose builder makes no scope.
            SceneLoader.RegisterScene<ProbeBrokenPresenter, ProbeBrokenLifetimeScope>("ProbeBroken", _ => { });
            // Starting puts BootPresenter into the history, which is the state the tests compare
            // against after a failed load.
            NimbrelGame.Start();
        }

        public void Dispose() => _host.Dispose();

        [Fact]
        public void StartUpAppliesTheOutGameFrameRateAndLeavesTheFaderHidden()
        {
            // The expected rate is read from the option model, so a changed default does not break
            // this test.
            Assert.Equal(OptionModel.Instance.FpsForOutGame.CurrentValue.GetValue(), Time.TargetFrameRate);
            Assert.False(Fader.Instance.IsShown);
            Assert.Equal([typeof(BootPresenter)], SceneLoader.SceneHistory);
            Assert.False(Input.MultiTouchEnabled);
        }

        [Fact]
        public void AWalkThroughScreensKeepsTheHistoryAndThePreviousScreenIsSetOnlyAfterEachLoad()
        {
            // Starts as a type other than null, so the null check below can pass only if the
            // callback really ran.
            Type? previousDuringFirst = typeof(object);
            IReadOnlyList<Type>? historyDuringFirst = null;
            _host.Run(SceneLoader.LoadAsync<ProbeTitle.ProbeTitlePresenter>(_ =>
            {
                previousDuringFirst = SceneLoader.PreviousSceneType;
                // Copied at this moment, so that later loads cannot change what was seen during
                // the first one.
                historyDuringFirst = SceneLoader.SceneHistory.ToArray();
                return Task.CompletedTask;
            }));
            Assert.Null(previousDuringFirst);
            Assert.Equal([typeof(BootPresenter)], historyDuringFirst);
            // The property names the screen whose load finished last: null while the first load
            // runs, and ProbeTitlePresenter once it is done.
            Assert.Equal(typeof(ProbeTitle.ProbeTitlePresenter), SceneLoader.PreviousSceneType);

            _host.Run(SceneLoader.LoadAsync<ProbeHome.ProbeHomePresenter>(p => p.InitializeAsync()));
            _host.Run(SceneLoader.LoadAsync<ProbeMusicSelect.ProbeMusicSelectPresenter>(p => p.InitializeAsync()));
            _host.Run(SceneLoader.LoadAsync<ProbeHome.ProbeHomePresenter>(p => p.InitializeAsync()));

            // The history gains one item per visit, so returning to ProbeHome lists it a second
            // time instead of moving the earlier item.
            Assert.Equal(
                [typeof(BootPresenter), typeof(ProbeTitle.ProbeTitlePresenter), typeof(ProbeHome.ProbeHomePresenter),
                    typeof(ProbeMusicSelect.ProbeMusicSelectPresenter), typeof(ProbeHome.ProbeHomePresenter)],
                SceneLoader.SceneHistory);
            // Four loads leave a single scene, which shows that each one unloaded the screen
            // before it.
            var scene = Assert.Single(SceneManager.LoadedScenes);
            Assert.Equal("ProbeHome", scene.Name);
            Assert.Same(scene, SceneManager.ActiveScene);
        }

        [Fact]
        public void TheOldSceneStaysUntilTheCallbackEndsAndOnLoadedRunsAfterItIsGone()
        {
            var bootDuringCallback = false;
            ProbeTitle.ProbeTitlePresenter? presenter = null;
            // The callback waits for a tenth of a second before looking for Boot, so the check
            // shows that the load waits for the callback's task and does not unload the old scene
            // early.
            _host.Run(SceneLoader.LoadAsync<ProbeTitle.ProbeTitlePresenter>(async p =>
            {
                presenter = p;
                await FrameScheduler.DelayAsync(0.1);
                bootDuringCallback = SceneManager.GetSceneByName("Boot") is not null;
            }));
            Assert.True(bootDuringCallback);
            Assert.NotNull(presenter);
            // False is also the initial value of this property, so the call count on the next line
            // is needed to show that OnLoaded ran.
            Assert.False(presenter!.BootSceneWasLoadedAtOnLoaded);
            Assert.Equal(1, presenter.LoadedCalls);
        }

        [Fact]
        public void TheFadeCoversTheUnloadAndThenUncoversTheScreen()
        {
            var task = SceneLoader.LoadWithFadeAsync<ProbeHome.ProbeHomePresenter>(p => p.InitializeAsync());
            var bootSeenWhileCovered = false;
            var coveredFrames = 0;
            // Evaluated repeatedly while the load runs, this predicate samples the fader and the
            // scenes until the task completes.
            _host.RunUntil(() =>
            {
                if (Fader.Instance.IsShown && Fader.Instance.CurrentColor.A >= 0.999f)
                {
                    coveredFrames++;
                }

                // Looks for Boot while the cover is fading out again. Requiring an earlier covered
                // frame leaves out the fade-in, during which the old screen is still meant to show
                // through.
                if (Fader.Instance.IsShown && Fader.Instance.CurrentColor.A < 0.999f && coveredFrames > 0
                    && SceneManager.GetSceneByName("Boot") is not null)
                {
                    bootSeenWhileCovered = true;
                }

                return task.IsCompleted;
            });
            task.GetAwaiter().GetResult();
            Assert.True(coveredFrames > 0);
            Assert.False(bootSeenWhileCovered);
            Assert.False(Fader.Instance.IsShown);
            Assert.Null(SceneManager.GetSceneByName("Boot"));
        }

        [Fact]
        public void AFailedFadingLoadFadesBackInsteadOfLeavingTheScreenBlack()
        {
            var task = SceneLoader.LoadWithFadeAsync<ProbeHome.ProbeHomePresenter>(async _ =>
            {
                // Waiting one frame first makes the failure come from a load that is already under
                // way, not from the call itself.
                await FrameScheduler.NextFrameAsync();
                throw new InvalidOperationException("init failed");
            });
            _host.RunUntil(() => task.IsCompleted);
            var error = Assert.Throws<InvalidOperationException>(() => task.GetAwaiter().GetResult());
            Assert.Equal("init failed", error.Message);
            // The extra frames give the fade back time to finish, since the task can complete
            // before the fader is hidden.
            _host.StepFrames(30);
            Assert.False(Fader.Instance.IsShown);
            Assert.Equal([typeof(BootPresenter)], SceneLoader.SceneHistory);
        }

        [Fact]
        public void AScreenWithoutAScopeFailsAndTheScreenThatAskedForItStays()
        {
            // The builder registered for this scene does nothing, so no scope exists after
            // loading. The load faults, the new scene is removed, and Boot stays active.
            var task = SceneLoader.LoadAsync<ProbeBrokenPresenter>(_ => Task.CompletedTask);
            _host.RunUntil(() => task.IsCompleted);
            Assert.True(task.IsFaulted);
            Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
            Assert.Equal("Boot", SceneManager.ActiveScene.Name);
            Assert.Null(SceneManager.GetSceneByName("ProbeBroken"));
            // Still null, because only a load that succeeds sets the previous screen.
            Assert.Null(SceneLoader.PreviousSceneType);
        }

        [Fact]
        public void InitialSceneIsRecognisedOnlyOnce()
        {
            // The first question uses up the answer: the same name gives true once and false after
            // that.
            Assert.True(RuntimeInitializer.IsInitialSceneOnce("Boot"));
            Assert.False(RuntimeInitializer.IsInitialSceneOnce("Boot"));
        }

        public sealed class ProbeBrokenPresenter;

        public sealed class ProbeBrokenLifetimeScope : LifetimeScope
        {
            protected override void Configure(ContainerBuilder builder) => builder.RegisterPresenter<ProbeBrokenPresenter>();
        }
    }

    internal static class ProbeScenes
    {
        /// <summary>
        /// Has the shape of the builder that RegisterScene takes. Adding the scope component is the
        /// step that gives a loaded scene its scope, and the one that ProbeBroken leaves out.
        /// </summary>
        public static void Build<TScope>(Scene scene) where TScope : LifetimeScope, new()
        {
            new GameObject(typeof(TScope).Name).AddComponent<TScope>();
        }
    }
}

namespace Nimbrel.ProbeTitle
{
    public sealed class ProbeTitlePresenter : IPresenterLoadedEventHandler
    {
        public int LoadedCalls { get; private set; }

        public bool BootSceneWasLoadedAtOnLoaded { get; private set; }

        /// <summary>
        /// Records whether Boot was loaded at the moment of the call, because asking later could no
        /// longer tell whether the unload came before or after it.
        /// </summary>
        public void OnLoaded()
        {
            LoadedCalls++;
            BootSceneWasLoadedAtOnLoaded = SceneManager.GetSceneByName("Boot") is not null;
        }
    }

    public sealed class ProbeTitleLifetimeScope : LifetimeScope
    {
        protected override void Configure(ContainerBuilder builder) => builder.RegisterPresenter<ProbeTitlePresenter>();
    }
}

namespace Nimbrel.ProbeHome
{
    public sealed class ProbeHomePresenter
    {
        /// <summary>
        /// The short delay makes initialisation last beyond the call, so loads of this screen have
        /// something to wait for. The music select probe completes at once and covers the other
        /// case.
        /// </summary>
        public Task InitializeAsync() => FrameScheduler.DelayAsync(0.05);
    }

    public sealed class ProbeHomeLifetimeScope : LifetimeScope
    {
        protected override void Configure(ContainerBuilder builder) => builder.RegisterPresenter<ProbeHomePresenter>();
    }
}

namespace Nimbrel.ProbeMusicSelect
{
    public sealed class ProbeMusicSelectPresenter
    {
        public Task InitializeAsync() => Task.CompletedTask;
    }

    public sealed class ProbeMusicSelectLifetimeScope : LifetimeScope
    {
        protected override void Configure(ContainerBuilder builder) => builder.RegisterPresenter<ProbeMusicSelectPresenter>();
    }
}
