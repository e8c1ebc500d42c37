using Nimbrel.Engine;
using Nimbrel.Engine.Audio;
using R3;

namespace Nimbrel.Sound;

/// <summary>
/// Background music that loops by restarting its cue on a frame-loop timer; the fader cross-fades each restart and
/// each change of music. One bank is held at a time.
/// </summary>
public class BgmPlayer : IDisposable
{
    private static readonly Task<bool> Started = Task.FromResult(true);
    private static readonly Task<bool> NotStarted = Task.FromResult(false);

    private readonly AudioPlayer _player;
    private string _currentCueSheetName = "";
    private int _currentCueId;
    private int _fadeTime;

    private readonly CueRestartTimer _loop;
    private IAddressableCueSheet? _cueSheet;

    // A sheet loaded ahead for a later PlayAsync (a screen's music that must start at once, making nothing).
    private IAddressableCueSheet? _standby;
    private string _standbyName = "";
    private bool _disposed;

    public BgmPlayer()
    {
        _player = new AudioPlayer(withFader: true);
        _loop = new CueRestartTimer(Restart);
    }

    public AudioPlayer Player => _player;

    /// <summary>Sets the player's volume and applies it to all its playbacks.</summary>
    public float Volume
    {
        set
        {
            _player.Volume = value;
            _player.UpdateAll();
        }
    }

    /// <summary>The fade time last set, in milliseconds; it shortens the loop period.</summary>
    public float FadeTime => _fadeTime;

    public (string CueSheetName, int CueId) CurrentCue => (_currentCueSheetName, _currentCueId);

    /// <summary>
    /// Starts cue <paramref name="cueId"/> of the sheet at <paramref name="startSeconds"/>. False when that music is already
    /// on (it is not restarted), or the sheet or cue is missing (the music that is on keeps playing). The sheet held
    /// already starts again from its handle at once (the task is then complete; nothing is loaded or made).
    /// </summary>
    public Task<bool> PlayAsync(string cueSheetName, int cueId, float startSeconds, ulong encryptKey)
    {
        if (_disposed)
        {
            return NotStarted;
        }

        if (_player.Status != AudioPlayerStatus.Stopped && cueSheetName == _currentCueSheetName && cueId == _currentCueId)
        {
            return NotStarted;
        }

        if (_cueSheet is { } held && cueSheetName == _currentCueSheetName)
        {
            return held.Bank.TryGetCue(cueId, out var cue) && Start(held, cueSheetName, cue, startSeconds) ? Started : NotStarted;
        }

        if (_standby is { } standby && cueSheetName == _standbyName)
        {
            _standby = null;
            _standbyName = "";
            if (!standby.Bank.TryGetCue(cueId, out var standbyCue))
            {
                standby.Dispose();
                return NotStarted;
            }

            _cueSheet?.Dispose();
            _cueSheet = standby;
            return Start(standby, cueSheetName, standbyCue, startSeconds) ? Started : NotStarted;
        }

        return LoadAndPlayAsync(cueSheetName, cueId, startSeconds, encryptKey);
    }

    /// <summary>
    /// Loads a sheet ahead, held aside until <see cref="PlayAsync"/> asks for it (it then starts at once, without a
    /// load) or <see cref="ReleasePreloaded"/> gives it back. One sheet is held aside at a time.
    /// </summary>
    public async Task PreloadAsync(string cueSheetName)
    {
        if (_disposed || (_standby is not null && cueSheetName == _standbyName) || (_cueSheet is not null && cueSheetName == _currentCueSheetName))
        {
            return;
        }

        var sheet = await AudioMiddlewareUtility.LoadCueSheetAsync(cueSheetName, 0);
        if (sheet is null)
        {
            return;
        }

        if (_disposed)
        {
            sheet.Dispose();
            return;
        }

        _standby?.Dispose();
        _standby = sheet;
        _standbyName = cueSheetName;
        _loop.Prepare();
    }

    /// <summary>Gives back the sheet loaded ahead under this name, if it was not played.</summary>
    public void ReleasePreloaded(string cueSheetName)
    {
        if (_standby is { } standby && cueSheetName == _standbyName)
        {
            _standby = null;
            _standbyName = "";
            standby.Dispose();
        }
    }

