namespace PoemHost.Engine.Logging;

/// <summary>One log message as listeners receive it.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace);

/// <summary>
/// The engine's log of one host. Listeners may run on any thread that logs; they must be quick
/// and must not log themselves.
/// </summary>
public sealed class LogHub
{
    private readonly object _gate = new();
    private Action<LogEntry>[] _listeners = [];

    /// <summary>Echo every message to standard output (off in tests, on for dev runs).</summary>
    public bool EchoToConsole { get; set; }

    public void AddListener(Action<LogEntry> listener)
    {
        lock (_gate) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<LogEntry> listener)
    {
        lock (_gate) _listeners = _listeners.Where(l => l != listener).ToArray();
    }

    public void Write(LogType type, string message, string? stackTrace = null)
    {
        var entry = new LogEntry(type, message, stackTrace ?? "");
        if (EchoToConsole)
            Console.Out.WriteLine(type == LogType.Log ? message : $"[{type}] {message}");
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try { listener(entry); }
            catch (Exception e) { Console.Error.WriteLine($"Log listener failed: {e.Message}"); }
        }
    }
}
