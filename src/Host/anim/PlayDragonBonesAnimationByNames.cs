using System.Collections;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;

namespace PoemHost.Host.Anim;

/// <summary>Plays a begin animation once, then an end animation for ever, at start or after a delay.</summary>
public sealed class PlayDragonBonesAnimationByNames : Component
{
    public string beginName = "";
    public string endName = "";
    public float delayPlayTime;

    protected override void Start()
    {
        if (delayPlayTime <= 0) DragonBonesUtil.PlayAnimationComp(SceneObject, beginName, endName);
        else StartRoutine(PlayLater());
    }

    private IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(delayPlayTime);
        DragonBonesUtil.PlayAnimationComp(SceneObject, beginName, endName);
    }
}
