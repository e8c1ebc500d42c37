/*
 * Ties each screen's presenter to the scene that holds it and to the route that opens it.
 * NimbrelGame.Start calls RegisterAll before it builds the root scope, which hands the scene
 * builders to the static SceneLoader. RootLifetimeScope.Configure calls ConfigureRoutes, which
 * registers the router and the development starters; the container then runs CreateRoutes once,
 * when the router is first resolved. Every presenter that CreateRoutes names is also registered in
 * RegisterAll, so a new screen needs an entry in both.
 */
using Autofac;
using Nimbrel.CharacterSelect;
using Nimbrel.CourseResult;
using Nimbrel.CourseSelect;
using Nimbrel.Database;
using Nimbrel.Development;
using Nimbrel.Dialog;
using Nimbrel.Friend;
using Nimbrel.FriendProfile;
using Nimbrel.Home;
using Nimbrel.Master;
using Nimbrel.Profile;
using Nimbrel.RecordSelect;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameLoading;
using Nimbrel.RhythmGameLoadingWithMovie;
using Nimbrel.RhythmGameResult;
using Nimbrel.Shop;
using Nimbrel.Story;
using Nimbrel.StoryMusicDifficultySelect;
using Nimbrel.Title;
using R3;

namespace Nimbrel;

/// <summary>
/// Every scene of the build with its presenter and scope, and every screen's route: how it is entered, or that it
/// is not in this build. The one place that knows the screens; everything else moves through <see cref="Routes"/>.
/// </summary>
public static class SceneCatalog
{
    /// <summary>Registers each scene: the builder that makes its objects and scope, and the presenter that enters it.</summary>
    public static void RegisterAll()
    {
        // Boot is registered here but has no entry in CreateRoutes: NimbrelGame.Start creates its
        // scene, puts BootPresenter at the start of the history and calls BuildScene itself.
        SceneLoader.RegisterScene<Boot.BootPresenter, BootLifetimeScope>("Boot", BootLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<TitlePresenter, TitleLifetimeScope>("Title", TitleLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<HomePresenter, HomeLifetimeScope>("Home", HomeLifetimeScope.BuildScene);
        // The one scene registered with inGameFrameRate. RuntimeInitializer asks SceneLoader about
        // this for the last screen in the history, to decide whether the Fps or the FpsForOutGame
        // setting drives the frame rate.
        SceneLoader.RegisterScene<RhythmGamePresenter, RhythmGameLifetimeScope>("RhythmGame", RhythmGameLifetimeScope.BuildScene, inGameFrameRate: true);
        SceneLoader.RegisterScene<MusicSelectPresenter, MusicSelectLifetimeScope>("MusicSelect", MusicSelectLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<RhythmGameLoadingPresenter, RhythmGameLoadingLifetimeScope>("RhythmGameLoading", RhythmGameLoadingLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<RhythmGameResultPresenter, RhythmGameResultLifetimeScope>("RhythmGameResult", RhythmGameResultLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<RecordSelectPresenter, RecordSelectLifetimeScope>("RecordSelect", RecordSelectLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<ProfilePresenter, ProfileLifetimeScope>("Profile", ProfileLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<CharacterSelectPresenter, CharacterSelectLifetimeScope>("CharacterSelect", CharacterSelectLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<RhythmGameLoadingWithMoviePresenter, RhythmGameLoadingWithMovieLifetimeScope>("MovieLoading", RhythmGameLoadingWithMovieLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<CourseSelectPresenter, CourseSelectLifetimeScope>("CourseSelect", CourseSelectLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<CourseResultPresenter, CourseResultLifetimeScope>("CourseResult", CourseResultLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<ShopPresenter, ShopLifetimeScope>("Shop", ShopLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<DatabasePresenter, DatabaseLifetimeScope>("Database", DatabaseLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<StoryPresenter, StoryLifetimeScope>("Story", StoryLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<StoryMusicDifficultySelectPresenter, StoryMusicDifficultySelectLifetimeScope>("StoryMusicDifficultySelect", StoryMusicDifficultySelectLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<DevelopmentPresenter, DevelopmentLifetimeScope>("Development", DevelopmentLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<FriendProfilePresenter, FriendProfileLifetimeScope>("FriendProfile", FriendProfileLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<FriendPresenter, FriendLifetimeScope>("Friend", FriendLifetimeScope.BuildScene);
        SceneLoader.RegisterScene<DevelopmentMusicSelect.DevelopmentMusicSelectPresenter, DevelopmentMusicSelect.DevelopmentMusicSelectLifetimeScope>("DevelopmentMusicSelect", DevelopmentMusicSelect.DevelopmentMusicSelectLifetimeScope.BuildScene);
    }

    /// <summary>The route table of this build: each screen's entry, once.</summary>
    public static ScreenRouteTable CreateRoutes()
    {
        var routes = new ScreenRouteTable();
        routes.Add<TitlePresenter, Unit>(Routes.Title, static (p, _) => p.InitializeAsync());
        routes.Add<HomePresenter, Unit>(Routes.Home, static (p, _) => p.InitializeAsync());
        routes.Add<MusicSelectPresenter, MusicId?>(Routes.MusicSelect, static (p, musicId) => p.InitializeAsync(musicId));
        // A route carries a single value, so a screen that needs several arguments gets them
        // packed in an entry type, which the lambda unpacks for InitializeAsync.
        routes.Add<RhythmGameLoadingPresenter, RhythmGameLoadingEntry>(
            Routes.RhythmGameLoading, static (p, entry) => p.InitializeAsync(entry.PlayOption, entry.TappedScreenPoint));
        routes.Add<RhythmGamePresenter, RhythmGamePlayOption>(Routes.RhythmGame, static (p, option) => p.InitializeAsync(option));
        routes.Add<RhythmGameResultPresenter, RhythmGameResultEntry>(
            Routes.RhythmGameResult, static (p, entry) => p.InitializeAsync(entry.ResultModel, entry.PlayOption));
        routes.Add<RecordSelectPresenter, Unit>(Routes.RecordSelect, static (p, _) => p.InitializeAsync());
        routes.Add<ProfilePresenter, Unit>(Routes.Profile, static (p, _) => p.InitializeAsync(), ScreenLoad.Fade);
        routes.Add<CharacterSelectPresenter, Unit>(Routes.CharacterSelect, static (p, _) => p.InitializeAsync());
        routes.Add<RhythmGameLoadingWithMoviePresenter, RhythmGameLoadingEntry>(
            Routes.MovieLoading, static (p, entry) => p.InitializeAsync(entry.PlayOption, entry.TappedScreenPoint));
        routes.Add<CourseSelectPresenter, Unit>(Routes.CourseSelect, static (p, _) => p.InitializeAsync());
        routes.Add<CourseResultPresenter, CourseResultEntry>(
            Routes.CourseResult, static (p, entry) => p.InitializeAsync(entry.CourseMaster, entry.Results));
        routes.Add<ShopPresenter, ShopEntry>(Routes.Shop, static (p, entry) => p.InitializeAsync(entry.ShopStatus, entry.MusicPackId, entry.MusicId));
        routes.Add<DatabasePresenter, DatabaseTab>(Routes.Database, static (p, tab) => p.InitializeAsync(tab), ScreenLoad.Fade);
        // PlayBgm picks the way in. With PlayBgm true the presenter gets InitializeAsync(true) and
        // ScenarioLabel is ignored; with PlayBgm false it starts from ScenarioLabel through
        // InitializeWithPlayStoryAsync.
        routes.Add<StoryPresenter, StoryEntry>(
            Routes.Story, static (p, entry) => entry.PlayBgm ? p.InitializeAsync(true) : p.InitializeWithPlayStoryAsync(entry.ScenarioLabel));
        routes.Add<StoryMusicDifficultySelectPresenter, StoryMusicDifficultySelectEntry>(
            Routes.StoryMusicDifficultySelect, static (p, entry) => p.InitializeAsync(entry.MusicId, entry.NextStoryLabel));
        routes.Add<DevelopmentPresenter, Unit>(Routes.Development, static (p, _) => p.InitializeAsync());
        routes.Add<FriendProfilePresenter, string>(Routes.FriendProfile, static (p, id) => p.InitializeAsync(id));
        routes.Add<FriendPresenter, Unit>(Routes.Friend, static (p, _) => p.InitializeAsync());
        routes.Add<DevelopmentMusicSelect.DevelopmentMusicSelectPresenter, Unit>(Routes.DevelopmentMusicSelect, static (p, _) => p.InitializeAsync());
        // The tutorial has no presenter of its own: its route runs TutorialChartStart, which gets
        // this same table to move on with. The lambda captures routes, so unlike the others it
        // cannot be static. No container is at hand here, so the dialogs are created directly and
        // not taken from the IPlayerDialogs registration.
        routes.Add(Routes.Tutorial, _ => TutorialChartStart.GoAsync(routes, new PlayerDialogs()));
        // A second route to RhythmGamePresenter: the note editor runs in the RhythmGame scene, at
        // its frame rate, and differs only in the play option, created anew on each entry.
        routes.Add<RhythmGamePresenter, Unit>(Routes.NoteEditor, static (p, _) => p.InitializeAsync(new NoteEditorRhythmGamePlayOption()));
        foreach (var route in Routes.NotInBuild)
        {
            // These screens get an entry too, so the table knows them as absent from the build. A
            // screen that gains a real route above should leave Routes.NotInBuild, as each screen
            // is entered once.
            routes.AddNotInBuild(route);
        }

        return routes;
    }

    /// <summary>The root scope's part: the router, and the exits the lower folders declare.</summary>
    public static void ConfigureRoutes(ContainerBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // ScreenRouteTable and IScreenRouter resolve to the same table, since both services belong
        // to one singleton registration.
        builder.Register(static _ => CreateRoutes()).AsSelf().As<IScreenRouter>().SingleInstance();
        builder.RegisterType<RhythmGameNavigator>().As<IRhythmGameNavigator>().SingleInstance();
        builder.RegisterType<MusicSelectEntry>().As<IMusicSelectEntry>().SingleInstance();
        builder.RegisterType<FriendProfileEntry>().As<IFriendProfileEntry>().SingleInstance();
        ConfigureStarters(builder);
    }

    /// <summary>The scene starters of the development tools (run only in the Development environment, by --scene).</summary>
    private static void ConfigureStarters(ContainerBuilder builder)
    {
        builder.RegisterType<StarterServices>().AsSelf().SingleInstance();
        foreach (var type in SceneStarters.StarterTypes)
        {
            // Each starter is registered under the same interface. Autofac keeps them all, so
            // resolving a collection of IPresenterDebugger gives every starter, while resolving a
            // single one gives the last. A type added to SceneStarters.StarterTypes needs no
            // further line here.
            builder.RegisterType(type).As<IPresenterDebugger>().SingleInstance();
        }

        builder.RegisterType<SceneStarters>().As<ISceneStarters>().SingleInstance();

        // The tuning options' development actions act through the root scope's services.
        builder.RegisterType<TuningDevelopmentActions>().As<DebugOption.ITuningDevelopmentActions>().SingleInstance();
        // Runs when the container is built, after all registrations are in, so a later override of
        // ITuningDevelopmentActions is the one used. It resolves the actions at that moment, along
        // with whatever they depend on, and stores them in the static tuning options, which are
        // not created by the container.
        builder.RegisterBuildCallback(static scope => DebugOption.TuningOptions.Current.DevelopmentActions = scope.Resolve<DebugOption.ITuningDevelopmentActions>());
        // Needs nothing from the scope; as a build callback it sets the static hook only once a
        // container is built, not while Configure is registering.
        builder.RegisterBuildCallback(static _ => DebugOption.RenderTuningOptions.RenderingStatsHook = Engine.Hosting.RuntimeStats.Show);
    }
}
