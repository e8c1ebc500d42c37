/*
 * Finds the development starter with the requested scene name and runs it, and defines the
 * starters themselves. SceneStarters gets them as IPresenterDebugger instances, and TryStartAsync
 * awaits the InitializeAsync of the one that matches. A starter prepares what its screen is
 * entered with, such as a login, a sample chart or a dummy result, and then goes to its route
 * through the router in StarterServices. Where a starter logs in, it does so before anything else.
 * A new starter needs a scene name of its own and an entry in StarterTypes.
 */
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using R3;

namespace Nimbrel
{
    /// <summary>Every scene's starter, by scene name; the boot screen runs the one the start names.</summary>
    public sealed class SceneStarters(IEnumerable<IPresenterDebugger> starters) : ISceneStarters
    {
        /// <summary>
        /// Copied once, so the injected sequence is run through a single time and its order stays
        /// fixed for both the search and Names.
        /// </summary>
        private readonly IPresenterDebugger[] _starters = [.. starters];

        public IReadOnlyList<string> Names => [.. _starters.Select(static s => s.SceneName)];

        public async Task<bool> TryStartAsync(string sceneName)
        {
            ArgumentNullException.ThrowIfNull(sceneName);
            // The name is trimmed and compared without regard to case, so " home " finds "Home".
            // If two starters shared a name, the earlier one would win.
            if (_starters.FirstOrDefault(s => string.Equals(s.SceneName, sceneName.Trim(), StringComparison.OrdinalIgnoreCase)) is not { } starter)
            {
                // An unknown or empty name is an answer and not an exception: the log lists the
                // names that would work, and the caller gets false.
                Log.Warning("[starter] no scene is called \"" + sceneName + "\"; the scenes with a starter: " + string.Join(", ", Names));
                return false;
            }

            Log.Info("[starter] starting " + starter.SceneName);
            // A failure in the starter passes through to the caller, so true means the starter ran
            // to its end and false only that no name matched.
            await starter.InitializeAsync();
            Log.Info("[starter] " + starter.SceneName + " started");
            return true;
        }

        /// <summary>The starters of this build, in the order the README lists them.</summary>
        public static IEnumerable<Type> StarterTypes =>
        [
            typeof(Title.TitleDebugger), typeof(Home.HomeDebugger), typeof(MusicSelect.MusicSelectDebugger),
            typeof(CourseSelect.CourseSelectDebugger), typeof(StoryMusicDifficultySelect.StoryMusicDifficultySelectDebugger),
            typeof(RhythmGameLoading.RhythmGameLoadingDebugger), typeof(RhythmGameLoadingWithMovie.RhythmGameLoadingWithMovieDebugger),
            typeof(RhythmGame.RhythmGameDebugger), typeof(RhythmGameResult.RhythmGameResultDebugger), typeof(CourseResult.CourseResultDebugger),
            typeof(RecordSelect.RecordSelectDebugger), typeof(Profile.ProfileDebugger), typeof(FriendProfile.FriendProfileDebugger),
            typeof(Friend.FriendDebugger), typeof(Database.DatabaseDebugger), typeof(Shop.ShopDebugger),
            typeof(CharacterSelect.CharacterSelectDebugger), typeof(Story.StoryDebugger), typeof(Development.DevelopmentDebugger),
            typeof(DevelopmentMusicSelect.DevelopmentMusicSelectDebugger),
        ];
    }
}

namespace Nimbrel.Title
{
    /// <summary>
    /// The type argument only sets PresenterType; the screen that opens is decided by the route.
    /// </summary>
    public sealed class TitleDebugger(StarterServices services) : PresenterDebugger<TitlePresenter>(services)
    {
        public override string SceneName => "Title";

        // The title logs in itself.
        public override Task InitializeAsync() => Services.Router.GoAsync(Routes.Title);
    }
}

namespace Nimbrel.Home
{
    public sealed class HomeDebugger(StarterServices services) : PresenterDebugger<HomePresenter>(services)
    {
        public override string SceneName => "Home";

