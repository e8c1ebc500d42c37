/*
 * Pins down how a keyed curve answers lookups: blending between neighbours, holding its end
 * points, jumping at equal keys and failing when empty. Most curves come from Points, which turns
 * a flat argument list into key and value pairs. The index search and the blend of two single
 * points are also checked on their own.
 */
using System.Numerics;

namespace Nimbrel.Game.Tests.Foundation;

public sealed class LerpListTests
{
    /// <summary>
    /// Reads the arguments two at a time, so (0, 0, 2, 10) gives value 0 at key 0 and 10 at key 2.
    /// An odd count would index past the end; no arguments give an empty list.
    /// </summary>
    private static LerpList<FloatLerpListItem> Points(params float[] keyValues)
    {
        var list = new LerpList<FloatLerpListItem>();
        for (var i = 0; i < keyValues.Length; i += 2)
        {
            list.Add(new FloatLerpListItem(keyValues[i], keyValues[i + 1]));
        }

        return list;
    }

    [Theory]
    [InlineData(1f, 1f, 5f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(2f, 2f, 10f)]
    [InlineData(7f, 2f, 10f)]
    [InlineData(0.5f, 0.5f, 2.5f)]
    public void GetBlendsInsideAndHoldsTheEndPointsOutside(float key, float expectedKey, float expectedValue)
    {
        // Outside the range the end point comes back whole: key 7 answers with key 2 and value 10,
        // not with the key asked for.
        var point = Points(0, 0, 2, 10).Get(key);

        Assert.Equal(expectedKey, point.Key);
        Assert.Equal(expectedValue, point.Value);
    }

    [Theory]
    [InlineData(-100f)]
    [InlineData(0f)]
    [InlineData(1e9f)]
    public void OnePointAnswersEveryKey(float key)
    {
        var point = Points(3, 4).Get(key);

        Assert.Equal(3f, point.Key);
        Assert.Equal(4f, point.Value);
    }

    [Fact]
    public void EqualKeysMakeAJump()
    {
        var list = Points(0, 0, 1, 1, 1, 5, 2, 5);

        Assert.Equal(1f, list.Get(0.999f).Value, 2);
        Assert.Equal(5f, list.Get(1.001f).Value);
        // Exactly on the shared key either value is accepted, so callers must not rely on which
        // side wins.
        var at = list.Get(1f).Value;
        Assert.True(at is 1f or 5f);
    }

    [Fact]
    public void InteriorKeyGivesThatPointsValue() => Assert.Equal(7f, Points(0, 0, 1, 7, 2, 3).Get(1f).Value);

    [Fact]
    public void VectorPointsBlendEachComponent()
    {
        var list = new LerpList<Vector2LerpListItem>(new[]
        {
            new Vector2LerpListItem(0, Vector2.Zero),
            new Vector2LerpListItem(1, new Vector2(2, 4)),
        });

        var point = list.Get(0.25f);

        Assert.Equal(0.25f, point.Key);
        Assert.Equal(new Vector2(0.5f, 1f), point.Value);
    }

    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(9f, 2)]
    [InlineData(-0.5f, -1)]
    [InlineData(0f, 0)]
    [InlineData(2f, 2)]
    public void BinarySearchFindsTheLastPointAtOrBelow(float t, int expected) =>
        Assert.Equal(expected, Points(0, 0, 1, 0, 2, 0).BinarySearch(t));

    [Fact]
    public void EmptyListSearchesToMinusOneAndFailsToGet()
    {
        var list = Points();

        Assert.Equal(-1, list.BinarySearch(0));
        Assert.Equal("要素がありません", Assert.Throws<InvalidOperationException>(() => list.Get(0)).Message);
    }

    [Theory]
    [InlineData(1.5f, 2f, 20f)]
    [InlineData(-1f, 0f, 10f)]
    [InlineData(0.5f, 1f, 15f)]
    public void LerpClampsItsFraction(float t, float key, float value)
    {
        // The receiver is the start and the argument the end, so 0.5 gives key 1 and value 15,
        // while 1.5 is cut to 1 and gives the end point.
        var point = new FloatLerpListItem(0, 10).Lerp(new FloatLerpListItem(2, 20), t);

        Assert.Equal(key, point.Key);
        Assert.Equal(value, point.Value);
    }

    [Fact]
    public void SafeAreaCameraCurveGivesTheDocumentedDistances()
    {
        var list = Points(0.9444f, -0.82f, 1f, -0.8f);

        Assert.Equal(-0.82f, list.Get(0.9444f).Value, 4);
        // 0.9722 is midway between the two keys, hence the mean of -0.82 and -0.8.
        Assert.Equal(-0.81f, list.Get(0.9722f).Value, 4);
        Assert.Equal(-0.8f, list.Get(1f).Value, 4);
        Assert.Equal(-0.82f, list.Get(0.5f).Value, 4);
    }
}
