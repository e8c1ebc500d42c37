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

    internal static void Reset(IScreenBackend backend)
    {
        _backend = backend;
        Orientation = ScreenOrientationMode.AutoRotation;
        FullScreen = false;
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
}
