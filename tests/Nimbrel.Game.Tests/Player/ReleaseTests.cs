/*
 * Checks which songs a player may play and how unlocks are stored. Boot fills the song, chart and
 * pack tables, adds play records and initializes MusicReleaseService, which the tests then
 * question or ask to release, buy or reset. An unlock lives in three places that the tests
 * compare: the service, the device's Preferences and the account's data, the last two as a
 * comma-separated list under MusicReleaseRepository.Key. A free release is stored on the device
 * before the backend answers, while a purchase counts only once its write has succeeded.
 */
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Player;

public sealed class ReleaseTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Pack 1 holds songs 10, 11, 12 (12 opens by clearing 10 and 11); pack 2 holds the lone song 20 of the same kind;
    /// song 30 is in no pack; song 13 is a story song outside the packs. Song 11 has two Professional charts.
    /// </summary>
    private void Boot(params (int Chart, string Json)[] records)
    {
        _f.Songs(
                (10, MusicReleaseType.Default, 0), (11, MusicReleaseType.Coin, 300), (12, MusicReleaseType.PackOtherMusicCleared, 0),
                (13, MusicReleaseType.Story, 0), (20, MusicReleaseType.PackOtherMusicCleared, 0), (30, MusicReleaseType.PackOtherMusicCleared, 0),
                (40, MusicReleaseType.Hacking, 0), (14, MusicReleaseType.Coin, 300))
            .Charts(
                (1001, 10, ChartDifficulty.Beginner, 10), (1003, 10, ChartDifficulty.Professional, 80), (1004, 10, ChartDifficulty.Wizard, 110),
                (1101, 11, ChartDifficulty.Beginner, 10), (1103, 11, ChartDifficulty.Professional, 80), (1113, 11, ChartDifficulty.Professional, 85),
                (1105, 11, ChartDifficulty.Boundary, 130), (1201, 12, ChartDifficulty.Beginner, 10), (1301, 13, ChartDifficulty.Beginner, 10),
                (2001, 20, ChartDifficulty.Beginner, 10), (3001, 30, ChartDifficulty.Beginner, 10), (4001, 40, ChartDifficulty.Beginner, 10),
                (1401, 14, ChartDifficulty.Beginner, 10))
            .Table("MusicPackMaster", "1,true,P1,Pack,10,11,12,0,0,0,0", "2,true,P2,Lone,20,0,0,0,0,0,0", "3,false,P3,Off,40,0,0,0,0,0,0");
        // Tables and records are in place before the game boots; the service then gets empty login
        // data, so the backend contributes no unlocks.
        _f.Records(records).Boot();
        _f.Get<MusicReleaseService>().Initialize(new Dictionary<string, UserDataRecord>());
    }

    private const string Cleared = "{\"_bestScore\":900000,\"_playCount\":1,\"_defaultGaugeClearCount\":1}";
    private const string StoryCleared = "{\"_bestScore\":900000,\"_playCount\":1,\"_storyGaugeClearCount\":1}";
    /// <summary>
    /// Three plays but no clear count: played, yet not cleared.
    /// </summary>
    private const string Failed = "{\"_bestScore\":300000,\"_playCount\":3,\"_defaultGaugeFailedCount\":3}";

    private MusicReleaseService Service => _f.Get<MusicReleaseService>();

    [Theory]
    [InlineData(10, true)] // a default song
    [InlineData(11, true)] // a coin song, but its pack counts as released
    [InlineData(13, false)] // a story song outside every pack, not yet unlocked
    [InlineData(40, false)] // listed only by a disabled pack
    [InlineData(12, false)] // its pack's other songs have not been cleared
    [InlineData(30, false)] // opened by its pack, and in none
    [InlineData(20, true)] // alone in its pack: nothing left to clear
    [InlineData(99, false)] // not a song of the table
    public void ReleaseRulesByReleaseType(int music, bool released)
    {
        Boot();

        Assert.Equal(released, Service.IsReleased(new MusicId(music)));
    }

    /// <summary>
    /// In the first case song 10 gives Wizard and song 11 gives Professional, and the lower one
    /// wins. In the second, song 10 has nothing but failed plays, so no difficulty is common to
    /// both and song 12 stays locked.
    /// </summary>
    [Theory]
    [InlineData(Cleared, Cleared, ChartDifficulty.Professional)] // the lowest of Wizard and Professional
    [InlineData(Failed, Cleared, ChartDifficulty.None)] // one song without any clear
    [InlineData(StoryCleared, Cleared, ChartDifficulty.Professional)] // a story-gauge clear counts
    public void APackOpenedSongIsPlayableUpToTheLowestDifficultyItsPackmatesCleared(string song10Wizard, string song11Professional, ChartDifficulty expected)
    {
        // Song 11's second Professional chart (1113) is never played: its first chart of the difficulty decides.
        Boot((1004, song10Wizard), (1103, song11Professional), (1105, Cleared));

        // The Boundary chart 1105 is cleared in each case and does not raise song 11 above
        // Professional.
        var master = MusicMaster.Get(new MusicId(12));
        Assert.Equal(expected, Service.GetReleasedMaxDifficulty(master));
        Assert.Equal(expected != ChartDifficulty.None, Service.IsReleased(master));
        // Song 13 is not opened by a pack, so its limit is Wizard even while it is locked; the
        // limit alone does not tell whether a song is released.
        Assert.Equal(ChartDifficulty.Wizard, Service.GetReleasedMaxDifficulty(MusicMaster.Get(new MusicId(13))));
    }

    [Fact]
    public void AnUnlockStandsOnTheDeviceAtOnceAndTheBackendWritesGoInOrderWithTheWholeSet()
    {
        Boot();
        var account = _f.Player.SignedUpAccount();
        // Holds the backend back, so the checks before SetResult see what the device does by
        // itself.
        _f.Backend.Gate = new TaskCompletionSource();

        Service.Release(new MusicId(13));
        Service.Release(new MusicId(40));
        // Already unlocked, so it adds no third write to the list checked below.
        Service.Release(new MusicId(13));

        Assert.True(Service.IsReleased(new MusicId(13)));
        Assert.Equal(["13", "40"], Preferences.GetString(MusicReleaseRepository.Key).Split(',').Order());
        _f.Backend.Gate.SetResult();
        _f.Backend.Gate = null;
        _f.Host.Run(_f.Get<MusicReleaseRepository>().PendingWrite);
        Assert.Equal(["13", "40"], account.Data[MusicReleaseRepository.Key].Split(',').Order());
        // The first write carries 13 alone although 40 was unlocked while it waited. The second
        // carries the whole set, so the last write to land leaves the account complete.
        Assert.Equal(["13", "13,40"], _f.Backend.DataWrites.Select(w => w[MusicReleaseRepository.Key]));
    }

    [Fact]
    public void TheLoginJoinsTheBackendListWithTheDevicesAndSkipsBadPieces()
    {
        Boot();
        // Set after Boot, which has already initialized the service, so the Initialize below has
        // to read the device's list again.
        Preferences.SetString(MusicReleaseRepository.Key, "13,oops");

        // The trailing comma leaves an empty piece; like "oops" in the device's list, it is passed
        // over without losing its neighbours.
        Service.Initialize(new Dictionary<string, UserDataRecord> { [MusicReleaseRepository.Key] = new() { Value = "40," } });

        Assert.True(Service.IsReleased(new MusicId(13)));
        Assert.True(Service.IsReleased(new MusicId(40)));
        Service.Reset();
        Assert.False(Service.IsReleased(new MusicId(40)));
        Assert.False(Service.IsPackReleased(new MusicPackId(1)));
    }

    /// <summary>
    /// Song 14 costs 300: 500 coins leave 200, 299 are one short, and a failed write leaves the 500
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(500, false, true, 200)]
    [InlineData(299, false, false, 299)]
    [InlineData(500, true, false, 500)]
    public void ACoinSongIsPaidAndUnlockedInOneWrite(int coins, bool backendFails, bool bought, int coinsAfter)
    {
        Boot();
        var account = _f.Player.SignedUpAccount();
        var coinService = _f.Get<CoinService>();
        coinService.Initialize(new Dictionary<string, UserDataRecord> { ["COIN"] = new() { Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) } });
        _f.Backend.FailWhen = name => backendFails && name == nameof(FakeBackend.UpdateUserDataAsync);

        Assert.Equal(bought, _f.Host.Run(Service.BuyAsync(MusicMaster.Get(new MusicId(14)), coinService)));

        Assert.Equal((bought, coinsAfter), (Service.IsReleased(new MusicId(14)), coinService.Coin.CurrentValue));
        // A purchase that fails leaves no unlock on the device, unlike Release, which stores first
        // and sends afterwards.
        Assert.Equal(bought, Preferences.GetString(MusicReleaseRepository.Key) == "14");
        if (bought)
        {
            // Price and unlock travel in one request with exactly these two keys, so the account
            // cannot be charged without getting the song.
            Assert.Equal(new Dictionary<string, string> { ["COIN"] = "200", [MusicReleaseRepository.Key] = "14" }, Assert.Single(_f.Backend.DataWrites, w => w.ContainsKey("COIN")));
            Assert.Equal("14", account.Data[MusicReleaseRepository.Key]);
            Assert.False(_f.Host.Run(Service.BuyAsync(MusicMaster.Get(new MusicId(14)), coinService)));
        }
        else
        {
            Assert.False(account.Data.ContainsKey(MusicReleaseRepository.Key));
        }
    }

    [Fact]
    public void TheSpecialModeStartsOnlyWhileItsSongIsLockedAndTheProfileShowsItsTitle()
    {
        Boot();
        var special = new SpecialMusicService();
        var profile = UserEntity.CreateDefault() with { ProfileAchievementId = new AchievementId(105) };

        special.CheckReboot(UserEntity.CreateDefault(), Service);
        Assert.False(special.RoduzaduraMode);
        // The service and the release state are the same as in the call before, so the profile's
        // achievement is what switches the mode on.
        special.CheckReboot(profile, Service);
        Assert.True(special.RoduzaduraMode);
        special.CompleteRoduzaduraMode();
        Assert.False(special.RoduzaduraMode);
    }
}
