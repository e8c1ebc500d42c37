/*
 * Checks the ranking loaders, and the chart entity they take, against an embedded backend that
 * keeps its data in a temporary folder. The constructor boots the game over the fake backend first
 * and then switches the static connection to the embedded one, wrapped in a client that can swap
 * cards in leaderboard answers. Player adds competitors through separate clients on the same
 * service, while Viewer logs in through the wrapped client that the loaders use. Tests create the
 * players, load the rows through RankingRows and compare order, texts and the mark on the viewer's
 * own row.
 */
using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Player;

/// <summary>The rankings of the players of one embedded backend, read as the ranking dialogs read them.</summary>
public sealed class RankingTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so accounts and scores from one test cannot
    /// appear in another's ranking.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-ranking-" + Guid.NewGuid().ToString("N"));
    private readonly ProgressFixture _f;
    /// <summary>
    /// Kept beside the wrapper because the tests need its Service to add players and its Close at
    /// the end.
    /// </summary>
    private readonly EmbeddedBackendClient _viewer;
    private readonly TamperingClient _client;

    public RankingTests()
    {
        Directory.CreateDirectory(_folder);
        // The fixture installs the fake backend as it is built, so the Configure call below has to
        // come after it or it would be overwritten.
        _f = new ProgressFixture(_folder);
        _f.Songs((12, MusicReleaseType.Default, 0)).Charts((1204, 12, ChartDifficulty.Wizard, 120), (1203, 12, ChartDifficulty.Professional, 90)).Boot();
        var (client, web) = EmbeddedBackend.Open(_folder);
        _viewer = client;
        _client = new TamperingClient(client);
        BackendConnection.Configure(_client, web);
    }

    /// <summary>
    /// The fixture goes first because its teardown still runs pending work. The backend is closed
    /// before its folder is deleted, as open files could block the deletion.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        BackendConnection.Reset();
        _viewer.Close();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Another player of the server, with a name, a card and one statistic.</summary>
    private string Player(string name, string card, string statistic, int value)
    {
        // A second client on the viewer's service has a login of its own but shares the stored
        // data, which puts this player on the same boards.
        var other = new EmbeddedBackendClient(_viewer.Service);
        // A freshly generated id with CreateAccount set makes each call a new player. The login
        // must come before the updates, which apply to the logged-in account.
        var login = _f.Host.Run(other.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = BackendCustomIdGenerator.GenerateCustomID(), CreateAccount = true }));
        _f.Host.Run(other.UpdateUserTitleDisplayNameAsync(name));
        _f.Host.Run(other.UpdateAvatarUrlAsync(card));
        _f.Host.Run(other.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = statistic, Value = value }]));
        return login.BackendPlayerId;
    }

    /// <summary>
    /// The id is fixed, so a second call in one test would return to the same account. No card is
    /// uploaded, which is why the viewer's rate is shown as 00.00 whatever the statistic says.
    /// </summary>
    private string Viewer(int rate)
    {
        var login = _f.Host.Run(_client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "viewer-0000000000000000000000001", CreateAccount = true }));
        _f.Host.Run(_client.UpdateUserTitleDisplayNameAsync("Me"));
        _f.Host.Run(_client.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "RATE", Value = rate }]));
        return login.BackendPlayerId;
    }

    /// <summary>
    /// The rate is given in hundredths, so 1510 means 15.10; only rate and rarity vary between the
    /// cards.
    /// </summary>
    private static string Card(int rate, int rarity) =>
        new BackendAvatarUrl(Rate.FromX100Int(rate), 1, rarity, 1, [0, 0, 0, 0, 1, 0, 0]).ToJson();

    [Fact]
    public void TheRateRankingListsThePlayersWithTheOwnRowMarkedAndSurvivesAMalformedCard()
    {
        var top = Player("Top", Card(1510, 5), "RATE", 1510);
        var broken = Player("Broken", Card(1200, 2), "RATE", 1200);
        Player("Quiet", string.Empty, "RATE", 300);
        var me = Viewer(900);
        // The player uploaded a valid card; only the leaderboard answer is changed, to JSON that
        // lacks its closing brace.
        _client.TamperedCards[broken] = "{\"rate\":\"twelve\"";

        var rows = _f.Host.Run(RankingRows.LoadRateRankingAsync(me, CancellationToken.None));

        // Rows are ordered by the RATE statistic (1510, 1200, 900, 300), but the rate shown comes
        // from the card, so Broken reads 00.00 despite its 1200. Quiet's id was not kept, so the
        // expected row borrows it from the result.
        Assert.Equal(
            [(1, "Top", "15.10", false, top), (2, "Broken", "00.00", false, broken), (3, "Me", "00.00", true, me), (4, "Quiet", "00.00", false, rows[3].BackendPlayerId)],
            rows.Select(r => (r.Position, r.UserName, r.Rate.ToString(), r.IsOwn, r.BackendPlayerId)));
        // Without an own id, no row may be marked.
        Assert.DoesNotContain(_f.Host.Run(RankingRows.LoadRateRankingAsync(null, CancellationToken.None)), r => r.IsOwn);
    }

    [Fact]
    public void TheScoreRankingOfAWizardChartListsTheTopHundred()
    {
        // Adds 104 players with scores from 9,000,000 to 9,000,103 in rising order, so the ranking
        // has to reverse them. With the viewer the board holds 105 entries, five more than the
        // limit.
        for (var i = 0; i < 104; i++)
        {
            Player("P" + i.ToString("000", CultureInfo.InvariantCulture), Card(1000, 1 + (i % 5)), "SCORE_0012", 9_000_000 + i);
        }

        var me = Viewer(0);
        // In tenths this is 999734.5, above the other scores, so the viewer must come first
        // although added last.
        _f.Host.Run(_client.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "SCORE_0012", Value = 9_997_345 }]));
        var chart = ChartMaster.Get(new ChartId(1204));
        using var entity = Entity(chart);

        var rows = _f.Host.Run(RankingRows.LoadScoreRankingAsync(entity.MusicMaster, entity.ChartMaster, me, CancellationToken.None));

        // The viewer and P103 down to P005 fill the hundred places; P000 to P004 drop out.
        Assert.Equal(100, rows.Count);
        Assert.Equal((1, "Me", "999734.5", true), (rows[0].Position, rows[0].UserName, rows[0].ScoreText, rows[0].IsOwn));
        Assert.Equal((2, "P103", 9_000_103), (rows[1].Position, rows[1].UserName, rows[1].Score));
        Assert.Equal(Enumerable.Range(1, 100), rows.Select(r => r.Position));
        // P103 got rarity 1 + (103 % 5) = 4.
        Assert.Equal(AchievementRarity.R4, rows[1].BackendAvatarUrl.AchievementRarity);
        Assert.Equal(RankingRows.WizardNotice, RankingRows.NoticeOf(entity.Difficulty));
        Assert.Equal("1000000.0", RankingRows.MaxScoreText(entity.Id));
        Assert.Throws<ArgumentException>(() => RankingRows.NoticeOf(ChartDifficulty.Professional));
    }

    [Fact]
    public void AChartRowShowsItsTitleOnlyWhenKnownAndAHiddenRowIsNeverLocked()
    {
        var chart = ChartMaster.Get(new ChartId(1204));
        using var unknown = Entity(chart, isLocked: true, isUnknown: true);
        using var hidden = Entity(chart, isLocked: true, isHide: true);

        // An unknown song masks only the rich title; the plain title stays readable and the lock
        // is kept.
        Assert.Equal(("？？？？", "Song12", true), (unknown.GetRichTitle(), unknown.Title, unknown.IsLocked));
        // The entity was built with isLocked set, yet hiding takes precedence and it reports
        // itself as not locked.
        Assert.Equal(("？？？？", false), (hidden.GetRichTitle(), hidden.IsLocked));
        Assert.Equal(("Song12", false, false), (hidden.WithRelease().GetRichTitle(), hidden.WithRelease().IsHide, hidden.WithRelease().IsLocked));
        // The entity has the Wizard chart selected, but it can still find the song's other charts;
        // the tables hold no Boundary chart for this song.
        Assert.True(unknown.TryGetChartMaster(ChartDifficulty.Professional, out var professional));
        Assert.Equal(1203, professional.Id.Value);
        Assert.False(unknown.HasChart(ChartDifficulty.Boundary));
    }

    /// <summary>
    /// Builds the entity with all charts of the song, not just the selected one, so that lookups by
    /// difficulty have something to find.
    /// </summary>
    private static MusicSelectChartEntity Entity(ChartMaster chart, bool isLocked = false, bool isHide = false, bool isUnknown = false)
    {
        var charts = ChartMaster.GetByMusicId(chart.MusicId).ToDictionary(c => c.Difficulty, c => new ChartViewModel(c, EmptyRhythmGameSaveData.Instance));
        return new MusicSelectChartEntity(MusicMaster.Get(chart.MusicId), charts[chart.Difficulty], charts,
            JacketSprite.CreateDummy(chart.MusicId, null), isLocked, isHide, ChartDifficulty.Wizard, isUnknown);
    }

    /// <summary>The viewer's client; the cards of some players come back as an older server might have kept them.</summary>
    private sealed class TamperingClient(IBackendClient inner) : IBackendClient
    {
        /// <summary>
        /// Cards by player id; while it is empty, leaderboards pass through unchanged.
        /// </summary>
        public Dictionary<string, string> TamperedCards { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// The login state lives in the inner client, so this wrapper and the client it wraps share
        /// one session.
        /// </summary>
        public bool IsLoggedIn => inner.IsLoggedIn;

        public void Logout() => inner.Logout();

        /// <summary>
        /// Fetches the real board first and then replaces the cards of the listed players in the
        /// returned entries, leaving order, names and values alone. A listed player's entry must
        /// have a profile, or the assignment throws.
        /// </summary>
        public async Task<GetLeaderboardResult> GetLeaderboardAsync(string statisticName, int startPosition, int maxResultsCount, CancellationToken cancellationToken = default)
        {
            var board = await inner.GetLeaderboardAsync(statisticName, startPosition, maxResultsCount, cancellationToken);
            foreach (var entry in board.Leaderboard)
            {
                if (TamperedCards.TryGetValue(entry.BackendPlayerId, out var card))
                {
                    entry.Profile!.AvatarUrl = card;
                }
            }

            return board;
        }

        public Task<Backend.LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default) => inner.LoginWithCustomIdAsync(request, cancellationToken);

        public Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) => inner.UpdateUserTitleDisplayNameAsync(displayName, cancellationToken);

        /// <summary>
        /// Passes through untouched, so a replaced card shows up in leaderboards but not in a
        /// direct profile request.
        /// </summary>
        public Task<GetPlayerProfileResult> GetPlayerProfileAsync(string backendPlayerId, CancellationToken cancellationToken = default) => inner.GetPlayerProfileAsync(backendPlayerId, cancellationToken);

        public Task<GetUserDataResult> GetUserDataAsync(string backendPlayerId, CancellationToken cancellationToken = default) => inner.GetUserDataAsync(backendPlayerId, cancellationToken);

        public Task<UpdatePlayerStatisticsResult> UpdatePlayerStatisticsAsync(IReadOnlyList<StatisticUpdate> statistics, CancellationToken cancellationToken = default) => inner.UpdatePlayerStatisticsAsync(statistics, cancellationToken);

        public Task UpdateAvatarUrlAsync(string imageUrl, CancellationToken cancellationToken = default) => inner.UpdateAvatarUrlAsync(imageUrl, cancellationToken);

        public Task<UpdateUserDataResult> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken cancellationToken = default) => inner.UpdateUserDataAsync(data, cancellationToken);

        public Task<ExecuteServerFunctionResult> ExecuteServerFunctionAsync(string functionName, CancellationToken cancellationToken = default) => inner.ExecuteServerFunctionAsync(functionName, cancellationToken);

        public Task<AddFriendResult> AddFriendAsync(string friendBackendPlayerId, CancellationToken cancellationToken = default) => inner.AddFriendAsync(friendBackendPlayerId, cancellationToken);

        public Task<GetFriendsListResult> GetFriendsListAsync(CancellationToken cancellationToken = default) => inner.GetFriendsListAsync(cancellationToken);
    }
}
