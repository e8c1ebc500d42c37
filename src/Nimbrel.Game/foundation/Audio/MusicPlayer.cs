using Nimbrel.Engine;
using Nimbrel.Engine.Audio;

namespace Nimbrel.Sound;

/// <summary>The music clock as its readers see it, in seconds.</summary>
public interface IReadOnlyMusicPlayer
{
    float Time { get; }

    float AudioTime { get; }

    float NormalizedTime { get; }

    float Length { get; }
}

/// <summary>
/// Plays one song and is the clock a play runs on. <see cref="Time"/> is the playback time heard at the output minus
/// <see cref="Latency"/>; it advances once per frame at the early update, so every reader in a frame sees one value.
/// </summary>
public class MusicPlayer : IReadOnlyMusicPlayer, IDisposable
{
    private readonly AudioPlayer _player;
    private readonly CancellationTokenSource _cancellationTokenSource = new();
    private readonly Action _pollCallback;
    private IAddressableCueSheet? _cueSheet;
    private Playback _playback;
    private float _time;
    private float _audioTime;
    private float _length;
    private float _volume = 1f;
    private bool _isSeeking;
    private bool _disposed;
    private TaskCompletionSource? _finished;
    private IDisposable? _poll;

    public MusicPlayer()
    {
        _player = new AudioPlayer();
        _pollCallback = Poll;
    }

    public AudioPlayer Player => _player;

    public virtual float Time => _time;

    public virtual float AudioTime => _audioTime;

    public virtual float NormalizedTime
    {
        get
        {
            var q = _audioTime / _length;
            return float.IsNaN(q) ? 0f : Math.Clamp(q, 0f, 1f);
        }
    }

    public virtual float Length => _length;

    /// <summary>Seconds subtracted from the audio time (the notes-delay setting).</summary>
    public float Latency { get; set; }

    /// <summary>The volume last chosen through <see cref="SetVolume"/> without the editor's mute.</summary>
    public float Volume => _volume;

    /// <summary>
    /// Loads the sheet, starts cue <paramref name="cueId"/> at <paramref name="startTime"/> (seconds, or a fraction of
    /// the cue when <paramref name="startTimeIsNormalized"/>) and completes when the playback has ended. A missing
    /// sheet or cue completes at once with nothing played. Cancelled by <see cref="Dispose"/>.
    /// </summary>
    public async Task PlayAndWaitForFinishAsync(string cueSheetName, int cueId, float startTime, bool startTimeIsNormalized, ulong encryptKey, byte minPriority)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var token = _cancellationTokenSource.Token;
        _time = -Latency;
        var sheet = await AudioMiddlewareUtility.LoadCueSheetAsync(cueSheetName, encryptKey);
        if (_disposed)
        {
            sheet?.Dispose();
            token.ThrowIfCancellationRequested();
        }

        if (!ReferenceEquals(sheet, _cueSheet))
        {
            _cueSheet?.Dispose();
        }

        _cueSheet = sheet;
        if (sheet is null || !sheet.Bank.TryGetCue(cueId, out var cue))
        {
            return;
        }

        _length = cue.LengthMs * 0.001f;
        if (startTimeIsNormalized)
        {
            startTime *= _length;
        }

        _player.SetCue(sheet.Bank, cueId);
        _player.StartTimeMs = ToMilliseconds(startTime);
        _player.Priority = cue.Priority <= minPriority ? minPriority : null;
        _player.Volume = _volume;
        _playback = _player.Start();

