/*
 * Covers how a tween reports its steps and its end, and what stops it from doing so. Each test
 * starts tweens on fresh objects, advances time in frames with Seconds or Runtime.Frame, and then
 * reads what the probe behaviours or counters received. The first class deals with handler lookup,
 * completion, stopping and destroyed objects. The second feeds in bad durations, targets, names
 * and objects, and expects a logged warning instead of an exception.
 */
using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Tweening;

public class TweenCallbackTests : TweenTestBase
{
    [Fact]
    public void Update_by_name_reaches_every_behaviour_of_the_target_that_has_the_method()
    {
        var fill = new GameObject("fill image");
        var controller = new GameObject("controller");
        var priv = controller.AddComponent<FillProbe>();
        var pub = controller.AddComponent<OtherFillProbe>();

        Tween.ValueTo(fill, 0f, 1f, new TweenArgs
        {
            time = 5f, delay = 0.1f, ease = Ease.Linear, onUpdate = "ImageFill", onUpdateTarget = controller,
        });
        // The 0.1 s delay has not passed yet, and no handler may be called during it, not even
        // with the start value.
        Seconds(0.05f);
        Assert.Empty(priv.Values);
        Seconds(5.5f);

        // One name reaches both behaviours on the controller, and each must get the same values in
        // the same order.
        Assert.Equal(priv.Values, pub.Values);
        Assert.Equal(301, priv.Values.Count);    // one call per frame from 0.1 s to 5.1 s, both ends included
        for (int i = 1; i < priv.Values.Count; i++) Assert.True(priv.Values[i] > priv.Values[i - 1]);
        Assert.Single(priv.Values, v => v == 1f);   // the end value arrives exactly, once
        Assert.Equal(1f, priv.Values[^1]);
    }

    [Fact]
    public void Update_and_complete_by_name_default_to_the_tweened_object()
    {
        var go = new GameObject("counter");
        var probe = go.AddComponent<FillProbe>();
        // No onUpdateTarget is given, so both names are looked up on the tweened object. OnReward
        // receives the 70 from onCompleteParams, and a list with a single entry shows that
        // completion came once.
        Tween.ValueTo(go, 0f, 70f, new TweenArgs
        {
            time = 0.5f, ease = Ease.Linear, onUpdate = "ImageFill", onComplete = "OnReward", onCompleteParams = 70,
        });
        Seconds(1f);
        Assert.Equal(70f, probe.Values[^1]);
        Assert.Equal(new[] { 70 }, probe.Rewards);
    }

    [Fact]
    public void Vector2_colour_and_transform_values_reach_handlers_of_their_own_type()
    {
        var go = new GameObject("element");
        var probe = go.AddComponent<ShapeProbe>();
        Tween.ValueTo(go, new Vector2(-1500f, 20f), new Vector2(0f, 20f), new TweenArgs { time = 0.5f, onUpdate = "MoveToObj" });
        Tween.ValueTo(go, new Color(1f, 1f, 1f, 0f), new Color(1f, 0.5f, 1f, 1f), new TweenArgs { time = 1f, ease = Ease.Linear, onUpdate = "SpriteColour" });
        Tween.MoveTo(go, new TweenArgs { y = 4f, time = 0.25f, onUpdate = "OnMoved" });
        // Stopping at 0.5 s finds the three tweens in different states: the move ended at 0.25 s,
        // the Vector2 tween has just ended, and the colour is halfway.
        Seconds(0.5f);
        Assert.Equal(new Vector2(0f, 20f), probe.Anchored);
        // At 60 frames a second, 0.5 s gives 30 calls: the first comes after one step, so the
        // start value itself is not sent.
        Assert.Equal(30, probe.AnchoredCalls);
        // Halfway through a linear second, alpha has gone from 0 to 0.5 and green from 1 to 0.75.
        Near(0.5f, probe.Colour.a);
        Near(0.75f, probe.Colour.g);
        // Only y was given, so x and z keep the object's own values.
        Assert.Equal(new Vector3(0f, 4f, 0f), probe.LastPosition);
        Assert.Equal(15, probe.PositionCalls);
    }

