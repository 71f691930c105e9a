/*
 * Drives the engine's Animator frame by frame and checks its states, transitions, curves, clip
 * events, pose pass and allocations. A test builds an object with Animated, adds states and
 * transitions in code, moves time on with Run and then reads the transform or the current state.
 * EventProbe and IkProbe sit on the same object and record what the animator calls on them. The
 * runtime is shared static state, so every test starts from a fresh world and resets it at the
 * end.
 */
using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Animation;

/// <summary>Receives clip events by name; the handlers are private, as scene scripts write them.</summary>
public sealed class EventProbe : MonoBehaviour
{
    public readonly List<string> Calls = new();
    void Hit() => Calls.Add("Hit");
    void Begin(string label) => Calls.Add("Begin " + label);
    /// <summary>
    /// The invariant culture keeps the recorded text at "0.6" on machines that write decimals with
    /// a comma.
    /// </summary>
    void Amount(float v) => Calls.Add("Amount " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    void Count(int n) => Calls.Add("Count " + n);
    public int Of(string call) => Calls.Count(c => c == call);
}

/// <summary>Poses a child after the clips, the way the rider's hand and foot pinning does.</summary>
public sealed class IkProbe : MonoBehaviour
{
    public int IkCalls;
    void OnAnimatorIK(int layerIndex)
    {
        // Counting the calls lets a test compare them with the number of frames run.
        IkCalls++;
        var anim = GetComponent<Animator>()!;
        anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        anim.SetIKPosition(AvatarIKGoal.RightHand, new Vector3(1f, 2f, 3f));
    }
}

public sealed class AnimatorTests : IDisposable
{
    public AnimatorTests()
    {
        TestWorld.Fresh();
        // With this on, an exception in a script fails the test instead of being swallowed. It is
        // static, so Dispose must switch it off for the tests that follow.
        Runtime.RethrowExceptions = true;
    }

    public void Dispose()
    {
        Runtime.RethrowExceptions = false;
        Runtime.Reset();
    }

    static void Run(float seconds) => Runtime.RunFor(seconds);

    /// <summary>x goes from 0 to 10 over one second.</summary>
    static AnimationClip Slide(bool loop = false, string path = "")
        => new AnimationClip("Slide", loop).SetCurve(path, AnimatedProperty.localPosition, KeyInterpolation.Linear,
            (0f, Vector3.Zero), (1f, new Vector3(10f, 0f, 0f)));

    static (GameObject go, Animator anim) Animated(string name = "Obj")
    {
        var go = new GameObject(name);
        return (go, go.AddComponent<Animator>());
    }

