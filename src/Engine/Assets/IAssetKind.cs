namespace PoemHost.Engine.Assets;

/// <summary>
/// How one kind of asset is made from its bytes. <see cref="Decode"/> runs on a worker thread;
/// <see cref="Finish"/> runs on the main thread (textures, scene objects).
/// </summary>
public interface IAssetKind
{
    /// <summary>The kind's name in catalogs ("TextAsset", "AudioClip", …).</summary>
    string Name { get; }

    /// <summary>The type of the finished asset.</summary>
    Type AssetType { get; }

    object Decode(AssetData data);

    object Finish(object decoded) => decoded;
}

/// <summary>An asset that can be instantiated as scene objects (a scene-object template).</summary>
public interface IInstantiable
{
    Scene.SceneObject Instantiate(Scene.Transform? parent, bool instantiateInWorldSpace);
}
