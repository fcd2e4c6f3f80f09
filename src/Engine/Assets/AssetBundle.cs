using System.IO.Compression;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.Assets;

/// <summary>
/// An opened bundle: a zip archive of asset files by path. Reads are serialised, as the archive
/// reader is not thread-safe; decoding happens outside the lock.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly object _gate = new();
    private readonly List<object> _loaded = new();
    private bool _disposed;

    public string Name { get; }

    private AssetBundle(string name, ZipArchive zip)
    {
        Name = name;
        _zip = zip;
    }

    /// <summary>Opens a bundle file, or gives null (with the reason) when it is not a readable archive.</summary>
    public static AssetBundle? LoadFromFile(string path, out string? error)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 12);
            error = null;
            return new AssetBundle(Path.GetFileName(path), new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public bool Contains(string path)
    {
        lock (_gate) return !_disposed && _zip.GetEntry(path) is not null;
    }

    public IReadOnlyList<string> GetAllAssetNames()
    {
        lock (_gate) return _disposed ? [] : _zip.Entries.Select(e => e.FullName).ToArray();
    }

    /// <summary>The bytes of one file of the bundle, or null when it has none of that path.</summary>
    public byte[]? ReadBytes(string path)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var entry = _zip.GetEntry(path);
            if (entry is null) return null;
            var bytes = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(bytes);
            return bytes;
        }
    }

    /// <summary>Records an asset made from this bundle's files, for <see cref="Unload"/> with its loaded objects.</summary>
    public void AddLoadedObject(object asset)
    {
        lock (_gate) if (!_disposed) _loaded.Add(asset);
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/>, the pictures of the assets
    /// loaded from it (textures, sprites, atlases) are destroyed on <paramref name="textures"/>;
    /// other assets are dropped, and scene objects instantiated from its templates stay.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects, IRenderBackend? textures)
    {
        object[] loaded;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _zip.Dispose();
            loaded = _loaded.ToArray();
            _loaded.Clear();
        }
        if (!unloadAllLoadedObjects || textures is null) return;
        foreach (var texture in loaded.Select(TextureOf).OfType<Texture>().Distinct())
            textures.DestroyTexture(texture);
    }

    private static Texture? TextureOf(object asset) => asset switch
    {
        Texture t => t,
        Sprite s => s.Texture,
        SpriteAtlas a => a.Texture,
        _ => null,
    };

    /// <summary>Closes the bundle; assets loaded from it stay usable.</summary>
    public void Dispose() => Unload(false, null);

    public override string ToString() => Name;
}
