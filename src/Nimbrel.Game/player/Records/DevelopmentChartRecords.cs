using Nimbrel.RhythmGameShared;

namespace Nimbrel;

/// <summary>
/// The development chart browser's own records, one per chart file by its hash, on the device only. A development
/// play writes here and nowhere else: never the player's records, coins or the backend.
/// </summary>
public static class DevelopmentChartRecords
{
    /// <summary>The record of the chart with this hash; an empty one when none is kept.</summary>
    public static OrvenelRhythmGameSaveData Load(string chartHash)
    {
        ArgumentNullException.ThrowIfNull(chartHash);
        return OrvenelRhythmGameSaveData.Load(chartHash);
    }

    /// <summary>Folds a finished play of a development chart into its record; a chart without a record key keeps nothing.</summary>
    public static bool Record(ChartModel chartModel, IReadOnlyRhythmGameResultModel result)
    {
        ArgumentNullException.ThrowIfNull(chartModel);
        ArgumentNullException.ThrowIfNull(result);
        if (chartModel is not DummyChartModel { RecordKey: { Length: > 0 } key })
        {
            return false;
        }

        var record = Load(key);
        record.Update(result);
        record.Save();
        return true;
    }
}
