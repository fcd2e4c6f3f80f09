using System.Text.Json;

namespace PoemHost.Engine.Assets;

/// <summary>
/// A data asset: a named JSON document that the app reads into its own record types
/// (the narration configurations are of this kind).
/// </summary>
public sealed class DataAsset(string name, string json)
{
    public string name { get; } = name;
    public string Json { get; } = json;

    private static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    public T? As<T>() => JsonSerializer.Deserialize<T>(Json, s_options);

    public override string ToString() => name;
}

internal sealed class DataAssetKind : IAssetKind
{
    public string Name => "DataAsset";
    public Type AssetType => typeof(DataAsset);

    public object Decode(AssetData data)
    {
        var text = new TextAsset(data.Name, data.Bytes).text;
        using (JsonDocument.Parse(text)) { } // reject malformed data at load time, not at first use
        return new DataAsset(data.Name, text);
    }
}
