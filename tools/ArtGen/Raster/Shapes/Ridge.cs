namespace PoemHost.ArtGen.Raster.Shapes;

/// <summary>
/// Everything below a skyline (a mountain range, a hill, the sea). The skyline is one height per
/// column, blended linearly between columns; the distance is the vertical gap corrected for slope.
/// </summary>
public sealed class Ridge : IShape
{
    private readonly float[] _top;

    public Ridge(float[] topAtColumn, float bottom)
    {
        if (topAtColumn.Length < 2) throw new ArgumentException("A ridge needs at least two columns.", nameof(topAtColumn));
        _top = topAtColumn;
        Bounds = new Bounds(0, topAtColumn.Min(), topAtColumn.Length, bottom);
    }

    public Bounds Bounds { get; }

    public float Distance(float x, float y)
    {
        var (top, slope) = Skyline(x);
        return (top - y) / MathF.Sqrt(1 + slope * slope);
    }

    /// <summary>The skyline's height at <paramref name="x"/>.</summary>
    public float Top(float x) => Skyline(x).Top;

    private (float Top, float Slope) Skyline(float x)
    {
        float u = Math.Clamp(x - 0.5f, 0, _top.Length - 1);
        int i = Math.Min((int)u, _top.Length - 2);
        float slope = _top[i + 1] - _top[i];
        return (_top[i] + slope * (u - i), slope);
    }
}
