/*
 * Runs one hand-written report chosen by the first argument, or passes all arguments to
 * BenchmarkDotNet when no branch takes them. Each branch returns, so a run does one thing. The
 * length test is part of the choice: a switch that must stand alone falls through to
 * BenchmarkDotNet when anything follows it.
 */
using BenchmarkDotNet.Running;

namespace Nimbrel.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--play-frame-report")
        {
            // Arguments that begin with "--" are options and the rest are chart names, in any
            // order: "--play-frame-report C100505 --inline-only" measures one chart.
            var charts = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
            if (args.Contains("--inline-only"))
            {
                // Must be set before the call of Report, which reads this static list for its job
                // modes.
                PlayFrameBenchmarks.Inline = [true];
            }

            PlayFrameBenchmarks.Report(charts.Length > 0 ? charts : ["Generated5000", "C100505"]);
            return;
        }

        if (args.Length == 1 && args[0] == "--interface-frame-report")
        {
            InterfaceFrameBenchmarks.Report();
            return;
        }

        if (args.Length == 1 && args[0] == "--chart-read-report")
        {
            ChartReadReport.Report();
            return;
        }

        if (args.Length == 1 && args[0] == "--story-frame-report")
        {
            StoryFrameBenchmarks.Report();
            return;
        }

        if (args.Length is 1 or 2 && args[0] == "--music-select-report")
        {
            MusicSelectBenchmarks.Report(args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : MusicSelectBenchmarks.Frames);
            return;
        }

        if (args.Length == 1 && args[0] == "--picture-decode-report")
        {
            PictureDecodeReport.Report();
            return;
        }

        if (args.Length == 1 && args[0] == "--movie-report")
        {
            MovieBenchmarks.Report();
            return;
        }

        if (args.Length > 0 && args[0] == "audio-clock")
        {
            AudioClockMeasurement.Run(args);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
