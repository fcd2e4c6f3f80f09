using BenchmarkDotNet.Attributes;
using PoemHost.Lua;
using PoemHost.Lua.Modules;

namespace PoemHost.Bench.Lua;

/// <summary>
/// Calls across the Lua boundary through our LuaJIT host and generated wrappers; the same calls
/// through NLua are in <see cref="NLuaCallBench"/> (a separate class, because every benchmark runs
/// in its own process and the two Lua libraries export the same C symbols). Each Lua-side
/// benchmark is a loop of <see cref="Calls"/> calls inside one chunk, so the figure is per call.
/// Targets: Lua → empty static ≤ 40 ns and ≥ 10× NLua; Lua → instance method (2 numbers, 1
/// string) ≤ 150 ns and ≥ 4× NLua; C# → Lua by cached reference ≤ 50 ns.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    public const int Calls = 100_000;

    public const string Loops = """
        function EmptyLoop() for i = 1, 100000 do empty() end end
        function WorkLoop() for i = 1, 100000 do target:Work(1, 2, "ab") end end
        Main = { Tick = function() end }
        """;

    private LuaState _lua = null!;
    private LuaFunction _emptyLoop = null!, _workLoop = null!, _tick = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        NativeModules.OpenAll(_lua);
        LuaBindings.RegisterAll(_lua.Binder);
        _lua.Binder.Finish();
        _lua.DoString("target = Bench.BenchTarget.New()\nempty = Bench.BenchTarget.Empty\n" + Loops);
        _emptyLoop = _lua.GetFunction("EmptyLoop")!;
        _workLoop = _lua.GetFunction("WorkLoop")!;
        _tick = _lua.GetFunction("Main.Tick")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToEmptyStatic() => _emptyLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToInstanceMethod() => _workLoop.Call();

    [Benchmark]
    public void CSharpToLuaCachedReference() => _tick.Call();

    [Benchmark]
    public object?[]? CSharpToLuaByDottedName() => _lua.CallPath("Main.Tick");
}

/// <summary>The calls of <see cref="LuaCallBench"/> through NLua, the benchmark peer.</summary>
[MemoryDiagnoser]
public class NLuaCallBench
{
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _emptyLoop = null!, _workLoop = null!, _tick = null!;

    [GlobalSetup]
    public void Setup()
    {
        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("empty", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Empty)));
        _nlua["target"] = new BenchTarget();
        _nlua.DoString(LuaCallBench.Loops);
        _emptyLoop = _nlua.GetFunction("EmptyLoop");
        _workLoop = _nlua.GetFunction("WorkLoop");
        _tick = _nlua.GetFunction("Main.Tick");
    }

    [GlobalCleanup]
    public void Cleanup() => _nlua.Dispose();

    [Benchmark(OperationsPerInvoke = LuaCallBench.Calls)]
    public void LuaToEmptyStatic() => _emptyLoop.Call();

    [Benchmark(OperationsPerInvoke = LuaCallBench.Calls)]
    public void LuaToInstanceMethod() => _workLoop.Call();

    [Benchmark]
    public void CSharpToLuaCachedReference() => _tick.Call();
}
