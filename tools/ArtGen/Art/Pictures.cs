/*
 * Paints the lesson card and the square quiz pictures from simple shapes laid back to front, so a
 * later call covers an earlier one. Quiz pictures start with Tile, which returns a canvas already
 * holding a rounded background, and then add their subject. Ground and body shapes that would
 * reach past that background are intersected with TileShape. The methods share only this fixed
 * shape and the palette, so they can run in any order. Coordinates are canvas pixels with y
 * growing downwards.
 */
using System.Numerics;
using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Paints;
using PoemHost.ArtGen.Raster.Shapes;

namespace PoemHost.ArtGen.Art;

/// <summary>Illustrations: the lesson card of 静夜思 and the quiz pictures, one per answer character.</summary>
public static class Pictures
{
    public const int CardWidth = 480, CardHeight = 320, QuizSize = 320;

    /// <summary>Moonlight falls through a window onto the floor by the bed, pale as frost.</summary>
    public static Canvas LessonCard()
    {
        var c = new Canvas(CardWidth, CardHeight);
        var card = new RoundedRect(new Bounds(0, 0, CardWidth, CardHeight), 32);
        c.Fill(card, LinearGradient.Vertical(0, 220, GradientStops.Between(Rgba.Hex(0x2E3E6E), Rgba.Hex(0x25335C))));
        // The floor is the card minus everything above y = 222, which keeps the card's rounded
        // bottom corners; a plain rectangle would square them off. The wall was painted over the
        // whole card first, so no gap can open at the join.
        c.Fill(new Difference(card, new Rect(new Bounds(0, 0, CardWidth, 222))),
            LinearGradient.Vertical(222, CardHeight, GradientStops.Between(Rgba.Hex(0x3A4670), Rgba.Hex(0x2C3760))));

        // The window: night sky and the moon behind a wooden lattice.
        var pane = new RoundedRect(new Bounds(62, 42, 202, 172), 10);
        c.Fill(pane, LinearGradient.Vertical(42, 172, GradientStops.Between(Palette.NightTop, Palette.Night)));
        c.Glow(new Circle(168, 72, 18), 36, Palette.MoonGlow.WithAlpha(0.4f));
        // The gradient's centre sits 6 px up and left of the disc's, which lights the moon from
        // that side. Its radius of 26 nearly reaches the far edge, 8.5 + 18 = 26.5 px away.
        c.Fill(new Circle(168, 72, 18), new RadialGradient(162, 66, 26, GradientStops.Between(Palette.Moon, Palette.MoonGlow)));
        foreach (var (x, y) in new[] { (90f, 70f), (115f, 140f), (180f, 150f), (80f, 125f) })
            c.Fill(new Polygon(Points.Star(x, y, 4, 1.5f, 4)), Palette.Moon.WithAlpha(0.9f));
        // Cutting the pane out of a larger box leaves a band 10 px wide. The bars are 6 px thick
        // and centred on the pane, at x = 132 and y = 107. Joining them to the frame lets one
        // gradient run over the whole lattice, and filling it after the sky puts it in front.
        var frame = new Difference(new RoundedRect(new Bounds(52, 32, 212, 182), 16), pane);
        var bars = new Union(frame, new Rect(new Bounds(129, 42, 135, 172)), new Rect(new Bounds(62, 104, 202, 110)));
        c.Fill(bars, LinearGradient.Vertical(32, 182, GradientStops.Between(Palette.Wood, Palette.WoodDark)));

        // The beam and the patch of light it leaves on the floor.
        c.Fill(new Polygon(new(70, 176), new(200, 176), new(372, 292), new(196, 292)), Palette.Moon.WithAlpha(0.13f), feather: 14);
        var patch = new Polygon(new(168, 248), new(300, 248), new(372, 294), new(206, 294));
        // The glow comes first so that the nearly opaque patch covers its middle and only a soft
        // edge spills onto the floor.
        c.Glow(patch, 18, Palette.Frost.WithAlpha(0.35f));
        c.Fill(patch, Palette.Frost.WithAlpha(0.85f), feather: 3);
        foreach (var (x, y, r) in new[] { (220f, 262f, 5f), (282f, 282f, 4f), (318f, 266f, 3.5f), (250f, 286f, 3f) })
            c.Fill(new Polygon(Points.Star(x, y, r, r * 0.35f, 4)), Palette.White);

        // The bed on the right, with a blue quilt.
        var wood = LinearGradient.Vertical(150, 260, GradientStops.Between(Palette.Wood, Palette.WoodDark));
        c.Fill(new Union(
            new RoundedRect(new Bounds(430, 130, 452, 262), 6),
            new RoundedRect(new Bounds(330, 200, 452, 222), 6),
            new RoundedRect(new Bounds(338, 210, 350, 258), 4)), wood);
        c.Fill(new RoundedRect(new Bounds(334, 182, 436, 206), 10), Palette.Cream);
        c.Fill(new Ellipse(408, 180, 22, 11), Palette.White);
        // Drawn last so that it lies over the mattress and the pillow, whose left edge at 408 - 22
        // = 386 tucks 6 px under the quilt's right edge at 392.
        c.Fill(new RoundedRect(new Bounds(334, 180, 392, 208), 10), LinearGradient.Vertical(180, 208, GradientStops.Between(Palette.Sky, Rgba.Hex(0x6FA8D6))));
        return c;
    }

