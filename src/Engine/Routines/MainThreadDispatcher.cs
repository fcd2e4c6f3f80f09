using System.Collections.Concurrent;
using PoemHost.Engine.Logging;

namespace PoemHost.Engine.Routines;

/// <summary>Hands work from other threads to the main thread; drained once per frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Write(LogType.Exception, $"Dispatched work failed: {e.GetType().Name}: {e.Message}", e.StackTrace); }
        }
    }
}
