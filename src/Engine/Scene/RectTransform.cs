using System.Numerics;

namespace PoemHost.Engine.Scene;

/// <summary>
/// Transform of a UI element: a rectangle placed by anchors (fractions of the parent rectangle),
/// a pivot, an anchored position and a size delta.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkChanged(); } }
}
