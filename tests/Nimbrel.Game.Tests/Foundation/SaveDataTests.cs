/*
 * Checks that typed records are stored as JSON text in the preferences and read back, with
 * defaults when nothing usable is stored. Two small record types stand for the saved data, each
 * kept under a key derived from its own type. Most tests use the host made for the instance, while
 * the disk test opens several hosts in turn on one folder.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.SaveData;

namespace Nimbrel.Game.Tests.Foundation;

/// <summary>
/// Holds public fields as well as a property, so a round trip has to cover both kinds of member.
/// </summary>
public sealed class SampleRecord : SaveData<SampleRecord>
{
    public int Level = 1;
    public string Name = "guest";
    public List<int> Ids = new();

    public float Volume { get; set; } = 0.5f;
}

public sealed class OtherRecord : SaveData<OtherRecord>
{
    public int Value;
}

public sealed class SaveDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void NothingOrAnEmptyTextStoredGivesDefaults()
    {
        Assert.False(SampleRecord.IsExist);
        Assert.Equal("guest", SampleRecord.Load().Name);

        // An empty text counts as existing, but loading it still gives the defaults, here level 1.
        Preferences.SetString(SampleRecord.SaveDataKey, string.Empty);
        Assert.True(SampleRecord.IsExist);
        Assert.Equal(1, SampleRecord.Load().Level);
    }

    [Fact]
    public void SaveThenLoadRoundTripsFieldsAndProperties()
    {
        var record = new SampleRecord { Level = 7, Name = "相棒", Ids = { 3, 1 }, Volume = 0.25f };

        record.Save();
        var loaded = SampleRecord.Load();

        Assert.Equal(7, loaded.Level);
        Assert.Equal("相棒", loaded.Name);
        Assert.Equal(new[] { 3, 1 }, loaded.Ids);
        Assert.Equal(0.25f, loaded.Volume);
    }

    [Fact]
    public void SaveWritesThroughToDisk()
    {
        var folder = Path.Combine(Path.GetTempPath(), "nimbrel-savedata-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(new HostOptions { DataPath = folder }))
            {
                new OtherRecord { Value = 12 }.Save();
            }

            // A second host on the same folder reads 12, so the value outlived the first host. The
            // third host below shows the same for the deletion.
            using (new HeadlessHost(new HostOptions { DataPath = folder }))
            {
                Assert.Equal(12, OtherRecord.Load().Value);
                OtherRecord.Delete();
            }

            using (new HeadlessHost(new HostOptions { DataPath = folder }))
            {
                Assert.False(OtherRecord.IsExist);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void KeysAreTheBase64OfTheFullTypeNameAndDiffer()
    {
        var expected = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(typeof(SampleRecord).FullName!));

        Assert.Equal(expected, SampleRecord.SaveDataKey);
        Assert.NotEqual(SampleRecord.SaveDataKey, OtherRecord.SaveDataKey);
    }

    [Fact]
    public void MalformedStoredTextFailsWithTheJsonErrorAndKeepsTheText()
    {
        Preferences.SetString(SampleRecord.SaveDataKey, "{\"Level\": ");

        // ThrowsAny also accepts types derived from JsonException, which the JSON reader can throw
        // and which Throws would reject.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SampleRecord.Load());
        Assert.Equal("{\"Level\": ", Preferences.GetString(SampleRecord.SaveDataKey));
    }
}
