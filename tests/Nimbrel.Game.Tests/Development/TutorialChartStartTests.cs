/*
 * Starts the tutorial chart from a temporary chart folder and checks what reaches the loading
 * route. The constructor boots a player and replaces that route with a recorder, so a successful
 * start leaves one entry in the list and opens no screen. Hold writes chart files into the folder
 * before GoAsync searches it, and the fake dialogs collect the message shown when no usable chart
 * is found.
 */
using Nimbrel.Development;
using Nimbrel.Game.Tests.Player;
using Nimbrel.Master;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Development;

/// <summary>The development panel's tutorial button: the held tutorial chart opens the loading card as a tutorial play.</summary>
public sealed class TutorialChartStartTests : IDisposable
{
    private readonly ProgressFixture _f = new();
    private readonly FakePlayerDialogs _dialogs = new();
    private readonly List<RhythmGameLoadingEntry> _loading = new();
    /// <summary>
    /// A fresh name for each test instance keeps runs apart. The folder itself appears only when
    /// Hold first writes to it, so Dispose has to check that it exists.
    /// </summary>
    private readonly string _charts = Path.Combine(Path.GetTempPath(), "nimbrel-tutorial-" + Guid.NewGuid().ToString("N"));

    public TutorialChartStartTests()
    {
        _f.Songs((1, MusicReleaseType.Default, 0)).Charts((101, 1, ChartDifficulty.Beginner, 30)).Boot();
        _f.Get<ScreenRouteTable>().Replace(Routes.RhythmGameLoading, entry =>
        {
            // Keeps the entry and completes at once, which lets GoAsync finish without a loading
            // screen.
            _loading.Add(entry);
            return Task.CompletedTask;
        });
    }

    public void Dispose()
    {
        _f.Dispose();
        if (Directory.Exists(_charts))
        {
            Directory.Delete(_charts, recursive: true);
        }
    }

    private void Hold(string relativePath, string text)
    {
        var path = Path.Combine(_charts, relativePath);
        // The chart may lie in a subfolder, and WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void TheHeldTutorialChartOpensTheLoadingCardAsATutorialPlay()
    {
        // A second chart at the top level shows that the tutorial is picked out, even from a
        // subfolder, rather than the first file found.
        Hold("Other.json", DevCharts.Json("Other"));
        Hold("テスト/Tutorial.json", DevCharts.Json("Tutorial"));

        _f.Host.Run(TutorialChartStart.GoAsync(_f.Get<IScreenRouter>(), _dialogs, _charts));

        var entry = Assert.Single(_loading);
        Assert.IsType<TutorialRhythmGamePlayOption>(entry.PlayOption);
        Assert.Equal(RhythmGameType.Tutorial, entry.PlayOption.Type);
        Assert.Empty(_dialogs.Messages);
    }

    /// <summary>
    /// With null nothing is written, so even the folder is missing; the other case is JSON cut off
    /// in the middle. Both must end in the same single message.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"name\":1")]
    public void AMissingOrBrokenTutorialChartIsSaidAndNothingOpens(string? text)
    {
        if (text is not null)
        {
            Hold("テスト/Tutorial.json", text);
        }

        _f.Host.Run(TutorialChartStart.GoAsync(_f.Get<IScreenRouter>(), _dialogs, _charts));

        Assert.Empty(_loading);
        Assert.Equal([TutorialChartStart.MissingMessage], _dialogs.Messages);
    }
}
