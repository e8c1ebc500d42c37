using Nimbrel.Master;
using Nimbrel.Option;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.RhythmGame;

/// <summary>One play's description: the chart, the kind of play, mirroring and where the gauge starts.</summary>
public abstract class RhythmGamePlayOption
{
    public abstract RhythmGameType Type { get; }

    /// <summary>The settings the play uses; read at each access.</summary>
    public virtual OptionModel Option => OptionModel.Instance;

    public virtual bool ShowInitialAnimation => true;

    public abstract float GetInitialGaugeValue();

    public abstract ChartModel GetChartModel();

    public virtual bool IsMirror => false;

    /// <summary>A normal play; mirroring is taken from the player's setting now, once.</summary>
    public static DefaultRhythmGamePlayOption CreateDefault(ChartModel chartModel, CoinBonusCountInfo coinBonusCountInfo)
        => new(chartModel, OptionModel.Instance.Mirror.CurrentValue, coinBonusCountInfo);

    public static CourseRhythmGamePlayOption CreateCourse(CourseMaster courseMaster, ChartModel[] chartModels)
        => new(courseMaster, chartModels, 0, new List<IRhythmGameResultModel>());

    public static StoryRhythmGamePlayOption CreateInStory(ChartModel chartModel, string? nextStoryLabel)
        => new(chartModel, nextStoryLabel, OptionModel.Instance.Mirror.CurrentValue);
}

/// <summary>A play that can end in game over, which the controller records here.</summary>
public interface IGameOverRhythmGamePlayOption
{
    bool IsGameOver { get; set; }
}

public sealed class DefaultRhythmGamePlayOption : RhythmGamePlayOption
{
    private readonly ChartModel _chartModel;
    private readonly bool _isMirror;

    public DefaultRhythmGamePlayOption(ChartModel chartModel, bool isMirror, CoinBonusCountInfo coinBonusCountInfo)
    {
        _chartModel = chartModel ?? throw new ArgumentNullException(nameof(chartModel));
        _isMirror = isMirror;
        CoinBonusCountInfo = coinBonusCountInfo;
    }

    public CoinBonusCountInfo CoinBonusCountInfo { get; }

    public override RhythmGameType Type => RhythmGameType.Default;

    public override bool IsMirror => _isMirror;

    public override float GetInitialGaugeValue() => 1f;

    public override ChartModel GetChartModel() => _chartModel;
}

/// <summary>One song of a three-song course on one carried gauge.</summary>
public sealed class CourseRhythmGamePlayOption : RhythmGamePlayOption
{
    private readonly List<IRhythmGameResultModel> _courseResults;
    private readonly ChartModel[] _chartModels;

    public CourseRhythmGamePlayOption(
        CourseMaster courseMaster,
        ChartModel[] chartModels,
        int currentIndex,
        IEnumerable<IRhythmGameResultModel> results)
    {
        CourseMaster = courseMaster ?? throw new ArgumentNullException(nameof(courseMaster));
        ArgumentNullException.ThrowIfNull(chartModels);
        ArgumentNullException.ThrowIfNull(results);
        _chartModels = (ChartModel[])chartModels.Clone();
        CourseIndex = currentIndex;
        _courseResults = new List<IRhythmGameResultModel>(results);
    }

    public int CourseIndex { get; }

    public CourseMaster CourseMaster { get; }

    public IReadOnlyList<ChartModel> CourseChartModels => _chartModels;

    /// <summary>One result per finished song; after a game over, one per course song.</summary>
    public IReadOnlyList<IRhythmGameResultModel> CourseResults => _courseResults;

    public override RhythmGameType Type => RhythmGameType.Course;

    /// <summary>The gauge the previous song ended with, or the course's whole allowance for the first song.</summary>
    public override float GetInitialGaugeValue()
        => _courseResults.Count > 0
            ? _courseResults[^1].GaugeValue.CurrentValue
            : CourseMaster.ConditionJudgmentResultCount;

    /// <summary>The song to play; past the last song this fails with an index error.</summary>
    public override ChartModel GetChartModel() => _chartModels[CourseIndex];

    public bool IsLastCourse() => CourseIndex >= _chartModels.Length - 1;

