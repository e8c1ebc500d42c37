using BenchmarkDotNet.Running;

namespace Nimbrel.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--play-frame-report")
        {
            PlayFrameBenchmarks.Report();
            return;
        }

        if (args.Length == 1 && args[0] == "--interface-frame-report")
        {
            InterfaceFrameBenchmarks.Report();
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
