/*
 * Wraps placement properties in getter and setter delegates and builds tweens on them. Most
 * methods go through a Start overload, which adds the blend function; the path and shake methods
 * build their own tween type. Either way the transform becomes the Target before the tween is
 * added to the manager of its host. That target is what DOKill passes on and what
 * Tween.IsTargetDestroyed checks.
 */
using System.Numerics;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tweening;

/// <summary>Tweens of a transform's placement, started on the manager of the transform's host.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Start(t, () => t.Position, v => t.Position = v, end, duration, snapping);

    /// <summary>
    /// The setter reads the position afresh and replaces X alone, so tweens of the other axes can
    /// run at the same time, each with its own ease and duration.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        Start(t, () => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration, snapping);

    /// <summary>
    /// Do not pair this with DOMove on the same transform: that one writes all three axes, and
    /// whichever runs later in a frame wins.
    /// </summary>
    public static Tweener<float> DOMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        Start(t, () => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration, snapping);

    public static Tweener<float> DOMoveZ(this Transform t, float end, float duration, bool snapping = false) =>
        Start(t, () => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration, snapping);

    /// <summary>
    /// Snapping rounds the local coordinates here, not the world ones.
    /// </summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Start(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration, snapping);

    /// <summary>
    /// Changes X within the current local position, so it combines with the local Y and Z tweens
    /// but competes with DOLocalMove, DOLocalPath and DOShakePosition, which write the whole
    /// vector.
    /// </summary>
    public static Tweener<float> DOLocalMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        Start(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration, snapping);

    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        Start(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration, snapping);

    public static Tweener<float> DOLocalMoveZ(this Transform t, float end, float duration, bool snapping = false) =>
        Start(t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration, snapping);

    /// <summary>
    /// Passes no snapping: rounded to whole numbers, a scale from 0 to 1 would jump once instead of
    /// growing.
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        Start(t, () => t.LocalScale, v => t.LocalScale = v, end, duration, snapping: false);

    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>
    /// The Vector2 delegates select the matching Start overload; the rect is passed on as a plain
    /// Transform and serves as the target.
    /// </summary>
    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        Start(t, () => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration, snapping);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        Start(t, () => t.SizeDelta, v => t.SizeDelta = v, end, duration, snapping);

    /// <summary>Shakes the local position (see <see cref="ShakeTweener"/>).</summary>
    public static ShakeTweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        // The manager also supplies the random numbers. They are drawn when a shake starts, so the
        // order in which shakes start decides which numbers each one gets.
        var manager = TweenManager.Of(t.Host);
        // The centre is read when the shake starts. A second shake begun during the first would
        // centre on a displaced position; calling DOKill with complete set first brings the
        // transform to rest, but also finishes its other tweens.
        var tween = new ShakeTweener(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut, manager.Random);
        return manager.Add(tween.SetTarget(t));
    }

    /// <summary>
    /// The path should leave out the starting point, since PathTweener puts the current position in
    /// front. Three way points make three segments, and a curve at resolution 10 is sampled 31
    /// times; straight paths ignore the resolution. The points are copied at the call, so later
    /// changes to the collection have no effect.
    /// </summary>
    public static PathTweener DOPath(this Transform t, IEnumerable<Vector3> path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        TweenManager.Of(t.Host).Add(new PathTweener(() => t.Position, v => t.Position = v, path, duration, pathType, pathMode, resolution).SetTarget(t));

    /// <summary>
    /// Way points are in local coordinates, and the axis that PathMode holds still is the local
    /// one.
    /// </summary>
    public static PathTweener DOLocalPath(this Transform t, IEnumerable<Vector3> path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        TweenManager.Of(t.Host).Add(new PathTweener(() => t.LocalPosition, v => t.LocalPosition = v, path, duration, pathType, pathMode, resolution).SetTarget(t));

    /// <summary>Kills the tweens of this component (a transform, a canvas group …); returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => TweenManager.Of(target.Host).Kill(target, complete);

    /// <summary>
    /// SetTarget comes before Add, so the tween already has its target when the manager receives
    /// it.
    /// </summary>
    private static Tweener<Vector3> Start(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, bool snapping) =>
        TweenManager.Of(t.Host).Add(new Tweener<Vector3>(get, set, end, duration, Interpolators.ForVector3(snapping)).SetTarget(t));

    private static Tweener<Vector2> Start(Transform t, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, bool snapping) =>
        TweenManager.Of(t.Host).Add(new Tweener<Vector2>(get, set, end, duration, Interpolators.ForVector2(snapping)).SetTarget(t));

    /// <summary>
    /// Snapping rounds just the animated axis; the setter leaves the others as they are.
    /// </summary>
    private static Tweener<float> Start(Transform t, Func<float> get, Action<float> set, float end, float duration, bool snapping) =>
        TweenManager.Of(t.Host).Add(new Tweener<float>(get, set, end, duration, Interpolators.ForFloat(snapping)).SetTarget(t));
}
