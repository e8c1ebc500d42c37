/*
 * Builds Roman numerals by greedy subtraction over two parallel tables, without state between
 * calls.
 */
using System.Text;

namespace Nimbrel;

public static partial class NumberUtility
{
    /// <summary>
    /// Descending and matched by index with RomanSymbols; pairs such as 900 must precede 500, so
    /// 1994 becomes M, CM, XC, IV (MCMXCIV).
    /// </summary>
    private static readonly int[] RomanValues = [1000, 900, 500, 400, 100, 90, 50, 40, 10, 9, 5, 4, 1];
    private static readonly string[] RomanSymbols = ["M", "CM", "D", "CD", "C", "XC", "L", "XL", "X", "IX", "V", "IV", "I"];

    /// <summary>Roman numeral of 1 to 3999; the empty text for any other number.</summary>
    public static string ToRoman(int number)
    {
        if (number < 1 || number > 3999)
        {
            return string.Empty;
        }

        var builder = new StringBuilder(16);
        for (var i = 0; i < RomanValues.Length; i++)
        {
            while (number >= RomanValues[i])
            {
                builder.Append(RomanSymbols[i]);
                number -= RomanValues[i];
            }
        }

        return builder.ToString();
    }
}
