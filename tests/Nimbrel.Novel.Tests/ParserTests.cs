/*
 * Checks how tab-separated texts become sheets, scenarios and settings, and what happens to rows
 * that do not read. The first tests call NovelSheet.Parse directly and look at cells, defaults and
 * exceptions. The later ones go through Novel.Boot, where a bad row ends up in engine.Problems and
 * the log instead of throwing, and then run the scenario to show that the remaining rows still
 * work. Expected positions count lines of the text from 1, header included.
 */
namespace Nimbrel.Novel.Tests;

public sealed class ParserTests
{
    [Fact]
    public void A_sheet_reads_its_header_rows_and_cells_and_skips_blank_lines_and_comments()
    {
        var sheet = NovelSheet.Parse(
            "c.tsv",
            "\uFEFFCommand\tArg1\tText\r\n// a note for the writer\r\n\r\n*start\t\t\r\n\t 葵 \tこんにちは\r\nJump\tstart");

        Assert.Equal(["Arg1", "Command", "Text"], sheet.Columns.Order(StringComparer.Ordinal));
        Assert.Equal(3, sheet.Rows.Count);
        Assert.Equal("*start", sheet.Rows[0].Get("Command"));
        Assert.Equal(4, sheet.Rows[0].Line);
        // An empty cell reads as null, and the spaces around the name in the next cell are
        // trimmed.
        Assert.Null(sheet.Rows[1].Get("Command"));
        Assert.Equal("葵", sheet.Rows[1].Get("Arg1"));
        Assert.Equal("こんにちは", sheet.Rows[1].Get("Text"));
        // This row stops after two cells, and a cell that is not there reads as null just like an
        // empty one.
        Assert.Null(sheet.Rows[2].Get("Text"));
        Assert.Equal("c.tsv:6", sheet.Rows[2].Where);
    }

    [Theory]
    [InlineData("Command\tArg1\tArg1\n", "named twice")]
    [InlineData("// nothing but a note\n\n", "no header")]
    public void A_sheet_without_a_usable_header_does_not_read(string text, string message)
    {
        var e = Assert.Throws<NovelFormatException>(() => NovelSheet.Parse("bad.tsv", text));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData("-3", -3)]
    [InlineData("", 7)]
    public void Optional_whole_numbers_fall_back_on_empty_cells(string cell, int expected)
    {
        var row = NovelSheet.Parse("p.tsv", "Label\tValue\nx\t" + cell).Rows[0];
        Assert.Equal(expected, row.OptionalInt("Value", 7));
    }

    [Theory]
    [InlineData("Label\tValue\nx\t", "required")]
    [InlineData("Label\tValue\nx\tfive", "not a whole number")]
    [InlineData("Label\nx", "required")]
    public void Required_cells_that_are_missing_or_do_not_read_name_the_row(string text, string message)
    {
        // Parsing succeeds in these cases; the error comes when the cell is read. A missing column
        // gives the same "required" message as an empty cell.
        var row = NovelSheet.Parse("p.tsv", text).Rows[0];
        var e = Assert.Throws<NovelFormatException>(() => row.RequiredInt("Value"));
        Assert.Contains(message, e.Message);
        Assert.Contains("p.tsv:2", e.Message);
    }

    [Theory]
    [InlineData("Jump", "\"Arg1\" is required")]
    [InlineData("JumpIf|score|>|ten|next", "not a whole number")]
    [InlineData("JumpIf|score|=>|1|next", "not a comparison")]
    [InlineData("Param|score|*=|2", "not an assignment")]
    [InlineData("Bg|nowhere", "no texture \"nowhere\"")]
    [InlineData("Bgm|silence", "no sound \"silence\"")]
    [InlineData("Se|bell|||Loud", "not a play mode")]
    [InlineData("Wait|soon", "not a number")]
    [InlineData("Dance|twice", "unknown command \"Dance\"")]
    [InlineData("bg|street", "unknown command \"bg\"")]
    [InlineData("*", "without a name")]
    public void A_malformed_row_is_logged_and_left_out_and_the_scenario_goes_on(string bad, string message)
    {
        using var log = new LogCapture();
        var view = new RecordingView();
        var engine = Novel.Boot(Novel.Sheet("*start", bad, "|||||||before the end", "End"), view: view);

        // Exactly one problem: the bad row must not cause a second one in the rows around it.
        var problem = Assert.Single(engine.Problems);
        Assert.Contains(message, problem);
        Assert.Contains("chapter.tsv:3", problem);
        Assert.Contains(log.Lines, l => l.Contains(message, StringComparison.Ordinal));

        // Booting succeeded despite the problem, and the message right after the bad row is the
        // first thing shown.
        engine.JumpToLabel("start");
        engine.Frame();
        Assert.Equal("before the end", view.Message);
        engine.TapThrough();
        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
    }

