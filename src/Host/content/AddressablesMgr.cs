using System.Collections;
using PoemHost.Lua;
using System.Diagnostics;
using System.Globalization;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Audio;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>
/// The one door to addressable content: loads, instantiations and releases by key with one
/// shared entry per key and kind (a reference count decides when the asset goes back), retries
/// of failed loads, blocking forms, a list preload with progress, and the label-download queue.
/// Failed loads are retried after a growing pause (one frame, doubling to at most 5 s) so that a
/// dead server is not asked every frame; a key that no catalog knows fails once, without retry.
/// </summary>
[ScriptVisible]
public sealed class AddressablesMgr
{
    public const string GameObjectKind = "GameObject";
    public const string AudioClipKind = "AudioClip";
    public const string SpriteKind = "Sprite";
    public const string SpriteAtlasKind = "SpriteAtlas";
    public const string TextAssetKind = "TextAsset";
    public const string PangBaiConfigKind = "PangBaiConfig";

    private const float MaxRetryDelay = 5f;

    private readonly EngineHost _host;
    private readonly Dictionary<string, AddressablesInfo> _resDic = new(StringComparer.Ordinal);

    private AddressablesMgr(EngineHost host) => _host = host;

    public static AddressablesMgr instance => HostLocal<AddressablesMgr>.Get(() => new AddressablesMgr(HostLocal<AddressablesMgr>.CurrentHost));
    public static AddressablesMgr Instance => instance;

    /// <summary>Shared entries by entry key (asset key + "_" + kind name).</summary>
    public Dictionary<string, AddressablesInfo> resDic => _resDic;

    /// <summary>Base address of the content server; the asset system loads from it.</summary>
    public static string? addressableServerPath
    {
        get => instance.Assets.RemoteBaseUrl;
        set => instance.Assets.RemoteBaseUrl = value;
    }

    private AssetSystem Assets => AssetSystem.Of(_host);

    // ---- single-key loads -----------------------------------------------------------------

    public AsyncOperationHandle<object> LoadGameObjectAssetAsync(string key, Action<object?>? callBack = null) =>
        LoadAssetAsync(key, callBack, GameObjectKind);

    public AsyncOperationHandle<AudioClip> LoadAudioClipAssetAsync(string key, Action<AudioClip?>? callBack = null) =>
        LoadAssetAsync(key, callBack, AudioClipKind);

    public AsyncOperationHandle<SpriteAtlas> LoadSpriteAtlasAssetAsync(string key, Action<SpriteAtlas?>? callBack = null) =>
        LoadAssetAsync(key, callBack, SpriteAtlasKind);

    /// <summary>The sprite when its entry is already complete, else null (the callback brings it).</summary>
    public Sprite? LoadSpriteAssetAssetAsync(string key, Action<Sprite?>? callBack)
    {
        var handle = LoadAssetAsync(key, callBack, SpriteKind);
        return handle.IsDone ? handle.Result : null;
    }

    public object? LoadGameObjectAsset(string key) => LoadGameObjectAssetAsync(key).WaitForCompletion();
    public AudioClip? LoadAudioClipAsset(string key) => LoadAudioClipAssetAsync(key).WaitForCompletion();
    public SpriteAtlas? LoadSpriteAtlasAsset(string key) => LoadSpriteAtlasAssetAsync(key).WaitForCompletion();
    public Sprite? LoadSpriteAssetAsset(string key) => LoadAssetAsync<Sprite>(key, null, SpriteKind).WaitForCompletion();
    public TextAsset? LoadTextAssetAsset(string key) => LoadAssetAsync<TextAsset>(key, null, TextAssetKind).WaitForCompletion();

    /// <summary>A narration configuration (a data asset), waiting for it.</summary>
    public DataAsset? LoadPangBaiConfig(string key) => LoadAssetAsync<DataAsset>(key, null, PangBaiConfigKind).WaitForCompletion();

    /// <summary>The generic single-key load of one kind: joins the shared entry or starts a load.</summary>
    [ScriptHidden]
    public AsyncOperationHandle<T> LoadAssetAsync<T>(string key, Action<T?>? callBack, string kindName) where T : class =>
        LoadAssetAsync(key, callBack, kindName, new RetryState());

