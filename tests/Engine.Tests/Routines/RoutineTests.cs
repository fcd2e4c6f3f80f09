/*
 * Checks when routines start, wait, resume and stop, along with work posted to the host's
 * dispatcher. A routine is an IEnumerator started on a component; it runs at once to its first
 * yield, and later host steps resume it when the yielded wait is over. The tests move simulated
 * time with Step or StepSeconds and compare recorded frame numbers, times or log entries. The
 * owner component's object must be active when a routine starts, and destroying or deactivating
 * that object ends its routines.
 */
using System.Collections;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Component; it exists so that routines have an owner to start on.
    /// </summary>
    private sealed class Host : Component { }

    private sealed class Operation : IOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// The host is created first because the object is made without naming one, yet has to be
    /// driven by stepping this host.
    /// </summary>
    private static (EngineHost host, Component owner) Create()
    {
        var host = TestHost.Create();
        return (host, new SceneObject("owner").AddComponent<Host>());
    }

    [Fact]
    public void Routine_runs_at_once_up_to_its_first_yield_then_once_per_frame()
    {
        var (host, owner) = Create();
        using var _ = host;
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(host.Time.FrameCount);
            yield return null;
            steps.Add(host.Time.FrameCount);
            yield return null;
            steps.Add(host.Time.FrameCount);
        }

        // StartRoutine runs the first part before it returns, which is why frame 0 is recorded
        // without any step. The two steps then run the remaining parts in frames 1 and 2, and the
        // last one finishes the routine.
        var r = owner.StartRoutine(Body());
        Assert.Equal([0], steps);
        host.Step();
        host.Step();
        Assert.Equal([0, 1, 2], steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Wait_for_seconds_uses_scaled_time_and_realtime_does_not()
    {
        var (host, owner) = Create();
        using var _ = host;
        // At half speed one scaled second takes two unscaled seconds, so the two waits end near 2
        // and 1 on the unscaled clock.
        host.Time.TimeScale = 0.5f;
        var scaledDone = -1.0;
        var realDone = -1.0;
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaledDone = host.Time.UnscaledTime; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); realDone = host.Time.UnscaledTime; }
        owner.StartRoutine(Scaled());
        owner.StartRoutine(Real());

        host.StepSeconds(3f, 0.1f);

        // A wait can only end on a frame boundary, so the range allows for one extra 0.1 s step
        // plus a little rounding.
        Assert.InRange(realDone, 0.99, 1.11);
        Assert.InRange(scaledDone, 1.99, 2.11);
    }

    [Fact]
    public void Five_seconds_wait_costs_no_wall_time()
    {
        var (host, owner) = Create();
        using var _ = host;
        var done = false;
        IEnumerator Body() { yield return new WaitForSeconds(5f); done = true; }
        owner.StartRoutine(Body());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Simulated time stops just short of the wait at 4.9 s, and the next 0.2 s carries it to
        // 5.1 s.
        host.StepSeconds(4.9f, 0.1f);
        Assert.False(done);
        host.StepSeconds(0.2f, 0.1f);
        Assert.True(done);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Wait_until_operation_and_nested_routine()
    {
        var (host, owner) = Create();
        using var _ = host;
        var log = new List<string>();
        var flag = false;
        var op = new Operation();
        IEnumerator Inner() { log.Add("inner-start"); yield return null; log.Add("inner-end"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return op;
            log.Add("op");
            yield return Inner();
            log.Add("after-inner");
        }
        owner.StartRoutine(Outer());

        host.Step();
        Assert.Empty(log);
        flag = true;
        host.Step();
        Assert.Equal(["flag"], log);
        op.IsDone = true;
        // Once the operation is done, the outer routine goes on and starts the inner one within
        // the same step.
        host.Step();
        Assert.Equal(["flag", "op", "inner-start"], log);
        // The end of the inner routine resumes the outer one in the same step, so nesting adds no
        // frame of delay.
        host.Step();
        Assert.Equal(["flag", "op", "inner-start", "inner-end", "after-inner"], log);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_its_end()
    {
        var (host, owner) = Create();
        using var _ = host;
        var order = new List<string>();
        IEnumerator Child() { yield return new WaitForSeconds(0.5f); order.Add("child"); }
        IEnumerator Parent()
        {
            var child = owner.StartRoutine(Child());
            // Yielding the handle makes the parent wait for a routine that is already running on
            // its own.
            yield return child;
            order.Add("parent");
        }
        owner.StartRoutine(Parent());
        host.StepSeconds(1f, 0.1f);
        Assert.Equal(["child", "parent"], order);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_in_the_same_frame()
    {
        var (host, owner) = Create();
        using var _ = host;
        var frames = new List<int>();
        IEnumerator Body() { yield return WaitForEndOfFrame.Instance; frames.Add(host.Time.FrameCount); }
        // This step brings the frame count to 1 before the routine starts, so the expected 2 means
        // it resumed within the very next step and not one frame later.
        host.Step();
        owner.StartRoutine(Body());
        host.Step();
        Assert.Equal([2], frames);
    }

    [Theory]
    [InlineData("stop-handle")]
    [InlineData("stop-all")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Routine_stops(string how)
    {
        var (host, owner) = Create();
        using var _ = host;
        var ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = owner.StartRoutine(Body());
        host.Step();
        switch (how)
        {
            case "stop-handle": owner.StopRoutine(r); break;
            case "stop-all": owner.StopAllRoutines(); break;
            case "destroy": SceneObject.Destroy(owner.SceneObject); break;
            case "deactivate": owner.SceneObject.SetActive(false); break;
        }
        host.Step();
        // The count is taken one frame after the stop, so a last tick during that frame is
        // tolerated; only ticks in later frames fail the test.
        var after = ticks;
        host.Step();
        host.Step();
        Assert.Equal(after, ticks);
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        var (host, owner) = Create();
        using var _ = host;
        var ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        owner.StartRoutine(Body());
        owner.Enabled = false;
        host.Step();
        host.Step();
        // One tick comes from the start itself and two from the steps, all unaffected by the
        // component being disabled.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Exception_in_a_routine_ends_it_and_is_logged()
    {
        var (host, owner) = Create();
        using var _ = host;
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        IEnumerator Body() { yield return null; throw new InvalidOperationException("bad step"); }
        var r = owner.StartRoutine(Body());
        // The exception is thrown inside this step but does not escape from it; it marks the
        // routine as done and goes to the log.
        host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(logs, m => m.Contains("bad step"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        var (host, owner) = Create();
        using var _ = host;
        owner.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Enumerable.Empty<object>().GetEnumerator()));
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_next_frame()
    {
        using var host = TestHost.Create();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var t = new Thread(() => host.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining guarantees that the post has happened before the next check, so the -1 there
        // proves that posting only queues the work.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
    }
}
