namespace PoemHost.Engine.Logging;

/// <summary>
/// The engine's log, written to the hub of the current host (the host whose thread started this
/// work, else the most recently created one).
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogType.Log, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);

    public static void Exception(Exception e) => Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace);

    public static void Write(LogType type, string message, string? stackTrace = null)
    {
        var host = EngineHost.Current ?? EngineHost.Latest;
        if (host is null)
        {
            Console.Error.WriteLine(message);
            return;
        }
        host.Logs.Write(type, message, stackTrace);
    }
}
