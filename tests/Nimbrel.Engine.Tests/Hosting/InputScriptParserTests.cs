/*
 * Pins the input script language: how a line becomes a step, which lines are refused, and where a
 * point lands in the window. InputScript.Parse returns the steps in order, each with its line
 * number and source text, or throws one InputScriptException that collects an error per bad line.
 * TryLoad reports through a writer and its return value instead. ScriptPoint.ToWindow then maps a
 * parsed point, in design units or window pixels, onto a window of any shape.
 */
using System.Numerics;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Hosting;

public sealed class InputScriptParserTests
{
    public static TheoryData<string, InputScriptStep> Lines => new()
    {
        { "wait-scene Title", new WaitSceneStep(1, "", "Title", 30) },
        { "WAIT-SCENE RhythmGame 12.5   # long load", new WaitSceneStep(1, "", "RhythmGame", 12.5) },
        { "wait 0", new WaitSecondsStep(1, "", 0) },
        { "wait-text \"利用規約に同意してください\" 10", new WaitTextStep(1, "", "利用規約に同意してください", 10) },
        { "wait-text \"a \\\"b\\\" #c\\nd\"", new WaitTextStep(1, "", "a \"b\" #c\nd", 30) },
        { "wait-log [ready]", new WaitLogStep(1, "", "[ready]", 30) },
        { "click 960 540", new PointerStep(1, "", PointerAction.Click, new ScriptPoint(960, 540)) },
        { "press -10.5 20", new PointerStep(1, "", PointerAction.Press, new ScriptPoint(-10.5f, 20)) },
        { "move 640px 360PX", new PointerStep(1, "", PointerAction.Move, new ScriptPoint(640, 360, true)) },
        { "release", new ReleaseStep(1, "") },
        { "release 10 20", new ReleaseStep(1, "", new ScriptPoint(10, 20)) },
        { "drag 0 0 1920 1080", new DragStep(1, "", new ScriptPoint(0, 0), new ScriptPoint(1920, 1080), 0.3) },
        { "drag 1px 2px 3px 4px 1.5", new DragStep(1, "", new ScriptPoint(1, 2, true), new ScriptPoint(3, 4, true), 1.5) },
        { "key space", new KeyStep(1, "", KeyAction.Press, Key.Space) },
        { "key-hold 7", new KeyStep(1, "", KeyAction.Hold, Key.Digit7) },
        { "key-release Esc", new KeyStep(1, "", KeyAction.Release, Key.Escape) },
        { "key Return", new KeyStep(1, "", KeyAction.Press, Key.Enter) },
        { "key F12", new KeyStep(1, "", KeyAction.Press, Key.F12) },
        { "key [", new KeyStep(1, "", KeyAction.Press, Key.LeftBracket) },
        { "key ]", new KeyStep(1, "", KeyAction.Press, Key.RightBracket) },
        { "wait-probe music-time >= 12.345 30", new WaitProbeStep(1, "", "music-time", ProbeComparison.GreaterOrEqual, 12.345, 30) },
        { "wait-probe gauge < -0.5", new WaitProbeStep(1, "", "gauge", ProbeComparison.Less, -0.5, 30) },
        { "type \"プレイヤー 1\"", new TypeStep(1, "", "プレイヤー 1") },
        { "screenshot shots/01-title.png", new ScreenshotStep(1, "", "shots/01-title.png") },
        { "mark title reached, it's \"fine\"  # note", new MarkStep(1, "", "title reached, it's \"fine\"") },
        { "mark \"quoted marker\"", new MarkStep(1, "", "quoted marker") },
        { "resize 1920 1080", new ResizeStep(1, "", 1920, 1080) },
        { "quit", new QuitStep(1, "", 0) },
        { "quit 4", new QuitStep(1, "", 4) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachStepReadsItsArgumentsAndDefaults(string line, InputScriptStep expected)
    {
        var step = Assert.Single(InputScript.Parse(line).Steps);
        // Records compare by value and by type, so a wrong kind of step fails too. The source is
        // the trimmed line with its trailing comment still on it.
        Assert.Equal(expected with { Source = line.Trim() }, step);
    }

    [Fact]
    public void CommentsAndBlankLinesAreSkippedAndLineNumbersStayTrue()
    {
        var script = InputScript.Parse("# boot\r\n\r\n   wait-scene Boot\n  # later:\n# click 1 2\nquit 1 # done\n");
        Assert.Equal([3, 6], script.Steps.Select(s => s.Line));
        Assert.Equal("wait-scene Boot", script.Steps[0].Source);
    }

    [Fact]
    public void EveryBadLineIsReportedWithItsNumber()
    {
        const string text = """
            wait-scene Boot
            clik 1 2
            wait-scene
            click 10px 5
            click 1 two
            key Foo
            key None
            wait -1
            wait-text "x" 0
            wait NaN
            type "open
            type a"b
            screenshot ../outside.png
            screenshot /tmp/abs.png
            screenshot shot.jpg
            quit 256
            mark
            type "a\tb"
            wait-text ""
            release 1
            wait-probe music-time => 1
            wait-probe music-time >= soon
            wait-probe music-time >=
            """;
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "road.txt"));
        // Messages start with name:line:, so the second piece is the number. This works because
        // the name road.txt has no colon.
        Assert.Equal(Enumerable.Range(2, 22), e.Errors.Select(m => int.Parse(m.Split(':')[1])));
        Assert.All(e.Errors, m => Assert.StartsWith("road.txt:", m));
        Assert.Contains("unknown step \"clik\"", e.Errors[0]);
        Assert.Contains("mixes window pixels and design units", e.Errors[2]);
        Assert.Contains("not a key name", e.Errors[4]);
        Assert.Contains("inside the output folder", e.Errors[11]);
        Assert.Contains("not a comparison", e.Errors[19]);
        Assert.Contains("\"soon\" is not a number", e.Errors[20]);
    }

