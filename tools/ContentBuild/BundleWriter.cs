using System.IO.Compression;
using System.Security.Cryptography;

namespace PoemHost.ContentBuild;

/// <summary>Writes bundles as zip archives whose bytes depend only on their files: sorted, fixed time stamps.</summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset s_stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // File types that shrink under deflate; pictures, Ogg and cipher text are stored as they are.
    private static readonly HashSet<string> s_compressible = new(StringComparer.OrdinalIgnoreCase)
        { ".lua", ".bytes", ".json", ".xml", ".txt", ".prefab", ".asset", ".csv", ".spriteatlas", ".wav" };

    /// <summary>A zip of the files; with <paramref name="compress"/> false (cipher text), nothing is deflated.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> files, bool compress)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(path, compress && s_compressible.Contains(Path.GetExtension(path)) ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                entry.LastWriteTime = s_stamp;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
