using System.Collections;
using System.Diagnostics;
using System.Globalization;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Host.Audio;
using PoemHost.Host.Core;
using PoemHost.Host.Image;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Boot;

/// <summary>
/// The start-up driver of the "Main" scene: shows the update panel with its logo, builds the Lua
/// runtime on a worker thread, and once both the runtime and the logo are ready starts the
/// scripts ("Main.Init", "Main.Start"); from then on it forwards every frame to the runtime.
/// </summary>
public sealed class StartUp : Component
{
    private sealed class ProcessFlags
    {
        public bool IsLogoPlayOver;
    }

    public bool isStartGame;
    public bool isStartUp;
    public bool isStartUpOver;
    public bool isCheckUpdateOver;
    /// <summary>Written once by the worker when the runtime is built; polled by the main thread.</summary>
    public volatile bool isThreadLoadOver;
    public string? savePath;
    public DateTime enterGameDateTime;
    public SceneObject? ingameDebugConsole;
    public DateTime loadLoginPanelTime = DateTime.Now;

    private readonly Stopwatch _sinceEnter = new();
    private readonly Stopwatch _sinceLoginAttempt = Stopwatch.StartNew();

    /// <summary>The logo has finished; kept for the whole run, even if the driver is created again.</summary>
    public static bool isLogoPlayOver
    {
        get => HostLocal<ProcessFlags>.Get(() => new ProcessFlags()).IsLogoPlayOver;
        set => HostLocal<ProcessFlags>.Get(() => new ProcessFlags()).IsLogoPlayOver = value;
    }

    protected override void Awake()
    {
        InitBeforeHotUpdate();
        HotUpdatePanel.m_playOverCallBack = LogoPlayAnimationCallBack;
        enterGameDateTime = DateTime.Now;
        _sinceEnter.Restart();
        HotUpdatePanel.AddressableShow(() => { });
        StartRoutine(CheckUpdateCallBack());
    }

    protected override void Update()
    {
        if (isThreadLoadOver && !isStartUpOver) OnRuntimeBuilt();
        AppFacade.Instance.UpdateEx();
    }

    protected override void LateUpdate() => AppFacade.Instance.LateUpdateEx();

    protected override void FixedUpdate() => AppFacade.Instance.FixedUpdateEx();

    private static void InitBeforeHotUpdate()
    {
        PanelMgr.instance.Init();
        TimerThread.instance.Init();
        ScreenCapture.Init();
    }

    private static void InitAfterHotUpdate() => AudioMgr.instance.Init();

    private IEnumerator CheckUpdateCallBack()
    {
        if (isStartGame) yield break;
        HotUpdatePanel.Instance?.ProgressLoad(1.0f, 1, 1);
        GameLogger.Log("更新完毕开始加载资源");
        yield return null;
        BootContent.Current.WarmAudioClip("login_new");
        yield return null;
        isStartGame = true;
        GameLogger.Log("CheckUpdateCallBack InitAfterHotUpdate");
        InitAfterHotUpdate();
        StartGame();
    }

    private void StartGame()
    {
        if (isStartUp) return;
        isStartUp = true;
        var runtime = ScriptRuntime.Current;
        runtime.Prepare();
        var facade = AppFacade.Instance;
        var host = Host;
        var worker = new Thread(() =>
        {
            host.MakeCurrent(); // its log lines belong to this host
            try
            {
                facade.StartUp(null, () =>
                {
                    isThreadLoadOver = true;
                    GameLogger.Log("isThreadLoadOver true");
                });
            }
            catch (Exception e)
            {
                // The app stays on the update panel; an escaping exception would end the process.
                Log.Error("Failed to build the Lua runtime: " + e.Message);
                Log.Exception(e);
            }
        }) { Name = "StartUp worker" };
        worker.Start();
    }

    private void OnRuntimeBuilt()
    {
        GameLogger.Log("isThreadLoadOver=" + Flag(isThreadLoadOver) + ",isStartUpOver=" + Flag(isStartUpOver));
        isStartUpOver = true;
        AppFacade.Instance.BeginForwarding();
        ScriptRuntime.Current.RegisterLayers();
        LoadLoginPanel();
    }

    private void LogoPlayAnimationCallBack()
    {
        if (isLogoPlayOver) return;
        isLogoPlayOver = true;
        LoadLoginPanel();
    }

    private void LoadLoginPanel()
    {
        GameLogger.Log("isStartUpOver=" + Flag(isStartUpOver) + ",isLogoPlayOver=" + Flag(isLogoPlayOver) + Seconds(_sinceLoginAttempt));
        loadLoginPanelTime = DateTime.Now;
        _sinceLoginAttempt.Restart();
        if (isStartUpOver && isLogoPlayOver) ScriptRuntime.Current.InitStart(this, Started);
    }

    private void Started()
    {
        var runtime = ScriptRuntime.Current;
        var step = Stopwatch.StartNew();
        runtime.CallFunc("Main.Init");
        GameLogger.Log("StartUp Main.Init passtime =" + Seconds(step));
        step.Restart();
        runtime.CallFunc("Main.Start");
        GameLogger.Log("StartUp Main.Start passtime=" + Seconds(step));
        step.Restart();
        AppQuitDefend.Init();
        GameLogger.Log("StartUp ppQuitDefend.Init() passtime=" + Seconds(step));
        GameLogger.Log("totalUserTime = " + Seconds(_sinceEnter));
    }

    /// <summary>A waiting routine for an asset operation; kept for scripts, started by nothing.</summary>
    public IEnumerator LoadHotUpdatePanel(Engine.Routines.IOperation handle)
    {
        yield return handle;
    }

    private static string Flag(bool value) => value ? "True" : "False";

    private static string Seconds(Stopwatch watch) => watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture);
}
