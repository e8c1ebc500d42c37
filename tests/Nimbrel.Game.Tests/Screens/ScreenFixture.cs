using Autofac;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;
using Nimbrel.Home;
using Nimbrel.Tests.Content;
using Nimbrel.Title;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Screens;

/// <summary>The login road's steps, scripted: each answers as told and records that it was asked.</summary>
public sealed class ScriptedLoginSteps : ITitleLoginSteps, IDeleteUserUseCase
{
    public List<string> Calls { get; } = new();

    public bool HasAccount { get; set; } = true;

    public bool TimeSynced { get; set; } = true;

    public TitleLoginOutcome Outcome { get; set; } = TitleLoginOutcome.Success;

    /// <summary>The step that throws (by its name in <see cref="Calls"/>), if any.</summary>
    public string? ThrowsAt { get; set; }

    /// <summary>When set, the time sync waits for it.</summary>
    public TaskCompletionSource<bool>? PendingSync { get; set; }

    public IDeleteUserUseCase DeleteUserUseCase => this;

    public async Task<bool> SyncTimeAsync()
    {
        Step("sync");
        return PendingSync is { } pending ? await pending.Task : TimeSynced;
    }

    public Task<TitleLoginOutcome> LoginAsync()
    {
        Step("login");
        return Task.FromResult(Outcome);
    }

    public void UploadSystemInformation() => Step("report");

    public Task MigrateAsync()
    {
        Step("migrate");
        return Task.CompletedTask;
    }

    public void UpdateRate() => Step("rate");

    public Task MigrateAchievementsAsync()
    {
        Step("achievements");
        return Task.CompletedTask;
    }

    public void CheckSpecialSong() => Step("special");

    public Task ExecuteAsync()
    {
        Step("delete");
        return Task.CompletedTask;
    }

    private void Step(string name)
    {
        Calls.Add(name);
        if (ThrowsAt == name)
        {
            throw new InvalidOperationException("the " + name + " step broke");
        }
    }
}

/// <summary>
/// The game started headless on a small content folder, from boot, with the title's login steps scripted: a
/// 1920 x 1080 screen, real scenes, dialogs and overlays, and taps through the real input.
/// </summary>
public abstract class ScreenFixture : UI.UIFixture
{
    private readonly SynchronizationContext _frameContext;

    protected ScreenFixture()
    {
        _frameContext = SynchronizationContext.Current!;
        Content = new TestContent();
        Content.WriteMinimalTables();
        OverrideScene<TitleLifetimeScope>(builder => builder.RegisterInstance(Steps).As<ITitleLoginSteps>());
    }

    private readonly List<Action<ScreenRouteTable>> _routeChanges = new();
    private readonly List<Action<SceneScopeOverrides>> _sceneOverrides = new();
    private readonly List<Action<ContainerBuilder>> _rootOverrides = new();

    protected TestContent Content { get; }

    protected ScriptedLoginSteps Steps { get; } = new();

    protected TitleView Title => SceneManager.FindObjectOfType<TitleView>() ?? throw new InvalidOperationException("no title");

    protected HomeView Home => SceneManager.FindObjectOfType<HomeView>() ?? throw new InvalidOperationException("no home");

    protected string ActiveScene => SceneManager.ActiveScene.Name;

    public override void Dispose()
    {
        base.Dispose();
        Content.Dispose();
    }

    /// <summary>Starts the game and runs until the title waits for the player (its fade has ended).</summary>
    protected void StartGame()
    {
        Boot();
        WaitForTitle();
    }

    /// <summary>Starts the game; the boot screen comes up.</summary>
    protected void Boot()
    {
        // The game's continuations go straight to the frame loop: the test framework's own context would count
        // every continuation still queued when the test ends (the screens have running loops) and wait for it.
        SynchronizationContext.SetSynchronizationContext(_frameContext);
        NimbrelGame.Start(builder =>
        {
            foreach (var add in _rootOverrides)
            {
                add(builder);
            }

            builder.RegisterBuildCallback(scope =>
            {
                var overrides = scope.Resolve<SceneScopeOverrides>();
                foreach (var add in _sceneOverrides)
                {
                    add(overrides);
                }
            });
            if (_routeChanges.Count == 0)
            {
                return;
            }

            builder.Register(_ =>
            {
                var routes = SceneCatalog.CreateRoutes();
                foreach (var change in _routeChanges)
                {
                    change(routes);
                }

                return routes;
            }).AsSelf().As<IScreenRouter>().SingleInstance();
        });
    }

