/*
 * Holds decoders by exact kind name; AssetSystem's constructor registers them and its loads look
 * them up.
 */
namespace PoemHost.Engine.Assets;

/// <summary>The asset kinds a host can decode, by catalog kind name.</summary>
public sealed class AssetKindRegistry
{
    private readonly Dictionary<string, IAssetKind> _kinds = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a name again replaces the earlier kind.
    /// </summary>
    public void Register(IAssetKind kind) => _kinds[kind.Name] = kind;

    public IAssetKind Get(string name) =>
        _kinds.TryGetValue(name, out var kind) ? kind : throw new NotSupportedException($"No decoder for asset kind '{name}'.");

    /// <summary>
    /// When this returns false, kind is null despite its type.
    /// </summary>
    public bool TryGet(string name, out IAssetKind kind) => _kinds.TryGetValue(name, out kind!);

    public IEnumerable<IAssetKind> All => _kinds.Values;
}
