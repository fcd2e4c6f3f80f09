namespace PoemHost.Lua;

/// <summary>
/// Delegates made from Lua functions, by the function's identity and delegate type, held weakly.
/// A live delegate keeps its Lua function alive, so its address cannot be reused while the
/// entry can still be hit; dead entries are swept as the table grows.
/// </summary>
internal sealed class DelegateCache
{
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _entries = new();
    private int _sweepAt = 64;

    public Delegate? TryGet((IntPtr, Type) key) =>
        _entries.TryGetValue(key, out var weak) && weak.TryGetTarget(out var d) ? d : null;

    public void Add((IntPtr, Type) key, Delegate d)
    {
        _entries[key] = new WeakReference<Delegate>(d);
        if (_entries.Count < _sweepAt) return;
        foreach (var (k, weak) in _entries.ToArray())
            if (!weak.TryGetTarget(out _)) _entries.Remove(k);
        _sweepAt = Math.Max(64, _entries.Count * 2);
    }
}
