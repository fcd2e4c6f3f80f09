using System.Diagnostics;

namespace PoemHost.Engine.Timing;

/// <summary>Source of real (unscaled) seconds since the host started.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Wall-clock time.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that only moves when told to, so tests can wait seconds in no time.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
