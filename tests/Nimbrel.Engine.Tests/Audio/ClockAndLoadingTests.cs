/*
 * Checks three parts of the audio engine without a sound card: the clock that turns coarse device
 * counts into a smooth frame position, the silent output that plays by a supplied time, and the
 * loading and sharing of cue sheets. The clock tests pass time in as plain numbers, so nothing
 * waits on a real clock. The loading tests write small bank folders under a temporary root, start
 * loads through a loader, and let the headless host run them to completion. They then compare bank
 * identity, reference counts and the number of decoded sheets.
 */
using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Audio;

public sealed class OutputClockTests
{
    [Theory]
    // Device period and the interval between polls of the main thread (both drive how coarse the observations are).
    [InlineData(512, 1.0 / 60)]
    [InlineData(1024, 1.0 / 60)]
    [InlineData(1024, 1.0 / 144)]
    [InlineData(2048, 1.0 / 30)]
    public void EstimateStaysWithinAMillisecondOfTheDeviceAndNeverRunsBackwards(int period, double pollInterval)
    {
        const int rate = 44100;
        var clock = new OutputClock(rate, period);
        // The fixed seed gives the same jitter on each run, so a failure can be repeated.
        var random = new Random(7);
        var deviceStart = 0.0123; // the device starts a little after the clock is made
        var now = 0.0;
        var last = 0L;
        var worst = 0.0;
        for (var frame = 0; frame < 600; frame++)
        {
            // Polls come unevenly, 0.8 to 1.2 of the nominal interval apart.
            now += pollInterval * (0.8 + 0.4 * random.NextDouble());
            var truth = Math.Max(0, (now - deviceStart) * rate);
            // The cast comes before the division, so the count is floored to whole periods as a
            // device would report it: with a period of 512, a true position of 1300 is observed as
            // 1024.
            clock.Observe((long)truth / period * period, now);

            // Read a few times through the frame, as readers do.
            for (var k = 0; k < 3; k++)
            {
                // The reads fall at 0, 1/3 and 2/3 of the interval. The next poll is at least 0.8
                // of it away, so the times passed in only grow and a smaller result is the clock's
                // own doing.
                var t = now + k * pollInterval / 3;
                var read = clock.Read(t, long.MaxValue);
                Assert.True(read >= last, "the clock ran backwards");
                last = read;
                // The first 61 frames are left out of the error check to let the estimate settle,
                // though the order check above covers them too.
                if (frame > 60)
                {
                    // The error is taken against the unrounded device position at the read's own
                    // time, and turned from frames into milliseconds.
                    var error = Math.Abs(read - (t - deviceStart) * rate) / rate * 1000;
                    worst = Math.Max(worst, error);
                }
            }
        }

        Assert.True(worst < 1.0, $"worst error {worst:0.000} ms");
    }

    [Fact]
    public void EstimateNeverPassesWhatWasWrittenAndHoldsThroughAStall()
    {
        // At 1000 frames a second one frame is one millisecond, so 100 frames seen at 0.1 s and
        // read at 0.105 s give 105.
        var clock = new OutputClock(1000, 10);
        clock.Observe(0, 0);
        clock.Observe(100, 0.1);
        Assert.Equal(105, clock.Read(0.105, limit: 105));
        Assert.Equal(105, clock.Read(0.2, limit: 105)); // nothing more written: held
        clock.Observe(100, 0.5); // stalled device: the count did not move
        Assert.Equal(105, clock.Read(0.5, long.MaxValue)); // never backwards
        clock.Observe(100, 0.6);
        // The new observation still says 100, yet the result has a floor of 105 from the earlier
        // read and a ceiling of 108 from the limit.
        Assert.InRange(clock.Read(0.6, limit: 108), 105, 108);
    }

    [Fact]
    public void SilentOutputConsumesInRealTime()
    {
        // The output reads this variable through the lambda, so its time moves only when the loop
        // moves it.
        var now = 0.0;
        var output = new SilentAudioOutput(44100, () => now);
        var mixer = new AudioMixer(44100) { Clock = output };
        for (var i = 0; i < 120; i++)
        {
            now += 1.0 / 60;
            mixer.BeginUpdate();
            ((IAudioPump)new Pumper(output)).Pump(mixer);
        }

        // 120 steps of 1/60 s make 2 s, or 88200 frames; the 44 frames either way are about 1 ms.
        Assert.InRange(output.PlayedFrames, 2 * 44100 - 44, 2 * 44100 + 44);
        Assert.True(mixer.FramesMixed >= output.PlayedFrames);
    }

