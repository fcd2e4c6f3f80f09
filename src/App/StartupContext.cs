using PoemHost.App.Settings;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Rendering.Raylib;

namespace PoemHost.App;

/// <summary>What a module sees at start-up.</summary>
public sealed class StartupContext
{
    private readonly List<Action> _shutdown = new();

    public AppSettings Settings { get; }
    public EngineHost Host { get; }
    public IRenderBackend Backend { get; }
    public RenderPipeline Pipeline { get; }
    public FontService Fonts { get; }

    /// <summary>The scenes the app can start on by name (<c>--scene NAME</c>).</summary>
    public BuiltInScenes Scenes { get; }

    private StartupContext(AppSettings settings, EngineHost host, RenderPipeline pipeline, FontService fonts)
    {
        Settings = settings;
        Host = host;
        Pipeline = pipeline;
        Backend = pipeline.Backend;
        Fonts = fonts;
        Scenes = new BuiltInScenes(host);
    }

    /// <summary>Puts the app together on a host: drawing through the backend, the configured fonts, then every module in order.</summary>
    internal static StartupContext Compose(AppSettings settings, EngineHost host, IRenderBackend backend, IEnumerable<IAppModule> modules)
    {
        var pipeline = RenderPipeline.Install(host, backend);
        var fonts = host.Services.Add(new FontService(backend, new RaylibGlyphRasterizer(), settings.Fonts.Paths));
        var context = new StartupContext(settings, host, pipeline, fonts);
        try
        {
            foreach (var module in modules) module.Configure(context);
        }
        catch
        {
            // What the modules before the failing one started (the dev server, say) must not outlive it.
            context.RunShutdown();
            throw;
        }
        return context;
    }

    /// <summary>Work to do when the app ends (after the last frame, before the host goes), last added first.</summary>
    public void OnShutdown(Action action) => _shutdown.Add(action);

    internal void RunShutdown()
    {
        for (var i = _shutdown.Count - 1; i >= 0; i--)
        {
            try { _shutdown[i](); }
            catch (Exception e) { Engine.Logging.Log.Error($"Failed to shut down: {e.Message}"); }
        }
    }
}

/// <summary>Scenes built into the app, registered on the host by name.</summary>
public sealed class BuiltInScenes
{
    private readonly EngineHost _host;
    private readonly SortedSet<string> _names = new(StringComparer.Ordinal);

    internal BuiltInScenes(EngineHost host) => _host = host;

    public IReadOnlyCollection<string> Names => _names;

    public void Add(string name, Action<Engine.Scene.Scene> build)
    {
        _names.Add(name);
        _host.Scenes.Register(name, build);
    }

    public bool Contains(string name) => _host.Scenes.IsRegistered(name);
}
