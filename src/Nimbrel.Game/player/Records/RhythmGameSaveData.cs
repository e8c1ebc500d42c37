using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;

namespace Nimbrel.RhythmGameShared;

/// <summary>What every kind of chart record answers.</summary>
public interface IReadOnlyRhythmGameSaveData
{
    ChartId ChartId { get; }

    int BestScore { get; }

    float BestExScore { get; }

    int MaxCombo { get; }

    bool IsClear { get; }

    bool IsFullCombo { get; }

    bool IsPerfect { get; }

    int PlayCount { get; }
}

/// <summary>
/// A chart's best record: kept as JSON in the preferences store under <see cref="GetLocalSaveDataKey"/> and in the
/// backend's user data. Every combining operation returns a new record, so a record can be shared freely.
/// </summary>
public sealed class RhythmGameSaveDataV2 : IReadOnlyRhythmGameSaveData
{
    public const string LocalSaveDataKeyFormat = "CHART_SCORE_V2_{0:D6}";

    private readonly Fields _fields;

    public RhythmGameSaveDataV2(ChartId chartId)
        : this(chartId, new Fields())
    {
    }

    private RhythmGameSaveDataV2(ChartId chartId, Fields fields)
    {
        ChartId = chartId ?? throw new ArgumentNullException(nameof(chartId));
        _fields = fields;
    }

    public ChartId ChartId { get; }

    public int BestScore => _fields.BestScore;

    public float BestExScore => _fields.BestExScore;

    public int MaxCombo => _fields.MaxCombo;

    public int PlayCount => _fields.PlayCount;

    public bool IsClear => _fields.DefaultGaugeClearCount > 0 || _fields.StoryGaugeClearCount > 0;

    public bool IsFullCombo => _fields.IsFullCombo || _fields.FullComboCount > 0;

    public bool IsPerfect => _fields.IsPerfect || _fields.PerfectCount > 0;

    public int ClearCount => _fields.DefaultGaugeClearCount + _fields.StoryGaugeClearCount;

    public int FullComboCount => _fields.FullComboCount;

    public int PerfectCount => _fields.PerfectCount;

    public int ExPerfectCount => _fields.ExPerfectCount;

    public int DefaultGaugeClearCount => _fields.DefaultGaugeClearCount;

    public int StoryGaugeClearCount => _fields.StoryGaugeClearCount;

    public int DefaultGaugeFailedCount => _fields.DefaultGaugeFailedCount;

    public int StoryGaugeFailedCount => _fields.StoryGaugeFailedCount;

    /// <summary>Full-combo plays, counting a record that only has the old flag as one.</summary>
    public int TotalFullComboCount => Math.Max(_fields.FullComboCount, _fields.IsFullCombo ? 1 : 0);

    /// <summary>Perfect plays, counting a record that only has the old flag as one.</summary>
    public int TotalPerfectCount => Math.Max(_fields.PerfectCount, _fields.IsPerfect ? 1 : 0);

    public static RhythmGameSaveDataV2 CreateInitialSaveData(ChartId chartId) => new(chartId, new Fields());

    public static string GetLocalSaveDataKey(ChartId chartId)
    {
        ArgumentNullException.ThrowIfNull(chartId);
        return string.Format(CultureInfo.InvariantCulture, LocalSaveDataKeyFormat, chartId.Value);
    }

    /// <summary>One play folded into a new record.</summary>
    public RhythmGameSaveDataV2 WithResult(IReadOnlyRhythmGameResultModel result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var old = _fields;
        var score = result.GetScore();
        var exScore = result.ExScore;
        var fields = old.CopyCounts();
        fields.BestScore = Math.Max(old.BestScore, score);
        fields.BestExScore = old.BestExScore > exScore ? old.BestExScore : exScore;
        fields.MaxCombo = Math.Max(old.MaxCombo, result.MaxCombo);
        fields.IsFullCombo = old.IsFullCombo || result.IsFullCombo;
        fields.IsPerfect = old.IsPerfect || result.IsPerfect;
        fields.PlayCount = old.PlayCount + 1;
        if (result.IsFullCombo)
        {
            fields.FullComboCount++;
        }

        if (result.IsPerfect)
        {
            fields.PerfectCount++;
        }

        switch (result.GaugeType)
        {
            case RhythmGameGaugeType.Default:
                fields.DefaultGaugeClearCount += result.IsClear ? 1 : 0;
                fields.DefaultGaugeFailedCount += result.IsFailed ? 1 : 0;
                break;
            case RhythmGameGaugeType.Story:
                fields.StoryGaugeClearCount += result.IsClear ? 1 : 0;
                fields.StoryGaugeFailedCount += result.IsFailed ? 1 : 0;
                break;
        }

        return new RhythmGameSaveDataV2(ChartId, fields);
    }

