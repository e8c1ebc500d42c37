using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel;

public static class ScreenUtility
{
    private static Func<RectF>? _safeAreaOverride;

    /// <summary>(screen width, screen height) in pixels.</summary>
    public static Vector2 Size() => new(Screen.Width, Screen.Height);

    /// <summary>The middle of the screen in pixels: the default tap point of screen transitions.</summary>
    public static Vector2 Center() => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>The part of the screen not covered by notches and rounded corners; y is measured from the bottom.</summary>
    public static RectF SafeArea => _safeAreaOverride?.Invoke() ?? Screen.SafeArea;

    /// <summary>Stands in for the device's safe area (tests of notched screens); null restores the engine's.</summary>
    internal static void OverrideSafeArea(Func<RectF>? safeArea) => _safeAreaOverride = safeArea;
}

/// <summary>Flags in the preferences store are integers: 1 for true, 0 for false, true when above 0.</summary>
public static class PreferencesUtility
{
    public static bool GetBool(string key, bool defaultValue) => Preferences.GetInt(key, defaultValue ? 1 : 0) > 0;

    /// <summary>Stores the flag without saving the store.</summary>
    public static void SetBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);
}

/// <summary>Haptics entry points; the desktop has no haptics, so a play only says in the log what it would have played.</summary>
public static class VibrationService
{
    public static void SetupHapticEngine()
    {
    }

    public static void PlayHapticEngine(float intensity, float sharpness, float duration) =>
        Nimbrel.Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[haptics] no haptic engine on the desktop; would play intensity {intensity:0.###}, sharpness {sharpness:0.###}, {duration:0.###} s"));
}

public static class TaskExtensions
{
    /// <summary>Awaits the task (its failure passes through, the function is then not called) and returns the function's result.</summary>
    public static Task<T> Select<T>(this Task task, Func<T> selector)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(selector);
        return SelectAsync(task, selector);
    }

    private static async Task<T> SelectAsync<T>(Task task, Func<T> selector)
    {
        await task;
        return selector();
    }
}
