namespace Nimbrel.Engine.Content;

/// <summary>What a content key names inside the content folder.</summary>
public enum ContentKind
{
    /// <summary>A file read as raw bytes (encrypted tables and charts, packaged settings).</summary>
    Bytes,
    /// <summary>A PNG picture: decoded pixels, a texture or a sprite of the whole texture.</summary>
    Image,
    /// <summary>A file or folder handed over by path (cue-sheet banks).</summary>
    Path,
}

/// <summary>One place where a key was found.</summary>
public sealed record ContentLocation(string Key, ContentKind Kind, string FullPath);

/// <summary>A key that the content folder does not hold.</summary>
public sealed class ContentNotFoundException : KeyNotFoundException
{
    public ContentNotFoundException(string key)
        : base("Content key not found: " + key)
    {
        Key = key;
    }

    public string Key { get; }
}

/// <summary>A file or folder of the content opened by path.</summary>
public sealed record ContentPath(string FullPath, bool IsDirectory);

/// <summary>A handle to one load; give it back with <see cref="IContentStore.Release"/>.</summary>
public interface IContentHandle
{
    string Key { get; }
    bool IsReleased { get; }
}

public sealed class ContentHandle<T> : IContentHandle
    where T : class
{
    public ContentHandle(string key, T result)
    {
        Key = key;
        Result = result;
    }

    public string Key { get; }
    public T Result { get; }
    public bool IsReleased { get; internal set; }
}

/// <summary>
/// The game's content: a folder of files found by key. Keys map to fixed places:
/// <c>data/KEY</c> (raw files), <c>resources/KEY.json</c> (packaged settings),
/// <c>art/KEY.png</c> (pictures), <c>sound/KEY/</c> (cue-sheet banks) and <c>movie/KEY</c> (movie files,
/// handed over by path).
/// </summary>
public interface IContentStore
{
    string Root { get; }

    /// <summary>Every place that holds the key, of any kind; empty when none does.</summary>
    Task<IReadOnlyList<ContentLocation>> GetLocationsAsync(string key);

    /// <summary>Loads the key as <typeparamref name="T"/>: byte[], <see cref="ImageData"/>, <see cref="Texture"/>,
    /// <see cref="Sprite"/> or <see cref="ContentPath"/>. Textures are made on the caller's thread (the main thread).
    /// A missing key fails with <see cref="ContentNotFoundException"/>.</summary>
    Task<ContentHandle<T>> LoadAsync<T>(string key) where T : class;

    /// <summary>Synchronous form of <see cref="LoadAsync{T}"/>; null when the key is missing.</summary>
    ContentHandle<T>? LoadSync<T>(string key) where T : class;

