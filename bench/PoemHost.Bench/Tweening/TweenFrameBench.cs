/*
 * Measures the frame cost of many tweens running at once on one EngineHost driven by a virtual
 * clock. Setup fills the host with four kinds of looping tween. Both benchmarks then work on the
 * host Setup built, so the tween state left by one invocation is what the next one meets.
 * TweenPass ticks only the manager found in Setup, while WholeFrame steps the engine by 1/60 s.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Engine.Tweening;

namespace PoemHost.Bench.Tweening;

/// <summary>One frame of 2,000 simultaneous tweens (target: under 1 ms).</summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    private EngineHost _host = null!;
    private TweenManager _tweens = null!;

    [Params(2000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        _tweens = TweenManager.Of(_host);
        for (var i = 0; i < Count; i++)
        {
            var t = new SceneObject("item" + i, _host).Transform;
            // Deals the kinds out in equal shares: a Count of 2,000 gives 500 of each.
            switch (i % 4)
            {
                case 0: t.DOMove(new Vector3(i, 100, 0), 2f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOLocalMoveX(300, 1.5f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.DOScale(2f, 1f).SetEase(Ease.InOutBack).SetLoops(-1, LoopType.Restart); break;
                default: t.DOPath([new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0)], 3f, PathType.CatmullRom).SetLoops(-1); break;
            }
        }
        // Runs one frame before measuring, which keeps the tweens' first-frame work out of the
        // results.
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Only the tween pass of a frame.</summary>
    [Benchmark]
    public void TweenPass() => _tweens.Tick();

    /// <summary>A whole engine frame with the tweens in it.</summary>
    [Benchmark]
    public void WholeFrame() => _host.Step(1f / 60f);
}
