using System.Text;

namespace PoemHost.Engine.Assets;

/// <summary>A file of bytes or text delivered as content (configuration tables, encrypted scripts).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? _text;

    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => name;
}

internal sealed class TextAssetKind : IAssetKind
{
    public string Name => "TextAsset";
    public Type AssetType => typeof(TextAsset);
    public object Decode(AssetData data) => new TextAsset(data.Name, data.Bytes);
}
