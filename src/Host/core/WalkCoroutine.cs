using System.Collections;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;

namespace PoemHost.Host.Core;

/// <summary>
/// Calls a step callback with a rising index until it returns false, pausing for an interval
/// after every <c>step</c> calls; then removes its own object.
/// </summary>
public sealed class WalkCoroutine : Component
{
    public static WalkCoroutine DoWalk(float interval, int step, Func<int, bool> cb)
    {
        var walk = new SceneObject("WalkCoroutine").AddComponent<WalkCoroutine>();
        walk.Init(interval, step, cb);
        return walk;
    }

    public void Init(float interval, int step, Func<int, bool> cb) => StartRoutine(Walk(interval, step, cb));

    private IEnumerator Walk(float interval, int step, Func<int, bool> cb)
    {
        var i = 0;
        while (true)
        {
            if (!cb(i))
            {
                SceneObject.Destroy(SceneObject);
                yield break;
            }
            i++;
            // A step of 0 never pauses (and must not divide by zero).
            if (step != 0 && i % step == 0 && interval != 0) yield return new WaitForSeconds(interval);
        }
    }
}
