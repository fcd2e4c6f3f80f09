using System.Collections;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Host.Audio;
using PoemHost.Host.Core;

namespace PoemHost.Host.Anim;

/// <summary>Hides an armature object, then after a (random) delay shows it and plays an animation, with an optional sound per loop.</summary>
public sealed class DelayPlayDragonAnimation : Component
{
    public bool isRandom = true;
    public float randomMin = 1;
    public float randomMax = 10;
    public float setDelayTime = 5;
    public SceneObject? armatureObject;
    public string animationName = "";
    public int playTimes;
    public string soundName = "";

    protected override void Start()
    {
        var target = armatureObject ?? SceneObject;
        target.SetActive(false);
        var delay = isRandom ? randomMin + (float)Random.Shared.NextDouble() * (randomMax - randomMin) : setDelayTime;
        // Hiding our own object would stop a routine of ours, so the wait then runs on the runner.
        if (target == SceneObject) CoroutineRunner.Instance.StartRoutine(ShowLater(target, delay));
        else StartRoutine(ShowLater(target, delay));
    }

    private IEnumerator ShowLater(SceneObject target, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (target.IsDestroyed || IsDestroyed) yield break;
        target.SetActive(true);
        DragonBonesUtil.PlayAnimationTimesCallBack(target, animationName, playTimes, () =>
        {
            if (!string.IsNullOrEmpty(soundName)) AudioMgr.instance.PlayAddressableSound(soundName);
        });
    }
}
