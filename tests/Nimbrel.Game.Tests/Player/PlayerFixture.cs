/*
 * Builds the process-wide surroundings of a player test and takes them down again, and supplies a
 * hand-filled play result to feed into the code under test. The fixture's constructor starts a
 * headless host, then points the static backend connection at a fake and begins collecting log
 * lines; Dispose undoes those static changes, so a fixture left undisposed would leak into the
 * next test. InstallCharts writes the song and chart tables and then loads them through the host.
 * The FakeResult constructor that takes a chart id reads those loaded tables, so the tables must
 * be in place before it is called.
 */
using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Tests.Content;

namespace Nimbrel.Game.Tests.Player;

/// <summary>
/// A headless host with the fake backend installed, a private preferences store and captured log lines; the
/// player's services are made by each test from the pieces it needs.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    private readonly List<string> _log = new();
    /// <summary>
    /// Stays null until Content is first read, so a test without tables creates no folder.
    /// </summary>
    private TestContent? _content;

    public PlayerFixture(string? dataPath = null)
    {
        Host = new HeadlessHost(new HostOptions { DataPath = dataPath });
        Backend = new FakeBackend();
        BackendConnection.Configure(Backend, Backend);
        TimeSyncService.Reset();
        Log.Written += OnLog;
        Log.WriteToConsole = false;
    }

    public HeadlessHost Host { get; }

    public FakeBackend Backend { get; }

    public IReadOnlyList<string> LogLines => _log;

    /// <summary>The content folder the tables are written to (made on first use).</summary>
    public TestContent Content => _content ??= new TestContent();

    /// <summary>Installs songs and charts; each chart is (id, song, difficulty, level x 10).</summary>
    public void InstallCharts(params (int Id, int Music, ChartDifficulty Difficulty, int LevelX10)[] charts)
    {
        // Several charts may share a song, so the ids are reduced to one row each: charts (1203,
        // 12) and (1204, 12) give a single row starting "12,true,Song12,M12".
        Content.WriteTable("MusicMaster", charts.Select(c => c.Music).Distinct()
            .Select(m => string.Create(CultureInfo.InvariantCulture, $"{m},true,Song{m},M{m},120,Pop,Artist,1,0,,0,0,0,0,0,0")).ToArray());
        // The difficulty is written as its enum number and the level stays in tenths, so a level
        // of 12.5 is passed as 125.
        Content.WriteTable("ChartMaster", charts
            .Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Id},true,{c.Music},{(int)c.Difficulty},{c.LevelX10},Ill,Notes,,")).ToArray());
        Host.Run(MusicMaster.InitializeAsync());
        Host.Run(ChartMaster.InitializeAsync());
    }

    /// <summary>A logged-in account with this custom id stored on the device.</summary>
    public FakeBackend.Account SignedUpAccount(string customId = "device-id-0001")
    {
        // The same id goes to the backend and to the device store, so that a login with the stored
        // id can match this account.
        var account = Backend.AddAccount(customId);
        CustomIdStore.Save(customId);
        return account;
    }

    public void Dispose()
    {
        // The log event is static: a handler left on it would keep this fixture alive and go on
        // collecting the lines of later tests.
        Log.Written -= OnLog;
        Log.WriteToConsole = true;
        BackendConnection.Reset();
        TimeSyncService.Reset();
        // Uses the field, not the property, because reading Content here would create a folder
        // just to dispose of it.
        _content?.Dispose();
        Host.Dispose();
    }

    private void OnLog(LogLevel level, string line) => _log.Add(line);
}

/// <summary>A finished play as the result screen hands it over.</summary>
internal sealed class FakeResult : IReadOnlyRhythmGameResultModel
{
    /// <summary>
    /// Looks the chart up by id, so an id missing from the loaded tables cannot be used here.
    /// </summary>
    public FakeResult(int chartId, int score, float exScore = 0f, bool fullCombo = false, bool perfect = false,
        RhythmGameGaugeType gauge = RhythmGameGaugeType.Default, bool failed = false, bool autoPlayed = false, int maxCombo = 100)
        : this(Model(chartId), score, exScore, fullCombo, perfect, gauge, failed, maxCombo)
    {
        IsAutoPlayed = autoPlayed;
    }

    /// <summary>A play whose chart is not looked up (record arithmetic only).</summary>
    public FakeResult(int score, float exScore, bool fullCombo, bool perfect, RhythmGameGaugeType gauge, bool failed, int maxCombo = 100)
        : this(null, score, exScore, fullCombo, perfect, gauge, failed, maxCombo)
    {
    }

    private FakeResult(ChartModel? chartModel, int score, float exScore, bool fullCombo, bool perfect, RhythmGameGaugeType gauge, bool failed, int maxCombo)
    {
        // Null arrives here from the constructor without a chart id; the operator only quiets the
        // compiler, so Chart then really reads as null.
        Chart = chartModel!;
        Score = score;
        ExScore = exScore;
        IsFullCombo = fullCombo;
        IsPerfect = perfect;
        GaugeType = gauge;
        IsFailed = failed;
        MaxCombo = maxCombo;
    }

    public int Score { get; }

    public IReadOnlyList<JudgmentResult> JudgmentResults => [];

    /// <summary>How many notes were missed.</summary>
    public int Misses { get; init; }

    /// <summary>
    /// Built anew on each read and holding the Miss key alone; indexing it with another judgment
    /// type throws KeyNotFoundException.
    /// </summary>
    public IReadOnlyDictionary<JudgmentResultType, int> JudgmentResultCount => new Dictionary<JudgmentResultType, int> { [JudgmentResultType.Miss] = Misses };

    public int MaxCombo { get; }

    public IPlayedChart Chart { get; }

    public bool IsAutoPlayed { get; }

    public bool IsFullCombo { get; }

    public bool IsPerfect { get; }

    public bool IsExPerfect => false;

    public bool IsAllNoteJudged => true;

    public RhythmGameGaugeState GaugeValue => new(1f, 1f);

    public float MaxExScore => 0f;

    public float ExScore { get; }

    public bool IsFailed { get; }

    public bool IsClear => !IsFailed;

    public RhythmGameGaugeType GaugeType { get; }

    /// <summary>
    /// The play is already over, so the "so far" answers equal the final ones.
    /// </summary>
    public bool IsFullComboSoFar => IsFullCombo;

    public bool IsPerfectSoFar => IsPerfect;

    public int GetFastCount(bool countHiTech) => 0;

    public int GetSlowCount(bool countHiTech) => 0;

    public int GetScore() => Score;

    public int GetScoreByDeduction() => Score;

    private static ChartModel Model(int chartId)
    {
        // The chart comes first because its row names the song to look up.
        var chart = ChartMaster.Get(new ChartId(chartId));
        return new ChartModel(MusicMaster.Get(chart.MusicId), chart, JacketSprite.CreateDummy(chart.MusicId, null));
    }
}
