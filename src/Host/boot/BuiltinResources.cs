using PoemHost.Engine;

namespace PoemHost.Host.Boot;

/// <summary>
/// Resources built into the app ("version", "channelId", …): files named after the resource
/// (with or without an extension) in the app's "Resources" folder, unless a host sets a reader.
/// Names are plain: a name with a folder part never reaches the file system.
/// </summary>
public sealed class BuiltinResources
{
    private static readonly string[] s_extensions = ["", ".txt", ".json", ".bytes", ".prefab"];

    public string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Replaces the file lookup (tests and embedded resources).</summary>
    public Func<string, string?>? Reader { get; set; }

    public static BuiltinResources Of(EngineHost host) => host.Services.GetOrAdd(() => new BuiltinResources());

    /// <summary>The text of the resource, or null when the app has none of that name.</summary>
    public string? LoadText(string name)
    {
        if (Reader is not null) return Reader(name);
        if (!IsPlainName(name)) return null;
        foreach (var ext in s_extensions)
        {
            var path = Path.Combine(Folder, name + ext);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        return null;
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name is not ("." or "..");
}
