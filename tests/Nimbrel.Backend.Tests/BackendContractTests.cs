using System.Security.Cryptography;
using System.Text.Json;

namespace Nimbrel.Backend.Tests;

public sealed class EmbeddedBackendContractTests(EmbeddedTarget target) : BackendContractTests(target), IClassFixture<EmbeddedTarget>;

public sealed class SqliteServerContractTests(SqliteServerTarget target) : BackendContractTests(target), IClassFixture<SqliteServerTarget>;

public sealed class PostgresServerContractTests(PostgresServerTarget target) : BackendContractTests(target), IClassFixture<PostgresServerTarget>;

/// <summary>What the game relies on of its backend, run against every form of it.</summary>
public abstract class BackendContractTests(BackendTarget target)
{
    protected BackendTarget Target { get; } = target;

    private static readonly GetPlayerCombinedInfoRequestParams Everything = new()
    {
        GetPlayerProfile = true,
        GetPlayerStatistics = true,
        GetUserData = true,
    };

    [Fact]
    public void CallsWithoutASessionAreRefusedInsideTheCallBeforeAnythingIsSent()
    {
        var client = Target.NewClient();
        var calls = new Action[]
        {
            () => client.UpdateUserTitleDisplayNameAsync("name"),
            () => client.GetPlayerProfileAsync("0123456789ABCDEF"),
            () => client.GetUserDataAsync("0123456789ABCDEF"),
            () => client.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "RATE", Value = 1 }]),
            () => client.UpdateAvatarUrlAsync(""),
            () => client.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "1" }),
            () => client.ExecuteServerFunctionAsync("DeletePlayer"),
            () => client.GetLeaderboardAsync("RATE", 0, 10),
            () => client.AddFriendAsync("0123456789ABCDEF"),
            () => client.GetFriendsListAsync(),
        };

        Assert.False(client.IsLoggedIn);
        foreach (var call in calls)
        {
            // Thrown by the call itself, not carried by a returned task.
            var refusal = Assert.Throws<BackendClientException>(call);
            Assert.Equal(BackendClientErrorCode.NotLoggedIn, refusal.Code);
        }
    }

    [Fact]
    public async Task AccountsAreCreatedOnceAndFoundAgainByTheirCustomId()
    {
        var customId = NewCustomId();
        var device = Target.NewClient();

        var unknown = await Assert.ThrowsAsync<BackendErrorException>(() => device.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId }));
        Assert.Equal(BackendErrorCode.AccountNotFound, unknown.Error.Error);
        Assert.False(device.IsLoggedIn);

        var created = await device.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId, CreateAccount = true, InfoRequestParameters = Everything });
        Assert.True(created.NewlyCreated);
        Assert.True(device.IsLoggedIn);
        Assert.NotEmpty(created.SessionTicket);
        Assert.Equal(created.BackendPlayerId, created.InfoResultPayload!.PlayerProfile!.PlayerId);
        Assert.Empty(created.InfoResultPayload.UserData!);
        Assert.Empty(created.InfoResultPayload.PlayerStatistics!);

        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "1000", ["TOTAL_COIN"] = "1000", ["MIGRATED_5"] = "true" });
        await device.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = "RATE", Value = 130 }]);
        await device.UpdateUserTitleDisplayNameAsync("Mika");

        var again = await Target.NewClient().LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId, InfoRequestParameters = Everything });
        Assert.False(again.NewlyCreated);
        Assert.Equal(created.BackendPlayerId, again.BackendPlayerId);
        Assert.NotEqual(created.SessionTicket, again.SessionTicket);
        Assert.Equal("1000", again.InfoResultPayload!.UserData!["COIN"].Value);
        Assert.Equal(130, Assert.Single(again.InfoResultPayload.PlayerStatistics!, s => s.StatisticName == "RATE").Value);
        Assert.Equal("Mika", again.InfoResultPayload.PlayerProfile!.DisplayName);

        // Asking to create an id that already has an account logs in to it (the game then picks a new id).
        var collision = await Target.NewClient().LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId, CreateAccount = true });
        Assert.False(collision.NewlyCreated);
        Assert.Equal(created.BackendPlayerId, collision.BackendPlayerId);
        Assert.Null(collision.InfoResultPayload);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("has a space in the middle of it")]
    [InlineData("nul\0character-in-the-custom-id")]
    public async Task BadCustomIdsAreRefused(string customId)
    {
        var device = Target.NewClient();
        var error = await Assert.ThrowsAsync<BackendErrorException>(() => device.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId, CreateAccount = true }));
        Assert.Equal(BackendErrorCode.InvalidRequest, error.Error.Error);
        Assert.False(device.IsLoggedIn);
    }

    [Fact]
    public async Task AnExpiredSessionFailsAsNotLoggedInAndOneReloginRenewsIt()
    {
        var (device, login, customId) = await NewPlayerAsync();
        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["RELEASED_MUSIC_IDS"] = "5" });

        Target.Clock.Advance(BackendTarget.TestOptions.SessionLifetime);

        // The client did not know the session had ended: the task fails, then the session is gone.
        var expired = await Assert.ThrowsAsync<BackendClientException>(() => device.UpdateUserDataAsync(new Dictionary<string, string> { ["RELEASED_MUSIC_IDS"] = "6" }));
        Assert.Equal(BackendClientErrorCode.NotLoggedIn, expired.Code);
        Assert.False(device.IsLoggedIn);
        Assert.Throws<BackendClientException>(() => { _ = device.GetFriendsListAsync(); });

        var renewed = await device.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });
        Assert.Equal(login.BackendPlayerId, renewed.BackendPlayerId);
        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["RELEASED_MUSIC_IDS"] = "6" });
        var data = await device.GetUserDataAsync(login.BackendPlayerId);
        Assert.Equal("6", data.Data["RELEASED_MUSIC_IDS"].Value);
    }

    [Fact]
    public async Task APlayersOldestSessionGivesWayWhenTooManyAreOpen()
    {
        var (first, _, customId) = await NewPlayerAsync();
        var later = new List<IBackendClient>();
        for (var i = 1; i < BackendTarget.TestOptions.MaxSessionsPerPlayer; i++)
        {
            var client = Target.NewClient();
            await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });
            later.Add(client);
        }

        await first.GetFriendsListAsync();
        var one = Target.NewClient();
        await one.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });

        await Assert.ThrowsAsync<BackendClientException>(() => first.GetFriendsListAsync());
        foreach (var client in later.Append(one))
        {
            await client.GetFriendsListAsync();
        }
    }

    [Fact]
    public async Task AMultiKeyWriteIsAllOrNothingAndKeepsTheKeysItDoesNotName()
    {
        var (device, login, _) = await NewPlayerAsync();
        var first = await device.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "100", ["TOTAL_COIN"] = "500", ["MIGRATED_5"] = "true" });
        var second = await device.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "112", ["TOTAL_COIN"] = "512", ["COIN_BONUS_RHYTHM_GAME"] = """{"_latestUseDay":"12/20/2026","_count":1,"_totalCount":7}""" });
        Assert.True(second.DataVersion > first.DataVersion);

        var refused = await Assert.ThrowsAsync<BackendErrorException>(() =>
            device.UpdateUserDataAsync(new Dictionary<string, string> { ["RELEASED_MUSIC_IDS"] = "1,2", ["COIN"] = "not a number", ["TOTAL_COIN"] = "900" }));
        Assert.Equal(BackendErrorCode.InvalidRequest, refused.Error.Error);

        var data = (await device.GetUserDataAsync(login.BackendPlayerId)).Data;
        Assert.Equal("112", data["COIN"].Value);
        Assert.Equal("512", data["TOTAL_COIN"].Value);
        Assert.Equal(7, JsonDocument.Parse(data["COIN_BONUS_RHYTHM_GAME"].Value).RootElement.GetProperty("_totalCount").GetInt32());
        Assert.False(data.ContainsKey("RELEASED_MUSIC_IDS"));
        Assert.Equal(Target.Clock.UtcNow.UtcDateTime, data["COIN"].LastUpdated);
    }

    [Fact]
    public async Task ConcurrentWritesNeitherInterleaveNorLoseTheBestScore()
    {
        var (device, login, customId) = await NewPlayerAsync();
        var other = Target.NewClient();
        await other.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });
        var board = NewScoreBoard();
        var scores = Enumerable.Range(1, 40).Select(i => i * 7919 % 1000 * 1000).ToArray();

        var writers = new[] { device, other }.SelectMany((client, c) => Enumerable.Range(0, 10).Select(async i =>
        {
            var n = (c * 100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await client.UpdateUserDataAsync(new Dictionary<string, string> { ["RELEASED_ICON_IDS"] = n, ["RELEASED_BACKGROUND_IDS"] = n });
            await client.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = board, Value = scores[c * 20 + i] }]);
            await client.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = board, Value = scores[c * 20 + i + 10] }]);
        })).ToList();
        var reads = Enumerable.Range(0, 10).Select(async _ =>
        {
            var data = (await device.GetUserDataAsync(login.BackendPlayerId)).Data;
            if (data.TryGetValue("RELEASED_ICON_IDS", out var icons))
            {
                Assert.Equal(icons.Value, data["RELEASED_BACKGROUND_IDS"].Value);
            }
        }).ToList();
        await Task.WhenAll(writers.Concat(reads));

        var final = (await device.GetUserDataAsync(login.BackendPlayerId)).Data;
        Assert.Equal(final["RELEASED_ICON_IDS"].Value, final["RELEASED_BACKGROUND_IDS"].Value);
        var top = Assert.Single((await device.GetLeaderboardAsync(board, 0, 10)).Leaderboard);
        Assert.Equal(scores.Max(), top.StatValue);
    }

    [Fact]
    public async Task TheRateKeepsTheLastValueAndScoreBoardsTheBest()
    {
        var (device, login, customId) = await NewPlayerAsync();
        var board = NewScoreBoard();
        async Task Post(int rate, int score) => await device.UpdatePlayerStatisticsAsync(
        [
            new StatisticUpdate { StatisticName = "RATE", Value = rate },
            new StatisticUpdate { StatisticName = board, Value = score },
        ]);

        await Post(1234, 9_997_345);
        await Post(900, 9_000_000);
        var afterDrop = await Statistics();
        Assert.Equal(900, afterDrop["RATE"]);
        Assert.Equal(9_997_345, afterDrop[board]);

        await Post(1500, 10_000_010);
        var afterRise = await Statistics();
        Assert.Equal(1500, afterRise["RATE"]);
        Assert.Equal(10_000_010, afterRise[board]);

        async Task<Dictionary<string, int>> Statistics()
        {
            var relogin = await Target.NewClient().LoginWithCustomIdAsync(new LoginWithCustomIdRequest
            {
                CustomId = customId,
                InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetPlayerStatistics = true },
            });
            Assert.Equal(login.BackendPlayerId, relogin.BackendPlayerId);
            return relogin.InfoResultPayload!.PlayerStatistics!.ToDictionary(s => s.StatisticName, s => s.Value);
        }
    }

    public static TheoryData<string, int, BackendErrorCode?> StatisticCases => new()
    {
        { "RATE", 0, null },
        { "RATE", 2_000, null },
        { "RATE", 2_001, BackendErrorCode.ValueOutOfRange },
        { "RATE", -1, BackendErrorCode.ValueOutOfRange },
        { "SCORE_0007", BackendOptions.Default.MaxRankingScore, null },
        { "SCORE_200105", BackendOptions.Default.MaxRankingScore + 1, BackendErrorCode.ValueOutOfRange },
        { "SCORE_0007", -5, BackendErrorCode.ValueOutOfRange },
        { "SCORE_7", 10, BackendErrorCode.InvalidRequest },
        { "COIN", 10, BackendErrorCode.InvalidRequest },
        { "rate", 10, BackendErrorCode.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(StatisticCases))]
    public async Task StatisticsAreKeptOnlyForKnownNamesWithinTheirBounds(string name, int value, BackendErrorCode? expected)
    {
        var (device, _, _) = await NewPlayerAsync();
        var update = device.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = name, Value = value }]);
        if (expected is null)
        {
            await update;
        }
        else
        {
            Assert.Equal(expected, (await Assert.ThrowsAsync<BackendErrorException>(() => update)).Error.Error);
        }
    }

    public static TheoryData<string, string, BackendErrorCode?> UserDataCases => new()
    {
        { "COIN", "0", null },
        { "TOTAL_COIN", "60", null },
        { "COIN", "120", BackendErrorCode.ValueOutOfRange },
        { "NOTE", "free text", BackendErrorCode.InvalidRequest },
        { "CHART_SCORE_008004", "{\"_bestScore\":\"998500\"}", BackendErrorCode.InvalidRequest },
        { "COIN", "-20", BackendErrorCode.ValueOutOfRange },
        { "TOTAL_COIN", "12a", BackendErrorCode.InvalidRequest },
        { "TOTAL_COIN", "99999999999", BackendErrorCode.InvalidRequest },
        { "COIN", "", BackendErrorCode.InvalidRequest },
        { "RELEASED_MUSIC_IDS", "", null },
        { "READ_STORY_IDS", "7,12", null },
        { "ACHIEVED_ACHIEVEMENT_CONDITION_IDS", "1,,2", BackendErrorCode.InvalidRequest },
        { "RELEASED_ICON_IDS", "1, 2", BackendErrorCode.InvalidRequest },
        { "CHART_SCORE_008004", """{"_bestScore":998500,"_bestExScore":1234.5,"_maxCombo":507,"_isFullCombo":true,"_playCount":3}""", null },
        { "CHART_SCORE_1234567", """{"_bestScore":1000000}""", null },
        { "CHART_SCORE_008004", """{"_bestScore":1000001}""", BackendErrorCode.ValueOutOfRange },
        { "CHART_SCORE_008004", "not json", BackendErrorCode.InvalidRequest },
        { "CHART_SCORE_8004", """{"_bestScore":1}""", BackendErrorCode.InvalidRequest },
        { "ACHIEVEMENT_RARITY_0000105", "2", null },
        { "ACHIEVEMENT_RARITY_0000105", "6", BackendErrorCode.ValueOutOfRange },
        { "MIGRATED_3", "true", null },
        { "MIGRATED_3", "yes", BackendErrorCode.InvalidRequest },
        { "DELIVERED_RESULT_IDS_123456789", "17,4", null },
        { "DELIVERED_RESULT_IDS_123456789", "17;4", BackendErrorCode.InvalidRequest },
        { "DELIVERED_RESULT_IDS_phone", "17", BackendErrorCode.InvalidRequest },
        { "COIN_BONUS_SHARE", """{"_latestUseDay":"12/20/2026","_count":-1,"_totalCount":0}""", BackendErrorCode.ValueOutOfRange },
        { "STATISTICS", "[]", BackendErrorCode.InvalidRequest },
        { "SYSTEM_INFORMATION", """{"OperatingSystem":"Linux","CPUCount":8}""", null },
        { "bad key", "1", BackendErrorCode.InvalidRequest },
        { "NOTE", "text with a \0 inside", BackendErrorCode.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(UserDataCases))]
    public async Task UserDataValuesMustHaveTheirKeysForm(string key, string value, BackendErrorCode? expected)
    {
        var (device, _, _) = await NewPlayerAsync();
        var write = device.UpdateUserDataAsync(new Dictionary<string, string> { [key] = value });
        if (expected is null)
        {
            await write;
        }
        else
        {
            Assert.Equal(expected, (await Assert.ThrowsAsync<BackendErrorException>(() => write)).Error.Error);
        }
    }

    [Fact]
    public async Task SizesAndCountsAreLimited()
    {
        var (device, login, _) = await NewPlayerAsync();
        var options = BackendTarget.TestOptions;

        var tooManyAtOnce = Enumerable.Range(0, options.MaxKeysPerRequest + 1).ToDictionary(i => $"CHART_SCORE_{i:D6}", _ => "{}");
        Assert.Equal(BackendErrorCode.LimitExceeded, (await Assert.ThrowsAsync<BackendErrorException>(() => device.UpdateUserDataAsync(tooManyAtOnce))).Error.Error);

        var tooLong = new Dictionary<string, string> { ["CHART_SCORE_000001"] = new string('x', options.MaxValueLength + 1) };
        Assert.Equal(BackendErrorCode.LimitExceeded, (await Assert.ThrowsAsync<BackendErrorException>(() => device.UpdateUserDataAsync(tooLong))).Error.Error);

        var longKey = new Dictionary<string, string> { [new string('K', options.MaxKeyLength + 1)] = "1" };
        Assert.Equal(BackendErrorCode.InvalidRequest, (await Assert.ThrowsAsync<BackendErrorException>(() => device.UpdateUserDataAsync(longKey))).Error.Error);

        // The player's keys in all: a write that would pass the limit is refused whole.
        await device.UpdateUserDataAsync(Enumerable.Range(0, options.MaxKeysPerRequest).ToDictionary(i => $"CHART_SCORE_{i:D6}", _ => "{}"));
        var pastTheTotal = Enumerable.Range(100, options.MaxKeysPerPlayer - options.MaxKeysPerRequest + 1).ToDictionary(i => $"CHART_SCORE_{i:D6}", _ => "{}");
        Assert.Equal(BackendErrorCode.LimitExceeded, (await Assert.ThrowsAsync<BackendErrorException>(() => device.UpdateUserDataAsync(pastTheTotal))).Error.Error);
        Assert.Equal(options.MaxKeysPerRequest, (await device.GetUserDataAsync(login.BackendPlayerId)).Data.Count);
    }

    [Fact]
    public async Task TheCallBudgetIsThePlayersAndANewLoginDoesNotRefillIt()
    {
        var (device, login, customId) = await NewPlayerAsync();
        var options = BackendTarget.TestOptions;
        for (var i = 0; i < options.SessionBurst; i++)
        {
            await device.GetFriendsListAsync();
        }

        var throttled = await Assert.ThrowsAsync<BackendErrorException>(() => device.GetFriendsListAsync());
        Assert.Equal(BackendErrorCode.Throttled, throttled.Error.Error);
        Assert.True(throttled.Error.RetryAfterSeconds >= 1);
        Assert.True(device.IsLoggedIn);

        var second = Target.NewClient();
        await second.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });
        Assert.Equal(BackendErrorCode.Throttled, (await Assert.ThrowsAsync<BackendErrorException>(() => second.GetUserDataAsync(login.BackendPlayerId))).Error.Error);

        // Another player's budget is their own.
        var (other, otherLogin, _) = await NewPlayerAsync();
        await other.GetUserDataAsync(otherLogin.BackendPlayerId);

        Target.Clock.Advance(TimeSpan.FromSeconds(1));
        for (var i = 0; i < (int)options.SessionRatePerSecond; i++)
        {
            await (i % 2 == 0 ? device : second).GetFriendsListAsync();
        }

        await Assert.ThrowsAsync<BackendErrorException>(() => device.GetFriendsListAsync());
    }

    [Fact]
    public async Task AnotherPlayerSeesOnlyThePublicKeys()
    {
        var (owner, ownerLogin, _) = await NewPlayerAsync();
        var (viewer, _, _) = await NewPlayerAsync();
        await owner.UpdateUserDataAsync(new Dictionary<string, string>
        {
            ["COIN"] = "50",
            ["TOTAL_COIN"] = "200",
            ["COIN_BONUS_RHYTHM_GAME"] = "{}",
            ["COIN_BONUS_SHARE"] = "{}",
            ["SYSTEM_INFORMATION"] = """{"DeviceModel":"desk"}""",
            ["STATISTICS"] = "{}",
            ["MIGRATED_5"] = "true",
            ["CHART_SCORE_100104"] = """{"_bestScore":990000}""",
            ["ACHIEVEMENT_RARITY_0000002"] = "3",
            ["ACHIEVED_ACHIEVEMENT_CONDITION_IDS"] = "1,2",
            ["RELEASED_ICON_IDS"] = "2,3",
            ["RELEASED_CHARACTER_IDS"] = "2",
            ["RELEASED_BACKGROUND_IDS"] = "4",
        });

        var seen = await viewer.GetUserDataAsync(ownerLogin.BackendPlayerId);
        Assert.Equal(ownerLogin.BackendPlayerId, seen.BackendPlayerId);
        Assert.Equal(
            ["ACHIEVED_ACHIEVEMENT_CONDITION_IDS", "ACHIEVEMENT_RARITY_0000002", "CHART_SCORE_100104", "RELEASED_BACKGROUND_IDS", "RELEASED_CHARACTER_IDS", "RELEASED_ICON_IDS"],
            seen.Data.Keys.Order(StringComparer.Ordinal));

        Assert.Equal(13, (await owner.GetUserDataAsync(ownerLogin.BackendPlayerId)).Data.Count);

        foreach (var missing in new[] { "FFFFFFFFFFFFFFFF", "../../etc", "" })
        {
            var error = await Assert.ThrowsAsync<BackendErrorException>(() => viewer.GetUserDataAsync(missing));
            Assert.Equal(BackendErrorCode.AccountNotFound, error.Error.Error);
        }
    }

    [Fact]
    public async Task NamesAndCardsAreTheCallersOwnAndMustBeWellFormed()
    {
        var (alice, aliceLogin, _) = await NewPlayerAsync();
        var (bob, bobLogin, _) = await NewPlayerAsync();
        const string card = """{"rate":130,"achievementId":1,"achievementRarity":1,"iconId":2,"rhythmGameClearCount":[0,1,0,0,0,0,0]}""";

        // Names are kept without spaces at the ends and with one space between words.
        foreach (var (name, kept) in new[] { ("  Mika   Lin ", "Mika Lin"), ("Ame\u0301lie", "Ame\u0301lie"), ("エージェント", "エージェント"), ("Mika 🎵", "Mika 🎵") })
        {
            Assert.Equal(kept, (await alice.UpdateUserTitleDisplayNameAsync(name)).DisplayName);
        }

        await alice.UpdateAvatarUrlAsync(card);
        await bob.UpdateUserTitleDisplayNameAsync("Bob");

        var aliceSeenByBob = (await bob.GetPlayerProfileAsync(aliceLogin.BackendPlayerId)).PlayerProfile!;
        Assert.Equal("Mika 🎵", aliceSeenByBob.DisplayName);
        Assert.Equal(card, aliceSeenByBob.AvatarUrl);
        var bobSeenByAlice = (await alice.GetPlayerProfileAsync(bobLogin.BackendPlayerId)).PlayerProfile!;
        Assert.Equal("Bob", bobSeenByAlice.DisplayName);
        Assert.Null(bobSeenByAlice.AvatarUrl);

        // Blank, invisible and direction-changing names would show as nothing, or turn the board around.
        foreach (var badName in new[]
                 {
                     "", "   ", "\u3000\u3000", "\u200B", "Mi\u200Bka", "\u202Eakim", "Mika\u2067", "\u3164", "a\u0301\u0301\u0301", "\u0301abc",
                     new string('n', 26), "tab\there", "two\u2028lines",
                 })
        {
            var refused = await Assert.ThrowsAsync<BackendErrorException>(() => alice.UpdateUserTitleDisplayNameAsync(badName));
            Assert.Equal(BackendErrorCode.InvalidRequest, refused.Error.Error);
        }

        // Every ranking list parses the cards it shows, so a broken card is never stored.
        foreach (var (badCard, code) in new[]
                 {
                     ("not json", BackendErrorCode.InvalidRequest),
                     ("[1,2]", BackendErrorCode.InvalidRequest),
                     ("""{"rate":2001}""", BackendErrorCode.ValueOutOfRange),
                     ("""{"rate":"high"}""", BackendErrorCode.InvalidRequest),
                     ("""{"rhythmGameClearCount":[1,-1]}""", BackendErrorCode.ValueOutOfRange),
                 })
        {
            Assert.Equal(code, (await Assert.ThrowsAsync<BackendErrorException>(() => alice.UpdateAvatarUrlAsync(badCard))).Error.Error);
        }

        Assert.Equal(card, (await bob.GetPlayerProfileAsync(aliceLogin.BackendPlayerId)).PlayerProfile!.AvatarUrl);
        await alice.UpdateAvatarUrlAsync("");
        Assert.Equal("", (await bob.GetPlayerProfileAsync(aliceLogin.BackendPlayerId)).PlayerProfile!.AvatarUrl);
    }

    [Fact]
    public async Task BoardsListTheBestFirstWithNamesAndCards()
    {
        var board = NewScoreBoard();
        var players = new List<(IBackendClient Client, LoginResult Login)>();
        foreach (var (name, score) in new[] { ("Low", 5_000_000), ("Top", 9_997_345), ("Mid", 8_000_000), ("MidLater", 8_000_000) })
        {
            var (client, login, _) = await NewPlayerAsync();
            await client.UpdateUserTitleDisplayNameAsync(name);
            await client.UpdateAvatarUrlAsync($$"""{"rate":{{score / 10_000}}}""");
            await client.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = board, Value = score }]);
            players.Add((client, login));
            Target.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var viewer = players[0].Client;
        var all = (await viewer.GetLeaderboardAsync(board, 0, 100)).Leaderboard;
        Assert.Equal(["Top", "Mid", "MidLater", "Low"], all.Select(e => e.DisplayName));
        Assert.Equal([0, 1, 2, 3], all.Select(e => e.Position));
        Assert.Equal([9_997_345, 8_000_000, 8_000_000, 5_000_000], all.Select(e => e.StatValue));
        Assert.Equal(players[1].Login.BackendPlayerId, all[0].BackendPlayerId);
        Assert.Equal(all[0].BackendPlayerId, all[0].Profile!.PlayerId);
        Assert.Equal("""{"rate":999}""", all[0].Profile!.AvatarUrl);

        var page = (await viewer.GetLeaderboardAsync(board, 1, 2)).Leaderboard;
        Assert.Equal(["Mid", "MidLater"], page.Select(e => e.DisplayName));
        Assert.Equal([1, 2], page.Select(e => e.Position));
        Assert.Empty((await viewer.GetLeaderboardAsync(board, 10, 5)).Leaderboard);

        foreach (var (name, start, count) in new[] { ("SCORE_x", 0, 10), (board, -1, 10), (board, 0, 0) })
        {
            Assert.Equal(BackendErrorCode.InvalidRequest, (await Assert.ThrowsAsync<BackendErrorException>(() => viewer.GetLeaderboardAsync(name, start, count))).Error.Error);
        }
    }

    [Fact]
    public async Task FriendsAreAddedOnceAndListedWithTheirNames()
    {
        var (me, myLogin, _) = await NewPlayerAsync();
        var friends = new List<LoginResult>();
        for (var i = 0; i < BackendTarget.TestOptions.MaxFriends + 1; i++)
        {
            var (client, login, _) = await NewPlayerAsync();
            await client.UpdateUserTitleDisplayNameAsync("Friend" + i);
            friends.Add(login);
        }

        Assert.True((await me.AddFriendAsync(friends[0].BackendPlayerId)).Created);
        Assert.False((await me.AddFriendAsync(friends[0].BackendPlayerId)).Created);
        Assert.True((await me.AddFriendAsync(friends[1].BackendPlayerId)).Created);
        Assert.True((await me.AddFriendAsync(friends[2].BackendPlayerId)).Created);
        Assert.Equal(BackendErrorCode.LimitExceeded, (await Assert.ThrowsAsync<BackendErrorException>(() => me.AddFriendAsync(friends[3].BackendPlayerId))).Error.Error);
        Assert.Equal(BackendErrorCode.InvalidRequest, (await Assert.ThrowsAsync<BackendErrorException>(() => me.AddFriendAsync(myLogin.BackendPlayerId))).Error.Error);
        Assert.Equal(BackendErrorCode.AccountNotFound, (await Assert.ThrowsAsync<BackendErrorException>(() => me.AddFriendAsync("FFFFFFFFFFFFFFFF"))).Error.Error);

        var list = (await me.GetFriendsListAsync()).Friends;
        Assert.Equal(["Friend0", "Friend1", "Friend2"], list.Select(f => f.TitleDisplayName));
        Assert.Equal(friends[0].BackendPlayerId, list[0].FriendBackendPlayerId);
        Assert.Equal("Friend0", list[0].Profile!.DisplayName);
    }

    [Fact]
    public async Task DeletePlayerRemovesTheAccountAndAllItsData()
    {
        var (leaving, leavingLogin, customId) = await NewPlayerAsync();
        var (staying, stayingLogin, _) = await NewPlayerAsync();
        var board = NewScoreBoard();
        await leaving.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "10", ["TOTAL_COIN"] = "10", ["CHART_SCORE_100104"] = "{}" });
        await leaving.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = board, Value = 100 }]);
        await leaving.AddFriendAsync(stayingLogin.BackendPlayerId);
        await staying.AddFriendAsync(leavingLogin.BackendPlayerId);
        await staying.UpdatePlayerStatisticsAsync([new StatisticUpdate { StatisticName = board, Value = 50 }]);

        var unknown = await Assert.ThrowsAsync<BackendErrorException>(() => leaving.ExecuteServerFunctionAsync("DropEverything"));
        Assert.Equal(BackendErrorCode.FunctionNotFound, unknown.Error.Error);

        var result = await leaving.ExecuteServerFunctionAsync("DeletePlayer");
        Assert.Equal("DeletePlayer", result.FunctionName);
        Assert.True(JsonDocument.Parse(result.FunctionResult!).RootElement.GetProperty("deleted").GetBoolean());

        Assert.Equal(BackendClientErrorCode.NotLoggedIn, (await Assert.ThrowsAsync<BackendClientException>(() => leaving.GetFriendsListAsync())).Code);
        var gone = await Assert.ThrowsAsync<BackendErrorException>(() => Target.NewClient().LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId }));
        Assert.Equal(BackendErrorCode.AccountNotFound, gone.Error.Error);
        Assert.Equal(BackendErrorCode.AccountNotFound, (await Assert.ThrowsAsync<BackendErrorException>(() => staying.GetUserDataAsync(leavingLogin.BackendPlayerId))).Error.Error);
        Assert.Empty((await staying.GetFriendsListAsync()).Friends);
        Assert.Equal([stayingLogin.BackendPlayerId], (await staying.GetLeaderboardAsync(board, 0, 10)).Leaderboard.Select(e => e.BackendPlayerId));

        // The same custom id can start afresh.
        var fresh = await Target.NewClient().LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId, CreateAccount = true, InfoRequestParameters = Everything });
        Assert.True(fresh.NewlyCreated);
        Assert.NotEqual(leavingLogin.BackendPlayerId, fresh.BackendPlayerId);
        Assert.Empty(fresh.InfoResultPayload!.UserData!);
    }

    [Fact]
    public async Task TheWebServiceAnswersTheTimeAndTheStatusOrItsOverride()
    {
        Target.Clock.Set(new DateTimeOffset(2026, 12, 19, 19, 0, 0, TimeSpan.Zero));
        using var time = JsonDocument.Parse(await Target.WebService.GetTextAsync("/api/v3/time/now"));
        Assert.Equal("ok", time.RootElement.GetProperty("status").GetString());
        Assert.Equal(0, time.RootElement.GetProperty("code").GetInt32());
        Assert.Equal(Target.Clock.UtcNow.ToUnixTimeMilliseconds(), time.RootElement.GetProperty("payload").GetProperty("unix").GetInt64());
        Assert.Equal("2026-12-19T19:00:00.000Z", time.RootElement.GetProperty("payload").GetProperty("iso").GetString());

        using (var status = JsonDocument.Parse(await Target.WebService.GetTextAsync("/resource/status.json")))
        {
            Assert.False(status.RootElement.GetProperty("maintenance").GetProperty("is_maintenance").GetBoolean());
            foreach (var platform in new[] { "android", "ios", "desktop" })
            {
                Assert.Equal("0.0.0", status.RootElement.GetProperty("app").GetProperty("minimum").GetProperty(platform).GetString());
            }
        }

        try
        {
            const string maintenance = """{"app":{"latest":{"desktop":"9.0.0"}},"maintenance":{"is_maintenance":true}}""";
            await File.WriteAllTextAsync(Target.StatusFilePath, maintenance);
            Assert.Equal(maintenance, await Target.WebService.GetTextAsync("/resource/status.json"));

            await File.WriteAllTextAsync(Target.StatusFilePath, "{ broken");
            await Assert.ThrowsAsync<BackendErrorException>(() => Target.WebService.GetTextAsync("/resource/status.json"));
        }
        finally
        {
            File.Delete(Target.StatusFilePath);
        }

        await Assert.ThrowsAsync<BackendErrorException>(() => Target.WebService.GetTextAsync("/api/v3/other"));
    }

    [Fact]
    public async Task ACancelledCallEndsAsCancelled()
    {
        var (device, _, _) = await NewPlayerAsync();
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => device.GetFriendsListAsync(cancelled.Token));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => device.AddFriendAsync("FFFFFFFFFFFFFFFF", cancelled.Token));
        Assert.True(device.IsLoggedIn);
    }

    /// <summary>
    /// Writes the backend must refuse against a stored balance of 100 of a total of 500 (and an unseen migration
    /// mark for a grant); the stored data stays as it was.
    /// </summary>
    public static TheoryData<string, string> RefusedCoinWrites => new()
    {
        { """{"COIN":"501"}""", "above the total ever gained" },
        { """{"TOTAL_COIN":"499"}""", "the total falling" },
        { """{"COIN":"169","TOTAL_COIN":"569"}""", "69 coins in one write: more than a play pays" },
        { """{"COIN":"150","TOTAL_COIN":"520"}""", "coins gained without the total" },
        { """{"COIN":"2147483647","TOTAL_COIN":"2147483647"}""", "the largest balance" },
        { """{"COIN":"100","TOTAL_COIN":"60000","MIGRATED_9":"true"}""", "a grant past the largest one" },
        { """{"TOTAL_COIN":"51001"}""", "a repair of the total past the largest grant" },
    };

    [Theory]
    [MemberData(nameof(RefusedCoinWrites))]
    public async Task CoinWritesBeyondWhatPlaysPayAreRefusedAndChangeNothing(string write, string why)
    {
        var (device, login, _) = await NewPlayerAsync();
        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "1000", ["TOTAL_COIN"] = "1000", ["MIGRATED_5"] = "true" });
        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "100" });
        var before = (await device.GetUserDataAsync(login.BackendPlayerId)).Data;

        var data = JsonSerializer.Deserialize<Dictionary<string, string>>(write)!;
        var refused = await Assert.ThrowsAsync<BackendErrorException>(() => device.UpdateUserDataAsync(data));
        Assert.True(refused.Error.Error == BackendErrorCode.ValueOutOfRange, why + ": " + refused.Error);

        var after = (await device.GetUserDataAsync(login.BackendPlayerId)).Data;
        Assert.Equal(before.Select(p => (p.Key, p.Value.Value, p.Value.Version)), after.Select(p => (p.Key, p.Value.Value, p.Value.Version)));
    }

    [Fact]
    public async Task PlaysSharesGrantsAndSpendsWithinTheirBoundsAreKept()
    {
        var (device, login, _) = await NewPlayerAsync();
        foreach (var write in new[]
                 {
                     """{"COIN":"1000","TOTAL_COIN":"1000","MIGRATED_5":"true"}""",
                     """{"COIN":"1068","TOTAL_COIN":"1068","COIN_BONUS_RHYTHM_GAME":"{}"}""",
                     """{"COIN":"1083","TOTAL_COIN":"1083","COIN_BONUS_SHARE":"{}"}""",
                     """{"COIN":"83","RELEASED_MUSIC_IDS":"6"}""",
                     """{"TOTAL_COIN":"2083"}""",
                 })
        {
            await device.UpdateUserDataAsync(JsonSerializer.Deserialize<Dictionary<string, string>>(write)!);
        }

        var data = (await device.GetUserDataAsync(login.BackendPlayerId)).Data;
        Assert.Equal(("83", "2083"), (data["COIN"].Value, data["TOTAL_COIN"].Value));
    }

    [Fact]
    public async Task AStaleConditionalWriteIsRefusedWithTheStoredValuesAndWritesNothing()
    {
        var (device, login, customId) = await NewPlayerAsync();
        var other = Target.NewClient();
        await other.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });
        var first = await device.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "1000", ["TOTAL_COIN"] = "1000", ["MIGRATED_5"] = "true" });
        Assert.Equal(1, first.Versions!["COIN"]);

        // Both devices read version 1; the other device writes first.
        await other.UpdateUserDataIfAsync(new Dictionary<string, string> { ["COIN"] = "1015", ["TOTAL_COIN"] = "1015" }, new Dictionary<string, long> { ["COIN"] = 1, ["TOTAL_COIN"] = 1 });
        var stale = await Assert.ThrowsAsync<BackendErrorException>(() => device.UpdateUserDataIfAsync(
            new Dictionary<string, string> { ["COIN"] = "1068", ["TOTAL_COIN"] = "1068", ["COIN_BONUS_RHYTHM_GAME"] = "{}" },
            new Dictionary<string, long> { ["COIN"] = 1, ["TOTAL_COIN"] = 1 }));
        Assert.Equal(BackendErrorCode.Conflict, stale.Error.Error);
        Assert.Equal(409, stale.Error.HttpCode);
        Assert.Equal(("1015", 2L), (stale.Error.Current!["COIN"].Value, stale.Error.Current["COIN"].Version));
        Assert.False((await device.GetUserDataAsync(login.BackendPlayerId)).Data.ContainsKey("COIN_BONUS_RHYTHM_GAME"));

        // Read again and repeated from the stored values, it is kept; a key not stored yet has version 0.
        var repeated = await device.UpdateUserDataIfAsync(
            new Dictionary<string, string> { ["COIN"] = "1083", ["TOTAL_COIN"] = "1083", ["COIN_BONUS_RHYTHM_GAME"] = "{}" },
            new Dictionary<string, long> { ["COIN"] = 2, ["TOTAL_COIN"] = 2, ["COIN_BONUS_RHYTHM_GAME"] = 0 });
        Assert.Equal(3, repeated.Versions!["COIN"]);
        Assert.Equal(1, repeated.Versions["COIN_BONUS_RHYTHM_GAME"]);
    }

    [Fact]
    public async Task TwoDevicesRacingCoinIncrementsLoseNone()
    {
        var (device, login, customId) = await NewPlayerAsync();
        var other = Target.NewClient();
        await other.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });
        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "0", ["TOTAL_COIN"] = "0" });

        // Each device reads, adds 1 and writes on the condition of what it read, reading again when overtaken.
        async Task<int> IncrementAsync(IBackendClient client, int times)
        {
            var conflicts = 0;
            for (var i = 0; i < times; i++)
            {
                while (true)
                {
                    var data = (await client.GetUserDataAsync(login.BackendPlayerId)).Data;
                    var next = (int.Parse(data["COIN"].Value, System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    try
                    {
                        await client.UpdateUserDataIfAsync(new Dictionary<string, string> { ["COIN"] = next, ["TOTAL_COIN"] = next },
                            new Dictionary<string, long> { ["COIN"] = data["COIN"].Version, ["TOTAL_COIN"] = data["TOTAL_COIN"].Version });
                        break;
                    }
                    catch (BackendErrorException e) when (e.Error.Error == BackendErrorCode.Conflict)
                    {
                        conflicts++;
                    }
                }
            }

            return conflicts;
        }

        var conflicts = await Task.WhenAll(IncrementAsync(device, 12), IncrementAsync(other, 12));
        var stored = (await device.GetUserDataAsync(login.BackendPlayerId)).Data;
        Assert.Equal(("24", "24"), (stored["COIN"].Value, stored["TOTAL_COIN"].Value));
        Assert.Equal(25, stored["COIN"].Version);
        Assert.True(conflicts.Sum() >= 0);
    }

    /// <summary>
    /// A result's coins and record go in one conditional write with the result's id: when another device recorded a
    /// play first, nothing of it is kept (no coins without the record), and written again on the stored record both
    /// plays are counted and the coins paid once.
    /// </summary>
    [Fact]
    public async Task APlaysCoinsAndRecordAreKeptTogetherOrNotAtAll()
    {
        const string record = "CHART_SCORE_000101";
        const string delivered = "DELIVERED_RESULT_IDS";
        var (device, login, customId) = await NewPlayerAsync();
        var other = Target.NewClient();
        await other.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId });
        await device.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "1000", ["TOTAL_COIN"] = "1000", ["MIGRATED_5"] = "true" });

        await other.UpdateUserDataIfAsync(
            new Dictionary<string, string> { [record] = """{"_bestScore":900000,"_playCount":1}""", [delivered] = "7" },
            new Dictionary<string, long> { [record] = 0, [delivered] = 0 });
        var stale = await Assert.ThrowsAsync<BackendErrorException>(() => device.UpdateUserDataIfAsync(
            new Dictionary<string, string> { ["COIN"] = "1010", ["TOTAL_COIN"] = "1010", [record] = """{"_bestScore":950000,"_playCount":1}""", [delivered] = "8" },
            new Dictionary<string, long> { ["COIN"] = 1, ["TOTAL_COIN"] = 1, [record] = 0, [delivered] = 0 }));
        Assert.Equal(BackendErrorCode.Conflict, stale.Error.Error);
        Assert.Equal(("7", 1L), (stale.Error.Current![delivered].Value, stale.Error.Current[record].Version));
        Assert.Equal("1000", (await device.GetUserDataAsync(login.BackendPlayerId)).Data["COIN"].Value);

        await device.UpdateUserDataIfAsync(
            new Dictionary<string, string> { ["COIN"] = "1010", ["TOTAL_COIN"] = "1010", [record] = """{"_bestScore":950000,"_playCount":2}""", [delivered] = "7,8" },
            new Dictionary<string, long> { ["COIN"] = 1, ["TOTAL_COIN"] = 1, [record] = 1, [delivered] = 1 });
        var stored = (await device.GetUserDataAsync(login.BackendPlayerId)).Data;
        Assert.Equal(("1010", "7,8"), (stored["COIN"].Value, stored[delivered].Value));
        Assert.Contains("\"_playCount\":2", stored[record].Value, StringComparison.Ordinal);
    }

    protected async Task<(IBackendClient Client, LoginResult Login, string CustomId)> NewPlayerAsync()
    {
        var customId = NewCustomId();
        var client = Target.NewClient();
        var login = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId, CreateAccount = true });
        return (client, login, customId);
    }

    private static string NewCustomId() => RandomNumberGenerator.GetString("0123456789abcdefghijklmnopqrstuvwxyz", 32);

    /// <summary>A board no other test posts to.</summary>
    private static string NewScoreBoard() => "SCORE_" + RandomNumberGenerator.GetInt32(100_000_000, 999_999_999);
}
