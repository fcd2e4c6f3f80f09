/*
 * Checks the static AESEncrypt calls and the ContentCipher behind them with fixed vectors, round
 * trips and bad input. AESEncrypt takes no host argument, so each test that uses it first creates
 * a TestHost; a cipher installed on that host takes the place of the default.
 */
using System.Security.Cryptography;
using System.Text;
using PoemHost.Host.Web;

namespace PoemHost.Host.Tests.Web;

public class AESEncryptTests
{
    // Ciphertexts made with `openssl enc -aes-256-ecb` and the default content key.
    [Theory]
    [InlineData("print(\"hi\")", "a7dbeb245dbfe07e8c09f826221ec852")]
    [InlineData("0123456789abcdef", "d4dd5247a9a99a852c6a834491c0ac32c8a30f7cf637e84daab130c68b781e1f")]
    public void Matches_known_vectors_both_ways(string plain, string cipherHex)
    {
        using var host = new TestHost();
        Assert.Equal(cipherHex, Convert.ToHexStringLower(AESEncrypt.Encrypt(Encoding.UTF8.GetBytes(plain))));
        Assert.Equal(plain, Encoding.UTF8.GetString(AESEncrypt.Decrypt(Convert.FromHexString(cipherHex))));
    }

    /// <summary>
    /// Padding adds at least one byte, so a length that already fills its blocks gains a whole one:
    /// 15 gives 16, but 16 gives 32 and 2048 gives 2064.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(2048, 2064)]
    public void Round_trip_pads_to_whole_blocks(int length, int cipherLength)
    {
        using var host = new TestHost();
        // The byte cast wraps after 255, so long inputs repeat the same 256 values.
        var plain = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var cipher = AESEncrypt.Encrypt(plain);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, AESEncrypt.Decrypt(cipher));
    }

    [Fact]
    public void Decrypt_rejects_partial_blocks_and_other_keys()
    {
        using var host = new TestHost();
        Assert.ThrowsAny<CryptographicException>(() => AESEncrypt.Decrypt(new byte[15]));
        // This ciphertext has a valid length, so the failure comes from the differing key and not
        // from the block check above.
        var other = new ContentCipher("another.key.of.thirty-two.bytes!", ContentCipher.DefaultIv).Encrypt("x"u8);
        Assert.ThrowsAny<CryptographicException>(() => AESEncrypt.Decrypt(other));
    }

    [Fact]
    public void Installed_cipher_replaces_the_default_on_its_host()
    {
        using var host = new TestHost();
        var cipher = new ContentCipher("another.key.of.thirty-two.bytes!", ContentCipher.DefaultIv);
        cipher.InstallOn(host.Engine);
        Assert.Equal(cipher.Encrypt("abc"u8), AESEncrypt.Encrypt("abc"u8.ToArray()));
        // Rules out the case where both ciphers give equal output and the match above would mean
        // nothing.
        Assert.NotEqual(ContentCipher.Default.Encrypt("abc"u8), AESEncrypt.Encrypt("abc"u8.ToArray()));
    }

    /// <summary>
    /// Each case spoils one argument, so both size checks are exercised, and both must fail in the
    /// constructor.
    /// </summary>
    [Theory]
    [InlineData("short", ContentCipher.DefaultIv)]
    [InlineData(ContentCipher.DefaultKey, "short")]
    public void Rejects_keys_and_ivs_of_the_wrong_size(string key, string iv) =>
        Assert.Throws<ArgumentException>(() => new ContentCipher(key, iv));

    [Fact]
    public void Settings_fall_back_to_the_defaults() =>
        Assert.Same(ContentCipher.Default, ContentCipher.FromSettings(null, ""));
}
