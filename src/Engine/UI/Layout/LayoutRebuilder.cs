using PoemHost.Engine.Scene;

namespace PoemHost.Engine.UI;

/// <summary>
/// Lays out marked rectangles once per frame (or at once on request): sizes are gathered bottom
/// up and applied top down, all horizontal work before all vertical work, as text heights depend
/// on widths.
/// </summary>
public sealed class LayoutRebuilder
{
    private readonly HashSet<RectTransform> _pending = new();
    private readonly List<RectTransform> _batch = new();
    private RectTransform? _current;

    /// <summary>Passes per frame for layouts that changed other layouts (a stretched text with a fitter inside a group).</summary>
    private const int MaxPasses = 4;

    /// <summary>Marks the layout that contains <paramref name="rect"/> for rebuilding in this frame's layout step.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.SceneObject.IsDestroyed) return;
        var ui = UISystem.Of(rect.Host).Layout;
        var root = FindRoot(rect);
        // A layout changing its own rectangles while it is being rebuilt needs no second pass.
        if (root == ui._current) return;
        ui._pending.Add(root);
    }

    /// <summary>Lays out the subtree of <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var ui = UISystem.Of(rect.Host).Layout;
        ui.Rebuild(rect);
    }

    internal int PendingCount => _pending.Count;

    internal void RebuildPending()
    {
        for (var pass = 0; pass < MaxPasses && _pending.Count > 0; pass++)
        {
            _batch.Clear();
            _batch.AddRange(_pending);
            _pending.Clear();
            foreach (var rect in _batch)
                if (!rect.SceneObject.IsDestroyed && rect.SceneObject.ActiveInHierarchy) Rebuild(rect);
        }
    }

    private void Rebuild(RectTransform root)
    {
        var was = _current;
        _current = root;
        try
        {
            Calculate(root, static e => e.CalculateLayoutInputHorizontal());
            Control(root, static c => c.SetLayoutHorizontal());
            Calculate(root, static e => e.CalculateLayoutInputVertical());
            Control(root, static c => c.SetLayoutVertical());
        }
        finally
        {
            _current = was;
        }
    }

    /// <summary>The topmost ancestor reached through parents that are layout groups.</summary>
    private static RectTransform FindRoot(RectTransform rect)
    {
        var root = rect;
        for (var p = rect.Parent as RectTransform; p is not null; p = p.Parent as RectTransform)
        {
            if (!HasActive<ILayoutGroup>(p)) break;
            root = p;
        }
        return root;
    }

    private static bool HasActive<T>(RectTransform rect) where T : class
    {
        foreach (var c in rect.SceneObject.Components.Each())
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        // Children first: a group's sizes are made of its children's.
        if (HasActive<ILayoutGroup>(rect))
            foreach (var child in rect.Children.Each())
                if (child is RectTransform rc) Calculate(rc, action);
        foreach (var c in rect.SceneObject.Components.Each())
            if (c is ILayoutElement e && c.IsActiveAndEnabled) action(e);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var any = false;
        // A rectangle sizes itself before it places its children.
        foreach (var c in rect.SceneObject.Components.Each())
            if (c is ILayoutSelfController s && c.IsActiveAndEnabled) { action(s); any = true; }
        foreach (var c in rect.SceneObject.Components.Each())
            if (c is ILayoutController lc and not ILayoutSelfController && c.IsActiveAndEnabled) { action(lc); any = true; }
        if (!any) return;
        foreach (var child in rect.Children.Each())
            if (child is RectTransform rc) Control(rc, action);
    }
}