        public override async Task InitializeAsync()
        {
            // The login is awaited before the route, so the screen is not built while it is still
            // running. LoginAsync only logs the result type, so a login that is turned down does
            // not keep Home from opening.
            await Services.LoginAsync();
            await Services.Router.GoAsync(Routes.Home);
        }
    }
}

namespace Nimbrel.MusicSelect
{
    public sealed class MusicSelectDebugger(StarterServices services) : PresenterDebugger<MusicSelectPresenter>(services)
    {
        public override string SceneName => "MusicSelect";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            // This route takes an entry argument, and null enters the screen without one.
            await Services.Router.GoAsync(Routes.MusicSelect, null);
        }
    }
}

namespace Nimbrel.CourseSelect
{
    public sealed class CourseSelectDebugger(StarterServices services) : PresenterDebugger<CourseSelectPresenter>(services)
    {
        public override string SceneName => "CourseSelect";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            // The route takes no argument, so the login is the only preparation.
            await Services.Router.GoAsync(Routes.CourseSelect);
        }
    }
}

namespace Nimbrel.StoryMusicDifficultySelect
{
    /// <summary>The story song's difficulty select (its presenter is the screen's entry; an empty next story label).</summary>
    public sealed class StoryMusicDifficultySelectDebugger(StarterServices services) : PresenterDebugger<object>(services)
    {
        public override string SceneName => "StoryMusicDifficultySelect";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            // Only the song is fixed here (music id 1001), not a chart as in the play starters,
            // because the difficulty is still to be chosen on the screen.
            await Services.Router.GoAsync(Routes.StoryMusicDifficultySelect, new StoryMusicDifficultySelectEntry(StarterServices.SampleStoryMusicId, string.Empty));
        }
    }
}

namespace Nimbrel.RhythmGameLoading
{
    /// <summary>The loading card of a default play of the sample chart, tapped at the centre; neither tables nor login.</summary>
    public sealed class RhythmGameLoadingDebugger(StarterServices services) : PresenterDebugger<RhythmGameLoadingPresenter>(services)
    {
        public override string SceneName => "RhythmGameLoading";

        public override async Task InitializeAsync()
        {
            // The chart and its song are looked up in ChartMaster and MusicMaster, so the boot
            // screen must have loaded the tables before this runs.
            var chart = await StarterServices.LoadSampleChartAsync();
            // DefaultPlay needs the loaded chart, so it comes second; it also reads the coin-bonus
            // counter for the current UTC time.
            await Services.Router.GoAsync(Routes.RhythmGameLoading, new RhythmGameLoadingEntry(Services.DefaultPlay(chart), ScreenUtility.Center()));
        }
    }
}

namespace Nimbrel.RhythmGameLoadingWithMovie
{
    /// <summary>
    /// Enters the movie variant of the loading screen with the same kind of entry as the plain one:
    /// a default play of the sample chart and the screen's centre. It does not log in either.
    /// </summary>
    public sealed class RhythmGameLoadingWithMovieDebugger(StarterServices services) : PresenterDebugger<RhythmGameLoadingWithMoviePresenter>(services)
    {
        /// <summary>
        /// Differs from the namespace and the class: --scene takes "MovieLoading", and
        /// "RhythmGameLoadingWithMovie" finds no starter.
        /// </summary>
        public override string SceneName => "MovieLoading";

        public override async Task InitializeAsync()
        {
            var chart = await StarterServices.LoadSampleChartAsync();
            await Services.Router.GoAsync(Routes.MovieLoading, new RhythmGameLoadingEntry(Services.DefaultPlay(chart), ScreenUtility.Center()));
        }
    }
}