    private AsyncOperationHandle<T> LoadAssetAsync<T>(string key, Action<T?>? callBack, string kindName, RetryState retry) where T : class
    {
        var keyName = key + "_" + kindName;
        if (_resDic.TryGetValue(keyName, out var info))
        {
            var joined = info.handle.Convert<T>();
            info.count++;
            if (joined.IsDone) callBack?.Invoke(joined.Result);
            else joined.Untyped.Completed += h => OnJoinedLoad(h, key, keyName, callBack, kindName, retry);
            return joined;
        }

        var handle = StartLoad<T>(key, kindName);
        handle.Untyped.Completed += h => OnFirstLoad(h, key, keyName, callBack, kindName, retry);
        _resDic[keyName] = new AddressablesInfo(handle.Untyped);
        return handle;
    }

    // The template kind also serves instances, so its entries hold whatever the handle made.
    private AsyncOperationHandle<T> StartLoad<T>(string key, string kindName) where T : class =>
        kindName == GameObjectKind
            ? Assets.LoadAssetAsync<IInstantiable>(key).Untyped.Convert<T>()
            : Assets.LoadAssetAsync<T>(key);

    private void OnFirstLoad<T>(AsyncOperationHandle h, string key, string keyName, Action<T?>? callBack, string kindName, RetryState retry) where T : class
    {
        if (h.Status == AsyncOperationStatus.Succeeded)
        {
            callBack?.Invoke(h.Result as T);
            return;
        }
        if (_resDic.TryGetValue(keyName, out var info) && ReferenceEquals(info.handle, h)) _resDic.Remove(keyName);
        if (IsUnknownKey(h, key, keyName))
        {
            callBack?.Invoke(null);
            return;
        }
        GameLogger.LogError("name=" + key + ",keyName=" + keyName + "，第一次加载资源加载失败继续加载");
        callBack?.Invoke(null);
        Retry(retry, () => LoadAssetAsync(key, callBack, kindName, retry));
    }

    private void OnJoinedLoad<T>(AsyncOperationHandle h, string key, string keyName, Action<T?>? callBack, string kindName, RetryState retry) where T : class
    {
        if (h.Status == AsyncOperationStatus.Succeeded)
        {
            callBack?.Invoke(h.Result as T);
            return;
        }
        if (IsPermanent(h)) return; // the first requester reported it
        GameLogger.LogError("name=" + key + ",keyName=" + keyName + "，第二次资源加载失败 再次加载");
        Retry(retry, () => LoadAssetAsync(key, callBack, kindName, retry));
    }

    // ---- instantiation --------------------------------------------------------------------

    /// <summary>Instantiates the template of a key under <paramref name="parent"/>, or hands back what its shared entry holds.</summary>
    public AsyncOperationHandle<object> InstantiateAsync(string key, Transform? parent = null, Action<object?>? loadCallBack = null,
        bool instantiateInWorldSpace = false, bool trackHandle = true) =>
        InstantiateAsync(key, parent, loadCallBack, instantiateInWorldSpace, trackHandle, new RetryState());

    private AsyncOperationHandle<object> InstantiateAsync(string key, Transform? parent, Action<object?>? loadCallBack,
        bool instantiateInWorldSpace, bool trackHandle, RetryState retry)
    {
        GameLogger.Log("InstantiateAsync key=" + key);
        var keyName = key + "_" + GameObjectKind;
        if (_resDic.TryGetValue(keyName, out var info))
        {
            var joined = info.handle.Convert<object>();
            info.count++;
            if (joined.IsDone) loadCallBack?.Invoke(joined.Result);
            else joined.Untyped.Completed += h => OnInstantiated(h, false, key, keyName, parent, loadCallBack, instantiateInWorldSpace, trackHandle, retry);
            return joined;
        }
        var handle = Assets.InstantiateAsync(key, parent, instantiateInWorldSpace, trackHandle).Untyped;
        handle.Completed += h => OnInstantiated(h, true, key, keyName, parent, loadCallBack, instantiateInWorldSpace, trackHandle, retry);
        _resDic[keyName] = new AddressablesInfo(handle);
        return handle.Convert<object>();
    }

    public SceneObject? InstantiateGameObjectAsync(string key, Transform? parent = null, Action<object?>? loadcallback = null,
        bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var handle = InstantiateAsync(key, parent, loadcallback, instantiateInWorldSpace, trackHandle);
        return handle.IsDone ? handle.Result as SceneObject : null;
    }

    public SceneObject? InstantiateGameObject(string key, Transform? parent = null, Action<object?>? loadcallback = null,
        bool instantiateInWorldSpace = false, bool trackHandle = true) =>
        InstantiateAsync(key, parent, loadcallback, instantiateInWorldSpace, trackHandle).WaitForCompletion() as SceneObject;

