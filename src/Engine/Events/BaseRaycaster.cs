using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Events;

/// <summary>Finds what lies under a screen point for the event system.</summary>
public abstract class BaseRaycaster : Component
{
    /// <summary>Camera that screen points go through (null: screen pixels are world units).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Raycasters with a higher sort order are in front.</summary>
    public virtual int SortOrderPriority => 0;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected internal override void OnEnable() => EventSystem.RaycastersOf(Host).Add(this);
    protected internal override void OnDisable() => EventSystem.RaycastersOf(Host).Remove(this);
}

/// <summary>
/// Raycasts the graphics of its canvas: those that are raycast targets, inside the pointer,
/// not clipped away by a rect mask and accepted by every raycast filter above them (canvas
/// groups, custom filters). Hits are in draw order, front first.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private readonly List<(Graphic graphic, int depth)> _hits = new();
    private Canvas? _canvas;

    public bool IgnoreReversedGraphics { get; set; } = true;

    private Canvas? Canvas => _canvas is { IsDestroyed: false } ? _canvas : _canvas = GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override int SortOrderPriority => Canvas?.SortingOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        _hits.Clear();
        var depth = 0;
        Walk(canvas.Transform, eventData.Position, EventCamera, ref depth);
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var (g, d) = _hits[i];
            RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, eventData.Position, EventCamera, out var world);
            results.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Module = this,
                Depth = d,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = world,
                ScreenPosition = eventData.Position,
                Distance = 0,
            });
        }
    }

    private void Walk(Transform t, Vector2 point, Camera? cam, ref int depth)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        Graphic? graphic = null;
        foreach (var c in obj.Components.Each())
        {
            // A nested canvas that sorts on its own is hit through its own raycaster.
            if (c is Canvas nested && nested != _canvas && nested.IsActiveAndEnabled && nested.OverrideSorting) return;
            // A mask that excludes the point excludes its whole subtree.
            if (c is RectMask2D m && m.IsActiveAndEnabled && !m.IsRaycastLocationValid(point, cam)) return;
            if (c is Graphic g && g.IsActiveAndEnabled && graphic is null) graphic = g;
        }
        if (graphic is not null)
        {
            var d = depth++;
            if (graphic.RaycastTarget && graphic.Color.A >= 0 && graphic.ContainsScreenPoint(point, cam) && !IsReversed(graphic) && graphic.Raycast(point, cam))
                _hits.Add((graphic, d));
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], point, cam, ref depth);
    }

    private bool IsReversed(Graphic g)
    {
        if (!IgnoreReversedGraphics) return false;
        // Facing away from the viewer (the canvas looks down -z towards +z).
        var forward = Vector3.TransformNormal(Vector3.UnitZ, g.Transform.LocalToWorldMatrix);
        return forward.Z < 0;
    }
}
