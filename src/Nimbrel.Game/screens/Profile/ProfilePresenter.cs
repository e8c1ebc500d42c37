using Nimbrel.Database;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameResult;
using Nimbrel.UI;
using R3;

namespace Nimbrel.Profile;

/// <summary>
/// The player's own card. Name and comment edits are stored on the device as soon as a field loses focus; the
/// backend learns the name when the player leaves by the header's back button (a refused rename says so and still
/// leaves). The icon and title buttons open the collection, the partner button partner select; the share posts a
/// screenshot of the card with a fixed text.
/// </summary>
public sealed class ProfilePresenter : IPresenterLoadedEventHandler, IDisposable
{
    public const string HeaderTitle = "エージェント証明証";

    /// <summary>The game's fictional organisation, named in the card's share text.</summary>
    public const string OrganisationName = "星環観測局ニムブレル";

    private readonly ProfileView _view;
    private readonly ChartScoreService _chartScoreService;
    private readonly UserService _userService;
    private readonly IUserNameService _userNameService;
    private readonly AchievementService _achievementService;
    private readonly CoinService _coinService;
    private readonly CharacterService _characterService;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();
    private CanvasGroupDisable? _hidden;

    public ProfilePresenter(
        ProfileView view,
        ChartScoreService chartScoreService,
        UserService userService,
        IUserNameService userNameService,
        AchievementService achievementService,
        CoinService coinService,
        CharacterService characterService,
        IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _userNameService = userNameService ?? throw new ArgumentNullException(nameof(userNameService));
        _achievementService = achievementService ?? throw new ArgumentNullException(nameof(achievementService));
        _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
        _characterService = characterService ?? throw new ArgumentNullException(nameof(characterService));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The working copy of the profile: replaced by each edit.</summary>
    public UserEntity? UserEntity { get; private set; }

    /// <summary>The share of this visit, once started (for tests: the picture's path, or null).</summary>
    public Task<string?>? LastShare { get; private set; }

    /// <summary>The card's share text for a player name.</summary>
    public static string ShareText(string name) =>
        "エージェント証明証:" + name + "\n上記は" + OrganisationName + "の構成員であることをここに証明する。\n#qvn_game #Quorvane";

    public async Task InitializeAsync()
    {
        _view.SetCanvasVisible(false);
        _hidden = _view.CanvasGroupDisable;
        UserEntity = _userService.Load();
        var artwork = _view.LoadArtworkAsync();

        var scores = _chartScoreService.GetScores().ToArray();
        _view.RenderScoreRecord(ProfileRecordTable.Count(scores), ProfileRecordTable.Totals());
        _view.BestRateView.Render(ProfileRecordTable.BestRates(scores));

        Header.Instance?.OnBack.SubscribeAwaitWithBlock(BackAsync).AddTo(_disposables);
        _view.OnIconChange.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Database, DatabaseTab.Icon)).AddTo(_disposables);
        _view.OnNameChanged.Subscribe(name => Store(UserEntity! with { Name = name })).AddTo(_disposables);
        _view.OnCommentChanged.Subscribe(comment => Store(UserEntity! with { Comment = comment })).AddTo(_disposables);
        _view.OnAchievement.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Database, DatabaseTab.Achievement)).AddTo(_disposables);
        var collection = _router.IsAvailable(Routes.Database);
        _view.IconChangeButton.Interactable = collection;
        _view.AchievementButton.Interactable = collection;

        var coin = _coinService.TotalCoin.CurrentValue;
        var card = _userService.CreateBackendAvatarUrl(_chartScoreService);
        var rate = _chartScoreService.GetRate();
        await _view.RenderAsync(UserEntity, rate, coin, AchievementOf(UserEntity), card);
        await RenderPartnerAsync(UserEntity.ProfileCharacterId);

        var background = await AssetLoader.BackgroundImageLoader.GetOrDefaultAsync(UserEntity.ProfileBackgroundId);
        _disposables.Add(background);
        _view.RenderBackground(background.Object);
        await artwork;

        _view.OnCharacterChangeButton.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.CharacterSelect)).AddTo(_disposables);
        _view.CharacterChangeButton.Interactable = _router.IsAvailable(Routes.CharacterSelect);
        _view.OnShare.WithBlock().Subscribe(_ => Share()).AddTo(_disposables);
        _view.OnCharacterCell.SubscribeAwaitWithBlock(OpenPartnerPickerAsync).AddTo(_disposables);
        _view.CharacterPicker.OnSelect.Subscribe(SelectPartner).AddTo(_disposables);
        _view.CharacterPicker.OnOk.Subscribe(_ => SetPartner()).AddTo(_disposables);
        _view.CharacterPicker.OnCancel.Subscribe(_ => _view.CharacterPicker.PlayOutAnimationAsync().Forget("the partner picker's way out")).AddTo(_disposables);
        Log.Info("[profile] ready: " + Describe());
    }

    public void OnLoaded()
    {
        Header.Instance?.SetTitle(HeaderTitle).ShowWithoutStatus();
        _hidden?.Dispose();
        _hidden = null;
        _view.PlayInAnimationAsync().Forget("the profile's entrance");
    }

    public void Dispose() => _disposables.Dispose();

    /// <summary>Sends the stored name, then goes back to record select whatever the backend said.</summary>
    private async Task BackAsync()
    {
        var name = _userService.Load().Name;
        try
        {
            await _userNameService.UpdateUserNameAsync(name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[profile] the name could not be sent: " + Log.Clip(e.Message));
        }

        Log.Info("[profile] name sent; back to record select");
        await _router.GoAsync(Routes.RecordSelect);
    }

    private void Store(UserEntity edited)
    {
        UserEntity = edited;
        _userService.Update(edited);
    }

    private void Share()
    {
        using (InputBlocker.Block())
        {
            var text = ShareText(_userService.Load().Name);
            Log.Info("[profile] sharing the card");
            LastShare = ShareService.Share(text);
        }
    }

    /// <summary>The released partners of the picker, in table order (the partner chosen in it, once opened).</summary>
    public List<CharacterMaster> PickerPartners { get; private set; } = [];

    public CharacterId? PickerSelection { get; private set; }

    /// <summary>The picker slides in over the card with the released partners, the set one chosen.</summary>
    private async Task OpenPartnerPickerAsync()
    {
        var current = _userService.Load().ProfileCharacterId;
        PickerPartners = CharacterMaster.GetAll(false).Where(m => _characterService.IsReleased(m.Id)).ToList();
        PickerSelection = current;
        var picker = _view.CharacterPicker;
        picker.Initialize(PickerPartners);
        foreach (var cell in picker.Cells)
        {
            cell.UpdateView(current, current);
        }

        Log.Info("[profile] partner picker: " + PickerPartners.Count + " released, set " + current);
        await picker.PlayInAnimationAsync();
    }

    private void SelectPartner(CharacterMaster master)
    {
        PickerSelection = master.Id;
        var current = _userService.Load().ProfileCharacterId;
        foreach (var cell in _view.CharacterPicker.Cells)
        {
            cell.UpdateView(current, master.Id);
        }
    }

    /// <summary>OK: the chosen partner is stored and stands on the card (the picker slides out by itself).</summary>
    private void SetPartner()
    {
        if (PickerSelection is not { } id || UserEntity is null)
        {
            return;
        }

        Store(_userService.Load() with { ProfileCharacterId = id });
        Log.Info("[profile] partner set: " + id);
        RenderPartnerAsync(id).Forget("the profile's partner");
    }

    private AchievementEntity AchievementOf(UserEntity user)
    {
        try
        {
            return _achievementService.GetAchievementEntity(user.ProfileAchievementId);
        }
        catch (MasterException e)
        {
            Log.Warning("[profile] title " + user.ProfileAchievementId + " cannot be shown (" + e.Message + "); showing the default title");
            return _achievementService.GetAchievementEntity(AchievementId.Default);
        }
    }

    /// <summary>The partner's picture and name; one without a row or a picture shows the default partner (one log line).</summary>
    private async Task RenderPartnerAsync(CharacterId id)
    {
        CharacterMaster partner;
        try
        {
            partner = CharacterMaster.Get(id);
        }
        catch (MasterException e)
        {
            Log.Warning("[profile] partner " + id + " cannot be shown (" + e.Message + "); showing the default partner");
            partner = CharacterMaster.Get(CharacterId.Default);
        }

        _view.RenderPartnerName(partner);
        await _view.CharacterImage.RenderAsync(partner.Id);
        if (_view.CharacterImage.CharacterRawImage.Texture is null && partner.Id != CharacterId.Default)
        {
            Log.Warning("[profile] partner " + partner.Id + " has no picture; showing the default partner");
            await _view.CharacterImage.RenderAsync(CharacterId.Default);
        }
    }

    private string Describe()
    {
        var cleared = _view.ScoreRecordView.DifficultiesTexts.OfType<UIText>().Select(t => RichText.ToPlainText(t.Text));
        return "cleared " + string.Join(" ", cleared) + ", coins " + _view.CoinText.Text + ", rate " + _view.RateText.Text.Text;
    }
}
