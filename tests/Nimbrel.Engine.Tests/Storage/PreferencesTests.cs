using System.Diagnostics;
using System.Reflection;
using Nimbrel.Engine;

namespace Nimbrel.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        Preferences.Open(_folder);
        Assert.False(Preferences.HasKey("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\":{\"t\":\"q\",\"v\":1}}")]
    public void AnUnreadableStoreIsKeptAsideAndTheGameStartsWithDefaults(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName), content);
        Log.WriteToConsole = false;
        try
        {
            Preferences.Open(_folder);
        }
        finally
        {
            Log.WriteToConsole = true;
        }

        Assert.Empty(Preferences.Keys);
        var backup = Assert.Single(Directory.GetFiles(_folder, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(backup));
    }

    [Fact]
    public void KillingTheProcessInTheMiddleOfASaveLeavesTheLastWholeStore()
    {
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
            while (saves < 3 + round * 4 && process.StandardOutput.ReadLine() is { } line)
            {
                saves = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }

            process.Kill(entireProcessTree: true);
            process.WaitForExit();

            Preferences.Open(_folder);
            var counter = Preferences.GetInt("counter");
            Assert.True(counter >= saves, $"counter {counter} after {saves} saves");
            Assert.StartsWith(counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":", Preferences.GetString("payload"));
            Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
        }
    }
}
