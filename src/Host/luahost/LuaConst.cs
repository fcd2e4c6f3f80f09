using PoemHost.Engine;

namespace PoemHost.Host.LuaHost;

/// <summary>Folders the development script reader uses when scripts come from local folders.</summary>
public static class LuaConst
{
    public const string osDir = "Android";
    public const bool openLuaSocket = true;
    public const bool openZbsDebugger = false;

    /// <summary>Name of the binding layer's folder under the data path.</summary>
    public const string RuntimeFolder = "Runtime";

    /// <summary>The binding layer's base script, loaded by the start operation (see docs/lua-runtime.md).</summary>
    public const string BaseScriptName = "Runtime/Base";

    public static string luaDir { get; private set; } = "";
    public static string runtimeLuaDir { get; private set; } = "";
    public static string luaResDir { get; private set; } = "";

    /// <summary>Computed on first use, before <see cref="Init"/> has set <see cref="luaResDir"/>; only the (off) remote debugger reads it.</summary>
    public static readonly string zbsDir = luaResDir + "/mobdebug/";

    /// <summary>The app's read-only data folder (the folder of the executable).</summary>
    public static string DataPath => AppContext.BaseDirectory.TrimEnd('/');

    /// <summary>Main thread only: reads the host's data paths.</summary>
    public static void Init()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("LuaConst.Init must run on the main thread of a host.");
        luaDir = DataPath + "/" + AppConst.AppName + "/Lua";
        runtimeLuaDir = DataPath + "/" + AppConst.AppName + "/" + RuntimeFolder + "/Lua";
        luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", host.Application.PersistentDataPath, osDir);
    }
}
