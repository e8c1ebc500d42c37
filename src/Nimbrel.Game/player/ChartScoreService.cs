using Nimbrel.Master;

namespace Nimbrel;

/// <summary>
/// The player's local chart records. Boot only needs it emptied before the records are read again; the records
/// themselves, their preference keys and the rate arrive with the save-data services.
/// </summary>
public sealed class LocalRhythmGameSaveDataRepository
{
    private readonly Dictionary<ChartId, object> _records = new();

    public int Count => _records.Count;

    public void Clear() => _records.Clear();
}

/// <summary>The backend copy of the player's chart records; filled in by the backend services.</summary>
public sealed class ServerRhythmGameSaveDataRepository
{
}

/// <summary>Chart scores of the player. Boot calls <see cref="Initialize"/> after the master tables.</summary>
public sealed class ChartScoreService : IReadOnlyChartScoreService
{
    private readonly LocalRhythmGameSaveDataRepository _local;
    private readonly ServerRhythmGameSaveDataRepository _server;

    public ChartScoreService(LocalRhythmGameSaveDataRepository local, ServerRhythmGameSaveDataRepository server)
    {
        _local = local ?? throw new ArgumentNullException(nameof(local));
        _server = server ?? throw new ArgumentNullException(nameof(server));
    }

    internal ServerRhythmGameSaveDataRepository Server => _server;

    /// <summary>How many times the local records were reloaded.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>
    /// Empties the local record repository. Reading each enabled chart's record from the preferences store and
    /// recomputing the rate belong to the save-data services, which are not part of the game yet; until then
    /// there is nothing stored to read and the rate stays unset.
    /// </summary>
    public void Initialize()
    {
        _local.Clear();
        InitializeCount++;
    }
}
