/*
 * Drives the UI event system with scripted mouse, touch and keyboard input and checks which
 * objects hear which events, and in what order. A test places images with Target, queues input on
 * the fixture, calls RunInput to play it, and then reads the event logs. Positions are image
 * centres, so an image covers half its size to each side, and the points in the tests follow from
 * that. Where the event names in a log are not enough, a small probe component records values from
 * the event data.
 */
using System.Numerics;
using PoemHost.Engine.Events;
using PoemHost.Engine.Input;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Tests.UI;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.Events;

public class EventSystemTests
{
    /// <summary>
    /// The log sits on the same object as the image, so the image takes the hit and the log hears
    /// the events. Both are returned because some tests change the image afterwards.
    /// </summary>
    private static (Image image, EventLog log) Target(UiFixture ui, string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var image = ui.Add<Image>(name, centre, size, parent);
        return (image, image.SceneObject.AddComponent<EventLog>());
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("not-raycast-target", false)]
    [InlineData("group-blocks-off", false)]
    [InlineData("group-blocks-off-child-ignores-parent", true)]
    [InlineData("outside-mask", false)]
    [InlineData("inside-mask", true)]
    public void Hit_testing_honours_targets_groups_and_masks(string setup, bool hit)
    {
        using var ui = new UiFixture();
        var panel = ui.Element("panel", new Vector2(500, 250), new Vector2(400, 200));
        var point = new Vector2(500, 250);
        // The child's position counts from the panel's corner. The panel spans x 300 to 700 and y
        // 150 to 350, so (200, 100) puts the button's centre at (500, 250), exactly on the point
        // to be clicked.
        var (image, log) = Target(ui, "button", new Vector2(200, 100), new Vector2(100, 100), panel);
        switch (setup)
        {
            case "not-raycast-target":
                image.RaycastTarget = false;
                break;
            case "group-blocks-off":
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "group-blocks-off-child-ignores-parent":
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                // The child's own group cuts it off from the panel's setting, so it can be hit
                // again although the panel still lets rays through.
                image.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "outside-mask":
                panel.SceneObject.AddComponent<RectMask2D>();
                // This moves the button's centre to (200, 250), left of the panel's edge at x =
                // 300. The click point moves with it, so only the mask can be the reason for a
                // miss.
                image.RectTransform.AnchoredPosition = new Vector2(-100, 100);
                point = new Vector2(200, 250);
                break;
            case "inside-mask":
                panel.SceneObject.AddComponent<RectMask2D>();
                break;
        }

        ui.Input.QueueClick(point);
        ui.RunInput();

        Assert.Equal(hit, log.Events.Contains("click"));
    }

    [Fact]
    public void The_later_drawn_sibling_takes_the_hit()
    {
        using var ui = new UiFixture();
        var (_, below) = Target(ui, "below", new Vector2(100, 100), new Vector2(100, 100));
        var (_, above) = Target(ui, "above", new Vector2(120, 100), new Vector2(100, 100));

        // Below spans x 50 to 150 and above 70 to 170, so x = 110 lies in both and drawing order
        // must decide.
        ui.Input.QueueClick(new Vector2(110, 100));
        ui.RunInput();

        Assert.Contains("click", above.Events);
        Assert.DoesNotContain("click", below.Events);
    }

    [Fact]
    public void The_higher_sorting_canvas_takes_the_hit()
    {
        using var ui = new UiFixture();
        var (_, low) = Target(ui, "low", new Vector2(100, 100), new Vector2(100, 100));
        var top = SceneObject.CreateUI("TopCanvas", ui.Host);
        // Both images have the same place and size, so the sorting order is what sets the canvases
        // apart.
        top.AddComponent<Canvas>().SortingOrder = 10;
        top.AddComponent<GraphicRaycaster>();
        var image = ui.Add<Image>("high", new Vector2(100, 100), new Vector2(100, 100), top.Transform);
        var high = image.SceneObject.AddComponent<EventLog>();
        // Runs the host once with the new canvas in place before any input is queued.
        ui.Host.Step();

        ui.Input.QueueClick(new Vector2(100, 100));
        ui.RunInput();

        Assert.Contains("click", high.Events);
        Assert.DoesNotContain("click", low.Events);
    }

