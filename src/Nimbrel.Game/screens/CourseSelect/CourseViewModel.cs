using Nimbrel.AssetLoader;
using Nimbrel.Master;
using Nimbrel.RhythmGameShared;

namespace Nimbrel.CourseSelect;

/// <summary>One chart of a course: its rows and its song's jacket.</summary>
public sealed class CourseSelectChartEntity(MusicMaster musicMaster, ChartMaster chartMaster, JacketSprite jacketSprite)
{
    public MusicMaster MusicMaster { get; } = musicMaster;
    public ChartMaster ChartMaster { get; } = chartMaster;
    public JacketSprite JacketSprite { get; } = jacketSprite;

    /// <summary>The play's chart model; it takes this entity's jacket itself.</summary>
    public ChartModel LoadChartModel() => new(MusicMaster, ChartMaster, JacketSprite);
}

/// <summary>One course of the list: its row, its three charts and its best record.</summary>
public sealed class CourseViewModel
{
    public CourseViewModel(CourseMaster courseMaster, CourseSelectChartEntity[] chartEntities, IReadOnlyRhythmGameSaveData saveData)
    {
        CourseMaster = courseMaster ?? throw new ArgumentNullException(nameof(courseMaster));
        ArgumentNullException.ThrowIfNull(chartEntities);
        if (chartEntities.Length != 3)
        {
            throw new ArgumentException("A course has three charts.", nameof(chartEntities));
        }

        ChartEntities = chartEntities;
        SaveData = saveData ?? throw new ArgumentNullException(nameof(saveData));
    }

    public string Title => CourseMaster.Name;

    /// <summary>The jacket of the course's last chart.</summary>
    public JacketSprite Jacket => ChartEntities[^1].JacketSprite;

    public CourseMaster CourseMaster { get; }

    public CourseSelectChartEntity[] ChartEntities { get; }

    public IReadOnlyRhythmGameSaveData SaveData { get; }
}
