using Nimbrel.Engine;

namespace Nimbrel.Boot;

/// <summary>
/// Development only: with NIMBREL_DEV_SCREEN set to "DevelopmentMusicSelect" or "NoteEditor", the boot screen opens
/// that development screen once the data is loaded, instead of the title (CI's development roads enter this way).
/// With NIMBREL_DEV_AUTOPLAY=1 the plays started there play themselves. Production builds never read the variables.
/// </summary>
public static class DevelopmentScreenStarter
{
    public const string VariableName = "NIMBREL_DEV_SCREEN";

    /// <summary>The development screen a variable value names; null for any other value.</summary>
    public static ScreenRoute<R3.Unit>? RouteOf(string? value) => value switch
    {
        "DevelopmentMusicSelect" => Routes.DevelopmentMusicSelect,
        "NoteEditor" => Routes.NoteEditor,
        _ => null,
    };

    /// <summary>Opens the screen when asked for in a development build; false when nothing was started.</summary>
    public static async Task<bool> TryStartAsync(bool isDevelopment, string? variable, IScreenRouter router)
    {
        ArgumentNullException.ThrowIfNull(router);
        if (!isDevelopment || variable is null)
        {
            return false;
        }

        if (RouteOf(variable) is not { } route)
        {
            Log.Warning(VariableName + " holds \"" + variable + "\", which is no development screen; the title opens.");
            return false;
        }

        if (Environment.GetEnvironmentVariable(DevelopmentPlayStarter.AutoPlayVariableName) == "1")
        {
            DebugOption.TuningOptions.Current.AutoMode = true;
        }

        Log.Info("[boot] opening the development screen " + variable);
        await router.GoAsync(route);
        return true;
    }
}
