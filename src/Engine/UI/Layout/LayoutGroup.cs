/*
 * Arranges children in a row or column by one algorithm that runs once per axis; the subclasses
 * only say which axis is the main one. LayoutRebuilder drives it in a fixed order: calculate
 * horizontal, set horizontal, calculate vertical, set vertical. The calculate steps store totals,
 * and the set steps share out the actual size by them. The child list is gathered in the first
 * step and reused by the other three, so none of them can run usefully before it.
 */
using System.Numerics;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>Insets in canvas units.</summary>
public sealed class RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0)
{
    public int Left { get; set; } = left;
    public int Right { get; set; } = right;
    public int Top { get; set; } = top;
    public int Bottom { get; set; } = bottom;
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>
/// Places its active children one after another along an axis, sizing them from their layout
/// sizes when told to control them, and reports its own sizes to the layout above.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component, ILayoutElement, ILayoutGroup, IRectTransformListener, IChildrenListener
{
    private readonly List<RectTransform> _children = new();
    /// <summary>
    /// Totals per axis, X for width and Y for height, written by CalcAlongAxis. Minimum and
    /// preferred include the padding and, on the main axis, the spacing.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get; set; } = new();
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    private RectTransform Rect => SceneObject.EnsureRectTransform();

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        CalcAlongAxis(0);
    }

    public void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public void SetLayoutVertical() => SetChildrenAlongAxis(1);

    public void OnRectTransformDimensionsChange() => SetDirty();
    public void OnTransformChildrenChanged() => SetDirty();
    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    protected void SetDirty()
    {
        if (SceneObject is not null && !SceneObject.IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    private void CollectChildren()
    {
        _children.Clear();
        foreach (var t in Rect.Children.Each())
        {
            if (t is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
            var ignored = false;
            // Only an enabled ignorer counts, and one is enough to leave the child out of both
            // measuring and placing.
            foreach (var c in rt.SceneObject.Components.Each())
                if (c is ILayoutIgnorer { IgnoreLayout: true } && c.IsActiveAndEnabled) ignored = true;
            if (!ignored) _children.Add(rt);
        }
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
    /// <summary>
    /// Reads the anchor as a 3 by 3 grid, giving 0, 0.5 or 1 for near edge, middle and far edge.
    /// Value 5 gives 5 % 3 = 2, so 1 across, and 5 / 3 = 1 in whole numbers, so 0.5 down.
    /// </summary>
    private float AlignmentOn(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
    /// <summary>
    /// True on the cross axis: vertical for a row, horizontal for a column.
    /// </summary>
    private bool AlongOther(int axis) => IsVertical ^ (axis == 1);

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            // A child whose size is not controlled counts with its present size as both minimum
            // and preferred, so it never shrinks.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their size.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        var padding = PaddingOn(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var along = !AlongOther(axis);
        for (var i = 0; i < _children.Count; i++)
        {
            ChildSizes(_children[i], axis, out var min, out var preferred, out var flexible);
            if (along)
            {
                // No spacing before the first child, so three children get two gaps.
                var spacing = i > 0 ? Spacing : 0;
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
            else
            {
                // Across the main axis children don't add up; the largest one decides.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        var alignment = AlignmentOn(axis);
        var startPadding = axis == 0 ? Padding.Left : Padding.Top;
        if (AlongOther(axis))
        {
            var inner = size - PaddingOn(axis);
            foreach (var child in _children)
            {
                ChildSizes(child, axis, out var min, out var preferred, out var flexible);
                // With size 100, padding 10 on both sides and a child of minimum 20 and preferred
                // 50, inner is 80: an inflexible child gets 50, a flexible one 80.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = startPadding + (inner - required) * alignment;
                if (Controls(axis)) Place(child, axis, start, required);
                else Place(child, axis, start + (required - Current(child, axis)) * alignment, null);
            }
            return;
        }

        var totalMin = axis == 0 ? _totalMin.X : _totalMin.Y;
        var totalPreferred = axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
        var totalFlexible = axis == 0 ? _totalFlexible.X : _totalFlexible.Y;
        float pos = startPadding;
        var flexMultiplier = 0f;
        var surplus = size - totalPreferred;
        // Room beyond the preferred total goes to the flexible children by share: a surplus of 60
        // over flexible 1 and 2 gives 20 and 40. With none flexible, the whole run of children
        // shifts by the alignment instead.
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = startPadding + surplus * alignment;
            else flexMultiplier = surplus / totalFlexible;
        }
        // How far children grow from minimum to preferred: size 150 between totals 100 and 200
        // gives 0.5, so a child of 20 to 60 gets 40. Equal totals would divide by zero, and there
        // 0 is right as each minimum already is the preferred size.
        var minMaxLerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        foreach (var child in _children)
        {
            ChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (Controls(axis)) Place(child, axis, pos, childSize);
            else Place(child, axis, pos + (childSize - Current(child, axis)) * alignment, null);
            // Advances by the slot and not by the child's own size, so an uncontrolled child
            // doesn't pull the next one closer.
            pos += childSize + Spacing;
        }
    }

    private static float Current(RectTransform child, int axis) => axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;

    /// <summary>Anchors the child to the left (x) or top (y) edge at an inset, optionally with a size.</summary>
    private static void Place(RectTransform child, int axis, float inset, float? size)
    {
        // The edge call needs a size, so without one the current size is written back unchanged.
        var s = size ?? Current(child, axis);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, inset, s);
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
