using System.Collections.Concurrent;
using PoemHost.Engine.Audio;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Assets;

/// <summary>
/// The addressable-asset system of one host: catalogs, labels, the bundle cache, downloads,
/// loads by key and instantiation, all as operations with handles. Work runs on worker threads;
/// completions are delivered in the host's completion step of each frame (or at once by a
/// blocking wait), never inside the call that started the operation.
/// </summary>
public sealed class AssetSystem : IDisposable
{
    private readonly EngineHost _host;
    private readonly ContentSource _source;
    private readonly BundleRegistry _bundles = new();
    private readonly ConcurrentQueue<AsyncOperationHandle> _ready = new();
    private readonly ConcurrentQueue<Action> _deferred = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly SemaphoreSlim _workArrived = new(0);
    private readonly object _catalogGate = new();
    private int _running;
    private volatile ContentCatalog? _catalog;
    private string? _storedCatalogHash; // of the catalog kept in the cache folder; null before the first update
    private Task<ContentCatalog>? _catalogLoad;

    public AssetSystemOptions Options { get; }
    public AssetKindRegistry Kinds { get; } = new();
    public BundleCache Cache => _source.Cache;

    /// <summary>The catalog in use, or null before initialisation.</summary>
    public ContentCatalog? Catalog => _catalog;

    /// <summary>Base address of the content server (see <see cref="AssetSystemOptions.RemoteBaseUrl"/>).</summary>
    public string? RemoteBaseUrl
    {
        get => _source.BaseUrl;
        set => _source.BaseUrl = value;
    }

    /// <summary>Bundle bytes received from the network since start.</summary>
    public long NetworkBytes => _source.NetworkBytes;

    /// <summary>Raised when a UI element needs a sprite atlas that is not loaded: (atlas name, hand the atlas over).</summary>
    public event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>Bundles currently open.</summary>
    public int OpenBundleCount => _bundles.OpenCount;

    public AssetSystem(EngineHost host, AssetSystemOptions? options = null)
    {
        _host = host;
        Options = options ?? new AssetSystemOptions();
        var folder = Options.CacheFolder ?? Path.Combine(host.Application.PersistentDataPath, "AssetCache");
        _source = new ContentSource(Options, folder);
        Kinds.Register(new TextAssetKind());
        Kinds.Register(new DataAssetKind());
        Kinds.Register(new AudioClipKind());
        Kinds.Register(new SpriteKind(host));
        Kinds.Register(new TextureKind(host));
        Kinds.Register(new SpriteAtlasKind(host));
        Kinds.Register(new TemplateKind(host));
        host.Services.GetOrAdd<Prefabs.IAssetResolver>(() => new AssetSystemResolver(this));
        host.AddFrameHook(FramePhase.Completions, Update);
    }

    /// <summary>The asset system of a host (created with default options on first use).</summary>
    public static AssetSystem Of(EngineHost host) => host.Services.GetOrAdd(() => new AssetSystem(host));

    // ---- catalogs -------------------------------------------------------------------------

    /// <summary>Makes a catalog available: the cached one, else the server's (kept only once the catalogs are updated).</summary>
    public AsyncOperationHandle InitializeAsync() => Start("Initialize", async ct => (object?)await EnsureCatalogAsync(ct));

    /// <summary>
    /// Names of the catalogs that the server has newer than the cached one ("catalog" or none).
    /// On a first run nothing is cached yet, so the server's catalog counts as an update.
    /// </summary>
    public AsyncOperationHandle<List<string>> CheckForCatalogUpdates() => Start("CheckForCatalogUpdates", async ct =>
    {
        await EnsureCatalogAsync(ct);
        var remote = await _source.FetchRemoteHashAsync(ct);
        lock (_catalogGate) return (object?)(remote == _storedCatalogHash ? new List<string>() : new List<string> { "catalog" });
    }).Convert<List<string>>();

    /// <summary>Fetches the server's catalog and uses it from now on; the result lists what was updated.</summary>
    public AsyncOperationHandle<List<string>> UpdateCatalogs(IEnumerable<string>? catalogs = null) => Start("UpdateCatalogs", async ct =>
    {
        var (catalog, hash) = await _source.FetchRemoteCatalogAsync(keep: true, ct);
        bool changed;
        lock (_catalogGate)
        {
            changed = hash != _storedCatalogHash;
            _catalog = catalog;
            _storedCatalogHash = hash;
            _catalogLoad = Task.FromResult(catalog);
        }
        return (object?)(changed ? new List<string> { "catalog" } : new List<string>());
    }).Convert<List<string>>();

