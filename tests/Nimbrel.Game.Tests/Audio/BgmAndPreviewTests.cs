/*
 * Checks the players for background music and song previews against real cue sheets, with frames
 * and audio moved on by hand. Tests register sheets through AddSheet, start a cue, then advance
 * two separate clocks: Host steps frames, which drive the restart timers and finish pending loads,
 * while Audio.ConsumeMs plays sound, which lets a fade run out. Results are read from the start
 * count, the cue held and the loader's reference count per sheet, so a leaked handle shows as a
 * count above the expected one. The first two classes run their loads through Host.Run; the last
 * turns on background decoding, so that requests can overlap, be replaced or outlive the player.
 */
using Nimbrel.Engine.Audio;
using Nimbrel.Sound;

namespace Nimbrel.Game.Tests.Audio;

/// <summary>
/// Tests that set a fade time or check disposal make a BgmPlayer of their own and dispose it; the
/// others use SoundService.BgmPlayer and leave its settings alone.
/// </summary>
public sealed class BgmPlayerTests : SoundFixture
{
    /// <summary>
    /// Host.Run drives the call to its end and hands back its result: true when the music was
    /// started, false when nothing new was started.
    /// </summary>
    private bool Play(BgmPlayer bgm, string sheet, int cue = 0, float start = 0f) => Host.Run(bgm.PlayAsync(sheet, cue, start, 0));

    [Fact]
    public void AskingForTheMusicThatIsOnNeitherRestartsItNorReturnsTrue()
    {
        AddSheet("B0003", new Cue(0, "bgm", 95_000, Loop: true));
        var bgm = SoundService.BgmPlayer;
        Assert.True(Play(bgm, "B0003"));
        Host.Step();
        Assert.False(Play(bgm, "B0003"));
        // The false result alone would not show that the music was left running; a count still at
        // 1 proves there was no restart.
        Assert.Equal(1, bgm.Player.StartCount);
        Assert.Equal(AudioPlayerStatus.Playing, bgm.Player.Status);
    }

    [Fact]
    public void OtherMusicReleasesTheOldSheetAndAnotherCueOfTheSameSheetKeepsOneHandle()
    {
        AddSheet("B0003", new Cue(0, "bgm", 95_000), new Cue(1, "alt", 80_000));
        AddSheet("B0002", new Cue(0, "result", 60_000));
        var bgm = SoundService.BgmPlayer;
        Assert.True(Play(bgm, "B0003"));
        Assert.True(Play(bgm, "B0003", cue: 1));
        // The second cue comes from the sheet already held, so the count must stay at 1; a second
        // handle taken here would survive the single release below.
        Assert.Equal(1, Loader.ReferenceCount("B0003"));

        Assert.True(Play(bgm, "B0002"));
        Assert.Equal(0, Loader.ReferenceCount("B0003"));
        Assert.Equal(1, Loader.ReferenceCount("B0002"));
        Assert.Equal(("B0002", 0), bgm.CurrentCue);
    }

    /// <summary>
    /// The two cases fail at different points: NoSuchSheet was never added, while B0002 exists but
    /// has no cue 5, so whatever was taken to look into it must be given back.
    /// </summary>
    [Theory]
    [InlineData("NoSuchSheet", 0)]
    [InlineData("B0002", 5)]
    public void AMissingSheetOrCueReturnsFalseLeavesTheMusicOnAndHoldsNoHandle(string sheet, int cue)
    {
        AddSheet("B0003", new Cue(0, "bgm", 95_000));
        AddSheet("B0002", new Cue(0, "result", 60_000));
        var bgm = SoundService.BgmPlayer;
        Assert.True(Play(bgm, "B0003"));
        Host.Step();
        Assert.False(Play(bgm, sheet, cue));
        Assert.Equal(0, Loader.ReferenceCount(sheet));
        Assert.Equal(("B0003", 0), bgm.CurrentCue);
        Assert.Equal(1, bgm.Player.StartCount);
        Assert.Equal(AudioPlayerStatus.Playing, bgm.Player.Status);
    }

