/*
 * Runs rhythm-game plays on a headless host for the test classes that derive from the fixture. The
 * constructor builds the host, points cue sheet loading at a private temp folder, resets static
 * state and puts the recording navigator and the counting dialog into the play's scope. A test
 * then makes a chart model, which normally also writes its song, and enters the scene. EnterAsync
 * stores the presenter, and Manager, Controller, Engine and View are read through it, so they fail
 * before the first entry. Dispose resets the static state again, because it outlives a test.
 */
using Autofac;
using Cadmora;
using Nimbrel.AssetLoader;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Engine.Audio;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;
using Nimbrel.Sound;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.Play;

/// <summary>One navigation the play asked for.</summary>
public sealed record Navigation(string Destination, RhythmGamePlayOption? PlayOption, IRhythmGameResultModel? Result, bool InputBlocked, object? Argument);

/// <summary>A release play's chart model that is already made.</summary>
public sealed class FixedReleaseChartModel(ChartModel chartModel) : IReleaseChartModelLoader
{
    /// <summary>
    /// Each call hands out the same instance in a completed task, so a test can compare by
    /// reference what the play passed on.
    /// </summary>
    public Task<ChartModel> LoadAsync() => Task.FromResult(chartModel);
}

/// <summary>Records every destination and runs the steps it is handed, as the scene loader would.</summary>
public sealed class RecordingNavigator : IRhythmGameNavigator
{
    public List<Navigation> Calls { get; } = new();

    public Task ToResultAsync(IRhythmGameResultModel resultModel, RhythmGamePlayOption playOption, Action? afterEntry)
    {
        // The call is recorded before afterEntry runs, so InputBlocked holds the blocker's state
        // at the moment the play asked to leave, whatever the callback changes later.
        Calls.Add(new Navigation("Result", playOption, resultModel, InputBlocker.IsBlock, null));
        afterEntry?.Invoke();
        return Task.CompletedTask;
    }

    public async Task ToLoadingAsync(Func<Task<RhythmGameLoadingEntry>> prepare, Action? afterEntry)
    {
        // The entry carries the play option to record, so the preparation has to finish first. If
        // it throws, nothing is recorded and afterEntry does not run.
        var entry = await prepare();
        Calls.Add(new Navigation("Loading", entry.PlayOption, null, InputBlocker.IsBlock, entry.TappedScreenPoint));
        afterEntry?.Invoke();
    }

    public Task ToMusicSelectAsync(MusicId? initialMusicId, Action? beforeEntry) => Simple("MusicSelect", beforeEntry, initialMusicId);

    public Task ToCourseSelectAsync(Action? beforeEntry) => Simple("CourseSelect", beforeEntry, null);

    public Task ToStoryAsync(bool playBgm, Action? beforeEntry) => Simple("Story", beforeEntry, playBgm);

    public Task ToStoryMusicDifficultySelectAsync(MusicId musicId, string? nextStoryLabel, Action? beforeEntry, Action? afterEntry)
    {
        beforeEntry?.Invoke();
        // The two story arguments share the single Argument slot as one tuple. The record falls
        // between the two callbacks, so InputBlocked shows the state after beforeEntry and before
        // afterEntry.
        Calls.Add(new Navigation("StoryMusicDifficultySelect", null, null, InputBlocker.IsBlock, (musicId, nextStoryLabel)));
        afterEntry?.Invoke();
        return Task.CompletedTask;
    }

    public Task ToDevelopmentMusicSelectAsync(Action? beforeEntry) => Simple("DevelopmentMusicSelect", beforeEntry, null);

    /// <summary>
    /// Common path of the destinations that have no result and no play option. beforeEntry runs
    /// first, so a callback that throws leaves no record.
    /// </summary>
    private Task Simple(string destination, Action? beforeEntry, object? argument)
    {
        beforeEntry?.Invoke();
        Calls.Add(new Navigation(destination, null, null, InputBlocker.IsBlock, argument));
        return Task.CompletedTask;
    }
}

/// <summary>
/// Completes at once, so a first play is not held up waiting for clicks, and leaves only the number
/// of showings to check.
/// </summary>
public sealed class CountingTutorialDialog : ITutorialDialog
{
    public int ShowCount { get; private set; }

    public Task ShowAsync()
    {
        ShowCount++;
        return Task.CompletedTask;
    }
}

