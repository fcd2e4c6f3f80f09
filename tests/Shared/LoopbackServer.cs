using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PoemHost.Engine;

namespace PoemHost.Tests.Shared;

/// <summary>A request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// Kestrel on 127.0.0.1 with a free port. Each test maps the paths it needs; every request is
/// recorded. One server per test.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<SeenRequest> _seen = new();

    public string BaseUrl { get; }
    public IReadOnlyCollection<SeenRequest> Seen => _seen;

    public LoopbackServer(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        // Stalled test requests must not hold the shutdown.
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromMilliseconds(200));
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            _seen.Enqueue(new SeenRequest(context.Request.Method, context.Request.Path + context.Request.QueryString, headers, body.ToArray()));
            await next(context);
        });
        map(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public string Url(string path) => BaseUrl + path;

    public int Count(string pathPrefix) => _seen.Count(r => r.PathAndQuery.StartsWith(pathPrefix, StringComparison.Ordinal));

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();

    /// <summary>A URL on a port where nothing listens.</summary>
    public static string UnreachableUrl(string path = "/")
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }
}

public static class Stepping
{
    /// <summary>
    /// Runs frames of <paramref name="dt"/> (0: the virtual clock stands still) until the condition
    /// holds; fails after ten seconds of wall time, so a broken transfer cannot hang the run.
    /// </summary>
    public static void StepUntil(this EngineHost host, Func<bool> condition, float dt = 0f, string what = "condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}.");
            host.Step(dt);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Like <see cref="StepUntil"/>, but the clock moves by <paramref name="dt"/> only while no web
    /// request is in flight, so time-outs never fire because the machine is slow.
    /// </summary>
    public static void StepUntilSettled(this EngineHost host, Func<bool> condition, float dt = 0.1f, string what = "condition")
    {
        var pump = PoemHost.Engine.Web.WebRequestPump.Of(host);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}.");
            host.Step(pump.InFlight > 0 ? 0 : dt);
            Thread.Yield();
        }
    }
}
