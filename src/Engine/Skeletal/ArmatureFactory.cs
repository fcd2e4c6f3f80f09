using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Skeletal;

/// <summary>Loaded skeletal data of one host by data name, and the builder of armature components.</summary>
public sealed class ArmatureFactory
{
    private readonly Dictionary<string, SkeletonData> _data = new(StringComparer.Ordinal);

    /// <summary>The factory of the current host.</summary>
    public static ArmatureFactory Factory =>
        Of(EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread."));

    public static ArmatureFactory Of(EngineHost host) => host.Services.GetOrAdd(() => new ArmatureFactory());

    /// <summary>Asked for data that has not been added yet (content loaders plug in here).</summary>
    public Func<string, SkeletonData?>? Resolver { get; set; }

    public SkeletonData AddSkeletonData(SkeletonData data, string? name = null)
    {
        _data[name ?? data.Name] = data;
        return data;
    }

    public SkeletonData LoadSkeletonData(string path, string? name = null) => AddSkeletonData(SkeletonJson.Load(path), name);

    public void RemoveSkeletonData(string name) => _data.Remove(name);

    public SkeletonData? GetSkeletonData(string name)
    {
        if (_data.TryGetValue(name, out var d)) return d;
        var resolved = Resolver?.Invoke(name);
        if (resolved is not null) _data[name] = resolved;
        return resolved;
    }

    /// <summary>
    /// Builds <paramref name="armatureName"/> from the data <paramref name="dragonBonesName"/> (any
    /// loaded data when empty) onto <paramref name="gameObject"/> (a new object when null), reusing
    /// an armature component already there. Null, logged, when the armature is not found.
    /// </summary>
    public ArmatureComponent? BuildArmatureComponent(string armatureName, string dragonBonesName = "", string skinName = "",
        string textureAtlasName = "", SceneObject? gameObject = null, bool isUGUI = true)
    {
        var data = dragonBonesName.Length > 0 ? GetSkeletonData(dragonBonesName) : _data.Values.FirstOrDefault(d => d.FindArmature(armatureName) is not null);
        if (data?.FindArmature(armatureName) is null)
        {
            Log.Error($"Failed to build armature '{armatureName}': no loaded skeleton data '{dragonBonesName}' has it.");
            return null;
        }
        var obj = gameObject ?? new SceneObject(armatureName);
        var component = obj.GetComponent<ArmatureComponent>() ?? obj.AddComponent<ArmatureComponent>();
        component.isUGUI = isUGUI;
        component.Build(data, armatureName);
        if (skinName.Length > 0 && !component.armature!.Skeleton.SetSkin(skinName))
            Log.Warning($"Armature '{armatureName}' has no skin '{skinName}'; the default skin is used.");
        return component;
    }
}
