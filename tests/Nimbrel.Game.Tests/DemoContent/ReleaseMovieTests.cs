/*
 * Checks the release movie at three levels: the finished file played through the game's own
 * player, single frames rendered straight into memory, and a run of the tool that cannot find
 * ffmpeg. Only the playback test needs the shared generated content; the others make their own
 * input.
 */
using System.Diagnostics;
using Nimbrel.DemoContent.Art;
using Nimbrel.Engine.Video;

namespace Nimbrel.Game.Tests.DemoContent;

/// <summary>The pack's hidden song's release movie as the tool makes it and the game plays it.</summary>
[Collection(GeneratedContentCollection.Name)]
public sealed class ReleaseMovieTests(GeneratedContentFixture content)
{
    [Fact]
    public void TheMovieIsASmallWebmLongerThanThePlaysMarkThatTheGamesPlayerDecodes()
    {
        var path = Path.Combine(content.Root, ReleaseMovie.RelativePath(1008));
        Assert.Contains(ReleaseMovie.RelativePath(1008), content.Result.Files);
        var bytes = new FileInfo(path).Length;
        Assert.InRange(bytes, 200_000, 4_000_000);

        // Frames a few seconds apart, read through the game's own player on a clock stepped fast (while the decoder
        // keeps up with it).
        using var player = new VideoPlayer(new FfmpegFrameSource(path), new VideoOptions(96, 54, 30, 4));
        player.Play();
        var pictures = new Dictionary<int, byte[]>();
        var watch = Stopwatch.StartNew();
        while (player.State is VideoPlayerState.Preparing or VideoPlayerState.Playing)
        {
            // The loop ends only when the player leaves Preparing and Playing, so real time is
            // capped in case it never does.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the movie did not end");
            Thread.Sleep(1);
            // At 30 frames a second, time 5.0 calls for frame 150, and 149 or later counts as
            // caught up. Otherwise the clock stands still, so decoding speed does not decide which
            // pictures are seen.
            var caughtUp = player.IsPlaying && player.ShownFrame >= (long)(player.Time * 30) - 1;
            player.Update(caughtUp ? 0.2 : 0);
            var second = (int)player.Time;
            if (player.IsPlaying && second % 10 == 5 && !pictures.ContainsKey(second))
            {
                // Steps of 0.2 s visit each second several times; the first picture is kept, as a
                // copy.
                pictures[second] = player.ShownPixels.ToArray();
            }
        }

        Assert.Equal(VideoPlayerState.Ended, player.State);
        Assert.InRange(player.Length, 28.5, 40);
        Assert.Equal([5, 15, 25], pictures.Keys.Order());
        Assert.NotEqual(pictures[5], pictures[15]);
        Assert.NotEqual(pictures[15], pictures[25]);
    }

    [Fact]
    public void FramesAreDrawnTheSameEveryTimeAndChangeWithTime()
    {
        var layers = new ReleaseMovie.Layers();
        byte[] Frame(double t)
        {
            var rgba = new byte[ReleaseMovie.Width * ReleaseMovie.Height * 4];
            ReleaseMovie.Render(layers, t, rgba);
            return rgba;
        }

        Assert.Equal(Frame(12.5), Frame(12.5));
        Assert.NotEqual(Frame(12.5), Frame(21));
        // Opaque black is 0, 0, 0, 255 in RGBA, so no other byte value may occur.
        Assert.All(Frame(0), b => Assert.True(b is 0 or 255)); // it opens from black
    }

    [Fact]
    public void WithoutFfmpegTheToolSaysSoAndMakesNoMovie()
    {
        var root = Directory.CreateTempSubdirectory("nimbrel-movie-").FullName;
        try
        {
            var log = new StringWriter();
            // PATH names only the empty temporary folder, so ffmpeg stays unfound even on a
            // machine that has it.
            var written = ReleaseMovie.Write(root, log, name => name == "PATH" ? root : null);
            Assert.Empty(written);
            Assert.False(Directory.Exists(Path.Combine(root, "movie")));
            Assert.Contains("the release movie of Midnight Apex is not made: ffmpeg is not installed (not on PATH). Install ffmpeg (bash scripts/setup)", log.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
