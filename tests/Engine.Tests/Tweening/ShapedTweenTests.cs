/*
 * Checks tweens whose values follow a shape instead of a straight line between two values: shakes,
 * way-point paths and text typed character by character. The shake and curve tests step the host
 * by hand and look at the position after every frame, because their rules concern the whole motion
 * and not just its end. The other tests step to a chosen time and compare one state.
 */
using System.Numerics;
using PoemHost.Engine.Tweening;

namespace PoemHost.Engine.Tests.Tweening;

/// <summary>Shakes, paths and typed text.</summary>
public class ShapedTweenTests
{
    [Theory]
    [InlineData(1f, 10, 90f, false, false)]
    [InlineData(1f, 10, 90f, true, true)]
    [InlineData(2f, 5, 0f, false, true)]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began(float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        using var h = new TweenTestHost();
        var start = new Vector3(3, 4, 5);
        h.T.LocalPosition = start;
        h.T.DOShakePosition(1f, strength * 10, vibrato, randomness, snapping, fadeOut);
        var furthest = 0f;
        // Twenty frames of 0.05 s make up the full second of the shake, so the exact check after
        // the loop sees its final position.
        for (var i = 0; i < 20; i++)
        {
            h.Host.Step(0.05f);
            var p = h.T.LocalPosition;
            furthest = MathF.Max(furthest, Vector3.Distance(start, p));
            // Rounding shifts an axis by at most 0.5, so a snapped point strays at most √0.75 ≈
            // 0.87 from the unsnapped one; the slack of 1 covers that.
            Assert.True(Vector3.Distance(start, p) <= strength * 10 + (snapping ? 1f : 1e-3f));
            if (snapping) Assert.Equal(p, Interpolators.Round(p));
        }
        Assert.True(furthest > strength, "the shake hardly moved");
        Assert.Equal(start, h.T.LocalPosition);
    }

    [Fact]
    public void A_fading_shake_calms_down_towards_its_end()
    {
        using var h = new TweenTestHost();
        h.T.DOShakePosition(1f, strength: 10f, vibrato: 20, fadeOut: true);
        float early = 0, late = 0;
        for (var i = 0; i < 100; i++)
        {
            h.Host.Step(0.01f);
            var d = h.T.LocalPosition.Length();
            // Compares peaks over two windows, the first 0.3 s and the last 0.15 s, because a
            // single frame may happen to lie near the centre. The object starts at the origin, so
            // its length is its offset.
            if (i < 30) early = MathF.Max(early, d);
            else if (i >= 85) late = MathF.Max(late, d);
        }
        Assert.True(late < early / 3, $"early {early}, late {late}");
    }

    [Fact]
    public void A_linear_path_moves_at_constant_speed_through_its_points()
    {
        using var h = new TweenTestHost();
        // The path begins at the object's position, here the origin, which is not listed. Two legs
        // of 10 in 2 s give 10 units per second, so 1.5 s lands halfway up the second leg.
        h.T.DOPath([new Vector3(10, 0, 0), new Vector3(10, 10, 0)], 2f).SetEase(Ease.Linear);
        h.Seconds(1f);
        TweenTestHost.Near(new Vector3(10, 0, 0), h.T.Position);
        h.Seconds(0.5f);
        TweenTestHost.Near(new Vector3(10, 5, 0), h.T.Position);
        h.Seconds(1f);
        TweenTestHost.Near(new Vector3(10, 10, 0), h.T.Position);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    [InlineData(30)]
    public void A_curved_path_passes_its_way_points_and_ends_on_the_last(int resolution)
    {
        using var h = new TweenTestHost();
        var corner = new Vector3(10, 0, 0);
        var end = new Vector3(10, 10, 0);
        var tween = h.T.DOPath([corner, end], 1f, PathType.CatmullRom, PathMode.Full3D, resolution).SetEase(Ease.Linear);
        var closest = float.MaxValue;
        for (var i = 0; i < 200; i++)
        {
            h.Host.Step(0.005f);
            // A frame covers about 0.1 units (roughly 20 over 200 frames), so a curve through the
            // corner brings some frame well within the 0.5 allowed.
            closest = MathF.Min(closest, Vector3.Distance(corner, h.T.Position));
        }
        Assert.True(closest < 0.5f, $"closest {closest}");
        TweenTestHost.Near(end, h.T.Position);
        // The curve bulges past the corner, so it is longer than the straight legs.
        Assert.True(tween.Length > 19.9f);
    }

    /// <summary>
    /// The object starts at y = z = 1 and heads for 10 on all axes. An axis the mode leaves alone
    /// stays at 1: Y for TopDown2D, Z for Sidescroller2D.
    /// </summary>
    [Theory]
    [InlineData(PathMode.Full3D, 10f, 10f)]
    [InlineData(PathMode.TopDown2D, 1f, 10f)]
    [InlineData(PathMode.Sidescroller2D, 10f, 1f)]
    public void Path_modes_keep_the_axes_they_do_not_move_on(PathMode mode, float y, float z)
    {
        using var h = new TweenTestHost();
        h.T.LocalPosition = new Vector3(0, 1, 1);
        h.T.DOLocalPath([new Vector3(10, 10, 10)], 1f, PathType.Linear, mode);
        h.Seconds(1f);
        TweenTestHost.Near(new Vector3(10, y, z), h.T.LocalPosition);
    }

    /// <summary>
    /// The share is rounded down over what counts as a character. Rich text leaves tags out: 4 ×
    /// 0.6 = 2.4 shows "ab" plus both tags. Plain text counts them: 11 × 0.5 = 5.5 shows
    /// "ab&lt;b&gt;". The emoji counts once, so 3 × 0.7 = 2.1 keeps it whole.
    /// </summary>
    [Theory]
    [InlineData("古诗", false, 0.55f, "古")]
    [InlineData("ab<b>cd</b>", true, 0.6f, "ab<b></b>")]
    [InlineData("ab<b>cd</b>", true, 0.8f, "ab<b>c</b>")]
    [InlineData("ab<b>cd</b>", false, 0.5f, "ab<b>")]
    [InlineData("a😀b", true, 0.7f, "a😀")]
    [InlineData("<color=#ff0000>春</color>眠", true, 1f, "<color=#ff0000>春</color>眠")]
    public void Typing_shows_a_share_of_the_characters_and_every_tag(string text, bool richText, float at, string expected)
    {
        using var h = new TweenTestHost();
        var shown = "";
        h.Tweens.Text(s => shown = s, text, 1f, richText);
        // Frames of 0.05 s let a time such as 0.55 fall on a frame.
        h.Host.StepSeconds(at, 0.05f);
        Assert.Equal(expected, shown);
    }
}
