/*
 * Checks the process-wide Log against real files in a temporary folder, and the check that looks
 * for a display on Linux. Each log test opens LogPath or swaps in a writer, logs, and then reads
 * back the file, the lines raised through Log.Written or the captured standard error. Because Log
 * and Console.Error are shared by the whole process, the constructor redirects them, Dispose puts
 * them back, and the collection keeps these tests from running beside others. The display tests
 * share none of that state and pass in their own environment lookup.
 */
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Tests.Storage;

namespace Nimbrel.Engine.Tests.Core;

/// <summary>The log file never stops the game, keeps earlier runs, and is not shared between running copies.</summary>
[Collection(nameof(LogTests))]
public sealed class LogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real standard error,
    /// taken before SetError replaces it.
    /// </summary>
    private readonly TextWriter _stderr = Console.Error;
    private readonly StringWriter _captured = new();

    public LogTests()
    {
        Console.SetError(_captured);
        Log.WriteToConsole = false;
    }

    private string LogPath => Path.Combine(_folder, "logs", "nimbrel.log");

    public void Dispose()
    {
        // The file is closed before the folder is deleted, since an open file can block the
        // deletion on some systems.
        Log.CloseFile();
        Log.WriteToConsole = true;
        Console.SetError(_stderr);
        // Tests that never open a file leave no folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void ValuesFromOutsideAreQuotedShortAndNoLineIsUnbounded()
    {
        var huge = new string('v', 10_000_000);
        Assert.Equal("short", Log.Clip("short"));
        Assert.StartsWith(new string('v', Log.ClipLength) + "…", Log.Clip(huge), StringComparison.Ordinal);
        Assert.True(Log.Clip(huge).Length < Log.ClipLength + 64);

        // A character made of two text units is never cut in half.
        var emoji = new string('a', Log.ClipLength - 1) + "\U0001F600tail";
        Assert.StartsWith(new string('a', Log.ClipLength - 1) + "…", Log.Clip(emoji), StringComparison.Ordinal);

        // A message that quotes a huge value whole is still cut before it reaches the file.
        Assert.True(Log.OpenFile(LogPath));
        Log.Info("the value is " + huge);
        Log.CloseFile();
        // The value is plain ASCII, one byte per character, so the file size can be compared with
        // a line length; the 200 spare bytes cover what the log adds around the message.
        Assert.True(new FileInfo(LogPath).Length < Log.MaxLineLength + 200);

        // A script line of megabytes gives an error line of a few hundred characters.
        var error = Assert.Throws<InputScriptException>(() => InputScript.Parse("x" + huge, "huge.script"));
        Assert.True(Assert.Single(error.Errors).Length < Log.ClipLength + 200);
    }

    [Fact]
    public void AHandledFailureIsNeverLoggedAsUnhandled()
    {
        var lines = new List<(LogLevel Level, string Line)>();
        void Capture(LogLevel level, string line) => lines.Add((level, line));
        Log.Written += Capture;
        try
        {
            Log.Failure(new InvalidDataException("bad palette " + new string('p', 100_000)), "the packaged colour palette");
        }
        finally
        {
            // Both conversions of Capture give equal delegates, so this removes the handler added
            // above. Left subscribed, it would go on collecting lines from later tests.
            Log.Written -= Capture;
        }

        var (level, line) = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith("Handled failure in the packaged colour palette: InvalidDataException: bad palette", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", line, StringComparison.Ordinal);
        Assert.True(line.Length < 2_000);
    }

    [Fact]
    public void EachRunKeepsThePreviousRunsFilesUpToTheLimit()
    {
        // Two runs more than the limit are written, so that one must fall off. With a limit of 3,
        // runs 1 to 5 leave run 5 in the main file, runs 4, 3 and 2 in the files numbered 1 to 3,
        // and run 1 nowhere.
        for (var run = 1; run <= Log.KeptFiles + 2; run++)
        {
            Assert.True(Log.OpenFile(LogPath));
            Log.Info("run " + run);
            Log.CloseFile();
        }

        var last = Log.KeptFiles + 2;
        Assert.EndsWith("run " + last, File.ReadAllText(LogPath).Trim());
        for (var n = 1; n <= Log.KeptFiles; n++)
        {
            Assert.EndsWith("run " + (last - n), File.ReadAllText(Log.Numbered(LogPath, n.ToString(System.Globalization.CultureInfo.InvariantCulture))).Trim());
        }

        Assert.False(File.Exists(Log.Numbered(LogPath, (Log.KeptFiles + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void ASecondRunningCopyWritesItsOwnFileAndLeavesTheFirstOnesAlone()
    {
        Assert.True(Log.OpenFile(LogPath));
        Log.Info("first copy");
        Log.CloseFile();

        // The first copy is still running: it holds the claim on its file.
        using (new FileStream(LogPath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.True(Log.OpenFile(LogPath));
            Log.Info("second copy");
            Assert.Equal(Log.Numbered(LogPath, "copy2"), Log.FilePath);
            Log.CloseFile();
        }

        Assert.EndsWith("first copy", File.ReadAllText(LogPath).Trim());
        // A file numbered 1 would mean that the second copy had rotated the first copy's log away
        // while it was in use.
        Assert.False(File.Exists(Log.Numbered(LogPath, "1")));
        Assert.EndsWith("second copy", File.ReadAllText(Log.Numbered(LogPath, "copy2")).Trim());
    }

    /// <summary>
    /// The /proc paths exist only on Linux, where the kernel lets nobody create files or folders in
    /// them, not even root.
    /// </summary>
    public static TheoryData<string> UnwritablePaths() => OperatingSystem.IsLinux()
        ? [UnwritablePlaces.BelowAFile, "/proc/nimbrel-no-such-folder/logs/nimbrel.log", "/proc/nimbrel.log"]
        : [UnwritablePlaces.BelowAFile];

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void ALogFileThatCannotBeOpenedLeavesTheLogOnStandardError(string place)
    {
        var path = UnwritablePlaces.Resolve(place, _folder, Path.Combine("logs", "nimbrel.log"));

        var lines = new List<string>();
        void Capture(LogLevel level, string message) => lines.Add(message);
        Log.Written += Capture;
        try
        {
            Assert.False(Log.OpenFile(path));
            // The console is turned on only after OpenFile has failed. The notice about the file
            // must therefore reach standard error with the console off, and it is not raised
            // through Written, which sees just the one later line.
            Log.WriteToConsole = true;
            Log.Info("still logging");
        }
        finally
        {
            Log.Written -= Capture;
        }

        Assert.Null(Log.FilePath);
        Assert.Equal(["still logging"], lines);
        var stderr = _captured.ToString();
        Assert.Contains("The log file cannot be written", stderr, StringComparison.Ordinal);
        Assert.Contains("still logging", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileThatStopsTakingLinesIsDroppedOnceAndTheLogGoesOn()
    {
        // The writer throws on its first line. That must clear FilePath, so "two" does not try the
        // file again and the notice appears once, while both lines still reach Written.
        Log.UseFileWriter(new FullDiskWriter(), LogPath);
        var lines = new List<string>();
        void Capture(LogLevel level, string message) => lines.Add(message);
        Log.Written += Capture;
        try
        {
            Log.Info("one");
            Log.Info("two");
        }
        finally
        {
            Log.Written -= Capture;
        }

        Assert.Null(Log.FilePath);
        Assert.Equal(["one", "two"], lines);
        var stderr = _captured.ToString();
        Assert.Single(stderr.Split('\n'), l => l.Contains("stopped taking lines", StringComparison.Ordinal));

        // The line the file refused is not lost: it goes to standard error even while the console is off.
        Assert.Contains("one", stderr, StringComparison.Ordinal);
    }

    private sealed class FullDiskWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }
}

[CollectionDefinition(nameof(LogTests), DisableParallelization = true)]
public sealed class LogTestsCollection;

/// <summary>Without a display the game says so before the window library is asked for a window.</summary>
public sealed class DisplayCheckTests
{
    /// <summary>
    /// Only a DISPLAY that names a local display is examined closely: a number with no server, a
    /// missing colon and a non-number are problems. A display on another host passes unprobed, and
    /// a Wayland name is enough without DISPLAY.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(":987654", null, true)]
    [InlineData("no-colon", null, true)]
    [InlineData(":x", null, true)]
    [InlineData(null, "wayland-0", false)]
    [InlineData("elsewhere:0", null, false)]
    public void AMissingDisplayIsFoundBeforeTheWindowIsOpened(string? display, string? wayland, bool problem)
    {
        var found = DisplayCheck.FindProblem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });

        // Systems other than Linux need neither variable, so no row may report a problem there.
        Assert.Equal(problem && OperatingSystem.IsLinux(), found is not null);
    }
}
