using PoemHost.Engine.Assets;
using PoemHost.Engine.Scene;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>Keeps a subscription to the engine's late atlas requests while enabled; its handler does nothing.</summary>
[ScriptVisible]
public sealed class SpriteAtlasBinding : Component
{
    protected override void OnEnable() => AssetSystem.Of(Host).AtlasRequested += OnAtlasRequested;
    protected override void OnDisable() => AssetSystem.Of(Host).AtlasRequested -= OnAtlasRequested;

    private void OnAtlasRequested(string atlasName, Action<SpriteAtlas?> callback) { }
}
