using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using R3;

namespace Nimbrel
{
    /// <summary>
    /// Every screen the game moves between, by name and by what it is entered with. The scene catalogue says for each
    /// how it is entered (or that it is not in this build); every exit goes through <see cref="IScreenRouter"/>.
    /// </summary>
    public static class Routes
    {
        public static readonly ScreenRoute<Unit> Title = new("Title");
        public static readonly ScreenRoute<Unit> Home = new("Home");

        /// <summary>Music select on a song, or (null) on the last played chart.</summary>
        public static readonly ScreenRoute<MusicId?> MusicSelect = new("MusicSelect");

        /// <summary>The loading card before a play.</summary>
        public static readonly ScreenRoute<RhythmGameLoadingEntry> RhythmGameLoading = new("RhythmGameLoading");

        /// <summary>The loading screen with the release movie (a song's first play).</summary>
        public static readonly ScreenRoute<RhythmGameLoadingEntry> MovieLoading = new("MovieLoading");

        public static readonly ScreenRoute<RhythmGamePlayOption> RhythmGame = new("RhythmGame");
        public static readonly ScreenRoute<RhythmGameResultEntry> RhythmGameResult = new("RhythmGameResult");
        public static readonly ScreenRoute<Unit> CourseSelect = new("CourseSelect");
        public static readonly ScreenRoute<CourseResultEntry> CourseResult = new("CourseResult");
        public static readonly ScreenRoute<StoryEntry> Story = new("Story");
        public static readonly ScreenRoute<StoryMusicDifficultySelectEntry> StoryMusicDifficultySelect = new("StoryMusicDifficultySelect");
        public static readonly ScreenRoute<ShopEntry> Shop = new("Shop");
        public static readonly ScreenRoute<Unit> RecordSelect = new("RecordSelect");

        /// <summary>The player's own card ("エージェント証明証").</summary>
        public static readonly ScreenRoute<Unit> Profile = new("Profile");

        /// <summary>Partner select, opened from the profile.</summary>
        public static readonly ScreenRoute<Unit> CharacterSelect = new("CharacterSelect");

        /// <summary>The collection of icons and titles, on one of its tabs.</summary>
        public static readonly ScreenRoute<DatabaseTab> Database = new("Database");

        /// <summary>Another player's profile, by their backend id.</summary>
        public static readonly ScreenRoute<string> FriendProfile = new("FriendProfile");

        // Development environment only.
        public static readonly ScreenRoute<Unit> Development = new("Development");
        public static readonly ScreenRoute<Unit> DevelopmentMusicSelect = new("DevelopmentMusicSelect");
        public static readonly ScreenRoute<Unit> Tutorial = new("Tutorial");
        public static readonly ScreenRoute<Unit> NoteEditor = new("NoteEditor");

        /// <summary>The friend list, a test bench of the backend's friends (only its starter opens it).</summary>
        public static readonly ScreenRoute<Unit> Friend = new("Friend");

        /// <summary>The screens of the game that are not in this build yet.</summary>
        public static IReadOnlyList<ScreenRoute> NotInBuild { get; } =
        [
        ];
    }

    /// <summary>The tab the collection opens on (none: no tab selected, no panel shown).</summary>
    public enum DatabaseTab
    {
        None = 0,
        Icon = 1,
        Achievement = 2,
        Background = 3,
        Jacket = 4,
        MusicPack = 5,
    }

    /// <summary>The result screen's entry: the play's result and its option.</summary>
    public readonly record struct RhythmGameResultEntry(IRhythmGameResultModel ResultModel, RhythmGamePlayOption PlayOption);

    /// <summary>The course result: the course and one result per song played.</summary>
    public readonly record struct CourseResultEntry(CourseMaster CourseMaster, IReadOnlyList<IRhythmGameResultModel> Results);

    /// <summary>The story screen: whether it plays its music, and (for a story play's "next") the scenario label it goes on at.</summary>
    public readonly record struct StoryEntry(bool PlayBgm, string? ScenarioLabel = null);

    /// <summary>The story song's difficulty select, with the label the story goes on with.</summary>
    public readonly record struct StoryMusicDifficultySelectEntry(MusicId MusicId, string? NextStoryLabel);

    /// <summary>The coin shop: what it opens on, and the pack or song it shows (none for its list).</summary>
    public readonly record struct ShopEntry(Shop.ShopStatus ShopStatus, MusicPackId? MusicPackId, MusicId? MusicId);
}

namespace Nimbrel.Shop
{
    /// <summary>What the coin shop opens on (it always shows the coin shop).</summary>
    public enum ShopStatus
    {
        None = 0,
        CoinShop = 1,
    }
}
