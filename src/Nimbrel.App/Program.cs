/*
 * Starts the game process: Main turns the command line into settings, loads the optional input
 * script, then opens the log and settles the environment, the backend address and the display
 * before it builds a window. Each of those checks ends the process with its own message and exit
 * code. Only then are the content prepared, the host created, the backend installed and the game
 * started, in that order, and the host's loop runs until it returns. Problems found before the log
 * is open go to standard error.
 */
using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.App;

public static class Program
{
    private const string Usage =
        "usage: Nimbrel [--quit-after SECONDS] [--screenshot FILE.png [--screenshot-after SECONDS]]... [--frame-stats] [--script FILE] [--script-output FOLDER] [--scene NAME]";

    /// <summary>A number of seconds (0 or more, invariant culture); anything else is a usage error, said on standard error.</summary>
    private static double? ParseSeconds(string option, string text)
    {
        // TryParse also accepts "NaN" and "Infinity", so the finite test is what refuses them.
        // "1e1" gives 10 and "0" passes, while "-1" and "2,5" are refused.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0)
        {
            return seconds;
        }

        // The reason is printed here, so a caller that gets null only has to return its exit code.
        Console.Error.WriteLine(option + " takes a number of seconds, not \"" + text + "\".");
        Console.Error.WriteLine(Usage);
        return null;
    }

    /// <summary>
    /// Returns 2 for a bad option, script or setting, 3 without a display, 1 for any other
    /// exception caught during start-up or the run, and otherwise the script runner's result, or 0
    /// when no script was given.
    /// </summary>
    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        StartupTrace.Mark("main");
        double? quitAfter = null;
        // Each screenshot is taken once its time (the --screenshot-after that follows it, else 3 s) has passed.
        var screenshots = new List<(string File, double After)>();
        var frameStats = false;
        string? scriptPath = null;
        var scriptOutput = ".";
        string? scene = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option that needs a value matches only if another word follows; as the last
                // word it falls through to the usage error in the default case.
                case "--quit-after" when i + 1 < args.Length:
                    // Arguments are evaluated left to right, so args[i] is still the option's name
                    // when ++i moves on to its value.
                    if (ParseSeconds(args[i], args[++i]) is not { } quit)
                    {
                        return 2;
                    }

                    quitAfter = quit;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshots.Add((args[++i], 3.0));
                    break;
                case "--screenshot-after" when i + 1 < args.Length && screenshots.Count > 0:
                    if (ParseSeconds(args[i], args[++i]) is not { } after)
                    {
                        return 2;
                    }

                    // Tuples in a list cannot be changed in place, so the last entry is replaced
                    // whole. "--screenshot a.png --screenshot b.png --screenshot-after 5" takes
                    // a.png at 3 s and b.png at 5 s.
                    screenshots[^1] = (screenshots[^1].File, after);
                    break;
                case "--frame-stats":
                    frameStats = true;
                    break;
                case "--script" when i + 1 < args.Length:
                    scriptPath = args[++i];
                    break;
                case "--script-output" when i + 1 < args.Length:
                    scriptOutput = args[++i];
                    break;
                case "--scene" when i + 1 < args.Length:
                    scene = args[++i];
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

        var dataPath = Application.DefaultDataPath();
        Log.OpenFile(Path.Combine(dataPath, "logs", "nimbrel.log"));
        // Exceptions that escape on other threads never reach the catch blocks below; this handler
        // gets them into the log. ExceptionObject is typed as object, hence the test.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                Log.Exception(exception, "the process");
            }
        };

        EnvironmentType environment;
        try
        {
            environment = NimbrelEnvironment.Choose(Environment.GetEnvironmentVariable(NimbrelEnvironment.VariableName), NimbrelEnvironment.BuildDefault);
        }
        catch (ArgumentException e)
        {
            Log.Error("Nimbrel cannot start: " + e.Message);
            // The finally that closes the log belongs to the later try, so each early return from
            // here on closes it itself.
            Log.CloseFile();
            return 2;
        }

        Log.Info("Environment: " + environment);
        if (scene is not null && environment != EnvironmentType.Development)
        {
            Log.Error("Nimbrel cannot start: --scene starts a screen through its development starter, which runs only in the Development environment.");
            Log.CloseFile();
            return 2;
        }

        string? serverUrl;
        try
        {
            // The address is only read and checked here; BackendSetup.Install opens the client for
            // it later.
            serverUrl = BackendSetup.ReadServerUrl(dataPath);
        }
        catch (BackendSettingsException e)
        {
            Log.Error("Nimbrel cannot start: " + e.Message);
            Log.CloseFile();
            return 2;
        }

        // Without a display the window library would end the process from inside; say why and stop first.
        if (DisplayCheck.FindProblem() is { } noDisplay)
        {
            Console.Error.WriteLine("Nimbrel cannot start: " + noDisplay);
            Log.CloseFile();
            return 3;
        }

        try
        {
            var contentPath = Environment.GetEnvironmentVariable("NIMBREL_CONTENT_DIR") is { Length: > 0 } dir
                ? dir
                : Path.Combine(AppContext.BaseDirectory, "content");
            NimbrelGame.Prepare(contentPath);
            using var host = new WindowHost(new HostOptions { DataPath = dataPath, ContentPath = contentPath });

            // CI roads that must reach a cleared play (a story song's next chapter) let every play play itself.
            if (Environment.GetEnvironmentVariable("NIMBREL_DEV_AUTOPLAY") == "1")
            {
                Nimbrel.DebugOption.TuningOptions.Current.AutoMode = true;
                Log.Info("[play] every play plays itself (NIMBREL_DEV_AUTOPLAY)");
            }
            host.LogFrameStats = frameStats;
            if (screenshots.Count > 0)
            {
                var next = 0;
                var started = Time.UnscaledTime;
                // Ascending times let the loop below stop at the first screenshot not yet due.
                screenshots.Sort((a, b) => a.After.CompareTo(b.After));
                host.FrameDrawn += () =>
                {
                    // A loop, not an if, because one slow frame can pass several times: with 3 and
                    // 3.5 due, a frame at 4 s takes both. The index moves on before the capture,
                    // so a failed one is logged and not tried again.
                    while (next < screenshots.Count && Time.UnscaledTime - started >= screenshots[next].After)
                    {
                        var file = screenshots[next++].File;
                        Log.Info(Graphics.Backend.CaptureScreen(file) ? "Screenshot written to " + file : "Screenshot failed");
                    }
                };
            }

            BackendSetup.Install(dataPath, serverUrl);
            StartupTrace.Mark("backend set up");
            using var runner = script is null ? null : new InputScriptRunner(script, scriptOutput);
            NimbrelGame.Start(startScene: scene);
            StartupTrace.Mark("game started");
            host.Run(quitAfter);
            // Complete runs before the runner and then the host are disposed; both are gone before
            // the finally closes the log.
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
