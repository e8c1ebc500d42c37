/*
 * Checks the chart browser's model without a screen: sorting, choosing a folder, remembering the
 * last song and reloading. Song builds a row from generated chart JSON, and Model wraps rows in a
 * loader that completes at once, so InitializeAsync finishes synchronously. The sort state and the
 * last played song go through Preferences, which is shared by the process and therefore reset
 * before and after each test. Tests drive the model through Sort, SetSubDirectory and SelectMusic,
 * then read the shown rows and the stored values.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Development;
using Nimbrel.DevelopmentMusicSelect;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel.Game.Tests.Development;

public sealed class DevelopmentBrowserModelTests : IDisposable
{
    public DevelopmentBrowserModelTests() => Preferences.OpenInMemory();

    public void Dispose() => Preferences.OpenInMemory();

    /// <summary>
    /// The hash is "h-" plus the title, which is the value stored for the last played song, so
    /// titles have to differ within a test. The default folder is the root's display name.
    /// </summary>
    private static DevMusicViewModel Song(string title, string audio, int difficulty = 3, string level = "10", string folder = "ルート", int updatedDay = 1)
    {
        var chart = DevChartJsonData.Create(DevCharts.Json(title, audio, difficulty, level), "");
        var music = DevelopmentMusicMasterFactory.CreateDummyFromChartJsonData(chart);
        return new DevMusicViewModel(music, DevelopmentChartMasterFactory.CreateDummy(music, chart), JacketSprite.CreateDummy(MusicId.None, null),
            chart, "h-" + title, new DateTime(2026, 1, updatedDay), folder);
    }

    /// <summary>
    /// Folder names are taken in the order the sorted rows first mention them, so a folder's index
    /// depends on its songs and not on the order of the arguments.
    /// </summary>
    private static DevelopmentMusicSelectModel Model(params DevMusicViewModel[] songs)
    {
        var ordered = DevMusicViewModelCreator.DefaultOrder(songs).ToArray();
        var list = new DevChartList(ordered, ordered.Select(s => s.DirectoryName).Distinct().ToList());
        return new DevelopmentMusicSelectModel(_ => Task.FromResult(list));
    }

    private static string[] Shown(DevelopmentMusicSelectModel model) => model.OnMusicListChanged.CurrentValue.Musics.Select(m => m.Title).ToArray();

    /// <summary>
    /// Pressing the active key swaps ascending and descending, and an order of None becomes
    /// ascending. Another key starts ascending whatever the old order was. The folder "sub" is
    /// carried through unchanged.
    /// </summary>
    [Theory]
    [InlineData(DevelopmentSortType.Music, DevelopmentSortOrderType.Ascend, DevelopmentSortType.Music, DevelopmentSortType.Music, DevelopmentSortOrderType.Descend)]
    [InlineData(DevelopmentSortType.Music, DevelopmentSortOrderType.Descend, DevelopmentSortType.Music, DevelopmentSortType.Music, DevelopmentSortOrderType.Ascend)]
    [InlineData(DevelopmentSortType.Level, DevelopmentSortOrderType.None, DevelopmentSortType.Level, DevelopmentSortType.Level, DevelopmentSortOrderType.Ascend)]
    [InlineData(DevelopmentSortType.Music, DevelopmentSortOrderType.Descend, DevelopmentSortType.Name, DevelopmentSortType.Name, DevelopmentSortOrderType.Ascend)]
    public void A_sort_button_flips_its_own_order_and_starts_another_key_ascending(
        DevelopmentSortType type, DevelopmentSortOrderType order, DevelopmentSortType pressed, DevelopmentSortType newType, DevelopmentSortOrderType newOrder)
    {
        var next = new DevelopmentSortState(type, order, "sub").Next(pressed);
        Assert.Equal(new DevelopmentSortState(newType, newOrder, "sub"), next);
    }

    [Fact]
    public void The_sort_state_is_stored_as_json_with_its_keys_and_read_back()
    {
        Assert.Equal(DevelopmentSortState.Default, DevelopmentSortState.Load());
        new DevelopmentSortState(DevelopmentSortType.UpdateAt, DevelopmentSortOrderType.Descend, "sub/x").Save();

        // The enums are stored as numbers under these exact keys, so renumbering a member or
        // renaming a key would change how settings already saved are read.
        Assert.Equal("{\"_sortType\":5,\"_sortOrderType\":2,\"_currentDirectoryName\":\"sub/x\"}", Preferences.GetString(DevelopmentSortState.Key));
        Assert.Equal(new DevelopmentSortState(DevelopmentSortType.UpdateAt, DevelopmentSortOrderType.Descend, "sub/x"), DevelopmentSortState.Load());
        // Text that does not parse falls back to the default instead of throwing, so a damaged
        // setting does not block the browser.
        Preferences.SetString(DevelopmentSortState.Key, "{broken");
        Assert.Equal(DevelopmentSortState.Default, DevelopmentSortState.Load());
    }

    [Fact]
    public void Folders_choose_the_rows_shown_and_each_sort_and_folder_change_is_stored()
    {
        using var model = Model(Song("B", "A2"), Song("A", "A1"), Song("C", "A3", folder: "sub"), Song("D", "A4", folder: "sub"));
        Assert.True(model.InitializeAsync(false).GetAwaiter().GetResult());

        Assert.Equal(["ルート", "sub"], model.DirectoryNames);
        Assert.Equal(["A", "B"], Shown(model));
        // Loading by itself stores nothing; the key appears once the user changes something.
        Assert.False(Preferences.HasKey(DevelopmentSortState.Key));

        // The default is already Music ascending, so this first press flips it: audio A2 before A1
        // gives B, A.
        model.Sort(DevelopmentSortType.Music);
        Assert.Equal(["B", "A"], Shown(model));
        model.Sort(DevelopmentSortType.Name);
        model.Sort(DevelopmentSortType.Name);
        Assert.Equal(new DevelopmentSortState(DevelopmentSortType.Name, DevelopmentSortOrderType.Descend, "ルート"), DevelopmentSortState.Load());

        // A folder change keeps the sort key but puts the order back to ascending: Name descending
        // becomes Name ascending here.
        model.SetSubDirectory(1);
        Assert.Equal(["C", "D"], Shown(model));
        Assert.Equal(new DevelopmentSortState(DevelopmentSortType.Name, DevelopmentSortOrderType.Ascend, "sub"), DevelopmentSortState.Load());
        // There are two folders, so index 2 is out of range. The call throws before changing the
        // rows shown.
        Assert.Throws<ArgumentOutOfRangeException>(() => model.SetSubDirectory(2));
        Assert.Equal(["C", "D"], Shown(model));
    }

    [Fact]
    public void A_vanished_folder_shows_the_first_without_storing_it_and_a_vanished_song_makes_the_first_current()
    {
        new DevelopmentSortState(DevelopmentSortType.Music, DevelopmentSortOrderType.Ascend, "gone").Save();
        Preferences.SetString(DevelopmentMusicSelectModel.LastPlayedMusicIdSaveKey, "h-nobody");
        // Song A sorts first and lives in "sub", which makes "sub" folder 0 even though the root
        // folder exists as well.
        using var model = Model(Song("A", "A1", folder: "sub"), Song("B", "A2"));
        model.InitializeAsync(false).GetAwaiter().GetResult();

        Assert.Equal((0, "sub"), (model.InitialDirectoryIndex, model.SortState.CurrentDirectoryName));
        // The fallback is not written back, so the stored choice still applies if the folder
        // returns.
        Assert.Equal("gone", DevelopmentSortState.Load().CurrentDirectoryName);
        Assert.Equal("A", model.GetCurrentMusic()?.Title);

        // Musics spans the folders: it has a second entry, B from the root, although the folder
        // shown holds just A.
        model.SelectMusic(model.Musics[1]);
        Assert.Equal("h-B", Preferences.GetString(DevelopmentMusicSelectModel.LastPlayedMusicIdSaveKey));
        // The second load finds the stored hash "h-B" and makes that song current, at index 1.
        model.InitializeAsync(true).GetAwaiter().GetResult();
        Assert.Equal((1, "B"), (model.InitialIndex, model.GetCurrentMusic()?.Title));
    }

    /// <summary>
    /// Reversing the order does not reverse ties. Level descending gives P before Q because both
    /// are 12 and audio A0 precedes A1; Music descending gives R before Q because both use A1 and
    /// difficulty 3 precedes 4. Sort type None returns the input order even when the order is
    /// descending.
    /// </summary>
    [Theory]
    [InlineData(DevelopmentSortType.Level, DevelopmentSortOrderType.Descend, new[] { "P", "Q", "R", "S" })]
    [InlineData(DevelopmentSortType.Level, DevelopmentSortOrderType.Ascend, new[] { "S", "R", "P", "Q" })]
    [InlineData(DevelopmentSortType.Music, DevelopmentSortOrderType.Ascend, new[] { "P", "R", "Q", "S" })]
    [InlineData(DevelopmentSortType.Music, DevelopmentSortOrderType.Descend, new[] { "S", "R", "Q", "P" })]
    [InlineData(DevelopmentSortType.Name, DevelopmentSortOrderType.Ascend, new[] { "P", "Q", "R", "S" })]
    [InlineData(DevelopmentSortType.Owner, DevelopmentSortOrderType.Ascend, new[] { "P", "Q", "R", "S" })]
    [InlineData(DevelopmentSortType.UpdateAt, DevelopmentSortOrderType.Descend, new[] { "R", "Q", "S", "P" })]
    [InlineData(DevelopmentSortType.None, DevelopmentSortOrderType.Descend, new[] { "Q", "P", "R", "S" })]
    public void Every_key_sorts_stably_with_its_secondary_key_always_ascending(DevelopmentSortType type, DevelopmentSortOrderType order, string[] titles)
    {
        // Q and P share level 12 with different audio; Q and R share audio A1 with different difficulties.
        var songs = new[]
        {
            Song("Q", "A1", difficulty: 4, level: "12", updatedDay: 3),
            Song("P", "A0", difficulty: 2, level: "12", updatedDay: 1),
            Song("R", "A1", difficulty: 3, level: "9", updatedDay: 4),
            Song("S", "A3", difficulty: 3, level: "3", updatedDay: 2),
        };

        // The empty folder name matches none of the songs and yet four rows come back, so this
        // static Sort orders rows and does not filter them.
        var sorted = DevelopmentMusicSelectModel.Sort(songs, new DevelopmentSortState(type, order, ""));

        Assert.Equal(titles, sorted.Select(s => s.Title));
    }

    [Fact]
    public void A_stored_order_that_is_neither_way_fails_the_load_naming_the_order()
    {
        // This is well-formed JSON holding an order that cannot be sorted by. Unlike broken text
        // it does not fall back to the default: the load throws, and the stored value is left in
        // place.
        new DevelopmentSortState(DevelopmentSortType.Name, DevelopmentSortOrderType.None, "ルート").Save();
        using var model = Model(Song("A", "A1"));

        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => model.InitializeAsync(false).GetAwaiter().GetResult());
        Assert.Equal("orderType", failure.ParamName);
        Assert.True(Preferences.HasKey(DevelopmentSortState.Key));
    }

    /// <summary>
    /// The numbers fit 1 - index / (rows - 1), with 1 at the top: the middle of three rows gives 1
    /// - 1/2 = 0.5. With one row the divisor would be zero, so that case has its own answer of 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(3, 0, 1f)]
    [InlineData(3, 1, 0.5f)]
    [InlineData(3, 2, 0f)]
    public void The_list_stands_where_the_current_song_is_and_a_single_row_stands_at_zero(int rows, int current, float position)
    {
        using var model = Model(Enumerable.Range(0, rows).Select(i => Song("T" + i, "A" + i)).ToArray());
        model.InitializeAsync(false).GetAwaiter().GetResult();
        model.SelectMusic(model.Musics[current]);

        Assert.Equal(position, model.GetCurrentMusicVerticalNormalizedPosition());
    }

    [Fact]
    public void With_no_chart_there_is_no_folder_no_current_song_and_the_list_stands_still()
    {
        using var model = Model();
        model.InitializeAsync(false).GetAwaiter().GetResult();

        Assert.Empty(model.DirectoryNames);
        Assert.Null(model.GetCurrentMusic());
        Assert.Empty(Shown(model));
        // No rows and no current song also give 0 instead of a division or lookup failure.
        Assert.Equal(0f, model.GetCurrentMusicVerticalNormalizedPosition());
    }

    [Fact]
    public void A_reload_while_one_runs_is_refused()
    {
        // The loader returns this pending task, which keeps the first load running until the test
        // completes it.
        var gate = new TaskCompletionSource<DevChartList>();
        var calls = 0;
        using var model = new DevelopmentMusicSelectModel(_ =>
        {
            calls++;
            return gate.Task;
        });

        var first = model.InitializeAsync(true);
        // Returns false straight away, without waiting for the load in progress.
        Assert.False(model.InitializeAsync(true).GetAwaiter().GetResult());
        gate.SetResult(new DevChartList([Song("A", "A1")], ["ルート"]));
        Assert.True(first.GetAwaiter().GetResult());
        // Checked before the last InitializeAsync, so the count covers just the overlapping pair:
        // the refused call never reached the loader.
        Assert.Equal(1, calls);
        Assert.True(model.InitializeAsync(true).GetAwaiter().GetResult());
    }
}
