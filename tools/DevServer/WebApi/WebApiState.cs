namespace PoemHost.DevServer.WebApi;

/// <summary>What the server-state endpoint answers.</summary>
public enum ServerStateMode
{
    NoUpdate,
    ForcedUpdate,
    NonForcedUpdate,
    ServerError,
    MalformedBody,
}

/// <summary>What the resource-pack endpoints do.</summary>
public enum PackMode
{
    Normal,
    ServerError,
}

/// <summary>A server-state request as the server saw it.</summary>
public sealed record ServerStateRequest(string Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// The switches of the web API (tests and the app's dev settings flip them while the server
/// runs) and what it has seen.
/// </summary>
public sealed class WebApiState
{
    private readonly List<ServerStateRequest> _seen = new();

    public volatile ServerStateMode ServerState = ServerStateMode.NoUpdate;

    /// <summary>The app version an update record asks for.</summary>
    public string LatestAppVersion { get; set; } = "9.9.9";

    /// <summary>The forced-update dialog's text in an update record.</summary>
    public string UpdateContent { get; set; } = "发现新版本，请前往应用商店更新后继续学习。";

    /// <summary>Added before the server-state answer (slow mode); zero answers at once.</summary>
    public TimeSpan ServerStateDelay { get; set; }

    public volatile PackMode Packs = PackMode.Normal;

    /// <summary>Pause after each 4 KB of a pack body (slow mode).</summary>
    public TimeSpan PackChunkDelay { get; set; }

    public IReadOnlyList<ServerStateRequest> Seen
    {
        get { lock (_seen) return _seen.ToArray(); }
    }

    internal void Record(ServerStateRequest request)
    {
        lock (_seen) _seen.Add(request);
    }
}
