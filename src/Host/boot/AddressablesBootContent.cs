using PoemHost.Engine.Scene;
using PoemHost.Host.Content;

namespace PoemHost.Host.Boot;

/// <summary>The start-up's content operations through the asset loader.</summary>
public sealed class AddressablesBootContent : IBootContent
{
    public void WarmAudioClip(string key) => AddressablesMgr.instance.LoadAudioClipAssetAsync(key);

    /// <summary>Instantiates under the parent through the resource manager; the scene's static logo shows meanwhile.</summary>
    public void InstantiateThen(string key, Transform parent, Action<SceneObject?> done) =>
        ResourceManager.instance.SyncLoadGameObjectThenInstantiate_Addressable(key, parent.SceneObject, done);

    public SceneObject? Instantiate(string key, Transform parent) =>
        ResourceManager.instance.InstantiateGameObject_Addressable(key, parent);

    public void ReleaseGameObject(string key) => AddressablesMgr.instance.ReleaseGameObject(key);
}
