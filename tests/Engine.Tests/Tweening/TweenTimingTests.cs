/*
 * Covers the life of single tweens: duration, easing, time scale, delay, loops, snapping, killing,
 * callbacks and restarting. A test starts tweens on the objects of a TweenTestHost, advances the
 * virtual clock and then reads the value, the callback counters and often the manager's
 * ActiveCount. Most moves that check a value midway set a linear ease, so the expected number is
 * simply the share of time elapsed. Finished or killed tweens are expected to leave the manager
 * unless auto-kill was turned off.
 */
using System.Numerics;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Tweening;

namespace PoemHost.Engine.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// The 1.0 row requires completion in the very frame that reaches the duration. The 3.0 row
    /// requires that later frames neither move the object nor report completion again.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, false)]
    [InlineData(0.9f, 9f, false)]
    [InlineData(1.0f, 10f, true)]
    [InlineData(3.0f, 10f, true)]
    public void A_linear_move_reaches_its_end_after_its_duration(float seconds, float x, bool done)
    {
        using var h = new TweenTestHost();
        var completions = 0;
        h.T.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        h.Seconds(seconds);
        TweenTestHost.Near(new Vector3(x, 0, 0), h.T.Position);
        Assert.Equal(done ? 1 : 0, completions);
        Assert.Equal(done ? 0 : 1, h.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_with_no_ease_uses_the_standard_one()
    {
        using var h = new TweenTestHost();
        h.T.DOMoveX(10, 1f);
        h.Seconds(0.5f);
        // The expected value is computed from StandardEase, so choosing another standard ease does
        // not break this test.
        Assert.Equal(10 * EaseCurves.Evaluate(TweenManager.StandardEase, 0.5f), h.T.Position.X, 3);
    }

    /// <summary>
    /// At half speed, one second of frames is 0.5 s of scaled time and moves X to 5. Ignoring the
    /// scale gives the full 10.
    /// </summary>
    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 10f)]
    public void Tweens_run_on_scaled_time_unless_told_otherwise(bool ignoreTimeScale, float x)
    {
        using var h = new TweenTestHost();
        h.Host.Time.TimeScale = 0.5f;
        h.T.DOMoveX(10, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
        h.Seconds(1f);
        Assert.Equal(x, h.T.Position.X, 3);
    }

    /// <summary>
    /// Restart begins again from 0, so 2.2 s gives 2. Yoyo turns round on the second loop, so 1.2 s
    /// gives 10 - 2 = 8, and forward again on the third. At 3.0 s both must rest on 10 and not wrap
    /// to the start of another loop.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Restart, 2.2f, 2f)]
    [InlineData(LoopType.Restart, 3.0f, 10f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.2f, 8f)]
    [InlineData(LoopType.Yoyo, 2.2f, 2f)]
    [InlineData(LoopType.Yoyo, 3.0f, 10f)]
    public void Three_loops_replay_the_move_by_their_loop_type(LoopType type, float seconds, float x)
    {
        using var h = new TweenTestHost();
        h.T.DOMoveX(10, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        h.Seconds(seconds);
        Assert.Equal(x, h.T.Position.X, 3);
    }

    [Fact]
    public void A_yoyo_with_two_loops_ends_where_it_began()
    {
        using var h = new TweenTestHost();
        // An even number of yoyo loops finishes on a backward one. The ease can stay unset because
        // both ends are the same for any ease.
        h.T.DOMoveX(10, 1f).SetLoops(2, LoopType.Yoyo);
        h.Seconds(2.5f);
        Assert.Equal(0f, h.T.Position.X, 3);
    }

    [Fact]
    public void Every_loop_reports_its_end_and_the_last_one_completes()
    {
        using var h = new TweenTestHost();
        var steps = new List<double>();
        var completions = 0;
        h.T.DOMoveX(10, 1f).SetLoops(3).OnStepComplete(() => steps.Add(h.Host.Time.Time)).OnComplete(() => completions++);
        h.Seconds(5f);
        Assert.Equal(3, steps.Count);
        // The third loop reports its own end at 3.0 as well as completing the tween, and the two
        // further seconds add no more reports.
        Assert.Equal([1.0, 2.0, 3.0], steps.Select(s => Math.Round(s, 3)));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_loops_go_on_until_killed()
    {
        using var h = new TweenTestHost();
        var steps = 0;
        var tween = h.T.DOMoveX(10, 0.5f).SetLoops(-1).OnStepComplete(() => steps++);
        h.Seconds(10f);
        // 10 s at 0.5 s a loop gives 20 ends.
        Assert.Equal(20, steps);
        Assert.True(tween.IsActive);
        tween.Kill(complete: true);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Snapping_keeps_positions_whole()
    {
        using var h = new TweenTestHost();
        h.T.DOMove(new Vector3(10, 7, 3), 1f, snapping: true).SetEase(Ease.InOutSine);
        // Stops at 0.9 s, before the tween ends, so the checks fall on in-between values. The end
        // point is whole anyway and would prove nothing.
        for (var i = 0; i < 9; i++)
        {
            h.Host.Step(0.1f);
            var p = h.T.Position;
            Assert.Equal(p, Interpolators.Round(p));
        }
    }

    [Fact]
    public void A_delay_holds_the_start_value_and_reads_it_late()
    {
        using var h = new TweenTestHost();
        h.T.DOMoveX(10, 1f).SetEase(Ease.Linear).SetDelay(1f);
        h.Seconds(0.5f);
        // Moved during the delay, so the tween must take 4 as its start. At 1.5 s it is halfway: 4
        // + (10 - 4) / 2 = 7. A start of 0 read at creation would give 5.
        h.T.Position = new Vector3(4, 0, 0);
        h.Seconds(1f);
        Assert.Equal(7f, h.T.Position.X, 3);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_where_it_is_or_completes_first(bool complete, float x, int completions)
    {
        using var h = new TweenTestHost();
        var done = 0;
        var tween = h.T.DOMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        h.Seconds(0.5f);
        tween.Kill(complete);
        h.Seconds(1f);
        Assert.Equal(x, h.T.Position.X, 3);
        Assert.Equal(completions, done);
        Assert.Equal(0, h.Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens()
    {
        using var h = new TweenTestHost();
        var other = new SceneObject("other", h.Host).Transform;
        h.T.DOMoveX(10, 1f);
        h.T.DOScale(2f, 1f);
        other.DOMoveX(10, 1f).SetEase(Ease.Linear);
        h.Seconds(0.5f);
        // DOKill returns how many tweens it stopped: the move and the scale share this target, and
        // the one on the other object is not counted.
        Assert.Equal(2, h.T.DOKill());
        var x = h.T.Position.X;
        h.Seconds(1f);
        // Compared without tolerance, since nothing may write to the position after the kill.
        Assert.Equal(x, h.T.Position.X);
        Assert.Equal(10f, other.Position.X, 3);
    }

    [Fact]
    public void A_destroyed_targets_tweens_die_without_completing()
    {
        using var h = new TweenTestHost();
        var completions = 0;
        h.T.DOMoveX(10, 1f).OnComplete(() => completions++);
        h.Seconds(0.3f);
        SceneObject.Destroy(h.Obj);
        h.Seconds(2f);
        // Destroying the target must remove the tween silently; a completion here would run game
        // code for an object that is gone.
        Assert.Equal(0, completions);
        Assert.Equal(0, h.Tweens.ActiveCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_does_not_stop_other_tweens()
    {
        using var h = new TweenTestHost();
        var other = new SceneObject("other", h.Host).Transform;
        var logged = new List<string>();
        h.Host.Logs.AddListener(e => logged.Add(e.Message));
        // Throws whenever the tween updates. An exception that escaped the step would fail the
        // test at h.Seconds, so it has to be caught for each tween and sent to the host's log.
        h.T.DOMoveX(10, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        other.DOMoveX(10, 1f);
        h.Seconds(1f);
        Assert.Contains(logged, m => m.Contains("boom"));
        Assert.Equal(10f, other.Position.X, 3);
    }

    [Fact]
    public void A_zero_length_tween_with_loops_completes_in_one_frame()
    {
        using var h = new TweenTestHost();
        var completions = 0;
        // Endless loops of no length would never use up a frame's time if they were played one by
        // one. The tween must instead jump to its end, complete once and be removed.
        h.T.DOMoveX(10, 0f).SetLoops(-1).OnComplete(() => completions++);
        h.Host.Step(0.1f);
        Assert.Equal(10f, h.T.Position.X);
        Assert.Equal(1, completions);
        Assert.Equal(0, h.Tweens.ActiveCount);
    }

    [Fact]
    public void Anchored_position_and_size_tween_on_rectangles()
    {
        using var h = new TweenTestHost();
        var rect = SceneObject.CreateUI("panel", h.Host).EnsureRectTransform();
        rect.DOAnchorPos(new Vector2(100, 50), 1f).SetEase(Ease.Linear);
        rect.DOSizeDelta(new Vector2(300, 300), 1f).SetEase(Ease.Linear);
        h.Seconds(0.5f);
        Assert.Equal(new Vector2(50, 25), rect.AnchoredPosition);
        // The panel starts at 100 × 100, so halfway to 300 is 200.
        Assert.Equal(new Vector2(200, 200), rect.SizeDelta);
    }

    [Fact]
    public void A_float_tween_reports_every_value_and_ends_on_the_last()
    {
        using var h = new TweenTestHost();
        var values = new List<float>();
        h.Tweens.Float(2f, 12f, 1f, values.Add).SetEase(Ease.Linear);
        h.Seconds(1.5f);
        // Ten frames of 0.1 s give ten calls. The start value 2 is not reported, so the first is 2
        // + 10 × 0.1 = 3, and the frames after 1 s add none.
        Assert.Equal(10, values.Count);
        Assert.Equal(3f, values[0], 3);
        Assert.Equal(12f, values[^1], 3);
    }

    [Fact]
    public void A_kept_tween_can_be_restarted_after_completing()
    {
        using var h = new TweenTestHost();
        var completions = 0;
        // Without SetAutoKill(false) the finished tween would be dropped from the manager.
        var tween = h.T.DOMoveX(10, 1f).SetAutoKill(false).OnComplete(() => completions++);
        h.Seconds(1.5f);
        Assert.True(tween.IsComplete);
        tween.Restart();
        // Restart writes the start value at once, with no frame in between.
        Assert.Equal(0f, h.T.Position.X);
        h.Seconds(1f);
        Assert.Equal(2, completions);
    }
}
