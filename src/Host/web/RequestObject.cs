using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Web;

/// <summary>One request of the web API: URL, headers in order, body, method and its two callbacks.</summary>
[ScriptVisible]
public sealed class RequestObject
{
    public string URL = "";
    public Dictionary<string, string> Headers = new();
    public Action<byte[]>? OnSuccess;
    public Action<string>? OnFail;
    public byte[]? dataInfo;
    public string method = "POST";
}