namespace Nimbrel.RhythmGame
{
    /// <summary>A default play of the sample chart, started as soon as the play's screen is up; the play then runs on its own.</summary>
    public sealed class RhythmGameDebugger(StarterServices services) : PresenterDebugger<RhythmGamePresenter>(services)
    {
        public override string SceneName => "RhythmGame";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            var chart = await StarterServices.LoadSampleChartAsync();
            // The chart is loaded beforehand, but the play option is passed as a function, so the
            // bonus counter is read when the router asks for the option and not earlier.
            await Services.Router.GoAsync<RhythmGamePresenter, RhythmGamePlayOption>(
                Routes.RhythmGame, () => Task.FromResult(Services.DefaultPlay(chart)), static presenter =>
                {
                    // The play is started but not awaited. The callback returns a completed task,
                    // so entering the screen, and with it this starter, can finish while the play
                    // goes on.
                    presenter.GameStartAsync().Forget("the started play");
                    return Task.CompletedTask;
                });
        }
    }
}

namespace Nimbrel.RhythmGameResult
{
    /// <summary>The result of 1000 random judgments of the sample chart, as a development play: it pays and keeps nothing.</summary>
    public sealed class RhythmGameResultDebugger(StarterServices services) : PresenterDebugger<RhythmGameResultPresenter>(services)
    {
        public override string SceneName => "RhythmGameResult";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            var chart = await StarterServices.LoadSampleChartAsync();
            // DummyResult also marks the result as auto-played, which is what makes it count as a
            // play that keeps nothing.
            var result = StarterServices.DummyResult(chart);
            // Result and option are built from the same chart model, so the screen gets one chart
            // from both.
            await Services.Router.GoAsync(Routes.RhythmGameResult, new RhythmGameResultEntry(result, new DevelopmentRhythmGamePlayOption(chart)));
        }
    }
}

namespace Nimbrel.CourseResult
{
    /// <summary>Three dummy results, each of its own load of the sample chart, on the dummy course; they keep no course record.</summary>
    public sealed class CourseResultDebugger(StarterServices services) : PresenterDebugger<CourseResultPresenter>(services)
    {
        public override string SceneName => "CourseResult";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            var results = new List<IRhythmGameResultModel>();
            for (var i = 0; i < 3; i++)
            {
                // The loads run one after another, and each result gets a ChartModel object of its
                // own, so a change to one result's chart cannot show up in another's.
                results.Add(StarterServices.DummyResult(await StarterServices.LoadSampleChartAsync()));
            }

            // The course is made without looking at the results; the two meet only in this entry.
            await Services.Router.GoAsync(Routes.CourseResult, new CourseResultEntry(CourseMaster.CreateDummy(), results));
        }
    }
}

namespace Nimbrel.RecordSelect
{
    public sealed class RecordSelectDebugger(StarterServices services) : PresenterDebugger<RecordSelectPresenter>(services)
    {
        public override string SceneName => "RecordSelect";

        /// <summary>
        /// No login is made here. The router's task is returned as it is, so a failure to enter
        /// still reaches TryStartAsync.
        /// </summary>
        public override Task InitializeAsync() => Services.Router.GoAsync(Routes.RecordSelect);
    }
}

namespace Nimbrel.Profile
{
    public sealed class ProfileDebugger(StarterServices services) : PresenterDebugger<ProfilePresenter>(services)
    {
        public override string SceneName => "Profile";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            // Entered without an id, unlike the friend profile, which has to be told whose page to
            // show.
            await Services.Router.GoAsync(Routes.Profile);
        }
    }
}

namespace Nimbrel.FriendProfile
{
    /// <summary>The profile of a fixed player id: the id <see cref="VariableName"/> names, else the logged-in player's own.</summary>
    public sealed class FriendProfileDebugger(StarterServices services, UserService userService) : PresenterDebugger<FriendProfilePresenter>(services)
    {
        /// <summary>
        /// The environment variable that names the player to show. Unset and empty both count as
        /// naming none; any other text is used as it stands.
        /// </summary>
        public const string VariableName = "NIMBREL_DEV_FRIEND_ID";

        public override string SceneName => "FriendProfile";