    /// <summary>Two copies of one chart's record joined field by field: the larger of each count, never their sum.</summary>
    public static RhythmGameSaveDataV2 Merge(RhythmGameSaveDataV2 saveData1, RhythmGameSaveDataV2 saveData2)
    {
        var (a, b) = FieldsOfOneChart(saveData1, saveData2);
        var fields = BestsOfBoth(a, b);
        fields.PlayCount = Math.Max(a.PlayCount, b.PlayCount);
        fields.FullComboCount = Math.Max(a.FullComboCount, b.FullComboCount);
        fields.PerfectCount = Math.Max(a.PerfectCount, b.PerfectCount);
        fields.ExPerfectCount = Math.Max(a.ExPerfectCount, b.ExPerfectCount);
        fields.DefaultGaugeClearCount = Math.Max(a.DefaultGaugeClearCount, b.DefaultGaugeClearCount);
        fields.StoryGaugeClearCount = Math.Max(a.StoryGaugeClearCount, b.StoryGaugeClearCount);
        fields.DefaultGaugeFailedCount = Math.Max(a.DefaultGaugeFailedCount, b.DefaultGaugeFailedCount);
        fields.StoryGaugeFailedCount = Math.Max(a.StoryGaugeFailedCount, b.StoryGaugeFailedCount);
        return new RhythmGameSaveDataV2(saveData1.ChartId, fields);
    }

    /// <summary>
    /// Plays not yet in a stored record applied to it: the best of each best, the flags of either, and the counts
    /// added. Applying the plays of two devices to one stored record, one after the other, keeps every play of both.
    /// </summary>
    public static RhythmGameSaveDataV2 Accumulate(RhythmGameSaveDataV2 stored, RhythmGameSaveDataV2 plays)
    {
        var (a, b) = FieldsOfOneChart(stored, plays);
        var fields = BestsOfBoth(a, b);
        fields.PlayCount = Sum(a.PlayCount, b.PlayCount);
        fields.FullComboCount = Sum(a.FullComboCount, b.FullComboCount);
        fields.PerfectCount = Sum(a.PerfectCount, b.PerfectCount);
        fields.ExPerfectCount = Sum(a.ExPerfectCount, b.ExPerfectCount);
        fields.DefaultGaugeClearCount = Sum(a.DefaultGaugeClearCount, b.DefaultGaugeClearCount);
        fields.StoryGaugeClearCount = Sum(a.StoryGaugeClearCount, b.StoryGaugeClearCount);
        fields.DefaultGaugeFailedCount = Sum(a.DefaultGaugeFailedCount, b.DefaultGaugeFailedCount);
        fields.StoryGaugeFailedCount = Sum(a.StoryGaugeFailedCount, b.StoryGaugeFailedCount);
        return new RhythmGameSaveDataV2(stored.ChartId, fields);

        static int Sum(int x, int y) => (int)Math.Min(int.MaxValue, (long)x + y);
    }

    /// <summary>The fields of two records of one chart; two charts' records are never joined.</summary>
    private static (Fields A, Fields B) FieldsOfOneChart(RhythmGameSaveDataV2 first, RhythmGameSaveDataV2 second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        if (first.ChartId != second.ChartId)
        {
            throw new InvalidOperationException("異なるセーブデータをマージしようとしました: " + first.ChartId + ", " + second.ChartId);
        }

        return (first._fields, second._fields);
    }

    /// <summary>New fields with the better of each best and the flags of either; every count 0, for the caller to join.</summary>
    private static Fields BestsOfBoth(Fields a, Fields b) => new()
    {
        BestScore = Math.Max(a.BestScore, b.BestScore),
        BestExScore = a.BestExScore > b.BestExScore ? a.BestExScore : b.BestExScore,
        MaxCombo = Math.Max(a.MaxCombo, b.MaxCombo),
        IsFullCombo = a.IsFullCombo || b.IsFullCombo,
        IsPerfect = a.IsPerfect || b.IsPerfect,
    };

