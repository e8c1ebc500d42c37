using System.Numerics;
using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using Nimbrel.UI;
using R3;

namespace Nimbrel.MusicSelect;

/// <summary>
/// The selected chart's song: its jacket (small at once, large when loaded) in its group's frame, genre, BPM and
/// composer, the Boundary toggle, and the jacket hold of song 70's Wizard chart that switches the play to chart 7006.
/// </summary>
public sealed class MusicInfoView : Component
{
    public const string Masked = MusicSelectChartEntity.MaskedTitle;
    public static readonly MusicId MinimalismMusicId = new(70);

    /// <summary>Seconds the jacket must be held before the effect starts, and seconds the effect then takes.</summary>
    public const double HoldDelaySeconds = 3;
    public const double HoldRampSeconds = 5;

    // Emptied on every render, not remade: a cursor move allocates nothing for it.
    private readonly CompositeDisposable _renderDisposable = new();

    public JacketImage JacketImage { get; set; } = null!;
    public JacketHoldButton JacketButton { get; set; } = null!;
    public UIText GenreText { get; set; } = null!;
    public UIText BpmText { get; set; } = null!;
    public UIText ComposerText { get; set; } = null!;
    public SelectedMusicBorder SelectedMusicBorder { get; set; } = null!;
    public JacketTransitionEffect JacketTransitionEffect { get; set; } = null!;
    public BoundaryToggle BoundaryToggle { get; set; } = null!;

    /// <summary>The clock the hold measures with (the device's local time; tests step their own).</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    public void Render(MusicSelectChartEntity chartEntity)
    {
        ArgumentNullException.ThrowIfNull(chartEntity);
        _renderDisposable.Clear();
        CheckMinimalismHidden(chartEntity, chartEntity.Difficulty, _renderDisposable);
        SelectedMusicBorder.Render(chartEntity.MusicMaster);
        if (chartEntity.IsHide || chartEntity.IsUnknown)
        {
            JacketImage.Render(Temp_Hacking.MissingJacket, true);
            GenreText.Text = Masked;
            BpmText.Text = Masked;
            ComposerText.Text = Masked;
        }
        else
        {
            JacketImage.Render(chartEntity.Jacket, true);
            GenreText.Text = chartEntity.Genre;
            BpmText.Text = chartEntity.Bpm;
            ComposerText.Text = chartEntity.Artist;
        }

        BoundaryToggle.Render(chartEntity.Difficulty == ChartDifficulty.Boundary, chartEntity.HasChart(ChartDifficulty.Boundary));
    }

    /// <summary>The jacket hold of one render: 3 seconds held, then 5 seconds of effect; letting go early resets it.</summary>
    public void CheckMinimalismHidden(IMusicMasterViewModel musicViewModel, ChartDifficulty difficulty, CompositeDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(musicViewModel);
        ArgumentNullException.ThrowIfNull(disposable);
        JacketTransitionEffect.EffectFactor = 0f;
        Temp_Hacking.NeedPlayMinimalismHidden = false;
        if (difficulty != ChartDifficulty.Wizard || musicViewModel.MusicMaster.Id != MinimalismMusicId)
        {
            return;
        }

        // Apart, so the other songs' renders do not make the hold's closure.
        WatchHold(disposable);
    }

    private void WatchHold(CompositeDisposable disposable)
    {
        var completed = false;
        DateTime? startAt = null;
        JacketButton.OnDown.Subscribe(_ =>
        {
            if (!completed)
            {
                startAt = Now();
            }
        }).AddTo(disposable);
        JacketButton.OnUp.Subscribe(_ =>
        {
            if (!completed)
            {
                startAt = null;
                JacketTransitionEffect.EffectFactor = 0f;
            }
        }).AddTo(disposable);
        Observable.EveryUpdate().Subscribe(_ =>
        {
            if (completed || startAt is not { } start)
            {
                return;
            }

            var x = (float)Math.Clamp(((Now() - start).TotalSeconds - HoldDelaySeconds) / HoldRampSeconds, 0, 1);
            JacketTransitionEffect.EffectFactor = x;
            if (x >= 1f)
            {
                completed = true;
                Temp_Hacking.NeedPlayMinimalismHidden = true;
            }
        }).AddTo(disposable);
    }

