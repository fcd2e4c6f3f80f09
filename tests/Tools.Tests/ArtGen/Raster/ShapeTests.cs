/*
 * Checks the shapes through their signed distance, which is negative inside, zero on the outline
 * and positive outside, and through what the canvas paints from them. Y grows downwards, so a
 * smaller y is higher up. Simple shapes are tested by calling Distance directly; the combined
 * shapes and the ridge are filled on a Canvas and read back as alpha.
 */
using System.Numerics;
using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Paints;
using PoemHost.ArtGen.Raster.Shapes;

namespace PoemHost.Tools.Tests.ArtGen.Raster;

public class ShapeTests
{
    // An L: the square 0..10 with its upper-right quarter (5..10, 0..5) missing.
    private static readonly Polygon L = new(new(0, 0), new(5, 0), new(5, 5), new(10, 5), new(10, 10), new(0, 10));

    [Theory]
    [InlineData(2f, 2f, true)]
    [InlineData(8f, 8f, true)]
    [InlineData(8f, 2f, false)]   // in the notch of the concave corner
    [InlineData(12f, 5f, false)]
    [InlineData(-1f, 5f, false)]
    public void Polygon_inside_follows_the_outline_even_when_concave(float x, float y, bool inside)
    {
        Assert.Equal(inside, L.Distance(x, y) < 0);
    }

    /// <summary>
    /// The point (7, 2) sits in the notch, 2 from its left side at x = 5 and 3 from its floor at y
    /// = 5, so the smaller distance wins.
    /// </summary>
    [Theory]
    [InlineData(7f, 2f, 2f)]    // nearest edge is the notch's left side
    [InlineData(2.5f, -3f, 3f)]
    [InlineData(2f, 5f, -2f)]   // inside, 2 from the left edge
    public void Polygon_distance_is_to_the_nearest_edge(float x, float y, float expected)
    {
        Assert.Equal(expected, L.Distance(x, y), 3);
    }

    [Theory]
    [InlineData(50f, 50f, -20f)]  // centre of a 100 × 40 box: 20 from the long sides
    [InlineData(150f, 50f, 50f)]  // beside it
    [InlineData(0f, 50f, 0f)]     // on the straight left edge
    public void Rounded_rect_distance(float x, float y, float expected)
    {
        var box = new RoundedRect(new Bounds(0, 30, 100, 70), 10);
        Assert.Equal(expected, box.Distance(x, y), 3);
    }

    [Fact]
    public void Rounded_rect_corner_is_cut_by_its_radius()
    {
        var box = new RoundedRect(new Bounds(0, 0, 100, 100), 20);
        // The corner arc is centred on (20, 20). From (1, 1) that is 26.9 away, 6.9 beyond the
        // radius, while (10, 10) is 14.1 away and so inside.
        Assert.True(box.Distance(1, 1) > 0, "the very corner lies outside the rounding");
        Assert.True(box.Distance(10, 10) < 0);
    }

    /// <summary>
    /// Along an axis the distance is simply measured from the tip: 60 - 40 = 20. At the centre it
    /// is the shorter radius, -20.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 0f)]
    [InlineData(0f, 20f, 0f)]
    [InlineData(0f, 0f, -20f)]
    [InlineData(60f, 0f, 20f)]
    public void Ellipse_distance_is_exact_on_the_axes_edges(float dx, float dy, float expected)
    {
        var ellipse = new Ellipse(100, 100, 40, 20);
        Assert.Equal(expected, ellipse.Distance(100 + dx, 100 + dy), 2);
    }

    [Fact]
    public void Difference_cuts_a_crescent_and_the_cut_stays_empty()
    {
        var canvas = new Canvas(60, 60);
        // The first circle spans x from 10 to 50 and the bite from 24 to 56. Pixel (14, 30) is
        // therefore only in the first, and (40, 30) is in both, so its emptiness comes from the
        // cut.
        canvas.Fill(new Difference(new Circle(30, 30, 20), new Circle(40, 30, 16)), new Rgba(1, 1, 1));

        Assert.Equal(1f, canvas.Get(14, 30).A, 3);  // the lit edge
        Assert.Equal(0f, canvas.Get(40, 30).A, 3);  // inside the bite
    }

    [Fact]
    public void Union_paints_overlaps_once()
    {
        var canvas = new Canvas(40, 20);
        var paint = new Rgba(0, 0, 0, 0.5f);
        // The circles overlap from x = 17 to 23. Painting them one after the other would give 0.5
        // + 0.5 × 0.5 = 0.75 there, so 0.5 shows that the union is filled as one shape.
        canvas.Fill(new Union(new Circle(15, 10, 8), new Circle(25, 10, 8)), paint);

        Assert.Equal(0.5f, canvas.Get(20, 10).A, 3);
    }

    [Fact]
    public void Ridge_fills_below_its_skyline_only()
    {
        // The skyline slopes down to the right and is at y = 22 in column 10. The three checks
        // below lie above it, just under it, and well past the 10 pixels over which the wash
        // fades.
        float[] top = Enumerable.Range(0, 50).Select(x => 20f + x * 0.2f).ToArray();
        var canvas = new Canvas(50, 50);
        var ridge = new Ridge(top, 50);
        canvas.Fill(ridge, new RidgeWash(ridge, 10, GradientStops.Between(new Rgba(0, 0, 0), new Rgba(0, 0, 0, 0))));

        Assert.Equal(0f, canvas.Get(10, 15).A, 3);       // sky above
        Assert.True(canvas.Get(10, 24).A > 0.5f);        // just under the skyline: dark ink
        Assert.Equal(0f, canvas.Get(10, 40).A, 3);       // washed out further down
    }

    [Fact]
    public void Leaf_points_meet_at_both_tips()
    {
        // The last argument is the full width of the leaf, so the outline reaches 10 to one side.
        // The range starts at 9.9 because the points may not fall exactly on the widest place.
        var points = Points.Leaf(new Vector2(0, 0), new Vector2(100, 0), 20);
        Assert.Equal(new Vector2(0, 0), points[0]);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(100, 0)) < 1e-3f);
        Assert.InRange(points.Max(p => p.Y), 9.9f, 10.01f);
    }
}
