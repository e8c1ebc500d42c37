/*
 * Holds the cipher settings and turns them into a configured platform cipher object. Settings come
 * from JSON or from the constructor, and a field the JSON omits keeps its default; the defaults
 * together give AES-128 in CBC mode with PKCS7 padding. CreateAlgorithmInstance applies the
 * settings but no key or vector, which its caller sets or generates afterwards.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nimbrel.Cryptography;

public enum CryptoAlgorithm
{
    Rijndael = 0,
    Aes = 1,
    AesPlatform = 2,
}

public enum EncryptIvOrigin
{
    Begin = 0,
    End = 1,
}

/// <summary>Cipher settings of the content files.</summary>
public sealed class CryptoOption
{
    [JsonInclude, JsonPropertyName("algorithm")]
    private CryptoAlgorithm _algorithm = CryptoAlgorithm.Rijndael;

    [JsonInclude, JsonPropertyName("keySize")]
    private int _keySize = 128;

    [JsonInclude, JsonPropertyName("blockSize")]
    private int _blockSize = 128;

    [JsonInclude, JsonPropertyName("padding")]
    private int _padding = (int)PaddingMode.PKCS7;

    [JsonInclude, JsonPropertyName("mode")]
    private int _mode = (int)CipherMode.CBC;

    public CryptoOption()
    {
    }

    public CryptoOption(CryptoAlgorithm algorithm, int keySize, int blockSize, PaddingMode padding, CipherMode mode)
    {
        _algorithm = algorithm;
        _keySize = keySize;
        _blockSize = blockSize;
        _padding = (int)padding;
        _mode = (int)mode;
    }

    public CryptoAlgorithm Algorithm => _algorithm;
    public int KeySize => _keySize;
    public int BlockSize => _blockSize;

    // The stored codes are those of the platform's enumerations: 1 none .. 5 ISO 10126; 1 CBC .. 5 CTS.
    public PaddingMode Padding => (PaddingMode)_padding;
    /// <summary>
    /// The cast checks nothing: an undefined number passes here and is refused by the setter in
    /// CreateAlgorithmInstance.
    /// </summary>
    public CipherMode Mode => (CipherMode)_mode;
    /// <summary>
    /// Sizes are stored in bits, so 128 becomes 16 bytes.
    /// </summary>
    public int KeyBytes => _keySize / 8;
    public int BlockBytes => _blockSize / 8;
    public bool IsAes => _blockSize == 128 && (_keySize == 128 || _keySize == 192 || _keySize == 256);

    public static CryptoOption FromJson(string json)
    {
        // The JSON literal null is what gives null here; malformed text fails earlier with a
        // JsonException.
        return JsonSerializer.Deserialize<CryptoOption>(json) ?? throw new InvalidDataException("Cipher settings are empty.");
    }

    public string ToJson() => JsonSerializer.Serialize(this);
}

public static class CryptoOptionExtension
{
    public static SymmetricAlgorithm CreateAlgorithmInstance(this CryptoOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        SymmetricAlgorithm algorithm = option.Algorithm switch
        {
            // The platform's Rijndael is AES with its 128-bit block; every kind is served by the platform AES.
            CryptoAlgorithm.Rijndael or CryptoAlgorithm.Aes or CryptoAlgorithm.AesPlatform => System.Security.Cryptography.Aes.Create(),
            _ => throw new ArgumentOutOfRangeException(nameof(option)),
        };

        // The setters throw for a value the cipher does not support, such as a 256-bit block. The
        // caller would then have no reference to dispose, so the object is released here before
        // the error goes on.
        try
        {
            algorithm.KeySize = option.KeySize;
            algorithm.BlockSize = option.BlockSize;
            algorithm.Padding = option.Padding;
            algorithm.Mode = option.Mode;
            return algorithm;
        }
        catch
        {
            algorithm.Dispose();
            throw;
        }
    }
}
