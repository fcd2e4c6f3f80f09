/*
 * Computes signed distance to a box with rounded corners, in a helper that also serves square
 * boxes.
 */
namespace PoemHost.ArtGen.Raster.Shapes;

public sealed class RoundedRect(Bounds box, float radius) : IShape
{
    public Bounds Bounds => box;

    public float Distance(float x, float y) => BoxDistance(x, y, box, radius);

    internal static float BoxDistance(float x, float y, Bounds box, float radius)
    {
        float halfW = (box.Right - box.Left) * 0.5f, halfH = (box.Bottom - box.Top) * 0.5f;
        // The radius is capped at half the shorter side: a 10 by 4 box with radius 5 uses 2.
        float r = MathF.Min(radius, MathF.Min(halfW, halfH));
        float qx = MathF.Abs(x - (box.Left + halfW)) - halfW + r;
        float qy = MathF.Abs(y - (box.Top + halfH)) - halfH + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
