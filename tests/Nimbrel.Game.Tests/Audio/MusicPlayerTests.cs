/*
 * Drives a MusicPlayer by hand through the headless host and checks its clock, priority, seeking,
 * pausing and disposal. A test writes a song sheet, starts the play, then moves the sound on with
 * Audio.ConsumeMs and lets the player poll it with Host.Step, so a reading is asserted after a
 * step. AudioTime is the position in the song in seconds, and Time is that position less the
 * latency. The task of a play stays pending until the song ends, is stopped or is cancelled by
 * disposal.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Audio;
using Nimbrel.Sound;

namespace Nimbrel.Game.Tests.Audio;

public sealed class MusicPlayerTests : SoundFixture
{
    private readonly MusicPlayer _music;

    public MusicPlayerTests()
    {
        _music = new MusicPlayer();
    }

    /// <summary>
    /// The player goes first, while the host still exists; the base call then disposes the host and
    /// deletes the sheets' folder.
    /// </summary>
    public override void Dispose()
    {
        _music.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Plays cue 0, the one AddSong writes. The start is in seconds, or a share of the cue's length
    /// when normalized is true.
    /// </summary>
    private Task Play(string sheet = "M1001", float start = 0f, bool normalized = false, byte minPriority = 1) =>
        _music.PlayAndWaitForFinishAsync(sheet, 0, start, normalized, 0, minPriority);

    [Fact]
    public void AFreshPlayerReadsZero()
    {
        Assert.Equal(0f, _music.Time);
        Assert.Equal(0f, _music.AudioTime);
        Assert.Equal(0f, _music.NormalizedTime);
    }

    [Fact]
    public void BeforeTheSoundStartsTheClockReadsMinusTheLatencyNotTheSongsEnd()
    {
        AddSong("M1001", 2000);
        _music.Latency = 0.05f;
        AudioSystem.IsSuspended = true; // the device has not taken the sound up
        var play = Play();
        Assert.Equal(-0.05f, _music.Time);
        // The reading has to hold over frames in which no sound is taken. Mistaking a sound not
        // yet started for one that has ended would give 2 - 0.05 = 1.95 seconds.
        Host.StepFrames(10);
        Assert.Equal(-0.05f, _music.Time);
        Assert.Equal(0f, _music.NormalizedTime);
        Assert.False(play.IsCompleted);

        AudioSystem.IsSuspended = false;
        Host.Step();
        Audio.ConsumeMs(100);
        Host.Step();
        Assert.Equal(0.1f - 0.05f, _music.Time, 4);
    }

    /// <summary>
    /// A start of 0.5 normalized on 120 000 ms gives 60 000. In seconds, 1.0004 is 1000.4 ms and
    /// goes down to 1000, while 1.0006 is 1000.6 ms and goes up to 1001.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 120_000, 60_000)]
    [InlineData(1.0004f, false, 120_000, 1000)]
    [InlineData(1.0006f, false, 120_000, 1001)]
    [InlineData(0.0015f, false, 120_000, 2)]
    [InlineData(1f, true, 3000, 3000)]
    public void StartTimeIsRoundedToTheNearestMillisecond(float start, bool normalized, int lengthMs, long expectedMs)
    {
        // Stated length and sound differ on purpose: a normalized start of 1 gives the stated 3000
        // ms, not the 4000 ms the sound lasts.
        AddSheet("M1001", new Cue(0, "music", lengthMs, SoundMs: 4000));
        var play = Play(start: start, normalized: normalized);
        Assert.Equal(expectedMs, _music.Player.StartTimeMs);
        Host.Step();
        // The start at 60 000 lies past the 4000 ms of sound, so there is no position to compare;
        // there the play must merely not fault.
        if (expectedMs < 4000)
        {
            Assert.Equal(expectedMs * 0.001f, _music.AudioTime, 5);
        }

        Assert.False(play.IsFaulted);
    }

    /// <summary>
    /// The greater of the two wins: cue 0 with minimum 1 plays at 1, and cue 200 with minimum 100
    /// stays at 200.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 1, 5)]
    [InlineData(200, 100, 200)]
    public void TheSongPlaysAtLeastAtTheMinimumPriority(int cuePriority, byte minPriority, int expected)
    {
        AddSong("M1001", 1000, cuePriority);
        Play(minPriority: minPriority);
        Host.Step();
        Assert.Equal(expected, GetPlayback().Priority);
    }

    [Fact]
    public void AfterTheEndTheClockReadsTheLengthAndThePlayCompletes()
    {
        AddSong("M1001", 500);
        _music.Latency = 0.05f;
        var play = Play();
        Host.Step();
        Audio.ConsumeMs(250);
        Host.Step();
        Assert.Equal(0.25f, _music.AudioTime, 4);
        Assert.Equal(0.5f, _music.NormalizedTime, 3);

        // 250 + 300 = 550 ms runs past the end at 500, yet the clock must read the length itself,
        // 0.5 seconds, and not 0.55.
        Audio.ConsumeMs(300);
        Host.Step();
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(0.5f, _music.AudioTime);
        Assert.Equal(0.5f - 0.05f, _music.Time);
        Assert.Equal(1f, _music.NormalizedTime);
    }

    [Fact]
    public void StopEndsThePendingPlayAtTheNextFramesPoll()
    {
        AddSong("M1001", 5000);
        var play = Play();
        Host.Step();
        Audio.ConsumeMs(1000);
        Host.Step();
        // Stop leaves the task pending; the poll in the next step completes it. The clock then
        // reads the full 5 seconds although just one was heard, the same as after a natural end.
        _music.Stop();
        Assert.False(play.IsCompleted);
        Host.Step();
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(5f, _music.AudioTime);
    }

    [Fact]
    public void SeekWhilePausedStaysPausedAtTheNewPosition()
    {
        AddSong("M1001", 5000);
        var play = Play();
        Host.Step();
        Audio.ConsumeMs(300);
        Host.Step();
        Host.Run(_music.PauseAsync());

        // The seek puts a new playback in place of the old one and carries the paused state over,
        // so the playback has to be fetched again after it.
        Host.Run(_music.Seek(1.2f));
        Assert.Equal(1.2f, _music.AudioTime, 4);
        Assert.Equal(PlaybackStatus.Paused, GetPlayback().Status);
        Assert.Equal(AudioPlayerStatus.Paused, _music.Player.Status);
        Host.Step();
        Assert.Equal(1, AudioSystem.Mixer.ActiveVoiceCount); // the playback paused before the seek is gone

        // Sound consumed during the pause must not count: the clock stays at 1.2 after these 500
        // ms, and the 100 ms after the resume bring it to 1.3.
        Audio.ConsumeMs(500);
        Host.StepFrames(3);
        Assert.Equal(1.2f, _music.AudioTime, 4);
        Assert.False(play.IsCompleted);

        _music.Resume(AudioResumeMode.PausedPlayback);
        Host.Step();
        Audio.ConsumeMs(100);
        Host.Step();
        Assert.Equal(1.3f, _music.AudioTime, 4);
    }

    [Fact]
    public void SeekWhilePlayingKeepsPlayingFromTheNewPosition()
    {
        AddSong("M1001", 5000);
        var play = Play();
        Host.Step();
        Audio.ConsumeMs(300);
        Host.Run(_music.Seek(3f));
        // 3 seconds plus 200 ms gives 3.2; the 300 ms heard before the seek no longer count.
        Audio.ConsumeMs(200);
        Host.Step();
        Assert.Equal(3.2f, _music.AudioTime, 4);
        Assert.False(play.IsCompleted);
    }

    [Fact]
    public void ASeekWhoseRestartFindsNoVoiceEndsInsteadOfWaitingForever()
    {
        AddSong("M1001", 5000);
        var play = Play();
        Host.Step();
        Audio.ConsumeMs(100);
        Host.Step();

        // Every voice taken by sounds more important than the song.
        var bank = CueSheetBank.LoadFolder(Path.Combine(Root, "sound", "M1001"), AudioSystem.DefaultSampleRate);
        var blockers = new List<AudioPlayer>();
        // The song runs at priority 1, the greater of its cue's 0 and the minimum of 1, so these
        // players at 255 leave it no voice to restart on.
        for (var i = 0; i < AudioSystem.Mixer.VoiceCount; i++)
        {
            var blocker = new AudioPlayer { Priority = 255 };
            blocker.SetCue(bank, 0);
            blocker.Start();
            blockers.Add(blocker);
        }

        var seek = _music.Seek(2f);
        // The frame limit turns a seek that never ends into a failed assertion instead of a
        // hanging test.
        Host.RunUntil(() => seek.IsCompleted, maxFrames: 10);
        Assert.True(seek.IsCompletedSuccessfully);
        Host.Step();
        // Without a voice the song counts as over: the play completes without an error and the
        // clock reads the length, 5, not the 2 that was sought.
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(5f, _music.AudioTime);
    }

    [Fact]
    public void ChangingTheLatencyShiftsTimeAtTheNextPollButNotAudioTime()
    {
        AddSong("M1001", 5000);
        Play();
        Host.Step();
        Audio.ConsumeMs(1000);
        Host.Step();
        // Setting the latency does not touch the reading already taken; the poll in the next step
        // works out 1 - 0.1 = 0.9.
        _music.Latency = 0.1f;
        Assert.Equal(1f, _music.Time, 4);
        Host.Step();
        Assert.Equal(0.9f, _music.Time, 4);
        Assert.Equal(1f, _music.AudioTime, 4);
    }

    [Theory]
    [InlineData("NoSuchSong")]
    [InlineData("../M1001")]
    public void AMissingSheetCompletesAtOnceWithTheClockAtMinusTheLatency(string sheet)
    {
        AddSong("M1001", 1000);
        _music.Latency = 0.02f;
        var play = Play(sheet);
        // No frame is stepped before this check, so the task must already be complete when the
        // call returns.
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(-0.02f, _music.Time);
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void DisposeCancelsAPendingPlayAndPauseAndIsSafeTwice()
    {
        AddSong("M1001", 5000);
        var play = Play();
        Host.Step();
        Audio.ConsumeMs(200);
        var pause = _music.PauseAsync();
        // No frame runs after PauseAsync, so the pause is still pending when the player is
        // disposed, and both tasks must end as cancelled.
        Audio.ConsumeMs(50);
        _music.Dispose();
        _music.Dispose();
        Host.StepFrames(2);
        Assert.True(play.IsCanceled);
        Assert.True(pause.IsCanceled);
        Assert.Equal(0, Loader.ReferenceCount("M1001"));
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void PauseCompletesOnlyOnceTheHeardTimeHasStopped()
    {
        AddSong("M1001", 5000);
        Play();
        Host.Step();
        Audio.ConsumeMs(200);
        var pause = _music.PauseAsync();
        Host.Step();
        Assert.True(pause.IsCompleted); // the hand-stepped device stops where the mix stopped
        Audio.ConsumeMs(200);
        Host.Step();
        Assert.Equal(0.2f, _music.AudioTime, 4);
    }

    /// <summary>
    /// Reads the player's current playback by the name of its private field. Renaming that field
    /// compiles but makes this throw at run time, and a seek replaces the value, so don't keep an
    /// old result across one.
    /// </summary>
    private Playback GetPlayback()
    {
        var field = typeof(MusicPlayer).GetField("_playback", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return (Playback)field.GetValue(_music)!;
    }
}
