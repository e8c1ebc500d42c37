using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>
/// A component that draws itself each frame. Drawables are drawn by ascending <see cref="SortingOrder"/>; equal
/// orders keep scene order (loaded scenes first, the persistent scene last) and hierarchy order.
/// </summary>
public abstract class Drawable : Component
{
    public int SortingOrder { get; set; }

    public abstract void Draw(IRenderBackend renderer);
}

/// <summary>A rectangle filled with a colour or a sprite, laid out by the object's rectangle transform.</summary>
public class UIImage : Drawable
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Draws the sprite keeping its aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public override void Draw(IRenderBackend renderer)
    {
        if (Color.A <= 0f)
        {
            return;
        }

        var rect = RectTransform.GetScreenRect();
        if (Sprite is null)
        {
            renderer.DrawRect(rect, Color);
            return;
        }

        if (PreserveAspect && Sprite.Width > 0 && Sprite.Height > 0)
        {
            var scale = MathF.Min(rect.Width / Sprite.Width, rect.Height / Sprite.Height);
            var w = Sprite.Width * scale;
            var h = Sprite.Height * scale;
            rect = new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }

        renderer.DrawTexture(Sprite.Texture, Sprite.Rect, rect, 0f, Color);
    }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or lines) of text in the shipped font, laid out in the object's rectangle.</summary>
public class UIText : Drawable
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public override void Draw(IRenderBackend renderer)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0f)
        {
            return;
        }

        var rect = RectTransform.GetScreenRect();
        var lines = Text.Split('\n');
        var lineHeight = FontSize * 1.25f;
        var top = rect.Y + (rect.Height - lineHeight * lines.Length) / 2f;
        for (var i = 0; i < lines.Length; i++)
        {
            var size = renderer.MeasureText(lines[i], FontSize);
            var x = Alignment switch
            {
                TextAlignment.Center => rect.X + (rect.Width - size.X) / 2f,
                TextAlignment.Right => rect.X + rect.Width - size.X,
                _ => rect.X,
            };
            renderer.DrawText(lines[i], new Vector2(x, top + i * lineHeight), FontSize, Color);
        }
    }
}

/// <summary>Collects the drawables of the loaded scenes and draws them in order.</summary>
public static class DrawPass
{
    private static readonly List<Drawable> Buffer = new();
    private static readonly List<(int Order, int Index, Drawable Drawable)> Sorted = new();

    public static Color ClearColor { get; set; } = Color.Black;

    public static void Draw(IRenderBackend renderer)
    {
        renderer.Clear(ClearColor);
        Scene3D.Draw(renderer);
        Buffer.Clear();
        // By index and with a hand-written sort: boxed enumerators and sorting through a comparer allocate each frame.
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                roots[r].GetComponentsInChildren(Buffer);
            }
        }

        var persistent = SceneManager.PersistentScene.RootObjects;
        for (var r = 0; r < persistent.Count; r++)
        {
            persistent[r].GetComponentsInChildren(Buffer);
        }

        Sorted.Clear();
        for (var i = 0; i < Buffer.Count; i++)
        {
            if (Buffer[i].Enabled)
            {
                Sorted.Add((Buffer[i].SortingOrder, i, Buffer[i]));
            }
        }

        // Insertion sort: stable and quick on the nearly sorted order of successive frames.
        for (var i = 1; i < Sorted.Count; i++)
        {
            var item = Sorted[i];
            var j = i - 1;
            while (j >= 0 && (Sorted[j].Order > item.Order || (Sorted[j].Order == item.Order && Sorted[j].Index > item.Index)))
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }

            Sorted[j + 1] = item;
        }

        for (var i = 0; i < Sorted.Count; i++)
        {
            var drawable = Sorted[i].Drawable;
            try
            {
                drawable.Draw(renderer);
            }
            catch (Exception e)
            {
                Log.Exception(e, drawable.GetType().Name + ".Draw");
            }
        }

        Buffer.Clear();
        Sorted.Clear();
    }
}
