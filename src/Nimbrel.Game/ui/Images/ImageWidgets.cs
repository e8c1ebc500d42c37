using Nimbrel.AssetLoader;
using Nimbrel.Engine;
using Nimbrel.Master;
using R3;

namespace Nimbrel.UI;

/// <summary>
/// A song jacket: the small picture at once, the large one loaded on demand (the jacket is the caller's). The large
/// picture is read and decoded on a worker and uploaded in this object's update: showing a song whose large picture
/// was never loaded costs the main thread no allocation until the picture arrives. A picture that arrives after the
/// jacket changed is kept by its jacket (going back shows it at once).
/// </summary>
public sealed class JacketImage : Component
{
    private static readonly Func<JacketSprite, string> LargeKey = static jacket => jacket.GetLargeKey();

    private readonly WorkerPictureLoad<JacketSprite> _load = new(LargeKey);

    // Large pictures this widget uploaded and their jackets gave back: the next one is uploaded into one of them.
    private readonly LargePictureShelf _shelf = new();

    // Bumped by every render: a large picture that arrives for an earlier render is not shown.
    private int _version;
    private JacketSprite? _jacketSprite;
    private bool _largeWanted;

    public UIImage Image { get; set; } = null!;

    /// <summary>The large pictures this widget uploaded (tests see what is kept).</summary>
    internal LargePictureShelf Shelf => _shelf;

    /// <summary>Whether a large picture is being loaded or waits to be (tests wait for it).</summary>
    public bool IsLoadingLarge => _load.IsBusy || (_largeWanted && _jacketSprite is { IsLargeLoaded: false });

    public void Render(JacketSprite jacketSprite, bool renderLarge)
    {
        ArgumentNullException.ThrowIfNull(jacketSprite);
        _version++;
        _jacketSprite = jacketSprite;
        _largeWanted = false;
        Image.Sprite = jacketSprite.Small;
        if (renderLarge)
        {
            RenderLarge();
        }
    }

    public void RenderLarge()
    {
        if (_jacketSprite is not { } jacket)
        {
            return;
        }

        ++_version;
        if (jacket.IsLargeLoaded)
        {
            // Loaded before: shown at once, without a load to wait for.
            _largeWanted = false;
            _shelf.Touch(jacket);
            Image.Sprite = jacket.Large;
            return;
        }

        // While another jacket's picture is on its way, this one is started when it has arrived.
        _largeWanted = true;
        _load.TryStart(jacket);
    }

    public void DisposeLarge()
    {
        if (_jacketSprite is null)
        {
            return;
        }

        _version++;
        _largeWanted = false;
        Image.Sprite = _jacketSprite.Small;
        _jacketSprite.DisposeLarge();
    }

    protected override void Update() => TakeLarge();

    /// <summary>Uploads a large picture the worker finished, then starts the one wanted now (run every frame).</summary>
    public void TakeLarge()
    {
        if (_load.TryTake(out var picture))
        {
            Take(picture);
        }

        if (_largeWanted && _jacketSprite is { IsLargeLoaded: false, IsDisposed: false } wanted && !ReferenceEquals(wanted, _viaLoader))
        {
            _load.TryStart(wanted);
        }
    }

    // The jacket whose large picture is being had through the loader (it has none of its own in the content).
    private JacketSprite? _viaLoader;

    private void Take(WorkerPicture<JacketSprite> picture)
    {
        var jacket = picture.Source;
        if (picture.Image is { } image)
        {
            if (!jacket.IsDisposed && !jacket.IsLargeLoaded)
            {
                jacket.AdoptLarge(image, picture.Key ?? string.Empty, _shelf);
            }

            // Uploaded (or no longer wanted): the pixels go back for the next large picture.
            image.GiveBackPixels();
        }
        else if (!jacket.IsDisposed && !jacket.IsLargeLoaded)
        {
            // The song has no large picture of its own (or it could not be read): the loader's shared stand-in, as
            // every other place that shows the jacket gets it.
            if (picture.Failure is { } failure)
            {
                Log.Warning("[artwork] the large jacket " + jacket.GetLargeKey() + " could not be loaded (" + failure.Message + ")");
            }

            if (ReferenceEquals(jacket, _jacketSprite) && _largeWanted)
            {
                _viaLoader = jacket;
                LoadLargeThroughLoaderAsync(jacket, _version).Forget("a large jacket");
            }

            return;
        }

        if (ReferenceEquals(jacket, _jacketSprite) && _largeWanted && jacket.IsLargeLoaded)
        {
            _largeWanted = false;
            Image.Sprite = jacket.Large;
        }
    }

