/*
 * Checks where log lines go when several hosts exist, and that one failing listener does not cut
 * off the rest. Listeners collect lines under a lock, since a line may come from another thread.
 */
using PoemHost.Engine.Logging;

namespace PoemHost.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void Worker_thread_logs_reach_the_host_that_started_it_not_the_newest_host()
    {
        using var first = TestHost.Create();
        var firstLogs = new List<string>();
        first.Logs.AddListener(e => { lock (firstLogs) firstLogs.Add(e.Message); });

        var ready = new ManualResetEventSlim();
        var go = new ManualResetEventSlim();
        // The worker starts while first is the current host and waits, so that its line is written
        // only after the newer host exists.
        var worker = new Thread(() =>
        {
            ready.Set();
            go.Wait();
            Log.Info("from worker");
        });
        worker.Start();
        ready.Wait();

        using var newer = new EngineHost(new EngineOptions { Clock = new Timing.VirtualClock() });
        var newerLogs = new List<string>();
        newer.Logs.AddListener(e => { lock (newerLogs) newerLogs.Add(e.Message); });
        go.Set();
        // Waits for the worker to end, so its line has been delivered before the lists are
        // checked.
        worker.Join();
        first.MakeCurrent();

        Assert.Contains("from worker", firstLogs);
        Assert.DoesNotContain("from worker", newerLogs);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_others()
    {
        using var host = TestHost.Create();
        var seen = new List<(LogType, string)>();
        // Added first, so both lines have to get past its exception to reach the collecting
        // listener.
        host.Logs.AddListener(_ => throw new InvalidOperationException());
        host.Logs.AddListener(e => { lock (seen) seen.Add((e.Type, e.Message)); });
        Log.Warning("listener-test w");
        Log.Error("listener-test e");
        // Only this test's lines: a stray thread of another test may log into the newest host.
        lock (seen)
            Assert.Equal([(LogType.Warning, "listener-test w"), (LogType.Error, "listener-test e")],
                seen.Where(x => x.Item2.StartsWith("listener-test", StringComparison.Ordinal)));
    }
}
