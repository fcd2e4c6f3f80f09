using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Timing;

namespace PoemHost.Host.Tests;

/// <summary>A host on a virtual clock with a throw-away data folder, and a record of its log.</summary>
public sealed class TestHost : IDisposable
{
    private readonly List<LogEntry> _log = new();

    public EngineHost Engine { get; }

    public TestHost()
    {
        Engine = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        Engine.Logs.AddListener(e => { lock (_log) _log.Add(e); });
    }

    public IReadOnlyList<LogEntry> Log { get { lock (_log) return _log.ToArray(); } }

    public IEnumerable<string> Messages(LogType type) => Log.Where(e => e.Type == type).Select(e => e.Message);

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Engine.Application.PersistentDataPath, recursive: true); }
        catch (IOException) { }
    }
}