    protected override void OnDestroy() => _renderDisposable.Dispose();
}

/// <summary>The jacket's press surface: reports presses and releases (the hold needs both).</summary>
public sealed class JacketHoldButton : PointerTarget, IPointerDownHandler, IPointerUpHandler
{
    private readonly Subject<Unit> _down = new();
    private readonly Subject<Unit> _up = new();

    public Observable<Unit> OnDown => _down;

    public Observable<Unit> OnUp => _up;

    public bool IsPressed { get; private set; }

    /// <summary>A press as a finger makes it (tests and scripted input).</summary>
    public void Press()
    {
        IsPressed = true;
        _down.OnNext(Unit.Default);
    }

    public void Release()
    {
        IsPressed = false;
        _up.OnNext(Unit.Default);
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => Press();

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => Release();

    protected override void OnDestroy()
    {
        _down.Dispose();
        _up.Dispose();
    }
}

/// <summary>The hold's progress over the jacket: a light that rises with the effect factor (0 to 1).</summary>
public sealed class JacketTransitionEffect : Component
{
    private float _effectFactor;

    public UIImage Image { get; set; } = null!;

    public float EffectFactor
    {
        get => _effectFactor;
        set
        {
            _effectFactor = Math.Clamp(value, 0f, 1f);
            Image.Type = ImageType.Filled;
            Image.FillOrigin = FillOrigin.Bottom;
            Image.FillAmount = _effectFactor;
            Image.Enabled = _effectFactor > 0f;
        }
    }
}

/// <summary>The frame of the song's group around the jacket.</summary>
public sealed class SelectedMusicBorder : Component
{
    public UIImage Image { get; set; } = null!;

    /// <summary>Finds a frame picture by its content key (the screen's loaded artwork).</summary>
    public Func<string, Sprite?> Sprites { get; set; } = static _ => null;

    public MusicGroupPalette.Info? Shown { get; private set; }

    public void Render(MusicMaster master)
    {
        ArgumentNullException.ThrowIfNull(master);
        var info = MusicGroupPalette.Instance.Get(master.GroupId);
        Shown = info;
        var sprite = info.SpriteKey is { } key ? Sprites(key) : null;
        Image.Sprite = sprite;

        // The neutral border: a plain outline in the theme's stroke colour.
        Image.Color = sprite is null ? Color.Clear : Color.White;
        Image.OutlineWidth = sprite is null ? ThemeSpacing.StrokeBorder : 0f;
        Image.OutlineColor = ThemeColors.StrokeStrong;
    }
}

/// <summary>An image drawn turned about its centre by <see cref="RotationDegrees"/>.</summary>
public sealed class TurnedImage : Graphic
{
    public Sprite? Sprite { get; set; }

    public float RotationDegrees { get; set; }

    public override void Draw(IRenderBackend renderer)
    {
        var color = DrawColor;
        if (Sprite is null || color.A <= 0f)
        {
            return;
        }

        renderer.DrawTexture(Sprite.Texture, Sprite.Rect, RectTransform.GetScreenRect(), RotationDegrees, color);
    }
}

/// <summary>The Boundary icon: shown for songs with a Boundary chart, turned over while it is chosen.</summary>
public sealed class BoundaryToggle : Component
{
    public UIButton Button { get; set; } = null!;

    public TurnedImage IconImage { get; set; } = null!;

    public bool IsTurned => IconImage.RotationDegrees == 180f;

    public void Render(bool isBoundary, bool hasBoundary)
    {
        GameObject.SetActive(hasBoundary);
        IconImage.RotationDegrees = isBoundary ? 180f : 0f;
    }
}

/// <summary>
/// The screen's backdrop: the selected jacket blurred into one 256 x 256 picture (turned blue for Boundary charts),
/// with a glow that pulses in the difficulty's colour on the song's beat.
/// </summary>
public sealed class MusicSelectBackground : Component
{
    public const int TextureSize = 256;
    public const string PulseColor = "_PulseColor";
    public const string Bpm = "_Bpm";

    /// <summary>Blurred pictures kept for songs shown lately: going back to one shows it at once, with no blur and no load.</summary>
    public const int CachedPictures = 16;

