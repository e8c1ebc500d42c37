using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.App;

public static class Program
{
    private const string Usage = "usage: Nimbrel [--quit-after SECONDS] [--screenshot FILE.png] [--screenshot-after SECONDS] [--script FILE] [--script-output FOLDER]";

    /// <summary>A number of seconds (0 or more, invariant culture); anything else is a usage error, said on standard error.</summary>
    private static double? ParseSeconds(string option, string text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0)
        {
            return seconds;
        }

        Console.Error.WriteLine(option + " takes a number of seconds, not \"" + text + "\".");
        Console.Error.WriteLine(Usage);
        return null;
    }

    public static int Main(string[] args)
    {
        double? quitAfter = null;
        string? screenshot = null;
        var screenshotAfter = 3.0;
        string? scriptPath = null;
        var scriptOutput = ".";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quit-after" when i + 1 < args.Length:
                    if (ParseSeconds(args[i], args[++i]) is not { } quit)
                    {
                        return 2;
                    }

                    quitAfter = quit;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--screenshot-after" when i + 1 < args.Length:
                    if (ParseSeconds(args[i], args[++i]) is not { } after)
                    {
                        return 2;
                    }

                    screenshotAfter = after;
                    break;
                case "--script" when i + 1 < args.Length:
                    scriptPath = args[++i];
                    break;
                case "--script-output" when i + 1 < args.Length:
                    scriptOutput = args[++i];
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        InputScript? script = null;
        if (scriptPath is not null && !InputScript.TryLoad(scriptPath, Console.Error, out script))
        {
            return 2;
        }

        // Without a display the window library would end the process from inside; say why and stop first.
        if (DisplayCheck.FindProblem() is { } noDisplay)
        {
            Console.Error.WriteLine("Nimbrel cannot start: " + noDisplay);
            return 3;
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

            using var runner = script is null ? null : new InputScriptRunner(script, scriptOutput);
            NimbrelGame.Start();
            host.Run(quitAfter);
            return runner?.Complete() ?? 0;
        }
        catch (NoDisplayException e)
        {
            Log.Error("Nimbrel cannot start: " + e.Message);
            return 3;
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