    /// <summary>
    /// The restart period is cue length less fade time: 95,000 - 2,000 ms gives 93 s, and 4,000 -
    /// 500 ms gives 3.5 s.
    /// </summary>
    [Theory]
    [InlineData(95_000, 0, 95.0)]
    [InlineData(95_000, 2000, 93.0)]
    [InlineData(4_000, 500, 3.5)]
    public void MusicRestartsEveryLengthLessTheFadeTime(int lengthMs, int fadeMs, double period)
    {
        AddSheet("B0003", new Cue(0, "bgm", lengthMs));
        var bgm = new BgmPlayer();
        bgm.SetFadeTime(fadeMs);
        Assert.True(Play(bgm, "B0003"));
        var started = Time();
        // The 0.3 s margin is wider than one 0.25 s frame, so this stops at the latest 0.05 s
        // before the restart is due and the next wait ends safely after it.
        Host.RunUntil(() => Time() - started >= period - 0.3, seconds: 0.25);
        Assert.Equal(1, bgm.Player.StartCount);
        Host.RunUntil(() => Time() - started >= period + 0.3, seconds: 0.25);
        Assert.Equal(2, bgm.Player.StartCount);
        // A third start shows that the timer goes on after its first restart instead of firing
        // once.
        Host.RunUntil(() => Time() - started >= 2 * period + 0.3, seconds: 0.25);
        Assert.Equal(3, bgm.Player.StartCount);
        bgm.Dispose();
    }

    /// <summary>
    /// The periods come to 1000 - 1000 = 0 and 500 - 1000 = -500 ms; the length of -1 stands for a
    /// cue without an end. None may set a timer, since a period of zero or less would restart the
    /// music over and over.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(500, 1000)]
    [InlineData(-1, 0)]
    public void NoRestartTimerWhenThePeriodIsNotPositiveOrTheCueHasNoEnd(int lengthMs, int fadeMs)
    {
        AddSheet("B0003", new Cue(0, "bgm", lengthMs, SoundMs: 100, Loop: true));
        var bgm = new BgmPlayer();
        bgm.SetFadeTime(fadeMs);
        Assert.True(Play(bgm, "B0003"));
        // 40 frames of 0.25 s make 10 s, far longer than either positive length, so a timer set by
        // mistake would have raised the count.
        Host.StepFrames(40, seconds: 0.25);
        Assert.Equal(1, bgm.Player.StartCount);
        bgm.Dispose();
    }

    [Fact]
    public void StartSecondsAreTruncatedToWholeMilliseconds()
    {
        AddSheet("B0003", new Cue(0, "bgm", 95_000, SoundMs: 3000));
        var bgm = new BgmPlayer();
        // 1.9999 s is 1999.9 ms: cutting gives 1999, where rounding would give 2000.
        Assert.True(Play(bgm, "B0003", start: 1.9999f));
        Assert.Equal(1999, bgm.Player.StartTimeMs);
        bgm.Dispose();
    }

    [Fact]
    public void StopFadesOutKeepsTheCurrentCueAndTheSameMusicStartsAgainAfterwards()
    {
        AddSheet("B0003", new Cue(0, "bgm", 95_000, SoundMs: 3000));
        var bgm = new BgmPlayer();
        bgm.SetFadeTime(200);
        Assert.True(Play(bgm, "B0003"));
        Host.Step();
        bgm.Stop();
        Assert.False(Play(bgm, "B0003")); // still fading out
        // 250 ms outlasts the 200 ms fade but not the 3000 ms of sound, so it is the fade that
        // ends the music. The step after it lets the player take in the new state before it is
        // asked again.
        Audio.ConsumeMs(250);
        Host.Step();
        Assert.True(Play(bgm, "B0003"));
        // Stop keeps the sheet's handle for a quick restart, so only disposing brings the count
        // back to 0.
        bgm.Dispose();
        Assert.Equal(0, Loader.ReferenceCount("B0003"));
    }

