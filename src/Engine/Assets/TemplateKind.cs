using System.Runtime.CompilerServices;
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Assets;

/// <summary>A scene-object template loaded as content; instances take their asset references from the asset system.</summary>
public sealed class TemplateAsset(EngineHost host, Template template) : IInstantiable
{
    public Template Template { get; } = template;
    public string name => Template.Name;

    public SceneObject Instantiate(Transform? parent, bool instantiateInWorldSpace)
    {
        var instance = Template.Instantiate(host, null);
        if (parent is not null) instance.Transform.SetParent(parent, instantiateInWorldSpace);
        return instance;
    }

    public override string ToString() => name;
}

/// <summary>Templates (".prefab" files): parsed on a worker, instantiated on the main thread.</summary>
internal sealed class TemplateKind(EngineHost host) : IAssetKind
{
    public string Name => "Template";
    public Type AssetType => typeof(TemplateAsset);

    public object Decode(AssetData data) => new TemplateAsset(host, Template.Parse(new TextAsset(data.Name, data.Bytes).text, data.Name));
}

/// <summary>
/// Asset references of templates ({"asset": key}) resolved through the asset system: a blocking
/// load (the bundles a template needs are its catalog dependencies, so they are already here).
/// </summary>
internal sealed class AssetSystemResolver(AssetSystem assets) : IAssetResolver
{
    private readonly ConditionalWeakTable<object, string> _keys = new();

    public object? Load(string key, Type type)
    {
        var asset = assets.LoadAsset(key, type).WaitForCompletion();
        if (asset is not null) _keys.AddOrUpdate(asset, key);
        return asset;
    }

    public string? KeyOf(object asset) => _keys.TryGetValue(asset, out var key) ? key : null;
}
