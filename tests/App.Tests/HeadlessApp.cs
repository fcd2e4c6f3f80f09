using PoemHost.App.Settings;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Rendering.Raylib;
using PoemHost.Engine.Timing;
using PoemHost.Host.Core;

namespace PoemHost.App.Tests;

/// <summary>Hosts on a virtual clock with a 1280 × 720 headless window, put together as the app does.</summary>
internal static class HeadlessApp
{
    /// <summary>Window, drawing and fonts only, for scenes that build themselves.</summary>
    public static (EngineHost Host, HeadlessBackend Backend) Bare()
    {
        var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        RenderPipeline.Install(host, backend);
        host.Services.Add(new FontService(backend, new RaylibGlyphRasterizer()));
        return (host, backend);
    }

    /// <summary>
    /// The whole app (every module, the embedded dev server, app version 1.0.0) on a data folder,
    /// its log collected into <paramref name="log"/>.
    /// </summary>
    public static (EngineHost Host, StartupContext Context) Compose(string dataDir, List<string> log)
    {
        var settings = AppSettings.Load(["--headless", "--data-dir", dataDir, "--App:Version", "1.0.0"], null, AppContext.BaseDirectory,
            new Dictionary<string, string?>());
        var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = settings.Paths.Data });
        host.Application.Version = settings.App.Version;
        host.Logs.AddListener(e => { lock (log) log.Add(e.Message); });
        GameLogger.s_debugLogEnable = GameLogger.s_errorLogEnable = true;
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        return (host, StartupContext.Compose(settings, host, backend, AppModules.All));
    }
}
