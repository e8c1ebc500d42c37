using Nimbrel.Engine;

namespace Nimbrel.Engine.Tests.Storage;

/// <summary>Two copies of the game on one data folder: each copy's store saves over the file the other one wrote.</summary>
public sealed class PreferenceStoreSharingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbrel-prefs-shared-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private PreferenceStore Open() => PreferenceStore.OpenFolder(_folder);

    private string StorePath => Path.Combine(_folder, PreferenceStore.FileName);

    private void Seed(params string[] keys)
    {
        var store = Open();
        foreach (var key in keys)
        {
            store.SetString(key, "seeded " + key);
        }

        Assert.True(store.TrySave());
    }

    /// <summary>
    /// Each step is "copy:action" on copies A and B, opened on the same folder before any step: set K, delete K,
    /// clear, save. Afterwards a fresh store must hold exactly the expected keys.
    /// </summary>
    [Theory]
    // A play of copy A owes its result; copy B, opened earlier, saves a setting later.
    [InlineData("", "A:set RESULT_OWED_1,A:set CHART_SCORE_V2_100501,A:save,B:set OPTION,B:save", "CHART_SCORE_V2_100501,OPTION,RESULT_OWED_1")]
    // Both copies save twice, crossing each other.
    [InlineData("", "A:set a1,B:set b1,B:save,A:save,A:set a2,B:set b2,A:save,B:save", "a1,a2,b1,b2")]
    // A result delivered by copy A is forgotten; copy B, which still held it, does not bring it back.
    [InlineData("RESULT_OWED_7,OPTION", "A:delete RESULT_OWED_7,A:save,B:set b,B:save", "OPTION,b")]
    // Copy B deletes a key copy A never read (A saved it after B opened).
    [InlineData("", "A:set x,A:save,B:delete x,B:save,A:set y,A:save", "y")]
    // Deleting everything (account deletion) empties the file, and what was set after it is kept.
    [InlineData("OLD1,OLD2", "B:set b,B:save,A:clear,A:set fresh,A:save", "fresh")]
    // A copy with nothing changed leaves the other copy's keys alone.
    [InlineData("KEPT", "A:set a,A:save,B:save", "KEPT,a")]
    public void NoCopyLosesWhatTheOtherSaved(string seeded, string steps, string expected)
    {
        Seed(seeded.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var copies = new Dictionary<string, PreferenceStore> { ["A"] = Open(), ["B"] = Open() };
        foreach (var step in steps.Split(','))
        {
            var store = copies[step[..1]];
            var action = step[2..].Split(' ');
            switch (action[0])
            {
                case "set":
                    store.SetString(action[1], step);
                    break;
                case "delete":
                    store.DeleteKey(action[1]);
                    break;
                case "clear":
                    store.DeleteAll();
                    break;
                case "save":
                    Assert.True(store.TrySave(), step);
                    break;
            }
        }

        Assert.Equal(expected.Split(','), Open().Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void BothCopiesSetTheSameKeyAndTheLaterSaveWins()
    {
        var a = Open();
        var b = Open();
        a.SetInt("COIN_CACHE", 1);
        b.SetInt("COIN_CACHE", 2);
        Assert.True(b.TrySave());
        Assert.True(a.TrySave());
        Assert.Equal(1, Open().GetInt("COIN_CACHE"));

        // After its save a copy sees what the other copy saved before.
        b.SetInt("B_ONLY", 5);
        Assert.True(b.TrySave());
        a.SetInt("A_ONLY", 6);
        Assert.True(a.TrySave());
        Assert.Equal(5, a.GetInt("B_ONLY"));
    }

    [Fact]
    public void CopiesSavingAtOnceFromTwoThreadsLoseNoKey()
    {
        const int rounds = 60;
        var start = new Barrier(2);
        void Copy(string name)
        {
            var store = Open();
            start.SignalAndWait();
            for (var i = 0; i < rounds; i++)
            {
                store.SetInt(name + i, i);
                Assert.True(store.TrySave());
            }
        }

        var other = Task.Run(() => Copy("B"));
        Copy("A");
        other.GetAwaiter().GetResult();

        var keys = Open().Keys;
        Assert.Equal(2 * rounds, keys.Count);
        Assert.Contains("A" + (rounds - 1), keys);
        Assert.Contains("B0", keys);
    }

    [Fact]
    public void ASaveWaitsForTheOtherCopysSaveToEnd()
    {
        var store = Open();
        store.SetInt("k", 1);
        var held = new FileStream(StorePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var release = Task.Run(async () =>
        {
            await Task.Delay(300);
            held.Dispose();
        });

        Assert.True(store.TrySave());
        release.GetAwaiter().GetResult();
        Assert.Equal(1, Open().GetInt("k"));
    }

    [Fact]
    public void ASaveTheDiskRefusedIsMadeByTheNextOneOverWhatTheOtherCopySaved()
    {
        Seed("STALE");
        var a = Open();
        var b = Open();
        a.SetString("RESULT_OWED_3", "owed");
        a.DeleteKey("STALE");
        var blocker = Directory.CreateDirectory(StorePath + ".tmp");
        Log.WriteToConsole = false;
        try
        {
            Assert.False(a.TrySave());
        }
        finally
        {
            Log.WriteToConsole = true;
        }

        blocker.Delete();
        b.SetString("B", "b");
        Assert.True(b.TrySave());
        a.SetString("LATER", "later");
        Assert.True(a.TrySave());

        Assert.Equal(["B", "LATER", "RESULT_OWED_3"], Open().Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TwoCopiesAskingForANewNumberAtOnceGetTheSameOne()
    {
        var a = Open();
        var b = Open();
        var made = 0;
        int Make() => Interlocked.Increment(ref made) * 1000;

        var fromA = a.GetOrAddInt("DEVICE", Make);
        var fromB = b.GetOrAddInt("DEVICE", Make);

        Assert.Equal(fromA, fromB);
        Assert.Equal(fromA, Open().GetInt("DEVICE"));
        Assert.Equal(fromA, a.GetOrAddInt("DEVICE", () => throw new InvalidOperationException("made twice")));
    }
}