    /// <summary>
    /// <see cref="LoadAsync{T}"/> for content that may be absent: a missing key gives null (other failures still
    /// throw). Stores that can tell a missing key without failing a load override it, so that a list of many songs
    /// without their own pictures costs no exception per song.
    /// </summary>
    async Task<ContentHandle<T>?> TryLoadAsync<T>(string key)
        where T : class
    {
        try
        {
            return await LoadAsync<T>(key);
        }
        catch (ContentNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives a load back. A picture's pixels (<see cref="ImageData"/>) go back to their pool with it: nothing may
    /// read them afterwards (<see cref="ImageData.HandOver"/> first keeps them past the handle).
    /// </summary>
    void Release(IContentHandle handle);
}

public sealed class ContentStore : IContentStore
{
    public const string ContentDirEnvironmentVariable = "NIMBREL_CONTENT_DIR";

    private readonly object _gate = new();
    private int _liveHandles;
    private int _loadCount;

    public ContentStore(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = System.IO.Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Handles loaded and not yet released.</summary>
    public int LiveHandles => Volatile.Read(ref _liveHandles);

    /// <summary>Loads that reached the file system since the store was made.</summary>
    public int LoadCount => Volatile.Read(ref _loadCount);

    /// <summary>The content folder next to the executable, or the one named by <c>NIMBREL_CONTENT_DIR</c>.</summary>
    public static string ResolveDefaultRoot()
    {
        var overridden = Environment.GetEnvironmentVariable(ContentDirEnvironmentVariable);
        if (!string.IsNullOrEmpty(overridden))
        {
            return System.IO.Path.GetFullPath(overridden);
        }

        return System.IO.Path.Combine(AppContext.BaseDirectory, "content");
    }

    public Task<IReadOnlyList<ContentLocation>> GetLocationsAsync(string key)
    {
        return Task.FromResult(GetLocations(key));
    }

    public IReadOnlyList<ContentLocation> GetLocations(string key)
    {
        var list = new List<ContentLocation>(1);
        if (!IsSafeKey(key))
        {
            return list;
        }

        var data = Combine("data", key);
        if (File.Exists(data))
        {
            list.Add(new ContentLocation(key, ContentKind.Bytes, data));
        }

        var resource = Combine("resources", key + ".json");
        if (File.Exists(resource))
        {
            list.Add(new ContentLocation(key, ContentKind.Bytes, resource));
        }

        var art = Combine("art", key + ".png");
        if (File.Exists(art))
        {
            list.Add(new ContentLocation(key, ContentKind.Image, art));
        }

        var sound = Combine("sound", key);
        if (Directory.Exists(sound))
        {
            list.Add(new ContentLocation(key, ContentKind.Path, sound));
        }

        var movie = Combine("movie", key);
        if (File.Exists(movie))
        {
            list.Add(new ContentLocation(key, ContentKind.Path, movie));
        }

        return list;
    }

    public async Task<ContentHandle<T>> LoadAsync<T>(string key)
        where T : class
    {
        var location = Find<T>(key) ?? throw new ContentNotFoundException(key);
        var result = await ReadAsync<T>(location);
        return Issue(key, result);
    }

    public async Task<ContentHandle<T>?> TryLoadAsync<T>(string key)
        where T : class
    {
        var location = Find<T>(key);
        if (location is null)
        {
            return null;
        }

        var result = await ReadAsync<T>(location);
        return Issue(key, result);
    }

    public ContentHandle<T>? LoadSync<T>(string key)
        where T : class
    {
        var location = Find<T>(key);
        if (location is null)
        {
            return null;
        }

        return Issue(key, Read<T>(location));
    }

    public void Release(IContentHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        lock (_gate)
        {
            if (handle.IsReleased)
            {
                return;
            }

            switch (handle)
            {
                case ContentHandle<byte[]> b: b.IsReleased = true; break;
                case ContentHandle<ImageData> i: i.IsReleased = true; i.Result.Destroy(); i.Result.GiveBackPixels(); break;
                case ContentHandle<Texture> t: t.IsReleased = true; t.Result.Dispose(); break;
                case ContentHandle<Sprite> s: s.IsReleased = true; s.Result.Texture.Dispose(); break;
                case ContentHandle<ContentPath> p: p.IsReleased = true; break;
                default: throw new ArgumentException("Handle was not issued by a content store.", nameof(handle));
            }

            _liveHandles--;
        }
    }

    /// <summary>Keys are relative names: no rooted path, no "." or ".." segment, no empty segment.</summary>
    public static bool IsSafeKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || System.IO.Path.IsPathRooted(key) || key.Contains('\\') || key.Contains(':'))
        {
            return false;
        }

        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    private ContentHandle<T> Issue<T>(string key, T result)
        where T : class
    {
        Interlocked.Increment(ref _loadCount);
        Interlocked.Increment(ref _liveHandles);
        return new ContentHandle<T>(key, result);
    }

    private string Combine(string folder, string key) => System.IO.Path.Combine(Root, folder, key);

    /// <summary>
    /// The place of the key for a load of <typeparamref name="T"/>: only the folders where that kind lives are
    /// looked in (bytes in data/ then resources/, pictures in art/); a path may name any kind, in that order.
    /// </summary>
    private ContentLocation? Find<T>(string key)
    {
        if (typeof(T) == typeof(byte[]))
        {
            if (!IsSafeKey(key))
            {
                return null;
            }

            var data = Combine("data", key);
            if (File.Exists(data))
            {
                return new ContentLocation(key, ContentKind.Bytes, data);
            }

            var resource = Combine("resources", key + ".json");
            return File.Exists(resource) ? new ContentLocation(key, ContentKind.Bytes, resource) : null;
        }

        if (typeof(T) == typeof(ImageData) || typeof(T) == typeof(Texture) || typeof(T) == typeof(Sprite))
        {
            if (!IsSafeKey(key))
            {
                return null;
            }

            var art = Combine("art", key + ".png");
            return File.Exists(art) ? new ContentLocation(key, ContentKind.Image, art) : null;
        }

        if (typeof(T) == typeof(ContentPath))
        {
            var locations = GetLocations(key);
            return locations.Count > 0 ? locations[0] : null;
        }

        throw new NotSupportedException("Content of type " + typeof(T).Name + " is not supported.");
    }

    private static async Task<T> ReadAsync<T>(ContentLocation location)
        where T : class
    {
        if (typeof(T) == typeof(ContentPath))
        {
            return Read<T>(location);
        }

        if (typeof(T) == typeof(byte[]))
        {
            return (T)(object)await File.ReadAllBytesAsync(location.FullPath);
        }

        // A picture is read and decoded on a worker (its file's bytes are not even made on the main thread); the
        // texture is made after the await, on the caller's thread.
        var image = await Task.Run(() => DecodeFile(location));
        return FromImage<T>(image, location.Key);
    }

    private static T Read<T>(ContentLocation location)
        where T : class
    {
        if (typeof(T) == typeof(ContentPath))
        {
            return (T)(object)new ContentPath(location.FullPath, location.Kind == ContentKind.Path);
        }

        return typeof(T) == typeof(byte[]) ? (T)(object)File.ReadAllBytes(location.FullPath) : FromImage<T>(DecodeFile(location), location.Key);
    }

    /// <summary>
    /// A texture or sprite is made of the pixels, which then go back to the pool for the next picture (the renderer
    /// copies them while it makes the texture and keeps none); decoded pixels are the caller's, until its handle is
    /// released.
    /// </summary>
    private static T FromImage<T>(ImageData image, string key)
        where T : class
    {
        if (typeof(T) == typeof(ImageData))
        {
            return (T)(object)image;
        }

        Texture texture;
        try
        {
            texture = Graphics.LoadTexture(image);
        }
        finally
        {
            image.GiveBackPixels();
        }

        return typeof(T) == typeof(Texture) ? (T)(object)texture : (T)(object)new Sprite(texture, null, key);
    }

    /// <summary>
    /// Reads a picture file into a pooled buffer and decodes it (into pooled pixels): a picture makes no garbage the
    /// size of its file or of its pixels.
    /// </summary>
    private static ImageData DecodeFile(ContentLocation location)
    {
        byte[]? encoded = null;
        try
        {
            int length;
            using (var file = File.OpenHandle(location.FullPath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                var size = RandomAccess.GetLength(file);
                if (size > Array.MaxLength)
                {
                    throw new IOException("Picture file is too large: " + location.Key);
                }

                encoded = System.Buffers.ArrayPool<byte>.Shared.Rent((int)size);
                length = 0;
                while (length < size)
                {
                    var read = RandomAccess.Read(file, encoded.AsSpan(length, (int)size - length), length);
                    if (read == 0)
                    {
                        break;
                    }

                    length += read;
                }
            }

            try
            {
                return ImageData.Decode(encoded, length, location.Key);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new InvalidDataException("Picture could not be decoded: " + location.Key, ex);
            }
        }
        finally
        {
            if (encoded is not null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(encoded);
            }
        }
    }

    /// <summary>Decodes a picture file; a file that is not a readable PNG is an <see cref="InvalidDataException"/> naming the key.</summary>
    public static ImageData Decode(byte[] encoded, string nameForErrors)
    {
        try
        {
            return Graphics.Backend.DecodeImage(encoded);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("Picture could not be decoded: " + nameForErrors, ex);
        }
    }
}
