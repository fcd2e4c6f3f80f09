/*
 * Turns live scene objects into a JSON tree in two passes. WriteRoots first walks the hierarchies
 * to give objects and components their ids, then walks them again to build the nodes, handing the
 * writer itself to TemplateValues.Write with each value. Reference and Asset turn a single target
 * into a small node, using the id map, the externals list or the asset resolver. The id map lives
 * as long as the writer, so one writer serves one WriteRoots call.
 */
using System.Text.Json.Nodes;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Prefabs;

/// <summary>Writes live hierarchies as template nodes, numbering every object and component so references can point inside.</summary>
internal sealed class TemplateWriter
{
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly IAssetResolver? _assets;
    private readonly List<object>? _externals;

    /// <param name="externals">When given (in-memory copies), values JSON cannot hold are kept here by index.</param>
    public TemplateWriter(IAssetResolver? assets, List<object>? externals)
    {
        _assets = assets;
        _externals = externals;
    }

    public JsonArray WriteRoots(IReadOnlyList<SceneObject> roots)
    {
        // All roots are numbered before any node is written, so a field in the first root can
        // already point at an object in the last.
        foreach (var root in roots) Number(root);
        var array = new JsonArray();
        foreach (var root in roots) array.Add(WriteObject(root));
        return array;
    }

    private void Number(SceneObject obj)
    {
        // The right side is read before the entry is added, so ids start at 1 and run depth-first:
        // a root with a Transform and one other component takes 1, 2 and 3, its first child 4. Ids
        // stay unique only while nothing is numbered twice, since setting an existing key does not
        // raise Count.
        _ids[obj] = _ids.Count + 1;
        foreach (var c in obj.Components)
            if (!c.IsDestroyed) _ids[c] = _ids.Count + 1;
        foreach (var child in obj.Transform.Children) Number(child.SceneObject);
    }

    private JsonObject WriteObject(SceneObject obj)
    {
        var node = new JsonObject
        {
            ["id"] = _ids[obj],
            ["name"] = obj.Name,
            ["active"] = obj.ActiveSelf,
            ["layer"] = obj.Layer,
            ["tag"] = obj.Tag,
            ["transform"] = WriteTransform(obj.Transform),
        };
        var components = new JsonArray();
        foreach (var c in obj.Components)
        {
            // The transform is written under its own key above, and destroyed components got no id
            // in Number, so looking theirs up below would throw.
            if (c is Transform || c.IsDestroyed) continue;
            var fields = new JsonObject();
            foreach (var m in TemplateMembers.For(c.GetType()))
                fields[m.Name] = TemplateValues.Write(m.Get(c), m.Type, this);
            components.Add(new JsonObject
            {
                ["id"] = _ids[c],
                ["type"] = c.GetType().FullName,
                ["enabled"] = c.Enabled,
                ["fields"] = fields,
            });
        }
        node["components"] = components;
        var children = new JsonArray();
        foreach (var child in obj.Transform.Children) children.Add(WriteObject(child.SceneObject));
        node["children"] = children;
        return node;
    }

    private JsonObject WriteTransform(Transform t)
    {
        var node = new JsonObject
        {
            ["id"] = _ids[t],
            ["type"] = t is RectTransform ? "RectTransform" : "Transform",
            ["position"] = TemplateValues.Write(t.LocalPosition, typeof(System.Numerics.Vector3), this),
            ["rotation"] = TemplateValues.Write(t.LocalRotation, typeof(System.Numerics.Quaternion), this),
            ["scale"] = TemplateValues.Write(t.LocalScale, typeof(System.Numerics.Vector3), this),
        };
        if (t is RectTransform rt)
        {
            node["anchorMin"] = TemplateValues.Write(rt.AnchorMin, typeof(System.Numerics.Vector2), this);
            node["anchorMax"] = TemplateValues.Write(rt.AnchorMax, typeof(System.Numerics.Vector2), this);
            node["pivot"] = TemplateValues.Write(rt.Pivot, typeof(System.Numerics.Vector2), this);
            node["anchoredPosition"] = TemplateValues.Write(rt.AnchoredPosition, typeof(System.Numerics.Vector2), this);
            node["sizeDelta"] = TemplateValues.Write(rt.SizeDelta, typeof(System.Numerics.Vector2), this);
        }
        return node;
    }

    /// <summary>
    /// Ids are tried first, so a target inside the hierarchy becomes its number even when externals
    /// are kept. A destroyed component has no id and is treated like an outside object.
    /// </summary>
    public JsonNode? Reference(object target)
    {
        if (_ids.TryGetValue(target, out var id)) return new JsonObject { ["ref"] = id };
        if (_externals is not null) return External(target);
        Log.Warning($"Template reference to '{target}' outside the template is not saved.");
        return null;
    }

    public JsonNode? Asset(object value)
    {
        // With an externals list the asset resolver is not asked.
        if (_externals is not null) return External(value);
        if (_assets?.KeyOf(value) is { } key) return new JsonObject { ["asset"] = key };
        Log.Warning($"Template value '{value}' ({value.GetType().Name}) has no asset key and is not saved.");
        return null;
    }

    private JsonObject External(object value)
    {
        // The index is the position just filled, 0 for the first value. Repeated values are not
        // merged; each call adds an entry.
        _externals!.Add(value);
        return new JsonObject { ["external"] = _externals.Count - 1 };
    }
}
