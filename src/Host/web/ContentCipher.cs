using System.Security.Cryptography;
using System.Text;
using PoemHost.Engine;

namespace PoemHost.Host.Web;

/// <summary>
/// The content cipher: AES-256-ECB with PKCS#7 over whole buffers. Content files and the app must
/// use the same key, so both read it from the settings <c>Content:Key</c> / <c>Content:Iv</c>,
/// whose defaults are the values the published content was built with.
/// </summary>
public sealed class ContentCipher
{
    public const string DefaultKey = "net.silverfern.keyring.564738290";
    public const string DefaultIv = "org.fernhall.iv0";

    private readonly byte[] _key;

    /// <summary>The cipher with the default key and IV.</summary>
    public static ContentCipher Default { get; } = new(DefaultKey, DefaultIv);

    /// <param name="key">UTF-8 text of exactly 32 bytes (AES-256).</param>
    /// <param name="iv">UTF-8 text of exactly 16 bytes; ECB never uses it, but a wrong one is still a wrong setting.</param>
    public ContentCipher(string key, string iv)
    {
        _key = Encoding.UTF8.GetBytes(key);
        if (_key.Length != 32)
            throw new ArgumentException($"Content key must be 32 bytes of UTF-8, got {_key.Length}.", nameof(key));
        var ivBytes = Encoding.UTF8.GetByteCount(iv);
        if (ivBytes != 16)
            throw new ArgumentException($"Content IV must be 16 bytes of UTF-8, got {ivBytes}.", nameof(iv));
    }

    /// <summary>A cipher from optional settings; a missing or empty setting takes its default.</summary>
    public static ContentCipher FromSettings(string? key, string? iv) =>
        string.IsNullOrEmpty(key) && string.IsNullOrEmpty(iv)
            ? Default
            : new ContentCipher(string.IsNullOrEmpty(key) ? DefaultKey : key, string.IsNullOrEmpty(iv) ? DefaultIv : iv);

    /// <summary>Installs this cipher as the one <see cref="AESEncrypt"/> uses on <paramref name="host"/>.</summary>
    public void InstallOn(EngineHost host) => host.Services.Add(this);

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    /// <exception cref="CryptographicException">Length not a multiple of 16 or bad padding (wrong key).</exception>
    public byte[] Decrypt(ReadOnlySpan<byte> cipher)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    /// <summary>The cipher installed on the current host, else the default one.</summary>
    internal static ContentCipher Current =>
        (EngineHost.Current ?? EngineHost.Latest)?.Services.Get<ContentCipher>() ?? Default;
}
