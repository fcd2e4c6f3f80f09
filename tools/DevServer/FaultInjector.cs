using System.Collections.Concurrent;

namespace PoemHost.DevServer;

/// <summary>
/// Faults that tests switch on per request path ("/DEV-APP-RESOURCE/bundles/x.bundle"): failing
/// status codes, stalls, bodies cut short, corrupted bytes, refused connections. Each fault
/// applies to the next N requests of its path (or of every path, for a null path).
/// </summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _byPath = new(StringComparer.Ordinal);
    private const string AnyPath = "*";
    private volatile bool _refuse;

    /// <summary>While set, every connection is dropped before an answer.</summary>
    public bool RefuseConnections
    {
        get => _refuse;
        set => _refuse = value;
    }

    /// <summary>The next <paramref name="count"/> requests of the path get <paramref name="status"/> and no body.</summary>
    public void FailNext(string? path, int count, int status = 500) => Add(path, count, new Fault(FaultKind.Status, status, 0, TimeSpan.Zero));

    /// <summary>The next requests send <paramref name="afterBytes"/> body bytes, then nothing for <paramref name="duration"/>.</summary>
    public void Stall(string? path, int count, TimeSpan duration, long afterBytes = 0) => Add(path, count, new Fault(FaultKind.Stall, 0, afterBytes, duration));

    /// <summary>The next requests send <paramref name="afterBytes"/> body bytes, then the connection is cut.</summary>
    public void CutShort(string? path, int count, long afterBytes) => Add(path, count, new Fault(FaultKind.Cut, 0, afterBytes, TimeSpan.Zero));

    /// <summary>The next requests get the byte at <paramref name="atByte"/> of the body flipped.</summary>
    public void Corrupt(string? path, int count, long atByte = 0) => Add(path, count, new Fault(FaultKind.Corrupt, 0, atByte, TimeSpan.Zero));

    public void Clear()
    {
        _byPath.Clear();
        _refuse = false;
    }

    internal Fault? Take(string path)
    {
        if (_byPath.TryGetValue(path, out var queue) && queue.TryDequeue(out var fault)) return fault;
        if (_byPath.TryGetValue(AnyPath, out var any) && any.TryDequeue(out fault)) return fault;
        return null;
    }

    private void Add(string? path, int count, Fault fault)
    {
        var queue = _byPath.GetOrAdd(path ?? AnyPath, _ => new ConcurrentQueue<Fault>());
        for (var i = 0; i < count; i++) queue.Enqueue(fault);
    }
}

internal enum FaultKind
{
    Status,
    Stall,
    Cut,
    Corrupt,
}

internal sealed record Fault(FaultKind Kind, int Status, long AtByte, TimeSpan Duration);