    private Task<ContentCatalog> EnsureCatalogAsync(CancellationToken ct)
    {
        lock (_catalogGate)
        {
            if (_catalogLoad is { IsFaulted: false, IsCanceled: false }) return _catalogLoad;
            return _catalogLoad = Task.Run(async () =>
            {
                var cached = _source.LoadCachedCatalog();
                var loaded = cached ?? await _source.FetchRemoteCatalogAsync(keep: false, ct).ConfigureAwait(false);
                lock (_catalogGate)
                {
                    _catalog = loaded.Catalog;
                    _storedCatalogHash = cached?.Hash;
                }
                return loaded.Catalog;
            }, ct);
        }
    }

    // ---- sizes and downloads --------------------------------------------------------------

    /// <summary>Bytes still to download for the keys or labels (unknown keys add nothing).</summary>
    public AsyncOperationHandle<long> GetDownloadSizeAsync(IEnumerable<string> keys)
    {
        var list = keys.ToArray();
        return Start("GetDownloadSize " + string.Join(",", list), async ct =>
        {
            var catalog = await EnsureCatalogAsync(ct);
            return (object?)MissingBundles(catalog, list).Sum(b => b.Size);
        }).Convert<long>();
    }

    /// <summary>Downloads every bundle the keys or labels need into the cache, in parallel, with one progress figure.</summary>
    public AsyncOperationHandle DownloadDependenciesAsync(IEnumerable<string> keys, MergeMode mode = MergeMode.None, bool autoReleaseHandle = false)
    {
        var list = keys.ToArray();
        long total = -1, done = 0; // total is unknown (-1) until the catalog says what is missing
        var handle = Start("DownloadDependencies " + string.Join(",", list), async ct =>
        {
            var catalog = await EnsureCatalogAsync(ct);
            var missing = catalog.BundlesFor(catalog.Resolve(list, mode)).Where(b => !Cache.Contains(b)).ToArray();
            Interlocked.Exchange(ref total, missing.Sum(b => b.Size));
            await Task.WhenAll(missing.Select(b => _source.EnsureDownloadedAsync(b, n => Interlocked.Add(ref done, n), ct)));
            return null;
        }, progress: () => Interlocked.Read(ref total) < 0 ? 0f : new DownloadStatus(Interlocked.Read(ref total), Interlocked.Read(ref done)).Percent,
           download: () => new DownloadStatus(Math.Max(0, Interlocked.Read(ref total)), Interlocked.Read(ref done)));
        if (autoReleaseHandle) handle.Completed += h => h.Release();
        return handle;
    }

    private IEnumerable<BundleInfo> MissingBundles(ContentCatalog catalog, IEnumerable<string> keys) =>
        catalog.BundlesFor(catalog.Resolve(keys, MergeMode.None)).Where(b => !Cache.Contains(b));

    // ---- loads ----------------------------------------------------------------------------

    /// <summary>Loads the asset of one key as a <typeparamref name="T"/>.</summary>
    public AsyncOperationHandle<T> LoadAssetAsync<T>(string key) where T : class => LoadAsset(key, typeof(T)).Convert<T>();

    /// <summary>Loads the asset of one key as an asset of <paramref name="type"/> (or a subtype).</summary>
    public AsyncOperationHandle LoadAsset(string key, Type type)
    {
        var held = new List<AssetBundle>();
        IAssetKind? kind = null;
        return Start($"Load '{key}'", async ct =>
        {
            var catalog = await EnsureCatalogAsync(ct);
            if (!catalog.TryGetAsset(key, out var entry)) throw new InvalidKeyException(key);
            kind = KindFor(entry, type);
            return await LoadEntryAsync(catalog, entry, kind, held, ct);
        }, finish: decoded => Loaded(held, 0, kind!.Finish(decoded!)), released: _ => ReleaseBundles(held));
    }

