/*
 * Turns parsed template and scene nodes into live scene objects. Build sends each root through
 * CreateObject, which recurses into children, reads transforms at once and queues component
 * fields. When all roots exist, ApplyFields passes the queued JSON to TemplateValues.Read, which
 * calls back into Reference, Asset and External to resolve what a value points at. The id table
 * and the queue are never emptied, so one instance serves one Build; Template and SceneFile create
 * a new reader each time.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Prefabs;

/// <summary>
/// Builds scene objects from template nodes: first every object and component (under an
/// inactive root, so nothing wakes half-built), then field values with references mapped to
/// the new objects, then the roots' own active flags, which runs Awake/OnEnable in order.
/// </summary>
internal sealed class TemplateReader
{
    private readonly EngineHost _host;
    private readonly Func<string, Type?> _resolveType;
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// Objects a captured template holds on to outside its JSON, addressed by index; null for
    /// templates parsed from a file.
    /// </summary>
    private readonly IReadOnlyList<object>? _externals;
    private readonly string _name;
    /// <summary>
    /// Objects, transforms and components share this one id space, so a transform may not reuse its
    /// own object's id.
    /// </summary>
    private readonly Dictionary<int, object> _byId = new();
    /// <summary>
    /// Waits until the nodes have been created, because a field may refer to an id that appears
    /// later in the file or under another root.
    /// </summary>
    private readonly List<(Component Component, JsonObject Fields, string Where)> _pendingFields = new();

    public TemplateReader(EngineHost host, Func<string, Type?> resolveType, IAssetResolver? assets, IReadOnlyList<object>? externals, string name)
    {
        _host = host;
        _resolveType = resolveType;
        _assets = assets;
        _externals = externals;
        _name = name;
    }

    /// <summary>Builds the roots; each goes under <paramref name="parent"/> (keeping its local placement) when one is given.</summary>
    public List<SceneObject> Build(JsonArray objects, Transform? parent, Func<string, string>? rootName = null)
    {
        var roots = new List<(SceneObject Obj, bool Active)>();
        try
        {
            for (var i = 0; i < objects.Count; i++)
            {
                var node = objects[i] as JsonObject ?? throw new TemplateException($"{_name}: objects[{i}] is not an object.");
                var obj = CreateObject(node, null, $"{_name}: objects[{i}]");
                if (rootName is not null) obj.Name = rootName(obj.Name);
                // CreateObject forces roots inactive, so the flag from the file is kept aside here
                // and applied at the end; a missing flag counts as true.
                roots.Add((obj, node["active"]?.GetValue<bool>() ?? true));
            }
            foreach (var (component, fields, where) in _pendingFields) ApplyFields(component, fields, where);
        }
        catch
        {
            // A bad node or field value ends the whole build: the roots collected so far are
            // destroyed and the caller gets the exception.
            foreach (var (obj, _) in roots) SceneObject.DestroyImmediate(obj);
            throw;
        }
        foreach (var (obj, active) in roots)
        {
            // Parenting comes before activation so that Awake and OnEnable already see the final
            // parent.
            if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
            obj.SetActive(active);
        }
        return roots.Select(r => r.Obj).ToList();
    }

    private SceneObject CreateObject(JsonObject node, SceneObject? parent, string where)
    {
        var name = node["name"]?.GetValue<string>() ?? "New Object";
        var transformNode = node["transform"] as JsonObject;
        var isRect = transformNode?["type"]?.GetValue<string>() == "RectTransform";
        var obj = isRect ? SceneObject.CreateUI(name, _host) : new SceneObject(name, _host);
        // Only a root is switched off. Children take their own flag straight away, since an active
        // child under an inactive root still does not wake.
        if (parent is null) obj.SetActive(false);
        else
        {
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
            obj.SetActive(node["active"]?.GetValue<bool>() ?? true);
        }
        obj.Layer = node["layer"]?.GetValue<int>() ?? 0;
        obj.Tag = node["tag"]?.GetValue<string>() ?? "Untagged";
        Remember(node["id"], obj, where);
        if (transformNode is not null) ReadTransform(obj.Transform, transformNode, where + ".transform");

        if (node["components"] is JsonArray components)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i] as JsonObject ?? throw new TemplateException($"{where}.components[{i}] is not an object.");
                AddComponent(obj, c, $"{where}.components[{i}]");
            }
        }
        if (node["children"] is JsonArray children)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i] as JsonObject ?? throw new TemplateException($"{where}.children[{i}] is not an object.");
                CreateObject(child, obj, $"{where}.children[{i}]");
            }
        }
        return obj;
    }

    private void AddComponent(SceneObject obj, JsonObject node, string where)
    {
        var typeName = node["type"]?.GetValue<string>() ?? throw new TemplateException($"{where} has no type.");
        var type = _resolveType(typeName);
        if (type is null)
        {
            // Content may be newer than this build: keep the rest of the template.
            Log.Error($"{where}: unknown component type '{typeName}', component skipped.");
            // The id is not remembered either, so a reference to the skipped component elsewhere
            // in the file raises a TemplateException in Reference.
            return;
        }
        var component = obj.AddComponent(type);
        if (node["enabled"]?.GetValue<bool>() == false) component.Enabled = false;
        Remember(node["id"], component, where);
        // The stored path names the type too, giving messages such as "shop:
        // objects[0].components[2] (Label).title".
        if (node["fields"] is JsonObject fields) _pendingFields.Add((component, fields, $"{where} ({type.Name})"));
    }

    /// <summary>
    /// Runs while objects are still being created, which works because these values are plain
    /// number arrays and need no id lookup. A missing or null key keeps the value the new transform
    /// already has.
    /// </summary>
    private void ReadTransform(Transform t, JsonObject node, string where)
    {
        Remember(node["id"], t, where);
        if (node["position"] is { } p) t.LocalPosition = (Vector3)TemplateValues.Read(p, typeof(Vector3), this, where + ".position")!;
        if (node["rotation"] is { } r) t.LocalRotation = (Quaternion)TemplateValues.Read(r, typeof(Quaternion), this, where + ".rotation")!;
        if (node["scale"] is { } s) t.LocalScale = (Vector3)TemplateValues.Read(s, typeof(Vector3), this, where + ".scale")!;
        if (t is not RectTransform rt) return;
        if (node["anchorMin"] is { } a0) rt.AnchorMin = ReadVector2(a0, where + ".anchorMin");
        if (node["anchorMax"] is { } a1) rt.AnchorMax = ReadVector2(a1, where + ".anchorMax");
        if (node["pivot"] is { } pv) rt.Pivot = ReadVector2(pv, where + ".pivot");
        if (node["anchoredPosition"] is { } ap) rt.AnchoredPosition = ReadVector2(ap, where + ".anchoredPosition");
        if (node["sizeDelta"] is { } sd) rt.SizeDelta = ReadVector2(sd, where + ".sizeDelta");
    }

    private Vector2 ReadVector2(JsonNode node, string where) => (Vector2)TemplateValues.Read(node, typeof(Vector2), this, where)!;

    /// <summary>
    /// Names must match exactly, case included. An unknown name is only logged, while a value of
    /// the wrong form throws and ends the build.
    /// </summary>
    private void ApplyFields(Component component, JsonObject fields, string where)
    {
        var members = TemplateMembers.For(component.GetType());
        foreach (var (name, value) in fields)
        {
            var member = members.FirstOrDefault(m => m.Name == name);
            if (member is null)
            {
                Log.Warning($"{where}: no field '{name}', value ignored.");
                continue;
            }
            member.Set(component, TemplateValues.Read(value, member.Type, this, $"{where}.{name}"));
        }
    }

    private void Remember(JsonNode? id, object target, string where)
    {
        // Ids are optional: a node without one is built as usual but cannot be the target of a
        // reference.
        if (id is null) return;
        if (!_byId.TryAdd(id.GetValue<int>(), target)) throw new TemplateException($"{where}: id {id} is used twice.");
    }

    /// <summary>
    /// Needs the id table to be complete, so it serves field values only. With id 3 on a
    /// SceneObject, a SceneObject field gets that object, a Label component field gets what
    /// GetComponent finds, and a string field throws.
    /// </summary>
    public object? Reference(int id, Type type, string where)
    {
        if (!_byId.TryGetValue(id, out var target)) throw new TemplateException($"{where}: no object or component has id {id}.");
        // A reference to an object where a component is wanted means that object's component of the type (and back).
        if (type.IsInstanceOfType(target)) return target;
        if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type)) return obj.GetComponent(type);
        if (target is Component c && type == typeof(SceneObject)) return c.SceneObject;
        throw new TemplateException($"{where}: id {id} is a {target.GetType().Name}, not a {type.Name}.");
    }

    /// <summary>
    /// Unlike an unknown id, a missing asset does not stop the build: no resolver, an unknown key
    /// or an asset of the wrong type each log a warning and yield null.
    /// </summary>
    public object? Asset(string key, Type type, string where)
    {
        var asset = _assets?.Load(key, type);
        if (asset is null) Log.Warning($"{where}: asset '{key}' not found.");
        else if (!type.IsInstanceOfType(asset))
        {
            Log.Warning($"{where}: asset '{key}' is a {asset.GetType().Name}, not a {type.Name}.");
            return null;
        }
        return asset;
    }

    /// <summary>
    /// Hands out the captured object itself, so copies made from one template share it. Parsed
    /// files carry no such list, and an external value in one throws.
    /// </summary>
    public object? External(int index) =>
        _externals is not null && index >= 0 && index < _externals.Count ? _externals[index] : throw new TemplateException($"{_name}: external value {index} is missing.");
}
