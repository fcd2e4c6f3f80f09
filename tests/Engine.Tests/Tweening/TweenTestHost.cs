using System.Numerics;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Engine.Tweening;

namespace PoemHost.Engine.Tests.Tweening;

/// <summary>A host on a virtual clock with one object to tween.</summary>
internal sealed class TweenTestHost : IDisposable
{
    public EngineHost Host { get; } = new(new EngineOptions { Clock = new VirtualClock() });
    public TweenManager Tweens => TweenManager.Of(Host);
    public SceneObject Obj { get; }
    public Transform T => Obj.Transform;

    public TweenTestHost()
    {
        Obj = new SceneObject("mover", Host);
        Tweens.Random = new Random(1234);
    }

    /// <summary>Steps in frames of 0.1 s (exactly representable steps keep expected values simple).</summary>
    public void Seconds(float seconds) => Host.StepSeconds(seconds, 0.1f);

    public void Dispose() => Host.Dispose();

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