    /// <summary>After a cleared song: the next song, with this song's result added.</summary>
    public CourseRhythmGamePlayOption NextCourse(IRhythmGameResultModel resultModel)
    {
        ArgumentNullException.ThrowIfNull(resultModel);
        var results = new List<IRhythmGameResultModel>(_courseResults) { resultModel };
        return new CourseRhythmGamePlayOption(CourseMaster, _chartModels, CourseIndex + 1, results);
    }

    /// <summary>After a failed song: this result, then a not-played result for every song left.</summary>
    public CourseRhythmGamePlayOption GameOverCourse(IRhythmGameResultModel resultModel)
    {
        ArgumentNullException.ThrowIfNull(resultModel);
        var results = new List<IRhythmGameResultModel>(_courseResults) { resultModel };
        for (var i = _courseResults.Count + 1; i < _chartModels.Length; i++)
        {
            results.Add(RhythmGameResultModel.CreateNotPlayingModel(_chartModels[i], resultModel.IsAutoPlayed, RhythmGameGaugeType.Course));
        }

        return new CourseRhythmGamePlayOption(CourseMaster, _chartModels, CourseIndex + 1, results);
    }
}

public sealed class StoryRhythmGamePlayOption : RhythmGamePlayOption, IGameOverRhythmGamePlayOption
{
    private readonly ChartModel _chartModel;
    private readonly bool _isMirror;

    public StoryRhythmGamePlayOption(ChartModel chartModel, string? nextStoryLabel, bool isMirror)
    {
        _chartModel = chartModel ?? throw new ArgumentNullException(nameof(chartModel));
        NextStoryLabel = nextStoryLabel;
        _isMirror = isMirror;
    }

    /// <summary>The story label to continue with after the song.</summary>
    public string? NextStoryLabel { get; }

    public bool IsGameOver { get; set; }

    public override RhythmGameType Type => RhythmGameType.Story;

    public override bool IsMirror => _isMirror;

    public override float GetInitialGaugeValue() => 1f;

    public override ChartModel GetChartModel() => _chartModel;
}

public sealed class TutorialRhythmGamePlayOption : RhythmGamePlayOption
{
    private readonly ChartModel _chartModel;

    public TutorialRhythmGamePlayOption(ChartModel chartModel)
    {
        _chartModel = chartModel ?? throw new ArgumentNullException(nameof(chartModel));
    }

    public override RhythmGameType Type => RhythmGameType.Tutorial;

    /// <summary>A fresh tutorial copy of the settings on every read.</summary>
    public override OptionModel Option => OptionModel.GetTutorialOption();

    public override float GetInitialGaugeValue() => 0f;

    public override ChartModel GetChartModel() => _chartModel;
}

public sealed class DevelopmentRhythmGamePlayOption : RhythmGamePlayOption
{
    private readonly ChartModel _chartModel;

    public DevelopmentRhythmGamePlayOption(ChartModel chartModel)
    {
        _chartModel = chartModel ?? throw new ArgumentNullException(nameof(chartModel));
    }

    public override RhythmGameType Type => RhythmGameType.Development;

    public override float GetInitialGaugeValue() => 1f;

    public override ChartModel GetChartModel() => _chartModel;
}

/// <summary>A play driven by the chart-editor link, whose charts arrive through the link itself.</summary>
public sealed class NoteEditorRhythmGamePlayOption : RhythmGamePlayOption
{
    public override RhythmGameType Type => RhythmGameType.NoteEditor;

    public override bool ShowInitialAnimation => false;

    public override float GetInitialGaugeValue() => 0f;

    public override ChartModel GetChartModel() => throw new NotImplementedException();
}

/// <summary>The special follow-up play after a default play of the special song.</summary>
public sealed class ReleaseRhythmGamePlayOption : RhythmGamePlayOption, IGameOverRhythmGamePlayOption
{
    private readonly ChartModel _chartModel;
    private readonly bool _isMirror;

    public ReleaseRhythmGamePlayOption(ChartModel chartModel, bool isMirror)
    {
        _chartModel = chartModel ?? throw new ArgumentNullException(nameof(chartModel));
        _isMirror = isMirror;
    }

    public bool IsGameOver { get; set; }

    public override RhythmGameType Type => RhythmGameType.Roduzadura;

    public override bool IsMirror => _isMirror;

    public override float GetInitialGaugeValue() => 1f;

    public override ChartModel GetChartModel() => _chartModel;
}
