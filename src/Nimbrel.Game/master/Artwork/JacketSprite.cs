using Nimbrel.Engine;
using Nimbrel.Master;
using Sprite = Nimbrel.Engine.Sprite;
using Texture = Nimbrel.Engine.Texture;

namespace Nimbrel.AssetLoader;

/// <summary>The small and (on demand) large jacket of one song or chart; owns both handles.</summary>
public sealed class JacketSprite : IDisposable
{
    private readonly MusicId _musicId;
    private readonly ChartDifficulty? _difficulty;
    private readonly IAddressableObject<Sprite> _smallObject;
    private IAddressableObject<Sprite>? _largeObject;
    private Task<IAddressableObject<Sprite>>? _largeLoad;
    private int _largeVersion;
    private bool _disposed;

    public JacketSprite(MusicId musicId, IAddressableObject<Sprite> smallObject, ChartDifficulty? difficulty = null)
    {
        _musicId = musicId ?? throw new ArgumentNullException(nameof(musicId));
        _smallObject = smallObject ?? throw new ArgumentNullException(nameof(smallObject));
        _difficulty = difficulty;
    }

    public MusicId MusicId => _musicId;
    public ChartDifficulty? Difficulty => _difficulty;
    public Sprite? Small => _smallObject.Object;
    public Sprite? Large => _largeObject?.Object;

    /// <summary>Whether the large picture's load has finished (<see cref="Large"/> is then what it brought, maybe none).</summary>
    public bool IsLargeLoaded => _largeObject is not null;

    public static async Task<JacketSprite> LoadAsync(MusicId musicId)
    {
        var small = await JacketSpriteLoader.GetAsync(musicId, JacketSpriteSize.Small);
        return new JacketSprite(musicId, small);
    }

    public static async Task<JacketSprite> LoadAsync(MusicId musicId, ChartDifficulty difficulty)
    {
        var small = await JacketSpriteLoader.GetAsync(musicId, difficulty, JacketSpriteSize.Small);
        return new JacketSprite(musicId, small, difficulty);
    }

    /// <summary>A jacket around a picture in hand (charts that are not in the content); releases nothing.</summary>
    public static JacketSprite CreateDummy(MusicId musicId, Sprite? sprite) => new(musicId, new DirectAddressableCacheV2<Sprite>(sprite));

    public string GetLargeKey() => JacketSpriteLoader.GetKey(_musicId, JacketSpriteSize.Large, _difficulty);

    /// <summary>The large handle, loaded on the first call; calls while it loads share the load.</summary>
    public Task<IAddressableObject<Sprite>> LoadLargeAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_largeObject is not null)
        {
            return Task.FromResult(_largeObject);
        }

        if (_largeLoad is null || _largeLoad.IsCompleted)
        {
            _largeLoad = LoadLargeCoreAsync(_largeVersion);
        }

        return _largeLoad;
    }

    /// <summary>Whether the jacket was disposed (a picture loaded for it afterwards is given back).</summary>
    public bool IsDisposed => _disposed;

    /// <summary>
    /// Takes a large picture loaded outside the loader (on a worker, uploaded by the caller) as this jacket's own,
    /// named by its content key; it is released with the jacket. False (the texture left to the caller) when the jacket has its large picture
    /// already or was disposed.
    /// </summary>
    public bool AdoptLarge(Texture texture, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(name);
        if (_disposed || _largeObject is not null)
        {
            return false;
        }

        _largeObject = new OwnedLargePicture(new Sprite(texture, null, name), this, null);
        return true;
    }

    /// <summary>
    /// Takes a large picture decoded outside the loader (on a worker) as this jacket's own, uploaded into a texture
    /// <paramref name="shelf"/> kept (none made when it has one of the size) or a new one; given back to the shelf
    /// when released. False (nothing uploaded) when the jacket has its large picture already or was disposed.
    /// </summary>
    public bool AdoptLarge(ImageData image, string name, LargePictureShelf shelf)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(shelf);
        if (_disposed || _largeObject is not null)
        {
            return false;
        }

        _largeObject = shelf.Take(image, name, this);
        return true;
    }

    // The shelf takes this jacket's large picture back for another jacket.
    private void DropLarge(IAddressableObject<Sprite> picture)
    {
        if (ReferenceEquals(_largeObject, picture))
        {
            DisposeLarge();
        }
        else
        {
            picture.Dispose();
        }
    }

    public void DisposeLarge()
    {
        _largeVersion++;
        _largeLoad = null;
        _largeObject?.Dispose();
        _largeObject = null;
    }

    public async Task<JacketSprite> CloneAsync()
    {
        var small = await _smallObject.CloneAsync();
        return new JacketSprite(_musicId, small, _difficulty);
    }

    public void Dispose()
    {
        _disposed = true;
        _smallObject.Dispose();
        DisposeLarge();
    }

    private async Task<IAddressableObject<Sprite>> LoadLargeCoreAsync(int version)
    {
        var handle = _difficulty is { } difficulty
            ? await JacketSpriteLoader.GetAsync(_musicId, difficulty, JacketSpriteSize.Large)
            : await JacketSpriteLoader.GetAsync(_musicId, JacketSpriteSize.Large);

        if (_disposed || version != _largeVersion)
        {
            // The large image was dropped (or the jacket disposed) while it loaded: give the handle straight back.
            handle.Dispose();
            return new MissingAddressableObject<Sprite>(GetLargeKey());
        }

        if (_largeObject is not null && !ReferenceEquals(_largeObject, handle))
        {
            handle.Dispose();
            return _largeObject;
        }

        _largeObject = handle;
        return handle;
    }

    /// <summary>
    /// A large picture the jacket owns outright: disposing it releases its texture, or gives it (texture, sprite and
    /// this handle) back to the shelf it came from for the next large picture.
    /// </summary>
    internal sealed class OwnedLargePicture(Sprite sprite, JacketSprite owner, LargePictureShelf? shelf) : IAddressableObject<Sprite>
    {
        private bool _disposed;
        private JacketSprite _owner = owner;

        public Sprite? Object => _disposed ? null : sprite;

        internal Sprite Sprite => sprite;

        // Another holder gets a handle of its own from the loader (the same key, counted there).
        public Task<IAddressableObject<Sprite>> CloneAsync() => JacketSpriteLoader.Loader.GetAsync(_owner.GetLargeKey(), JacketSpriteLoader.MissingKey);

        internal bool IsOf(JacketSprite jacket) => !_disposed && ReferenceEquals(_owner, jacket);

        /// <summary>Taken off its jacket by the shelf (the jacket loads a large picture again when asked).</summary>
        internal void Evict() => _owner.DropLarge(this);

        /// <summary>Taken from the shelf again, refilled with <paramref name="name"/>'s picture, for another jacket.</summary>
        internal void Reuse(JacketSprite owner, string name)
        {
            _owner = owner;
            sprite.Rename(name);
            _disposed = false;
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (shelf is null)
            {
                sprite.Texture.Dispose();
            }
            else
            {
                shelf.GiveBack(this);
            }
        }
    }
}

