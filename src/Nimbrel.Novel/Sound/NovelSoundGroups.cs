using Nimbrel.Engine;

namespace Nimbrel.Novel;

public enum NovelVoiceStatus
{
    Stop = 0,
    Prep = 1,
    Playing = 2,
    PlayEnd = 3,
    Error = 4,
}

/// <summary>One sound source of the game's audio (a cue on a cue sheet): made for one play, started once.</summary>
public interface INovelVoice
{
    /// <summary>Raised once the source's data (its cue sheet) is ready to start.</summary>
    bool IsReady { get; }

    bool Loop { get; set; }

    float Volume { get; set; }

    NovelVoiceStatus Status { get; }

    void Start();

    void Stop();
}

/// <summary>Makes the source of one sound, or null when the sound's file is not one the game can play.</summary>
public delegate INovelVoice? NovelVoiceFactory(NovelSoundData data);

/// <summary>What the groups do with fades and volumes (the game's cue data may carry fades of its own).</summary>
public sealed class NovelSoundOptions
{
    /// <summary>Fades belong to the sound data: sounds start and stop at once and no volume fade is run here.</summary>
    public bool EnableFadeOnData { get; set; }

    /// <summary>Group and master volumes are not applied.</summary>
    public bool IgnoreMasterVolume { get; set; }

    /// <summary>Ducking is not applied.</summary>
    public bool IgnoreDuckVolume { get; set; }

    /// <summary>Seconds a sound waits for its data to become ready before it gives up.</summary>
    public float ReadyTimeout { get; set; } = 6f;

    public bool DebugLog { get; set; }
}

/// <summary>
/// The sound manager by groups and players: "Bgm" and "Ambience" duck while the "Voice" group plays, "Voice" drops
/// its players when they fall silent, "Se" plays many sounds at once. The sounds themselves come from a
/// <see cref="NovelVoiceFactory"/>, so the game plays them on its own audio.
/// </summary>
public sealed class NovelSoundGroups : INovelSoundManager
{
    public const string Bgm = "Bgm";
    public const string Ambience = "Ambience";
    public const string Voice = "Voice";
    public const string Se = "Se";

    private readonly Dictionary<string, NovelSoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<NovelSoundGroup> _groupList = [];

    public NovelSoundGroups(NovelVoiceFactory voices, NovelSoundOptions? options = null)
    {
        Voices = voices;
        Options = options ?? new NovelSoundOptions();
    }

    internal NovelVoiceFactory Voices { get; }

    public NovelSoundOptions Options { get; }

    public NovelSoundSettings Settings { get; private set; } = new();

    /// <summary>The play mode a group's sound commands use when the row names none.</summary>
    public static NovelPlayMode DefaultPlayMode(string group) => group switch
    {
        Se => NovelPlayMode.Add,
        Voice => NovelPlayMode.Replay,
        _ => NovelPlayMode.NotPlaySame,
    };

    public void Init(NovelSoundSettings settings) => Settings = settings;

    /// <summary>The group of a name, made (with its name's settings) when missing.</summary>
    public NovelSoundGroup Group(string name)
    {
        if (_groups.TryGetValue(name, out var group))
        {
            return group;
        }

        group = new NovelSoundGroup(this, name);
        _groups.Add(name, group);
        _groupList.Add(group);
        switch (name)
        {
            case Bgm or Ambience:
                group.DuckGroups.Add(Group(Voice));
                break;
            case Voice:
                group.AutoDestroyPlayer = true;
                break;
            case Se:
                group.MultiPlay = true;
                group.AutoDestroyPlayer = true;
                break;
        }

        return group;
    }

    public void Play(string groupName, string label, NovelSoundData data, float fadeInTime, float fadeOutTime) =>
        Group(groupName).Play(label, data, fadeInTime, fadeOutTime);

    public void Stop(string groupName, string label, float fadeTime) => Group(groupName).Stop(label, fadeTime);

    public bool IsPlaying(string groupName, string label) => Group(groupName).IsPlaying(label);

