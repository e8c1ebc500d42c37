/*
 * Checks what players, playbacks and the mixer report and produce as sound moves from the mix head
 * to the device. The tests mix in blocks of 10 ms and move the device position by hand, so the gap
 * between what is mixed and what is heard is known to the frame. A test starts a sound through a
 * player, calls Update to advance the mix, sets the played frames, and then reads status, time or
 * the mixed samples. Status and time follow the device, so a test that expects a sound to end must
 * move the device after mixing. The last test uses the headless host's own output instead.
 */
using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Audio;

/// <summary>The mixer against a device that lags behind it by its buffering, and against a hand-stepped one.</summary>
public sealed class MixerTests
{
    private const int Rate = AudioFixtures.Rate;

    /// <summary>
    /// The device position as the mixer sees it. It stays where a test puts it, so mixing alone
    /// does not make anything heard.
    /// </summary>
    private sealed class LaggingClock : IAudioClock
    {
        public long PlayedFrames { get; set; }
    }

    private readonly LaggingClock _clock = new();
    private readonly AudioMixer _mixer;
    /// <summary>
    /// Holds 441 stereo frames, 10 ms of sound. Index 0 is the first left sample and 880 the left
    /// sample of the last frame.
    /// </summary>
    private readonly float[] _buffer = new float[2 * 441];

    public MixerTests()
    {
        _mixer = new AudioMixer(Rate) { Clock = _clock };
    }

    // One audio update that mixes `frames` more (10 ms blocks).
    private void Update(int blocks = 1)
    {
        // BeginUpdate runs once before the blocks, and finished voices are dropped in an update.
        // Mix overwrites the buffer, so after several blocks a test sees only the last one.
        _mixer.BeginUpdate();
        for (var i = 0; i < blocks; i++)
        {
            _mixer.Mix(_buffer);
        }
    }

    [Fact]
    public void HeardTimeFollowsTheDeviceNotTheMixHeadAndFreezesWherePauseCutTheSound()
    {
        var player = new AudioPlayer(_mixer);
        player.SetCue(AudioFixtures.OneCue(10_000), 0);
        player.StartTimeMs = 2000;
        var playback = player.Start();
        Assert.Equal(PlaybackStatus.Preparing, playback.Status);
        // Until the sound has been mixed there is no time to report, and -1 stands for that.
        Assert.Equal(-1, playback.TimeMs);

        Update(blocks: 5); // 50 ms mixed, nothing heard yet
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
        // The time counts from the start offset, so 2000 means that nothing has been heard yet.
        Assert.Equal(2000, playback.TimeMs);

        _clock.PlayedFrames = Rate * 30 / 1000;
        Assert.Equal(2030, playback.TimeMs);

        playback.Pause(); // cut at the mix head: 50 ms in
        Assert.Equal(PlaybackStatus.Paused, playback.Status);
        Assert.Equal(2030, playback.TimeMs);
        _clock.PlayedFrames = Rate * 45 / 1000;
        // The pause cut the sound at 50 ms of mix, but the device had only played 30. The buffered
        // rest is still heard, so the time goes on to 2045.
        Assert.Equal(2045, playback.TimeMs);
        _clock.PlayedFrames = Rate * 50 / 1000;
        Update(blocks: 3);
        _clock.PlayedFrames = Rate * 80 / 1000;
        // The device is at 80 ms, but only 50 ms of the sound were mixed before the cut, so the
        // time holds at 2050.
        Assert.Equal(2050, playback.TimeMs);

        playback.Resume(); // joins at the head, 80 ms
        Update(blocks: 2);
        _clock.PlayedFrames = Rate * 90 / 1000;
        // The sound rejoined at 80 ms and the device is at 90, which adds 10 ms to the held 2050.
        Assert.Equal(2060, playback.TimeMs);
    }

    [Fact]
    public void AVoiceMixedToItsEndStaysPlayingUntilTheDeviceHasPlayedItThenIsRemoved()
    {
        var player = new AudioPlayer(_mixer);
        player.SetCue(AudioFixtures.OneCue(20), 0);
        var playback = player.Start();
        Update(blocks: 4); // the 20 ms cue is mixed within the first two blocks

        _clock.PlayedFrames = Rate * 19 / 1000;
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
        Assert.Equal(AudioPlayerStatus.Playing, player.Status);
        // Now the device is past the 20 ms the cue lasts, and the status changes without another
        // update.
        _clock.PlayedFrames = Rate * 25 / 1000;
        Assert.Equal(PlaybackStatus.Removed, playback.Status);
        Assert.Equal(AudioPlayerStatus.Ended, player.Status);
        // The status is worked out from the device position, while the voice itself is only freed
        // by the next update.
        Assert.Equal(1, _mixer.ActiveVoiceCount);
        Update();
        Assert.Equal(0, _mixer.ActiveVoiceCount);
        Assert.Equal(AudioPlayerStatus.Ended, player.Status);
    }

