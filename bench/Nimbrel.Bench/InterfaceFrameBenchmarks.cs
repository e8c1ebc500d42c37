/*
 * Measures the cost of one interface frame, idle and scrolling, on a screen holding a recycled
 * list and fifty widgets. Setup builds the screen on a headless host, prepares the row texts and
 * steps ten frames before timing starts. Both benchmarks then call the host's Step in a loop and
 * report the cost per frame. BenchRow is the list's cell: the list creates rows through Create and
 * fills them through Render as items come into view. Report runs the same two loops without
 * BenchmarkDotNet and prints time, allocation and draw calls.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using Nimbrel.UI;

namespace Nimbrel.Bench;

/// <summary>
/// The interface's frame on a screen of a 10,000-row list (a jacket, a title with tags, an artist and a score per
/// row) and 50 widgets (buttons, toggles, sliders, rich texts, rounded images) under the header, drawn into the
/// headless renderer (every draw call is made; the renderer only counts them). One frame where nothing changes,
/// and one that scrolls the list by 37 units (rows come and go).
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBenchmarks
{
    /// <summary>
    /// Also the OperationsPerInvoke of both benchmarks, so their figures are per frame; the loops
    /// must run exactly this many steps.
    /// </summary>
    public const int Frames = 2000;
    public const int Rows = 10_000;

    private HeadlessHost _host = null!;
    private RecyclingListView _list = null!;
    private string[] _titles = [];
    private string[] _scores = [];

    /// <summary>Draw calls of the last frame (what the renderer was asked).</summary>
    public int DrawCalls => _host.Renderer.DrawCalls;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        _host = BenchScreen.CreateHost();
        // The overlays come before the next line, which needs Header.Instance to exist.
        BenchScreen.InstallOverlays();
        Header.Instance!.SetTitle("楽曲選択").Show();

        // Titles and scores are all formatted up front, so a row scrolling into view is handed a
        // ready string and formatting does not count towards the frame.
        _titles = Enumerable.Range(0, Rows).Select(i => "楽曲 No." + (i + 1) + " <color=#88CCFF>— Morning Relay</color>").ToArray();
        // The score falls by 97 a row and stays positive to the end: row 9999 has 1,000,000 -
        // 969,903 = 30,097, shown as 0030097.
        _scores = Enumerable.Range(0, Rows).Select(i => "<mspace=0.62em>" + (1_000_000 - i * 97).ToString("D7", CultureInfo.InvariantCulture) + "</mspace>").ToArray();
        var canvas = NimbrelCanvas.Create("Screen", null, 0);
        var view = UIBuild.Rect("List", canvas.Transform, new Vector2(1100, 900), new Vector2(360, 60));
        view.AddComponent<RectMask>();
        _list = view.AddComponent(new RecyclingListView { CellSize = 96, Spacing = 8, Snap = true, ArcRadius = 1400f });
        // The list gets its create and render callbacks before its item count. The render callback
        // indexes both text arrays, so they need at least as many entries as the count set next.
        _list.Initialize(BenchRow.Create, (row, i) => row.Render(_titles[i], _scores[i], i));
        _list.SetItemCount(Rows);
        BuildWidgets(canvas.Transform);
        // Ten frames run untimed, so first layout and row creation stay out of the idle figure.
        _host.StepFrames(10);
    }

    /// <summary>
    /// Lays out ten of each of five kinds in two columns. Each kind appears in both columns,
    /// because five is odd.
    /// </summary>
    private static void BuildWidgets(Transform parent)
    {
        var panel = UIBuild.Panel("Widgets", parent, new Vector2(620, 900), new Vector2(-600, 60)).Transform;
        for (var i = 0; i < 50; i++)
        {
            // Even indices go left and odd ones right, and i / 2 is the row: widget 0 is at (-150,
            // -420), widget 49 at (150, 420).
            var position = new Vector2(-150 + i % 2 * 300, -420 + i / 2 * 35);
            switch (i % 5)
            {
                case 0:
                    UIBuild.Button("Button" + i, panel, "ボタン " + i, new Vector2(260, 30), position);
                    break;
                case 1:
                    UIBuild.Toggle("Toggle" + i, panel, "トグル " + i, new Vector2(260, 30), position).IsOn = i % 2 == 0;
                    break;
                case 2:
                    UIBuild.Slider("Slider" + i, panel, new Vector2(180, 30), position - new Vector2(40, 0), 0, 1, false, 100f, "%").Value = i / 50f;
                    break;
                case 3:
                    UIBuild.Text("Text" + i, panel, "<color=#FF88CC>Rich</color> <u>text</u> " + i, new Vector2(260, 30), position, 24f);
                    break;
                default:
                    var image = UIBuild.Rect("Image" + i, panel, new Vector2(260, 30), position).AddComponent<UIImage>();
                    image.CornerRadius = 8;
                    image.OutlineWidth = 2;
                    break;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void IdleFrame()
    {
        for (var i = 0; i < Frames; i++)
        {
            _host.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollingFrame()
    {
        for (var i = 0; i < Frames; i++)
        {
            // The list's position carries over from one invocation to the next. Past the maximum
            // it jumps back to the start, so scrolling can go on however often the benchmark is
            // called.
            var y = _list.Position.Y + 37f;
            _list.Position = new Vector2(0, y > _list.MaxPosition.Y ? _list.MinPosition.Y : y);
            _host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Runs the frames once outside the harness and prints time, bytes and collections per frame.</summary>
    public static void Report()
    {
        var bench = new InterfaceFrameBenchmarks();
        bench.Setup();
        foreach (var (name, run) in new (string, Action)[] { ("idle", bench.IdleFrame), ("scrolling", bench.ScrollingFrame) })
        {
            // A first, unmeasured run takes the costs of first use, such as compiling the methods,
            // out of the numbers below.
            run();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var gc = GC.CollectionCount(0);
            // Read after the stopwatch object has been created, so that its allocation is not
            // charged to the frames. Only the calling thread is counted.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            run();
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Console.WriteLine(FormattableString.Invariant(
                $"{name}: {watch.Elapsed.TotalMicroseconds / Frames:F1} us/frame, {allocated / (double)Frames:F2} B/frame ({allocated} B in {Frames} frames), gen0 collections {GC.CollectionCount(0) - gc}, {bench.DrawCalls} draw calls, {bench._list.CellObjectCount} cell objects"));
        }

        bench.Cleanup();
    }

    private sealed class BenchRow : Component
    {
        private UIImage _background = null!;
        private UIImage _jacket = null!;
        private UIText _title = null!;
        private UIText _score = null!;
        private LevelIcon _level = null!;

        /// <summary>
        /// Builds the row's objects once and hands the parts that change to the component. The
        /// artist text is not kept, since it is the same for each item.
        /// </summary>
        public static BenchRow Create(RectTransform parent)
        {
            var go = UIBuild.Rect("Row", parent, Vector2.Zero);
            var bg = go.AddComponent<UIImage>();
            bg.CornerRadius = 12;
            var t = go.Transform;
            var jacket = UIBuild.Rect("Jacket", t, new Vector2(80, 80)).AddComponent<UIImage>();
            jacket.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0));
            var title = UIBuild.Text("Title", t, string.Empty, Vector2.Zero, Vector2.Zero, 32f, TextAlignment.Left);
            title.RectTransform.Stretch(110, 6, 280, 40);
            title.Overflow = TextOverflow.Ellipsis;
            var artist = UIBuild.Text("Artist", t, "Artist Name", Vector2.Zero, Vector2.Zero, 22f, TextAlignment.Left);
            artist.RectTransform.Stretch(110, 56, 280, 6);
            var score = UIBuild.Text("Score", t, string.Empty, new Vector2(220, 50), Vector2.Zero, 30f, TextAlignment.Right);
            score.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-100, 0));
            var level = LevelIcon.Create(t, new Vector2(70, 44));
            level.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-14, 0));
            artist.Color = UIStyle.TextDim;
            return go.AddComponent(new BenchRow { _background = bg, _jacket = jacket, _title = title, _score = score, _level = level });
        }

        /// <summary>
        /// A recycled row still shows its former item, so everything that depends on the item must
        /// be set here. Whatever is left out would keep the old row's value.
        /// </summary>
        public void Render(string title, string score, int index)
        {
            _background.Color = index % 2 == 0 ? new Color(0.14f, 0.18f, 0.27f) : new Color(0.11f, 0.14f, 0.21f);
            // Red runs from 0.3 to 0.9 as index % 7 goes from 0 to 6, so it stays within range.
            _jacket.Color = new Color(0.3f + index % 7 * 0.1f, 0.5f, 0.7f);
            _title.Text = title;
            _score.Text = score;
            // Levels cycle through 100 to 149 and difficulties through 1 to 4, so neighbouring
            // rows differ in their icon.
            _level.Render(new ChartLevel(100 + index % 50), (ChartDifficulty)(1 + index % 4), true);
        }
    }
}
