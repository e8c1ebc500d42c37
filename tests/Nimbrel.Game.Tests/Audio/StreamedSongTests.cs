/*
 * Takes long songs through the steps before and during a play: the preview, the loading check and
 * the play with a seek. The sheets hold minutes or half minutes of sound, so the tests can tell
 * streaming from decoding whole by the memory allocated, and can see whether a sheet is opened
 * once and shared. Loader's counters show the sharing, and its reference counts show that each
 * user gives its hold back.
 */
using System.Buffers.Binary;
using Nimbrel.Engine.Audio;
using Nimbrel.RhythmGame;
using Nimbrel.Sound;

namespace Nimbrel.Game.Tests.Audio;

/// <summary>Songs on the way from music select into a play: previewed, checked and played without a whole decode.</summary>
public sealed class StreamedSongTests : SoundFixture
{
    private void AddSongWithPreview(string name) =>
        AddSheet(name, new Cue(0, "music", 120_000, SoundMs: 120_000), new Cue(1, "preview", 18_000, SoundMs: 18_000, Loop: true));

    [Fact]
    public void ThePreviewDecodesNoSongAndThePlaysCheckAndSongShareTheSheetItOpened()
    {
        AddSongWithPreview("M1001");
        using var preview = new MusicPreviewPlayer();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Host.Run(preview.PlayAsync("M1001", 0)));
        Host.StepFrames(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The song decoded whole would be 42 MB and its preview 6 MB; both stream, so the preview costs next to nothing.
        Assert.InRange(allocated, 0, 2L << 20);
        // Takes a second reference beside the preview's own, to look into the bank both of them
        // share.
        var sheet = Host.Run(AudioMiddlewareUtility.LoadCueSheetAsync("M1001", 0))!;
        Assert.True(sheet.Bank.TryGetCue("music", out var music));
        Assert.True(sheet.Bank.IsStreamed(music));
        Assert.Equal(AudioPlayerStatus.Playing, preview.Player.Status);

        // The loading check and the play ask for the same sheet: it is not opened again.
        var requests = Loader.LoadRequests;
        Assert.True(Host.Run(new SoundRhythmGameAudio().CanPlayAsync("M1001", 0)));
        Assert.Equal(1, Loader.DecodedSheets);
        Assert.Equal(requests + 1, Loader.LoadRequests);
        // The two references are the preview's and the handle above; the check has already given
        // back the one it took.
        Assert.Equal(2, Loader.ReferenceCount("M1001"));
        sheet.Dispose();
    }

    [Theory]
    [InlineData("the data chunk runs past the end")]
    [InlineData("a rate of 4 Hz")]
    public void ASongWhoseHeaderIsWrongFailsTheLoadingCheck(string damage)
    {
        var folder = AddSheet("M1001", new Cue(0, "music", 60_000, SoundMs: 60_000));
        var path = Path.Combine(folder, "music.wav");
        var bytes = File.ReadAllBytes(path);
        if (damage.StartsWith("the data", StringComparison.Ordinal))
        {
            // In a plain WAV header the size of the data chunk stands at byte 40. The length of
            // the whole file is too large there, as it counts the header as well.
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), bytes.Length);
        }
        else
        {
            // The sample rate stands at byte 24; 4 replaces the 8000 the fixture wrote.
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 4);
        }

        File.WriteAllBytes(path, bytes);
        Assert.False(Host.Run(new SoundRhythmGameAudio().CanPlayAsync("M1001", 0)));
        // A check that fails must still release the sheet.
        Assert.Equal(0, Loader.ReferenceCount("M1001"));
    }

    [Fact]
    public void ASeekInAStreamedSongPlaysOnFromTheNewPlace()
    {
        AddSheet("M1001", new Cue(0, "music", 30_000, SoundMs: 30_000));
        using var music = new MusicPlayer();
        var play = music.PlayAndWaitForFinishAsync("M1001", 0, 0f, false, 0, 1);
        Host.Step();
        Audio.ConsumeMs(300);
        Host.Run(music.Seek(21f));
        Audio.ConsumeMs(200);
        Host.Step();
        Assert.Equal(21.2f, music.AudioTime, 4);
        // 21.2 + 9 = 30.2 seconds passes the end at 30, so the play completes.
        Audio.ConsumeMs(9000);
        Host.StepFrames(3);
        Assert.True(play.IsCompleted);
        // Zero shows that the stream delivered its sound in time throughout, the jump included.
        Assert.Equal(0, AudioSystem.Mixer.StarvedFrames);
    }
}
