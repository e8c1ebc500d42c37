using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Shop;

/// <summary>
/// The coin shop: every coin song with its price, the locked ones first and newest first, a "NEW" mark on those the
/// player never opened. A locked song opens the unlock dialog over its preview; confirming buys it (the coins are
/// taken and the song unlocked in one backend write) and announces it, with "play now" leading to music select on
/// it. A purchase that fails says so and leaves the song locked and the coins as they were. The header's back
/// button returns to Home.
/// </summary>
public sealed class ShopPresenter : IPresenterLoadedEventHandler, IDisposable
{
    public const string HeaderTitle = "取引所";
    public const string MusicCueSheet = "B0003";

    /// <summary>Said when a purchase could not be made; the song stays locked and the coins are untouched.</summary>
    public const string BuyFailedMessage = "楽曲を解禁できませんでした\n時間を置いて再度お試しください";

    private readonly ShopView _view;
    private readonly MusicReleaseService _musicReleaseService;
    private readonly CoinService _coinService;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();
    private readonly ShopState _state = new();
    private readonly CoinShopCheckedMusicRepository _coinShopCheckedMusicRepository = new();
    private CoinShopViewModel? _viewModel;
    private int _entryIndex = -1;
    private bool _disposed;

    public ShopPresenter(ShopView view, MusicReleaseService musicReleaseService, CoinService coinService, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The list of this visit (null before the entry has built it).</summary>
    public CoinShopViewModel? ViewModel => _viewModel;

    /// <summary>The songs opened in the shop so far (their "new" mark is gone).</summary>
    public CoinShopCheckedMusicRepository CheckedMusic => _coinShopCheckedMusicRepository;

    /// <summary>The unlock of the song last tapped (tests wait for it).</summary>
    public Task PendingUnlock { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The screen's entry: the coin shop whatever the status and pack; with a song, that song's unlock dialog opens
    /// once the screen is shown (only for a locked coin song).
    /// </summary>
    public async Task InitializeAsync(ShopStatus initialStatus, MusicPackId? musicPackId, MusicId? musicId)
    {
        LoadingView.Instance?.Show();
        SoundService.BgmPlayer.Stop();
        _view.FadeOutImmediate();
        var coin = ScreenArt.LoadAsync(ArtKeys.IconCoin, _disposables);
        var lockIcon = ScreenArt.LoadAsync(ArtKeys.IconLock, _disposables);

        _state.SetStatus(ShopStatus.CoinShop);
        _state.Status.Subscribe(OnStatus).AddTo(_disposables);
        await RenderCoinShopAsync(musicId);
        _view.CoinShopView.ApplyArt(await coin, await lockIcon);

        Header.Instance?.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Home)).AddTo(_disposables);
        LoadingView.Instance?.Hide();
        Header.Instance?.SetTitle(HeaderTitle).ShowWithoutStatus();
        Log.Info("[shop] " + _viewModel!.ItemDatas.Length.ToString(CultureInfo.InvariantCulture) + " coin songs, "
            + _viewModel.ItemDatas.Count(static i => i.MusicMasterViewModel.IsLocked).ToString(CultureInfo.InvariantCulture) + " locked, coins "
            + _viewModel.PossessionCoin.ToString(CultureInfo.InvariantCulture));
        FadeInAsync().Forget("the shop's fade-in");
    }

