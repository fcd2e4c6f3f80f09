using PoemHost.Engine.Logging;

namespace PoemHost;

/// <summary>
/// A stack of released elements with optional actions on get and release. The pool makes no
/// elements: it hands back what was released into it.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly HashSet<T> _known = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Elements this pool has held at some time (each counted once).</summary>
    public int countAll => _known.Count;
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public T Get()
    {
        if (m_Stack.Count == 0) throw new InvalidOperationException("The pool is empty: release an element into it first.");
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        _known.Add(element);
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}

/// <summary>Settings of a pool (name, template, size, fixed size).</summary>
public sealed record PoolInfo(string poolName, object? prefab, int poolSize, bool fixedSize);
