/*
 * Paints three full-screen scenes by layering shapes back to front on a new canvas: sky, then sun
 * or moon, then mountain ranges from far to near. Later calls cover earlier ones, so the order of
 * calls is the depth order. Range, mist and moon drawing comes from Scenery; Bamboo and Birds add
 * foreground details used by one scene apiece. Fixed seeds keep the noise in the ridges, paper and
 * stars the same from run to run.
 */
using System.Numerics;
using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Paints;
using PoemHost.ArtGen.Raster.Shapes;
using static PoemHost.ArtGen.Art.Scenery;

namespace PoemHost.ArtGen.Art;

/// <summary>Full-screen backgrounds, drawn at half the 2398 × 1080 design canvas and scaled up by the UI.</summary>
public static class Backgrounds
{
    /// <summary>
    /// Peaks, moons and clouds below are placed in pixels of this grid, so a new size would not
    /// rescale them; only the gradients, paper grain and mist widths follow it.
    /// </summary>
    public const int Width = 1199, Height = 540;

    /// <summary>Ink-wash mountains on rice paper under a pale moon.</summary>
    public static Canvas Login()
    {
        var c = new Canvas(Width, Height);
        Paper(c, seed: 11);
        c.Paint(LinearGradient.Vertical(0, Height, new GradientStops(
            (0, Palette.Sky.WithAlpha(0.18f)), (0.6f, Palette.Sky.WithAlpha(0)))));
        Moon(c, 930, 120, 46, Palette.White.WithAlpha(0.9f), Palette.PaperShade, glow: 1.6f);

        // A Peak's height counts up from the baseline: the first rises 150 above 330, so its
        // summit sits near y = 180 before the wobble. Ink alpha grows from 0.35 to 0.6 to 0.75
        // over the three ranges, which makes the far one look hazy.
        InkMountains(c, 330, [new(140, 150, 120), new(420, 110, 150), new(760, 175, 130), new(1080, 120, 140)],
            Palette.InkSoft.WithAlpha(0.35f), 160, seed: 21);
        Mist(c, 330, 40, Palette.Mist.WithAlpha(0.7f));
        InkMountains(c, 420, [new(60, 120, 110), new(330, 175, 120), new(620, 95, 160), new(930, 150, 120), new(1180, 100, 90)],
            Palette.InkSoft.WithAlpha(0.6f), 170, seed: 22);
        Mist(c, 430, 36, Palette.Mist.WithAlpha(0.75f));
        InkMountains(c, 540, [new(200, 120, 180), new(560, 60, 200), new(1000, 130, 170)],
            Palette.Ink.WithAlpha(0.75f), 150, seed: 23);

        Birds(c, [new(300, 120, 11), new(335, 100, 8), new(362, 128, 7)]);
        return c;
    }

    /// <summary>A bright spring day: blue sky over soft jade hills, clouds and a bamboo spray.</summary>
    public static Canvas Home()
    {
        var c = new Canvas(Width, Height);
        c.Paint(LinearGradient.Vertical(0, Height, new GradientStops(
            (0, Rgba.Hex(0xBFE3F5)), (0.55f, Rgba.Hex(0xEAF5F0)), (1, Palette.Paper))));
        c.Glow(new Circle(1040, 90, 38), 120, Palette.Gold.WithAlpha(0.25f));
        c.Fill(new Circle(1040, 90, 38), Rgba.Hex(0xFFE89A));
        Cloud(c, 260, 110, 70, Palette.White.WithAlpha(0.9f));
        Cloud(c, 700, 70, 50, Palette.White.WithAlpha(0.8f));
        Cloud(c, 900, 190, 40, Palette.White.WithAlpha(0.7f));

        InkMountains(c, 380, [new(180, 140, 170), new(520, 100, 190), new(860, 150, 160), new(1150, 110, 150)],
            Palette.JadeLight.WithAlpha(0.55f), 200, seed: 31);
        Mist(c, 385, 30, Palette.White.WithAlpha(0.6f));
        InkMountains(c, 470, [new(80, 90, 200), new(450, 120, 220), new(820, 70, 210), new(1150, 100, 180)],
            Palette.Jade.WithAlpha(0.65f), 180, seed: 32);
        // The baseline lies 20 px below the canvas, so the dip between the two hills, about 15 px
        // high near x = 625, runs off the bottom edge.
        InkMountains(c, 560, [new(300, 90, 320), new(950, 110, 300)], Palette.JadeDark.WithAlpha(0.6f), 160, seed: 33);

        Bamboo(c);
        return c;
    }

    /// <summary>Night over distant hills, a big bright moon: shown while content downloads.</summary>
    public static Canvas Update()
    {
        var c = new Canvas(Width, Height);
        c.Paint(LinearGradient.Vertical(0, Height, new GradientStops(
            (0, Palette.NightTop), (0.55f, Palette.Night), (0.85f, Palette.NightHorizon))));
        // Stars go down before the moon, whose disc then covers those that land behind it.
        Stars(c, 70, 330, seed: 41);
        Moon(c, 860, 150, 66, Palette.Moon, Palette.MoonGlow, glow: 2.6f);
        Mist(c, 360, 40, Palette.NightHorizon.WithAlpha(0.45f));
        InkMountains(c, 410, [new(120, 120, 150), new(430, 80, 170), new(700, 130, 140), new(1050, 95, 160)],
            Rgba.Hex(0x3F5486, 0.9f), 220, seed: 42);
        InkMountains(c, 490, [new(260, 110, 200), new(640, 60, 220), new(980, 120, 190)],
            Rgba.Hex(0x2A3A66, 0.95f), 200, seed: 43);
        InkMountains(c, 560, [new(0, 80, 260), new(600, 50, 300), new(1199, 90, 260)], Rgba.Hex(0x1C2748), 200, seed: 44);
        return c;
    }

    /// <summary>
    /// The stem starts at x = -10 to hide its cut end off the canvas. Leaves grow from points along
    /// it, so moving the stem means moving their first points too. They are translucent and filled
    /// one by one, so overlaps come out darker.
    /// </summary>
    private static void Bamboo(Canvas c)
    {
        var leaf = Palette.JadeDark.WithAlpha(0.75f);
        c.Stroke(new Polyline(new(-10, 40), new(60, 70), new(120, 86)), 5, Palette.JadeDark.WithAlpha(0.8f));
        Vector2[][] leaves =
        [
            Points.Leaf(new(40, 62), new(120, 150), 24),
            Points.Leaf(new(70, 74), new(170, 130), 22),
            Points.Leaf(new(95, 82), new(190, 70), 20),
            Points.Leaf(new(20, 52), new(60, 160), 20),
            Points.Leaf(new(115, 86), new(200, 112), 16),
        ];
        foreach (var l in leaves) c.Fill(new Polygon(l), leaf, feather: 1.5f);
    }

    private static void Birds(Canvas c, Vector3[] birds)
    {
        foreach (var b in birds)
        {
            // Z is half the wingspan. For (300, 120, 11) the tips lie at x = 289 and 311, y =
            // 116.7, and the wings arch to about y = 115 before dipping to the body at 120.
            float s = b.Z;
            c.Stroke(new Polyline(new(b.X - s, b.Y - s * 0.3f), new(b.X - s * 0.4f, b.Y - s * 0.45f), new(b.X, b.Y),
                new(b.X + s * 0.4f, b.Y - s * 0.45f), new(b.X + s, b.Y - s * 0.3f)), 2.2f, Palette.Ink.WithAlpha(0.7f));
        }
    }
}
