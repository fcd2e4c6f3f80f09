using System.Text.Json.Serialization;

namespace PoemHost.Host.Boot;

/// <summary>The envelope of the server-state answer.</summary>
public sealed class ServerResponseData
{
    [JsonInclude] public int resultCode;
    [JsonInclude] public string? resultMessage;
    [JsonInclude] public long time_stamp;
    [JsonInclude] public string? version;
    [JsonInclude] public object? data;
    [JsonInclude] public string? dataString;
}

/// <summary>The update record; only <see cref="version"/>, <see cref="content"/> and <see cref="updateFlag"/> drive the flow.</summary>
public sealed class UpdateInfoData
{
    [JsonInclude] public int id;
    [JsonInclude] public string? version;
    [JsonInclude] public string? name;
    [JsonInclude] public string? content;
    [JsonInclude] public string? apkUrl;
    [JsonInclude] public bool updateFlag;
    [JsonInclude] public int channelId;
    [JsonInclude] public string? createTime;
    [JsonInclude] public string? keyName;
    [JsonInclude] public string? keyNameContent;
}
