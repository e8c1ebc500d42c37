/*
 * Gathers what the header strip needs from four services behind one interface and keeps no copy of
 * its own, so each read or subscription reaches the service that owns the value.
 */
using Nimbrel.UI;
using R3;

namespace Nimbrel;

/// <summary>The player's data as the header's strip follows it: profile, card, rate and coins.</summary>
public sealed class PlayerStripSource : IPlayerStripSource
{
    private readonly InitializeService _initializeService;
    private readonly UserService _userService;
    private readonly ChartScoreService _chartScoreService;
    private readonly CoinService _coinService;

    public PlayerStripSource(InitializeService initializeService, UserService userService, ChartScoreService chartScoreService, CoinService coinService)
    {
        _initializeService = initializeService ?? throw new ArgumentNullException(nameof(initializeService));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
    }

    public Task WaitForLoadedAsync() => _initializeService.WaitForInitializedAsync();

    /// <summary>
    /// Fires on every published profile, not just on a rename: after an icon change the same name
    /// comes again, because nothing here filters repeats.
    /// </summary>
    public Observable<string> ProfileChanged => _userService.OnUserEntityChanged.Select(static user => user.Name);

    /// <summary>
    /// A snapshot: coins, rate and profile are read at the call, while the name is whatever the
    /// caller passes.
    /// </summary>
    public UserHeaderDto CreateStrip(string userName) =>
        new(userName, _coinService.Coin.CurrentValue, _userService.CreateBackendAvatarUrl(_chartScoreService));

    public Observable<Rate> Rate => _chartScoreService.Rate;

    public Observable<int> Coin => _coinService.Coin;
}
