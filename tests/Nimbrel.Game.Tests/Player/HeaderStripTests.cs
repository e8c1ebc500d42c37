/*
 * Checks that the header's player strip shows what the profile, rate, coin and achievement
 * services hold, and that icons which load late or are replaced are released. The first test
 * builds the persistent root before loading and steps frames by hand, as part of the updates
 * arrive only in later frames. The second drives a separate strip with icon loads it finishes
 * itself, in a chosen order. Icon stands in for a loaded sprite and notes its id when disposed.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Player;

/// <summary>The header's player strip on the persistent root, following the real profile, rate and coin services.</summary>
public sealed class HeaderStripTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    /// <summary>
    /// Boots without initializing, so the first test can see the strip before loading. The two
    /// achievement rows give the texts expected later: "First" for the achievement shown after
    /// loading and "Bronze" for achievement 2 at R3.
    /// </summary>
    public HeaderStripTests()
    {
        _f.Songs((1, MusicReleaseType.Default, 0)).Charts((101, 1, ChartDifficulty.Beginner, 100))
            .Table("AchievementMaster", "1,true,Starter,false,false,,First,,Third,,", "2,true,Second,false,false,,,,Bronze,,")
            .Boot(initialize: false);
    }

    public void Dispose() => _f.Dispose();

    private UserHeader Strip => Header.Instance!.UserHeader;

    private (string Name, string Rate, string Coin, int Rarity) Shown() =>
        (Strip.UserNameText.Text, Strip.RateText.Text.Text, Strip.CoinText.Text, Strip.ShownRarity);

    [Fact]
    public void TheStripWaitsForLoadingThenFollowsTheProfileTheRateAndTheCoins()
    {
        var root = PersistentRoot.Instantiate();
        // Answers at once with a finished task, so no real asset is loaded. The release lists are
        // thrown away, as this test does not look at them.
        Strip.IconLoader = static id => Task.FromResult<IAddressableObject<Sprite>>(new Icon(id.Value, []));
        try
        {
            FollowTheServices();
        }
        finally
        {
            // The header's subscriptions end with it, while frames still run the work they leave.
            GameObject.Destroy(root);
            _f.Host.StepFrames(3);
        }
    }

    private void FollowTheServices()
    {
        // Nothing is loaded yet: even after three frames the name is empty and the coins read 0.
        _f.Host.StepFrames(3);
        Assert.Equal("0", Strip.CoinText.Text);
        Assert.Equal(string.Empty, Strip.UserNameText.Text);

        _f.Host.Run(_f.Get<InitializeService>().InitializeAsync());
        _f.Host.StepFrames(2);
        Assert.Equal(("エージェント", "00.00", "0", 1), Shown());
        Assert.Equal("First", Strip.AchievementText.Text.Text);

        // The coin text is checked without stepping a frame, so the strip must follow the coin
        // service at once.
        _f.Get<CoinService>().Initialize(new Dictionary<string, Backend.UserDataRecord> { ["COIN"] = new() { Value = "1000" } });
        Assert.Equal("1000", Strip.CoinText.Text);

        // The service reads the saved record on Initialize and arrives at a rate of 1.30, which is
        // 130 in hundredths and is shown as "01.30".
        RhythmGameShared.RhythmGameSaveDataV2.FromJson(new ChartId(101), "{\"_bestScore\":1000000,\"_playCount\":1}").SaveToLocal();
        _f.Get<ChartScoreService>().Initialize();
        Assert.Equal("01.30", Strip.RateText.Text.Text);
        Assert.Equal(RateBadgeLook.ColorOf(Rate.FromX100Int(130)), Strip.RateText.Text.Color);

        // Changes only what the strip shows; the service still holds 1.30. That makes it visible
        // whether the next UpdateRate publishes: if it did, the text would go back to "01.30".
        Header.Instance!.ForceSetRate(new Rate(15f));
        Assert.Equal("15.00", Strip.RateText.Text.Text);
        _f.Get<ChartScoreService>().UpdateRate();
        Assert.Equal("15.00", Strip.RateText.Text.Text); // the same rate is not published again
        // Without the record the rate really changes, from 1.30 to 0, so it is published and
        // replaces the forced 15.00.
        RhythmGameShared.RhythmGameSaveDataV2.DeleteLocal(new ChartId(101));
        _f.Get<ChartScoreService>().Initialize();
        Assert.Equal("00.00", Strip.RateText.Text.Text);

        _f.Get<UserService>().SetAchievement(new AchievementId(2), AchievementRarity.R3);
        _f.Host.StepFrames(2);
        Assert.Equal(("エージェント", "00.00", "1000", 3), Shown());
        Assert.Equal("Bronze", Strip.AchievementText.Text.Text);
    }

    /// <summary>
    /// A strip holds one icon at a time. An icon must be released when a newer render replaces it,
    /// and also when it arrives after a newer one was asked for.
    /// </summary>
    [Fact]
    public void EachRenderGivesThePreviousIconBackAndTheLastAskedIconIsShown()
    {
        _f.Host.Run(_f.Get<InitializeService>().InitializeAsync());
        var loads = new List<(IconId Id, TaskCompletionSource<IAddressableObject<Sprite>> Load)>();
        var released = new List<int>();
        var strip = UserHeader.Create(new GameObject("Row", null, rect: true).Transform);
        // Hands out unfinished loads, so the test decides when and in which order they arrive.
        strip.IconLoader = id =>
        {
            var load = new TaskCompletionSource<IAddressableObject<Sprite>>();
            loads.Add((id, load));
            return load.Task;
        };
        UserHeaderDto Row(int icon) => new("Other", 0, new BackendAvatarUrl(Rate.Zero, 1, 1, icon, []));

        var first = strip.RenderAsync(Row(3));
        var second = strip.RenderAsync(Row(4));
        // The second request finishes first. Icon 4 is then the one to show, and icon 3, arriving
        // last, must be released unseen.
        loads[1].Load.SetResult(new Icon(4, released));
        loads[0].Load.SetResult(new Icon(3, released));
        _f.Host.Run(Task.WhenAll(first, second));

        Assert.Equal([3], released); // arrived after a later request: never shown
        Assert.Equal("4", strip.IconImage.Sprite!.Name);
        var third = strip.RenderAsync(Row(5));
        // Checked before icon 5 has loaded: the new render gives icon 4 back when it starts, not
        // when its own icon arrives.
        Assert.Equal([3, 4], released);
        loads[2].Load.SetResult(new Icon(5, released));
        _f.Host.Run(third);
        Assert.Equal("5", strip.IconImage.Sprite!.Name);
    }

    private sealed class Icon(int id, List<int> released) : IAddressableObject<Sprite>
    {
        /// <summary>
        /// The sprite is named after the id, which lets the tests tell which icon is shown.
        /// </summary>
        public Sprite? Object { get; } = new(Graphics.LoadTexture(new ImageData(1, 1, [1, 2, 3, 4])), null, id.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public Task<IAddressableObject<Sprite>> CloneAsync() => throw new NotSupportedException();

        /// <summary>
        /// Adds the id on each call, so an icon released twice would appear twice in the list.
        /// </summary>
        public void Dispose() => released.Add(id);
    }
}
