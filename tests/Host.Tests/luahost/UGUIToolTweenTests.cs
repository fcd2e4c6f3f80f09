/*
 * Drives the UGUITool tween helpers on a fresh TestHost in each test, stepping engine time by hand
 * in frames of 0.1 s so that positions can be asserted part-way through a tween. The tests start a
 * tween, step to a chosen moment, then check the transform and how often callbacks ran. The rest
 * cover bad input: a wrong transform type or a missing callback throws out of the call itself,
 * while a missing object is reported through the log.
 */
using System.Numerics;
using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Tweening;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.LuaHost;

public class UGUIToolTweenTests
{
    [Fact]
    public void DOMoveWithTrans_follows_endpoints_that_move()
    {
        using var h = new TestHost();
        var mover = new SceneObject("mover", h.Engine).Transform;
        var from = new SceneObject("from", h.Engine).Transform;
        var to = new SceneObject("to", h.Engine).Transform;
        to.Position = new Vector3(10, 0, 0);
        var loops = 0;
        // Linear easing makes progress equal elapsed time, so half of the 1 s loop puts the mover
        // at X = 5.
        TweenManager.Of(h.Engine).DefaultEase = Ease.Linear;
        UGUITool.DOMoveWithTrans(mover, from, to, 1f, 2, () => loops++);
        h.Engine.StepSeconds(0.5f, 0.1f);
        Assert.Equal(5f, mover.Position.X, 3);
        // The target moves mid-loop. One more frame brings progress to 0.6, and 0.6 × (10, 20)
        // gives (6, 12), so the endpoints are read again while the tween runs.
        to.Position = new Vector3(10, 20, 0);
        h.Engine.Step(0.1f);
        Assert.Equal(new Vector3(6, 12, 0), mover.Position);
        // Two loops need 2 s and 2.6 s have now passed, so a count of 2 means one callback per
        // loop.
        h.Engine.StepSeconds(2f, 0.1f);
        Assert.Equal(2, loops);
    }

    [Fact]
    public void DOAnchoredPosFull_jumps_to_the_start_and_calls_back_after_every_loop()
    {
        using var h = new TestHost();
        var rect = SceneObject.CreateUI("panel", h.Engine).EnsureRectTransform();
        var calls = new List<Transform>();
        UGUITool.DOAnchoredPosFull(rect, new Vector2(-100, 0), new Vector2(100, 0), 0.5f, 3, calls.Add);
        // No frame has run yet, so the call itself must place the panel at its start.
        Assert.Equal(new Vector2(-100, 0), rect.AnchoredPosition);
        h.Engine.StepSeconds(2f, 0.1f);
        Assert.Equal([rect, rect, rect], calls);
        Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void DOAnchoredPosFull_on_a_plain_transform_is_an_error_for_the_script()
    {
        using var h = new TestHost();
        var plain = new SceneObject("plain", h.Engine).Transform;
        Assert.Throws<InvalidCastException>(() => UGUITool.DOAnchoredPosFull(plain, Vector2.Zero, Vector2.One, 1f, 1, null));
    }

    [Fact]
    public void Callback_tweens_without_their_callback_are_errors_for_the_script()
    {
        using var h = new TestHost();
        var gb = new SceneObject("gb", h.Engine);
        // The exception must come from the call, before any frame is stepped.
        Assert.Throws<ArgumentNullException>(() => UGUITool.DGMoveCallBack(gb, 1, 1, 1, 1, 1, null!));
        Assert.Throws<ArgumentNullException>(() => UGUITool.DGLocalMoveCallBack(gb, 1, 1, 1, 1, 1, null!));
        Assert.Throws<ArgumentNullException>(() => UGUITool.DOScaleCallBack(gb, 1, 1, 1, 1, 1, null!));
        Assert.Throws<ArgumentNullException>(() => UGUITool.TweenTo(0, 1, 1, null!, null));
    }

    [Fact]
    public void Tweens_of_a_missing_object_log_their_message()
    {
        using var h = new TestHost();
        UGUITool.DGMove(null, 1, 1, 1, 1, false);
        UGUITool.DGLocalMoveX(null, 1, 1, false);
        UGUITool.DGShakePosition(null, 1, 1, 10, 90, false, true);
        // Both move helpers share one text, while the shake has its own, whose trailing space is
        // part of the comparison.
        Assert.Equal(["UGUITools.Transform is null ()", "UGUITools.Transform is null ()", "UGUITools DGShakePosition gb is null "],
            h.Messages(LogType.Error));
    }

    [Fact]
    public void SetLocalPosition_stops_running_tweens_and_uses_the_anchored_position_of_rectangles()
    {
        using var h = new TestHost();
        var ui = SceneObject.CreateUI("ui", h.Engine);
        var rect = ui.EnsureRectTransform();
        UGUITool.DGLocalMoveCallBack(ui, 50, 50, 0, 1f, 1, () => { });
        h.Engine.Step(0.1f);
        // The one-second tween has run for just one frame. If it survived this call it would carry
        // the panel on to (50, 50). The 9 has no counterpart in the two-dimensional anchored
        // position.
        UGUITool.SetLocalPosition(ui, 7, 8, 9);
        h.Engine.StepSeconds(1f, 0.1f);
        Assert.Equal(new Vector2(7, 8), rect.AnchoredPosition);
    }

    [Fact]
    public void DOKill_stops_without_completing_and_TweenTo_reports_values_then_completes()
    {
        using var h = new TestHost();
        var gb = new SceneObject("gb", h.Engine);
        var done = 0;
        UGUITool.DGLocalMoveCallBack(gb, 10, 0, 0, 1f, 1, () => done++);
        h.Engine.StepSeconds(0.5f, 0.1f);
        UGUITool.DOKill(gb.Transform);
        h.Engine.StepSeconds(1f, 0.1f);
        Assert.Equal(0, done);
        // A second after the kill X is still the half-way 5, neither moved on nor jumped to 10.
        Assert.Equal(5f, gb.Transform.LocalPosition.X, 3);

        var values = new List<float>();
        UGUITool.TweenTo(0, 1, 0.5f, values.Add, () => done++);
        h.Engine.StepSeconds(1f, 0.1f);
        // Frames of 0.1 s over 0.5 s give five reports, the first after one frame and the last at
        // the end value. Rounding hides float error.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, done);
    }
}
