using System.Globalization;
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Core;

/// <summary>
/// The logging front: each level passes to the engine's log only while its switch is on (all off
/// by default). <see cref="Init"/> adds a writer that appends every main-thread log message to
/// "gamelog/output_{stamp}.txt" under the persistent data folder. State belongs to the current host.
/// </summary>
[ScriptVisible]
public static class GameLogger
{
    public static bool isDevelopMode { get => State.IsDevelopMode; set => State.IsDevelopMode = value; }
    public static bool s_debugLogEnable { get => State.DebugLogEnable; set => State.DebugLogEnable = value; }
    public static bool s_warningLogEnable { get => State.WarningLogEnable; set => State.WarningLogEnable = value; }
    public static bool s_errorLogEnable { get => State.ErrorLogEnable; set => State.ErrorLogEnable = value; }

    /// <summary>Full path of the log file once <see cref="Init"/> has run.</summary>
    public static string? s_logFileSavePath => State.LogFileSavePath;

    public static void Log(object? message, object? context = null)
    {
        if (State.DebugLogEnable) Engine.Logging.Log.Info(Text(message));
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (State.DebugLogEnable) Engine.Logging.Log.Info(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogWithColor(object? message, string? color, object? context = null) => Log(message, context);
    public static void LogRed(object? message, object? context = null) => Log(message, context);
    public static void LogGreen(object? message, object? context = null) => Log(message, context);
    public static void LogYellow(object? message, object? context = null) => Log(message, context);
    public static void LogCyan(object? message, object? context = null) => Log(message, context);

    public static void LogFormatWithColor(string format, string? color, params object?[] args) => LogFormat(format, args);

    public static void LogWarning(object? message, object? context = null)
    {
        if (State.WarningLogEnable) Engine.Logging.Log.Warning(Text(message));
    }

    public static void LogError(object? message, object? context = null)
    {
        if (State.ErrorLogEnable) Engine.Logging.Log.Error(Text(message));
    }

    public static bool Assert(bool condition, string errorMsg)
    {
        if (!condition) LogError(errorMsg);
        return condition;
    }

    public static string FmtColor(string? color, object? obj) => Text(obj);
    public static string FmtColor(string? color, string msg) => msg;

    /// <summary>Prepares today's log file and starts writing every main-thread message to it.</summary>
    public static void Init() => Init(HostOrThrow(), DateTime.Now);

    /// <summary>Development logging (<c>--dev-log</c>, setting <c>Logging:Dev</c>): every switch on, the log echoed to standard output.</summary>
    [ScriptHidden]
    public static void EnableDevLog(EngineHost host)
    {
        var state = StateOf(host);
        state.IsDevelopMode = state.DebugLogEnable = state.WarningLogEnable = state.ErrorLogEnable = true;
        // The host may echo its log already; one echo is enough.
        if (state.ConsoleEchoSubscribed || host.Logs.EchoToConsole) return;
        state.ConsoleEchoSubscribed = true;
        host.Logs.AddListener(entry =>
            Console.Out.WriteLine(entry.Type == LogType.Log ? entry.Message : $"[{entry.Type}] {entry.Message}"));
    }

    internal static void Init(EngineHost host, DateTime localNow)
    {
        var state = StateOf(host);
        // "hh" is the 12-hour clock; the stamp format is what existing log collectors expect.
        var stamp = localNow.ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture);
        var folder = string.Format(CultureInfo.InvariantCulture, "{0}/gamelog/", host.Application.PersistentDataPath);
        Directory.CreateDirectory(folder);
        lock (state.LogStr) state.LogFileSavePath = string.Format(CultureInfo.InvariantCulture, "{0}/output_{1}.txt", folder, stamp);
        if (state.FileWriterSubscribed) return;
        state.FileWriterSubscribed = true;
        host.Logs.AddListener(entry =>
        {
            if (host.IsMainThread) OnLogCallBack(state, entry.Message, entry.StackTrace, entry.Type);
        });
    }

    private static void OnLogCallBack(GameLoggerState state, string condition, string stackTrace, LogType type)
    {
        lock (state.LogStr)
        {
            var buffer = state.LogStr;
            buffer.Append(condition).Append('\n');
            if (type is LogType.Error or LogType.Exception) buffer.Append(stackTrace).Append('\n');
            if (buffer.Length == 0 || state.LogFileSavePath is null) return;
            // A failed write keeps the buffer, so its text goes out again with the next message.
            File.AppendAllText(state.LogFileSavePath, buffer.ToString() + "\n");
            buffer.Clear();
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static readonly GameLoggerState s_hostless = new();

    private static GameLoggerState State =>
        (EngineHost.Current ?? EngineHost.Latest) is { } host ? StateOf(host) : s_hostless;

    private static GameLoggerState StateOf(EngineHost host) => host.Services.GetOrAdd(() => new GameLoggerState());

    private static EngineHost HostOrThrow() =>
        EngineHost.Current ?? EngineHost.Latest ?? throw new InvalidOperationException("No engine host on this thread.");
}