    private async Task<bool> LoadAndPlayAsync(string cueSheetName, int cueId, float startSeconds, ulong encryptKey)
    {
        var sheet = await AudioMiddlewareUtility.LoadCueSheetAsync(cueSheetName, encryptKey);
        if (sheet is null)
        {
            return false;
        }

        if (_disposed || !sheet.Bank.TryGetCue(cueId, out var cue))
        {
            sheet.Dispose();
            return false;
        }

        // The new handle replaces the current one; the same sheet stays loaded because the new handle holds it.
        _cueSheet?.Dispose();
        _cueSheet = sheet;
        Start(sheet, cueSheetName, cue, startSeconds);
        return true;
    }

    private bool Start(IAddressableCueSheet sheet, string cueSheetName, CueInfo cue, float startSeconds)
    {
        _currentCueSheetName = cueSheetName;
        _currentCueId = cue.Id;
        _loop.StartFor(cue, _fadeTime);

        _player.StartTimeMs = (long)(startSeconds * 1000.0);
        _player.SetCue(sheet.Bank, cue.Id);
        _player.Start();
        return true;
    }

    /// <summary>Starts the current music again from its beginning without waiting.</summary>
    public void Replay() => PlayAsync(_currentCueSheetName, _currentCueId, 0, 0).Forget("replaying the music");

    public void TogglePause(bool isPause) => _player.Pause(isPause);

    /// <summary>Stops the restart timer and fades the music out.</summary>
    public void Stop()
    {
        _loop.Stop();
        _player.Stop();
    }

    public void SetFadeTime(int ms)
    {
        _fadeTime = ms;
        _player.FadeInMs = ms;
        _player.FadeOutMs = ms;
    }

    public virtual void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Stop();
        _loop.Dispose();
        _cueSheet?.Dispose();
        _cueSheet = null;
        _standby?.Dispose();
        _standby = null;
        _player.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Restart()
    {
        if (!_player.IsDisposed)
        {
            _player.Start();
        }
    }
}

/// <summary>What <see cref="MusicPreviewPlayer.Request"/> did.</summary>
public enum PreviewRequest
{
    /// <summary>The preview started before the call returned.</summary>
    Started,

    /// <summary>Nothing started: this preview is on already, or its sheet is missing or has no cue.</summary>
    NotStarted,

    /// <summary>The sheet is being loaded; its preview starts once it is ready, if it is still the one wanted then.</summary>
    Loading,
}

/// <summary>
/// The looping, cross-faded song preview of the selection screens: the cue "preview" of the song's sheet, or the
/// sheet's first cue when it has none. Every bank loaded is kept until the player is disposed, and a sheet held
/// already starts again from it at once (no load, no new handle, no allocation: the cursor comes back often); a
/// sheet found missing is not looked for again. Sheets not held yet load one at a time off the frame loop (the frame
/// loop only posts the name and looks for the outcome each frame, making nothing), and only the preview asked for
/// last starts when its sheet arrives: a song left before its sheet was ready plays nothing.
/// </summary>
public class MusicPreviewPlayer : IDisposable
{
    public const string CueName = "preview";

    /// <summary>
    /// Previews left fading out when the cursor moves on; an older one stops at once. Browsing quickly would otherwise
    /// keep a preview fading for every song passed within the fade time.
    /// </summary>
    public const int MaxFadingPreviews = 2;

    // Songs playing from their files while the cursor moves: the previews fading, the one starting and the music
    // the preview masks. Their streams are made when the player is, not on a move.
    internal const int StreamsReserved = MaxFadingPreviews + 1 + 1;

    // Room for the sheets of a long visit, so holding one more makes nothing on the frame loop.
    private const int HeldCapacity = 256;

    private static readonly Task<bool> Started = Task.FromResult(true);
    private static readonly Task<bool> NotStarted = Task.FromResult(false);

    private readonly AudioPlayer _player;
    private readonly Dictionary<string, HeldSheet> _held = new(HeldCapacity, StringComparer.Ordinal);

    // Sheets found missing: not asked for again while this player lives (one visit of a selection screen).
    private readonly HashSet<string> _missing = new(16, StringComparer.Ordinal);
    private readonly CueSheetLoadSlot _slot = new();
    private readonly IDisposable _polling;
    private string _currentCueSheetName = "";
    private int _fadeTime = 1000;

