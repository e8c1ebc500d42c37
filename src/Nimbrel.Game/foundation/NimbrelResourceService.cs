using System.IO.Compression;
using System.Text;
using Nimbrel.Cryptography;
using Nimbrel.Engine.Content;

namespace Nimbrel;

/// <summary>A content file that could not be read even after the retries.</summary>
public sealed class ContentFileException : Exception
{
    public ContentFileException(string fileName, int attempts, Exception inner)
        : base("コンテンツファイルを読み込めませんでした: " + fileName + " (" + inner.Message + ")", inner)
    {
        FileName = fileName;
        Attempts = attempts;
    }

    public string FileName { get; }
    public int Attempts { get; }
}

/// <summary>Loads encrypted content files by name, decrypts and optionally un-gzips them.</summary>
public sealed class NimbrelResourceService
{
    public const string CryptoOptionKey = "Crypto/CryptoOption";
    public const string CryptoKeyKey = "Crypto/CryptoKey";
    public const int MaxLoadAttempts = 3;

    private static NimbrelResourceService? _instance;

    private readonly IContentStore _store;
    private readonly CryptoManager _resourceCryptoManager;
    private readonly ContentManifest? _manifest;

    public NimbrelResourceService(IContentStore store, CryptoManager resourceCryptoManager, ContentManifest? manifest = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _resourceCryptoManager = resourceCryptoManager ?? throw new ArgumentNullException(nameof(resourceCryptoManager));
        _manifest = manifest;
    }

    /// <summary>The checksums files are checked against before decryption; null for a content folder without one.</summary>
    public ContentManifest? Manifest => _manifest;

    /// <summary>The service over <see cref="ContentServices.Store"/>, made on first use from the packaged key and settings.</summary>
    public static NimbrelResourceService Instance
    {
        get => _instance ??= TakePrepared() ?? CreateFromStore(ContentServices.Store);
        set => _instance = value;
    }

    private static Task<NimbrelResourceService>? _prepared;
    private static string? _preparedRoot;

    /// <summary>
    /// Starts reading the content settings of the content folder on a worker thread (the start-up does it while the
    /// window opens); the first use of <see cref="Instance"/> on the same folder takes the result.
    /// </summary>
    public static void Prepare(string contentRoot, IReadOnlyList<string>? readAhead = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        if (_instance is not null || _prepared is not null)
        {
            return;
        }

        var root = Path.GetFullPath(contentRoot);
        _preparedRoot = root;
        _prepared = Task.Run(() =>
        {
            var service = CreateFromStore(new ContentStore(root));
            if (readAhead is not null)
            {
                service.ReadAhead(readAhead);
            }

            return service;
        });

        // A read ahead nobody takes (another folder is booted, or the service is reset) must not fail later as an
        // unobserved task; a taken one's failure is read again by the taker.
        _prepared.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<string>> _readAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading and decrypting these (uncompressed) files on worker threads; the first <see cref="LoadAsync"/>
    /// of each takes its text. A read ahead that failed is simply read again there, and reported as any load is.
    /// </summary>
    public void ReadAhead(IEnumerable<string> fileNames)
    {
        ArgumentNullException.ThrowIfNull(fileNames);
        foreach (var fileName in fileNames)
        {
            if (ContentStore.IsSafeKey(fileName))
            {
                _readAhead.TryAdd(fileName, Task.Run(() => InternalLoadAsync(fileName, false)));
            }
        }
    }

    /// <summary>The prepared service when it read the folder <see cref="ContentServices.Store"/> reads; else null.</summary>
    private static NimbrelResourceService? TakePrepared()
    {
        var prepared = _prepared;
        if (prepared is null)
        {
            return null;
        }

        _prepared = null;
        if (_preparedRoot != Path.GetFullPath(ContentServices.Store.Root))
        {
            return null;
        }

        try
        {
            return prepared.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Read again below, on the caller's thread: its failure is reported as it always was.
            return null;
        }
    }

    /// <summary>Forgets the service so that the next use builds it again from <see cref="ContentServices.Store"/>.</summary>
    internal static void Reset()
    {
        _instance = null;
        _prepared = null;
    }

    public CryptoManager CryptoManager => _resourceCryptoManager;

    /// <summary>Folder that <see cref="Save"/> writes under ("Addressables" below the application's folder by default).</summary>
    public string SaveRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Addressables");

    public static NimbrelResourceService CreateFromStore(IContentStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var optionText = ReadPackaged(store, CryptoOptionKey);
        var keyText = ReadPackaged(store, CryptoKeyKey);
        var option = CryptoOption.FromJson(optionText);
        var key = CryptoKey.FromJson(keyText);
        // Without its checksums no content file could be told from a damaged one: a missing manifest is a damaged
        // content folder, not one to read unchecked.
        var manifest = store.LoadSync<byte[]>(ContentManifest.Key) is { } handle
            ? ReadManifest(store, handle)
            : throw new InvalidDataException("The packaged resource " + ContentManifest.Key + " is missing, so the content files cannot be checked; build the content again\n(content folder: " + store.Root + ")");
        return new NimbrelResourceService(store, new CryptoManager(key.ResourceKey, option), manifest);
    }

    public Task<string> LoadChartAsync(string? fileName) => LoadAsync(fileName ?? string.Empty, true);

    /// <summary>
    /// A chart file's text as bytes, decrypted and decompressed, for the chart reader to parse without decoding it
    /// first. Text that is neither UTF-8 nor marked as UTF-16 or UTF-32 fails as <see cref="LoadChartAsync"/> does.
    /// </summary>
    public Task<byte[]> LoadChartBytesAsync(string? fileName) => WithRetriesAsync(fileName ?? string.Empty, InternalLoadChartBytesAsync);

    public async Task<string> LoadAsync(string fileName, bool decompress)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!decompress && _readAhead.TryRemove(fileName, out var ahead))
        {
            try
            {
                return await ahead;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Read again below, with its retries and its report.
            }
        }

