/*
 * Supplies the blend functions that turn eased progress into a value between start and end.
 * TransformTweens picks one per tween through the For methods, and ShakeTweener calls Round
 * directly. The blends hold no state, so tweens can share the same delegates.
 */
using System.Numerics;

namespace PoemHost.Engine.Tweening;

/// <summary>Linear blends of the value kinds tweens animate, with whole-number (snapped) variants.</summary>
public static class Interpolators
{
    /// <summary>
    /// Progress is not clamped, so curves that overshoot carry the value past its end: 0 to 10 at
    /// 1.1 gives 11.
    /// </summary>
    public static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    /// <summary>
    /// MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public static readonly Func<float, float, float, float> LerpFloatSnapped = static (a, b, t) => MathF.Round(a + (b - a) * t);
    public static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2Snapped = static (a, b, t) => Round(a + (b - a) * t);
    public static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3Snapped = static (a, b, t) => Round(a + (b - a) * t);
    public static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Func<float, float, float, float> ForFloat(bool snap) => snap ? LerpFloatSnapped : LerpFloat;
    public static Func<Vector2, Vector2, float, Vector2> ForVector2(bool snap) => snap ? LerpVector2Snapped : LerpVector2;
    public static Func<Vector3, Vector3, float, Vector3> ForVector3(bool snap) => snap ? LerpVector3Snapped : LerpVector3;

    public static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
