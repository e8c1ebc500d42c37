/*
 * Follows development charts from their JSON text to the rows the game plays and the record a play
 * leaves. DevCharts builds the text, DevChartJsonData.Create parses it, and the two factories turn
 * the result into a dummy song row and then a dummy chart row, which needs the song row first.
 * Audio names that point to an official song are looked up in the song table, so those tests
 * install a song through the fixture beforehand. The remaining tests cover the chart hash, folder
 * names and the search for a chart file.
 */
using System.Globalization;
using Nimbrel.AssetLoader;
using Nimbrel.Development;
using Nimbrel.DevelopmentMusicSelect;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameResult;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Development;

/// <summary>Small development chart files.</summary>
internal static class DevCharts
{
    /// <summary>
    /// Text values go in without escaping, so a quote or backslash in an argument would break the
    /// JSON. The defaults describe a chart whose audio is not an official song.
    /// </summary>
    public static string Json(string name = "Song", string audio = "X0001.wav", int difficulty = 3, string level = "12",
        int systemVersion = 2, params string[] bpms)
    {
        // Each BPM takes the start of its own measure: "150", "200" gives b0 in measure 0 and b1
        // in measure 1. With no values, otherObjects is an empty list.
        var objects = string.Join(",", bpms.Select((b, i) =>
            "{\"guid\":\"b" + i + "\",\"measureIndex\":" + i + ",\"measurePosition\":{\"numerator\":0,\"denominator\":1},\"typeName\":\"bpm\",\"value\":\"" + b + "\"}"));
        return "{\"version\":4,\"musicGameSystemVersion\":" + systemVersion.ToString(CultureInfo.InvariantCulture)
            + ",\"difficulty\":" + difficulty.ToString(CultureInfo.InvariantCulture)
            + ",\"level\":\"" + level + "\",\"name\":\"" + name + "\",\"audioSource\":\"" + audio
            + "\",\"timeline\":{\"notes\":[],\"noteLines\":[],\"otherObjects\":[" + objects + "]},\"layers\":[]}";
    }
}

public sealed class DevChartTests : IDisposable
{
    private readonly PlayerFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The rows mark out what makes a song official: a capital M at the very start followed by the
    /// number. "M0012_ex.wav" becomes song 12 with the audio source "M12", while "m0012" and
    /// "XM0012" stay ordinary names. The editor's default title gives way to the file name, so
    /// abc.json is called "abc".
    /// </summary>
    [Theory]
    [InlineData("Song", "sounds/X0123.wav", "Charts/sub/abc.json", "Song", "X0123", 0)]
    [InlineData(DevChartJsonData.EditorDefaultTitle, "X0123", "Charts/sub/abc.json", "abc", "X0123", 0)]
    [InlineData("Song", "M0012_ex.wav", "", "Song", "M12", 12)]
    [InlineData("Song", "m0012", "", "Song", "m0012", 0)]
    [InlineData("Song", "XM0012", "", "Song", "XM0012", 0)]
    public void The_wrapper_names_the_chart_and_tells_an_official_song(string title, string audio, string path, string name, string audioSource, int official)
    {
        // Song 12 has to be in the table, since creating a chart for an official song that is
        // missing there fails.
        _fixture.InstallCharts((100101, 12, ChartDifficulty.Wizard, 120));

        var chart = DevChartJsonData.Create(DevCharts.Json(title, audio), path);

        // The id is 0 for a song that is not official, so the one number states both expectations.
        Assert.Equal((name, audioSource, official != 0, official), (chart.Name, chart.AudioSource, chart.IsOfficialMusic, chart.MusicMasterId.Value));
    }

    [Fact]
    public void A_chart_for_a_song_the_table_lacks_and_a_text_that_is_no_chart_fail()
    {
        _fixture.InstallCharts((100101, 12, ChartDifficulty.Wizard, 120));

        Assert.ThrowsAny<Exception>(() => DevChartJsonData.Create(DevCharts.Json(audio: "M0999"), ""));
        // Throws accepts only FormatException itself. The message must end with the whole broken
        // text, so the reader sees what could not be parsed.
        var broken = Assert.Throws<FormatException>(() => DevChartJsonData.Create("{\"name\":1", "x.json"));
        Assert.Equal(DevChartJsonData.ParseFailedMessage + "{\"name\":1", broken.Message);
    }

