/*
 * Checks the pure functions of BikeHandling by calling them with plain numbers: drive and braking,
 * turning, rail limits, springs and tyre hold. Expected values are mostly built from the same
 * BikeTuning that is passed in, so they follow a change of tuning, while the fixed bounds check
 * its overall feel. No state is carried from one test to the next, and angles passed to the
 * functions are in radians.
 */
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Riding;

/// <summary>The handling maths on its own, without a physics world.</summary>
public class BikeHandlingTests
{
    static readonly BikeTuning T = BikeTuning.Default;

    /// <summary>
    /// Describes one 0.02 s step of a grounded bike in automatic mode, with a top speed of 30 m/s
    /// and a base acceleration of 4. Negative throttle means brake or reverse, depending on the
    /// speed.
    /// </summary>
    static DriveInput Drive(float throttle, float fwdSpeed, bool handBrake = false, int gear = 1) =>
        new(throttle, fwdSpeed, TopSpeedMs: 30f, Gear: gear, GearCount: 5, AutomaticGear: true, Neutral: false,
            RearOnGround: true, MotorRPM: 3000f, MaxRPM: 5600f, Boosting: false, Acceleration: 4f, Boost: 1.2f, HandBrake: handBrake, Dt: 0.02f);

    [Fact]
    public void The_gears_spread_from_the_first_gear_share_to_the_full_top_speed()
    {
        var r = BikeHandling.GearRatios(5, T);
        Assert.Equal(T.FirstGearShare, r[0], 5);
        Assert.Equal(1f, r[^1], 5);
        for (int i = 1; i < r.Length; i++) Assert.True(r[i] > r[i - 1]);
        // Zero gears still give one full ratio, so a caller has an entry to use.
        Assert.Equal(new[] { 1f }, BikeHandling.GearRatios(0, T));
    }

    [Fact]
    public void The_engine_pulls_hardest_at_low_speed_and_not_at_all_at_top_speed()
    {
        float low = BikeHandling.DriveAccel(Drive(1f, 2f), T);
        float top = BikeHandling.DriveAccel(Drive(1f, 30f), T);
        // The pull fades with the square of the speed share and the drag grows with the square of
        // the speed. At 2 of 30 m/s the pull keeps 1 - (2/30)², about 99.6 %, and the drag is
        // AirDrag times 4.
        Assert.Equal(4f * T.FirstGearPull * (1f - 2f / 30f * (2f / 30f)) - T.AirDrag * 4f, low, 4);
        Assert.True(top < 0f, "at top speed only the drag is left");
        Assert.True(BikeHandling.DriveAccel(Drive(1f, 10f, gear: 5), T) < BikeHandling.DriveAccel(Drive(1f, 10f, gear: 1), T));
    }

    [Theory]
    [InlineData(-1f, 10f, false)]   // brakes at speed
    [InlineData(-1f, 0.1f, false)]  // reverse from a standstill
    [InlineData(0f, 0.01f, false)]  // coasting to a stop
    [InlineData(0f, 0.05f, true)]   // hand brake to a stop
    public void Braking_stops_the_bike_but_never_throws_it_the_other_way_in_one_step(float throttle, float speed, bool handBrake)
    {
        float a = BikeHandling.DriveAccel(Drive(throttle, speed, handBrake), T);
        // Applies the result for one step. At 0.05 m/s, for example, a deceleration above 2.5
        // would already push the bike backwards.
        float after = speed + a * 0.02f;
        // Below StandstillSpeed a negative throttle is a wish to reverse, so crossing zero is
        // right there. In the other cases the speed must keep its sign or end at nearly zero.
        if (throttle < 0f && speed < T.StandstillSpeed) Assert.True(a < 0f, "reverse pulls backwards");
        else Assert.True(MathF.Sign(after) == MathF.Sign(speed) || MathF.Abs(after) < 1e-3f, $"{speed} -> {after}");
    }

