/*
 * Turns the chart's speed changes into one display-time calculator per layer group and serves the
 * resulting times. The constructor checks each change, adds it in position order, then sorts the
 * records and rejects a scroll that stops being finite. During play, UpdateToCache computes the
 * values for a frame and GetByCache returns them, while Get works out a time directly.
 */
using Cadmora;

namespace Nimbrel.RhythmGame;

/// <summary>Display-time calculators of the 8 layer groups and the values cached for the current frame.</summary>
public sealed class DisplayTimeCalculatorGroup
{
    public const int GroupCount = 8;

    /// <summary>
    /// Indexed by group id minus 1. A null entry means no speed change, and display time then
    /// equals judge time.
    /// </summary>
    private readonly DisplayTimeCalculator?[] _calculators = new DisplayTimeCalculator?[GroupCount];
    private readonly DisplayTime[] _cache = new DisplayTime[GroupCount];

    public DisplayTimeCalculatorGroup(
        List<SpeedChangeEntity> speedChangeEntities,
        JudgeTimeCalculator judgeTimeCalculator,
        Dictionary<string, int> layerGroups)
    {
        // Position order, chart order among equal positions.
        var ordered = new SpeedChangeEntity[speedChangeEntities.Count];
        var order = new int[ordered.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // Add builds each total on the record added before it, so position order matters: speed 2
        // at 4 s, then 0.5 at 6 s, gives totals 4 and 8. Array.Sort is not stable, so the index
        // breaks ties, and of two changes at one position the later in the chart takes effect.
        Array.Sort(order, (x, y) =>
        {
            var c = speedChangeEntities[x].Position.CompareTo(speedChangeEntities[y].Position);
            return c != 0 ? c : x.CompareTo(y);
        });
        foreach (var index in order)
        {
            var change = speedChangeEntities[index];
            if (!layerGroups.TryGetValue(change.Layer, out var groupId))
            {
                throw new ChartFormatException($"A speed change names the layer \"{change.Layer}\", which is not a layer of the chart.");
            }
            if (groupId is < 1 or > GroupCount)
            {
                throw new ChartFormatException($"Layer \"{change.Layer}\" has the group {groupId}; groups run from 1 to {GroupCount}.");
            }
            var tick = judgeTimeCalculator.Calc(change.Position);
            var calculator = _calculators[groupId - 1] ??= new DisplayTimeCalculator();
            calculator.Add(tick, change.Speed);
            // Must look at the record just added, which is last only until Sort reorders the list.
            if (!float.IsFinite(calculator[calculator.Count - 1].TotalTime))
            {
                throw new ChartFormatException(
                    $"The speed changes of layer group {groupId} scroll the notes beyond any number (speed {change.Speed} at {tick} s).");
            }
        }
        for (var i = 0; i < GroupCount; i++)
        {
            var calculator = _calculators[i];
            if (calculator is null)
            {
                continue;
            }
            calculator.Sort();
            // The totals do not yet include the stretch after the final record, so its speed is
            // tried out to the longest song time. Sort has to come first, as GetTime does a binary
            // search.
            if (!float.IsFinite(calculator.GetTime(ChartLimits.MaxSongSeconds)))
            {
                throw new ChartFormatException($"The speed changes of layer group {i + 1} scroll the notes beyond any number by the end of a song.");
            }
        }
    }

    /// <summary>Calculator of a group, or null when the group has no speed change.</summary>
    public DisplayTimeCalculator? GetCalculator(int layerGroupId) => _calculators[layerGroupId - 1];

    /// <summary>Display time of a layer group (1..8) at a judge time.</summary>
    public float Get(int layerGroupId, float currentTime)
    {
        var calculator = _calculators[layerGroupId - 1];
        return calculator is null ? currentTime : calculator.GetTime(currentTime);
    }

    /// <summary>Computes every group's display time for this frame.</summary>
    public void UpdateToCache(float currentTime, float toBeatPointSpendTime)
    {
        for (var i = 0; i < GroupCount; i++)
        {
            var calculator = _calculators[i];
            var value = calculator is null ? currentTime : calculator.GetTime(currentTime);
            _cache[i] = new DisplayTime(value, toBeatPointSpendTime);
        }
    }

    /// <summary>
    /// Returns what the latest UpdateToCache stored; before the first call, both the value and the
    /// approach time are 0.
    /// </summary>
    public DisplayTime GetByCache(int layerGroupId) => _cache[layerGroupId - 1];
}