    /// <summary>月 — a crescent moon among stars.</summary>
    public static Canvas Moon()
    {
        var c = Tile(Palette.Night, Palette.NightTop);
        // The cutting circle is shifted 46 px right and 30 px up, so the crescent is thickest at
        // the lower left: the centres are about 55 px apart, giving 92 - (82 - 55) = 65 px. Moving
        // or resizing either circle changes that thickness.
        var crescent = new Difference(new Circle(150, 160, 92), new Circle(196, 130, 82));
        c.Glow(crescent, 40, Palette.MoonGlow.WithAlpha(0.45f));
        c.Fill(crescent, new RadialGradient(110, 190, 120, GradientStops.Between(Palette.Moon, Palette.MoonGlow)));
        foreach (var (x, y, r) in new[] { (230f, 90f, 14f), (262f, 190f, 10f), (205f, 250f, 8f), (80f, 70f, 7f) })
        {
            var star = new Polygon(Points.Star(x, y, r, r * 0.4f));
            // Stroking in the fill colour thickens the star and softens its points.
            c.Stroke(star, 3, Palette.Moon);
            c.Fill(star, Palette.Moon);
        }
        return c;
    }

    /// <summary>霜 — frost crystals over a white-rimed ground.</summary>
    public static Canvas Frost()
    {
        var c = Tile(Rgba.Hex(0xEEF6FD), Rgba.Hex(0xC5DEF3));
        // Ridge takes one top edge per pixel column, hence QuizSize samples. The ground waves
        // between y = 226 and 246, and the gradient below starts at its highest crest.
        var ground = new Ridge(Enumerable.Range(0, QuizSize).Select(x => 236 + 10 * MathF.Sin(x / 40f)).ToArray(), QuizSize);
        c.Fill(new Intersection(ground, TileShape), LinearGradient.Vertical(226, 300, GradientStops.Between(Palette.White, Palette.Frost)));
        // Grass blades rimed white at the tips: frost on the ground, not falling snow.
        foreach (float x in new[] { 40f, 118f, 196f, 276f })
        {
            // Repeats the ground's sine with 10 px added, so the blades follow the surface; change
            // both together. At x = 40 the ground is at about 244.4 and y is 254.4, so the blades
            // are rooted at 260.4, 16 px below the surface line.
            float y = 246 + 10 * MathF.Sin(x / 40f);
            foreach (var (dx, lean) in new[] { (-6f, -10f), (0f, 2f), (6f, 12f) })
            {
                // Adding the size of the lean lowers the tips of slanted blades: a lean of 2 ends
                // 28 px above y, a lean of 12 only 18 px.
                var tip = new Vector2(x + dx + lean, y - 30 + MathF.Abs(lean));
                c.Stroke(new Polyline(new(x + dx, y + 6), new(x + dx + lean * 0.4f, y - 12), tip), 4, Palette.Jade);
                c.Fill(new Circle(tip.X, tip.Y, 3.5f), Palette.White);
            }
        }
        Snowflake(c, 160, 130, 70, 9);
        Snowflake(c, 62, 168, 28, 5);
        Snowflake(c, 258, 182, 32, 6);
        foreach (var (x, y) in new[] { (110f, 268f), (200f, 276f), (260f, 262f), (60f, 280f) })
            c.Fill(new Polygon(Points.Star(x, y, 7, 2, 4)), Palette.White);
        return c;
    }