    public void StopGroup(string groupName, float fadeTime) => Group(groupName).StopAll(fadeTime);

    public void StopGroupIgnoreLoop(string groupName, float fadeTime) => Group(groupName).StopAllIgnoreLoop(fadeTime);

    public void StopAll(float fadeTime)
    {
        foreach (var group in _groupList)
        {
            group.StopAll(fadeTime);
        }
    }

    public void StopAllLoop(float fadeTime)
    {
        foreach (var group in _groupList)
        {
            group.StopAllLoop(fadeTime);
        }
    }

    public float GetMasterVolume(string groupName) => Group(groupName).MasterVolume;

    public void SetMasterVolume(string groupName, float volume) => Group(groupName).MasterVolume = volume;

    public float GetGroupVolume(string groupName) => Group(groupName).GroupVolume;

    public void SetGroupVolume(string groupName, float volume, float fadeTime)
    {
        var group = Group(groupName);
        group.GroupVolume = volume;
        group.GroupVolumeFadeTime = fadeTime;
    }

    public bool IsMultiPlay(string groupName) => Group(groupName).MultiPlay;

    public void SetMultiPlay(string groupName, bool multiPlay) => Group(groupName).MultiPlay = multiPlay;

    public bool IsLoading => false;

    public void Update(float deltaTime)
    {
        foreach (var group in _groupList)
        {
            group.Update(deltaTime);
        }

        foreach (var group in _groupList)
        {
            group.AfterUpdate();
        }
    }

    /// <summary>The engine's smooth-damp: a critically damped spring toward <paramref name="to"/>.</summary>
    internal static float Smooth(float from, float to, float fadeTime, ref float velocity, float deltaTime)
    {
        if (fadeTime <= 0f || MathF.Abs(to - from) < 0.001f)
        {
            velocity = 0f;
            return to;
        }

        if (deltaTime <= 0f)
        {
            return from;
        }

        var omega = 2f / fadeTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = from - to;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = to + (change + temp) * exp;
        if (to - from > 0f == output > to)
        {
            output = to;
            velocity = 0f;
        }

        return output;
    }

    internal void Write(string line)
    {
        if (Options.DebugLog)
        {
            Log.Debug("[novel-sound] " + line);
        }
    }
}

/// <summary>A group of players with its volumes, ducking and play rules.</summary>
public sealed class NovelSoundGroup
{
    private readonly Dictionary<string, NovelSoundPlayer> _players = new(StringComparer.Ordinal);
    private readonly List<NovelSoundPlayer> _playerList = [];
    private float _volumeVelocity;
    private float _duckVelocity;

    internal NovelSoundGroup(NovelSoundGroups system, string name)
    {
        System = system;
        Name = name;
        CurrentGroupVolume = GroupVolume;
    }

    internal NovelSoundGroups System { get; }

    public string Name { get; }

    public bool MultiPlay { get; set; }

