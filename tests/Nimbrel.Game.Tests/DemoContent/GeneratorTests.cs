/*
 * Tests the generator as a whole: when it skips work, what its stamp file records, and whether
 * songs render repeatably and stay on their bar grid. The stamp decides whether a folder is up to
 * date, so the stale-folder test builds a tiny folder of its own and does not touch the shared
 * one. The timeline tests work on songs in memory and read no files.
 */
using System.Security.Cryptography;
using Nimbrel.DemoContent;
using Nimbrel.DemoContent.Audio;
using Nimbrel.DemoContent.Music;

namespace Nimbrel.Game.Tests.DemoContent;

[Collection(GeneratedContentCollection.Name)]
public sealed class GeneratorTests(GeneratedContentFixture content)
{
    [Fact]
    public void A_second_run_on_an_up_to_date_folder_does_no_work()
    {
        // The fixture wrote into a new folder, so its run cannot have been skipped. Only then does
        // the second run show that the stamp saved the work.
        Assert.False(content.Result.Skipped);
        var again = DemoContentGenerator.Generate(content.Root, force: false);
        Assert.True(again.Skipped);
        Assert.Empty(again.Files);
    }

    [Fact]
    public void The_stamp_lists_every_written_file()
    {
        string stamp = File.ReadAllText(Path.Combine(content.Root, DemoContentGenerator.StampFileName));
        Assert.StartsWith(DemoContentGenerator.StampText(), stamp, StringComparison.Ordinal);
        foreach (string file in content.Result.Files)
        {
            // The line break is part of the search text, so a listed path that merely begins with
            // this name does not count.
            Assert.Contains("file=" + file + "\n", stamp, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_missing_output_or_a_foreign_stamp_makes_the_folder_stale()
    {
        string root = Path.Combine(Path.GetTempPath(), "nimbrel-demo-stale-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "art"));
            string picture = Path.Combine(root, "art", "J0000.png");
            File.WriteAllBytes(picture, [1]);
            string stampPath = Path.Combine(root, DemoContentGenerator.StampFileName);

            // This is the good state: a current stamp and the one file it lists. Each case below
            // spoils one thing and the good state is restored where needed, so a stale result has
            // a single cause.
            File.WriteAllText(stampPath, DemoContentGenerator.StampText() + "file=art/J0000.png\n");
            Assert.True(DemoContentGenerator.IsUpToDate(root));

            // Made without ffmpeg (the release movie left out) while ffmpeg is here now.
            File.WriteAllText(stampPath, DemoContentGenerator.StampText() + "file=art/J0000.png\n" + DemoContentGenerator.SkippedMovieLine + "\n");
            Assert.False(DemoContentGenerator.IsUpToDate(root));
            File.WriteAllText(stampPath, DemoContentGenerator.StampText() + "file=art/J0000.png\n");

            File.Delete(picture);
            Assert.False(DemoContentGenerator.IsUpToDate(root));

            File.WriteAllBytes(picture, [1]);
            // Puts a 0 before the version number, which makes a stamp that differs from the
            // current text while the listed picture exists again.
            File.WriteAllText(stampPath, DemoContentGenerator.StampText().Replace("version=", "version=0", StringComparison.Ordinal) + "file=art/J0000.png\n");
            Assert.False(DemoContentGenerator.IsUpToDate(root));

            File.Delete(stampPath);
            Assert.False(DemoContentGenerator.IsUpToDate(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Renders the same song twice, then compares the hash with the file the fixture wrote, so a
    /// full generation and a lone RenderSong have to agree byte for byte. The changed seed shows
    /// that the equal hashes do not come from a render that ignores it.
    /// </summary>
    [Trait("Category", "Slow")]
    [Fact]
    public void A_song_renders_to_the_same_bytes_every_time_and_differs_with_another_seed()
    {
        var song = DemoSongs.SevenLights;
        string first = Hash(DemoContentGenerator.RenderSong(song).Music);
        string second = Hash(DemoContentGenerator.RenderSong(song).Music);
        Assert.Equal(first, second);

        byte[] written = File.ReadAllBytes(content.Sound(song.CueSheet, "music.wav"));
        Assert.Equal(first, Convert.ToHexString(SHA256.HashData(written)));

        var reseeded = song with { Seed = song.Seed + 1 };
        Assert.NotEqual(first, Hash(DemoContentGenerator.RenderSong(reseeded).Music));
    }

    /// <summary>
    /// Hashes the encoded WAV and not the float samples, so the result can be compared directly
    /// with the hash of a file on disk.
    /// </summary>
    private static string Hash(StereoBuffer audio) => Convert.ToHexString(SHA256.HashData(WavFile.Encode(audio)));

    [Theory]
    [InlineData(1001, 128.0, 128.0, false)]
    [InlineData(1003, 140.0, 170.0, false)]
    [InlineData(1004, 150.0, 150.0, true)]
    public void Songs_keep_their_tempo_and_metre(int musicId, double firstBpm, double lastBpm, bool hasSevenEight)
    {
        var song = DemoSongs.Songs.Single(s => s.MusicId == musicId);
        var timeline = song.BuildTimeline();
        Assert.Equal(firstBpm, timeline.Bars[0].Bpm);
        Assert.Equal(lastBpm, timeline.Bars[^1].Bpm);
        Assert.Equal(hasSevenEight, timeline.Bars.Any(b => b.BeatNumerator == 7 && b.BeatDenominator == 8));
        // Skipping one bar pairs each bar with the one before it: First is the later bar and
        // Second the earlier. Each bar has to start where the previous one ends, to nine decimals,
        // so a tempo change leaves no gap.
        Assert.All(timeline.Bars.Skip(1).Zip(timeline.Bars), pair => Assert.Equal(pair.Second.EndSeconds, pair.First.StartSeconds, 9));
    }

    [Fact]
    public void Every_song_event_sits_on_its_bar_grid()
    {
        foreach (var definition in DemoSongs.Songs)
        {
            var song = Composer.Compose(definition);
            Assert.Contains(song.Events, e => e.Instrument == Instrument.Lead);
            Assert.Contains(song.Events, e => e.Instrument == Instrument.Kick);
            Assert.Contains(song.Events, e => e.Instrument == Instrument.Snare);
            foreach (var e in song.Events)
            {
                // Bar is an index into the timeline and Step counts from 0 inside that bar, so the
                // valid range depends on the bar's own step count, and the time has to follow from
                // the two.
                var bar = song.Timeline.Bars[e.Bar];
                Assert.InRange(e.Step, 0, bar.Steps - 1);
                Assert.Equal(bar.TimeAt(e.Step), e.Time, 9);
            }
            // Equal times are allowed, since instruments may sound together; only a step back in
            // time fails.
            Assert.True(song.Events.Zip(song.Events.Skip(1)).All(p => p.First.Time <= p.Second.Time));
        }
    }
}