    [Fact]
    public void TimeNeverRunsBackwardsAcrossPausesResumesAndTheEnd()
    {
        var player = new AudioPlayer(_mixer);
        player.SetCue(AudioFixtures.OneCue(300), 0);
        var playback = player.Start();
        // Starts at -1 so that a reading taken before anything is heard passes as well.
        var last = -1L;
        // Of seven steps two are mixed while paused, which leaves 44 sounding blocks, or 440 ms,
        // in 60 steps: enough to finish the 300 ms cue.
        for (var step = 0; step < 60; step++)
        {
            Update();
            if (step % 7 == 3)
            {
                playback.Pause();
            }
            else if (step % 7 == 5)
            {
                playback.Resume();
            }

            // The device lags the head by 20 ms and advances in uneven steps.
            _clock.PlayedFrames = Math.Max(0, _mixer.FramesMixed - Rate / 50 - (step % 3) * 50);
            // With the varying lag the device moves 391, 391 or 541 frames a step, so it never
            // steps back itself and a falling time would come from the playback.
            var t = playback.TimeMs;
            if (playback.Status != PlaybackStatus.Removed)
            {
                Assert.True(t >= last, $"time went from {last} to {t} at step {step}");
                last = t;
            }
        }

        Assert.Equal(PlaybackStatus.Removed, playback.Status);
        // The device moves at most about 12 ms between readings, so the last one before removal
        // must lie close to the 300 ms end.
        Assert.True(last is > 280 and <= 300, "last time " + last);
    }

    [Fact]
    public void FaderFadesInAndCrossFadesTheOldSoundOutThenRemovesIt()
    {
        var player = new AudioPlayer(_mixer, withFader: true) { FadeInMs = 100, FadeOutMs = 100 };
        var bank = AudioFixtures.OneCue(5000, level: 0.5f);
        player.SetCue(bank, 0);
        var first = player.Start();
        Update(blocks: 5);
        Assert.InRange(_buffer[0], 0.5f * 0.4f, 0.5f * 0.42f); // 40 ms into a 100 ms fade-in
        // At 150 ms the 100 ms fade-in is over and the cue's own level is left.
        Update(blocks: 10);
        Assert.Equal(0.5f, _buffer[0], 3);

        // Starting again on a player with a fader fades the running sound out while the new one
        // fades in.
        var second = player.Start();
        Update(blocks: 5); // 50 ms into the cross-fade: 0.5 x (0.5 + 0.5)
        Assert.Equal(0.5f, _buffer[880], 2);
        Assert.Equal(PlaybackStatus.Playing, first.Status);
        _clock.PlayedFrames = _mixer.FramesMixed;
        // Six more blocks bring the cross-fade to 110 ms, past its 100 ms. The device must then
        // catch up, because the old sound counts as removed only once its end has been heard.
        Update(blocks: 6);
        _clock.PlayedFrames = _mixer.FramesMixed;
        Assert.Equal(PlaybackStatus.Removed, first.Status);
        Assert.Equal(PlaybackStatus.Playing, second.Status);
        Assert.Equal(0.5f, _buffer[880], 3);
    }

    [Fact]
    public void StopWithTheFaderFadesOutAndThePlayerReportsStoppedOnlyAfterwards()
    {
        var player = new AudioPlayer(_mixer, withFader: true) { FadeOutMs = 100 };
        player.SetCue(AudioFixtures.OneCue(5000), 0);
        player.Start();
        Update(blocks: 2);
        player.Stop();
        Update(blocks: 5);
        _clock.PlayedFrames = _mixer.FramesMixed;
        // 50 ms into a 100 ms fade-out the sound is still there, so the player does not report
        // Stopped yet.
        Assert.Equal(AudioPlayerStatus.Playing, player.Status);
        Update(blocks: 6);
        _clock.PlayedFrames = _mixer.FramesMixed;
        Assert.Equal(AudioPlayerStatus.Stopped, player.Status);
        // The last frame of the block lies beyond the end of the fade and must be silent.
        Assert.Equal(0f, _buffer[880]);
    }

