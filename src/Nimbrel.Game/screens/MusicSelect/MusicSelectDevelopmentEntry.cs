using Nimbrel.Engine;

namespace Nimbrel.MusicSelect;

/// <summary>
/// Development only: with NIMBREL_DEV_SCENE=MusicSelect the boot screen goes straight to music select once the data
/// is loaded (no song given: the last chart is reopened). Production builds never read the variable.
/// </summary>
public static class MusicSelectDevelopmentEntry
{
    public const string VariableName = "NIMBREL_DEV_SCENE";

    public static async Task<bool> TryStartAsync(bool isDevelopment, string? variable)
    {
        if (!isDevelopment || !string.Equals(variable?.Trim(), MusicSelectLifetimeScope.SceneName, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        using (UI.InputBlocker.Block())
        {
            await SceneLoader.LoadAsync<MusicSelectPresenter>(p => p.InitializeAsync(null));
        }

        Log.Info("[music select] entered from the boot screen (" + VariableName + ")");
        return true;
    }
}
