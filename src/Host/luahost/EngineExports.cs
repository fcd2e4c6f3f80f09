using PoemHost.Engine.Scene;
using PoemHost.Lua.Bindings;

// The engine types scripts hold: scene objects and their components and transforms.
[assembly: ScriptExport(typeof(SceneObject))]
[assembly: ScriptExport(typeof(Component))]
[assembly: ScriptExport(typeof(Transform))]
[assembly: ScriptExport(typeof(RectTransform))]
[assembly: ScriptExport(typeof(PoemHost.Engine.UI.Image))]
