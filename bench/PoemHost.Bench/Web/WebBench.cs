/*
 * Compares the engine's web layer with plain HttpClient over loopback, for many small requests and
 * for one large file. RunAsync starts a server with the Files module, runs the four timed methods
 * in turn three times, and prints figures from the fastest run of each. The timed methods return
 * seconds, and the engine ones drive their own host's frame loop, since their requests finish only
 * as frames run. Downloads go to a temporary folder that is removed at the end.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PoemHost.DevServer;
using PoemHost.Engine;
using PoemHost.Engine.Web;
using PoemHost.Host.Web;

namespace PoemHost.Bench.Web;

/// <summary>
/// Timed run of the web layer against a loopback dev server: 2,000 small GETs one after another
/// (engine requests polled by the frame loop versus plain HttpClient awaits), and a large file
/// fetched by the resumable download (passes of 64 MB) versus HttpClient copying it to a file.
/// Run: dotnet run -c Release --project bench/PoemHost.Bench -- web [megabytes]
/// </summary>
public static class WebBench
{
    private const int SmallRequests = 2000;

    public static async Task RunAsync(string[] args)
    {
        var megabytes = args.Length > 0 ? int.Parse(args[0]) : 256;
        // The shift turns megabytes into bytes (256 becomes 268,435,456). The result is an int, so
        // 2047 is the largest size that fits.
        var big = new byte[megabytes << 20];
        // The fixed seed gives the same bytes in every run of the program.
        new Random(7).NextBytes(big);
        var root = Directory.CreateTempSubdirectory("poemhost-webbench-").FullName;
        try
        {
            await using var server = await DevServer.DevServer.StartAsync(new DevServerOptions { Modules = [new Files(big)] });
            var small = server.BaseAddress + "/small";
            var file = server.BaseAddress + "/big.bin";

            var (engineSmall, clientSmall) = (new List<double>(), new List<double>());
            var (engineBig, clientBig) = (new List<double>(), new List<double>());
            for (var run = 0; run < 3; run++)
            {
                // The run number goes into the paths so that no run starts with files left by an
                // earlier one, which matters most for the download that can resume.
                engineSmall.Add(EngineSmall(small, Path.Combine(root, "d" + run)));
                clientSmall.Add(await ClientSmall(small));
                engineBig.Add(EngineResume(file, Path.Combine(root, "r" + run), big.Length));
                clientBig.Add(await ClientFile(file, Path.Combine(root, "c" + run + ".bin")));
            }
            Console.WriteLine($"{SmallRequests} small GETs in a row (best of 3):");
            // Seconds for the whole batch become microseconds per request: 0.5 s over 2,000
            // requests prints 250.0.
            Console.WriteLine($"  WebRequest + frame loop  {engineSmall.Min() * 1e6 / SmallRequests,8:0.0} µs per request");
            Console.WriteLine($"  HttpClient await         {clientSmall.Min() * 1e6 / SmallRequests,8:0.0} µs per request");
            Console.WriteLine($"{megabytes} MB to a file (best of 3):");
            Console.WriteLine($"  BreakPointResume (64 MB passes)  {megabytes / engineBig.Min(),8:0.0} MB/s");
            Console.WriteLine($"  HttpClient CopyToAsync           {megabytes / clientBig.Min(),8:0.0} MB/s");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The next request is sent only after frames have brought the previous one to IsDone, so the
    /// figure includes the wait for a frame to notice completion. A failed request throws and ends
    /// the benchmark.
    /// </summary>
    private static double EngineSmall(string url, string data)
    {
        using var host = new EngineHost(new EngineOptions { DataPath = data });
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < SmallRequests; i++)
        {
            using var request = WebRequest.Get(url).Send();
            while (!request.IsDone) host.RunFrame();
            if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(request.Error);
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// GetByteArrayAsync reads the whole body and throws on an error status, so failures cannot
    /// pass as fast requests.
    /// </summary>
    private static async Task<double> ClientSmall(string url)
    {
        using var client = new HttpClient();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < SmallRequests; i++) await client.GetByteArrayAsync(url);
        return watch.Elapsed.TotalSeconds;
    }

    private static double EngineResume(string url, string data, long total)
    {
        using var host = new EngineHost(new EngineOptions { DataPath = data });
        var mgr = HTTPRequestMgr.Instance;
        mgr.loadedBytes = 64 << 20;
        var done = false;
        var path = Path.Combine(data, "big.bin");
        var watch = Stopwatch.StartNew();
        // The callback runs repeatedly, so done latches with |=. It needs full progress and
        // matching byte counts together.
        mgr.StartDownLoadResume(url, path, (p, got, all) => done |= p >= 1f && got == all);
        while (!done)
        {
            // Stops a stalled download from spinning in this loop forever.
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("resumable download did not finish");
            host.RunFrame();
        }
        // The time is taken before the length check, so the check is not measured.
        var seconds = watch.Elapsed.TotalSeconds;
        if (new FileInfo(path).Length != total) throw new InvalidOperationException("wrong length");
        return seconds;
    }

    private static async Task<double> ClientFile(string url, string path)
    {
        using var client = new HttpClient();
        var watch = Stopwatch.StartNew();
        // The stream is copied as it arrives instead of being buffered whole. Both usings end
        // before the clock is read, so closing the file is part of the time.
        await using (var body = await client.GetStreamAsync(url))
        await using (var file = File.Create(path))
            await body.CopyToAsync(file);
        return watch.Elapsed.TotalSeconds;
    }

    private sealed class Files(byte[] big) : IDevServerModule
    {
        public void Map(WebApplication app, DevServer.DevServer server)
        {
            app.MapGet("/small", () => Results.Text("{\"ok\":true}", "application/json"));
            // Range processing lets the server answer a request for part of the file, which a
            // download in passes depends on.
            app.MapMethods("/big.bin", ["GET", "HEAD"], () => Results.File(big, "application/octet-stream", enableRangeProcessing: true));
        }
    }
}
