using System.Globalization;

namespace Nimbrel.Story;

/// <summary>Id of a story chapter. Only the record itself lives here; the story screens give it meaning.</summary>
public sealed record StoryId(int Value)
{
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
