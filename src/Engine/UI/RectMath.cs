using System.Numerics;

namespace PoemHost.Engine.UI;

/// <summary>Rectangle helpers the UI needs beyond the shared <see cref="Rect"/>.</summary>
public static class RectMath
{
    public static Vector2 Min(this Rect r) => new(r.X, r.Y);
    public static Vector2 Max(this Rect r) => new(r.XMax, r.YMax);

    /// <summary>The overlap of two rectangles; zero-sized at the nearest point when they do not meet.</summary>
    public static Rect Intersect(this Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax));
        var y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>True when the point is inside or on the edge (hit tests include the far edge).</summary>
    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
