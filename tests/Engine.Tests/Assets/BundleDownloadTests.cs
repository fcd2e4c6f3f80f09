/*
 * Tests bundle downloads against a local server that can be told to misbehave. Each test gets a
 * server with one large and one small bundle, queues faults for a path, then steps a host until
 * the download ends. Unfinished bodies stay beside the cache entry as a .part file, with an .etag
 * file naming the server's version, and a later attempt resumes from them. NetworkBytes counts
 * what an asset system fetched, which proves whether bytes were reused or fetched again.
 */
using PoemHost.Engine.Assets;
using PoemHost.Tests.Support;

namespace PoemHost.Engine.Tests.Assets;

public class BundleDownloadTests : IAsyncLifetime
{
    private const int BigFileBytes = 256 * 1024;
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        // A constant seed keeps the content the same on every run. Random bytes hardly compress,
        // so the bundle of two 256 KiB files stays larger than the offsets at which the faults
        // strike.
        var random = new Random(5);
        byte[] Noise() { var b = new byte[BigFileBytes]; random.NextBytes(b); return b; }
        var content = new TestContent()
            .Group("big", new Dictionary<string, byte[]> { ["p1.bin"] = Noise(), ["p2.bin"] = Noise() }, labels: "big")
            .TextGroup("small", new Dictionary<string, string> { ["s.txt"] = "small" }, "small");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Needs a loaded catalog, so callers initialise the asset system or run a download first.
    /// Single also fails if more than one bundle has the prefix.
    /// </summary>
    private BundleInfo Big(AssetSystem assets) => assets.Catalog!.Bundles.Single(b => b.Name.StartsWith("big_", StringComparison.Ordinal));

    /// <summary>
    /// Returns once the operation is done, whether it succeeded or failed; the caller checks the
    /// status.
    /// </summary>
    private static AsyncOperationHandle Download(EngineHost host, AssetSystem assets, params string[] keys)
    {
        var handle = assets.DownloadDependenciesAsync(keys);
        host.StepUntil(() => handle.IsDone);
        return handle;
    }

    [Fact]
    public void Sizes_fall_to_zero_once_downloaded_and_a_second_start_fetches_nothing()
    {
        var (host, assets) = _server.NewHost();
        using (host)
        {
            // The empty and the unknown key add nothing and cause no failure, so the result equals
            // the sum of both bundles.
            var size = assets.GetDownloadSizeAsync(["big", "small", "", "unknown"]);
            host.StepUntil(() => size.IsDone);
            var expected = assets.Catalog!.Bundles.Sum(b => b.Size);
            Assert.Equal(expected, size.Result);

            var download = Download(host, assets, "big", "small");
            Assert.Equal(AsyncOperationStatus.Succeeded, download.Status);
            Assert.Equal(new DownloadStatus(expected, expected), download.GetDownloadStatus());
            // Equal to the bundle sizes alone, so catalog traffic is not part of this count.
            Assert.Equal(expected, assets.NetworkBytes);
            Assert.All(assets.Catalog.Bundles, b => Assert.True(assets.Cache.Verify(b)));
        }

        var (again, assets2) = _server.NewHost();
        using (again)
        {
            var size = assets2.GetDownloadSizeAsync(["big", "small"]);
            again.StepUntil(() => size.IsDone);
            Assert.Equal(0, size.Result);
            // Downloading what is already cached succeeds without touching the network, which the
            // zero on the next line confirms.
            Assert.Equal(AsyncOperationStatus.Succeeded, Download(again, assets2, "big", "small").Status);
            Assert.Equal(0, assets2.NetworkBytes);
        }
    }

    public enum FaultKind { Status500, Stall, CutShort, Corrupt, Refused }

