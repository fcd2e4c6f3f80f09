using System.Numerics;

namespace PoemHost.Engine.UI;

/// <summary>
/// The region a radial fill covers, as a polygon in the unit square (x right, y up): the fill's
/// centre first, then the boundary points swept from the origin direction by the fill angle.
/// Angles are taken in the unit square, so a quarter of a 360 fill is a quarter of any rectangle.
/// </summary>
internal static class RadialFill
{
    private static readonly Vector2[] s_corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    [ThreadStatic] private static List<(float rel, Vector2 p)>? t_inside;

    /// <summary>Fills <paramref name="points"/> (cleared first) with the polygon.</summary>
    public static void Polygon(Image.FillMethodKind method, int origin, bool clockwise, float amount, List<Vector2> points)
    {
        var (centre, startDeg, sweepDeg) = Geometry(method, origin, clockwise);
        var total = sweepDeg * Math.Clamp(amount, 0f, 1f);
        points.Clear();
        points.Add(centre);
        var sign = clockwise ? -1f : 1f;
        points.Add(Boundary(centre, startDeg));
        // Corners strictly inside the swept angle, in sweep order.
        var inside = t_inside ??= new List<(float rel, Vector2 p)>(4);
        inside.Clear();
        foreach (var c in s_corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            var deg = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            var rel = Wrap((deg - startDeg) * sign);
            if (rel > 1e-4f && rel < total - 1e-4f) inside.Add((rel, c));
        }
        inside.Sort(static (a, b) => a.rel.CompareTo(b.rel));
        foreach (var (_, p) in inside) points.Add(p);
        points.Add(Boundary(centre, startDeg + sign * total));
    }

    /// <summary>Centre, start direction (degrees, counter-clockwise from +x) and the full sweep of a fill.</summary>
    private static (Vector2 centre, float start, float sweep) Geometry(Image.FillMethodKind method, int origin, bool clockwise)
    {
        switch (method)
        {
            case Image.FillMethodKind.Radial90:
            {
                // Corner origins; counter-clockwise starts along the edge that is clockwise-first.
                var (centre, ccwStart) = (Image.Origin90)(origin & 3) switch
                {
                    Image.Origin90.BottomLeft => (new Vector2(0, 0), 0f),
                    Image.Origin90.TopLeft => (new Vector2(0, 1), -90f),
                    Image.Origin90.TopRight => (new Vector2(1, 1), 180f),
                    _ => (new Vector2(1, 0), 90f),
                };
                return (centre, clockwise ? ccwStart + 90f : ccwStart, 90f);
            }
            case Image.FillMethodKind.Radial180:
            {
                var (centre, ccwStart) = (Image.Origin180)(origin & 3) switch
                {
                    Image.Origin180.Bottom => (new Vector2(0.5f, 0), 0f),
                    Image.Origin180.Left => (new Vector2(0, 0.5f), -90f),
                    Image.Origin180.Top => (new Vector2(0.5f, 1), 180f),
                    _ => (new Vector2(1, 0.5f), 90f),
                };
                return (centre, clockwise ? ccwStart + 180f : ccwStart, 180f);
            }
            default:
            {
                var start = (Image.Origin360)(origin & 3) switch
                {
                    Image.Origin360.Bottom => -90f,
                    Image.Origin360.Right => 0f,
                    Image.Origin360.Top => 90f,
                    _ => 180f,
                };
                return (new Vector2(0.5f, 0.5f), start, 360f);
            }
        }
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>Where the ray from <paramref name="c"/> at an angle leaves the unit square.</summary>
    private static Vector2 Boundary(Vector2 c, float deg)
    {
        var rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        var t = float.MaxValue;
        if (d.X > 0) t = MathF.Min(t, (1 - c.X) / d.X);
        else if (d.X < 0) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 0) t = MathF.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < 0) t = MathF.Min(t, -c.Y / d.Y);
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }
}
