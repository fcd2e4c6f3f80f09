using System.Text;

namespace PoemHost.Host.Core;

/// <summary>The logger's switches and file writer of one host (the static <see cref="GameLogger"/> reads them).</summary>
internal sealed class GameLoggerState
{
    public volatile bool IsDevelopMode;
    public volatile bool DebugLogEnable;
    public volatile bool WarningLogEnable;
    public volatile bool ErrorLogEnable;
    public readonly StringBuilder LogStr = new();
    public string? LogFileSavePath;
    public bool FileWriterSubscribed;
    public bool ConsoleEchoSubscribed;
}
