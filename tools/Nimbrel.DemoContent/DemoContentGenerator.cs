/*
 * Renders songs, loops, sound effects, movies and artwork as separate jobs that run in parallel,
 * then records the outcome in a stamp file. Generate first asks IsUpToDate, which compares the top
 * of the stored stamp with StampText and looks for the files listed below it. When there is work
 * to do, the old stamp is deleted, the jobs write under the output root and return their paths,
 * and the new stamp is written last. A stamp therefore stands for a finished run. Songs go through
 * Composer, SongRenderer and CueSheetWriter in that order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Nimbrel.DemoContent.Art;
using Nimbrel.DemoContent.Audio;
using Nimbrel.DemoContent.Music;

namespace Nimbrel.DemoContent;

/// <summary>What a generation run did.</summary>
public sealed record GenerationResult(bool Skipped, IReadOnlyList<string> Files, TimeSpan Elapsed);

/// <summary>
/// Writes the generated demo content (cue sheets and artwork) into an output folder, skipping
/// the work when the folder's stamp says it already holds this generator's output.
/// </summary>
public static class DemoContentGenerator
{
    /// <summary>Raise whenever the generated output changes.</summary>
    public const int GeneratorVersion = 9;

    public const string StampFileName = "demo-content.stamp";

    /// <summary>The stamp's line for a release movie left out because ffmpeg was missing.</summary>
    public static string SkippedMovieLine => "skipped=" + ReleaseMovie.RelativePath(ReleaseMovie.Song.MusicId);

    /// <summary>
    /// The header of the stamp; any difference from the stored text makes IsUpToDate return false.
    /// Invariant culture and explicit \n endings keep the text equal across machines.
    /// </summary>
    public static string StampText()
    {
        var text = new StringBuilder();
        text.Append("generator=Nimbrel.DemoContent\n");
        text.Append(CultureInfo.InvariantCulture, $"version={GeneratorVersion}\n");
        foreach (var song in DemoSongs.Songs.Concat(DemoSongs.Loops))
        {
            // A song's seed is listed but not its sections or progression, so a change to those
            // calls for a higher GeneratorVersion.
            text.Append(CultureInfo.InvariantCulture, $"seed.{song.CueSheet}={song.Seed:X16}\n");
        }
        text.Append(CultureInfo.InvariantCulture, $"seed.art={ArtGenerator.Seed:X16}\n");
        text.Append(CultureInfo.InvariantCulture, $"theme={Art.ThemeFingerprint.Compute():X16}\n");
        text.Append(CultureInfo.InvariantCulture, $"wormhole={WormholeMovie.Version}\n");
        text.Append(CultureInfo.InvariantCulture, $"release-movie={ReleaseMovie.Version}\n");
        return text.ToString();
    }

    /// <summary>True when the folder's stamp matches this generator and every file it lists still exists.</summary>
    public static bool IsUpToDate(string outDir)
    {
        string stampPath = Path.Combine(outDir, StampFileName);
        if (!File.Exists(stampPath))
        {
            return false;
        }
        string[] lines = File.ReadAllLines(stampPath);
        string expected = StampText();
        // The header grows with the number of songs, so its length is counted from the expected
        // text. ReadAllLines drops line endings, which is why a final \n is put back before
        // comparing.
        int headerLines = expected.Count(c => c == '\n');
        if (lines.Length < headerLines || string.Join('\n', lines.Take(headerLines)) + "\n" != expected)
        {
            return false;
        }
        // A folder made without ffmpeg lacks the release movie: made again once ffmpeg is there.
        if (lines.Contains(SkippedMovieLine) && Nimbrel.Engine.Video.FfmpegLocator.Find(out _) is not null)
        {
            return false;
        }
        // Existence is the whole test here: sizes and contents are not read, so a listed file that
        // was edited by hand still counts as up to date.
        foreach (string line in lines.Skip(headerLines))
        {
            if (line.StartsWith("file=", StringComparison.Ordinal) && !File.Exists(Path.Combine(outDir, line["file=".Length..])))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// With force the stamp is not consulted. A skipped run returns an empty file list, and
    /// otherwise the list holds the paths relative to the output folder.
    /// </summary>
    public static GenerationResult Generate(string outDir, bool force, TextWriter? log = null, bool verbose = false)
    {
        var watch = Stopwatch.StartNew();
        string root = Path.GetFullPath(outDir);
        if (!force && IsUpToDate(root))
        {
            log?.WriteLine($"Demo content in {root} is up to date.");
            return new GenerationResult(true, [], watch.Elapsed);
        }
        Directory.CreateDirectory(root);
        string stampPath = Path.Combine(root, StampFileName);
        if (File.Exists(stampPath))
        {
            // The old stamp goes before any job writes. If a job throws or the process stops, no
            // stamp is left and the next run generates again.
            File.Delete(stampPath);
        }
        string soundRoot = Path.Combine(root, "sound");
        string artRoot = Path.Combine(root, "art");

        // A job returns the paths it wrote. The list is complete before the parallel loop starts
        // and is not changed after that, so workers can index it without a lock.
        var jobs = new List<(string Name, Func<IReadOnlyList<string>> Run)>();
        foreach (var song in DemoSongs.Songs)
        {
            jobs.Add((song.CueSheet, () => WriteSong(soundRoot, song)));
        }
        foreach (var loop in DemoSongs.Loops)
        {
            jobs.Add((loop.CueSheet, () => WriteLoop(soundRoot, loop)));
        }
        jobs.Add(("CommonSe", () => WriteEffects(soundRoot, "CommonSe", SoundEffects.CommonCues)));
        jobs.Add(("RhythmGameSe", () => WriteEffects(soundRoot, "RhythmGameSe", SoundEffects.PlayCues)));
        jobs.Add(("Wormhole", () => WormholeMovie.Write(artRoot)));
        // Inserted at the front, ahead of the songs already added, because workers take jobs in
        // list order.
        jobs.Insert(0, ("ReleaseMovie", () => ReleaseMovie.Write(root, log)));
        int artIndex = 0;
        foreach (var artJob in ArtGenerator.Jobs(artRoot))
        {
            jobs.Add(($"art#{artIndex++}", artJob));
        }

        // The songs and the movie are the longest jobs and come first, so they start at once.
        var results = new IReadOnlyList<string>[jobs.Count];
        var seconds = new double[jobs.Count];
        // One job at a time per worker (no chunking), so two songs never queue on one thread.
        var order = System.Collections.Concurrent.Partitioner.Create(Enumerable.Range(0, jobs.Count), System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            long start = Stopwatch.GetTimestamp();
            // An iteration writes just its own slot in results and seconds, so no lock is needed
            // and the finishing order of the jobs does not affect the outcome.
            results[i] = jobs[i].Run();
            seconds[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        });
        if (verbose)
        {
            for (int i = 0; i < jobs.Count; i++)
            {
                log?.WriteLine(FormattableString.Invariant($"  {jobs[i].Name,-14} {seconds[i],6:0.00} s"));
            }
        }

        // Relative paths, forward slashes and ordinal sorting make the stamp's file list
        // independent of the output location, the platform's separator and the job order.
        var files = results.SelectMany(r => r).Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToList();
        var stamp = new StringBuilder(StampText());
        foreach (string file in files)
        {
            stamp.Append("file=").Append(file).Append('\n');
        }
        // The missing path is how a left-out movie is noticed. The extra line lets IsUpToDate ask
        // for a new run once ffmpeg can be found.
        if (!files.Contains(ReleaseMovie.RelativePath(ReleaseMovie.Song.MusicId)))
        {
            stamp.Append(SkippedMovieLine).Append('\n');
        }
        // Written after all jobs have succeeded, since its presence is what lets a later run skip
        // the work.
        File.WriteAllText(stampPath, stamp.ToString(), new UTF8Encoding(false));
        log?.WriteLine($"Wrote {files.Count} files to {root} in {watch.Elapsed.TotalSeconds:0.00} s.");
        return new GenerationResult(false, files, watch.Elapsed);
    }

    /// <summary>
    /// Composes the song, renders it in full, then makes the preview from the composed song and the
    /// finished audio, so the render has to come first.
    /// </summary>
    public static (StereoBuffer Music, StereoBuffer Preview) RenderSong(SongDefinition song)
    {
        var composed = Composer.Compose(song);
        var music = SongRenderer.Render(composed);
        var preview = SongRenderer.Preview(composed, music);
        return (music, preview);
    }

    private static IReadOnlyList<string> WriteSong(string soundRoot, SongDefinition song)
    {
        var (music, preview) = RenderSong(song);
        return CueSheetWriter.Write(soundRoot, song.CueSheet,
        [
            new CueDefinition(0, "music", "music.wav", music, false),
            new CueDefinition(1, "preview", "preview.wav", preview, true),
        ]);
    }

    /// <summary>
    /// A loop has a single cue and no preview, so it renders directly instead of going through
    /// RenderSong.
    /// </summary>
    private static IReadOnlyList<string> WriteLoop(string soundRoot, SongDefinition loop)
    {
        var audio = SongRenderer.Render(Composer.Compose(loop));
        return CueSheetWriter.Write(soundRoot, loop.CueSheet, [new CueDefinition(0, "music", "music.wav", audio, true)]);
    }

    private static IReadOnlyList<string> WriteEffects(string soundRoot, string sheet, IReadOnlyList<(int Id, string Name)> cues)
    {
        var definitions = new List<CueDefinition>();
        foreach (var (id, name) in cues)
        {
            // The effects share one seed and are told apart by name. That seed has no line in
            // StampText, so changing it calls for a higher GeneratorVersion.
            definitions.Add(new CueDefinition(id, name, name + ".wav", SoundEffects.Create(name, 0x5EUL), false));
        }
        return CueSheetWriter.Write(soundRoot, sheet, definitions);
    }
}
