using System.Numerics;

namespace PoemHost.ArtGen.Raster.Shapes;

/// <summary>An open path with no inside: stroke it (round joins and caps come free) or glow it.</summary>
public sealed class Polyline : IShape
{
    private readonly Vector2[] _points;

    public Polyline(params Vector2[] points)
    {
        if (points.Length < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        _points = points;
        Bounds = Polygon.PointBounds(points);
    }

    public Bounds Bounds { get; }

    public float Distance(float x, float y)
    {
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        for (int i = 1; i < _points.Length; i++)
            best = MathF.Min(best, Segment.DistanceSquared(p, _points[i - 1], _points[i]));
        return MathF.Sqrt(best);
    }
}
