using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.Option;
using Nimbrel.RhythmGameShared;
using Nimbrel.UI;

namespace Nimbrel.RhythmGame;

/// <summary>Builds the special song's release play's chart model (the play's scope supplies it; tests put their own there).</summary>
public interface IReleaseChartModelLoader
{
    Task<ChartModel> LoadAsync();
}

/// <summary>The release play's chart model from the master rows of its chart and the song's jacket.</summary>
public sealed class ReleaseChartModelLoader : IReleaseChartModelLoader
{
    public static readonly ReleaseChartModelLoader Instance = new();

    public async Task<ChartModel> LoadAsync()
    {
        var chartMaster = ChartMaster.Get(new ChartId(DefaultRhythmGameController.ReleaseChartId));
        var musicMaster = MusicMaster.Get(chartMaster.MusicId);
        var jacket = await JacketSprite.LoadAsync(musicMaster.Id);
        return new ChartModel(musicMaster, chartMaster, jacket);
    }
}

/// <summary>A normal play; the special song goes straight on to its release play instead of the result.</summary>
public sealed class DefaultRhythmGameController : RhythmGameController
{
    public const int SpecialMusicId = 4001;
    public const int ReleaseChartId = 8004;

    public DefaultRhythmGameController(DefaultRhythmGamePlayOption playOption, RhythmGameControllerDto dto)
        : base(playOption, dto)
    {
    }

    public override void Retry() => RetrySeamlesslyOrThroughLoading();

    public override async Task RetireAsync()
    {
        await Navigator.ToMusicSelectAsync(null, DisposeRhythmGameCamera);
        PlayOption.GetChartModel().Dispose();
    }

    public override Task OnPlayEndAsync(RhythmGameEngine engine) =>
        PlayOption.GetChartModel().MusicMaster.Id.Value == SpecialMusicId
            ? OnPlayEndWithRoduzaduraAsync(engine)
            : base.OnPlayEndAsync(engine);

    /// <summary>The special song's play ends on the loading screen of its release play (chart 8004), not the result.</summary>
    public async Task OnPlayEndWithRoduzaduraAsync(RhythmGameEngine engine)
    {
        using (InputBlocker.Block())
        {
            Camera.ClearCameraStack();
            Dto.ScreenChrome.UICameraToBase();
            await Navigator.ToLoadingAsync(async () =>
            {
                var chartModel = await Dto.ReleaseChartModelLoader.LoadAsync();
                var option = new ReleaseRhythmGamePlayOption(chartModel, OptionModel.Instance.Mirror.CurrentValue);
                return new RhythmGameLoadingEntry(option, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
            }, null);
        }

        // The replaced play's chart is not played again; its artwork goes with it.
        PlayOption.GetChartModel().Dispose();
    }
}

/// <summary>A play started from the development chart browser.</summary>
public sealed class DevelopmentRhythmGameController : RhythmGameController
{
    public DevelopmentRhythmGameController(DevelopmentRhythmGamePlayOption playOption, RhythmGameControllerDto dto)
        : base(playOption, dto)
    {
    }

    public override void Retry() => RetrySeamlesslyOrThroughLoading();

    public override async Task RetireAsync()
    {
        await Navigator.ToDevelopmentMusicSelectAsync(DisposeRhythmGameCamera);
        PlayOption.GetChartModel().Dispose();
    }

    /// <summary>The play goes into the chart browser's own record of the chart (nothing else keeps it), then to the result.</summary>
    public override Task OnPlayEndAsync(RhythmGameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (DevelopmentChartRecords.Record(PlayOption.GetChartModel(), engine.State.Result))
        {
            Log.Info("[play] the development chart's record in the browser is updated");
        }

        return base.OnPlayEndAsync(engine);
    }
}

/// <summary>One chart of a course: no restart; retiring returns to course select and keeps the course's charts.</summary>
public sealed class CourseRhythmGameController : RhythmGameController
{
    private readonly CourseRhythmGamePlayOption _playOption;

    public CourseRhythmGameController(CourseRhythmGamePlayOption playOption, RhythmGameControllerDto dto)
        : base(playOption, dto)
    {
        _playOption = playOption;
    }

    public CourseRhythmGamePlayOption CoursePlayOption => _playOption;

    public override void Retry()
    {
        if (Engine is null)
        {
            throw new InvalidOperationException();
        }
    }

    public override Task RetireAsync() => Navigator.ToCourseSelectAsync(DisposeRhythmGameCamera);
}

/// <summary>A story song: a retry chooses the difficulty again; retiring returns to the story.</summary>
public sealed class StoryRhythmGameController : RhythmGameController
{
    private readonly StoryRhythmGamePlayOption _playOption;

    public StoryRhythmGameController(StoryRhythmGamePlayOption playOption, RhythmGameControllerDto dto)
        : base(playOption, dto)
    {
        _playOption = playOption;
    }

    public override void Retry()
    {
        var engine = Engine ?? throw new InvalidOperationException();
        LeaveCamera();
        Navigator.ToStoryMusicDifficultySelectAsync(
            engine.State.MusicMaster.Id,
            _playOption.NextStoryLabel,
            static () => Time.TimeScale = 1f,
            Dispose).Forget("retrying a story song");
    }

    public override async Task RetireAsync()
    {
        await Navigator.ToStoryAsync(true, DisposeRhythmGameCamera);
        _playOption.GetChartModel().Dispose();
    }
}

/// <summary>The release play that follows the special song; it always retries through the loading screen.</summary>
public sealed class ReleaseRhythmGameController : RhythmGameController
{
    private readonly ReleaseRhythmGamePlayOption _playOption;

    public ReleaseRhythmGameController(ReleaseRhythmGamePlayOption playOption, RhythmGameControllerDto dto)
        : base(playOption, dto)
    {
        _playOption = playOption;
    }

    public override void Retry()
    {
        LeaveCamera();
        Restart();
    }

    public override async Task RetireAsync()
    {
        await Navigator.ToMusicSelectAsync(null, DisposeRhythmGameCamera);
        _playOption.GetChartModel().Dispose();
    }
}
