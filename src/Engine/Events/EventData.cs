using System.Numerics;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Events;

/// <summary>An event passed to handlers; a handler may mark it used.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public SceneObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    public void Use() => Used = true;
    public void Reset() => Used = false;
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A navigation event (arrow keys): the move vector and its main direction.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>Which mouse button a pointer stands for (touches are the left button).</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// The record of one pointer (the mouse or a finger) as the event system tracks it: where it is
/// and was pressed, what it entered, pressed and drags, and the raycasts that found them.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }

    /// <summary>The object under the pointer that received enter (the handler, or the raw hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (its down handler, or its click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit at press time, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that received the last press (kept after release).</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object that takes this pointer's drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object that handled the press's click, when different from the down handler.</summary>
    public SceneObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside (entered, not yet exited), outermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>Camera of the raycast that found the current object (null for overlay canvases).</summary>
    public Rendering.Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>Camera of the raycast at press time (null for overlay canvases).</summary>
    public Rendering.Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        $"<b>Position</b>: {Position}\n<b>delta</b>: {Delta}\n<b>eligibleForClick</b>: {EligibleForClick}\n" +
        $"<b>pointerEnter</b>: {PointerEnter}\n<b>pointerPress</b>: {PointerPress}\n<b>lastPointerPress</b>: {LastPress}\n" +
        $"<b>pointerDrag</b>: {PointerDrag}\n<b>Use Drag Threshold</b>: {UseDragThreshold}\n" +
        $"<b>Current Raycast:</b>\n{PointerCurrentRaycast}\n<b>Press Raycast:</b>\n{PointerPressRaycast}\n";
}

/// <summary>One hit of a raycast, with what is needed to sort hits front to back.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    public int Index;
    public int Depth;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject is not null && Module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        IsValid ? $"Name: {GameObject}\nmodule: {Module}\ndistance: {Distance}\ndepth: {Depth}\nsortingOrder: {SortingOrder}\nscreenPosition: {ScreenPosition}" : "";
}
