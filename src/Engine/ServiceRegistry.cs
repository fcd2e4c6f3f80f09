namespace PoemHost.Engine;

/// <summary>Per-host subsystems by type, so that nothing needs a process-wide static.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _order = new();

    public IEnumerable<object> All => _order;

    public T Add<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var old)) _order.Remove(old);
        _services[typeof(T)] = service;
        _order.Add(service);
        return service;
    }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered on this host.");

    public T GetOrAdd<T>(Func<T> create) where T : class => Get<T>() ?? Add(create());
}
