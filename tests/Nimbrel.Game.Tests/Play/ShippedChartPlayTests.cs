using Nimbrel.DebugOption;
using Nimbrel.RhythmGame;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.Game.Tests.Play;

/// <summary>Every chart the game ships can be played through and scores the maximum when played perfectly.</summary>
[Trait("Category", "Slow")]
public sealed class ShippedChartPlayTests : PlayFixture
{
    public static TheoryData<string> ShippedCharts()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ContentCharts, "C*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedCharts))]
    public void AnAutomaticPlayScoresTheMaximum(string chartId)
    {
        TuningOptions.Current.AutoMode = true;
        var musicId = int.Parse(chartId.AsSpan(1, 4), System.Globalization.CultureInfo.InvariantCulture);
        var option = new DefaultRhythmGamePlayOption(ShippedChartModel(chartId, musicId), false, default);
        // Coarse frames keep the whole catalogue quick; the automatic judge does not depend on the frame length.
        PlayToEnd(option, frameSeconds: 1.0 / 15.0);

        var result = Assert.Single(Navigator.Calls).Result!;
        Assert.Equal(NoteCount(chartId), result.JudgmentResults.Count);
        Assert.Equal(1_000_000, result.GetScore());
        Assert.True(result.IsPerfect);
    }
}

/// <summary>The play runs at the in-game frame rate, every other screen at the out-game one.</summary>
public sealed class PlayFrameRateTests : PlayFixture
{
    [Fact]
    public void EnteringThePlayAppliesTheInGameRateAndSettingsFollowTheCurrentKindOfScreen()
    {
        var options = Nimbrel.Option.OptionModel.Instance;
        options.SaveScreenOption(FpsType.Fps30, FpsType.Fps60, options.ScreenResolution.CurrentValue, options.ScreenOrientation.CurrentValue);
        RuntimeInitializer.InitializeBeforeSceneLoad();
        Assert.Equal(60, Nimbrel.Engine.Time.TargetFrameRate);

        Enter(new DefaultRhythmGamePlayOption(ShippedChartModel(), false, default));
        Assert.Equal(30, Nimbrel.Engine.Time.TargetFrameRate);

        // While the play is the current screen, only the in-game setting takes effect.
        options.SaveScreenOption(FpsType.Fps120, FpsType.Fps30, options.ScreenResolution.CurrentValue, options.ScreenOrientation.CurrentValue);
        Assert.Equal(120, Nimbrel.Engine.Time.TargetFrameRate);
    }
}
