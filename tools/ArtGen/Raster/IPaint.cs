namespace PoemHost.ArtGen.Raster;

/// <summary>The colour a fill puts at a point: flat, gradient or texture.</summary>
public interface IPaint
{
    Rgba At(float x, float y);
}