    /// <summary>A correction of the bests (none goes below 0); a best below 1,000,000 loses the old perfect flag.</summary>
    public RhythmGameSaveDataV2 MigrateScore(int addBestScore, float addBestExScore, int addMaxCombo)
    {
        var old = _fields;
        var fields = old.CopyCounts();
        fields.BestScore = Math.Max(0, old.BestScore + addBestScore);
        fields.MaxCombo = Math.Max(0, old.MaxCombo + addMaxCombo);
        fields.BestExScore = MathF.Max(0f, old.BestExScore + addBestExScore);
        fields.IsFullCombo = old.IsFullCombo;
        fields.IsPerfect = old.IsPerfect && fields.BestScore > 999_999;
        fields.PlayCount = old.PlayCount;
        return new RhythmGameSaveDataV2(ChartId, fields);
    }

    /// <summary>Development only: makes this record a perfect 1,000,000 in place.</summary>
    public RhythmGameSaveDataV2 DevelopmentForceQvn()
    {
        _fields.IsFullCombo = true;
        _fields.IsPerfect = true;
        _fields.BestScore = 1_000_000;
        _fields.DefaultGaugeClearCount = 1;
        _fields.PlayCount = 1;
        return this;
    }

    /// <summary>Writes the record under its preferences key and saves the store at once.</summary>
    public void SaveToLocal()
    {
        Preferences.SetString(GetLocalSaveDataKey(ChartId), ToJson());
        Preferences.Save();
    }

    /// <summary>The stored record of the chart; false when nothing (or an empty text) is stored. Malformed text throws <see cref="JsonException"/>.</summary>
    public static bool TryLoadFromLocal(ChartId chartId, out RhythmGameSaveDataV2? saveData)
    {
        var key = GetLocalSaveDataKey(chartId);
        var text = Preferences.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            saveData = null;
            return false;
        }

        saveData = FromJson(chartId, text);
        return true;
    }

    /// <summary>Deletes the chart's preferences key (the store is not saved here).</summary>
    public static void DeleteLocal(ChartId chartId) => Preferences.DeleteKey(GetLocalSaveDataKey(chartId));

    /// <summary>A record of the chart from its JSON text: absent fields read as 0, unknown keys are ignored.</summary>
    public static RhythmGameSaveDataV2 FromJson(ChartId chartId, string json) => new(chartId, SaveDataJson.Read<Fields>(json));

    public string ToJson() => JsonSerializer.Serialize(_fields, SaveDataJson.Options);

    public override string ToString() => ChartId + ": " + ToJson();

    private sealed class Fields : RhythmGameBestFields
    {
        [JsonPropertyName("_fullComboCount"), JsonPropertyOrder(6)]
        public int FullComboCount;

        [JsonPropertyName("_perfectCount"), JsonPropertyOrder(7)]
        public int PerfectCount;

        // Part of the stored form; no play adds to it, but every operation carries what was stored (kept by a play or a
        // correction, the larger of two copies, the sum of plays applied), so a stored count is never lost.
        [JsonPropertyName("_exPerfectCount"), JsonPropertyOrder(8)]
        public int ExPerfectCount = 0;

        [JsonPropertyName("_defaultGaugeClearCount"), JsonPropertyOrder(9)]
        public int DefaultGaugeClearCount;

        [JsonPropertyName("_storyGaugeClearCount"), JsonPropertyOrder(10)]
        public int StoryGaugeClearCount;

        [JsonPropertyName("_defaultGaugeFailedCount"), JsonPropertyOrder(11)]
        public int DefaultGaugeFailedCount;

        [JsonPropertyName("_storyGaugeFailedCount"), JsonPropertyOrder(12)]
        public int StoryGaugeFailedCount;

        /// <summary>The play, clear and fail counts carried into a new record; bests and flags are set by the caller.</summary>
        public Fields CopyCounts() => new()
        {
            FullComboCount = FullComboCount,
            PerfectCount = PerfectCount,
            ExPerfectCount = ExPerfectCount,
            DefaultGaugeClearCount = DefaultGaugeClearCount,
            StoryGaugeClearCount = StoryGaugeClearCount,
            DefaultGaugeFailedCount = DefaultGaugeFailedCount,
            StoryGaugeFailedCount = StoryGaugeFailedCount,
        };
    }
}

/// <summary>The older, simpler record kind: course results and the development chart browser, on the device only.</summary>
public sealed class OrvenelRhythmGameSaveData : IReadOnlyRhythmGameSaveData
{
    public const string SaveDataKeyPrefix = "CHART_SCORE_";

    private readonly string _saveDataKey;
    private RhythmGameBestFields _fields = new();

