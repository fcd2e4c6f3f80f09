/*
 * Resolves one layout size for an object from the several elements that may sit on it. The axis
 * methods (0 for width, otherwise height) pick a named getter, and each getter passes Get a reader
 * for one property. Groups use this to measure children, and fitters to measure themselves.
 */
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>Reads an object's layout sizes from the layout elements on it.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>Preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0));
    /// <summary>
    /// An element may set only a minimum, so the preferred height is raised to it: minimum 40 with
    /// no preferred gives 40.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0));

    /// <summary>The value of the highest-priority element that sets one (negative means "not set"); ties take the largest.</summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var result = fallback;
        var priority = int.MinValue;
        foreach (var c in rect.SceneObject.Components.Each())
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            if (c is ILayoutIgnorer { IgnoreLayout: true }) continue;
            var v = read(e);
            // Skipped before priorities are compared, so an unset size on a high-priority element
            // doesn't hide a lower one's.
            if (v < 0) continue;
            // A higher priority replaces the result even with a smaller value: 80 at priority 0,
            // then 30 at priority 1, gives 30.
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; result = v; }
            else if (e.LayoutPriority == priority && v > result) result = v;
        }
        return result;
    }
}
