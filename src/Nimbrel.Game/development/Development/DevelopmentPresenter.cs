using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Development;

/// <summary>
/// The development screen, behind Home's development panel: changes the coin balance by a typed amount, opens the
/// rate ranking (whose rows open other players' profiles) and tests haptics. It runs only in the Development
/// environment; its header's back button returns Home.
/// </summary>
public sealed class DevelopmentPresenter : IDisposable
{
    public const string HeaderTitle = "Development";

    /// <summary>Said when the backend did not take a coin change; the balance stays as it was.</summary>
    public const string AddFailedMessage = "コイン加算失敗";
    public const string UseFailedMessage = "コイン消費失敗";

    private readonly DevelopmentView _view;
    private readonly CoinService _coinService;
    private readonly UserService _userService;
    private readonly EnvironmentService _environment;
    private readonly IPlayerDialogs _dialogs;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();

    public DevelopmentPresenter(
        DevelopmentView view, CoinService coinService, UserService userService, EnvironmentService environment, IPlayerDialogs dialogs, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _environment = environment ?? throw new ArgumentNullException(nameof(environment));
        _dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    public Task InitializeAsync()
    {
        _environment.RequireDevelopment("development screen");
        if (_userService.TryGetBackendPlayerId(out var backendPlayerId))
        {
            _view.Initialize(backendPlayerId);
        }

        _view.OnCoinClicked.SubscribeAwaitWithBlock(ChangeCoinsAsync).AddTo(_disposables);
        Header.Instance?.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Home)).AddTo(_disposables);
        Header.Instance?.SetTitle(HeaderTitle).Show();
        Log.Info("[development] ready");
        return Task.CompletedTask;
    }

    public void Dispose() => _disposables.Dispose();

    /// <summary>
    /// Adds an amount of 1 or more, spends the absolute value of a negative one (0 spends nothing). A change the
    /// coin service refuses (a spend above the balance, a gain the backend does not take) is said and changes nothing.
    /// </summary>
    public async Task<bool> ChangeCoinsAsync(int amount)
    {
        Log.Warning("[development] coins " + amount.ToString(CultureInfo.InvariantCulture));
        var before = _coinService.Coin.CurrentValue;
        var ok = amount >= 1
            ? await _coinService.AddAsync(amount)
            : await _coinService.UseAsync(amount == int.MinValue ? int.MaxValue : -amount);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[development] coins {(ok ? "changed" : "unchanged")}: {before} -> {_coinService.Coin.CurrentValue}"));
        if (!ok)
        {
            await _dialogs.ShowMessageAsync(amount >= 1 ? AddFailedMessage : UseFailedMessage);
        }

        return ok;
    }
}
