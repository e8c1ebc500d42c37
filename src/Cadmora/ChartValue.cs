using System.Globalization;

namespace Cadmora;

/// <summary>Numbers inside the value texts of timeline objects, always read with the invariant culture.</summary>
public static class ChartValue
{
    private const NumberStyles FloatStyle = NumberStyles.Float;

    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses a decimal number; a text that is not one fails with a <see cref="FormatException"/> that names the object.</summary>
    public static float ParseFloat(string? text, string what)
    {
        if (text is not null && TryParseFloat(text, out var value))
        {
            return value;
        }
        throw new ChartFormatException($"{what}: \"{text}\" is not a decimal number.");
    }

    /// <summary>Two decimal numbers separated by a comma ("x,y"); false when the text is not of that form.</summary>
    public static bool TryParseFloatPair(ReadOnlySpan<char> text, out float x, out float y)
    {
        x = 0;
        y = 0;
        var comma = text.IndexOf(',');
        if (comma < 0)
        {
            return false;
        }
        var rest = text[(comma + 1)..];
        var second = rest.IndexOf(',');
        if (second >= 0)
        {
            rest = rest[..second];
        }
        return TryParseFloat(text[..comma], out x) && TryParseFloat(rest, out y);
    }
}
