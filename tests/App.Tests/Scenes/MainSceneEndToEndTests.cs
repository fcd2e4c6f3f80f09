using System.Diagnostics;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Web;
using PoemHost.Host.Boot;
using PoemHost.Host.LuaHost;

namespace PoemHost.App.Tests.Scenes;

/// <summary>
/// The "Main" scene on the app's modules, headless, against the embedded dev server and the demo
/// content: update panel and logo, the Lua state on its worker, the scripts' login panel.
/// </summary>
public class MainSceneEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poemhost-main-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Main_shows_the_logo_then_starts_the_scripts_whose_login_panel_closes_the_update_panel()
    {
        var log = new List<string>();
        var (host, context) = HeadlessApp.Compose(Path.Combine(_dir, "data"), log);
        using var _ = host;

        host.Scenes.LoadScene(MainScene.SceneName);
        var logoSeenPlaying = false;
        var watch = Stopwatch.StartNew();
        bool Started() { lock (log) return log.Any(l => l.StartsWith("totalUserTime = ")); }
        // Until the scripts have started and their login panel has closed the update panel.
        while (!Started() || HotUpdatePanel.Instance is not { m_state: 0 })
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "Main never started: " + string.Join("\n", log.TakeLast(20)));
            var assets = AssetSystem.Of(host);
            var busy = WebRequestPump.Of(host).InFlight > 0 || assets.RunningOperations > 0;
            if (busy) assets.WaitForWork(TimeSpan.FromMilliseconds(5));
            host.Step(busy ? 0 : 1f / 60);
            logoSeenPlaying |= HotUpdatePanel.Instance?.logoGb?.GetComponent<Engine.Skeletal.ArmatureComponent>()?.animation?.LastAnimationName == "logo_donghua";
        }

        Assert.True(logoSeenPlaying);
        Assert.True(StartUp.isLogoPlayOver);
        Assert.Equal(0, HotUpdatePanel.Instance!.m_state);
        Assert.NotNull(PanelMgr.instance.GetPanelById("LoginPanel"));
        lock (log)
        {
            Assert.Contains("Main.Init", log);
            Assert.Contains("Main.Start", log);
            Assert.DoesNotContain(log, l => l.Contains("not exists"));
        }
        // Closing the window asks the scripts (their dialog); the app stays until DoQuit.
        Assert.False(host.Application.RequestQuit());
        AppQuitDefend.DoQuit();
        Assert.True(host.Application.QuitRequested);
        context.RunShutdown();
    }
}
