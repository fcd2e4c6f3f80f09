namespace PoemHost.Host.Boot;

/// <summary>Name of the scripts' network module.</summary>
public static class ManagerName
{
    public const string Network = "Network";
}

/// <summary>Notification names of the framework; kept for scripts, read by no native code.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}

public static class EventNameDef
{
    /// <summary>Raised when the display language changes.</summary>
    public const string LANGUAGE_TYPE_CHANGED = "LANGUAGE_TYPE_CHANGED";
}

public sealed class GameDef
{
}