    private static readonly Func<JacketSprite, string> SmallKey =
        static jacket => JacketSpriteLoader.GetKey(jacket.MusicId, JacketSpriteSize.Small, jacket.Difficulty);

    // The pixels of the picture on screen: the shown entry's own (showing one copies nothing).
    private ImageData _pixels = new(TextureSize, TextureSize, new byte[TextureSize * TextureSize * 4]);
    private readonly Blurred?[] _cache = new Blurred?[CachedPictures];

    // The jacket is read, decoded and blurred on a worker, one at a time (the processor's buffers are its own); the
    // main thread only uploads the blurred pixels, into a texture it had already where it can.
    private readonly WorkerPictureLoad<JacketSprite> _load;

    // The pixels of the picture put out of the cache last, for the next blur (taken by the worker).
    private ImageData? _sparePixels;
    private Texture? _texture;
    private long _uses;

    // What the last render asked for, and whether it is on screen (or has nothing to show).
    private JacketSprite? _wanted;
    private bool _wantedBlue;
    private bool _settled = true;
    private TaskCompletionSource? _settledSource;

    public MusicSelectBackground()
    {
        _load = new WorkerPictureLoad<JacketSprite>(SmallKey, JacketSpriteLoader.GetKey(Master.MusicId.None, JacketSpriteSize.Small), BlurOnWorker);
    }

    public UIImage RawImage { get; set; } = null!;

    public BlurProcessor BlurProcessor { get; set; } = null!;

    public BackdropPulse Material { get; set; } = null!;

    /// <summary>The blurred picture (null until the first render has finished).</summary>
    public Texture? Texture => _texture;

    /// <summary>
    /// Completed once the last render's picture is shown (or found to have none); made only when asked for, so a
    /// render makes no task.
    /// </summary>
    public Task LastRender => _settled ? Task.CompletedTask : (_settledSource ??= new TaskCompletionSource()).Task;

    public void Render(MusicSelectChartEntity chartEntity)
    {
        ArgumentNullException.ThrowIfNull(chartEntity);
        var jacket = chartEntity.IsHide || chartEntity.IsUnknown ? Temp_Hacking.MissingJacket : chartEntity.Jacket;
        var difficulty = chartEntity.Difficulty;
        Material.SetColor(PulseColor, difficulty.ToColor());
        Material.SetFloat(Bpm, chartEntity.MusicMaster.FloatAverageBpm);
        var toBlue = difficulty == ChartDifficulty.Boundary;
        _wanted = jacket;
        _wantedBlue = toBlue;
        if (Find(jacket, toBlue) is { } cached)
        {
            // Shown before: the picture is at hand (nothing is loaded, blurred or made on the frame).
            Show(cached);
            Settle();
            return;
        }

        _settled = false;
        StartWanted();
    }

    /// <summary>
    /// The kept pictures' textures are made with the screen (blank, all of one size), so that a song's first backdrop
    /// only fills one of them.
    /// </summary>
    protected override void Awake()
    {
        var blank = new ImageData(TextureSize, TextureSize, new byte[TextureSize * TextureSize * 4]);
        for (var i = 0; i < _cache.Length; i++)
        {
            _cache[i] = new Blurred { Texture = Engine.Graphics.LoadTexture(blank) };
        }
    }

    protected override void Update()
    {
        if (_load.TryTake(out var picture))
        {
            Take(picture);
        }

        if (!_settled)
        {
            StartWanted();
        }
    }

    private void StartWanted()
    {
        if (_wanted is { } wanted && !_load.IsBusy)
        {
            _load.TryStart(wanted, _wantedBlue ? 1 : 0);
        }
    }

    private void Take(WorkerPicture<JacketSprite> picture)
    {
        var jacket = picture.Source;
        var toBlue = picture.Tag == 1;
        if (IsDestroyed)
        {
            return;
        }

        if (Find(jacket, toBlue) is null)
        {
            if (picture.Failure is { } failure)
            {
                Log.Warning("[music select] the backdrop of song " + jacket.MusicId + " could not be made (" + failure.Message + ")");
            }

            // No picture (not even the stand-in): remembered too, so the next visit does not ask the content again.
            // A picture that arrives after the cursor moved on is kept all the same: the list is often scrolled back.
            Keep(jacket.Small, toBlue, picture.Image);
        }
        else if (picture.Image is { } unused)
        {
            Interlocked.CompareExchange(ref _sparePixels, unused, null);
        }

        if (ReferenceEquals(jacket, _wanted) && toBlue == _wantedBlue)
        {
            Show(Find(jacket, toBlue)!);
            Settle();
        }
    }