    [Fact]
    public void TheMusicHeldStartsAgainAtOnceFromItsHandleWithoutAllocatingAndLoopsAsBefore()
    {
        AddSheet("B0003", new Cue(0, "bgm", 20_000), new Cue(1, "alt", 30_000));
        var bgm = new BgmPlayer();
        Assert.True(Play(bgm, "B0003"));
        bgm.Stop();
        Host.StepFrames(5);

        // The counter covers this thread only, and PlayAsync is called directly so that the work
        // of Host.Run stays out of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = bgm.PlayAsync("B0003", 1, 0, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(again.IsCompletedSuccessfully && again.Result);
        Assert.Equal(("B0003", 1), bgm.CurrentCue);
        Assert.Equal(1, Loader.ReferenceCount("B0003"));

        // The restart follows the cue started last (30 s), not the first one.
        var starts = bgm.Player.StartCount;
        // 100 frames make 25 s, past the 20 s of the first cue, so a timer left over from it would
        // show here.
        Host.StepFrames(100, seconds: 0.25);
        Assert.Equal(starts, bgm.Player.StartCount);
        // Now 31.25 s have passed since the cue began, which is beyond its 30 s length.
        Host.StepFrames(25, seconds: 0.25);
        Assert.Equal(starts + 1, bgm.Player.StartCount);
        bgm.Dispose();
        Assert.Equal(0, Loader.ReferenceCount("B0003"));
    }

    [Fact]
    public void ASheetLoadedAheadStartsAtOnceWithoutAllocatingAndIsGivenBackWhenNotPlayed()
    {
        AddSheet("B0003", new Cue(0, "bgm", 95_000));
        AddSheet("B0004", new Cue(0, "bgm", 80_000));
        AddSheet("B0005", new Cue(0, "bgm", 70_000));
        var bgm = SoundService.BgmPlayer;
        Assert.True(Play(bgm, "B0005"));
        Host.Run(bgm.PreloadAsync("B0003"));
        // Loading ahead takes one reference. Playing the sheet takes that reference over instead
        // of adding a second, which is why the count is still 1 below while B0005 drops to 0.
        Assert.Equal(1, Loader.ReferenceCount("B0003"));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var play = bgm.PlayAsync("B0003", 0, 0f, 0);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(play.IsCompletedSuccessfully && play.Result);
        Assert.Equal(("B0003", 1, 0), (bgm.CurrentCue.CueSheetName, Loader.ReferenceCount("B0003"), Loader.ReferenceCount("B0005")));

        // Loaded ahead and never played: given back, the music that is on untouched.
        Host.Run(bgm.PreloadAsync("B0004"));
        bgm.ReleasePreloaded("B0004");
        Assert.Equal((0, 1), (Loader.ReferenceCount("B0004"), Loader.ReferenceCount("B0003")));
        Assert.Equal("B0003", bgm.CurrentCue.CueSheetName);
    }

    /// <summary>
    /// The full name is needed because Time alone means this method inside the class.
    /// </summary>
    private static double Time() => Nimbrel.Engine.Time.UnscaledTime;
}

public sealed class MusicPreviewPlayerTests : SoundFixture
{
    private readonly MusicPreviewPlayer _preview;

    /// <summary>
    /// The player is made here and not in a field initializer, because initializers run before the
    /// base constructor and the fixture would not be set up yet.
    /// </summary>
    public MusicPreviewPlayerTests()
    {
        _preview = new MusicPreviewPlayer();
    }

    /// <summary>
    /// The player goes first, since it gives its sheets back to the fixture's loader. Some tests
    /// have already disposed it by then, so a second Dispose must do no harm.
    /// </summary>
    public override void Dispose()
    {
        _preview.Dispose();
        base.Dispose();
    }

    private bool Play(string sheet) => Host.Run(_preview.PlayAsync(sheet, 0));

