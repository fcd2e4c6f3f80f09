/*
 * Plays tween sequences on a virtual clock and checks their order, timing, loops, killing and
 * locking. The tests build a sequence from moves, intervals and callbacks, step the host through
 * TweenTestHost.Seconds in frames of 0.1 s, then compare positions and callback records. Nothing
 * moves until the host is stepped, so a sequence can be put together over several statements
 * first.
 */
using System.Numerics;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Tweening;

namespace PoemHost.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Moves_intervals_and_callbacks_run_one_after_another()
    {
        using var h = new TweenTestHost();
        var events = new List<(string What, double At, float X)>();
        h.Tweens.Sequence()
            .AppendCallback(() => events.Add(("start", h.Host.Time.Time, h.T.Position.X)))
            .Append(h.T.DOMoveX(10, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add(("middle", h.Host.Time.Time, h.T.Position.X)))
            .Append(h.T.DOMoveX(20, 1f).SetEase(Ease.Linear))
            .OnComplete(() => events.Add(("done", h.Host.Time.Time, h.T.Position.X)));

        h.Seconds(1.2f);
        Assert.Equal(10f, h.T.Position.X, 3);
        // At 2.0 s the second move is half done: 10 + (20 - 10) / 2 = 15. It must read its start
        // when its turn comes; a start of 0 read at Append would give 10.
        h.Seconds(0.8f);
        Assert.Equal(15f, h.T.Position.X, 3);
        h.Seconds(1f);

        Assert.Equal(["start", "middle", "done"], events.Select(e => e.What));
        // The opening callback sits at time 0 but runs in the first frame, when the clock already
        // shows 0.1. X is still 0 then, so it runs before the move is applied.
        Assert.Equal([0.1, 1.5, 2.5], events.Select(e => Math.Round(e.At, 3)));
        Assert.Equal([0f, 10f, 20f], events.Select(e => MathF.Round(e.X, 3)));
        Assert.Equal(0, h.Tweens.ActiveCount);
    }

    [Fact]
    public void A_path_of_waits_and_moves_takes_the_sum_of_its_times()
    {
        // Wait 1, move 4 s, wait 2, move 5 s, wait 3, then done: 15 s in all.
        using var h = new TweenTestHost();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 5, 0) };
        double? doneAt = null;
        // Starts away from the path, so the first check passes only if the opening callback has
        // put the object on points[0].
        h.T.Position = new Vector3(9, 9, 9);
        var seq = h.Tweens.Sequence().AppendCallback(() => h.T.Position = points[0]);
        float[] waits = [1, 2, 3], moves = [4, 5];
        for (var i = 0; i < 2; i++)
            seq.AppendInterval(waits[i]).Append(h.T.DOMove(points[i + 1], moves[i]).SetEase(Ease.Linear));
        seq.AppendInterval(waits[2]).AppendCallback(() => doneAt = h.Host.Time.Time);

        h.Seconds(1f);
        TweenTestHost.Near(points[0], h.T.Position);
        h.Seconds(4f);
        TweenTestHost.Near(points[1], h.T.Position);
        // The clock is now at 9.5 s. The second move runs from 7 to 12 s, so it is halfway from y
        // 0 to y 5.
        h.Seconds(4.5f);
        TweenTestHost.Near(new Vector3(4, 2.5f, 0), h.T.Position);
        h.Seconds(6f);
        Assert.Equal(15.0, doneAt!.Value, 3);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_without_completing_them()
    {
        using var h = new TweenTestHost();
        var calls = 0;
        // One counter serves the inner tween, the appended callback and the sequence, so a
        // completion from any of the three breaks the zero below.
        var seq = h.Tweens.Sequence()
            .Append(h.T.DOMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => calls++))
            .AppendCallback(() => calls++)
            .OnComplete(() => calls++);
        h.Seconds(0.5f);
        seq.Kill();
        h.Seconds(2f);
        Assert.Equal(5f, h.T.Position.X, 3);
        Assert.Equal(0, calls);
        Assert.Equal(0, h.Tweens.ActiveCount);
    }

    [Fact]
    public void A_restarting_sequence_puts_its_tweens_back_and_runs_its_callbacks_each_loop()
    {
        using var h = new TweenTestHost();
        var marks = 0;
        h.Tweens.Sequence()
            .Append(h.T.DOMoveX(10, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => marks++)
            .SetLoops(3, LoopType.Restart);
        // Half a second into the second loop, X is 5 only if the move was rewound to 0 first.
        h.Seconds(1.5f);
        Assert.Equal(5f, h.T.Position.X, 3);
        Assert.Equal(1, marks);
        h.Seconds(2f);
        Assert.Equal(3, marks);
        Assert.Equal(10f, h.T.Position.X, 3);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        using var h = new TweenTestHost();
        h.Tweens.Sequence()
            .Append(h.T.DOMoveX(10, 1f).SetEase(Ease.Linear))
            .Append(h.T.DOMoveY(10, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // The second loop runs backwards from 2 s, undoing the last move first: at 2.5 s Y is back
        // to 5 while X still stands at 10.
        h.Seconds(2.5f);
        TweenTestHost.Near(new Vector3(10, 5, 0), h.T.Position);
        h.Seconds(2f);
        TweenTestHost.Near(Vector3.Zero, h.T.Position);
    }

    [Fact]
    public void A_sequence_dies_with_the_target_of_one_of_its_tweens()
    {
        using var h = new TweenTestHost();
        var done = false;
        // The sequence is given no target of its own; it has to end through the target of the move
        // it holds.
        h.Tweens.Sequence().Append(h.T.DOMoveX(10, 1f)).OnComplete(() => done = true);
        h.Seconds(0.2f);
        SceneObject.Destroy(h.Obj);
        h.Seconds(2f);
        Assert.False(done);
        Assert.Equal(0, h.Tweens.ActiveCount);
    }

    [Fact]
    public void A_started_sequence_cannot_be_changed_and_endless_tweens_cannot_join()
    {
        using var h = new TweenTestHost();
        var seq = h.Tweens.Sequence().AppendInterval(1f);
        // An endless tween has no length, so nothing could follow it. Append refuses it at once,
        // before the sequence has started.
        Assert.Throws<ArgumentException>(() => seq.Append(h.T.DOMoveX(1, 1f).SetLoops(-1)));
        h.Seconds(0.2f);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