    private void OnInstantiated(AsyncOperationHandle h, bool first, string key, string keyName, Transform? parent,
        Action<object?>? loadCallBack, bool instantiateInWorldSpace, bool trackHandle, RetryState retry)
    {
        if (h.Status == AsyncOperationStatus.Succeeded)
        {
            loadCallBack?.Invoke(h.Result);
            return;
        }
        if (_resDic.TryGetValue(keyName, out var info) && ReferenceEquals(info.handle, h)) _resDic.Remove(keyName);
        if (IsPermanent(h))
        {
            if (first) IsUnknownKey(h, key, keyName);
            return;
        }
        GameLogger.LogError("name=" + key + ",keyName=" + keyName + (first ? "，第一次资源加载失败,再次尝试" : "，存储资源加载失败，再次尝试"));
        Retry(retry, () => InstantiateAsync(key, parent, loadCallBack, instantiateInWorldSpace, trackHandle, retry));
    }

    // ---- releases -------------------------------------------------------------------------

    public void ReleaseGameObject(string key) => Release(key + "_" + GameObjectKind, force: false);
    public void ReleaseSpriteAtlas(string key) => Release(key + "_" + SpriteAtlasKind, force: false);
    public void ReleaseSprite(string name) => Release(name + "_" + SpriteKind, force: false);
    public void ReleaseAudioClip(string name) => Release(name + "_" + AudioClipKind, force: false);
    /// <summary>Drops one reference of a text asset (the script loader lets go of each script once read).</summary>
    [ScriptHidden]
    public void ReleaseTextAsset(string key) => Release(key + "_" + TextAssetKind, force: false);

    public void ForceReleaseGameObject(string key) => Release(key + "_" + GameObjectKind, force: true);
    public void ForceReleaseSpriteAtlas(string key) => Release(key + "_" + SpriteAtlasKind, force: true);
    public void ForceReleaseSprite(string name) => Release(name + "_" + SpriteKind, force: true);

    /// <summary>Stops the sound of that clip first, then releases the entry whatever its count.</summary>
    public void ForceReleaseAudioClip(string name)
    {
        ContentLinks.Of(_host).StopAddressableSound?.Invoke(name);
        Release(name + "_" + AudioClipKind, force: true);
    }

    /// <summary>Drops one reference of a multi-key entry.</summary>
    [ScriptHidden]
    public void Release<T>(IList<string> keys) => Release(MultiKeyName(keys, KindNameOf(typeof(T))), force: false);

    private void Release(string keyName, bool force)
    {
        if (!_resDic.TryGetValue(keyName, out var info)) return;
        if (!force && --info.count > 0) return;
        _resDic.Remove(keyName);
        if (info.handle.IsValid()) info.handle.Release();
    }

    /// <summary>Releases every entry, then unloads all bundles and unused assets and collects garbage.</summary>
    public void Clear()
    {
        foreach (var info in _resDic.Values)
            if (info.handle.IsValid()) info.handle.Release();
        _resDic.Clear();
        Assets.UnloadAllAssetBundles(true);
        Assets.UnloadUnusedAssets();
    }

    // ---- multi-key load -------------------------------------------------------------------

    /// <summary>Loads every asset of several keys combined by <paramref name="mode"/>; <paramref name="callBack"/> hears each. No retry.</summary>
    [ScriptHidden]
    public AsyncOperationHandle<IList<T>> LoadAssetAsync<T>(MergeMode mode, Action<T>? callBack, IList<string> keys) where T : class
    {
        var keyName = MultiKeyName(keys, KindNameOf(typeof(T)));
        if (_resDic.TryGetValue(keyName, out var info))
        {
            info.count++;
            var joined = info.handle.Convert<IList<T>>();
            if (joined.IsDone) { foreach (var a in joined.Result ?? []) callBack?.Invoke(a); }
            else joined.Untyped.Completed += h =>
            {
                if (h.Status == AsyncOperationStatus.Succeeded && h.Result is IList<T> list)
                    foreach (var a in list) callBack?.Invoke(a);
            };
            return joined;
        }
        var handle = Assets.LoadAssetsAsync(keys, callBack, mode);
        handle.Untyped.Completed += h =>
        {
            if (h.Status == AsyncOperationStatus.Succeeded) return;
            Log.Error("资源加载失败" + keyName);
            if (_resDic.TryGetValue(keyName, out var i) && ReferenceEquals(i.handle, h)) _resDic.Remove(keyName);
        };
        _resDic[keyName] = new AddressablesInfo(handle.Untyped);
        return handle;
    }

    private static string MultiKeyName(IEnumerable<string> keys, string kindName) => string.Concat(keys.Select(k => k + "_")) + kindName;

