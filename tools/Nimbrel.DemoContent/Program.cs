/*
 * Runs the demo content generator from the command line. Main first reads the arguments into local
 * variables, then produces the requested outputs one after another: charts, the maximum combo
 * list, contact sheets and the full content folder. The two development aids are the exception, as
 * they do their work inside the argument loop and return from there.
 */
using Nimbrel.DemoContent.Charts;

namespace Nimbrel.DemoContent;

public static class Program
{
    private const string Usage = "usage: Nimbrel.DemoContent [--out DIR [--force] [--verbose]] [--charts DIR] [--max-combos FILE] [--contact-sheets DIR]";

    /// <summary>
    /// Returns 0 when the work is done, 1 when generation fails with one of the caught exceptions
    /// and 2 when the arguments are unusable.
    /// </summary>
    public static int Main(string[] args)
    {
        string? outDir = null;
        string? chartsDir = null;
        string? maxCombos = null;
        string? sheets = null;
        bool force = false;
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes sure a value follows; a trailing --out falls through to the
                // default case and is reported as incomplete. The ++i consumes the value so that
                // the loop does not read it as an option. If the option is repeated, the last
                // value wins.
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--charts" when i + 1 < args.Length:
                    chartsDir = args[++i];
                    break;
                case "--max-combos" when i + 1 < args.Length:
                    maxCombos = args[++i];
                    break;
                case "--contact-sheets" when i + 1 < args.Length:
                    sheets = args[++i];
                    break;
                // Takes two values, the output folder and then the group, hence i + 2. It returns
                // at once, so outputs requested earlier on the command line are not produced.
                case "--pictures" when i + 2 < args.Length:
                    // A development aid: one group's pictures at full size, for looking at them.
                    int count = Art.ContactSheet.WritePictures(args[i + 1], args[i + 2], Art.ArtGenerator.Groups());
                    Console.WriteLine($"Wrote {count} pictures to {Path.GetFullPath(args[i + 1])}.");
                    return 0;
                case "--movie-frames" when i + 1 < args.Length:
                    // A development aid: a few frames of the release movie as pictures, for looking at them.
                    var dir = Directory.CreateDirectory(args[i + 1]).FullName;
                    var layers = new Art.ReleaseMovie.Layers();
                    // Four bytes per pixel. The one buffer serves every frame, so each picture
                    // must be encoded before the next Render call.
                    var frame = new byte[Art.ReleaseMovie.Width * Art.ReleaseMovie.Height * 4];
                    foreach (var seconds in new[] { 3.0, 8.0, 12.0, 18.0, 24.0, 27.9, 30.0 })
                    {
                        Art.ReleaseMovie.Render(layers, seconds, frame);
                        // The invariant format keeps a point as the decimal sign, and the
                        // two-digit padding makes names sort by time: 3.0 becomes movie-03.0.png.
                        File.WriteAllBytes(Path.Combine(dir, FormattableString.Invariant($"movie-{seconds:00.0}.png")), Nimbrel.Engine.PngWriter.Encode(Art.ReleaseMovie.Width, Art.ReleaseMovie.Height, frame));
                    }

                    Console.WriteLine($"Wrote the release movie's frames to {dir}.");
                    return 0;
                case "--force":
                    force = true;
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // --force and --verbose request no output by themselves, so giving only those also ends
        // here.
        if (outDir is null && chartsDir is null && maxCombos is null && sheets is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // A failure skips the steps after it, but files already written by earlier steps stay.
        try
        {
            if (chartsDir is not null)
            {
                var written = ChartWriter.WriteAll(chartsDir);
                Console.WriteLine($"Wrote {written.Count} charts to {Path.GetFullPath(chartsDir)}.");
            }
            if (maxCombos is not null)
            {
                ChartWriter.WriteMaxComboList(maxCombos);
                Console.WriteLine($"Wrote the maximum combos to {Path.GetFullPath(maxCombos)}.");
            }
            if (sheets is not null)
            {
                var written = Art.ContactSheet.WriteAll(sheets, Art.ArtGenerator.Groups());
                Console.WriteLine($"Wrote {written.Count} contact sheets to {Path.GetFullPath(sheets)}.");
            }
            if (outDir is not null)
            {
                // The only step that uses force and verbose.
                DemoContentGenerator.Generate(outDir, force, Console.Out, verbose);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Demo content generation failed: {e.Message}");
            return 1;
        }
    }
}
