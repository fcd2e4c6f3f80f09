/*
 * Turns a resource uri into a decoded asset by finding the bundle that holds it, reading the bytes
 * and decoding them by file extension. LoadAsset picks the bundle, LoadAssetBundle and
 * LoadBundleFile open it, and Decode builds the object. Three dictionaries share the state: assets
 * by uri, bundles by file name, and the bundle each cached asset came from. ReleaseAb undoes a
 * load and has to keep all three in step.
 */
using System.Diagnostics;
using System.Globalization;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Rendering;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>
/// Loads and caches the legacy bundles of resources ("ui.bundle" holds "Assets/GameRes/UI/…"),
/// searching the downloaded update folder, then the extra packs, then the app package.
/// Bundle names are plain file names: anything with a folder part or ".." is refused.
/// </summary>
[ScriptVisible]
public sealed class AssetBundleMgr
{
    private readonly EngineHost _host;
    /// <summary>
    /// Lets a release find the other cached uris that came from the same bundle.
    /// </summary>
    private readonly Dictionary<string, AssetBundle> _bundleOfAsset = new(StringComparer.Ordinal); // by uri

    public Dictionary<string, object> m_assets { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetBundle> m_bundles { get; } = new(StringComparer.Ordinal);

    public string updatePath { get; }
    public string extPath { get; }

    /// <summary>Bundles shipped with the app: "res/" under its streaming assets.</summary>
    public string internalPath { get; set; }

    private AssetBundleMgr(EngineHost host)
    {
        _host = host;
        // Each root ends in "/" because file names are appended to it directly; a new internalPath
        // must keep that ending.
        var data = host.Application.PersistentDataPath;
        updatePath = data + "/update/";
        extPath = data + "/ext/";
        internalPath = host.Application.StreamingAssetsPath + "/res/";
    }

    public static AssetBundleMgr instance => HostLocal<AssetBundleMgr>.Get(() => new AssetBundleMgr(HostLocal<AssetBundleMgr>.CurrentHost));

    /// <summary>The asset at "Assets/GameRes/" + uri from its bundle (cached), or null.</summary>
    public object? LoadAsset(string uri)
    {
        if (m_assets.TryGetValue(uri, out var cached)) return cached;
        var fileName = FileName(uri);
        AssetBundle? bundle;
        // A bundle named after the asset's own file is looked for in the update folder only and
        // wins over the folder bundle. For "UI/Main/a.png" that is "a.png" in the update folder,
        // otherwise "ui.bundle".
        if (IsPlainName(fileName) && File.Exists(updatePath + fileName)) bundle = LoadBundleFile(fileName, updatePath + fileName);
        else bundle = LoadAssetBundle(FolderBundleName(uri));

        var watch = Stopwatch.StartNew();
        var asset = bundle is null ? null : Decode(bundle, "Assets/GameRes/" + uri);
        GameLogger.Log("LoadAsset Ok, uri: " + uri + ",passtime=" + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        // Only successes are cached, so a uri that gave null is tried again on the next call.
        if (asset is not null)
        {
            m_assets[uri] = asset;
            _bundleOfAsset[uri] = bundle!;
            bundle!.AddLoadedObject(asset);
        }
        return asset;
    }

    public AssetBundle? LoadAssetBundle(string abName)
    {
        if (m_bundles.TryGetValue(abName, out var cached)) return cached;
        if (!IsPlainName(abName))
        {
            GameLogger.LogError("LoadAssetBundle refused, not a bundle name: " + abName);
            return null;
        }
        // The first folder holding the file wins, so a downloaded bundle overrides a shipped one
        // of the same name.
        var root = File.Exists(updatePath + abName) ? updatePath : File.Exists(extPath + abName) ? extPath : internalPath;
        return LoadBundleFile(abName, root + abName);
    }

    private AssetBundle? LoadBundleFile(string name, string path)
    {
        // LoadAsset can come here directly, so the cache is checked again. The key is the name
        // without its folder: a loaded bundle keeps being served until released, even if a newer
        // file appears in the update folder.
        if (m_bundles.TryGetValue(name, out var cached)) return cached;
        var watch = Stopwatch.StartNew();
        if (!File.Exists(path)) return null;
        var bundle = AssetBundle.LoadFromFile(path, out var error);
        if (bundle is null)
        {
            GameLogger.LogError("LoadAssetBundle error, abName: " + name + ", " + error);
            return null;
        }
        m_bundles[name] = bundle;
        GameLogger.Log("LoadAssetBundle Ok, abName: " + name + ",passtime=" + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        return bundle;
    }

    /// <summary>Unloads the bundle of the uri (its file-name bundle, else its folder bundle) and forgets the asset.</summary>
    public void ReleaseAb(string uri, bool state = true)
    {
        // The choice depends on which bundles are loaded now, not on which files exist. There is
        // no reference count: one call unloads the bundle for all its assets.
        var name = m_bundles.ContainsKey(FileName(uri)) ? FileName(uri) : FolderBundleName(uri);
        if (m_bundles.Remove(name, out var bundle))
        {
            bundle.Unload(state, _host.Services.Get<IRenderBackend>());
            // Assets destroyed with the bundle must not be handed out from the cache again.
            if (state) ForgetAssetsOf(bundle);
        }
        m_assets.Remove(uri);
        _bundleOfAsset.Remove(uri);
    }

    private void ForgetAssetsOf(AssetBundle bundle)
    {
        // The matches are copied to an array first because the loop removes from the dictionary
        // being queried.
        foreach (var uri in _bundleOfAsset.Where(p => ReferenceEquals(p.Value, bundle)).Select(p => p.Key).ToArray())
        {
            _bundleOfAsset.Remove(uri);
            m_assets.Remove(uri);
        }
    }

    internal static string FolderBundleName(string uri)
    {
        // Only the first path segment counts: "UI/Main/a.png" gives "ui.bundle", and "Config"
        // without a slash gives "config.bundle".
        var slash = uri.IndexOf('/');
        return (slash < 0 ? uri : uri[..slash]).ToLowerInvariant() + ".bundle";
    }

    /// <summary>
    /// Without a slash, LastIndexOf gives -1 and the whole uri is returned; a trailing slash gives
    /// an empty name, which IsPlainName rejects.
    /// </summary>
    private static string FileName(string uri) => uri[(uri.LastIndexOf('/') + 1)..];

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";

    // Kind by extension, as the legacy bundles carry no catalog.
    private object? Decode(AssetBundle bundle, string path)
    {
        if (bundle.ReadBytes(path) is not { } bytes) return null;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var kindName = ext switch
        {
            ".png" or ".jpg" or ".jpeg" => "Texture",
            ".spriteatlas" => "SpriteAtlas",
            ".prefab" => "Template",
            ".wav" or ".ogg" => "AudioClip",
            ".asset" => "DataAsset",
            _ => "TextAsset",
        };
        var kinds = AssetSystem.Of(_host).Kinds;
        // A kind that is not registered falls back to TextAsset, as an unlisted extension does.
        if (!kinds.TryGet(kindName, out var kind)) kind = kinds.Get("TextAsset");
        try
        {
            // ReadFile lets the decoder read further entries from the same bundle.
            return kind.Finish(kind.Decode(new AssetData(path, path, bytes) { ReadFile = bundle.ReadBytes }));
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or System.Text.Json.JsonException)
        {
            GameLogger.LogError("LoadAsset error, path: " + path + ", " + e.Message);
            return null;
        }
    }
}
