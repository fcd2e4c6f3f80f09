/*
 * Types into an input field and picks from a dropdown through scripted input, then checks text,
 * focus and reported events. MakeField builds the field with a label that shows its text, centred
 * at (500, 250), where the tests click to focus it. Steps chained with Then play after the click,
 * and nothing is asserted until RunInput has played the queue.
 */
using System.Numerics;
using PoemHost.Engine.Input;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI.Controls;

public class InputFieldAndDropdownTests
{
    /// <summary>
    /// A limit of 0 means no limit, as the cases that pass 0 and expect their whole text show.
    /// </summary>
    private static InputField MakeField(UiFixture ui, int limit = 0)
    {
        var box = ui.Add<Image>("field", new Vector2(500, 250), new Vector2(300, 50));
        var field = box.SceneObject.AddComponent<InputField>();
        var label = ui.Add<Text>("label", Vector2.Zero, Vector2.Zero, box.RectTransform);
        // Anchors on opposite corners with a zero size make the label fill the box.
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = Vector2.One;
        label.FontSize = 20;
        field.TextComponent = label;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// The emoji takes two UTF-16 units and must come through whole. With a limit of 5, the first
    /// five of the ten typed characters stay and the rest are dropped.
    /// </summary>
    [Theory]
    [InlineData("床前明月光", 0, "床前明月光")]
    [InlineData("abc😀d", 0, "abc😀d")]
    [InlineData("春眠不觉晓处处闻啼鸟", 5, "春眠不觉晓")]
    [InlineData("a\u0007b", 0, "ab")] // control characters are not text
    public void Typing_enters_unicode_text_up_to_the_limit(string typed, int limit, string expected)
    {
        using var ui = new UiFixture();
        var field = MakeField(ui, limit);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        ui.Input.QueueClick(new Vector2(500, 250)).Then(s => s.Type(typed));
        ui.RunInput();

        Assert.True(field.IsFocused);
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, field.TextComponent!.text);
        // Looks at the last report only, so the test does not depend on how many notifications the
        // typing raises.
        Assert.Equal(expected, changes[^1]);
    }

    [Fact]
    public void Backspace_and_arrows_edit_at_the_caret_and_return_ends_the_edit()
    {
        using var ui = new UiFixture();
        var field = MakeField(ui);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // After typing, the caret stands behind 尽. One step left puts it before 尽, Backspace
        // removes 山, and "!" goes in at that place. Each key goes down and up in separate steps.
        ui.Input.QueueClick(new Vector2(500, 250))
            .Then(s => s.Type("白日依山尽"))
            .Then(s => s.SetKey(KeyCode.LeftArrow, true)).Then(s => s.SetKey(KeyCode.LeftArrow, false))
            .Then(s => s.SetKey(KeyCode.Backspace, true)).Then(s => s.SetKey(KeyCode.Backspace, false))
            .Then(s => s.Type("!"))
            .Then(s => s.SetKey(KeyCode.Return, true)).Then(s => s.SetKey(KeyCode.Return, false));
        ui.RunInput();

        Assert.Equal("白日依!尽", field.text);
        Assert.False(field.IsFocused);
        Assert.Equal(["白日依!尽"], ended);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        using var ui = new UiFixture();
        var field = MakeField(ui);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        // Spans x 50..150, clear of the field at 350..650, so the second click has a target that
        // is not the field.
        ui.Add<Image>("elsewhere", new Vector2(100, 100), new Vector2(100, 100));
        ui.Input.QueueClick(new Vector2(500, 250)).Then(s => s.Type("x"));
        ui.Input.QueueClick(new Vector2(100, 100));
        ui.RunInput();

        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_reports_the_chosen_index()
    {
        using var ui = new UiFixture();
        var box = ui.Add<Image>("dropdown", new Vector2(500, 400), new Vector2(200, 40));
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        var caption = ui.Add<Text>("caption", Vector2.Zero, new Vector2(200, 40), box.RectTransform);
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["李白", "杜甫", "王维"]);
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);
        // The caption shows the first option as soon as options are added, before any step or
        // choice.
        Assert.Equal("李白", caption.text);

        ui.Input.QueueClick(new Vector2(500, 400));
        // The list has to be open before a row can be clicked, so this click is played on its own.
        ui.RunInput();
        Assert.True(dropdown.IsExpanded);
        // Rows of 40 below the caption's lower edge (y = 380): the second row is centred at y = 320.
        ui.Input.QueueClick(new Vector2(500, 320));
        ui.RunInput();

        Assert.False(dropdown.IsExpanded);
        // Indices count from zero, so the second row reports 1.
        Assert.Equal(1, dropdown.Value);
        Assert.Equal([1], seen);
        Assert.Equal("杜甫", caption.text);
    }
}
