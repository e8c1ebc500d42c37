using System.Globalization;
using Nimbrel.Backend;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel;

/// <summary>
/// One repair of stored player data. A migrator is done once the device or the account holds its mark
/// "MIGRATED_{id}": a device without marks (its preferences cleared, a second computer) does not make a repair run
/// again, nor does an account that lacks a mark the device holds. A repair stores each change in the same backend
/// write as a mark of that change, so a repair that fails part way is never applied twice.
/// </summary>
public abstract class Migrator
{
    public const string KeyFormat = "MIGRATED_{0}";
    public const string MarkValue = "true";

    private readonly int _id;

    protected Migrator(int id)
    {
        _id = id;
    }

    public int Id => _id;

    public string Key => string.Format(CultureInfo.InvariantCulture, KeyFormat, _id);

    /// <summary>Set by the migration service from the account's marks.</summary>
    public bool IsMigrated { get; internal set; }

    public abstract Task<bool> MigrateAsync();

    /// <summary>Writes the mark alone (a repair with nothing to change).</summary>
    public Task<bool> CompleteAsync() => CompleteWithAsync(new Dictionary<string, string>(StringComparer.Ordinal));

    /// <summary>Writes the repair's changes and its mark in one request; once stored, the device keeps a copy of the mark.</summary>
    protected async Task<bool> CompleteWithAsync(Dictionary<string, string> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        changes[Key] = MarkValue;
        if (!await ServerService.UpdateUserDataAsync(changes))
        {
            return false;
        }

        MarkDone();
        return true;
    }

    /// <summary>The repair is stored: remembered here and on the device.</summary>
    protected void MarkDone()
    {
        IsMigrated = true;
        Preferences.SetInt(Key, 1);
        Preferences.Save();
    }
}

/// <summary>Records an old version stored under the bare chart id: joined into the proper device records. The old keys stay.</summary>
public sealed class LocalInvalidKeyRhythmGameSaveDataMigrator(int id, LocalRhythmGameSaveDataRepository localRepository) : Migrator(id)
{
    private readonly LocalRhythmGameSaveDataRepository _local = localRepository ?? throw new ArgumentNullException(nameof(localRepository));

    public override Task<bool> MigrateAsync()
    {
        foreach (var chart in ChartMaster.GetAll(false))
        {
            var oldKey = chart.Id.Value.ToString(CultureInfo.InvariantCulture);
            if (!Preferences.HasKey(oldKey))
            {
                continue;
            }

            var old = RhythmGameSaveDataV2.FromJson(chart.Id, Preferences.GetString(oldKey));
            var joined = _local.GetNullable(chart.Id) is { } current ? RhythmGameSaveDataV2.Merge(old, current) : old;
            joined.SaveToLocal();
            _local.Update(chart.Id, joined);
        }

        return CompleteAsync();
    }
}

/// <summary>
/// A best-score correction of one chart whose scoring changed. The device copy is corrected once (a device mark kept
/// beside the record says so); the backend copy is corrected from the copy read at login and uploaded together with
/// a record mark (so it is corrected once too). Only once that upload succeeded are the ranking value and the rate
/// posted, and then the migrator's own mark is written. A chart without a record changes nothing.
/// </summary>
public sealed class ScoreMigrator : Migrator
{
    public const string DeviceMarkSuffix = "_DEVICE";

    private readonly MusicId _musicId;
    private readonly ChartId _chartId;
    private readonly int _addBestScore;
    private readonly float _addBestExScore;
    private readonly int _addMaxCombo;
    private readonly ChartScoreService _chartScoreService;
    private readonly LocalRhythmGameSaveDataRepository _local;
    private readonly ServerRhythmGameSaveDataRepository _server;
    private readonly UserService _userService;

