using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Image;

/// <summary>The app's two cameras, found by name, for screenshots without system overlays.</summary>
[ScriptVisible]
public static class ScreenCapture
{
    private sealed class State
    {
        public readonly List<Camera> Cameras = new();
    }

    public static string[] s_camNameList { get; } = ["Main Camera", "UICamera"];

    /// <summary>The cameras found by <see cref="Init"/> (each call appends again).</summary>
    public static IReadOnlyList<Camera> s_camList => HostLocal<State>.Get(() => new State()).Cameras;

    public static void Init()
    {
        var state = HostLocal<State>.Get(() => new State());
        foreach (var name in s_camNameList)
        {
            var camera = SceneObject.Find(name)?.GetComponent<Camera>();
            if (camera is not null) state.Cameras.Add(camera);
            else GameLogger.LogError("Camera does not exist, name: " + name);
        }
    }
}
