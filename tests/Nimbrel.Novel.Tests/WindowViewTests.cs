/*
 * Checks that NovelWindowView shows what NovelEngine reports, using a real engine and a headless
 * host instead of a display. xUnit builds a new instance per test, so each one gets its own host,
 * scene, canvas and view, and an engine booted on the short sheet with label "s". A test jumps to
 * that label, then advances time by hand, one sixtieth of a second per frame, and reads the view,
 * the engine and the renderer's glyph count.
 */
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using R3;

namespace Nimbrel.Novel.Tests;

/// <summary>The text window and pictures drawn by the interface framework in a headless host.</summary>
public sealed class WindowViewTests : IDisposable
{
    private const string Page = "駅前の広場には、もう誰もいなかった。鐘の音だけが遠くで鳴っている。";

    private readonly HeadlessHost _host;
    private readonly NovelWindowView _view;
    private readonly NovelEngine _engine;

    public WindowViewTests()
    {
        _host = new HeadlessHost(screen: new FixedScreen(1920, 1080));
        SceneManager.SetActiveScene(SceneManager.CreateScene("Novel"));
        var canvas = UICanvas.Create("Story", null, 0);
        _view = new NovelWindowView(canvas.Transform);
        _engine = Novel.Boot(
            Novel.Sheet("*s", "Bg|street|0", "Character|aoi|aoi_smile|0.3|0", "Character|ren|aoi_sad|0.7|0", "|葵||||||" + Page, "End"),
            view: _view);
        // Zero neither freezes the typewriter nor makes it instant here: the tests still expect
        // characters to appear over several frames.
        _engine.Config.MessageSpeed = 0f;
        _host.Step();
    }

    public void Dispose()
    {
        _engine.Dispose();
        _view.Dispose();
        _host.Dispose();
        // The current context belongs to the thread, so one left set would carry over to the next
        // test run there.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>
    /// The engine moves first so that the host's step sees the state of this frame, not of the one
    /// before.
    /// </summary>
    private void Frame()
    {
        _engine.Update(1f / 60f);
        _host.Step();
    }

    [Fact]
    public void The_window_draws_only_the_typed_characters_and_the_whole_page_after_a_tap()
    {
        _engine.JumpToLabel("s");
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }

        Assert.True(_view.Window.ActiveSelf);
        Assert.Equal("葵", _view.Speaker.Text);
        Assert.Equal(_engine.VisibleCharacters, _view.Message.VisibleCharacters);
        // Twenty frames are a third of a second, so 5 to 8 characters means roughly 15 to 24 a
        // second.
        Assert.InRange(_view.Message.VisibleCharacters, 5, 8);
        Assert.False(_view.NextMark.GameObject.ActiveSelf);
        var typed = _host.Renderer.GlyphsDrawn;

        _engine.Tap();
        Frame();
        Assert.True(_view.NextMark.GameObject.ActiveSelf);
        Assert.Equal(-1, _view.Message.VisibleCharacters);
        // The page has 33 characters and at most 8 were visible, so showing the rest must add at
        // least 25 glyphs.
        Assert.True(_host.Renderer.GlyphsDrawn >= typed + Page.Length - 8);
        Assert.Equal(3, _view.Root.GetComponentsInChildren<UIImage>().Count - 2);

        _engine.Tap();
        Frame();
        Assert.False(_view.Window.ActiveSelf);
        Assert.True(_engine.HasEnded);
    }

    [Fact]
    public void A_frame_with_the_typewriter_running_allocates_nothing_once_the_page_is_shown()
    {
        _engine.JumpToLabel("s");
        // These frames let first-use allocations happen before the measurement starts.
        for (var i = 0; i < 5; i++)
        {
            Frame();
        }

        Assert.True(_engine.IsWaiting && !_engine.IsPageComplete);
        var shownBefore = _engine.VisibleCharacters;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            _engine.Update(1f / 60f);
            _host.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(_engine.VisibleCharacters > shownBefore + 10);
        // About 65 frames reveal some 20 of the 33 characters, so the typewriter runs throughout
        // the measured second.
        Assert.False(_engine.IsPageComplete);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_tap_anywhere_on_the_screen_reaches_the_engine()
    {
        using var tap = _view.TapArea.OnClick.Subscribe(_ => _engine.Tap());
        _engine.JumpToLabel("s");
        Frame();
        Assert.False(_engine.IsPageComplete);

        // Press and release fall in separate frames, so the host sees the button go down before it
        // comes up.
        _host.Input.Press(0, new System.Numerics.Vector2(400, 300));
        Frame();
        _host.Input.Release(0);
        Frame();
        Assert.True(_engine.IsPageComplete);
    }
}
