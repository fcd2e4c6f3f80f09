namespace PoemHost.Engine.Assets;

/// <summary>Bytes of a download so far; <see cref="Percent"/> is 1 when there is nothing to fetch.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes)
{
    public float Percent => TotalBytes <= 0 ? 1f : (float)((double)DownloadedBytes / TotalBytes);
}
