namespace PoemHost.ArtGen.Raster.Shapes;

/// <summary>Only where both shapes are: clips a picture to its rounded tile.</summary>
public sealed class Intersection(IShape shape, IShape clip) : IShape
{
    public Bounds Bounds => shape.Bounds;

    public float Distance(float x, float y) => MathF.Max(shape.Distance(x, y), clip.Distance(x, y));
}
