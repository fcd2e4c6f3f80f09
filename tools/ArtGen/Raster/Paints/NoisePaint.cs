namespace PoemHost.ArtGen.Raster.Paints;

/// <summary>A texture: blends between two colours by fractal noise, for paper grain and ink blooms.</summary>
public sealed class NoisePaint(ValueNoise noise, float featureSize, Rgba low, Rgba high, int octaves = 4) : IPaint
{
    public Rgba At(float x, float y) => Rgba.Lerp(low, high, noise.Fractal(x / featureSize, y / featureSize, octaves));
}
