/*
 * Holds hand-set layout sizes that LayoutUtility reads beside those of the other elements on the
 * object. IgnoreLayout makes a parent group skip the object and LayoutUtility skip this element.
 */
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>Overrides an object's layout sizes; negative values leave a size to the other elements.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// One above the 0 that layout groups report, so a size set here beats the group's own.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(SceneObject.EnsureRectTransform());
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(SceneObject.EnsureRectTransform());
}
