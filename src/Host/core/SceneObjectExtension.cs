using PoemHost.Engine.Scene;

namespace PoemHost.Host.Core;

public static class SceneObjectExtension
{
    /// <summary>The object's first component of type <typeparamref name="T"/>, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();
}