    public void OnLoaded()
    {
        if (_entryIndex >= 0 && _viewModel is { } viewModel)
        {
            StartUnlock(viewModel, _entryIndex);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _disposables.Dispose();
        _state.Dispose();
    }

    private void OnStatus(ShopStatus status)
    {
        if (status == ShopStatus.CoinShop)
        {
            PlayMusic();
        }

        _view.SetStatus(status);
    }

    private static void PlayMusic() => SoundService.BgmPlayer.PlayAsync(MusicCueSheet, 0, 0f, 0).Forget("the shop's music");

    private async Task FadeInAsync()
    {
        _view.StopCoinShopAnimation();
        await _view.FadeInAsync();
        if (!_disposed)
        {
            _view.PlayCoinShopAnimation();
        }
    }

    /// <summary>Builds the list: every enabled coin song, newest first, then the locked ones before the unlocked ones.</summary>
    private async Task RenderCoinShopAsync(MusicId? musicId)
    {
        var songs = await Task.WhenAll(MusicMaster.GetAll(false)
            .Where(static m => m.ReleaseType == MusicReleaseType.Coin)
            .Select(CreateSongAsync));
        foreach (var song in songs)
        {
            _disposables.Add(song.Jacket);
        }

        var items = CoinShopViewModel.NewestFirst(songs, static s => s.MusicMaster)
            .Select(s => new CoinShopMusicViewModel(s, !_coinShopCheckedMusicRepository.IsChecked(s.MusicMaster.Id)));
        var viewModel = new CoinShopViewModel(_coinService.Coin.CurrentValue, items);
        viewModel.Sort();
        _viewModel = viewModel;
        _view.RenderCoinShop(viewModel);

        // The same list serves every later tap.
        _view.OnCoinShopCellClicked.WithBlock().Subscribe(index => StartUnlock(viewModel, index)).AddTo(_disposables);
        if (musicId is { } id)
        {
            _entryIndex = Array.FindIndex(viewModel.ItemDatas, i => i.MusicMasterViewModel.MusicMaster.Id == id);
        }
    }

    private async Task<CoinShopSongViewModel> CreateSongAsync(MusicMaster master)
    {
        var jacket = await JacketSprite.LoadAsync(master.Id);
        return new CoinShopSongViewModel(master, jacket, !_musicReleaseService.IsReleased(master));
    }

    private void StartUnlock(CoinShopViewModel viewModel, int index)
    {
        PendingUnlock = UnlockCoinAsync(viewModel, index);
        PendingUnlock.Forget("a coin song's unlock");
    }

    /// <summary>
    /// A tapped song: a released one opens nothing; a locked one loses its "new" mark for good and opens the unlock
    /// dialog over its preview. Input stays blocked from the tap to the end of the purchase, so a second tap (on the
    /// grid or on the dialog's buttons) can neither open another dialog nor pay twice.
    /// </summary>
    private async Task UnlockCoinAsync(CoinShopViewModel viewModel, int index)
    {
        if (index < 0 || index >= viewModel.ItemDatas.Length)
        {
            return;
        }

        var song = viewModel.ItemDatas[index].MusicMasterViewModel;
        var master = song.MusicMaster;
        if (_musicReleaseService.IsReleased(master))
        {
            return;
        }

        using var block = InputBlocker.Block();
        try
        {
            _coinShopCheckedMusicRepository.Check(master.Id);
            SoundService.BgmPlayer.Stop();
            bool confirmed;
            using (var preview = new MusicPreviewPlayer())
            {
                preview.PlayAsync(master.AudioSource, 0).Forget("the shop's preview");
                var dialog = await DialogCreator.CreateAsync<DialogCoinMusicReleaseContent>();
                dialog.Initialize(master, song.Jacket, _coinService.Balance);
                confirmed = await dialog.ShowAsync();
            }

            if (_disposed)
            {
                return;
            }

            PlayMusic();
            if (!confirmed)
            {
                viewModel.Checked(index);
                _view.RenderCoinShop(viewModel);
                return;
            }

            // Pay first: the coins and the unlock are one backend write; nothing is unlocked unless it was paid.
            var bought = await _musicReleaseService.BuyAsync(master, _coinService);
            Log.Info("[shop] song " + master.Id + (bought ? " bought for " + master.NeedCoin.ToString(CultureInfo.InvariantCulture) : " not bought")
                + "; coins " + _coinService.Coin.CurrentValue.ToString(CultureInfo.InvariantCulture));
            if (_disposed)
            {
                return;
            }

            if (bought)
            {
                viewModel.Release(index);
            }
            else
            {
                viewModel.Checked(index);
            }

            viewModel.PossessionCoin = _coinService.Coin.CurrentValue;
            viewModel.Sort();
            _view.RenderCoinShop(viewModel);
            if (!bought)
            {
                await DialogService.ShowMessageAsync(BuyFailedMessage);
                return;
            }

            var notice = await DialogCreator.CreateAsync<DialogStoryMusicReleaseContent>();
            await notice.InitializeAsync(master.Id);
            await notice.ShowAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[shop] the unlock of song " + master.Id + " broke off: " + e);
        }
    }
}
