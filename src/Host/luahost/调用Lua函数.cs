/*
 * Calls a Lua function from a timeline: the clip resolves its arguments when the behaviour is
 * created, and the behaviour makes the call on the first processed frame that finds both names
 * set.
 */
using PoemHost.Engine.Timeline;

namespace PoemHost.Host.LuaHost;

/// <summary>Timeline clip that calls module.function once when the timeline reaches it.</summary>
public sealed class 调用Lua函数 : IPlayableAsset
{
    public string luaModuleName = "";
    public string luaFunctionName = "";
    public List<LuaArgument> luaArgs = new();

    public PlayableBehaviour CreateBehaviour(PlayableDirector director) => new 调用Lua函数Behaviour
    {
        luaModuleName = luaModuleName,
        luaFunctionName = luaFunctionName,
        luaArgs = luaArgs.Select(a => a.GetValue()).ToArray(),
    };
}

public sealed class 调用Lua函数Behaviour : PlayableBehaviour
{
    public string luaModuleName = "";
    public string luaFunctionName = "";
    public object?[] luaArgs = [];
    public bool luaFunctionCalled;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (luaFunctionCalled || string.IsNullOrEmpty(luaModuleName) || string.IsNullOrEmpty(luaFunctionName)) return;
        // Set before the call, so a function that throws is not called again on the next frame; it
        // is not reset when the graph stops.
        luaFunctionCalled = true;
        CallLuaByBehaviour.LogCall(luaModuleName, luaFunctionName, luaArgs);
        ScriptRuntime.CallFunc(luaModuleName + "." + luaFunctionName, luaArgs);
    }
}
