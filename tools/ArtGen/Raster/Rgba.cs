namespace PoemHost.ArtGen.Raster;

/// <summary>A straight (not premultiplied) colour with components in 0..1. It paints itself as a flat fill.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f) : IPaint
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>From 0xRRGGBB, as design tools write colours.</summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Rgba At(float x, float y) => this;
}
