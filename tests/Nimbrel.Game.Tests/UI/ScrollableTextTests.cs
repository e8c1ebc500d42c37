/*
 * Checks when a line of text stays still and when it scrolls as a marquee inside an area 200 units
 * wide. Marquee builds the area and its text; the tests set a text, step the host and read X, so
 * their numbers rest on the fixed character width of the headless renderer.
 */
using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.Game.Tests.UI;

public sealed class ScrollableTextTests : UIFixture
{
    // The headless renderer measures 0.6 x the font size per character: 10-point text is 6 units a character.
    private ScrollableText Marquee(bool centering = false)
    {
        var area = new GameObject("Area", null, rect: true);
        area.RectTransform.SizeDelta = new Vector2(200, 40);
        var textObject = new GameObject("Text", area.Transform, rect: true);
        var rect = textObject.RectTransform;
        // Anchors and pivot share the left middle, so X is the distance from the area's left edge
        // to the text's left edge.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0.5f);
        var text = textObject.AddComponent<NimbrelText>();
        text.FontSize = 10f;
        return area.AddComponent(new ScrollableText { Text = text, VisibleArea = area.RectTransform, Centering = centering });
    }

    /// <summary>
    /// Ten characters take 60 of the 200 units, so the centred text starts at (200 - 60) / 2 = 70.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, TextAlignment.Left)]
    [InlineData(true, 70f, TextAlignment.Center)]
    public void AFittingTextStaysStill(bool centering, float x, TextAlignment alignment)
    {
        var marquee = Marquee(centering);
        marquee.SetText(new string('a', 10));
        Host.StepFrames(200);
        Assert.Equal((x, alignment, new string('a', 10), false), (marquee.X, marquee.Text.Alignment, marquee.Text.Text, marquee.IsScrolling));
    }

    [Fact]
    public void AWideTextDoublesPausesAndScrollsAtAHundredUnitsASecond()
    {
        var marquee = Marquee(centering: true);
        var source = new string('a', 50);
        marquee.SetText(source);
        Assert.Equal(source + ScrollableText.Gap + source, marquee.Text.Text);
        Assert.Equal(TextAlignment.Left, marquee.Text.Alignment);
        // After 110 frames (1.83 s) the text still waits. After 170 (2.83 s) it has moved 80 to
        // 100 units, which puts the delay near 2 s.
        Host.StepFrames(110, 1.0 / 60);
        Assert.Equal(0f, marquee.X);
        Host.StepFrames(60, 1.0 / 60);
        Assert.InRange(marquee.X, -100f, -80f);

        // The loop distance is the text and its gap (324 units); after it the text rests at 0 for the delay again.
        Host.StepFrames(170, 1.0 / 60);
        Assert.Equal(0f, marquee.X);
    }

    [Fact]
    public void ANewTextStopsTheMotionAndIsMeasuredAfresh()
    {
        var marquee = Marquee();
        marquee.SetText(new string('a', 50));
        Host.StepFrames(150);
        marquee.SetText("short");
        Assert.False(marquee.IsScrolling);
        Assert.Equal(("short", 0f), (marquee.Text.Text, marquee.X));
        // The extra frames would expose an old scroll that still wrote to X.
        Host.StepFrames(10);
        Assert.Equal(0f, marquee.X);
    }
}
