using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Nimbrel.Engine.Audio;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Nimbrel.Engine.Hosting;

/// <summary>
/// The desktop host: a resizable raylib window (1280 x 720 at first; its size and full-screen mode are kept for the
/// next start, F11 or Alt+Enter switch full screen), its renderer, mouse and keyboard. The content renders at the
/// screen's render height when one is set, scaled to the window.
/// </summary>
public sealed class WindowHost : GameHost
{
    private readonly RaylibRenderer _renderer;
    private readonly RaylibInput _input;
    private readonly RaylibScreen _screen;

    public WindowHost(HostOptions options, string title = "Nimbrel")
    {
        DisplayCheck.ThrowIfUnavailable();

        // The font atlas (glyphs, packing and mipmaps) is drawn on the CPU while the window opens; only its upload
        // needs the window's graphics context.
        var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "VL-PGothic-Regular.ttf");
        var codepoints = RaylibRenderer.InitialCodepoints();
        var atlas = Task.Run(() => RaylibRenderer.PrepareFont(fontPath, codepoints));
        var step = Stopwatch.GetTimestamp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampled window: the frame is drawn multisampled into a target of its own (see RaylibFrame), which
        // keeps its picture so that a frame draws again only what changed.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }

        StartupTrace.Took("window opened", step);
        Raylib.SetExitKey(KeyboardKey.Null);
        _screen = new RaylibScreen();
        step = Stopwatch.GetTimestamp();
        _renderer = new RaylibRenderer(fontPath, codepoints, atlas.GetAwaiter().GetResult());
        StartupTrace.Took("font atlas uploaded", step);
        _input = new RaylibInput();
        step = Stopwatch.GetTimestamp();
        InitializeEngine(options with { Platform = CurrentPlatform() }, _screen, _renderer, _input);
        Application.UseLinkOpener(new SystemLinkOpener());
        StartupTrace.Took("engine", step);
        RestorePlacement(options);
        step = Stopwatch.GetTimestamp();
        AudioSystem.Install(AudioSystem.OpenDeviceOrSilent());
        StartupTrace.Took("audio", step);
    }

    private WindowPlacement _placement;

    /// <summary>The window as the player left it last time (the preferences are open by now).</summary>
    private void RestorePlacement(HostOptions options)
    {
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var monitor = Raylib.GetCurrentMonitor();
        _placement = WindowPlacement.Load(options.Width, options.Height).FitTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (_placement.Width != Raylib.GetScreenWidth() || _placement.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(_placement.Width, _placement.Height);
        }

        if (_placement.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Follows the player's resizing and F11 / Alt+Enter; the placement is written when it changes.</summary>
    private void FollowPlacement()
    {
        var fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (WindowPlacement.FullScreenToggleAsked())
        {
            Raylib.ToggleBorderlessWindowed();
            fullScreen = !fullScreen;
            Log.Info(fullScreen ? "[window] full screen" : "[window] windowed");
        }

        var placement = _placement with { FullScreen = fullScreen };
        if (!fullScreen && !Raylib.IsWindowMinimized() && Raylib.GetScreenWidth() >= WindowPlacement.MinWidth && Raylib.GetScreenHeight() >= WindowPlacement.MinHeight)
        {
            placement = placement with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        if (placement != _placement)
        {
            _placement = placement;
            _placement.Store();
        }
    }

    /// <summary>Raised after each frame is drawn, before the buffers swap (screenshots, overlays of the host).</summary>
    public event Action? FrameDrawn;

    /// <summary>When set, the frame times of the run (median, 99th percentile, longest) and the audio underruns are logged at its end.</summary>
    public bool LogFrameStats { get; set; }

    private readonly FrameReuse _reuse = new();
    private bool _frameReused;
    private int _drawnWidth;
    private int _drawnHeight;
    private bool _focused = true;

    /// <summary>Frames that showed what the window already showed, so were not drawn again.</summary>
    public long FramesReused => _reuse.FramesReused;

    /// <summary>Runs frames until the window closes or the game quits; <paramref name="quitAfterSeconds"/> ends it early.</summary>
    public void Run(double? quitAfterSeconds = null)
    {
        var clock = Stopwatch.StartNew();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[window] opened at {_placement.Width} x {_placement.Height}, {(_placement.FullScreen ? "full screen" : "windowed")}"));
        var frameTimes = LogFrameStats ? new double[1 << 18] : null;
        var frames = 0;
        var frameStart = Stopwatch.GetTimestamp();

        // The loop keeps its own pace (raylib's would count a frame that was not drawn as a long one).
        NativeGl.Load();
        if (LogFrameStats && !_renderer.MeasurePasses())
        {
            Log.Info("[frame stats] the driver has no timer queries: no GPU time per pass.");
        }

        _renderer.RedrawForCapture = _redraw ??= RedrawReusedFrame;
        Raylib.SetTargetFPS(0);
        var lastFrame = Stopwatch.GetTimestamp();
        Scene? segmentScene = null;
        var segmentStart = 0;
        var segmentReused = 0L;
        var memory = LogFrameStats ? new ScreenMemoryWatch() : null;
        using var allocations = LogFrameStats ? AllocationSampler.StartIfAsked() : null;
        var nextFrame = lastFrame;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitting)
        {
            if (frameTimes is not null)
            {
                var now = Stopwatch.GetTimestamp();
                if (Time.FrameCount > 0 && frames < frameTimes.Length)
                {
                    frameTimes[frames++] = (now - frameStart) * 1000.0 / Stopwatch.Frequency;
                }

                frameStart = now;
                var scene = SceneManager.ActiveSceneOrNull;
                if (!ReferenceEquals(scene, segmentScene))
                {
                    // Each screen's frames are told on their own as it is left.
                    if (segmentScene is not null && frames - 1 > segmentStart)
                    {
                        LogSegment(segmentScene.Name, frameTimes.AsSpan(segmentStart, frames - 1 - segmentStart), segmentReused, memory!);
                        if (allocations is not null)
                        {
                            Log.Info("[frame stats] " + segmentScene.Name + ": " + allocations.TakeSummary());
                        }
                    }

                    _renderer.ResetPassTimes();
                    segmentScene = scene;
                    segmentStart = Math.Max(0, frames - 1);
                    segmentReused = _reuse.FramesReused;
                    memory!.Begin(now);
                }
                else
                {
                    var counted = memory!.CountsAfterMark;
                    memory.Frame(now);
                    if (!counted && memory.CountsAfterMark && allocations is not null)
                    {
                        Log.Info("[frame stats] " + scene?.Name + ": up to a second after the mark, " + allocations.TakeSummary());
                    }
                }
            }

            if (quitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                Log.Info("Quitting after " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s as asked.");
                break;
            }

            if (Time.FrameCount < 8)
            {
                StartupTrace.Mark("frame " + Time.FrameCount);
            }

            var focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                _reuse.Invalidate();
            }

            Application.NotifyFocus(focused);
            var started = Stopwatch.GetTimestamp();
            var delta = Time.FrameCount == 0 ? 0 : (started - lastFrame) / (double)Stopwatch.Frequency;
            lastFrame = started;
            _frameReused = false;
            _renderer.FrameReused = false;
            Raylib.BeginDrawing();
            RunFrame(Math.Min(delta, 0.25), _draw ??= DrawFrame);
            _renderer.EndFrame();
            if (_frameReused)
            {
                // The window keeps showing the last frame: only the input is read.
                Raylib.PollInputEvents();
            }
            else
            {
                Raylib.EndDrawing();
            }

            FollowPlacement();
            nextFrame = WaitForNextFrame(nextFrame, FrameRateNow());
        }

        if (frameTimes is not null)
        {
            LogFrameTimes(frameTimes.AsSpan(0, frames), clock.Elapsed.TotalSeconds);
            Log.Info("Frames not drawn again because nothing changed: " + _reuse.FramesReused + "; drawn again only where they changed: " + FramesDrawnInPart + "; underlays made: " + UnderlaysMade + ".");
            if (FramesDrawnInPart > 0)
            {
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Frames drawn in parts: {PartPixels / FramesDrawnInPart / 1000.0:F0} thousand pixels drawn a frame in {PartCount / (double)FramesDrawnInPart:F1} parts, each under {_renderer.PartDrawPixels / (double)Math.Max(1, PartPixels):F2} draws on average, {PartBoundsPixels / FramesDrawnInPart / 1000.0:F0} thousand within the rectangle around them (the frame has {(long)Screen.Width * Screen.Height / 1000.0:F0} thousand)."));
            }
            if (_renderer.PassSummary() is { } passes)
            {
                Log.Info(passes);
            }
        }

        Application.Quit();
    }

    /// <summary>Seconds without input after which a screen's ambient frame rate may apply.</summary>
    public const double AmbientAfterIdleSeconds = 2.0;

    private bool? _softwareRenderer;

    /// <summary>
    /// The frame rate to keep now: the target, or the screen's ambient rate when it asks for a lower one, the renderer
    /// draws on the CPU and the player has done nothing for <see cref="AmbientAfterIdleSeconds"/>.
    /// </summary>
    private int FrameRateNow()
    {
        var target = Time.TargetFrameRate;
        var ambient = Time.AmbientFrameRate;
        if (ambient <= 0 || (target > 0 && ambient >= target))
        {
            return target;
        }

        _softwareRenderer ??= NativeGl.IsSoftwareRenderer(NativeGl.Renderer());
        return AmbientRate(target, ambient, _softwareRenderer.Value, Time.UnscaledTime - Input.LastActivityTime);
    }

    /// <summary>The frame rate to keep, from the target, the screen's ambient rate, the renderer and the seconds since the last input.</summary>
    public static int AmbientRate(int target, int ambient, bool softwareRenderer, double secondsSinceInput) =>
        ambient > 0 && (target <= 0 || ambient < target) && softwareRenderer && secondsSinceInput >= AmbientAfterIdleSeconds
            ? ambient
            : target;

    // Waits longer than a frame at 60 frames a second.
    private const double LongWaitSeconds = 0.02;

    /// <summary>Waits until the next frame is due at the frame rate; gives when the frame after it is due.</summary>
    private static long WaitForNextFrame(long due, int frameRate)
    {
        if (frameRate <= 0)
        {
            return Stopwatch.GetTimestamp();
        }

        var period = Stopwatch.Frequency / frameRate;
        var next = due + period;
        var now = Stopwatch.GetTimestamp();
        if (next <= now)
        {
            // Late: the next frame starts now (no burst of frames to catch up).
            return now;
        }

        var seconds = (next - now) / (double)Stopwatch.Frequency;
        if (seconds > LongWaitSeconds)
        {
            // raylib's wait spins through the last twentieth of it: a long wait (the idle pace) sleeps first and
            // leaves it only the last 2 ms, as precise as before.
            Thread.Sleep((int)((seconds - 0.002) * 1000));
            now = Stopwatch.GetTimestamp();
            if (next <= now)
            {
                return next;
            }

            seconds = (next - now) / (double)Stopwatch.Frequency;
        }

        Raylib.WaitTime(seconds);
        return next;
    }

    // Made once: a new delegate every frame would allocate.
    private Action? _draw;
    private Action? _redraw;

    private void RedrawReusedFrame()
    {
        if (!_frameReused)
        {
            return;
        }

        _frameReused = false;
        _renderer.FrameReused = false;
        DrawNow(Screen.Width, Screen.Height, Time.UnscaledTime);
    }

    private void DrawNow(int width, int height, double now)
    {
        _renderer.BeginDescription(describeOnly: false, width, height);
        // A frame like the last, which could not be drawn in parts (3D passes, render targets), is drawn whole again.
        // Its timing starts once its target is bound: a software renderer would otherwise run the start of the timing
        // over the whole window on its own before the switch.
        RaylibFrame.Begin(width, height, whole: !_shownInParts && _drawnWhole);
        _renderer.BeginFrameTiming();
        if (RaylibFrame.Direct && _underlay.Count > 0)
        {
            // Frames drawn whole straight into the window (the play) have no use for the underlay: its memory goes.
            RaylibFrame.UnloadUnderlay();
            _underlay.Forget();
        }

        DrawPass.Draw(_renderer);
        RuntimeStats.Draw(_renderer, now);
        _renderer.EnterPresent();
        RaylibFrame.Present(null);
        _renderer.EndFrameTiming();
        var drawn = _renderer.EndDescription();
        _reuse.Drawn(drawn, now);

        // Only a frame whose every draw is known may be drawn again in parts.
        _shownInParts = !drawn.Opaque && !_renderer.WholeFrameOnly;
        _drawnWhole = true;
        _renderer.KeepDescribedDraws();
    }

    // The last frame drawn was described draw by draw (the next may draw only what changed).
    private bool _shownInParts;

    // A frame has been drawn since the start (the first frame's kind is not known before it is drawn).
    private bool _drawnWhole;
    private readonly FrameDamage _damage = new();

    private readonly UnderlayPlan _underlay = new();

    // NIMBREL_UNDERLAY=0 draws every part whole from its first draw (for comparison).
    private static readonly bool Underlays = Environment.GetEnvironmentVariable("NIMBREL_UNDERLAY") != "0";

    /// <summary>Times the underlay of frames drawn in parts was made, since the start.</summary>
    public long UnderlaysMade { get; private set; }

    /// <summary>Frames drawn again only in part, since the start.</summary>
    public long FramesDrawnInPart { get; private set; }

    /// <summary>Pixels of the parts of frames drawn in parts, since the start.</summary>
    public long PartPixels { get; private set; }

    /// <summary>Parts drawn, since the start.</summary>
    public long PartCount { get; private set; }

    /// <summary>Pixels of the rectangles around each frame's parts, since the start.</summary>
    public long PartBoundsPixels { get; private set; }

    /// <summary>
    /// Draws only the parts of the frame whose draws changed since the frame shown (described already); false when
    /// the whole frame must be drawn.
    /// </summary>
    private bool DrawChangedParts(int width, int height, double now, in FrameSignature described)
    {
        var frame = new PixelRect(0, 0, width, height);
        _renderer.DiffDraws(_damage, frame);
        _damage.SplitOverlaps();
        if (_damage.Area * 10 > frame.Area * 9)
        {
            // Most of the frame changed: one walk over it is cheaper than several.
            return false;
        }

        var kept = RaylibFrame.Begin(width, height);
        _renderer.BeginFrameTiming();
        if (!kept)
        {
            // The target lost its picture (a new size): everything is drawn after all.
            RaylibFrame.Present(null);
            _renderer.EndFrameTiming();
            return false;
        }

        // The leading draws that stay as they are come from the underlay, made again only when they change.
        var under = 0;
        if (RaylibFrame.UnderlayAllowed && Underlays)
        {
            under = _renderer.PlanUnderlay(_underlay, width, height, out var remake);
            if (remake)
            {
                if (RaylibFrame.BeginUnderlay())
                {
                    _renderer.BeginPart(frame, 0, under);
                    DrawPass.Draw(_renderer);
                    RuntimeStats.Draw(_renderer, now);
                    _renderer.EndPart();
                    RaylibFrame.EndUnderlay();
                    UnderlaysMade++;
                }
                else
                {
                    _underlay.Forget();
                    under = 0;
                }
            }
        }

        if (under == 0)
        {
            for (var i = 0; i < _damage.Count; i++)
            {
                DrawPart(i, 0, now);
            }
        }
        else
        {
            // A copy waits for what was drawn before it: parts that do not overlap get their copies together, then
            // are drawn (a part that overlaps one drawn before is copied and drawn again whole, in a later round).
            var remaining = _damage.Count >= 32 ? uint.MaxValue : (1u << _damage.Count) - 1;
            while (remaining != 0)
            {
                var group = _damage.Disjoint(remaining);
                remaining &= ~group;
                RaylibFrame.BeginUnderlayCopies();
                for (var i = 0; i < _damage.Count; i++)
                {
                    if ((group & (1u << i)) != 0)
                    {
                        RaylibFrame.CopyUnderlay(_damage[i]);
                    }
                }

                RaylibFrame.EndUnderlayCopies();

                for (var i = 0; i < _damage.Count; i++)
                {
                    if ((group & (1u << i)) != 0)
                    {
                        DrawPart(i, under, now);
                    }
                }
            }
        }

        _renderer.EnterPresent();
        RaylibFrame.Present(_damage);
        _renderer.EndFrameTiming();
        _reuse.Drawn(described, now);
        _renderer.KeepDescribedDraws();
        FramesDrawnInPart++;
        PartPixels += _damage.Area;
        PartCount += _damage.Count;
        PartBoundsPixels += _damage.Bounds.Area;
        return true;
    }

    private void DrawPart(int index, int from, double now)
    {
        _renderer.BeginPart(_damage[index], from);
        DrawPass.Draw(_renderer);
        RuntimeStats.Draw(_renderer, now);
        _renderer.EndPart();
    }

    private void DrawFrame()
    {
        // The pointer is read in the frame's pixels, whatever the window's size.
        var width = Screen.Width;
        var height = Screen.Height;
        var windowWidth = Math.Max(1, Raylib.GetRenderWidth());
        var windowHeight = Math.Max(1, Raylib.GetRenderHeight());
        Raylib.SetMouseScale((float)width / Math.Max(1, Raylib.GetScreenWidth()), (float)height / Math.Max(1, Raylib.GetScreenHeight()));
        if (windowWidth != _drawnWidth || windowHeight != _drawnHeight)
        {
            _drawnWidth = windowWidth;
            _drawnHeight = windowHeight;
            _reuse.Invalidate();
        }

        var now = Time.UnscaledTime;
        var inParts = _shownInParts && _reuse.HasShown;
        if (inParts || _reuse.ShouldDescribeFirst(now))
        {
            // The last frames showed the same picture, or showed draws that are all known: describe this one first,
            // and draw it only when it differs, and then only where it differs.
            _renderer.BeginDescription(describeOnly: true, width, height);
            DrawPass.Draw(_renderer);
            RuntimeStats.Draw(_renderer, now);
            var described = _renderer.EndDescription();
            if (_reuse.MayReuse(described, now))
            {
                _frameReused = true;
                _renderer.FrameReused = true;
                FrameDrawn?.Invoke();
                return;
            }

            if (inParts && !described.Opaque && !_renderer.WholeFrameOnly && DrawChangedParts(width, height, now, described))
            {
                if (PartsCheck.Folder is not null && FramesDrawnInPart % PartsCheck.Every == 1)
                {
                    CheckParts(width, height, now);
                }

                FrameDrawn?.Invoke();
                return;
            }
        }

        DrawNow(width, height, now);
        FrameDrawn?.Invoke();
    }

    /// <summary>
    /// A check of drawing in parts (NIMBREL_CHECK_PARTS=FOLDER): now and then, the frame just drawn in parts is read
    /// back, drawn again whole, and drawn again whole with multisampling; the pixels that differ are counted and
    /// logged, and the three pictures are written to the folder.
    /// </summary>
    private static class PartsCheck
    {
        public const int Every = 120;

        public static readonly string? Folder = Environment.GetEnvironmentVariable("NIMBREL_CHECK_PARTS") is { Length: > 0 } f ? f : null;

        public static int Checks;
    }

    private void CheckParts(int width, int height, double now)
    {
        var (w, h, parts) = ReadWindow();
        DrawNow(width, height, now);
        var (_, _, whole) = ReadWindow();
        RaylibFrame.ForceMultisample = true;
        DrawNow(width, height, now);
        RaylibFrame.ForceMultisample = false;
        var (_, _, sampled) = ReadWindow();
        var n = ++PartsCheck.Checks;
        Directory.CreateDirectory(PartsCheck.Folder!);
        PngWriter.Write(Path.Combine(PartsCheck.Folder!, $"check{n:00}-parts.png"), w, h, parts);
        PngWriter.Write(Path.Combine(PartsCheck.Folder!, $"check{n:00}-whole.png"), w, h, whole);
        PngWriter.Write(Path.Combine(PartsCheck.Folder!, $"check{n:00}-multisampled.png"), w, h, sampled);
        Log.Info($"[parts check] {n}: drawn in parts against drawn whole: {Differences(parts, whole, w)}; without against with multisampling: {Differences(whole, sampled, w)}");
    }

    private static (int Width, int Height, byte[] Rgba) ReadWindow() => ReadWindow(static (w, h, rgba) => (w, h, rgba.ToArray()));

    /// <summary>The window's pixels as 8-bit RGBA, rows from the top, lent while the picture read back is loaded.</summary>
    internal delegate T WindowPixels<T>(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Reads the window back and hands its pixels to <paramref name="use"/>, then lets the picture go.</summary>
    internal static T ReadWindow<T>(WindowPixels<T> use)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            unsafe
            {
                return use(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many pixels differ, by how much at most, and where (the bounding box).</summary>
    private static string Differences(byte[] a, byte[] b, int width)
    {
        var count = 0;
        var most = 0;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var i = 0; i < a.Length; i += 4)
        {
            var d = Math.Max(Math.Max(Math.Abs(a[i] - b[i]), Math.Abs(a[i + 1] - b[i + 1])), Math.Abs(a[i + 2] - b[i + 2]));
            if (d == 0)
            {
                continue;
            }

            count++;
            most = Math.Max(most, d);
            var x = i / 4 % width;
            var y = i / 4 / width;
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }

        return count == 0 ? "no pixel differs" : $"{count} pixels differ, by at most {most} of 255, within x {x0}-{x1}, y {y0}-{y1}";
    }

    /// <summary>The frame times, the reused frames, the memory and the GPU time per pass of one screen's stay.</summary>
    private void LogSegment(string scene, ReadOnlySpan<double> times, long reusedBefore, ScreenMemoryWatch memory)
    {
        foreach (var line in memory.Describe(scene))
        {
            Log.Info(line);
        }

        var sorted = times.ToArray();
        Array.Sort(sorted);
        var median = sorted[sorted.Length / 2];
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[frame stats] {scene}: {sorted.Length} frames, median {median:F2} ms, p99 {p99:F2} ms, longest {sorted[^1]:F2} ms, {_reuse.FramesReused - reusedBefore} not drawn again"));
        if (_renderer.PassSummary() is { } passes)
        {
            Log.Info("[frame stats] " + scene + ": " + passes);
        }
    }

    private static void LogFrameTimes(Span<double> times, double seconds)
    {
        if (times.Length == 0)
        {
            return;
        }

        times.Sort();
        var median = times[times.Length / 2];
        var p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
        var longest = times[^1];
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame times over {times.Length} frames ({seconds:F1} s): median {median:F2} ms, p99 {p99:F2} ms, longest {longest:F2} ms; audio underruns {AudioSystem.Output.Underruns}."));
    }

    public override void Dispose()
    {
        // The base saves the preferences, the window's placement with them.
        base.Dispose();
        AudioSystem.Shutdown();
        RaylibFrame.Unload();
        _renderer.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    private static RuntimePlatformKind CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatformKind.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatformKind.OSXPlayer
        : RuntimePlatformKind.LinuxPlayer;

    private sealed class RaylibScreen : IScreenBackend
    {
        private int _renderHeight;

        /// <summary>
        /// The content's size: the render height at the window's aspect while it is below the window's height, else
        /// the window's own size (rendering more lines than the window shows would only cost time).
        /// </summary>
        public int Width
        {
            get
            {
                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                return IsScaled(height) ? Math.Max(1, (int)MathF.Round((float)width * _renderHeight / height)) : width;
            }
        }

        public int Height
        {
            get
            {
                var height = Raylib.GetScreenHeight();
                return IsScaled(height) ? _renderHeight : height;
            }
        }

        private bool IsScaled(int windowHeight) => _renderHeight > 0 && _renderHeight < windowHeight;

        public void SetRenderHeight(int height) => _renderHeight = height;

        public int NativeWidth => Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());

        public int NativeHeight => Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());

        /// <summary>Full screen is the borderless window over the display (as F11 makes it); a size applies to the window.</summary>
        public void SetResolution(int width, int height, bool fullScreen)
        {
            if (fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            if (!fullScreen)
            {
                Raylib.SetWindowSize(width, height);
            }
        }

        public void SetOrientation(ScreenOrientationMode orientation)
        {
            // A desktop window has no orientation.
        }
    }

    private sealed class RaylibInput : IInputBackend, IPointerDeviceBackend, IClipboardBackend
    {
        public Vector2 PointerPosition => Raylib.GetMousePosition();

        public float WheelMove => Raylib.GetMouseWheelMove();

        public string GetClipboardText() => Raylib.GetClipboardText_() ?? string.Empty;

        public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

        private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

        public void Poll(List<RawPointer> down, List<int> releasedThisFrame)
        {
            var position = Raylib.GetMousePosition();
            var held = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (held)
            {
                down.Add(new RawPointer(0, position));
            }
            else if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                // Pressed and released between two frames.
                down.Add(new RawPointer(0, position));
                releasedThisFrame.Add(0);
            }
        }

        public bool IsKeyDown(Key key)
        {
            var mapped = KeyMap[(int)key];
            return mapped != KeyboardKey.Null && (Raylib.IsKeyDown(mapped) || Raylib.IsKeyPressed(mapped));
        }

        public void ReadTypedText(List<char> characters)
        {
            Span<char> buffer = stackalloc char[2];
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                var rune = new Rune(c);
                var n = rune.EncodeToUtf16(buffer);
                for (var i = 0; i < n; i++)
                {
                    characters.Add(buffer[i]);
                }
            }
        }

        private static KeyboardKey[] BuildKeyMap()
        {
            var map = new KeyboardKey[(int)Key.Count];
            for (var k = Key.A; k <= Key.Z; k++)
            {
                map[(int)k] = KeyboardKey.A + (k - Key.A);
            }

            for (var k = Key.Digit0; k <= Key.Digit9; k++)
            {
                map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
            }

            for (var k = Key.F1; k <= Key.F12; k++)
            {
                map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
            }

            map[(int)Key.Space] = KeyboardKey.Space;
            map[(int)Key.Enter] = KeyboardKey.Enter;
            map[(int)Key.Escape] = KeyboardKey.Escape;
            map[(int)Key.Backspace] = KeyboardKey.Backspace;
            map[(int)Key.Tab] = KeyboardKey.Tab;
            map[(int)Key.Left] = KeyboardKey.Left;
            map[(int)Key.Right] = KeyboardKey.Right;
            map[(int)Key.Up] = KeyboardKey.Up;
            map[(int)Key.Down] = KeyboardKey.Down;
            map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
            map[(int)Key.RightShift] = KeyboardKey.RightShift;
            map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
            map[(int)Key.RightControl] = KeyboardKey.RightControl;
            map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
            map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
            map[(int)Key.Comma] = KeyboardKey.Comma;
            map[(int)Key.Period] = KeyboardKey.Period;
            map[(int)Key.Slash] = KeyboardKey.Slash;
            map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
            map[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
            map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
            map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
            map[(int)Key.Backslash] = KeyboardKey.Backslash;
            map[(int)Key.Minus] = KeyboardKey.Minus;
            map[(int)Key.Equal] = KeyboardKey.Equal;
            map[(int)Key.Grave] = KeyboardKey.Grave;
            map[(int)Key.Delete] = KeyboardKey.Delete;
            map[(int)Key.Home] = KeyboardKey.Home;
            map[(int)Key.End] = KeyboardKey.End;
            return map;
        }
    }
}

/// <summary>Draws through raylib; text uses the shipped Japanese font with glyphs added as texts need them.</summary>
internal sealed partial class RaylibRenderer : IRenderBackend, IDrawnTextRecorder, IDisposable
{
    private const int AtlasSize = 64;

    // raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;
    private readonly string _fontPath;
    private readonly HashSet<int> _codepoints;
    private Font _font;
    private bool _fontLoaded;
    private bool _fontDirty = true;
    private readonly RaylibGpu _gpu = new();

    public RaylibRenderer(string fontPath)
        : this(fontPath, InitialCodepoints(), null)
    {
    }

    /// <summary>A renderer whose first atlas was made ahead (by <see cref="PrepareFont"/> of the same codepoints), or is made now.</summary>
    public RaylibRenderer(string fontPath, HashSet<int> codepoints, PreparedFont? prepared)
    {
        _fontPath = fontPath;
        _codepoints = codepoints;
        if (prepared is { } ready)
        {
            _fontDirty = false;
            var started = Stopwatch.GetTimestamp();
            _font = ready.Upload();
            _fontLoaded = ready.IsFromFile;
            IndexGlyphs();
            StartupTrace.Took("font atlas of " + ready.GlyphCount + " glyphs uploaded", started);
        }
        else
        {
            ReloadFontIfNeeded();
        }
    }

    /// <summary>The glyphs every atlas holds: ASCII, kana, Japanese punctuation, full-width forms and a few signs.</summary>
    public static HashSet<int> InitialCodepoints()
    {
        var codepoints = new HashSet<int>();
        for (var c = 0x20; c < 0x7F; c++)
        {
            codepoints.Add(c);
        }

        AddRange(codepoints, 0x3000, 0x30FF);
        AddRange(codepoints, 0xFF01, 0xFF5E);
        AddRange(codepoints, 0x2190, 0x2193);
        foreach (var c in "〜・…「」『』【】○×△□◎★☆♪")
        {
            codepoints.Add(c);
        }

        return codepoints;
    }

    private static void AddRange(HashSet<int> codepoints, int from, int to)
    {
        for (var c = from; c <= to; c++)
        {
            codepoints.Add(c);
        }
    }

    /// <summary>
    /// Draws the atlas of the codepoints on the CPU, mipmaps included, on any thread (no graphics context needed);
    /// null when the font file is missing or cannot be read (the renderer then falls back as it always does).
    /// </summary>
    public static PreparedFont? PrepareFont(string fontPath, IReadOnlyCollection<int> codepoints)
    {
        var started = Stopwatch.GetTimestamp();
        byte[] data;
        try
        {
            data = File.ReadAllBytes(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var points = codepoints.ToArray();
        unsafe
        {
            GlyphInfo* glyphs;
            fixed (byte* file = data)
            fixed (int* wanted = points)
            {
                glyphs = Raylib.LoadFontData(file, data.Length, AtlasSize, wanted, points.Length, FontType.Default);
            }

            if (glyphs is null)
            {
                return null;
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, AtlasSize, GlyphPadding, 0);
            Raylib.ImageMipmaps(&atlas);

            // As raylib's own loader does: each glyph keeps its picture cut from the atlas.
            for (var i = 0; i < points.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }

            StartupTrace.Took("font atlas of " + points.Length + " glyphs drawn", started);
            return new PreparedFont((nint)glyphs, (nint)recs, points.Length, atlas);
        }
    }

    /// <summary>A font atlas drawn on the CPU and not yet uploaded.</summary>
    internal sealed class PreparedFont(nint glyphs, nint recs, int glyphCount, Image atlas)
    {
        public int GlyphCount => glyphCount;

        public bool IsFromFile => true;

        /// <summary>Uploads the atlas with its mipmaps (on the thread of the graphics context) and gives the font.</summary>
        public unsafe Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = glyphCount,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = (Rectangle*)recs,
                Glyphs = (GlyphInfo*)glyphs,
            };
        }
    }

    public Texture LoadTexture(ImageData image)
    {
        Texture2D texture;
        unsafe
        {
            fixed (byte* pixels = image.Rgba)
            {
                var raw = new Image
                {
                    Data = pixels,
                    Width = image.Width,
                    Height = image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(raw);
            }
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Texture(image.Width, image.Height, texture, static t => Raylib.UnloadTexture((Texture2D)t.Native!))
        {
            ContentRadius = Texture.FindContentRadius(image.Rgba, image.Width, image.Height),
            ClearRadius = Texture.FindClearRadius(image.Rgba, image.Width, image.Height),
        };
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (texture.IsDisposed || texture.Native is not Texture2D native)
        {
            return;
        }

        if (rgba.Length != texture.Width * texture.Height * 4)
        {
            throw new ArgumentException("RGBA data does not match the texture's size.", nameof(rgba));
        }

        unsafe
        {
            fixed (byte* pixels = rgba)
            {
                Raylib.UpdateTexture(native, pixels);
            }
        }
    }

    public ImageData DecodeImage(byte[] encoded, string extension = ".png") => ImageData.Decode(encoded);

    private static readonly PixelRect EverywhereBounds = new(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);

    public void Clear(Color color)
    {
        if (_describing)
        {
            _description.Clear(color);
        }

        if (!_describeOnly && !Culled(EverywhereBounds))
        {
            Raylib.ClearBackground(ToRaylib(color));
        }
    }

    public void DrawRect(RectF rect, Color color)
    {
        var bounds = Bounds(rect);
        if (_describing)
        {
            _description.Rect(rect, color, bounds);
        }

        if (!_describeOnly && !Culled(bounds))
        {
            Batch(0);
            Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));
        }
    }

    public void DrawRectLines(RectF rect, float thickness, Color color)
    {
        var bounds = Bounds(rect, thickness);
        if (_describing)
        {
            _description.RectLines(rect, thickness, color, bounds);
        }

        if (!_describeOnly && !Culled(bounds))
        {
            Batch(0);
            Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));
        }
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, float rotationDegrees, Color tint)
    {
        var bounds = Bounds(TurnedTexture(texture, source, destination, rotationDegrees));
        var ring = Ring(texture, source, destination, rotationDegrees);
        if (_describing)
        {
            _description.Texture(texture, source, destination, rotationDegrees, tint, bounds, ring);
        }

        if (_describeOnly || Culled(bounds, ring) || texture.IsDisposed || texture.Native is not Texture2D native)
        {
            return;
        }

        Batch(native.Id);
        var origin = new Vector2(destination.Width / 2, destination.Height / 2);
        var dst = new Rectangle(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height);
        Raylib.DrawTexturePro(native, ToRaylib(source), dst, origin, rotationDegrees, ToRaylib(tint));
    }

    public bool RecordTexts { get; set; }

    public List<string> TextsDrawn { get; } = new();

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (RecordTexts)
        {
            TextsDrawn.Add(text);
        }

        NoteCodepoints(text);
        var measured = Raylib.MeasureTextEx(_font, text, size, size / 24f);
        var bounds = Bounds(new RectF(position.X, position.Y, measured.X, measured.Y), size);
        if (_describing)
        {
            _description.Text(text, position, size, color, bounds);
        }

        if (!_describeOnly && !Culled(bounds))
        {
            Batch(_font.Texture.Id);
            Raylib.DrawTextEx(_font, text, position, size, size / 24f, ToRaylib(color));
        }
    }

    public Vector2 MeasureText(string text, float size)
    {
        NoteCodepoints(text);
        return Raylib.MeasureTextEx(_font, text, size, size / 24f);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var bounds = Bounds(new RectF(from.X, from.Y, to.X - from.X, to.Y - from.Y), thickness);
        if (_describing)
        {
            _description.Line(from, to, thickness, color, bounds);
        }

        if (!_describeOnly && !Culled(bounds))
        {
            Batch(0);
            Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));
        }
    }

    public void DrawCircle(Vector2 centre, float radius, Color color)
    {
        var bounds = Bounds(new RectF(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius));
        if (_describing)
        {
            _description.Circle(centre, radius, color, bounds);
        }

        if (!_describeOnly && !Culled(bounds))
        {
            Batch(0);
            Raylib.DrawCircleV(centre, radius, ToRaylib(color));
        }
    }

    /// <summary>Set while the frame was not drawn (the window shows the last one).</summary>
    public bool FrameReused { get; set; }

    /// <summary>Draws the frame after all when it was not drawn (a capture needs its pixels).</summary>
    public Action? RedrawForCapture { get; set; }

    public bool CaptureScreen(string path)
    {
        // Draw what is batched so far, so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        if (FrameReused)
        {
            // The frame was not drawn: draw it now, so there is a picture to read (it is then shown as well).
            RedrawForCapture?.Invoke();
        }

        try
        {
            // Encoded straight from the picture read back (the same encoder as every other picture the game and
            // its tools write), without copying the frame into a managed array first.
            return WindowHost.ReadWindow((w, h, rgba) =>
            {
                PngWriter.Write(path, w, h, rgba);
                return true;
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("[screen] could not write " + path + ": " + e.Message);
            return false;
        }
    }

    public RenderTarget? CreateRenderTarget(string name, int width, int height, RenderTargetFormat format) =>
        _gpu.CreateRenderTarget(name, width, height, format);

    public bool PrepareShader(Shader shader, ulong keywords) => _gpu.PrepareShader(shader, keywords);

    public void BeginPass(RenderTarget? target, Color? clear, in Matrix4x4 viewProjection)
    {
        if (!DescribeOpaque())
        {
            EnterSection(target?.Name, "pass", target?.Name ?? "screen");
            _gpu.BeginPass(target, clear, viewProjection);
        }
    }

    public void DrawMesh(Mesh3D mesh, Material3D material, MaterialPropertyBlock? overrides)
    {
        if (!DescribeOpaque())
        {
            _gpu.DrawMesh(mesh, material, overrides);
        }
    }

    public void EndPass()
    {
        if (!DescribeOpaque())
        {
            _gpu.EndPass();
            EnterInterface();
        }
    }

    public void Blit(Texture? source, RenderTarget? destination, Material3D? material, Color? clear)
    {
        if (!DescribeOpaque())
        {
            EnterSection(destination?.Name ?? material?.Shader?.Name, "blit", destination?.Name ?? "screen", material);
            _gpu.Blit(source, destination, material, clear);
            if (!_gpu.InPass)
            {
                EnterInterface();
            }
        }
    }

    public void Copy(RenderTarget source, RenderTarget destination)
    {
        if (!DescribeOpaque())
        {
            EnterSection(destination.Name, "copy", destination.Name);
            if (!_gpu.Copy(source, destination))
            {
                _gpu.Blit(source.Texture, destination, null, null);
            }

            if (!_gpu.InPass)
            {
                EnterInterface();
            }
        }
    }

    public int NativeDrawCalls => _gpu.DrawCalls + _batches;

    public bool ScreenMultisampled => RaylibFrame.Antialiased;

    /// <summary>Glyphs missing from the atlas are added after the frame (the next frame draws them).</summary>
    public void EndFrame()
    {
        ReloadFontIfNeeded();
        _gpu.EndFrame();
        _gpu.DrawCalls = 0;
        _batches = 0;
        _batchTexture = uint.MaxValue;
    }

    private void NoteCodepoints(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && _codepoints.Add(rune.Value))
            {
                _fontDirty = true;
            }
        }
    }

    private void ReloadFontIfNeeded()
    {
        if (!_fontDirty)
        {
            return;
        }

        _fontDirty = false;
        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
        }

        var codepoints = _codepoints.ToArray();
        var started = Stopwatch.GetTimestamp();
        if (File.Exists(_fontPath))
        {
            _font = Raylib.LoadFontEx(_fontPath, AtlasSize, codepoints, codepoints.Length);
            var atlas = _font.Texture;
            Raylib.GenTextureMipmaps(ref atlas);
            _font.Texture = atlas;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Log.Error("The font " + _fontPath + " is missing; text falls back to the built-in Latin font.");
            _font = Raylib.GetFontDefault();
        }

        _fontLoaded = File.Exists(_fontPath);
        IndexGlyphs();
        StartupTrace.Took("font atlas of " + codepoints.Length + " glyphs", started);
    }

    public void Dispose()
    {
        _passTimes?.Dispose();
        _gpu.Dispose();
        UnloadTargets();
        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
            _fontLoaded = false;
        }
    }

    private static RColor ToRaylib(Color c) => new(c.Rb, c.Gb, c.Bb, c.Ab);

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
