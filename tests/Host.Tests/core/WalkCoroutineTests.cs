/*
 * Tests WalkCoroutine.DoWalk, which calls a function with a rising index until it returns false
 * and waits for an interval after every given number of calls. A virtual clock makes the waits
 * exact.
 */
using PoemHost.Host.Core;
using PoemHost.Engine;
using PoemHost.Engine.Timing;

namespace PoemHost.Host.Tests.core;

public class WalkCoroutineTests
{
    [Theory]
    [InlineData(3, 0.5f, new[] { 3, 6, 9 })]   // pauses after every third call
    [InlineData(1, 0.5f, new[] { 1, 2, 3 })]
    [InlineData(-1, 0.5f, new[] { 1, 2, 3 })]
    [InlineData(0, 0.5f, new[] { 10, 10, 10 })] // a step of 0 never pauses
    [InlineData(3, 0f, new[] { 10, 10, 10 })]   // nor does an interval of 0
    public void Walk_pauses_every_step_calls(int step, float interval, int[] callsAfterEachWait)
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var calls = new List<int>();
        // The callback returns false at index 9, so a complete walk makes ten calls, 0 to 9.
        WalkCoroutine.DoWalk(interval, step, i => { calls.Add(i); return i < 9; });
        // Taken before any frame runs: the first batch is already made when DoWalk returns.
        var seen = new List<int> { calls.Count };
        for (var k = 1; k < callsAfterEachWait.Length; k++)
        {
            // Moves time on by one interval, enough for one more batch; with a step of 3 the
            // counts go 3, 6, 9.
            host.StepSeconds(0.5f, 0.25f);
            seen.Add(calls.Count);
        }
        Assert.Equal(callsAfterEachWait, seen);
        Assert.Equal(Enumerable.Range(0, calls.Count), calls);
    }

    [Fact]
    public void A_walk_that_stops_at_once_calls_once_and_removes_its_object()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var calls = new List<int>();
        var walk = WalkCoroutine.DoWalk(1, 1, i => { calls.Add(i); return false; });
        host.Step();
        Assert.Equal([0], calls);
        Assert.True(walk.SceneObject.IsDestroyed);
    }
}
