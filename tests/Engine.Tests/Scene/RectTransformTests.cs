/*
 * Checks the layout arithmetic of RectTransform: how anchors, pivot, anchored position and size
 * delta give a rect and a local position, and how these react to resizing, moving and reparenting.
 * Parent makes a host with a 400 x 200 parent rect, and Child attaches a rect under it; the tests
 * set properties and read the results back without stepping a frame. Coordinates are relative to
 * the parent's pivot at its centre, so the parent spans -200..200 by -100..100.
 */
using System.Numerics;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Scene;

public class RectTransformTests
{
    /// <summary>
    /// The caller takes ownership of the returned host and must dispose it.
    /// </summary>
    private static (EngineHost host, RectTransform parent) Parent(float w = 400, float h = 200)
    {
        var host = TestHost.Create();
        var parent = SceneObject.CreateUI("parent", host).EnsureRectTransform();
        parent.SizeDelta = new Vector2(w, h);
        return (host, parent);
    }

    private static RectTransform Child(RectTransform parent, string name = "child")
    {
        var rt = SceneObject.CreateUI(name, parent.Host).EnsureRectTransform();
        // With worldPositionStays false the child keeps its anchored values instead of being
        // shifted to hold its place in the world.
        rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta: in the fifth row 400 - 20 = 380 and 200 - 40 = 160.
    /// Local position is the anchor point plus anchoredPos: in the second row (-200, -100) + (10,
    /// 20) = (-190, -80). The rect's origin is minus pivot times size, so the last row, with pivot
    /// y 1 and height 30, starts at y -30.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> rect (x, y, w, h), local position (x, y)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 0, 0, 100, 50, -190, -80)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 100, 50, -100, -50, 100, 50, 190, 90)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200, 0, 0)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, -190, -80, 380, 160, 0, 0)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 30, -200, -30, 400, 30, 0, 100)]
    public void Rect_and_local_position_follow_anchors_pivot_and_size(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        var (host, parent) = Parent();
        // A host taken from a tuple isn't a using variable, so this second name is what disposes
        // it at the end of the test.
        using var _ = host;
        var rt = Child(parent);
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sdX, sdY);

        Assert.Equal(new Rect(rx, ry, rw, rh), rt.Rect);
        Assert.Equal(new Vector3(lx, ly, 0), rt.LocalPosition);
    }

    [Fact]
    public void Stretched_child_and_its_children_follow_a_parent_resize()
    {
        var (host, parent) = Parent();
        using var _ = host;
        var stretch = Child(parent, "stretch");
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        stretch.SizeDelta = Vector2.Zero;
        var corner = Child(stretch, "corner");
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.SizeDelta = new Vector2(10, 10);

        // The resize has to pass through two levels: the stretched child becomes 1000 x 500, and
        // its top right corner, where the grandchild is anchored, moves to (500, 250).
        parent.SizeDelta = new Vector2(1000, 500);

        Assert.Equal(new Vector2(1000, 500), stretch.Rect.Size);
        Assert.Equal(new Vector3(500, 250, 0), corner.LocalPosition);
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);
    }

    [Fact]
    public void Set_size_with_current_anchors_accounts_for_the_anchor_span()
    {
        var (host, parent) = Parent();
        using var _ = host;
        var rt = Child(parent);
        rt.AnchorMin = new Vector2(0.25f, 0);
        rt.AnchorMax = new Vector2(0.75f, 0);
        // The horizontal anchors span half of 400, or 200, so a width of 300 leaves a size delta
        // of 100. The vertical anchors coincide, so there the delta equals the full height of 40.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, 40);

        Assert.Equal(new Vector2(300, 40), rt.Rect.Size);
        Assert.Equal(new Vector2(100, 40), rt.SizeDelta);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        var (host, parent) = Parent();
        using var _ = host;
        var rt = Child(parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        // The anchor point is the parent's corner at (-200, -100), so the anchored position
        // becomes (-150 + 200, -50 + 100) = (50, 50). Z has no anchored counterpart and is kept as
        // given.
        rt.LocalPosition = new Vector3(-150, -50, 3);

        Assert.Equal(new Vector2(50, 50), rt.AnchoredPosition);
        Assert.Equal(3, rt.LocalPosition.Z);
    }

    [Fact]
    public void World_corners_include_parent_scale_and_position()
    {
        var (host, parent) = Parent();
        using var _ = host;
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalPosition = new Vector3(1000, 500, 0);
        var rt = Child(parent);
        rt.SizeDelta = new Vector2(10, 20);

        // Corners come in the order bottom left, top left, top right, bottom right. The half size
        // (5, 10) doubles to (10, 20) around the parent's position (1000, 500).
        var c = rt.GetWorldCorners();

        Assert.Equal(new Vector3(990, 480, 0), c[0]);
        Assert.Equal(new Vector3(990, 520, 0), c[1]);
        Assert.Equal(new Vector3(1010, 520, 0), c[2]);
        Assert.Equal(new Vector3(1010, 480, 0), c[3]);
    }

    [Fact]
    public void Reparenting_with_world_position_stays_keeps_the_world_place()
    {
        var (host, parent) = Parent();
        using var _ = host;
        parent.LocalPosition = new Vector3(100, 0, 0);
        var rt = SceneObject.CreateUI("free", host).EnsureRectTransform();
        rt.LocalPosition = new Vector3(130, 40, 0);

        // The world place (130, 40) less the parent's (100, 0) leaves (30, 40) as the new anchored
        // position.
        rt.SetParent(parent, worldPositionStays: true);

        Assert.Equal(new Vector3(130, 40, 0), rt.Position);
        Assert.Equal(new Vector2(30, 40), rt.AnchoredPosition);
    }

    [Fact]
    public void Dimension_listeners_hear_size_changes_of_their_object()
    {
        var (host, parent) = Parent();
        using var _ = host;
        var rt = Child(parent);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // Added after the anchors are set, so those changes aren't counted. The parent's resize
        // alters width and height together and must be reported once.
        var listener = rt.SceneObject.AddComponent<CountingListener>();

        parent.SizeDelta = new Vector2(10, 10);

        Assert.Equal(1, listener.Count);
    }

    private sealed class CountingListener : Component, IRectTransformListener
    {
        public int Count;
        public void OnRectTransformDimensionsChange() => Count++;
    }
}
