using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Skeletal;
using PoemHost.Host.Boot;
using PoemHost.Host.Content;

namespace PoemHost.App.Main;

/// <summary>
/// The start-up's content operations on the downloaded content: loads through the asset loader,
/// and armatures of instantiated templates built from their skeleton ("{armatureName}_ske").
/// </summary>
public sealed class ContentBootContent : IBootContent
{
    public const string SkeletonKeySuffix = "_ske";

    /// <summary>Lets armature components find skeletons in the content by name.</summary>
    public static void InstallSkeletonResolver(EngineHost host) =>
        host.Services.GetOrAdd(() => new ArmatureFactory()).Resolver = LoadSkeleton;

    private static SkeletonData? LoadSkeleton(string name)
    {
        var text = AddressablesMgr.instance.LoadTextAssetAsset(name + SkeletonKeySuffix);
        if (text is null) return null;
        try { return SkeletonJson.Parse(text.text); }
        catch (SkeletonFormatException e)
        {
            Log.Error($"Failed to read skeleton '{name}{SkeletonKeySuffix}': {e.Message}");
            return null;
        }
    }

    public void WarmAudioClip(string key) => AddressablesMgr.instance.LoadAudioClipAssetAsync(key);

    public void InstantiateThen(string key, Transform parent, Action<SceneObject?> done) =>
        AddressablesMgr.instance.InstantiateAsync(key, parent, instance =>
        {
            var obj = instance as SceneObject;
            if (obj is not null) BuildArmatures(obj);
            done(obj);
        });

    public void ReleaseGameObject(string key) => AddressablesMgr.instance.ReleaseGameObject(key);

    // Templates name their armature; the skeleton comes from the content.
    private static void BuildArmatures(SceneObject root)
    {
        foreach (var armature in root.GetComponentsInChildren<ArmatureComponent>(includeInactive: true))
        {
            if (armature.armature is not null || armature.armatureName.Length == 0) continue;
            if (ArmatureFactory.Factory.GetSkeletonData(armature.armatureName) is { } data) armature.Build(data, armature.armatureName);
            else Log.Error($"Failed to build armature '{armature.armatureName}': no skeleton '{armature.armatureName}{SkeletonKeySuffix}' in the content.");
        }
    }
}
