/*
 * Folds the theme's static colours and the rate badge thresholds into one 64-bit value, so a
 * change to either changes the result.
 */
using System.Reflection;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.DemoContent.Art;

/// <summary>A hash of every theme colour, written into the output's stamp so that a new palette redraws the artwork.</summary>
public static class ThemeFingerprint
{
    public static ulong Compute()
    {
        ulong hash = 0xCBF29CE484222325UL;
        void Add(float v)
        {
            // The cast sign-extends negative bit patterns, so the mask keeps just the 32 bits of
            // the float.
            hash ^= (ulong)BitConverter.SingleToInt32Bits(v) & 0xFFFFFFFFUL;
            hash *= 0x100000001B3UL;
        }
        // Reflection promises no field order, so sorting by ordinal name keeps the hash
        // repeatable. Fields of other types add nothing.
        foreach (var field in typeof(ThemeColors).GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            var colors = field.GetValue(null) switch
            {
                Color c => [c],
                IEnumerable<Color> list => list,
                _ => [],
            };
            foreach (var c in colors)
            {
                Add(c.R);
                Add(c.G);
                Add(c.B);
                Add(c.A);
            }
        }
        foreach (int threshold in RateBadges.Thresholds)
        {
            Add(threshold);
        }
        return hash;
    }
}
