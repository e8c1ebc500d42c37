using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.MusicSelect;

/// <summary>
/// The hand-over from music select to a play: the loading screen is loaded with the play option, built inside the
/// load, and the point the player tapped; the loading screen enters the play from there. A play option that cannot
/// be built leaves the player on music select with a message.
/// </summary>
public static class PlayLauncher
{
    public const string FailedMessage = "楽曲を開始できませんでした";

    /// <summary>
    /// Enters the loading screen for the play of the option <paramref name="createPlayOption"/> builds;
    /// <paramref name="withMovie"/> asks for the loading screen with the release movie: while that screen is not in
    /// this build, such a play goes through the plain loading screen.
    /// </summary>
    public static async Task EnterPlayAsync(IScreenRouter router, Func<Task<RhythmGamePlayOption>> createPlayOption, Vector2 tappedScreenPoint, bool withMovie)
    {
        ArgumentNullException.ThrowIfNull(router);
        ArgumentNullException.ThrowIfNull(createPlayOption);
        RhythmGamePlayOption? option = null;
        var route = withMovie && router.IsAvailable(Routes.MovieLoading) ? Routes.MovieLoading : Routes.RhythmGameLoading;
        try
        {
            await router.GoAsync(route, async () =>
            {
                option = await createPlayOption();
                Log.Info("[music select] starting chart " + option.GetChartModel().ChartMaster.Id + (withMovie ? " (first play: release movie)" : string.Empty));
                return new RhythmGameLoadingEntry(option, tappedScreenPoint);
            }, null, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[music select] the play could not start: " + e);
            option?.GetChartModel().Dispose();

            // The loading card hides the title bar as it opens; music select shows it.
            UI.Header.Instance?.Show();
            await DialogService.ShowMessageAsync(FailedMessage);
        }
    }
}