    [Fact]
    public void Handlers_without_parameters_or_with_a_result_work_and_an_overload_taking_the_value_is_preferred()
    {
        var go = new GameObject("element");
        var probe = go.AddComponent<ShapeProbe>();
        Tween.ValueTo(go, 0f, 2f, new TweenArgs { time = 0.1f, onUpdate = "Ping" });
        Tween.ValueTo(go, 0f, 3f, new TweenArgs { time = 0.1f, onUpdate = "Counted" });
        Tween.ValueTo(go, 0f, 4f, new TweenArgs { time = 0.1f, onUpdate = "Both" });
        Seconds(0.2f);
        // 0.1 s is six frames, and a handler without parameters is called on each of them.
        Assert.Equal(6, probe.Pings);
        Assert.Equal(3f, probe.CountedValue);
        Assert.Equal(4f, probe.Overloaded);      // "Both" ran last with its value…
        Assert.Equal(0, probe.OverloadedPlain);  // …and its parameterless twin never
    }

    [Fact]
    public void A_looping_tween_never_completes_and_a_plain_one_completes_once()
    {
        var go = new GameObject("element");
        var probe = go.AddComponent<FillProbe>();
        Tween.ValueTo(go, 3f, 0f, new TweenArgs { time = 0.3f, loop = LoopType.Loop, onComplete = "OnFillDone" });
        Tween.ValueTo(go, 3f, 0f, new TweenArgs { time = 0.3f, loop = LoopType.PingPong, onComplete = "OnFillDone" });
        // Three seconds is ten passes of 0.3 s, enough for a completion wrongly raised at the end
        // of a pass to show up.
        Seconds(3f);
        Assert.Equal(0, probe.Completed);
        Tween.ValueTo(go, 3f, 0f, new TweenArgs { time = 0.3f, onComplete = "OnFillDone" });
        Seconds(3f);
        Assert.Equal(1, probe.Completed);
        // The two looping tweens are still there, while the plain one was removed when it
        // completed.
        Assert.Equal(2, Tween.Count(go));
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_without_further_callbacks()
    {
        var star = new GameObject("star");
        var probe = star.AddComponent<FillProbe>();
        int actionCalls = 0, completes = 0;
        var h = Tween.ValueTo(star, 0f, 1f, new TweenArgs
        {
            time = 1f, onUpdate = "ImageFill", onComplete = "OnFillDone",
            onUpdateFloat = _ => actionCalls++, onCompleteAction = () => completes++,
        });
        Tween.ScaleTo(star, new TweenArgs { x = 2f, time = 1f });
        Seconds(0.5f);
        EngineObject.Destroy(star);
        Runtime.Frame(Dt);                       // destroyed at the end of this frame
        // Destroy only takes effect at the end of the frame, so the tween may still step once in
        // it. The counts are therefore taken after that frame and must not move from then on.
        int seen = probe.Values.Count, seenActions = actionCalls;
        Seconds(1f);
        Assert.Equal(seen, probe.Values.Count);
        Assert.Equal(seenActions, actionCalls);
        Assert.Equal(0, probe.Completed);
        Assert.Equal(0, completes);
        Assert.False(h.IsRunning);
        Assert.Equal(0, Tween.Count(star));
        Assert.False(Tween.AnyRunning);
    }

    [Fact]
    public void A_destroyed_receiver_is_skipped_while_the_tween_runs_on()
    {
        var fill = new GameObject("fill");
        var controller = new GameObject("controller");
        var gone = controller.AddComponent<FillProbe>();
        var stays = controller.AddComponent<OtherFillProbe>();
        Tween.ValueTo(fill, 0f, 1f, new TweenArgs { time = 1f, onUpdate = "ImageFill", onUpdateTarget = controller });
        Seconds(0.25f);
        // Only one component is destroyed here. The tween belongs to fill and the controller
        // object lives on, so the other behaviour must still get its values up to the final 1.
        EngineObject.Destroy(gone);
        Runtime.Frame(Dt);
        int before = gone.Values.Count;
        Seconds(1f);
        Assert.Equal(before, gone.Values.Count);
        Assert.Equal(1f, stays.Values[^1]);
    }

    [Fact]
    public void Stop_ends_one_objects_tweens_where_they_are_and_leaves_the_others_running()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        int aDone = 0, bDone = 0;
        Tween.MoveTo(a, new TweenArgs { x = 10f, time = 1f, ease = Ease.Linear, onCompleteAction = () => aDone++ });
        Tween.ScaleTo(a, new TweenArgs { x = 0f, time = 1f, ease = Ease.Linear, onCompleteAction = () => aDone++ });
        var single = Tween.MoveTo(b, new TweenArgs { x = 10f, time = 1f, ease = Ease.Linear, onCompleteAction = () => bDone++ });
        Tween.ScaleTo(b, new TweenArgs { y = 3f, time = 1f, onCompleteAction = () => bDone++ });
        Seconds(0.5f);
        Assert.Equal(4, Tween.RunningCount);

        // Stop by object ends both tweens of a, while the handle ends only the move of b. Stopped
        // tweens keep the value they had at half time (x at 5, scale at 0.5) and do not report
        // completion. Only b's scale tween runs on to 3, which is why bDone ends at 1.
        Tween.Stop(a);
        single.Stop();
        Assert.Equal(0, Tween.Count(a));
        Assert.Equal(1, Tween.Count(b));
        Seconds(1f);
        Near(5f, a.transform.position.X);
        Near(0.5f, a.transform.localScale.X);
        Near(5f, b.transform.position.X);
        Assert.Equal(3f, b.transform.localScale.Y);
        Assert.Equal(0, aDone);
        Assert.Equal(1, bDone);
        Assert.False(Tween.AnyRunning);
    }

