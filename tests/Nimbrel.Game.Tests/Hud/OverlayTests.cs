/*
 * Checks two overlays of the play's view: the touch viewer, which keeps a marker for each finger
 * id, and the tutorial, with its label, message and cursor. The viewer changes as soon as a list
 * of touches is rendered, while the tutorial cursor follows the tap notes only as frames are
 * stepped.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.RhythmGame;

namespace Nimbrel.Game.Tests.Hud;

public sealed class OverlayTests : HudFixture
{
    [Fact]
    public void TheTouchViewerMarksEachFingerWithItsIdAndHidesExactlyTheOneLifted()
    {
        View.SetTapViewerActive(true);
        var viewer = View.TouchVisualizer;
        Assert.Same(viewer, TouchVisualizer.Instance);
        var touches = new List<TouchPoint>
        {
            new(0, new Vector2(100, 100), TouchPhase.Began),
            new(3, new Vector2(300, 200), TouchPhase.Began),
            new(7, new Vector2(640, 360), TouchPhase.Began),
        };
        viewer.Render(touches);
        // Sorted by finger id, because a dictionary promises no order.
        Assert.Equal(["0", "3", "7"], viewer.Fingers.OrderBy(f => f.Key).Select(f => f.Value.Text.Text));
        Assert.All(viewer.Fingers.Values, f => Assert.True(f.GameObject.ActiveSelf));
        var marker = viewer.Fingers[7];
        Assert.Equal(new Vector2(640, 360), marker.RectTransform.GetScreenRect().Center);

        // Each call gets the full list of touches, so a finger missing from it counts as lifted.
        touches.RemoveAt(1);
        viewer.Render(touches);
        Assert.False(viewer.Fingers[3].GameObject.ActiveSelf);
        Assert.True(viewer.Fingers[0].GameObject.ActiveSelf && viewer.Fingers[7].GameObject.ActiveSelf);

        // The finger coming back gets its own marker again.
        touches.Add(new TouchPoint(3, new Vector2(10, 10), TouchPhase.Began));
        viewer.Render(touches);
        // Still three, so the hidden marker was used again and no fourth was made.
        Assert.Equal(3, viewer.Fingers.Count);
        Assert.True(viewer.Fingers[3].GameObject.ActiveSelf);
    }

    [Fact]
    public void TheTutorialOverlayStaysHiddenAndItsCursorKeepsItsPlaceWithoutTapNotes()
    {
        var tutorial = View.TutorialView;
        Host.StepFrames(2);
        Assert.False(tutorial.LabelView.GameObject.ActiveSelf);
        Assert.False(tutorial.MessageView.GameObject.ActiveSelf);
        Assert.False(tutorial.DemoPlay.ActiveSelf);
        Assert.False(tutorial.Cursor.GameObject.ActiveSelf);

        View.ShowTutorialCursor();
        // Placed by hand; with no note positions to follow, the following frames must not move it.
        tutorial.Cursor.AnchoredPosition = new Vector2(12, 34);
        Host.StepFrames(2);
        Assert.True(tutorial.Cursor.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(12, 34), tutorial.Cursor.AnchoredPosition);

        // With notes on show it moves over the one nearest the judge line.
        var nearest = new Vector3(0.1f, -0.2f, 0.5f);
        // The nearer note comes second, so simply taking the first would fail.
        tutorial.TapNotePositions = () => [new Vector3(0.3f, 0.3f, 4f), nearest];
        Host.Step();
        var expected = Camera.WorldToScreen(nearest);
        // Compared in screen pixels with a tolerance of one, since the point passes through camera
        // and layout arithmetic.
        Assert.True(Vector2.Distance(expected, tutorial.Cursor.GetScreenRect().Center) < 1f);

        View.RenderTutorialLabel("ようこそ");
        View.ShowTutorialMessage("タップ");
        Assert.Equal(("ようこそ", "タップ"), (tutorial.LabelView.Text.Text, tutorial.MessageView.MessageText.Text));
        View.HideTutorialMessage();
        Assert.False(tutorial.MessageView.GameObject.ActiveSelf);
    }
}
