/*
 * Checks the canvas by painting shapes and gradients on it and reading pixels back, mostly against
 * geometry or blending worked out by hand. Pixels are sampled at their centres, so pixel (30, 20)
 * stands for the point (30.5, 20.5), and several tolerances below come from that half pixel. White
 * opaque paint on an empty canvas leaves the coverage in the alpha channel, which is how
 * TotalAlpha can measure areas. The PNG test reads header bytes directly and needs no decoder.
 */
using System.Buffers.Binary;
using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Paints;
using PoemHost.ArtGen.Raster.Shapes;

namespace PoemHost.Tools.Tests.ArtGen.Raster;

public class CanvasTests
{
    /// <summary>
    /// Each circle fits wholly inside the 100 × 100 canvas, since one clipped at the border would
    /// fall short of πr². The centres at fractional positions show that coverage does not depend on
    /// alignment with the pixel grid.
    /// </summary>
    [Theory]
    [InlineData(3.3f, 20f, 20f)]
    [InlineData(10f, 31.5f, 32f)]
    [InlineData(41.7f, 50.25f, 49.8f)]
    public void Anti_aliased_circle_covers_its_true_area(float radius, float cx, float cy)
    {
        var canvas = new Canvas(100, 100);
        canvas.Fill(new Circle(cx, cy, radius), new Rgba(1, 1, 1));

        float expected = MathF.PI * radius * radius;
        // The half pixel of slack matters for the smallest circle, where 1% of its area of 34 is
        // only about a third of a pixel.
        Assert.InRange(TotalAlpha(canvas), expected * 0.99f - 0.5f, expected * 1.01f + 0.5f);
    }

    [Fact]
    public void Circle_is_solid_inside_clear_outside_and_partial_only_on_the_rim()
    {
        var canvas = new Canvas(40, 40);
        canvas.Fill(new Circle(20, 20, 10.5f), new Rgba(1, 1, 1));

        Assert.Equal(1f, canvas.Get(20, 20).A, 3);
        Assert.Equal(0f, canvas.Get(20, 32).A, 3);
        Assert.Equal(0f, canvas.Get(3, 3).A, 3);
        float rim = canvas.Get(30, 20).A; // the edge runs through this pixel's centre
        Assert.InRange(rim, 0.3f, 0.7f);
    }

    [Fact]
    public void Stroke_covers_a_ring_of_its_width()
    {
        var canvas = new Canvas(80, 80);
        canvas.Stroke(new Circle(40, 40, 25), 4, new Rgba(1, 1, 1));

        // The ring runs from radius 23 to 27, and π(27² - 23²) = 200π is the same as circumference
        // times width, 2π × 25 × 4.
        float expected = 2 * MathF.PI * 25 * 4;
        Assert.InRange(TotalAlpha(canvas), expected * 0.98f, expected * 1.02f);
        Assert.Equal(0f, canvas.Get(40, 40).A, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 0f)]   // left to right
    [InlineData(0f, 0f, 0f, 100f)]   // top to bottom
    [InlineData(100f, 100f, 0f, 0f)] // reversed diagonal
    public void Linear_gradient_reaches_both_end_colours(float x0, float y0, float x1, float y1)
    {
        var from = Rgba.Hex(0x204080);
        var to = Rgba.Hex(0xF0C030);
        var canvas = new Canvas(100, 100);
        canvas.Paint(new LinearGradient(x0, y0, x1, y1, GradientStops.Between(from, to)));

        // Coordinate 100 is the far border, one past the last pixel, so it is clamped to 99. That
        // pixel's centre is half a pixel short of the end, which shifts a channel by less than
        // 0.005 and fits the tolerance of 0.02.
        int sx = Math.Min((int)x0, 99), sy = Math.Min((int)y0, 99), ex = Math.Min((int)x1, 99), ey = Math.Min((int)y1, 99);
        AssertClose(from, canvas.Get(sx, sy), 0.02f);
        AssertClose(to, canvas.Get(ex, ey), 0.02f);
    }

    [Fact]
    public void Radial_gradient_is_the_first_stop_at_the_centre_and_the_last_beyond_the_radius()
    {
        var canvas = new Canvas(64, 64);
        canvas.Paint(new RadialGradient(32, 32, 20, GradientStops.Between(new Rgba(1, 0, 0), new Rgba(0, 0, 1))));

        // The centre of pixel (32, 32) is 0.7 away from the gradient's centre, or 3.5% of the
        // radius, so it is not quite pure red. Pixel (2, 2) lies about 42 away, well past the
        // radius of 20, and must hold the last stop.
        AssertClose(new Rgba(1, 0, 0), canvas.Get(32, 32), 0.05f);
        AssertClose(new Rgba(0, 0, 1), canvas.Get(2, 2), 0.001f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0.4f)]   // over nothing, translucent paint keeps its own colour
    [InlineData(1f, 1f, 1f, 1f, 0.4f)]   // over white it tints
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f)] // translucent over translucent
    [InlineData(0f, 0f, 1f, 1f, 1f)]     // opaque paint replaces
    public void Source_over_blending_matches_the_straight_alpha_formula(float r, float g, float b, float a, float alpha)
    {
        var canvas = new Canvas(4, 4);
        canvas.Paint(new Rgba(r, g, b, a));
        canvas.Paint(new Rgba(1, 0, 0, alpha));

        // For half-transparent red over half-transparent blue, outA is 0.5 + 0.5 × 0.5 = 0.75, red
        // is 0.5 / 0.75 = 0.667 and blue is 0.25 / 0.75 = 0.333. Alpha is above zero in each row,
        // so the division is defined.
        float outA = alpha + a * (1 - alpha);
        var expected = new Rgba(
            (alpha + r * a * (1 - alpha)) / outA,
            g * a * (1 - alpha) / outA,
            b * a * (1 - alpha) / outA,
            outA);
        AssertClose(expected, canvas.Get(1, 1), 0.001f);
    }

    [Theory]
    [InlineData(true, 2)]   // RGB
    [InlineData(false, 6)]  // RGBA
    public void Png_drops_the_alpha_channel_only_when_every_pixel_is_opaque(bool opaque, byte colourType)
    {
        var canvas = new Canvas(33, 17);
        // The rectangle fills the whole canvas, while the circle leaves transparent pixels around
        // it and so forces an alpha channel.
        IShape shape = opaque ? new Rect(canvas.Area) : new Circle(16, 8, 5);
        canvas.Fill(shape, new Rgba(0.2f, 0.5f, 0.7f));

        byte[] png = canvas.EncodePng();

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR data begins at byte 16, after the 8-byte signature and the chunk's length and type.
        // Width and height come first, then bit depth at 24 and colour type at 25. The unequal
        // sides would expose swapped dimensions.
        Assert.Equal(33, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(17, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(colourType, png[25]);
    }

    /// <summary>
    /// Adds up alpha over the canvas, which gives a painted area in pixels when the paint is opaque
    /// and the canvas started empty.
    /// </summary>
    private static float TotalAlpha(Canvas canvas)
    {
        float sum = 0;
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
                sum += canvas.Get(x, y).A;
        return sum;
    }

    /// <summary>
    /// Compares channel by channel; a NaN in any of them fails, since comparisons with NaN are
    /// false.
    /// </summary>
    private static void AssertClose(Rgba expected, Rgba actual, float tolerance)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance &&
                    MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance &&
                    MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
