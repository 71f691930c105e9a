/*
 * Checks what position, scale and rotation tweens write to a transform: which axes they touch, in
 * which space, where they start and how exactly they end. A test sets a start pose, starts one or
 * more tweens on the shared object, steps frames and reads the transform through T. Mid-run values
 * are compared with a tolerance, while end poses are often compared exactly, since the final step
 * must write the target itself. Rotations are compared by angle or folded with Signed where one
 * orientation has several Euler readings.
 */
using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Tweening;

public class TweenTransformTests : TweenTestBase
{
    readonly GameObject _go;
    Transform T => _go.transform;

    public TweenTransformTests() { _go = new GameObject("piece"); }

    [Fact]
    public void A_single_axis_move_leaves_the_other_axes_alone_all_the_way()
    {
        T.localPosition = new Vector3(1f, -5f, 3f);
        Tween.MoveTo(_go, new TweenArgs { y = 0f, time = 0.5f, delay = 0.1f, ease = Ease.Linear, isLocal = true });
        // Delay and run take 36 frames, so 40 cover the wait, the whole move and a few frames
        // after it; the axes not given must match exactly in each.
        for (int i = 0; i < 40; i++)
        {
            Runtime.Frame(Dt);
            Assert.Equal(1f, T.localPosition.X);
            Assert.Equal(3f, T.localPosition.Z);
        }
        Assert.Equal(new Vector3(1f, 0f, 3f), T.localPosition);
    }

    [Fact]
    public void Moves_on_different_axes_of_one_object_combine()
    {
        T.position = new Vector3(2f, 7f, 1f);
        Tween.MoveTo(_go, new TweenArgs { x = 6f, time = 1f, ease = Ease.Linear });
        Tween.MoveTo(_go, new TweenArgs { z = -3f, time = 0.5f, ease = Ease.EaseInOutSine });
        // The z move ends here and writes exactly -3, while x is half way from 2 to 6; neither may
        // overwrite the other's axis.
        Seconds(0.5f);
        Near(4f, T.position.X);
        Assert.Equal(-3f, T.position.Z);
        Seconds(0.5f);
        Assert.Equal(new Vector3(6f, 7f, -3f), T.position);
    }