    private void Settle()
    {
        _settled = true;
        if (_settledSource is { } source)
        {
            _settledSource = null;
            source.TrySetResult();
        }
    }

    /// <summary>The blur, on the worker: into the pixels last put out of the cache, or new ones.</summary>
    private ImageData BlurOnWorker(ImageData source, JacketSprite jacket, int tag)
    {
        var pixels = Interlocked.Exchange(ref _sparePixels, null) ?? new ImageData(TextureSize, TextureSize, new byte[TextureSize * TextureSize * 4]);
        BlurProcessor.ProcessTexture(source, pixels, tag == 1);
        return pixels;
    }

    private Blurred? Find(JacketSprite jacket, bool toBlue)
    {
        var small = jacket.Small;
        foreach (var entry in _cache)
        {
            if (entry is null || !entry.Filled || entry.ToBlue != toBlue || entry.Texture is { IsDisposed: true })
            {
                continue;
            }

            // A jacket without its small picture is blurred from the stand-in (its key has nothing in the content), the
            // same for every such song: one entry serves them all and they do not push real pictures out.
            if (small is not null ? ReferenceEquals(entry.Small, small) : entry.Small is null)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// Keeps a new picture in place of the one used longest ago. Its texture is filled with the new pixels (the
    /// same size every time) unless it is the one on screen; its pixels are the next blur's.
    /// </summary>
    private void Keep(Sprite? small, bool toBlue, ImageData? pixels)
    {
        // The picture on screen is never the one put out, however long ago it was shown (pictures that arrive while
        // the list moves on are kept without being shown): its slot's texture would have to be made anew.
        var slot = -1;
        for (var i = 0; i < _cache.Length; i++)
        {
            var cached = _cache[i];
            if (_texture is not null && cached is not null && ReferenceEquals(cached.Texture, _texture))
            {
                continue;
            }

            if (cached is not { Filled: true })
            {
                slot = i;
                break;
            }

            if (slot < 0 || cached.LastUse < _cache[slot]!.LastUse)
            {
                slot = i;
            }
        }

        slot = Math.Max(slot, 0);

        var entry = _cache[slot] ??= new Blurred();
        var texture = entry.Texture;
        // A slot without a picture keeps its texture for the next one (showing it shows nothing new).
        if (texture is not null && (ReferenceEquals(texture, _texture) || texture.IsDisposed))
        {
            if (!ReferenceEquals(texture, _texture))
            {
                texture.Dispose();
            }

            texture = null;
        }

        if (entry.Pixels is { } old && !ReferenceEquals(old, _pixels) && !ReferenceEquals(old, pixels))
        {
            Interlocked.CompareExchange(ref _sparePixels, old, null);
        }

        if (pixels is not null)
        {
            if (texture is null)
            {
                texture = Engine.Graphics.LoadTexture(pixels);
            }
            else
            {
                Engine.Graphics.UpdateTexture(texture, pixels.Rgba);
            }
        }

        entry.Filled = true;
        entry.Small = small;
        entry.ToBlue = toBlue;
        entry.Pixels = pixels;
        entry.Texture = texture;
        entry.LastUse = ++_uses;
    }

    private void Show(Blurred entry)
    {
        entry.LastUse = ++_uses;
        if (entry.Texture is null || entry.Pixels is null)
        {
            // Nothing to blur: the backdrop stays as it was.
            return;
        }

        _pixels = entry.Pixels;
        if (_texture is { } previous && !ReferenceEquals(previous, entry.Texture) && !IsCached(previous))
        {
            previous.Dispose();
        }

        _texture = entry.Texture;
        RawImage.Texture = entry.Texture;
        RawImage.Color = Color.White;
    }

    private bool IsCached(Texture texture)
    {
        foreach (var entry in _cache)
        {
            if (entry is not null && ReferenceEquals(entry.Texture, texture))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnDestroy()
    {
        _wanted = null;
        for (var i = 0; i < _cache.Length; i++)
        {
            _cache[i]?.Texture?.Dispose();
            _cache[i] = null;
        }

        _texture?.Dispose();
        _texture = null;
        Settle();
    }

    /// <summary>One kept picture; its slot is filled again when it is put out (nothing new is made for it).</summary>
    private sealed class Blurred
    {
        /// <summary>Whether the slot holds a song's picture (a slot made with the screen holds only its texture).</summary>
        public bool Filled { get; set; }
        public Sprite? Small { get; set; }
        public bool ToBlue { get; set; }
        public ImageData? Pixels { get; set; }
        public Texture? Texture { get; set; }
        public long LastUse { get; set; }
    }
}

/// <summary>
/// Blurs a picture into another one: each iteration is one blur step (a horizontal and a vertical half) whose
/// reach grows by <see cref="BlurSpread"/>; "to blue" maps the picture's brightness onto the Boundary colours first.
/// </summary>
public sealed class BlurProcessor : Component
{
    public const string BlurSize = "_BlurSize";

    private float[] _a = [];
    private float[] _b = [];

    public int Iterations { get; set; } = 2;

    public float BlurSpread { get; set; } = 1f;

    /// <summary>The reaches the last call used, one per iteration (1 and 2 with the defaults).</summary>
    public List<float> LastBlurSizes { get; } = new();

    public void ProcessTexture(ImageData source, ImageData destination, bool toBlue)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.Width == 0 || source.Height == 0)
        {
            Array.Clear(destination.Rgba);
            return;
        }

        // A picture larger than a small jacket is first reduced to one (the blur hides the detail anyway).
        var step = Math.Max(1, (Math.Max(source.Width, source.Height) + MaxSourceSize - 1) / MaxSourceSize);
        var w = source.Width / step;
        var h = source.Height / step;
        var length = w * h * 4;
        if (_a.Length < length)
        {
            _a = new float[length];
            _b = new float[length];
        }

        var rgba = Reduce(source, step, w, h);
        if (toBlue)
        {
            var dark = ThemeColors.DifficultyDarkColor(ChartDifficulty.Boundary);
            var mid = ThemeColors.Boundary;
            var light = ThemeColors.DifficultyLightColor(ChartDifficulty.Boundary);
            for (var i = 0; i < length; i += 4)
            {
                var l = (rgba[i] * 0.299f + rgba[i + 1] * 0.587f + rgba[i + 2] * 0.114f) / 255f;
                var c = l < 0.5f ? Lerp(dark, mid, l * 2f) : Lerp(mid, light, (l - 0.5f) * 2f);
                _a[i] = c.R * 255f;
                _a[i + 1] = c.G * 255f;
                _a[i + 2] = c.B * 255f;
                _a[i + 3] = rgba[i + 3];
            }
        }
        else
        {
            for (var i = 0; i < length; i++)
            {
                _a[i] = rgba[i];
            }
        }

        LastBlurSizes.Clear();
        for (var i = 0; i < Iterations; i++)
        {
            var size = BlurSpread * i + 1f;
            LastBlurSizes.Add(size);
            BlurPass(_a, _b, w, h, size, 4, w * 4);
            BlurPass(_b, _a, w, h, size, w * 4, 4);
        }

        Resample(_a, w, h, destination);
    }

    /// <summary>Sources are blurred at most at this size (the small jackets' size).</summary>
    public const int MaxSourceSize = 128;

    private byte[] _reduced = [];

    /// <summary>The picture's pixels, averaged over squares of <paramref name="step"/> pixels when larger.</summary>
    private byte[] Reduce(ImageData source, int step, int w, int h)
    {
        if (step == 1)
        {
            return source.Rgba;
        }

        if (_reduced.Length < w * h * 4)
        {
            _reduced = new byte[w * h * 4];
        }

        var from = source.Rgba;
        var area = step * step;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    var sum = 0;
                    for (var dy = 0; dy < step; dy++)
                    {
                        var row = ((y * step + dy) * source.Width + x * step) * 4 + c;
                        for (var dx = 0; dx < step; dx++)
                        {
                            sum += from[row + dx * 4];
                        }
                    }

                    _reduced[(y * w + x) * 4 + c] = (byte)(sum / area);
                }
            }
        }

