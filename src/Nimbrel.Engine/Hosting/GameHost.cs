using Nimbrel.Engine.Injection;

namespace Nimbrel.Engine.Hosting;

/// <summary>What a host is set up with.</summary>
public sealed record HostOptions
{
    /// <summary>Folder of the player's data (preferences). Null: in memory only (tests).</summary>
    public string? DataPath { get; init; }

    /// <summary>Folder of the shipped content.</summary>
    public string ContentPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    public RuntimePlatformKind Platform { get; init; } = RuntimePlatformKind.Headless;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;
}

/// <summary>Runs the frame loop. One host at a time owns the engine's process-wide state.</summary>
public abstract class GameHost : IDisposable
{
    private static GameHost? _current;
    private bool _disposed;

    public static GameHost? Current => _current;

    protected void InitializeEngine(HostOptions options, IScreenBackend screen, IRenderBackend renderer, IInputBackend? input)
    {
        _current?.Dispose();
        _current = this;
        SceneManager.Reset();
        LifetimeScope.ResetRoot();
        Time.Reset();
        FrameScheduler.Reset();
        PlayerLoop.Reset();
        ComponentRegistry.Reset();
        Tween.Reset();
        Input.Reset(input);
        Screen.Reset(screen);
        UIRegistry.Reset();
        UIEventSystem.Reset();
        UILayout.Reset();
        Graphics.Reset(renderer);
        Application.Reset(options.Platform, options.DataPath ?? Path.Combine(Path.GetTempPath(), "nimbrel-memory"), options.ContentPath);
        if (options.DataPath is null)
        {
            Preferences.OpenInMemory();
        }
        else
        {
            Preferences.Open(options.DataPath);
        }

        ReactiveExtensions.InstallDefaults();
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        EngineReset?.Invoke();
    }

    /// <summary>Raised after the engine's state was reset for a new host (subsystems that keep static state listen).</summary>
    public static event Action? EngineReset;

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        foreach (var inner in e.Exception.Flatten().InnerExceptions)
        {
            if (inner is not OperationCanceledException)
            {
                Log.Exception(inner, "an unobserved task");
            }
        }

        e.SetObserved();
    }

    /// <summary>Runs one frame of the given length.</summary>
    protected void RunFrame(double unscaledDelta, Action? draw) => PlayerLoop.RunFrame(unscaledDelta, draw);

    public virtual void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            SceneManager.Reset();
            LifetimeScope.ResetRoot();
            Preferences.SaveIfDirty();
        }
        catch (Exception e)
        {
            Log.Exception(e, "host shutdown");
        }

        if (_current == this)
        {
            _current = null;
        }

        GC.SuppressFinalize(this);
    }
}
