using System.IO.Compression;

namespace PoemHost.Engine.Assets;

/// <summary>
/// An opened bundle: a zip archive of asset files by path. Reads are serialised, as the archive
/// reader is not thread-safe; decoding happens outside the lock.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly object _gate = new();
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

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _zip.Dispose();
        }
    }

    public override string ToString() => Name;
}
