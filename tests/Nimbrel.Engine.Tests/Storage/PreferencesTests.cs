/*
 * Checks that the static Preferences keep what was saved and survive damaged, odd or unwritable
 * places on disk. Each test uses a folder with a random name and reopens it to see what really
 * reached the file, since Open replaces what is in memory. OpenQuietly runs the path a game start
 * takes (open, set, save) and returns the warnings and errors, which several tests count. The last
 * test kills a separate process while it saves and opens what is left.
 */
using System.Diagnostics;
using System.Reflection;
using Nimbrel.Engine;

namespace Nimbrel.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Preferences are shared by the whole process, so they are taken off the folder before it
        // is deleted; otherwise a later save could still go there.
        Preferences.OpenInMemory();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void ValuesSurviveASaveAndAReopen()
    {
        Preferences.Open(_folder);
        Preferences.SetInt("OPTION_A", 3);
        Preferences.SetFloat("OPTION_B", 0.25f);
        Preferences.SetString("USER", "名前,\"quoted\"");
        Preferences.Save();

        Preferences.Open(_folder);
        Assert.Equal(3, Preferences.GetInt("OPTION_A"));
        Assert.Equal(0.25f, Preferences.GetFloat("OPTION_B"));
        Assert.Equal("名前,\"quoted\"", Preferences.GetString("USER"));
        Assert.False(Preferences.HasKey("missing"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ANonFiniteFloatIsRefusedAndLaterSavesStillWork(float value)
    {
        Preferences.Open(_folder);
        // The value is refused when it is set, so it never reaches the store and cannot spoil the
        // save that follows.
        Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("f", value));
        Preferences.SetInt("k", 2);
        Preferences.Save();
        Preferences.Open(_folder);
        Assert.Equal(2, Preferences.GetInt("k"));
        Assert.False(Preferences.HasKey("f"));
    }

    [Fact]
    public void AnUnsavedChangeIsNotOnDisk()
    {
        Preferences.Open(_folder);
        Preferences.SetInt("k", 1);
        // Opening again without a save drops the value held in memory and reads the disk.
        Preferences.Open(_folder);
        Assert.False(Preferences.HasKey("k"));
    }

    private string StorePath => Path.Combine(_folder, Preferences.FileName);

    /// <summary>Opens the store with the log quiet; the warnings and errors it wrote.</summary>
    private static List<string> OpenQuietly(string folder)
    {
        var lines = new List<string>();
        void Capture(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning)
            {
                lines.Add(message);
            }
        }

        Log.WriteToConsole = false;
        Log.Written += Capture;
        try
        {
            Preferences.Open(folder);
            Preferences.SetInt("after", 1);
            Preferences.Save();
            // The second save gives a repeated complaint the chance to appear, which the test for
            // one single line depends on.
            Preferences.Save();
        }
        finally
        {
            // Both are static, so they are put back even when opening or saving throws; a handler
            // left behind would go on collecting other tests' lines.
            Log.Written -= Capture;
            Log.WriteToConsole = true;
        }

        return lines;
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just text\"")]
    public void AStoreThatIsNotOneIsMovedAsideOnceAndTheGameStartsWithDefaults(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StorePath, content);

        OpenQuietly(_folder);
        Assert.Equal(["after"], Preferences.Keys);
        // Opening again must find the new store readable and move nothing aside a second time.
        Preferences.Open(_folder);

        // Moved, not copied: the next start finds the new store, and there is one kept file, whole.
        var backup = Assert.Single(Directory.GetFiles(_folder, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.Equal(1, Preferences.GetInt("after"));
    }

    [Fact]
    public void AByteOrderMarkBeforeTheStoreIsAccepted()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StorePath, """{"OPTION_A":{"t":"i","v":4},"USER":{"t":"s","v":"Ann"}}""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure the test file really starts with the mark; without it the test would pass and
        // prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(StorePath)[0]);

        Preferences.Open(_folder);

        Assert.Equal((4, "Ann"), (Preferences.GetInt("OPTION_A"), Preferences.GetString("USER")));
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
    }

    [Fact]
    public void OneBadEntryResetsOnlyItselfAndLaterSavesStillWork()
    {
        Directory.CreateDirectory(_folder);
        // Three of the eleven entries are good: good, name and speed. The other eight each break
        // one rule: 1e39 and -1e39 are beyond a float's range (about 3.4e38), 1.5 is no integer,
        // 3000000000 is above the int limit of 2147483647, and the rest have a wrong value type,
        // an unknown or numeric kind, or no object at all.
        File.WriteAllText(StorePath, """
            {"good":{"t":"i","v":4},"inf":{"t":"f","v":1e39},"minusInf":{"t":"f","v":-1e39},"half":{"t":"i","v":1.5},
             "big":{"t":"i","v":3000000000},"word":{"t":"i","v":"x"},"kind":{"t":"q","v":1},"bare":7,"kindNumber":{"t":1,"v":1},
             "name":{"t":"s","v":"Ann"},"speed":{"t":"f","v":2.5}}
            """);

        var lines = OpenQuietly(_folder);

        Assert.Equal(["after", "good", "name", "speed"], Preferences.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(8, lines.Count(l => l.Contains("cannot be read", StringComparison.Ordinal)));
        // The warning has to name the entry and show its raw text, so that a player's log tells
        // which setting was lost.
        Assert.Contains(lines, l => l.Contains("\"inf\"", StringComparison.Ordinal) && l.Contains("1e39", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
        Preferences.Open(_folder);
        Assert.Equal((4, "Ann", 2.5f, 1), (Preferences.GetInt("good"), Preferences.GetString("name"), Preferences.GetFloat("speed"), Preferences.GetInt("after")));
    }

    /// <summary>
    /// Windows has neither mkfifo nor /dev/zero, so only the folder case runs there.
    /// </summary>
    public static TheoryData<string> NotAFile() => OperatingSystem.IsWindows() ? ["folder"] : ["folder", "pipe", "zero device", "link to a folder"];

    /// <summary>A folder, a pipe or a device in place of the store is not read (a pipe would block, a device never end).</summary>
    [Theory]
    [MemberData(nameof(NotAFile))]
    public void SomethingOtherThanAFileInPlaceOfTheStoreIsNotRead(string kind)
    {
        Directory.CreateDirectory(_folder);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(StorePath);
                break;
            case "pipe":
                Assert.Equal(0, Process.Start("mkfifo", [StorePath])!.WaitForExitAsync().Wait(5000) ? 0 : 1);
                break;
            case "zero device":
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                break;
            case "link to a folder":
                File.CreateSymbolicLink(StorePath, Path.GetTempPath());
                break;
        }

        // The limit covers the open and both saves in OpenQuietly.
        var watch = Stopwatch.StartNew();
        var lines = OpenQuietly(_folder);

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), "opening the store took " + watch.Elapsed);
        Assert.Equal(["after"], Preferences.Keys);
        Assert.NotEmpty(lines);
        // What stands in the store's place is no damaged store, so it must be reported but not
        // moved aside.
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
    }

    /// <summary>
    /// On Linux /proc exists but takes no new files, and a folder below it cannot be made. The
    /// place below a file fails on the other systems too.
    /// </summary>
    public static TheoryData<string> UnwritableFolders() => OperatingSystem.IsLinux()
        ? ["/proc", "/proc/nimbrel-cannot-exist", UnwritablePlaces.BelowAFile]
        : [UnwritablePlaces.BelowAFile];

    /// <summary>A data folder that cannot be made or does not take files: defaults, saves that do not throw, and one line saying so.</summary>
    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void AFolderThatCannotBeWrittenRunsWithDefaultsAndSaysOnceThatSettingsCannotBeSaved(string place)
    {
        // Resolve returns the /proc paths as they are; for the place below a file it first writes
        // a plain file into the scratch folder and returns a path under it.
        var lines = OpenQuietly(UnwritablePlaces.Resolve(place, _folder, "data"));

        Assert.False(Preferences.CanSave);
        // OpenQuietly saves twice, so one line means the second failure stayed silent.
        Assert.Equal(1, lines.Count(l => l.StartsWith("Settings cannot be saved", StringComparison.Ordinal)));
        // The value was not written but can still be read from memory, so the game runs on with
        // it.
        Assert.Equal(1, Preferences.GetInt("after"));
    }

    [Fact]
    public void KillingTheProcessInTheMiddleOfASaveLeavesTheLastWholeStore()
    {
        // The build puts the probe's path into the assembly's metadata; Single throws if the entry
        // is missing or there twice.
        var probe = typeof(PreferencesTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "CrashProbe").Value!;
        Assert.True(File.Exists(probe), "the crash probe is built next to the tests: " + probe);

        for (var round = 0; round < 3; round++)
        {
            var start = new ProcessStartInfo("dotnet", [probe, _folder])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start)!;
            var saves = 0;
            // The probe prints a number that is taken as its saves so far. The kill comes once
            // that reaches 3, 7 and 11 in the three rounds, or when the output ends, so it lands
            // at different points of the work.
            while (saves < 3 + round * 4 && process.StandardOutput.ReadLine() is { } line)
            {
                saves = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }

            process.Kill(entireProcessTree: true);
            // The process must be gone before the store is opened, or it could still be writing.
            process.WaitForExit();

            Preferences.Open(_folder);
            var counter = Preferences.GetInt("counter");
            // The probe runs on between printing and being killed, so the counter may be ahead of
            // the number read; being behind would mean a reported save was lost.
            Assert.True(counter >= saves, $"counter {counter} after {saves} saves");
            // The payload starts with the counter of its own save, so a match shows that both
            // values come from the same one.
            Assert.StartsWith(counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":", Preferences.GetString("payload"));
            Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
        }
    }
}
