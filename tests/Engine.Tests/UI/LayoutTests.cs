using System.Numerics;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Padding leaves 390 of the 400. Without expansion, each child keeps 50 and the next starts 60
    /// further on. With it, the children share 390 - 20 = 370, about 123.33 each, so the second
    /// starts at 5 + 123.33 + 10 = 138.33.
    /// </summary>
    [Theory]
    // force expand, spacing -> x of each child's left edge (in the group's rect)
    [InlineData(false, 10, new[] { 5f, 65f, 125f })]
    [InlineData(true, 10, new[] { 5f, 138.3333f, 271.6667f })]
    public void Horizontal_group_places_children_left_to_right(bool expand, float spacing, float[] lefts)
    {
        using var ui = new UiFixture();
        var group = ui.Element("row", new Vector2(500, 250), new Vector2(400, 100));
        var layout = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(5, 5, 5, 5);
        layout.Spacing = spacing;
        layout.ChildForceExpandWidth = expand;
        var children = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var c = ui.Element("c" + i, Vector2.Zero, new Vector2(10, 10), group);
            c.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50;
            children.Add(c);
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        for (var i = 0; i < 3; i++)
        {
            // LocalPosition is where the pivot lies, so the child's own XMin is added to reach its
            // left edge, and the group's XMin is subtracted to measure from the group's left.
            var left = children[i].LocalPosition.X + children[i].Rect.XMin - group.Rect.XMin;
            Assert.Equal(lefts[i], left, 2);
        }
        // The child was created 10 high; the group stretches it to 100 less the padding of 5 above
        // and below.
        Assert.Equal(90, children[0].Rect.Height, 2);
    }

    [Fact]
    public void Content_size_fitter_grows_a_vertical_list_to_its_children()
    {
        using var ui = new UiFixture();
        var list = ui.Element("list", new Vector2(500, 250), new Vector2(200, 10));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildForceExpandHeight = false;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
            ui.Element("row" + i, Vector2.Zero, new Vector2(10, 10), list).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;

        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        // Five rows of 30 and four gaps of 4 make 166, in place of the initial height of 10.
        Assert.Equal(5 * 30 + 4 * 4, list.Rect.Height, 2);
        var last = list.Children[4] as RectTransform;
        // Rows run downwards, so the last one ends at the list's lower edge and its centre is half
        // a row, 15, above it.
        Assert.Equal(list.Rect.YMin + 15, last!.LocalPosition.Y, 2);
    }

    [Fact]
    public void Text_with_fitter_takes_its_wrapped_height_in_the_frame_layout_step()
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("t", new Vector2(500, 250), new Vector2(40, 10));
        text.FontSize = 20;
        text.text = "一二三四五六";
        text.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        ui.Host.Step();

        // A width of 40 holds two characters, so six need three lines of 25.
        Assert.Equal(75, text.RectTransform.Rect.Height, 2);
    }

    [Fact]
    public void A_fitted_text_inside_a_cell_resized_by_a_group_refits_in_the_same_frame()
    {
        using var ui = new UiFixture();
        var row = ui.Element("row", new Vector2(500, 250), new Vector2(400, 300));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = false;
        var cell = ui.Element("cell", Vector2.Zero, new Vector2(10, 10), row);
        var text = ui.Add<Text>("t", Vector2.Zero, Vector2.Zero, cell);
        // The text stretches with the cell's width and hangs from its top edge, so a new cell
        // width changes the wrapping and extra lines grow downwards.
        text.RectTransform.AnchorMin = new Vector2(0, 1);
        text.RectTransform.AnchorMax = new Vector2(1, 1);
        text.RectTransform.Pivot = new Vector2(0.5f, 1);
        text.FontSize = 20;
        text.text = "一二三四五六七八九十";
        text.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        ui.Host.Step();
        Assert.Equal(400, text.RectTransform.Rect.Width, 2);
        Assert.Equal(25, text.RectTransform.Rect.Height, 2); // one line of 10 at 20 px

        // At 100 wide a line holds five characters, so ten need two lines. Only one step follows,
        // so the group must set the cell's width before the fitter measures the text; measuring
        // with the old width would leave the height at 25.
        row.SizeDelta = new Vector2(100, 300); // the cell narrows: the text needs a second line
        ui.Host.Step();

        Assert.Equal(100, text.RectTransform.Rect.Width, 2);
        Assert.Equal(2 * 25, text.RectTransform.Rect.Height, 2);
    }

    [Fact]
    public void Inactive_children_take_no_room()
    {
        using var ui = new UiFixture();
        var row = ui.Element("row", new Vector2(500, 250), new Vector2(400, 100));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandWidth = false;
        var a = ui.Element("a", Vector2.Zero, new Vector2(10, 10), row);
        var b = ui.Element("b", Vector2.Zero, new Vector2(10, 10), row);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        b.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        a.SceneObject.SetActive(false);

        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        // With the first child left out, the second starts at the row's left edge, and its centre
        // lies at half its width of 100. Had the hidden child kept its room, the centre would be
        // at least 100 further right.
        Assert.Equal(row.Rect.XMin + 50, b.LocalPosition.X, 2);
    }
}
