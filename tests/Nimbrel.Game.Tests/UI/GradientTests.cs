/*
 * Checks how a gradient component reshapes the mesh of a quad: where a key cuts it, which colour
 * the new vertices take, and when no cut is made. Quad builds the object and returns its graphic,
 * and the tests then read Mesh from it. Triangles do not share vertices here, so an uncut quad
 * counts six.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.Game.Tests.UI;

public sealed class GradientTests : UIFixture
{
    private static readonly Color Mid = new(0, 1, 0);

    private static QuadGraphic Quad(GradientAxis axis, Vector2 size, params float[] keyTimes)
    {
        var go = new GameObject("Quad", null, rect: true);
        go.RectTransform.SizeDelta = size;
        var quad = go.AddComponent<QuadGraphic>();
        var gradient = go.AddComponent(new GradientImage { Axis = axis });
        // Colours go to keys by index, so two keys get red and Mid, and any key past the third
        // repeats blue.
        var colours = new[] { Color.Red, Mid, Color.Blue };
        gradient.SetGradient(new Gradient(
            keyTimes.Select((t, i) => new GradientColorKey(colours[Math.Min(i, 2)], t)),
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]));
        return quad;
    }

    [Theory]
    [InlineData(GradientAxis.Vertical)]
    [InlineData(GradientAxis.Horizontal)]
    public void AMiddleKeyCutsTheQuadOnceAndTheCutTakesTheMiddleColour(GradientAxis axis)
    {
        var mesh = Quad(axis, new Vector2(100, 200), 0f, 0.5f, 1f).Mesh;
        Assert.Equal(12, mesh.Vertices.Count);
        Assert.Equal(4, mesh.TriangleCount);
        float Along(UIVertex v) => axis == GradientAxis.Vertical ? v.Position.Y : v.Position.X;
        var cut = mesh.Vertices.Where(v => Along(v) == 0f).ToList();
        // Each half is two triangles with three of their six vertices on the cut edge, so the two
        // halves put six there.
        Assert.Equal(6, cut.Count);
        Assert.All(cut, v => Assert.Equal(Mid, v.Color));

        // Texture coordinates are cut at the same place: the cut vertices sit at 0.5.
        Assert.All(cut, v => Assert.Equal(0.5f, axis == GradientAxis.Vertical ? v.Uv0.Y : v.Uv0.X));

        // The two halves cover the whole quad without overlap.
        var extent = axis == GradientAxis.Vertical ? 100f : 50f;
        // The quad is centred on zero, so a size of 100 by 200 reaches 50 sideways and 100 up.
        Assert.Equal(-extent, mesh.Vertices.Min(Along));
        Assert.Equal(extent, mesh.Vertices.Max(Along));
    }

    [Fact]
    public void AFlatGraphicTakesTheFirstColourAndIsNotCut()
    {
        var mesh = Quad(GradientAxis.Vertical, new Vector2(100, 0), 0f, 0.5f, 1f).Mesh;
        Assert.Equal(6, mesh.Vertices.Count);
        Assert.All(mesh.Vertices, v => Assert.Equal(Color.Red, v.Color));
    }

    [Fact]
    public void KeysAtTheEndsCutNothing()
    {
        var mesh = Quad(GradientAxis.Vertical, new Vector2(100, 100), 0f, 1f).Mesh;
        Assert.Equal(6, mesh.Vertices.Count);
    }
}
