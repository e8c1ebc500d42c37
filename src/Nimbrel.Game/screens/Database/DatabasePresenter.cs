/*
 * Runs the collection screen between the user, title, icon, background, coin and music services
 * and the view. InitializeAsync builds the model with its pictures, subscribes to the view's
 * events, renders the first state and remembers the previous scene; OnLoaded then reveals the
 * canvas. Selecting a cell changes the model and the info panel, while a separate set action
 * stores the choice through the user service. Handlers read Model without a null check, so they
 * depend on being subscribed after it is assigned. Picture handles, title view models and
 * subscriptions share one disposable collection, which Dispose empties when the screen ends.
 */
using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Shop;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Database;

/// <summary>
/// The collection ("物品記録"): what the player has collected, one tab each: icons, titles, backgrounds, song
/// jackets and song packs. The set buttons store the icon, background and title on the profile at once; a title's
/// upgrade pays its coins and raises its rarity in one backend write (a refused one says so and changes nothing).
/// Leaving sends the public card to the backend (a failure says so and still leaves) and returns to the profile
/// when the collection was opened from there, to record select otherwise.
/// </summary>
public sealed class DatabasePresenter : IPresenterLoadedEventHandler, IDisposable
{
    public const string HeaderTitle = "物品記録";

    /// <summary>Said when the card could not be sent on leaving; the choices stay stored on the device.</summary>
    public const string CardUploadFailedMessage = "エージェント情報の変更に失敗しました\n時間を置いて再度お試しください";

    /// <summary>Said when an upgrade was refused; the title and the coins are as they were.</summary>
    public const string UpgradeFailedMessage = "称号をアップグレードできませんでした\n時間を置いて再度お試しください";

    private readonly DatabaseView _view;
    private readonly MusicReleaseService _musicReleaseService;
    private readonly UserService _userService;
    private readonly AchievementService _achievementService;
    private readonly BackgroundService _backgroundService;
    private readonly IconService _iconService;
    private readonly CoinService _coinService;
    private readonly ChartScoreService _chartScoreService;
    private readonly IScreenRouter _router;
    /// <summary>
    /// Owns the subscriptions, the loaded picture handles and the title view models. The view and
    /// the model borrow textures from those handles, so they must not be released before the screen
    /// is done.
    /// </summary>
    private readonly CompositeDisposable _disposables = new();
    /// <summary>
    /// Null until InitializeAsync has read it; until then ReturnsToProfile is false.
    /// </summary>
    private Type? _previousSceneType;
    /// <summary>
    /// Tells an upgrade that resumes after its await that the screen is gone.
    /// </summary>
    private bool _disposed;

