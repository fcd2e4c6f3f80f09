namespace PoemHost.Host.Core;

/// <summary>Makes the platform's pool timers; tests swap in timers they fire by hand.</summary>
public interface IPoolTimerFactory
{
    /// <summary>A timer calling <paramref name="callback"/> with <paramref name="state"/> after <paramref name="dueTime"/> ms, then every <paramref name="period"/> ms (0: once).</summary>
    IDisposable Create(TimerCallback callback, object state, long dueTime, long period);
}

/// <summary>System.Threading timers: callbacks on thread-pool threads.</summary>
public sealed class ThreadPoolTimerFactory : IPoolTimerFactory
{
    public IDisposable Create(TimerCallback callback, object state, long dueTime, long period) =>
        new Timer(callback, state, Math.Max(0, dueTime), period > 0 ? period : Timeout.Infinite);
}
