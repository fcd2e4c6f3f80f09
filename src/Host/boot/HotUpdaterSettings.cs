namespace PoemHost.Host.Boot;

/// <summary>Where the pack updater looks and how long it waits.</summary>
public sealed record HotUpdaterSettings(string UpdateListUrl, Action<string> OpenUrl)
{
    /// <summary>The update list request counts as a connection error after this long.</summary>
    public int UpdateListTimeoutSeconds { get; init; } = 30;

    /// <summary>Downloads of one pack whose MD5 does not match before the updater gives up.</summary>
    public int MaxMd5Attempts { get; init; } = 3;
}
