using PoemHost.Engine;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

/// <summary>Compiled constants and start-up settings; the static ones belong to the current host.</summary>
[ScriptVisible("PoemHost")]
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string AppName = "PoemHost";
    public const string LuaTempDir = "Lua/";
    public const string ExtName = ".bundle";
    public const string AppPrefix = AppName + "_";

    public static string WebUrl => State.WebUrl;

    /// <summary>Points the scripts' web API base at <paramref name="url"/> (a setting of the app).</summary>
    [ScriptHidden]
    public static void SetWebUrl(EngineHost host, string url) => host.Services.GetOrAdd(() => new AppConstState()).WebUrl = url;
    public static string UserId { get => State.UserId; set => State.UserId = value; }
    public static int SocketPort { get => State.SocketPort; set => State.SocketPort = value; }
    public static string SocketAddress { get => State.SocketAddress; set => State.SocketAddress = value; }
    public static bool UseFileList { get => State.UseFileList; set => State.UseFileList = value; }
    public static string LuaFileListName { get => State.LuaFileListName; set => State.LuaFileListName = value; }

    /// <summary>Exposed to the scripts only; the host never reads it.</summary>
    public static string LuaSecretKey { get => State.LuaSecretKey; set => State.LuaSecretKey = value; }

    /// <summary>Distribution channel, replaced at start-up from the built-in text resource "channelId".</summary>
    public static string channelId { get => State.ChannelId; set => State.ChannelId = value; }

    /// <summary>Start-up settings of the current host; empty values keep the defaults.</summary>
    [ScriptHidden]
    public static void Configure(string? webUrl, string? luaSecretKey)
    {
        if (!string.IsNullOrEmpty(webUrl)) State.WebUrl = webUrl;
        if (!string.IsNullOrEmpty(luaSecretKey)) State.LuaSecretKey = luaSecretKey;
    }

    /// <summary>The app's data path + "/PoemHost" (development checks).</summary>
    public static string FrameworkRoot => LuaConst.DataPath + "/" + AppName;

    internal static AppConstState State =>
        (EngineHost.Current ?? EngineHost.Latest)?.Services.GetOrAdd(() => new AppConstState()) ?? s_hostless;

    private static readonly AppConstState s_hostless = new();
}

/// <summary>The writable settings of <see cref="AppConst"/> for one host.</summary>
internal sealed class AppConstState
{
    public const string DefaultLuaSecretKey = "Qe3TnRw7Hs0LbVz+Kc9DxY";
    public const string DefaultWebUrl = "http://127.0.0.1:5080/";

    public string WebUrl = DefaultWebUrl;
    public string UserId = "";
    public int SocketPort;
    public string SocketAddress = "";
    public bool UseFileList = true;
    public string LuaFileListName = "LuaFileList.lua";
    public string LuaSecretKey = DefaultLuaSecretKey;
    public string ChannelId = "10";
}
