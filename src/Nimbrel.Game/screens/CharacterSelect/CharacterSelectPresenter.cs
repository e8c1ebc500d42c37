using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;

namespace Nimbrel.CharacterSelect;

/// <summary>
/// Partner select: lists the released partners, shows the chosen one large, and stores her as the profile's partner
/// when the set button is pressed (on the device only: the public card does not carry the partner). The header's
/// back button returns to the profile.
/// </summary>
public sealed class CharacterSelectPresenter : IDisposable
{
    public const string HeaderTitle = "パートナー選択";

    private readonly CharacterSelectView _view;
    private readonly UserService _userService;
    private readonly CharacterService _characterService;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();

    public CharacterSelectPresenter(CharacterSelectView view, UserService userService, CharacterService characterService, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
        _characterService = characterService ?? throw new ArgumentNullException(nameof(characterService));
        _router = router ?? throw new ArgumentNullException(nameof(router));
    }

    /// <summary>The model of this visit, once built.</summary>
    public CharacterSelectListModel? Model { get; private set; }

    /// <summary>The released partners in table order; both ids start as the stored partner.</summary>
    public CharacterSelectListModel CreateModel()
    {
        var user = _userService.Load();
        var released = CharacterMaster.GetAll(false).Where(m => _characterService.IsReleased(m.Id)).ToList();
        return new CharacterSelectListModel(released, user.ProfileCharacterId);
    }

    public async Task InitializeAsync()
    {
        using var hidden = _view.CanvasGroupDisable;
        var model = CreateModel();
        Model = model;
        _view.OnCharacterSelect.Subscribe(master =>
        {
            model.SelectedCharacterId = master.Id;
            _view.UpdateListView(model);
            _view.RenderCharacter(master);
        }).AddTo(_disposables);
        _view.OnSet.Subscribe(_ => Set(model)).AddTo(_disposables);
        Header.Instance?.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Profile)).AddTo(_disposables);
        RenderStored(model.CurrentSetCharacterId);

        var background = await AssetLoader.BackgroundImageLoader.GetOrDefaultAsync(_userService.Load().ProfileBackgroundId);
        _disposables.Add(background);
        _view.RenderBackground(background.Object);

        _view.InitializeCharacterSelect(model);
        _view.UpdateListView(model);
        Header.Instance?.SetTitle(HeaderTitle).ShowWithoutStatus();
        Log.Info("[partner select] ready: " + model.CharacterMasters.Count + " released, set " + model.CurrentSetCharacterId);
    }

    public void Dispose() => _disposables.Dispose();

    private void Set(CharacterSelectListModel model)
    {
        _userService.Update(_userService.Load() with { ProfileCharacterId = model.SelectedCharacterId });
        model.CurrentSetCharacterId = model.SelectedCharacterId;
        _view.UpdateListView(model);
        Log.Info("[partner select] partner set: " + model.CurrentSetCharacterId);
    }

    /// <summary>The stored partner large; one without a row shows the default partner (one log line).</summary>
    private void RenderStored(CharacterId id)
    {
        try
        {
            _view.RenderCharacter(CharacterMaster.Get(id));
        }
        catch (MasterException e)
        {
            Log.Warning("[partner select] partner " + id + " cannot be shown (" + e.Message + "); showing the default partner");
            _view.RenderCharacter(CharacterMaster.Get(CharacterId.Default));
        }
    }
}
