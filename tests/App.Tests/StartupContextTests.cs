/*
 * Checks the clean-up when composing the app fails halfway: shutdown actions registered by earlier
 * modules run, later modules are not configured, and the module's own exception reaches the
 * caller. Small modules built from delegates stand for the real ones, and a list records which
 * shutdown actions ran.
 */
using PoemHost.App.Settings;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Timing;

namespace PoemHost.App.Tests;

public class StartupContextTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poemhost-compose-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Wraps a delegate as a module, so each test can state its behaviour inline.
    /// </summary>
    private sealed class Module(Action<StartupContext> configure) : IAppModule
    {
        public void Configure(StartupContext context) => configure(context);
    }

    [Fact]
    public void A_failing_module_shuts_down_what_the_modules_before_it_started()
    {
        var settings = AppSettings.Load(["--headless", "--data-dir", _dir], null, AppContext.BaseDirectory, new Dictionary<string, string?>());
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = _dir });
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        var stopped = new List<string>();
        // Order matters: one module before the failure registers a shutdown action, and one after
        // it would add a second entry if it were wrongly reached.
        IAppModule[] modules =
        [
            new Module(c => c.OnShutdown(() => stopped.Add("server"))),
            new Module(_ => throw new InvalidOperationException("bad module")),
            new Module(c => c.OnShutdown(() => stopped.Add("never configured"))),
        ];

        var e = Assert.Throws<InvalidOperationException>(() => StartupContext.Compose(settings, host, backend, modules));

        Assert.Equal("bad module", e.Message);
        Assert.Equal(["server"], stopped);
    }
}
