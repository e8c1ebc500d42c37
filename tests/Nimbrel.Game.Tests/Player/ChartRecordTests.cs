/*
 * Checks how one chart's play record is read, changed and stored. RhythmGameSaveDataV2 is treated
 * as a value: WithResult, Merge, Accumulate and MigrateScore return a new record, whereas the
 * older OrvenelRhythmGameSaveData is updated in place. Tests build records from JSON text holding
 * just the fields they need, then compare the result's properties or its text. Further tests cover
 * storage in the device preferences and the parsing of id lists.
 */
using System.Text.Json;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Player;

public sealed class ChartRecordTests : IDisposable
{
    private static readonly ChartId Chart = new(704);
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static RhythmGameSaveDataV2 Record(string json) => RhythmGameSaveDataV2.FromJson(Chart, json);

    /// <summary>
    /// The defaults describe a cleared play on the default gauge with a combo of 100, so each test
    /// names just what differs.
    /// </summary>
    private static FakeResult Play(int score, float ex = 0f, bool fc = false, bool perfect = false,
        RhythmGameGaugeType gauge = RhythmGameGaugeType.Default, bool failed = false, int combo = 100) =>
        new(score, ex, fc, perfect, gauge, failed, combo);

    /// <summary>
    /// The total is the larger of the count and the flag's one play: a flag with count 0 gives 1,
    /// and a count of 3 without the flag stays 3 and still reads as a full combo.
    /// </summary>
    [Theory]
    [InlineData("{\"_isFullCombo\":true,\"_fullComboCount\":0}", true, 1)]
    [InlineData("{\"_isFullCombo\":false,\"_fullComboCount\":3}", true, 3)]
    [InlineData("{}", false, 0)]
    public void TheOldFlagCountsAsOnePlay(string json, bool isFullCombo, int total)
    {
        var record = Record(json);

        Assert.Equal(isFullCombo, record.IsFullCombo);
        Assert.Equal(total, record.TotalFullComboCount);
    }

    [Fact]
    public void FoldingAPlayKeepsEachBestOnItsOwnAndCountsByGaugeKind()
    {
        var start = Record("{\"_bestScore\":990000,\"_bestExScore\":1000,\"_maxCombo\":300,\"_playCount\":4,\"_exPerfectCount\":2}");

        // Score and EX score are judged separately: 980000 loses to 990000 while 1100.5 beats
        // 1000, and the stored combo of 300 outlasts 250.
        var lowerScoreHigherEx = start.WithResult(Play(980000, ex: 1100.5f, combo: 250));
        Assert.Equal(990000, lowerScoreHigherEx.BestScore);
        Assert.Equal(1100.5f, lowerScoreHigherEx.BestExScore);
        Assert.Equal(300, lowerScoreHigherEx.MaxCombo);
        Assert.Equal(5, lowerScoreHigherEx.PlayCount);
        Assert.Equal(1, lowerScoreHigherEx.DefaultGaugeClearCount);

        // A course play adds to the perfect plays but to neither the clears nor the failures of
        // the other two gauges.
        var course = start.WithResult(Play(1000000, fc: true, perfect: true, gauge: RhythmGameGaugeType.Course));
        Assert.True(course.IsPerfect);
        Assert.Equal(1, course.PerfectCount);
        Assert.Equal(0, course.ClearCount + course.DefaultGaugeFailedCount + course.StoryGaugeFailedCount);

        var storyFailed = start.WithResult(Play(300000, gauge: RhythmGameGaugeType.Story, failed: true));
        Assert.Equal((0, 1), (storyFailed.StoryGaugeClearCount, storyFailed.StoryGaugeFailedCount));
        Assert.False(storyFailed.IsClear);

        // Inputs are values: folding never changes the record folded into.
        Assert.Equal(4, start.PlayCount);
    }

    /// <summary>
    /// The second count matters for merge, which takes the larger (2 and 5 give 5), and for
    /// accumulate, which adds (2 + 1 = 3). The remaining operations must return the stored count
    /// unchanged, even for a perfect play.
    /// </summary>
    [Theory]
    [InlineData("play", 2, 0, 2)]
    [InlineData("perfect play", 2, 0, 2)]
    [InlineData("play", 0, 0, 0)]
    [InlineData("merge", 2, 5, 5)]
    [InlineData("merge", 5, 2, 5)]
    [InlineData("merge", 2, 0, 2)]
    [InlineData("correction", 2, 0, 2)]
    [InlineData("accumulate", 2, 1, 3)]
    public void AStoredExPerfectCountIsCarriedByEveryOperation(string operation, int stored, int other, int expected)
    {
        // Nothing adds to the count yet, but a record that has one (an older copy, the backend's) must not lose it.
        var record = Record("{\"_bestScore\":1000000,\"_isPerfect\":true,\"_playCount\":4,\"_exPerfectCount\":" + stored + "}");
        var copy = Record("{\"_playCount\":1,\"_exPerfectCount\":" + other + "}");

        var result = operation switch
        {
            "play" => record.WithResult(Play(900000)),
            "perfect play" => record.WithResult(Play(1000000, fc: true, perfect: true)),
            "merge" => RhythmGameSaveDataV2.Merge(record, copy),
            "correction" => record.MigrateScore(-3117, -10f, -5),
            "accumulate" => RhythmGameSaveDataV2.Accumulate(record, copy),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };

        Assert.Equal(expected, result.ExPerfectCount);
        // Going through the text again shows that the count is also written out, not just held in
        // memory.
        Assert.Equal(expected, Record(result.ToJson()).ExPerfectCount);
        Assert.Equal(stored, record.ExPerfectCount);
    }

