namespace Nimbrel.Engine.Audio;

/// <summary>
/// A handle to one started sound. A default handle is empty and reads as removed. Handles are plain values:
/// they stay valid to ask about after the sound is gone (they then read removed).
/// </summary>
public readonly struct Playback : IEquatable<Playback>
{
    private readonly AudioMixer? _mixer;
    private readonly int _index;
    private readonly int _generation;

    internal Playback(AudioMixer mixer, int index, int generation)
    {
        _mixer = mixer;
        _index = index;
        _generation = generation;
    }

    public static Playback Empty => default;

    public bool IsEmpty => _mixer is null;

    public PlaybackStatus Status
    {
        get
        {
            lock (Gate)
            {
                return TryGetVoice(out var v) ? AudioMixer.StatusOf(v, _mixer!.ClockFrames) : PlaybackStatus.Removed;
            }
        }
    }

    /// <summary>What the mixer thread and the game take turns on.</summary>
    private object Gate => _mixer?.Gate ?? AudioMixer.NoGate;

    /// <summary>
    /// Playback time in milliseconds as heard at the output (the start position plus the time played since), frozen while
    /// paused; -1 while preparing and once removed.
    /// </summary>
    public long TimeMs
    {
        get
        {
            lock (Gate)
            {
                return TimeMsLocked();
            }
        }
    }

    private long TimeMsLocked()
    {
        {
            if (!TryGetVoice(out var v))
            {
                return -1;
            }

            var clock = _mixer!.ClockFrames;
            if (v.State == VoiceState.Preparing || AudioMixer.StatusOf(v, clock) == PlaybackStatus.Removed)
            {
                return -1;
            }

            // To the nearest millisecond: a start at whole milliseconds reads back exactly.
            var rate = _mixer.SampleRate;
            return (v.TimeAt(clock) * 1000 + rate / 2) / rate;
        }
    }

    /// <summary>The priority the voice plays at; -1 once removed.</summary>
    public int Priority
    {
        get
        {
            lock (Gate)
            {
                return TryGetVoice(out var v) ? v.Priority : -1;
            }
        }
    }

    /// <summary>The volume last applied to the voice; 0 once removed.</summary>
    public float Volume
    {
        get
        {
            lock (Gate)
            {
                return TryGetVoice(out var v) ? v.Volume : 0f;
            }
        }
    }

    public CueInfo? Cue
    {
        get
        {
            lock (Gate)
            {
                return TryGetVoice(out var v) ? v.Cue : null;
            }
        }
    }

    /// <summary>The mixed frame at which the sound joined the mix; -1 while preparing or once removed.</summary>
    internal long StartMixFrame => TryGetVoice(out var v) && v.State != VoiceState.Preparing ? v.StartMixFrame : -1;

    public void Pause()
    {
        lock (Gate)
        {
            if (TryGetVoice(out var v))
            {
                v.Owner?.NoteVoiceChanged();
                _mixer!.Pause(v);
            }
        }
    }

    public void Resume()
    {
        lock (Gate)
        {
            if (TryGetVoice(out var v))
            {
                _mixer!.Resume(v);
            }
        }
    }

    /// <summary>Stops the sound; a player with a fader fades it out unless <paramref name="ignoreFader"/>.</summary>
    public void Stop(bool ignoreFader = false)
    {
        lock (Gate)
        {
            if (TryGetVoice(out var v))
            {
                var fade = !ignoreFader && v.Owner is { } owner ? owner.FadeOutFrames : 0;
                _mixer!.Stop(v, fade);
            }
        }
    }

    internal bool TryGetVoice(out Voice voice)
    {
        if (_mixer is not null)
        {
            voice = _mixer.VoiceAt(_index);
            if (voice.Generation == _generation && voice.State != VoiceState.Free)
            {
                return true;
            }
        }

        voice = null!;
        return false;
    }

    public bool Equals(Playback other) => ReferenceEquals(_mixer, other._mixer) && _index == other._index && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Playback other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_index, _generation);

    public static bool operator ==(Playback left, Playback right) => left.Equals(right);

    public static bool operator !=(Playback left, Playback right) => !left.Equals(right);
}

