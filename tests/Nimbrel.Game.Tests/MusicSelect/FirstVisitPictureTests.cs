/*
 * Tests how song pictures reach the screen without holding up the main thread. Rendering a song
 * shows its small jacket at once and asks a worker for the large one and the blurred backdrop;
 * later frames, stepped by StepUntil, pick up what the worker has finished. Large pictures live on
 * a shelf of limited size that hands the textures of old songs to new ones. The last two tests
 * drive WorkerPictureLoad directly, for its threads, its fallback and who owns the pixels.
 * Pictures are written as files before the songs that use them are installed.
 */
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.MusicSelect;

namespace Nimbrel.Game.Tests.MusicSelect;

/// <summary>Songs the cursor comes to for the first time: their pictures are made off the main thread.</summary>
public sealed class FirstVisitPictureTests : IDisposable
{
    private readonly MusicSelectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Steps frames (the worker runs beside them) until the condition holds.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        // Real time is measured because the worker runs on its own clock, so no fixed number of
        // frames would be enough. The short sleep leaves it room to run, and the limit turns a
        // hang into a failure that says what was awaited.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what);
            Thread.Sleep(1);
            _f.Host.Step();
        }
    }

    [Fact]
    public void MovingTheCursorToNewSongsAllocatesNothingAndTheirLargeJacketAndBackdropArriveLater()
    {
        var colours = new (byte R, byte G, byte B)[] { (250, 40, 40), (40, 250, 40), (40, 40, 250), (250, 250, 40) };
        for (var i = 0; i < colours.Length; i++)
        {
            // SJ is the small jacket and J the large one, which is written 16 pixels wide so that
            // its texture can be recognised below.
            _f.Picture("SJ" + (1001 + i), colours[i].R, colours[i].G, colours[i].B);
            _f.Picture("J" + (1001 + i), colours[i].R, colours[i].G, colours[i].B, 16);
        }

        // Song 1001 is used up by the warm-up, so the record on 1002 is the one that puts a played
        // chart's texts inside the measured renders.
        _f.Record(Song.ChartOf(1001, ChartDifficulty.Wizard), score: 912_345, ex: 1000f);
        _f.Record(Song.ChartOf(1002, ChartDifficulty.Wizard), score: 987_654, ex: 1234.5f);
        _f.Install(Enumerable.Range(1001, 4).Select(static id => new Song(id) { Charts = [(ChartDifficulty.Wizard, 40)] }));
        var model = _f.Model();
        var view = _f.View();
        var charts = Enumerable.Range(1001, 4).Select(id => model.AllChartMap[new ChartId(Song.ChartOf(id, ChartDifficulty.Wizard))]).ToList();

        // The first move warms the code paths up; the three after it are songs never shown, one with a record.
        view.Render(charts[0]);
        // Both pictures must have arrived, or work left over from the first song would fall into
        // the first measurement.
        StepUntil(() => view.Background.LastRender.IsCompleted && !view.MusicInfoView.JacketImage.IsLoadingLarge, "the first song's pictures");
        foreach (var chart in charts.Skip(1))
        {
            // The counter covers this thread alone, so what the worker allocates does not disturb
            // it. Nothing but Render may stand between the two readings, since any allocation here
            // would be counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            view.Render(chart);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // At once the small jacket; the large one and the blurred backdrop once the worker has made them.
            Assert.Same(chart.Jacket.Small, view.MusicInfoView.JacketImage.Image.Sprite);
            // Waiting and building this text do allocate, which is why they come after the
            // measurement.
            StepUntil(() => view.Background.LastRender.IsCompleted && !view.MusicInfoView.JacketImage.IsLoadingLarge, "song " + chart.MusicMaster.Id);
            Assert.NotNull(chart.Jacket.Large);
            Assert.Same(chart.Jacket.Large, view.MusicInfoView.JacketImage.Image.Sprite);
            Assert.Equal((16, chart.Jacket.GetLargeKey()), (chart.Jacket.Large!.Texture.Width, chart.Jacket.Large.Name));
            Assert.Same(view.Background.Texture, view.Background.RawImage.Texture);
        }

        // The record panel: the texts made with the list, the played chart's and the shared zeros.
        Assert.Equal(("0000000", "0.0", "0"), (view.ScoreView.BestScoreText.Text, view.ScoreView.BestExScoreText.Text, view.ScoreView.ComboText.Text));
        // Scores are padded to seven digits, so 987654 becomes "0987654". The panel showed zeros
        // just before because the loop ended on song 1004, which has no record.
        view.Render(charts[1]);
        Assert.Equal(("0987654", "1234.5", "100"), (view.ScoreView.BestScoreText.Text, view.ScoreView.BestExScoreText.Text, view.ScoreView.ComboText.Text));

        // Back to a song shown before: its pictures are at hand.
        Assert.Same(charts[1].Jacket.Large, view.MusicInfoView.JacketImage.Image.Sprite);
        // No frame was stepped since the render, so the backdrop cannot have come from the worker
        // this time.
        Assert.True(view.Background.LastRender.IsCompleted);
    }

    [Fact]
    public void ALargeJacketThatArrivesAfterTheCursorMovedOnIsKeptAndTheLastSongsIsShown()
    {
        _f.Picture("J1001", 250, 40, 40, 16);
        _f.Picture("J1002", 40, 40, 250, 16);
        // Song 1003 gets no J1003, so its large jacket has to fall back to this picture.
        _f.Picture("J0000", 40, 250, 40, 16);
        _f.Install(new Song(1001), new Song(1002), new Song(1003));
        var model = _f.Model();
        var jacket = _f.View().MusicInfoView.JacketImage;
        var first = model.AllChartMap[new ChartId(100101)];
        var second = model.AllChartMap[new ChartId(100201)];
        var missing = model.AllChartMap[new ChartId(100301)];

        // No frame runs between the two renders, so the first song's picture cannot have been
        // taken up when the second is asked for.
        jacket.Render(first.Jacket, true);
        jacket.Render(second.Jacket, true);
        StepUntil(() => !jacket.IsLoadingLarge, "the large jackets");
        // The late picture is stored with its own song but must not replace the one on display.
        Assert.NotNull(first.Jacket.Large);
        Assert.Same(second.Jacket.Large, jacket.Image.Sprite);

        // A song without a large picture of its own shows the shared stand-in.
        jacket.Render(missing.Jacket, true);
        StepUntil(() => !jacket.IsLoadingLarge && missing.Jacket.IsLargeLoaded, "the stand-in");
        Assert.NotNull(jacket.Image.Sprite);
        Assert.Equal(JacketSpriteLoader.MissingKey, jacket.Image.Sprite!.Name);

        // Going back: shown at once. Letting go of a jacket gives its large picture's texture back to the widget,
        // which releases it when it goes.
        jacket.Render(first.Jacket, true);
        Assert.Same(first.Jacket.Large, jacket.Image.Sprite);
        // Held in a local because Large is null once the jacket lets go, and the texture's fate is
        // checked after that.
        var texture = first.Jacket.Large!.Texture;
        first.Jacket.DisposeLarge();
        Assert.Null(first.Jacket.Large);
        // The texture now waits on the widget's shelf, undisposed, for another song to use. It is
        // released when the widget is destroyed, which is checked after one more frame.
        Assert.Equal(1, jacket.Shelf.Count);
        Assert.False(texture.IsDisposed);
        GameObject.Destroy(jacket.GameObject);
        _f.Host.Step();
        Assert.True(texture.IsDisposed);
    }

    [Fact]
    public void LargeJacketsAreUploadedIntoTexturesGivenBackAndOnlyTheLastSongsKeepTheirs()
    {
        // Two more songs than the shelf keeps, so exactly the first two lose their pictures.
        var count = LargePictureShelf.LiveLimit + 2;
        for (var i = 0; i < count; i++)
        {
            _f.Picture("J" + (1001 + i), (byte)(10 * i), 40, 40, 16);
        }

        _f.Install(Enumerable.Range(1001, count).Select(static id => new Song(id)));
        var model = _f.Model();
        var jacket = _f.View().MusicInfoView.JacketImage;
        var charts = Enumerable.Range(1001, count).Select(id => model.AllChartMap[new ChartId(id * 100 + 1)]).ToList();
        var textures = new List<Texture>();
        foreach (var chart in charts)
        {
            jacket.Render(chart.Jacket, true);
            // Each picture is awaited before the next is asked for. This fixes the order of
            // arrival, which the checks by index below rely on.
            StepUntil(() => !jacket.IsLoadingLarge && chart.Jacket.IsLargeLoaded, "song " + chart.MusicMaster.Id);
            Assert.Same(chart.Jacket.Large, jacket.Image.Sprite);
            Assert.Equal(chart.Jacket.GetLargeKey(), chart.Jacket.Large!.Name);
            textures.Add(chart.Jacket.Large.Texture);
        }

        // The oldest songs gave theirs up for the newest, which took over their textures (refilled, not made anew).
        Assert.Equal(LargePictureShelf.LiveLimit, jacket.Shelf.LiveCount);
        Assert.False(charts[0].Jacket.IsLargeLoaded);
        Assert.False(charts[1].Jacket.IsLargeLoaded);
        Assert.True(charts[2].Jacket.IsLargeLoaded);
        // The last song but one is the first to find the shelf full, so it takes the texture of
        // song 0, and the last takes that of song 1. That leaves count - 2 different textures,
        // which equals LiveLimit.
        Assert.Same(textures[0], textures[^2]);
        Assert.Same(textures[1], textures[^1]);
        Assert.Equal(count - 2, textures.Distinct().Count());
        Assert.All(textures, static t => Assert.False(t.IsDisposed));

        // Shown again, a song whose picture went loads it again; one kept is shown at once and kept longest.
        jacket.Render(charts[2].Jacket, true);
        Assert.Same(charts[2].Jacket.Large, jacket.Image.Sprite);
        jacket.Render(charts[0].Jacket, true);
        StepUntil(() => !jacket.IsLoadingLarge && charts[0].Jacket.IsLargeLoaded, "the first song again");
        Assert.Same(charts[0].Jacket.Large, jacket.Image.Sprite);
        // Showing song 2 again made it the most recent, so making room for song 0 cost song 3 its
        // picture, although song 2 was loaded earlier.
        Assert.True(charts[2].Jacket.IsLargeLoaded);
        Assert.False(charts[3].Jacket.IsLargeLoaded);
    }

    [Fact]
    public void TheWorkerLoadDecodesAndProcessesOffTheMainThreadFallsBackAndReportsAnUnreadablePicture()
    {
        _f.Picture("A", 10, 20, 30);
        _f.Picture("Fallback", 200, 200, 200);
        // The file exists but four bytes are no picture, which separates a decoding failure from a
        // missing file.
        File.WriteAllBytes(Path.Combine(_f.Content.Root, "art", "Broken.png"), [1, 2, 3, 4]);
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The arguments are how a source becomes a key, the key to use when that picture is
        // missing, and the processing step. The step returns one pixel with the source's red and
        // the tag as green, so a result shows both that it ran and what it was given.
        var load = new WorkerPictureLoad<string>(static key => key, "Fallback", (image, source, tag) =>
        {
            // The list is filled on a worker thread and read on the test's thread.
            lock (threads)
            {
                threads.Add(Environment.CurrentManagedThreadId);
            }

            return new ImageData(1, 1, [image.Rgba[0], (byte)tag, 0, 255]);
        });
        // A result is collected by polling on the main thread, and TryTake is false until one is
        // ready.
        WorkerPicture<string> Take()
        {
            WorkerPicture<string> picture = default;
            StepUntil(() => load.TryTake(out picture), "the worker");
            return picture;
        }

        Assert.True(load.TryStart("A", 7));
        // One load at a time: a second start is refused, not queued. The load is free again once
        // its result has been taken.
        Assert.False(load.TryStart("Fallback"));
        Assert.True(load.IsBusy);
        var a = Take();
        Assert.Equal(("A", "A", 7, (byte)10, (byte)7), (a.Source, a.Key, a.Tag, a.Image!.Rgba[0], a.Image.Rgba[1]));
        Assert.False(load.IsBusy);

        Assert.True(load.TryStart("NotThere"));
        var fallback = Take();
        // Key names the picture that was really read, so a caller can tell that the fallback was
        // used.
        Assert.Equal(("Fallback", (byte)200), (fallback.Key, fallback.Image!.Rgba[0]));

        Assert.True(load.TryStart("Broken"));
        var broken = Take();
        // A failure on the worker comes back as a value with no image, not as an exception in the
        // frame that takes it. An unreadable picture does not use the fallback; that is for
        // missing ones.
        Assert.Null(broken.Image);
        Assert.IsType<InvalidDataException>(broken.Failure);

        Assert.DoesNotContain(main, threads);
        // Two entries for three loads: the processing step ran for A and for the fallback, but not
        // for the picture that failed to decode.
        Assert.Equal(2, threads.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePixelsAWorkerLoadHandsOnStayWholeUntilTheTakerGivesThemBack(bool processedIntoItself)
    {
        // Pictures of one size: any pixels given back would be decoded into by the next of them.
        _f.Picture("A", 10, 20, 30, 32);
        for (var i = 0; i < 4; i++)
        {
            _f.Picture("Other" + i, 200, (byte)i, 0, 32);
        }

        // In both cases the decoded image itself is handed on: the step returns its input, or
        // there is no step. Had the load given those pixels back for reuse, the taker would hold
        // memory that later pictures write into.
        var load = processedIntoItself
            ? new WorkerPictureLoad<string>(static key => key, null, static (image, _, _) => image)
            : new WorkerPictureLoad<string>(static key => key);
        Assert.True(load.TryStart("A"));
        WorkerPicture<string> picture = default;
        StepUntil(() => load.TryTake(out picture), "the worker");
        var image = picture.Image!;

        var store = _f.Content.Store;
        // Ten rounds of four pictures, each loaded both as a texture and as plain image data and
        // released at once, give any wrongly returned pixels many chances to be overwritten.
        for (var round = 0; round < 10; round++)
        {
            for (var i = 0; i < 4; i++)
            {
                store.Release(store.LoadSync<Texture>("Other" + i)!);
                store.Release(store.LoadSync<ImageData>("Other" + i)!);
            }
        }

        Assert.True(image.HasPixels);
        // Four bytes per pixel, so pixel p starts at p * 4. The other pictures have red 200, so a
        // single overwritten pixel would show against the expected 10.
        Assert.All(Enumerable.Range(0, 32 * 32), p => Assert.Equal((10, 20, 30), (image.Rgba[p * 4], image.Rgba[p * 4 + 1], image.Rgba[p * 4 + 2])));
        // The taker owns the pixels until this call, after which the image has none and must not
        // be read.
        image.GiveBackPixels();
        Assert.False(image.HasPixels);
    }
}
