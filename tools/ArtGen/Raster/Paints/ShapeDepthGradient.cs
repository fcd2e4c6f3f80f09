namespace PoemHost.ArtGen.Raster.Paints;

/// <summary>
/// Colours by how deep a point lies inside a shape: stop 0 on the edge, stop 1 at
/// <paramref name="depth"/> pixels in. Gives soft bevels on buttons and panels.
/// </summary>
public sealed class ShapeDepthGradient(IShape shape, float depth, GradientStops stops) : IPaint
{
    public Rgba At(float x, float y) => stops.At(-shape.Distance(x, y) / depth);
}
