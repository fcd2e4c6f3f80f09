/*
 * Plays animator states on a virtual clock and checks the scale that their sampling callbacks
 * write to the object. The 0.1 second steps make the sampled position predictable.
 */
using System.Numerics;
using PoemHost.Engine.Animation;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;

namespace PoemHost.Engine.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void Plays_named_states_and_samples_them_over_their_length()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var obj = new SceneObject("bubble");
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController()
            .Add(new AnimatorState("show", 1, false, (o, t) => o.Transform.LocalScale = new Vector3(t)))
            .Add(new AnimatorState("hide", 0.5f, false, (o, t) => o.Transform.LocalScale = new Vector3(1 - t)));
        var played = new List<string>();
        animator.StatePlayed += played.Add;
        host.Step(0.1f);

        animator.Play("show");
        // Half a second into a state one second long gives t = 0.5, and "show" writes t as the
        // scale.
        host.StepSeconds(0.5f, 0.1f);
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, 3);
        // At 1.5 seconds the state has run past its length, and the sample stays at 1.
        host.StepSeconds(1f, 0.1f);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);

        animator.Play("hide");
        // An unknown state name leaves "hide" current and raises no StatePlayed event.
        animator.Play("nope");
        Assert.Equal("hide", animator.CurrentStateName);
        Assert.Equal(["show", "hide"], played);
    }
}
