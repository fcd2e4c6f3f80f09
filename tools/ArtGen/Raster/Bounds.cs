/*
 * Box that limits which pixels Canvas visits for a shape.
 */
namespace PoemHost.ArtGen.Raster;

public readonly record struct Bounds(float Left, float Top, float Right, float Bottom)
{
    /// <summary>
    /// Moves all four edges, so width grows by twice the amount.
    /// </summary>
    public Bounds Inflate(float by) => new(Left - by, Top - by, Right + by, Bottom + by);

    public Bounds Union(Bounds other) => new(
        MathF.Min(Left, other.Left), MathF.Min(Top, other.Top),
        MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));
}
