using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        double? quitAfter = null;
        string? screenshot = null;
        var screenshotAfter = 3.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quit-after" when i + 1 < args.Length:
                    quitAfter = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--screenshot-after" when i + 1 < args.Length:
                    screenshotAfter = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("usage: Nimbrel [--quit-after SECONDS] [--screenshot FILE.png] [--screenshot-after SECONDS]");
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
            if (screenshot is not null)
            {
                var taken = false;
                var started = Time.UnscaledTime;
                host.FrameDrawn += () =>
                {
                    if (!taken && Time.UnscaledTime - started >= screenshotAfter)
                    {
                        taken = true;
                        Log.Info(Graphics.Backend.CaptureScreen(screenshot) ? "Screenshot written to " + screenshot : "Screenshot failed");
                    }
                };
            }

            BackendSetup.Install(dataPath);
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
