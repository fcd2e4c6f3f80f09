/*
 * Two value types for rectangles, one in floats and one in whole pixels, each stored as a corner
 * and a size with the far edges computed on demand. The far edges are exclusive in the tests here,
 * so rectangles that only share an edge do not overlap.
 */
using System.Numerics;

namespace PoemHost.Engine;

/// <summary>Axis-aligned rectangle with float position and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Zero = default;

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Half-open: a 10 by 10 rectangle at the origin contains (0, 0) but not (10, 5), so of two
    /// adjoining rectangles only one claims a point on the shared edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;
}

/// <summary>Axis-aligned rectangle in whole pixels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public RectInt Intersect(RectInt other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(XMax, other.XMax);
        var y1 = Math.Min(YMax, other.YMax);
        // Rectangles (0, 0, 10, 10) and (5, 5, 10, 10) give edges 5 and 10 on both axes, hence (5,
        // 5, 5, 5). Without overlap the result is all zeros and keeps no position.
        return x1 <= x0 || y1 <= y0 ? default : new RectInt(x0, y0, x1 - x0, y1 - y0);
    }
}
