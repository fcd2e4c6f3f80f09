namespace PoemHost.Lua;

/// <summary>
/// C# objects that Lua holds as userdata, by slot id. Each userdata gets a fresh id, so a late
/// <c>__gc</c> of an old userdata never frees the slot of a newer one for the same object.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<object?> _slots = [null];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _latest = new(ReferenceEqualityComparer.Instance);

    public int Count => _latest.Count;

    public bool TryGetId(object obj, out int id) => _latest.TryGetValue(obj, out id);

    public int Add(object obj)
    {
        int id;
        if (_free.Count > 0) { id = _free.Pop(); _slots[id] = obj; }
        else { id = _slots.Count; _slots.Add(obj); }
        _latest[obj] = id;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)_slots.Count ? _slots[id] : null;

    public void Free(int id)
    {
        if ((uint)id >= (uint)_slots.Count || _slots[id] is not { } obj) return;
        _slots[id] = null;
        _free.Push(id);
        if (_latest.TryGetValue(obj, out var latest) && latest == id) _latest.Remove(obj);
    }
}
