using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        double? quitAfter = null;
        // Each screenshot is taken once its time (the --screenshot-after that follows it, else 3 s) has passed.
        var screenshots = new List<(string File, double After)>();
        var frameStats = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quit-after" when i + 1 < args.Length:
                    quitAfter = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshots.Add((args[++i], 3.0));
                    break;
                case "--screenshot-after" when i + 1 < args.Length && screenshots.Count > 0:
                    screenshots[^1] = (screenshots[^1].File, double.Parse(args[++i], CultureInfo.InvariantCulture));
                    break;
                case "--frame-stats":
                    frameStats = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: Nimbrel [--quit-after SECONDS] [--screenshot FILE.png [--screenshot-after SECONDS]]... [--frame-stats]");
                    return 2;
            }
        }

        var dataPath = Application.DefaultDataPath();
        Log.OpenFile(Path.Combine(dataPath, "logs", "nimbrel.log"));
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                Log.Exception(exception, "the process");
            }
        };

        try
        {
            var contentPath = Environment.GetEnvironmentVariable("NIMBREL_CONTENT_DIR") is { Length: > 0 } dir
                ? dir
                : Path.Combine(AppContext.BaseDirectory, "content");
            using var host = new WindowHost(new HostOptions { DataPath = dataPath, ContentPath = contentPath });
            host.LogFrameStats = frameStats;
            if (screenshots.Count > 0)
            {
                var next = 0;
                var started = Time.UnscaledTime;
                screenshots.Sort((a, b) => a.After.CompareTo(b.After));
                host.FrameDrawn += () =>
                {
                    while (next < screenshots.Count && Time.UnscaledTime - started >= screenshots[next].After)
                    {
                        var file = screenshots[next++].File;
                        Log.Info(Graphics.Backend.CaptureScreen(file) ? "Screenshot written to " + file : "Screenshot failed");
                    }
                };
            }

            NimbrelGame.Start();
            host.Run(quitAfter);
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, "start-up");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
