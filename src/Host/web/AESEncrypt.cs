using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Web;

/// <summary>The app's content cipher as scripts and the script loader see it (see <see cref="ContentCipher"/>).</summary>
[ScriptVisible]
public static class AESEncrypt
{
    /// <summary>Default content key; the running value comes from the setting <c>Content:Key</c>.</summary>
    [ScriptHidden]
    public const string PUBLIC_KEY = ContentCipher.DefaultKey;

    /// <summary>Default IV; the running value comes from the setting <c>Content:Iv</c>.</summary>
    [ScriptHidden]
    public const string IV = ContentCipher.DefaultIv;

    public static byte[] Encrypt(byte[] toEncryptArray) => ContentCipher.Current.Encrypt(toEncryptArray);

    /// <summary>Raises on data that is not a whole number of blocks or has bad padding.</summary>
    public static byte[] Decrypt(byte[] toDecryptArray) => ContentCipher.Current.Decrypt(toDecryptArray);
}
