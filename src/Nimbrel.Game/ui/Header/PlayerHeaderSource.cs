/*
 * Adapts the player services to the streams a header follows, holding no player data itself:
 * values are read from the services as their observables emit.
 */
using R3;

namespace Nimbrel.UI;

/// <summary>What the header follows of the player: the profile (with its public card), the rate and the coins.</summary>
public sealed class PlayerHeaderSource : IHeaderDataSource
{
    private readonly InitializeService _initializeService;
    private readonly UserService _userService;
    private readonly ChartScoreService _chartScoreService;
    private readonly CoinService _coinService;

    public PlayerHeaderSource(InitializeService initializeService, UserService userService, ChartScoreService chartScoreService, CoinService coinService)
    {
        _initializeService = initializeService ?? throw new ArgumentNullException(nameof(initializeService));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
    }

    public Task WaitForInitializedAsync() => _initializeService.WaitForInitializedAsync();

    /// <summary>
    /// Coins are a snapshot taken when the user entity changes; a later coin change emits through
    /// Coin alone and builds no new strip.
    /// </summary>
    public Observable<UserHeaderDto> OnUserChanged => _userService.OnUserEntityChanged.Select(user =>
    {
        // Made anew on each emission, so the rate, title and rarity below all come from one card.
        var card = _userService.CreateBackendAvatarUrl(_chartScoreService);
        return new UserHeaderDto(user.Name, _coinService.Coin.CurrentValue, card.Rate.FloatValue, card.GetAchievementName(), (int)card.AchievementRarity, null);
    });

    /// <summary>
    /// Unwrapped to the same FloatValue the strip carries, so both can feed one display.
    /// </summary>
    public Observable<float> Rate => _chartScoreService.Rate.Select(static r => r.FloatValue);

    public Observable<int> Coin => _coinService.Coin;
}
