using System.Text.Json.Serialization;

namespace PoemHost.Host.Boot;

/// <summary>One entry of the resource-pack update list: an app version and its packs.</summary>
public sealed class UpdateInfo
{
    [JsonInclude] public string appVersion = "";
    [JsonInclude] public string appUrl = "";
    [JsonInclude] public List<PackInfo> updateList = new();
}

/// <summary>A zipped content pack that brings the content to <see cref="resVersion"/>.</summary>
public sealed class PackInfo
{
    [JsonInclude] public string resVersion = "";
    [JsonInclude] public string md5 = "";
    [JsonInclude] public int size;
    [JsonInclude] public string url = "";

    public override string ToString() => $"resVersion: {resVersion}, md5: {md5}, size: {size}, url: {url}";
}

/// <summary>Progress figures of the pack download, for the update screen.</summary>
public record struct DownloadingInfo(long curDownloadSize, int targetDownloadSize, int packIndex, int totalPackCount);

public enum DownloadState
{
    Ready = 0,
    Ing = 1,
    ConnectionError = 2,
    DataProcessingError = 3,
    End = 4,
}
