/*
 * Starts the app twice on one data folder and compares what each start did. StartApp composes a
 * host, steps it until the scripts log "Main.Start", and gathers log, progress, network bytes and
 * timing into a Run record before shutting down. The folder is the only thing the two starts
 * share, so the second can do without downloads only because of what the first left there.
 */
using System.Diagnostics;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Web;
using PoemHost.Host.Boot;

namespace PoemHost.App.Tests.Update;

/// <summary>
/// The app's modules on a headless host against the embedded dev server and the demo content:
/// update scene → server state → catalogs → labels → preload → "Main" → "Main.Start". The virtual clock only
/// moves while no transfer is in flight, so time-outs never fire on a busy machine.
/// </summary>
public class UpdateFlowEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poemhost-update-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed record Run(List<string> Log, bool ProgressShown, long BundleBytes, double SecondsToMain);

    private Run StartApp()
    {
        var log = new List<string>();
        var (host, context) = HeadlessApp.Compose(Path.Combine(_dir, "data"), log);
        using var _ = host;

        host.Scenes.LoadScene(UpdateScene.SceneName);
        // The controller is kept from the start because it belongs to the update scene. Once
        // "Main" replaces that scene it can be destroyed, so the later checks test IsDestroyed
        // before touching its objects.
        var controller = host.Scenes.Find("LoadScene")!.GetComponent<LoadScene>()!;
        var progressShown = false;
        var watch = Stopwatch.StartNew();
        double? secondsToMain = null;
        // The log listener adds under the same lock, so reads of the list take it too.
        bool Started() { lock (log) return log.Contains("Main.Start"); }
        while (!Started())
        {
            // This limit is real time, since the virtual clock may stand still while transfers
            // run.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the app did not reach Main.Start: " + string.Join("\n", log.TakeLast(20)));
            Assert.False(controller is { IsDestroyed: false, errorDialog.ActiveSelf: true }, "error dialog: " + string.Join("\n", log.TakeLast(20)));
            var assets = AssetSystem.Of(host);
            var busy = WebRequestPump.Of(host).InFlight > 0 || assets.RunningOperations > 0;
            if (busy) assets.WaitForWork(TimeSpan.FromMilliseconds(5));
            // A zero step still processes finished work but adds no virtual time; when idle, the
            // clock advances by a sixtieth of a second.
            host.Step(busy ? 0 : 1f / 60);
            progressShown |= controller is { IsDestroyed: false, progressObj.ActiveSelf: true };
            if (secondsToMain is null && host.Scenes.ActiveScene.Name == LoadScene.MainSceneName) secondsToMain = host.Time.Time;
        }
        // If "Main" was not seen as the active scene the time becomes NaN, which fails the range
        // check on the first start.
        var seconds = secondsToMain ?? double.NaN;
        var bytes = AssetSystem.Of(host).NetworkBytes;
        context.RunShutdown();
        lock (log) return new Run(log.ToList(), progressShown, bytes, seconds);
    }

    [Fact]
    public void A_fresh_start_reaches_Main_with_progress_and_a_second_start_downloads_nothing()
    {
        var first = StartApp();

        Assert.True(first.ProgressShown);
        Assert.Contains("切换场景 Main 完成", first.Log);
        Assert.Contains(first.Log, l => l.StartsWith("responsejson="));
        Assert.Contains(first.Log, l => l.StartsWith("预加载完成："));
        // Measured in virtual seconds, so download speed does not affect the range.
        Assert.InRange(first.SecondsToMain, 5.0, 6.0);
        Assert.True(first.BundleBytes > 0);

        var second = StartApp();
        Assert.Contains("切换场景 Main 完成", second.Log);
        Assert.Equal(0, second.BundleBytes);
    }
}