    public OrvenelRhythmGameSaveData(string saveDataKey)
    {
        _saveDataKey = saveDataKey ?? throw new ArgumentNullException(nameof(saveDataKey));
    }

    public string SaveDataKey => _saveDataKey;

    public ChartId ChartId => ChartId.None;

    public int BestScore { get => _fields.BestScore; set => _fields.BestScore = value; }

    public float BestExScore { get => _fields.BestExScore; set => _fields.BestExScore = value; }

    public int MaxCombo { get => _fields.MaxCombo; set => _fields.MaxCombo = value; }

    public bool IsFullCombo { get => _fields.IsFullCombo; set => _fields.IsFullCombo = value; }

    public bool IsPerfect { get => _fields.IsPerfect; set => _fields.IsPerfect = value; }

    public int PlayCount { get => _fields.PlayCount; set => _fields.PlayCount = value; }

    public bool IsClear => false;

    public static string GetSaveDataKey(string stringChartId) => SaveDataKeyPrefix + stringChartId;

    public static OrvenelRhythmGameSaveData CreateInitialSaveData(string saveDataKey) => new(saveDataKey);

    /// <summary>
    /// The record stored under "CHART_SCORE_" plus the text. Nothing stored gives an empty record; so does a text
    /// that cannot be read, which is logged and left in the store until the record is saved again.
    /// </summary>
    public static OrvenelRhythmGameSaveData Load(string stringChartId)
    {
        var key = GetSaveDataKey(stringChartId);
        var record = CreateInitialSaveData(key);
        var text = Preferences.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return record;
        }

        try
        {
            record._fields = SaveDataJson.Read<RhythmGameBestFields>(text);
        }
        catch (JsonException e)
        {
            Log.Error("[save] the record under " + key + " cannot be read and starts empty (" + e.Message + "): " + text);
        }

        return record;
    }

    /// <summary>Folds one play in, in place.</summary>
    public void Update(IReadOnlyRhythmGameResultModel result)
    {
        ArgumentNullException.ThrowIfNull(result);
        BestScore = Math.Max(BestScore, result.GetScore());
        MaxCombo = Math.Max(MaxCombo, result.MaxCombo);
        BestExScore = BestExScore > result.ExScore ? BestExScore : result.ExScore;
        IsFullCombo |= result.IsFullCombo;
        IsPerfect |= result.IsPerfect;
        PlayCount++;
    }

    public void Save()
    {
        Preferences.SetString(_saveDataKey, ToJson());
        Preferences.Save();
    }

    public string ToJson() => JsonSerializer.Serialize(_fields, SaveDataJson.Options);

    public override string ToString() => _saveDataKey + ": " + ToJson();
}

/// <summary>The stored bests both record kinds begin with; the JSON keys are the names the records have always used.</summary>
internal class RhythmGameBestFields
{
    [JsonPropertyName("_bestScore"), JsonPropertyOrder(0)]
    public int BestScore;

    [JsonPropertyName("_bestExScore"), JsonPropertyOrder(1)]
    public float BestExScore;

    [JsonPropertyName("_maxCombo"), JsonPropertyOrder(2)]
    public int MaxCombo;

    [JsonPropertyName("_isFullCombo"), JsonPropertyOrder(3)]
    public bool IsFullCombo;

    [JsonPropertyName("_isPerfect"), JsonPropertyOrder(4)]
    public bool IsPerfect;

    [JsonPropertyName("_playCount"), JsonPropertyOrder(5)]
    public int PlayCount;
}

/// <summary>The read-only view of no record.</summary>
public sealed class EmptyRhythmGameSaveData : IReadOnlyRhythmGameSaveData
{
    public static readonly EmptyRhythmGameSaveData Instance = new();

    public ChartId ChartId => ChartId.None;

    public int BestScore => 0;

    public float BestExScore => 0f;

    public int MaxCombo => 0;

    public bool IsClear => false;

    public bool IsFullCombo => false;

    public bool IsPerfect => false;

    public int PlayCount => 0;
}

public static class ReadOnlyRhythmGameSaveDataExtensions
{
    public static PlayRank GetPlayRank(this IReadOnlyRhythmGameSaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        if (saveData.PlayCount == 0)
        {
            return PlayRank.Unplayed;
        }

        return saveData.IsPerfect ? PlayRank.Perfect : saveData.IsFullCombo ? PlayRank.FullCombo : PlayRank.Played;
    }
}
