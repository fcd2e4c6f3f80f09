using System.Text.Json;
using System.Text.Json.Serialization;

namespace PoemHost.ContentBuild;

/// <summary>The build description of a content folder ("content.json").</summary>
public sealed record ContentManifest
{
    /// <summary>App version that the label tables are published for.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Distribution channels that get a label table.</summary>
    public List<string> Channels { get; init; } = ["10"];

    public List<ContentGroup> Groups { get; init; } = [];

    /// <summary>The label table served as "labels.json" ("DownloadLabels", "ProloadLabels", …).</summary>
    [JsonPropertyName("labelTable")]
    public Dictionary<string, List<string>> LabelTable { get; init; } = new();

    /// <summary>Folder of legacy resources ("GameRes"): each top folder becomes "{name}.bundle" of the app package.</summary>
    public string? PackageFolder { get; init; }

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static ContentManifest Load(string path) =>
        JsonSerializer.Deserialize<ContentManifest>(File.ReadAllBytes(path), Json)
        ?? throw new InvalidDataException($"Failed to read '{path}': empty manifest.");
}

/// <summary>
/// One group: the files of a folder, packed into one bundle, each under an address made from
/// its path ("{path}" is the path inside the folder), all carrying the group's labels.
/// </summary>
public sealed record ContentGroup
{
    public string Name { get; init; } = "";
    public string Folder { get; init; } = "";
    public string Address { get; init; } = "{path}";
    public List<string> Labels { get; init; } = [];

    /// <summary>Encrypt every file with the content cipher (scripts).</summary>
    public bool Encrypt { get; init; }

    /// <summary>9-slice borders of pictures by path in the folder: left, bottom, right, top, in pixels.</summary>
    public Dictionary<string, float[]> Borders { get; init; } = new();
}