        public override async Task InitializeAsync()
        {
            // Has to come before the id is chosen, because the player's own id is only there to
            // fall back on after a login.
            await Services.LoginAsync();
            // The variable wins over the login: with it set to "ABC", the page of ABC opens
            // whoever is logged in. Without it the player's own id is used. LoginAsync does not
            // report a failed login, so the case with neither is caught here, before the router is
            // called; the presenter would refuse an empty id anyway.
            var id = System.Environment.GetEnvironmentVariable(VariableName) is { Length: > 0 } named ? named
                : userService.TryGetBackendPlayerId(out var own) ? own
                : throw new InvalidOperationException("No player to show: not logged in, and " + VariableName + " names none.");
            await Services.Router.GoAsync(Routes.FriendProfile, id);
        }
    }
}

namespace Nimbrel.Friend
{
    public sealed class FriendDebugger(StarterServices services) : PresenterDebugger<FriendPresenter>(services)
    {
        public override string SceneName => "Friend";

        public override async Task InitializeAsync()
        {
            // The screen reads the friends of the logged-in player, so the login goes first. If
            // the list cannot be read, the screen still opens and shows its failure text.
            await Services.LoginAsync();
            await Services.Router.GoAsync(Routes.Friend);
        }
    }
}

namespace Nimbrel.Database
{
    /// <summary>
    /// With object as the type argument, PresenterType says nothing about this screen; entering it
    /// is unaffected, since that goes by the route.
    /// </summary>
    public sealed class DatabaseDebugger(StarterServices services) : PresenterDebugger<object>(services)
    {
        public override string SceneName => "Database";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            // Opens on the Icon tab, the one the friend profile's title button also leads to.
            await Services.Router.GoAsync(Routes.Database, DatabaseTab.Icon);
        }
    }
}

namespace Nimbrel.Shop
{
    public sealed class ShopDebugger(StarterServices services) : PresenterDebugger<ShopPresenter>(services)
    {
        public override string SceneName => "Shop";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            // Enters as the coin shop with the other two entry values left null, so this starter
            // covers only that one way in.
            await Services.Router.GoAsync(Routes.Shop, new ShopEntry(ShopStatus.CoinShop, null, null));
        }
    }
}

namespace Nimbrel.CharacterSelect
{
    public sealed class CharacterSelectDebugger(StarterServices services) : PresenterDebugger<CharacterSelectPresenter>(services)
    {
        public override string SceneName => "CharacterSelect";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            // Nothing is selected in advance: the route is entered without an argument.
            await Services.Router.GoAsync(Routes.CharacterSelect);
        }
    }
}

namespace Nimbrel.Story
{
    public sealed class StoryDebugger(StarterServices services) : PresenterDebugger<object>(services)
    {
        public override string SceneName => "Story";

        public override async Task InitializeAsync()
        {
            await Services.LoginAsync();
            // The entry asks for background music; the starter passes no other choice.
            await Services.Router.GoAsync(Routes.Story, new StoryEntry(PlayBgm: true));
        }
    }
}

namespace Nimbrel.Development
{
    public sealed class DevelopmentDebugger(StarterServices services) : PresenterDebugger<DevelopmentPresenter>(services)
    {
        public override string SceneName => "Development";

        public override async Task InitializeAsync()
        {
            // Awaited first, so the development screen opens with whatever session the login has
            // given.
            await Services.LoginAsync();
            await Services.Router.GoAsync(Routes.Development);
        }
    }
}

namespace Nimbrel.DevelopmentMusicSelect
{
    public sealed class DevelopmentMusicSelectDebugger(StarterServices services) : PresenterDebugger<object>(services)
    {
        public override string SceneName => "DevelopmentMusicSelect";

        /// <summary>
        /// Neither a login nor an argument is needed here: the chart browser's sort and folder are
        /// kept in the preferences store, so it reopens as it was last left.
        /// </summary>
        public override Task InitializeAsync() => Services.Router.GoAsync(Routes.DevelopmentMusicSelect);
    }
}