    public bool AutoDestroyPlayer { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public float GroupVolume { get; set; } = 1f;

    public float GroupVolumeFadeTime { get; set; } = 1f;

    public float CurrentGroupVolume { get; private set; }

    public List<NovelSoundGroup> DuckGroups { get; } = [];

    public float DuckVolume { get; private set; } = 1f;

    public IReadOnlyList<NovelSoundPlayer> Players => _playerList;

    public NovelSoundPlayer? Player(string label) => _players.GetValueOrDefault(label);

    public void Play(string label, NovelSoundData data, float fadeInTime, float fadeOutTime)
    {
        if (!MultiPlay)
        {
            foreach (var other in _playerList)
            {
                if (!string.Equals(other.Label, label, StringComparison.Ordinal))
                {
                    other.Stop(fadeOutTime);
                }
            }
        }

        if (!_players.TryGetValue(label, out var player))
        {
            player = new NovelSoundPlayer(this, label);
            _players.Add(label, player);
            _playerList.Add(player);
        }

        player.Play(data, fadeInTime, fadeOutTime);
    }

    public void Stop(string label, float fadeTime) => Player(label)?.Stop(fadeTime);

    public void StopAll(float fadeTime)
    {
        for (var i = _playerList.Count - 1; i >= 0; i--)
        {
            _playerList[i].Stop(fadeTime);
        }
    }

    public void StopAllLoop(float fadeTime)
    {
        for (var i = _playerList.Count - 1; i >= 0; i--)
        {
            if (_playerList[i].IsPlayingLoop())
            {
                _playerList[i].Stop(fadeTime);
            }
        }
    }

    public void StopAllIgnoreLoop(float fadeTime)
    {
        for (var i = _playerList.Count - 1; i >= 0; i--)
        {
            if (!_playerList[i].IsPlayingLoop())
            {
                _playerList[i].Stop(fadeTime);
            }
        }
    }

    public bool IsPlaying()
    {
        foreach (var player in _playerList)
        {
            if (player.IsPlaying())
            {
                return true;
            }
        }

        return false;
    }

    public bool IsPlaying(string label) => Player(label)?.IsPlaying() ?? false;

    public bool IsPlayingLoop(string label) => Player(label)?.IsPlayingLoop() ?? false;

    /// <summary>The volume factor of a sound of this group with a tag.</summary>
    public float GetVolume(string tag)
    {
        var options = System.Options;
        var settings = System.Settings;
        var baseVolume = 1f;
        if (!options.IgnoreMasterVolume)
        {
            baseVolume = CurrentGroupVolume * MasterVolume * settings.MasterVolume;
            foreach (var (t, v) in settings.TaggedMasterVolumes)
            {
                if (string.Equals(t, tag, StringComparison.Ordinal))
                {
                    baseVolume *= v;
                }
            }
        }

        return baseVolume * (options.IgnoreDuckVolume ? 1f : DuckVolume);
    }

    internal void Update(float deltaTime)
    {
        var duck = System.Settings.DuckVolume;
        if (MathF.Abs(duck - 1f) < 1e-5f || DuckGroups.Count == 0)
        {
            DuckVolume = 1f;
        }
        else
        {
            var ducking = false;
            foreach (var g in DuckGroups)
            {
                ducking |= g.IsPlaying();
            }

            DuckVolume = NovelSoundGroups.Smooth(DuckVolume, ducking ? duck : 1f, System.Settings.DuckFadeTime, ref _duckVelocity, deltaTime);
        }

        CurrentGroupVolume = NovelSoundGroups.Smooth(CurrentGroupVolume, GroupVolume, GroupVolumeFadeTime, ref _volumeVelocity, deltaTime);
        for (var i = _playerList.Count - 1; i >= 0; i--)
        {
            _playerList[i].Update(deltaTime);
        }
    }

    internal void AfterUpdate()
    {
        for (var i = _playerList.Count - 1; i >= 0; i--)
        {
            _playerList[i].AfterUpdate();
        }
    }

    internal void PlayerEmptied(NovelSoundPlayer player)
    {
        if (AutoDestroyPlayer)
        {
            _players.Remove(player.Label);
            _playerList.Remove(player);
        }
    }
}

/// <summary>The sounds of one label in a group: the current one, the one fading out after a replacement, and additive ones.</summary>
public sealed class NovelSoundPlayer
{
    private readonly List<NovelSoundAudio> _audioList = [];
    private readonly List<NovelSoundAudio> _currentFrame = [];

    internal NovelSoundPlayer(NovelSoundGroup group, string label)
    {
        Group = group;
        Label = label;
    }

    public NovelSoundGroup Group { get; }

    public string Label { get; }

    public NovelSoundAudio? Audio { get; private set; }

    public NovelSoundAudio? FadeOutAudio { get; private set; }

    public IReadOnlyList<NovelSoundAudio> AudioList => _audioList;

