/*
 * Encrypts and decrypts whole byte arrays in memory, with one key and one CryptoOption shared by
 * both directions. CryptoManager checks the key length once, then hands the work to an Encrypter
 * and a Decrypter, which build a new algorithm object for each call and dispose it afterwards. Its
 * one-argument Encrypt puts a fresh vector in front of the ciphertext, and its Decrypt expects
 * exactly that layout. Output of the overload that takes a vector lacks that prefix, so it has to
 * go to Decrypter.Decrypt together with the same vector.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nimbrel.Cryptography;

public sealed class Encrypter
{
    private readonly byte[] _key;
    private readonly CryptoOption _option;

    public Encrypter(byte[] key, CryptoOption option)
    {
        _key = key;
        _option = option;
    }

    public byte[] Encrypt(byte[] data, EncryptIvOrigin origin)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var algorithm = _option.CreateAlgorithmInstance();
        algorithm.Key = _key;
        algorithm.GenerateIV();
        var iv = algorithm.IV;
        // Room for the data, the vector and up to one block of padding: with 16-byte blocks and
        // PKCS7, 20 bytes of data reserve 52 and fill 48 (16 + 32).
        using var output = new MemoryStream(data.Length + (2 * iv.Length));
        if (origin == EncryptIvOrigin.Begin)
        {
            output.Write(iv);
        }

        using (var encryptor = algorithm.CreateEncryptor())
        using (var crypto = new CryptoStream(output, encryptor, CryptoStreamMode.Write, leaveOpen: true))
        {
            crypto.Write(data);
            // Writes the padded last block; this has to happen before the vector is appended for
            // End, or the vector would land ahead of that block.
            crypto.FlushFinalBlock();
        }

        if (origin == EncryptIvOrigin.End)
        {
            output.Write(iv);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Returns the ciphertext alone, so the caller has to keep the vector for decryption.
    /// </summary>
    public byte[] Encrypt(byte[] data, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(iv);
        using var algorithm = _option.CreateAlgorithmInstance();
        algorithm.Key = _key;
        algorithm.IV = iv;
        using var encryptor = algorithm.CreateEncryptor();
        return encryptor.TransformFinalBlock(data, 0, data.Length);
    }
}

public sealed class Decrypter
{
    private readonly byte[] _key;
    private readonly CryptoOption _option;

    public Decrypter(byte[] key, CryptoOption option)
    {
        _key = key;
        _option = option;
    }

    public byte[] Decrypt(byte[] cipherText, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(iv);
        using var algorithm = _option.CreateAlgorithmInstance();
        algorithm.Key = _key;
        algorithm.IV = iv;
        using var decryptor = algorithm.CreateDecryptor();
        return decryptor.TransformFinalBlock(cipherText, 0, cipherText.Length);
    }
}

/// <summary>Encrypts and decrypts content files: the vector first, then the padded ciphertext.</summary>
public sealed class CryptoManager
{
    private readonly Encrypter _encrypter;
    private readonly Decrypter _decrypter;

    public CryptoManager(string base64Key, CryptoOption option)
        : this(DecodeKey(base64Key), option)
    {
    }

    public CryptoManager(byte[] key, CryptoOption option)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(option);
        if (key.Length != option.KeyBytes)
        {
            throw new CryptographicException(
                "The content key is " + key.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " bytes long; the cipher needs " + option.KeyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        }

        Key = key;
        Option = option;
        _encrypter = new Encrypter(key, option);
        _decrypter = new Decrypter(key, option);
    }

    public byte[] Key { get; }
    public CryptoOption Option { get; }

    public byte[] Encrypt(byte[] data) => _encrypter.Encrypt(data, EncryptIvOrigin.Begin);

    public byte[] Encrypt(byte[] data, byte[] iv) => _encrypter.Encrypt(data, iv);

    public byte[] Decrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var blockBytes = Option.BlockBytes;
        // With PKCS7 padding even empty data encrypts to one full block, so with 16-byte blocks
        // the shortest file is 32 bytes.
        if (data.Length < 2 * blockBytes)
        {
            throw new CryptographicException("The file is too short to hold a vector and one block.");
        }

        // With 16-byte blocks, a 48-byte file splits into 16 bytes of vector and 32 of ciphertext.
        return _decrypter.Decrypt(data.AsSpan(blockBytes).ToArray(), data.AsSpan(0, blockBytes).ToArray());
    }

    public byte[] GenerateIv()
    {
        using var algorithm = Option.CreateAlgorithmInstance();
        algorithm.GenerateIV();
        return algorithm.IV;
    }

    private static byte[] DecodeKey(string base64Key)
    {
        ArgumentNullException.ThrowIfNull(base64Key);
        try
        {
            return Convert.FromBase64String(base64Key);
        }
        catch (FormatException ex)
        {
            // Rethrown so that a malformed key and one of the wrong length reach the caller as the
            // same exception type.
            throw new CryptographicException("The content key is not Base64 text.", ex);
        }
    }
}
