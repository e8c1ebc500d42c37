using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.Engine.Injection;
using R3;

namespace Nimbrel.RhythmGame;

/// <summary>The only way into the rhythm-game scene: prepares the play, shows the first-play tutorial, starts the play.</summary>
public sealed class RhythmGamePresenter : IInitializable, IDisposable
{
    private readonly CompositeDisposable _disposables = new();
    private readonly RhythmGameManager _manager;
    private readonly IRhythmGameScreenChrome _chrome;
    private readonly ITutorialDialog _tutorialDialog;

    public RhythmGamePresenter(RhythmGameManager manager, IRhythmGameScreenChrome chrome, ITutorialDialog tutorialDialog)
    {
        _manager = manager;
        _chrome = chrome;
        _tutorialDialog = tutorialDialog;
    }

    /// <summary>The play started by <see cref="GameStartAsync"/>; null before.</summary>
    public Task? PlayTask { get; private set; }

    public RhythmGameManager Manager => _manager;

    public void Initialize()
    {
        Application.FocusChanged += OnFocusChanged;
        _disposables.Add(Disposable.Create(this, static p => Application.FocusChanged -= p.OnFocusChanged));
        _chrome.HideHeader();
    }

    public Task InitializeAsync(RhythmGamePlayOption playOption) => _manager.InitializeAsync(playOption);

    /// <summary>Shows the tutorial on the very first play, then starts the play without waiting for it.</summary>
    public async Task GameStartAsync()
    {
        await new RhythmGameTutorial(_tutorialDialog).ShowTutorialAsync();

        // What the set-up, its first frames and the tutorial left behind (the chart's reading, the shaders' compiling
        // in a software renderer, the tutorial's pictures and dialog) is garbage or freed native memory by now: collect
        // and hand it back once, before the song, rather than carry it resident through a play that collects nothing.
        Application.CollectGarbage();
        Log.Info("[play] the play starts");
        Nimbrel.Engine.Hosting.FrameStats.Mark("the play starts");
        PlayTask = _manager.PlayAsync(0);
        PlayTask.Forget("the play");
    }

    public Vector2 GetCenterScreenPoint() => _manager.GetCenterScreenPoint();

    private void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            _manager.PauseAsync().Forget("pausing on focus loss");
        }
    }

    public void Dispose() => _disposables.Dispose();
}

/// <summary>The first-play tutorial: shown once per installation, remembered under "EndTutorial_V2".</summary>
public sealed class RhythmGameTutorial
{
    public const string EndTutorialKey = "EndTutorial_V2";

    private readonly ITutorialDialog _dialog;

    public RhythmGameTutorial(ITutorialDialog dialog) => _dialog = dialog ?? throw new ArgumentNullException(nameof(dialog));

    /// <summary>Read with default 0; written as 1 or 0 without saving the store at once.</summary>
    public static bool EndTutorial
    {
        get => Preferences.GetInt(EndTutorialKey, 0) != 0;
        set => Preferences.SetInt(EndTutorialKey, value ? 1 : 0);
    }

    /// <summary>The flag is set only once the dialog was shown to its end, so a failed showing comes back next time.</summary>
    public async Task ShowTutorialAsync()
    {
        if (EndTutorial)
        {
            return;
        }

        await _dialog.ShowAsync();
        EndTutorial = true;
    }
}
