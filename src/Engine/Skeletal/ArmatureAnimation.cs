namespace PoemHost.Engine.Skeletal;

/// <summary>The animation controls of an armature component: play by name a number of times, stop, reset.</summary>
public sealed class ArmatureAnimation
{
    private readonly Armature _armature;

    internal ArmatureAnimation(Armature armature) => _armature = armature;

    public bool IsPlaying { get; private set; }
    public string? LastAnimationName { get; private set; }
    public IEnumerable<string> AnimationNames => _armature.Data.Animations.Select(a => a.Name);

    public bool HasAnimation(string name) => _armature.Data.FindAnimation(name) is not null;

    /// <summary>Plays <paramref name="name"/> <paramref name="playTimes"/> times (0 for ever) from its start.</summary>
    public TrackEntry Play(string name, int playTimes = 0)
    {
        var entry = _armature.State.SetAnimation(0, name, playTimes < 0 ? 1 : playTimes);
        LastAnimationName = name;
        IsPlaying = true;
        _armature.State.Apply();
        return entry;
    }

    /// <summary>Stops every animation where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Clears the tracks and returns to the setup pose.</summary>
    public void Reset()
    {
        IsPlaying = false;
        _armature.State.ClearTracks();
        _armature.Skeleton.SetToSetupPose();
        _armature.Skeleton.UpdateWorldTransform();
    }
}
