/*
 * Plays scripted mouse and touch input against a DragAndDrop item and a SoltMgr slot on a UiScene
 * canvas. The nested Game class builds both and writes every callback to one Calls list, so tests
 * can check which callbacks ran and in what order. A test queues input steps, lets RunInput play
 * them frame by frame, then inspects the item's position, scale and raycast blocking. One mode of
 * the item also asks a physics service about colliders, which a small stub answers.
 */
using System.Numerics;
using PoemHost.Engine.Input;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Host.UI;

namespace PoemHost.Host.Tests.UI;

public class DragAndDropTests
{
    /// <summary>
    /// Item and slot are 100 pixels wide with centres 500 apart, so they do not overlap at the
    /// start.
    /// </summary>
    private static readonly Vector2 ItemAt = new(100, 100);
    private static readonly Vector2 SlotAt = new(600, 100);

    private sealed class Game : IDisposable
    {
        public UiScene Ui { get; } = new();
        public DragAndDrop Item { get; }
        public SoltMgr Slot { get; }
        public List<string> Calls { get; } = new();
        public Vector3 Start { get; }

        /// <summary>
        /// The ids given for the slot are the ones it accepts; passing none leaves its list empty.
        /// </summary>
        public Game(int itemId, params int[] slotIds)
        {
            Slot = Ui.Element("slot", SlotAt, new Vector2(100, 100)).SceneObject.AddComponent<SoltMgr>();
            Slot.ids.AddRange(slotIds);
            Slot.endAction = o => Calls.Add("slot.end " + o.Name);
            Slot.enterAction = o => Calls.Add("slot.enter " + o.Name);
            Item = Ui.Element("item", ItemAt, new Vector2(100, 100)).SceneObject.AddComponent<DragAndDrop>();
            Item.id = itemId;
            Item.beginAction = () => Calls.Add("begin");
            Item.dragAction = () => Calls.Add("drag");
            Item.endAction = () => Calls.Add("end");
            // A frame runs before Start is read, so the home position is the one the item has
            // after its components have been stepped.
            Ui.Host.Step();
            Start = Item.Transform.Position;
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The cases are a listed id, an unlisted one, and an empty list, which accepts nothing.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 3, 7 }, true)]
    [InlineData(4, new[] { 3, 7 }, false)]
    [InlineData(4, new int[0], false)]
    public void A_drop_reaches_the_slot_only_for_a_listed_id_and_the_item_always_goes_home(int id, int[] ids, bool accepted)
    {
        using var g = new Game(id, ids);
        var positionAtDrop = Vector3.Zero;
        // Replaces the slot's handler to capture the position during the drop, since by the end of
        // the run the item is home again.
        g.Slot.endAction = o => { g.Calls.Add("slot.end " + o.Name); positionAtDrop = o.Transform.Position; };
        g.Ui.Input.QueueMouseDrag(ScriptedInput.Line(ItemAt, SlotAt, 5));
        g.Ui.RunInput();

        Assert.Equal(accepted, g.Calls.Contains("slot.end item"));
        Assert.Equal("begin", g.Calls[0]);
        // The item's own end callback comes last, after the slot has reported the drop.
        Assert.Equal("end", g.Calls[^1]);
        if (accepted) Assert.Equal(SlotAt, new Vector2(positionAtDrop.X, positionAtDrop.Y));
        Assert.Equal(g.Start, g.Item.Transform.Position);
        Assert.Equal(Vector3.One, g.Item.Transform.LocalScale);
        // Blocking has to be switched back on, or the pointer could not hit the item for another
        // drag.
        Assert.True(g.Item._CanvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void The_item_follows_the_pointer_and_grows_while_pressed()
    {
        using var g = new Game(1, 1);
        // The button goes down, moves 30 pixels to begin a drag, then moves to the point that is
        // checked. It is not released, so the pressed state can be observed.
        g.Ui.Input.Then(s => { s.MousePosition = ItemAt; s.SetButton(0, true); })
            .Then(s => s.MousePosition = new Vector2(130, 100))
            .Then(s => s.MousePosition = new Vector2(300, 200));
        g.Ui.RunInput();
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), g.Item.Transform.LocalScale);
        Assert.Equal(new Vector2(300, 200), new Vector2(g.Item.Transform.Position.X, g.Item.Transform.Position.Y));
        // With blocking off during the drag, the pointer can reach a slot lying beneath the item.
        Assert.False(g.Item._CanvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void A_second_finger_snaps_the_item_back_and_swallows_the_drag()
    {
        using var g = new Game(1, 1);
        g.Ui.Input.Then(s => s.TouchDown(0, ItemAt))
            .Then(s => s.TouchMove(0, new Vector2(200, 100)))
            .Then(s => s.TouchMove(0, new Vector2(250, 100)));
        g.Ui.RunInput();
        var drags = g.Calls.Count(c => c == "drag");
        // Without at least one drag so far, the unchanged count checked below would prove nothing.
        Assert.True(drags > 0);

        // The second finger lands away from both elements and stays down. The first finger then
        // moves on, but no drag callback follows and the item is back at its start.
        g.Ui.Input.Then(s => s.TouchDown(1, new Vector2(900, 400)))
            .Then(s => s.TouchMove(0, new Vector2(300, 100)));
        g.Ui.RunInput();
        Assert.Equal(drags, g.Calls.Count(c => c == "drag"));
        Assert.Equal(g.Start, g.Item.Transform.Position);
    }

    [Fact]
    public void Entering_a_slot_with_an_unlisted_id_sends_the_item_back_and_a_listed_one_reports()
    {
        using var wrong = new Game(2, 1);
        // The button stays down over the slot, so the slot sees the pointer enter without a drop.
        // Id 2 is not in the slot's list of 1, so no enter callback is made.
        wrong.Ui.Input.Then(s => { s.MousePosition = ItemAt; s.SetButton(0, true); })
            .Then(s => s.MousePosition = new Vector2(300, 100))
            .Then(s => s.MousePosition = SlotAt);
        wrong.Ui.RunInput();
        Assert.DoesNotContain("slot.enter item", wrong.Calls);

        using var right = new Game(1, 1);
        right.Ui.Input.Then(s => { s.MousePosition = ItemAt; s.SetButton(0, true); })
            .Then(s => s.MousePosition = new Vector2(300, 100))
            .Then(s => s.MousePosition = SlotAt);
        right.Ui.RunInput();
        Assert.Contains("slot.enter item", right.Calls);
    }

    [Fact]
    public void In_physics_mode_a_collider_under_the_pointer_stops_the_item_and_it_stays_where_dropped()
    {
        using var g = new Game(1, 1);
        g.Item.isSpecific = true;
        var blocked = false;
        // The stub reads the captured variable at each query, so setting it later changes the
        // answer in the middle of the drag.
        g.Ui.Host.Services.Add<IPhysicsPointQuery>(new PointQuery(() => blocked));
        g.Ui.Input.Then(s => { s.MousePosition = ItemAt; s.SetButton(0, true); })
            .Then(s => s.MousePosition = new Vector2(130, 100))
            .Then(s => s.MousePosition = new Vector2(400, 100));
        g.Ui.RunInput();
        var moved = g.Item.Transform.Position;
        // The item has moved but has not reached the pointer's X of 400, unlike the ordinary mode,
        // where it sits on the pointer. It does not grow either.
        Assert.InRange(moved.X, g.Start.X + 1, 399);
        Assert.Equal(Vector3.One, g.Item.Transform.LocalScale);

        // With a collider reported, moving the pointer to 450 leaves the item in place, and
        // releasing the button does not send it home.
        blocked = true;
        g.Ui.Input.Then(s => s.MousePosition = new Vector2(450, 100)).Then(s => s.SetButton(0, false));
        g.Ui.RunInput();
        Assert.Equal(moved, g.Item.Transform.Position);
    }

    [Fact]
    public void A_drop_without_an_event_is_logged()
    {
        using var g = new Game(1, 1);
        // Called directly because an ordinary drop carries an event. A null one must end in a log
        // entry, not an exception.
        g.Slot.OnDrop(null);
        Assert.Contains("eventData == null", g.Ui.Test.Messages(LogType.Log));
    }

    /// <summary>
    /// Gives the same answer for any point, so a test controls collisions without building
    /// colliders.
    /// </summary>
    private sealed class PointQuery(Func<bool> hit) : IPhysicsPointQuery
    {
        public bool HitsCollider(Vector2 worldPoint) => hit();
    }
}
