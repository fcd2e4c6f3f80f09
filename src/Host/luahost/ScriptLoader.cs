using System.Security.Cryptography;
using System.Text;
using PoemHost.Host.Web;
using PoemHost.Lua;

namespace PoemHost.Host.LuaHost;

/// <summary>
/// The runtime's file layer: script name → content key → encrypted text asset → Lua chunk.
/// "Main" is read from "Assets/luabundle/Main.lua.bytes", "x.lua" from "Assets/luabundle/x.lua.bytes".
/// </summary>
public sealed class ScriptLoader
{
    public const string KeyPrefix = "Assets/luabundle/";

    private readonly ILuaAssetReader _reader;

    public ScriptLoader(ILuaAssetReader reader) => _reader = reader;

    /// <summary>The content key of script <paramref name="name"/>.</summary>
    public static string KeyOf(string name)
    {
        var file = name[(name.LastIndexOf('/') + 1)..];
        return KeyPrefix + name + (file.Contains('.') ? ".bytes" : ".lua.bytes");
    }

    /// <summary>The decrypted chunk of a script, or null when it has no asset.</summary>
    /// <exception cref="LuaException">The asset does not decrypt with the content key.</exception>
    public byte[]? ReadChunk(string name)
    {
        var bytes = _reader.ReadTextAsset(KeyOf(name));
        if (bytes is null) return null;
        try
        {
            return AESEncrypt.Decrypt(bytes);
        }
        catch (CryptographicException e)
        {
            throw new LuaException($"cannot decrypt {name}: {e.Message}");
        }
    }

    /// <summary>The script's text, or null when it has no asset.</summary>
    public string? ReadText(string name) => ReadChunk(name) is { } chunk ? Encoding.UTF8.GetString(chunk) : null;

    /// <summary>Loads the script's asset ahead of time and calls <paramref name="done"/> when it is ready.</summary>
    public void WarmUp(string name, Action done) => _reader.WarmUp(KeyOf(name), done);
}