    /// <summary>
    /// Difficulties outside the range go to its nearest end: -2 becomes Beginner and 7 becomes
    /// Hidden. Levels are stored times ten, so "7" gives 70, and text that is not a whole number,
    /// such as "12+" or "x", gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, "12", ChartDifficulty.Beginner, 120)]
    [InlineData(3, "7", ChartDifficulty.Professional, 70)]
    [InlineData(7, "12+", ChartDifficulty.Hidden, 0)]
    [InlineData(-2, "x", ChartDifficulty.Beginner, 0)]
    public void The_dummy_chart_row_clamps_the_difficulty_and_reads_whole_levels(int difficulty, string level, ChartDifficulty expected, int x10)
    {
        var chart = DevChartJsonData.Create(DevCharts.Json(difficulty: difficulty, level: level), "");
        var music = DevelopmentMusicMasterFactory.CreateDummyFromChartJsonData(chart);
        var row = DevelopmentChartMasterFactory.CreateDummy(music, chart);

        Assert.Equal((ChartId.None, true, expected, x10), (row.Id, row.Enabled, row.Difficulty, row.Level.X10Value));
        Assert.Equal((DevelopmentChartMasterFactory.Illustrator, DevelopmentChartMasterFactory.NotesArtist), (row.Illustrator, row.NotesArtist));
    }

    /// <summary>
    /// With two BPM values the first one is taken, and with none the NoBpm text stands in.
    /// </summary>
    [Theory]
    [InlineData(new[] { "150", "200" }, "150")]
    [InlineData(new string[0], DevelopmentMusicMasterFactory.NoBpm)]
    public void A_chart_of_its_own_gets_question_marks_and_its_first_bpm(string[] bpms, string bpm)
    {
        var chart = DevChartJsonData.Create(DevCharts.Json(systemVersion: 5, bpms: bpms), "");
        var music = DevelopmentMusicMasterFactory.CreateDummyFromChartJsonData(chart);

        Assert.Equal((MusicId.None, false, "Song", "X0001", "?", bpm, "? - sv.5", 0f),
            (music.Id, music.Enabled, music.Title, music.AudioSource, music.Artist, music.Bpm, music.Genre, music.StartSeconds));
        Assert.Equal((MusicReleaseType.Default, DateTime.MaxValue, 0), (music.ReleaseType, music.ReleaseAt, music.NeedCoin));
    }

    [Fact]
    public void A_chart_of_an_official_song_takes_the_songs_facts_under_its_own_title()
    {
        _fixture.InstallCharts((100101, 12, ChartDifficulty.Wizard, 120));
        var official = MusicMaster.Get(new MusicId(12));

        // The chart's own BPM of 99 must lose to the official row's; only the title and the system
        // version at the end of the genre come from the chart.
        var music = DevelopmentMusicMasterFactory.CreateDummyFromChartJsonData(DevChartJsonData.Create(DevCharts.Json("Remix", "M0012", systemVersion: 3, bpms: ["99"]), ""));

        Assert.Equal((official.Id, false, "Remix", official.AudioSource, official.Artist, official.Bpm, official.Genre + " - sv.3"),
            (music.Id, music.Enabled, music.Title, music.AudioSource, music.Artist, music.Bpm, music.Genre));
    }

    /// <summary>
    /// The second text is not ASCII, so hashing it in another encoding than UTF-8 would give a
    /// different result.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("譜面", "aa9dd2a1a1d00259399eff5390948145")]
    public void The_chart_hash_is_the_md5_of_the_utf8_text_in_lower_case_hex(string text, string hash) =>
        Assert.Equal(hash, DevMusicViewModelCreator.ChartHash(text));

