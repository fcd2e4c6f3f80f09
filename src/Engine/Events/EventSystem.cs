using PoemHost.Engine.Input;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Events;

/// <summary>
/// Turns this host's pointer and keyboard input into UI events each frame, and keeps the
/// selected object. <see cref="Current"/> is the first enabled event system of the current host.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<RaycastResult> _raycastResults = new();
    private BaseEventData? _baseEventData;
    private PointerInputModule? _module;
    private bool _selectionGuard;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether keyboard navigation (arrows, submit, cancel) is sent to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? CurrentSelectedGameObject { get; private set; }
    public SceneObject? FirstSelectedGameObject { get; set; }

    /// <summary>True while any pointer is over a UI object that a raycast hits.</summary>
    public bool IsPointerOverGameObject() => Module.IsPointerOverGameObject(null);
    public bool IsPointerOverGameObject(int pointerId) => Module.IsPointerOverGameObject(pointerId);

    internal PointerInputModule Module => _module ??= new PointerInputModule(this);

    public static EventSystem? Current
    {
        get
        {
            var host = EngineHost.Current;
            return host is null ? null : Of(host);
        }
    }

    public static EventSystem? Of(EngineHost host) => host.Services.Get<Registry>()?.Systems.FirstOrDefault();

    internal static List<BaseRaycaster> RaycastersOf(EngineHost host) => host.Services.GetOrAdd(() => new Registry()).Raycasters;

    protected internal override void OnEnable()
    {
        Host.Services.GetOrAdd(() => new Registry()).Systems.Add(this);
        if (FirstSelectedGameObject is not null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected internal override void OnDisable()
    {
        Host.Services.Get<Registry>()?.Systems.Remove(this);
        Module.Reset();
    }

    protected internal override void Update()
    {
        if (Of(Host) != this) return;
        Module.Process(InputSystem.Of(Host));
    }

    internal BaseEventData BaseEventData()
    {
        _baseEventData ??= new BaseEventData(this);
        _baseEventData.Reset();
        return _baseEventData;
    }

    /// <summary>Selects an object: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selectionGuard || selected == CurrentSelectedGameObject) return;
        _selectionGuard = true;
        try
        {
            eventData ??= BaseEventData();
            ExecuteEvents.Execute(CurrentSelectedGameObject, eventData, ExecuteEvents.DeselectHandler);
            CurrentSelectedGameObject = selected;
            ExecuteEvents.Execute(CurrentSelectedGameObject, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selectionGuard = false;
        }
    }

    /// <summary>All hits under the pointer, front first: higher canvas order, then later drawn, then nearer.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var r in RaycastersOf(Host).ToArray())
            if (r.IsActiveAndEnabled) r.Raycast(eventData, results);
        results.Sort(static (a, b) =>
        {
            var byOrder = b.SortingOrder.CompareTo(a.SortingOrder);
            if (byOrder != 0) return byOrder;
            if (a.Module == b.Module) return b.Depth.CompareTo(a.Depth);
            var byModule = (b.Module?.SortOrderPriority ?? 0).CompareTo(a.Module?.SortOrderPriority ?? 0);
            return byModule != 0 ? byModule : a.Distance.CompareTo(b.Distance);
        });
        for (var i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    internal RaycastResult FirstRaycast(PointerEventData eventData)
    {
        RaycastAll(eventData, _raycastResults);
        return _raycastResults.Count > 0 ? _raycastResults[0] : default;
    }

    internal sealed class Registry
    {
        public readonly List<EventSystem> Systems = new();
        public readonly List<BaseRaycaster> Raycasters = new();
    }
}
