/*
 * Checks when a host calls component callbacks: on creation, through the phases of a frame, on
 * enabling and disabling, on destruction and after an exception. A Recorder appends the name of
 * each callback to its Calls list; the tests drive frames with host.Step and compare that list.
 * Scene objects are constructed without naming a host, so TestHost.Create has to come first, and
 * the using declaration disposes that host when the test ends. Where FixedUpdate is filtered out,
 * the assertion doesn't depend on how many fixed steps fit in the frame.
 */
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs after "Update" has been recorded, so a hook that throws still leaves that entry in
        /// Calls. When null, Update only records.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() { Calls.Add("Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// Overrides no callback, so the scheduling test can show that such a component isn't counted
    /// for updates.
    /// </summary>
    private sealed class Plain : Component { }

    [Fact]
    public void Frame_runs_start_then_fixed_update_update_late_update_in_order()
    {
        using var host = TestHost.Create();
        // On an active object, Awake and OnEnable run inside AddComponent; Start waits for the
        // next frame and comes before its first fixed update.
        var rec = new SceneObject("a").AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], rec.Calls);

        host.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], rec.Calls);
    }

    /// <summary>
    /// The counts fit a fixed step of 0.02 s: 0.01 is too short for one step, 0.05 holds two with
    /// 0.01 left over, and 0.1 holds five.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.1f, 5)]
    public void Fixed_updates_run_as_many_steps_as_accumulated_time_needs(float dt, int expected)
    {
        using var host = TestHost.Create();
        var rec = new SceneObject("a").AddComponent<Recorder>();
        host.Step(dt);
        Assert.Equal(expected, rec.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Fixed_step_remainder_carries_over_to_the_next_frame()
    {
        using var host = TestHost.Create();
        var rec = new SceneObject("a").AddComponent<Recorder>();
        // One frame of 0.015 is shorter than a 0.02 step. Two make 0.03, enough for one step only
        // if the first frame's time was kept.
        host.Step(0.015f);
        host.Step(0.015f);
        Assert.Equal(1, rec.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("a");
        // Must come before AddComponent, which would otherwise call Awake at once.
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(rec.Calls);

        obj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], rec.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_awake_again()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var rec = child.AddComponent<Recorder>();
        host.Step();

        parent.SetActive(false);
        // ActiveInHierarchy takes the parent into account, while ActiveSelf keeps the child's own
        // flag; that flag is why the child comes back when only the parent is reactivated.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        host.Step();

        Assert.Single(rec.Calls, "Awake");
        Assert.Single(rec.Calls, "Start");
        Assert.Equal(2, rec.Calls.Count(c => c == "OnEnable"));
        Assert.Single(rec.Calls, "OnDisable");
    }

    [Fact]
    public void Disabled_component_gets_no_updates()
    {
        using var host = TestHost.Create();
        var rec = new SceneObject("a").AddComponent<Recorder>();
        host.Step();
        rec.Enabled = false;
        // Cleared after disabling, so the empty list below speaks only for the frame that follows.
        rec.Calls.Clear();
        host.Step();
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Component_created_during_update_starts_and_updates_from_the_next_frame()
    {
        using var host = TestHost.Create();
        Recorder? spawned = null;
        var spawner = new SceneObject("spawner").AddComponent<Recorder>();
        spawner.OnUpdate = _ =>
        {
            // The null check limits this to one spawn, as the hook runs again in the second frame.
            if (spawned is null) spawned = new SceneObject("child").AddComponent<Recorder>();
        };

        host.Step();
        // Spawned in the middle of Update, the child is awake and enabled but gets neither Update
        // nor LateUpdate in this frame.
        Assert.Equal(["Awake", "OnEnable"], spawned!.Calls);

        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], spawned.Calls.Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_skips_remaining_updates()
    {
        using var host = TestHost.Create();
        var first = new SceneObject("first").AddComponent<Recorder>();
        var second = new SceneObject("second").AddComponent<Recorder>();
        host.Step();
        first.Calls.Clear();
        second.Calls.Clear();

        // The first object updates ahead of the second, so the second is already marked for
        // destruction when its turn comes and loses both Update and LateUpdate.
        first.OnUpdate = _ => SceneObject.Destroy(second.SceneObject);
        host.Step();

        Assert.Equal(["OnDisable", "OnDestroy"], second.Calls.Where(c => c != "FixedUpdate"));
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.DoesNotContain(second.SceneObject, host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Object_survives_until_the_end_of_the_frame_in_which_it_was_destroyed()
    {
        using var host = TestHost.Create();
        var rec = new SceneObject("a").AddComponent<Recorder>();
        var seenAlive = false;
        rec.OnUpdate = r =>
        {
            SceneObject.Destroy(r.SceneObject);
            // Evaluated inside Update, just after the Destroy call: the object can still be found
            // by name, and IsDestroyed turns true only by the time Step returns.
            seenAlive = !r.SceneObject.IsDestroyed && SceneObject.Find("a") is not null;
        };
        host.Step();
        Assert.True(seenAlive);
        Assert.True(rec.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_before_they_update()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var pr = parent.AddComponent<Recorder>();
        var cr = child.AddComponent<Recorder>();

        // Called between frames, before Start or Update has run. The pending destruction reaches
        // the child through the hierarchy and keeps it out of the coming frame's Update.
        SceneObject.Destroy(parent);
        host.Step();

        Assert.True(child.IsDestroyed);
        Assert.Contains("OnDestroy", pr.Calls);
        Assert.Contains("OnDestroy", cr.Calls);
        Assert.DoesNotContain("Update", cr.Calls);
    }

    [Fact]
    public void Destroy_immediate_runs_handlers_at_once()
    {
        using var host = TestHost.Create();
        var rec = new SceneObject("a").AddComponent<Recorder>();
        // No Step is needed: unlike Destroy, this call runs OnDisable and then OnDestroy before it
        // returns.
        SceneObject.DestroyImmediate(rec.SceneObject);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], rec.Calls);
    }

    [Fact]
    public void Exception_in_update_is_logged_and_other_components_still_update()
    {
        using var host = TestHost.Create();
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Added after the failing component, so its Update is reached only if the exception is
        // caught around that one component and not around the whole pass.
        var good = new SceneObject("good").AddComponent<Recorder>();

        host.Step();

        Assert.Contains("Update", good.Calls);
        Assert.Contains(logs, m => m.Contains("boom"));
    }

    [Fact]
    public void Only_components_that_override_update_are_scheduled()
    {
        using var host = TestHost.Create();
        for (var i = 0; i < 10; i++) new SceneObject("p" + i).AddComponent<Plain>();
        new SceneObject("r").AddComponent<Recorder>();
        // Ten Plain components and one Recorder give a count of 1. It is read without a Step, so
        // components are scheduled when they are added.
        Assert.Equal(1, host.Lifecycle.UpdateCount);
    }

    [Fact]
    public void Many_components_added_and_removed_keep_updating_correctly()
    {
        using var host = TestHost.Create();
        var recs = Enumerable.Range(0, 200).Select(i => new SceneObject("o" + i).AddComponent<Recorder>()).ToList();
        host.Step();
        // Marks indices 0, 3, ... 198, which is 67 of the 200 objects. The next Step removes them,
        // so Calls is cleared after it and the third Step shows just the 133 survivors updating.
        // Gaps spread through the list would expose a survivor lost during removal.
        foreach (var r in recs.Where((_, i) => i % 3 == 0)) SceneObject.Destroy(r.SceneObject);
        host.Step();
        foreach (var r in recs) r.Calls.Clear();
        host.Step();

        for (var i = 0; i < recs.Count; i++)
            Assert.Equal(i % 3 != 0, recs[i].Calls.Contains("Update"));
    }
}
