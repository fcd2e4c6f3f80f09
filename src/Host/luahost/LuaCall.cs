namespace PoemHost.Host.LuaHost;

/// <summary>The entry every subsystem uses to call into the scripts by dotted name.</summary>
public static class LuaCall
{
    /// <summary>Calls the Lua function at <paramref name="funcName"/> ("Main.Init"); null when it does not exist.</summary>
    public static object?[]? CallFunc(string funcName, params object?[] args) => LuaManager.instance.CallFunction(funcName, args);
}
