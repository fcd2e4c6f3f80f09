namespace PoemHost.Engine.Timeline;

/// <summary>Frame information handed to behaviours: the frame's delta and the director's speed.</summary>
public readonly record struct FrameData(float DeltaTime, double EffectiveSpeed);

/// <summary>Run-time behaviour of one clip during one playback; override the hooks it needs.</summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnGraphStop(Playable playable) { }
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    /// <summary>Each frame while the timeline is inside the clip; <paramref name="playerData"/> is the track's binding.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }
}

/// <summary>A clip's instance in a playing graph: its local time and duration.</summary>
public sealed class Playable
{
    internal Playable(PlayableDirector director, TimelineClip clip, PlayableBehaviour behaviour)
    {
        Director = director;
        Clip = clip;
        Behaviour = behaviour;
    }

    public PlayableDirector Director { get; }
    public TimelineClip Clip { get; }
    public PlayableBehaviour Behaviour { get; }
    internal bool Active;
    internal double LocalTime;

    public double GetTime() => LocalTime;
    public double GetDuration() => Clip.duration;
}

/// <summary>A clip's asset: makes the behaviour of each playback.</summary>
public interface IPlayableAsset
{
    PlayableBehaviour CreateBehaviour(PlayableDirector director);
}
