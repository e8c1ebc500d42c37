/*
 * Exercises the life of game objects on a HeadlessHost: component callbacks, scene loading with
 * its dependency scope, and tweens. Tests build objects in a scene made by the constructor, move
 * time on with Step, StepFrames or Run, and compare what small probe components recorded. Recorder
 * and Grower write into a list that the test owns, so the order of callbacks can be compared as a
 * sequence. Some callbacks come at once from AddComponent, SetActive or Destroy, while Start,
 * Update and LateUpdate need a frame, and the tests depend on that difference.
 */
using Autofac;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;

namespace Nimbrel.Engine.Tests.Core;

public sealed class ObjectLifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host's field initializer has already run here, so the scene is created with the host in
    /// place.
    /// </summary>
    public ObjectLifecycleTests() => SceneManager.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CallbacksRunInOrderAndStopWithTheParent()
    {
        var calls = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        child.AddComponent(new Recorder(calls));
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // Step and comes just ahead of the first Update.
        Assert.Equal(["Awake", "OnEnable"], calls);

        _host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], calls);

        calls.Clear();
        parent.SetActive(false);
        _host.Step();
        Assert.Equal(["OnDisable"], calls);
        Assert.False(child.ActiveInHierarchy);

        calls.Clear();
        parent.SetActive(true);
        _host.Step();
        // Awake and Start are missing because they run once in a component's life; switching on
        // again repeats OnEnable only.
        Assert.Equal(["OnEnable", "Update", "LateUpdate"], calls);

        calls.Clear();
        // Destroy takes effect at once and reaches the children: no Step lies between it and the
        // assertions.
        GameObject.Destroy(parent);
        Assert.Equal(["OnDisable", "OnDestroy"], calls);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void AComponentAddedToAnInactiveObjectWakesWhenItIsActivated()
    {
        var calls = new List<string>();
        var go = new GameObject("off");
        go.SetActive(false);
        go.AddComponent(new Recorder(calls));
        _host.Step();
        Assert.Empty(calls);
        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], calls);
    }

    [Fact]
    public void AFailingUpdateIsLoggedAndOtherComponentsStillRun()
    {
        var calls = new List<string>();
        // The thrown exception is logged, so the console is silenced for this test and turned on
        // again in the finally block.
        Log.WriteToConsole = false;
        try
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent(new Recorder(calls));
            _host.Step();
        }
        finally
        {
            Log.WriteToConsole = true;
        }

        Assert.Contains("Update", calls);
    }

    [Fact]
    public async Task SceneLoadTakesAFrameAndUnloadDestroysObjectsAndDisposesTheScope()
    {
        LifetimeScope.BuildRoot(b => b.RegisterType<RootService>().SingleInstance());
        SceneManager.Register("Probe", _ =>
        {
            var go = new GameObject("scope");
            go.AddComponent<ProbeScope>();
        });

        var loading = SceneManager.LoadSceneAdditiveAsync("Probe");
        // The load must not finish inside the call. Run then steps the host until the task
        // completes and returns the scene.
        Assert.False(loading.IsCompleted);
        var scene = _host.Run(loading);
        Assert.True(scene.IsLoaded);

        var scope = scene.RootObjects[0].GetComponent<ProbeScope>()!;
        var entry = scope.Container.Resolve<ProbeEntry>();
        Assert.True(entry.Initialized);
        // The scope of the scene has to reuse the root's single instance; a second RootService
        // would mean that it was not built as a child of the root scope.
        Assert.Same(LifetimeScope.Root.Resolve<RootService>(), entry.Root);
        _host.StepFrames(3);
        Assert.True(entry.Started);
        Assert.True(entry.Ticks >= 2);

        var persistent = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(persistent);
        _host.Run(SceneManager.UnloadSceneAsync(scene));
        Assert.True(entry.Disposed);
        Assert.False(persistent.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("Probe"));
        // The body has no other await, and the compiler warns about an async method without one.
        await Task.CompletedTask;
    }

    [Fact]
    public void TweensReachTheirEndAndDieWithTheirObject()
    {
        var go = new GameObject("tweened");
        var value = 0f;
        var tween = Tween.Float(0, 10, 0.5f, v => value = v, target: go);
        _host.StepFrames(15);
        // The range fits frames of about 1/60 s: 15 of them make 0.25 s, half of the 0.5 s, so the
        // value is near 5. After 35 frames the end has passed and the value must stop at exactly
        // 10.
        Assert.InRange(value, 4f, 6f);
        _host.StepFrames(20);
        Assert.Equal(10f, value);
        Assert.True(tween.Task.IsCompletedSuccessfully);

        var second = Tween.Float(0, 1, 5f, v => value = v, target: go);
        GameObject.Destroy(go);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void SwitchingAPanelOffAndOnAllocatesNothingAndACallbackMayAddComponentsMeanwhile()
    {
        var calls = new List<string>();
        var panel = new GameObject("panel");
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("child" + i, panel.Transform);
            child.AddComponent(new Recorder(calls));
            child.AddComponent(new Recorder(calls));
        }

        // A component that adds another one when it is switched on again: the switch runs over a copy.
        var grower = new GameObject("grower", panel.Transform);
        grower.AddComponent(new Grower(calls));
        _host.Step();
        panel.SetActive(false);
        panel.SetActive(true);
        // The grower now holds itself and the Recorder that it added while the panel was being
        // switched on.
        Assert.Equal(2, grower.Components.Count);
        Assert.Equal(1, calls.Count(static c => c == "grown"));

        // One switch a frame, as a screen does.
        void Switch()
        {
            panel.SetActive(false);
            _host.Step();
            panel.SetActive(true);
            _host.Step();
        }

        // An unmeasured switch comes first, so that the new Recorder's Start and other one-time
        // work stay out of the count.
        Switch();
        calls.Clear();
        // Room is reserved so that the list cannot grow while measured: two switches log 7
        // recorders x 4 callbacks x 2 = 56 entries.
        calls.Capacity = 256;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Switch();
        Switch();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three children with two recorders each, plus the grown one, make 7 recorders; two
        // switches give 14 calls of each kind.
        Assert.Equal(14, calls.Count(static c => c == "OnDisable"));
        Assert.Equal(14, calls.Count(static c => c == "OnEnable"));
    }

    private sealed class Grower(List<string> calls) : Component
    {
        private int _enables;

        protected override void OnEnable()
        {
            // The first enable comes from AddComponent on an active object, the second from
            // switching the panel back on. Later ones add nothing, so the number of recorders
            // stays fixed while allocations are measured.
            if (++_enables != 2)
            {
                return;
            }

            calls.Add("grown");
            GameObject.AddComponent(new Recorder(calls));
        }
    }

    [Fact]
    public void UnscaledTweensRunWhilePaused()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tween.Float(0, 1, 0.2f, v => scaled = v);
        Tween.Float(0, 1, 0.2f, v => unscaled = v, ignoreTimeScale: true);
        // With time scaled to 0 the scaled tween stays at its start, while 20 real frames carry
        // the other past its 0.2 s.
        Time.TimeScale = 0;
        _host.StepFrames(20);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    private sealed class Recorder(List<string> calls) : Component
    {
        protected override void Awake() => calls.Add(nameof(Awake));

        protected override void OnEnable() => calls.Add(nameof(OnEnable));

        protected override void Start() => calls.Add(nameof(Start));

        protected override void Update() => calls.Add(nameof(Update));

        protected override void LateUpdate() => calls.Add(nameof(LateUpdate));

        protected override void OnDisable() => calls.Add(nameof(OnDisable));

        protected override void OnDestroy() => calls.Add(nameof(OnDestroy));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken component");
    }

    public sealed class RootService;

    public sealed class ProbeEntry(RootService root) : IInitializable, IFrameStartable, ITickable, IDisposable
    {
        public RootService Root { get; } = root;

        public bool Initialized { get; private set; }

        public bool Started { get; private set; }

        public int Ticks { get; private set; }

        public bool Disposed { get; private set; }

        public void Initialize() => Initialized = true;

        public void Start() => Started = true;

        public void Tick() => Ticks++;

        public void Dispose() => Disposed = true;
    }

    private sealed class ProbeScope : LifetimeScope
    {
        /// <summary>
        /// Registering the class as an entry point makes the scope itself call Initialize, Start,
        /// Tick and Dispose; the test only resolves the instance and reads its flags.
        /// </summary>
        protected override void Configure(ContainerBuilder builder) => builder.RegisterEntryPoint<ProbeEntry>();
    }
}
