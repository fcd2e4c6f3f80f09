/*
 * Checks that sliders and scroll views turn pointer drags, wheel movement and elapsed time into
 * the right values and positions. MakeSlider and MakeList build the controls at fixed places, and
 * the expected numbers follow from that geometry. Tests queue drags and play them with RunInput,
 * or step the host for a set time to watch springing and inertia. ForwardingItem stands between
 * pointer and scroll view to show that drag events can be handed on.
 */
using System.Numerics;
using PoemHost.Engine.Events;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI.Controls;

public class SliderAndScrollTests
{
    /// <summary>
    /// The track's Image receives the pointer. The fill's own Image is taken out of raycasts so
    /// that it does not cover the track as it grows.
    /// </summary>
    private static (Slider slider, RectTransform fill, RectTransform handle) MakeSlider(UiFixture ui)
    {
        var track = ui.Add<Image>("slider", new Vector2(500, 250), new Vector2(400, 40));
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = ui.Element("fill", Vector2.Zero, Vector2.Zero, track.RectTransform);
        fill.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var handle = ui.Element("handle", Vector2.Zero, new Vector2(20, 40), track.RectTransform);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    /// <summary>
    /// The value is the pointer's share of the track, scaled to the range: (600 - 300) / 400 =
    /// 0.75, which is 7.5 on 0..10, or 8 in whole numbers. At x = 900 the share clamps to 1 and
    /// gives the maximum, 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 600f, 7.5f)] // the track spans x 300..700
    [InlineData(0f, 10f, true, 600f, 8f)]
    [InlineData(0f, 1f, false, 100f, 0f)] // left of the track clamps to the minimum
    [InlineData(-5f, 5f, false, 900f, 5f)]
    public void Dragging_sets_the_value_from_the_pointer(float min, float max, bool whole, float x, float expected)
    {
        using var ui = new UiFixture();
        var (slider, fill, handle) = MakeSlider(ui);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var seen = new List<float>();
        // Attached after the range is set, so that only changes made by the drag are recorded.
        slider.OnValueChanged.AddListener(seen.Add);

        ui.Input.QueueMouseDrag(new Vector2(500, 250), new Vector2(x, 250));
        ui.RunInput();

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, seen[^1], 3);
        // The slider shows its value through anchors: the fill's right anchor and the handle's
        // left anchor both sit at the normalised value.
        Assert.Equal(slider.NormalizedValue, fill.AnchorMax.X, 3);
        Assert.Equal(slider.NormalizedValue, handle.AnchorMin.X, 3);
    }

    /// <summary>
    /// The view is 200 high and the content 1000, which leaves 800 to scroll. Tests rely on that
    /// number and on the view covering x 400..600 and y 150..350.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content) MakeList(UiFixture ui, ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var view = ui.Add<Image>("view", new Vector2(500, 250), new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = movement;
        var content = ui.Element("content", Vector2.Zero, new Vector2(200, 1000), view.RectTransform);
        // Pinning the content by its top edge makes AnchoredPosition.Y the distance scrolled: 0 at
        // the top, 800 at the bottom. The normalised position runs the other way, from 1 at the
        // top to 0.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return (scroll, content);
    }

    [Fact]
    public void Drags_forwarded_from_an_item_scroll_the_view()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeList(ui);
        // Without this the content would coast on after the release and miss the exact position
        // checked below.
        scroll.Inertia = false;
        var item = ui.Add<Image>("item", new Vector2(100, 900), new Vector2(180, 80), content);
        item.SceneObject.AddComponent<ForwardingItem>().Target = scroll;
        ui.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);

        ui.Input.QueueMouseDrag(ScriptedInputLine(new Vector2(500, 300), new Vector2(500, 500), 8));
        // Eight moves over 200 px are 25 px each. The first is spent on starting the drag, so 175
        // remain, and 175 of 800 gives a normalised position of 0.78125.
        ui.RunInput();

        // The drag begins at the first move (25 px, past the threshold) and follows the pointer from there.
        Assert.Equal(175, content.AnchoredPosition.Y, 1);
        Assert.Equal(1 - 175f / 800, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(positions);
        Assert.Equal(scroll.VerticalNormalizedPosition, positions[^1].Y, 3);
    }

    private static Vector2[] ScriptedInputLine(Vector2 a, Vector2 b, int steps) => PoemHost.Engine.Input.ScriptedInput.Line(a, b, steps);

    [Fact]
    public void Elastic_content_springs_back_inside_after_an_overdrag()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeList(ui);
        // The content already rests at the top, so pulling it 150 px down can only take it out of
        // bounds, which shows as a negative Y.
        ui.Input.QueueMouseDrag(ScriptedInputLine(new Vector2(500, 300), new Vector2(500, 150), 5)); // drag down past the top
        ui.RunInput();
        Assert.True(content.AnchoredPosition.Y < 0);

        ui.Host.StepSeconds(1f);

        // Compared to the nearest whole unit, as the spring need not have landed exactly on 0.
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Clamped_content_never_leaves_the_view_and_inertia_slows_down()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeList(ui, ScrollRect.MovementType.Clamped);
        ui.Input.QueueMouseDrag(ScriptedInputLine(new Vector2(500, 200), new Vector2(500, 400), 4));
        ui.RunInput();
        // Taken right after the release, so any further movement in the next 0.1 s comes from
        // inertia and not from the pointer.
        var atRelease = content.AnchoredPosition.Y;
        ui.Host.StepSeconds(0.1f);
        var coasting = content.AnchoredPosition.Y;
        ui.Host.StepSeconds(5f);

        Assert.True(coasting > atRelease);
        Assert.InRange(content.AnchoredPosition.Y, 0, 800);
        // An exact comparison: the velocity must end at zero, not merely become small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeList(ui, ScrollRect.MovementType.Clamped);
        scroll.ScrollSensitivity = 50;
        // The wheel acts on what lies under the pointer, so the pointer is put over the view
        // first.
        ui.Input.MousePosition = new Vector2(500, 250);
        ui.Input.Scroll(new Vector2(0, -2)); // wheel down shows what is below
        ui.Host.Step();

        // Two notches at a sensitivity of 50 move the content by 100.
        Assert.Equal(100, content.AnchoredPosition.Y, 1);
    }

    /// <summary>An item that handles drags itself and passes them on to a scroll view (as lesson listeners do).</summary>
    private sealed class ForwardingItem : EventTrigger
    {
        /// <summary>
        /// With no target the calls below do nothing, and the drag stops at this item.
        /// </summary>
        public ScrollRect? Target;
        public override void OnBeginDrag(PointerEventData d) => Target?.OnBeginDrag(d);
        public override void OnDrag(PointerEventData d) => Target?.OnDrag(d);
        public override void OnEndDrag(PointerEventData d) => Target?.OnEndDrag(d);
    }
}
