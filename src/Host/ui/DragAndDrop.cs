using System.Numerics;
using PoemHost.Engine.Events;
using PoemHost.Engine.Input;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;
using PoemHost.Host.Audio;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.UI;

/// <summary>
/// A draggable item of the matching games (first generation). It follows the pointer, lets the
/// slots under it receive the drop, and goes back to where it started when the drag ends. A
/// second finger snaps it back and swallows that event.
/// </summary>
[ScriptVisible]
public sealed class DragAndDrop : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? _RectTrs;
    public CanvasGroup? _CanvasGroup;
    public Vector3 _startPos;
    public Vector3 scale;
    public int id;
    public Action? beginAction;
    public Action? endAction;
    public Action? dragAction;

    /// <summary>Physics-guided mode: the item eases toward the pointer and stops at colliders.</summary>
    public bool isSpecific;

    public float interpolationFactor = 15f;
    public bool isPointDownScale = true;
    public Canvas? myCanvas;

    protected override void Start()
    {
        _RectTrs = SceneObject.EnsureRectTransform();
        _CanvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _startPos = _RectTrs.Position;
        scale = _RectTrs.LocalScale;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isSpecific) return;
        if (MultiTouch())
        {
            Transform.LocalScale = scale;
            ResetPosition();
            return;
        }
        if (isPointDownScale) Transform.LocalScale = new Vector3(scale.X * 1.2f, scale.Y * 1.2f, scale.Z);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isSpecific) Transform.LocalScale = scale;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (MultiTouch())
        {
            ResetPosition();
            return;
        }
        // Slots underneath must receive the drop.
        if (_CanvasGroup is not null) _CanvasGroup.BlocksRaycasts = false;
        AudioMgr.instance.PlayAddressableSound("tangshi_prop");
        beginAction?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (MultiTouch())
        {
            ResetPosition();
            return;
        }
        var rect = _RectTrs ?? SceneObject.EnsureRectTransform();
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out var world))
        {
            if (!isSpecific) rect.Position = world;
            else if (Host.Services.Get<IPhysicsPointQuery>()?.HitsCollider(new Vector2(world.X, world.Y)) != true)
                rect.Position = Vector3.Lerp(rect.Position, world, Math.Clamp(Host.Time.DeltaTime * interpolationFactor, 0f, 1f));
        }
        dragAction?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_CanvasGroup is not null) _CanvasGroup.BlocksRaycasts = true;
        if (!isSpecific)
        {
            ResetPosition();
            Transform.LocalScale = scale;
        }
        endAction?.Invoke();
    }

    /// <summary>Back to the world position it had when it started.</summary>
    public void ResetPosition() => Transform.Position = _startPos;

    private static bool MultiTouch() => Input.TouchCount > 1;
}