    /// <summary>
    /// Counts are not added, so two copies that share plays do not count them twice: 5 and 3 plays
    /// give 5. Each best is picked on its own, here the score from the backend and the EX score
    /// from the device.
    /// </summary>
    [Fact]
    public void MergingTakesTheLargerOfEachFieldAndRefusesTwoCharts()
    {
        var device = Record("{\"_bestScore\":990000,\"_bestExScore\":900,\"_playCount\":5,\"_defaultGaugeClearCount\":2}");
        var backend = Record("{\"_bestScore\":995000,\"_bestExScore\":800,\"_playCount\":3,\"_isPerfect\":true}");

        var joined = RhythmGameSaveDataV2.Merge(device, backend);

        Assert.Equal((995000, 900f, 5, 2, true), (joined.BestScore, joined.BestExScore, joined.PlayCount, joined.ClearCount, joined.IsPerfect));
        var other = RhythmGameSaveDataV2.FromJson(new ChartId(705), "{}");
        var error = Assert.Throws<InvalidOperationException>(() => RhythmGameSaveDataV2.Merge(device, other));
        Assert.Equal("異なるセーブデータをマージしようとしました: 704, 705", error.Message);
    }

    /// <summary>
    /// Unlike Merge, this adds the counts of both sides. 2147483000 + 1000 would pass int.MaxValue,
    /// so the sum stops there instead of wrapping to a negative number.
    /// </summary>
    [Fact]
    public void AccumulatingAddsTheCountsUpToTheLargestNumberKeepsTheBestsAndRefusesTwoCharts()
    {
        var stored = Record("{\"_bestScore\":990000,\"_bestExScore\":900,\"_maxCombo\":40,\"_playCount\":2147483000,\"_fullComboCount\":1,\"_exPerfectCount\":2,\"_storyGaugeFailedCount\":1}");
        var plays = Record("{\"_bestScore\":980000,\"_bestExScore\":950,\"_maxCombo\":30,\"_isPerfect\":true,\"_playCount\":1000,\"_fullComboCount\":2,\"_exPerfectCount\":1,\"_defaultGaugeClearCount\":3}");

        var joined = RhythmGameSaveDataV2.Accumulate(stored, plays);

        Assert.Equal((990000, 950f, 40, true), (joined.BestScore, joined.BestExScore, joined.MaxCombo, joined.IsPerfect));
        Assert.Equal((int.MaxValue, 3, 3, 3, 1), (joined.PlayCount, joined.FullComboCount, joined.ExPerfectCount, joined.DefaultGaugeClearCount, joined.StoryGaugeFailedCount));
        Assert.Equal(2147483000, stored.PlayCount); // the inputs stay as they were
        var error = Assert.Throws<InvalidOperationException>(() => RhythmGameSaveDataV2.Accumulate(stored, RhythmGameSaveDataV2.FromJson(new ChartId(705), "{}")));
        Assert.Equal("異なるセーブデータをマージしようとしました: 704, 705", error.Message);
    }

    /// <summary>
    /// 2000 - 3117 would be negative and gives 0, while 1000000 - 3117 gives 996883. A delta of 0
    /// keeps the maximum and with it the flag. The combo of 3 likewise stops at 0 under a change of
    /// -5.
    /// </summary>
    [Theory]
    [InlineData(2000, -3117, 0, false)]
    [InlineData(1000000, -3117, 996883, false)]
    [InlineData(1000000, 0, 1000000, true)]
    public void ACorrectionNeverGoesBelowZeroAndClearsTheOldPerfectFlagBelowTheMaximum(int best, int delta, int expected, bool flag)
    {
        var record = Record("{\"_bestScore\":" + best + ",\"_maxCombo\":3,\"_isPerfect\":true,\"_perfectCount\":1}");

        var corrected = record.MigrateScore(delta, -10f, -5);

        Assert.Equal(expected, corrected.BestScore);
        Assert.Equal(0, corrected.MaxCombo);
        // The raw flag is read from the text because IsPerfect also turns true through the perfect
        // count and would hide the change.
        Assert.Equal(flag, JsonDocument.Parse(corrected.ToJson()).RootElement.GetProperty("_isPerfect").GetBoolean());
        Assert.True(corrected.IsPerfect); // the count still says a perfect play happened
    }

