/*
 * Draws the judge line and holds the state it is drawn from. JudgeLineManager carries the
 * horizontal scale, which its start animation moves from 0 to the open width, and the touch input;
 * JudgeLineView reads both in LateUpdate and rebuilds its bands. The line is hidden while the lane
 * cylinder is uninitialised or has no ticks.
 */
using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>Draws the judge line's 24 segments at the judge line, lit while their lane is held.</summary>
public sealed class JudgeLineView(JudgeLineManager manager) : Component
{
    private LaneFrameMesh? _mesh;

    public LaneFrameMesh Mesh => _mesh ??= new LaneFrameMesh(JudgeLineManager.SegmentCount, RhythmGameMaterials.Flat, RhythmGameSortingOrderType.JudgeLine.ToSortingOrder());

    protected override void LateUpdate()
    {
        if (CurvedCylinderCalculator.Instance is not { IsInitialized: true, TickCount: > 0 })
        {
            Mesh.Visible = false;
            return;
        }

        var ll = DebugOption.DebugOption.LaneLength.Value;
        var y = 1f / (ll + 1f) - 0.5f;
        var half = 8f / ll * 0.016962005f / 2f;
        var scale = manager.ScaleX;
        var holds = manager.InputManager?.HoldStates;
        var mesh = Mesh;
        mesh.Begin();
        for (var i = 0; i < JudgeLineManager.SegmentCount; i++)
        {
            // A missing or short hold array counts as not pressed.
            var pressed = holds is not null && i < holds.Length && holds[i].IsHold;
            var c = pressed ? new Color(1f, 1f, 1f, 1f) : new Color(0.75f, 0.85f, 1f, 0.9f);
            var h = pressed ? half * 2.5f : half;
            // At the open scale of 24/28 the left edge equals (i - 12) / 28, the same x as a flat
            // note's lane edge.
            var l = (i / 24f - 0.5f) * scale;
            var r = ((i + 1) / 24f - 0.5f) * scale;
            mesh.AddBand(l, r, y - h, l, r, y + h, 0f, 1f, 0f, 1f, c, c);
        }

        mesh.End();
    }

    protected override void OnDestroy() => _mesh?.Dispose();
}

/// <summary>The judge line; its start animation stretches it open.</summary>
public sealed class JudgeLineManager
{
    public const float OpenScaleX = 0.85714287f;
    public const int SegmentCount = 24;

    /// <summary>The touch input the judge line shows; set by the controller before the play.</summary>
    public TouchInputManager? InputManager { get; set; }

    public float ScaleX { get; private set; } = OpenScaleX;

    public Task PlayStartAnimation(float seconds)
    {
        // Closed at once, so no frame shows the open line before the tween's first step.
        ScaleX = 0f;
        if (seconds <= 0f)
        {
            ScaleX = OpenScaleX;
            return Task.CompletedTask;
        }

        return Tween.Float(0f, OpenScaleX, seconds, v => ScaleX = v).Task;
    }
}