    [Theory]
    [InlineData(FaultKind.Status500, typeof(HttpRequestException))]
    [InlineData(FaultKind.Stall, typeof(TimeoutException))]
    [InlineData(FaultKind.CutShort, typeof(IOException))]
    [InlineData(FaultKind.Corrupt, typeof(BundleCorruptException))]
    [InlineData(FaultKind.Refused, typeof(HttpRequestException))]
    public void A_faulty_download_fails_clearly_and_the_next_attempt_ends_with_a_verified_bundle(FaultKind fault, Type reason)
    {
        // The short stall limit lets the Stall case time out after 0.3 seconds instead of waiting
        // through the server's five-second pause.
        var (host, assets) = _server.NewHost(stallTimeout: TimeSpan.FromMilliseconds(300));
        using var _ = host;
        // The catalog is loaded before the fault is set, so the fault hits the bundle request and
        // not start-up.
        Assert.True(assets.InitializeAsync().WaitForCompletion() is not null);
        var path = _server.BundlePath("big");
        switch (fault)
        {
            case FaultKind.Status500: _server.Faults.FailNext(path, 1, 500); break;
            case FaultKind.Stall: _server.Faults.Stall(path, 1, TimeSpan.FromSeconds(5), afterBytes: 1000); break;
            case FaultKind.CutShort: _server.Faults.CutShort(path, 1, afterBytes: 100_000); break;
            case FaultKind.Corrupt: _server.Faults.Corrupt(path, 1, atByte: 12345); break;
            // The other faults are used up by one request; this one is a switch that stays on
            // until it is cleared before the retry.
            case FaultKind.Refused: _server.Faults.RefuseConnections = true; break;
        }

        var failed = Download(host, assets, "big");
        Assert.Equal(AsyncOperationStatus.Failed, failed.Status);
        // Accepts subclasses too, since the network stack may throw a more specific exception than
        // the one listed.
        Assert.IsAssignableFrom(reason, failed.OperationException);
        // After a failure the cache must not report the bundle, whatever partial data is left on
        // disk.
        Assert.False(assets.Cache.Contains(Big(assets)));

        _server.Faults.RefuseConnections = false;
        var retried = Download(host, assets, "big");
        Assert.Equal(AsyncOperationStatus.Succeeded, retried.Status);
        Assert.True(assets.Cache.Verify(Big(assets)));
    }

    [Fact]
    public void A_cut_download_resumes_with_a_range_and_fetches_each_byte_once()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        assets.InitializeAsync().WaitForCompletion();
        _server.Faults.CutShort(_server.BundlePath("big"), 1, afterBytes: 200_000);
        Assert.Equal(AsyncOperationStatus.Failed, Download(host, assets, "big").Status);
        var part = Path.ChangeExtension(assets.Cache.PathOf(Big(assets)), ".part");
        Assert.True(File.Exists(part));
        var kept = new FileInfo(part).Length;
        // The partial file must hold something but not everything, or the second attempt would not
        // test resuming.
        Assert.InRange(kept, 1, Big(assets).Size - 1);

