using System.Globalization;
using Nimbrel.Engine;

namespace Nimbrel;

/// <summary>
/// The stored form of a set of ids (unlocked songs, achieved conditions, read stories...): the decimal ids joined by
/// "," without spaces, the empty text for none.
/// </summary>
public static class IdListFormat
{
    public static string Join(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        return string.Join(",", ids.Select(static id => id.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The ids of a stored text. No text or the empty text is no ids; a piece that is not a decimal id is logged
    /// (with the key it was stored under) and skipped, so one bad piece never costs the others or stops a login.
    /// </summary>
    public static List<int> Parse(string? text, string key)
    {
        var ids = new List<int>();
        if (string.IsNullOrEmpty(text))
        {
            return ids;
        }

        foreach (var piece in text.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                ids.Add(id);
            }
            else
            {
                Log.Warning("[save] a piece of " + key + " is not an id and is skipped: \"" + piece + "\"");
            }
        }

        return ids;
    }
}