    [Theory]
    [InlineData(150, 100, true)] // released on the pressed object
    [InlineData(400, 100, false)] // released on the other object
    [InlineData(700, 400, false)] // released on nothing
    public void Click_only_when_press_and_release_hit_the_same_object(float releaseX, float releaseY, bool clicked)
    {
        using var ui = new UiFixture();
        // Spans x 25 to 175, so a release at 150 is still on a, while 400 falls on b and (700,
        // 400) on neither.
        var (_, a) = Target(ui, "a", new Vector2(100, 100), new Vector2(150, 100));
        var (_, b) = Target(ui, "b", new Vector2(400, 100), new Vector2(150, 100));
        // A press without drag handlers: moving does not start a drag, only the release target matters.
        ui.Input.QueueMouseDrag(new Vector2(100, 100), new Vector2(releaseX, releaseY));
        ui.RunInput();

        Assert.Equal(clicked, a.Events.Contains("click"));
        Assert.DoesNotContain("click", b.Events);
        // The release is reported to the pressed object wherever the pointer is by then; only the
        // click depends on the release target.
        Assert.Contains("up", a.Events);
    }

    /// <summary>
    /// The threshold itself counts: a move of 9 starts no drag, a move of exactly 10 does.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(40, true)]
    public void Drag_begins_only_past_the_threshold(float distance, bool dragged)
    {
        using var ui = new UiFixture();
        var (_, log) = Target(ui, "item", new Vector2(100, 100), new Vector2(200, 200));
        ui.Input.QueueMouseDrag(new Vector2(100, 100), new Vector2(100 + distance, 100));
        ui.RunInput();

        // This event belongs to the press, so it arrives even when the move stays too short for a
        // drag.
        Assert.Contains("initDrag", log.Events);
        Assert.Equal(dragged, log.Events.Contains("beginDrag"));
        // Press, drag and release on the same handler still click (as drag-aware listeners expect).
        Assert.Contains("click", log.Events);
    }

    [Fact]
    public void Drop_reaches_the_slot_before_the_item_hears_end_drag()
    {
        using var ui = new UiFixture();
        var order = new List<string>();
        var (_, slot) = Target(ui, "slot", new Vector2(600, 100), new Vector2(100, 100));
        var (itemImage, item) = Target(ui, "item", new Vector2(100, 100), new Vector2(100, 100));
        // One shared list is what makes the order across the two objects visible; entries carry
        // the object's name, as in "slot.drop".
        slot.Order = item.Order = order;
        // The dragged item lets rays through while dragging, as drag-and-drop items do.
        item.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        itemImage.RaycastTarget = true;
        item.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        // The steps are press, a move of 200 to get the drag going, a move onto the slot, and
        // release. The item must stop blocking rays only after it was pressed, or the press would
        // not find it.
        ui.Input.Then(s => { s.MousePosition = new Vector2(100, 100); s.SetButton(0, true); })
            .Then(s => s.MousePosition = new Vector2(300, 100))
            .Then(s => { item.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = false; s.MousePosition = new Vector2(600, 100); })
            .Then(s => s.SetButton(0, false));
        ui.RunInput();

        var drop = order.IndexOf("slot.drop");
        var end = order.IndexOf("item.endDrag");
        // IndexOf gives -1 for a missing entry, so the first test catches a missing drop and the
        // second a missing end of drag. On failure the whole order is printed.
        Assert.True(drop >= 0 && end > drop, string.Join(", ", order));
        Assert.DoesNotContain("item.click", order);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_across_nested_objects()
    {
        using var ui = new UiFixture();
        var order = new List<string>();
        var (_, outer) = Target(ui, "outer", new Vector2(200, 200), new Vector2(300, 300));
        // Inner is centred at (200, 200) inside outer and spans 175 to 225, so (80, 80) is on
        // outer alone.
        var (_, inner) = Target(ui, "inner", new Vector2(150, 150), new Vector2(50, 50), outer.Transform);
        outer.Order = inner.Order = order;

        // Each pass has its own p, so the queued steps keep their own points although they run
        // later.
        foreach (var p in new[] { new Vector2(80, 80), new Vector2(200, 200), new Vector2(80, 80), new Vector2(900, 450) })
            ui.Input.Then(s => s.MousePosition = p);
        ui.RunInput();

        // Moving onto a child does not leave its parent: outer hears no exit until the pointer is
        // off both.
        Assert.Equal(["outer.enter", "inner.enter", "inner.exit", "outer.exit"], order);
    }

    [Fact]
    public void Touches_press_and_click_with_their_own_ids()
    {
        using var ui = new UiFixture();
        var (_, a) = Target(ui, "a", new Vector2(100, 100), new Vector2(100, 100));
        var (_, b) = Target(ui, "b", new Vector2(400, 100), new Vector2(100, 100));
        // Without this the mouse could act as a further pointer and add its own events to the
        // logs, which are compared in full.
        ui.Input.MousePresent = false;
        // The fingers lift in the reverse order of their press, so a mix-up of ids would send a
        // release to the wrong object.
        ui.Input.Then(s => { s.TouchDown(0, new Vector2(100, 100)); s.TouchDown(1, new Vector2(400, 100)); })
            .Then(s => s.TouchUp(1))
            .Then(s => s.TouchUp(0));
        ui.RunInput();

        // The exit follows the click because a lifted finger, unlike a mouse, no longer points at
        // anything.
        Assert.Equal(["enter", "down", "initDrag", "up", "click", "exit"], a.Events);
        Assert.Equal(["enter", "down", "initDrag", "up", "click", "exit"], b.Events);
    }

    [Fact]
    public void Scroll_goes_to_the_first_handler_up_the_hierarchy()
    {
        using var ui = new UiFixture();
        var (_, outer) = Target(ui, "outer", new Vector2(200, 200), new Vector2(300, 300));
        // The child lies under the pointer but has no event log, so the scroll has to climb to
        // outer to be heard.
        var child = ui.Add<Image>("child", new Vector2(150, 150), new Vector2(50, 50), outer.Transform);
        ui.Input.MousePosition = new Vector2(200, 200);
        ui.Input.Scroll(new Vector2(0, -1));
        ui.RunInput();

        Assert.Contains("scroll", outer.Events);
        Assert.NotNull(child);
    }

    [Fact]
    public void Keyboard_sends_submit_cancel_and_move_to_the_selected_object()
    {
        using var ui = new UiFixture();
        var (_, log) = Target(ui, "a", new Vector2(100, 100), new Vector2(100, 100));
        // Selecting raises an event at once, which is why "select" leads the expected list before
        // any key is pressed. The key releases add nothing to it.
        ui.Events.SetSelectedGameObject(log.SceneObject);
        ui.Input.Then(s => s.SetKey(KeyCode.Return, true)).Then(s => s.SetKey(KeyCode.Return, false))
            .Then(s => s.SetKey(KeyCode.Escape, true)).Then(s => s.SetKey(KeyCode.Escape, false))
            .Then(s => s.SetKey(KeyCode.LeftArrow, true)).Then(s => s.SetKey(KeyCode.LeftArrow, false));
        ui.RunInput();

        Assert.Equal(["select", "submit", "cancel", "move Left"], log.Events);
    }

    [Theory]
    [InlineData(0.1f, 2)]
    [InlineData(0.5f, 1)]
    public void Quick_second_click_counts_as_a_double_click(float gap, int secondCount)
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("a", new Vector2(100, 100), new Vector2(100, 100));
        var probe = image.SceneObject.AddComponent<ClickProbe>();
        ui.Input.QueueClick(new Vector2(100, 100));
        ui.RunInput();
        // Lets host time pass between the clicks. After 0.1 s the second click continues the count
        // with 2; after 0.5 s the count starts again at 1.
        ui.Host.StepSeconds(gap);
        ui.Input.QueueClick(new Vector2(100, 100));
        ui.RunInput();

        Assert.Equal([1, secondCount], probe.Counts);
    }

