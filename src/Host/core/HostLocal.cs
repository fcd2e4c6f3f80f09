using PoemHost.Engine;

namespace PoemHost.Host.Core;

/// <summary>
/// Backing store of the system's static singletons: each value lives in the current host, so
/// that every host (and every test) starts fresh while scripts keep their static accessors.
/// </summary>
internal sealed class HostLocal<T> where T : class
{
    public T? Value;

    public static EngineHost CurrentHost =>
        EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.");

    public static HostLocal<T> Of(EngineHost host) => host.Services.GetOrAdd(() => new HostLocal<T>());

    public static HostLocal<T> Current => Of(CurrentHost);

    /// <summary>The host's plain singleton, made on first use.</summary>
    public static T Get(Func<T> create)
    {
        var slot = Current;
        return slot.Value ??= create();
    }
}
