using System.Numerics;

namespace PoemHost.Engine.Scene;

/// <summary>Components told when the rectangle of their object changed size (or pivot).</summary>
public interface IRectTransformListener
{
    void OnRectTransformDimensionsChange();
}

/// <summary>Components told when the children of their object changed (layout groups).</summary>
public interface IChildrenListener
{
    void OnTransformChildrenChanged();
}

/// <summary>The axis of a rectangle: 0 horizontal, 1 vertical.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// Transform of a UI element: a rectangle placed by anchors (fractions of the parent rectangle),
/// a pivot, an anchored position (of the pivot from the anchor reference point) and a size delta
/// (what the rectangle adds to the span of its anchors). The local position always follows from
/// these and the parent rectangle; setting it moves the anchored position.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Rect _lastRect;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Relayout(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Relayout(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Relayout(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Relayout(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Relayout(); } } }

    /// <summary>The anchored position with the local z, as scripts set "3D" anchored positions.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            SetLocalPositionDerived(LocalPosition with { Z = value.Z });
            Relayout();
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle in local coordinates: the pivot sits at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size, shorthand for <c>Rect.Size</c>.</summary>
    public Vector2 Size => Rect.Size;

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Lower-left, upper-left, upper-right, lower-right corners in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parent = ParentSize();
        var delta = _sizeDelta;
        if (i == 0) delta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Places the rectangle at an inset from one parent edge with a size, anchoring it to that edge.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        var pos = _anchoredPosition;
        var delta = _sizeDelta;
        if (axis == 0) { aMin.X = aMax.X = anchor; delta.X = size; pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = aMax.Y = anchor; delta.Y = size; pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = aMin;
        _anchorMax = aMax;
        _sizeDelta = delta;
        _anchoredPosition = pos;
        Relayout();
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    /// <summary>Raised after this rectangle's size or place in its parent changed.</summary>
    public event Action<RectTransform>? RectChanged;

    protected override void SetLocalPosition(Vector3 value)
    {
        // Moving the local position moves the anchored position by the same amount.
        var current = LocalPosition;
        _anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
        SetLocalPositionDerived(value);
        NotifyIfRectChanged();
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            // The world placement was kept: derive the anchored position from where we are now.
            var reference = AnchorReference();
            _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - reference;
        }
        Relayout();
    }

    protected override void OnChildrenChanged()
    {
        foreach (var c in SceneObject.Components.Each())
            if (c is IChildrenListener l && !c.IsDestroyed) l.OnTransformChildrenChanged();
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Position + pr.Size * anchor;
    }

    /// <summary>Recomputes the local position from the layout fields, then informs listeners and children.</summary>
    private void Relayout()
    {
        var p = AnchorReference() + _anchoredPosition;
        SetLocalPositionDerived(new Vector3(p, LocalPosition.Z));
        NotifyIfRectChanged(force: true);
    }

    private void NotifyIfRectChanged(bool force = false)
    {
        var rect = Rect;
        var sizeChanged = rect != _lastRect;
        _lastRect = rect;
        if (!sizeChanged && !force) return;
        if (sizeChanged)
        {
            // Children anchored to us follow our rectangle; meshes and layouts of this object
            // follow its size (a move alone changes neither).
            foreach (var child in Children.Each())
                if (child is RectTransform rc) rc.Relayout();
            foreach (var c in SceneObject.Components.Each())
                if (c is IRectTransformListener l && !c.IsDestroyed) l.OnRectTransformDimensionsChange();
        }
        RectChanged?.Invoke(this);
    }

    /// <summary>Called when this transform replaces a plain one (its object became a UI element).</summary>
    internal void AdoptLocalPlacement()
    {
        _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
        _lastRect = Rect;
    }
}