    /// <summary>床 — an old wooden bed with pillow and quilt.</summary>
    public static Canvas Bed()
    {
        var c = Tile(Rgba.Hex(0xFFF1DE), Rgba.Hex(0xF9D6AE));
        c.Fill(new Intersection(new Rect(new Bounds(0, 246, QuizSize, QuizSize)), TileShape), Rgba.Hex(0xE9BE8E));
        // One gradient in canvas coordinates serves all the wooden parts, so they shade as a
        // single piece of furniture. Mattress, pillow and quilt follow in that order, and the
        // quilt overlaps the pillow's right edge (146) by 6 px.
        var wood = LinearGradient.Vertical(90, 270, GradientStops.Between(Palette.Wood, Palette.WoodDark));
        c.Fill(new Union(
            new RoundedRect(new Bounds(44, 96, 76, 262), 10),     // headboard
            new RoundedRect(new Bounds(250, 150, 278, 262), 10),  // footboard
            new RoundedRect(new Bounds(44, 200, 278, 232), 10),   // frame
            new RoundedRect(new Bounds(86, 220, 104, 262), 6),
            new RoundedRect(new Bounds(218, 220, 236, 262), 6)), wood);
        c.Fill(new RoundedRect(new Bounds(72, 168, 256, 206), 14), Palette.Cream);
        c.Fill(new Ellipse(112, 166, 34, 18), Palette.White);
        c.Stroke(new Ellipse(112, 166, 34, 18), 2, Palette.PaperShade);
        var quilt = new RoundedRect(new Bounds(140, 156, 256, 208), 16);
        c.Fill(quilt, LinearGradient.Vertical(156, 208, GradientStops.Between(Palette.Sky, Rgba.Hex(0x6FA8D6))));
        c.Stroke(new Polyline(new(160, 180), new(240, 180)), 3, Palette.White.WithAlpha(0.6f));
        return c;
    }

    /// <summary>乡 — home: a little house with a curved roof among green hills.</summary>
    public static Canvas Hometown()
    {
        var c = Tile(Rgba.Hex(0xD5EEFA), Rgba.Hex(0xEFF8E8));
        // A bell curve lifts the far hill 40 px at x = 250, to y = 160, and flattens out towards
        // 200. The nearer hill is filled afterwards and hides its lower part.
        c.Fill(new Intersection(new Ridge(Enumerable.Range(0, QuizSize).Select(x => 200 - 40 * MathF.Exp(-MathF.Pow((x - 250) / 70f, 2))).ToArray(), QuizSize), TileShape),
            Palette.JadeLight);
        c.Fill(new Intersection(new Ridge(Enumerable.Range(0, QuizSize).Select(x => 250 - 14 * MathF.Sin(x / 50f)).ToArray(), QuizSize), TileShape),
            Palette.Jade);

        // Smoke from the chimney: home is where someone is cooking.
        foreach (var (x, y, r) in new[] { (196f, 78f, 9f), (206f, 58f, 11f), (220f, 36f, 13f) })
            c.Fill(new Circle(x, y, r), Palette.White.WithAlpha(0.8f), feather: 3);
        // Must precede the roof, which starts at y = 108 and hides the chimney's lower end.
        c.Fill(new RoundedRect(new Bounds(186, 88, 204, 130), 3), Palette.CoralDark);

        c.Fill(new RoundedRect(new Bounds(88, 150, 232, 256), 6), Palette.Cream);
        // The outline mirrors about x = 160, so each left point has a partner whose x makes 320
        // with its own, such as 62 and 258. The slope is shallow at the eaves and steep above
        // them, which gives the curve; the eaves overhang the walls by 26 px.
        c.Fill(new Polygon(new(62, 152), new(86, 146), new(110, 108), new(210, 108), new(234, 146), new(258, 152), new(236, 162), new(84, 162)),
            LinearGradient.Vertical(108, 162, GradientStops.Between(Palette.Coral, Palette.CoralDark)));
        c.Fill(new RoundedRect(new Bounds(144, 190, 176, 256), 8), Palette.Wood);
        c.Fill(new Circle(168, 224, 3), Palette.Gold);
        c.Fill(new Circle(118, 196, 14), Palette.Gold.WithAlpha(0.9f));
        c.Stroke(new Polyline(new(104, 196), new(132, 196)), 2.5f, Palette.Wood);
        c.Stroke(new Polyline(new(118, 182), new(118, 210)), 2.5f, Palette.Wood);

        c.Fill(new RoundedRect(new Bounds(262, 190, 272, 252), 4), Palette.WoodDark);
        // Filled after the trunk so the crown hides its top.
        c.Fill(new Union(new Circle(267, 170, 26), new Circle(250, 190, 18), new Circle(284, 190, 18)), Palette.JadeDark);
        return c;
    }

