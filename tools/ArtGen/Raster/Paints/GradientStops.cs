/*
 * Maps a position to a colour for the gradient paints, which reduce each point to one number and
 * pass it to At.
 */
namespace PoemHost.ArtGen.Raster.Paints;

/// <summary>Colours at positions 0..1 along a gradient; between stops the colour blends linearly, beyond the ends it holds.</summary>
public sealed class GradientStops
{
    private readonly (float At, Rgba Colour)[] _stops;

    public GradientStops(params (float At, Rgba Colour)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        // At scans upwards and needs this order; the sort is stable, so stops sharing a position
        // keep their given order and form a hard edge.
        _stops = stops.OrderBy(s => s.At).ToArray();
    }

    public static GradientStops Between(Rgba from, Rgba to) => new((0, from), (1, to));

    public Rgba At(float t)
    {
        if (t <= _stops[0].At) return _stops[0].Colour;
        for (int i = 1; i < _stops.Length; i++)
        {
            var (at, colour) = _stops[i];
            if (t <= at)
            {
                // Here t lies above the previous stop, so the divisor is positive: with stops at
                // 0.2 and 0.6, t = 0.3 blends a quarter of the way.
                var (prevAt, prevColour) = _stops[i - 1];
                return Rgba.Lerp(prevColour, colour, (t - prevAt) / (at - prevAt));
            }
        }
        return _stops[^1].Colour;
    }
}