    [Fact]
    public void AStopThatWouldChangeNothingSkipsTheGateButAShorterFadeOrACutStillStops()
    {
        var player = new AudioPlayer(_mixer, withFader: true) { FadeInMs = 0, FadeOutMs = 100 };
        player.SetCue(AudioFixtures.OneCue(5000), 0);
        var sound = player.Start();
        Update(blocks: 2);
        player.Stop();
        Update(blocks: 2);

        // The same stop again while another thread holds the gate: it returns at once and the fade goes on.
        using (var held = new ManualResetEventSlim())
        using (var release = new ManualResetEventSlim())
        {
            // The gate must be held by another thread, because a lock can be entered again by its
            // owner and the test would then prove nothing. The first event makes sure the gate is
            // taken before the stop is tried, and the second lets it go.
            var holder = Task.Run(() =>
            {
                lock (_mixer.Gate)
                {
                    held.Set();
                    release.Wait();
                }
            });
            held.Wait();
            // The stop runs in a task so that waiting for the gate shows up as a timeout and not
            // as a hung test.
            Assert.True(Task.Run(() => player.Stop()).Wait(TimeSpan.FromSeconds(5)), "the second stop waited for the gate");
            release.Set();
            holder.Wait();
        }

        _clock.PlayedFrames = _mixer.FramesMixed;
        // Only 20 ms of the 100 ms fade have been mixed, so the sound is still playing.
        Assert.Equal(PlaybackStatus.Playing, sound.Status);

        // A shorter fade shortens the one going on.
        player.FadeOutMs = 20;
        player.Stop();
        // 30 ms are enough for the new 20 ms fade, but would not have been for the 80 ms left of
        // the old one.
        Update(blocks: 3);
        _clock.PlayedFrames = _mixer.FramesMixed;
        Assert.Equal(PlaybackStatus.Removed, sound.Status);

        // Paused while fading, or cut: a stop after a stop still ends the sound.
        player.FadeOutMs = 100;
        var paused = player.Start();
        Update(blocks: 2);
        player.Stop();
        // A paused sound does not go on fading, so the stop that follows must not be skipped as a
        // repeat.
        paused.Pause();
        player.Stop();
        var cut = player.Start();
        Update(blocks: 2);
        player.Stop();
        // A cut ends the sound at once, so a single block is enough where the fade would have
        // needed ten.
        player.Stop(ignoreFader: true);
        Update(blocks: 1);
        _clock.PlayedFrames = _mixer.FramesMixed;
        Assert.Equal(PlaybackStatus.Removed, paused.Status);
        Assert.Equal(PlaybackStatus.Removed, cut.Status);
    }

    [Theory]
    // Voices full of priority 10 and 20: a start wins the lowest voice it is not below, else it fails.
    [InlineData(5, false, -1)]
    [InlineData(10, true, 10)]
    [InlineData(30, true, 10)]
    public void AFullMixerStealsTheLeastImportantVoiceNotAboveTheNewOne(int priority, bool starts, int stolenPriority)
    {
        // Two voices make the mixer full after two starts. It is never updated here, so sounds
        // that got a voice stay in Preparing.
        var mixer = new AudioMixer(Rate, voiceCount: 2);
        var low = new AudioPlayer(mixer) { Priority = 10 };
        var high = new AudioPlayer(mixer) { Priority = 20 };
        var bank = AudioFixtures.OneCue(1000);
        low.SetCue(bank, 0);
        high.SetCue(bank, 0);
        var lowPlayback = low.Start();
        var highPlayback = high.Start();

        var newcomer = new AudioPlayer(mixer) { Priority = priority };
        newcomer.SetCue(bank, 0);
        var playback = newcomer.Start();

        // Priority 5 is below both voices and gets an empty handle. Priority 10 ties with the
        // lower voice and takes it, and 30 could displace either but takes the 10, not the 20. The
        // -1 in the first case means that no voice is lost.
        Assert.Equal(starts, !playback.IsEmpty);
        Assert.Equal(starts ? AudioPlayerStatus.Preparing : AudioPlayerStatus.Error, newcomer.Status);
        Assert.Equal(stolenPriority == 10, lowPlayback.Status == PlaybackStatus.Removed);
        Assert.NotEqual(PlaybackStatus.Removed, highPlayback.Status);
        if (starts)
        {
            Assert.Equal(priority, playback.Priority);
        }
    }

