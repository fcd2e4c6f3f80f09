using System.Numerics;

namespace PoemHost.ArtGen.Raster;

/// <summary>Point lists for polygons and paths that are tedious to type by hand.</summary>
public static class Points
{
    /// <summary>A star with <paramref name="tips"/> points, the first pointing straight up.</summary>
    public static Vector2[] Star(float cx, float cy, float outer, float inner, int tips = 5)
    {
        var points = new Vector2[tips * 2];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / tips;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        return points;
    }

    /// <summary>A leaf or petal: two arcs meeting in points at <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static Vector2[] Leaf(Vector2 from, Vector2 to, float width, int steps = 24)
    {
        var axis = to - from;
        var normal = Vector2.Normalize(new Vector2(-axis.Y, axis.X)) * (width * 0.5f);
        var points = new Vector2[steps * 2];
        for (int i = 0; i < steps; i++)
        {
            float t = i / (float)steps;
            float bulge = MathF.Sin(MathF.PI * t);
            points[i] = from + axis * t + normal * bulge;
            points[steps * 2 - 1 - i] = from + axis * (t + 1f / steps) - normal * MathF.Sin(MathF.PI * (t + 1f / steps));
        }
        return points;
    }

    /// <summary>Points along a circular arc, angles in radians (0 = right, growing clockwise on screen).</summary>
    public static Vector2[] Arc(float cx, float cy, float radius, float fromAngle, float toAngle, int steps = 32)
    {
        var points = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = fromAngle + (toAngle - fromAngle) * i / steps;
            points[i] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
        }
        return points;
    }
}
