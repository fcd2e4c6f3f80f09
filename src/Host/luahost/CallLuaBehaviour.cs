using PoemHost.Engine.Scene;

namespace PoemHost.Host.LuaHost;

/// <summary>Calls one dotted Lua function on its first frame, with its object and a list of texts.</summary>
public sealed class CallLuaBehaviour : Component
{
    public string luaFunName = "";
    public string[] pamamList = [];

    protected override void Start()
    {
        if (pamamList.Length > 0) ScriptRuntime.CallFunc(luaFunName, SceneObject, pamamList);
        else ScriptRuntime.CallFunc(luaFunName, SceneObject);
    }
}
