using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PoemHost.Engine.Assets;

/// <summary>A bundle of the catalog: an archive of assets with its size and SHA-256 (lower-case hex).</summary>
public sealed record BundleInfo(string Name, long Size, string Hash);

/// <summary>One addressable asset: its key, kind, bundle, path inside the bundle, and the keys it needs.</summary>
public sealed record AssetEntry(string Key, string Kind, string Bundle, string Path, IReadOnlyList<string>? Dependencies = null);

/// <summary>
/// What the content server offers: assets by key, their bundles, and labels naming groups of keys.
/// Stored and served as JSON; the same content always gives the same bytes.
/// </summary>
public sealed class ContentCatalog
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    private readonly Dictionary<string, AssetEntry> _assets;
    private readonly Dictionary<string, BundleInfo> _bundles;
    private readonly Dictionary<string, IReadOnlyList<string>> _labels;

    /// <summary>Build identity of the content (changes whenever any bundle changes).</summary>
    public string Version { get; }
    public IReadOnlyList<BundleInfo> Bundles { get; }
    public IReadOnlyList<AssetEntry> Assets { get; }
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Labels => _labels;

    public ContentCatalog(string version, IEnumerable<BundleInfo> bundles, IEnumerable<AssetEntry> assets,
        IReadOnlyDictionary<string, IReadOnlyList<string>> labels)
    {
        Version = version;
        Bundles = bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToArray();
        Assets = assets.OrderBy(a => a.Key, StringComparer.Ordinal).ToArray();
        _bundles = Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _assets = Assets.ToDictionary(a => a.Key, StringComparer.Ordinal);
        _labels = labels.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        foreach (var a in Assets)
            if (!_bundles.ContainsKey(a.Bundle))
                throw new InvalidDataException($"Asset '{a.Key}' names unknown bundle '{a.Bundle}'.");
    }

    public bool TryGetAsset(string key, out AssetEntry entry) => _assets.TryGetValue(key, out entry!);

    public BundleInfo GetBundle(string name) => _bundles[name];

    /// <summary>True when the text is an asset key or a label.</summary>
    public bool Knows(string keyOrLabel) => _assets.ContainsKey(keyOrLabel) || _labels.ContainsKey(keyOrLabel);

    /// <summary>The assets of a key (itself) or of a label (its keys, in label order); empty when unknown.</summary>
    public IReadOnlyList<AssetEntry> Resolve(string keyOrLabel)
    {
        if (_assets.TryGetValue(keyOrLabel, out var entry)) return [entry];
        if (!_labels.TryGetValue(keyOrLabel, out var keys)) return [];
        var list = new List<AssetEntry>(keys.Count);
        foreach (var k in keys)
            if (_assets.TryGetValue(k, out var e)) list.Add(e);
        return list;
    }

    /// <summary>The assets of several keys combined by a merge mode; unknown keys add nothing.</summary>
    public IReadOnlyList<AssetEntry> Resolve(IEnumerable<string> keys, MergeMode mode)
    {
        var result = new List<AssetEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var first = true;
        foreach (var key in keys)
        {
            var set = Resolve(key);
            switch (mode)
            {
                case MergeMode.UseFirst:
                    if (set.Count > 0) return set;
                    break;
                case MergeMode.Intersection:
                    if (first) { foreach (var e in set) if (seen.Add(e.Key)) result.Add(e); }
                    else
                    {
                        var keep = set.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
                        result.RemoveAll(e => !keep.Contains(e.Key));
                    }
                    break;
                default:
                    foreach (var e in set) if (seen.Add(e.Key)) result.Add(e);
                    break;
            }
            first = false;
        }
        return result;
    }

    /// <summary>Every bundle the assets need: their own and those of the keys they depend on.</summary>
    public IReadOnlyList<BundleInfo> BundlesFor(IEnumerable<AssetEntry> entries)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<AssetEntry>(entries);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (!visited.Add(e.Key)) continue;
            names.Add(e.Bundle);
            if (e.Dependencies is null) continue;
            foreach (var dep in e.Dependencies)
                foreach (var d in Resolve(dep)) stack.Push(d);
        }
        return names.Select(n => _bundles[n]).ToArray();
    }

    public byte[] ToJsonBytes()
    {
        var doc = new CatalogJson(Version, Bundles.ToList(), Assets.ToList(),
            _labels.ToDictionary(p => p.Key, p => p.Value.ToList(), StringComparer.Ordinal));
        return JsonSerializer.SerializeToUtf8Bytes(doc, s_json);
    }

    public static ContentCatalog FromJson(ReadOnlySpan<byte> json)
    {
        var doc = JsonSerializer.Deserialize<CatalogJson>(json, s_json)
                  ?? throw new InvalidDataException("The catalog is empty.");
        return new ContentCatalog(doc.Version, doc.Bundles, doc.Assets,
            doc.Labels.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value, StringComparer.Ordinal));
    }

    /// <summary>The SHA-256 (lower-case hex) that the server publishes beside the catalog.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private sealed record CatalogJson(
        string Version,
        List<BundleInfo> Bundles,
        List<AssetEntry> Assets,
        Dictionary<string, List<string>> Labels);
}
