using System.Numerics;
using Nimbrel.Engine;

namespace Nimbrel.RhythmGame;

/// <summary>
/// A wait of the play's effects, counted in frames of scaled time: it ends at the first later frame by which its
/// seconds have passed, and lasts at least one frame however short it is. With the time scale at 0 it never ends,
/// so effects stand still while the play is paused.
/// </summary>
public struct EffectWait
{
    private float _seconds;
    private float _elapsed;

    public EffectWait(float seconds)
    {
        _seconds = seconds;
        _elapsed = 0f;
    }

    /// <summary>Adds one frame; true when the wait is over.</summary>
    public bool Step(float deltaTime)
    {
        _elapsed += deltaTime;
        return deltaTime > 0f && _elapsed >= _seconds - 1e-5f;
    }
}

/// <summary>
/// Where the effects of a frame are drawn: world points through the play camera into screen pixels, sizes in design
/// units times the canvas scale. Sprites turn so that their up side faces the screen position of the cylinder's axis.
/// </summary>
public readonly struct EffectCanvas
{
    private readonly RhythmGameCamera? _camera;

    public EffectCanvas(RhythmGameCamera? camera, float scale)
    {
        _camera = camera;
        Scale = scale;
        Center = camera is null ? Vector2.Zero : camera.WorldToScreen(Vector3.Zero);
    }

    /// <summary>Screen pixels per design unit.</summary>
    public float Scale { get; }

    /// <summary>The screen position of the cylinder's axis (the world origin).</summary>
    public Vector2 Center { get; }

    public bool CanDraw => _camera is not null && Scale > 0f;

    public Vector2 ToScreen(Vector3 world) => _camera is null ? Vector2.Zero : _camera.WorldToScreen(world);

    /// <summary>Degrees (clockwise on screen) that turn a sprite's up side towards the axis from a screen point.</summary>
    public float FacingCenter(Vector2 screen)
    {
        var d = Center - screen;
        return d.LengthSquared() < 1e-6f ? 0f : MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) + 90f;
    }

    /// <summary>Draws a sprite centred on a screen point, <paramref name="size"/> in design units.</summary>
    public void Draw(IRenderBackend renderer, Sprite? sprite, Vector2 screen, Vector2 size, float degrees, Color color)
    {
        if (sprite is null || color.A <= 0f)
        {
            return;
        }

        var w = size.X * Scale;
        var h = size.Y * Scale;
        renderer.DrawTexture(sprite.Texture, sprite.Rect, new RectF(screen.X - w / 2f, screen.Y - h / 2f, w, h), degrees, color);
    }

    /// <summary>A point moved along a sprite's own axes (design units, y down) from its centre, turned with it.</summary>
    public Vector2 Offset(Vector2 screen, Vector2 local, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var x = local.X * Scale;
        var y = local.Y * Scale;
        return screen + new Vector2(x * cos - y * sin, x * sin + y * cos);
    }
}

/// <summary>Draws the effects and judgment labels of the play view: effects first, labels over them.</summary>
public sealed class JudgmentEffectLayer : Drawable
{
    public RhythmGameTapEffectView? TapEffects { get; set; }

    public RhythmGameView? View { get; set; }

    public override RectF DrawBounds => new(-1e9f, -1e9f, 2e9f, 2e9f);

    public override void Draw(IRenderBackend renderer)
    {
        var canvas = new EffectCanvas(RhythmGameCamera.Instance, RectTransform.ScreenScale.Y);
        if (!canvas.CanDraw)
        {
            return;
        }

        TapEffects?.DrawEffects(renderer, canvas);
        View?.DrawJudgmentLabels(renderer, canvas);
    }
}
