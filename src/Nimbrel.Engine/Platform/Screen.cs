namespace Nimbrel.Engine;

public enum ScreenOrientationMode
{
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

public enum RuntimePlatformKind
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    Headless,
}

/// <summary>What the host knows of the screen and how it applies display settings.</summary>
public interface IScreenBackend
{
    int Width { get; }

    int Height { get; }

    int NativeWidth { get; }

    int NativeHeight { get; }

    void SetResolution(int width, int height, bool fullScreen);

    void SetOrientation(ScreenOrientationMode orientation);

    /// <summary>Renders the content at this many lines, scaled to the window (0: at the window's own size).</summary>
    void SetRenderHeight(int height)
    {
    }
}

/// <summary>The screen: size, safe area, native display size, resolution and orientation.</summary>
public static class Screen
{
    private static IScreenBackend _backend = new FixedScreen(1280, 720);

    public static int Width => _backend.Width;

    public static int Height => _backend.Height;

    /// <summary>The native size of the main display; 0 when unknown.</summary>
    public static int NativeWidth => _backend.NativeWidth;

    public static int NativeHeight => _backend.NativeHeight;

    /// <summary>The part of the screen not covered by notches and rounded corners: the whole window on a desktop.</summary>
    public static RectF SafeArea => _backend is FixedScreen { SafeArea: { } safe } ? safe : new(0, 0, Width, Height);

    public static ScreenOrientationMode Orientation { get; private set; } = ScreenOrientationMode.AutoRotation;

    public static bool FullScreen { get; private set; }

    /// <summary>The lines the content is rendered at in a window, scaled to fit it; 0: the window's own size.</summary>
    public static int RenderHeight { get; private set; }

    internal static void Reset(IScreenBackend backend)
    {
        _backend = backend;
        Orientation = ScreenOrientationMode.AutoRotation;
        FullScreen = false;
        RenderHeight = 0;
    }

    /// <summary>
    /// A window's content is rendered at <paramref name="height"/> lines (at the window's aspect) and scaled to the
    /// window; 0 renders at the window's own size. <see cref="Width"/> and <see cref="Height"/> are then the render size.
    /// </summary>
    public static void SetRenderHeight(int height)
    {
        RenderHeight = Math.Max(0, height);
        _backend.SetRenderHeight(RenderHeight);
    }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreen = fullScreen;
        _backend.SetResolution(width, height, fullScreen);
    }

    public static void SetOrientation(ScreenOrientationMode orientation)
    {
        Orientation = orientation;
        _backend.SetOrientation(orientation);
    }
}

/// <summary>A screen of a fixed size that records what was asked of it (headless runs and tests).</summary>
public sealed class FixedScreen(int width, int height, int nativeWidth = 0, int nativeHeight = 0) : IScreenBackend
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public int NativeWidth { get; } = nativeWidth;

    public int NativeHeight { get; } = nativeHeight;

    public (int Width, int Height, bool FullScreen)? LastResolution { get; private set; }

    public ScreenOrientationMode? LastOrientation { get; private set; }

    /// <summary>A safe area smaller than the screen (a notch), or null for the whole screen.</summary>
    public RectF? SafeArea { get; set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        LastResolution = (width, height, fullScreen);
        Width = width;
        Height = height;
    }

    public void SetOrientation(ScreenOrientationMode orientation) => LastOrientation = orientation;

    public int? LastRenderHeight { get; private set; }

    public void SetRenderHeight(int height) => LastRenderHeight = height;
}
