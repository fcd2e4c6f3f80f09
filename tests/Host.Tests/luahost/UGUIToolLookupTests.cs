/*
 * Covers UGUITool's hierarchy operations: finding children by name, path or index, switching,
 * destroying and reparenting objects, and naming types. Tests that need a hierarchy share the
 * small tree built by Tree, in which two nodes are called B so that the search order shows.
 * Missing objects are mostly reported through the host's log, so the tests compare both the null
 * result and the exact messages. Destruction is the case that needs an engine step to complete.
 */
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Host.Core;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.LuaHost;

public class UGUIToolLookupTests
{
    /// <summary>root → [A → [B (deep)], B (direct)]</summary>
    private static (SceneObject Root, SceneObject Deep, SceneObject Direct) Tree(TestHost h)
    {
        var root = new SceneObject("root", h.Engine);
        var a = new SceneObject("A", h.Engine);
        a.Transform.SetParent(root.Transform);
        var deep = new SceneObject("B", h.Engine);
        deep.Transform.SetParent(a.Transform);
        var direct = new SceneObject("B", h.Engine);
        // The order of the SetParent calls fixes the child order: A has index 0 and this B has
        // index 1. The search-order and index tests depend on it.
        direct.Transform.SetParent(root.Transform);
        return (root, deep, direct);
    }

    [Fact]
    public void GetChildTransform_searches_an_earlier_childs_subtree_before_later_siblings()
    {
        using var h = new TestHost();
        var (root, deep, _) = Tree(h);
        Assert.Same(deep.Transform, UGUITool.GetChildTransform("B", root.Transform));
    }

    /// <summary>
    /// The comparison is case-sensitive, so "b" misses although two nodes are called "B". A hit
    /// must log nothing, and a miss logs one error that starts with the parent's name.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("B", "B")]
    [InlineData("C", null)]
    [InlineData("b", null)]
    public void GetChildByName_finds_by_exact_name_or_logs_the_miss(string name, string? found)
    {
        using var h = new TestHost();
        var (root, _, _) = Tree(h);
        var child = UGUITool.GetChildByName(name, root);
        Assert.Equal(found, child?.Name);
        Assert.Equal(found is null ? ["root can't find " + name] : Array.Empty<string>(), h.Messages(LogType.Error));
    }

    [Fact]
    public void Lookups_under_nothing_log_their_own_message()
    {
        using var h = new TestHost();
        Assert.Null(UGUITool.GetChildByName("x", null));
        // FindChild has two overloads, and the position of the string selects between them. Their
        // messages for a missing parent differ, as the expected list shows.
        Assert.Null(UGUITool.FindChild("a/b", null));
        Assert.Null(UGUITool.FindChild(null, "a/b"));
        Assert.Null(UGUITool.GetChildByIndex(3, null));
        Assert.Equal(["x parent is null", "a/b parent is null", "UGUITools.FindChild parent is null (a/b)", "3 parent is null"],
            h.Messages(LogType.Error));
    }

    [Fact]
    public void FindChild_follows_a_path_and_only_the_path_first_form_reports_a_miss()
    {
        using var h = new TestHost();
        var (root, deep, _) = Tree(h);
        Assert.Same(deep, UGUITool.FindChild("A/B", root));
        Assert.Same(deep, UGUITool.FindChild(root, "A/B"));
        Assert.Null(UGUITool.FindChild(root, "A/C"));
        // Checked before the path-first call below, so that the silent miss of the parent-first
        // form can't be confused with the reported one.
        Assert.Empty(h.Messages(LogType.Error));
        Assert.Null(UGUITool.FindChild("A/C", root));
        Assert.Equal(["root can't find A/C"], h.Messages(LogType.Error));
    }

    [Fact]
    public void GetChildByIndex_outside_the_children_is_an_error_for_the_script()
    {
        using var h = new TestHost();
        var (root, _, direct) = Tree(h);
        Assert.Same(direct, UGUITool.GetChildByIndex(1, root));
        // Indexes start at 0 and the root has two children, so 2 is the first value out of range.
        // Unlike a missing parent, which is logged, this throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => UGUITool.GetChildByIndex(2, root));
    }

    [Fact]
    public void SetActiveSelf_with_the_current_state_changes_nothing()
    {
        using var h = new TestHost();
        var gb = new SceneObject("probe", h.Engine);
        var probe = gb.AddComponent<EnableCounter>();
        UGUITool.SetActiveSelf(gb, true);
        // The single count comes from adding the component to an active object; setting the same
        // state again must not fire OnEnable a second time.
        Assert.Equal(1, probe.Enables);
        UGUITool.SetActiveSelf(gb, false);
        UGUITool.SetActiveSelf(gb, false);
        Assert.Equal(1, probe.Disables);
    }

    [Fact]
    public void Destroy_takes_the_object_out_of_the_hierarchy_at_once()
    {
        using var h = new TestHost();
        var (root, _, direct) = Tree(h);
        UGUITool.Destroy(direct);
        // Destruction has two stages. The object leaves its parent during the call, taking the
        // count from 2 to 1, but is marked destroyed once the engine has stepped. Code that walks
        // the children in the same frame no longer meets it.
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.False(direct.IsDestroyed);
        h.Engine.Step();
        Assert.True(direct.IsDestroyed);
        // The C# reference still exists, yet IsNull reports a destroyed object as null.
        Assert.True(UGUITool.IsNull(direct));
        UGUITool.Destroy(null);
    }

    [Fact]
    public void SetParent_resets_the_placement_and_can_take_the_parents_layer()
    {
        using var h = new TestHost();
        var parent = new SceneObject("parent", h.Engine) { Layer = 5 };
        // A parent scale other than 1 shows that the child's local scale is really reset: keeping
        // its world size would give a local scale of 0.5.
        parent.Transform.LocalScale = new(2, 2, 2);
        var gb = new SceneObject("child", h.Engine);
        var grandchild = new SceneObject("grandchild", h.Engine);
        grandchild.Transform.SetParent(gb.Transform);
        gb.Transform.LocalPosition = new(3, 4, 5);
        UGUITool.SetParent(parent, gb, extendLayer: true);
        Assert.Same(parent.Transform, gb.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, gb.Transform.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, gb.Transform.LocalScale);
        Assert.Equal(5, gb.Layer);
        // Taking the parent's layer affects the attached object and not its descendants; SetLayer,
        // by contrast, reaches the grandchild too.
        Assert.Equal(0, grandchild.Layer);
        UGUITool.SetLayer(gb, 7);
        Assert.Equal(7, grandchild.Layer);
    }

    /// <summary>
    /// Null has a name of its own instead of causing an exception, and a type outside the engine
    /// keeps its namespace. Engine types are shortened, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(null, "Null")]
    [InlineData("text", "System.String")]
    public void GetTypeName_names_values(object? value, string expected) => Assert.Equal(expected, UGUITool.GetTypeName(value));

    [Fact]
    public void GetTypeName_gives_engine_types_their_short_name()
    {
        using var h = new TestHost();
        var gb = SceneObject.CreateUI("ui", h.Engine);
        Assert.Equal("SceneObject", UGUITool.GetTypeName(gb));
        Assert.Equal("RectTransform", UGUITool.GetTypeName(gb.Transform));
    }

    /// <summary>
    /// Counts the enable and disable notifications, which reveals repeated state changes that the
    /// active flag alone would hide.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }
}