    public ScoreMigrator(
        int id, MusicId musicId, ChartId chartId, int addBestScore, float addBestExScore, int addMaxCombo,
        ChartScoreService chartScoreService, LocalRhythmGameSaveDataRepository localRepository,
        ServerRhythmGameSaveDataRepository serverRepository, UserService userService)
        : base(id)
    {
        _musicId = musicId ?? throw new ArgumentNullException(nameof(musicId));
        _chartId = chartId ?? throw new ArgumentNullException(nameof(chartId));
        _addBestScore = addBestScore;
        _addBestExScore = addBestExScore;
        _addMaxCombo = addMaxCombo;
        _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
        _local = localRepository ?? throw new ArgumentNullException(nameof(localRepository));
        _server = serverRepository ?? throw new ArgumentNullException(nameof(serverRepository));
        _userService = userService ?? throw new ArgumentNullException(nameof(userService));
    }

    /// <summary>The device mark saying the device copy has been corrected (it lives and goes with the copy).</summary>
    public string DeviceKey => Key + DeviceMarkSuffix;

    public const string RecordMarkSuffix = "_RECORD";

    /// <summary>The account's mark saying the corrected record has been uploaded (written with the record).</summary>
    public string RecordKey => Key + RecordMarkSuffix;

    /// <summary>Set by the migration service from the account's marks: the backend copy is corrected already.</summary>
    public bool IsRecordUploaded { get; internal set; }

    public override async Task<bool> MigrateAsync()
    {
        if (!MusicMaster.TryGet(_musicId, out var music) || !ChartMaster.TryGet(_chartId, out var chart))
        {
            return await CompleteAsync();
        }

        var local = _local.GetNullable(_chartId);
        if (local is not null && !Preferences.HasKey(DeviceKey))
        {
            local = Correct(local);
            local.SaveToLocal();
            Preferences.SetInt(DeviceKey, 1);
            Preferences.Save();
            _local.Update(_chartId, local);
        }

        var server = _server.GetNullable(_chartId);
        if (local is null && server is null)
        {
            return await CompleteAsync();
        }

        var record = _chartScoreService.GetSaveData(_chartId);
        if (!IsRecordUploaded)
        {
            if (server is not null)
            {
                // The copy read at login: corrected in memory, uploaded below together with the record mark.
                _server.Update(_chartId, Correct(server));
                record = _chartScoreService.GetSaveData(_chartId);
            }

            if (!await ServerService.UpdateUserDataAsync(new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    [ServerRhythmGameSaveDataSpecification.GetServerKey(_chartId)] = record.ToJson(),
                    [RecordKey] = MarkValue,
                }))
            {
                // Not stored: the next login reads the uncorrected backend copy again and this run's correction of it
                // is forgotten with it. Nothing is posted from a record the backend does not hold.
                if (server is not null)
                {
                    _server.Update(_chartId, server);
                }

                return false;
            }

            IsRecordUploaded = true;
            _server.Update(_chartId, record);
        }

        var value = ScoreRankingSpecification.GetRankingValue(record.BestExScore, record.BestScore);
        if (!await ServerService.SaveRankingScoreAsync(music!, chart!, value))
        {
            return false;
        }

        if (!await ServerService.SaveRateAsync(_chartScoreService.GetRate(), _userService, _chartScoreService))
        {
            return false;
        }

        return await CompleteAsync();
    }

    private RhythmGameSaveDataV2 Correct(RhythmGameSaveDataV2 record) => record.MigrateScore(_addBestScore, _addBestExScore, _addMaxCombo);
}

/// <summary>The coins every account starts with, plus some per played chart; granted together with its mark.</summary>
public sealed class InitialCoinMigrator(int id, int initialCoin, int playedChartCoin, ChartScoreService chartScoreService, CoinService coinService) : Migrator(id)
{
    private readonly ChartScoreService _chartScoreService = chartScoreService ?? throw new ArgumentNullException(nameof(chartScoreService));
    private readonly CoinService _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));

    public override async Task<bool> MigrateAsync()
    {
        var played = _chartScoreService.GetSaveDataAll().Count(static r => r.BestScore > 0);
        var mark = new Dictionary<string, string>(StringComparer.Ordinal) { [Key] = MarkValue };
        if (!await _coinService.AddAsync(initialCoin + (playedChartCoin * played), mark))
        {
            return false;
        }

        MarkDone();
        return true;
    }
}

