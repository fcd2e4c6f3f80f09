/*
 * Finds the squared distance from a point to a segment by clamping its projection to the ends;
 * equal ends act as one point.
 */
using System.Numerics;

namespace PoemHost.ArtGen.Raster.Shapes;

internal static class Segment
{
    public static float DistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a, ap = p - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / lengthSquared, 0, 1) : 0;
        return (ap - ab * t).LengthSquared();
    }
}