    [Theory]
    [InlineData(false, 110f, 5f)]   // world x 110 under a parent at x 100 with scale 2 is local x 5
    [InlineData(true, 5f, 5f)]
    public void Moves_in_world_space_unless_told_to_use_the_parent_space(bool isLocal, float target, float expectedLocalX)
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(100f, 0f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        T.SetParent(parent.transform, false);
        T.localPosition = new Vector3(1f, 0f, 0f);

        // No ease is given, as only the end is checked. World x follows from the parent as 100 + 2
        // × local x, so both cases end at 110.
        Tween.MoveTo(_go, new TweenArgs { x = target, time = 0.2f, isLocal = isLocal });
        Seconds(0.2f);
        Near(expectedLocalX, T.localPosition.X, 1e-4f);
        Near(100f + 2f * expectedLocalX, T.position.X, 1e-3f);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.EaseOutBack)]
    [InlineData(Ease.EaseOutElastic)]
    [InlineData(Ease.Spring)]
    public void A_tween_without_a_loop_ends_exactly_on_its_target_whatever_the_curve(Ease ease)
    {
        // Start plus difference can miss 0.7 by a rounding error, and the springy curves swing
        // round the target, so equality holds only if the end writes the target itself. Scale z is
        // not given and keeps 0.3.
        T.localPosition = new Vector3(0.1f, 0f, 0f);
        T.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        Tween.MoveTo(_go, new TweenArgs { x = 0.7f, time = 0.3f, ease = ease, isLocal = true });
        Tween.ScaleTo(_go, new TweenArgs { x = 1.1f, y = 1.1f, time = 0.3f, ease = ease });
        Seconds(0.3f);
        Assert.Equal(0.7f, T.localPosition.X);
        Assert.Equal(new Vector3(1.1f, 1.1f, 0.3f), T.localScale);
    }

    [Fact]
    public void The_later_started_of_two_tweens_on_one_axis_wins_while_both_run()
    {
        Tween.MoveTo(_go, new TweenArgs { x = 10f, time = 1f, ease = Ease.Linear, isLocal = true });
        Seconds(0.5f);
        Near(5f, T.localPosition.X);
        // The second starts from where the first has got to when it takes its first step (the first
        // one steps before it in that frame) and overrides it every frame.
        Tween.MoveTo(_go, new TweenArgs { x = -5f, time = 1f, ease = Ease.Linear, isLocal = true });
        Assert.Equal(2, Tween.Count(_go));
        // The first tween moves one more frame before the second reads its start: 5 + 10/60 ≈
        // 5.167. A quarter of the way to -5 is then about 2.625, and half way about 0.083.
        float start = 5f + 10f * Dt;
        Seconds(0.25f);
        Near(start + (-5f - start) * 0.25f, T.localPosition.X);
        Seconds(0.25f);                          // the first one ends here and writes 10; the second writes after it
        Near(start + (-5f - start) * 0.5f, T.localPosition.X);
        Assert.Equal(1, Tween.Count(_go));
        Seconds(0.5f);
        Assert.Equal(-5f, T.localPosition.X);
    }

    [Fact]
    public void MoveFrom_jumps_at_once_waits_out_its_delay_and_returns_exactly_home()
    {
        T.localPosition = new Vector3(12f, 34f, 5f);
        Tween.MoveFrom(_go, new TweenArgs { y = 1000f, time = 0.4f, delay = 0.2f, ease = Ease.Spring, isLocal = true });
        // The jump happens inside the call, before a frame runs, so the object is not seen at home
        // during the delay.
        Assert.Equal(new Vector3(12f, 1000f, 5f), T.localPosition);
        Seconds(0.15f);
        Assert.Equal(1000f, T.localPosition.Y);
        Seconds(0.25f);
        // Half way through the run; the spring may swing past home, so the range is wide and only
        // shows that y has left 1000.
        Assert.InRange(T.localPosition.Y, -1000f, 999f);
        Seconds(0.2f);
        Assert.Equal(new Vector3(12f, 34f, 5f), T.localPosition);
    }

    [Fact]
    public void ScaleFrom_grows_back_to_the_scale_the_object_had_on_the_given_axes_only()
    {
        T.localScale = new Vector3(2f, 2f, 2f);
        // The present scale is the target and 0 the start. Half way x and y are 1; z is not given,
        // so it stays 2 from the call on.
        Tween.ScaleFrom(_go, new TweenArgs { x = 0f, y = 0f, time = 0.4f, ease = Ease.Linear });
        Assert.Equal(new Vector3(0f, 0f, 2f), T.localScale);
        Seconds(0.2f);
        Near(1f, T.localScale.X);
        Near(1f, T.localScale.Y);
        Assert.Equal(2f, T.localScale.Z);
        Seconds(0.2f);
        Assert.Equal(new Vector3(2f, 2f, 2f), T.localScale);
    }

    [Fact]
    public void PunchScale_kicks_by_the_amount_and_settles_exactly_on_the_start_scale()
    {
        T.localScale = new Vector3(1f, 1f, 1f);
        int completed = 0;
        Tween.PunchScale(_go, new TweenArgs { amount = new Vector3(0.1f, 0.1f, 0f), time = 0.5f, onCompleteAction = () => completed++ });
        // Both seeds lie outside the expected range, so the first frame replaces them; 30 frames
        // are the full 0.5 s, so the loop ends on the settled scale.
        float max = 0f, min = 2f;
        for (int i = 0; i < 30; i++)
        {
            Runtime.Frame(Dt);
            max = MathF.Max(max, T.localScale.X);
            min = MathF.Min(min, T.localScale.X);
            Assert.Equal(T.localScale.X, T.localScale.Y);
            Assert.Equal(1f, T.localScale.Z);      // no amount on z: untouched
        }
        Assert.InRange(max, 1.09f, 1.1001f);
        Assert.InRange(min, 0.9f, 0.99f);          // it swings back past the start, but less
        Assert.Equal(new Vector3(1f, 1f, 1f), T.localScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_real_time_looping_punch_keeps_pulsing_on_a_paused_screen()
    {
        Time.timeScale = 0f;
        var h = Tween.PunchScale(_go, new TweenArgs { amount = new Vector3(0.1f, 0.1f, 0.1f), time = 0.5f, loop = LoopType.Loop, ignoreTimeScale = true });
        float maxLate = 0f;
        // Six whole periods pass first, so the peak measured over the next 30 frames comes from a
        // later repeat, not from the first kick.
        Seconds(3f);
        for (int i = 0; i < 30; i++) { Runtime.Frame(Dt); maxLate = MathF.Max(maxLate, T.localScale.X); }
        Assert.True(h.IsRunning);
        Assert.InRange(maxLate, 1.08f, 1.1001f);
    }

    [Fact]
    public void RotateTo_turns_the_angle_numerically_from_0_to_180()
    {
        Tween.RotateTo(_go, new TweenArgs { z = 180f, time = 1f, ease = Ease.Linear, isLocal = true });
        Seconds(0.5f);
        Near(90f, T.localEulerAngles.Z, 0.01f);
        Seconds(0.5f);
        Assert.True(VecUtil.Angle(T.localRotation, VecUtil.Euler(0f, 0f, 180f)) < 0.01f);
    }

    [Theory]
    [InlineData(true)]     // the pendulum's start angle was set through Euler angles
    [InlineData(false)]    // …or as a rotation, so only 330° can be read back
    public void A_pendulum_swings_through_0_between_minus_and_plus_its_distance(bool setByEuler)
    {
        // Read back as 330, a plain run to 30 would pass 180 half way; the swing must treat it as
        // -30 and pass 0. Signed folds 330 to -30 for the checks.
        if (setByEuler) T.localEulerAngles = new Vector3(0f, 0f, -30f);
        else T.localRotation = VecUtil.Euler(0f, 0f, -30f);
        var h = Tween.RotateTo(_go, new TweenArgs { z = 30f, time = 1f, ease = Ease.EaseInOutSine, loop = LoopType.PingPong, isLocal = true });

        Seconds(0.5f);
        Near(0f, Signed(T.localEulerAngles.Z), 0.05f);
        Seconds(0.5f);
        Near(30f, Signed(T.localEulerAngles.Z), 0.05f);
        Seconds(1f);
        Near(-30f, Signed(T.localEulerAngles.Z), 0.05f);
        // 300 frames are 5 s, two and a half round trips, long enough to show drift past either
        // end or a turn leaking into x.
        for (int i = 0; i < 300; i++)
        {
            Runtime.Frame(Dt);
            Assert.InRange(Signed(T.localEulerAngles.Z), -30.01f, 30.01f);
            Assert.Equal(0f, T.localEulerAngles.X);
        }
        Assert.True(h.IsRunning);
    }

    [Fact]
    public void Consecutive_rotations_continue_from_the_angle_the_last_one_reached()
    {
        // Past 90° on x the same rotation reads back as other angles; the tween must keep its own numbers.
        Tween.RotateTo(_go, new TweenArgs { x = 120f, time = 0.5f, ease = Ease.Linear, isLocal = true });
        Seconds(0.5f);
        // Half way from 120 to 0 is 60. Starting from a reading such as 60 with y and z at 180
        // would give another rotation.
        Tween.RotateTo(_go, new TweenArgs { x = 0f, time = 0.5f, ease = Ease.Linear, isLocal = true });
        Seconds(0.25f);
        Assert.True(VecUtil.Angle(T.localRotation, VecUtil.Euler(60f, 0f, 0f)) < 0.05f);
        Seconds(0.25f);
        Assert.True(VecUtil.Angle(T.localRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void RotateFrom_jumps_to_the_given_angle_and_turns_back_the_short_way_home()
    {
        Tween.RotateFrom(_go, new TweenArgs { z = 180f, time = 0.5f, ease = Ease.Linear, isLocal = true });
        Assert.True(VecUtil.Angle(T.localRotation, VecUtil.Euler(0f, 0f, 180f)) < 0.01f);
        Seconds(0.25f);
        // Both ways home from 180 are equally long, so 90 rather than 270 fixes the direction of
        // the turn.
        Near(90f, T.localEulerAngles.Z, 0.05f);
        Seconds(0.25f);
        Assert.True(VecUtil.Angle(T.localRotation, Quaternion.Identity) < 0.01f);
    }
}
