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

        _largeObject = new OwnedLargePicture(new Sprite(texture, null, name), this);
        return true;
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

    /// <summary>A large picture the jacket owns outright: disposing it releases its texture.</summary>
    private sealed class OwnedLargePicture(Sprite sprite, JacketSprite owner) : IAddressableObject<Sprite>
    {
        private bool _disposed;

        public Sprite? Object => _disposed ? null : sprite;

        // Another holder gets a handle of its own from the loader (the same key, counted there).
        public Task<IAddressableObject<Sprite>> CloneAsync() => JacketSpriteLoader.Loader.GetAsync(owner.GetLargeKey(), JacketSpriteLoader.MissingKey);

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            sprite.Texture.Dispose();
        }
    }
}