        _finished?.TrySetCanceled();
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _finished = finished;
        _poll?.Dispose();
        _poll = PlayerLoop.Register(PlayerLoopTiming.EarlyUpdate, _pollCallback);
        using (token.Register(static o => ((TaskCompletionSource)o!).TrySetCanceled(), finished))
        {
            try
            {
                await finished.Task;
            }
            finally
            {
                if (ReferenceEquals(_finished, finished))
                {
                    _poll?.Dispose();
                    _poll = null;
                    _finished = null;
                }
            }
        }
    }

    /// <summary>Completes once the player reports playing, polled at the update point.</summary>
    public Task WaitForPlayingAsync() => FrameScheduler.WaitUntilAsync(() => _player.Status == AudioPlayerStatus.Playing);

    /// <summary>Restarts the song at <paramref name="time"/> seconds, keeping it paused or playing.</summary>
    public Task Seek(float time)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return SeekAsync(time);
    }

    private async Task SeekAsync(float time)
    {
        _isSeeking = true;
        try
        {
            var wasPlaying = _playback.Status == PlaybackStatus.Playing;
            if (wasPlaying)
            {
                _player.Stop();
            }

            var previous = _playback;
            _player.StartTimeMs = ToMilliseconds(time);
            _playback = _player.Start();
            var started = _playback;

            // A start that fails, or a stop meanwhile, ends the wait instead of leaving it pending.
            await FrameScheduler.WaitUntilAsync(() => _player.Status == AudioPlayerStatus.Playing || started.Status == PlaybackStatus.Removed);
            if (!wasPlaying)
            {
                previous.Stop(ignoreFader: true);
                await PauseAsync();
            }

            UpdateTime();
        }
        finally
        {
            _isSeeking = false;
        }
    }

    /// <summary>Pauses the current playback and completes once its time has stopped moving. Cancelled by <see cref="Dispose"/>.</summary>
    public async Task PauseAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var token = _cancellationTokenSource.Token;
        _playback.Pause();
        var previous = _playback.TimeMs;
        while (true)
        {
            await FrameScheduler.NextFrameAsync(token);
            var now = _playback.TimeMs;
            if (now == previous)
            {
                return;
            }

            previous = now;
        }
    }

    public void Resume(AudioResumeMode mode)
    {
        if (_disposed)
        {
            return;
        }

        var status = _playback.Status;
        var wake = mode switch
        {
            AudioResumeMode.PausedPlayback => status == PlaybackStatus.Paused,
            AudioResumeMode.PreparedPlayback => status == PlaybackStatus.Preparing,
            _ => true,
        };
        if (wake)
        {
            _playback.Resume();
        }
    }

    /// <summary>Stops the current playback; a pending play ends at its next poll.</summary>
    public void Stop() => _playback.Stop(ignoreFader: true);

    /// <summary>Applies the player's current volume to the current playback.</summary>
    public void Update()
    {
        if (!_disposed)
        {
            _player.Update(_playback);
        }
    }

    public void SetVolume(float volume, bool isEditorMute)
    {
        if (_disposed)
        {
            return;
        }

        if (!isEditorMute)
        {
            _volume = volume;
        }

        _player.Volume = volume;
        _player.Update(_playback);
    }

    /// <summary>Releases the song; safe to call more than once.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _cueSheet?.Dispose();
        _cueSheet = null;
        _playback.Stop(ignoreFader: true);
        _player.Stop(ignoreFader: true);
        _player.Dispose();
        _poll?.Dispose();
        _poll = null;
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Seconds to whole milliseconds, to the nearest, halves away from zero.</summary>
    internal static long ToMilliseconds(float seconds) => (long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>The clock: the heard playback time, or the song's end once the playback is gone.</summary>
    private void UpdateTime()
    {
        float x;
        if (_playback.Status == PlaybackStatus.Removed)
        {
            x = _length;
        }
        else
        {
            // A live playback whose time is not known yet (or negative) is at its start, not at the song's end.
            var ms = _playback.TimeMs;
            x = ms < 0 ? 0f : ms * 0.001f;
        }

        _audioTime = x;
        _time = x - Latency;
    }

    private void Poll()
    {
        UpdateTime();
        if (!_isSeeking && _playback.Status == PlaybackStatus.Removed)
        {
            _finished?.TrySetResult();
        }
    }
}
