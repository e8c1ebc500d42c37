using System.Security.Cryptography;
using System.Text.Json;

namespace Nimbrel;

/// <summary>A content file whose bytes are not the ones the content build wrote.</summary>
public sealed class ContentFileDamagedException : Exception
{
    public ContentFileDamagedException(string fileName)
        : base("コンテンツファイルが壊れています: " + fileName + " (its checksum differs from the one the content build recorded)")
    {
        FileName = fileName;
    }

    public string FileName { get; }
}

/// <summary>
/// The checksums (SHA-256 of the encrypted bytes) the content build recorded for every encrypted content file, kept
/// as the packaged resource "ContentManifest". A file whose checksum differs is damaged and is refused before it is
/// decrypted, so a flipped byte never turns into rows shifted by garbage. The files' own format is unchanged.
/// </summary>
public sealed class ContentManifest
{
    public const string Key = "ContentManifest";

    private readonly Dictionary<string, string> _checksums;

    public ContentManifest(IReadOnlyDictionary<string, string> checksums)
    {
        ArgumentNullException.ThrowIfNull(checksums);
        _checksums = new Dictionary<string, string>(checksums, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, string> Checksums => _checksums;

    /// <summary>The checksum text of a file's bytes: lower-case hexadecimal SHA-256.</summary>
    public static string ChecksumOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Fails with <see cref="ContentFileDamagedException"/> when the manifest lists the file with another checksum.</summary>
    /// <remarks>A file the manifest does not list (one added by hand during development) is read unchecked.</remarks>
    public void Verify(string fileName, ReadOnlySpan<byte> bytes)
    {
        if (_checksums.TryGetValue(fileName, out var expected) && !string.Equals(expected, ChecksumOf(bytes), StringComparison.OrdinalIgnoreCase))
        {
            throw new ContentFileDamagedException(fileName);
        }
    }

    public string ToJson() => JsonSerializer.Serialize(new Document { Files = _checksums.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal) });

    /// <summary>Reads a manifest; text that is not one fails with an <see cref="InvalidDataException"/> naming the resource.</summary>
    public static ContentManifest FromJson(string json)
    {
        Document? document;
        try
        {
            document = JsonSerializer.Deserialize<Document>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The packaged resource " + Key + " is not a content manifest: " + e.Message, e);
        }

        if (document?.Files is not { } files)
        {
            throw new InvalidDataException("The packaged resource " + Key + " has no \"files\".");
        }

        return new ContentManifest(files);
    }

    private sealed class Document
    {
        [System.Text.Json.Serialization.JsonPropertyName("files")]
        public Dictionary<string, string>? Files { get; init; }
    }
}
