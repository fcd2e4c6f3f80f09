/*
 * Checks EaseCurves.Evaluate at its ends and at known points, and pins the numbers behind the Ease
 * enum. The endpoint theory draws its cases from AllEases, while the midpoint theory lists its own
 * expected values. The last test goes through SetEase on a tween, because a C# enum cast accepts
 * an undefined number without complaint.
 */
using PoemHost.Engine.Tweening;

namespace PoemHost.Engine.Tests.Tweening;

public class EaseCurvesTests
{
    /// <summary>
    /// Casts 1 to 31, leaving out 0 (Unset). An ease numbered 32 or above is not covered until the
    /// limit is raised.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        for (var i = 1; i <= 31; i++) data.Add((Ease)i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Rounded to one decimal, this catches a curve that is far from 1 just before the end and
        // reaches it by a jump.
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 0.9999f), 1);
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125. The Back rows lie outside 0..1 because those curves
    /// overshoot, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Midpoints_follow_the_curve(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(0, Ease.Unset)]
    [InlineData(1, Ease.Linear)]
    [InlineData(2, Ease.InSine)]
    [InlineData(6, Ease.OutQuad)]
    [InlineData(27, Ease.OutBack)]
    [InlineData(31, Ease.InOutBounce)]
    public void Eases_are_numbered_as_scripts_pass_them(int number, Ease ease) => Assert.Equal(ease, (Ease)number);

    [Fact]
    public void An_unknown_number_is_refused()
    {
        using var h = new TweenTestHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => h.T.DOMoveX(1, 1).SetEase((Ease)32));
    }
}
