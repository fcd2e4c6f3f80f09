/*
 * Times one engine step over a populated scene. Setup builds the objects once and Frame then steps
 * the same host again and again, so routines carry their state from one measured frame to the
 * next.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using PoemHost.Engine;
using PoemHost.Engine.Routines;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;

namespace PoemHost.Bench.Engine;

/// <summary>One frame with 10,000 components whose Update is empty and 1,000 running routines (target: under 1 ms).</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private EngineHost _host = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [Params(1_000)]
    public int Routines { get; set; }

    /// <summary>
    /// With an empty body, what is measured is the engine's cost of reaching each component.
    /// </summary>
    public sealed class EmptyUpdate : Component
    {
        protected internal override void Update() { }
    }

    public sealed class RoutineOwner : Component;

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Waiting()
    {
        while (true) yield return new WaitForSeconds(0.5f);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        for (var i = 0; i < Components; i++) new SceneObject("c" + i, _host).AddComponent<EmptyUpdate>();
        for (var i = 0; i < Routines; i++)
        {
            var owner = new SceneObject("r" + i, _host).AddComponent<RoutineOwner>();
            // Even indexes resume every frame, odd ones wait 0.5 s, about 30 frames at 1/60 s.
            // With 1,000 routines that is 500 of each.
            owner.StartRoutine(i % 2 == 0 ? EveryFrame() : Waiting());
        }
        // Takes the first frame, with its one-time work, out of the measurement.
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