    [Fact]
    public void A_trigger_plays_its_state_once_and_the_state_returns_at_its_exit_time()
    {
        var (cam, anim) = Animated("MainCamera");
        var idle = new AnimationClip("Idle", loop: true).SetCurve("", AnimatedProperty.localPosition, KeyInterpolation.Linear, (0f, Vector3.Zero), (1f, Vector3.Zero));
        var shake = new AnimationClip("Shake").SetCurve("", AnimatedProperty.localPosition, KeyInterpolation.Linear,
            (0f, Vector3.Zero), (0.25f, new Vector3(0.5f, 0f, 0f)), (0.5f, Vector3.Zero));
        // The state added first is the one the animator starts in, so Idle has to come before
        // Shake.
        anim.AddState("Idle", idle).AddTransition("Shake").OnTrigger("Shake");
        // An exit time of 1 means one full pass, which is 0.5 s for this clip.
        anim.AddState("Shake", shake).AddTransition("Idle").AfterExitTime(1f);

        Run(0.3f);
        Assert.True(anim.IsInState("Idle"));

        anim.SetTrigger("Shake");
        anim.SetTrigger("Shake");   // set twice before it is used: still one shake
        Runtime.Frame(1f / 60f);
        Assert.Equal("Shake", anim.GetCurrentStateName());
        Assert.False(anim.GetTrigger("Shake"));

        // The shake peaks at 0.25 s with x = 0.5. The extra frame above puts the clip slightly
        // past the peak, hence the range.
        Run(0.25f);
        Assert.InRange(cam.transform.localPosition.X, 0.4f, 0.5f);
        // About 0.57 s have now passed since the trigger, more than the clip's 0.5 s, so the state
        // has gone back and Idle has set the position to zero.
        Run(0.3f);
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(Vector3.Zero, cam.transform.localPosition);
        Run(1f);
        Assert.True(anim.IsInState("Idle"));   // the trigger was used up
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_reset()
    {
        var (_, anim) = Animated();
        anim.AddState("Idle");
        // Triggers are cleared by the transition that uses them, not by time. No transition names
        // this one, so it survives half a second of frames.
        anim.SetTrigger("Unused");
        Run(0.5f);
        Assert.True(anim.GetTrigger("Unused"));
        anim.ResetTrigger("Unused");
        Assert.False(anim.GetTrigger("Unused"));
    }

    [Theory]
    [InlineData(true, 3, 3)]    // passes start at 0, 1 and 2 s; the middle of each at 0.5, 1.5, 2.5 s
    [InlineData(false, 1, 1)]   // a clip that does not loop plays its events once
    public void Clip_events_call_the_method_once_per_pass(bool loop, int begins, int hits)
    {
        var (go, anim) = Animated();
        var probe = go.AddComponent<EventProbe>();
        // The event at 0 s lies on the clip's very start, so it must fire on entering the state
        // and again at each wrap, without being skipped or doubled.
        var clip = Slide(loop).AddEvent(0f, "Begin", "start").AddEvent(0.5f, "Hit");
        anim.AddState("Play", clip);

        Run(2.6f);

        Assert.Equal(begins, probe.Of("Begin start"));
        Assert.Equal(hits, probe.Of("Hit"));
    }

    [Fact]
    public void Event_parameters_reach_the_method_and_a_missing_receiver_is_reported_once()
    {
        using var log = new LogCapture();
        var (go, anim) = Animated("Hammer");
        var probe = go.AddComponent<EventProbe>();
        // The clip lasts 0.5 s, so 1.2 s cover two full passes and part of a third. The missing
        // method comes up at 0.3 s and 0.8 s, yet only one warning may be logged. Take(4) leaves
        // out whatever the third pass has added.
        var clip = new AnimationClip("Swing", loop: true) { length = 0.5f }
            .AddEvent(0.1f, "Amount", 0.6f).AddEvent(0.2f, "Count", 3).AddEvent(0.3f, "MakeKinamticTrue");
        anim.AddState("Swing", clip);

        Run(1.2f);

        Assert.Equal(new[] { "Amount 0.6", "Count 3", "Amount 0.6", "Count 3" }, probe.Calls.Take(4));
        Assert.Single(log.Warnings, w => w.Contains("MakeKinamticTrue") && w.Contains("Hammer"));
    }

    [Theory]
    [InlineData(true, 10f, "Ride")]
    [InlineData(false, 10f, "Air")]
    [InlineData(true, 60f, "Fast")]
    [InlineData(false, 60f, "Air")]
    public void Bool_and_float_conditions_pick_the_state(bool grounded, float speed, string expected)
    {
        var (_, anim) = Animated("Rider");
        var ride = anim.AddState("Ride");
        // Order matters here: when the rider is off the ground at speed 60, both transitions out
        // of Ride apply, and the one added first wins. Swapping them would end that row in Fast.
        ride.AddTransition("Air").WhenBool("grounded", false);
        ride.AddTransition("Fast").WhenGreater("speed", 50f);
        anim.AddState("Air").AddTransition("Ride").WhenBool("grounded", true);
        anim.AddState("Fast").AddTransition("Ride").WhenLess("speed", 50f);
        // Set before the first frame so that every row starts out from Ride.
        anim.SetBool("grounded", true);
        Run(0.1f);

        anim.SetBool("grounded", grounded);
        anim.SetFloat("speed", speed);
        Run(0.1f);

        Assert.Equal(expected, anim.GetCurrentStateName());
        Assert.Equal(speed, anim.GetFloat("speed"));
        Assert.Equal(grounded, anim.GetBool("grounded"));
    }

    [Fact]
    public void A_clip_holds_while_game_time_stands_still_unless_it_runs_on_real_time()
    {
        var (go, anim) = Animated();
        var probe = go.AddComponent<EventProbe>();
        anim.AddState("Slide", Slide().AddEvent(0.5f, "Hit"));
        var (menuGo, menuAnim) = Animated("PausePanel");
        // This animator follows real time, as a pause menu must while the game's time scale is 0.
        menuAnim.unscaledTime = true;
        menuAnim.AddState("Slide", Slide());

        Run(0.25f);
        float x = go.transform.localPosition.X;
        Assert.InRange(x, 2.3f, 2.7f);

        Time.timeScale = 0f;
        Run(1f);
        Assert.Equal(x, go.transform.localPosition.X);
        Assert.Equal(0, probe.Of("Hit"));
        // The menu clip has had 1.25 s of real time, so it is past its 1 s end and holds the last
        // key.
        Assert.Equal(10f, menuGo.transform.localPosition.X);

        Time.timeScale = 1f;
        // Game time goes on from 0.25 s to about 0.55 s and crosses the event at 0.5 s exactly
        // once.
        Run(0.3f);
        Assert.Equal(1, probe.Of("Hit"));
    }

    [Fact]
    public void Playback_speed_scales_the_clip()
    {
        var (go, anim) = Animated();
        anim.AddState("Slide", Slide());
        anim.speed = 2f;
        Run(0.25f);
        // 0.25 s at double speed is 0.5 s of clip, so x is near 5.
        Assert.InRange(go.transform.localPosition.X, 4.8f, 5.2f);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_starts_over_when_enabled()
    {
        var (go, anim) = Animated("Carrier");
        anim.AddState("Ride", Slide());
        Run(0.5f);
        float x = go.transform.localPosition.X;
        Assert.InRange(x, 4.8f, 5.2f);

        anim.enabled = false;
        Run(0.5f);
        Assert.Equal(x, go.transform.localPosition.X);

        anim.enabled = true;
        Runtime.Frame(1f / 60f);
        // One frame from the start gives x of about 0.17. Had the clip resumed where it stopped, x
        // would be above 5.
        Assert.InRange(go.transform.localPosition.X, 0f, 0.2f);
    }

    [Theory]
    [InlineData(KeyInterpolation.Linear, 2.5f)]
    [InlineData(KeyInterpolation.Smooth, 1.5625f)]   // eases in: 3u² − 2u³ at u = 0.25
    [InlineData(KeyInterpolation.Constant, 0f)]
    public void Keys_are_interpolated_as_asked(KeyInterpolation mode, float expected)
    {
        var track = new AnimationTrack("", AnimatedProperty.localPosition, mode).Key(0f, Vector3.Zero).Key(1f, new Vector3(10f, 0f, 0f));
        Assert.Equal(expected, track.Sample(0.25f).X, 4);
        // Outside the keys the track holds its first or last value; it neither extrapolates nor
        // wraps.
        Assert.Equal(10f, track.Sample(5f).X);
        Assert.Equal(0f, track.Sample(-1f).X);
    }

    [Fact]
    public void Tracks_drive_children_by_path_and_only_the_axes_they_name()
    {
        var (go, anim) = Animated("Spikes");
        var arm = new GameObject("Arm"); arm.transform.SetParent(go.transform, false);
        var hand = new GameObject("Hand"); hand.transform.SetParent(arm.transform, false);
        hand.transform.localPosition = new Vector3(0f, 7f, 0f);
        var clip = new AnimationClip("Swing");
        // Only x is driven: the 99 in the second key must be ignored, and the hand keeps the y of
        // 7 it was given above.
        clip.Track("Arm/Hand", AnimatedProperty.localPosition).Axes(true, false, false).Key(0f, Vector3.Zero).Key(1f, new Vector3(4f, 99f, 0f));
        clip.Track("Arm", AnimatedProperty.localEulerAngles).Key(0f, Vector3.Zero).Key(1f, new Vector3(0f, 0f, 90f));
        // No child has this path. The track must be passed over without an exception and without
        // disturbing the other two.
        clip.Track("Missing/Child", AnimatedProperty.localScale).Key(0f, Vector3.One);
        anim.AddState("Swing", clip);

        Run(2f);

        Assert.Equal(new Vector3(4f, 7f, 0f), hand.transform.localPosition);
        Assert.Equal(90f, arm.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void The_pose_pass_runs_after_the_clips_every_frame()
    {
        var (go, anim) = Animated("Rider");
        var ik = go.AddComponent<IkProbe>();
        anim.AddState("Sit", Slide());
        var seen = new List<float>();
        // The handler raises y by 1 each frame, while the clip writes y = 0 each frame before it.
        // The result is therefore 1 after 30 frames; if the handler ran without a fresh clip pose,
        // the raises would add up to 30.
        anim.PoseUpdated += a => { seen.Add(a.transform.localPosition.X); a.transform.localPosition += new Vector3(0f, 1f, 0f); };

        // Half a second is 30 frames at 60 per second, which gives the expected counts.
        Run(0.5f);

        Assert.Equal(30, ik.IkCalls);
        Assert.Equal(30, seen.Count);
        Assert.InRange(seen[^1], 4.8f, 5.2f);              // the handler sees this frame's clip pose
        Assert.Equal(1f, go.transform.localPosition.Y);     // and what it sets stays until the next frame
        Assert.Equal(new Vector3(1f, 2f, 3f), anim.GetIKPosition(AvatarIKGoal.RightHand));
        Assert.Equal(1f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_so_a_new_stunt_can_start()
    {
        var (_, anim) = Animated("StuntMan");
        anim.AddState("Idle");
        for (int n = 1; n <= 5; n++)
        {
            anim.AddState("Stunt_" + n, new AnimationClip("Stunt_" + n) { length = 2f });
            // An any-state transition lets a stunt start from whichever state is current, so the
            // stunts need no transitions of their own from Idle.
            anim.AddAnyStateTransition("Stunt_" + n).OnTrigger("Stunt_" + n);
        }
        anim.SetTrigger("Stunt_2");
        Run(0.5f);
        Assert.True(anim.IsInState("Stunt_2"));
        // No frame runs between this and Rebind, so the trigger is still unused and Rebind itself
        // has to clear it.
        anim.SetTrigger("Stunt_4");
        anim.Rebind();
        Assert.True(anim.IsInState("Idle"));
        Assert.False(anim.GetTrigger("Stunt_4"));

        anim.SetTrigger("Stunt_5");
        Runtime.Frame(1f / 60f);
        Assert.True(anim.IsInState("Stunt_5"));
        // One frame of a 2 s clip is 1/120 of its length, about 0.008. A value above 0.02 would
        // mean the stunt did not begin at its start.
        Assert.InRange(anim.normalizedTime, 0f, 0.02f);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses()
    {
        var (go, anim) = Animated();
        var low = new AnimationClip("Low", loop: true).SetCurve("", AnimatedProperty.localPosition, KeyInterpolation.Linear, (0f, Vector3.Zero), (1f, Vector3.Zero));
        var high = new AnimationClip("High", loop: true).SetCurve("", AnimatedProperty.localPosition, KeyInterpolation.Linear, (0f, new Vector3(0f, 10f, 0f)), (1f, new Vector3(0f, 10f, 0f)));
        anim.AddState("Low", low).AddTransition("High").WhenBool("up", true).WithDuration(0.5f);
        anim.AddState("High", high);
        Run(0.1f);

        anim.SetBool("up", true);
        Run(0.25f);
        Assert.True(anim.IsInTransition);
        // Halfway through the 0.5 s fade the two poses, y = 0 and y = 10, mix to about 5; the
        // range allows for a few frames either way.
        Assert.InRange(go.transform.localPosition.Y, 3.5f, 6.5f);
        Run(0.5f);
        Assert.False(anim.IsInTransition);
        Assert.True(anim.IsInState("High"));
        Assert.Equal(10f, go.transform.localPosition.Y);
    }

    [Fact]
    public void Playing_a_clip_every_frame_allocates_nothing()
    {
        var (go, anim) = Animated("Rider");
        var arm = new GameObject("Arm"); arm.transform.SetParent(go.transform, false);
        var ride = new AnimationClip("Ride", loop: true);
        ride.Track("", AnimatedProperty.localPosition, KeyInterpolation.Smooth).Key(0f, Vector3.Zero).Key(0.5f, Vector3.UnitY).Key(1f, Vector3.Zero);
        ride.Track("Arm", AnimatedProperty.localEulerAngles).Key(0f, Vector3.Zero).Key(1f, new Vector3(0f, 0f, 40f));
        ride.Track("Arm", AnimatedProperty.localScale).Key(0f, Vector3.One).Key(1f, new Vector3(2f, 2f, 2f));
        anim.AddState("Ride", ride).AddTransition("Air").WhenBool("grounded", false);
        anim.AddState("Air", ride).AddTransition("Ride").WhenBool("grounded", true);
        go.AddComponent<IkProbe>();
        int poses = 0;
        anim.PoseUpdated += _ => poses++;
        anim.SetFloat("speed", 0f);
        anim.SetBool("grounded", true);
        // Warm-up: whatever the animator sets up once, on first use, is allocated here and stays
        // out of the measurement.
        for (int i = 0; i < 30; i++) anim.Evaluate(1f / 60f);

        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            anim.SetFloat("speed", i);
            anim.SetBool("grounded", true);
            // Calls the animator directly instead of running a whole frame, so the rest of the
            // runtime is not measured.
            anim.Evaluate(1f / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The 30 warm-up steps plus 200 measured ones; this shows that the pose pass really ran
        // while allocations were counted.
        Assert.Equal(230, poses);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Playing_an_unknown_state_is_reported_and_changes_nothing()
    {
        using var log = new LogCapture();
        var (_, anim) = Animated("Door");
        anim.AddState("Closed");
        // The name is misspelled on purpose. Asking twice must give one warning, and the door must
        // stay in its starting state.
        anim.Play("Opne");
        anim.Play("Opne");
        Run(0.1f);
        Assert.True(anim.IsInState("Closed"));
        Assert.Single(log.Warnings, w => w.Contains("Opne"));
    }
}
