/*
 * Draws the answer marks, star and back button as thick strokes and simple fills on small square
 * canvases. The two answer marks start from Badge, which supplies the shaded disc, and add a white
 * symbol on top; the star and back button build their own base. Coordinates are fixed pixels, so
 * they don't follow a change of size.
 */
using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Paints;
using PoemHost.ArtGen.Raster.Shapes;

namespace PoemHost.ArtGen.Art;

/// <summary>Round, chunky icons that read at a glance, even for small children.</summary>
public static class Icons
{
    public const int Size = 128;

    public static Canvas Correct()
    {
        var c = Badge(Palette.JadeLight, Palette.Jade);
        c.Stroke(new Polyline(new(36, 66), new(56, 86), new(93, 44)), 15, Palette.White);
        return c;
    }

    public static Canvas Wrong()
    {
        var c = Badge(Rgba.Hex(0xF7A08F), Palette.Coral);
        c.Stroke(new Polyline(new(44, 44), new(84, 84)), 15, Palette.White);
        c.Stroke(new Polyline(new(84, 44), new(44, 84)), 15, Palette.White);
        return c;
    }

    /// <summary>A plump gold star: the polygon is stroked in its own colour to round the tips.</summary>
    public static Canvas Star()
    {
        var c = new Canvas(Size, Size);
        var star = new Polygon(Points.Star(64, 68, 52, 25));
        c.Glow(star, 10, Palette.Gold.WithAlpha(0.35f));
        // The darker stroke must come before the fill, which hides its inner part and leaves a
        // rounded rim outside the star.
        c.Stroke(star, 12, Palette.GoldDark);
        c.Fill(star, LinearGradient.Vertical(16, 110, GradientStops.Between(Rgba.Hex(0xFFE27A), Palette.Gold)));
        c.Fill(new Ellipse(50, 50, 9, 6), Palette.White.WithAlpha(0.55f), feather: 3);
        return c;
    }

    /// <summary>A white disc with a jade chevron pointing left.</summary>
    public static Canvas Back()
    {
        // Smaller than Size, so callers must read the dimensions from the canvas.
        const int size = 96;
        var c = new Canvas(size, size);
        c.Fill(new Circle(48, 50, 42), Palette.Shadow, feather: 5);
        c.Fill(new Circle(48, 47, 42), LinearGradient.Vertical(5, 89, GradientStops.Between(Palette.White, Palette.Cream)));
        c.Stroke(new Polyline(new(56, 27), new(36, 47), new(56, 67)), 11, Palette.Jade);
        return c;
    }

    /// <summary>
    /// The shadow is the same circle moved down 4 px. The gradient limits 7 and 119 are the disc's
    /// edges, 63 ± 56, and must move with it.
    /// </summary>
    private static Canvas Badge(Rgba light, Rgba dark)
    {
        var c = new Canvas(Size, Size);
        c.Fill(new Circle(64, 67, 56), Palette.Shadow, feather: 6);
        var disc = new Circle(64, 63, 56);
        c.Fill(disc, LinearGradient.Vertical(7, 119, GradientStops.Between(light, dark)));
        c.Stroke(new Circle(64, 63, 50), 3, Palette.White.WithAlpha(0.35f));
        return c;
    }
}
