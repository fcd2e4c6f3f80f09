using System.Text.Json;
using System.Text.Json.Nodes;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Prefabs;

/// <summary>
/// A scene-object hierarchy that can be built any number of times: read from a template file,
/// or captured from live objects. The file format (JSON):
/// <code>
/// { "format": "poemhost-template", "version": 1, "objects": [ node ] }
/// node = { "id", "name", "active", "layer", "tag",
///          "transform": { "id", "type": "Transform"|"RectTransform", "position", "rotation", "scale", … },
///          "components": [ { "id", "type": "Namespace.Class", "enabled", "fields": { name: value } } ],
///          "children": [ node ] }
/// </code>
/// Field values that are objects or components of the same file are {"ref": id}; assets are
/// {"asset": key}, looked up through an <see cref="IAssetResolver"/>.
/// </summary>
public sealed class Template
{
    public const string FormatName = "poemhost-template";
    public const int FormatVersion = 1;

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly JsonArray _objects;
    private readonly IReadOnlyList<object>? _externals;
    private readonly Dictionary<string, Type>? _capturedTypes;

    public string Name { get; }

    private Template(string name, JsonArray objects, IReadOnlyList<object>? externals, Dictionary<string, Type>? capturedTypes)
    {
        Name = name;
        _objects = objects;
        _externals = externals;
        _capturedTypes = capturedTypes;
    }

    /// <summary>Reads a template file; throws <see cref="TemplateException"/> when it is not one.</summary>
    public static Template Parse(string json, string name = "template")
    {
        var objects = TemplateDocument.ReadObjects(json, FormatName, name);
        if (objects.Count != 1) throw new TemplateException($"{name}: a template has exactly one root object, found {objects.Count}.");
        return new Template(name, objects, null, null);
    }

    /// <summary>Snapshots a live hierarchy; references to things outside it and assets are kept as they are.</summary>
    public static Template Capture(SceneObject root)
    {
        var externals = new List<object>();
        var objects = new TemplateWriter(null, externals).WriteRoots([root]);
        // A copy of live objects needs no registry: their types are known.
        var types = root.GetComponentsInChildren<Component>(includeInactive: true)
            .Select(c => c.GetType()).Distinct().ToDictionary(t => t.FullName!, t => t);
        return new Template(root.Name, objects, externals, types);
    }

    /// <summary>Writes a live hierarchy as a template file; assets are saved by the keys <paramref name="assets"/> knows.</summary>
    public static string Write(SceneObject root, IAssetResolver? assets = null) =>
        TemplateDocument.Write(FormatName, new TemplateWriter(assets ?? root.Host.Services.Get<IAssetResolver>(), null).WriteRoots([root]));

    /// <summary>
    /// Builds a new copy named "Name(Clone)". References inside the template point at the new copy's
    /// objects; its root keeps its local placement under <paramref name="parent"/> (or as a scene root).
    /// </summary>
    public SceneObject Instantiate(EngineHost host, Transform? parent = null, IAssetResolver? assets = null, ComponentRegistry? registry = null)
    {
        var byName = (registry ?? ComponentRegistry.Shared).Resolve;
        Func<string, Type?> resolveType = _capturedTypes is { } types ? n => types.GetValueOrDefault(n) ?? byName(n) : byName;
        var reader = new TemplateReader(host, resolveType, assets ?? host.Services.Get<IAssetResolver>(), _externals, Name);
        return reader.Build(_objects, parent, n => n + "(Clone)")[0];
    }

    /// <summary>Deep copy of a live object with its children and components; internal references point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var clone = Capture(original).Instantiate(original.Host, parent);
        if (parent is null)
        {
            clone.Transform.Position = original.Transform.Position;
            clone.Transform.Rotation = original.Transform.Rotation;
        }
        return clone;
    }

    public override string ToString() => Name;

    internal static string Indented(JsonNode node) => node.ToJsonString(s_indented);
}

/// <summary>The envelope shared by template and scene files.</summary>
internal static class TemplateDocument
{
    public static JsonArray ReadObjects(string json, string format, string name)
    {
        JsonNode? doc;
        try { doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TemplateException($"{name}: not valid JSON ({e.Message}).", e); }
        if (doc is not JsonObject root) throw new TemplateException($"{name}: the file is not a JSON object.");
        var actual = root["format"]?.GetValue<string>();
        if (actual != format) throw new TemplateException($"{name}: format is '{actual}', expected '{format}'.");
        var version = root["version"]?.GetValue<int>() ?? 0;
        if (version != Template.FormatVersion) throw new TemplateException($"{name}: version {version} is not supported (expected {Template.FormatVersion}).");
        if (root["objects"] is not JsonArray objects) throw new TemplateException($"{name}: \"objects\" is missing.");
        return objects;
    }

    public static string Write(string format, JsonArray objects, string? sceneName = null)
    {
        var doc = new JsonObject { ["format"] = format, ["version"] = Template.FormatVersion };
        if (sceneName is not null) doc["name"] = sceneName;
        doc["objects"] = objects;
        return Template.Indented(doc);
    }
}
