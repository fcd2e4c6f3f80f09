namespace PoemHost.Engine.Platform;

/// <summary>
/// Our side of a platform callback interface: the platform (or an SDK) invokes its methods by
/// name, possibly from its own thread. Subclasses or handlers decide what each method does.
/// </summary>
public class PlatformProxy
{
    private readonly Dictionary<string, Func<object?[], object?>> _handlers = new(StringComparer.Ordinal);

    public PlatformProxy(string interfaceName) => InterfaceName = interfaceName;

    public string InterfaceName { get; }

    public PlatformProxy Handle(string method, Func<object?[], object?> handler)
    {
        lock (_handlers) _handlers[method] = handler;
        return this;
    }

    public PlatformProxy Handle(string method, Action<object?[]> handler) => Handle(method, args => { handler(args); return null; });

    /// <summary>Called by the platform side. A method nobody handles is logged and returns null.</summary>
    public virtual object? Invoke(string method, params object?[] args)
    {
        Func<object?[], object?>? handler;
        lock (_handlers) _handlers.TryGetValue(method, out handler);
        if (handler is not null) return handler(args);
        Logging.Log.Warning($"{InterfaceName}.{method} was called back but nothing handles it.");
        return null;
    }
}