        return _reduced;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>A five-tap blur along one axis (step between neighbours, step between lines), taps <paramref name="size"/> apart.</summary>
    private static void BlurPass(float[] from, float[] to, int w, int h, float size, int step, int lineStep)
    {
        var horizontal = step == 4;
        var lineLength = horizontal ? w : h;
        var lines = horizontal ? h : w;
        var reach = Math.Max(1, (int)MathF.Round(size));
        for (var line = 0; line < lines; line++)
        {
            var lineStart = line * lineStep;
            for (var x = 0; x < lineLength; x++)
            {
                var p0 = lineStart + Math.Clamp(x - 2 * reach, 0, lineLength - 1) * step;
                var p1 = lineStart + Math.Clamp(x - reach, 0, lineLength - 1) * step;
                var p2 = lineStart + x * step;
                var p3 = lineStart + Math.Clamp(x + reach, 0, lineLength - 1) * step;
                var p4 = lineStart + Math.Clamp(x + 2 * reach, 0, lineLength - 1) * step;
                for (var c = 0; c < 4; c++)
                {
                    to[p2 + c] = (from[p0 + c] + 4f * from[p1 + c] + 6f * from[p2 + c] + 4f * from[p3 + c] + from[p4 + c]) * (1f / 16f);
                }
            }
        }
    }

