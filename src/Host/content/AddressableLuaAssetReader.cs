using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Content;

/// <summary>
/// The script loader's reader over the asset loader: a blocking text-asset load of the key,
/// released as soon as its bytes are taken. Scripts only ever come from bundles that passed
/// their catalog hash check. Install it with <see cref="Install"/>.
/// </summary>
public sealed class AddressableLuaAssetReader(EngineHost host) : ILuaAssetReader
{
    /// <summary>Makes the script loader of <paramref name="host"/> read scripts through the asset loader.</summary>
    public static void Install(EngineHost host) => host.Services.Add<ILuaAssetReader>(new AddressableLuaAssetReader(host));

    public byte[]? ReadTextAsset(string key)
    {
        var mgr = AddressablesMgr.instance;
        var bytes = mgr.LoadTextAssetAsset(key)?.bytes;
        mgr.ReleaseTextAsset(key);
        return bytes;
    }

    public void WarmUp(string key, Action done)
    {
        var handle = AssetSystem.Of(host).LoadAssetAsync<TextAsset>(key);
        handle.Completed += h =>
        {
            h.Release();
            done();
        };
    }
}
