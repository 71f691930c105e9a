/*
 * Pins down when a tween starts, advances, pauses, loops and completes. Most tests start a linear
 * local move through MoveX, step the clock by hand and compare X with the distance due by then;
 * two use ValueTo and record frame numbers to fix the order of steps within a frame. Nothing moves
 * unless frames are stepped, so expected values follow from frame counts at 60 per second.
 * TweenTestBase resets the world before and after each test.
 */
using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Tweening;

public class TweenTimingTests : TweenTestBase
{
    readonly GameObject _go;
    /// <summary>
    /// The base constructor has already made the fresh world when this body runs; a field
    /// initialiser would create the object before that reset.
    /// </summary>
    public TweenTimingTests() { _go = new GameObject("mover"); }
    float X => _go.transform.localPosition.X;

    TweenHandle MoveX(float to, float time = 1f, float delay = 0f, LoopType loop = LoopType.None, bool realTime = false, Action? done = null)
        => Tween.MoveTo(_go, new TweenArgs
        {
            x = to, time = time, delay = delay, ease = Ease.Linear, loop = loop, isLocal = true,
            ignoreTimeScale = realTime, onCompleteAction = done,
        });

    [Fact]
    public void Waits_for_the_delay_then_runs_for_the_duration_and_ends_exactly_on_the_target()
    {
        int completed = 0;
        var h = MoveX(10f, time: 1f, delay: 0.5f, done: () => completed++);

        Runtime.Step(29);                       // 0.483 s: still waiting
        Assert.Equal(0f, X);
        Runtime.Step(31);                       // 1.0 s: half way through the run
        Near(5f, X);
        Runtime.Step(29);                       // 1.483 s: one frame short of the end
        Assert.True(h.IsRunning);
        Assert.True(X < 10f);
        Runtime.Step(1);                        // 1.5 s
        // Exact equality, not Near: the last step must land on the target itself, with no rounding
        // left over.
        Assert.Equal(10f, X);
        Assert.False(h.IsRunning);
        Assert.Equal(1, completed);

        Seconds(1f);
        Assert.Equal(10f, X);
        Assert.Equal(1, completed);
        Assert.False(Tween.AnyRunning);
    }

    /// <summary>
    /// For game time X is 10 × 0.5 s × scale, so 0.35 gives 1.75 and 0 gives 0; in real time it is
    /// 5 at either scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 5f)]
    [InlineData(0.35f, false, 1.75f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 5f)]
    [InlineData(0.35f, true, 5f)]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_tweens_ignore_it(float timeScale, bool realTime, float xAfterHalfASecond)
    {
        Time.timeScale = timeScale;
        MoveX(10f, realTime: realTime);
        Seconds(0.5f);
        Near(xAfterHalfASecond, X);
    }

