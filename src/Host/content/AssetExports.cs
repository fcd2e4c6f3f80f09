using PoemHost.Engine.Assets;
using PoemHost.Engine.Audio;
using PoemHost.Lua.Bindings;

// The asset types scripts receive from the asset loader.
[assembly: ScriptExport(typeof(TextAsset))]
[assembly: ScriptExport(typeof(DataAsset))]
[assembly: ScriptExport(typeof(AudioClip))]
[assembly: ScriptExport(typeof(SpriteAtlas))]
[assembly: ScriptExport(typeof(AsyncOperationHandle))]