    private static void Resample(float[] from, int w, int h, ImageData destination)
    {
        var dw = destination.Width;
        var dh = destination.Height;
        var to = destination.Rgba;
        for (var y = 0; y < dh; y++)
        {
            var sy = Math.Clamp((y + 0.5f) * h / dh - 0.5f, 0f, h - 1f);
            var y0 = (int)sy;
            var y1 = Math.Min(y0 + 1, h - 1);
            var fy = sy - y0;
            for (var x = 0; x < dw; x++)
            {
                var sx = Math.Clamp((x + 0.5f) * w / dw - 0.5f, 0f, w - 1f);
                var x0 = (int)sx;
                var x1 = Math.Min(x0 + 1, w - 1);
                var fx = sx - x0;
                var o = (y * dw + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var top = from[(y0 * w + x0) * 4 + c] * (1 - fx) + from[(y0 * w + x1) * 4 + c] * fx;
                    var bottom = from[(y1 * w + x0) * 4 + c] * (1 - fx) + from[(y1 * w + x1) * 4 + c] * fx;
                    to[o + c] = (byte)Math.Clamp(MathF.Round(top * (1 - fy) + bottom * fy), 0f, 255f);
                }
            }
        }
    }
}

/// <summary>
/// The backdrop's material: a glow in "_PulseColor" that flares on every beat of "_Bpm" and fades before the next;
/// a BPM that does not read (-1) leaves a steady, faint glow.
/// </summary>
public sealed class BackdropPulse : Graphic
{
    public const float Peak = 0.3f;
    public const float Rest = 0.06f;

    private double _startTime = -1;

    public Color PulseColor { get; private set; } = Color.White;

    public float BpmValue { get; private set; } = -1f;

    public void SetColor(string property, Color color)
    {
        if (property == MusicSelectBackground.PulseColor)
        {
            PulseColor = color;
        }
    }

    public void SetFloat(string property, float value)
    {
        if (property == MusicSelectBackground.Bpm)
        {
            BpmValue = value;
            _startTime = Time.UnscaledTime;
        }
    }

    /// <summary>The glow's strength <paramref name="seconds"/> after the song was chosen.</summary>
    public static float Strength(float bpm, double seconds)
    {
        if (bpm <= 0f || seconds < 0)
        {
            return Rest;
        }

        var beat = seconds * bpm / 60.0;
        var phase = (float)(beat - Math.Floor(beat));
        var fade = 1f - phase;
        return Rest + (Peak - Rest) * fade * fade;
    }

    public override void Draw(IRenderBackend renderer)
    {
        var strength = Strength(BpmValue, _startTime < 0 ? -1 : Time.UnscaledTime - _startTime);
        var color = PulseColor * Tint;
        renderer.DrawRect(RectTransform.GetScreenRect(), color with { A = strength * InheritedAlpha });
    }
}
