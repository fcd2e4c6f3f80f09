/*
 * Replaces the Lua runtime with an in-memory recorder for start-up tests. Build waits at a gate
 * and may run on a worker thread, while InitStart reports back through a routine after some
 * frames. CallFunc records each call, then answers from Functions, which a test fills with
 * delegates. Log keeps the order of the main steps and calls; the per-frame updates are just
 * counted.
 */
using System.Collections;
using PoemHost.Engine.Scene;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.Support;

/// <summary>A function that records its calls and answers with a fixed result.</summary>
internal sealed class ScriptedFunction(string name, List<string> log, Func<object?[], object?[]?>? body = null) : IScriptFunction
{
    public bool IsValid { get; private set; } = true;
    public readonly List<object?[]> Calls = new();

    /// <summary>
    /// The call is recorded before the body runs, so a body that throws still leaves its trace.
    /// Without a body the result is null.
    /// </summary>
    public object?[]? Call(params object?[] args)
    {
        Calls.Add(args);
        log.Add(name);
        return body?.Invoke(args);
    }

    public void Dispose() => IsValid = false;
}

internal sealed class ScriptedTable : IScriptTable
{
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    /// <summary>
    /// Reading a missing key gives null instead of throwing; keys are case-sensitive.
    /// </summary>
    public object? this[string key]
    {
        get => _fields.GetValueOrDefault(key);
        set => _fields[key] = value;
    }

    /// <summary>
    /// Gives null both for a missing key and for a value that is not a function.
    /// </summary>
    public IScriptFunction? GetFunction(string key) => _fields.GetValueOrDefault(key) as IScriptFunction;
}

/// <summary>
/// A Lua runtime stand-in: calls by dotted name are recorded (and answered by registered
/// functions); building can be held back to order the start-up; starting takes a few frames.
/// </summary>
internal sealed class ScriptedRuntime : IScriptRuntime
{
    /// <summary>
    /// Starts open unless the build is held; once set it stays open for later builds.
    /// </summary>
    private readonly ManualResetEventSlim _buildGate;
    public readonly List<string> Log = new();
    public readonly Dictionary<string, Func<object?[], object?[]?>> Functions = new(StringComparer.Ordinal);
    public readonly List<(string name, object?[] args)> Calls = new();
    public int Updates, LateUpdates, FixedUpdates, InitStarts;
    public int StartFrames { get; set; } = 2;
    /// <summary>
    /// Volatile because Build may set it on another thread than the one that reads it.
    /// </summary>
    public volatile bool Built;
    public Exception? BuildFailure { get; set; }

    public ScriptedRuntime(bool holdBuild = false) => _buildGate = new ManualResetEventSlim(!holdBuild);

    public void ReleaseBuild() => _buildGate.Set();

    public void Prepare() => Log.Add("Prepare");

    /// <summary>
    /// The 30 s limit turns a forgotten ReleaseBuild into a failure instead of a hang. On a
    /// time-out or a BuildFailure, Built stays false.
    /// </summary>
    public void Build()
    {
        if (!_buildGate.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The test never released the build.");
        if (BuildFailure is not null) throw BuildFailure;
        Built = true;
    }

    public void RegisterLayers() => Log.Add("RegisterLayers");

    /// <summary>
    /// The routine runs on the owner, so its progress depends on the owner's host being stepped.
    /// </summary>
    public void InitStart(Component owner, Action started)
    {
        InitStarts++;
        Log.Add("InitStart");
        owner.StartRoutine(Starting(started));
    }

    private IEnumerator Starting(Action started)
    {
        // With the default of 2 the routine yields twice and calls back on its third resume; with
        // 0 it calls back on the first.
        for (var i = 0; i < StartFrames; i++) yield return null;
        started();
    }

    /// <summary>
    /// Unregistered names are recorded too and answer null.
    /// </summary>
    public object?[]? CallFunc(string funcName, params object?[] args)
    {
        Calls.Add((funcName, args));
        Log.Add(funcName);
        return Functions.TryGetValue(funcName, out var f) ? f(args) : null;
    }

    public void UpdateEx() => Updates++;
    public void LateUpdateEx() => LateUpdates++;
    public void FixedUpdateEx() => FixedUpdates++;
    public void Close() => Log.Add("Close");

    public int CountOf(string name) => Calls.Count(c => c.name == name);
}
