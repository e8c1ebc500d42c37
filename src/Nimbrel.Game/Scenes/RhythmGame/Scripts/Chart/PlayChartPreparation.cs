using Cadmora;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGame;

/// <summary>What a play builds from its chart before any view exists: the play state and the services timed by the chart.</summary>
public sealed record PreparedPlay(
    PreparedChart Chart,
    RhythmGameEventService EventService,
    CurveManager CurveManager,
    LaneTransformService LaneTransformService,
    LaneRotateService LaneRotateService);

/// <summary>
/// Reads, converts and builds a play's chart off the frame loop, so the window keeps drawing while a large chart
/// loads; only the views are made afterwards, on the main thread. A chart that cannot be played fails the task with
/// its <see cref="ChartFormatException"/> (or the content error of the file).
/// </summary>
public static class PlayChartPreparation
{
    /// <summary>Loads the chart document (decrypting and decompressing it) and prepares it, all on a worker thread.</summary>
    public static Task<PreparedPlay> PrepareAsync(ChartModel chartModel, RhythmGameInitializer initializer, bool isMirror)
    {
        ArgumentNullException.ThrowIfNull(chartModel);
        ArgumentNullException.ThrowIfNull(initializer);
        return Task.Run(async () =>
        {
            var document = await chartModel.LoadChartJsonDataAsync().ConfigureAwait(false);
            return Prepare(document, initializer, isMirror);
        });
    }

    /// <summary>The same work on the calling thread: the converted play state, chart events, lane curve and lane transforms.</summary>
    public static PreparedPlay Prepare(ChartJsonData document, RhythmGameInitializer initializer, bool isMirror)
    {
        var chart = initializer.PrepareChart(document, isMirror);
        var otherObjects = chart.Chart.OtherObjects;
        var judgeTime = chart.JudgeTimeCalculator;
        return new PreparedPlay(
            chart,
            new RhythmGameEventService(otherObjects, judgeTime),
            new CurveManager(otherObjects, judgeTime),
            new LaneTransformService(otherObjects, judgeTime),
            new LaneRotateService(otherObjects, judgeTime));
    }
}
