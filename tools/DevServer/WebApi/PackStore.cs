using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PoemHost.DevServer.WebApi;

/// <summary>A content pack to serve: the version it brings and its files.</summary>
public sealed record PackSpec(string ResVersion, IReadOnlyDictionary<string, string> Files);

/// <summary>An app version of the update list with its packs.</summary>
public sealed record AppEntry(string AppVersion, string AppUrl, IReadOnlyList<PackSpec> Packs);

/// <summary>Builds the served zips (named by their MD5) and the update list that points at them.</summary>
public sealed class PackStore
{
    private readonly Dictionary<string, byte[]> _zips = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<AppEntry> _entries;
    private readonly Dictionary<PackSpec, (string md5, int size)> _built = new();

    public PackStore(IReadOnlyList<AppEntry> entries)
    {
        _entries = entries;
        foreach (var pack in entries.SelectMany(e => e.Packs))
        {
            var zip = Zip(pack.Files);
            var md5 = Convert.ToHexStringLower(MD5.HashData(zip));
            _zips[md5] = zip;
            _built[pack] = (md5, zip.Length);
        }
    }

    /// <summary>The demo list: this app version with one small pack.</summary>
    public static PackStore Demo(string appVersion) => new(
    [
        new AppEntry(appVersion, "https://example.invalid/poemhost/" + appVersion, [
            new PackSpec("1.0.0.1", new Dictionary<string, string> { ["notes/pack-1.0.0.1.txt"] = "资源包 1.0.0.1" }),
        ]),
    ]);

    public bool TryGet(string md5, out byte[] zip) => _zips.TryGetValue(md5, out zip!);

    /// <summary>The update list JSON with pack URLs under <paramref name="packBaseUrl"/>.</summary>
    public string UpdateListJson(string packBaseUrl) => JsonSerializer.Serialize(_entries.Select(e => new
    {
        appVersion = e.AppVersion,
        appUrl = e.AppUrl,
        updateList = e.Packs.Select(p => new
        {
            resVersion = p.ResVersion,
            md5 = _built[p].md5,
            size = _built[p].size,
            url = packBaseUrl + "/" + _built[p].md5,
        }),
    }));

    private static byte[] Zip(IReadOnlyDictionary<string, string> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in files)
            {
                // Fixed time stamps keep a pack's MD5 the same across server starts.
                var entry = zip.CreateEntry(name);
                entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }
}
