using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace PoemHost.ContentBuild;

/// <summary>Where the demo content lives and how the app's tools build it.</summary>
public static class DemoContent
{
    /// <summary>The folder "content/demo" in the working folder or one of its parents, or null.</summary>
    public static string? FindSourceFolder(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, ContentBuilder.ManifestFile))) return candidate;
        }
        return null;
    }

    /// <summary>The content cipher of the settings Content:Key and Content:Iv.</summary>
    public static ScriptCipher CipherFrom(IConfiguration config) =>
        new(config["Content:Key"] ?? ScriptCipher.DefaultKey, config["Content:Iv"] ?? ScriptCipher.DefaultIv);
}

/// <summary>AES-256, ECB, PKCS#7: the app's content cipher.</summary>
public sealed class ScriptCipher(string key, string iv)
{
    public const string DefaultKey = "net.silverfern.keyring.564738290";
    public const string DefaultIv = "org.fernhall.iv0";

    private readonly byte[] _key = Encoding.UTF8.GetBytes(key);

    public byte[] Encrypt(byte[] plain)
    {
        _ = iv;
        using var aes = Aes.Create();
        aes.Key = _key;
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }
}
