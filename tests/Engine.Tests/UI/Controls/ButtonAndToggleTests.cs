/*
 * Drives buttons and toggles the way a user would and checks what their listeners saw. Each test
 * builds its own fixture, puts the control on the scene object of an Image so that the pointer has
 * something to hit, and attaches listeners that record into a local. Input is either queued and
 * played by RunInput, or set directly and followed by timed host steps when a colour fade matters.
 * The assertions then compare the recorded calls, the control's state or the graphic's tint.
 */
using System.Numerics;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI.Controls;

public class ButtonAndToggleTests
{
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)] // not interactable
    [InlineData(true, false, 0)] // a canvas group above forbids interaction
    public void Button_clicks_only_when_interactable(bool interactable, bool groupInteractable, int clicks)
    {
        using var ui = new UiFixture();
        var panel = ui.Element("panel", new Vector2(500, 250), new Vector2(1000, 500));
        // The group sits on the parent panel, so the third case has a button that is interactable
        // itself and is blocked only from above.
        panel.SceneObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var image = ui.Add<Image>("button", new Vector2(500, 250), new Vector2(100, 50), panel);
        var button = image.SceneObject.AddComponent<Button>();
        button.Interactable = interactable;
        var count = 0;
        button.OnClick.AddListener(() => count++);

        ui.Input.QueueClick(new Vector2(500, 250));
        ui.RunInput();

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Listeners_can_be_removed_one_by_one_or_all_at_once()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Image>("b", new Vector2(500, 250), new Vector2(100, 50)).SceneObject.AddComponent<Button>();
        var calls = new List<string>();
        // The delegate is kept in a variable because RemoveListener needs the same one that was
        // added.
        Action a = () => calls.Add("a");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => calls.Add("b"));
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(() => calls.Add("c"));

        // The three rounds add a, b, c, then b, c, then nothing, which makes the five entries
        // expected below.
        button.OnClick.Invoke();
        button.OnClick.RemoveListener(a);
        button.OnClick.Invoke();
        button.OnClick.RemoveAllListeners();
        button.OnClick.Invoke();

        // A throwing listener does not stop the ones after it.
        Assert.Equal(["a", "b", "c", "b", "c"], calls);
    }

    [Fact]
    public void Pressed_button_tints_its_graphic_and_fades_to_selected()
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("b", new Vector2(500, 250), new Vector2(100, 50));
        image.SceneObject.AddComponent<Button>();
        ui.Input.MousePosition = new Vector2(500, 250);
        ui.Input.SetButton(0, true);
        // The button is still held here; 0.2 s gives the fade time to reach the pressed tint.
        ui.Host.StepSeconds(0.2f);
        Assert.Equal(0.78f, image.TintColor.R, 2);

        ui.Input.SetButton(0, false);
        // The pointer leaves in the same step as the release, so a hover colour cannot be mistaken
        // for the selected one.
        ui.Input.MousePosition = new Vector2(900, 450);
        ui.Host.StepSeconds(0.2f);
        // The press selected the button: it rests in the selected colour, not the normal one.
        Assert.Equal(0.96f, image.TintColor.R, 2);
    }

    [Fact]
    public void Toggle_listeners_run_only_when_the_state_changes()
    {
        using var ui = new UiFixture();
        var toggle = ui.Add<Image>("t", new Vector2(500, 250), new Vector2(50, 50)).SceneObject.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // Only the first assignment notifies, since the second changes nothing. The silent reset
        // then turns the toggle off, so the click turns it on again and gives the second true.
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        ui.Input.QueueClick(new Vector2(500, 250));
        ui.RunInput();

        Assert.Equal([true, true], seen);
        Assert.True(toggle.IsOn);
    }

    [Theory]
    [InlineData(false, new[] { true, false, false }, new[] { true, false, false })] // clicking the on toggle keeps it on
    [InlineData(true, new[] { false, false, false }, new[] { false, false, false })] // switch-off allowed
    public void Toggle_group_keeps_at_most_one_on(bool allowSwitchOff, bool[] afterSecondClick, bool[] _)
    {
        using var ui = new UiFixture();
        var group = ui.Element("group", new Vector2(500, 250), new Vector2(600, 100)).SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            // Centres at x = 100, 300 and 500 with a width of 50 keep the toggles apart, so a
            // click at x = 100 reaches only the first.
            var t = ui.Add<Image>("t" + i, new Vector2(100 + i * 200, 250), new Vector2(50, 50)).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            toggles.Add(t);
        }
        toggles[0].IsOn = true;
        toggles[1].IsOn = true;
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn).ToArray());

        // Moves the group from the second toggle back to the first, so the click below lands on
        // one that is already on.
        toggles[0].IsOn = true;
        ui.Input.QueueClick(new Vector2(100, 250)); // click the toggle that is on
        ui.RunInput();

        Assert.Equal(afterSecondClick, toggles.Select(t => t.IsOn).ToArray());
    }
}