    private sealed class ClickProbe : EventTrigger
    {
        public List<int> Counts { get; } = new();
        /// <summary>
        /// Stores the number itself at the moment of the click, so both clicks can be compared
        /// afterwards.
        /// </summary>
        public override void OnPointerClick(PointerEventData d) => Counts.Add(d.ClickCount);
    }

    [Fact]
    public void Event_record_carries_press_position_and_objects()
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("a", new Vector2(100, 100), new Vector2(200, 200));
        var probe = image.SceneObject.AddComponent<RecordProbe>();
        ui.Input.QueueMouseDrag(new Vector2(100, 100), new Vector2(150, 120));
        ui.RunInput();

        // Stays null if no drag was heard, in which case reading its value below throws and the
        // test fails.
        var drag = probe.LastDrag!;
        Assert.Equal(new Vector2(100, 100), drag.Value.press);
        Assert.Equal(new Vector2(150, 120), drag.Value.position);
        // The delta equals the full way from press to release, (150 - 100, 120 - 100), because the
        // pointer makes the move in one step.
        Assert.Equal(new Vector2(50, 20), drag.Value.delta);
        Assert.Equal(image.SceneObject, drag.Value.dragObject);
        // The image spans 0 to 200 both ways, so the pointer is still over it at (150, 120).
        Assert.Equal(image.SceneObject, drag.Value.hit);
        Assert.Equal(PointerInputModule.MouseLeftId, drag.Value.id);
    }

    private sealed class RecordProbe : EventTrigger
    {
        public (Vector2 press, Vector2 position, Vector2 delta, SceneObject? dragObject, SceneObject? hit, int id)? LastDrag;

        /// <summary>
        /// Copies the values during the callback, so the test compares the state at the drag and
        /// not what the event data holds after the release. A later drag event overwrites an
        /// earlier one.
        /// </summary>
        public override void OnDrag(PointerEventData d) =>
            LastDrag = (d.PressPosition, d.Position, d.Delta, d.PointerDrag, d.PointerCurrentRaycast.GameObject, d.PointerId);
    }
}
