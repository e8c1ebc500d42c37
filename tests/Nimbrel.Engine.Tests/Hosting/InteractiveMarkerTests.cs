/*
 * Checks when the interactive marker logs its line and when its state is cleared. The constructor
 * hooks the log before a frame has run and creates the scene whose name the line carries; OnLog
 * keeps only marker lines, and the tests step a headless host up to the moment they examine. Log,
 * scenes and marker are static state, so Dispose has to unhook the handler and turn the console
 * back on.
 */
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Hosting;

public sealed class InteractiveMarkerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _lines = new();

    public InteractiveMarkerTests()
    {
        Log.WriteToConsole = false;
        Log.Written += OnLog;
        SceneManager.CreateScene("Title");
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.WriteToConsole = true;
        _host.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (message.StartsWith(InteractiveMarker.LinePrefix, StringComparison.Ordinal))
        {
            _lines.Add(message);
        }
    }

    [Fact]
    public void TheFirstDrawnFrameWithInputOpenAfterTheScreenIsReadyIsLoggedOnce()
    {
        var blocked = true;
        InteractiveMarker.IsInputBlocked = () => blocked;
        _host.StepFrames(3);
        InteractiveMarker.ScreenReady();
        _host.StepFrames(3);
        Assert.Empty(_lines);
        Assert.Null(InteractiveMarker.ReachedAt);

        blocked = false;
        // Three frames ran before ScreenReady and three blocked ones after it, so this is frame 7,
        // the first that meets both conditions.
        _host.Step();
        var line = Assert.Single(_lines);
        Assert.Matches(@"^\[ready\] interactive Title at \d+\.\d{3} s after process start \(frame 7\)$", line);
        Assert.NotNull(InteractiveMarker.ReachedAt);

        // Later screens that say they are ready (back to the title, say) do not count again.
        InteractiveMarker.ScreenReady();
        _host.StepFrames(3);
        Assert.Single(_lines);
    }

    [Fact]
    public void ANewHostStartsTheMeasureAfresh()
    {
        InteractiveMarker.ScreenReady();
        _host.Step();
        Assert.NotNull(InteractiveMarker.ReachedAt);
        using var next = new HeadlessHost();
        Assert.Null(InteractiveMarker.ReachedAt);
        Assert.Null(InteractiveMarker.IsInputBlocked);
    }
}
