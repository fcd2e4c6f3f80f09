/*
 * Fires a script call that is set up as data: CallLua does nothing unless both names are set, logs
 * the call, then resolves each LuaArgument to its plain value and passes the list to the joined
 * dotted name.
 */
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.LuaHost;

/// <summary>Calls module.function with the configured arguments as one list, when a control or event invokes it.</summary>
[ScriptVisible]
public sealed class CallLuaByBehaviour : Component
{
    public string luaModuleName = "";
    public string luaFunctionName = "";
    public List<LuaArgument> luaArgs = new();

    public void CallLua()
    {
        if (string.IsNullOrEmpty(luaModuleName) || string.IsNullOrEmpty(luaFunctionName)) return;
        LogCall(luaModuleName, luaFunctionName, luaArgs);
        var values = luaArgs.Select(a => a.GetValue()).ToList();
        ScriptRuntime.CallFunc(luaModuleName + "." + luaFunctionName, values);
    }

    internal static void LogCall(string module, string function, IEnumerable<object?> args)
    {
        Log.Info("Calling Lua function '" + function + "' in module '" + module + "' with arguments:");
        // Formatting uses LuaArgument.ToString, so an Int argument of 5 logs as " - Int: 5".
        foreach (var a in args) Log.Info(string.Format(" - {0}", a));
    }
}