    public DatabasePresenter(
        DatabaseView view,
        MusicReleaseService musicReleaseService,
        UserService userService,
        AchievementService achievementService,
        BackgroundService backgroundService,
        IconService iconService,
        CoinService coinService,
        ChartScoreService chartScoreService,
        IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _achievementService = achievementService ?? throw new ArgumentNullException(nameof(achievementService));
        _backgroundService = backgroundService ?? throw new ArgumentNullException(nameof(backgroundService));
        _iconService = iconService ?? throw new ArgumentNullException(nameof(iconService));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>What this visit shows (null until the entry has built it).</summary>
    public DatabaseModel? Model { get; private set; }

    /// <summary>The upgrade last started (tests wait for it).</summary>
    public Task PendingUpgrade { get; private set; } = Task.CompletedTask;

    /// <summary>Whether leaving goes back to the profile (the collection was opened from there).</summary>
    public bool ReturnsToProfile =>
        _previousSceneType is { } type && string.Equals(SceneLoader.SceneNameOf(type), Routes.Profile.Name, StringComparison.Ordinal);

    public async Task InitializeAsync(DatabaseTab initialTab)
    {
        // Hidden while pictures load and the first state is drawn; OnLoaded shows it again.
        _view.SetCanvasVisible(false);
        // Started without awaiting, so the artwork loads while the model is being built; it is
        // awaited at the end of this method.
        var artwork = _view.LoadArtworkAsync();
        var model = await CreateModelAsync();
        // Assigned before the subscriptions below, because their handlers dereference Model.
        Model = model;

        _view.OnIconSelect.WithBlock().Subscribe(SelectIcon).AddTo(_disposables);
        _view.OnIconSet.WithBlock().Subscribe(_ => SetIcon()).AddTo(_disposables);
        _view.OnAchievementSelect.WithBlock().Subscribe(SelectAchievement).AddTo(_disposables);
        _view.OnAchievementSet.WithBlock().Subscribe(_ => SetAchievement()).AddTo(_disposables);
        _view.OnAchievementUpgrade.WithBlock().Subscribe(_ => StartUpgrade()).AddTo(_disposables);
        _view.OnBackgroundSelect.WithBlock().Subscribe(SelectBackground).AddTo(_disposables);
        _view.OnBackgroundSet.WithBlock().Subscribe(_ => SetBackground()).AddTo(_disposables);
        _view.OnMusicSelect.WithBlock().Subscribe(ShowJacket).AddTo(_disposables);
        // Packs and jackets are just shown: nothing is marked as selected and the model does not
        // change.
        _view.OnMusicPackSelect.WithBlock().Subscribe(p => _view.ShowMusicPack(p.ThumbnailInfo)).AddTo(_disposables);

        _view.Render(model, initialTab);
        // The current id may match no listed entry, in which case the lookup gives null and the
        // panel is not filled. The same goes for the icon and the background below.
        if (model.GetCurrentAchievementViewModel() is { } title)
        {
            _view.RenderAchievementInfo(title, _coinService.Coin.CurrentValue);
        }

        if (model.GetCurrentIconViewModel() is { } icon)
        {
            _view.RenderIconInfo(icon);
        }

        if (model.GetCurrentBackgroundViewModel() is { } background)
        {
            _view.RenderBackgroundInfo(background);
        }

        // Read once and kept, so the way back is decided by how this visit began.
        _previousSceneType = SceneLoader.PreviousSceneType;
        // Without a header there is no back event to subscribe to, and LeaveAsync is not reached
        // from here.
        Header.Instance?.OnBack.SubscribeAwaitWithBlock(LeaveAsync).AddTo(_disposables);
        await artwork;
        Log.Info("[collection] ready on tab " + initialTab + ": " + Describe(model));
    }

    public void OnLoaded()
    {
        Header.Instance?.SetTitle(HeaderTitle).Show();
        _view.SetCanvasVisible(true);
    }

    public void Dispose()
    {
        // Set before the disposal, so that code resuming later can already see it.
        _disposed = true;
        _disposables.Dispose();
    }

    /// <summary>Everything the tabs list, with the pictures they show; every handle is released with the screen.</summary>
    private async Task<DatabaseModel> CreateModelAsync()
    {
        var user = _userService.Load();
        var entities = _achievementService.GetAchievementEntities();
        // Built once and shared by all the title view models below.
        var card = _userService.CreateBackendAvatarUrl(_chartScoreService);

        var profileBackground = await BackgroundImageLoader.GetOrDefaultAsync(user.ProfileBackgroundId);
        _disposables.Add(profileBackground);

        // The loads run side by side, yet Task.WhenAll returns the results in the order of the
        // source, so the cells keep the master order whichever picture arrives first. Each handle
        // is registered as soon as it is loaded. Backgrounds and songs follow the same pattern.
        var icons = await Task.WhenAll(IconMaster.GetAll(false)
            .Where(m => _iconService.IsReleased(m.Id))
            .Select(async m =>
            {
                var handle = await IconImageLoader.GetOrDefaultAsync(m.Id);
                _disposables.Add(handle);
                return new DatabaseIconViewModel(m, handle.Object);
            }));

        var backgrounds = await Task.WhenAll(BackgroundMaster.GetAll(false)
            .Where(m => _backgroundService.IsReleased(m.Id))
            .Select(async m =>
            {
                var handle = await BackgroundImageLoader.GetAsync(m);
                _disposables.Add(handle);
                return new DatabaseBackgroundViewModel(m, handle.Object);
            }));

        var songs = await Task.WhenAll(MusicMaster.GetAll(false)
            .Where(_musicReleaseService.IsReleased)
            .Select(async m =>
            {
                var jacket = await JacketSprite.LoadAsync(m.Id);
                _disposables.Add(jacket);
                return new DatabaseMusicViewModel(m, jacket);
            }));

        // May be null; ThumbnailOf then gives every pack a null thumbnail.
        var artwork = MusicPackThumbnailInfoGroup.Instance;
        var packs = MusicPackMaster.GetAll(false)
            .Where(m => _musicReleaseService.IsPackReleased(m.Id))
            .Select(m => new DatabaseMusicPackViewModel(m, ThumbnailOf(artwork, m.Id)))
            .ToArray();

        var titles = new List<DatabaseAchievementViewModel>();
        foreach (var entity in entities)
        {
            var title = new DatabaseAchievementViewModel(entity, card);
            // Registered before the CanShow test, so titles left out of the list are disposed as
            // well.
            _disposables.Add(title);
            if (title.CanShow)
            {
                titles.Add(title);
            }
        }

        var model = new DatabaseModel(user.ProfileIconId, user.ProfileBackgroundId, user.ProfileAchievementId, profileBackground.Object,
            icons, backgrounds, songs, packs, titles.ToArray());
        // Marks the cells that match the ids stored on the profile, so the first render already
        // shows them selected. An id without a listed entry marks nothing.
        model.GetCurrentIconViewModel()?.IsSelected.Value = true;
        model.GetCurrentAchievementViewModel()?.IsSelected.Value = true;
        model.GetCurrentBackgroundViewModel()?.IsSelected.Value = true;
        return model;
    }

    private static MusicPackThumbnailInfo? ThumbnailOf(MusicPackThumbnailInfoGroup? artwork, MusicPackId id)
    {
        // The cast to uint covers both bounds in one comparison: an id of -1 becomes 4294967295
        // and fails just as an id equal to Count does.
        if (artwork is null || (uint)id.Value >= (uint)artwork.Count)
        {
            Log.Warning("[collection] pack " + id + " has no artwork entry; its cell stays plain");
            return null;
        }

        return artwork.Get(id);
    }

    /// <summary>
    /// Clears every mark before setting one, which keeps a single icon selected; tapping the
    /// selected icon again switches it off and on. The profile is untouched until SetIcon runs.
    /// </summary>
    private void SelectIcon(DatabaseIconViewModel viewModel)
    {
        foreach (var icon in Model!.IconViewModels)
        {
            icon.IsSelected.Value = false;
        }

        _view.RenderIconInfo(viewModel);
        Model.CurrentIconId = viewModel.Master.Id;
        viewModel.IsSelected.Value = true;
    }

    /// <summary>
    /// Stores the icon last selected, taken from the model's current id. Does nothing when that id
    /// matches no listed icon.
    /// </summary>
    private void SetIcon()
    {
        if (Model!.GetCurrentIconViewModel() is not { } icon)
        {
            return;
        }

        _userService.SetIcon(icon.Master.Id);
        Log.Info("[collection] icon " + icon.Master.Id + " set");
    }

    private void SelectAchievement(DatabaseAchievementViewModel viewModel)
    {
        foreach (var title in Model!.AchievementViewModels)
        {
            title.IsSelected.Value = false;
        }

        viewModel.IsSelected.Value = true;
        Model.CurrentAchievementId = viewModel.Entity.Master.Id;
        // The balance is read at this moment rather than kept, so the panel reflects coins already
        // spent on this visit.
        _view.RenderAchievementInfo(viewModel, _coinService.Coin.CurrentValue);
    }

    private void SetAchievement()
    {
        // A title whose current rarity is 0 or below can be selected and viewed but not put on the
        // profile. From 1 up, that rarity is stored along with the id.
        if (Model!.GetCurrentAchievementViewModel() is not { } title || title.Entity.CurrentRarity <= 0)
        {
            return;
        }

        _userService.SetAchievement(title.Entity.Master.Id, (AchievementRarity)title.Entity.CurrentRarity);
        Log.Info("[collection] title " + title.Entity.Master.Id + " set at rarity " + title.Entity.CurrentRarity.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Starts an upgrade of the current title. The block is taken before anything else, so a second tap (in the
    /// same frame or while the backend answers) is dropped and the upgrade is paid once.
    /// </summary>
    private void StartUpgrade()
    {
        // The task completes only when UpgradeAsync has returned, its refusal message included, so
        // calls in between are ignored. The property starts out completed, which lets the first
        // call through.
        if (!PendingUpgrade.IsCompleted)
        {
            return;
        }

        // Ownership passes to UpgradeAsync, whose using statement releases the block on every way
        // out, early returns and exceptions included.
        var block = InputBlocker.Block();
        PendingUpgrade = UpgradeAsync(block);
        PendingUpgrade.Forget("a title's upgrade");
    }

    private async Task UpgradeAsync(InputBlocker block)
    {
        using (block)
        {
            // Id and balance are taken before the await: the id so that the log names the title
            // asked for, the balance to work out the price afterwards. A fall from 500 to 380
            // coins is logged as 120.
            var id = Model!.CurrentAchievementId;
            var before = _coinService.Coin.CurrentValue;
            bool ok;
            AchievementEntity entity;
            // An exception is handled like a refusal, so both end in the same message; running out
            // of memory is let through. The entity is null only when ok is false, and that path
            // returns before using it.
            try
            {
                (ok, entity) = await _achievementService.UpgradeAsync(id, 1, false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("[collection] the upgrade of title " + id + " broke off: " + Log.Clip(e.Message));
                ok = false;
                entity = null!;
            }

            // The screen may have been closed during the await. Returning here keeps the code from
            // drawing on its view or opening a dialog over another screen.
            if (_disposed)
            {
                return;
            }

            if (!ok)
            {
                Log.Info("[collection] the upgrade of title " + id + " was refused; coins " + _coinService.Coin.CurrentValue.ToString(CultureInfo.InvariantCulture));
                await DialogService.ShowMessageAsync(UpgradeFailedMessage);
                return;
            }

            var coins = _coinService.Coin.CurrentValue;
            Log.Info("[collection] title " + id + " upgraded to rarity " + entity.CurrentRarity.ToString(CultureInfo.InvariantCulture)
                + " for " + (before - coins).ToString(CultureInfo.InvariantCulture) + " coins; coins " + coins.ToString(CultureInfo.InvariantCulture));
            if (Model.GetCurrentAchievementViewModel() is { } title)
            {
                // The view model takes the new entity first, since the panel is then drawn from
                // that view model.
                title.HandleUpgraded(entity);
                _view.RenderAchievementInfo(title, coins);
            }

            // Reached only after a successful upgrade, once the panel is up to date.
            _userService.NotifyChanged();
        }
    }

    /// <summary>
    /// Works like SelectIcon: marks one cell and shows its details, while the screen's own
    /// background stays the same until SetBackground.
    /// </summary>
    private void SelectBackground(DatabaseBackgroundViewModel viewModel)
    {
        foreach (var background in Model!.BackgroundViewModels)
        {
            background.IsSelected.Value = false;
        }

        Model.CurrentBackgroundId = viewModel.Master.Id;
        viewModel.IsSelected.Value = true;
        _view.RenderBackgroundInfo(viewModel);
    }

    private void SetBackground()
    {
        if (Model!.GetCurrentBackgroundViewModel() is not { } background)
        {
            return;
        }

        _userService.SetBackground(background.Master.Id);
        // Model and view get the same texture, already loaded for the grid, so the new background
        // appears without another load.
        Model.BackgroundSprite = background.Texture;
        _view.SetBackground(background.Texture);
        Log.Info("[collection] background " + background.Master.Id + " set");
    }

    private void ShowJacket(DatabaseMusicViewModel viewModel)
    {
        // The illustrator comes from the first chart found for the song. A song without charts, or
        // a chart without that text, gives an empty string.
        var illustrator = ChartMaster.GetByMusicId(viewModel.Master.Id).FirstOrDefault()?.RichIllustrator ?? string.Empty;
        _view.ShowJacket(viewModel.Sprite, illustrator);
    }

    /// <summary>Sends the card (a failure says so and still leaves), then goes back where the collection was opened from.</summary>
    private async Task LeaveAsync()
    {
        bool sent;
        try
        {
            // A false result and an exception both end as not sent, so neither can keep the player
            // on this screen.
            sent = await _userService.SaveBackendAvatarUrlAsync(_chartScoreService);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[collection] the card could not be sent: " + Log.Clip(e.Message));
            sent = false;
        }

        Log.Info("[collection] card " + (sent ? "sent" : "not sent") + "; back to " + (ReturnsToProfile ? "the profile" : "record select"));
        if (!sent)
        {
            // Awaited before the routing below, so the message comes up while this screen is still
            // the current one.
            await DialogService.ShowMessageAsync(CardUploadFailedMessage);
        }

        if (ReturnsToProfile)
        {
            await _router.GoAsync(Routes.Profile);
        }
        else
        {
            await _router.GoAsync(Routes.RecordSelect);
        }
    }

    /// <summary>
    /// Formatted with the invariant culture, so the counts in the log do not vary with the device's
    /// language.
    /// </summary>
    private static string Describe(DatabaseModel model) => string.Create(CultureInfo.InvariantCulture,
        $"icons {model.IconViewModels.Length}, titles {model.AchievementViewModels.Length}, backgrounds {model.BackgroundViewModels.Length}, songs {model.MusicViewModels.Length}, packs {model.MusicPackViewModels.Length}");
}
