/*
 * Checks the encryption of content files through CryptoManager and the Encrypter, Decrypter and
 * CryptoOption beneath it. A file is a 16-byte vector followed by the ciphertext, by default in
 * CBC mode with PKCS7 padding. Encrypt draws a new vector on each call, so the tests rely on round
 * trips, sizes and refusals rather than on fixed ciphertexts. One static Manager made from the
 * test key serves the whole class.
 */
using System.Security.Cryptography;
using Nimbrel.Cryptography;

namespace Nimbrel.Tests.Content;

public class CipherTests
{
    private static readonly CryptoManager Manager = new(TestContent.TestKey, new CryptoOption());

    [Theory]
    [InlineData(0, 32)]
    [InlineData(3, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 48)]
    [InlineData(17, 48)]
    public void EncryptedSizeIsVectorPlusPaddedBlocksAndDecryptsBack(int length, int expected)
    {
        var payload = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // Gives each position a different value, so bytes that were swapped or repeated would
            // show.
            payload[i] = (byte)(i * 7 + 1);
        }

        var file = Manager.Encrypt(payload);

        Assert.Equal(expected, file.Length);
        Assert.Equal(payload, Manager.Decrypt(file));
    }

    [Fact]
    public void TwoEncryptionsOfOnePayloadDifferButBothDecrypt()
    {
        var payload = "1001,true,Song"u8.ToArray();
        var first = Manager.Encrypt(payload);
        var second = Manager.Encrypt(payload);

        Assert.NotEqual(first, second);
        // The first 16 bytes are the vector, so the two files differ from their very start.
        Assert.NotEqual(first.AsSpan(0, 16).ToArray(), second.AsSpan(0, 16).ToArray());
        Assert.Equal(payload, Manager.Decrypt(first));
        Assert.Equal(payload, Manager.Decrypt(second));
    }

    [Fact]
    public void EncryptWithGivenVectorIsTheCiphertextPartOfTheFileLayout()
    {
        var payload = "abc"u8.ToArray();
        var iv = Manager.GenerateIv();
        var cipherText = Manager.Encrypt(payload, iv);

        Assert.Equal(16, iv.Length);
        // Encrypt with a given vector returns the ciphertext alone; putting the vector in front by
        // hand gives the layout Decrypt expects.
        Assert.Equal(payload, Manager.Decrypt([.. iv, .. cipherText]));
    }

    [Fact]
    public void EndOriginWritesTheVectorAfterTheCiphertext()
    {
        var key = Convert.FromBase64String(TestContent.TestKey);
        var encrypted = new Encrypter(key, new CryptoOption()).Encrypt("payload"u8.ToArray(), EncryptIvOrigin.End);
        // With the End origin the vector is the last 16 bytes. Decrypter takes ciphertext and
        // vector separately, so the test splits them itself.
        var iv = encrypted.AsSpan(encrypted.Length - 16).ToArray();
        var plain = new Decrypter(key, new CryptoOption()).Decrypt(encrypted.AsSpan(0, encrypted.Length - 16).ToArray(), iv);

        Assert.Equal("payload"u8.ToArray(), plain);
    }

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "too short", new byte[20] },
        { "flipped padding byte", Flip(Manager.Encrypt("hello world, hello"u8.ToArray()), 31) },
        { "not a whole block", Manager.Encrypt("hello"u8.ToArray())[..31] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void DamagedFilesFailToDecrypt(string what, byte[] file)
    {
        Assert.False(string.IsNullOrEmpty(what));
        Assert.ThrowsAny<CryptographicException>(() => Manager.Decrypt(file));
    }

    [Fact]
    public void AnotherKeyCannotReadTheFile()
    {
        var other = new CryptoManager(Convert.ToBase64String(new byte[16]), new CryptoOption());
        var file = Manager.Encrypt("secret table"u8.ToArray());

        // A wrong key gives a padding failure (or, rarely, garbage that is not the payload).
        try
        {
            Assert.NotEqual("secret table"u8.ToArray(), other.Decrypt(file));
        }
        catch (CryptographicException)
        {
        }
    }

    [Fact]
    public void UnknownAlgorithmAndUnsupportedBlockSizeAreRefused()
    {
        var unknown = new CryptoOption((CryptoAlgorithm)3, 128, 128, PaddingMode.PKCS7, CipherMode.CBC);
        Assert.Throws<ArgumentOutOfRangeException>(() => unknown.CreateAlgorithmInstance());

        // Modern .NET supports only 128-bit blocks for this cipher, so a 256-bit block must fail
        // when the algorithm is created.
        var wideBlock = new CryptoOption(CryptoAlgorithm.Rijndael, 128, 256, PaddingMode.PKCS7, CipherMode.CBC);
        Assert.ThrowsAny<CryptographicException>(() => wideBlock.CreateAlgorithmInstance());
    }

    [Fact]
    public void KeyOfTheWrongLengthIsRefusedWhenTheManagerIsMade()
    {
        // Ten bytes are 80 bits, no valid key size. Both bad keys must fail in the constructor,
        // before any file is read, and text that is not Base64 must surface as a
        // CryptographicException too.
        Assert.ThrowsAny<CryptographicException>(() => new CryptoManager(Convert.ToBase64String(new byte[10]), new CryptoOption()));
        Assert.ThrowsAny<CryptographicException>(() => new CryptoManager("not base64!", new CryptoOption()));
    }

    [Fact]
    public void OptionDefaultsAndJsonRoundTrip()
    {
        // Apart from the block size, the values differ from the defaults, so a setting lost in the
        // JSON would be noticed.
        var option = CryptoOption.FromJson(new CryptoOption(CryptoAlgorithm.Aes, 256, 128, PaddingMode.ISO10126, CipherMode.CFB).ToJson());

        Assert.Equal(CryptoAlgorithm.Aes, option.Algorithm);
        Assert.Equal(32, option.KeyBytes);
        Assert.Equal(PaddingMode.ISO10126, option.Padding);
        Assert.Equal(CipherMode.CFB, option.Mode);
        Assert.True(option.IsAes);

        var defaults = new CryptoOption();
        Assert.Equal((CryptoAlgorithm.Rijndael, 16, 16, PaddingMode.PKCS7, CipherMode.CBC),
            (defaults.Algorithm, defaults.KeyBytes, defaults.BlockBytes, defaults.Padding, defaults.Mode));
    }

    /// <summary>
    /// Changes one byte in a copy and leaves the input as it was. A negative index counts from the
    /// end, and XOR with a nonzero value is sure to change the byte.
    /// </summary>
    private static byte[] Flip(byte[] data, int index)
    {
        var copy = (byte[])data.Clone();
        var at = index < 0 ? copy.Length + index : index;
        copy[at] ^= 0x5A;
        return copy;
    }
}