    [Fact]
    public void StopAll_and_the_runtime_reset_clear_every_tween()
    {
        var go = new GameObject("x");
        // A looping tween never ends by itself, so its disappearance can only come from StopAll or
        // Reset.
        var h = Tween.MoveTo(go, new TweenArgs { x = 1f, loop = LoopType.PingPong });
        Tween.StopAll();
        Assert.False(h.IsRunning);
        Assert.Equal(0, Tween.RunningCount);

        Tween.MoveTo(go, new TweenArgs { x = 1f, loop = LoopType.PingPong });
        Runtime.Reset();
        Assert.False(Tween.AnyRunning);
        // One more frame shows that the reset left nothing behind that would start stepping again.
        Runtime.Frame(Dt);
        Assert.False(Tween.AnyRunning);
    }

    [Fact]
    public void Stopping_its_own_object_from_a_step_callback_prevents_the_completion()
    {
        var go = new GameObject("x");
        int completes = 0;
        // The exact comparison with 1 works because the last step delivers the end value
        // unrounded. The stop thus happens inside the final step, after the value is sent but
        // before completion is raised, and must still suppress it.
        Tween.ValueTo(go, 0f, 1f, new TweenArgs
        {
            time = 0.1f, ease = Ease.Linear,
            onUpdateFloat = v => { if (v == 1f) Tween.Stop(go); },
            onCompleteAction = () => completes++,
        });
        Seconds(0.5f);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_still_finishes()
    {
        // With rethrowing on, the exception would leave the frame and fail the test instead of
        // being logged.
        Runtime.RethrowExceptions = false;
        using var log = new LogCapture();
        var go = new GameObject("x");
        int completes = 0;
        // The callback throws on every step, yet the movement must reach its target and completion
        // must come exactly once.
        Tween.MoveTo(go, new TweenArgs
        {
            x = 3f, time = 0.2f, onUpdateVector3 = _ => throw new InvalidOperationException("boom"),
            onCompleteAction = () => completes++,
        });
        Seconds(0.3f);
        Assert.Equal(3f, go.transform.position.X);
        Assert.Equal(1, completes);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("boom"));
    }
}

