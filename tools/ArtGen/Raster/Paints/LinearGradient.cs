namespace PoemHost.ArtGen.Raster.Paints;

/// <summary>Blends along the line from (x0, y0) to (x1, y1); constant across it.</summary>
public sealed class LinearGradient(float x0, float y0, float x1, float y1, GradientStops stops) : IPaint
{
    private readonly float _dx = x1 - x0, _dy = y1 - y0;
    private readonly float _lengthSquared = (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0);

    public static LinearGradient Vertical(float top, float bottom, GradientStops stops) => new(0, top, 0, bottom, stops);

    public Rgba At(float x, float y) =>
        stops.At(_lengthSquared > 0 ? ((x - x0) * _dx + (y - y0) * _dy) / _lengthSquared : 0);
}
