/*
 * Checks the scene tree: child order, lookup by name or path, world and local placement under a
 * parent, and component searches. Each test creates a host before any scene object, because the
 * objects are made without naming one, and disposes it at the end. Positions and angles go through
 * AssertNear, since rotation and scaling leave small rounding errors.
 */
using System.Numerics;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Scene;

public class HierarchyTests
{
    /// <summary>
    /// Keeps the child's local values when attaching it, so a new child sits at its parent's
    /// origin.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void Children_keep_order_and_sibling_index_moves_them()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("root");
        var a = Child("a", root);
        var b = Child("b", root);
        var c = Child("c", root);

        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, b.Transform.SiblingIndex);
        // An index past the end is accepted and moves the child to the last place.
        a.Transform.SiblingIndex = 99;
        Assert.Equal(["c", "b", "a"], root.Transform.Children.Select(t => t.SceneObject.Name));
    }

    /// <summary>
    /// A bare name matches at any depth, but a path must begin at a root object, with or without a
    /// leading slash. "TopPanel/logobgImage" finds nothing because TopPanel is a child of Canvas.
    /// </summary>
    [Theory]
    [InlineData("Canvas/TopPanel/logobgImage", "logobgImage")]
    [InlineData("/Canvas/TopPanel", "TopPanel")]
    [InlineData("logobgImage", "logobgImage")]
    [InlineData("Canvas/Missing", null)]
    [InlineData("TopPanel/logobgImage", null)]
    public void Find_by_name_or_path(string query, string? expected)
    {
        using var host = TestHost.Create();
        var canvas = new SceneObject("Canvas");
        var top = Child("TopPanel", canvas);
        Child("logobgImage", top);

        Assert.Equal(expected, SceneObject.Find(query)?.Name);
    }

    /// <summary>
    /// The global search passes over inactive objects, while a search from a known transform
    /// returns them too.
    /// </summary>
    [Fact]
    public void Find_skips_inactive_objects_and_transform_find_does_not()
    {
        using var host = TestHost.Create();
        var canvas = new SceneObject("Canvas");
        var hidden = Child("Hidden", canvas);
        hidden.SetActive(false);

        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(hidden.Transform, canvas.Transform.Find("Hidden"));
    }

    [Fact]
    public void Set_parent_keeps_world_placement_or_local_values()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 20, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var keepWorld = new SceneObject("w");
        keepWorld.Transform.LocalPosition = new Vector3(12, 20, 0);
        keepWorld.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(12, 20, 0), keepWorld.Transform.Position);
        // The world offset from the parent is (2, 0). Undoing the 90° turn gives (0, -2), and
        // undoing the scale of 2 gives (0, -1).
        AssertNear(new Vector3(0, -1, 0), keepWorld.Transform.LocalPosition);

        var keepLocal = new SceneObject("l");
        keepLocal.Transform.LocalPosition = new Vector3(1, 0, 0);
        keepLocal.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(1, 0, 0), keepLocal.Transform.LocalPosition);
        // Here the parent's placement is applied: (1, 0) is scaled to (2, 0), turned to (0, 2) and
        // moved to (10, 22).
        AssertNear(new Vector3(10, 22, 0), keepLocal.Transform.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_the_world_position_of_children()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p");
        var child = Child("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Reads the world position once before the parent moves, so a value remembered from this
        // read would be caught as stale below.
        _ = child.Transform.Position;

        parent.Transform.Position = new Vector3(5, 0, 0);
        AssertNear(new Vector3(6, 1, 0), child.Transform.Position);
    }

    /// <summary>
    /// The cases cover single axes, a mix of all three, and 270, which must come back as 270 and
    /// not as the equal turn of -90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 60, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        using var host = TestHost.Create();
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(x, y, z), t.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        using var host = TestHost.Create();
        var a = new SceneObject("a");
        var b = Child("b", a);
        // b is already a child of a, so this would close the tree into a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Rect_transform_upgrade_keeps_children_and_placement()
    {
        using var host = TestHost.Create();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(3, 4, 0);
        var b = Child("b", a);
        var rt = a.EnsureRectTransform();
        // The object must hand out the new transform from now on, and the existing child must name
        // it as its parent.
        Assert.Same(rt, a.Transform);
        Assert.Same(rt, b.Transform.Parent);
        AssertNear(new Vector3(3, 4, 0), rt.LocalPosition);
    }

    [Fact]
    public void Get_component_in_children_and_parent()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("root");
        var mid = Child("mid", root);
        var leaf = Child("leaf", mid);
        var marker = leaf.AddComponent<Marker>();
        leaf.SetActive(false);

        // With the leaf inactive, the default search skips it, and only includeInactive brings its
        // marker back.
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(leaf.Transform, marker.GetComponent<Transform>());
        Assert.Same(root.Transform, leaf.GetComponentInParent<Transform>()?.Root);
    }

    private sealed class Marker : Component { }

    /// <summary>
    /// Compares by distance, so eps limits the combined error of the three axes and not each one
    /// separately.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
