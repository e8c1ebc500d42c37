using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// A component that draws itself each frame. Under a canvas, drawables are drawn in hierarchy order at the canvas's
/// order, clipped by the masks and faded by the groups above them. Outside any canvas they are drawn by ascending
/// <see cref="SortingOrder"/> (equal orders: the one enabled first below).
/// </summary>
public abstract class Drawable : Component
{
    private int _sortingOrder;
    private UIEnlistment _enlistment = new();

    internal long Sequence => _enlistment.Sequence;

    /// <summary>Drawing order of a drawable outside any canvas (a canvas orders its own by hierarchy).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                UIRegistry.MarkLayersDirty();
            }
        }
    }

    /// <summary>The opacity the canvas groups above hand down this frame (1 outside groups).</summary>
    public float InheritedAlpha { get; internal set; } = 1f;

    /// <summary>The screen rectangle the drawing covers (masks skip drawables entirely outside them).</summary>
    public virtual RectF DrawBounds => Transform is RectTransform r ? r.GetScreenRect() : new RectF(-1e9f, -1e9f, 2e9f, 2e9f);

    public abstract void Draw(IRenderBackend renderer);

    internal override void OnEngineEnable() => UIRegistry.Enlist(this, ref _enlistment);

    internal override void OnEngineDisable() => UIRegistry.Delist(this, ref _enlistment);
}

/// <summary>A drawable with a colour: images, texts and meshes of the interface.</summary>
public abstract class Graphic : Drawable
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                OnColorChanged();
            }
        }
    }

    /// <summary>A second colour multiplied in at drawing (buttons tint their graphic with it while pressed).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour to draw with this frame: colour times tint, faded by the groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * Tint;
            return c with { A = c.A * InheritedAlpha };
        }
    }

    protected virtual void OnColorChanged()
    {
    }
}

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the sprite's borders keep their size, the middle stretches (panels, buttons).</summary>
    Sliced,

    /// <summary>Only a part of the picture, from one side, by <see cref="UIImage.FillAmount"/> (bars, gauges).</summary>
    Filled,
}

public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// A rectangle filled with a colour, a sprite or a whole texture, laid out by the object's rectangle. Without a
/// picture it may have rounded corners and an outline.
/// </summary>
public class UIImage : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>A whole texture to show when there is no sprite (loaded pictures, render targets).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Draws the picture keeping its aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public float FillAmount { get; set; } = 1f;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Corner radius in design units of a plain (picture-less) rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in design units (0: none), drawn in <see cref="OutlineColor"/>.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.White;

    public override void Draw(IRenderBackend renderer)
    {
        var color = DrawColor;
        var rect = RectTransform.GetScreenRect();
        var scale = RectTransform.ScreenScale.Y;
        if (Sprite is null && Texture is null)
        {
            if (color.A > 0f)
            {
                if (CornerRadius > 0f)
                {
                    renderer.DrawRoundedRect(rect, CornerRadius * scale, color);
                }
                else
                {
                    renderer.DrawRect(rect, color);
                }
            }

            DrawOutline(renderer, rect, scale);
            return;
        }

        if (color.A <= 0f)
        {
            return;
        }

        var texture = Sprite?.Texture ?? Texture!;
        var source = Sprite?.Rect ?? new RectF(0, 0, texture.Width, texture.Height);
        if (PreserveAspect && source.Width > 0 && source.Height > 0)
        {
            var s = MathF.Min(rect.Width / source.Width, rect.Height / source.Height);
            var w = source.Width * s;
            var h = source.Height * s;
            rect = new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }

        switch (Type)
        {
            case ImageType.Sliced when Sprite is { Border: var b } && b != Vector4.Zero:
                DrawSliced(renderer, texture, source, b, rect, scale, color);
                break;
            case ImageType.Filled:
                DrawFilled(renderer, texture, source, rect, color);
                break;
            default:
                renderer.DrawTexture(texture, source, rect, 0f, color);
                break;
        }

        DrawOutline(renderer, rect, scale);
    }

    private void DrawOutline(IRenderBackend renderer, RectF rect, float scale)
    {
        if (OutlineWidth <= 0f)
        {
            return;
        }

        var c = OutlineColor * Tint;
        c = c with { A = c.A * InheritedAlpha };
        if (c.A <= 0f)
        {
            return;
        }

        if (CornerRadius > 0f)
        {
            renderer.DrawRoundedRectLines(rect, CornerRadius * scale, OutlineWidth * scale, c);
        }
        else
        {
            renderer.DrawRectLines(rect, OutlineWidth * scale, c);
        }
    }

    private void DrawFilled(IRenderBackend renderer, Texture texture, RectF source, RectF rect, Color color)
    {
        var f = Math.Clamp(FillAmount, 0f, 1f);
        if (f <= 0f)
        {
            return;
        }

        switch (FillOrigin)
        {
            case FillOrigin.Left:
                rect = rect with { Width = rect.Width * f };
                source = source with { Width = source.Width * f };
                break;
            case FillOrigin.Right:
                rect = new RectF(rect.Right - rect.Width * f, rect.Y, rect.Width * f, rect.Height);
                source = new RectF(source.Right - source.Width * f, source.Y, source.Width * f, source.Height);
                break;
            case FillOrigin.Top:
                rect = rect with { Height = rect.Height * f };
                source = source with { Height = source.Height * f };
                break;
            default:
                rect = new RectF(rect.X, rect.Bottom - rect.Height * f, rect.Width, rect.Height * f);
                source = new RectF(source.X, source.Bottom - source.Height * f, source.Width, source.Height * f);
                break;
        }

        renderer.DrawTexture(texture, source, rect, 0f, color);
    }

    /// <summary>Nine pieces: the border (left, top, right, bottom, in sprite pixels) keeps its size in design units.</summary>
    private static void DrawSliced(IRenderBackend renderer, Texture texture, RectF source, Vector4 border, RectF rect, float scale, Color color)
    {
        var l = border.X;
        var t = border.Y;
        var r = border.Z;
        var b = border.W;
        var dl = l * scale;
        var dt = t * scale;
        var dr = r * scale;
        var db = b * scale;

        // Corners shrink together when the rectangle is smaller than the borders.
        var fit = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(1e-3f, dl + dr), rect.Height / MathF.Max(1e-3f, dt + db)));
        dl *= fit;
        dt *= fit;
        dr *= fit;
        db *= fit;
        Span<float> sx = [source.X, source.X + l, source.Right - r, source.Right];
        Span<float> sy = [source.Y, source.Y + t, source.Bottom - b, source.Bottom];
        Span<float> dx = [rect.X, rect.X + dl, rect.Right - dr, rect.Right];
        Span<float> dy = [rect.Y, rect.Y + dt, rect.Bottom - db, rect.Bottom];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var dw = dx[x + 1] - dx[x];
                var dh = dy[y + 1] - dy[y];
                if (dw <= 0f || dh <= 0f)
                {
                    continue;
                }

                renderer.DrawTexture(texture, new RectF(sx[x], sy[y], sx[x + 1] - sx[x], sy[y + 1] - sy[y]), new RectF(dx[x], dy[y], dw, dh), 0f, color);
            }
        }
    }
}

/// <summary>Draws the frame: the 3D pass first, then the interface's canvases and loose drawables in order.</summary>
public static class DrawPass
{
    public static Color ClearColor { get; set; } = Color.Black;

    public static void Draw(IRenderBackend renderer)
    {
        renderer.Clear(ClearColor);
        Scene3D.Draw(renderer);
        UILayout.Refresh();
        UIRegistry.Draw(renderer);
        renderer.SetClip(null);
    }
}
