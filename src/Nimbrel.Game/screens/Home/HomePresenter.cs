using Nimbrel.AssetLoader;
using Nimbrel.Dialog;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Home;

/// <summary>
/// Home, the lobby every screen returns to: the partner says one of her lines (another at each tap), the banners
/// and the mode tiles lead to the other screens, and the header's back button returns to the title.
/// </summary>
public sealed class HomePresenter : IPresenterLoadedEventHandler, IDisposable
{
    public const string HeaderTitle = "待機所";
    public const string MusicCueSheet = "B0003";

    /// <summary>Said when the next screen could not be opened; Home stays.</summary>
    public const string ExitFailedMessage = "画面を開けませんでした\n時間を置いて再度お試しください";

    private readonly HomeView _view;
    private readonly EnvironmentService _environmentService;
    private readonly UserService _userService;
    private readonly StatisticsService _statisticsService;
    private readonly AchievementService _achievementService;
    private readonly SpecialMusicService _specialMusicService;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();

    public HomePresenter(
        HomeView view,
        EnvironmentService environmentService,
        UserService userService,
        StatisticsService statisticsService,
        AchievementService achievementService,
        SpecialMusicService specialMusicService,
        IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _environmentService = environmentService ?? throw new ArgumentNullException(nameof(environmentService));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _statisticsService = statisticsService ?? throw new ArgumentNullException(nameof(statisticsService));
        _achievementService = achievementService ?? throw new ArgumentNullException(nameof(achievementService));
        _specialMusicService = specialMusicService ?? throw new ArgumentNullException(nameof(specialMusicService));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The partner shown, once set up.</summary>
    public CharacterMaster? Partner { get; private set; }

    /// <summary>The line shown now.</summary>
    public CharacterMessageMaster? Line { get; private set; }

    public async Task InitializeAsync()
    {
        _view.Render(false, _environmentService.IsDevelopment);
        await _statisticsService.CheckLoginAsync(_achievementService);
        await SetUpViewAsync();
        Header.Instance?.OnBack.SubscribeAwaitWithBlock(BackAsync).AddTo(_disposables);
        _view.Render(true, _environmentService.IsDevelopment);
        if (_specialMusicService.RoduzaduraMode || TuningOptions.Current.RoduzaduraMode)
        {
            _view.SetRoduzaduraMode();
        }

        Header.Instance?.SetTitle(HeaderTitle).Show();
        Log.Info("[home] development controls " + (_environmentService.IsDevelopment ? "shown" : "hidden"));
        SoundService.BgmPlayer.PlayAsync(MusicCueSheet, 0, 0f, 0).Forget("Home's music");
    }

    public void OnLoaded()
    {
    }

    public void Dispose() => _disposables.Dispose();

    private async Task SetUpViewAsync()
    {
        var artwork = _view.LoadArtworkAsync();
        var partner = CharacterMaster.Get(_userService.Load().ProfileCharacterId);
        Partner = partner;
        var lines = new RandomList<CharacterMessageMaster>(LinesOf(partner));
        // A banner that leads to a page without a real address is left out.
        var banners = await Task.WhenAll(BannerMaster.GetAll(false)
            .Where(static b => b.TransitionSceneType != BannerTransitionSceneType.URL || ExternalLinks.IsAvailable(b.UrlParam))
            .Select(CreateBannerAsync));
        var line = lines.Count > 0 ? lines.Random() : null;
        _view.RenderBanner(banners);
        await RenderPartnerAsync(partner, line);
        await artwork;

        _view.OnMusicPlay.SubscribeWithBlock(() => GoAsync(Routes.MusicSelect, null)).AddTo(_disposables);
        _view.OnDevelopmentMusicPlay.SubscribeWithBlock(() => GoAsync(Routes.DevelopmentMusicSelect, Unit.Default)).AddTo(_disposables);
        _view.OnCourse.SubscribeWithBlock(() => GoAsync(Routes.CourseSelect, Unit.Default)).AddTo(_disposables);
        _view.OnStory.SubscribeWithBlock(() => GoAsync(Routes.Story, HomeStory)).AddTo(_disposables);
        _view.OnShop.SubscribeWithBlock(() => GoAsync(Routes.Shop, HomeShop(null))).AddTo(_disposables);
        _view.OnProfile.SubscribeWithBlock(() => GoAsync(Routes.RecordSelect, Unit.Default)).AddTo(_disposables);
        _view.OnDevelopment.SubscribeWithBlock(() => GoAsync(Routes.Development, Unit.Default)).AddTo(_disposables);
        _view.OnTutorial.SubscribeWithBlock(() => GoAsync(Routes.Tutorial, Unit.Default)).AddTo(_disposables);
        _view.OnNoteEditor.SubscribeWithBlock(() => GoAsync(Routes.NoteEditor, Unit.Default)).AddTo(_disposables);
        ShowAvailability();

        // A tap while the previous one still changes the picture is dropped, not queued.
        _view.OnCharacterClick.WithBlock()
            .SubscribeAwait(async (_, _) => await RenderPartnerAsync(partner, lines.Count > 0 ? lines.Random() : null), AwaitOperation.Drop)
            .AddTo(_disposables);
        _view.OnNewsClick.Subscribe(_ => ExternalLinks.Open(ExternalLinks.NewsPageUrl)).AddTo(_disposables);
    }

    /// <summary>The partner's enabled lines; none when the line table has no row for her (she then stands silent).</summary>
    private static IEnumerable<CharacterMessageMaster> LinesOf(CharacterMaster partner)
    {
        try
        {
            return CharacterMessageMaster.GetByCharacterId(partner.Id, false).ToArray();
        }
        catch (MasterException e)
        {
            Log.Warning("[home] the partner has no lines: " + e.Message);
            return [];
        }
    }

    private async Task RenderPartnerAsync(CharacterMaster partner, CharacterMessageMaster? line)
    {
        Line = line;
        if (line is null)
        {
            await _view.CharacterImage.RenderAsync(partner.Id);
            _view.RenderCharacterMessage(partner, string.Empty);
            return;
        }

        await _view.RenderCharacter(partner, line);
        _view.RenderCharacterMessage(partner, line.Message);
    }

    private async Task<BannerViewModel> CreateBannerAsync(BannerMaster row)
    {
        var handle = await BannerImageLoader.GetAsync(row.Id);
        _disposables.Add(handle);
        return new BannerViewModel(row, handle.Object, _router);
    }

    private void ShowAvailability()
    {
        HomeView.SetAvailable(_view.MusicPlayButton, _router.IsAvailable(Routes.MusicSelect));
        HomeView.SetAvailable(_view.CourseButton, _router.IsAvailable(Routes.CourseSelect));
        HomeView.SetAvailable(_view.StoryButton, _router.IsAvailable(Routes.Story));
        HomeView.SetAvailable(_view.ShopButton, _router.IsAvailable(Routes.Shop));
        HomeView.SetAvailable(_view.ProfileButton, _router.IsAvailable(Routes.RecordSelect));
        _view.DevelopmentButton.Interactable = _router.IsAvailable(Routes.Development);
        _view.DevelopmentMusicPlayButton.Interactable = _router.IsAvailable(Routes.DevelopmentMusicSelect);
        _view.TutorialButton.Interactable = _router.IsAvailable(Routes.Tutorial);
        _view.NoteEditorButton.Interactable = _router.IsAvailable(Routes.NoteEditor);
    }

    /// <summary>The story as Home opens it: the story screen plays its own music.</summary>
    internal static readonly StoryEntry HomeStory = new(PlayBgm: true);

    /// <summary>The coin shop as Home opens it: on the unlock of a song, or (null) on its list.</summary>
    internal static ShopEntry HomeShop(MusicId? musicId) => new(Shop.ShopStatus.CoinShop, null, musicId);

    /// <summary>An exit to a screen that is not in this build does nothing (its button cannot be pressed).</summary>
    private Task GoAsync<TArgs>(ScreenRoute<TArgs> route, TArgs args) =>
        _router.IsAvailable(route) ? LeaveAsync(() => _router.GoAsync(route, args)) : Task.CompletedTask;

    private Task BackAsync() => LeaveAsync(async () =>
    {
        await _router.GoAsync(Routes.Title);
        Header.Instance?.Hide();
    });

    /// <summary>An exit: the input block is held until the next screen has been loaded; a failure leaves Home as it was.</summary>
    internal static async Task LeaveAsync(Func<Task> load)
    {
        using (InputBlocker.Block())
        {
            try
            {
                await load();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[home] the next screen could not be opened: " + e);
                await TellAsync(ExitFailedMessage);
            }
        }
    }

    internal static async Task TellAsync(string message)
    {
        try
        {
            await DialogService.ShowMessageAsync(message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[home] the player could not be told: " + e);
        }
    }
}
