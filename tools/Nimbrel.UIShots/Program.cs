using System.Globalization;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.UIShots;

/// <summary>
/// Draws interface scenes in a real window and writes a screenshot of each: a development tool for looking at the
/// interface at several window sizes (run it under a virtual display on a machine without a screen).
/// <code>dotnet run --project tools/Nimbrel.UIShots -- --out shots --size 1280x720 [--only name]</code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = "shots";
        var width = 1280;
        var height = 720;
        string? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--size" when i + 1 < args.Length:
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Nimbrel.UIShots [--out DIR] [--size WxH] [--only NAME]");
                    return 2;
            }
        }

        Directory.CreateDirectory(output);
        using var host = new WindowHost(new HostOptions { Width = width, Height = height }, "Nimbrel UI shots");
        var shots = Shots.All().Where(s => only is null || s.Name == only).ToList();
        var runner = new ShotRunner(shots, output, $"{width}x{height}");
        host.FrameDrawn += runner.OnFrameDrawn;
        runner.Start();
        host.Run(quitAfterSeconds: 120);
        Console.WriteLine(runner.Summary);
        return runner.Failed ? 1 : 0;
    }
}

/// <summary>One picture: how to build it, how many frames it settles, and what to do just before the capture.</summary>
public sealed record Shot(string Name, Action Build, int SettleFrames = 45, Action? BeforeCapture = null, Func<bool>? Ready = null);

/// <summary>Builds each shot in turn on the frame loop, lets it settle, captures it and clears the scene.</summary>
public sealed class ShotRunner(IReadOnlyList<Shot> shots, string output, string sizeTag)
{
    private readonly List<string> _written = new();
    private int _index = -1;
    private int _frames;

    public bool Failed { get; private set; }

    public string Summary => string.Join(Environment.NewLine, _written);

    public void Start()
    {
        ShotScenes.InstallPersistent();
        Next();
    }

    private void Next()
    {
        ShotScenes.Clear();
        _index++;
        _frames = 0;
        if (_index >= shots.Count)
        {
            Application.Quit();
            return;
        }

        try
        {
            shots[_index].Build();
        }
        catch (Exception e)
        {
            Log.Exception(e, "building shot " + shots[_index].Name);
            Failed = true;
        }
    }

    public void OnFrameDrawn()
    {
        if (_index < 0 || _index >= shots.Count)
        {
            return;
        }

        var shot = shots[_index];
        _frames++;
        if (_frames == shot.SettleFrames - 3)
        {
            shot.BeforeCapture?.Invoke();
        }

        if (_frames < shot.SettleFrames || (shot.Ready is { } ready && !ready() && _frames < shot.SettleFrames + 600))
        {
            return;
        }

        var path = Path.Combine(output, $"{shot.Name}-{sizeTag}.png");
        if (Graphics.Backend.CaptureScreen(path))
        {
            _written.Add(path);
        }
        else
        {
            Failed = true;
        }

        Next();
    }
}
