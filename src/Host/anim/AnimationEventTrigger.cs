using PoemHost.Engine.Scene;

namespace PoemHost.Host.Anim;

/// <summary>Forwards an animation event's text to a callback.</summary>
public sealed class AnimationEventTrigger : Component
{
    public Action<string>? aniEvent;

    public void AniMsgStr(string msg) => aniEvent?.Invoke(msg);
}
