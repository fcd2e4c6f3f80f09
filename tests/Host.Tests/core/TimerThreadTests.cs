/*
 * Tests TimerThread, which keeps timers by id and arms pool timers for them. Most tests use
 * ManualPoolTimers, so an expiry happens only when the test fires it and the order is fixed. They
 * compare three views: the timer found by id, the number of armed slots, and the due time and
 * period given to the pool. The last test runs on real pool threads instead.
 */
using PoemHost.Host.Core;
namespace PoemHost.Host.Tests.core;

public class TimerThreadTests
{
    /// <summary>
    /// Init has already run on the returned instance, so one timer, id 0, is present and holds a
    /// slot before a test adds its own.
    /// </summary>
    private static (TimerThread timers, ManualPoolTimers pool) Build()
    {
        var pool = new ManualPoolTimers();
        var timers = new TimerThread(pool);
        timers.Init();
        return (timers, pool);
    }

    [Fact]
    public void Init_sets_the_one_second_forever_timer_in_slot_0_and_its_expiries_change_nothing()
    {
        var (timers, pool) = Build();
        Assert.True(timers.TryGetTimer(0, out var t));
        Assert.Equal((true, 1000L, 0u), (t.isForever, t.dueTime, t.tmrIndex));
        Assert.Equal(1, timers.TimerCount);
        var armed = Assert.Single(pool.Live);
        // A period equal to the due time makes the pool repeat this timer by itself; counted
        // timers have period 0 and are armed anew after each expiry.
        Assert.Equal((1000L, 1000L), (armed.DueTime, armed.Period));
        for (var i = 0; i < 5; i++) armed.Fire();
        Assert.True(timers.TryGetTimer(0, out _));
        Assert.Equal(1, timers.ArmedCount);
    }

    /// <summary>
    /// A count of 0 still gives one expiry, the same as a count of 1.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(1u, 1)]
    [InlineData(3u, 3)]
    public void Counted_timers_are_handled_n_times_each_rearmed_from_the_one_before(uint n, int handled)
    {
        var (timers, pool) = Build();
        timers.SetTimer_NTims(7, 50, n, ["data"]);
        var fired = 0;
        while (pool.Live.Any(t => t.Period == 0))
        {
            pool.FireNext(7);
            fired++;
            // Bounds the loop, so a timer that kept rearming would fail the test instead of
            // hanging it.
            Assert.True(fired <= 10, "the timer never finished");
        }
        Assert.Equal(handled, fired);
        Assert.False(timers.TryGetTimer(7, out _));
        Assert.Equal(1, timers.ArmedCount); // only the one-second timer keeps a slot
        // The first pool timer is the one-second one from Init; the rest must all have been armed
        // with 50.
        Assert.All(pool.All.Skip(1), t => Assert.Equal(50, t.DueTime));
    }

    [Fact]
    public void Loop_on_an_existing_id_and_once_on_a_forever_id_are_ignored()
    {
        var (timers, pool) = Build();
        timers.SetTimer_Loop(0, 5, []);
        timers.SetTimer_Once(0, 5, []);
        Assert.True(timers.TryGetTimer(0, out var t));
        Assert.Equal(1000, t.dueTime);
        Assert.Single(pool.All);
    }

    [Fact]
    public void Once_on_a_pending_counted_id_adds_one_expiry_and_rearms_use_the_first_due_time()
    {
        var (timers, pool) = Build();
        timers.SetTimer_NTims(3, 100, 2, []);
        timers.SetTimer_Once(3, 900, []);
        Assert.True(timers.TryGetTimer(3, out var t));
        // The count goes from 2 to 3, while the stored due time stays 100 although the added
        // expiry is armed with 900.
        Assert.Equal((3u, 100L), (t.loopTimes, t.dueTime));
        Assert.Equal(900, pool.Live.Last().DueTime);
        // Two pool timers are live for id 3 and this fires the older one; its successor uses the
        // stored 100, not 900.
        pool.FireNext(3);
        Assert.Equal(100, pool.Live.Last().DueTime);
    }

    [Fact]
    public void Kill_stops_the_pool_timers_and_a_late_expiry_does_not_count_against_a_new_timer()
    {
        var (timers, pool) = Build();
        timers.SetTimer_NTims(9, 10, 2, []);
        var old = pool.Live.Last();
        timers.KillTimer(9);
        Assert.True(old.Disposed);
        Assert.False(timers.TryGetTimer(9, out _));
        timers.KillTimer(9); // nothing to kill: ignored

        timers.SetTimer_NTims(9, 10, 2, []);
        // Simulates a callback that was already running when the kill came. The id is in use
        // again, so matching by id alone would take one from the new timer's count of 2.
        old.FireLate();
        Assert.True(timers.TryGetTimer(9, out var t));
        Assert.Equal(2u, t.loopTimes);
        Assert.Equal(2, timers.ArmedCount);
    }

    [Fact]
    public void With_every_slot_taken_set_operations_are_ignored_until_one_is_freed()
    {
        var (timers, pool) = Build();
        // Starts at id 1 because the timer from Init already holds a slot; together they fill the
        // table exactly.
        for (uint id = 1; id < TimerThread.MAX_TMR_EVENT; id++) timers.SetTimer_Once(id, 1, []);
        Assert.Equal(TimerThread.MAX_TMR_EVENT, timers.ArmedCount);
        timers.SetTimer_Once(20000, 1, []);
        Assert.False(timers.TryGetTimer(20000, out _));
        // A single-expiry timer gives its slot back once handled, which makes room for id 20000.
        pool.FireNext(5);
        timers.SetTimer_Once(20000, 1, []);
        Assert.True(timers.TryGetTimer(20000, out _));
    }

    [Fact]
    public void Concurrent_expiries_and_sets_keep_the_table_consistent()
    {
        using var timers = new TimerThread(new ThreadPoolTimerFactory());
        timers.Init();
        // The upper bound is exclusive, so ids 1 to 199 are set, each with two expiries.
        Parallel.For(1, 200, i => timers.SetTimer_NTims((uint)i, 0, 2, []));
        // Due time 0: the pool threads handle them at once; wait for the table to drain.
        Assert.True(SpinWait.SpinUntil(() => timers.TimerCount == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, timers.ArmedCount);
    }
}
