using PoemHost.ContentBuild;
using PoemHost.DevServer;
using PoemHost.DevServer.WebApi;
using PoemHost.Engine.Assets;
using PoemHost.Host.Boot;
using PoemHost.Host.LuaHost;

namespace PoemHost.App.Update;

/// <summary>
/// The start of the app: the built-in update scene ("update") and the resource-pack screen
/// ("resource-packs"), against the servers the settings name, or the loopback dev server
/// started here when they name none.
/// </summary>
public sealed class UpdateAppModule : IAppModule
{
    /// <summary>Where the built-in art of the update scene is copied next to the app.</summary>
    public static string ArtFolder => Path.Combine(AppContext.BaseDirectory, "Builtin", "update");

    public void Configure(StartupContext context)
    {
        var servers = context.Settings.Servers;
        var dev = context.Settings.DevServer.Enabled ?? (servers.WebApi.Length == 0 && servers.Content.Length == 0);
        var endpoints = dev ? StartDevServer(context) : new Endpoints(servers.WebApi, servers.Content, servers.Content + "/" + ContentBuilder.ContentRoot, servers.UpdateList);
        if (endpoints is null) return;

        var host = context.Host;
        AssetSystem.Of(host).RemoteBaseUrl = endpoints.AssetBase;
        host.Services.Add(new UpdateSceneSettings(endpoints.WebApi, endpoints.Content));
        AppConst.SetWebUrl(host, endpoints.WebApi); // the scripts' web API is the same host
        Host.LuaHost.DesktopHuaWeiTools.Register(host);
        // The label table fetch must not hang the update scene on a stalled server.
        if (int.TryParse(context.Settings.Configuration["Web:TextFetchTimeoutSeconds"], out var textTimeout) && textTimeout > 0)
            Host.Web.HTTPRequestMgr.Instance.textFetchTimeout = textTimeout;
        context.Scenes.Add(UpdateScene.SceneName, _ => UpdateScene.Build(host, ArtFolder));
        context.Scenes.Add(ResourcePackScreen.SceneName, _ => ResourcePackScreen.Build(host, endpoints.UpdateList));
    }

    /// <summary>
    /// Dev switches for trying the update scene's screens: "DevServer:ServerState" (NoUpdate,
    /// ForcedUpdate, NonForcedUpdate, ServerError, MalformedBody) and
    /// "DevServer:StallContentSeconds" (the largest bundle pauses half-way that long).
    /// </summary>
    private static void ApplyDevModes(Microsoft.Extensions.Configuration.IConfiguration config, DevServer.DevServer server, string contentFolder)
    {
        if (server.Module<WebApiModule>() is { } api && Enum.TryParse<ServerStateMode>(config["DevServer:ServerState"], out var mode))
            api.State.ServerState = mode;
        if (double.TryParse(config["DevServer:StallContentSeconds"], System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
        {
            var bundles = new DirectoryInfo(Path.Combine(contentFolder, ContentBuilder.ContentRoot, "bundles"));
            if (!bundles.Exists) return;
            var largest = bundles.GetFiles().MaxBy(f => f.Length);
            if (largest is not null)
                server.Faults.Stall($"/{ContentBuilder.ContentRoot}/bundles/{largest.Name}", 1, TimeSpan.FromSeconds(seconds), largest.Length / 2);
        }
    }

    private sealed record Endpoints(string WebApi, string Content, string AssetBase, string UpdateList);

    private static Endpoints? StartDevServer(StartupContext context)
    {
        var source = DemoContent.FindSourceFolder(AppContext.BaseDirectory) ?? DemoContent.FindSourceFolder();
        var output = Path.Combine(context.Host.Application.PersistentDataPath, "dev-content");
        if (source is not null)
        {
            var options = new ContentBuildOptions
            {
                SourceFolder = source,
                OutputFolder = output,
                Encrypt = bytes => DemoContent.CipherFrom(context.Settings.Configuration).Encrypt(bytes),
            };
            if (!ContentBuilder.IsUpToDate(options)) ContentBuilder.Build(options, m => Engine.Logging.Log.Info(m));
        }
        else
        {
            Engine.Logging.Log.Warning("No content/demo folder found: the dev server serves no content.");
        }

        // Start-up is synchronous by design; the server only binds a loopback port here.
        var server = DevServer.DevServer.StartAsync(new DevServerOptions { ContentFolder = output, Log = m => Engine.Logging.Log.Info(m) })
            .GetAwaiter().GetResult();
        context.OnShutdown(() => server.DisposeAsync().AsTask().GetAwaiter().GetResult());
        context.Host.Services.Add(server);
        ApplyDevModes(context.Settings.Configuration, server, output);
        return new Endpoints(server.BaseAddress, server.BaseAddress, server.ContentBaseUrl, server.BaseAddress + WebApiModule.UpdateListPath);
    }
}
