/*
 * Adapts the start-up's runtime interface to the LuaManager and LuaLooper of one host, looking
 * both up on each call and keeping no state of its own. Build makes the manager create the Lua
 * state, InitStart loads the scripts, and the update methods then reach them through the looper.
 * The view classes let callers such as BasePanel use Lua tables and functions through interfaces.
 */
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Lua;

namespace PoemHost.Host.LuaHost;

/// <summary>The Lua runtime of a host behind the start-up's interface: LuaManager, LuaLooper and LuaCall.</summary>
public sealed class LuaScriptRuntime(EngineHost host) : IScriptRuntime
{
    /// <summary>Engine layer numbers by name, as the scripts' "Layer" table holds them.</summary>
    public static readonly IReadOnlyDictionary<string, int> LayerNames = new Dictionary<string, int>
    {
        ["Default"] = 0, ["TransparentFX"] = 1, ["IgnoreRaycast"] = 2, ["Water"] = 4, ["UI"] = 5,
    };

    public void Prepare() => LuaConst.Init();

    public void Build() => LuaManager.GetInstance(host);

    public void RegisterLayers()
    {
        var state = LuaManager.GetInstance(host).lua;
        if (state is null) return;
        // Disposing this handle is fine once the table is assigned, since the "Layer" global then
        // keeps it alive in Lua.
        using var layers = state.NewTable(0, LayerNames.Count);
        foreach (var (name, layer) in LayerNames) layers[name] = layer;
        state["Layer"] = layers;
    }

    public void InitStart(Component owner, Action started) => LuaManager.GetInstance(host).InitStart(owner, started);

    /// <summary>
    /// A missing function gives null and a log line, but after Close the manager throws
    /// InvalidOperationException.
    /// </summary>
    public object?[]? CallFunc(string funcName, params object?[] args) => LuaManager.GetInstance(host).CallFunction(funcName, args);

    public void UpdateEx() => LuaLooper.GetInstance(host).UpdateEx();
    public void LateUpdateEx() => LuaLooper.GetInstance(host).LateUpdateEx();
    public void FixedUpdateEx() => LuaLooper.GetInstance(host).FixedUpdateEx();

    public void Close()
    {
        // The looper lets go of the state first, so later frame calls return early instead of
        // entering a disposed state.
        LuaLooper.GetInstance(host).Destroy();
        LuaManager.GetInstance(host).Close();
    }
}

/// <summary>A Lua table seen through <see cref="IScriptTable"/>.</summary>
public sealed class LuaTableView(LuaTable table) : IScriptTable, ILuaValue
{
    public LuaTable Table => table;
    public LuaReference LuaReference => table;

    public object? this[string key]
    {
        get => table[key];
        set => table[key] = value;
    }

    /// <summary>
    /// A missing key or a value that is not a function gives null, which lets BasePanel skip that
    /// hook.
    /// </summary>
    public IScriptFunction? GetFunction(string key) => table[key] is LuaFunction f ? new LuaFunctionView(f) : null;
}

/// <summary>A Lua function seen through <see cref="IScriptFunction"/>.</summary>
public sealed class LuaFunctionView(LuaFunction function) : IScriptFunction, ILuaValue
{
    public LuaReference LuaReference => function;
    public bool IsValid => !function.IsDisposed && !function.State.IsClosed;

    /// <summary>
    /// Once the function is disposed or its state closed, the call is skipped and gives null.
    /// </summary>
    public object?[]? Call(params object?[] args) => IsValid ? function.Call(args) : null;

    public void Dispose() => function.Dispose();
}