    public void Play(NovelSoundData data, float fadeInTime, float fadeOutTime)
    {
        switch (data.PlayMode)
        {
            case NovelPlayMode.Add:
                foreach (var same in _currentFrame)
                {
                    if (same.IsEqualSoundData(data))
                    {
                        return;
                    }
                }

                var added = Create(data);
                _currentFrame.Add(added);
                added.Play(fadeInTime, 0f);
                break;
            case NovelPlayMode.Replay:
                FadePlay(data, fadeInTime, fadeOutTime, crossFade: true);
                break;
            case NovelPlayMode.NotPlaySame:
                if (Audio is { } current && current.IsEqualSoundData(data) && current.IsPlaying())
                {
                    return;
                }

                FadePlay(data, fadeInTime, fadeOutTime, crossFade: false);
                break;
        }
    }

    private void FadePlay(NovelSoundData data, float fadeInTime, float fadeOutTime, bool crossFade)
    {
        FadeOutAudio?.Destroy();
        if (Audio is null || Audio.IsDestroyed)
        {
            Audio = Create(data);
            Audio.Play(fadeInTime, 0f);
            return;
        }

        FadeOutAudio = Audio;
        Audio = Create(data);
        FadeOutAudio.FadeOut(fadeOutTime);
        Audio.Play(fadeInTime, crossFade ? 0f : fadeOutTime);
    }

    private NovelSoundAudio Create(NovelSoundData data)
    {
        var audio = new NovelSoundAudio(this, data);
        _audioList.Add(audio);
        return audio;
    }

    public void Stop(float fadeTime)
    {
        for (var i = _audioList.Count - 1; i >= 0; i--)
        {
            if (i < _audioList.Count)
            {
                _audioList[i].FadeOut(fadeTime);
            }
        }
    }

    public bool IsPlaying()
    {
        foreach (var audio in _audioList)
        {
            if (audio.IsPlaying())
            {
                return true;
            }
        }

        return false;
    }

    public bool IsPlayingLoop()
    {
        foreach (var audio in _audioList)
        {
            if (audio.IsPlayingLoop())
            {
                return true;
            }
        }

        return false;
    }

    internal void Update(float deltaTime)
    {
        for (var i = _audioList.Count - 1; i >= 0; i--)
        {
            if (i < _audioList.Count)
            {
                _audioList[i].Update(deltaTime);
            }
        }
    }

    internal void AfterUpdate()
    {
        foreach (var audio in _audioList)
        {
            audio.AfterUpdate();
        }

        _currentFrame.Clear();
    }

    internal void Removed(NovelSoundAudio audio)
    {
        _audioList.Remove(audio);
        _currentFrame.Remove(audio);
        if (ReferenceEquals(Audio, audio))
        {
            Audio = null;
        }

        if (ReferenceEquals(FadeOutAudio, audio))
        {
            FadeOutAudio = null;
        }

        if (_audioList.Count == 0)
        {
            Group.PlayerEmptied(this);
        }
    }
}

/// <summary>One playing sound with its fade; it waits for its source's data, may start after a delay, and ends itself.</summary>
public sealed class NovelSoundAudio
{
    private INovelVoice? _voice;
    private bool _created;
    private float _readyWaited;
    private float _delayLeft;
    private bool _starting;
    private bool _started;
    private float _fadeValue = 1f;
    private bool _fadeEnabled;
    private float _fadeFrom;
    private float _fadeTo;
    private float _fadeTime;
    private float _fadeDuration;
    private float _startFade;

    internal NovelSoundAudio(NovelSoundPlayer player, NovelSoundData data)
    {
        Player = player;
        Data = data;
    }

    public NovelSoundPlayer Player { get; }

    public NovelSoundData Data { get; }

    public bool IsFadingOut { get; private set; }

    /// <summary>Waiting for its data or for its delay: not yet started, not yet ended.</summary>
    public bool IsWaiting { get; private set; }

    public bool IsDestroyed { get; private set; }

    public INovelVoice? Voice => _voice;

    private NovelSoundOptions Options => Player.Group.System.Options;

