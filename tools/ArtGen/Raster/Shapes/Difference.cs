namespace PoemHost.ArtGen.Raster.Shapes;

/// <summary>One shape with another cut out of it (a crescent moon, a window frame).</summary>
public sealed class Difference(IShape shape, IShape cut) : IShape
{
    public Bounds Bounds => shape.Bounds;

    public float Distance(float x, float y) => MathF.Max(shape.Distance(x, y), -cut.Distance(x, y));
}
