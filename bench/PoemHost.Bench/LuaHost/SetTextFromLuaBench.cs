/*
 * Measures setting a UI text from Lua by running a loop inside one Lua function. Setup binds a
 * text component under the name "title", exposes the binder as a Lua global and fetches the loop
 * function once, so the benchmark itself makes a single call into Lua.
 */
using BenchmarkDotNet.Attributes;
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Engine.UI;
using PoemHost.Host.LuaHost;
using PoemHost.Lua;

namespace PoemHost.Bench.LuaHost;

/// <summary>One UGUITool.SetText call made by a script (target: under 1 µs).</summary>
[MemoryDiagnoser]
public class SetTextFromLuaBench
{
    /// <summary>
    /// Used both as the loop's bound and as the divisor of the result, so the figure is per SetText
    /// call.
    /// </summary>
    private const int CallsPerInvoke = 1000;

    private EngineHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var text = SceneObject.CreateUI("title", _host).AddComponent<Text>();
        var binder = new SceneObject("binder", _host).AddComponent<PrefabBinder>();
        binder.Add("title", text);
        _lua = LuaManager.GetInstance(_host).GetState()!;
        _lua["binder"] = binder;
        // Locals for the function and the binder keep global and table lookups out of the loop.
        _lua.DoString($$"""
            function SetTextLoop()
              local setText, b = UGUITool.SetText, binder
              for i = 1, {{CallsPerInvoke}} do setText(b, "title", "春眠不觉晓") end
            end
            """);
        _loop = _lua.GetFunction("SetTextLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.GetInstance(_host).Close();
        _host.Dispose();
    }

    [Benchmark(OperationsPerInvoke = CallsPerInvoke)]
    public void SetText() => _lua.CallNoResults(_loop);
}