/// <summary>
/// Plays cues of a bank: the cue, start position, loop flag, priority and volume are set on the player and taken by
/// each <see cref="Start"/>. A player with a fader fades each new sound in and the sounds already on out (a cross-fade),
/// and fades out on <see cref="Stop"/>.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private readonly AudioMixer _mixer;
    private CueSheetBank? _bank;
    private int _cueIndex = -1;
    private AudioPlayerStatus _endStatus = AudioPlayerStatus.Stopped;
    private long _endOrder;
    private bool _disposed;

    // The fade (frames) of the last stop while nothing has started or paused since; -1 when sounds may be on. A stop
    // with this fade or a longer one would change nothing, so it skips the mixer's gate.
    private int _idleStopFade = -1;

    public AudioPlayer(AudioMixer? mixer = null, bool withFader = false)
    {
        _mixer = mixer ?? AudioSystem.Mixer;
        HasFader = withFader;
    }

    public AudioMixer Mixer => _mixer;

    public bool HasFader { get; private set; }

    public int FadeInMs { get; set; }

    public int FadeOutMs { get; set; }

    /// <summary>
    /// With a fader, the most sounds of this player left fading out when a new one starts; beyond it the oldest stop
    /// at once (with the mixer's few frames of declicking). Null leaves every fade to finish.
    /// </summary>
    public int? MaxFadingOut { get; set; }

    /// <summary>Volume of the next start; <see cref="Update"/> and <see cref="UpdateAll"/> apply it to sounds already on.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Where the next start begins in the cue, in milliseconds.</summary>
    public long StartTimeMs { get; set; }

    /// <summary>Loop the next start; null takes the cue's own setting.</summary>
    public bool? Loop { get; set; }

    /// <summary>Priority of the next start (0 to 255); null takes the cue's own.</summary>
    public int? Priority { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>Sounds started so far (diagnostics and tests).</summary>
    public int StartCount { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>The cue set last; null when none is set or the bank had no such cue.</summary>
    public CueInfo? Cue => _bank is not null && _cueIndex >= 0 ? _bank.CueAt(_cueIndex) : null;

    internal int FadeOutFrames => HasFader ? MsToFrames(FadeOutMs) : 0;

    public void AttachFader() => HasFader = true;

    public void DetachFader() => HasFader = false;

    public void SetCue(CueSheetBank? bank, int cueId)
    {
        _bank = bank;
        _cueIndex = bank?.IndexOf(cueId) ?? -1;
    }

    public void SetCue(CueSheetBank? bank, string cueName)
    {
        _bank = bank;
        _cueIndex = bank is null || cueName is null ? -1 : bank.IndexOf(cueName);
    }

    public AudioPlayerStatus Status
    {
        get
        {
            lock (_mixer.Gate)
            {
                return StatusLocked;
            }
        }
    }

    private AudioPlayerStatus StatusLocked
    {
        get
        {
            var clock = _mixer.ClockFrames;
            bool preparing = false, playing = false, paused = false;
            var end = _endStatus;
            var endOrder = _endOrder;
            for (var i = 0; i < _mixer.VoiceCount; i++)
            {
                var v = _mixer.VoiceAt(i);
                if (!ReferenceEquals(v.Owner, this))
                {
                    continue;
                }

                switch (AudioMixer.StatusOf(v, clock))
                {
                    case PlaybackStatus.Preparing:
                        preparing = true;
                        break;
                    case PlaybackStatus.Playing:
                        playing = true;
                        break;
                    case PlaybackStatus.Paused:
                        paused = true;
                        break;
                    default:
                        if (v.Order > endOrder)
                        {
                            endOrder = v.Order;
                            end = v.EndedNaturally ? AudioPlayerStatus.Ended : AudioPlayerStatus.Stopped;
                        }

                        break;
                }
            }

            return preparing ? AudioPlayerStatus.Preparing
                : playing ? AudioPlayerStatus.Playing
                : paused ? AudioPlayerStatus.Paused
                : end;
        }
    }

    /// <summary>Starts the cue that is set; the empty handle when none is set or no voice is free for its priority.</summary>
    public Playback Start()
    {
        lock (_mixer.Gate)
        {
            return StartLocked();
        }
    }

    private Playback StartLocked()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _idleStopFade = -1;
        if (_bank is null || _cueIndex < 0)
        {
            SetEnd(AudioPlayerStatus.Error);
            return default;
        }

        var cue = _bank.CueAt(_cueIndex);
        var clip = _bank.ClipAt(_cueIndex);
        var streamed = _bank.StreamAt(_cueIndex);
        var frames = clip?.FrameCount ?? streamed!.FrameCount;
        var priority = Math.Clamp(Priority ?? cue.Priority, 0, 255);
        if (HasFader)
        {
            var fadeOut = MsToFrames(FadeOutMs);
            for (var i = 0; i < _mixer.VoiceCount; i++)
            {
                var other = _mixer.VoiceAt(i);
                if (ReferenceEquals(other.Owner, this))
                {
                    _mixer.Stop(other, fadeOut);
                }
            }

            if (MaxFadingOut is { } most)
            {
                StopOldestFading(Math.Max(0, most));
            }
        }

        var index = _mixer.Allocate(priority);
        if (index < 0)
        {
            SetEnd(AudioPlayerStatus.Error);
            return default;
        }

        var v = _mixer.VoiceAt(index);
        var rate = _mixer.SampleRate;
        v.State = VoiceState.Preparing;
        v.Owner = this;
        v.Clip = clip;
        v.Frames = frames;
        v.Cue = cue;
        v.Priority = priority;
        v.Order = _mixer.NextOrder();
        v.Loop = Loop ?? cue.Loop;
        v.LoopStart = Math.Clamp(MsToFrames(cue.LoopStartMs), 0, frames);
        v.LoopEnd = cue.LoopEndMs >= 0 ? Math.Clamp(MsToFrames(cue.LoopEndMs), 0, frames) : frames;
        var start = Math.Max(0, StartTimeMs) * rate / 1000;
        v.SourcePos = start;
        v.TimeFrames = start;
        v.PrepareMixFrame = _mixer.FramesMixed;
        if (streamed is not null)
        {
            var stream = _mixer.AcquireStream(streamed, start, v.Loop && v.LoopEnd > v.LoopStart, v.LoopStart, v.LoopEnd, frames);
            v.Stream = stream;
            v.StreamGeneration = stream.Generation;
            v.StreamPos = 0;
        }
        v.Volume = Math.Max(0f, Volume);
        v.Gain = v.Volume;
        var fadeIn = HasFader ? MsToFrames(FadeInMs) : 0;
        v.Fade = fadeIn > 0 ? 0f : 1f;
        v.FadeStep = fadeIn > 0 ? 1f / fadeIn : 0f;
        v.StartPaused = IsPaused;
        v.EndMixFrame = long.MaxValue;
        v.EndedNaturally = false;
        v.SegmentCount = 0;
        StartCount++;
        return new Playback(_mixer, index, v.Generation);
    }

    /// <summary>Stops the oldest of this player's sounds still fading out until no more than <paramref name="most"/> are.</summary>
    private void StopOldestFading(int most)
    {
        while (true)
        {
            var fading = 0;
            Voice? oldest = null;
            for (var i = 0; i < _mixer.VoiceCount; i++)
            {
                var v = _mixer.VoiceAt(i);
                if (ReferenceEquals(v.Owner, this) && v.State == VoiceState.Running && v.FadeStep < 0f)
                {
                    fading++;
                    if (oldest is null || v.Order < oldest.Order)
                    {
                        oldest = v;
                    }
                }
            }

            if (fading <= most || oldest is null)
            {
                return;
            }

            _mixer.Stop(oldest, 0);
        }
    }

    /// <summary>Stops every sound of the player (fading out with a fader unless <paramref name="ignoreFader"/>).</summary>
    public void Stop(bool ignoreFader = false)
    {
        if (_idleStopFade >= 0 && (ignoreFader ? 0 : FadeOutFrames) >= _idleStopFade)
        {
            return;
        }

        lock (_mixer.Gate)
        {
            StopLocked(ignoreFader);
        }
    }

    private void StopLocked(bool ignoreFader = false)
    {
        var fade = ignoreFader ? 0 : FadeOutFrames;
        for (var i = 0; i < _mixer.VoiceCount; i++)
        {
            var v = _mixer.VoiceAt(i);
            if (ReferenceEquals(v.Owner, this))
            {
                _mixer.Stop(v, fade);
            }
        }

        SetEnd(AudioPlayerStatus.Stopped);
        _idleStopFade = fade;
    }

    /// <summary>Pauses or resumes every sound of the player; sounds started while paused begin paused.</summary>
    public void Pause(bool pause)
    {
        lock (_mixer.Gate)
        {
            PauseLocked(pause);
        }
    }

    private void PauseLocked(bool pause)
    {
        IsPaused = pause;
        _idleStopFade = -1;
        for (var i = 0; i < _mixer.VoiceCount; i++)
        {
            var v = _mixer.VoiceAt(i);
            if (ReferenceEquals(v.Owner, this))
            {
                if (pause)
                {
                    _mixer.Pause(v);
                }
                else
                {
                    _mixer.Resume(v);
                }
            }
        }
    }

    /// <summary>Applies the player's volume to one of its sounds.</summary>
    public void Update(Playback playback)
    {
        lock (_mixer.Gate)
        {
            UpdateLocked(playback);
        }
    }

    private void UpdateLocked(Playback playback)
    {
        if (playback.TryGetVoice(out var v) && ReferenceEquals(v.Owner, this))
        {
            v.Volume = Math.Max(0f, Volume);
        }
    }

    /// <summary>Applies the player's volume to all its sounds.</summary>
    public void UpdateAll()
    {
        lock (_mixer.Gate)
        {
            UpdateAllLocked();
        }
    }

    private void UpdateAllLocked()
    {
        for (var i = 0; i < _mixer.VoiceCount; i++)
        {
            var v = _mixer.VoiceAt(i);
            if (ReferenceEquals(v.Owner, this))
            {
                v.Volume = Math.Max(0f, Volume);
            }
        }
    }

    /// <summary>Ends the player. Sounds fading out finish their fade; everything else stops at once.</summary>
    public void Dispose()
    {
        lock (_mixer.Gate)
        {
            DisposeLocked();
        }
    }

    private void DisposeLocked()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (var i = 0; i < _mixer.VoiceCount; i++)
        {
            var v = _mixer.VoiceAt(i);
            if (ReferenceEquals(v.Owner, this) && !(v.State == VoiceState.Running && v.FadeStep < 0f))
            {
                _mixer.Kill(v);
            }
        }

        _bank = null;
        _cueIndex = -1;
    }

    /// <summary>One of its sounds was paused by its handle: a stop has work to do again.</summary>
    internal void NoteVoiceChanged() => _idleStopFade = -1;

    internal void NoteRemoved(Voice v)
    {
        if (v.Order >= _endOrder)
        {
            _endOrder = v.Order;
            _endStatus = v.EndedNaturally ? AudioPlayerStatus.Ended : AudioPlayerStatus.Stopped;
        }
    }

    private void SetEnd(AudioPlayerStatus status)
    {
        _endStatus = status;
        _endOrder = _mixer.NextOrder();
    }

    private int MsToFrames(long ms) => (int)Math.Clamp(ms * _mixer.SampleRate / 1000, 0, int.MaxValue);
}

/// <summary>Which playbacks a resume wakes.</summary>
public enum AudioResumeMode
{
    /// <summary>Playbacks that were paused.</summary>
    PausedPlayback,

    /// <summary>Playbacks started paused that have not yet sounded.</summary>
    PreparedPlayback,

    /// <summary>Both.</summary>
    AllPlayback,
}
