using System.Security.Cryptography;
using System.Text;

namespace Flindle.Game;

/// <summary>The player-name cipher: two-key Triple-DES (EDE) in ECB mode with PKCS#7 padding,
/// keyed by the MD5 digest of the key phrase, carried as Base64. No IV, so equal names give
/// equal cipher text; old save files depend on exactly this.</summary>
internal static class NameCipher
{
    // Deciphering under the wrong key usually breaks the padding; when it does not, strict
    // UTF-8 catches most of the garbage that remains.
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    internal static byte[] KeyFor(string phrase) => MD5.HashData(Encoding.UTF8.GetBytes(phrase));

    internal static string Encrypt(string text, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var cipher = Create(key);
        return Convert.ToBase64String(cipher.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The bytes do not decipher to UTF-8 text under this key.</exception>
    internal static string Decrypt(string text, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Convert.FromBase64String(text);
        using var cipher = Create(key);
        var plain = cipher.DecryptEcb(bytes, PaddingMode.PKCS7);
        try
        {
            return StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            throw new CryptographicException("deciphered bytes are not UTF-8 text", e);
        }
    }

    static SymmetricAlgorithm Create(byte[] key)
    {
        if (key.Length != 16) throw new ArgumentException("a two-key Triple-DES key is 16 bytes", nameof(key));
        if (!TripleDES.IsWeakKey(key))
        {
            var tdes = TripleDES.Create();
            tdes.Mode = CipherMode.ECB;
            tdes.Padding = PaddingMode.PKCS7;
            // K1 K2 K1 as a three-key key is the same cipher, and some OpenSSL 3 builds reject
            // 16-byte Triple-DES keys outright.
            tdes.Key = [.. key, .. key.AsSpan(0, 8)];
            return tdes;
        }
        // .NET refuses a Triple-DES key whose halves agree (parity bits aside). Such a key makes
        // encrypt-decrypt-encrypt collapse to single DES under the first half, so run exactly that.
        var des = DES.Create();
        des.Mode = CipherMode.ECB;
        des.Padding = PaddingMode.PKCS7;
        des.Key = key[..8];
        return des;
    }
}
