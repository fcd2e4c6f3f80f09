/*
 * Measures a plain box as a rounded one with radius zero.
 */
namespace PoemHost.ArtGen.Raster.Shapes;

public sealed class Rect(Bounds box) : IShape
{
    public Bounds Bounds => box;

    public float Distance(float x, float y) => RoundedRect.BoxDistance(x, y, box, 0);
}
