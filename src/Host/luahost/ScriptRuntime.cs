using PoemHost.Engine;
using PoemHost.Engine.Scene;

namespace PoemHost.Host.LuaHost;

/// <summary>A script function held by native code; released explicitly when no longer needed.</summary>
public interface IScriptFunction : IDisposable
{
    /// <summary>False once released (or its state closed).</summary>
    bool IsValid { get; }

    object?[]? Call(params object?[] args);
}

/// <summary>A script table held by native code (a panel's table).</summary>
public interface IScriptTable
{
    object? this[string key] { get; set; }

    /// <summary>The function stored under <paramref name="key"/>, or null when there is none.</summary>
    IScriptFunction? GetFunction(string key);
}

/// <summary>
/// What the start-up driver and the Lua-bound components need of the Lua runtime: building it
/// (on a worker thread), starting it across frames, calls by dotted name and the frame loop.
/// <see cref="LuaScriptRuntime"/> is the real one; tests script their own.
/// </summary>
public interface IScriptRuntime
{
    /// <summary>Main-thread preparation before the worker starts (paths that need the engine).</summary>
    void Prepare();

    /// <summary>Creates the state, opens the libraries and registers the bound classes. Worker thread.</summary>
    void Build();

    /// <summary>Main-thread set-up that needs the engine (layer names) once the state is built.</summary>
    void RegisterLayers();

    /// <summary>Starts the runtime on the main thread across frames, loads the file list, then calls <paramref name="started"/>.</summary>
    void InitStart(Component owner, Action started);

    /// <summary>Calls the function at a dotted global path; null (logged) when it does not exist.</summary>
    object?[]? CallFunc(string funcName, params object?[] args);

    void UpdateEx();
    void LateUpdateEx();
    void FixedUpdateEx();
    void Close();
}

/// <summary>The script runtime of a host: the Lua runtime unless a test registered its own.</summary>
public static class ScriptRuntime
{
    public static void Register(EngineHost host, IScriptRuntime runtime) => host.Services.Add(runtime);

    public static IScriptRuntime Of(EngineHost host) => host.Services.GetOrAdd<IScriptRuntime>(() => new LuaScriptRuntime(host));

    public static IScriptRuntime Current =>
        Of(EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread."));

    public static object?[]? CallFunc(string funcName, params object?[] args) => Current.CallFunc(funcName, args);
}
