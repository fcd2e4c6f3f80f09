/*
 * Builds the mesh of a sprite or plain rectangle whenever the base class asks for it through
 * OnPopulateMesh. That method works out the drawing rectangle and the sprite's texture bounds,
 * then hands over to the sliced or filled builder or adds a single quad. Setters that affect the
 * shape only mark the mesh dirty, so several changes before the next rebuild cost one build.
 * Filled shapes are made in a unit square and then mapped to both the rectangle and the texture,
 * which makes a partial fill uncover the picture instead of squeezing it.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;

namespace PoemHost.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour) in its rectangle: simple, nine-sliced, or filled
/// horizontally, vertically or radially (90, 180, 360 degrees) by a fill amount.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethodKind { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    /// <summary>
    /// Scratch list for the radial outline, one per thread, reused so that an animated fill does
    /// not allocate a list on each rebuild.
    /// </summary>
    [ThreadStatic] private static List<Vector2>? t_polygon;

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private bool _preserveAspect;
    private bool _fillCenter = true;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    /// <summary>
    /// The origin is a number read against a different enum for each method, so it goes back to 0
    /// when the method changes. Set FillMethod before FillOrigin, or the origin is lost.
    /// </summary>
    public FillMethodKind FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }
    public float FillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } } }
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>Origin as the number of the fill method's origin enum (e.g. <see cref="Origin360"/>).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(Scene.RectAxis.Horizontal, _sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(Scene.RectAxis.Vertical, _sprite.Rect.Height);
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => _sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = DrawRect();
        // Packed as left, lowest v, right, highest v. Without a sprite the whole 0 to 1 range is
        // used.
        var uv = _sprite is null ? new Vector4(0, 0, 1, 1) : new Vector4(_sprite.UvRect.X, _sprite.UvRect.Y, _sprite.UvRect.XMax, _sprite.UvRect.YMax);
        var color = Color.ToColor32();
        switch (_type)
        {
            // A sliced image without a sprite or without borders has nothing to slice and falls
            // through to the single quad.
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                AddSliced(vh, rect, uv, color);
                break;
            case ImageType.Filled:
                AddFilled(vh, rect, uv, color);
                break;
            default:
                vh.AddRect(rect.Min(), rect.Max(), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    private Rect DrawRect()
    {
        var r = RectTransform.Rect;
        // The heights are divisors below, so a zero or negative one returns the rectangle
        // untouched. Sliced images also keep the full rectangle.
        if (!_preserveAspect || _sprite is null || _type == ImageType.Sliced || _sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        var spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // The sprite is wider in proportion than the rectangle, so width decides. A 200 by 100
        // sprite in a 100 by 100 rectangle gets height 50, and a pivot of 0.5 puts 25 units of the
        // spare height below it.
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void AddSliced(VertexHelper vh, Rect rect, Vector4 uv, Color32 color)
    {
        var s = _sprite!;
        // A multiplier of 2 halves the drawn borders; zero or less counts as 1, which avoids
        // dividing by zero.
        var scale = PixelsPerUnitMultiplier > 0 ? 1f / PixelsPerUnitMultiplier : 1f;
        var border = s.Border * scale; // left, bottom, right, top in canvas units
        // Borders wider than the rectangle shrink in proportion, so corners never overlap.
        var bx = border.X + border.Z;
        var by = border.Y + border.W;
        // Borders of 30 and 10 in a width of 20 give a factor of 0.5, so they become 15 and 5 and
        // the middle column vanishes.
        if (bx > rect.Width && bx > 0) { var f = rect.Width / bx; border.X *= f; border.Z *= f; }
        if (by > rect.Height && by > 0) { var f = rect.Height / by; border.Y *= f; border.W *= f; }

        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        // The texture cuts use the sprite's own border in texels, not the scaled and shrunk one,
        // so a smaller corner shows its whole picture reduced rather than cropped. A border of 16
        // on a texture 256 wide is 0.0625.
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // Texture v grows downwards: the sprite's bottom row is at v = uv.W.
        Span<float> us = [uv.X, uv.X + s.Border.X / tw, uv.Z - s.Border.Z / tw, uv.Z];
        Span<float> vs = [uv.W, uv.W - s.Border.Y / th, uv.Y + s.Border.W / th, uv.Y];
        for (var x = 0; x < 3; x++)
        for (var y = 0; y < 3; y++)
        {
            if (!_fillCenter && x == 1 && y == 1) continue;
            // A column or row without size, such as the left one when that border is 0, adds no
            // vertices.
            if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
            // The v cuts fall as y rises, so the smaller one, at y + 1, goes into the first
            // texture corner, in the same order as the single quad.
            vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y]));
        }
    }

    private void AddFilled(VertexHelper vh, Rect rect, Vector4 uv, Color32 color)
    {
        if (_fillAmount <= 0f) return;
        if (_fillMethod is FillMethodKind.Horizontal or FillMethodKind.Vertical)
        {
            float x0 = 0, y0 = 0, x1 = 1, y1 = 1;
            if (_fillMethod == FillMethodKind.Horizontal)
            {
                // An amount of 0.3 covers 0.7 to 1 from the right and 0 to 0.3 from the left. Any
                // origin other than Right counts as left.
                if (_fillOrigin == (int)OriginHorizontal.Right) x0 = 1 - _fillAmount;
                else x1 = _fillAmount;
            }
            else
            {
                if (_fillOrigin == (int)OriginVertical.Top) y0 = 1 - _fillAmount;
                else y1 = _fillAmount;
            }
            Span<Vector2> n = [new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0)];
            var start = vh.CurrentVertCount;
            foreach (var p in n) vh.AddVert(Map(rect, p), color, MapUv(uv, p));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
            return;
        }

        var polygon = t_polygon ??= new List<Vector2>(8);
        RadialFill.Polygon(_fillMethod, _fillOrigin, _fillClockwise, _fillAmount, polygon);
        // Triangles index into the whole helper, so they are offset by the vertices already in it.
        var first = vh.CurrentVertCount;
        foreach (var p in polygon) vh.AddVert(Map(rect, p), color, MapUv(uv, p));
        // A fan from the centre (vertex 0): the filled region is star-shaped around it.
        for (var i = 1; i + 1 < polygon.Count; i++) vh.AddTriangle(first, first + i, first + i + 1);
    }

    private static Vector3 Map(Rect r, Vector2 n) => new(r.X + n.X * r.Width, r.Y + n.Y * r.Height, 0);

    /// <summary>
    /// Flips vertically because v grows downwards: n.Y of 0 gives uv.W, the sprite's bottom row,
    /// and 1 gives uv.Y.
    /// </summary>
    private static Vector2 MapUv(Vector4 uv, Vector2 n) => new(uv.X + (uv.Z - uv.X) * n.X, uv.W + (uv.Y - uv.W) * n.Y);
}
