using System.Diagnostics;
using System.Globalization;
using PoemHost.App;
using PoemHost.App.Settings;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Timing;
using PoemHost.Engine.Web;
using PoemHost.Host.Boot;

namespace PoemHost.Bench.Demo;

/// <summary>
/// The whole start of the demo app, timed: the app's modules on a headless host with the embedded
/// dev server, from loading the update scene to the scripts' login panel, on a fresh data folder
/// (downloads everything) and again on the same folder (downloads nothing). The clock is virtual
/// and frames run back to back, so the figure is the work, not the intro's 5 s of animation.
/// Run: <c>demo [runs]</c>.
/// </summary>
public static class DemoStartBench
{
    public static Task RunAsync(string[] args)
    {
        var runs = args is [var n, ..] ? int.Parse(n, CultureInfo.InvariantCulture) : 3;
        Console.WriteLine("run  start   seconds  frames  downloaded bytes  allocated MB");
        for (var i = 0; i < runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("poemhost-demo-bench-").FullName;
            try
            {
                foreach (var start in new[] { "fresh", "warm" }) Print(i + 1, start, StartOnce(data));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        return Task.CompletedTask;
    }

    private sealed record Result(double Seconds, int Frames, long Bytes, double AllocatedMb);

    private static void Print(int run, string start, Result r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run,3}  {start,-5} {r.Seconds,8:0.000}  {r.Frames,6}  {r.Bytes,16}  {r.AllocatedMb,12:0.0}"));

    private static Result StartOnce(string dataDir)
    {
        var settings = AppSettings.Load(["--headless", "--data-dir", dataDir, "--App:Version", "1.0.0"], null, AppContext.BaseDirectory,
            new Dictionary<string, string?>());
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = settings.Paths.Data });
        host.Application.Version = settings.App.Version;
        var loginUp = false;
        host.Logs.AddListener(e => loginUp |= e.Message.StartsWith("HotUpdatePanel.Finish()", StringComparison.Ordinal));
        Host.Core.GameLogger.s_debugLogEnable = true;
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions { Width = 1280, Height = 720 });
        var context = StartupContext.Compose(settings, host, backend, AppModules.All);
        try
        {
            var allocated = GC.GetTotalAllocatedBytes();
            var watch = Stopwatch.StartNew();
            host.Scenes.LoadScene(UpdateScene.SceneName);
            var frames = 0;
            while (!loginUp)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("The demo never reached its login panel.");
                var assets = AssetSystem.Of(host);
                var busy = WebRequestPump.Of(host).InFlight > 0 || assets.RunningOperations > 0;
                if (busy) assets.WaitForWork(TimeSpan.FromMilliseconds(5));
                host.Step(busy ? 0 : 1f / 60);
                frames++;
            }
            return new Result(watch.Elapsed.TotalSeconds, frames, AssetSystem.Of(host).NetworkBytes,
                (GC.GetTotalAllocatedBytes() - allocated) / 1048576.0);
        }
        finally
        {
            context.RunShutdown();
        }
    }
}
