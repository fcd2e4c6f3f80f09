using PoemHost.Engine.Scene;

namespace PoemHost.Host.Core;

/// <summary>A component that survives scene loads, for code that is not a component to run routines on.</summary>
public sealed class CoroutineRunner : Component
{
    public static CoroutineRunner Instance
    {
        get
        {
            var slot = HostLocal<CoroutineRunner>.Current;
            if (slot.Value is { IsDestroyed: false } live) return live;
            var obj = new SceneObject("CoroutineRunner");
            SceneObject.DontDestroyOnLoad(obj);
            return slot.Value = obj.AddComponent<CoroutineRunner>();
        }
    }
}
