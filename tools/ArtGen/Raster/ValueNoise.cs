namespace PoemHost.ArtGen.Raster;

/// <summary>
/// Smooth lattice noise from an integer hash, so the same seed gives the same picture on every
/// run and machine (no dependence on a library's random generator).
/// </summary>
public sealed class ValueNoise(uint seed)
{
    /// <summary>Noise in 0..1 with features about one unit wide.</summary>
    public float At(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = Fade(x - ix), fy = Fade(y - iy);
        float top = Lerp(Hash(ix, iy), Hash(ix + 1, iy), fx);
        float bottom = Lerp(Hash(ix, iy + 1), Hash(ix + 1, iy + 1), fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>Octaves of <see cref="At"/>, each twice as fine and half as strong; still 0..1.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0, weight = 1, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            // The offset keeps octaves from sharing lattice points at the origin.
            sum += At(x + o * 17.31f, y + o * 9.77f) * weight;
            total += weight;
            weight *= 0.5f;
            x *= 2;
            y *= 2;
        }
        return sum / total;
    }

    /// <summary>A random value in 0..1 for a lattice point; the same point always gives the same value.</summary>
    public float Hash(int x, int y)
    {
        uint h = seed ^ (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static float Fade(float t) => t * t * (3 - 2 * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
