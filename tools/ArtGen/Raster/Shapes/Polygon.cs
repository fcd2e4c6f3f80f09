/*
 * Gives the signed distance to a polygon in one pass over its edges, keeping the smallest squared
 * distance and toggling the inside flag at each crossing. The root is taken once, at the end.
 */
using System.Numerics;

namespace PoemHost.ArtGen.Raster.Shapes;

/// <summary>A closed polygon (any winding, may be concave). Inside is decided by the even-odd rule.</summary>
public sealed class Polygon : IShape
{
    private readonly Vector2[] _points;

    public Polygon(params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        _points = points;
        Bounds = PointBounds(points);
    }

    public Bounds Bounds { get; }

    public float Distance(float x, float y)
    {
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            Vector2 a = _points[j], b = _points[i];
            best = MathF.Min(best, Segment.DistanceSquared(p, a, b));
            // Counts edges crossed to the right of the point. The one-sided Y test skips
            // horizontal edges, which would divide by zero, and counts a shared corner once. In a
            // square from 0 to 4, point (1, 2) crosses only the edge at x = 4, so it is inside.
            if ((b.Y > y) != (a.Y > y) && x < (a.X - b.X) * (y - b.Y) / (a.Y - b.Y) + b.X)
                inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    internal static Bounds PointBounds(IReadOnlyList<Vector2> points)
    {
        var box = new Bounds(points[0].X, points[0].Y, points[0].X, points[0].Y);
        foreach (var p in points) box = box.Union(new Bounds(p.X, p.Y, p.X, p.Y));
        return box;
    }
}
