/*
 * Measures signed distance to a circle as centre distance less radius, so it is negative inside
 * and zero on the edge.
 */
namespace PoemHost.ArtGen.Raster.Shapes;

public sealed class Circle(float cx, float cy, float radius) : IShape
{
    public Bounds Bounds => new(cx - radius, cy - radius, cx + radius, cy + radius);

    public float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    }
}