    [Fact]
    public void A_paused_tween_and_its_delay_resume_where_they_were_when_the_time_scale_returns()
    {
        int completed = 0;
        MoveX(10f, time: 1f, delay: 0.5f, done: () => completed++);
        Seconds(0.25f);
        Time.timeScale = 0f;
        // 300 frames at scale 0 use up none of the delay, and a tween still waiting counts as
        // running.
        Seconds(5f);
        Assert.Equal(0f, X);
        Assert.True(Tween.AnyRunning);
        Time.timeScale = 1f;
        Seconds(0.75f);                         // 0.25 s of delay left, then half the run
        Near(5f, X);
        Seconds(0.5f);
        Assert.Equal(10f, X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_start_is_read_when_the_delay_ends_not_when_the_tween_is_made()
    {
        MoveX(10f, time: 1f, delay: 0.5f);
        Seconds(0.25f);
        // A start stored at creation would be 0 and give 5 half way; reading it after the wait
        // gives 4 + 6 / 2 = 7.
        _go.transform.localPosition = new Vector3(4f, 0f, 0f);
        Seconds(0.75f);                         // half way from 4 to 10
        Near(7f, X);
    }

    [Fact]
    public void Loop_runs_from_the_start_again_and_never_completes()
    {
        int completed = 0;
        var h = MoveX(10f, loop: LoopType.Loop, done: () => completed++);
        Seconds(0.25f);
        Near(2.5f, X);
        Seconds(1f);                            // 1.25 s: a quarter into the second run
        Near(2.5f, X);
        Seconds(0.5f);
        Near(7.5f, X);
        Seconds(20f);
        Assert.True(h.IsRunning);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void PingPong_swings_between_start_and_target_for_ever()
    {
        var h = MoveX(-4f, time: 2f, loop: LoopType.PingPong);
        // Each leg takes 2 s at 2 units a second: 2.5 s is half a second into the way back, so -4
        // + 1 = -3.
        var expected = new (float at, float x)[] { (0.5f, -1f), (1.5f, -3f), (2.5f, -3f), (3.5f, -1f), (4.5f, -1f), (5.5f, -3f) };
        float elapsed = 0f;
        foreach (var (at, x) in expected)
        {
            Seconds(at - elapsed);
            elapsed = at;
            Near(x, X);
        }
        // Each extreme starts at the opposite end, so it passes only if the swing really gets
        // there; 1800 frames are 30 s, or 7.5 round trips.
        float min = 0f, max = -4f;
        for (int i = 0; i < 60 * 30; i++)
        {
            Runtime.Frame(Dt);
            min = MathF.Min(min, X);
            max = MathF.Max(max, X);
        }
        Assert.True(h.IsRunning);
        Assert.InRange(min, -4.001f, -3.9f);    // reaches both ends…
        Assert.InRange(max, -0.1f, 0.001f);     // …and never passes them
    }

    [Fact]
    public void A_tween_made_before_the_frame_step_takes_its_start_pose_that_frame_with_no_time_passed()
    {
        var starter = _go.AddComponent<StartsTweenInUpdate>();
        Runtime.Frame(Dt);
        starter.Go = true;
        Runtime.Frame(Dt);
        long frame = Time.frameCount;
        Runtime.Frame(Dt);
        Assert.Equal(2, starter.Seen.Count);
        // Update runs before the tween step, so the new tween is stepped in the same frame with
        // its start value 0; time counts from the next frame, which gives 1/60.
        Assert.Equal((frame, 0f), starter.Seen[0]);
        Assert.Equal(frame + 1, starter.Seen[1].frame);
        Near(Dt, starter.Seen[1].value, 1e-5f);
    }

    [Fact]
    public void A_tween_started_by_a_tween_callback_is_first_advanced_in_the_next_frame()
    {
        var seen = new List<(long frame, float value)>();
        long completedIn = -1;
        Tween.ValueTo(_go, 0f, 1f, new TweenArgs
        {
            time = 0.1f, ease = Ease.Linear,
            onCompleteAction = () =>
            {
                completedIn = Time.frameCount;
                Tween.ValueTo(_go, 0f, 1f, new TweenArgs { time = 1f, ease = Ease.Linear, onUpdateFloat = v => seen.Add((Time.frameCount, v)) });
            },
        });
        // Six frames finish the first tween, and the one made in its callback must not be stepped
        // in that same pass.
        Seconds(0.1f);
        Assert.NotEqual(-1, completedIn);
        Assert.Empty(seen);
        Runtime.Frame(Dt);
        Assert.Single(seen);
        Assert.Equal(completedIn + 1, seen[0].frame);
        Near(Dt, seen[0].value, 1e-5f);          // one frame of time, not zero and not two
    }

    [Fact]
    public void A_hidden_object_holds_its_tweens_until_it_is_shown_again()
    {
        var h = MoveX(10f);
        Seconds(0.5f);
        Near(5f, X);
        _go.SetActive(false);
        // Two seconds hidden cost the tween no time, so the remaining half second still has to be
        // played after showing.
        Seconds(2f);
        Near(5f, X);
        Assert.True(h.IsRunning);
        _go.SetActive(true);
        Seconds(0.5f);
        Assert.Equal(10f, X);
        Assert.False(h.IsRunning);
    }
}
