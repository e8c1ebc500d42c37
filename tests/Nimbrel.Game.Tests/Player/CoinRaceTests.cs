using System.Globalization;
using Nimbrel.Backend;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// Two devices on one account, on a real embedded backend: the game's coin writes are conditional on the balance it
/// read, so a write another device made first is read again and the game's own change applied on top of it.
/// </summary>
public sealed class CoinRaceTests : IDisposable
{
    private const string CustomId = "coin-race-device-000000000000001";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-coin-race-" + Guid.NewGuid().ToString("N"));
    private readonly PlayerFixture _f;
    private readonly EmbeddedBackendClient _game;
    private readonly EmbeddedBackendClient _otherDevice;
    private readonly CoinService _coins = new();
    private readonly string _playerId;

    public CoinRaceTests()
    {
        Directory.CreateDirectory(_folder);
        _f = new PlayerFixture(_folder);
        _f.InstallCharts((101, 1, ChartDifficulty.Beginner, 30));
        var (client, web) = EmbeddedBackend.Open(_folder);
        _game = client;
        BackendConnection.Configure(client, web);
        CustomIdStore.Save(CustomId);
        _otherDevice = new EmbeddedBackendClient(client.Service);

        var login = _f.Host.Run(_game.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = CustomId, CreateAccount = true }));
        _playerId = login.BackendPlayerId;
        _f.Host.Run(_otherDevice.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = CustomId }));

        // The starting coins, granted once with their mark.
        _f.Host.Run(_game.UpdateUserDataAsync(new Dictionary<string, string> { ["COIN"] = "1000", ["TOTAL_COIN"] = "1000", ["MIGRATED_5"] = "true" }));
        _coins.Initialize(_f.Host.Run(_game.GetUserDataAsync(_playerId)).Data);
    }

    public void Dispose()
    {
        _f.Dispose();
        _game.Close();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The other device's change: read the stored balance, write it changed, repeat when overtaken.</summary>
    private void OtherDeviceChanges(int coinDelta, int totalDelta) => _f.Host.Run(OtherDeviceChangesAsync(coinDelta, totalDelta));

    private async Task<bool> OtherDeviceChangesAsync(int coinDelta, int totalDelta)
    {
        while (true)
        {
            var data = (await _otherDevice.GetUserDataAsync(_playerId)).Data;
            var coin = int.Parse(data["COIN"].Value, CultureInfo.InvariantCulture);
            var total = int.Parse(data["TOTAL_COIN"].Value, CultureInfo.InvariantCulture);
            try
            {
                await _otherDevice.UpdateUserDataIfAsync(
                    new Dictionary<string, string> { ["COIN"] = (coin + coinDelta).ToString(CultureInfo.InvariantCulture), ["TOTAL_COIN"] = (total + totalDelta).ToString(CultureInfo.InvariantCulture) },
                    new Dictionary<string, long> { ["COIN"] = data["COIN"].Version, ["TOTAL_COIN"] = data["TOTAL_COIN"].Version });
                return true;
            }
            catch (BackendErrorException e) when (e.Error.Error == BackendErrorCode.Conflict)
            {
            }
        }
    }

    private (string Coin, string Total) Stored()
    {
        var data = _f.Host.Run(_otherDevice.GetUserDataAsync(_playerId)).Data;
        return (data["COIN"].Value, data["TOTAL_COIN"].Value);
    }

    [Fact]
    public void PaysAndSpendsOnTwoDevicesAreAllKeptAndNoneIsCountedTwice()
    {
        // The other device is paid for a share and spends 200 while this game still holds 1,000.
        OtherDeviceChanges(15, 15);
        OtherDeviceChanges(-200, 0);

        Assert.True(_f.Host.Run(_coins.AddRhythmGameAsync(_coins.GetRhythmGameBonusCountInfo(DateTime.UtcNow), new FakeResult(101, 900_000))));
        Assert.Equal(("875", "1075"), Stored());
        Assert.Equal((875, 1075), (_coins.Coin.CurrentValue, _coins.TotalCoin.CurrentValue));
        Assert.Contains(_f.LogLines, l => l.Contains("[coins] the balance changed on another device", StringComparison.Ordinal));

        OtherDeviceChanges(-800, 0);

        // This game believes it holds 875; the stored 75 no longer covers a price of 100.
        Assert.False(_f.Host.Run(_coins.UseAsync(100)));
        Assert.Equal(("75", "1075"), Stored());
        Assert.Equal(75, _coins.Coin.CurrentValue);
        Assert.True(_f.Host.Run(_coins.UseAsync(70)));
        Assert.Equal(("5", "1075"), Stored());
    }

    [Fact]
    public void ManyIncrementsRacingFromBothDevicesLoseNone()
    {
        var other = Task.Run(async () =>
        {
            for (var i = 0; i < 15; i++)
            {
                await OtherDeviceChangesAsync(10, 10);
                await Task.Delay(3);
            }
        });
        for (var i = 0; i < 15; i++)
        {
            Assert.True(_f.Host.Run(_coins.AddAsync(10)), string.Join("\n", _f.LogLines));
        }

        Assert.True(other.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(("1300", "1300"), Stored());
    }
}
