namespace PoemHost.Engine.Skeletal;

/// <summary>One animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(AnimationData animation, int trackIndex, int playTimes)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        PlayTimes = playTimes;
    }

    public AnimationData Animation { get; }
    public int TrackIndex { get; }

    /// <summary>How many loops to play; 0 plays for ever.</summary>
    public int PlayTimes { get; }
    public bool Loop => PlayTimes == 0;

    /// <summary>Seconds this entry has played (scaled by <see cref="TimeScale"/>).</summary>
    public float TrackTime { get; internal set; }
    public float TimeScale { get; set; } = 1;

    /// <summary>For a queued entry: the previous entry's track time at which this one starts.</summary>
    public float StartAfter { get; internal set; }

    public int CompletedLoops { get; internal set; }
    public bool IsComplete => PlayTimes > 0 && CompletedLoops >= PlayTimes;
    public TrackEntry? Next { get; internal set; }

    /// <summary>Time within the animation, in [0, duration].</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (IsComplete) return d;
            var t = TrackTime % d;
            return t < 0 ? t + d : t;
        }
    }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? End;
    /// <summary>Raised at the end of every loop (also the last).</summary>
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, EventData>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(EventData e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
