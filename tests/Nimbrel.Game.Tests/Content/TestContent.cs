using System.Text;
using Nimbrel.AssetLoader;
using Nimbrel.ContentBuild;
using Nimbrel.Cryptography;
using Nimbrel.Engine.Content;
using Nimbrel.Master;
using Nimbrel.Shop;

namespace Nimbrel.Tests.Content;

/// <summary>A content folder in a temporary directory, built with a test key, installed as the game's content.</summary>
public sealed class TestContent : IDisposable
{
    private readonly Dictionary<string, string> _checksums = new(StringComparer.Ordinal);

    public const string TestKey = "dGVzdC1rZXktMTIzNDU2Nw=="; // 16 bytes, used by tests only

    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "nimbrel-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Settings = new ContentBuildSettings(TestKey, new CryptoOption());
        Builder = new ContentBuilder(Settings) { Log = TextWriter.Null };
        Crypto = new CryptoManager(TestKey, Settings.Option);
        WriteResource("Crypto/CryptoKey", new CryptoKey(TestKey).ToJson());
        WriteResource("Crypto/CryptoOption", Settings.Option.ToJson());
        WriteResource("AdditionalChartMasterList", "{\"masters\":[]}");
        WriteResource(ContentManifest.Key, new ContentManifest(_checksums).ToJson());
        Store = new RecordingStore(new ContentStore(Root));
        Install();
    }

    public string Root { get; }
    public ContentBuildSettings Settings { get; }
    public ContentBuilder Builder { get; }
    public CryptoManager Crypto { get; }
    public RecordingStore Store { get; }

    /// <summary>Makes this folder the game's content and forgets every loaded table.</summary>
    public void Install()
    {
        ContentServices.Store = Store;
        NimbrelResourceService.Instance = NimbrelResourceService.CreateFromStore(Store);
        MasterReset.All();
    }

    /// <summary>
    /// Builds a content source folder (the repository's <c>content</c> or a copy) with its own key and settings, not the
    /// test ones, into a folder under this one and makes that the game's content, as the shipped game has it.
    /// </summary>
    public ContentStore InstallBuilt(string source, string folder = "shipped")
    {
        var output = Path.Combine(Root, folder);
        var settings = ContentBuildSettings.Load(Path.Combine(source, "config", "content.json"));
        new ContentBuilder(settings) { Log = TextWriter.Null }.Build(source, [], output);
        var store = new ContentStore(output);
        ContentServices.Store = store;
        NimbrelResourceService.Instance = NimbrelResourceService.CreateFromStore(store);
        return store;
    }

    public void WriteTable(string name, params string[] rows) =>
        WriteData(name + ".csv", Crypto.Encrypt(Encoding.UTF8.GetBytes(string.Join("\n", rows))));

    public void WriteTableText(string name, string text) =>
        WriteData(name + ".csv", Crypto.Encrypt(Encoding.UTF8.GetBytes(text)));

    /// <summary>Writes a data file and records its checksum in the folder's manifest, as the content build does.</summary>
    public void WriteData(string fileName, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Root, "data", fileName), bytes);
        _checksums[fileName] = ContentManifest.ChecksumOf(bytes);
        WriteResource(ContentManifest.Key, new ContentManifest(_checksums).ToJson());
    }

    public void WriteResource(string key, string json)
    {
        var path = Path.Combine(Root, "resources", key + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>Minimal rows for every table that boot reads, for tests that need the tables present.</summary>
    public void WriteMinimalTables()
    {
        WriteTable("MusicMaster", "1,true,Song,M1,120,Pop,Artist,1,0,,0,0,0,0,0,0");
        WriteTable("ChartMaster", "101,true,1,1,30,Ill,Notes,,", "104,true,1,4,120,Ill,Notes,,");
        WriteTable("MusicGroupMaster", "0,true,Group");
        WriteTable("CharacterMaster", "1,true,Name,,En,,Pic_{0}_{1},1,0,,a,b,c,d,e,f,g,h,i,j");
        WriteTable("CharacterMessageMaster", "1,true,1,0,0,Hello");
        WriteTable("MusicPackMaster", "1,true,P,Pack,1,0,0,0,0,0,0");
        WriteTable("BackgroundMaster", "1,true,Bg,Desc,1,0,");
        WriteTable("BannerMaster", "1,true,1,1,");
        WriteTable("AchievementMaster", "1,true,Title,false,false,,a,b,c,d,e");
        WriteTable("AchievementConditionMaster", "1,true,1,1,Text,c1,,1,,0,,0,");
        WriteTable("IconMaster", "1,true,Icon,1,Desc,1,");
    }

    public void Dispose()
    {
        MasterReset.All();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

public static class MasterReset
{
    public static void All()
    {
        MusicMaster.ResetForTests();
        ChartMaster.ResetForTests();
        AdditionalChartMasterList.ResetForTests();
        AchievementMaster.ResetForTests();
        AchievementConditionMaster.ResetForTests();
        IconMaster.ResetForTests();
        CharacterMaster.ResetForTests();
        CharacterMessageMaster.ResetForTests();
        BackgroundMaster.ResetForTests();
        BannerMaster.ResetForTests();
        MusicGroupMaster.ResetForTests();
        MusicPackMaster.ResetForTests();
        CourseMaster.ResetForTests();
        ContestMaster.ResetForTests();
        MusicPackThumbnailInfoGroup.ResetForTests();
    }
}

/// <summary>Passes every call to a real store and records which keys were asked for, in order.</summary>
public sealed class RecordingStore : IContentStore
{
    private readonly ContentStore _inner;
    private readonly object _gate = new();

    public RecordingStore(ContentStore inner)
    {
        _inner = inner;
    }

    public List<string> Loads { get; } = new();

    public ContentStore Inner => _inner;

    public string Root => _inner.Root;

    public int LoadsOf(string key)
    {
        lock (_gate)
        {
            return Loads.Count(k => k == key);
        }
    }

    public Task<IReadOnlyList<ContentLocation>> GetLocationsAsync(string key) => _inner.GetLocationsAsync(key);

    public Task<ContentHandle<T>> LoadAsync<T>(string key)
        where T : class
    {
        lock (_gate)
        {
            Loads.Add(key);
        }

        return _inner.LoadAsync<T>(key);
    }

    public ContentHandle<T>? LoadSync<T>(string key)
        where T : class
    {
        lock (_gate)
        {
            Loads.Add(key);
        }

        return _inner.LoadSync<T>(key);
    }

    public void Release(IContentHandle handle) => _inner.Release(handle);
}

/// <summary>Collects what the content layer logs while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        ContentLog.SetSink(Lines.Add);
    }

    public List<string> Lines { get; } = new();

    public void Dispose() => ContentLog.SetSink(null);
}
