using PoemHost.Engine.Logging;
using PoemHost.Engine.Platform;
using PoemHost.Engine.Prefs;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;

namespace PoemHost.Engine;

/// <summary>Construction options of a host.</summary>
public sealed record EngineOptions
{
    /// <summary>Persistent data folder; a fresh temporary folder when null.</summary>
    public string? DataPath { get; init; }

    /// <summary>Clock of real time; a <see cref="VirtualClock"/> for tests and fast runs.</summary>
    public IClock? Clock { get; init; }
}

/// <summary>
/// One running engine: time, scenes, lifecycle, routines, the main-thread queue, preferences and
/// the application state, plus the per-frame hooks of the subsystems. Each test builds its own.
/// </summary>
public sealed class EngineHost : IDisposable
{
    // Flows into threads, timers and tasks started from the host's thread, so their logs reach
    // the host that started them rather than whichever host is newest.
    private static readonly AsyncLocal<EngineHost?> s_current = new();
    private static volatile EngineHost? s_latest;

    private readonly List<Action>[] _phaseHooks;
    private readonly int _mainThreadId;
    private double _lastFrameClock;
    private double _fixedAccumulator;

    /// <summary>The host of the calling thread, or of the thread that started this work.</summary>
    public static EngineHost? Current => s_current.Value;

    /// <summary>The most recently created host still alive; lets worker threads log.</summary>
    public static EngineHost? Latest => s_latest;

    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public LogHub Logs { get; } = new();
    public Application Application { get; }
    public Preferences Preferences { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>True while a frame is running (scene loads wait for its end).</summary>
    public bool InFrame { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Subsystems of this host by type (renderer, input, assets, …), registered by their owners.</summary>
    public ServiceRegistry Services { get; } = new();

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        s_current.Value = this;
        s_latest = this;

        _phaseHooks = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _phaseHooks.Length; i++) _phaseHooks[i] = new List<Action>();

        Time = new GameTime(options.Clock ?? new RealClock());
        _lastFrameClock = Time.Clock.Now;
        var dataPath = options.DataPath ?? Path.Combine(Path.GetTempPath(), "poemhost-" + Guid.NewGuid().ToString("N"));
        Application = new Application(dataPath);
        Preferences = new Preferences(Path.Combine(dataPath, "prefs.json"));
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Application.Quitting += Preferences.Save;
    }

    /// <summary>Makes this host current on the calling thread (for a test thread that did not create it).</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>Adds per-frame work at a step of the frame; hooks of one step run in the order added.</summary>
    public void AddFrameHook(FramePhase phase, Action hook) => _phaseHooks[(int)phase].Add(hook);

    public void RemoveFrameHook(FramePhase phase, Action hook) => _phaseHooks[(int)phase].Remove(hook);

    /// <summary>Runs one frame, its length taken from the clock since the previous frame.</summary>
    public void RunFrame()
    {
        var now = Time.Clock.Now;
        var dt = (float)(now - _lastFrameClock);
        _lastFrameClock = now;
        Frame(dt);
    }

    /// <summary>Advances a virtual clock by <paramref name="dt"/> and runs one frame of that length.</summary>
    public void Step(float dt = 1f / 60f)
    {
        if (Time.Clock is not VirtualClock clock)
            throw new InvalidOperationException("Step needs a host built with a VirtualClock.");
        clock.Advance(dt);
        RunFrame();
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        for (var i = 0; i < frames; i++) Step(dt);
    }

    private void Frame(float dt)
    {
        if (s_current.Value != this) s_current.Value = this;
        InFrame = true;
        try
        {
            Time.BeginFrame(dt);
            Dispatcher.Drain();
            RunHooks(FramePhase.Input);

            Lifecycle.RunPendingStarts();
            _fixedAccumulator += Time.DeltaTime;
            var fixedDt = Time.FixedDeltaTime;
            while (_fixedAccumulator >= fixedDt - 1e-7)
            {
                _fixedAccumulator -= fixedDt;
                Time.FixedTime += fixedDt;
                Lifecycle.RunFixedUpdates();
                RunHooks(FramePhase.FixedUpdate);
                Routines.RunAfterFixedUpdate();
            }

            Lifecycle.RunPendingStarts();
            Lifecycle.RunUpdates();
            RunHooks(FramePhase.Update);
            Routines.RunFramePass();
            RunHooks(FramePhase.Routines);
            RunHooks(FramePhase.Completions);
            Lifecycle.RunLateUpdates();
            RunHooks(FramePhase.LateUpdate);
            RunHooks(FramePhase.Layout);
            RunHooks(FramePhase.Render);
            Routines.RunEndOfFrame();
            RunHooks(FramePhase.EndOfFrame);
            Lifecycle.FlushDestroys();
            Scenes.LoadPending();
            Preferences.Save();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunHooks(FramePhase phase)
    {
        var hooks = _phaseHooks[(int)phase];
        for (var i = 0; i < hooks.Count; i++)
        {
            try { hooks[i](); }
            catch (Exception e)
            {
                Log.Write(LogType.Exception, $"{phase} hook failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
            }
        }
    }

    public void Dispose()
    {
        Preferences.Save();
        foreach (var service in Services.All.OfType<IDisposable>().Reverse()) service.Dispose();
        if (s_current.Value == this) s_current.Value = null;
        if (s_latest == this) s_latest = null;
    }
}
