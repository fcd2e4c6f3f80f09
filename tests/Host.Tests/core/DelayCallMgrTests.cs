/*
 * Checks when delayed calls run, how tags replace or cancel them, and what a scene change does to
 * the manager. Each test creates its own host on a virtual clock and steps it by hand, so
 * callbacks run only during a step and their timing is exact.
 */
using PoemHost.Host.Core;
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;

namespace PoemHost.Host.Tests.core;

public class DelayCallMgrTests
{
    private static EngineHost NewHost() => new(new EngineOptions { Clock = new VirtualClock() });

    [Fact]
    public void A_newer_tagged_call_replaces_the_pending_one_and_counts_its_own_delay()
    {
        using var host = NewHost();
        var ran = new List<string>();
        DelayCallMgr.instance.Call("tip", 1f, () => ran.Add("first"));
        host.StepSeconds(0.5f, 0.1f);
        // The first call was due at 1.0 s. Replaced at 0.5 s, the new one is due at 1.5 s, so
        // nothing has run at 1.4 s and only "second" has at 1.6 s.
        DelayCallMgr.instance.Call("tip", 1f, () => ran.Add("second"));
        host.StepSeconds(0.9f, 0.1f);
        Assert.Empty(ran);
        host.StepSeconds(0.2f, 0.1f);
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void A_zero_delay_runs_on_a_later_frame_never_inside_the_call()
    {
        using var host = NewHost();
        var ran = 0;
        DelayCallMgr.instance.Call(0f, () => ran++);
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Clear_stops_untagged_calls_and_cancel_of_a_stale_tag_only_drops_the_entry()
    {
        using var host = NewHost();
        var ran = 0;
        var mgr = DelayCallMgr.instance;
        mgr.Call("done", 0f, () => ran++);
        host.Step();
        // The call has already run, so cancelling has nothing to stop; it must simply leave no tag
        // behind.
        mgr.Cancel("done");
        Assert.Equal(0, mgr.TagCount);
        mgr.Call(1f, () => ran += 10);
        mgr.Call("t", 1f, () => ran += 100);
        mgr.Clear();
        host.StepSeconds(2f, 0.1f);
        // The increments 1, 10 and 100 show which calls ran: 1 means that neither call pending at
        // Clear did.
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_tag_logs_once_and_runs_untagged(string? tag)
    {
        using var host = NewHost();
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        GameLogger.s_errorLogEnable = true;
        var ran = 0;
        DelayCallMgr.instance.Call(tag, 0f, () => ran++);
        // A null action is accepted too. The tag is still reported, giving two messages, but there
        // is nothing to run, so the count stays at 1.
        DelayCallMgr.instance.Call(tag, 0f, (Action?)null);
        host.Step();
        Assert.Equal(1, ran);
        Assert.Equal(2, logs.Count(m => m == "tag 不存在或者为null tag = " + tag));
    }

    [Fact]
    public void A_scene_change_drops_pending_calls_and_the_next_use_makes_a_fresh_manager()
    {
        using var host = NewHost();
        host.Scenes.Register("Other", _ => { });
        var first = DelayCallMgr.instance;
        var ran = 0;
        first.Call(0.5f, () => ran++);
        host.Scenes.LoadScene("Other");
        host.StepSeconds(1f, 0.1f);
        Assert.Equal(0, ran);
        // The old manager goes away with its scene, pending calls included, so a reference to it
        // must not be kept across a scene change.
        Assert.NotSame(first, DelayCallMgr.instance);
        Assert.Equal("DelayCallMgr", DelayCallMgr.instance.Name);
    }

    [Fact]
    public void Coroutine_runner_survives_scene_loads()
    {
        using var host = NewHost();
        host.Scenes.Register("Other", _ => { });
        var runner = CoroutineRunner.Instance;
        host.Scenes.LoadScene("Other");
        // Unlike the delayed-call manager, the runner has to stay the same live object after the
        // scene changes.
        Assert.Same(runner, CoroutineRunner.Instance);
        Assert.False(runner.IsDestroyed);
    }

    [Fact]
    public void Get_or_add_component_adds_once()
    {
        using var host = NewHost();
        var obj = new SceneObject("x");
        var a = obj.GetOrAddComponent<CoroutineRunner>();
        Assert.Same(a, obj.GetOrAddComponent<CoroutineRunner>());
    }
}
