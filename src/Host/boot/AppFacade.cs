using PoemHost.Engine;
using PoemHost.Host.Boot;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;

namespace PoemHost;

/// <summary>
/// The facade in front of the Lua runtime: builds it (on the start-up worker) and forwards the
/// frame loop to it once the main thread has seen it built.
/// </summary>
public sealed class AppFacade : Facade
{
    private readonly IScriptRuntime _runtime;
    private volatile bool _forwarding;

    public bool m_isStartUp;
    public string? m_shareKey, m_shareData;

    private AppFacade(IScriptRuntime runtime) => _runtime = runtime;

    public static AppFacade Instance => HostLocal<AppFacade>.Get(() => new AppFacade(ScriptRuntime.Current));

    /// <summary>Builds the runtime (worker thread) and then calls <paramref name="okCb"/>; nothing when the environment check fails.</summary>
    public void StartUp(StartUp? startup, Action? okCb)
    {
        if (!Util.CheckEnvironment()) return;
        m_isStartUp = true;
        _runtime.Build();
        okCb?.Invoke();
    }

    /// <summary>Set on the main thread once the worker's completion was seen; until then frames are not forwarded.</summary>
    internal void BeginForwarding() => _forwarding = true;

    public void UpdateEx()
    {
        if (_forwarding) _runtime.UpdateEx();
    }

    public void LateUpdateEx()
    {
        if (_forwarding) _runtime.LateUpdateEx();
    }

    public void FixedUpdateEx()
    {
        if (_forwarding) _runtime.FixedUpdateEx();
    }

    public void Close()
    {
        _forwarding = false;
        _runtime.Close();
    }
}