    /// <summary>
    /// The leading "Charts" and the file name are dropped and what lies between is kept, nested
    /// folders included. A chart with nothing between them gets the root name.
    /// </summary>
    [Theory]
    [InlineData("Charts/x.json", DevMusicViewModelCreator.RootDirectoryName)]
    [InlineData("Charts/a/x.json", "a")]
    [InlineData("Charts/a/b/x.json", "a/b")]
    public void A_chart_is_named_after_its_folder_below_the_chart_folder(string name, string folder) =>
        Assert.Equal(folder, DevMusicViewModelCreator.DirectoryNameOf(name));

    [Fact]
    public void A_chart_is_found_by_the_end_of_its_path_in_subfolders_too_and_the_first_match_wins()
    {
        var folder = Path.Combine(Path.GetTempPath(), "nimbrel-devcharts-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var name in new[] { "b/Tutorial.json", "テスト/Tutorial.json", "a/x.json", "x.json" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
                File.WriteAllText(Path.Combine(folder, name), "{}");
            }

            // A folder in the requested name narrows the search; the bare file name below matches
            // in b first. For x.json the copy in folder a wins over the one at the top, and a name
            // without a match gives null.
            Assert.Equal(Path.Combine(folder, "テスト", "Tutorial.json"), DevelopmentChartModelFactory.FindChart(folder, "テスト/Tutorial.json"));
            Assert.Equal(Path.Combine(folder, "b", "Tutorial.json"), DevelopmentChartModelFactory.FindChart(folder, "Tutorial.json"));
            Assert.Equal(Path.Combine(folder, "a", "x.json"), DevelopmentChartModelFactory.FindChart(folder, "x.json"));
            Assert.Null(DevelopmentChartModelFactory.FindChart(folder, "missing.json"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_development_play_keeps_only_the_browsers_record_of_the_chart()
    {
        var chart = DevChartJsonData.Create(DevCharts.Json(), "");
        var music = DevelopmentMusicMasterFactory.CreateDummyFromChartJsonData(chart);
        using var model = new DummyChartModel(music, DevelopmentChartMasterFactory.CreateDummy(music, chart), chart.ChartJsonData,
            JacketSprite.CreateDummy(MusicId.None, null)) { RecordKey = "abc123" };
        var result = new FakeResult(score: 912345, exScore: 0, fullCombo: true, perfect: false, RhythmGameGaugeType.Default, failed: false);
        var development = new DevelopmentRhythmGamePlayOption(model);
        // A default option on the same dummy model must be treated alike, so a replay cannot bring
        // rewards or a normal record.
        var replayedAsDefault = new DefaultRhythmGamePlayOption(model, false, default);

        foreach (var option in new RhythmGamePlayOption[] { development, replayedAsDefault })
        {
            Assert.True(RhythmGameResultPresenter.KeepsNothing(option, result));
            Assert.False(RhythmGameResultPresenter.IsRewarded(option, result));
        }

        Assert.True(DevelopmentChartRecords.Record(model, result));
        // The second play is worse on purpose: the best score stays 912345 and the full combo
        // stays true, while the play count rises to 2.
        Assert.True(DevelopmentChartRecords.Record(model, new FakeResult(500000, 0, false, false, RhythmGameGaugeType.Default, false)));
        var record = DevelopmentChartRecords.Load("abc123");
        Assert.Equal((912345, 2, true), (record.BestScore, record.PlayCount, record.IsFullCombo));
        // Exactly one stored key may mention the record key, so the play leaves no other entry
        // under it.
        Assert.Equal([OrvenelRhythmGameSaveData.SaveDataKeyPrefix + "abc123"], Engine.Preferences.Keys.Where(k => k.Contains("abc123", StringComparison.Ordinal)));

        // This model has no RecordKey, so there is nowhere to file the result and Record returns
        // false.
        using var plain = new DummyChartModel(music, model.ChartMaster, chart.ChartJsonData, JacketSprite.CreateDummy(MusicId.None, null));
        Assert.False(DevelopmentChartRecords.Record(plain, result));
    }
}