    private interface IAudioPump
    {
        void Pump(AudioMixer mixer);
    }

    private sealed class Pumper(AudioOutput output) : IAudioPump
    {
        public void Pump(AudioMixer mixer) => output.Pump(mixer);
    }
}

public sealed class CueSheetLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the host and the folder are not shared between
    /// tests.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly string _root = AudioFixtures.TempRoot();

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Keys are resolved below the temporary root. With background set, decoding is asked to run
    /// off the frame loop.
    /// </summary>
    private CueSheetLoader Loader(bool background = false) =>
        new(CueSheetLoader.ContentFolderResolver(() => _root)) { DecodeInBackground = background };

    [Fact]
    public void LoadsOfOneKeyShareTheBankUntilTheLastLeaseIsDisposed()
    {
        AudioFixtures.WriteBankFolder(_root, "B0003", (0, "bgm", 50));
        var loader = Loader(background: true);
        // Both loads are requested before the host runs either one, so the second need not find a
        // finished bank to share it.
        var first = loader.LoadAsync("B0003");
        var second = loader.LoadAsync("B0003");
        var a = _host.Run(first)!;
        var b = _host.Run(second)!;
        Assert.Same(a.Bank, b.Bank);
        Assert.Equal(2, loader.ReferenceCount("B0003"));

        a.Dispose();
        // Disposing a lease twice gives back one reference only: the count goes from 2 to 1, and b
        // still holds the bank.
        a.Dispose();
        Assert.True(loader.IsLoaded("B0003"));
        Assert.Equal(1, loader.ReferenceCount("B0003"));
        b.Dispose();
        Assert.False(loader.IsLoaded("B0003"));
    }

    [Fact]
    public void ASheetHandedFromOneHolderToTheNextIsDecodedOnceAndOnlyTheLastReleasedOneIsKept()
    {
        AudioFixtures.WriteBankFolder(_root, "M1001", (0, "song", 50));
        AudioFixtures.WriteBankFolder(_root, "M1002", (0, "song", 50));
        AudioFixtures.WriteBankFolder(_root, "M1003", (0, "song", 50));
        var loader = Loader();

        // The preview lets go of the song before the play asks for it: the play gets the same decode.
        var preview = _host.Run(loader.LoadAsync("M1001"))!;
        // No lease is left here, but the bank stays decoded, so the next load returns the same
        // object.
        preview.Dispose();
        var play = _host.Run(loader.LoadAsync("M1001"))!;
        Assert.Same(preview.Bank, play.Bank);
        play.Dispose();

        // Another song makes the kept one go; at most one sheet nobody holds stays decoded.
        var next = _host.Run(loader.LoadAsync("M1002"))!;
        Assert.Equal(1, loader.DecodedSheets);
        next.Dispose();
        _host.Run(loader.LoadAsync("M1003"))!.Dispose();
        Assert.Equal(1, loader.DecodedSheets);
        // M1003 was the last sheet released and took the kept place, so M1001 has to be decoded
        // again into a new bank.
        Assert.NotSame(play.Bank, _host.Run(loader.LoadAsync("M1001"))!.Bank);
    }

    [Fact]
    public void ALoadOnAPoolThreadSharesTheBankAndReferencesWithTheFrameLoopsLoads()
    {
        AudioFixtures.WriteBankFolder(_root, "M1001", (0, "song", 50));
        var loader = Loader(background: true);
        var slot = new CueSheetLoadSlot();
        Assert.True(slot.TryPost(loader, "M1001"));
        // A slot carries one load at a time and refuses a second post until the result has been
        // taken.
        Assert.False(slot.TryPost(loader, "M1001"));
        var play = loader.LoadAsync("M1001");
        CueSheetLease? pooled = null;
        Exception? error = null;
        _host.RunUntil(() => slot.TryTake(out _, out pooled, out error));
        var played = _host.Run(play)!;

        Assert.Null(error);
        Assert.Same(pooled!.Bank, played.Bank);
        // Two references, one from the slot and one from the direct load, rest on a single decoded
        // sheet.
        Assert.Equal((2, 1), (loader.ReferenceCount("M1001"), loader.DecodedSheets));
        pooled.Dispose();
        played.Dispose();
        Assert.Equal(0, loader.ReferenceCount("M1001"));

        // Free again once taken; a sheet that is not there comes back as no lease, a corrupt one as its error.
        AudioFixtures.WriteBankFolder(_root, "CommonSe", (0, "set_se", 20));
        File.WriteAllText(Path.Combine(_root, "sound", "CommonSe", "set_se.wav"), "not a wave");
        foreach (var (key, fails) in new[] { ("NoSuchSheet", false), ("CommonSe", true) })
        {
            Assert.True(slot.TryPost(loader, key));
            _host.RunUntil(() => slot.TryTake(out _, out pooled, out error));
            Assert.Null(pooled);
            Assert.Equal(fails, error is InvalidDataException);
            Assert.Equal(0, loader.ReferenceCount(key));
        }
    }

    [Fact]
    public void AnAbandonedSlotGivesBackTheSheetItWasLoading()
    {
        AudioFixtures.WriteBankFolder(_root, "M1001", (0, "song", 50));
        var loader = Loader(background: true);
        var slot = new CueSheetLoadSlot();
        Assert.True(slot.TryPost(loader, "M1001"));
        slot.Abandon();
        Assert.False(slot.TryPost(loader, "M1001"));
        // The host is not stepped here, so the reference must come back without the frame loop.
        // Both conditions are awaited because a count of 0 alone could also mean that the load has
        // not begun. The wait is bounded, and the assertion after it reports the outcome.
        for (var i = 0; i < 5000 && !(loader.DecodedSheets == 1 && loader.ReferenceCount("M1001") == 0); i++)
        {
            Thread.Sleep(1);
        }

        Assert.Equal((1, 0), (loader.DecodedSheets, loader.ReferenceCount("M1001")));
    }

    [Theory]
    [InlineData("NoSuchSheet")]
    [InlineData("../sound/B0003")]
    [InlineData("B0003/../../x")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void MissingOrUnsafeKeysYieldNoSheet(string key)
    {
        // A real B0003 exists, so a key that climbs out and back in would reach a bank if it were
        // followed as a path. The expected answer is null, not an exception.
        AudioFixtures.WriteBankFolder(_root, "B0003", (0, "bgm", 50));
        var loader = Loader();
        Assert.Null(_host.Run(loader.LoadAsync(key)));
        Assert.Equal(0, loader.ReferenceCount(key));
    }

    [Fact]
    public void ACorruptSheetFailsWithAClearErrorAndHoldsNoReference()
    {
        var folder = AudioFixtures.WriteBankFolder(_root, "CommonSe", (0, "set_se", 20));
        File.WriteAllText(Path.Combine(folder, "set_se.wav"), "not a wave");
        var loader = Loader(background: true);
        var e = Assert.Throws<InvalidDataException>(() => _host.Run(loader.LoadAsync("CommonSe")));
        // The message has to name the file, so that a broken sheet can be traced to its sound.
        Assert.Contains("set_se.wav", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, loader.ReferenceCount("CommonSe"));
    }

    [Fact]
    public void ARegisteredSheetLeavesTheRegistryOnlyWithItsLastHolder()
    {
        var registry = AudioSystem.Registry;
        var bank = AudioFixtures.OneCue(10);
        // Registering counts as the first holder, and the two acquires below make three.
        registry.Register("Story", bank);
        Assert.True(registry.TryAcquire("Story", out var held));
        Assert.Same(bank, held);
        Assert.True(registry.TryAcquire("Story", out _));

        // Release returns true while holders remain: 3 to 2, then 2 to 1. The third call removes
        // the entry and returns false, as does a call for a name that is gone.
        Assert.True(registry.Release("Story"));
        Assert.True(registry.Release("Story"));
        Assert.True(registry.Contains("Story"));
        Assert.False(registry.Release("Story"));
        Assert.False(registry.Contains("Story"));
        Assert.False(registry.Release("Story"));
        // A name that is still registered cannot be registered again, even with the same bank.
        Assert.Throws<ArgumentException>(() =>
        {
            registry.Register("Again", bank);
            registry.Register("Again", bank);
        });
    }
}
