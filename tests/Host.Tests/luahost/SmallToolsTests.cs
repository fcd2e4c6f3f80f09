/*
 * Covers three small helpers: WrapCSObj, which reads members by name, ObjectPool, which reuses
 * released items, and PrefabBinder, which finds bound objects by name. The nested classes are
 * sample data for the wrapper tests. The pool and binder tests each run with a host of their own.
 */
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.luahost;

public class SmallToolsTests
{
    /// <summary>
    /// name and Name differ only in case, so a lookup that ignored case could not tell them apart.
    /// </summary>
    private sealed class Sample
    {
        public string name = "field";
        public string Name => "property";
        public int count = 4;
#pragma warning disable CS0414
        /// <summary>
        /// Private, so the wrapper must answer null, just as for a member that does not exist.
        /// </summary>
        private readonly string hidden = "no";
#pragma warning restore CS0414
    }

    private sealed class SameName
    {
#pragma warning disable IDE1006
        public string value = "field";
        // A property and a field can share a name only across casing in C#, so use a derived type.
#pragma warning restore IDE1006
    }

    /// <summary>
    /// Hides the inherited field with a property of the same name, so a lookup by name can find
    /// both and has to choose.
    /// </summary>
    private sealed class Shadowing : Base
    {
        public new string kind => "property";
    }

    private class Base
    {
        public string kind = "field";
    }

    [Theory]
    [InlineData("Name", "property")]
    [InlineData("name", "field")]
    [InlineData("count", 4)]
    [InlineData("hidden", null)]
    [InlineData("missing", null)]
    public void Wrapper_reads_public_properties_then_fields_by_name(string member, object? expected) =>
        Assert.Equal(expected, new WrapCSObj(new Sample()).Get(member));

    [Fact]
    public void Wrapper_prefers_the_property_when_a_field_has_the_same_name()
    {
        Assert.Equal("property", new WrapCSObj(new Shadowing()).Get("kind"));
        Assert.Equal("field", new WrapCSObj(new SameName()).Get("value"));
    }

    [Fact]
    public void Pool_hands_back_the_last_released_and_reports_counts()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        var got = new List<string>();
        var pool = new ObjectPool<string>(e => got.Add("get " + e), e => got.Add("release " + e));
        // An empty pool throws instead of creating an item, and the get callback does not run.
        Assert.Throws<InvalidOperationException>(() => pool.Get());
        pool.Release("a");
        pool.Release("b");
        Assert.Equal("b", pool.Get());
        // The last item released comes out first. Both released items count towards the total of
        // 2: "b" is out and "a" is still inside.
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        // "a" is already in the pool. The message is logged, but the item is added again and its
        // callback runs, so the inactive count becomes 2.
        pool.Release("a");
        Assert.Contains("Internal error. Trying to destroy object that is already released to pool.", logs);
        Assert.Equal(2, pool.countInactive);
        Assert.Equal(["release a", "release b", "get b", "release a"], got);
    }

    [Fact]
    public void Binder_finds_names_and_swallows_type_mismatches()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var obj = new SceneObject("panel");
        // The object stays inactive while items is filled, because the binder takes over the array
        // on activation and then sets the field to null.
        obj.SetActive(false);
        var binder = obj.AddComponent<PrefabBinder>();
        var logo = new SceneObject("logo");
        binder.items = [new PrefabBinder.Item { name = "logo", obj = logo }];
        obj.SetActive(true);
        Assert.Null(binder.items);
        Assert.Same(logo, binder.GetObj("logo"));
        Assert.Same(logo, binder.GetObj<SceneObject>("logo"));
        // An item of another type gives null instead of a cast exception.
        Assert.Null(binder.GetObj<Transform>("logo"));
        Assert.Null(binder.GetObj(""));
        Assert.Null(binder.GetObj("none"));
    }
}
