using Nimbrel.Engine;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Development;

/// <summary>
/// The development panel's tutorial button: plays the development chart "テスト/Tutorial.json" (held by the chart
/// sync) as the first-play tutorial, through the loading card. A missing or broken chart says so and stays on Home.
/// </summary>
public static class TutorialChartStart
{
    /// <summary>The development chart the tutorial button plays, by the end of its path.</summary>
    public const string ChartPath = "テスト/Tutorial.json";

    /// <summary>What the player reads when the chart cannot be had.</summary>
    public const string MissingMessage = "開発用の譜面「" + ChartPath + "」を読み込めませんでした";

    public static async Task GoAsync(IScreenRouter router, IPlayerDialogs dialogs, string? chartFolder = null)
    {
        ArgumentNullException.ThrowIfNull(router);
        ArgumentNullException.ThrowIfNull(dialogs);
        if (!NimbrelEnvironment.IsDevelopment)
        {
            Log.Warning("[tutorial] the tutorial chart is a development tool; refused outside the Development environment");
            return;
        }

        ChartModel chart;
        try
        {
            chart = await DevelopmentChartModelFactory.CreateDummyAsync(ChartPath, chartFolder);
        }
        catch (Exception exception) when (exception is InvalidOperationException or IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Failure(exception, "[tutorial] the tutorial chart cannot be read");
            await dialogs.ShowMessageAsync(MissingMessage);
            return;
        }

        Log.Info("[tutorial] the tutorial chart " + ChartPath + " opens as the tutorial");
        await router.GoAsync(Routes.RhythmGameLoading, new RhythmGameLoadingEntry(new TutorialRhythmGamePlayOption(chart), ScreenUtility.Center()));
    }
}
