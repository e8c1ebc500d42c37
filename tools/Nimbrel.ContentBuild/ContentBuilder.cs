/*
 * Builds the folder the game reads from a source folder and optional extra roots.
 * ContentBuildSettings.Load supplies the key and cipher options, the ContentBuilder constructor
 * turns them into one CryptoManager, and Build uses that for the tables, story sheets and charts.
 * Build first empties data and resources, then writes the encrypted files while collecting their
 * checksums, and writes the manifest once the checksums are complete. Source settings are copied
 * over the generated ones, and artwork, sound and movies are brought up to date last.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Nimbrel;
using Nimbrel.Cryptography;

namespace Nimbrel.ContentBuild;

/// <summary>The content build's settings (content/config/content.json).</summary>
public sealed class ContentBuildSettings
{
    public ContentBuildSettings(string resourceKey, CryptoOption option)
    {
        ResourceKey = resourceKey;
        Option = option;
    }

    public string ResourceKey { get; }
    public CryptoOption Option { get; }

    /// <summary>
    /// A missing or empty resourceKey stops the build with the file's path in the message, whereas
    /// a missing cipher section falls back to a default CryptoOption.
    /// </summary>
    public static ContentBuildSettings Load(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var root = document.RootElement;
        var key = root.TryGetProperty("resourceKey", out var keyElement) ? keyElement.GetString() : null;
        if (string.IsNullOrEmpty(key))
        {
            throw new InvalidDataException(path + ": \"resourceKey\" is missing");
        }

        var option = root.TryGetProperty("cipher", out var cipher) ? CryptoOption.FromJson(cipher.GetRawText()) : new CryptoOption();
        return new ContentBuildSettings(key, option);
    }
}

/// <summary>
/// Turns the source content into the folder the game reads: tables encrypted to data/*.csv, charts gzipped and
/// encrypted to data/*.json, packaged settings to resources/, artwork, cue sheets and movies copied from the extra roots.
/// </summary>
public sealed class ContentBuilder
{
    private readonly ContentBuildSettings _settings;
    private readonly CryptoManager _crypto;

    public ContentBuilder(ContentBuildSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _crypto = new CryptoManager(settings.ResourceKey, settings.Option);
    }

    public TextWriter Log { get; set; } = Console.Out;

    /// <summary>A table's text as the game reads it: no byte-order mark, no carriage return, no empty line at the end.</summary>
    public static byte[] NormalizeTable(byte[] source, string nameForErrors)
    {
        // The second argument makes malformed UTF-8 throw instead of turning into replacement
        // characters. GetString keeps a byte-order mark as the first character, which is why it is
        // cut off by hand below.
        var text = new UTF8Encoding(false, true).GetString(source);
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        // Carriage returns go first so that "\r\n\r\n" becomes "\n\n" and the check below can find
        // it. Trimming comes before that check, so blank lines at the end are dropped rather than
        // refused: "a\r\nb\r\n\r\n" becomes "a\nb".
        text = text.Replace("\r", string.Empty, StringComparison.Ordinal).TrimEnd('\n');
        if (text.Contains("\n\n", StringComparison.Ordinal))
        {
            throw new InvalidDataException(nameForErrors + ": a table must not contain an empty line");
        }

        return Encoding.UTF8.GetBytes(text);
    }

    public static byte[] Gzip(byte[] payload)
    {
        using var output = new MemoryStream();
        // The inner using closes the gzip stream before ToArray runs; without that the last
        // compressed block and the trailer would be missing from the result.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(payload);
        }

        return output.ToArray();
    }

    public byte[] EncryptTable(byte[] source, string name) => _crypto.Encrypt(NormalizeTable(source, name));

    /// <summary>
    /// Compression has to come before encryption, because encrypted bytes have no patterns left to
    /// compress.
    /// </summary>
    public byte[] EncryptChart(byte[] json) => _crypto.Encrypt(Gzip(json));

    public void Build(string sourceRoot, IReadOnlyList<string> extraRoots, string outputRoot)
    {
        var data = Path.Combine(outputRoot, "data");
        var resources = Path.Combine(outputRoot, "resources");

        // Generated folders are rebuilt whole so that a removed source file leaves nothing behind.
        RecreateDirectory(data);
        RecreateDirectory(resources);

        var checksums = new Dictionary<string, string>(StringComparer.Ordinal);
        // The checksum covers the bytes as stored, after encryption. Names are flat, so a second
        // file with the same name replaces both the file and its checksum.
        void WriteData(string name, byte[] bytes)
        {
            File.WriteAllBytes(Path.Combine(data, name), bytes);
            checksums[name] = ContentManifest.ChecksumOf(bytes);
        }

        var tables = 0;
        foreach (var file in Files(Path.Combine(sourceRoot, "master"), "*.csv"))
        {
            var name = Path.GetFileName(file);
            WriteData(name, EncryptTable(File.ReadAllBytes(file), name));
            tables++;
        }

        // The story's scenario and table sheets: encrypted as they are (tabs and blank lines kept), checked like tables.
        var stories = 0;
        foreach (var file in Files(Path.Combine(sourceRoot, "story"), "*.tsv"))
        {
            WriteData(Path.GetFileName(file), _crypto.Encrypt(File.ReadAllBytes(file)));
            stories++;
        }

        var charts = 0;
        // Extra roots come after the source root, so a chart of the same name in an extra root
        // wins. The counter counts writes, so such a chart is counted twice.
        foreach (var root in Prepend(sourceRoot, extraRoots))
        {
            foreach (var file in Files(Path.Combine(root, "charts"), "*.json"))
            {
                WriteData(Path.GetFileName(file), EncryptChart(File.ReadAllBytes(file)));
                charts++;
            }
        }

        var crypto = Path.Combine(resources, "Crypto");
        Directory.CreateDirectory(crypto);
        // Key and options are the ones the CryptoManager was built from, so these two files and
        // the encrypted data belong to the same build.
        File.WriteAllText(Path.Combine(crypto, "CryptoKey.json"), new CryptoKey(_settings.ResourceKey).ToJson());
        File.WriteAllText(Path.Combine(crypto, "CryptoOption.json"), _settings.Option.ToJson());
        File.WriteAllText(Path.Combine(resources, ContentManifest.Key + ".json"), new ContentManifest(checksums).ToJson());

        // Copied after the generated files and with overwriting on, so a source file of the same
        // name takes precedence.
        foreach (var file in Files(Path.Combine(sourceRoot, "resources"), "*.json"))
        {
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)), true);
        }

        // Checked only after the copy above, so the empty list is written just when the source
        // supplies no such file.
        var maxCombo = Path.Combine(resources, "AdditionalChartMasterList.json");
        if (!File.Exists(maxCombo))
        {
            File.WriteAllText(maxCombo, "{\"masters\":[]}");
        }

        // Unlike data and resources, these folders are kept between builds, and the count covers
        // only the files copied this time.
        var copied = 0;
        foreach (var root in Prepend(sourceRoot, extraRoots))
        {
            copied += CopyTree(Path.Combine(root, "art"), Path.Combine(outputRoot, "art"));
            copied += CopyTree(Path.Combine(root, "sound"), Path.Combine(outputRoot, "sound"));
            copied += CopyTree(Path.Combine(root, "movie"), Path.Combine(outputRoot, "movie"));
        }

        Log.WriteLine(FormattableString.Invariant($"content: {tables} tables, {stories} story sheets, {charts} charts, {copied} artwork, sound and movie files updated -> {outputRoot}"));
    }

    private static IEnumerable<string> Prepend(string first, IReadOnlyList<string> rest)
    {
        yield return first;
        foreach (var item in rest)
        {
            yield return item;
        }
    }

    /// <summary>
    /// A missing folder counts as an empty one, which makes every source subfolder optional. The
    /// ordinal sort gives a processing order that depends on neither the file system nor the
    /// culture.
    /// </summary>
    private static IEnumerable<string> Files(string folder, string pattern)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.GetFiles(folder, pattern, SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void RecreateDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }

        Directory.CreateDirectory(path);
    }

    /// <summary>Copies files whose size or time differ; returns how many were copied.</summary>
    private static int CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return 0;
        }

        var count = 0;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            var source = new FileInfo(file);
            var existing = new FileInfo(target);
            // Exists is tested first because Length throws for a missing file. A target as new as
            // its source, or newer, is current if the sizes match too.
            if (existing.Exists && existing.Length == source.Length && existing.LastWriteTimeUtc >= source.LastWriteTimeUtc)
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
            count++;
        }

        return count;
    }
}
