using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Paints;
using PoemHost.ArtGen.Raster.Shapes;

namespace PoemHost.ArtGen.Art;

/// <summary>Landscape pieces shared by the backgrounds: paper, ink mountains, mist, moon, stars, clouds.</summary>
public static class Scenery
{
    /// <summary>One mountain of a range: centre column, height above the baseline, half-width.</summary>
    public readonly record struct Peak(float Centre, float Height, float Width);

    /// <summary>Rice paper: a warm wash with large soft blooms (large features keep the PNG small).</summary>
    public static void Paper(Canvas canvas, uint seed)
    {
        canvas.Paint(Palette.Paper);
        canvas.Paint(new NoisePaint(new ValueNoise(seed), canvas.Width / 5f,
            Palette.PaperShade.WithAlpha(0), Palette.PaperShade.WithAlpha(0.9f), octaves: 3));
    }

    /// <summary>
    /// A range of rounded peaks on a baseline, inked darkest at the ridge and fading down into mist,
    /// as a wet brush leaves it. The ridge wobbles a little by noise so it looks hand-drawn.
    /// </summary>
    public static void InkMountains(Canvas canvas, float baseline, Peak[] peaks, Rgba ink, float fadeDepth, uint seed)
    {
        var noise = new ValueNoise(seed);
        var top = new float[canvas.Width];
        for (int x = 0; x < top.Length; x++)
        {
            float height = 0;
            foreach (var p in peaks)
            {
                float u = (x - p.Centre) / p.Width;
                height = MathF.Max(height, p.Height / (1 + u * u * 2.2f) * MathF.Exp(-u * u * 0.6f));
            }
            float wobble = (noise.Fractal(x / 40f, 0.5f, 3) - 0.5f) * 10f;
            top[x] = baseline - height + wobble;
        }
        var ridge = new Ridge(top, canvas.Height);
        canvas.Fill(ridge, new RidgeWash(ridge, fadeDepth, new GradientStops(
            (0, ink), (0.35f, ink.WithAlpha(ink.A * 0.55f)), (1, ink.WithAlpha(0)))), feather: 2);
    }

    /// <summary>A drifting band of mist: wide, very soft ellipses.</summary>
    public static void Mist(Canvas canvas, float y, float thickness, Rgba colour)
    {
        float w = canvas.Width;
        var band = new Union(
            new Ellipse(w * 0.18f, y, w * 0.30f, thickness),
            new Ellipse(w * 0.55f, y + thickness * 0.4f, w * 0.28f, thickness * 0.8f),
            new Ellipse(w * 0.88f, y - thickness * 0.2f, w * 0.26f, thickness));
        canvas.Fill(band, colour, feather: thickness * 1.6f);
    }

    /// <summary>A full moon: <paramref name="face"/> lit from the upper left, shading to <paramref name="rim"/>, in a halo.</summary>
    public static void Moon(Canvas canvas, float cx, float cy, float radius, Rgba face, Rgba rim, float glow)
    {
        var disc = new Circle(cx, cy, radius);
        canvas.Glow(disc, radius * glow, rim.WithAlpha(0.35f));
        canvas.Fill(disc, new RadialGradient(cx - radius * 0.3f, cy - radius * 0.3f, radius * 1.4f, GradientStops.Between(face, rim)));
        // Two faint "seas" so the moon reads as a moon, not a lamp.
        canvas.Fill(new Circle(cx + radius * 0.28f, cy + radius * 0.1f, radius * 0.22f), rim.WithAlpha(0.3f), feather: radius * 0.15f);
        canvas.Fill(new Circle(cx - radius * 0.2f, cy + radius * 0.38f, radius * 0.14f), rim.WithAlpha(0.25f), feather: radius * 0.1f);
    }

    /// <summary>Twinkling stars above <paramref name="maxY"/>, placed by a seeded hash so every run agrees.</summary>
    public static void Stars(Canvas canvas, int count, float maxY, uint seed)
    {
        var noise = new ValueNoise(seed);
        for (int i = 0; i < count; i++)
        {
            float x = noise.Hash(i, 0) * canvas.Width;
            float y = noise.Hash(i, 1) * maxY;
            float size = 0.8f + noise.Hash(i, 2) * 1.6f;
            var dot = new Circle(x, y, size);
            canvas.Glow(dot, size * 4, Palette.Moon.WithAlpha(0.25f));
            canvas.Fill(dot, Palette.Moon.WithAlpha(0.9f));
        }
    }

    /// <summary>A puffy cloud of overlapping circles on a flat base.</summary>
    public static void Cloud(Canvas canvas, float cx, float cy, float size, Rgba colour)
    {
        var cloud = new Union(
            new Circle(cx - size * 0.55f, cy, size * 0.42f),
            new Circle(cx, cy - size * 0.22f, size * 0.6f),
            new Circle(cx + size * 0.6f, cy - size * 0.02f, size * 0.45f),
            new RoundedRect(new Bounds(cx - size * 0.95f, cy - size * 0.1f, cx + size * 1.0f, cy + size * 0.42f), size * 0.3f));
        canvas.Fill(cloud, colour, feather: 2);
    }
}