    /// <summary>
    /// Registers stand-ins in the scopes of <typeparamref name="TScope"/> the game will build (the root scope keeps
    /// them); a later registration of a service wins over an earlier one. Before <see cref="Boot"/>.
    /// </summary>
    protected void OverrideScene<TScope>(Action<ContainerBuilder> configure) where TScope : LifetimeScope =>
        _sceneOverrides.Add(overrides => overrides.Add<TScope>(configure));

    /// <summary>Registers stand-ins in the root scope, after the game's own registrations. Before <see cref="Boot"/>.</summary>
    protected void OverrideRoot(Action<ContainerBuilder> configure) => _rootOverrides.Add(configure);

    /// <summary>Takes back every stand-in registered for <typeparamref name="TScope"/>. Before <see cref="Boot"/>.</summary>
    protected void ClearSceneOverrides<TScope>() where TScope : LifetimeScope =>
        _sceneOverrides.Add(static overrides => overrides.Clear<TScope>());

    /// <summary>Changes the game's route table before the game starts (its root scope then holds the changed table).</summary>
    protected void ChangeRoutes(Action<ScreenRouteTable> change) => _routeChanges.Add(change);

    /// <summary>Three partners in the content: the default one, one released at the start, one behind a story.</summary>
    protected void WriteThreePartners() =>
        Content.WriteTable("CharacterMaster",
            "1,true,Name,,En,,Pic_{0}_{1},1,0,,a,b,c,d,e,f,g,h,i,Default partner",
            "2,true,Second,,Sec Ond,,Pic2_{0}_{1},1,0,,a,b,c,d,e,f,g,h,i,Second partner",
            "3,true,Third,Summer,Thi,Summer,Pic3_{0}_{1},2,2,,a,b,c,d,e,f,g,h,i,Locked partner");

    /// <summary>From the settled home, through the record select, to the settled profile.</summary>
    protected void OpenProfileFromHome()
    {
        Tap(Home.ProfileButton);
        Run(() => ActiveScene == "RecordSelect" && !InputBlocker.IsBlock);
        Tap(SceneManager.FindObjectOfType<RecordSelect.RecordSelectView>()!.ProfileButton);
        Run(() => ActiveScene == "Profile" && !InputBlocker.IsBlock && !Fader.Instance.IsShown);
    }

    /// <summary>Starts the game with the second partner stored as the set one and opens the profile.</summary>
    protected void EnterProfileWithTheSecondPartnerSet()
    {
        StartGame();
        Tap(Title.StartButton);
        Run(() => ActiveScene == "Home" && !InputBlocker.IsBlock);
        LifetimeScope.Root.Resolve<CharacterService>().Initialize(
            new Dictionary<string, Backend.UserDataRecord> { [CharacterRepository.Key] = new() { Value = "2" } });
        OpenProfileFromHome();
    }

    protected void WaitForTitle() =>
        Run(() => SceneManager.ActiveScene.Name == "Title" && !Fader.Instance.IsShown && !InputBlocker.IsBlock && Title.StartButton.IsInteractable);

    /// <summary>
    /// Steps frames until the condition holds (ten seconds of frames at most, with real time for decoding). Work off
    /// the main thread (tables, pictures, sounds) can lag far behind the stepped frames on a loaded machine, so the
    /// frames are not used up before it has had a few seconds of real time.
    /// </summary>
    protected void Run(Func<bool> condition, int frames = 600)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Host.RunUntil(condition, frames);
                return;
            }
            catch (TimeoutException) when (started.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>The dialog on top, once it has opened.</summary>
    protected T WaitForDialog<T>() where T : DialogContentBaseBase
    {
        T? found = null;
        Run(() => (found = DialogContainer.ActiveContainers.LastOrDefault()?.Content as T) is not null);
        SettleAnimations();
        return found!;
    }

    protected void WaitForNoDialog() => Run(() => DialogContainer.ActiveContainers.Count == 0);

    /// <summary>The message of the message dialog on top, read as it is drawn.</summary>
    protected static string MessageOf(DialogSimpleContent dialog) =>
        dialog.Transform.Find("Message")?.GameObject.GetComponent<UIText>()?.Text ?? string.Empty;

    protected static UIButton OkOf(DialogSimpleContent dialog) => dialog.OkButton;
}