    [Fact]
    public void The_turn_rate_is_held_to_what_the_tyres_grip_and_fades_out_at_a_standstill()
    {
        Assert.Equal(0f, BikeHandling.TurnRate(1f, 0f, T));
        foreach (float v in new[] { 5f, 10f, 20f, 40f })
            Assert.True(BikeHandling.TurnRate(1f, v, T) * v <= T.TurnGrip + 1e-3f, $"sideways pull at {v} m/s");
        Assert.Equal(-BikeHandling.TurnRate(1f, 4f, T), BikeHandling.TurnRate(1f, -4f, T));   // reversing turns the other way
        Assert.Equal(BikeHandling.FreeTurnRateMax(12f, T), BikeHandling.TurnRate(1f, 12f, T), 5);
        // Nearly stopped, throttle or reverse with the steering pivots the bike (reverse the other way).
        Assert.True(BikeHandling.TurnRate(1f, 0f, T, throttle: 1f) > 0.5f);
        Assert.True(BikeHandling.TurnRate(1f, 0f, T, throttle: -1f) < -0.5f);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(14f)]
    [InlineData(30f)]
    public void Full_steering_asks_for_the_same_sideways_speed_at_any_speed_above_a_crawl(float v)
    {
        float psi = BikeHandling.HeadingOffsetMax(v, T);
        // The sideways speed is v·sin(psi). Keeping it constant means a smaller heading offset at
        // higher speed; at 2 m/s the offset is held at MaxHeadingOffset, which is stored in
        // degrees.
        Assert.Equal(T.SteerLateralSpeed, v * MathF.Sin(psi), 3);
        Assert.Equal(T.MaxHeadingOffset * MathF.PI / 180f, BikeHandling.HeadingOffsetMax(2f, T), 4);
    }

    [Fact]
    public void On_a_known_deck_the_bike_follows_the_track_and_straightens_when_the_key_is_let_go()
    {
        // Key let go, pointing along the track: turn with the track.
        Assert.Equal(0.14f, BikeHandling.GuidedTurnRate(0f, 0f, 0.14f, 15f, T), 4);
        // Key let go, pointing 5° right of it: turn back left.
        Assert.True(BikeHandling.GuidedTurnRate(0f, 0.087f, 0f, 15f, T) < -0.2f);
        // The inverse gives back the steering.
        float rate = BikeHandling.GuidedTurnRate(0.6f, 0.05f, 0.1f, 15f, T);
        // SteerForGuided gets the same heading offset, track turn and speed as the forward call.
        // With any other values it would not return the 0.6 that went in.
        Assert.Equal(0.6f, BikeHandling.SteerForGuided(rate, 0.05f, 0.1f, 15f, T), 3);
    }

    [Fact]
    public void Toward_a_rail_the_steering_fades_with_the_room_left()
    {
        const float room = 2.1f;
        // Infinite room means that there is no rail, so the steering passes unchanged.
        Assert.Equal(1f, BikeHandling.RailLimitedSteer(1f, 0.5f, float.PositiveInfinity, 15f, T));
        Assert.Equal(1f, BikeHandling.RailLimitedSteer(1f, -1.5f, room, 15f, T));     // away from the near rail
        Assert.Equal(0f, BikeHandling.RailLimitedSteer(1f, 2.2f, room, 15f, T));      // at the rail: parallel
        float near = BikeHandling.RailLimitedSteer(1f, 1.8f, room, 15f, T);
        float nearer = BikeHandling.RailLimitedSteer(1f, 2.0f, room, 15f, T);
        // With 0.3 and then 0.1 of room left the steering gets weaker but does not reach zero
        // before the rail.
        Assert.True(near < 1f && nearer < near && nearer > 0f, $"{near} {nearer}");
    }

    [Fact]
    public void A_spring_at_its_static_compression_carries_half_the_bike()
    {
        float mass = 2500f, sc = 0.15f;
        float k = BikeHandling.SpringRate(mass, -9.81f, sc);
        float c = BikeHandling.SpringDamper(k, mass, T);
        // One spring carries half the weight: 2500 · 9.81 · 0.5 = 12262.5 at zero closing speed.
        // The second case is 0.06 past the 0.39 travel and closing at 3 m/s; stopping half the
        // mass within one 0.02 s step alone takes 187500.
        Assert.Equal(mass * 9.81f * 0.5f, BikeHandling.SpringForce(sc, 0.39f, 0f, k, c, mass, 0.02f, T), 1);
        // Past the bump stop the closing motion is stopped outright.
        Assert.True(BikeHandling.SpringForce(0.45f, 0.39f, 3f, k, c, mass, 0.02f, T) > k * 0.39f + c * 3f + 3f * mass * 0.5f / 0.02f);
    }

    [Fact]
    public void The_hand_brake_loosens_only_the_rear_tyre()
    {
        float both = BikeHandling.SlideHold(1f, true, true, false, T);
        Assert.Equal(T.SlideHoldBase + T.SlideHoldPerGrip, both, 5);
        Assert.Equal(both * T.HandBrakeSlideHold, BikeHandling.SlideHold(1f, true, true, true, T), 5);
        // With the rear wheel in the air only the front half of the hold is left, and the hand
        // brake, though pulled, takes nothing from it.
        Assert.Equal(both * 0.5f, BikeHandling.SlideHold(1f, true, false, true, T), 5);
    }
}
