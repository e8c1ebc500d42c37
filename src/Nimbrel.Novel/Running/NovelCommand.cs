namespace Nimbrel.Novel;

/// <summary>
/// A scenario command built from one row. <see cref="Do"/> runs when the scenario reaches the row; while
/// <see cref="Wait"/> answers true (asked every frame) the command holds the scenario.
/// </summary>
public abstract class NovelCommand
{
    protected NovelCommand(NovelRow row) => Row = row;

    public NovelRow Row { get; }

    public abstract void Do(NovelEngine engine);

    public virtual bool Wait(NovelEngine engine) => false;
}

/// <summary>
/// Builds a custom command for a command id, or answers null when it does not know the id. Factories of an engine are
/// asked in the order they were added; when several answer, the one added last wins.
/// </summary>
public delegate NovelCommand? NovelCommandFactory(string id, NovelRow row, NovelSettings settings);

/// <summary>The comparisons a condition may make between an integer parameter and a literal.</summary>
public enum NovelCompare
{
    Equal,
    NotEqual,
    Less,
    LessOrEqual,
    Greater,
    GreaterOrEqual,
}

internal static class NovelCompareText
{
    public static NovelCompare Parse(NovelRow row, string column)
    {
        var cell = row.Required(column);
        return cell switch
        {
            "==" => NovelCompare.Equal,
            "!=" => NovelCompare.NotEqual,
            "<" => NovelCompare.Less,
            "<=" => NovelCompare.LessOrEqual,
            ">" => NovelCompare.Greater,
            ">=" => NovelCompare.GreaterOrEqual,
            _ => throw new NovelFormatException($"{row.Where}: \"{NovelRow.Clip(cell)}\" is not a comparison (==, !=, <, <=, >, >=)"),
        };
    }

    public static bool Test(NovelCompare compare, int left, int right) => compare switch
    {
        NovelCompare.Equal => left == right,
        NovelCompare.NotEqual => left != right,
        NovelCompare.Less => left < right,
        NovelCompare.LessOrEqual => left <= right,
        NovelCompare.Greater => left > right,
        _ => left >= right,
    };
}