    // The preview asked for last (null once stopped): a sheet arriving for another starts nothing.
    private string? _wanted;

    // A caller of PlayAsync waiting for its sheet.
    private TaskCompletionSource<bool>? _waiting;
    private string? _waitingFor;

    private readonly CueRestartTimer _loop;
    private bool _disposed;

    public MusicPreviewPlayer()
    {
        _player = new AudioPlayer(withFader: true) { FadeInMs = 1000, FadeOutMs = 1000, MaxFadingOut = MaxFadingPreviews };
        _player.Mixer.ReserveStreams(StreamsReserved);
        _loop = new CueRestartTimer(Restart);
        _polling = Observable.EveryUpdate().Subscribe(this, static (_, player) => player.Poll());
    }

    public AudioPlayer Player => _player;

    public float Volume
    {
        set
        {
            _player.Volume = value;
            _player.UpdateAll();
        }
    }

    /// <summary>Banks held (tests see what is kept).</summary>
    public int LoadedCueSheetCount => _held.Count;

    /// <summary>A sheet is being loaded.</summary>
    public bool IsLoading => _slot.IsBusy;

    /// <summary>
    /// Asks for the preview of <paramref name="cueSheetName"/>, making nothing on the calling thread unless the sheet
    /// is a registered one seen for the first time. A held sheet starts at once; another one loads (after the load
    /// running, if any) and starts when it arrives, unless another preview was asked for or <see cref="Stop"/> was
    /// called meanwhile.
    /// </summary>
    public PreviewRequest Request(string cueSheetName)
    {
        if (_disposed || string.IsNullOrEmpty(cueSheetName))
        {
            return PreviewRequest.NotStarted;
        }

        _wanted = cueSheetName;
        // The name first: moving to another song need not read the player's status (the mixer's gate).
        if (cueSheetName == _currentCueSheetName && _player.Status != AudioPlayerStatus.Stopped)
        {
            return PreviewRequest.NotStarted;
        }

        if (_held.TryGetValue(cueSheetName, out var held))
        {
            return Start(held.Bank, cueSheetName) ? PreviewRequest.Started : PreviewRequest.NotStarted;
        }

        if (_missing.Contains(cueSheetName))
        {
            return PreviewRequest.NotStarted;
        }

        if (AudioSystem.Registry.TryAcquire(cueSheetName, out var registered))
        {
            _held.Add(cueSheetName, new HeldSheet(registered, new PersistentDataPathCueSheet(registered, cueSheetName)));
            return Start(registered, cueSheetName) ? PreviewRequest.Started : PreviewRequest.NotStarted;
        }

        var loader = AudioMiddlewareUtility.Loader;
        if (!loader.DecodeInBackground)
        {
            // Loads decode on the caller's thread here (deterministic tests): the outcome is known at once.
            CueSheetLease? lease = null;
            Exception? error = null;
            try
            {
                lease = loader.Load(cueSheetName);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = e;
            }

            Arrived(cueSheetName, lease, error);
            return _player.Status != AudioPlayerStatus.Stopped && _currentCueSheetName == cueSheetName
                ? PreviewRequest.Started
                : PreviewRequest.NotStarted;
        }

        // One load at a time: a request made while another sheet loads is taken up when that one arrives.
        if (!_slot.IsBusy)
        {
            _slot.TryPost(loader, cueSheetName);
        }

        return PreviewRequest.Loading;
    }

    /// <summary>
    /// <see cref="Request"/> as a task: true when the preview was started; false when this sheet's preview is on
    /// already, the sheet is missing or empty, or another preview was asked for before it arrived. A sheet this
    /// player holds starts before the call returns (the task is then complete).
    /// </summary>
    public Task<bool> PlayAsync(string cueSheetName, ulong encryptKey)
    {
        switch (Request(cueSheetName))
        {
            case PreviewRequest.Started:
                return Started;
            case PreviewRequest.NotStarted:
                return NotStarted;
        }

        _waiting?.TrySetResult(false);
        _waiting = new TaskCompletionSource<bool>();
        _waitingFor = cueSheetName;
        return _waiting.Task;
    }