        Assert.Equal(AsyncOperationStatus.Succeeded, Download(host, assets, "big").Status);
        // NetworkBytes adds up both attempts. Were the second to start from zero, the total would
        // exceed the bundle's size by the bytes kept from the first.
        Assert.Equal(Big(assets).Size, assets.NetworkBytes);
        Assert.False(File.Exists(part));
    }

    [Theory]
    [InlineData("\"stale-etag\"", 1000)]   // the server's file changed: If-Range fails, the whole file comes
    [InlineData(null, 1000)]               // a partial file without its ETag cannot be trusted
    [InlineData("\"x\"", 10_000_000)]      // longer than the bundle
    public void A_partial_file_that_cannot_be_resumed_is_restarted_cleanly(string? etag, int partLength)
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        assets.InitializeAsync().WaitForCompletion();
        var bundle = Big(assets);
        var part = Path.ChangeExtension(assets.Cache.PathOf(bundle), ".part");
        // The planted bytes are all zero and do not match the bundle, so continuing from them
        // would make the final Verify fail.
        File.WriteAllBytes(part, new byte[partLength]);
        // In the null case no .etag file is written, which leaves the partial file without a
        // version to compare.
        if (etag is not null) File.WriteAllText(Path.ChangeExtension(part, ".etag"), etag);

        Assert.Equal(AsyncOperationStatus.Succeeded, Download(host, assets, "big").Status);
        Assert.True(assets.Cache.Verify(bundle));
    }

    [Fact]
    public void A_damaged_cache_entry_is_discarded_and_fetched_again_on_load()
    {
        var (host, assets) = _server.NewHost();
        // The first host only fills the cache; the damage is done before the second host loads
        // anything from it.
        using (host)
        {
            Assert.Equal(AsyncOperationStatus.Succeeded, Download(host, assets, "small").Status);
        }
        var (again, assets2) = _server.NewHost();
        using (again)
        {
            assets2.InitializeAsync().WaitForCompletion();
            var bundle = assets2.Catalog!.Bundles.Single(b => b.Name.StartsWith("small_", StringComparison.Ordinal));
            var file = assets2.Cache.PathOf(bundle);
            var bytes = File.ReadAllBytes(file);
            // Changes one byte near the end and keeps the length, so a check of the file size
            // alone would not notice.
            bytes[^5] ^= 0x55;
            File.WriteAllBytes(file, bytes);

            var load = assets2.LoadAssetAsync<TextAsset>("s.txt");
            again.StepUntil(() => load.IsDone);
            Assert.Equal("small", load.Result?.text);
            // The whole bundle is fetched again, because nothing from the damaged entry is reused.
            Assert.Equal(bundle.Size, assets2.NetworkBytes);
        }
    }

    [Fact]
    public void Parallel_downloads_report_one_progress_figure()
    {
        var (host, assets) = _server.NewHost();
        using var _ = host;
        // The pause holds the big download part-way, so the loop gets to see a figure between 0
        // and 1.
        _server.Faults.Stall(_server.BundlePath("big"), 1, TimeSpan.FromMilliseconds(300), afterBytes: 64 * 1024);
        var handle = assets.DownloadDependenciesAsync(["big", "small"]);
        var seen = new List<float>();
        // The condition also records the progress on each check, including the last one when the
        // handle is done.
        host.StepUntil(() => { seen.Add(handle.PercentComplete); return handle.IsDone; });
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        // Comparing the list with its sorted copy proves that the combined figure does not go
        // backwards while two bundles load.
        Assert.Equal(seen.Order(), seen);
        Assert.Contains(seen, p => p is > 0f and < 1f);
    }

    [Fact]
    public void A_process_stopped_mid_download_leaves_no_bundle_and_the_next_start_resumes()
    {
        var (host, assets) = _server.NewHost();
        // Declared outside the block because the second host's checks need it after the first host
        // is gone.
        BundleInfo big;
        using (host)
        {
            assets.InitializeAsync().WaitForCompletion();
            big = Big(assets);
            // The server pauses after 150,000 bytes and the loop below leaves at 100,000, so the
            // host is disposed while the body is still incomplete.
            _server.Faults.Stall(_server.BundlePath("big"), 1, TimeSpan.FromSeconds(10), afterBytes: 150_000);
            var handle = assets.DownloadDependenciesAsync(["big"]);
            host.StepUntil(() => handle.GetDownloadStatus().DownloadedBytes >= 100_000);
        } // the host goes away in the middle of the body, as a killed process would

        var (again, assets2) = _server.NewHost();
        using (again)
        {
            Assert.False(assets2.Cache.Contains(big));
            // Measured before the download resumes, since a successful download removes the .part
            // file.
            var kept = new FileInfo(Path.ChangeExtension(assets2.Cache.PathOf(big), ".part")).Length;
            Assert.InRange(kept, 1, big.Size - 1);
            Assert.Equal(AsyncOperationStatus.Succeeded, Download(again, assets2, "big").Status);
            // The second start fetches only the rest: with 120,000 bytes kept, for example, it
            // would load the bundle's size less 120,000.
            Assert.Equal(big.Size - kept, assets2.NetworkBytes);
            Assert.True(assets2.Cache.Verify(big));
        }
    }
}
