/*
 * Checks how Text turns a string into quads, lines and measured sizes. Make creates a text centred
 * on its pivot, and the tests read the cached generator, the mesh or the preferred sizes straight
 * away, without stepping the host. The numbers rest on the font metrics at size 20: 20 px per
 * Chinese character, 10 px per Latin letter and 25 px per line.
 */
using System.Numerics;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// The default rectangle spans -200..200 by -100..100 in local coordinates, which the alignment
    /// test relies on.
    /// </summary>
    private static Text Make(UiFixture ui, string content, float width = 400, float height = 200, int size = 20)
    {
        var text = ui.Add<Text>("text", new Vector2(500, 250), new Vector2(width, height));
        text.FontSize = size;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Line breaks and spaces count as characters with quads of their own, so the two-line verse
    /// has 6 + 1 + 6 = 13. Markup tags are not counted, which leaves 红, 豆, the space and 生.
    /// </summary>
    [Theory]
    [InlineData("床前明月光", 5)]
    [InlineData("Hello", 5)]
    [InlineData("举头望明月，\n低头思故乡。", 13)]
    [InlineData("<color=#ff0000>红</color>豆 <b>生</b>", 4)]
    [InlineData("", 0)]
    public void One_quad_per_displayed_character_in_text_order(string content, int characters)
    {
        using var ui = new UiFixture();
        var text = Make(ui, content);
        var gen = text.CachedTextGenerator;

        Assert.Equal(characters, gen.CharacterCountVisible);
        Assert.Equal(characters * 4, gen.Verts.Count);
        Assert.Equal(characters * 4, text.Mesh.Length);
    }

    [Fact]
    public void Rich_text_colours_only_the_tagged_characters()
    {
        using var ui = new UiFixture();
        var text = Make(ui, "<color=#ff0000>红</color>豆");
        var v = text.CachedTextGenerator.Verts;
        // Each character has four vertices, so index 0 belongs to 红 and index 4 to 豆, which keeps
        // the default white.
        Assert.Equal(new Color32(255, 0, 0), v[0].Color);
        Assert.Equal(new Color32(255, 255, 255), v[4].Color);
        Assert.Equal("红豆", text.CachedTextGenerator.DisplayedText);
    }

    /// <summary>
    /// Line starts are indices into the displayed text, line breaks included: in the last case the
    /// break is character 2, so the second line starts at 3.
    /// </summary>
    [Theory]
    // width in characters of 20 px -> expected line starts
    [InlineData("床前明月光疑是地上霜", 5, new[] { 0, 5 })]
    [InlineData("床前明月光疑是地上霜", 3, new[] { 0, 3, 6, 9 })]
    [InlineData("床前明月光，疑是地上霜", 5, new[] { 0, 4, 9 })] // the comma does not start a line: 光 moves down with it
    [InlineData("床前\n明月光", 10, new[] { 0, 3 })]
    public void Chinese_text_wraps_between_characters(string content, int charsPerLine, int[] lineStarts)
    {
        using var ui = new UiFixture();
        var text = Make(ui, content, width: charsPerLine * 20, height: 400);
        var lines = text.CachedTextGenerator.Lines;
        Assert.Equal(lineStarts, lines.Select(l => l.StartCharIdx).ToArray());
    }

    [Fact]
    public void Latin_words_wrap_at_spaces()
    {
        using var ui = new UiFixture();
        var text = Make(ui, "aaa bbb ccc", width: 80); // 10 px per letter: 8 letters per line
        // The space at index 7 stays with the first line: "aaa bbb " fills exactly 80 px, and
        // "ccc" starts at 8.
        Assert.Equal([0, 8], text.CachedTextGenerator.Lines.Select(l => l.StartCharIdx).ToArray());
    }

    /// <summary>
    /// The block is 40 wide and 25 high. Centred, it starts at -20 and 12.5; at the lower right, it
    /// starts at 200 - 40 = 160, with its top at -100 + 25 = -75.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200, 100)]
    [InlineData(TextAnchor.MiddleCenter, -20, 12.5f)]
    [InlineData(TextAnchor.LowerRight, 160, -75)]
    public void Alignment_places_the_block_by_the_nine_anchors(TextAnchor anchor, float firstLeft, float firstTop)
    {
        using var ui = new UiFixture();
        var text = Make(ui, "月光");
        text.Alignment = anchor;
        var v = text.CachedTextGenerator.Verts;
        Assert.Equal(firstLeft, v[0].Position.X, 2);
        Assert.Equal(firstTop, v[0].Position.Y, 2);
    }

    [Fact]
    public void Vertical_truncation_drops_lines_that_do_not_fit()
    {
        using var ui = new UiFixture();
        var text = Make(ui, "一二三四五六", width: 40, height: 55); // 2 per line, lines 25 high: 2 lines fit
        Assert.Equal(4, text.CachedTextGenerator.CharacterCountVisible);
        // The next read already reflects the new mode: all three lines are kept, although they
        // need 75 of the 55 available.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(6, text.CachedTextGenerator.CharacterCountVisible);
    }

    [Fact]
    public void Preferred_size_measures_unwrapped_width_and_wrapped_height()
    {
        using var ui = new UiFixture();
        var text = Make(ui, "一二三四五六", width: 40, height: 10);
        // The width ignores the rectangle: six characters of 20 on one line. The height does use
        // the current width of 40, which gives three lines, and ignores the current height of 10.
        Assert.Equal(120, text.PreferredWidth);
        Assert.Equal(3 * 25, text.PreferredHeight);
    }
}
