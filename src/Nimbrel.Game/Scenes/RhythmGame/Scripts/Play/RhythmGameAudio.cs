namespace Nimbrel.RhythmGame;

/// <summary>The song player and music clock a play runs on.</summary>
public interface IRhythmGameMusicPlayer : IDisposable
{
    /// <summary>Song position for the game: the audio time minus <see cref="Latency"/>.</summary>
    float Time { get; }

    /// <summary>Fraction of the song heard so far, 0 to 1.</summary>
    float NormalizedTime { get; }

    float Length { get; }

    /// <summary>Seconds subtracted from the audio time (the notes-delay setting).</summary>
    float Latency { get; set; }

    /// <summary>Plays the cue and completes when its playback has ended (run to its end or stopped).</summary>
    Task PlayAndWaitForFinishAsync(string cueSheetName, int cueId, float startTime, bool startTimeIsNormalized, ulong encryptKey, byte minPriority);

    Task WaitForPlayingAsync();

    /// <summary>Pauses and completes once the audio time has stopped moving.</summary>
    Task PauseAsync();

    /// <summary>Resumes a paused playback.</summary>
    void ResumePaused();

    void Stop();

    void SetVolume(float volume, bool isEditorMute);

    /// <summary>Moves the playback to <paramref name="time"/> seconds of the song (the note-editor link); a clock that cannot seek stays.</summary>
    Task SeekAsync(float time) => Task.CompletedTask;
}

/// <summary>The play's sound effects: one-shot judgment sounds and the continuous slide sound.</summary>
public interface IRhythmGameSePlayer : IDisposable
{
    Task WaitForLoadAsync();

    Task InitializeCacheSeAsync();

    void SetVolume(float volume);

    void Play(EnumerateOnlyList<JudgmentResult> results);

    void UpdateSlideSe(bool needPlaySlideSe, bool needReplaySlideSe);

    void StopSlideSe();

    void Pause();

    void Resume();
}

/// <summary>Makes a play's players and tells whether a song's audio can be played.</summary>
public interface IRhythmGameAudio
{
    IRhythmGameMusicPlayer CreateMusicPlayer();

    IRhythmGameSePlayer CreateSePlayer();

    /// <summary>True when the song's cue sheet exists and holds the cue.</summary>
    Task<bool> CanPlayAsync(string cueSheetName, int cueId);
}

/// <summary>The audio a play uses: the sound layer unless something else is set (tests set their own).</summary>
public static class RhythmGameAudio
{
    private static IRhythmGameAudio? _current;

    public static IRhythmGameAudio Current
    {
        get => _current ??= new SoundRhythmGameAudio();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsInstalled => _current is not null;

    public static void Reset() => _current = null;
}