    [Fact]
    public void LoopingCueWrapsToItsLoopStart()
    {
        // A ramp has a different value in each frame, n / 1,000,000 for frame n, so a sample tells
        // which frame of the clip it came from.
        var clip = AudioFixtures.Ramp(Rate / 10); // 100 ms
        var bank = AudioFixtures.Bank("S", (new CueInfo(0, "loop", 100, loop: true, loopStartMs: 20, loopEndMs: 60), clip));
        var player = new AudioPlayer(_mixer);
        player.SetCue(bank, 0);
        var playback = player.Start();
        _mixer.BeginUpdate();
        var buffer = new float[2 * (Rate / 10)];
        _mixer.Mix(buffer);

        var loopEnd = Rate * 60 / 1000;
        var loopStart = Rate * 20 / 1000;
        // The loop end is exclusive. Frame 2645 is the last one before the wrap, and output frame
        // 2646 carries clip frame 882, the loop start at 20 ms.
        Assert.Equal((loopEnd - 1) / 1_000_000f, buffer[2 * (loopEnd - 1)], 6);
        Assert.Equal(loopStart / 1_000_000f, buffer[2 * loopEnd], 6);
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
    }

    [Fact]
    public void PlayerVolumeReachesPlaybacksOnlyWhenApplied()
    {
        var player = new AudioPlayer(_mixer);
        player.SetCue(AudioFixtures.OneCue(5000, level: 1f), 0);
        var playback = player.Start();
        player.Volume = 0.25f;
        // The new volume stays with the player until Update passes it to the playback.
        Assert.Equal(1f, playback.Volume);
        player.Update(playback);
        Assert.Equal(0.25f, playback.Volume);
        Update(blocks: 10); // the glide is over after a few ms
        Assert.Equal(0.25f, _buffer[880], 3);
    }

    [Fact]
    public void PausedPlayerStartsNewSoundsPausedAndResumesThemTogether()
    {
        var player = new AudioPlayer(_mixer);
        player.SetCue(AudioFixtures.OneCue(5000), 0);
        // The pause is set while nothing plays, and the player applies it to the sound started
        // next.
        player.Pause(true);
        var playback = player.Start();
        Update();
        Assert.Equal(PlaybackStatus.Paused, playback.Status);
        Assert.Equal(AudioPlayerStatus.Paused, player.Status);
        player.Pause(false);
        Update();
        Assert.Equal(PlaybackStatus.Playing, playback.Status);
    }

    [Fact]
    public void StartWithoutACueFailsAndAnEmptyHandleIsHarmless()
    {
        var player = new AudioPlayer(_mixer);
        // The bank's cue has id 0, so asking for 9 finds nothing. The failure shows at Start, as
        // an empty handle and the player's Error status.
        player.SetCue(AudioFixtures.OneCue(100), cueId: 9);
        var playback = player.Start();
        Assert.True(playback.IsEmpty);
        Assert.Equal(PlaybackStatus.Removed, playback.Status);
        Assert.Equal(AudioPlayerStatus.Error, player.Status);
        // Calls on an empty handle must do nothing and not throw, so callers need no check of
        // their own.
        playback.Pause();
        playback.Resume();
        playback.Stop();
        Assert.Equal(-1, playback.TimeMs);
    }

    [Fact]
    public void MixingThirtyTwoVoicesAllocatesNothing()
    {
        // The cue lasts 30 s and the test mixes 400 blocks, or 4 s, so no voice ends on the way.
        // Half the players have a fader, which puts both kinds of voice in the measurement.
        var bank = AudioFixtures.OneCue(30_000, level: 0.01f);
        var players = new AudioPlayer[32];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = new AudioPlayer(_mixer, withFader: i % 2 == 0) { FadeInMs = 50 };
            players[i].SetCue(bank, 0);
            players[i].Start();
        }

        // Warm up past tiered compilation, which allocates on the thread by itself.
        for (var i = 0; i < 300; i++)
        {
            Update();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Update();
            // The device is kept one block behind the head, so the measured updates also see it
            // moving.
            _clock.PlayedFrames = _mixer.FramesMixed - 441;
        }

        // Compares the thread's counter for equality, so even one small allocation in 100 updates
        // fails the test.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(32, _mixer.ActiveVoiceCount);
    }

    [Fact]
    public void HandSteppedHostOutputConsumesExactlyWhatTheTestSays()
    {
        using var host = new HeadlessHost();
        var player = new AudioPlayer();
        player.SetCue(AudioFixtures.OneCue(2000), 0);
        var playback = player.Start();
        host.Step();
        Assert.Equal(0, playback.TimeMs);
        // Stepping frames does not move the device, so the time stays at 0 until the test consumes
        // sound.
        host.StepFrames(30);
        Assert.Equal(0, playback.TimeMs);
        host.Audio.ConsumeMs(1234);
        Assert.Equal(1234, playback.TimeMs);
        host.Audio.ConsumeMs(1000);
        // 1234 + 1000 ms is past the 2000 ms cue, so the playback is over. The voice is freed by
        // the host's next step.
        Assert.Equal(PlaybackStatus.Removed, playback.Status);
        host.Step();
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoiceCount);
    }
}
