/*
 * Turns resource numbers and paths into loaded assets for scripts. Init reads the resource table
 * and builds a second index from path to row; lookups by number use the table, and lookups by path
 * use the index. Calls that take a number resolve it to a path first and then share the path form,
 * which goes to AssetBundleMgr. The addressable calls pass their key straight to AddressablesMgr
 * and need neither the table nor Init.
 */
using System.Globalization;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>
/// The scripts' entry to resources: the resource table ("resources.bytes": numbers and paths),
/// objects and sprites from legacy bundles, and thin addressable forms of the asset loader.
/// </summary>
[ScriptVisible]
public sealed class ResourceManager
{
    public const string ResourceTableFile = "resources.bytes";

    /// <summary>
    /// Starts as an empty table, so a lookup before Init misses instead of failing on null. Init
    /// replaces the whole object, so a reference kept from before goes stale.
    /// </summary>
    public ConfigFile<ResourceConfigItem> m_resourceConfigFile { get; private set; } = new();
    public Dictionary<string, ResourceConfigItem> m_urlDic { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Private, so that callers go through instance; a second manager would hold an empty table of
    /// its own.
    /// </summary>
    private ResourceManager() { }

    public static ResourceManager instance => HostLocal<ResourceManager>.Get(() => new ResourceManager());
    public static ResourceManager Instance => instance;

    /// <summary>Reads the table and indexes it by path (the first row of a path wins).</summary>
    public void Init()
    {
        // A table that can't be read is logged by ConfigFile and comes back empty, so Init still
        // completes and later lookups miss.
        m_resourceConfigFile = new ConfigFile<ResourceConfigItem>(ResourcePathBuilder.BuildConfigPath(ResourceTableFile));
        // The index outlives a repeated Init, so paths of the previous table must go before the
        // new rows are added.
        m_urlDic.Clear();
        foreach (var row in m_resourceConfigFile.GetAllItems().Values)
        {
            // Two numbers may share a path. If rows 5 and 9 both name "a/b.png" and 5 comes first,
            // Uri2Id gives 5, while GetResourceItem(9) still finds its own row.
            if (m_urlDic.ContainsKey(row.editorPath)) GameLogger.Log("name not be same, " + row.editorPath);
            else m_urlDic.Add(row.editorPath, row);
        }
    }

    public ResourceConfigItem? GetResourceItem(int resID)
    {
        // The text must match ResourceConfigItem.GetKey, which formats the parsed number: a row
        // written as id="007" is stored under "7" and found by 7.
        var row = m_resourceConfigFile.GetItem(resID.ToString(CultureInfo.InvariantCulture));
        if (row is null) GameLogger.LogError("getResourceItem error, not contain id: " + resID);
        return row;
    }

    /// <summary>
    /// Matches the exact path, case included, and returns null without logging, unlike the lookup
    /// by number.
    /// </summary>
    public ResourceConfigItem? GetResourceItem(string uri) => m_urlDic.GetValueOrDefault(uri);

    public int Uri2Id(string uri) => m_urlDic.TryGetValue(uri, out var row) ? row.id : -1;

    /// <summary>
    /// An unknown number is logged by GetResourceItem and becomes an empty path, with which the
    /// caller carries on.
    /// </summary>
    private string PathOf(int id) => GetResourceItem(id)?.editorPath ?? "";

    // ---- legacy bundles -------------------------------------------------------------------

    [ScriptHidden]
    public T? Instantiate<T>(int id) where T : class => Instantiate<T>(PathOf(id));

    /// <summary>The asset of a path from its bundle; a scene-object template is cloned.</summary>
    [ScriptHidden]
    public T? Instantiate<T>(string uri) where T : class
    {
        var asset = AssetBundleMgr.instance.LoadAsset(uri);
        if (asset is null)
        {
            GameLogger.LogError("Instantiate Error, uri:" + uri);
            return null;
        }
        // Only a request for exactly SceneObject clones. Other types get the loaded asset itself,
        // or null without a log when it is of a different type.
        if (typeof(T) == typeof(SceneObject)) return (asset as IInstantiable)?.Instantiate(null, false) as T;
        return asset as T;
    }

    public SceneObject? InstantiateGameObject(int id) => Instantiate<SceneObject>(id);

    public SpriteAtlas? InstantiateSpriteAtlas(string path) => Instantiate<SpriteAtlas>(path);

    [ScriptHidden]
    public SpriteAtlas? InstantiateSpriteAtlas(int id) => Instantiate<SpriteAtlas>(id);

    /// <summary>A sprite of the whole texture at the path (UI sprites place from their corner).</summary>
    public Sprite? InstantiateSprite(string path) =>
        Instantiate<Texture>(path) is { } texture ? new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), name: texture.Name) : null;

    /// <summary>
    /// The number is resolved at the time of release, so the table must still map it to the path it
    /// was loaded from.
    /// </summary>
    public void FreeResource(int resourceID, bool unloadAllLoadedObjects) => AssetBundleMgr.instance.ReleaseAb(PathOf(resourceID), unloadAllLoadedObjects);
    public void FreeResource(string uri, bool unloadAllLoadedObjects) => AssetBundleMgr.instance.ReleaseAb(uri, unloadAllLoadedObjects);
    public void FreeResource(int resourceID) => FreeResource(resourceID, true);

    // ---- addressable forms ----------------------------------------------------------------

    public Sprite? GetSpriteInSpriteAtlas(string path, string name) => AddressablesMgr.instance.LoadSpriteAtlasAsset(path)?.GetSprite(name);

    /// <summary>
    /// A null atlas ends the request without running the callback, so a caller can't count on being
    /// told of a failed load.
    /// </summary>
    public void GetSpriteInSpriteAtlasAsync(string path, string name, Action<Sprite?>? callback) =>
        AddressablesMgr.instance.LoadSpriteAtlasAssetAsync(path, atlas => { if (atlas is not null) callback?.Invoke(atlas.GetSprite(name)); });

    public Sprite? AddressableLoadSprite(string key) => AddressablesMgr.instance.LoadSpriteAssetAsset(key);

    public SceneObject? InstantiateGameObject_Addressable(string key, Transform? parent) =>
        AddressablesMgr.instance.InstantiateGameObject(key, parent, null, false, true);

    /// <summary>Loads the template and clones it; the clone is not tracked by the loader.</summary>
    public SceneObject? LoadGameObjectThenInstantiate_Addressable(string key) =>
        (AddressablesMgr.instance.LoadGameObjectAsset(key) as IInstantiable)?.Instantiate(null, false);

    /// <summary>
    /// Despite its name this uses the loader's asynchronous call and hands the object over through
    /// the callback, as null if the result is not a SceneObject.
    /// </summary>
    public void SyncLoadGameObjectThenInstantiate_Addressable(string key, SceneObject? parentgb, Action<SceneObject?>? loadcallBack) =>
        AddressablesMgr.instance.InstantiateAsync(key, parentgb?.Transform, o => loadcallBack?.Invoke(o as SceneObject), false, true);

    /// <summary>
    /// GetSpriteInSpriteAtlas returns only the sprite, so the caller has to keep the atlas path to
    /// pass here as the key.
    /// </summary>
    public void FreeAddressableSpriteAtlasResource(string key) => AddressablesMgr.instance.ReleaseSpriteAtlas(key);
    public void ForceRelesaseAddressableSpriteAtlasResource(string key) => AddressablesMgr.instance.ForceReleaseSpriteAtlas(key);
    public void FreeAddressableSpriteResource(string key) => AddressablesMgr.instance.ReleaseSprite(key);
    public void ForceReleaseAddressableSpriteResource(string key) => AddressablesMgr.instance.ForceReleaseSprite(key);
}
