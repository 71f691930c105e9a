/*
 * Pins down the shape of the easing curves by calling Tween.Evaluate directly, with no running
 * tween, clock or scene. Some theories take every member of Ease and check what all curves share:
 * exact ends, clamping outside 0 to 1 and no jump near the ends. The others list the curves they
 * apply to and check known values, symmetry, overshoot or steady rise by sampling.
 */
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// The cases come from the enum itself, so a member added to Ease is held to the end-point
    /// rules without touching this class.
    /// </summary>
    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f));
        Assert.Equal(1f, Tween.Evaluate(ease, 1f));
        // Outside 0…1 the curve holds its ends.
        Assert.Equal(0f, Tween.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Tween.Evaluate(ease, 1.5f));
        // NaN fails every ordered comparison and would otherwise spread into positions and
        // colours, so it has to give the start value.
        Assert.Equal(0f, Tween.Evaluate(ease, float.NaN));
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_is_continuous_near_its_ends(Ease ease)
    {
        // No jump into the exact end values: a tween's last step must not snap visibly.
        Assert.InRange(Tween.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Tween.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// Values follow the usual formulas, compared to four decimals. EaseOutQuad at 0.5 is 1 - 0.5²
    /// = 0.75, EaseInExpo is 2^(10 · 0.5 - 10) = 0.03125, and EaseInCirc at 0.6 is 1 - √(1 - 0.36)
    /// = 0.2. EaseInBack dips below zero and EaseOutBack mirrors it above one.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(Ease.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseInCirc, 0.6f, 0.2f)]
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.EaseInOutCubic, 0.75f, 0.9375f)]
    public void Curves_take_their_textbook_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Tween.Evaluate(ease, t), 4);

    /// <summary>
    /// Symmetry means f(1 - t) = 1 - f(t). For EaseInOutQuad, f(0.1) = 2 · 0.01 = 0.02, so f(0.9)
    /// must be 0.98.
    /// </summary>
    [Theory]
    [InlineData(Ease.EaseInOutQuad)]
    [InlineData(Ease.EaseInOutCubic)]
    [InlineData(Ease.EaseInOutQuart)]
    [InlineData(Ease.EaseInOutQuint)]
    [InlineData(Ease.EaseInOutSine)]
    [InlineData(Ease.EaseInOutExpo)]
    [InlineData(Ease.EaseInOutCirc)]
    [InlineData(Ease.EaseInOutBack)]
    [InlineData(Ease.EaseInOutBounce)]
    [InlineData(Ease.EaseInOutElastic)]
    public void In_out_curves_are_point_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, Tween.Evaluate(ease, 0.5f), 4);
        foreach (var t in new[] { 0.1f, 0.2f, 0.3f, 0.4f })
            Assert.Equal(1f - Tween.Evaluate(ease, t), Tween.Evaluate(ease, 1f - t), 4);
    }

    /// <summary>
    /// Both flags are checked in both directions: a false one demands that the curve stays within
    /// 0.01 of the band on that side.
    /// </summary>
    [Theory]
    [InlineData(Ease.Spring, true, false)]
    [InlineData(Ease.Punch, true, false)]
    [InlineData(Ease.EaseOutBack, true, false)]
    [InlineData(Ease.EaseInBack, false, true)]
    [InlineData(Ease.EaseInOutBack, true, true)]
    [InlineData(Ease.EaseOutElastic, true, false)]
    [InlineData(Ease.EaseInElastic, false, true)]
    [InlineData(Ease.EaseInOutElastic, true, true)]
    public void Overshooting_curves_leave_the_0_to_1_band(Ease ease, bool above, bool below)
    {
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i <= 1000; i++)
        {
            float v = Tween.Evaluate(ease, i / 1000f);
            max = MathF.Max(max, v);
            min = MathF.Min(min, v);
        }
        Assert.Equal(above, max > 1.01f);
        Assert.Equal(below, min < -0.01f);
    }

    /// <summary>
    /// Only curves that rise all the way belong in this list. Bounce, back, elastic, Spring and
    /// Punch turn back on their way and would fail.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.EaseInQuad)] [InlineData(Ease.EaseOutQuad)] [InlineData(Ease.EaseInOutQuad)]
    [InlineData(Ease.EaseInCubic)] [InlineData(Ease.EaseOutCubic)] [InlineData(Ease.EaseInOutCubic)]
    [InlineData(Ease.EaseInQuart)] [InlineData(Ease.EaseOutQuart)] [InlineData(Ease.EaseInOutQuart)]
    [InlineData(Ease.EaseInQuint)] [InlineData(Ease.EaseOutQuint)] [InlineData(Ease.EaseInOutQuint)]
    [InlineData(Ease.EaseInSine)] [InlineData(Ease.EaseOutSine)] [InlineData(Ease.EaseInOutSine)]
    [InlineData(Ease.EaseInExpo)] [InlineData(Ease.EaseOutExpo)] [InlineData(Ease.EaseInOutExpo)]
    [InlineData(Ease.EaseInCirc)] [InlineData(Ease.EaseOutCirc)] [InlineData(Ease.EaseInOutCirc)]
    public void Plain_curves_never_go_backwards(Ease ease)
    {
        // Starting from 0, the curve's exact first value, lets the first sample be checked too.
        float last = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Tween.Evaluate(ease, i / 1000f);
            // The small tolerance absorbs float rounding where a curve is nearly flat.
            Assert.True(v >= last - 1e-6f, $"{ease} falls at t={i / 1000f}: {last} → {v}");
            last = v;
        }
    }
}