/// <summary>A chart model that notes its disposal.</summary>
public sealed class TrackedChartModel(MusicMaster music, ChartMaster chart, ChartJsonData data)
    : ChartModel(music, chart, JacketSprite.CreateDummy(music.Id, null))
{
    public int DisposeCount { get; private set; }

    /// <summary>
    /// Fills the base model's cache with data that is already parsed. The fixture does this before
    /// it hands a model out.
    /// </summary>
    public void Preload(ChartJsonData chartJsonData) => ChartJsonDataCache = chartJsonData;

    public ChartJsonData Data { get; } = data;

    public override void Dispose()
    {
        // Counts every call, repeated ones too, so a model disposed twice shows 2 instead of
        // passing unnoticed.
        DisposeCount++;
        base.Dispose();
    }
}

/// <summary>
/// A headless host with the rhythm-game scene registered, a hand-stepped audio output that follows frame time, and
/// song cue sheets written on demand. Plays are entered through the scene loader like the loading screen does.
/// </summary>
public class PlayFixture : IDisposable
{
    public PlayFixture()
        : this(null)
    {
    }

    /// <summary>A fixture whose frames are drawn into the given renderer (a recording one, to look at the passes).</summary>
    protected PlayFixture(NullRenderBackend? renderer)
    {
        Host = new HeadlessHost(renderer: renderer);
        Host.Audio.FollowFrameTime = true;
        // The random name gives each fixture its own folder, so songs of the same name cannot
        // collide between tests and Dispose can delete the whole tree.
        Root = Path.Combine(Path.GetTempPath(), "nimbrel-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AudioMiddlewareUtility.Loader = new CueSheetLoader(CueSheetLoader.ContentFolderResolver(() => Root)) { DecodeInBackground = false };
        // These options are static: without the resets, an AutoMode switched on by one test would
        // still play the next one.
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Nimbrel.Option.OptionModel.ResetInstance();
        RhythmGameAudio.Reset();
        SceneCatalog.RegisterAll();
        LifetimeScope.BuildRoot(RootLifetimeScope.Configure);
        SceneManager.SetActiveScene(SceneManager.CreateScene("RhythmGameLoading"));
        // The overrides are resolved from the root scope, so BuildRoot has to come first, and they
        // must be in place before a play's scope is built.
        LifetimeScope.Root.Resolve<SceneScopeOverrides>().Add<RhythmGameLifetimeScope>(b =>
        {
            b.RegisterInstance(Navigator).As<IRhythmGameNavigator>();
            b.RegisterInstance(Tutorial).As<ITutorialDialog>();
            // Registered as a lambda so that ReleaseCharts is read when the scope resolves it. A
            // test can therefore still replace the property after construction, as long as it does
            // so before the play asks for the loader.
            b.Register(_ => ReleaseCharts).As<IReleaseChartModelLoader>();
        });
    }

    public HeadlessHost Host { get; }

    /// <summary>Where the special song's release play gets its chart model (the play's scope hands it out).</summary>
    public IReleaseChartModelLoader ReleaseCharts { get; set; } = ReleaseChartModelLoader.Instance;

    public string Root { get; }

    public RecordingNavigator Navigator { get; } = new();

    public CountingTutorialDialog Tutorial { get; } = new();

    public RhythmGamePresenter? Presenter { get; private set; }

    public RhythmGameManager Manager => Presenter!.Manager;

    public RhythmGameController Controller => Manager.Controller;

    public RhythmGameEngine Engine => Controller.Engine!;

    public RhythmGameView View => Manager.View!;

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor that contains content/charts.
    /// With binaries in /repo/tests/bin and charts in /repo/content/charts, it stops at /repo. If
    /// no ancestor matches, dir ends as null and the getter throws.
    /// </summary>
    public static string ContentCharts
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "charts")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content/charts"), "content", "charts");
        }
    }

    public static ChartJsonData ReadShippedChart(string id) => ChartJsonReader.Parse(File.ReadAllText(Path.Combine(ContentCharts, id + ".json")));

    /// <summary>Seconds of the last note of a chart.</summary>
    public static float LastNoteTime(ChartJsonData data)
    {
        // Loads through the game's own initializer with no-op view templates, so the time is the
        // one the notes are judged by and no views are needed.
        var loaded = new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp()).LoadChart(data, false);
        // The notes are sorted latest first, so index 0 is the last one. The chart must have at
        // least one note.
        return loaded.NoteState.ReverseSortedNotes[0].JudgeTime;
    }

    /// <summary>Notes that count for the combo in a shipped chart.</summary>
    public static int NoteCount(string chartId) =>
        new RhythmGameInitializer(RhythmGameViewTemplates.CreateNoOp()).LoadChart(ReadShippedChart(chartId), false).NoteState.GetMaxCombo();

    public static MusicMaster Music(int id, string audioSource) =>
        new(new MusicId(id), true, "Song " + id, audioSource, "Artist", "120", "Genre", 0f, MusicReleaseType.Default, 0, DateTime.UnixEpoch, 0, 0, 0, 0, 0, new MusicGroupId(0));

    /// <summary>
    /// Difficulty and level stay Beginner and 30 whichever chart file supplies the notes.
    /// </summary>
    public static ChartMaster Chart(int id, int musicId) =>
        new(new ChartId(id), true, new MusicId(musicId), ChartDifficulty.Beginner, new ChartLevel(30), "Illustrator", "Designer", null, null);

    /// <summary>The shipped chart as a chart model of a song whose cue sheet lasts until shortly after its last note.</summary>
    public TrackedChartModel ShippedChartModel(string chartId = "C100101", int musicId = 1001, bool withSong = true, float tailSeconds = 1f)
    {
        var data = ReadShippedChart(chartId);
        // The same name goes into the music master as its audio source and onto disk as the cue
        // sheet's folder; the play finds its song only if the two agree. Music id 1001 gives
        // "S1001".
        var sheet = "S" + musicId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (withSong)
        {
            // Milliseconds from the last note plus the tail: a last note at 90 s with a tail of 1
            // s gives 91000.
            AddSong(sheet, (int)((LastNoteTime(data) + tailSeconds) * 1000));
        }

        var model = new TrackedChartModel(Music(musicId, sheet), Chart(100101, musicId), data);
        model.Preload(data);
        return model;
    }

    /// <summary>A shipped chart with extra timeline objects (type name, measure, value) added.</summary>
    public TrackedChartModel ShippedChartWith(params (string TypeName, int Measure, string Value)[] objects)
    {
        // The objects are added to the JSON tree and the result is parsed again, so they pass
        // through the same reader as the shipped ones.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ContentCharts, "C100101.json")))!;
        var others = json["timeline"]!["otherObjects"]!.AsArray();
        var n = 0;
        foreach (var (typeName, measure, value) in objects)
        {
            // Numerator 0 over denominator 1 puts each object at the very start of its measure.
            // The counter keeps the guids distinct: extra-0, extra-1 and so on.
            others.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["guid"] = "extra-" + n++,
                ["measureIndex"] = measure,
                ["measurePosition"] = new System.Text.Json.Nodes.JsonObject { ["numerator"] = 0, ["denominator"] = 1 },
                ["type"] = 0,
                ["typeName"] = typeName,
                ["value"] = value,
                ["layer"] = "layer-main",
            });
        }

        var data = ChartJsonReader.Parse(json.ToJsonString());
        // The length is taken from the changed chart, so the song still outlasts the last note if
        // an added object moves it.
        AddSong("S1001", (int)((LastNoteTime(data) + 1f) * 1000));
        var model = new TrackedChartModel(Music(1001, "S1001"), Chart(100101, 1001), data);
        model.Preload(data);
        return model;
    }

    public void AddSong(string name, int lengthMs)
    {
        var folder = Path.Combine(Root, "sound", name);
        Directory.CreateDirectory(folder);
        // Silence in mono at 8000 Hz, which is 8 samples per millisecond: a lengthMs of 1000 makes
        // 8000 samples.
        File.WriteAllBytes(Path.Combine(folder, "music.wav"), SoundDecoder.EncodeWav(new short[8 * lengthMs], 1, 8000));
        // The manifest repeats the length of the written audio, so both must change together. The
        // name is inserted without JSON escaping and has to be plain text.
        File.WriteAllText(Path.Combine(folder, CueSheetBank.ManifestFileName),
            "{ \"name\": \"" + name + "\", \"cues\": [{ \"id\": 0, \"name\": \"music\", \"file\": \"music.wav\", \"lengthMs\": "
            + lengthMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"priority\": 0, \"loop\": false }] }");
    }

    /// <summary>The play's effect sheet with its five short cues.</summary>
    public void AddEffects()
    {
        var folder = Path.Combine(Root, "sound", RhythmGameSePlayer.CueSheetName);
        Directory.CreateDirectory(folder);
        var cues = new List<string>();
        var id = 0;
        foreach (var name in new[] { "tap", "flick", "middle", "quorvane", "slide" })
        {
            File.WriteAllBytes(Path.Combine(folder, name + ".wav"), SoundDecoder.EncodeWav(new short[8 * 80], 1, 8000));
            // Ids follow the order of the array, from tap as 0 to slide as 4, so reordering the
            // names renumbers the cues. Each file holds 640 samples, which matches the 80 ms
            // stated here.
            cues.Add("{ \"id\": " + id++.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"name\": \"" + name + "\", \"file\": \"" + name + ".wav\", \"lengthMs\": 80, \"priority\": 0, \"loop\": false }");
        }

        File.WriteAllText(Path.Combine(folder, CueSheetBank.ManifestFileName),
            "{ \"name\": \"" + RhythmGameSePlayer.CueSheetName + "\", \"cues\": [" + string.Join(",", cues) + "] }");
    }

    /// <summary>Enters the scene with the option, as the loading screen's callback does.</summary>
    public Task EnterAsync(RhythmGamePlayOption option) =>
        SceneLoader.LoadAsync<RhythmGamePresenter>(p =>
        {
            // Stored before the initialization, so the presenter can still be inspected when
            // InitializeAsync refuses the option.
            Presenter = p;
            return p.InitializeAsync(option);
        });

    public void Enter(RhythmGamePlayOption option) => Host.Run(EnterAsync(option));

    /// <summary>Enters, starts the play and runs frames until the play hands over.</summary>
    public void PlayToEnd(RhythmGamePlayOption option, List<RhythmGameStatus>? statuses = null, double frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        Enter(option);
        // PlayTask is null until the start has finished, so the start must be run to its end
        // before the loop below polls that task.
        Host.Run(Presenter!.GameStartAsync());
        var engine = Engine;
        // Polls once per frame and gives up after 300 simulated seconds whatever the frame length:
        // frames of 0.05 s allow 6000 of them.
        Host.RunUntil(() =>
        {
            // Adds a status only when it differs from the last one, so polls of Loading, Loading,
            // Playing leave two entries. A status that comes and goes between two polls is not
            // seen.
            if (statuses is not null && (statuses.Count == 0 || statuses[^1] != engine.Status))
            {
                statuses.Add(engine.Status);
            }

            return Presenter.PlayTask!.IsCompleted;
        }, maxFrames: (int)(300 / frameSeconds), seconds: frameSeconds);
        // A faulted task also counts as completed, so its exception is rethrown here instead of
        // being lost.
        Presenter.PlayTask!.GetAwaiter().GetResult();
    }

    /// <summary>A shipped chart played with the sound layer's effects on a music clock moved by hand, until it plays.</summary>
    public (ManualMusicPlayer Clock, ChartJsonData Data) StartOnManualClock(string chartId, int musicId)
    {
        var audio = new ManualAudio { RealEffects = true };
        // The audio is swapped and the effect sheet written before the scene is entered, so the
        // play is set up with both. No song is written, because the test moves the clock itself.
        RhythmGameAudio.Current = audio;
        AddEffects();
        var data = ReadShippedChart(chartId);
        var sheet = "S" + musicId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Drops the leading letter to get the numeric id: "C100101" becomes 100101.
        var model = new TrackedChartModel(Music(musicId, sheet), Chart(int.Parse(chartId[1..], System.Globalization.CultureInfo.InvariantCulture), musicId), data);
        model.Preload(data);
        Enter(new DefaultRhythmGamePlayOption(model, false, default));
        // The start is left running, and the loop below steps frames until the engine reports
        // Playing.
        Presenter!.GameStartAsync().Forget();
        Host.RunUntil(() => Engine.Status == RhythmGameStatus.Playing);
        return (audio.Last!, data);
    }

    public virtual void Dispose()
    {
        RhythmGameAudio.Reset();
        TuningOptions.ResetForTests();
        RenderTuningOptions.ResetForTests();
        Host.Dispose();
        Nimbrel.Option.OptionModel.ResetInstance();
        try
        {
            // Deleted after the host is disposed, so that files it held open are released. An
            // IOException is swallowed because a leftover temp folder should not fail a test;
            // other exceptions still surface.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