    [Fact]
    public void ASheetWithoutAPreviewCuePlaysItsFirstCue()
    {
        // The ids start at 3, so the fallback has to take the first cue listed; looking for id 0
        // would find nothing.
        AddSheet("M1002", new Cue(3, "music", 120_000), new Cue(4, "other", 5_000));
        AddSheet("M1001", new Cue(0, "music", 110_000), new Cue(1, "preview", 18_000));
        Assert.True(Play("M1002"));
        Assert.Equal("music", _preview.Player.Cue!.Name);
        Assert.True(Play("M1001"));
        Assert.Equal("preview", _preview.Player.Cue!.Name);
    }

    [Fact]
    public void TheSongAlreadyPreviewingReturnsFalseUntilStopHasFadedItOut()
    {
        AddSheet("M1001", new Cue(0, "music", 110_000), new Cue(1, "preview", 18_000, SoundMs: 3000));
        Assert.True(Play("M1001"));
        Host.Step();
        Audio.ConsumeMs(1500); // faded in
        Assert.False(Play("M1001"));
        _preview.Stop();
        // The fade lasts one second: after 500 ms the song still counts as playing, after 1100 ms
        // it is over. In all 2600 of the 3000 ms of sound are consumed, so it does not end by
        // running out.
        Audio.ConsumeMs(500);
        Host.Step();
        Assert.False(Play("M1001"));
        Audio.ConsumeMs(600);
        Host.Step();
        Assert.True(Play("M1001"));
    }

    [Fact]
    public void PreviewsRestartEveryLengthLessOneSecondAndKeepEveryBankUntilDisposed()
    {
        AddSheet("M1001", new Cue(1, "preview", 18_000));
        AddSheet("M1002", new Cue(1, "preview", 900));
        Assert.True(Play("M1001"));
        Host.StepFrames(70, seconds: 0.25); // 17.5 s
        // The period is 18 - 1 = 17 s, so 17.5 s hold the first start and one restart.
        Assert.Equal(2, _preview.Player.StartCount);

        Assert.True(Play("M1002")); // shorter than its fade: plays once, no timer
        Host.StepFrames(40, seconds: 0.25);
        // The third start is M1002's own. Its period would be 900 - 1000 = -100 ms, so nothing is
        // added in the 10 s that follow.
        Assert.Equal(3, _preview.Player.StartCount);

        // Unlike the background music, changing the song does not release the sheet before it, so
        // a player's handles grow with the songs visited until it is disposed.
        Assert.Equal(1, Loader.ReferenceCount("M1001"));
        Assert.Equal(1, Loader.ReferenceCount("M1002"));
        _preview.Dispose();
        Assert.Equal(0, Loader.ReferenceCount("M1001"));
        Assert.Equal(0, Loader.ReferenceCount("M1002"));
    }

    [Fact]
    public void ASheetPreviewedBeforeStartsAgainAtOnceFromTheHandleItHoldsWithoutAllocatingAndLoopsAsBefore()
    {
        AddSheet("M1001", new Cue(1, "preview", 18_000));
        AddSheet("M1002", new Cue(1, "preview", 30_000));
        Assert.True(Play("M1001"));
        Assert.True(Play("M1002"));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = _preview.PlayAsync("M1001", 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(again.IsCompletedSuccessfully && again.Result);
        Assert.Equal((1, 1, 2), (Loader.ReferenceCount("M1001"), Loader.ReferenceCount("M1002"), _preview.LoadedCueSheetCount));

        // The loop is the 18 s preview's again: one restart 17 s on, none of the 30 s one's.
        var starts = _preview.Player.StartCount;
        // 66 frames make 16.5 s, just short of the 17 s period; the 4 frames after them bring it
        // to 17.5 s.
        Host.StepFrames(66, seconds: 0.25);
        Assert.Equal(starts, _preview.Player.StartCount);
        Host.StepFrames(4, seconds: 0.25);
        Assert.Equal(starts + 1, _preview.Player.StartCount);
    }

    [Fact]
    public void AMissingOrEmptySheetReturnsFalse()
    {
        // This sheet exists but has no cues, so even the fallback to the first cue finds nothing
        // to play.
        AddSheet("Empty");
        Assert.False(Play("NoSuchSong"));
        Assert.False(Play("Empty"));
        Assert.Equal(0, _preview.Player.StartCount);

        // The missing one is not looked for again (the cursor comes back to its song often).
        var requests = Loader.LoadRequests;
        Assert.False(Play("NoSuchSong"));
        Assert.Equal(requests, Loader.LoadRequests);
    }
}

/// <summary>Previews whose sheets load on a pool thread, as in the game: the frame loop posts and polls.</summary>
public sealed class MusicPreviewLoadingTests : SoundFixture
{
    private readonly MusicPreviewPlayer _preview;

