using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// Clips its subtree to its rectangle (less padding): what lies outside is neither drawn nor hit.
/// Softness fades the content over that many canvas units inside each edge.
/// </summary>
public sealed class RectMask2D : Component, ICanvasRaycastFilter
{
    /// <summary>Insets from the left, bottom, right and top edges.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Fade width in canvas units, horizontally and vertically.</summary>
    public Vector2 Softness { get; set; }

    public RectTransform RectTransform => SceneObject.EnsureRectTransform();

    protected internal override void Awake() => SceneObject.EnsureRectTransform();

    /// <summary>The clip rectangle in the canvas' world space (axis-aligned, ignoring rotation).</summary>
    public Rect WorldClipRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            var rt = RectTransform;
            var r = rt.Rect;
            var p = Padding;
            var m = rt.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.XMin + p.X, r.YMin + p.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax - p.Z, r.YMax - p.W, 0), m);
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = RectTransform.Rect;
        var p = Padding;
        return Rect.MinMax(r.XMin + p.X, r.YMin + p.Y, r.XMax - p.Z, r.YMax - p.W).ContainsInclusive(local);
    }
}
