using PoemHost.Engine.Audio;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Lua.Bindings;

// The engine types scripts hold: scene objects, their components and transforms, the assets
// the host hands them (textures, sprites, audio clips) and the UI graphics lessons fill in.
[assembly: ScriptExport(typeof(SceneObject))]
[assembly: ScriptExport(typeof(Component))]
[assembly: ScriptExport(typeof(Transform))]
[assembly: ScriptExport(typeof(RectTransform))]
[assembly: ScriptExport(typeof(Texture))]
[assembly: ScriptExport(typeof(Sprite))]
[assembly: ScriptExport(typeof(AudioClip))]
[assembly: ScriptExport(typeof(Graphic))]
[assembly: ScriptExport(typeof(Image))]
[assembly: ScriptExport(typeof(Text))]
[assembly: ScriptExport(typeof(CanvasGroup))]
[assembly: ScriptExport(typeof(Selectable))]
[assembly: ScriptExport(typeof(Button))]
[assembly: ScriptExport(typeof(Toggle))]
[assembly: ScriptExport(typeof(Slider))]
[assembly: ScriptExport(typeof(InputField))]
[assembly: ScriptExport(typeof(ScrollRect))]
[assembly: ScriptExport(typeof(Dropdown))]
[assembly: ScriptExport(typeof(UIEvent))]
[assembly: ScriptExport(typeof(UIEvent<bool>))]
[assembly: ScriptExport(typeof(UIEvent<int>))]
[assembly: ScriptExport(typeof(UIEvent<float>))]
[assembly: ScriptExport(typeof(UIEvent<string>))]
[assembly: ScriptExport(typeof(UIEvent<System.Numerics.Vector2>))]
