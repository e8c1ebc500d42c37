/*
 * Connects the chart browser's view to its model, its preview sound and the screen router.
 * InitializeAsync must finish before the screen is usable: it fills the model, hands the folders
 * to the view, and only then subscribes the two to each other. From there input flows from view to
 * model, while the model's current song and list flow back to be drawn. Playing or going back
 * leaves through the router, and Dispose releases the preview player and the model.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.UI;
using R3;

namespace Nimbrel.DevelopmentMusicSelect;

/// <summary>
/// The development chart browser: lists the held development charts (synced from the development file server first
/// when auto-reload is on), previews the current song from its start point, sorts and changes folders, and plays the
/// current chart as a development play through the loading screen. Back goes Home.
/// </summary>
public sealed class DevelopmentMusicSelectPresenter : IDisposable, IPresenterLoadedEventHandler
{
    public const string AutoReloadSaveKey = "DEVELOPMENT_MUSIC_SELECT_AUTO_RELOAD";
    public const string HeaderTitle = "楽曲選択";

    private readonly DevelopmentMusicSelectView _view;
    private readonly DevelopmentMusicSelectModel _model;
    private readonly DevFileResourceService _files;
    private readonly IScreenRouter _router;
    private readonly CompositeDisposable _disposables = new();
    /// <summary>
    /// Null until InitializeAsync creates it, and again once play starts or the presenter is
    /// disposed, so its users check for null.
    /// </summary>
    private BgmPlayer? _bgmPlayer;

    public DevelopmentMusicSelectPresenter(DevelopmentMusicSelectView view, DevelopmentMusicSelectModel model, DevFileResourceService files, IScreenRouter router)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _files = files ?? throw new ArgumentNullException(nameof(files));
        _router = router ?? throw new ArgumentNullException(nameof(router));
        // The presenter owns the model it is given: disposing one disposes the other.
        _disposables.Add(_model);
    }

    /// <summary>The last reload started by the reload button (tests wait on it).</summary>
    public Task<bool>? Reload { get; private set; }

    public BgmPlayer? PreviewPlayer => _bgmPlayer;

    public DevelopmentMusicSelectModel Model => _model;

    public async Task InitializeAsync()
    {
        _view.OnLoadStart();
        // Set before the model loads, so that a sync during the load can report to this view's
        // overlay.
        _files.Progress = _view.SyncOverlay;
        // With nothing saved, the default of 1 turns auto-reload on.
        var autoReload = Preferences.GetInt(AutoReloadSaveKey, 1) != 0;
        await _model.InitializeAsync(autoReload);
        // Runs before the toggle is subscribed below, so putting in the starting value does not
        // write the preference back.
        _view.Initialize(_model.DirectoryNames, _model.InitialDirectoryIndex, autoReload);
        // Previews sound through a player of their own, so the shared one is stopped first or the
        // two would overlap.
        SoundService.BgmPlayer.Stop();
        _bgmPlayer = new BgmPlayer();
        // Reads the field at disposal time, so it does nothing when PlayAsync has already released
        // the player.
        _disposables.Add(Disposable.Create(() =>
        {
            _bgmPlayer?.Dispose();
            _bgmPlayer = null;
        }));

        // Keeps the choice sound off for the first value delivered; each later value plays it,
        // even a null one.
        var first = true;
        _model.CurrentMusic.Subscribe(music =>
        {
            if (!first)
            {
                SoundService.CommonSePlayer.Play(CommonSe.nimb_choice_single, false);
            }

            first = false;
            _view.Render(music);
            if (music is not null && _bgmPlayer is { } preview)
            {
                preview.PlayAsync(music.MusicMaster.AudioSource, 0, music.MusicMaster.StartSeconds, 0).Forget("the chart browser's preview");
            }
        }).AddTo(_disposables);
        _view.OnReloaded.Subscribe(_ => Reload = ReloadAsync()).AddTo(_disposables);
        _view.OnAutoReloadChanged.Subscribe(on =>
        {
            Preferences.SetInt(AutoReloadSaveKey, on ? 1 : 0);
            Preferences.Save();
        }).AddTo(_disposables);
        _view.OnSelected.Subscribe(_model.SelectMusic).AddTo(_disposables);
        _view.OnSubDirectoryChanged.Subscribe(_model.SetSubDirectory).AddTo(_disposables);
        _view.OnSorted.Subscribe(_model.Sort).AddTo(_view);
        _model.OnMusicListChanged.Subscribe(list =>
        {
            _view.Render(list);
            // Must follow the list's Render, which sets the content height that the scroll range
            // depends on.
            _view.Scroll(_model.GetCurrentMusicVerticalNormalizedPosition());
        }).AddTo(_disposables);
        _view.OnPlay.SubscribeAwaitWithBlock(PlayAsync).AddTo(_disposables);
        Header.Instance?.OnBack.SubscribeAwaitWithBlock(() => _router.GoAsync(Routes.Home)).AddTo(_disposables);
        Header.Instance?.SetTitle(HeaderTitle).ShowWithoutStatus();
        Log.Info("[devbrowser] " + _model.Musics.Count + " charts in folders: " + string.Join(", ", _model.DirectoryNames));
        _view.OnLoadEnd();
    }

    public void OnLoaded()
    {
    }

    /// <summary>
    /// Passes true whatever the switch says, so the button also syncs with auto-reload off. A
    /// failure becomes a warning and false instead of a faulted Reload task; only
    /// OutOfMemoryException gets through.
    /// </summary>
    private async Task<bool> ReloadAsync()
    {
        try
        {
            return await _model.InitializeAsync(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[devbrowser] the reload failed; the list stays: " + e.Message);
            return false;
        }
    }

    /// <summary>Plays the current chart as a development play; with no chart there is nothing to play.</summary>
    private async Task PlayAsync()
    {
        if (_model.GetCurrentMusic() is not { } music)
        {
            return;
        }

        SoundService.CommonSePlayer.Play(CommonSe.nimb_load_move, false);
        // Comes before the preview is released, so if loading throws, the preview player is still
        // in place.
        var (chartMaster, chartJson) = music.LoadChart();
        _bgmPlayer?.Dispose();
        // With the field null, a song change during the move to the loading screen starts no new
        // preview.
        _bgmPlayer = null;
        Log.Info("[devbrowser] playing " + music.DirectoryName + " / " + music.Title + " (" + music.GetChartHash() + ")");
        await _router.GoAsync(Routes.RhythmGameLoading, async () =>
        {
            var jacket = await music.Jacket.CloneAsync();
            var chartModel = new DummyChartModel(music.MusicMaster, chartMaster, chartJson, jacket) { RecordKey = music.GetChartHash() };
            var center = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
            return new RhythmGameLoadingEntry(new DevelopmentRhythmGamePlayOption(chartModel), center);
        }, null, null);
    }

    /// <summary>
    /// Clears the progress target only while it is still this view's overlay; if another owner has
    /// set its own by then, that one must stay.
    /// </summary>
    public void Dispose()
    {
        if (ReferenceEquals(_files.Progress, _view.SyncOverlay))
        {
            _files.Progress = null;
        }

        _disposables.Dispose();
    }
}
