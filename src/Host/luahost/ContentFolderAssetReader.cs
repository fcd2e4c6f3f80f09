using PoemHost.Engine;

namespace PoemHost.Host.LuaHost;

/// <summary>Text assets as files under a content folder, the key being the relative path.</summary>
public sealed class ContentFolderAssetReader : ILuaAssetReader
{
    private readonly string _root;

    public ContentFolderAssetReader(string root) => _root = Path.GetFullPath(root);

    public byte[]? ReadTextAsset(string key)
    {
        var path = PathOf(key);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void WarmUp(string key, Action done)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.");
        // Files need no loading; the callback still comes later, as it would from the asset system.
        host.Dispatcher.Post(done);
    }

    /// <summary>The file of a key, or null when the key would leave the content folder.</summary>
    private string? PathOf(string key)
    {
        if (key.Length == 0 || Path.IsPathRooted(key)) return null;
        var path = Path.GetFullPath(Path.Combine(_root, key));
        return path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }
}