    /// <summary>
    /// Loads every asset of the keys or labels (combined by <paramref name="mode"/>) that is a
    /// <typeparamref name="T"/>; <paramref name="callback"/> hears each asset in order on completion.
    /// </summary>
    public AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys, Action<T>? callback, MergeMode mode = MergeMode.Union) where T : class
    {
        var list = keys.ToArray();
        var held = new List<AssetBundle>();
        var kinds = new List<IAssetKind>();
        var loaded = 0;
        var count = 1;
        return Start($"LoadAll '{string.Join(",", list)}'", async ct =>
        {
            var catalog = await EnsureCatalogAsync(ct);
            var entries = catalog.Resolve(list, mode)
                .Where(e => Kinds.TryGet(e.Kind, out var k) && typeof(T).IsAssignableFrom(k.AssetType)).ToArray();
            if (entries.Length == 0 && !list.Any(catalog.Knows)) throw new InvalidKeyException(list.FirstOrDefault() ?? "");
            count = Math.Max(1, entries.Length);
            var decoded = new object[entries.Length];
            for (var i = 0; i < entries.Length; i++)
            {
                var kind = Kinds.Get(entries[i].Kind);
                lock (kinds) kinds.Add(kind);
                decoded[i] = await LoadEntryAsync(catalog, entries[i], kind, held, ct);
                Interlocked.Increment(ref loaded);
            }
            return decoded;
        }, progress: () => (float)Volatile.Read(ref loaded) / Volatile.Read(ref count),
           finish: result =>
        {
            var decoded = (object[])result!;
            var assets = new List<T>(decoded.Length);
            for (var i = 0; i < decoded.Length; i++)
            {
                var asset = (T)Loaded(held, i, kinds[i].Finish(decoded[i]));
                assets.Add(asset);
                callback?.Invoke(asset);
            }
            return assets;
        }, released: _ => ReleaseBundles(held)).Convert<IList<T>>();
    }

    /// <summary>Loads every asset of one key or label.</summary>
    public AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(string keyOrLabel, Action<T>? callback) where T : class =>
        LoadAssetsAsync([keyOrLabel], callback, MergeMode.Union);

    /// <summary>
    /// Instantiates the template of a key under <paramref name="parent"/>. With
    /// <paramref name="trackHandle"/>, releasing the handle destroys the instance.
    /// </summary>
    public AsyncOperationHandle<SceneObject> InstantiateAsync(string key, Transform? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var held = new List<AssetBundle>();
        IAssetKind? kind = null;
        return Start($"Instantiate '{key}'", async ct =>
        {
            var catalog = await EnsureCatalogAsync(ct);
            if (!catalog.TryGetAsset(key, out var entry)) throw new InvalidKeyException(key);
            kind = KindFor(entry, typeof(IInstantiable));
            return await LoadEntryAsync(catalog, entry, kind, held, ct);
        }, finish: decoded =>
        {
            if (parent is { SceneObject.IsDestroyed: true })
                throw new InvalidOperationException($"Cannot instantiate '{key}': its parent was destroyed.");
            return ((IInstantiable)kind!.Finish(decoded!)).Instantiate(parent, instantiateInWorldSpace);
        }, released: h =>
        {
            ReleaseBundles(held);
            if (trackHandle && h.Result is SceneObject instance && !instance.IsDestroyed) SceneObject.Destroy(instance);
        }).Convert<SceneObject>();
    }

    /// <summary>Drops one reference of the handle.</summary>
    public void Release(AsyncOperationHandle handle) => handle.Release();

    private IAssetKind KindFor(AssetEntry entry, Type wanted)
    {
        var kind = Kinds.Get(entry.Kind);
        if (!wanted.IsAssignableFrom(kind.AssetType))
            throw new InvalidCastException($"Asset '{entry.Key}' is a {entry.Kind}, not a {wanted.Name}.");
        return kind;
    }

    private async Task<object> LoadEntryAsync(ContentCatalog catalog, AssetEntry entry, IAssetKind kind, List<AssetBundle> held, CancellationToken ct)
    {
        foreach (var dep in catalog.BundlesFor([entry]))
            await _source.EnsureDownloadedAsync(dep, _ => { }, ct).ConfigureAwait(false);
        var info = catalog.GetBundle(entry.Bundle);
        AssetBundle bundle;
        try { bundle = _bundles.Acquire(info, OpenVerified); }
        catch (BundleCorruptException)
        {
            // The cached copy was damaged: it is gone now, so fetch it once more.
            await _source.EnsureDownloadedAsync(info, _ => { }, ct).ConfigureAwait(false);
            bundle = _bundles.Acquire(info, OpenVerified);
        }
        lock (held) held.Add(bundle);
        var bytes = bundle.ReadBytes(entry.Path)
                    ?? throw new InvalidDataException($"Bundle '{info.Name}' has no file '{entry.Path}' for key '{entry.Key}'.");
        return kind.Decode(new AssetData(entry.Key, entry.Path, bytes) { ReadFile = bundle.ReadBytes });
    }

    // The bundle of each loaded entry is held in load order; it learns what was made from it.
    private static object Loaded(List<AssetBundle> held, int index, object asset)
    {
        lock (held) held[index].AddLoadedObject(asset);
        return asset;
    }

    private AssetBundle OpenVerified(BundleInfo info)
    {
        if (!Cache.Verify(info)) throw new BundleCorruptException(info.Name, "the cached copy is missing or damaged");
        return AssetBundle.LoadFromFile(Cache.PathOf(info), out var error)
               ?? throw new BundleCorruptException(info.Name, error ?? "unreadable");
    }

    private void ReleaseBundles(List<AssetBundle> held)
    {
        lock (held)
        {
            foreach (var b in held) _bundles.Release(b);
            held.Clear();
        }
    }

    // ---- engine events --------------------------------------------------------------------

    /// <summary>Asks the app for a sprite atlas by name (a late request); false when nobody listens.</summary>
    public bool RequestAtlas(string atlasName, Action<SpriteAtlas?> deliver)
    {
        var handlers = AtlasRequested;
        if (handlers is null) return false;
        handlers(atlasName, deliver);
        return true;
    }

    /// <summary>Closes bundles no operation holds, then collects garbage.</summary>
    public void UnloadUnusedAssets()
    {
        var closed = _bundles.CloseUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (closed > 0) Log.Info($"Unloaded {closed} unused bundles.");
    }

    /// <summary>
    /// Closes every open bundle; with <paramref name="unloadAllObjects"/> the pictures loaded from
    /// them are destroyed too (instances made from their templates stay).
    /// </summary>
    public void UnloadAllAssetBundles(bool unloadAllObjects) =>
        _bundles.CloseAll(unloadAllObjects, _host.Services.Get<Rendering.IRenderBackend>());

    // ---- operation plumbing ---------------------------------------------------------------

    private AsyncOperationHandle Start(string name, Func<CancellationToken, Task<object?>> work,
        Func<object?, object?>? finish = null, Func<float>? progress = null, Func<DownloadStatus>? download = null,
        Action<AsyncOperationHandle>? released = null)
    {
        var ct = _shutdown.Token;
        Interlocked.Increment(ref _running);
        var task = Task.Run(() => work(ct), ct);
        var handle = new AsyncOperationHandle(this, name, task, finish)
        {
            ProgressSource = progress,
            DownloadSource = download,
            OnReleased = released,
        };
        task.ContinueWith(_ =>
        {
            Interlocked.Decrement(ref _running);
            _ready.Enqueue(handle);
            _workArrived.Release();
        }, TaskScheduler.Default);
        return handle;
    }

    internal void Defer(Action action)
    {
        _deferred.Enqueue(action);
        _workArrived.Release();
    }

    /// <summary>
    /// Waits (on a test or tool thread) until some background work has finished or the time is up;
    /// true when there is something for the next update to deliver.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout) => !_ready.IsEmpty || !_deferred.IsEmpty || _workArrived.Wait(timeout);

    /// <summary>Operations whose background work is still running.</summary>
    public int RunningOperations => Volatile.Read(ref _running);

    /// <summary>Operations whose work has ended but whose completion is not yet delivered, plus deferred calls.</summary>
    public int PendingCompletions => _ready.Count + _deferred.Count;

    // Delivers what was ready before this update; work finishing meanwhile waits for the next frame.
    private void Update()
    {
        var n = _ready.Count;
        for (var i = 0; i < n && _ready.TryDequeue(out var handle); i++) handle.Deliver();
        n = _deferred.Count;
        for (var i = 0; i < n && _deferred.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Write(LogType.Exception, $"Asset callback failed: {e.GetType().Name}: {e.Message}", e.StackTrace); }
        }
    }

    public void Dispose()
    {
        _host.RemoveFrameHook(FramePhase.Completions, Update);
        _shutdown.Cancel();
        // Let cancelled downloads close their partial files, so that the next start can resume them.
        SpinWait.SpinUntil(() => RunningOperations == 0, TimeSpan.FromSeconds(2));
        _bundles.Dispose();
        _source.Dispose();
    }
}
