using Nimbrel.Engine;

namespace Nimbrel.Story;

/// <summary>
/// The player's story reading options: text speed, automatic page speed and the difficulty preselected for story
/// songs, kept in the preferences store (saving writes the keys without saving the store).
/// </summary>
public sealed class StoryOptionModel
{
    public const string TextSpeedKey = "OptionTextSpeed";
    public const string AutoPageSpeedKey = "OptionAutoPageSpeed";
    public const string ChartDifficultyKey = "OptionChartDifficulty";

    public enum TextSpeedType
    {
        Slow = 0,
        Normal = 1,
        Fast = 2,
        Fastest = 3,
    }

    public enum AutoPageSpeedType
    {
        Slow = 0,
        Normal = 1,
        Fast = 2,
    }

    /// <summary>A model read from the preferences store.</summary>
    public StoryOptionModel() => Load();

    /// <summary>A copy of the three options (the option dialog edits one).</summary>
    public StoryOptionModel(StoryOptionModel baseModel)
    {
        ArgumentNullException.ThrowIfNull(baseModel);
        TextSpeed = baseModel.TextSpeed;
        AutoPageSpeed = baseModel.AutoPageSpeed;
        ChartDifficulty = baseModel.ChartDifficulty;
    }

    public TextSpeedType TextSpeed { get; set; }

    public AutoPageSpeedType AutoPageSpeed { get; set; }

    public ChartDifficulty ChartDifficulty { get; set; }

    /// <summary>The story engine's message speed for the text speed (1 is the fastest).</summary>
    public float EngineTextSpeed => TextSpeed switch
    {
        TextSpeedType.Normal => 0.5f,
        TextSpeedType.Fast => 0.75f,
        TextSpeedType.Fastest => 1f,
        _ => 0.25f,
    };

    /// <summary>The story engine's automatic page speed for the page speed.</summary>
    public float EngineAutoPageSpeed => AutoPageSpeed switch
    {
        AutoPageSpeedType.Normal => 0.5f,
        AutoPageSpeedType.Fast => 0.75f,
        _ => 0.25f,
    };

    public void Load()
    {
        TextSpeed = (TextSpeedType)Preferences.GetInt(TextSpeedKey, (int)TextSpeedType.Normal);
        AutoPageSpeed = (AutoPageSpeedType)Preferences.GetInt(AutoPageSpeedKey, (int)AutoPageSpeedType.Normal);
        ChartDifficulty = (ChartDifficulty)Preferences.GetInt(ChartDifficultyKey, (int)ChartDifficulty.Beginner);
    }

    public void Save()
    {
        Preferences.SetInt(TextSpeedKey, (int)TextSpeed);
        Preferences.SetInt(AutoPageSpeedKey, (int)AutoPageSpeed);
        Preferences.SetInt(ChartDifficultyKey, (int)ChartDifficulty);
    }
}