/// <summary>
/// Each test gets its own instance from xUnit, and with it a fresh object and an empty log. The
/// log's field initialiser runs before the base constructor, while the object is created after it.
/// </summary>
public class TweenBadInputTests : TweenTestBase
{
    readonly GameObject _go;
    readonly LogCapture _log = new();
    public TweenBadInputTests() { _go = new GameObject("element"); }
    public override void Dispose() { _log.Dispose(); base.Dispose(); }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, -2f)]
    [InlineData(0.5f, float.PositiveInfinity)]
    public void A_bad_duration_or_delay_is_logged_and_treated_as_zero(float time, float delay)
    {
        int completes = 0;
        Tween.MoveTo(_go, new TweenArgs { x = 4f, time = time, delay = delay, isLocal = true, onCompleteAction = () => completes++ });
        // Waits for the duration only if it is a usable one. For -1 and NaN the single frame below
        // must be enough, and for the bad delays 0.5 s plus that frame. An infinite delay taken at
        // its word would never let the tween start.
        Seconds(float.IsFinite(time) && time > 0f ? time : 0f);
        Runtime.Frame(Dt);
        Assert.Equal(4f, _go.transform.localPosition.X);
        Assert.Equal(1, completes);
        Assert.NotEmpty(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_loop_of_zero_length_runs_once_instead_of_spinning()
    {
        int completes = 0;
        // A pass of zero length could repeat without end inside one step, so the loop is dropped:
        // the tween ends in the first frame and, unlike other loops, reports completion.
        var h = Tween.ValueTo(_go, 0f, 1f, new TweenArgs { time = 0f, loop = LoopType.Loop, onCompleteAction = () => completes++ });
        Runtime.Frame(Dt);
        Assert.False(h.IsRunning);
        Assert.Equal(1, completes);
        Assert.Contains(_log.Of(LogLevel.Warning), l => l.Contains("duration"));
    }

    [Fact]
    public void A_target_that_is_not_a_number_leaves_its_axis_alone()
    {
        _go.transform.localPosition = new Vector3(1f, 2f, 3f);
        // The bad x is ignored on its own instead of cancelling the tween: x stays 1, y travels to
        // 5, and z, which was not given, stays 3.
        Tween.MoveTo(_go, new TweenArgs { x = float.NaN, y = 5f, time = 0.1f, isLocal = true });
        Seconds(0.2f);
        Assert.Equal(new Vector3(1f, 5f, 3f), _go.transform.localPosition);
        Assert.Contains(_log.Of(LogLevel.Warning), l => l.Contains("x NaN"));
    }

    [Fact]
    public void A_callback_name_nobody_answers_to_is_reported_and_the_tween_still_runs()
    {
        // This probe has a MoveToObj method, so the second tween below fails on the parameter type
        // and not on the name.
        _go.AddComponent<ShapeProbe>();
        Tween.ValueTo(_go, 0f, 1f, new TweenArgs { time = 0.1f, onUpdate = "NoSuchMethod", onComplete = "NorThis" });
        Tween.ValueTo(_go, 0f, 1f, new TweenArgs { time = 0.1f, onUpdate = "MoveToObj" });   // takes a Vector2, not a float
        Tween.ScaleTo(_go, new TweenArgs { x = 2f, time = 0.1f });
        Seconds(0.2f);
        var warnings = _log.Of(LogLevel.Warning);
        Assert.Contains(warnings, l => l.Contains("NoSuchMethod"));
        Assert.Contains(warnings, l => l.Contains("NorThis"));
        // Single is the .NET type name of float, so the warning tells which value type found no
        // handler.
        Assert.Contains(warnings, l => l.Contains("MoveToObj") && l.Contains("Single"));
        Assert.Equal(2f, _go.transform.localScale.X);
    }

    [Fact]
    public void A_tween_on_an_already_destroyed_object_never_runs()
    {
        // Unlike Destroy, this takes effect at once, so MoveTo already sees a dead object. It
        // still returns a handle that can be queried, and the caller needs no check of its own.
        Runtime.DestroyImmediate(_go);
        var h = Tween.MoveTo(_go, new TweenArgs { x = 1f });
        Assert.False(h.IsRunning);
        Assert.False(Tween.AnyRunning);
        Assert.NotEmpty(_log.Of(LogLevel.Warning));
    }
}
