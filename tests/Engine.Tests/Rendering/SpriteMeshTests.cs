/*
 * Checks how SpriteMesh cuts a sprite with borders into a grid of quads, and that a Sprite refuses
 * a rectangle outside its texture. Sliced makes the sprite and Build collects the generated
 * vertices and indices. The tests then reduce the vertices to their distinct positions or texture
 * coordinates, which are the grid lines of the mesh.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;

namespace PoemHost.Engine.Tests.Rendering;

public class SpriteMeshTests
{
    /// <summary>
    /// The border is given in the order left, bottom, right, top, in texture pixels.
    /// </summary>
    private static Sprite Sliced(Vector4 border)
    {
        var backend = new HeadlessBackend();
        // A 40×20 sprite in the lower-right part of a 64×64 texture.
        return new Sprite(backend.CreateTexture(new PixelImage(64, 64)), new Rect(20, 40, 40, 20), border: border);
    }

    private static (List<UIVertex> Vertices, List<int> Indices) Build(Sprite sprite, Rect dest)
    {
        var vertices = new List<UIVertex>();
        var indices = new List<int>();
        SpriteMesh.AddSliced(vertices, indices, sprite, dest, Color32.White);
        return (vertices, indices);
    }

    [Theory]
    // Borders left 5, right 10. Roomy: they keep their size. Narrower than 15: both shrink by
    // the same factor (7.5 wide → 2.5 and 5) and the empty middle column is left out.
    [InlineData(100, new float[] { 0, 5, 90, 100 }, 9)]
    [InlineData(7.5f, new float[] { 0, 2.5f, 7.5f }, 6)]
    public void Slice_edges_keep_border_size_or_shrink_evenly(float width, float[] columns, int quads)
    {
        var (vertices, indices) = Build(Sliced(new Vector4(5, 4, 10, 6)), new Rect(0, 0, width, 50));

        var xs = vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal(columns, xs);
        // Each quad takes six indices. The height of 50 has room for all three rows, so three
        // columns give 9 quads and two columns give 6.
        Assert.Equal(quads * 6, indices.Count);
        Assert.All(indices, i => Assert.InRange(i, 0, vertices.Count - 1));
    }

    [Fact]
    public void Slice_texture_coordinates_stay_inside_the_sprite_rect_with_v_from_the_top()
    {
        var (vertices, _) = Build(Sliced(new Vector4(5, 4, 10, 6)), new Rect(0, 0, 100, 50));

        var us = vertices.Select(v => v.Uv.X).Distinct().Order().ToArray();
        var vs = vertices.Select(v => v.Uv.Y).Distinct().Order().ToArray();
        // Columns fall at 20, 20 + 5, 60 - 10 and 60 texture pixels, divided by the texture size
        // of 64.
        Assert.Equal([20 / 64f, 25 / 64f, 50 / 64f, 60 / 64f], us);
        // V runs downwards, so the top border of 6 gives 40 + 6 = 46 and the bottom border of 4
        // gives 60 - 4 = 56.
        Assert.Equal([40 / 64f, 46 / 64f, 56 / 64f, 60 / 64f], vs);
        // The bottom-left corner of the quad (y = 0) samples the bottom row of the sprite (v = 60/64).
        var bottomLeft = vertices.First(v => v.Position is { X: 0, Y: 0 });
        Assert.Equal(new Vector2(20 / 64f, 60 / 64f), bottomLeft.Uv);
    }

    [Fact]
    public void Sprite_without_border_is_one_quad()
    {
        var (vertices, indices) = Build(Sliced(Vector4.Zero), new Rect(0, 0, 10, 10));
        Assert.Equal((4, 6), (vertices.Count, indices.Count));
    }

    /// <summary>
    /// The cases start left of the texture, end at 60 + 10 = 70 on a width of 64, and have no
    /// width.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(60, 0, 10, 10)]
    [InlineData(0, 0, 0, 10)]
    public void Sprite_rect_must_lie_inside_its_texture(float x, float y, float w, float h)
    {
        var texture = new HeadlessBackend().CreateTexture(new PixelImage(64, 64));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new Rect(x, y, w, h)));
    }
}
