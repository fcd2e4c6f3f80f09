namespace PoemHost.Engine.Web;

/// <summary>
/// Publishes the state of a host's requests on its main thread, once per frame in the
/// completions step, and enforces their time-outs on the host's clock.
/// </summary>
public sealed class WebRequestPump : IDisposable
{
    private readonly EngineHost _host;
    private readonly List<WebRequest> _inFlight = new();

    public int InFlight => _inFlight.Count;

    private WebRequestPump(EngineHost host)
    {
        _host = host;
        host.AddFrameHook(FramePhase.Completions, Poll);
    }

    public static WebRequestPump Of(EngineHost host) => host.Services.GetOrAdd(() => new WebRequestPump(host));

    internal void Add(WebRequest request) => _inFlight.Add(request);

    private void Poll()
    {
        var now = _host.Time.RealtimeSinceStartup;
        for (var i = _inFlight.Count - 1; i >= 0; i--)
        {
            var request = _inFlight[i];
            if (request.Poll(now)) _inFlight.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var request in _inFlight.ToArray()) request.Abort();
        _inFlight.Clear();
        _host.RemoveFrameHook(FramePhase.Completions, Poll);
    }
}
