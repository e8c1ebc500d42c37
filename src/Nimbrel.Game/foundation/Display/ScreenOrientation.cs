/*
 * Turns the orientation setting into an engine screen mode and applies it to the screen.
 */
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>Applies the orientation setting.</summary>
public static class ScreenOrientation
{
    public static void UpdateOrientation(ScreenOrientationType type)
    {
        // An unlisted value throws here, before SetOrientation is reached, so the screen stays
        // unchanged.
        var mode = type switch
        {
            ScreenOrientationType.Auto => ScreenOrientationMode.AutoRotation,
            ScreenOrientationType.Right => ScreenOrientationMode.LandscapeRight,
            ScreenOrientationType.Left => ScreenOrientationMode.LandscapeLeft,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
        Screen.SetOrientation(mode);
    }
}
