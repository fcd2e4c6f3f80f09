/*
 * Checks the inputs to painting without a canvas: how GradientStops picks a colour for a position,
 * and that ValueNoise is repeatable, bounded and smooth.
 */
using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Paints;

namespace PoemHost.Tools.Tests.ArtGen.Raster;

public class PaintTests
{
    /// <summary>
    /// GradientStops has to sort these by position itself, or the neighbours picked for blending
    /// would be wrong.
    /// </summary>
    private static readonly GradientStops ThreeStops = new(
        (1f, new Rgba(0, 0, 1)), (0f, new Rgba(1, 0, 0)), (0.25f, new Rgba(0, 1, 0))); // given out of order on purpose

    /// <summary>
    /// The stops are unevenly spaced, so the blend depends on the gap: 0.625 is (0.625 - 0.25) /
    /// 0.75 = 0.5 of the way from green to blue.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.125f, 0.5f, 0.5f, 0f)]
    [InlineData(0.25f, 0f, 1f, 0f)]
    [InlineData(0.625f, 0f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 0f, 1f)]
    public void Gradient_stops_blend_between_neighbours_and_hold_past_the_ends(float t, float r, float g, float b)
    {
        var c = ThreeStops.At(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        // Two separate instances share the seed, so the match must come from the seed alone; the
        // values are compared exactly, with no tolerance.
        var a = new ValueNoise(7);
        var b = new ValueNoise(7);
        var other = new ValueNoise(8);
        float[] xs = [0.3f, 4.7f, 19.1f, -3.2f];

        Assert.Equal(xs.Select(x => a.Fractal(x, x * 0.5f, 4)), xs.Select(x => b.Fractal(x, x * 0.5f, 4)));
        Assert.NotEqual(xs.Select(x => a.Fractal(x, 1, 4)), xs.Select(x => other.Fractal(x, 1, 4)));
    }

    [Fact]
    public void Noise_stays_in_range_and_is_continuous()
    {
        var noise = new ValueNoise(3);
        // The range crosses zero, so negative coordinates and the change of sign are covered as
        // well.
        for (float x = -5; x < 5; x += 0.01f)
        {
            float v = noise.Fractal(x, 2.5f, 4);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(noise.Fractal(x + 0.001f, 2.5f, 4) - v) < 0.05f, $"jump at {x}");
        }
    }
}
