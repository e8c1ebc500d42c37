namespace Nimbrel.Novel;

/// <summary>How a play treats what its player already plays.</summary>
public enum NovelPlayMode
{
    /// <summary>Another sound beside the ones playing (the same sound twice in one frame plays once).</summary>
    Add = 0,

    /// <summary>Replaces the current sound, cross-fading.</summary>
    Replay = 1,

    /// <summary>Leaves the same sound playing on; replaces another one after its fade-out.</summary>
    NotPlaySame = 2,
}

/// <summary>
/// One sound a scenario plays: its label in the sound table, the table's row (with the optional "CueSheet" cell), the
/// play mode, loop flag, volume and volume tag, and the loaded file (as the find-asset hook gave it).
/// </summary>
public sealed record NovelSoundData(string Name, NovelRow? Setting, NovelPlayMode PlayMode, bool Loop, float Volume, string Tag)
{
    public INovelFile? File { get; init; }

    /// <summary>The row's "CueSheet" cell, or null when it has none.</summary>
    public string? CueSheet => Setting?.Optional(NovelColumns.CueSheet);
}

/// <summary>The engine's volumes the sound system reads: master, tagged masters, ducking while a voice plays.</summary>
public sealed class NovelSoundSettings
{
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Extra master volumes by tag (a sound's tag picks the ones that apply).</summary>
    public List<(string Tag, float Volume)> TaggedMasterVolumes { get; } = [];

    /// <summary>The volume music and ambience duck to while a voice plays (1: no ducking).</summary>
    public float DuckVolume { get; set; } = 0.5f;

    public float DuckFadeTime { get; set; } = 0.3f;
}

/// <summary>
/// The sound system an engine plays its scenario's sounds through, by group ("Bgm", "Ambience", "Voice", "Se" or any
/// other name) and by player label within the group. The game implements it on its cue sheets (usually through
/// <see cref="NovelSoundGroups"/> with a voice factory of its own).
/// </summary>
public interface INovelSoundManager
{
    void Init(NovelSoundSettings settings);

    void Play(string groupName, string label, NovelSoundData data, float fadeInTime, float fadeOutTime);

    void Stop(string groupName, string label, float fadeTime);

    bool IsPlaying(string groupName, string label);

    void StopGroup(string groupName, float fadeTime);

    void StopGroupIgnoreLoop(string groupName, float fadeTime);

    void StopAll(float fadeTime);

    void StopAllLoop(float fadeTime);

    float GetMasterVolume(string groupName);

    void SetMasterVolume(string groupName, float volume);

    float GetGroupVolume(string groupName);

    void SetGroupVolume(string groupName, float volume, float fadeTime);

    bool IsMultiPlay(string groupName);

    void SetMultiPlay(string groupName, bool multiPlay);

    bool IsLoading { get; }

    /// <summary>Advances fades and ducking by one frame.</summary>
    void Update(float deltaTime);
}
