namespace PoemHost.ArtGen.Raster.Shapes;

/// <summary>Several shapes as one, so overlaps are painted once (no darker seams under translucent paint).</summary>
public sealed class Union : IShape
{
    private readonly IShape[] _shapes;

    public Union(params IShape[] shapes)
    {
        if (shapes.Length == 0) throw new ArgumentException("A union needs at least one shape.", nameof(shapes));
        _shapes = shapes;
        Bounds = shapes.Skip(1).Aggregate(shapes[0].Bounds, (box, s) => box.Union(s.Bounds));
    }

    public Bounds Bounds { get; }

    public float Distance(float x, float y)
    {
        float d = float.MaxValue;
        foreach (var s in _shapes) d = MathF.Min(d, s.Distance(x, y));
        return d;
    }
}
