using System.Collections.Concurrent;
using System.Text;

namespace PoemHost.Lua;

/// <summary>
/// Registry references whose C# holder was collected (finalizers run on the GC thread), waiting
/// for the main thread to release them; also the list of live function references.
/// </summary>
internal sealed class ReferenceQueue
{
    private readonly ConcurrentQueue<int> _freed = new();
    private readonly ConcurrentDictionary<int, string> _liveFunctions = new();
    private volatile bool _closed;

    public bool IsClosed => _closed;

    public void Enqueue(int reference)
    {
        if (!_closed) _freed.Enqueue(reference);
    }

    public bool TryTake(out int reference) => _freed.TryDequeue(out reference);

    public int Pending => _freed.Count;

    public void FunctionCreated(int reference, string description) => _liveFunctions[reference] = description;
    public void FunctionReleased(int reference) => _liveFunctions.TryRemove(reference, out _);

    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append(_liveFunctions.Count).Append(" live function references");
        foreach (var (reference, description) in _liveFunctions.OrderBy(p => p.Key))
            sb.Append('\n').Append(reference).Append(' ').Append(description);
        return sb.ToString();
    }

    public void Close()
    {
        _closed = true;
        _freed.Clear();
        _liveFunctions.Clear();
    }
}
