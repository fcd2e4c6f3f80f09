using PoemHost.Engine.Animation;
using PoemHost.Engine.Scene;

namespace PoemHost.Host.Anim;

/// <summary>Plays an animator's default state when the component starts.</summary>
public sealed class PlayAnim : Component
{
    public Animator? anim;

    protected override void Start() => anim?.Play();
}