        return await WithRetriesAsync(fileName, name => InternalLoadAsync(name, decompress));
    }

    /// <summary>Loads a content file, trying again up to <see cref="MaxLoadAttempts"/> times; each failed try is logged.</summary>
    private static async Task<T> WithRetriesAsync<T>(string fileName, Func<string, Task<T>> load)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await load(fileName);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                ContentLog.Warning("Load attempt " + attempt.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + fileName + " failed", ex);
                if (attempt >= MaxLoadAttempts)
                {
                    if (ex is ContentFileMissingException or ContentFileDamagedException)
                    {
                        throw;
                    }

                    throw new ContentFileException(fileName, attempt, ex);
                }
            }
        }
    }

    public byte[]? LoadSync(string key, bool decrypt)
    {
        var handle = _store.LoadSync<byte[]>(key);
        if (handle is null)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = handle.Result;
        }
        finally
        {
            _store.Release(handle);
        }

        if (!decrypt)
        {
            return bytes;
        }

        _manifest?.Verify(key, bytes);
        return _resourceCryptoManager.Decrypt(bytes);
    }

    /// <summary>Writes a content file below <see cref="SaveRoot"/>; the name must stay inside it.</summary>
    public void Save(string fileName, byte[] bytes, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!ContentStore.IsSafeKey(fileName))
        {
            throw new ArgumentException("A content file name must be a relative path without '.' or '..' segments: " + fileName, nameof(fileName));
        }

        if (encrypt)
        {
            bytes = _resourceCryptoManager.Encrypt(bytes);
        }

        var root = Path.GetFullPath(SaveRoot);
        var path = Path.GetFullPath(Path.Combine(root, fileName));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException("A content file name must stay inside the content folder: " + fileName, nameof(fileName));
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private async Task<byte[]> InternalLoadChartBytesAsync(string fileName)
    {
        var decrypted = await LoadDecryptedAsync(fileName);
        using var input = new MemoryStream(decrypted, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(decrypted.Length * 4);
        await gzip.CopyToAsync(output);
        var bytes = output.ToArray();

        // As the text reader would: UTF-8 (after its mark, if any) must be whole; text marked as UTF-16 or UTF-32 is
        // left to the chart reader to decode.
        ReadOnlySpan<byte> text = bytes;
        var marked = text.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || text.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])
            || text.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]);
        if (!marked && !System.Text.Unicode.Utf8.IsValid(text))
        {
            _ = StrictUtf8.GetString(bytes);
        }

        return bytes;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private async Task<byte[]> LoadDecryptedAsync(string fileName)
    {
        var locations = await _store.GetLocationsAsync(fileName);
        if (locations.Count == 0)
        {
            throw new ContentFileMissingException(fileName);
        }

        var handle = await _store.LoadAsync<byte[]>(fileName);
        try
        {
            _manifest?.Verify(fileName, handle.Result);
            return _resourceCryptoManager.Decrypt(handle.Result);
        }
        finally
        {
            _store.Release(handle);
        }
    }

    private async Task<string> InternalLoadAsync(string fileName, bool decompress)
    {
        var locations = await _store.GetLocationsAsync(fileName);
        if (locations.Count == 0)
        {
            throw new ContentFileMissingException(fileName);
        }

        var handle = await _store.LoadAsync<byte[]>(fileName);
        byte[] decrypted;
        try
        {
            _manifest?.Verify(fileName, handle.Result);
            decrypted = _resourceCryptoManager.Decrypt(handle.Result);
        }
        finally
        {
            _store.Release(handle);
        }

        if (!decompress)
        {
            return Encoding.UTF8.GetString(decrypted);
        }

        using var input = new MemoryStream(decrypted, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, new UTF8Encoding(false, true), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync();
    }

    private static ContentManifest ReadManifest(IContentStore store, ContentHandle<byte[]> handle)
    {
        try
        {
            return ContentManifest.FromJson(Encoding.UTF8.GetString(handle.Result));
        }
        finally
        {
            store.Release(handle);
        }
    }

    private static string ReadPackaged(IContentStore store, string key)
    {
        var handle = store.LoadSync<byte[]>(key) ?? throw new InvalidOperationException("Packaged resource is missing: " + key + "\n(content folder: " + store.Root + ")");
        try
        {
            return Encoding.UTF8.GetString(handle.Result);
        }
        finally
        {
            store.Release(handle);
        }
    }
}

/// <summary>A content file with no location; the message is the one shown to the player.</summary>
public sealed class ContentFileMissingException : Exception
{
    public ContentFileMissingException(string fileName)
        : base("ファイルが見つかりませんでした: " + fileName)
    {
        FileName = fileName;
    }

    public string FileName { get; }
}
