/*
 * Fetches the content catalog and its bundles over HTTP and keeps verified copies on disk. A
 * catalog is accepted only when the SHA-256 of its bytes equals the hash text stored or published
 * beside it, both when it is read from the cache folder and when it is downloaded. Bundle requests
 * first ask the cache, then share one running task per bundle hash, and that task waits for a
 * download slot before it hands the transfer to the downloader. Server requests need BaseUrl to be
 * set; reading the cached catalog does not.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using PoemHost.Engine.Prefs;

namespace PoemHost.Engine.Assets;

/// <summary>
/// The network and disk side of the asset system: the catalog (remote, and its checked copy in
/// the cache folder) and bundle downloads, one at a time per bundle however many ask.
/// </summary>
internal sealed class ContentSource : IDisposable
{
    private const string CatalogFile = "catalog.json";
    private const string CatalogHashFile = "catalog.hash";

    private readonly HttpClient _http;
    private readonly BundleDownloader _downloader;
    /// <summary>
    /// Running downloads by bundle hash, so two names with the same content share one transfer.
    /// DownloadOnceAsync takes its own entry out when it ends.
    /// </summary>
    private readonly ConcurrentDictionary<string, Task> _inFlight = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _parallel;
    private long _networkBytes;

    public BundleCache Cache { get; }
    public string? BaseUrl { get; set; }

    /// <summary>Bundle bytes received from the network since start (resumed parts not counted twice).</summary>
    public long NetworkBytes => Interlocked.Read(ref _networkBytes);

    public ContentSource(AssetSystemOptions options, string cacheFolder)
    {
        BaseUrl = options.RemoteBaseUrl;
        Cache = new BundleCache(Path.Combine(cacheFolder, "bundles"));
        CatalogFolder = cacheFolder;
        // The client's own timeout is off because it could cut a long but healthy transfer;
        // StallTimeout limits the waiting instead. The connection limit and the slot count use the
        // same number, raised to at least 1, so a setting of 0 still downloads one bundle at a
        // time.
        _http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(1, options.MaxParallelDownloads),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        }) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("PoemHost", "1.0"));
        _downloader = new BundleDownloader(_http, Cache, options.StallTimeout);
        _parallel = new SemaphoreSlim(Math.Max(1, options.MaxParallelDownloads));
        StallTimeout = options.StallTimeout;
    }

    private string CatalogFolder { get; }
    private TimeSpan StallTimeout { get; }

    /// <summary>The catalog kept from the last update, or null when there is none or it fails its hash.</summary>
    public (ContentCatalog Catalog, string Hash)? LoadCachedCatalog()
    {
        var path = Path.Combine(CatalogFolder, CatalogFile);
        var hashPath = Path.Combine(CatalogFolder, CatalogHashFile);
        if (!File.Exists(path) || !File.Exists(hashPath)) return null;
        var bytes = File.ReadAllBytes(path);
        var hash = File.ReadAllText(hashPath).Trim();
        // The comparison is exact, and HashOf gives lower-case hex, so a stored hash in upper case
        // counts as a mismatch. A mismatch or unreadable JSON gives null, the same answer as
        // having no cached catalog.
        if (ContentCatalog.HashOf(bytes) != hash) return null;
        try { return (ContentCatalog.FromJson(bytes), hash); }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException) { return null; }
    }

    public async Task<string> FetchRemoteHashAsync(CancellationToken ct)
    {
        var bytes = await GetSmallAsync(CatalogHashFile, ct).ConfigureAwait(false);
        return Encoding.UTF8.GetString(bytes).Trim();
    }

    /// <summary>Downloads the catalog and checks it against the published hash; with <paramref name="keep"/>, stores it as the cached one.</summary>
    public async Task<(ContentCatalog Catalog, string Hash)> FetchRemoteCatalogAsync(bool keep, CancellationToken ct)
    {
        // The hash is read before the catalog, so if the server publishes new content between the
        // two requests they disagree and the call throws before anything is stored.
        var hash = await FetchRemoteHashAsync(ct).ConfigureAwait(false);
        var bytes = await GetSmallAsync(CatalogFile, ct).ConfigureAwait(false);
        if (ContentCatalog.HashOf(bytes) != hash)
            throw new InvalidDataException("The downloaded catalog does not match its published hash.");
        var catalog = ContentCatalog.FromJson(bytes);
        if (keep)
        {
            // The catalog is written before its hash. If the process stops between the two writes,
            // the old hash does not match the new bytes and LoadCachedCatalog rejects the pair.
            AtomicFile.WriteAllBytes(Path.Combine(CatalogFolder, CatalogFile), bytes);
            AtomicFile.WriteAllText(Path.Combine(CatalogFolder, CatalogHashFile), hash);
        }
        return (catalog, hash);
    }

    /// <summary>Fetches the bundle into the cache unless it is there; joins a download already running.</summary>
    public Task EnsureDownloadedAsync(BundleInfo bundle, Action<long> onBytes, CancellationToken ct)
    {
        if (Cache.Contains(bundle)) return Task.CompletedTask;
        // Callers that join an existing download see its bytes only through the shared file's end state.
        var started = false;
        var task = _inFlight.GetOrAdd(bundle.Hash, _ =>
        {
            started = true;
            return Task.Run(() => DownloadOnceAsync(bundle, onBytes, ct), ct);
        });
        // A joining caller gets one onBytes call with the whole size on success: for a 5000-byte
        // bundle, a single 5000. Returning t and unwrapping it passes a failure or cancellation of
        // the shared task on to the joiner.
        if (!started) task = task.ContinueWith(t => { if (t.IsCompletedSuccessfully) onBytes(bundle.Size); return t; }, TaskScheduler.Default).Unwrap();
        return task;
    }

    private async Task DownloadOnceAsync(BundleInfo bundle, Action<long> onBytes, CancellationToken ct)
    {
        try
        {
            // The wait stands outside the inner try, so a wait that is cancelled does not release
            // a slot it never took.
            await _parallel.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                await _downloader.DownloadAsync(bundle, BundleUrl(bundle), onBytes,
                    n => Interlocked.Add(ref _networkBytes, n), ct).ConfigureAwait(false);
            }
            finally { _parallel.Release(); }
        }
        finally { _inFlight.TryRemove(bundle.Hash, out _); }
    }

    /// <summary>
    /// Escaping keeps the name a single path segment: "a b" becomes "a%20b" and a slash becomes
    /// "%2F".
    /// </summary>
    private Uri BundleUrl(BundleInfo bundle) => new(Base() + "bundles/" + Uri.EscapeDataString(bundle.Name));

    private string Base()
    {
        var b = BaseUrl ?? throw new InvalidOperationException("No content server address is set.");
        return b.EndsWith('/') ? b : b + "/";
    }

    private async Task<byte[]> GetSmallAsync(string file, CancellationToken ct)
    {
        // The linked source is cancelled by the caller or by the timer, and the limit covers
        // headers and body together. The catch filter tells them apart: the caller's cancellation
        // passes through unchanged, while the timer's becomes a TimeoutException.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(StallTimeout);
        try
        {
            using var response = await _http.GetAsync(new Uri(Base() + file), cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"Failed to fetch '{file}': HTTP {(int)response.StatusCode} {response.ReasonPhrase}.", null, response.StatusCode);
            return await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new TimeoutException($"Failed to fetch '{file}': no answer for {StallTimeout.TotalSeconds:0.#} s.");
        }
    }

    public void Dispose() => _http.Dispose();
}