    public void Play(float fadeTime, float delay)
    {
        _voice = Player.Group.System.Voices(Data);
        _created = true;
        if (_voice is null)
        {
            Log.Error("[novel-sound] the sound \"" + Data.Name + "\" cannot be played here");
            Destroy();
            return;
        }

        IsFadingOut = false;
        Player.Group.System.Write($"Play {Data.Name} FadeIn{fadeTime}");
        _voice.Volume = 0f;
        _voice.Loop = Data.Loop;
        _delayLeft = delay;
        _startFade = fadeTime;
        _starting = true;
        IsWaiting = true;
    }

    public void FadeOut(float fadeTime)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!IsPlaying())
        {
            Destroy();
            return;
        }

        if (fadeTime <= 0f || Options.EnableFadeOnData)
        {
            Player.Group.System.Write($"Stop {Data.Name}");
            _voice!.Stop();
            IsFadingOut = true;
            Destroy();
            return;
        }

        IsFadingOut = true;
        StartFade(_voice!.Volume <= 0f ? 0f : _fadeValue, 0f, fadeTime);
    }

    public bool IsPlaying() => !IsDestroyed && !IsFadingOut && _started && _voice?.Status == NovelVoiceStatus.Playing;

    public bool IsPlayingLoop() => IsPlaying() && _voice!.Loop;

    public bool IsEqualSoundData(NovelSoundData other) =>
        string.Equals(Data.File?.Name ?? Data.Name, other.File?.Name ?? other.Name, StringComparison.Ordinal)
        && string.Equals(Data.CueSheet, other.CueSheet, StringComparison.Ordinal);

    public float GetVolume() => _voice?.Volume ?? 0f;

    internal void Update(float deltaTime)
    {
        if (IsDestroyed || !_created)
        {
            return;
        }

        if (_starting)
        {
            TickStart(deltaTime);
            if (IsDestroyed)
            {
                return;
            }
        }

        if (_fadeEnabled)
        {
            _fadeTime += deltaTime;
            if (_fadeTime >= _fadeDuration)
            {
                _fadeValue = _fadeTo;
                _fadeEnabled = false;
                if (IsFadingOut)
                {
                    Player.Group.System.Write($"Stop {Data.Name}");
                    _voice?.Stop();
                    Destroy();
                    return;
                }
            }
            else
            {
                _fadeValue = _fadeFrom + Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f) * (_fadeTo - _fadeFrom);
            }
        }

        if (!IsWaiting && _voice!.Status is NovelVoiceStatus.Stop or NovelVoiceStatus.PlayEnd or NovelVoiceStatus.Error)
        {
            Destroy();
        }
    }

    private void TickStart(float deltaTime)
    {
        if (!_voice!.IsReady)
        {
            _readyWaited += deltaTime;
            if (_readyWaited >= Options.ReadyTimeout)
            {
                Log.Warning("[novel-sound] the sound \"" + Data.Name + "\" was not ready in time and is not played");
                Destroy();
            }

            return;
        }

        if (_delayLeft > 0f)
        {
            _delayLeft -= deltaTime;
            return;
        }

        _starting = false;
        IsWaiting = false;
        _started = true;
        _voice.Start();
        if (!Options.EnableFadeOnData && _startFade > 0f)
        {
            StartFade(0f, 1f, _startFade);
            _fadeValue = 0f;
        }
        else
        {
            _fadeValue = 1f;
        }
    }

    private void StartFade(float from, float to, float duration)
    {
        _fadeEnabled = true;
        _fadeFrom = from;
        _fadeTo = to;
        _fadeTime = 0f;
        _fadeDuration = duration;
        _fadeValue = from;
    }

    internal void AfterUpdate()
    {
        if (IsDestroyed || _voice is null || !_started)
        {
            return;
        }

        _voice.Volume = _fadeValue * Data.Volume * Player.Group.GetVolume(Data.Tag);
    }

    internal void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        _starting = false;
        if (_started && _voice?.Status is NovelVoiceStatus.Playing or NovelVoiceStatus.Prep)
        {
            _voice.Stop();
        }

        Player.Removed(this);
    }
}