/// <summary>
/// Sets the all-time coin total to at least the coins held plus the prices of the unlocked coin songs (versions
/// before the total was kept). It never lowers the total, and runs at every start (it has no mark).
/// </summary>
public sealed class TotalCoinMigrator(int id, CoinService coinService, MusicReleaseService musicReleaseService) : Migrator(id)
{
    private readonly CoinService _coinService = coinService ?? throw new ArgumentNullException(nameof(coinService));
    private readonly MusicReleaseService _musicReleaseService = musicReleaseService ?? throw new ArgumentNullException(nameof(musicReleaseService));

    public override async Task<bool> MigrateAsync()
    {
        var spent = MusicMaster.GetAll(true)
            .Where(m => m.ReleaseType == MusicReleaseType.Coin && _musicReleaseService.IsReleased(m))
            .Sum(static m => (long)m.NeedCoin);
        var total = (int)Math.Min(int.MaxValue, _coinService.Coin.CurrentValue + spent);
        if (total <= _coinService.TotalCoin.CurrentValue)
        {
            return true;
        }

        if (!await ServerService.UpdateUserDataAsync(CoinService.TotalCoinKey, ServerService.ToText(total)))
        {
            return false;
        }

        _coinService.ForceSetTotalCoin(total);
        return true;
    }
}

/// <summary>The fixed list of repairs of stored data, run once per start after the login.</summary>
public sealed class MigrationService
{
    private readonly Migrator[] _migrators;

    public MigrationService(
        ChartScoreService chartScoreService, CoinService coinService, LocalRhythmGameSaveDataRepository localRepository,
        ServerRhythmGameSaveDataRepository serverRepository, MusicReleaseService musicReleaseService, UserService userService)
    {
        _migrators =
        [
            new LocalInvalidKeyRhythmGameSaveDataMigrator(3, localRepository),
            new ScoreMigrator(1, new MusicId(2001), new ChartId(200104), -3117, -10f, -5, chartScoreService, localRepository, serverRepository, userService),
            new ScoreMigrator(2, new MusicId(3014), new ChartId(301404), -760, -2f, -1, chartScoreService, localRepository, serverRepository, userService),
            new ScoreMigrator(4, new MusicId(7), new ChartId(704), 0, -2f, -1, chartScoreService, localRepository, serverRepository, userService),
            new InitialCoinMigrator(5, 1000, 10, chartScoreService, coinService),
            new TotalCoinMigrator(6, coinService, musicReleaseService),
            new ScoreMigrator(7, new MusicId(2029), new ChartId(202904), 0, -2f, -1, chartScoreService, localRepository, serverRepository, userService),
        ];
    }

    public IReadOnlyList<Migrator> Migrators => _migrators;

    /// <summary>Takes the marks of the device and of the account (the login's user data; a new account has none).</summary>
    public void Initialize(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        foreach (var migrator in _migrators)
        {
            migrator.IsMigrated = Preferences.GetInt(migrator.Key) > 0 || HasMark(userData, migrator.Key);
            if (migrator is ScoreMigrator score)
            {
                score.IsRecordUploaded = HasMark(userData, score.RecordKey);
            }
        }
    }

    private static bool HasMark(IReadOnlyDictionary<string, UserDataRecord>? userData, string key) =>
        userData is not null
        && userData.TryGetValue(key, out var record)
        && string.Equals(record?.Value, Migrator.MarkValue, StringComparison.Ordinal);

    /// <summary>Runs the repairs not yet done, in order; the first that fails ends the run with false.</summary>
    public async Task<bool> ApplyAsync()
    {
        foreach (var migrator in _migrators)
        {
            if (migrator.IsMigrated)
            {
                continue;
            }

            if (!await migrator.MigrateAsync())
            {
                Log.Warning("[migration] " + migrator.GetType().Name + " " + migrator.Id + " did not complete; it runs again at the next start");
                return false;
            }
        }

        return true;
    }
}
