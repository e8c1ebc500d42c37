using System.Globalization;
using Nimbrel.Backend;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.MusicSelect;
using Nimbrel.RhythmGameShared;
using Nimbrel.Tests.Content;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.MusicSelect;

/// <summary>A song row of a test table; its charts get the ids song x 100 + difficulty.</summary>
internal sealed record Song(int Id, MusicReleaseType Type = MusicReleaseType.Default, string ReleaseAt = "2026-01-01", int SortIndex = 0,
    string? Title = null, string Artist = "Artist", string Bpm = "120", int Group = 1)
{
    /// <summary>(difficulty, level x 10); Beginner to Wizard at 1, 2, 3 and 4 unless given.</summary>
    public (ChartDifficulty Difficulty, int LevelX10)[] Charts { get; init; } =
        [(ChartDifficulty.Beginner, 10), (ChartDifficulty.Skillful, 20), (ChartDifficulty.Professional, 30), (ChartDifficulty.Wizard, 40)];

    /// <summary>The hidden-level text of its Hidden chart.</summary>
    public string HiddenLevel { get; init; } = string.Empty;

    public static int ChartOf(int song, ChartDifficulty difficulty) => song * 100 + (int)difficulty;
}

/// <summary>
/// A headless host with the songs, charts and packs a test writes, the player's records and unlocks, and the
/// list model or the whole screen built on them.
/// </summary>
internal sealed class MusicSelectFixture : IDisposable
{
    private readonly List<string> _log = new();
    private readonly HashSet<int> _released = new();

    public MusicSelectFixture()
    {
        // The design size, so that design units are screen pixels.
        Host = new HeadlessHost(new HostOptions { Width = 1920, Height = 1080 });
        SceneManager.SetActiveScene(SceneManager.CreateScene("Test"));
        Content = new TestContent();
        Backend = new FakeBackend();
        BackendConnection.Configure(Backend, Backend);
        TimeSyncService.Reset();
        MusicGroupPalette.ResetForTests();
        // Sound banks decode on the main thread: what plays is decided by the frames a test steps.
        Sound.AudioMiddlewareUtility.Loader = new Engine.Audio.CueSheetLoader(Engine.Audio.CueSheetLoader.ContentFolderResolver(() => Content.Root))
        {
            DecodeInBackground = false,
        };
        Local = new LocalRhythmGameSaveDataRepository();
        Scores = new ChartScoreService(Local, new ServerRhythmGameSaveDataRepository());
        Releases = new MusicReleaseService(new MusicReleaseRepository(), new MusicPackReleaseRepository(), Scores);
        Log.Written += OnLog;
        Log.WriteToConsole = false;
    }

    public HeadlessHost Host { get; }

    public TestContent Content { get; }

    public FakeBackend Backend { get; }

    public LocalRhythmGameSaveDataRepository Local { get; }

    public ChartScoreService Scores { get; }

    public MusicReleaseService Releases { get; }

    public IReadOnlyList<string> LogLines => _log;

    /// <summary>Writes and loads the song and chart tables, the packs (id, songs) and the code-built contests.</summary>
    public void Install(IEnumerable<Song> songs, params (int Id, int[] Songs)[] packs)
    {
        var list = songs.ToList();
        InstallRows(
            list.Select(static s => string.Create(CultureInfo.InvariantCulture,
                $"{s.Id},true,{s.Title ?? "Song" + s.Id},M{s.Id},{s.Bpm},Genre{s.Id},{s.Artist},{(int)s.Type},300,{s.ReleaseAt},{s.SortIndex},0,0,0,0,{s.Group}")).ToArray(),
            list.SelectMany(static s => s.Charts.Select(c => string.Create(CultureInfo.InvariantCulture,
                $"{Song.ChartOf(s.Id, c.Difficulty)},true,{s.Id},{(int)c.Difficulty},{c.LevelX10},Ill,Notes,,{(c.Difficulty == ChartDifficulty.Hidden ? s.HiddenLevel : string.Empty)}"))).ToArray(),
            packs);
    }

