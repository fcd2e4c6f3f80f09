/*
 * Decides what happens to a dragged item that enters this slot or is dropped on it, by testing the
 * item's id against a list. Both handlers get the item through DraggedItem, where null means there
 * is nothing to act on; an unlisted id resets the item, a listed one goes to a callback. The press
 * and release handlers only log.
 */
using PoemHost.Engine.Events;
using PoemHost.Engine.Input;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Host.Audio;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.UI;

/// <summary>
/// A slot of the matching games (first generation): accepts the draggable items whose id it
/// lists and sends any other item back to its start.
/// </summary>
[ScriptVisible]
public sealed class SoltMgr : Component, IDropHandler, IPointerEnterHandler, IPointerDownHandler, IPointerUpHandler
{
    public List<int> ids = new();
    public Action<SceneObject>? endAction;
    public Action<SceneObject>? enterAction;

    public void OnDrop(PointerEventData? eventData)
    {
        if (DraggedItem(eventData) is not { } item) return;
        if (!ids.Contains(item.id))
        {
            item.ResetPosition();
            return;
        }
        if (endAction is not null)
        {
            AudioMgr.instance.PlayAddressableSound("drag_end_audio");
            endAction(item.SceneObject);
        }
        // Reached for an accepted item with or without endAction, and after it, so the slot's
        // position overrides any the callback gave the item.
        item.Transform.Position = Transform.Position;
    }

    public void OnPointerEnter(PointerEventData? eventData)
    {
        if (DraggedItem(eventData) is not { } item || !eventData!.Dragging) return;
        if (!ids.Contains(item.id)) item.ResetPosition();
        else enterAction?.Invoke(item.SceneObject);
    }

    public void OnPointerDown(PointerEventData eventData) => GameLogger.Log("OnPointerDown eventData" + eventData);

    public void OnPointerUp(PointerEventData eventData) => GameLogger.Log("OnPointerUp eventData" + eventData);

    private static DragAndDrop? DraggedItem(PointerEventData? eventData)
    {
        // With two or more touches no item is reported, so a drop or an enter does nothing.
        if (Input.TouchCount > 1) return null;
        if (eventData is null)
        {
            Log.Info("eventData == null");
            return null;
        }
        return eventData.PointerDrag?.GetComponent<DragAndDrop>();
    }
}