    [Theory]
    [InlineData("resize 1920")]
    [InlineData("resize 320 1080")]
    [InlineData("resize 1920 100")]
    [InlineData("resize 1920.5 1080")]
    [InlineData("resize -1920 1080")]
    public void AWindowTooSmallOrNotInWholePixelsIsRefused(string line)
    {
        // The second and third rows fail on one side each, since 1920 and 1080 are accepted
        // together elsewhere; width and height have separate minimums.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line, "road.txt"));
        Assert.StartsWith("road.txt:1:", Assert.Single(e.Errors));
    }

    [Fact]
    public void AMissingFileIsAScriptErrorNotACrash()
    {
        var errors = new StringWriter();
        // The folder does not exist either, so this covers a missing directory as well as a
        // missing file.
        Assert.False(InputScript.TryLoad(Path.Combine(Path.GetTempPath(), "no-such-dir", "road.txt"), errors, out var script));
        Assert.Null(script);
        Assert.Contains("cannot be read", errors.ToString());
    }

    [Theory]
    [InlineData(1280, 720, 960, 540, false, 640, 360)]
    [InlineData(1280, 720, 1920, 1080, false, 1280, 720)]
    [InlineData(1920, 1080, 100, 200, false, 100, 200)]
    [InlineData(1280, 800, 0, 0, false, 0, 40)] // taller window: the design frame is centred with bands above and below
    [InlineData(1600, 720, 0, 1080, false, 160, 720)] // wider window: bands left and right
    [InlineData(1280, 720, 640, 360, true, 640, 360)]
    public void DesignPointsMapOntoTheWindow(int width, int height, float x, float y, bool pixels, float wx, float wy)
    {
        // The scale is the smaller of width / 1920 and height / 1080, and the spare space is
        // halved. For 1280 x 800 that is 2/3, the picture is 720 high, and (800 - 720) / 2 = 40 is
        // added to y. Window pixels pass through unchanged.
        Assert.Equal(new Vector2(wx, wy), new ScriptPoint(x, y, pixels).ToWindow(width, height));
    }
}
