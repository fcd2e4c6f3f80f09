namespace PoemHost.ArtGen.Raster.Shapes;

/// <summary>An axis-aligned ellipse. The distance is a first-order estimate, exact on the edge, which is all anti-aliasing needs.</summary>
public sealed class Ellipse(float cx, float cy, float rx, float ry) : IShape
{
    public Bounds Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);

    public float Distance(float x, float y)
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        float k1 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1) / k1;
    }
}
