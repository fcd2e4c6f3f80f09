using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Prefabs;

/// <summary>
/// Scenes in the template format: { "format": "poemhost-scene", "version": 1, "name", "objects": [ node, … ] },
/// one node per root object; references may cross roots.
/// </summary>
public static class SceneFile
{
    public const string FormatName = "poemhost-scene";

    /// <summary>
    /// Checks the file now and registers a scene of <paramref name="name"/> that builds its objects
    /// each time it is loaded.
    /// </summary>
    public static void Register(EngineHost host, string name, string json, IAssetResolver? assets = null, ComponentRegistry? registry = null)
    {
        var objects = TemplateDocument.ReadObjects(json, FormatName, name);
        host.Scenes.Register(name, _ =>
            new TemplateReader(host, (registry ?? ComponentRegistry.Shared).Resolve, assets ?? host.Services.Get<IAssetResolver>(), null, name).Build(objects, null));
    }

    /// <summary>Writes the root objects of a loaded scene as a scene file.</summary>
    public static string Write(Engine.Scene.Scene scene, EngineHost host, IAssetResolver? assets = null) =>
        TemplateDocument.Write(FormatName, new TemplateWriter(assets ?? host.Services.Get<IAssetResolver>(), null).WriteRoots(scene.RootObjects.ToList()), scene.Name);
}
