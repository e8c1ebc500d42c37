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

        return LoadAndPlayAsync(cueSheetName, cueId, startSeconds, encryptKey);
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

/// <summary>
/// The looping, cross-faded song preview of the selection screens: the cue "preview" of the song's sheet, or the
/// sheet's first cue when it has none. Every bank loaded is kept until the player is disposed, and a sheet held
/// already starts again from it at once (no load, no new handle, no allocation: the cursor comes back often); a
/// sheet found missing is not looked for again.
/// </summary>
public class MusicPreviewPlayer : IDisposable
{
    public const string CueName = "preview";

    private static readonly Task<bool> Started = Task.FromResult(true);
    private static readonly Task<bool> NotStarted = Task.FromResult(false);

    private readonly AudioPlayer _player;
    private readonly List<IAddressableCueSheet> _cueSheets = new();
    private readonly Dictionary<string, IAddressableCueSheet> _held = new(StringComparer.Ordinal);

    // Sheets found missing: not asked for again while this player lives (one visit of a selection screen).
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private string _currentCueSheetName = "";
    private int _fadeTime = 1000;

    private readonly CueRestartTimer _loop;
    private bool _disposed;

    public MusicPreviewPlayer()
    {
        _player = new AudioPlayer(withFader: true) { FadeInMs = 1000, FadeOutMs = 1000 };
        _loop = new CueRestartTimer(Restart);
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
    public int LoadedCueSheetCount => _cueSheets.Count;

    /// <summary>
    /// True when the preview was started; false when this sheet's preview is on already or the sheet is missing or
    /// empty. A sheet this player holds starts before the call returns (the task is then complete).
    /// </summary>
    public Task<bool> PlayAsync(string cueSheetName, ulong encryptKey)
    {
        if (_disposed)
        {
            return NotStarted;
        }

        if (_player.Status != AudioPlayerStatus.Stopped && cueSheetName == _currentCueSheetName)
        {
            return NotStarted;
        }

        if (cueSheetName is not null && _held.TryGetValue(cueSheetName, out var held))
        {
            return Start(held, cueSheetName) ? Started : NotStarted;
        }

        if (cueSheetName is not null && _missing.Contains(cueSheetName))
        {
            return NotStarted;
        }

        return LoadAndPlayAsync(cueSheetName!, encryptKey);
    }

    private async Task<bool> LoadAndPlayAsync(string cueSheetName, ulong encryptKey)
    {
        var sheet = await AudioMiddlewareUtility.LoadCueSheetAsync(cueSheetName, encryptKey);
        if (sheet is null)
        {
            if (cueSheetName is not null)
            {
                _missing.Add(cueSheetName);
            }

            return false;
        }

        if (_disposed)
        {
            sheet.Dispose();
            return false;
        }

        _cueSheets.Add(sheet);
        _held.TryAdd(cueSheetName, sheet);
        return Start(sheet, cueSheetName);
    }

    private bool Start(IAddressableCueSheet sheet, string cueSheetName)
    {
        if (!TryGetPreviewCueId(sheet.Bank, out var cue))
        {
            return false;
        }

        _currentCueSheetName = cueSheetName;
        _loop.StartFor(cue, _fadeTime);

        _player.StartTimeMs = 0;
        _player.SetCue(sheet.Bank, cue.Id);
        _player.Start();
        return true;
    }

    public void Stop()
    {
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
        _loop.Dispose();
        foreach (var sheet in _cueSheets)
        {
            sheet.Dispose();
        }

        _cueSheets.Clear();
        _held.Clear();
        _player.Dispose();
        GC.SuppressFinalize(this);
    }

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

        var provider = ObservableSystem.DefaultTimeProvider;
        if (_timer is null || !ReferenceEquals(provider, _provider))
        {
            _timer?.Dispose();
            _provider = provider;
            _timer = provider.CreateTimer(static state => ((Action)state!)(), restart, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }

        var every = TimeSpan.FromMilliseconds(period);
        _timer.Change(every, every);
    }

    public void Stop() => _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
