namespace PoemHost.Host.LuaHost;

/// <summary>
/// Reads the bytes of a text asset by content key ("Assets/luabundle/Main.lua.bytes"), or null
/// when there is none. The asset loader provides the production reader; <see cref="ContentFolderAssetReader"/>
/// reads a built content folder for development and tests.
/// </summary>
public interface ILuaAssetReader
{
    byte[]? ReadTextAsset(string key);

    /// <summary>Loads the asset in the background and calls <paramref name="done"/> on the main thread when it is ready.</summary>
    void WarmUp(string key, Action done);
}
