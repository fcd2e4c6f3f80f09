namespace PoemHost.Engine.Skeletal;

/// <summary>What an armature component tells its listeners.</summary>
public sealed record ArmatureEvent(string Type, ArmatureComponent Armature, TrackEntry? AnimationState, string? Name)
{
    public const string START = "start";
    /// <summary>After every completed loop, the last one included.</summary>
    public const string LOOP_COMPLETE = "loopComplete";
    /// <summary>After the last loop of an animation with a play count.</summary>
    public const string COMPLETE = "complete";
    public const string FRAME_EVENT = "frameEvent";
}
