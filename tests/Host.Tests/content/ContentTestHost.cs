using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Logging;
using PoemHost.Host.Core;
using PoemHost.Tests.Support;

namespace PoemHost.Host.Tests.Content;

/// <summary>A host on the virtual clock that loads from a test content server, with every logger switch on and its log recorded.</summary>
public sealed class ContentTestHost : IDisposable
{
    private readonly List<LogEntry> _log = new();

    public EngineHost Engine { get; }
    public AssetSystem Assets { get; }

    public ContentTestHost(ContentServer server, TimeSpan? stallTimeout = null)
    {
        (Engine, Assets) = server.NewHost(stallTimeout);
        GameLogger.s_debugLogEnable = GameLogger.s_warningLogEnable = GameLogger.s_errorLogEnable = true;
        Engine.Logs.AddListener(e => { lock (_log) _log.Add(e); });
    }

    public IReadOnlyList<LogEntry> Log { get { lock (_log) return _log.ToArray(); } }

    public List<string> Lines(string containing) => Log.Where(e => e.Message.Contains(containing)).Select(e => e.Message).ToList();

    public List<string> LinesStartingWith(string start) => Log.Where(e => e.Message.StartsWith(start, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    public void StepUntil(Func<bool> done, double realSeconds = 30) => Engine.StepUntil(done, realSeconds);

    /// <summary>Steps the virtual clock for a while, letting background work report in between.</summary>
    public void StepFor(float seconds)
    {
        var end = Engine.Time.RealtimeSinceStartup + seconds;
        StepUntil(() => Engine.Time.RealtimeSinceStartup >= end);
    }

    public void Dispose() => Engine.Dispose();
}
