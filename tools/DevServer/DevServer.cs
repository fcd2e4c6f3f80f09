using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PoemHost.ContentBuild;

namespace PoemHost.DevServer;

/// <summary>How a dev server starts.</summary>
public sealed record DevServerOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The served content tree (the content build's output); null serves no content.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Endpoint modules; <see cref="DevServerModules.Default"/> when null.</summary>
    public IReadOnlyList<IDevServerModule>? Modules { get; init; }

    /// <summary>Where server messages go (none by default).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The loopback stand-in for the app's servers, run in-process by the app, tests and benchmarks
/// (or on its own by its program). Listens on 127.0.0.1 only.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private long _requests;

    public DevServerOptions Options { get; }

    /// <summary>The endpoint modules this server mapped.</summary>
    public IReadOnlyList<IDevServerModule> Modules { get; private set; } = [];

    /// <summary>The mapped module of a type (to switch its modes), or null.</summary>
    public T? Module<T>() where T : class, IDevServerModule => Modules.OfType<T>().FirstOrDefault();

    public FaultInjector Faults { get; } = new();

    /// <summary>"http://127.0.0.1:{port}" without a trailing slash.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The content server base of the asset system: base address + "/DEV-APP-RESOURCE".</summary>
    public string ContentBaseUrl => BaseAddress + "/" + ContentBuilder.ContentRoot;

    /// <summary>Requests answered since start (faulted ones included).</summary>
    public long RequestCount => Interlocked.Read(ref _requests);

    private DevServer(WebApplication app, DevServerOptions options)
    {
        _app = app;
        Options = options;
    }

    public static async Task<DevServer> StartAsync(DevServerOptions options, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(DevServer).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxConcurrentConnections = null;
        });
        var app = builder.Build();
        var server = new DevServer(app, options);
        app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref server._requests);
            if (server.Faults.RefuseConnections) { context.Abort(); return; }
            await next(context);
        });
        server.Modules = options.Modules ?? DevServerModules.Default();
        foreach (var module in server.Modules) module.Map(app, server);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
        options.Log?.Invoke($"Dev server listening on {server.BaseAddress}");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