    [Fact]
    public void A_label_named_twice_keeps_the_first_and_says_so()
    {
        using var log = new LogCapture();
        var view = new RecordingView();
        // The second "*a" is reported, yet its rows stay in the chapter; the jump below goes to
        // the first.
        var engine = Novel.Boot(Novel.Sheet("*a", "|||||||first", "End", "*a", "|||||||second", "End"), view: view);

        Assert.Contains(engine.Problems, p => p.Contains("named twice", StringComparison.Ordinal));
        engine.JumpToLabel("a");
        engine.Frame();
        Assert.Equal("first", view.Message);
    }

    [Fact]
    public void Settings_tables_give_sounds_textures_and_starting_parameters()
    {
        using var log = new LogCapture();
        // "flag" has an empty value and starts at 0. The second "score" and the row without a
        // label are the two problems counted below, and "score" keeps its first value, 3.
        var engine = Novel.Boot(Novel.Sheet("*s", "End"), parameters: "Label\tValue\nscore\t3\nflag\t\nscore\t9\n\t4");

        Assert.Equal("B0101", engine.Settings.Sound("town")!.Get("CueSheet"));
        Assert.Null(engine.Settings.Sound("rain")!.Get("CueSheet"));
        Assert.Equal("aoi_sad.png", engine.Settings.Texture("aoi_sad")!.Get("File"));
        // Labels are compared with case, so a capital letter finds nothing.
        Assert.Null(engine.Settings.Texture("Aoi_sad"));
        Assert.Equal(3, engine.GetParameter("score"));
        Assert.Equal(0, engine.GetParameter("flag"));
        Assert.Equal(2, engine.Problems.Count(p => p.Contains("parameters:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Line_breaks_are_written_as_backslash_n_and_count_no_character()
    {
        var view = new RecordingView();
        // The scenario holds a backslash followed by the letter n, as a writer would type it; the
        // view receives a real line break and the tags untouched.
        var engine = Novel.Boot(Novel.Sheet("*s", "|||||||ab\\n<color=red>cd</color>", "End"), view: view);
        engine.JumpToLabel("s");
        engine.Frame();

        Assert.Equal("ab\n<color=red>cd</color>", view.Message);
        engine.Tap();
        engine.Frame();
        // Just a, b, c and d count; the line break and the colour tags do not.
        Assert.Equal(4, engine.VisibleCharacters);
    }

    [Fact]
    public void The_example_of_the_format_guide_reads_and_runs_without_a_problem()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the first parent that holds the guide, so the
        // test does not depend on the build layout. At the root Parent is null, which the assert
        // below reports.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "src", "Nimbrel.Novel", "README.md")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var guide = File.ReadAllText(Path.Combine(dir.FullName, "src", "Nimbrel.Novel", "README.md"));
        // Searches for the first fence after the heading; the 4 skips the three backticks and the
        // line break, so the slice starts at the sheet's header.
        var start = guide.IndexOf("```\n", guide.IndexOf("## Example", StringComparison.Ordinal), StringComparison.Ordinal) + 4;
        var example = guide[start..guide.IndexOf("```", start, StringComparison.Ordinal)];

        var view = new RecordingView();
        var engine = Novel.Boot(example, view: view);
        engine.SetParameter("storydifficulty", 3);
        Assert.Empty(engine.Problems);
        engine.JumpToLabel("chapter1");
        engine.Run(0.1f);
        engine.TapThrough();

        Assert.Equal(NovelEndReason.Ended, engine.EndReason);
        // "message " is 8 characters long, so the slice leaves the text alone. Comparing the whole
        // list also proves that no other page was shown.
        Assert.Equal(["おはよう！今日もいい天気だね。", "本気でいくよ！"], view.Calls.Where(c => c.StartsWith("message ", StringComparison.Ordinal)).Select(c => c[8..]));
    }
}
