/*
 * Checks the geometry an Image generates for filled, sliced and aspect-preserving modes, working
 * from its vertices and not from pixels. Tests set the properties, call Rebuild directly (the fill
 * test does so through Area) and read the mesh, so no frame has to run. Positions are relative to
 * the pivot at the rectangle's centre: a width of 200 spans -100..100.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>Area covered by the mesh's triangles.</summary>
    private static float Area(Graphic g)
    {
        // Rebuilds first, so the area reflects properties set just before the call.
        g.Rebuild();
        var v = g.Mesh;
        var idx = g.MeshIndices;
        var area = 0f;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position;
            var b = v[idx[i + 1]].Position;
            var c = v[idx[i + 2]].Position;
            // Half the cross product of two edges. The absolute value makes winding irrelevant,
            // and overlapping triangles count twice, so a fill that covers a spot twice fails the
            // test.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// The radial amounts stop at symmetric cuts, such as quadrants, halves and the diagonal of a
    /// square, where the share of the angle equals the share of the area. An amount such as 0.1
    /// would not generally fit this check.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodKind.Radial360, 0f, 200, 100)]
    [InlineData(Image.FillMethodKind.Radial360, 0.25f, 200, 100)]
    [InlineData(Image.FillMethodKind.Radial360, 0.5f, 200, 100)]
    [InlineData(Image.FillMethodKind.Radial360, 1f, 200, 100)]
    [InlineData(Image.FillMethodKind.Radial180, 0.5f, 100, 100)]
    [InlineData(Image.FillMethodKind.Radial180, 1f, 100, 100)]
    [InlineData(Image.FillMethodKind.Radial90, 0.5f, 100, 100)]
    [InlineData(Image.FillMethodKind.Radial90, 1f, 100, 50)]
    [InlineData(Image.FillMethodKind.Horizontal, 0.3f, 100, 100)]
    public void Fill_covers_the_fill_amount_of_the_rectangle(Image.FillMethodKind method, float amount, float w, float h)
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("ring", new Vector2(300, 200), new Vector2(w, h));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;

        Assert.Equal(w * h * amount, Area(image), 2);
        // Stricter than a zero area, which degenerate triangles would also have: an empty fill
        // must emit no vertices.
        if (amount == 0) Assert.Equal(0, image.Mesh.Length);
    }

    /// <summary>
    /// The last two numbers are the signs of x and y. From the bottom, a counter-clockwise turn
    /// enters the lower right quadrant (1, -1) and a clockwise turn the lower left (-1, -1).
    /// </summary>
    [Theory]
    // origin, clockwise: a quarter fill covers the quadrant next to the origin direction
    [InlineData(Image.Origin360.Bottom, false, 1, -1)]
    [InlineData(Image.Origin360.Bottom, true, -1, -1)]
    [InlineData(Image.Origin360.Top, true, 1, 1)]
    [InlineData(Image.Origin360.Right, false, 1, 1)]
    public void Quarter_radial_fill_starts_at_the_origin_and_turns_the_right_way(Image.Origin360 origin, bool clockwise, int qx, int qy)
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("ring", new Vector2(300, 200), new Vector2(100, 100));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodKind.Radial360;
        image.FillOrigin = (int)origin;
        image.FillClockwise = clockwise;
        image.FillAmount = 0.25f;
        image.Rebuild();

        // The centre of mass of the fan lies in the expected quadrant.
        var sum = Vector3.Zero;
        foreach (var v in image.Mesh) sum += v.Position;
        var c = sum / image.Mesh.Length;
        Assert.Equal(qx, MathF.Sign(c.X));
        Assert.Equal(qy, MathF.Sign(c.Y));
    }

    [Fact]
    public void Sliced_image_keeps_corners_at_border_size_and_shrinks_them_when_too_small()
    {
        using var ui = new UiFixture();
        var tex = new TestTexture(30, 30);
        var image = ui.Add<Image>("panel", new Vector2(300, 200), new Vector2(200, 100));
        // Borders of 10 on each side cut the 30 by 30 texture into a grid of three by three
        // patches.
        image.Sprite = new Sprite(tex, border: new Vector4(10, 10, 10, 10));
        image.Type = Image.ImageType.Sliced;
        image.Rebuild();
        // Nine patches with four vertices of their own. The rectangle spans -100..100 by -50..50,
        // so the inner corner of the lower left patch is at (-90, -40).
        Assert.Equal(9 * 4, image.Mesh.Length);
        Assert.Contains(image.Mesh.ToArray(), v => v.Position.X == -90 && v.Position.Y == -40);

        image.RectTransform.SizeDelta = new Vector2(10, 10);
        image.Rebuild();
        // Borders of 20 in a rect of 10 shrink to half; no quad turns inside out.
        Assert.All(image.Mesh.ToArray(), v => Assert.InRange(v.Position.X, -5f, 5f));
    }

    [Fact]
    public void Native_size_and_preserve_aspect_follow_the_sprite()
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("pic", new Vector2(300, 200), new Vector2(100, 100));
        image.Sprite = new Sprite(new TestTexture(64, 32));
        image.PreserveAspect = true;
        image.Rebuild();
        // The 2:1 sprite fits the 100 by 100 box at 100 by 50, so its lower edge is 25 below the
        // centre.
        Assert.Equal(-25, image.Mesh.ToArray().Min(v => v.Position.Y));

        // The rectangle itself takes the sprite's pixel size here, whereas preserving the aspect
        // only changed the mesh inside it.
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform.Rect.Size);
    }

    private sealed class TestTexture(int w, int h) : Texture(w, h, "test");
}