    private async Task LoadLargeThroughLoaderAsync(JacketSprite jacket, int version)
    {
        try
        {
            var large = await jacket.LoadLargeAsync();
            if (version == _version && !IsDestroyed)
            {
                Image.Sprite = large.Object;
            }
        }
        finally
        {
            // Tried once, found or not: not asked again for this render.
            if (version == _version)
            {
                _largeWanted = false;
            }

            if (ReferenceEquals(_viaLoader, jacket))
            {
                _viaLoader = null;
            }
        }
    }

    protected override void OnDestroy()
    {
        _version++;
        _shelf.Dispose();
    }
}

/// <summary>Loops through sprites, one every few seconds, until destroyed.</summary>
public sealed class AnimationImage : Component
{
    private readonly CancellationTokenSource _cancellationTokenSource = new();

    public UIImage Image { get; set; } = null!;

    public Sprite?[] Sprites { get; set; } = [];

    public float DelaySeconds { get; set; } = 0.2f;

    public int ShownIndex { get; private set; } = -1;

    protected override void Start() => LoopAsync(_cancellationTokenSource.Token).Forget("an animated image");

    private async Task LoopAsync(CancellationToken token)
    {
        if (Sprites.Length == 0)
        {
            return;
        }

        try
        {
            for (var i = 0; !token.IsCancellationRequested; i++)
            {
                ShownIndex = i % Sprites.Length;
                Image.Sprite = Sprites[ShownIndex];
                await UIMotion.Delay(DelaySeconds, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void OnDestroy() => _cancellationTokenSource.Cancel();
}

/// <summary>The title's rarity frame: one picture per rarity value (a missing picture is drawn in the rarity's colour).</summary>
public sealed class AchievementBackground : Component
{
    /// <summary>Default frame colours for rarities 0 to 5 (until the artwork provides pictures).</summary>
    public static readonly Color[] DefaultColors =
    [
        new(0.3f, 0.32f, 0.38f), new(0.3f, 0.32f, 0.38f), new(0.2f, 0.5f, 0.35f), new(0.22f, 0.42f, 0.75f), new(0.52f, 0.32f, 0.75f), new(0.85f, 0.62f, 0.2f),
    ];

    public UIImage Image { get; set; } = null!;

    public Sprite?[] Sprites { get; set; } = new Sprite?[6];

    /// <summary>The rarity whose frame is shown.</summary>
    public int ShownRarity { get; private set; }

    /// <summary>Shows the frame of a rarity; a value beyond the frames (a card from outside can say 7) shows the nearest one.</summary>
    public void Render(int rarity)
    {
        var count = Math.Max(Sprites.Length, 1);
        ShownRarity = Math.Clamp(rarity, 0, count - 1);
        var sprite = Sprites.Length > 0 ? Sprites[ShownRarity] : null;
        Image.Sprite = sprite;
        Image.Color = sprite is not null ? Color.White : DefaultColors[Math.Min(ShownRarity, DefaultColors.Length - 1)];
    }
}

/// <summary>An achievement's title as it reads on the player's card.</summary>
public sealed class AchievementIcon : Component
{
    public UIText Text { get; set; } = null!;

    /// <summary>Shows the title's shown name (the player-data side works it out, with the card's clear counts for its placeholders).</summary>
    public void Render(string shownName) => Text.Text = shownName ?? string.Empty;
}

/// <summary>A background picture kept at its aspect ratio.</summary>
public sealed class BackgroundImage : Component
{
    public UIImage Image { get; set; } = null!;

    public AspectRatioFitter? AspectRatioFitter { get; set; }

    public float AspectRatio { get; private set; } = 1f;

    public void Render(Sprite? sprite)
    {
        Image.Sprite = sprite;
        if (sprite is { Height: > 0 })
        {
            AspectRatio = sprite.Texture.Width / (float)sprite.Texture.Height;
            if (AspectRatioFitter is not null)
            {
                AspectRatioFitter.AspectRatio = AspectRatio;
            }
            else
            {
                Image.PreserveAspect = true;
            }
        }
    }
}

/// <summary>
/// A character's picture, centred on the character's eyes when asked. The picture last asked for is the one shown,
/// whatever order the loads finish in; showing a new picture releases the previous one's handle.
/// </summary>
public sealed class CharacterImage : Component
{
    private IAddressableObject<Texture>? _shown;
    private CharacterId? _currentCharacterId;
    private int _request;

    public UIImage CharacterRawImage { get; set; } = null!;

    public AspectRatioFitter? AspectRatioFitter { get; set; }

    public RectTransform RootRectTransform { get; set; } = null!;

    public UIButton? Button { get; set; }

    public bool CenteringToEye { get; set; }

    /// <summary>How a picture is loaded by its content key (the character loader; tests replace it).</summary>
    public Func<string, Task<IAddressableObject<Texture>>> Loader { get; set; } = CharacterTextureLoader.GetAsync;

    public CharacterId? CurrentCharacterId => _currentCharacterId;

    public R3.Observable<R3.Unit> OnClick => Button?.OnClick ?? R3.Observable.Empty<R3.Unit>();

    protected override void Awake() => Button?.OnClick.Subscribe(static _ => { }).AddTo(this);

    public Task RenderAsync(CharacterId id) => RenderAsync(id, CharacterCostumeId.Default, CharacterFaceId.Default);

    public async Task RenderAsync(CharacterId id, CharacterCostumeId costumeId, CharacterFaceId faceId)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (id != _currentCharacterId)
        {
            // Another character: the previous one goes at once.
            CharacterRawImage.Texture = null;
            CharacterRawImage.Color = new Color(0, 0, 0, 0);
            _currentCharacterId = id;
        }

        var request = ++_request;
        var key = CharacterMaster.Get(id).GetAddressableKey(costumeId, faceId);
        var handle = await Loader(key);
        if (request != _request || IsDestroyed)
        {
            // A later picture was asked for meanwhile: this one is never shown.
            handle.Dispose();
            return;
        }

        var previous = _shown;
        _shown = handle;
        previous?.Dispose();
        var pivot = CenteringToEye ? CharacterSetting.Instance.GetEyeNormalizedPivotY(id) : 0.5f;
        var texture = handle.Object;
        CharacterRawImage.Texture = texture;
        CharacterRawImage.Color = Color.White;
        if (texture is { Height: > 0 } && AspectRatioFitter is not null)
        {
            AspectRatioFitter.AspectRatio = texture.Width / (float)texture.Height;
        }

        // The eyes come to the middle: a pivot above the middle moves the picture down (y grows downwards).
        RootRectTransform.AnchoredPosition = RootRectTransform.AnchoredPosition with { Y = -(pivot - 0.5f) * 1080f };
    }

    public void Hide() => CharacterRawImage.GameObject.SetActive(false);

    protected override void OnDestroy()
    {
        _request++;
        _shown?.Dispose();
        _shown = null;
    }
}

/// <summary>A compact chart row: small jacket, scrolling title and level badge.</summary>
public sealed class ChartEntityView : Component
{
    public UIImage JacketImage { get; set; } = null!;

    public ScrollableText TitleText { get; set; } = null!;

    public LevelIcon LevelIcon { get; set; } = null!;

    public void Render(RhythmGameShared.ChartModel chartEntity)
    {
        ArgumentNullException.ThrowIfNull(chartEntity);
        Render(chartEntity.MusicMaster, chartEntity.ChartMaster, chartEntity.JacketSprite);
    }

    /// <summary>The row of a song's chart (course select passes its entity's rows and jacket).</summary>
    public void Render(MusicMaster music, ChartMaster chart, JacketSprite jacket)
    {
        JacketImage.Sprite = jacket.Small;
        TitleText.SetText(music.Title);
        LevelIcon.Render(chart.Level, chart.Difficulty, true);
    }
}

/// <summary>Holds an aspect fitter back until the first late update, so that it first acts on the settled layout.</summary>
public sealed class AspectRatioFitterFixer : Component
{
    private AspectRatioFitter? _ratioFitter;
    private bool _pending;
    private long _createdFrame;

    protected override void Awake()
    {
        _createdFrame = Time.FrameCount;
        _ratioFitter = GetComponent<AspectRatioFitter>();
        if (_ratioFitter is not null)
        {
            _ratioFitter.Enabled = false;
            _pending = true;
        }
    }

    protected override void LateUpdate()
    {
        if (_pending && _ratioFitter is not null && Time.FrameCount > _createdFrame)
        {
            _pending = false;
            _ratioFitter.Enabled = true;
        }
    }
}

/// <summary>Marks the part of a screen meant to keep inside the safe area (the canvas's scaler does the work).</summary>
public sealed class SafeAreaScaler : Component
{
}
