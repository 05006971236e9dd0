using System.Security.Cryptography;
using System.Text;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests.Progress;

public sealed class NameCipherTests : IDisposable
{
    readonly TempSaveDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void BlankName_MatchesTheCipherTextOfExistingFiles()
    {
        Assert.Equal(SaveContract.BlankNameCipher, saveload.Encrypt(" "));
        Assert.Equal(" ", saveload.Decrypt(SaveContract.BlankNameCipher));
    }

    [Theory]
    [InlineData("", 8)]
    [InlineData("1234567", 8)]
    [InlineData("12345678", 16)] // a whole block of padding after a full block
    [InlineData("éééé", 16)]     // 8 UTF-8 bytes, 4 characters
    [InlineData("Zoë 🎈 名前", 24)]  // 16 UTF-8 bytes
    public void Names_PadToWholeBlocksAndComeBack(string name, int cipherBytes)
    {
        var cipher = saveload.Encrypt(name);

        Assert.Equal(cipherBytes, Convert.FromBase64String(cipher).Length);
        Assert.Equal(cipher, saveload.Encrypt(name));
        Assert.Equal(name, saveload.Decrypt(cipher));
    }

    [Fact]
    public void KeyPhraseSetting_ChangesTheKey()
    {
        Settings.Override("SaveKeyPhrase", "another phrase");

        var cipher = saveload.Encrypt(" ");

        Assert.NotEqual(SaveContract.BlankNameCipher, cipher);
        Assert.Equal(" ", saveload.Decrypt(cipher));
        Assert.ThrowsAny<CryptographicException>(() => saveload.Decrypt(SaveContract.BlankNameCipher));
    }

    /// <summary>A key phrase whose digest has equal halves is refused by .NET's Triple-DES; the
    /// cipher it stands for is single DES under that half, and that is what must come out.</summary>
    [Fact]
    public void KeyWithEqualHalves_StillEnciphersAsTripleDesWould()
    {
        byte[] half = [0x3B, 0x38, 0x98, 0x37, 0x15, 0x20, 0xF7, 0x5E];
        byte[] key = [.. half, .. half];
        using var des = DES.Create();
        des.Key = half;
        var expected = Convert.ToBase64String(des.EncryptEcb(Encoding.UTF8.GetBytes("Ann"), PaddingMode.PKCS7));

        var cipher = NameCipher.Encrypt("Ann", key);

        Assert.Equal(expected, cipher);
        Assert.Equal("Ann", NameCipher.Decrypt(cipher, key));
    }
}
