/*
 * Turns one frame of mouse, touch and keyboard state into calls on UI handlers. EventSystem.Update
 * calls Process, which serves the selected object first and then the pointers. For each pointer, a
 * raycast finds the object underneath, ProcessPress handles press and release, HandleEnterExit
 * updates the hover chain and ProcessDrag moves a drag along. The PointerEventData records in
 * _pointers carry press, hover and drag state from one frame to the next, so these steps depend on
 * their order and on fields set in earlier frames.
 */
using System.Numerics;
using PoemHost.Engine.Input;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Events;

/// <summary>
/// The event system's input handling: one pointer record per mouse button and per finger, and the
/// order of pointer events: down → (initialize potential drag) → begin drag after the threshold →
/// drag → up → click (only when release hits the press's click handler) or drop → end drag;
/// enter/exit as the pointer crosses objects; scroll; keyboard select/submit/cancel/move.
/// </summary>
internal sealed class PointerInputModule
{
    /// <summary>Pointer ids of the mouse buttons (touches use their finger ids).</summary>
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    /// <summary>
    /// Longest gap between two presses that still raises ClickCount, on the clock of UnscaledTime.
    /// Left mouse presses on one object at 5.0 and 5.2 count 1 and 2; another at 5.6 is 0.4 after
    /// the last, so it counts 1 again.
    /// </summary>
    private const float DoubleClickTime = 0.3f;
    private readonly EventSystem _system;
    /// <summary>
    /// Mouse records stay until Reset; a finger's record goes when the finger lifts.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _released = new();
    private AxisEventData? _axis;
    private Vector2 _lastMouse;

    public PointerInputModule(EventSystem system) => _system = system;

    /// <summary>
    /// A null id asks about all pointers. PointerEnter is null whenever a pointer is over nothing,
    /// so it serves as the test.
    /// </summary>
    public bool IsPointerOverGameObject(int? pointerId)
    {
        foreach (var (id, p) in _pointers)
            if ((pointerId is null || id == pointerId) && p.PointerEnter is not null) return true;
        return false;
    }

    /// <summary>
    /// Runs when the event system is disabled, so handlers in mid-gesture still hear their up, end
    /// drag and exit events before the records are forgotten.
    /// </summary>
    public void Reset()
    {
        foreach (var p in _pointers.Values) ReleaseAll(p);
        _pointers.Clear();
    }

    public void Process(InputSystem input)
    {
        var usedBySelection = SendUpdateToSelected();
        // A selected object that consumes keys itself can call Use in its update handler to hold
        // back submit, cancel and move for this frame.
        if (_system.SendNavigationEvents && !usedBySelection) SendNavigation(input);

        // Touches take the whole frame; the mouse is read only when there are none.
        if (input.TouchCount > 0) ProcessTouches(input);
        else if (input.MousePresent) ProcessMouse(input);
    }

