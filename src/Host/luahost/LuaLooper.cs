/*
 * Drives the per-frame entry points of the Lua state held in luaState, and stays idle while that
 * field is null, which is the case until loading ends and again after Destroy. Each entry pops one
 * stack value on success; a non-zero status becomes a LuaException through ThrowScriptError.
 */
using PoemHost.Engine;
using PoemHost.Lua;
using PoemHost.Lua.Native;

namespace PoemHost.Host.LuaHost;

/// <summary>Forwards the frame loop to the scripts once they are loaded; does nothing before.</summary>
public sealed class LuaLooper
{
    private readonly EngineHost _host;

    /// <summary>The state the frame loop reaches; null while idle.</summary>
    public LuaState? luaState;

    private LuaLooper(EngineHost host) => _host = host;

    public static LuaLooper GetInstance() => GetInstance(EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread."));

    public static LuaLooper GetInstance(EngineHost host) => host.Services.GetOrAdd(() => new LuaLooper(host));

    public void OnInit(LuaState state) => luaState = state;

    public void UpdateEx()
    {
        var state = luaState;
        if (state is null) return;
        if (state.UpdateEntry(_host.Time.DeltaTime, _host.Time.UnscaledDeltaTime) != 0) ThrowScriptError(state);
        Pop(state, 1);
        // Reached only when the update succeeded, because a script error throws first; the late
        // and fixed updates do not release references.
        state.ReleaseFreedReferences();
    }

    public void LateUpdateEx()
    {
        var state = luaState;
        if (state is null) return;
        if (state.LateUpdateEntry() != 0) ThrowScriptError(state);
        Pop(state, 1);
    }

    public void FixedUpdateEx()
    {
        var state = luaState;
        if (state is null) return;
        if (state.FixedUpdateEntry(_host.Time.FixedDeltaTime) != 0) ThrowScriptError(state);
        Pop(state, 1);
    }

    public void Destroy()
    {
        if (luaState is not null) luaState = null;
    }

    /// <summary>
    /// Negative indexes count from the top: n = 1 gives lua_settop(-2), which drops just the top
    /// value.
    /// </summary>
    private static unsafe void Pop(LuaState state, int n) => LuaApi.lua_settop(state.L, -n - 1);

    private static void ThrowScriptError(LuaState state)
    {
        // The message is at the top of the stack, so it must be read before the pop.
        var message = LuaStack.ToText(state.L, -1);
        Pop(state, 2);
        throw new LuaException(message, state.LastError);
    }
}
