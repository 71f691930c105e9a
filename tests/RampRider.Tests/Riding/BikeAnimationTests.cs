/*
 * Checks how BikeAnimation turns the bike's motion fields into animator parameters, limb pinning
 * and rider pose, and how it puts a bike back after a crash or a reset. The animation tests start
 * from Puppet, which switches the bike's controller off, then write speed, gear, steer or grounded
 * by hand, run frames and read the animator. The reset tests keep the controller on, because they
 * need a bike that can really drive, freeze and be released. They reach the component through the
 * static BikeAnimation._instance, so the bike must be created before a reset is called. Each scene
 * begins with Fresh and a deck, before any bike is placed.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Riding.TestCourse;

namespace RampRider.Tests.Riding;

public class BikeAnimationTests
{
    /// <summary>A bike standing on a deck whose controller is switched off, so a test sets its motion fields by hand.</summary>
    static (BikeControl bike, BikeAnimation anim, Animator animator) Puppet()
    {
        Fresh();
        Deck(-50f, 200f);
        var bike = Bike(2);
        // The bike settles while its controller still runs. Switching the controller off first
        // would leave the tests with a bike that never went through that half second.
        Settle(bike, 0.5f);
        bike.enabled = false;
        // The disabled controller no longer refreshes this flag, so it is set by hand. Tests that
        // need the bike airborne clear it themselves.
        bike.grounded = true;
        var anim = bike.GetComponent<BikeAnimation>()!;
        return (bike, anim, anim.animator!);
    }

    /// <summary>
    /// The static instance and the component on the bike must be the same object, since the reset
    /// tests go through the instance alone. The rider also has to hang under MainBody, the parent
    /// that the seat test expects to see restored.
    /// </summary>
    [Fact]
    public void Creation_publishes_the_instance_and_takes_its_parts_from_the_bike()
    {
        var (bike, anim, animator) = Puppet();
        Assert.Same(anim, BikeAnimation._instance);
        Assert.Same(bike, anim.BikeScript);
        Assert.Same(bike.myRigidbody, anim.bikeRigidbody);
        Assert.Same(anim.player!.GetComponent<Animator>(), animator);
        Assert.Same(bike.bikeSetting.MainBody, anim.player.parent);
    }

    /// <summary>
    /// The cases sit on both sides of the limit. With a frame of 1/60 s, 11 frames are about 0.183
    /// s and still count as grounded, while 13 are about 0.217 s and do not. Exactly 12 frames
    /// would land on 0.2 s, where rounding could decide, so that count is left out.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(11, true)]
    [InlineData(13, false)]
    [InlineData(40, false)]
    public void Ground_contact_stays_true_for_0_2_s_after_the_wheels_leave(int airFrames, bool stillGrounded)
    {
        var (bike, anim, animator) = Puppet();
        Frames(2);
        Assert.True(animator.GetBool("grounded"));
        bike.grounded = false;
        for (int i = 1; i <= airFrames; i++)
        {
            Runtime.Frame(Dt);
            // Checks the whole grace period and not just its end, so a flag that flickers off and
            // comes back is caught too.
            if (i <= 11) Assert.True(animator.GetBool("grounded"), $"grounded went false after {i} frames");
        }
        Assert.Equal(stillGrounded, animator.GetBool("grounded"));
        bike.grounded = true;
        Frames(1);
        Assert.True(animator.GetBool("grounded"));
        // Touching the ground refills the timer to its full value of 2 within one frame, so a
        // later hop gets the whole grace period again.
        Assert.Equal(2f, anim.groundedTime);
    }

    [Theory]
    [InlineData(50f, true, 0.5f)]       // at or below 50 it decays at 10 per second
    [InlineData(50.5f, true, 1f)]       // above 50 it follows the bike
    [InlineData(120f, false, 0.5f)]     // not grounded: decays too
    public void Steering_follows_the_bike_only_above_speed_50_on_the_ground(float speed, bool grounded, float expected)
    {
        var (bike, anim, animator) = Puppet();
        bike.speed = 80f; bike.steer = 1f;
        Frames(1);
        // One frame at speed 80 must bring "right" to the full 1. The decay below is measured from
        // this value.
        Assert.Equal(1f, animator.GetFloat("right"));
        bike.speed = speed;
        // Both flags are cleared because the animation keeps its own grounded state, which
        // outlasts the bike's. Zeroing groundedTime before each frame removes the grace period, so
        // the decay starts at once.
        if (!grounded) { anim.grounded = false; bike.grounded = false; }
        for (int i = 0; i < 3; i++)
        {
            if (!grounded) anim.groundedTime = 0f;
            Runtime.Frame(Dt);
        }
        // Three frames of 1/60 s at 10 per second take away 0.5, so 1 becomes 0.5. At 50.5 the
        // bike's steer is still 1 and the parameter stays at 1.
        Assert.Equal(expected, animator.GetFloat("right"), 3);
    }

    /// <summary>
    /// Reversing takes both conditions, gear 0 and Backward. Gear 0 without the flag, or the flag
    /// in gear 2, leaves the speed positive.
    /// </summary>
    [Theory]
    [InlineData(5f, 0, true, -5f)]
    [InlineData(5f, 0, false, 5f)]
    [InlineData(5f, 2, true, 5f)]
    [InlineData(42f, 3, false, 42f)]
    public void The_animator_speed_is_negated_only_when_reversing(float speed, int gear, bool backward, float expected)
    {
        var (bike, _, animator) = Puppet();
        bike.speed = speed; bike.currentGear = gear; bike.Backward = backward;
        Frames(1);
        Assert.Equal(expected, animator.GetFloat("speed"));
    }

    [Theory]
    // speed, gear, backward -> pinned: left hand, right hand, right foot, left foot
    [InlineData(5f, 0, true, true, false, false, false)]     // reversing: the left hand only
    [InlineData(30f, 2, false, true, true, true, false)]     // 30 or less: left foot free
    [InlineData(31f, 2, false, true, true, true, true)]      // above 30: all four
    public void Hands_and_feet_are_pinned_by_speed_and_direction(float speed, int gear, bool backward,
        bool leftHand, bool rightHand, bool rightFoot, bool leftFoot)
    {
        var (bike, anim, animator) = Puppet();
        bike.speed = speed; bike.currentGear = gear; bike.Backward = backward;
        Frames(3);
        Assert.Equal(leftHand, anim.IsPinned(AvatarIKGoal.LeftHand));
        Assert.Equal(rightHand, anim.IsPinned(AvatarIKGoal.RightHand));
        Assert.Equal(rightFoot, anim.IsPinned(AvatarIKGoal.RightFoot));
        Assert.Equal(leftFoot, anim.IsPinned(AvatarIKGoal.LeftFoot));
        // The weight is 1 for all four limbs even where the limb is not pinned. A weight alone
        // therefore doesn't show that a limb is held, which is why IsPinned is checked separately.
        foreach (var g in new[] { AvatarIKGoal.LeftHand, AvatarIKGoal.RightHand, AvatarIKGoal.LeftFoot, AvatarIKGoal.RightFoot })
            Assert.Equal(1f, animator.GetIKPositionWeight(g));
        Assert.Equal(anim.IKPoints.leftHand!.position, animator.GetIKPosition(AvatarIKGoal.LeftHand));

        // A pinned hand really is on its grip.
        var handL = anim.player!.FindDeep("HandL")!;
        // Compares the posed bone with the grip itself, because a correct target and weight don't
        // prove that the arm was moved there. The tolerance is 0.03 units.
        Assert.True(Vector3.Distance(handL.position, anim.IKPoints.leftHand.position) < 0.03f);
        var handR = anim.player!.FindDeep("HandR")!;
        if (rightHand) Assert.True(Vector3.Distance(handR.position, anim.IKPoints.rightHand!.position) < 0.03f);
    }

    /// <summary>
    /// The first frames run with IK on at speed 40, where all four limbs are pinned, so the weights
    /// start at 1. Switching IK off then clears the right hand's position and rotation weights, and
    /// the left hand and left foot keep the values they had.
    /// </summary>
    [Fact]
    public void With_ik_off_only_the_right_hand_weights_are_zeroed()
    {
        var (bike, anim, animator) = Puppet();
        bike.speed = 40f;
        Frames(2);
        anim.ikActive = false;
        Frames(1);
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, animator.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.False(anim.IsPinned(AvatarIKGoal.RightHand));
    }

    /// <summary>
    /// A missing grip must neither throw nor upset the other limbs. At speed 40 the right foot
    /// would normally be pinned, so the null point is the only reason it is not.
    /// </summary>
    [Fact]
    public void An_empty_grip_point_gets_weight_but_no_target()
    {
        var (bike, anim, animator) = Puppet();
        anim.IKPoints.rightFoot = null;
        bike.speed = 40f;
        Frames(2);
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        Assert.False(anim.IsPinned(AvatarIKGoal.RightFoot));
        Assert.True(anim.IsPinned(AvatarIKGoal.LeftFoot));
    }

    [Fact]
    public void The_rider_is_put_back_in_the_seat_every_frame()
    {
        var (_, anim, _) = Puppet();
        var player = anim.player!;
        var seat = player.parent!;
        // The rider is detached and also moved, so the next frame has to restore the parent as
        // well as the local position and rotation.
        player.SetParent(null, true);
        player.position += new Vector3(3f, 2f, 1f);
        Frames(1);
        Assert.Same(seat, player.parent);
        Assert.Equal(anim.myPosition, player.localPosition);
        Assert.True(VecUtil.Angle(anim.myRotation, player.localRotation) < 0.01f);
    }

    [Fact]
    public void The_crash_flag_is_cleared_next_frame_and_the_bike_levelled_keeping_its_heading()
    {
        var (bike, anim, _) = Puppet();
        // Pitch and roll are both far off while the heading is 70 degrees. Levelling must remove
        // the first two and keep the third, and an up.Y above 0.999 allows a tilt of about 2.5
        // degrees.
        bike.transform.rotation = VecUtil.Euler(20f, 70f, 85f);
        bike.crash = true;
        Frames(1);
        Assert.False(bike.crash);
        Frames(2);
        var e = bike.transform.eulerAngles;
        Assert.True(MathF.Abs(Mathf.DeltaAngle(e.Y, 70f)) < 1f, $"heading {e.Y}");
        Assert.True(bike.transform.up.Y > 0.999f, $"not level: {bike.transform.up}");
    }

    [Fact]
    public void The_rider_leans_into_turns_tucks_with_speed_and_rises_off_the_seat_in_the_air()
    {
        var (bike, anim, _) = Puppet();
        var head = anim.player!.FindDeep("Head")!;
        var hips = anim.player.FindDeep("Hips")!;
        // Measured in the bike's own space, so movement or tilt of the bike as a whole doesn't
        // count as the rider leaning.
        Vector3 Local(Transform t) => bike.transform.InverseTransformPoint(t.position);

        bike.speed = 10f;
        Seconds(1.5f);
        var calm = Local(head);
        float seatedHips = Local(hips).Y;

        bike.speed = 80f; bike.steer = 1f;
        Seconds(1f);
        Assert.True(Local(head).X > calm.X + 0.05f, "no lean to the right");

        // Steering goes back to zero first, so that the drop of the head is due to speed and not
        // left over from the lean.
        bike.steer = 0f; bike.speed = 190f;
        Seconds(2f);
        Assert.True(Local(head).Y < calm.Y - 0.04f, "no tuck at speed");

        bike.grounded = false;
        Seconds(1f);
        Assert.True(Local(hips).Y > seatedHips + 0.1f, "the hips stay on the seat in the air");
    }

    // ---- reset ----

    static GameManager Session(Vector3 start)
    {
        // The start faces 180 degrees, unlike a bike placed with the default heading, so a reset
        // that forgets the rotation shows up. The frame at the end runs the manager once before
        // the caller creates its bike.
        var pos = new GameObject("PlayerPos");
        pos.transform.localPosition = start;
        pos.transform.localRotation = VecUtil.Euler(0f, 180f, 0f);
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm._tPlayerPos = pos.transform;
        Frames(1);
        return gm;
    }

    [Fact]
    public void Reset_puts_the_bike_at_the_save_point_frozen_for_half_a_second_with_no_speed_or_throttle()
    {
        Fresh();
        Deck(-50f, 200f);
        var save = new GameObject("SavePoint");
        save.transform.position = new Vector3(0f, 0.3f, 80f);
        save.transform.rotation = VecUtil.Euler(0f, 90f, 0f);
        var handler = new GameObject("SavePoints").AddComponent<SavePointHandler>();
        handler.mg_CurrentSavepoint = save;
        var bike = Bike(3);
        Settle(bike, 0.5f);
        bike.accelFwd = 1f;
        Seconds(2f);
        // Makes sure the bike is really moving, otherwise the zero speed after the reset would
        // prove nothing.
        Assert.True(bike.speed > 10f);

        BikeAnimation._instance!.Reset_Bike();
        Assert.Equal(0f, bike.speed);
        Assert.Equal(0, bike.currentGear);
        Assert.Equal(0f, bike.accelFwd);
        Assert.True(bike.myRigidbody!.isKinematic);
        Assert.Equal(save.transform.position, bike.transform.localPosition);
        // The checks at 0.4 s and at 0.6 s in total bracket the half second: still frozen at the
        // first, released at the second.
        Seconds(0.4f);
        Assert.True(bike.myRigidbody.isKinematic);
        Assert.Equal(save.transform.position, bike.transform.position);
        Seconds(0.2f);
        Assert.False(bike.myRigidbody.isKinematic);
        // A throttle left at 1 would drive the bike off as soon as it is released, so this extra
        // second tests that accelFwd was really cleared.
        Seconds(1f);
        Assert.True(bike.speed < 1f, "the bike moved off without throttle");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(bike.transform.eulerAngles.Y, 90f)) < 1f);
    }

    /// <summary>
    /// The bike stands at Z 100 and the start at Z 30, so the two places can't be confused. It is
    /// placed there at once, and after the release it may settle by less than 0.5.
    /// </summary>
    [Fact]
    public void Without_a_save_point_the_reset_goes_back_to_the_level_start()
    {
        Fresh();
        Deck(-50f, 200f);
        var gm = Session(new Vector3(0f, 0.05f, 30f));
        var bike = Bike(3, new Vector3(0f, 0.05f, 100f));
        Settle(bike, 0.5f);

        BikeAnimation._instance!.Reset_Bike();
        Assert.Equal(gm._tPlayerPos!.localPosition, bike.transform.position);
        Seconds(1.5f);
        Assert.False(bike.myRigidbody!.isKinematic);
        Assert.True(MathF.Abs(bike.transform.position.Z - 30f) < 0.5f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(bike.transform.eulerAngles.Y, 180f)) < 1f);
    }

    /// <summary>
    /// Uses the button's entry point. With neither place to go to, the position must stay exactly
    /// the same, yet the freeze and the timed release still run, so the bike isn't left kinematic.
    /// </summary>
    [Fact]
    public void Without_a_save_point_or_a_start_the_reset_still_freezes_and_releases_the_bike_where_it_is()
    {
        Fresh();
        Deck(-50f, 200f);
        var bike = Bike(3, new Vector3(0f, 0.05f, 10f));
        Settle(bike, 0.5f);
        var before = bike.transform.position;
        BikeAnimation._instance!.ResetSuccessfromButton();
        Assert.True(bike.myRigidbody!.isKinematic);
        Assert.Equal(before, bike.transform.position);
        Seconds(1f);
        Assert.False(bike.myRigidbody.isKinematic);
    }

    [Fact]
    public void The_reset_hold_waits_while_the_game_is_paused()
    {
        Fresh();
        Deck(-50f, 200f);
        var bike = Bike(3);
        Settle(bike, 0.5f);
        BikeAnimation._instance!.Reset_Bike();
        // Two seconds of frames at time scale 0 are four times the hold, and the bike must stay
        // frozen. The hold therefore counts scaled time, and 0.6 s after resuming is enough to end
        // it.
        Time.timeScale = 0f;
        Seconds(2f);
        Assert.True(bike.myRigidbody!.isKinematic);
        Time.timeScale = 1f;
        Seconds(0.6f);
        Assert.False(bike.myRigidbody.isKinematic);
    }
}
