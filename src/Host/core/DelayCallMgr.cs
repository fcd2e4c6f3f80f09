using System.Collections;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Lua;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Core;

/// <summary>
/// Runs callbacks after a delay of scaled game time, on the main thread. A tagged call replaces a
/// pending call with the same tag. Lives on the "DelayCallMgr" object of the current scene.
/// </summary>
[ScriptVisible]
public sealed class DelayCallMgr : Component
{
    private readonly Dictionary<string, Routine> m_coFuncDic = new(StringComparer.Ordinal);

    public static DelayCallMgr instance
    {
        get
        {
            var slot = HostLocal<DelayCallMgr>.Current;
            if (slot.Value is { IsDestroyed: false } live) return live;
            return slot.Value = new SceneObject("DelayCallMgr").AddComponent<DelayCallMgr>();
        }
    }

    [ScriptHidden]
    public void Call(float delayTime, Action? cb) => Schedule(null, delayTime, cb);

    /// <summary>Calls the Lua function after the delay, unless its reference was released by then.</summary>
    public void Call(float delayTime, LuaFunction? luaFunc) => Schedule(null, delayTime, LuaCallback(luaFunc));

    public void Call(string? tag, float delayTime, LuaFunction? luaFunc) => Call(tag, delayTime, LuaCallback(luaFunc));

    [ScriptHidden]
    public void Call(string? tag, float delayTime, Action? cb)
    {
        if (string.IsNullOrEmpty(tag))
        {
            GameLogger.LogError("tag 不存在或者为null tag = " + tag);
            tag = null;
        }
        Schedule(tag, delayTime, cb);
    }

    public void Cancel(string tag)
    {
        if (m_coFuncDic.Remove(tag, out var routine)) routine.Stop();
    }

    /// <summary>Stops every pending call, tagged or not.</summary>
    public void Clear()
    {
        StopAllRoutines();
        m_coFuncDic.Clear();
    }

    internal int TagCount => m_coFuncDic.Count;

    private void Schedule(string? tag, float delayTime, Action? cb)
    {
        if (cb is null) return;
        if (tag is not null && m_coFuncDic.Remove(tag, out var old)) old.Stop();
        var routine = StartRoutine(Delayed(delayTime, cb));
        if (tag is not null) m_coFuncDic[tag] = routine;
    }

    private static Action? LuaCallback(LuaFunction? luaFunc) =>
        luaFunc is null ? null : () =>
        {
            if (!luaFunc.IsDisposed && !luaFunc.State.IsClosed) luaFunc.Call();
        };

    private static IEnumerator Delayed(float delayTime, Action cb)
    {
        yield return new WaitForSeconds(delayTime);
        cb();
    }
}
