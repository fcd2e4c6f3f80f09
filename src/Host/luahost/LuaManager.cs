using System.Collections;
using System.Diagnostics;
using System.Globalization;
using PoemHost.Engine;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Host.Core;
using PoemHost.Lua;
using PoemHost.Lua.Modules;
using PoemHost.Lua.Native;

namespace PoemHost.Host.LuaHost;

/// <summary>
/// Owner of the Lua state of a host: builds it (on the start-up worker), starts the runtime and
/// loads the scripts of the file list across frames, and calls into the scripts by dotted name.
/// </summary>
public sealed class LuaManager
{
    /// <summary>List pieces handled per loading frame.</summary>
    public const int PiecesPerFrame = 20;

    public const string FileListMissing = "LuaManager StartMian Load filelist file not Exist ";

    private static readonly object s_createGate = new();
    private readonly EngineHost _host;

    /// <summary>The state; null after <see cref="Close"/>.</summary>
    public LuaState? lua;

    public ScriptLoader Loader { get; }

    public static LuaManager instance => GetInstance();

    public static LuaManager GetInstance() =>
        GetInstance(EngineHost.Current ?? EngineHost.Latest ?? throw new InvalidOperationException("No engine host."));

    /// <summary>The host's manager; the first call builds the state (any thread, before the main thread uses it).</summary>
    public static LuaManager GetInstance(EngineHost host)
    {
        lock (s_createGate) return host.Services.GetOrAdd(() => new LuaManager(host));
    }

    private LuaManager(EngineHost host)
    {
        _host = host;
        Loader = new ScriptLoader(host.Services.Get<ILuaAssetReader>() ?? new ContentFolderAssetReader(host.Application.StreamingAssetsPath));
        var watch = Stopwatch.StartNew();

        var state = new LuaState { Print = message => GameLogger.Log(message) };
        state.ScriptReader = Loader.ReadChunk;
        lua = state;
        Timed(watch, "LuaManager new LuaState passtime=");

        NativeModules.OpenAll(state);
        Timed(watch, "LuaManager OpenLibs passtime=");

        unsafe { LuaApi.lua_settop(state.L, 0); }
        Timed(watch, "LuaManager LuaSetTop passtime=");

        LuaBindings.RegisterAll(state.Binder);
        state.Binder.Finish();
        Timed(watch, "LuaManager Bind passtime=");

        WrapCSObj.Register(state.Binder);
        Timed(watch, "LuaManager OpenBindLib passtime=");
    }

    private static void Timed(Stopwatch watch, string label)
    {
        GameLogger.Log(label + Seconds(watch.Elapsed));
        watch.Restart();
    }

    /// <summary>Seconds as a plain decimal number (never exponent notation, which log readers do not parse).</summary>
    internal static string Seconds(TimeSpan elapsed) => elapsed.TotalSeconds.ToString("0.0#######", CultureInfo.InvariantCulture);

    public LuaState? GetState() => lua;

    private LuaState State => lua ?? throw new InvalidOperationException("The Lua state is closed.");

    // ---- starting ----

    /// <summary>Main thread: starts the runtime and loads the file list across frames on <paramref name="startup"/>, then calls <paramref name="okCb"/>.</summary>
    public void InitStart(Component startup, Action okCb)
    {
        var state = State;
        void Loaded()
        {
            LuaLooper.GetInstance(_host).luaState = state;
            okCb();
        }
        startup.StartRoutine(StartRuntime(state, () => StartMain(startup, Loaded)));
    }

    /// <summary>The runtime's start operation: the base script, then its preparation steps, one per frame.</summary>
    private IEnumerator StartRuntime(LuaState state, Action done)
    {
        var results = state.DoFile(LuaConst.BaseScriptName);
        yield return null;
        if (results.Length > 0 && results[0] is LuaTable steps)
        {
            using (steps)
            {
                for (var i = 1; i <= steps.Length; i++)
                {
                    if (steps[i] is LuaFunction step)
                        using (step) step.Call();
                    yield return null;
                }
            }
        }
        state.BindFrameEntries();
        done();
    }

    private void StartMain(Component? startup, Action loaded)
    {
        if (!AppConst.UseFileList) return;
        if (startup is not null)
        {
            startup.StartRoutine(LoadLuaFileSync(loaded));
            return;
        }
        var text = Loader.ReadText(AppConst.LuaFileListName);
        if (text is null)
        {
            Log.Error(FileListMissing);
            return;
        }
        var watch = Stopwatch.StartNew();
        foreach (var piece in Pieces(text))
            if (IsScriptName(piece)) DoFile(piece);
        GameLogger.Log("loadfile time=" + Seconds(watch.Elapsed));
        watch.Restart();
        loaded();
        GameLogger.Log("callback passtime=" + Seconds(watch.Elapsed));
    }

    /// <summary>Runs the scripts of the file list, <see cref="PiecesPerFrame"/> list pieces per frame.</summary>
    public IEnumerator LoadLuaFileSync(Action? okCb)
    {
        var text = Loader.ReadText(AppConst.LuaFileListName);
        yield return null;
        if (text is null)
        {
            Log.Error(FileListMissing);
            yield break;
        }
        var watch = Stopwatch.StartNew();
        var counter = 0;
        foreach (var piece in Pieces(text))
        {
            counter++;
            if (counter == PiecesPerFrame)
            {
                counter = 0;
                yield return null;
            }
            if (IsScriptName(piece)) DoFile(piece);
        }
        GameLogger.Log("loadfile time=" + Seconds(watch.Elapsed));
        if (okCb is null) yield break;
        watch.Restart();
        okCb();
        GameLogger.Log("callback passtime=" + Seconds(watch.Elapsed));
    }

    /// <summary>Every carriage return and line feed separates; the empty piece inside CR LF is a piece too.</summary>
    internal static string[] Pieces(string text) => text.Split('\r', '\n');

    private static bool IsScriptName(string piece) => piece.Length > 0 && !piece.StartsWith("--", StringComparison.Ordinal);

    // ---- calling into the scripts ----

    /// <summary>Calls the function at a dotted path; null (and a log line) when it does not exist.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var results = State.CallPath(funcName, args);
        if (results is null) LogMiss(funcName);
        return results;
    }

    public LuaFunction? GetLuaFunc(string funcName) => GetFunction(funcName, beLogMiss: true);

    public LuaFunction? GetFunction(string funcName, bool beLogMiss)
    {
        var function = State.GetFunction(funcName);
        if (function is null && beLogMiss) LogMiss(funcName);
        return function;
    }

    private static void LogMiss(string funcName) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Lua function {0} not exists", funcName));

    public object?[] DoFile(string filename) => State.DoFile(filename);

    /// <summary>A new table; the stack is left as it was.</summary>
    public LuaTable CreateLuaTable(int narr, int nec) => State.NewTable(narr, nec);

    public LuaTable? CheckLuaTable(int stackPos) => LuaStack.CheckTable(State.L, stackPos, nameof(CheckLuaTable));

    public string GetLuaFunDebugStr() => State.DescribeFunctionReferences();

    public void LuaGC() => lua?.Collect();

    public void ReloadLuaFiles(string[] luafilenames)
    {
        foreach (var name in luafilenames)
        {
            if (!IsScriptName(name)) continue;
            GameLogger.LogGreen("Reload: " + name);
            DoFile(name);
        }
    }

    public void Close()
    {
        if (lua is null) return;
        lua.Dispose();
        lua = null;
    }
}
