namespace Nimbrel.Engine.Hosting;

/// <summary>
/// The desktop window's size and mode as the player left them, kept in the preferences so the next start opens the
/// same way. The size is the windowed size, also while full screen (leaving full screen goes back to it).
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, bool FullScreen)
{
    public const string WidthKey = "WINDOW_WIDTH";
    public const string HeightKey = "WINDOW_HEIGHT";
    public const string FullScreenKey = "WINDOW_FULLSCREEN";

    /// <summary>The smallest window the interface is laid out for.</summary>
    public const int MinWidth = 640;

    public const int MinHeight = 360;

    /// <summary>The stored placement; a size never stored, or too small to use, gives the default size.</summary>
    public static WindowPlacement Load(int defaultWidth, int defaultHeight)
    {
        var width = Preferences.GetInt(WidthKey, defaultWidth);
        var height = Preferences.GetInt(HeightKey, defaultHeight);
        if (width < MinWidth || height < MinHeight)
        {
            (width, height) = (defaultWidth, defaultHeight);
        }

        return new WindowPlacement(width, height, Preferences.GetInt(FullScreenKey) > 0);
    }

    /// <summary>This placement fitted into a display of the given size (0: unknown), at least the smallest window.</summary>
    public WindowPlacement FitTo(int displayWidth, int displayHeight)
    {
        var width = displayWidth > 0 ? Math.Min(Width, displayWidth) : Width;
        var height = displayHeight > 0 ? Math.Min(Height, displayHeight) : Height;
        return this with { Width = Math.Max(MinWidth, width), Height = Math.Max(MinHeight, height) };
    }

    /// <summary>Writes the placement to the preferences (saved with them).</summary>
    public void Store()
    {
        Preferences.SetInt(WidthKey, Width);
        Preferences.SetInt(HeightKey, Height);
        Preferences.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>F11, or Enter with Alt held, went down this frame: the window goes full screen or back.</summary>
    public static bool FullScreenToggleAsked() =>
        Input.GetKeyDown(Key.F11) || (Input.GetKeyDown(Key.Enter) && IsAltHeld());

    /// <summary>An Alt key is held (Alt+Enter belongs to the window, not to the screen under it).</summary>
    public static bool IsAltHeld() => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
}
