/*
 * Runs the whole video path against a real ffmpeg process. Movie has ffmpeg encode a short clip
 * into a temporary folder, and PlayToTheEnd drives a VideoPlayer over an FfmpegFrameSource until
 * it ends or fails. The failure cases use the same path with a damaged or absent file, or with
 * altered environment lookups. The parsing of ffmpeg's duration line is checked separately,
 * without a process.
 */
using System.Diagnostics;
using Nimbrel.Engine.Video;

namespace Nimbrel.Engine.Tests.Video;

/// <summary>Movies decoded by the real ffmpeg (installed by the setup script), and how its absence shows.</summary>
public sealed class FfmpegVideoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nimbrel-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Throws when ffmpeg is absent, so the test fails with the locator's reason instead of passing
    /// unseen.
    /// </summary>
    private static string Ffmpeg() =>
        FfmpegLocator.Find(out var reason) ?? throw new InvalidOperationException("These tests need ffmpeg (scripts/setup installs it): " + reason);

    /// <summary>A VP9 WebM of <paramref name="seconds"/> seconds whose picture changes every frame.</summary>
    private string Movie(double seconds)
    {
        var path = Path.Combine(_dir, "movie.webm");
        var info = new ProcessStartInfo(Ffmpeg()) { RedirectStandardError = true, UseShellExecute = false };
        // The invariant format keeps "1.5" from becoming "1,5" in the filter, where a comma has a
        // meaning of its own. At 30 frames a second, 1.5 seconds make 45 frames.
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-y", "-f", "lavfi", "-i", FormattableString.Invariant($"testsrc2=size=160x90:rate=30:duration={seconds}"), "-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8", "-b:v", "200k", path })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Drains the error output before waiting: ffmpeg would block on a full pipe and never
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    /// <summary>
    /// Returns the player in its final state, Ended or Failed, and the caller disposes it.
    /// </summary>
    private static VideoPlayer PlayToTheEnd(IVideoFrameSource source, Action<VideoPlayer>? eachFrame = null)
    {
        var player = new VideoPlayer(source, new VideoOptions(32, 18, 30, 4));
        player.Play();
        var watch = Stopwatch.StartNew();
        while (player.State is VideoPlayerState.Preparing or VideoPlayerState.Playing)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the movie did not end");
            Thread.Sleep(5);
            // Each pass sleeps about 5 ms but moves the movie clock by 33 ms, so the clip plays
            // faster than real time.
            player.Update(1.0 / 30);
            eachFrame?.Invoke(player);
        }

        return player;
    }

    [Fact]
    public void AWebmPlaysItsFramesToItsEndAndTellsItsLength()
    {
        var path = Movie(1.5);
        var pictures = new HashSet<string>();
        var lengthWhilePlaying = 0.0;
        using var player = PlayToTheEnd(new FfmpegFrameSource(path), p =>
        {
            if (p.IsPlaying)
            {
                lengthWhilePlaying = Math.Max(lengthWhilePlaying, p.Length);
                // Hashes stand in for the pixels, so the set counts different pictures without
                // keeping them.
                pictures.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(p.ShownPixels)));
            }
        });

        Assert.Equal(VideoPlayerState.Ended, player.State);
        Assert.Null(player.Error);
        Assert.Equal(1.5, lengthWhilePlaying, 1); // known from the file before its end
        Assert.Equal(1.5, player.Length, 1);
        // Well below the 45 frames, because an update may skip some when the decoder falls behind.
        Assert.True(pictures.Count > 20, pictures.Count + " different pictures");
        // Frames count from 0, so the last of 45 is 44.
        Assert.Equal(44, player.ShownFrame);
    }

    public static TheoryData<string> Unplayable() => new() { "broken file", "missing file", "no ffmpeg", "ffmpeg named nowhere" };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AMovieThatCannotBeDecodedFailsWithAClearReason(string what)
    {
        var path = Path.Combine(_dir, "movie.webm");
        if (what != "missing file")
        {
            // The start of a real movie's header followed by noise.
            var bytes = new byte[64 * 1024];
            // The constant seed gives the same noise on every run.
            new Random(7).NextBytes(bytes);
            new byte[] { 0x1A, 0x45, 0xDF, 0xA3 }.CopyTo(bytes, 0);
            File.WriteAllBytes(path, bytes);
        }

        // For "no ffmpeg" PATH names the test's own folder, which holds no ffmpeg, and other
        // variables read as unset. The two file cases see the real environment, so there the
        // decoder is found and the file is at fault.
        string? Environment(string name) => (what, name) switch
        {
            ("no ffmpeg", "PATH") => _dir,
            ("no ffmpeg", _) => null,
            ("ffmpeg named nowhere", FfmpegLocator.EnvironmentVariable) => "/nonexistent/ffmpeg",
            _ => System.Environment.GetEnvironmentVariable(name),
        };

        using var player = PlayToTheEnd(new FfmpegFrameSource(path, Environment));
        Assert.Equal(VideoPlayerState.Failed, player.State);
        Assert.Null(player.Texture);
        var expected = what switch
        {
            "broken file" => "ffmpeg failed",
            "missing file" => "does not exist",
            "no ffmpeg" => "not on PATH",
            _ => "/nonexistent/ffmpeg, which does not exist",
        };
        Assert.Contains(expected, player.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hours, minutes and seconds add up: 01:02:03.5 is 3600 + 120 + 3.5 = 3723.5. An unknown
    /// duration or an unrelated line gives null, not zero.
    /// </summary>
    [Theory]
    [InlineData("  Duration: 00:00:32.04, start: 0.000000, bitrate: 412 kb/s", 32.04)]
    [InlineData("  Duration: 01:02:03.5, start: 0.000000", 3723.5)]
    [InlineData("  Duration: N/A, start: 0.000000, bitrate: N/A", null)]
    [InlineData("Input #0, matroska,webm, from 'movie.webm':", null)]
    public void TheLengthIsReadFromTheDecodersDescriptionOfTheFile(string line, double? seconds)
    {
        var parsed = FfmpegFrameSource.ParseDuration(line);
        Assert.Equal(seconds.HasValue, parsed.HasValue);
        if (seconds is { } s)
        {
            Assert.Equal(s, parsed!.Value, 6);
        }
    }
}
