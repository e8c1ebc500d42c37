using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;

namespace Nimbrel;

/// <summary>
/// Applies the render-resolution setting. The device's own size is captured once, on first use, before any
/// resolution change. On a desktop player the window keeps the size the player gives it and the setting is the
/// height its content renders at, scaled to the window (端末: the window's own size).
/// </summary>
public static class ScreenResolution
{
    private static bool _captured;
    private static int _defaultWidth;
    private static int _defaultHeight;

    // A new host brings a new screen: capture again on the next use.
    static ScreenResolution() => GameHost.EngineReset += Reset;

    /// <summary>The device's width in pixels; 0 when no size was captured (and on a desktop player).</summary>
    public static int DefaultResolutionWidth
    {
        get
        {
            EnsureCaptured();
            return _defaultWidth;
        }
    }

    public static int DefaultResolutionHeight
    {
        get
        {
            EnsureCaptured();
            return _defaultHeight;
        }
    }

    /// <summary>True when resolution settings have no effect: no size was captured, or a desktop player runs.</summary>
    public static bool IsInvalid() => DefaultResolutionWidth == 0 || Application.IsDesktopPlayer;

    /// <summary>A desktop player: its window is fixed. Our desktop build runs on Linux too, so it counts alike.</summary>
    public static bool IsStandalone() => Application.IsDesktopPlayer;

    public static void UpdateResolution(ScreenResolutionType type)
    {
        if (IsStandalone())
        {
            Screen.SetRenderHeight(type switch
            {
                ScreenResolutionType.H576 => 576,
                ScreenResolutionType.H720 => 720,
                ScreenResolutionType.H1080 => 1080,
                ScreenResolutionType.Device => 0,
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
            });
            return;
        }

        if (IsInvalid())
        {
            return;
        }

        var height = type switch
        {
            ScreenResolutionType.H576 => 576f,
            ScreenResolutionType.H720 => 720f,
            ScreenResolutionType.H1080 => 1080f,
            ScreenResolutionType.Device => _defaultHeight,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
        UpdateResolutionFromHeight(height);
    }

    /// <summary>Renders at the given height with the device's aspect ratio, full screen.</summary>
    public static void UpdateResolutionFromHeight(float height)
    {
        if (IsInvalid())
        {
            return;
        }

        var width = (float)_defaultWidth / _defaultHeight * height;
        Screen.SetResolution((int)width, (int)height, fullScreen: true);
    }

    internal static void Reset()
    {
        _captured = false;
        _defaultWidth = 0;
        _defaultHeight = 0;
    }

    private static void EnsureCaptured()
    {
        if (_captured)
        {
            return;
        }

        _captured = true;
        if (IsStandalone())
        {
            // The window is the player's to size; the device size means nothing there.
            return;
        }

        try
        {
            if (Screen.NativeWidth > 0 && Screen.NativeHeight > 0)
            {
                _defaultWidth = Screen.NativeWidth;
                _defaultHeight = Screen.NativeHeight;
            }
            else if (Screen.Width != 0 && Screen.Height != 0)
            {
                _defaultWidth = Screen.Width;
                _defaultHeight = Screen.Height;
            }
        }
        catch (Exception e)
        {
            _defaultWidth = 0;
            _defaultHeight = 0;
            Log.Failure(e, "reading the screen size");
        }
    }
}
