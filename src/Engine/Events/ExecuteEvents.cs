/*
 * Routes UI events to components by the handler interfaces they implement. A static delegate per
 * event knows which interface method to call; Execute runs it on one object, while GetEventHandler
 * climbs the parents to find the object that should get it, and ExecuteHierarchy joins the two.
 * Exceptions from handlers are logged and go no further, so one failing component cannot break the
 * caller's event sequence.
 */
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Events;

/// <summary>Delivers an event to the handlers of one object, or of the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Takes the base event type so that Execute needs a single signature for pointer, axis and
    /// plain events; the delegates below cast down where their handler needs more.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The cast requires callers to pass a PointerEventData. It runs inside the try block of
    /// Execute, so a mismatched record ends as a logged exception and the handler method is not
    /// called.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, d) => h.OnCancel(d);

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var handled = false;
        var components = target.Components;
        // Handlers may add or remove components; walk a snapshot when there is more than one candidate.
        Component[]? snapshot = null;
        for (var i = 0; i < components.Count; i++)
        {
            // The copy waits for the first match, so an object without a handler costs no array
            // allocation.
            if (components[i] is not T) continue;
            snapshot ??= components.ToArray();
            break;
        }
        if (snapshot is null) return false;
        foreach (var c in snapshot)
        {
            // Enabled state is read just before each call, so a handler that an earlier one
            // disabled in this pass is skipped. A component added during the pass is not in the
            // snapshot and has to wait for the next event.
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event.
            handled = true;
            try { function(handler, eventData); }
            catch (Exception e)
            {
                Log.Write(LogType.Exception, $"{typeof(T).Name} of {c} failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
            }
        }
        return handled;
    }

    /// <summary>Executes on the first object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        // Only the nearest handling object gets the event; it does not continue to ancestors, even
        // if the handler throws or leaves the event unused.
        return handler is not null && Execute(handler, eventData, function) ? handler : null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // Starts at the object itself, so a hit on a label inside a button resolves to the button
        // when the label has no handler of its own. A null root gives null.
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        if (!obj.ActiveInHierarchy) return false;
        foreach (var c in obj.Components.Each())
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }
}
