using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.MusicSelect;

/// <summary>
/// The hand-over from music select to a play. The loading screen will take it over (its presenter builds the play
/// option inside its own scene load and enters the play from there); until it exists this enters the play scene
/// itself, the way the loading screen does: the play option is built inside the load, the play is prepared, the
/// music-select scene goes, and the play starts without being awaited.
/// </summary>
public static class PlayLauncher
{
    public const string FailedMessage = "楽曲を開始できませんでした";

    /// <summary>How the play is entered (tests put their own here).</summary>
    public static Func<Func<Task<RhythmGamePlayOption>>, Vector2, bool, Task> Enter { get; set; } = EnterPlayAsync;

    /// <summary>
    /// Enters the play of the option <paramref name="createPlayOption"/> builds; <paramref name="withMovie"/> asks for
    /// the loading screen with the release movie. A play that cannot be prepared takes its scene away again, says so
    /// and leaves the player on music select.
    /// </summary>
    public static async Task EnterPlayAsync(Func<Task<RhythmGamePlayOption>> createPlayOption, Vector2 tappedScreenPoint, bool withMovie)
    {
        ArgumentNullException.ThrowIfNull(createPlayOption);
        var selectScene = SceneManager.ActiveScene;
        RhythmGamePresenter? presenter = null;
        RhythmGamePlayOption? option = null;
        LoadingView.Instance?.Show();
        try
        {
            await SceneLoader.LoadAsync<RhythmGamePresenter>(async p =>
            {
                presenter = p;
                option = await createPlayOption();
                Log.Info("[music select] starting chart " + option.GetChartModel().ChartMaster.Id + (withMovie ? " (first play: release movie)" : string.Empty));
                await p.InitializeAsync(option);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[music select] the play could not start: " + e);
            option?.GetChartModel().Dispose();
            await LeavePlaySceneAsync(selectScene);

            // The play scene hides the title bar as it loads; music select shows it.
            UI.Header.Instance?.Show();
            LoadingView.Instance?.Hide();
            await DialogService.ShowMessageAsync(FailedMessage);
            return;
        }

        LoadingView.Instance?.Hide();
        presenter?.GameStartAsync().Forget("the play");
    }

    private static async Task LeavePlaySceneAsync(Scene selectScene)
    {
        var playScene = SceneManager.GetSceneByName(SceneLoader.SceneNameOf(typeof(RhythmGamePresenter)));
        if (playScene is not null && playScene != selectScene)
        {
            if (selectScene is { IsLoaded: true })
            {
                SceneManager.SetActiveScene(selectScene);
            }

            await SceneManager.UnloadSceneAsync(playScene);
        }
    }
}
