using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Game.Tests.Play;
using Nimbrel.Option;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.Game.Tests.Rendering;

/// <summary>The play's passes as a recording renderer sees them, on a shipped chart played automatically.</summary>
public sealed class LanePassTests : PlayFixture
{
    private readonly RecordingRenderBackend _backend;

    public LanePassTests()
        : this(new RecordingRenderBackend())
    {
    }

    private LanePassTests(RecordingRenderBackend backend)
        : base(backend) => _backend = backend;

    private void StartPlay(string chartId = "C100504", float seconds = 12f)
    {
        TuningOptions.Current.AutoMode = true;
        AddEffects();
        var model = ShippedChartModel(chartId, 1005);
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        Presenter!.GameStartAsync().Forget();
        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing);
        Host.StepFrames((int)(seconds * 60));
    }

    private List<string> Summary()
    {
        var lines = new List<string>();
        foreach (var c in _backend.Commands)
        {
            lines.Add(c.Kind + " " + (c.Target?.Name ?? "screen") + " " + (c.Material?.ToString() ?? "-") + " " + c.Vertices + (c.Clear is { } k ? " clear" : string.Empty));
        }

        return lines;
    }

    [Fact]
    public void Dump()
    {
        StartPlay();
        Assert.Fail(string.Join("\n", Summary()));
    }
}
