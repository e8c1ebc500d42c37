namespace Nimbrel.Novel;

/// <summary>
/// The pictures on screen by slot ("bg", or a character's id): a new picture in a slot fades in over the old one,
/// which fades out and is removed; hiding a slot fades it out.
/// </summary>
public sealed class NovelPictures
{
    private readonly INovelView _view;
    private readonly List<Picture> _pictures = [];
    private int _nextHandle = 1;

    internal NovelPictures(INovelView view) => _view = view;

    /// <summary>The picture a slot shows (not one fading out), or null.</summary>
    public object? AssetOf(string slot) => Find(slot)?.Asset;

    public bool Has(string slot) => Find(slot) is not null;

    /// <summary>The opacity of the picture a slot shows, or 0.</summary>
    public float AlphaOf(string slot) => Find(slot)?.Alpha ?? 0f;

    /// <summary>Pictures drawn now, fading ones included.</summary>
    public int Count => _pictures.Count;

    public void Show(string slot, NovelLayer layer, object? asset, float x, float fade)
    {
        Hide(slot, fade);
        var picture = new Picture(_nextHandle++, slot, asset) { Alpha = fade > 0f ? 0f : 1f, Target = 1f, Speed = Speed(fade) };
        _pictures.Add(picture);
        _view.AddPicture(picture.Handle, layer, asset, x);
        _view.SetPictureAlpha(picture.Handle, picture.Alpha);
    }

    public void Hide(string slot, float fade)
    {
        if (Find(slot) is not { } old)
        {
            return;
        }

        old.Leaving = true;
        old.Target = 0f;
        old.Speed = Speed(fade);
        if (fade <= 0f)
        {
            Remove(old);
        }
    }

    internal void Update(float deltaTime, bool instant)
    {
        for (var i = _pictures.Count - 1; i >= 0; i--)
        {
            var p = _pictures[i];
            if (p.Alpha == p.Target)
            {
                continue;
            }

            var step = instant ? 1f : p.Speed * deltaTime;
            p.Alpha = p.Target > p.Alpha ? MathF.Min(p.Target, p.Alpha + step) : MathF.Max(p.Target, p.Alpha - step);
            if (p.Leaving && p.Alpha <= 0f)
            {
                Remove(p);
            }
            else
            {
                _view.SetPictureAlpha(p.Handle, p.Alpha);
            }
        }
    }

    internal void Clear()
    {
        for (var i = _pictures.Count - 1; i >= 0; i--)
        {
            Remove(_pictures[i]);
        }
    }

    private void Remove(Picture picture)
    {
        _pictures.Remove(picture);
        _view.RemovePicture(picture.Handle);
    }

    private Picture? Find(string slot)
    {
        foreach (var p in _pictures)
        {
            if (!p.Leaving && string.Equals(p.Slot, slot, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    private static float Speed(float fade) => fade > 0f ? 1f / fade : float.PositiveInfinity;

    private sealed class Picture(int handle, string slot, object? asset)
    {
        public int Handle { get; } = handle;

        public string Slot { get; } = slot;

        public object? Asset { get; } = asset;

        public float Alpha { get; set; }

        public float Target { get; set; }

        public float Speed { get; set; }

        public bool Leaving { get; set; }
    }
}
