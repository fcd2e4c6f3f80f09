namespace PoemHost.ArtGen.Raster.Paints;

/// <summary>Blends outwards from the centre (stop 0) to the radius (stop 1).</summary>
public sealed class RadialGradient(float cx, float cy, float radius, GradientStops stops) : IPaint
{
    public Rgba At(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return stops.At(MathF.Sqrt(dx * dx + dy * dy) / radius);
    }
}
