using PoemHost.ArtGen.Raster.Shapes;

namespace PoemHost.ArtGen.Raster.Paints;

/// <summary>
/// Colours by the drop below a ridge's skyline (stop 0 on the skyline, stop 1 at
/// <paramref name="depth"/> pixels down): the wash of a wet brush that fades downwards. Measured
/// straight down, not across the slope, so the fade has no seams under peaks and valleys.
/// </summary>
public sealed class RidgeWash(Ridge ridge, float depth, GradientStops stops) : IPaint
{
    public Rgba At(float x, float y) => stops.At((y - ridge.Top(x)) / depth);
}