/// <summary>
/// The large jacket pictures one widget uploaded. It keeps the last <see cref="LiveLimit"/> on their jackets (going
/// back to one of those songs shows it at once); an older one is taken from its jacket, which loads it again if it is
/// shown again. A picture given back is kept (a few, textures with their sprites and handles) and the next large
/// picture of the same size is uploaded into it, so moving from song to song makes no new texture or wrapper and the
/// pictures held stay bounded however many songs are visited. Disposing the shelf releases what it keeps; a picture
/// given back afterwards is released at once.
/// </summary>
public sealed class LargePictureShelf : IDisposable
{
    public const int LiveLimit = 16;
    public const int Capacity = 2;

    private readonly JacketSprite.OwnedLargePicture?[] _kept = new JacketSprite.OwnedLargePicture?[Capacity];
    private readonly JacketSprite.OwnedLargePicture?[] _live = new JacketSprite.OwnedLargePicture?[LiveLimit];
    private int _count;
    private int _liveCount;
    private bool _disposed;

    /// <summary>Pictures kept for reuse now (tests see what is held).</summary>
    public int Count => _count;

    /// <summary>Pictures on their jackets now.</summary>
    public int LiveCount => _liveCount;

    internal IAddressableObject<Sprite> Take(ImageData image, string name, JacketSprite owner)
    {
        if (_liveCount == LiveLimit)
        {
            // The oldest picture leaves its jacket (back to this shelf) to make room.
            _live[0]!.Evict();
        }

        JacketSprite.OwnedLargePicture? picture = null;
        for (var i = _count - 1; i >= 0; i--)
        {
            var kept = _kept[i]!;
            if (Graphics.TryRefillTexture(kept.Sprite.Texture, image))
            {
                _kept[i] = _kept[_count - 1];
                _kept[--_count] = null;
                kept.Reuse(owner, name);
                picture = kept;
                break;
            }
        }

        picture ??= new JacketSprite.OwnedLargePicture(new Sprite(Graphics.LoadTexture(image), null, name), owner, this);
        if (!_disposed && _liveCount < LiveLimit)
        {
            _live[_liveCount++] = picture;
        }

        return picture;
    }

    /// <summary>The jacket's large picture is shown again: it becomes the last to leave.</summary>
    public void Touch(JacketSprite jacket)
    {
        for (var i = 0; i < _liveCount; i++)
        {
            var picture = _live[i]!;
            if (picture.IsOf(jacket))
            {
                Array.Copy(_live, i + 1, _live, i, _liveCount - i - 1);
                _live[_liveCount - 1] = picture;
                return;
            }
        }
    }

    internal void GiveBack(JacketSprite.OwnedLargePicture picture)
    {
        for (var i = 0; i < _liveCount; i++)
        {
            if (ReferenceEquals(_live[i], picture))
            {
                Array.Copy(_live, i + 1, _live, i, _liveCount - i - 1);
                _live[--_liveCount] = null;
                break;
            }
        }

        if (_disposed || _count == Capacity || picture.Sprite.Texture.IsDisposed)
        {
            picture.Sprite.Texture.Dispose();
            return;
        }

        _kept[_count++] = picture;
    }

    public void Dispose()
    {
        _disposed = true;
        for (var i = 0; i < _count; i++)
        {
            _kept[i]!.Sprite.Texture.Dispose();
            _kept[i] = null;
        }

        // Those still on their jackets are released with them.
        Array.Clear(_live);
        _liveCount = 0;
        _count = 0;
    }
}
