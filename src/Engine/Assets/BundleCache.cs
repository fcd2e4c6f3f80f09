using System.Security.Cryptography;

namespace PoemHost.Engine.Assets;

/// <summary>
/// Downloaded bundles kept across runs, one file per content hash ("{sha256}.bundle"); names from
/// URLs never reach the file system. A download grows in "{hash}.part" (with its ETag beside it)
/// and becomes the cache file by one rename after its hash was checked, so a killed process
/// leaves at most a partial file that the next download resumes or discards.
/// </summary>
public sealed class BundleCache
{
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public string Folder { get; }

    public BundleCache(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    public string PathOf(BundleInfo bundle) => Path.Combine(Folder, CheckedHash(bundle.Hash) + ".bundle");
    internal string PartPathOf(BundleInfo bundle) => Path.Combine(Folder, CheckedHash(bundle.Hash) + ".part");
    internal string EtagPathOf(BundleInfo bundle) => Path.Combine(Folder, CheckedHash(bundle.Hash) + ".etag");

    /// <summary>True when the bundle's file is in the cache (not yet checked against its hash).</summary>
    public bool Contains(BundleInfo bundle) => File.Exists(PathOf(bundle));

    /// <summary>
    /// Checks a cached bundle against its hash once per run; a file that fails is deleted so that
    /// it is fetched again. False when the bundle is missing or was corrupt.
    /// </summary>
    public bool Verify(BundleInfo bundle)
    {
        lock (_gate)
            if (_verified.Contains(bundle.Hash)) return File.Exists(PathOf(bundle));
        var path = PathOf(bundle);
        if (!File.Exists(path)) return false;
        string actual;
        long length;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16))
        {
            length = fs.Length;
            actual = Convert.ToHexStringLower(SHA256.HashData(fs));
        }
        if (length != bundle.Size || actual != bundle.Hash)
        {
            File.Delete(path);
            return false;
        }
        lock (_gate) _verified.Add(bundle.Hash);
        return true;
    }

    /// <summary>Moves a checked download into the cache.</summary>
    internal void Commit(BundleInfo bundle, string partPath)
    {
        File.Move(partPath, PathOf(bundle), overwrite: true);
        File.Delete(EtagPathOf(bundle));
        lock (_gate) _verified.Add(bundle.Hash);
    }

    internal void Forget(BundleInfo bundle)
    {
        lock (_gate) _verified.Remove(bundle.Hash);
    }

    // Hashes come from a catalog; only hex may become a file name.
    private static string CheckedHash(string hash)
    {
        if (hash.Length != 64 || !hash.All(char.IsAsciiHexDigitLower))
            throw new InvalidDataException($"Bundle hash '{hash}' is not a lower-case SHA-256.");
        return hash;
    }
}
