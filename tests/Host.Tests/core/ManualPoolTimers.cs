using PoemHost.Host.Core;
namespace PoemHost.Host.Tests.core;

/// <summary>Pool timers that fire only when the test says so.</summary>
internal sealed class ManualPoolTimers : IPoolTimerFactory
{
    public sealed class ManualTimer(ManualPoolTimers owner, TimerCallback callback, object state, long dueTime, long period) : IDisposable
    {
        public long DueTime { get; } = dueTime;
        public long Period { get; } = period;
        public bool Disposed { get; private set; }
        public object State => state;
        public void Fire() { if (!Disposed) callback(state); }
        /// <summary>Fires even when disposed: a callback already in flight when the timer was stopped.</summary>
        public void FireLate() => callback(state);
        public void Dispose() { Disposed = true; owner.Live.Remove(this); }
    }

    public readonly List<ManualTimer> All = new();
    public readonly List<ManualTimer> Live = new();

    public IDisposable Create(TimerCallback callback, object state, long dueTime, long period)
    {
        var t = new ManualTimer(this, callback, state, dueTime, period);
        All.Add(t);
        Live.Add(t);
        return t;
    }

    /// <summary>Fires the oldest live single-expiry timer of an id.</summary>
    public void FireNext(uint id) => Live.First(t => t.Period == 0 && ((TimerThread.TagTimerEvent)t.State).idTimeEvent == id).Fire();
}
