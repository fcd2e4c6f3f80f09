/*
 * Drives skeletal animations through the ArmatureComponent found on a scene object. PlayAnimation,
 * Stop and Reset act on the animation directly and leave listeners alone, while the callback
 * helpers go through WithListener, which restarts the animation and swaps the armature's listener.
 * ChangeArmatureData instead disposes the current armature and has the factory build another on
 * the same object. Missing objects or components end in a log entry or a silent return, not an
 * exception.
 */
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Skeletal;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Anim;

/// <summary>
/// Starts, chains, stops and resets skeletal animations on scene objects. Every helper that
/// registers a completion callback first removes all listeners of the armature, so at most one
/// helper callback is live per armature.
/// </summary>
[ScriptVisible]
public static class DragonBonesUtil
{
    /// <summary>
    /// Needs an object active in the hierarchy, which WithListener does not check. A callback
    /// registered by an earlier helper stays attached and can still fire for the animation started
    /// here.
    /// </summary>
    public static void PlayAnimation(SceneObject? obj, string animationname, int times)
    {
        if (obj is null || !obj.ActiveInHierarchy)
        {
            var which = obj is null ? "" : "或物体：" + obj.Name + ",activeInHierarchy=" + obj.ActiveInHierarchy;
            Log.Warning("传入物体为null" + which + ",animationname=" + animationname);
            return;
        }
        var armature = Find(obj);
        if (armature is null)
        {
            Log.Error("传入物体为null或物体：" + obj.Name + "上没有ArmatureComponent,animationname=" + animationname);
            return;
        }
        if (armature.animation is null)
        {
            GameLogger.LogWarning("物体obj.name=" + obj.Name + "的armature.animation已经不存在了,animationname=" + animationname);
            return;
        }
        // Any exception from Play becomes a warning, so callers cannot tell that nothing started.
        try { armature.animation.Play(animationname, times); }
        catch (Exception e) { GameLogger.LogWarning(e.Message); }
    }

    /// <summary>Plays <paramref name="name"/> once, then <paramref name="nameEnd"/> for ever from its first loop end.</summary>
    public static void PlayAnimationComp(SceneObject? obj, string name, string nameEnd) =>
        WithListener(obj, name, 1, ArmatureEvent.LOOP_COMPLETE, (a, _) => a.animation!.Play(nameEnd, 0), logFailures: true);

    /// <summary>
    /// The listener is not removed after it fires; it stays until another helper replaces it.
    /// </summary>
    public static void PlayAnimationCallBack(SceneObject? obj, string name, Action? callback) =>
        WithListener(obj, name, 1, ArmatureEvent.LOOP_COMPLETE, (_, _) => callback?.Invoke());

    /// <summary>
    /// Waits for COMPLETE, where PlayAnimationCallBack waits for LOOP_COMPLETE.
    /// </summary>
    public static void PlayAnimationCallBackOnce(SceneObject? obj, string name, Action? callback) =>
        WithListener(obj, name, 1, ArmatureEvent.COMPLETE, (_, _) => callback?.Invoke());

    /// <summary>Plays <paramref name="name"/> once, then <paramref name="nameEnd"/> for ever; <paramref name="cb"/> runs once, at the end of the first loop of <paramref name="nameEnd"/>.</summary>
    public static void PlayAnimationCompCallBackOnce(SceneObject? obj, string name, string nameEnd, Action? cb) =>
        WithListener(obj, name, 1, ArmatureEvent.COMPLETE, (a, _) =>
        {
            a.animation!.Play(nameEnd, 0);
            // Drops the COMPLETE listener so that only the second stage's listener remains.
            a.RemoveAllListeners();
            a.AddEventListener(ArmatureEvent.LOOP_COMPLETE, (_, _) =>
            {
                // Removed before cb runs: later loops of the endless animation cannot call it
                // again, and a helper that cb starts on this armature keeps its own new listener.
                a.RemoveAllListeners();
                cb?.Invoke();
            });
        });

    /// <summary>
    /// The callback runs on each LOOP_COMPLETE event, so with several loops it can run more than
    /// once.
    /// </summary>
    public static void PlayAnimationTimesCallBack(SceneObject? obj, string name, int playtime, Action? callback) =>
        WithListener(obj, name, playtime, ArmatureEvent.LOOP_COMPLETE, (_, _) => callback?.Invoke());

    public static void Stop(SceneObject? obj)
    {
        if (obj is not null) Find(obj)?.animation?.Stop();
    }

    public static void Reset(SceneObject? obj)
    {
        if (obj is not null) Find(obj)?.animation?.Reset();
    }

    /// <summary>Rebuilds the object's armature as <paramref name="armatureName"/> of the data <paramref name="dragonBonesName"/>.</summary>
    public static void ChangeArmatureData(SceneObject? obj, string armatureName, string dragonBonesName)
    {
        var component = obj is null ? null : Find(obj);
        if (component is null) return;
        var isUGUI = component.isUGUI;
        Slot? parentSlot = null;
        if (component.armature is { } current)
        {
            // Data and parent slot are read before DisposeArmature, because both are needed again
            // for the rebuild.
            var data = component.unityData;
            parentSlot = current.Parent;
            Log.Info("_armatureComponent.armature.name=" + current.Name + ",armatureName=" + armatureName);
            // Only the armature name is compared; dragonBonesName plays no part in this early
            // return.
            if (current.Name == armatureName)
            {
                Log.Info("不需要修改");
                return;
            }
            component.DisposeArmature();
            component.AdvanceTime(0);
            component.RestoreData(data);
        }
        component.armatureName = armatureName;
        component.isUGUI = isUGUI;
        var rebuilt = ArmatureFactory.Factory.BuildArmatureComponent(armatureName, dragonBonesName, "", component.unityData?.Name ?? "", obj, isUGUI);
        // A nested armature must be linked both ways, slot to child and child to slot; without a
        // former slot or a rebuilt armature there is nothing to link.
        if (parentSlot is not null && rebuilt?.armature is { } child)
        {
            parentSlot.ChildArmature = child;
            child.Parent = parentSlot;
        }
    }

    private static ArmatureComponent? Find(SceneObject obj) => obj.Transform.GetComponent<ArmatureComponent>();

    /// <summary>
    /// Shared path of the callback helpers: reset, play, then replace the listeners. onEvent also
    /// receives the armature, so a callback can chain another animation on it.
    /// </summary>
    private static void WithListener(SceneObject? obj, string name, int times, string eventType,
        Action<ArmatureComponent, ArmatureEvent> onEvent, bool logFailures = false)
    {
        if (obj is null)
        {
            Log.Error("传入物体为null");
            return;
        }
        try
        {
            // These throws only jump to the catch below; they do not reach the caller.
            var armature = Find(obj) ?? throw new InvalidOperationException($"'{obj.Name}' has no armature component.");
            var animation = armature.animation ?? throw new InvalidOperationException($"The armature of '{obj.Name}' has no animation.");
            animation.Reset();
            animation.Play(name, times);
            // Runs only after Play returned, so a failed start leaves the previous listeners in
            // place.
            armature.RemoveAllListeners();
            armature.AddEventListener(eventType, (_, e) => onEvent(armature, e));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Without logFailures the failure is silent and the callback is never registered; only
            // PlayAnimationComp asks for the log.
            if (logFailures) Log.Error(e.Message);
        }
    }
}
