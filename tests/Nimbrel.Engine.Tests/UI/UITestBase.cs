/*
 * Gives interface tests a running headless host with a screen of known size, an active scene and a
 * first frame already stepped. Tests build objects with the static helpers, then drive them
 * through Tap and Drag, which step the host after each input change so that the interface sees it.
 * The host lives as long as the test object and is disposed with it.
 */
using System.Numerics;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.UI;

/// <summary>A headless host with a scene and helpers to build interface objects and press them.</summary>
public abstract class UITestBase : IDisposable
{
    protected UITestBase(int width = 1920, int height = 1080)
    {
        Screen = new FixedScreen(width, height);
        Host = new HeadlessHost(screen: Screen);
        SceneManager.SetActiveScene(SceneManager.CreateScene("Test"));
        // Gives the renderer a list for drawn rectangles before the first step.
        Host.Renderer.Rects = new List<(RectF, Color, RectF?)>();
        Host.Step();
    }

    protected HeadlessHost Host { get; }

    protected FixedScreen Screen { get; }

    public void Dispose()
    {
        Host.Dispose();
        // Leaves the thread without a synchronization context, so that a later test on it does not
        // post to a disposed host.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    protected static UICanvas Canvas(int order = 0, string name = "Canvas") => UICanvas.Create(name, null, order);

    /// <summary>
    /// Returns the transform; its GameObject takes further components.
    /// </summary>
    protected static RectTransform Rect(Transform parent, Vector2 size, Vector2 position = default, string name = "Rect")
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        return go.RectTransform;
    }

    protected static UIButton Button(Transform parent, Vector2 size, Vector2 position = default, string name = "Button")
    {
        var rect = Rect(parent, size, position, name);
        rect.GameObject.AddComponent<UIImage>();
        return rect.GameObject.AddComponent<UIButton>();
    }

    /// <summary>
    /// Press and release fall in separate frames, so the press is seen before it ends.
    /// </summary>
    protected void Tap(Vector2 point)
    {
        Host.Input.Press(0, point);
        Host.Step();
        Host.Input.Release(0);
        Host.Step();
    }

    /// <summary>Presses at a point, moves in steps to another and releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Host.Input.Press(0, from);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            // Starts at 1 because the press already covered the start: with 8 steps it moves by
            // eighths and the last one lands exactly on the target.
            Host.Input.Move(0, Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }

        Host.Input.Release(0);
        Host.Step();
    }

    /// <summary>
    /// A difference equal to the tolerance already fails.
    /// </summary>
    protected static void AssertRect(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
