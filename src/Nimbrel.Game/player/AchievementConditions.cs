using Nimbrel.Master;

namespace Nimbrel;

public enum AchievementRarity
{
    None = 0,
    R1 = 1,
    R2 = 2,
    R3 = 3,
    R4 = 4,
    R5 = 5,
}

/// <summary>
/// Kinds of title and icon conditions as the table files store them (0 to 70 and 9999).
/// The master tables name only the members below; the other kinds are stored as their numbers.
/// </summary>
public enum AchievementConditionType
{
    なし = 0,
    初期解放 = 1,
    特定楽曲プレイ = 26,
    特定難易度でプレイ = 27,
    フルコンボ = 34,
    特定スコアランク以上達成 = 39,
    解放不可 = 9999,
}

/// <summary>Base of every condition object of a title-condition or icon row.</summary>
public abstract class AchievementCondition
{
}

/// <summary>The empty condition slot: always met.</summary>
public sealed class NoneAchievementCondition : AchievementCondition, IAnytimeAchievementCondition
{
    public static readonly NoneAchievementCondition Instance = new();

    private NoneAchievementCondition()
    {
    }

    public bool Check(IServiceProvider resolver) => true;
}

/// <summary>Met from the start (type 1).</summary>
public sealed class DefaultAchievementCondition : AchievementCondition, IAnytimeAchievementCondition
{
    public static readonly DefaultAchievementCondition Instance = new();

    private DefaultAchievementCondition()
    {
    }

    public bool Check(IServiceProvider resolver) => true;
}

/// <summary>Never met (type 9999).</summary>
public sealed class NeverAchievementCondition : AchievementCondition, IAnytimeAchievementCondition
{
    public static readonly NeverAchievementCondition Instance = new();

    private NeverAchievementCondition()
    {
    }

    public bool Check(IServiceProvider resolver) => false;
}

/// <summary>
/// A condition kept as its kind and parameters. It implements no trigger interface, so the achievement
/// service never asks it and it is never met: the checks of these kinds (song played, difficulty played,
/// full combo, score rank and the rest) are written with the play-result and progress services and will
/// replace this class kind by kind.
/// </summary>
public sealed class StoredAchievementCondition : AchievementCondition
{
    public StoredAchievementCondition(AchievementConditionType type, int[] parameters)
    {
        Type = type;
        Parameters = parameters;
    }

    public AchievementConditionType Type { get; }

    public IReadOnlyList<int> Parameters { get; }
}

/// <summary>Builds the condition object of one condition slot from its kind and parameters.</summary>
public static class AchievementConditionGenerator
{
    public const int MaxType = 70;

    public static AchievementCondition Generate(AchievementConditionType type, int[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var value = (int)type;
        if (value == 0)
        {
            return NoneAchievementCondition.Instance;
        }

        if (value == 1)
        {
            return DefaultAchievementCondition.Instance;
        }

        if (value == 9999)
        {
            return NeverAchievementCondition.Instance;
        }

        if (value < 0 || value > MaxType)
        {
            throw new ArgumentOutOfRangeException(nameof(type), value, "Unknown achievement condition type.");
        }

        return new StoredAchievementCondition(type, parameters);
    }
}

/// <summary>How far a condition has come; the progress services define its contents.</summary>
public sealed class AchievementConditionProgress
{
}
