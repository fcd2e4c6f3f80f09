/*
 * Sizes a rectangle to its own content, each axis under its own mode. Changing a mode, enabling or
 * disabling the component, or a change of the rectangle's dimensions marks the layout;
 * LayoutRebuilder later calls the two SetLayout methods, and Fit writes the size read through
 * LayoutUtility.
 */
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (text, a layout group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController, IRectTransformListener
{
    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; SetDirty(); } }

    private RectTransform Rect => SceneObject.EnsureRectTransform();

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // The sizes come from the layout elements on this same object, so their calculate step for
        // this axis must run first, as LayoutRebuilder arranges.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Rect, axis) : LayoutUtility.GetPreferredSize(Rect, axis);
        Rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    public void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        if (SceneObject is not null && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }
}