    /// <summary>
    /// An unknown field in the input is dropped on writing. The names are compared in order, so
    /// adding, removing or moving a stored field fails this test.
    /// </summary>
    [Fact]
    public void TheTextHoldsExactlyTheStoredFieldsInOrderAndReadsBackAbsentFieldsAsZero()
    {
        var record = Record("{\"_bestScore\":998500,\"_bestExScore\":1234,\"_playCount\":2,\"unknown\":1}");

        var names = JsonDocument.Parse(record.ToJson()).RootElement.EnumerateObject().Select(p => p.Name);

        Assert.Equal(
            ["_bestScore", "_bestExScore", "_maxCombo", "_isFullCombo", "_isPerfect", "_playCount", "_fullComboCount", "_perfectCount",
             "_exPerfectCount", "_defaultGaugeClearCount", "_storyGaugeClearCount", "_defaultGaugeFailedCount", "_storyGaugeFailedCount"],
            names);
        Assert.Equal(0, record.StoryGaugeFailedCount);
        Assert.Equal(1234.5f, Record("{\"_bestExScore\":1234.5}").BestExScore);
        Assert.Equal(record.ToJson(), Record(record.ToJson()).ToJson());
        // The play count is decisive here: with no plays the record is Unplayed despite its
        // perfect flag.
        Assert.Equal(PlayRank.Unplayed, Record("{\"_isPerfect\":true}").GetPlayRank());
        Assert.Equal(PlayRank.FullCombo, Record("{\"_playCount\":1,\"_isFullCombo\":true}").GetPlayRank());
    }

    /// <summary>
    /// Six digits is a minimum width: 704 is padded to 000704, and a seven-digit id is kept whole
    /// instead of being cut.
    /// </summary>
    [Theory]
    [InlineData(704, "CHART_SCORE_V2_000704")]
    [InlineData(1234567, "CHART_SCORE_V2_1234567")]
    public void DeviceKeysPadTheChartIdToSixDigits(int chart, string key) =>
        Assert.Equal(key, RhythmGameSaveDataV2.GetLocalSaveDataKey(new ChartId(chart)));

    [Fact]
    public void ARecordRoundTripsThroughThePreferencesStore()
    {
        var record = Record("{\"_bestScore\":12345,\"_playCount\":1}");

        record.SaveToLocal();

        Assert.True(RhythmGameSaveDataV2.TryLoadFromLocal(Chart, out var loaded));
        Assert.Equal(12345, loaded!.BestScore);
        RhythmGameSaveDataV2.DeleteLocal(Chart);
        Assert.False(RhythmGameSaveDataV2.TryLoadFromLocal(Chart, out _));
    }

    /// <summary>
    /// The first play has the better score and the full combo, the second the better EX score, so
    /// the loaded record must combine both. It is loaded anew after Save, which proves the stored
    /// text and not just the object in memory.
    /// </summary>
    [Fact]
    public void TheOlderKindFoldsInPlaceAndAnUnreadableTextStartsEmptyAndIsLogged()
    {
        var course = OrvenelRhythmGameSaveData.Load("COURSE_3");
        course.Update(Play(900000, ex: 10f, fc: true));
        course.Update(Play(850000, ex: 20f));
        course.Save();

        var loaded = OrvenelRhythmGameSaveData.Load("COURSE_3");
        Assert.Equal((900000, 20f, 2, true, false), (loaded.BestScore, loaded.BestExScore, loaded.PlayCount, loaded.IsFullCombo, loaded.IsPerfect));
        Assert.Equal("CHART_SCORE_COURSE_3", loaded.SaveDataKey);

        // Text cut off in mid-value gives an empty record, and the log line names the key so that
        // the broken entry can be found.
        Preferences.SetString("CHART_SCORE_COURSE_4", "{\"_bestScore\":");
        Assert.Equal(0, OrvenelRhythmGameSaveData.Load("COURSE_4").BestScore);
        Assert.Contains(_f.LogLines, l => l.Contains("CHART_SCORE_COURSE_4", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each bad piece is logged once: in 12,,x,40 the empty piece and x are both skipped, which
    /// makes two lines. Joining back is checked for clean input, where it restores the text, with
    /// null becoming the empty text.
    /// </summary>
    [Theory]
    [InlineData(null, new int[0], 0)]
    [InlineData("", new int[0], 0)]
    [InlineData("80,3001", new[] { 80, 3001 }, 0)]
    [InlineData("12,,x,40", new[] { 12, 40 }, 2)]
    public void IdListsReadTheEmptyTextAsNoneAndSkipBadPieces(string? text, int[] ids, int logged)
    {
        Assert.Equal(ids, IdListFormat.Parse(text, "RELEASED_MUSIC_IDS"));
        Assert.Equal(logged, _f.LogLines.Count(l => l.Contains("RELEASED_MUSIC_IDS", StringComparison.Ordinal)));
        if (logged == 0)
        {
            Assert.Equal(text ?? string.Empty, IdListFormat.Join(ids));
        }
    }
}
