using System.Diagnostics;
using PoemHost.DevServer;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Timing;

namespace PoemHost.Tests.Support;

/// <summary>
/// A built content tree served by a real dev server on a free loopback port, and hosts that load
/// from it with the virtual clock. Each test makes its own.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public TestContent Content { get; }
    public DevServer.DevServer Server { get; }
    public string DataRoot { get; } = Path.Combine(Path.GetTempPath(), "poemhost-data-" + Guid.NewGuid().ToString("N"));

    private ContentServer(TestContent content, DevServer.DevServer server)
    {
        Content = content;
        Server = server;
    }

    public FaultInjector Faults => Server.Faults;

    public static async Task<ContentServer> StartAsync(TestContent content)
    {
        content.Build();
        var server = await DevServer.DevServer.StartAsync(new DevServerOptions { ContentFolder = content.Output });
        return new ContentServer(content, server);
    }

    /// <summary>A host with a virtual clock whose asset system reads from this server; hosts of one server share a data folder (the cache).</summary>
    public (EngineHost Host, AssetSystem Assets) NewHost(TimeSpan? stallTimeout = null)
    {
        var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = DataRoot });
        var assets = host.Services.Add(new AssetSystem(host, new AssetSystemOptions
        {
            RemoteBaseUrl = Server.ContentBaseUrl,
            StallTimeout = stallTimeout ?? TimeSpan.FromSeconds(10),
        }));
        return (host, assets);
    }

    /// <summary>The path of a bundle on the server, for faults.</summary>
    public string BundlePath(string group)
    {
        var catalog = ContentCatalog.FromJson(File.ReadAllBytes(Path.Combine(Content.Output, "DEV-APP-RESOURCE", "catalog.json")));
        return "/DEV-APP-RESOURCE/bundles/" + catalog.Bundles.Single(b => b.Name.StartsWith(group + "_", StringComparison.Ordinal)).Name;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Content.Dispose();
        try { Directory.Delete(DataRoot, recursive: true); } catch (IOException) { }
    }
}

public static class HostSteps
{
    /// <summary>
    /// Steps frames of the virtual clock until the condition holds. Between frames it waits for the
    /// asset system's background work (network, disk) to report, never longer than a short slice.
    /// </summary>
    public static void StepUntil(this EngineHost host, Func<bool> done, double realSecondsLimit = 30)
    {
        var assets = host.Services.Get<AssetSystem>();
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > realSecondsLimit)
                throw new TimeoutException($"Condition not reached within {realSecondsLimit} s of real time (frame {host.Time.FrameCount}).");
            if (assets is { RunningOperations: > 0 }) assets.WaitForWork(TimeSpan.FromMilliseconds(10));
            host.Step();
        }
    }
}