    public MusicPreviewLoadingTests()
    {
        // Set before anything is requested, so that a load stays pending across frames and Request
        // answers Loading.
        Loader.DecodeInBackground = true;
        _preview = new MusicPreviewPlayer();
    }

    public override void Dispose()
    {
        _preview.Dispose();
        base.Dispose();
    }

    /// <summary>Steps frames (giving the pool real time) until no load is pending; the frames' allocations.</summary>
    private long StepUntilLoaded()
    {
        // Only the calling thread is counted, so what the pool allocates while decoding does not
        // appear in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The limit on rounds turns a load that never ends into a failed assert below instead of a
        // hang.
        for (var i = 0; i < 5000 && _preview.IsLoading; i++)
        {
            Thread.Sleep(1);
            Host.Step();
        }

        Assert.False(_preview.IsLoading);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void AFirstLoadMakesNothingOnTheFrameLoopAndItsPreviewStartsWhenTheSheetArrives()
    {
        AddSheet("M1001", new Cue(1, "preview", 18_000));
        AddSheet("M1002", new Cue(0, "music", 60_000), new Cue(1, "preview", 20_000));
        Assert.Equal(PreviewRequest.Loading, _preview.Request("M1001"));
        // The result is dropped on purpose: this first load takes the one-time allocations, so
        // that the second one can be held to zero.
        StepUntilLoaded();
        Host.Step();
        Assert.Equal(AudioPlayerStatus.Playing, _preview.Player.Status);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var request = _preview.Request("M1002");
        // Read before StepUntilLoaded takes its own starting value, so the request and the frames
        // are measured apart.
        var requested = GC.GetAllocatedBytesForCurrentThread() - before;
        var allocated = StepUntilLoaded();
        Host.Step();

        Assert.Equal(PreviewRequest.Loading, request);
        Assert.Equal((0L, 0L), (requested, allocated));
        Assert.Equal("preview", _preview.Player.Cue!.Name);
        Assert.Equal(20_000, _preview.Player.Cue!.LengthMs);
        Assert.Equal((1, 1, 2), (Loader.ReferenceCount("M1001"), Loader.ReferenceCount("M1002"), _preview.LoadedCueSheetCount));
    }

    [Fact]
    public void ASongLeftBeforeItsSheetArrivesStartsNothingAndTheLastAskedForLoadsNext()
    {
        AddSheet("M1001", new Cue(1, "preview", 18_000));
        AddSheet("M1002", new Cue(1, "preview", 20_000));
        AddSheet("M1003", new Cue(1, "preview", 22_000));
        // One sheet loads at a time and only the latest wish waits behind it: M1001 is already
        // loading, M1002 waits, and M1003 takes its place before it was ever loaded.
        Assert.Equal(PreviewRequest.Loading, _preview.Request("M1001"));
        Assert.Equal(PreviewRequest.Loading, _preview.Request("M1002"));
        Assert.Equal(PreviewRequest.Loading, _preview.Request("M1003"));
        StepUntilLoaded();

        // The first sheet is kept for a later visit, the second never asked for, the third plays.
        Assert.Equal(1, _preview.Player.StartCount);
        Assert.Equal(22_000, _preview.Player.Cue!.LengthMs);
        Assert.Equal((1, 0, 1), (Loader.ReferenceCount("M1001"), Loader.ReferenceCount("M1002"), Loader.ReferenceCount("M1003")));

        // Stopped (a masked song chosen) while a sheet loads: it arrives and stays silent.
        _preview.Request("M1002");
        // Stop withdraws the wish to play but not the load, so the sheet still arrives and its
        // handle is kept.
        _preview.Stop();
        StepUntilLoaded();
        Assert.Equal(1, _preview.Player.StartCount);
        Assert.Equal(1, Loader.ReferenceCount("M1002"));

        // Back to a song whose sheet is held: at once.
        Assert.Equal(PreviewRequest.Started, _preview.Request("M1001"));
    }

    [Fact]
    public void AWaitingCallerHearsWhetherItsPreviewStarted()
    {
        AddSheet("M1001", new Cue(1, "preview", 18_000));
        AddSheet("M1002", new Cue(1, "preview", 20_000));
        // Both calls are made before any frame runs, so the second replaces the first while it is
        // pending. The first must then finish with false; left open, its caller would wait for
        // ever.
        var first = _preview.PlayAsync("M1001", 0);
        var second = _preview.PlayAsync("M1002", 0);
        Assert.True(Host.Run(second));
        Assert.True(first.IsCompletedSuccessfully);
        Assert.False(first.Result);
    }

    [Fact]
    public void AnUnreadableSheetIsLoggedOnceAndNotAskedForAgain()
    {
        var folder = AddSheet("M1001", new Cue(1, "preview", 18_000));
        // Overwrites the valid manifest that AddSheet wrote, so the sheet is found but fails while
        // it is being read.
        File.WriteAllText(Path.Combine(folder, CueSheetBank.ManifestFileName), "{ not json");
        var errors = new List<string>();
        void Listen(Nimbrel.Engine.LogLevel level, string message)
        {
            if (level == Nimbrel.Engine.LogLevel.Error)
            {
                errors.Add(message);
            }
        }

        Nimbrel.Engine.Log.Written += Listen;
        try
        {
            Assert.Equal(PreviewRequest.Loading, _preview.Request("M1001"));
            StepUntilLoaded();
            // NotStarted instead of Loading shows that the failure is remembered and no new load
            // begins.
            Assert.Equal(PreviewRequest.NotStarted, _preview.Request("M1001"));
        }
        finally
        {
            // Log.Written is static, so a listener left on it would go on hearing the tests that
            // follow.
            Nimbrel.Engine.Log.Written -= Listen;
        }

        Assert.Equal(AudioPlayerStatus.Stopped, _preview.Player.Status);
        Assert.Single(errors, static m => m.StartsWith("[sound] The cue sheet M1001 could not be loaded: ", StringComparison.Ordinal));
        Assert.Equal(0, Loader.ReferenceCount("M1001"));
    }

    [Fact]
    public void APlayerDisposedWhileASheetLoadsGivesTheSheetBackWhenItArrives()
    {
        AddSheet("M1001", new Cue(1, "preview", 18_000));
        Assert.Equal(PreviewRequest.Loading, _preview.Request("M1001"));
        _preview.Dispose();
        // The sheet is decoded on the pool and given back there: kept by the loader with no reference on it.
        for (var i = 0; i < 5000 && !(Loader.DecodedSheets == 1 && Loader.ReferenceCount("M1001") == 0); i++)
        {
            // Waits in real time without stepping frames, so the sheet has to come back without
            // help from the frame loop. The loop also asks for the finished decode, as a count of
            // 0 could equally mean that the sheet has not arrived yet.
            Thread.Sleep(1);
        }

        Assert.Equal(0, Loader.ReferenceCount("M1001"));
        Assert.Equal(AudioPlayerStatus.Stopped, _preview.Player.Status);
    }
}
