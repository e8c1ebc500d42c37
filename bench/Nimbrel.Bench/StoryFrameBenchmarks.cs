/*
 * Measures the frames of a story page while its text is still being typed out, either under
 * BenchmarkDotNet or through Report, which calls the same methods by hand. Setup builds the host
 * and the story engine once, from scenario and texture tables held in the constants here. ShowPage
 * then has to run before every pass of TypewriterFrame, because a pass uses up part of the page.
 * PictureFile and NoExit stand in for the asset files and for the ways out of the story, so no
 * picture is read from disk.
 */
using BenchmarkDotNet.Attributes;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.Master;
using Nimbrel.Novel;
using Nimbrel.Story;
using Nimbrel.UI;

namespace Nimbrel.Bench;

/// <summary>
/// The story's reading frame: the engine instance of the story screen with a background, two character pictures
/// and a long page whose typewriter runs through every measured frame, drawn into the headless renderer (every draw
/// call is made). The page is shown before measuring; what a frame costs from then on is the typewriter's step and
/// the drawing.
/// </summary>
[MemoryDiagnoser]
public class StoryFrameBenchmarks
{
    public const int Frames = 240;

    private const string Page =
        "港の灯りがひとつ、またひとつと点っていく。波の音に合わせて、ユイは指先で小さくリズムを刻んだ。"
        + "レンは黙ってそれを聴いていたが、やがて低い声で拍を数えはじめる。ふたりの音が重なり、夜の港町に静かな旋律が流れていった。"
        + "明日の演奏会は、きっとこの夜から始まるのだと、ユイは思った。";

    /// <summary>
    /// Tab-separated rows under an eight-column header. The last row leaves Command empty, puts the
    /// speaker in Arg1 and needs six tabs after it so that the page lands in Text; one tab fewer
    /// would put it in Arg6. The "*bench" row is the label ShowPage jumps to.
    /// </summary>
    private const string Scenario =
        "Command\tArg1\tArg2\tArg3\tArg4\tArg5\tArg6\tText\n"
        + "*bench\n"
        + "Bg\tharbor\t0\n"
        + "Place\t夕暮れの港\n"
        + "Character\tyui\tyui\t0.3\t0\n"
        + "Character\tren\tren\t0.72\t0\n"
        + "\tユイ\t\t\t\t\t\t" + Page + "\n";

    /// <summary>
    /// Ties the labels used in the scenario to file names: "harbor" there leads to the file "bg".
    /// </summary>
    private const string Textures = "Label\tFile\nharbor\tbg\nyui\tyui\nren\tren\n";

    private HeadlessHost _host = null!;
    private StoryEngineStarter _starter = null!;

    public int DrawCalls => _host.Renderer.DrawCalls;

    public int VisibleCharacters => _starter.Engine.VisibleCharacters;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        _host = BenchScreen.CreateHost();
        BenchScreen.InstallOverlays();
        var set = NovelScenarioSet.FromTexts([("bench.tsv", Scenario)], textures: Textures);
        _starter = StoryEngineStarter.Create(null, new StoryData(), new NoExit(), localScenarios: set);
        // Answers asset requests with an in-memory picture that carries the requested name.
        _starter.Engine.AddFindAssetHook(static request => new PictureFile(request.Name));
        _starter.Engine.Config.MessageSpeed = 0f;
        _starter.Engine.Config.ReadMessageSpeed = 0f;
        _host.StepFrames(2);
    }

    /// <summary>
    /// Goes back to the label so that each iteration starts typing from the same place. With an
    /// iteration setup BenchmarkDotNet by default makes one invocation per iteration, so no
    /// invocation continues on a half-typed page.
    /// </summary>
    [IterationSetup]
    public void ShowPage()
    {
        _starter.Engine.JumpToLabel("bench");
        _host.StepFrames(3);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TypewriterFrame()
    {
        for (var i = 0; i < Frames; i++)
        {
            _host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Runs the frames once outside the harness and prints time, bytes and collections per frame.</summary>
    public static void Report()
    {
        var bench = new StoryFrameBenchmarks();
        bench.Setup();
        bench.ShowPage();
        // This pass is not counted: it lets the runtime compile the code. It also moves the
        // typewriter on, hence the second ShowPage.
        bench.TypewriterFrame();
        bench.ShowPage();
        // Printed next to the count after the run, to show that the text was still growing; a
        // final count equal to the page length would mean that some frames drew a finished page.
        var before = bench.VisibleCharacters;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var gc = GC.CollectionCount(0);
        // Counts the calling thread only, while the collection count above covers the whole
        // process.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        bench.TypewriterFrame();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(FormattableString.Invariant(
            $"story text window: {watch.Elapsed.TotalMicroseconds / Frames:F1} us/frame, {allocated / (double)Frames:F2} B/frame ({allocated} B in {Frames} frames), gen0 collections {GC.CollectionCount(0) - gc}, {bench.DrawCalls} draw calls, typewriter {before} -> {bench.VisibleCharacters} of {Page.Length} characters"));
        bench.Cleanup();
    }

    private sealed class PictureFile(string name) : INovelFile
    {
        /// <summary>
        /// 64 bytes are 4 x 4 pixels of four bytes. The texture is made with the object, so Load
        /// has nothing left to fetch.
        /// </summary>
        private readonly Texture _texture = Graphics.LoadTexture(new ImageData(4, 4, new byte[64]));

        public string Name { get; } = name;

        public NovelFileType Type => NovelFileType.Texture;

        public bool IsLoadEnded { get; private set; }

        public object? Asset => _texture;

        /// <summary>
        /// Completes within the call, and sets the flag first so that the callback already finds
        /// the file loaded.
        /// </summary>
        public void Load(Action onComplete, Action<string> onFailed)
        {
            IsLoadEnded = true;
            onComplete();
        }

        /// <summary>
        /// Only the flag is reset; the texture stays, so a later Load can succeed again.
        /// </summary>
        public void Unload() => IsLoadEnded = false;
    }

    private sealed class NoExit : IStoryMusicExit
    {
        public bool SongExists(MusicId musicId) => false;

        public void StopBgm()
        {
        }

        public Task CoverAsync(float seconds) => Task.CompletedTask;

        public Task UncoverAsync(float seconds) => Task.CompletedTask;

        public Task OpenDifficultySelectAsync(MusicId musicId, string? nextStoryLabel) => Task.CompletedTask;
    }
}
