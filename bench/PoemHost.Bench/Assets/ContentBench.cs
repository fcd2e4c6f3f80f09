/*
 * Builds a throwaway content set in a temp folder, serves it from an in-process dev server and
 * times two things: downloading the big bundles, with curl and with the asset system, and then
 * loading small text assets out of a filled cache. RunAsync drives the sequence; Build has to
 * finish before the server starts, because the server and the catalog both read its output folder.
 * The asset-system measurements create their hosts in NewHost and advance them by hand in
 * StepUntil until a handle is done. A failed transfer or load throws instead of yielding a figure.
 */
using System.Diagnostics;
using System.Text.Json;
using PoemHost.ContentBuild;
using PoemHost.DevServer;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Timing;

namespace PoemHost.Bench.Assets;

/// <summary>
/// Timed whole-system run (not BenchmarkDotNet: it needs a server and hundreds of megabytes):
/// a 200 MB label set downloaded by the asset system versus curl fetching the same bundles from
/// the same dev server, then 1,000 small assets loaded from the cache.
/// Run: dotnet run -c Release --project bench/PoemHost.Bench -- content [megabytes]
/// </summary>
public static class ContentBench
{
    private const int BundleMegabytes = 5;

    public static async Task RunAsync(string[] args)
    {
        var megabytes = args.Length > 0 ? int.Parse(args[0]) : 200;
        // The GUID keeps two runs from sharing a folder. Sources, build output, curl files and
        // caches sit below this root, so the single delete at the end covers them.
        var root = Path.Combine(Path.GetTempPath(), "poemhost-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine($"Building {megabytes} MB of content in {BundleMegabytes} MB bundles and 1,000 small assets…");
            var output = Build(root, megabytes);
            await using var server = await DevServer.DevServer.StartAsync(new DevServerOptions { ContentFolder = output });
            var catalog = ContentCatalog.FromJson(File.ReadAllBytes(Path.Combine(output, ContentBuilder.ContentRoot, "catalog.json")));
            // Relies on bundle names starting with their group's name, so the bundle of small
            // assets stays out of the URLs and the byte count.
            var big = catalog.Bundles.Where(b => b.Name.StartsWith("big", StringComparison.Ordinal)).ToArray();
            // Serves twice: as the numerator of the MB/s figures and as the exact byte count
            // DownloadWithAssetSystem insists on.
            var bytes = big.Sum(b => b.Size);
            var urls = big.Select(b => server.ContentBaseUrl + "/bundles/" + b.Name).ToArray();

            var ours = new List<double>();
            var curlSequential = new List<double>();
            var curlParallel = new List<double>();
            // The run number goes into each folder name, so the asset system meets an empty cache
            // in every round and has to download again.
            for (var run = 0; run < 3; run++)
            {
                curlSequential.Add(Curl(urls, parallel: false, Path.Combine(root, "curl-s" + run)));
                curlParallel.Add(Curl(urls, parallel: true, Path.Combine(root, "curl-p" + run)));
                ours.Add(DownloadWithAssetSystem(server, Path.Combine(root, "data-" + run), bytes));
            }
            static double Best(List<double> s) => s.Min();
            // Bytes over seconds over 2^20: 209,715,200 bytes in 0.5 s give 400 MB/s.
            double Mbps(double seconds) => bytes / seconds / (1 << 20);
            Console.WriteLine($"Download of {bytes / (1 << 20)} MB in {big.Length} bundles (best of 3, hash-checked into the cache):");
            Console.WriteLine($"  asset system       {Best(ours):0.000} s  {Mbps(Best(ours)),7:0.0} MB/s");
            // The ratio is curl's time over the asset system's, so a value above 1 means curl was
            // slower: 0.6 s against 0.5 s prints 1.20x.
            Console.WriteLine($"  curl sequential    {Best(curlSequential):0.000} s  {Mbps(Best(curlSequential)),7:0.0} MB/s   ratio {Best(curlSequential) / Best(ours):0.00}x");
            Console.WriteLine($"  curl --parallel 6  {Best(curlParallel):0.000} s  {Mbps(Best(curlParallel)),7:0.0} MB/s   ratio {Best(curlParallel) / Best(ours):0.00}x");

            LoadSmallAssets(server, Path.Combine(root, "data-small"), catalog);
        }
        finally
        {
            // The server is declared inside the try and is therefore disposed before this delete.
            // Swallowing the IOException keeps a cleanup problem from hiding an exception thrown
            // by the run; the folder then stays behind.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static string Build(string root, int megabytes)
    {
        var source = Path.Combine(root, "src");
        // A fixed seed gives the same bytes on each run, and random bytes barely compress, so the
        // download stays close to the requested size.
        var random = new Random(1);
        var groups = new List<object>();
        // Integer division sets the bundle count: 200 MB gives 40 bundles, 12 MB gives 2.
        for (var i = 0; i < megabytes / BundleMegabytes; i++)
        {
            var folder = Path.Combine(source, $"big{i:000}");
            Directory.CreateDirectory(folder);
            var data = new byte[BundleMegabytes << 20];
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(folder, "data.bin"), data);
            // The doubled braces come out as a literal {path} in the address. The label "bench" is
            // the key DownloadWithAssetSystem asks for, so the two must change together.
            groups.Add(new { name = $"big{i:000}", folder = $"big{i:000}", address = $"big{i:000}/{{path}}", labels = new[] { "bench" } });
        }
        var small = Path.Combine(source, "small");
        Directory.CreateDirectory(small);
        for (var i = 0; i < 1000; i++) File.WriteAllText(Path.Combine(small, $"item{i:0000}.txt"), $"small asset {i} " + new string('x', 100));
        groups.Add(new { name = "small", folder = "small", address = "{path}", labels = new[] { "small" } });
        // The serializer writes the anonymous types' property names as they stand, so the
        // lower-case names here and above are part of the manifest format; renaming one changes
        // the JSON.
        File.WriteAllText(Path.Combine(source, ContentBuilder.ManifestFile), JsonSerializer.Serialize(new { groups }));
        var output = Path.Combine(root, "out");
        ContentBuilder.Build(new ContentBuildOptions { SourceFolder = source, OutputFolder = output, Encrypt = b => b });
        return output;
    }

    // curl writes the files to disk too, as the asset system does into its cache.
    private static double Curl(string[] urls, bool parallel, string folder)
    {
        Directory.CreateDirectory(folder);
        var info = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -sS curl prints no progress but still reports errors, which end up in the exception
        // below. The --fail option turns an HTTP error status into a non-zero exit code instead of
        // a saved error page.
        info.ArgumentList.Add("-sS");
        info.ArgumentList.Add("--fail");
        if (parallel)
        {
            info.ArgumentList.Add("--parallel");
            info.ArgumentList.Add("--parallel-max");
            info.ArgumentList.Add("6");
        }
        for (var i = 0; i < urls.Length; i++)
        {
            info.ArgumentList.Add("-o");
            info.ArgumentList.Add(Path.Combine(folder, i + ".bundle"));
            info.ArgumentList.Add(urls[i]);
        }
        // Started before the process, so curl's own start-up counts towards its time.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + process.StandardError.ReadToEnd());
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The asset system is registered as a
    /// service of that host and keeps its cache under the given data folder.
    /// </summary>
    private static (EngineHost, AssetSystem) NewHost(DevServer.DevServer server, string data)
    {
        var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = data });
        var assets = host.Services.Add(new AssetSystem(host, new AssetSystemOptions { RemoteBaseUrl = server.ContentBaseUrl }));
        return (host, assets);
    }