    /// <summary>Takes the outcome of a finished load (each frame's update point).</summary>
    private void Poll()
    {
        if (_slot.TryTake(out var key, out var lease, out var error))
        {
            Arrived(key, lease, error);
        }
    }

    private void Arrived(string key, CueSheetLease? lease, Exception? error)
    {
        if (error is not null)
        {
            Log.Error("[sound] The cue sheet " + key + " could not be loaded: " + error.Message);
        }

        if (_disposed)
        {
            lease?.Dispose();
            return;
        }

        if (lease is null)
        {
            _missing.Add(key);
        }
        else if (!_held.TryAdd(key, new HeldSheet(lease.Bank, lease)))
        {
            lease.Dispose();
        }

        var started = false;
        if (_wanted == key && _held.TryGetValue(key, out var held))
        {
            started = Start(held.Bank, key);
        }

        if (_waiting is { } waiting && _waitingFor == key)
        {
            _waiting = null;
            _waitingFor = null;
            waiting.TrySetResult(started);
        }

        // The preview asked for since this load began: its own load now.
        if (_wanted is { } wanted && wanted != key && !_held.ContainsKey(wanted) && !_missing.Contains(wanted))
        {
            Request(wanted);
        }
        else if (_waiting is { } superseded)
        {
            // What the waiting caller asked for will not come (another preview was asked for, or none).
            _waiting = null;
            _waitingFor = null;
            superseded.TrySetResult(false);
        }
    }

    private bool Start(CueSheetBank bank, string cueSheetName)
    {
        if (!TryGetPreviewCueId(bank, out var cue))
        {
            return false;
        }

        _currentCueSheetName = cueSheetName;
        _loop.StartFor(cue, _fadeTime);

        _player.StartTimeMs = 0;
        _player.SetCue(bank, cue.Id);
        _player.Start();
        return true;
    }

    /// <summary>Fades the preview out; a sheet still loading starts nothing when it arrives.</summary>
    public void Stop()
    {
        _wanted = null;
        _loop.Stop();
        _player.Stop();
    }

    public virtual void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Stop();
        _polling.Dispose();
        _loop.Dispose();

        // A load still running gives its sheet back when it ends.
        _slot.Abandon();
        if (_slot.TryTake(out _, out var late, out _))
        {
            late?.Dispose();
        }

        foreach (var sheet in _held.Values)
        {
            sheet.Handle.Dispose();
        }

        _held.Clear();
        _waiting?.TrySetResult(false);
        _waiting = null;
        _player.Dispose();
        GC.SuppressFinalize(this);
    }

    private readonly record struct HeldSheet(CueSheetBank Bank, IDisposable Handle);

    private static bool TryGetPreviewCueId(CueSheetBank bank, out CueInfo cue)
    {
        if (bank.TryGetCue(CueName, out cue))
        {
            return true;
        }

        if (bank.Cues.Count > 0)
        {
            cue = bank.Cues[0];
            return true;
        }

        return false;
    }

    private void Restart()
    {
        if (!_player.IsDisposed)
        {
            _player.Start();
        }
    }
}

/// <summary>
/// The restart timer of a looping cue: one timer for its owner's life, set again for each start and parked while
/// nothing loops. It fires a fade before the cue's end; a cue of unknown length, or one no longer than the fade, does
/// not loop. The timer runs on the clock the reactive code runs on, made anew if that clock was replaced.
/// </summary>
internal sealed class CueRestartTimer(Action restart) : IDisposable
{
    private ITimer? _timer;
    private TimeProvider? _provider;

    public void StartFor(CueInfo cue, int fadeTimeMs)
    {
        Stop();
        var period = cue.LengthMs - fadeTimeMs;
        if (cue.LengthMs < 0 || period <= 0)
        {
            return;
        }

        var every = TimeSpan.FromMilliseconds(period);
        Prepare().Change(every, every);
    }

    public void Stop() => _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    /// <summary>Makes the timer ahead of the first start (a start then makes nothing).</summary>
    public ITimer Prepare()
    {
        var provider = ObservableSystem.DefaultTimeProvider;
        if (_timer is null || !ReferenceEquals(provider, _provider))
        {
            _timer?.Dispose();
            _provider = provider;
            _timer = provider.CreateTimer(static state => ((Action)state!)(), restart, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }

        return _timer;
    }

    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
