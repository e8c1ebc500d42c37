/*
 * Counts the bytes one thread allocates over 10,000 simulated frames of curve and enum-table
 * lookups and requires exactly zero. Both containers are filled and each is called once before the
 * first reading, so only the repeated lookups fall inside the measured window.
 */
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Foundation;

/// <summary>Lookups the play makes every frame must not allocate.</summary>
public sealed class HotPathAllocationTests
{
    private enum Kind
    {
        A = 0,
        B = 1,
        C = 2,
    }

    [Fact]
    public void InterpolationAndEnumTableLookupsAllocateNothing()
    {
        var curve = new LerpList<FloatLerpListItem>();
        for (var i = 0; i < 64; i++)
        {
            curve.Add(new FloatLerpListItem(i, i * 0.5f));
        }

        var table = new EnumDictionary<Kind, string>();
        table[(int)Kind.B] = "b";
        var sum = 0f;
        var hits = 0;

        // Warm up so the first-call costs (JIT, statics) are not counted.
        sum += curve.Get(3.3f).Value;
        table.TryGetValue(1, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10_000; frame++)
        {
            // Keys climb from 0 to about 70.99, past the last point at 63, so holding the end
            // value is measured too.
            sum += curve.Get(frame * 0.0071f).Value;
            if (table.TryGetValue(frame % 3, out _))
            {
                hits++;
            }
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0f);
        // Only slot 1 is filled, and frame % 3 is 1 for frames 1, 4, ... 9997.
        Assert.Equal(3333, hits);
    }
}
