using PoemHost.Engine.Audio;

namespace PoemHost.Engine.Assets;

/// <summary>
/// Resources shipped inside the app ("channelId", "version", …), looked up by name without
/// extension in the app's resource folder. Names are plain: no folders, nothing that leaves it.
/// </summary>
public sealed class BuiltinResources
{
    private static readonly string[] s_extensions = ["", ".txt", ".bytes", ".json", ".wav", ".ogg"];
    private readonly Dictionary<string, byte[]> _overrides = new(StringComparer.Ordinal);

    /// <summary>The folder searched; "Resources" beside the app's binaries by default.</summary>
    public string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The built-in resources of a host.</summary>
    public static BuiltinResources Of(EngineHost host) => host.Services.GetOrAdd(() => new BuiltinResources());

    /// <summary>Supplies a resource from memory (settings of the app, tests); it wins over the folder.</summary>
    public void Set(string name, byte[] bytes) => _overrides[name] = bytes;

    /// <summary>The resource as a <typeparamref name="T"/> (text asset, data asset or audio clip), or null when there is none.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (!TryRead(name, out var bytes)) return null;
        object asset = typeof(T) == typeof(AudioClip)
            ? (OggDecoder.IsOgg(bytes) ? OggDecoder.Decode(name, bytes) : WavDecoder.Decode(name, bytes))
            : typeof(T) == typeof(DataAsset)
                ? new DataAsset(name, new TextAsset(name, bytes).text)
                : new TextAsset(name, bytes);
        return asset as T;
    }

    private bool TryRead(string name, out byte[] bytes)
    {
        if (_overrides.TryGetValue(name, out bytes!)) return true;
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..") return false;
        foreach (var ext in s_extensions)
        {
            var path = Path.Combine(Folder, name + ext);
            if (!File.Exists(path)) continue;
            bytes = File.ReadAllBytes(path);
            return true;
        }
        return false;
    }
}
