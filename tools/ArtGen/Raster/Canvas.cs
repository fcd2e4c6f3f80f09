using StbImageWriteSharp;

namespace PoemHost.ArtGen.Raster;

/// <summary>
/// An RGBA float raster. Pixels are kept premultiplied so that source-over blending onto
/// transparent areas (icons, buttons) keeps clean edges; PNG output converts back.
/// Pixel centres sit at half-integer coordinates.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _pixels;

    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public Bounds Area => new(0, 0, Width, Height);

    /// <summary>Covers the shape; edges are anti-aliased over one pixel, or softened over <paramref name="feather"/> pixels.</summary>
    public void Fill(IShape shape, IPaint paint, float feather = 1f)
    {
        Func<float, float> coverage = feather <= 1
            ? d => Clamp01(0.5f - d)
            : d => Smooth(Clamp01(0.5f - d / feather));
        Cover(shape.Bounds.Inflate(feather * 0.5f + 1), shape, paint, coverage);
    }

    /// <summary>Draws the outline, centred on the shape's edge.</summary>
    public void Stroke(IShape shape, float width, IPaint paint)
    {
        float half = width * 0.5f;
        Cover(shape.Bounds.Inflate(half + 1), shape, paint, d => Clamp01(0.5f - (MathF.Abs(d) - half)));
    }

    /// <summary>A soft halo that fades out over <paramref name="radius"/> pixels outside the shape.</summary>
    public void Glow(IShape shape, float radius, IPaint paint)
    {
        Cover(shape.Bounds.Inflate(radius), shape, paint, d =>
        {
            if (d <= 0) return 1f;
            float t = d / radius;
            return t >= 1 ? 0 : (1 - t) * (1 - t) * MathF.Exp(-2f * t);
        });
    }

    /// <summary>Paints every pixel, e.g. a background gradient or a texture wash.</summary>
    public void Paint(IPaint paint) => Fill(new Shapes.Rect(Area), paint);

    /// <summary>The pixel's straight colour.</summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _pixels[i + 3];
        return a <= 0 ? Rgba.Transparent : new Rgba(_pixels[i] / a, _pixels[i + 1] / a, _pixels[i + 2] / a, a);
    }

    /// <summary>True when no pixel lets anything through, so the image can be stored without alpha.</summary>
    public bool IsOpaque
    {
        get
        {
            for (int i = 3; i < _pixels.Length; i += 4)
                if (ToByte(_pixels[i]) != 255) return false;
            return true;
        }
    }

    /// <summary>Encodes as PNG: RGB when opaque, RGBA otherwise.</summary>
    public byte[] EncodePng()
    {
        bool opaque = IsOpaque;
        int channels = opaque ? 3 : 4;
        var bytes = new byte[Width * Height * channels];
        for (int p = 0, o = 0; p < _pixels.Length; p += 4, o += channels)
        {
            float a = _pixels[p + 3];
            float unpremultiply = a > 0 ? 1 / a : 0;
            bytes[o] = ToByte(_pixels[p] * unpremultiply);
            bytes[o + 1] = ToByte(_pixels[p + 1] * unpremultiply);
            bytes[o + 2] = ToByte(_pixels[p + 2] * unpremultiply);
            if (!opaque) bytes[o + 3] = ToByte(a);
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height,
            opaque ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private void Cover(Bounds box, IShape shape, IPaint paint, Func<float, float> coverage)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(box.Left)), x1 = Math.Min(Width, (int)MathF.Ceiling(box.Right));
        int y0 = Math.Max(0, (int)MathF.Floor(box.Top)), y1 = Math.Min(Height, (int)MathF.Ceiling(box.Bottom));
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f;
                float c = coverage(shape.Distance(px, py));
                if (c > 0) Blend((y * Width + x) * 4, paint.At(px, py), c);
            }
        }
    }

    private void Blend(int i, Rgba colour, float coverage)
    {
        float a = colour.A * coverage;
        if (a <= 0) return;
        float keep = 1 - a;
        _pixels[i] = colour.R * a + _pixels[i] * keep;
        _pixels[i + 1] = colour.G * a + _pixels[i + 1] * keep;
        _pixels[i + 2] = colour.B * a + _pixels[i + 2] * keep;
        _pixels[i + 3] = a + _pixels[i + 3] * keep;
    }

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    // A one-pixel ramp is already the right edge filter; wider feathers look softer with an S-curve.
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
