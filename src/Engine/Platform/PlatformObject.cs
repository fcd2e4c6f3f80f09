using System.Collections.Concurrent;

namespace PoemHost.Engine.Platform;

/// <summary>
/// An object on the platform side of the bridge (a class, an activity, an SDK object): methods by
/// name with plain arguments. Unknown methods say so in the log once and return nothing.
/// </summary>
public class PlatformObject
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _reported = new(StringComparer.Ordinal);

    public PlatformObject(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>Defines (or replaces) what a method does.</summary>
    public PlatformObject On(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    public PlatformObject On(string method, Action<object?[]> body) => On(method, args => { body(args); return null; });

    public bool HasMethod(string method) => _methods.ContainsKey(method);

    public object? Call(string method, params object?[] args)
    {
        if (_methods.TryGetValue(method, out var body)) return body(args);
        if (_reported.TryAdd(method, true))
            Logging.Log.Warning($"Platform call {ClassName}.{method} has no desktop implementation; it does nothing here.");
        return null;
    }

    public T? Call<T>(string method, params object?[] args) => Call(method, args) is T t ? t : default;

    public override string ToString() => ClassName;
}
