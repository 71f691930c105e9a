/*
 * Checks how the bike turns its input fields, or the keyboard in simple mode, into movement,
 * gears, boost, sound and collisions. Most tests start from OnFlat, which builds a new world with
 * one settled bike, then set controls, advance physics through Runtime.Frame or Seconds and
 * measure the outcome. Comparisons between two rides build the world again for each, so both start
 * alike. The rest cover what hangs on the bike: the stunt double, the generated crash sound and
 * the return from a parachute.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Riding.TestCourse;

namespace RampRider.Tests.Riding;

public class BikeControlTests
{
    /// <summary>
    /// Clears the world before building, so a test may call it several times for separate rides.
    /// The bike has settled by the time it is returned, which keeps the first drop onto the deck
    /// out of the measurements.
    /// </summary>
    static BikeControl OnFlat(int bikeNo = 1)
    {
        Fresh();
        Deck(-50f, 600f);
        var bike = Bike(bikeNo);
        Settle(bike);
        return bike;
    }

    [Fact]
    public void A_held_throttle_accelerates_and_speed_is_body_speed_times_2_7_after_every_frame()
    {
        var bike = OnFlat();
        var rb = bike.myRigidbody!;
        bike.accelFwd = 1f;
        float last = 0f;
        var marks = new List<float>();
        for (int i = 1; i <= 240; i++)
        {
            Runtime.Frame(Dt);
            // Holds after every single frame: a body moving at 10 m/s must show a speed of 27.
            Assert.Equal(rb.velocity.Length() * 2.7f, bike.speed, 3);
            // Once every 60 frames, the speed must have grown by more than 5 since the last check,
            // so a bike that stalls part of the way is caught.
            if (i % 60 == 0) { marks.Add(bike.speed); Assert.True(bike.speed > last + 5f, $"speed {bike.speed} after {i / 60} s did not grow from {last}"); last = bike.speed; }
        }
        Assert.True(bike.transform.position.Z > 20f);
        Assert.True(bike.grounded);
        Assert.False(bike.Backward);
        Assert.True(bike.currentGear >= 2, $"still in gear {bike.currentGear} at {bike.speed}");
    }

    [Fact]
    public void Reverse_acts_only_while_the_forward_control_is_exactly_zero()
    {
        var both = OnFlat();
        both.accelFwd = 1f; both.accelBack = 1f;
        Seconds(2f);
        // Copied into locals before OnFlat builds the next world.
        float zBoth = both.transform.position.Z, speedBoth = both.speed;

        var fwd = OnFlat();
        fwd.accelFwd = 1f;
        Seconds(2f);
        // Throttle and reverse held together must give the same ride as the throttle alone; a
        // partial effect of the reverse control would show up in the position or the speed.
        Assert.Equal(fwd.transform.position.Z, zBoth, 3);
        Assert.Equal(fwd.speed, speedBoth, 3);

        var back = OnFlat();
        back.accelBack = 1f;
        Seconds(2f);
        Assert.True(back.transform.position.Z < -1f, $"reverse moved to z {back.transform.position.Z}");
        Assert.True(back.Backward);
        Assert.Equal(0, back.currentGear);
    }

    /// <summary>
    /// Switching control off blocks the effect of the inputs but does not clear them, so the held
    /// throttle works again without being set anew.
    /// </summary>
    [Fact]
    public void With_activeControl_off_a_held_throttle_does_nothing_and_acts_again_when_control_returns()
    {
        var bike = OnFlat();
        bike.activeControl = false;
        bike.accelFwd = 1f;
        bike.steerAmount = 1f;
        bike.shift = true;
        Seconds(2f);
        Assert.InRange(bike.transform.position.Z, -0.2f, 0.2f);
        Assert.True(bike.speed < 0.5f);
        Assert.Equal(0f, bike.steer);
        // A full reserve shows that boost was not used, although shift was held all the time.
        Assert.Equal(100f, bike.powerShift);
        Assert.Equal(1f, bike.accelFwd);   // still held

        bike.activeControl = true;
        // The steering is set to zero so that the ride goes straight and z alone measures it.
        bike.steerAmount = 0f;
        Seconds(2f);
        Assert.True(bike.transform.position.Z > 5f);
        Assert.True(bike.speed > 20f);
    }

    [Fact]
    public void Steering_moves_toward_its_target_by_at_most_0_05_per_physics_step()
    {
        var bike = OnFlat();
        bike.steerAmount = 1f;
        for (int step = 1; step <= 25; step++)
        {
            Runtime.Frame(Time.FixedStep);   // one physics step per frame
            // Full lock is reached at step 20, since 20 x 0.05 = 1. The last five steps check that
            // the steering stays there.
            Assert.Equal(MathF.Min(1f, 0.05f * step), bike.steer, 4);
        }
        bike.steerAmount = -0.3f;
        for (int step = 1; step <= 30; step++)
        {
            Runtime.Frame(Time.FixedStep);
            // Going from 1 to -0.3 is a change of 1.3, which takes 26 steps; the remaining four
            // check that it does not overshoot.
            Assert.Equal(MathF.Max(-0.3f, 1f - 0.05f * step), bike.steer, 4);
        }
    }

    [Fact]
    public void Steering_at_speed_turns_the_bike_and_leans_it_into_the_turn()
    {
        Fresh();
        // A wide ground in place of the usual deck, because the bike leaves its straight line here
        // and would ride off the side.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(2000f, 1f, 2000f));
        var bike = Bike(10);
        Settle(bike);
        bike.accelFwd = 1f;
        Seconds(3f);
        bike.steerAmount = 1f;
        Seconds(1.5f);
        var right = bike.transform.right;
        Assert.True(bike.transform.eulerAngles.Y is > 10f and < 180f, $"heading {bike.transform.eulerAngles.Y} after steering right");
        // A right vector pointing down by 0.3 means a lean of more than about 17 degrees. After
        // the steering is released, 0.05 allows less than 3 degrees.
        Assert.True(right.Y < -0.3f, $"the bike does not lean right (right.y {right.Y})");
        Assert.True(bike.grounded);
        bike.steerAmount = 0f;
        Seconds(1.5f);
        Assert.True(MathF.Abs(bike.transform.right.Y) < 0.05f, "the bike does not come upright again");
    }

    /// <summary>
    /// Follows one reserve from full to empty and back to full. The bike without boost rides first,
    /// for the same three seconds, to give the speed to beat.
    /// </summary>
    [Fact]
    public void The_boost_drains_while_used_gives_more_speed_and_refills()
    {
        var plain = OnFlat(5);
        plain.accelFwd = 1f;
        Seconds(3f);

        var boosted = OnFlat(5);
        boosted.accelFwd = 1f;
        boosted.shift = true;
        Seconds(1f);
        // After one second the reserve must be lower by about one second's drain. The window runs
        // from 90 to 105 percent of it.
        Assert.InRange(boosted.powerShift, 100f - BikeControl.BoostDrainPerSecond * 1.05f, 100f - BikeControl.BoostDrainPerSecond * 0.9f);
        Seconds(2f);
        Assert.True(boosted.speed > plain.speed * 1.1f, $"boosted {boosted.speed} vs plain {plain.speed}");
        // Brings the time with boost held to 4.2 s, just past the point where the reserve runs
        // out.
        Seconds(1.2f);
        // Emptied after 4 s of use; it then refills but stays off until the restart level.
        Assert.InRange(boosted.powerShift, 0f, 3f);
        Assert.False(boosted.boosting);
        Seconds(1f);
        // Shift is still held and the reserve is growing, but boost must stay off below
        // BoostRestart; otherwise it would flicker on and off around zero.
        Assert.False(boosted.boosting);
        Assert.True(boosted.powerShift < BikeControl.BoostRestart);

        boosted.shift = false;
        float before = boosted.powerShift;
        Seconds(2f);
        // Two seconds of refilling, allowed to be off by a tenth of a second's worth either way.
        Assert.InRange(boosted.powerShift - before, BikeControl.BoostRefillPerSecond * 1.9f, BikeControl.BoostRefillPerSecond * 2.1f);
        Seconds(10f);
        // Ten more seconds are enough to fill it, and it must stop at exactly 100.
        Assert.Equal(100f, boosted.powerShift);
    }

    [Theory]
    [InlineData("brake")]
    [InlineData("handbrake")]
    public void Braking_stops_the_bike_much_sooner_than_rolling(string how)
    {
        // Returns the distance covered after the throttle is released, with or without the brake
        // named by the row.
        float Stop(bool brakes)
        {
            var bike = OnFlat(7);
            bike.accelFwd = 1f;
            Seconds(3f);
            bike.accelFwd = 0f;
            if (brakes && how == "brake") bike.accelBack = 1f;
            if (brakes && how == "handbrake") bike.brake = true;
            float z0 = bike.transform.position.Z;
            // Ends at walking pace or after 600 frames. If the rolling bike is still moving by
            // then, its distance comes out too short, which only makes the comparison below
            // stricter.
            for (int i = 0; i < 600 && bike.speed > 1f; i++) Runtime.Frame(Dt);
            return bike.transform.position.Z - z0;
        }
        float rolled = Stop(false), braked = Stop(true);
        Assert.True(braked < rolled * 0.4f, $"{how}: {braked} m vs {rolled} m rolling");
    }

    [Fact]
    public void The_automatic_gearbox_climbs_through_the_gears_and_the_revs_stay_in_range()
    {
        var bike = OnFlat(15);
        bike.accelFwd = 1f;
        var seen = new SortedSet<int>();
        for (int i = 0; i < 60 * 12; i++)
        {
            Runtime.Frame(Dt);
            seen.Add(bike.currentGear);
            Assert.InRange(bike.motorRPM, bike.bikeSetting.idleRPM - 1f, bike.bikeSetting.maxRPM + 1f);
        }
        // The set is sorted, so this proves that gears 1 to 5 were each used and that neither 0
        // nor a sixth appeared. It does not prove the order in which they came.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen.ToArray());
        // Dividing by 2.7 gives m/s and multiplying by 3.6 gives km/h, the unit of topSpeed. A
        // speed of 135 is 50 m/s, or 180 km/h.
        Assert.True(bike.speed / 2.7f * 3.6f > bike.topSpeed * 0.85f, "nowhere near top speed after 12 s");
        Assert.True(bike.speed / 2.7f * 3.6f < bike.topSpeed * 1.05f, "past top speed without boost");
    }

    /// <summary>
    /// Neutral is a flag beside the gear number and lies between reverse and first: from gear 0,
    /// one GearUp sets the flag and the next clears it and gives gear 1. GearDown goes back the
    /// same way.
    /// </summary>
    [Fact]
    public void The_manual_gearbox_goes_reverse_neutral_first_and_drives_nowhere_in_neutral()
    {
        var bike = OnFlat();
        bike.bikeSetting.automaticGear = false;
        bike.currentGear = 0;
        bike.NeutralGear = false;
        bike.GearUp();
        Assert.True(bike.NeutralGear);
        bike.accelFwd = 1f;
        Seconds(1.5f);
        Assert.InRange(bike.transform.position.Z, -0.2f, 0.2f);
        // The engine must answer the throttle although the bike stands still, so neutral cuts the
        // drive and not the revs.
        Assert.True(bike.motorRPM > bike.bikeSetting.shiftUpRPM, "the engine does not rev in neutral");

        bike.GearUp();
        Assert.False(bike.NeutralGear);
        Assert.Equal(1, bike.currentGear);
        Seconds(1.5f);
        Assert.True(bike.transform.position.Z > 2f);

        bike.GearDown();
        Assert.True(bike.NeutralGear);
        bike.GearDown();
        Assert.False(bike.NeutralGear);
        Assert.Equal(0, bike.currentGear);
    }

    [Fact]
    public void Every_collision_of_the_body_plays_the_low_crash_sound()
    {
        Fresh();
        Deck(-20f, 100f);
        Box("Wall", new Vector3(0f, 2f, 25f), new Vector3(8f, 4f, 0.5f));
        var bike = Bike(3);
        Settle(bike);
        Assert.NotNull(bike.crashSound);
        // Read after settling, so that a sound from touching down is not taken for the wall. The
        // loop then waits for the counter to change, for at most 300 frames.
        int before = bike.crashSound!.PlayVersion;
        bike.accelFwd = 1f;
        for (int i = 0; i < 300 && bike.crashSound.PlayVersion == before; i++) Runtime.Frame(Dt);
        Assert.True(bike.crashSound.PlayVersion > before);
        Assert.Same(SynthSounds.LowCrash, bike.crashSound.clip);
        Assert.True(bike.crashSound.isPlaying);
    }

    [Theory]
    [InlineData(ControlMode.touch)]
    [InlineData(ControlMode.simple)]
    public void The_skid_sounds_while_the_hand_brake_holds_a_rolling_bike_whichever_input_drives_it(ControlMode mode)
    {
        var bike = OnFlat();
        bike.accelFwd = 1f;
        Seconds(2f);
        bike.accelFwd = 0f;
        bike.controlMode = mode;
        // In simple mode the bike reads the Space key itself; in touch mode the brake field has to
        // be set. Either way the same skid must follow.
        void HandBrake(bool on) { if (mode == ControlMode.simple) Input.SetKey(Key.Space, on); else bike.brake = on; }
        HandBrake(true);
        Seconds(0.2f);
        Assert.True(bike.handBraking);
        Assert.True(bike.skidSound!.isPlaying, "no skid under the hand brake");
        HandBrake(false);
        Seconds(0.2f);
        Assert.False(bike.skidSound.isPlaying);
    }

    [Fact]
    public void The_synthesised_crash_sound_is_a_short_loud_thump()
    {
        var s = SynthSounds.LowCrashSamples();
        Assert.InRange(s.Length / (float)SynthSounds.Rate, 0.3f, 0.6f);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        // The loudest value in the first tenth of a second must be above 0.4, and the last
        // twentieth must have faded to under a tenth of that, so the clip does not end with a
        // click.
        float peak = s.Take(SynthSounds.Rate / 10).Max(MathF.Abs);
        float tail = s.Skip(s.Length - SynthSounds.Rate / 20).Max(MathF.Abs);
        Assert.True(peak > 0.4f && tail < peak * 0.1f, $"peak {peak}, tail {tail}");
        // A second call must give the very same samples, so nothing random may go into them.
        Assert.Equal(s, SynthSounds.LowCrashSamples());
    }

    [Fact]
    public void Set_Char_swaps_in_the_stunt_double_with_a_new_random_stunt_each_time()
    {
        var bike = OnFlat();
        var stunt = bike._gStuntManObj!;
        var anim = stunt.GetComponent<Animator>()!;
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            bike.Set_Char(true);
            Assert.InRange(bike._rand, 1, 5);
            seen.Add(bike._rand);
            Assert.False(bike._gDriverObj!.activeSelf);
            Assert.True(stunt.activeSelf);
            // Gives the animator time to enter the state chosen by the new number.
            Frames(2);
            Assert.Equal("Stunt_" + bike._rand, anim.GetCurrentStateName());
        }
        // Twelve even draws from five numbers give fewer than three different ones only about once
        // in 6,000 runs, so a failure almost surely means that the number is stuck.
        Assert.True(seen.Count >= 3, "the stunt number does not change");
        bike.Set_Char(false);
        Assert.True(bike._gDriverObj!.activeSelf);
        Assert.False(stunt.activeSelf);
    }

    [Fact]
    public void Set_Char_on_a_bike_without_a_stunt_double_changes_nothing()
    {
        var bike = OnFlat();
        var stunt = bike._gStuntManObj!;
        bike._gStuntManObj = null;
        // Zero lies outside the 1 to 5 that a draw can give, so a draw made before the check for
        // the missing double would be noticed.
        bike._rand = 0;
        bike.Set_Char(true);
        Assert.True(bike._gDriverObj!.activeSelf);
        Assert.False(stunt.activeSelf);
        Assert.Equal(0, bike._rand);
    }

    [Fact]
    public void DisableParachute_hands_the_bike_back_to_the_rider()
    {
        var bike = OnFlat();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        gm._mainCam = cam;
        Frames(1);
        // Set after the first frame, so that nothing the manager does on starting can replace it.
        gm.scr_BikeControl = bike;
        cam.enabled = false;

        var carrier = new GameObject("Carrier");
        var defaults = carrier.AddComponent<SetBikeDefaults>();
        var rope = new GameObject("Parachute", carrier.transform);
        // Puts the bike in the state of a parachute drop: not moved by physics, carried by its
        // parent, tilted, and without control.
        bike.myRigidbody!.isKinematic = true;
        bike.transform.SetParent(carrier.transform, true);
        bike.transform.rotation = VecUtil.Euler(10f, 30f, 5f);
        bike.activeControl = false;

        defaults.DisableParachute();
        Assert.Null(bike.transform.parent);
        Assert.True(bike.activeControl);
        // The rotation must be cleared completely, the heading of 30 degrees included, and not
        // just brought upright.
        Assert.True(VecUtil.Angle(Quaternion.Identity, bike.transform.rotation) < 0.01f);
        Assert.True(cam.enabled);
        Assert.False(rope.activeSelf);
        Assert.True(bike.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void At_top_speed_a_thin_wall_stops_the_bike(float thickness)
    {
        Fresh();
        Deck(-20f, 400f);
        Box("Wall", new Vector3(0f, 2f, 150f), new Vector3(8f, 4f, thickness));
        var bike = Bike(15);
        Settle(bike);
        // At 75 m/s the bike covers 1.25 m in a sixtieth of a second, many times the thickness of
        // either wall. A check of overlaps at each new position alone could miss the wall.
        bike.myRigidbody!.velocity = new Vector3(0f, 0f, 75f);   // faster than the fastest bike with boost
        bike.accelFwd = 1f;
        bike.shift = true;
        Seconds(4f);
        Assert.True(bike.transform.position.Z < 150f, $"went through the wall to z {bike.transform.position.Z}");
    }

    [Theory]
    [InlineData(0.1f, 30f)]
    [InlineData(0.6f, 60f)]
    public void Dropping_fast_onto_a_thin_deck_lands_on_it(float thickness, float downSpeed)
    {
        Fresh();
        Deck(-20f, 40f, y: 0f, thickness: thickness);
        var bike = Bike(15, new Vector3(0f, 12f, 0f));
        // At 30 m/s a deck 0.1 thick is crossed in about 3 ms, and at 60 m/s one of 0.6 in 10 ms.
        // The forward 10 m/s carries the bike at most about 30 m in the 3 s, so it is still above
        // the deck, which ends at z 40.
        bike.myRigidbody!.velocity = new Vector3(0f, -downSpeed, 10f);
        Seconds(3f);
        Assert.True(bike.transform.position.Y > -0.5f, $"fell through to y {bike.transform.position.Y}");
    }

    [Fact]
    public void In_simple_mode_the_bike_reads_the_keyboard_itself_and_ignores_the_input_fields()
    {
        Fresh();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        var bike = Bike(4);
        Settle(bike);
        bike.controlMode = ControlMode.simple;
        bike.accelFwd = 0f;
        bike.accelBack = 1f;   // ignored in this mode
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.D, true);
        Seconds(1.5f);
        var p = bike.transform.position;
        // Measured in both directions, because the bike is turning and z alone could be small
        // after a longer ride.
        Assert.True(new Vector2(p.X, p.Z).Length() > 3f, $"did not move: {p}");
        Assert.True(p.X > 0.5f, "did not turn right");
        // The steering has had more than the 20 physics steps it needs to reach full lock.
        Assert.Equal(1f, bike.steer);
        Input.SetKey(Key.D, false);
        Input.SetKey(Key.W, false);
        Input.SetKey(Key.LeftShift, true);
        Seconds(0.5f);
        Assert.False(bike.boosting);   // no boost without throttle
        Input.SetKey(Key.W, true);
        Seconds(0.5f);
        Assert.True(bike.boosting);
        // Keys are held in the static Input, so they are let go at the end.
        Input.SetKey(Key.LeftShift, false);
        Input.SetKey(Key.W, false);
    }
}