    private PointerEventData Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(_system) { PointerId = id };
            _pointers[id] = data;
        }
        return data!;
    }

    private void ProcessTouches(InputSystem input)
    {
        var now = (float)_system.Host.Time.UnscaledTime;
        foreach (var touch in input.Touches)
        {
            var data = Pointer(touch.FingerId, out var created);
            // Clears the Used flag left by the previous frame, since the record is reused.
            data.Reset();
            data.Button = InputButton.Left;
            // A new touch has no earlier position to measure from. Later, a finger going from
            // (100, 50) to (104, 50) gives (4, 0).
            data.Delta = created || touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.ScrollDelta = Vector2.Zero;
            // Must follow the assignment of Position, which the raycasters read from the record.
            data.PointerCurrentRaycast = _system.FirstRaycast(data);
            var pressed = touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(data, pressed, released, now);
            if (!released)
            {
                HandleEnterExit(data, data.PointerCurrentRaycast.GameObject);
                ProcessDrag(data);
            }
            else
            {
                // A lifted finger leaves whatever it was over.
                HandleEnterExit(data, null);
                _pointers.Remove(touch.FingerId);
            }
        }
    }

    private void ProcessMouse(InputSystem input)
    {
        var now = (float)_system.Host.Time.UnscaledTime;
        var position = input.MousePosition;
        var delta = position - _lastMouse;
        _lastMouse = position;
        var left = Pointer(MouseLeftId, out _);
        left.Reset();
        left.Delta = delta;
        left.Position = position;
        left.Button = InputButton.Left;
        left.ScrollDelta = input.MouseScrollDelta;
        left.PointerCurrentRaycast = _system.FirstRaycast(left);
        // One raycast serves hover, scrolling and all three buttons, so they agree on the object
        // under the mouse.
        var hit = left.PointerCurrentRaycast;

        ProcessPress(left, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), now);
        HandleEnterExit(left, hit.GameObject);
        ProcessDrag(left);

        if (left.ScrollDelta != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(hit.GameObject), left, ExecuteEvents.ScrollHandler);

        for (var b = 1; b < 3; b++)
        {
            // Button 1 maps to id -2 and button 2 to -3. A button is skipped until its first use;
            // from then on its record exists and is updated each mouse frame, which lets a drag
            // continue.
            if (!input.GetMouseButton(b) && !input.GetMouseButtonUp(b) && !_pointers.ContainsKey(-1 - b)) continue;
            var data = Pointer(-1 - b, out _);
            data.Reset();
            data.Delta = delta;
            data.Position = position;
            data.Button = (InputButton)b;
            data.PointerCurrentRaycast = hit;
            ProcessPress(data, input.GetMouseButtonDown(b), input.GetMouseButtonUp(b), now);
            ProcessDrag(data);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, float now)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        // Press is handled before release, so a button that goes down and up within one frame
        // still gives down, up and click in order.
        if (pressed)
        {
            data.EligibleForClick = true;
            // With no movement, the ProcessDrag call later in this frame returns at once, so a
            // drag cannot begin in the frame of its press.
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Restored on each press, because an InitializePotentialDrag handler may turn it off
            // for the drag that follows.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            DeselectIfSelectionChanged(over, data);
            // A finger has no hover before it lands, so enter has to be sent here to arrive ahead
            // of down.
            if (data.PointerEnter != over)
            {
                HandleEnterExit(data, over);
                data.PointerEnter = over;
            }

            // Without a down handler, the click handler stands in as the pressed object, so
            // repeated presses on it can still be counted.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (newPressed is not null && newPressed == data.LastPress && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;

            data.PointerPress = newPressed;
            data.RawPointerPress = over;
            // Kept for comparison on release. Press on a button's label and release on its icon
            // still clicks, because both resolve to the button.
            data.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }

        if (released)
        {
            // PointerPress is null if nothing took the press or a drag has already ended it;
            // Execute then does nothing.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerClick is not null && data.PointerClick == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
            // A drop reaches its target before the dragged object hears its end drag.
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);

            data.EligibleForClick = false;
            // A press taken over by a drag leaves the earlier LastPress in place.
            if (data.PointerPress is not null) data.LastPress = data.PointerPress;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerClick = null;

            // PointerDrag and Dragging are cleared only after this call, so the end drag handler
            // can still read them.
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;

            // Exits the whole old chain and enters the whole new one, so an ancestor common to
            // both hears exit and then enter.
            if (over != data.PointerEnter)
            {
                HandleEnterExit(data, null);
                HandleEnterExit(data, over);
            }
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        // A pointer held still sends no drag events, even in the middle of a drag.
        if (data.PointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            // Set after the begin handlers, which therefore still see Dragging as false. The first
            // drag event follows in this same call.
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // When both are the same object, the press stays eligible, and releasing over it still
        // sends a click after the drag.
        if (data.PointerPress != data.PointerDrag)
        {
            // Dragging something other than what was pressed ends that press without a click.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // Checked again because the begin drag and up handlers receive this record and can clear
        // its PointerDrag.
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Distance is measured from the press, so slow movement adds up over frames. Squares are
    /// compared to avoid a root: with a threshold of 10, a move of (6, 8) gives 100 and starts the
    /// drag, while (6, 7) gives 85 and does not.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= _system.PixelDragThreshold * (float)_system.PixelDragThreshold;

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, up to their common ancestor.</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        // With nothing on one side there is no common ancestor to stop at, so the whole chain is
        // exited, innermost first.
        if (newEnter is null || data.PointerEnter is null)
        {
            for (var i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter && newEnter is not null) return;

        // Moving from a label in button A to button B of the same panel exits the label and A,
        // then enters B. The panel is the common ancestor and hears nothing.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        var entered = new List<SceneObject>();
        // Collected from the inside out and then walked backwards, so parents are entered before
        // children and Hovered keeps its outermost-first order.
        for (var t = newEnter!.Transform; t is not null && t.SceneObject != common; t = t.Parent) entered.Add(t.SceneObject);
        for (var i = entered.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(entered[i], data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(entered[i]);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        // Null means nothing is shared, and the callers' loops then climb to the top of the
        // hierarchy.
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }

    private void DeselectIfSelectionChanged(SceneObject? over, BaseEventData data)
    {
        // Pressing a child of the selected object resolves to that same object and keeps the
        // selection. Pressing elsewhere, or on nothing, clears it; selecting something new is left
        // to the handlers.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != _system.CurrentSelectedGameObject) _system.SetSelectedGameObject(null, data);
    }

    /// <summary>
    /// Sends neither click nor drop, because the gesture was cut short rather than completed.
    /// </summary>
    private void ReleaseAll(PointerEventData data)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        HandleEnterExit(data, null);
    }

    private bool SendUpdateToSelected()
    {
        if (_system.CurrentSelectedGameObject is null) return false;
        var data = _system.BaseEventData();
        ExecuteEvents.Execute(_system.CurrentSelectedGameObject, data, ExecuteEvents.UpdateSelectedHandler);
        // Read right after Execute, because the next BaseEventData call resets this shared record.
        return data.Used;
    }

    private void SendNavigation(InputSystem input)
    {
        var selected = _system.CurrentSelectedGameObject;
        if (selected is null) return;
        if (input.GetKeyDown(KeyCode.Return))
            ExecuteEvents.Execute(selected, _system.BaseEventData(), ExecuteEvents.SubmitHandler);
        if (input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(selected, _system.BaseEventData(), ExecuteEvents.CancelHandler);

        // Opposite arrows cancel out, and a zero sum sends no move event.
        var move = Vector2.Zero;
        if (input.GetKeyDown(KeyCode.LeftArrow)) move.X -= 1;
        if (input.GetKeyDown(KeyCode.RightArrow)) move.X += 1;
        if (input.GetKeyDown(KeyCode.UpArrow)) move.Y += 1;
        if (input.GetKeyDown(KeyCode.DownArrow)) move.Y -= 1;
        if (move == Vector2.Zero) return;
        _axis ??= new AxisEventData(_system);
        _axis.Reset();
        _axis.MoveVector = move;
        // Vertical wins a tie: Right and Up together give (1, 1), which is reported as Up.
        _axis.MoveDir = MathF.Abs(move.X) > MathF.Abs(move.Y)
            ? move.X > 0 ? MoveDirection.Right : MoveDirection.Left
            : move.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
        // Reads the selection again, because a submit or cancel handler above may have changed it.
        ExecuteEvents.Execute(_system.CurrentSelectedGameObject, _axis, ExecuteEvents.MoveHandler);
    }
}