    /// <summary>Writes and loads song and chart rows as the files hold them.</summary>
    public void InstallRows(string[] musicRows, string[] chartRows, params (int Id, int[] Songs)[] packs)
    {
        Content.WriteTable("MusicMaster", musicRows);
        Content.WriteTable("ChartMaster", chartRows);
        Content.WriteTable("MusicPackMaster", packs.Length == 0
            ? ["9,false,P9,Nothing,0,0,0,0,0,0,0"]
            : packs.Select(static p => string.Create(CultureInfo.InvariantCulture,
                $"{p.Id},true,P{p.Id},Pack{p.Id},{string.Join(",", p.Songs.Concat(Enumerable.Repeat(0, 6)).Take(6))},0")).ToArray());
        Host.Run(MusicMaster.InitializeAsync());
        Host.Run(ChartMaster.InitializeAsync());
        Host.Run(MusicPackMaster.InitializeAsync());
        Host.Run(ContestMaster.InitializeAsync());
        ApplyReleases();
    }

    public void Install(params Song[] songs) => Install((IEnumerable<Song>)songs);

    /// <summary>Unlocks songs as the login would (the released-song list of the player's data).</summary>
    public void Release(params int[] songs)
    {
        _released.UnionWith(songs);
        ApplyReleases();
    }

    /// <summary>Stores a best record of a chart.</summary>
    public void Record(int chartId, int score = 900_000, int plays = 1, bool clear = true, bool fullCombo = false, bool perfect = false, float ex = 0f)
    {
        var json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"_bestScore\":{score},\"_bestExScore\":{ex},\"_maxCombo\":100,\"_isFullCombo\":{(fullCombo ? "true" : "false")},\"_isPerfect\":{(perfect ? "true" : "false")},\"_playCount\":{plays},\"_defaultGaugeClearCount\":{(clear ? 1 : 0)}}}");
        Local.Update(new ChartId(chartId), RhythmGameSaveDataV2.FromJson(new ChartId(chartId), json));
    }

    /// <summary>A picture in the content's art folder (key.png): one colour, size x size.</summary>
    public void Picture(string key, byte r, byte g, byte b, int size = 8)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        var path = Path.Combine(Content.Root, "art", key + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngWriter.Encode(new ImageData(size, size, rgba)));
    }

    /// <summary>A cue sheet in the content: one short silent cue per name (a song's preview is its cue "preview").</summary>
    public void Sheet(string name, params string[] cues)
    {
        var folder = Path.Combine(Content.Root, "sound", name);
        Directory.CreateDirectory(folder);
        var entries = new List<string>();
        for (var i = 0; i < cues.Length; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, cues[i] + ".wav"), Engine.Audio.SoundDecoder.EncodeWav(new short[8000 * 3], 1, 8000));
            entries.Add(string.Create(CultureInfo.InvariantCulture,
                $"{{ \"id\": {i}, \"name\": \"{cues[i]}\", \"file\": \"{cues[i]}.wav\", \"lengthMs\": 100000, \"priority\": 0, \"loop\": false }}"));
        }

        File.WriteAllText(Path.Combine(folder, Engine.Audio.CueSheetBank.ManifestFileName), "{ \"name\": \"" + name + "\", \"cues\": [" + string.Join(",", entries) + "] }");
    }

    public MusicSelectModel Model(MusicId? initialMusicId = null) =>
        Host.Run(MusicSelectModel.CreateAsync(Scores, Releases, initialMusicId));

    /// <summary>Builds music select's screen under a canvas of its own.</summary>
    public MusicSelectView View()
    {
        var canvas = UICanvas.Create("Canvas");
        return MusicSelectLayout.Create(canvas.Transform);
    }

    /// <summary>The screens music select leads to (the game's table; tests replace entries).</summary>
    public ScreenRouteTable Routes { get; } = SceneCatalog.CreateRoutes();

    public MusicSelectPresenter Presenter(MusicSelectView view, SpecialMusicService? special = null) => new(
        view, Scores, new UserService(new UserRepository()), new CoinService(), Releases,
        new StatisticsService(new StatisticsRepository()),
        new AchievementService(new AchievementConditionRepository(), new AchievementRepository(), new IconRepository(), new NoServices()), special ?? new SpecialMusicService(), Routes);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.WriteToConsole = true;
        BackendConnection.Reset();
        TimeSyncService.Reset();
        MusicGroupPalette.ResetForTests();
        Content.Dispose();
        Host.Dispose();
    }

    private void ApplyReleases()
    {
        var data = new Dictionary<string, UserDataRecord>
        {
            [MusicReleaseRepository.Key] = new() { Value = string.Join(",", _released) },
        };
        Releases.Initialize(data);
    }

    private void OnLog(LogLevel level, string line) => _log.Add(line);

    private sealed class NoServices : IServiceProvider
    {
        public object? GetService(Type serviceType) => null;
    }
}
