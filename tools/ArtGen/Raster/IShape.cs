namespace PoemHost.ArtGen.Raster;

/// <summary>
/// A region described by its signed distance: negative inside, positive outside, in pixels.
/// Anti-aliasing, strokes and glows all follow from the distance, so a shape needs nothing else.
/// </summary>
public interface IShape
{
    float Distance(float x, float y);

    /// <summary>Where the inside lies; the canvas visits only this box (grown by any feather).</summary>
    Bounds Bounds { get; }
}
