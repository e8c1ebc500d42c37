/*
 * Checks how another player's profile is built from their backend profile and raw user data. The
 * fixture supplies two songs with four charts, and FriendProfileData.From keeps the records that
 * match those charts, ignoring the rest. The tests then compare the counts and best rates derived
 * from what was kept.
 */
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.FriendProfile;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Development;

public sealed class FriendProfileDataTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public FriendProfileDataTests()
    {
        _f.Songs((1001, MusicReleaseType.Default, 0), (1002, MusicReleaseType.Default, 0))
            .Charts((100101, 1001, ChartDifficulty.Beginner, 30), (100102, 1001, ChartDifficulty.Skillful, 65),
                (100104, 1001, ChartDifficulty.Wizard, 120), (100201, 1002, ChartDifficulty.Beginner, 20))
            .Boot();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The flags are written out as lowercase words because a C# bool formats as "True", which is
    /// not valid JSON.
    /// </summary>
    private static string Record(int score, int plays, bool fullCombo = false, bool perfect = false) =>
        $"{{\"_bestScore\":{score},\"_bestExScore\":0,\"_maxCombo\":0,\"_isFullCombo\":{(fullCombo ? "true" : "false")},\"_isPerfect\":{(perfect ? "true" : "false")},\"_playCount\":{plays}}}";

    private static UserDataRecord Value(string text) => new() { Value = text };

    [Fact]
    public void OnlyTheOtherPlayersChartRecordsAreReadAndTheyAreCountedAsTheProfileCountsThem()
    {
        var data = new Dictionary<string, UserDataRecord>
        {
            ["CHART_SCORE_100101"] = Value(Record(1_000_000, 3, fullCombo: true, perfect: true)),
            ["CHART_SCORE_100201"] = Value(Record(950_000, 1, fullCombo: true)),
            ["CHART_SCORE_100104"] = Value(Record(990_000, 2)),
            ["CHART_SCORE_100102"] = Value("{\"_bestScore\":"),         // cannot be read: left out
            ["CHART_SCORE_999999"] = Value(Record(900_000, 1)),          // no such chart
            ["CHART_SCORE_1001"] = Value(Record(900_000, 1)),            // not a record key
            ["COIN"] = Value("123456"),
            ["SYSTEM_INFORMATION"] = Value("{}"),
        };
        // The rate is given in hundredths, so 1234 shows as 12.34. The card travels as JSON in the
        // profile's avatar URL field.
        var card = new BackendAvatarUrl(Rate.FromX100Int(1234), 1, 2, 1, [0, 2, 0, 0, 1, 0, 0]).ToJson();

        var friend = FriendProfileData.From("P-rival", new PlayerProfileModel { PlayerId = "P-rival", DisplayName = "Rival", AvatarUrl = card }, data);

        Assert.Equal(("Rival", "Rate 12.34"), (friend.Name, friend.RateText));
        // Sorted by chart id, not in the dictionary's order, where 100201 comes before 100104.
        Assert.Equal([100101, 100104, 100201], friend.Scores.Select(s => s.Id.Value));
        // Both Beginner records are full combos but one is perfect, giving 2, 2 and 1. The
        // unreadable Skillful record counts as not played.
        Assert.Equal(
            "<u>Played</u>\nBEG: 2, SKI: 0, PRO: 0, WIZ: 1, \n<u>FullCombo</u>\nBEG: 2, SKI: 0, PRO: 0, WIZ: 0, \n<u>Quorvane</u>\nBEG: 1, SKI: 0, PRO: 0, WIZ: 0, ",
            friend.ScoreRecordText());
        // One entry per chart, not per song: Song1001 appears twice.
        Assert.Equal(["Song1001", "Song1001", "Song1002"], friend.BestRates().Select(b => b.MusicName));
        // Compares the rates with their own descending sort, so the order is checked without
        // fixing the rate values.
        Assert.Equal(friend.BestRates().Select(b => b.Rate).OrderByDescending(r => r), friend.BestRates().Select(b => b.Rate));
    }

    [Fact]
    public void APlayerWhoseProfileAndRecordsCannotBeReadShowsAsUnknownWithTheDefaultCardAndNoRecords()
    {
        // Null for both the profile and the data is accepted and still gives a complete, empty
        // profile.
        var friend = FriendProfileData.From("P-gone", null, null);

        Assert.Equal((FriendProfileData.UnknownName, "Rate 0.00"), (friend.Name, friend.RateText));
        Assert.Empty(friend.Scores);
        Assert.Empty(friend.BestRates());
        Assert.Equal("<u>Played</u>\nBEG: 0, SKI: 0, PRO: 0, WIZ: 0, \n<u>FullCombo</u>\nBEG: 0, SKI: 0, PRO: 0, WIZ: 0, \n<u>Quorvane</u>\nBEG: 0, SKI: 0, PRO: 0, WIZ: 0, ",
            friend.ScoreRecordText());
    }

    /// <summary>
    /// Leading zeros count as digits, so 0100501 is a valid seven-digit key for chart 100501. Five
    /// digits, a letter O and a minus sign fail. 1234567890 would fit an int but has ten digits, so
    /// its length rules it out. The prefix is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("CHART_SCORE_100501", 100501)]
    [InlineData("CHART_SCORE_0100501", 100501)]
    [InlineData("CHART_SCORE_10050", null)]
    [InlineData("CHART_SCORE_1005O1", null)]
    [InlineData("CHART_SCORE_-100501", null)]
    [InlineData("CHART_SCORE_1234567890", null)]
    [InlineData("chart_score_100501", null)]
    [InlineData("COIN", null)]
    public void ARecordKeyIsTheChartScorePrefixAndSixToNineDigits(string key, int? chart) =>
        Assert.Equal(chart, FriendProfileData.ChartIdOf(key)?.Value);
}
