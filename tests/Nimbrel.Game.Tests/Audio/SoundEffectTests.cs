/*
 * Checks the sound effect players and the cue sheet handles beneath them, from loading to release.
 * A player's sheet loads on its own after construction, and playing before it has arrived gives an
 * empty playback. Loaded sheets are counted by reference: each player or handle holds one and
 * gives it back once when disposed, and sheets put in the registry follow the same rule. Tests
 * wait for loads through Host.Run, then move the sound on with Audio.ConsumeMs and Host.Step.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Audio;
using Nimbrel.Sound;

namespace Nimbrel.Game.Tests.Audio;

public sealed class SoundEffectTests : SoundFixture
{
    /// <summary>
    /// Sound and stated length are both 300 ms, so the amounts consumed below fall clearly before
    /// or after the end.
    /// </summary>
    private static readonly Cue[] CommonCues =
    [
        new(0, "nimb_choice_Decision", 300, SoundMs: 300),
        new(1, "nimb_load_move", 300, SoundMs: 300),
    ];

    [Fact]
    public void PlayBeforeTheSheetHasLoadedIsSilentThenTheCommonSoundPlaysItsCueOnce()
    {
        AddSheet("CommonSe", CommonCues);
        // Decoding in the background keeps the sheet from being ready at the first Play.
        Loader.DecodeInBackground = true;
        var se = SoundService.CommonSePlayer;
        Assert.True(se.Play(CommonSe.nimb_choice_Decision, false).IsEmpty);

        Host.Run(se.WaitForLoadAsync());
        var playback = se.Play(CommonSe.nimb_choice_Decision, false);
        Assert.Equal("nimb_choice_Decision", playback.Cue!.Name);
        Host.Step();
        Audio.ConsumeMs(400);
        Host.Step();
        Assert.Equal(PlaybackStatus.Removed, playback.Status);
        // The early call was dropped, not kept for later, so just the second one counts as a
        // start.
        Assert.Equal(1, se.Player.StartCount);
    }

    [Fact]
    public void WaitFinishedCompletesOnceThePlaybackIsHeardToItsEnd()
    {
        AddSheet("CommonSe", CommonCues);
        var se = new SePlayer("CommonSe", 0);
        Host.Run(se.WaitForLoadAsync());
        var playback = se.Play("nimb_load_move", false);
        var finished = AudioMiddlewareUtility.WaitFinishedAsync(playback);
        Host.Step();
        // 200 of 300 ms leaves the playback unfinished; the later 150 bring it to 350, past the
        // end.
        Audio.ConsumeMs(200);
        Host.Step();
        Assert.False(finished.IsCompleted);
        Assert.False(AudioMiddlewareUtility.IsFinished(playback));
        Audio.ConsumeMs(150);
        Host.Step();
        Assert.True(finished.IsCompletedSuccessfully);
        Assert.True(AudioMiddlewareUtility.IsFinished(default));
        se.Dispose();
    }

    [Fact]
    public void AMissingSheetLoadsAsNothingAndPlaysNothing()
    {
        var se = new SePlayer("NoSuchSheet", 0);
        var wait = se.WaitForLoadAsync();
        // A missing sheet is not reported at once: the wait ends in a later frame, with a null
        // sheet.
        Assert.False(wait.IsCompleted);
        Host.Run(wait);
        Assert.Null(se.CueSheet);
        Assert.True(se.Play("tap", false).IsEmpty);
        se.Dispose();
        // Setting the volume after disposal must do no harm, so this call passes by not throwing.
        se.SetVolume(0.5f);
    }

    [Fact]
    public void ACorruptSheetEndsTheWaitWithNoSheetAndLogsWhy()
    {
        var folder = AddSheet("RhythmGameSe", new Cue(0, "tap", 100));
        // Replaces the valid manifest with one whose file lies above the sheet's folder. The load
        // has to refuse it, log the reason as an error and still end the wait.
        File.WriteAllText(Path.Combine(folder, "cuesheet.json"), "{ \"cues\": [ { \"id\": 0, \"file\": \"../../x.wav\" } ] }");
        var errors = new List<string>();
        void Capture(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }

        // Log.Written is static, so the handler is taken off in the finally block; otherwise it
        // would go on collecting messages from later tests.
        Log.Written += Capture;
        try
        {
            var se = new SePlayer("RhythmGameSe", 0);
            Host.Run(se.WaitForLoadAsync(), maxFrames: 10);
            Assert.Null(se.CueSheet);
            Assert.Contains(errors, e => e.Contains("RhythmGameSe", StringComparison.Ordinal) && e.Contains("outside its folder", StringComparison.Ordinal));
            se.Dispose();
        }
        finally
        {
            Log.Written -= Capture;
        }
    }

    [Fact]
    public void ARegisteredSheetIsUsedAtOnceAndStaysForItsOtherHolders()
    {
        AddSheet("Story", new Cue(0, "voice", 300));
        var bank = CueSheetBank.LoadFolder(Path.Combine(Root, "sound", "Story"), AudioSystem.DefaultSampleRate);
        AudioSystem.Registry.Register("Story", bank);
        var load = AudioMiddlewareUtility.LoadCueSheetAsync("Story", 0);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.IsType<PersistentDataPathCueSheet>(load.Result);
        // The registered bank answers the load by itself, so the loader is never asked.
        Assert.Equal(0, Loader.LoadRequests);

        var a = new SePlayer("Story", 0);
        var b = new SePlayer("Story", 0);
        Host.Run(a.WaitForLoadAsync());
        Host.Run(b.WaitForLoadAsync());
        // Disposes one player, then the same handle twice. If the second call counted again, it
        // would take away a hold that belongs to b or to the registering owner.
        a.Dispose();
        load.Result!.Dispose();
        load.Result!.Dispose();
        Assert.True(AudioSystem.Registry.Contains("Story"));
        Assert.False(b.Play("voice", false).IsEmpty);
        b.Dispose();
        Assert.True(AudioSystem.Registry.Contains("Story")); // the registering owner still holds it
        AudioSystem.Registry.Release("Story");
        Assert.False(AudioSystem.Registry.Contains("Story"));
    }

    [Fact]
    public void TwoHandlesOfOneSheetKeepItLoadedUntilTheSecondIsDisposedAndDoubleDisposeCountsOnce()
    {
        AddSheet("CommonSe", CommonCues);
        var first = Host.Run(AudioMiddlewareUtility.LoadCueSheetAsync("CommonSe", 0))!;
        var second = Host.Run(AudioMiddlewareUtility.LoadCueSheetAsync("CommonSe", 0))!;
        Assert.IsType<AddressableCueSheet>(first);
        first.Dispose();
        // With two handles open, counting this repeated dispose would bring the references from 2
        // to 0 and unload the sheet under the second handle.
        first.Dispose();
        Assert.True(Loader.IsLoaded("CommonSe"));
        second.Dispose();
        Assert.False(Loader.IsLoaded("CommonSe"));
    }

    [Fact]
    public void ACachedCueIsPresetOnceAndEveryPlayStartsItAgain()
    {
        AddSheet("RhythmGameSe", new Cue(0, "tap", 200), new Cue(1, "flick", 200));
        var cached = new CacheSePlayer("RhythmGameSe", 0);
        // The cue is chosen here once, which is why Play takes no name.
        Host.Run(cached.LoadAsync("flick", false));
        var one = cached.Play();
        var two = cached.Play();
        Assert.Equal("flick", one.Cue!.Name);
        Assert.NotEqual(one, two);
        Assert.Equal(PlaybackStatus.Preparing, one.Status);
        // The new volume reaches the latest playback alone: two goes to 0.3 while one, started
        // before it, stays at 1.
        cached.SetVolume(0.3f);
        Assert.Equal(0.3f, two.Volume);
        Assert.Equal(1f, one.Volume);
        cached.Dispose();
        Assert.Equal(0, Loader.ReferenceCount("RhythmGameSe"));
    }

    [Fact]
    public void DisposingAPlayerWhileItsSheetLoadsReleasesTheSheetWhenItArrives()
    {
        AddSheet("CommonSe", CommonCues);
        Loader.DecodeInBackground = true;
        var se = new SePlayer("CommonSe", 0);
        se.Dispose();
        // The load still runs to its end after the disposal; the reference it brings must then be
        // given back, as no one is left to do it.
        Host.RunUntil(() => se.IsLoaded);
        Assert.Equal(0, Loader.ReferenceCount("CommonSe"));
    }
}
