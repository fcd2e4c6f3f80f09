using PoemHost.Engine;
using PoemHost.Engine.Scene;

namespace PoemHost.Host.LuaHost;

/// <summary>The real script runtime: the host's <see cref="LuaManager"/> and <see cref="LuaLooper"/>.</summary>
public sealed class LuaScriptRuntime : IScriptRuntime
{
    /// <summary>Layer names scripts may use with layer masks.</summary>
    private static readonly (string Name, int Layer)[] s_layers =
        [("Default", 0), ("TransparentFX", 1), ("Ignore Raycast", 2), ("Water", 4), ("UI", 5)];

    private readonly EngineHost _host;

    public LuaScriptRuntime(EngineHost host) => _host = host;

    /// <summary>Registers the real runtime on <paramref name="host"/>.</summary>
    public static LuaScriptRuntime Install(EngineHost host)
    {
        var runtime = new LuaScriptRuntime(host);
        ScriptRuntime.Register(host, runtime);
        return runtime;
    }

    private LuaManager Manager => LuaManager.GetInstance(_host);

    public void Prepare() => LuaConst.Init();

    public void Build() => _ = Manager;

    public void RegisterLayers()
    {
        var state = Manager.GetState();
        if (state is null) return;
        using var layers = state.NewTable(0, s_layers.Length);
        foreach (var (name, layer) in s_layers) layers[name] = layer;
        state["Layer"] = layers;
    }

    public void InitStart(Component owner, Action started) => Manager.InitStart(owner, started);

    public object?[]? CallFunc(string funcName, params object?[] args) =>
        Manager.CallFunction(funcName, args) is { } results ? LuaScriptValues.Wrap(results) : null;

    public IScriptFunction? GetFunction(string funcName, bool logMiss = true) =>
        LuaScriptValues.Function(Manager.GetFunction(funcName, logMiss));

    public string? ReadScriptFile(string name) => Manager.Loader.ReadText(name);

    public IScriptTable? CreateTable() => Manager.GetState() is null ? null : new LuaScriptTable(Manager.CreateLuaTable(0, 0));

    public void Collect() => Manager.LuaGC();

    public void UpdateEx() => LuaLooper.GetInstance(_host).UpdateEx();
    public void LateUpdateEx() => LuaLooper.GetInstance(_host).LateUpdateEx();
    public void FixedUpdateEx() => LuaLooper.GetInstance(_host).FixedUpdateEx();

    public void Close()
    {
        LuaLooper.GetInstance(_host).Destroy();
        Manager.Close();
    }
}