    /// <summary>举头 — a child raising their head to look up at the moon.</summary>
    public static Canvas LookUp()
    {
        var c = Tile(Rgba.Hex(0x4B64A0), Palette.NightTop);
        c.Glow(new Circle(262, 62, 26), 40, Palette.MoonGlow.WithAlpha(0.5f));
        c.Fill(new Circle(262, 62, 26), Palette.Moon);

        // Shoulders and head, tipped back: the chin is forward, the face turned up and to the right.
        c.Fill(new Intersection(new Ellipse(140, 318, 96, 70), TileShape), Palette.Coral);
        var skin = Rgba.Hex(0xFFDDBE);
        c.Fill(new Ellipse(144, 178, 76, 82), skin);
        // Subtracting an ellipse shifted right and down leaves hair only over the top and back of
        // the head. It is filled after the skin, so the cut-out is what keeps the face visible.
        var hair = new Difference(new Ellipse(140, 172, 82, 88), new Ellipse(176, 206, 84, 90));
        c.Fill(hair, Palette.Ink);
        c.Fill(new Circle(84, 106, 26), Palette.Ink);
        c.Fill(new Ellipse(100, 122, 12, 7), Palette.Coral);

        // Eyes open wide and looking up towards the moon.
        foreach (float x in new[] { 150f, 200f })
        {
            c.Fill(new Ellipse(x, 150, 14, 16), Palette.White);
            // The pupil sits 4 px right of and 7 px above the eye's centre, with the highlight
            // further the same way, so the gaze meets the moon at (262, 62). Moving the moon means
            // revisiting these offsets.
            c.Fill(new Circle(x + 4, 143, 8), Palette.Ink);
            c.Fill(new Circle(x + 6, 140, 2.5f), Palette.White);
        }
        c.Fill(new Ellipse(142, 196, 14, 9), Palette.Coral.WithAlpha(0.4f), feather: 5);
        c.Fill(new Ellipse(212, 190, 12, 8), Palette.Coral.WithAlpha(0.4f), feather: 5);
        c.Stroke(new Polyline(Points.Arc(182, 200, 14, 0.3f, 2.6f, 12)), 4, Palette.CoralDark);
        return c;
    }

    /// <summary>
    /// Stops 6 px short of the canvas edges. Tile fills it and the pictures clip their ground with
    /// it, so both share the same rounded corners.
    /// </summary>
    private static readonly IShape TileShape = new RoundedRect(new Bounds(6, 6, QuizSize - 6, QuizSize - 6), 44);

    private static Canvas Tile(Rgba top, Rgba bottom)
    {
        var c = new Canvas(QuizSize, QuizSize);
        c.Fill(TileShape, LinearGradient.Vertical(6, QuizSize - 6, GradientStops.Between(top, bottom)));
        return c;
    }

    /// <summary>
    /// Arms are 60° apart, and the -π/2 makes the first point straight up. Each carries two twigs,
    /// turned 0.7 radians (about 40°) either way, that leave it at 55% of its length: with r = 70
    /// they start 38.5 px out and are 22.4 px long.
    /// </summary>
    private static void Snowflake(Canvas c, float cx, float cy, float r, float width)
    {
        var arms = new List<IShape>();
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3 - MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var centre = new Vector2(cx, cy);
            var mid = centre + dir * (r * 0.55f);
            arms.Add(new Polyline(centre, centre + dir * r));
            foreach (float turn in new[] { -0.7f, 0.7f })
            {
                var side = new Vector2(MathF.Cos(a + turn), MathF.Sin(a + turn));
                arms.Add(new Polyline(mid, mid + side * (r * 0.32f)));
            }
        }
        // Joining the lines first lets the translucent glow treat them as one shape; glowing arm
        // by arm would build up a blot where they meet. The blue glow also sets the white arms off
        // from the pale tile.
        var flake = new Union([.. arms]);
        c.Glow(flake, width * 1.8f, Rgba.Hex(0x8DBCE6, 0.45f));
        c.Stroke(flake, width, Palette.White);
    }
}
