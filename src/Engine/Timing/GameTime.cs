namespace PoemHost.Engine.Timing;

/// <summary>Frame timing of one host: scaled game time, unscaled real time, fixed step.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game clock will accept; a stall does not turn into a burst of fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start (sum of <see cref="DeltaTime"/>).</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start (sum of <see cref="UnscaledDeltaTime"/>).</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the host started, read from its clock.</summary>
    public double RealtimeSinceStartup => Clock.Now;

    /// <summary>Scaled time at the current fixed step, while fixed updates run.</summary>
    public double FixedTime { get; internal set; }

    public IClock Clock { get; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public GameTime(IClock clock) => Clock = clock;

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}
