namespace PoemHost.Engine;

/// <summary>
/// Per-host subsystems by type, so that nothing needs a process-wide static. Locked: the start-up
/// worker registers services (the Lua state) while the main thread runs frames.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _order = new();

    /// <summary>A snapshot of the services in the order they were added.</summary>
    public IEnumerable<object> All
    {
        get { lock (_gate) return _order.ToArray(); }
    }

    public T Add<T>(T service) where T : class
    {
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var old)) _order.Remove(old);
            _services[typeof(T)] = service;
            _order.Add(service);
            return service;
        }
    }

    public T? Get<T>() where T : class
    {
        lock (_gate) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered on this host.");

    /// <summary>The registered service, or the one <paramref name="create"/> makes (outside the lock, so it may register others).</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } existing) return existing;
        var created = create();
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var raced)) return (T)raced;
            _services[typeof(T)] = created;
            _order.Add(created);
            return created;
        }
    }
}
