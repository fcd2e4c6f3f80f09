namespace PoemHost.Engine.Assets;

/// <summary>Where content comes from and how patiently it is fetched.</summary>
public sealed record AssetSystemOptions
{
    /// <summary>Base address of the content: "{base}/catalog.json", "{base}/catalog.hash", "{base}/bundles/{name}".</summary>
    public string? RemoteBaseUrl { get; init; }

    /// <summary>Cache folder; "AssetCache" in the host's persistent data folder when null.</summary>
    public string? CacheFolder { get; init; }

    public int MaxParallelDownloads { get; init; } = 6;

    /// <summary>A download that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Longest a blocking completion waits before it fails the operation.</summary>
    public TimeSpan BlockingTimeout { get; init; } = TimeSpan.FromMinutes(2);
}
