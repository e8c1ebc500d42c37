/*
 * Gathers the picture lists of the art classes under group names; Pictures flattens Groups in the
 * same order, so a list added there reaches both, and drawing waits until a Draw function is
 * called.
 */
namespace Nimbrel.DemoContent.Art;

/// <summary>The interface artwork of every screen, grouped by where it is shown.</summary>
public static class InterfaceArt
{
    public static IEnumerable<(string Group, IEnumerable<(string Key, Func<Canvas> Draw)> Pictures)> Groups()
    {
        yield return ("title", TitleArt.Pictures());
        yield return ("home", HomeArt.Pictures());
        yield return ("icons-buttons", IconArt.Pictures());
        yield return ("select", SelectArt.Pictures());
        yield return ("play", PlayArt.Pictures());
        yield return ("result-badges", ResultArt.Pictures());
    }

    public static IEnumerable<(string Key, Func<Canvas> Draw)> Pictures() => Groups().SelectMany(g => g.Pictures);
}