    /// <summary>
    /// Steps at least until the predicate holds and has no time limit, so the predicate must be one
    /// that stepping can make true. While operations run it waits up to 5 ms for work instead of
    /// spinning, then steps the host.
    /// </summary>
    private static void StepUntil(EngineHost host, AssetSystem assets, Func<bool> done)
    {
        while (!done())
        {
            if (assets.RunningOperations > 0) assets.WaitForWork(TimeSpan.FromMilliseconds(5));
            host.Step();
        }
    }

    private static double DownloadWithAssetSystem(DevServer.DevServer server, string data, long expectedBytes)
    {
        var (host, assets) = NewHost(server, data);
        using (host)
        {
            // Completed before the stopwatch starts, so initialization is not part of the measured
            // time.
            assets.InitializeAsync().WaitForCompletion();
            var watch = Stopwatch.StartNew();
            var handle = assets.DownloadDependenciesAsync(["bench"]);
            StepUntil(host, assets, () => handle.IsDone);
            var seconds = watch.Elapsed.TotalSeconds;
            // Success alone is not enough: the network byte count must equal the catalog's total,
            // so a run served partly from a cache fails instead of looking fast.
            if (handle.Status != AsyncOperationStatus.Succeeded || assets.NetworkBytes != expectedBytes)
                throw new InvalidOperationException($"Download failed: {handle.OperationException?.Message} ({assets.NetworkBytes} bytes)");
            return seconds;
        }
    }

    private static void LoadSmallAssets(DevServer.DevServer server, string data, ContentCatalog catalog)
    {
        var keys = catalog.Labels["small"];
        var (warm, warmAssets) = NewHost(server, data);
        // This host exists to fill the cache and is disposed before the second one opens the same
        // data folder.
        using (warm)
        {
            var download = warmAssets.DownloadDependenciesAsync(["small"]);
            StepUntil(warm, warmAssets, () => download.IsDone);
        }

        // A fresh host, as after a restart: the bundle is checked against its hash and opened on first use.
        var (host, assets) = NewHost(server, data);
        using (host)
        {
            assets.InitializeAsync().WaitForCompletion();
            var watch = Stopwatch.StartNew();
            // ToArray starts the loads here, once. Left as a lazy query, each check of the handles
            // would start them again.
            var handles = keys.Select(k => assets.LoadAssetAsync<TextAsset>(k)).ToArray();
            StepUntil(host, assets, () => handles.All(h => h.IsDone));
            var batch = watch.Elapsed.TotalMilliseconds;
            if (handles.Any(h => h.Status != AsyncOperationStatus.Succeeded)) throw new InvalidOperationException("A small asset failed to load.");

            watch.Restart();
            // Runs in the same host after the batch has loaded the same keys, so the first use of
            // the bundle is not in this figure.
            foreach (var key in keys) assets.LoadAssetAsync<TextAsset>(key).WaitForCompletion();
            var blocking = watch.Elapsed.TotalMilliseconds;
            Console.WriteLine($"Loading {keys.Count:N0} small assets from the cache:");
            Console.WriteLine($"  all started at once, first use of the bundle  {batch:0.0} ms  ({batch * 1000 / keys.Count:0.0} µs per asset)");
            Console.WriteLine($"  one blocking load after another               {blocking:0.0} ms  ({blocking * 1000 / keys.Count:0.0} µs per asset)");
        }
    }
}
