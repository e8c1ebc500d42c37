/*
 * Adapts the sound layer's players to the interfaces through which the play uses audio. The
 * factory class creates a music clock and an effect player, and both wrappers forward each call to
 * the player they hold without keeping state of their own. Disposing a wrapper disposes its
 * player, so whoever receives the wrapper controls the player's lifetime. The silent effect player
 * fulfils the same effect interface without any sound layer and can be supplied through the
 * replaceable factory delegate.
 */
using Nimbrel.Engine.Audio;
using Nimbrel.Sound;

namespace Nimbrel.RhythmGame;

/// <summary>The play's audio on the game's sound layer: the song on a <see cref="MusicPlayer"/>.</summary>
public sealed class SoundRhythmGameAudio : IRhythmGameAudio
{
    /// <summary>Makes the sound-effect player: the play's effects from the "RhythmGameSe" sheet.</summary>
    public Func<IRhythmGameSePlayer> SePlayerFactory { get; set; } = static () => new SePlayerEffects(new RhythmGameSePlayer());

    /// <summary>
    /// Each call wraps a new player, so two clocks never share a position or a volume setting
    /// through this method.
    /// </summary>
    public IRhythmGameMusicPlayer CreateMusicPlayer() => new MusicPlayerClock(new MusicPlayer());

    /// <summary>
    /// The delegate is read at each call, so replacing it affects only effect players created
    /// afterwards.
    /// </summary>
    public IRhythmGameSePlayer CreateSePlayer() => SePlayerFactory();

    /// <summary>
    /// Answers by loading the cue sheet and looking the cue up in its bank; nothing is played. A
    /// sheet that loads as null gives false, while an exception from the load reaches the caller.
    /// </summary>
    public async Task<bool> CanPlayAsync(string cueSheetName, int cueId)
    {
        var sheet = await AudioMiddlewareUtility.LoadCueSheetAsync(cueSheetName, 0);
        if (sheet is null)
        {
            return false;
        }

        // The sheet is needed only for the lookup. The result is computed before the sheet is
        // disposed, and disposal also happens if the lookup throws.
        using (sheet)
        {
            return sheet.Bank.TryGetCue(cueId, out _);
        }
    }

    /// <summary>The music clock of the sound layer as the play sees it.</summary>
    public sealed class MusicPlayerClock(MusicPlayer player) : IRhythmGameMusicPlayer
    {
        public MusicPlayer Player { get; } = player;

        public float Time => Player.Time;

        public float NormalizedTime => Player.NormalizedTime;

        public float Length => Player.Length;

        public float Latency
        {
            get => Player.Latency;
            set => Player.Latency = value;
        }

        /// <summary>
        /// The player's own task is returned, so its completion, failure or cancellation reaches
        /// the caller unchanged.
        /// </summary>
        public Task PlayAndWaitForFinishAsync(string cueSheetName, int cueId, float startTime, bool startTimeIsNormalized, ulong encryptKey, byte minPriority) =>
            Player.PlayAndWaitForFinishAsync(cueSheetName, cueId, startTime, startTimeIsNormalized, encryptKey, minPriority);

        public Task WaitForPlayingAsync() => Player.WaitForPlayingAsync();

        public Task PauseAsync() => Player.PauseAsync();

        /// <summary>
        /// The resume mode is fixed here because the play's interface offers no choice of mode.
        /// </summary>
        public void ResumePaused() => Player.Resume(AudioResumeMode.PausedPlayback);

        public void Stop() => Player.Stop();

        public void SetVolume(float volume, bool isEditorMute) => Player.SetVolume(volume, isEditorMute);

        public Task SeekAsync(float time) => Player.Seek(time);

        public void Dispose() => Player.Dispose();
    }
}

/// <summary>The sound layer's effect player as the play sees it.</summary>
public sealed class SePlayerEffects(RhythmGameSePlayer player) : IRhythmGameSePlayer
{
    public RhythmGameSePlayer Player { get; } = player;

    public Task WaitForLoadAsync() => Player.WaitForLoadAsync();

    public Task InitializeCacheSeAsync() => Player.InitializeCacheSeAsync();

    public void SetVolume(float volume) => Player.SetVolume(volume);

    public void Play(EnumerateOnlyList<JudgmentResult> results) => Player.Play(results);

    public void UpdateSlideSe(bool needPlaySlideSe, bool needReplaySlideSe) => Player.UpdateSlideSe(needPlaySlideSe, needReplaySlideSe);

    public void StopSlideSe() => Player.StopSlideSe();

    public void Pause() => Player.Pause();

    public void Resume() => Player.Resume();

    public void Dispose() => Player.Dispose();
}

/// <summary>Sound effects that play nothing (headless plays and plays before the effect cues exist).</summary>
public sealed class SilentRhythmGameSePlayer : IRhythmGameSePlayer
{
    /// <summary>
    /// Already completed, so code that awaits loading continues at once.
    /// </summary>
    public Task WaitForLoadAsync() => Task.CompletedTask;

    public Task InitializeCacheSeAsync() => Task.CompletedTask;

    public void SetVolume(float volume)
    {
    }

    public void Play(EnumerateOnlyList<JudgmentResult> results)
    {
    }

    public void UpdateSlideSe(bool needPlaySlideSe, bool needReplaySlideSe)
    {
    }

    public void StopSlideSe()
    {
    }

    public void Pause()
    {
    }

    public void Resume()
    {
    }

    /// <summary>
    /// There is nothing to release, so an instance remains usable after this call.
    /// </summary>
    public void Dispose()
    {
    }
}