    private static string KindNameOf(Type t) =>
        t == typeof(AudioClip) ? AudioClipKind
        : t == typeof(Sprite) ? SpriteKind
        : t == typeof(SpriteAtlas) ? SpriteAtlasKind
        : t == typeof(TextAsset) ? TextAssetKind
        : t == typeof(DataAsset) ? PangBaiConfigKind
        : GameObjectKind;

    // ---- list preload ---------------------------------------------------------------------

    /// <summary>Preloads the keys of a Lua table (an array of key strings) one after another on the persistent routine host.</summary>
    public void LoadResources(object? keysToLoad, Action<float>? onProgressUpdate, Action? onLoadComplete)
    {
        if (keysToLoad is not LuaTable table)
        {
            Log.Error("无效的keysToLoad格式.");
            return;
        }
        var keys = LuaTableToArray(table);
        Log.Info("Keys to load: " + string.Join(", ", keys));
        CoroutineRunner.Instance.StartRoutine(LoadResourcesCoroutine(keys, onProgressUpdate, onLoadComplete));
    }

    /// <summary>The table's entries 1..length that are non-empty strings, in order (empty for null).</summary>
    public static string[] LuaTableToArray(LuaTable? luaTable)
    {
        if (luaTable is null) return [];
        var keys = new List<string>();
        var length = luaTable.Length;
        for (var i = 1; i <= length; i++)
            if (luaTable[i] is string { Length: > 0 } s) keys.Add(s);
        return keys.ToArray();
    }

    /// <summary>A routine that loads all assets under each key in turn, with progress; a failure ends it without the final callbacks.</summary>
    public IEnumerator LoadResourcesCoroutine(string[] keysToLoad, Action<float>? onProgressUpdate, Action? onLoadComplete)
    {
        var n = keysToLoad.Length;
        for (var i = 0; i < n; i++)
        {
            var key = keysToLoad[i];
            var watch = Stopwatch.StartNew();
            var handle = Assets.LoadAssetsAsync<object>(key, null);
            var last = -1f;
            while (!handle.IsDone)
            {
                var progress = (float)i / n + handle.PercentComplete / n;
                if (Math.Abs(progress - last) >= 0.01f)
                {
                    last = progress;
                    onProgressUpdate?.Invoke(progress);
                }
                yield return null;
            }
            if (handle.Status != AsyncOperationStatus.Succeeded)
            {
                Log.Error("加载失败: " + key);
                yield break;
            }
            GameLogger.Log(key + " 加载完成：" + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
        onProgressUpdate?.Invoke(1f);
        onLoadComplete?.Invoke();
    }

    // ---- label downloads ------------------------------------------------------------------

    public void AddToDownloadQueue(string groupName, string labelsStr, Action<float, ulong, ulong>? progressCallback, bool isFirst = false) =>
        AddressablesDownloadManager.Instance.AddToDownloadQueue(groupName, labelsStr, progressCallback, isFirst);

    public void AddToDownloadQueueAfterLastAdd(string groupName, string labelsStr, Action<float, ulong, ulong>? progressCallback) =>
        AddressablesDownloadManager.Instance.AddToDownloadQueueAfterLastAdd(groupName, labelsStr, progressCallback);

    public void StartGetDownLoadSizeByLabelsList(string labels, Action<long>? callBack) =>
        AddressablesDownloadManager.Instance.StartGetDownLoadSizeByLabelsList(labels, callBack);

    // ---- retries --------------------------------------------------------------------------

    private sealed class RetryState
    {
        public int Failures;
    }

    // A key no catalog knows, or an asset of another kind, fails the same way every time.
    private static bool IsPermanent(AsyncOperationHandle h) => h.OperationException is InvalidKeyException or InvalidCastException;

    private static bool IsUnknownKey(AsyncOperationHandle h, string key, string keyName)
    {
        if (!IsPermanent(h)) return false;
        GameLogger.LogError("name=" + key + ",keyName=" + keyName + "，资源不存在，不再重试: " + h.OperationException!.Message);
        return true;
    }

    // One frame after the first failure of a request, then twice as long after each further one, at most 5 s.
    private void Retry(RetryState retry, Action again)
    {
        var frames = retry.Failures++;
        CoroutineRunner.Instance.StartRoutine(Delayed(frames, again));
    }

    private IEnumerator Delayed(int failuresBefore, Action again)
    {
        if (failuresBefore == 0) yield return null;
        else yield return new WaitForSecondsRealtime(Math.Min(MaxRetryDelay, (1f / 60f) * MathF.Pow(2, failuresBefore)));
        again();
    }
}
