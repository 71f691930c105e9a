/*
 * Rides bikes over courses built from static boxes, frame by frame, and checks that they stay
 * upright or are put upright again after a crash. A test clears the world with Fresh, lays its
 * course, spawns a bike, then sets the input fields and calls Runtime.Frame in a loop. Fresh has
 * to come first, since it resets the world that the boxes and the bike are placed in. Conditions
 * that hold only for a moment are kept in local flags or minima inside the loop and asserted after
 * it.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Riding.TestCourse;

namespace RampRider.Tests.Riding;

/// <summary>Whole rides over small courses, throttle held, as a player would ride them.</summary>
public class ScriptedRideTests
{
    // Straight 0..60, ramp up 4 m to 80, a 20 m gap, landing deck from 100.
    static void JumpCourse(float y = 0f)
    {
        Deck(-20f, 60f, y);
        Ramp(60f, 80f, y, y + 4f);
        // The landing deck is back at height y, so the bike comes down 4 m from the lip of the
        // ramp.
        Deck(100f, 320f, y);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(15)]
    public void Over_the_ramp_and_the_gap_the_bike_lands_on_its_wheels_and_rides_on(int bikeNo)
    {
        Fresh();
        JumpCourse();
        var bike = Bike(bikeNo, new Vector3(0f, 0.05f, 6f));
        Settle(bike, 0.5f);
        bike.accelFwd = 1f;

        bool flew = false, landedUpright = false;
        float minUp = 1f;
        // 960 frames are 16 s at Dt. The cap ends the loop for a bike that never gets to z 200,
        // and the distance check below then fails.
        for (int i = 0; i < 60 * 16 && bike.transform.position.Z < 200f; i++)
        {
            Runtime.Frame(Dt);
            var p = bike.transform.position;
            // The 2 m left out at both edges of the gap allow for a wheel still touching a deck
            // when the bike's position is already past the edge.
            if (p.Z > 82f && p.Z < 98f) { flew = true; Assert.False(bike.grounded, $"touching something over the gap at z {p.Z}"); }
            if (flew && p.Z > 100f && bike.grounded && !landedUpright)
            {
                landedUpright = true;
                Assert.True(bike.transform.up.Y > 0.9f, $"landed tilted (up.y {bike.transform.up.Y})");
            }
            if (p.Z > 100f) minUp = MathF.Min(minUp, bike.transform.up.Y);
            Assert.True(p.Y > -1f, $"fell into the gap at z {p.Z}");
        }
        Assert.True(flew && landedUpright);
        Assert.True(bike.transform.position.Z >= 200f, $"only got to z {bike.transform.position.Z}");
        Assert.True(minUp > 0.85f, $"wobbled to up.y {minUp} after landing");
        Assert.Equal(0, bike.crashCount);
        Assert.True(bike.grounded);
        Assert.True(MathF.Abs(bike.transform.position.X) < 1f, "drifted off line");
    }

    [Fact]
    public void Held_into_a_wall_the_bike_goes_down_and_the_crash_recovery_rights_it()
    {
        Fresh();
        Deck(-20f, 100f);
        Box("Wall", new Vector3(0f, 2f, 40f), new Vector3(8f, 4f, 0.5f));
        var bike = Bike(10);
        Settle(bike, 0.5f);
        bike.accelFwd = 1f;

        float minUp = 1f;
        bool recovered = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            Runtime.Frame(Dt);
            minUp = MathF.Min(minUp, bike.transform.up.Y);
            // The crashCount test is needed because the bike is also upright and grounded before
            // it meets the wall. The throttle stays held, so it can hit the wall again; the flag
            // keeps an earlier recovery.
            if (bike.crashCount > 0 && !bike.crash && bike.transform.up.Y > 0.95f && bike.grounded) recovered = true;
        }
        Assert.True(minUp < 0.5f, "the bike never went down");
        Assert.True(bike.crashCount >= 1, "no crash was raised");
        Assert.True(recovered, "the crash recovery did not right the bike");
        Assert.False(bike.crash);
        Assert.True(bike.transform.up.Y > 0.95f);
        Assert.True(bike.transform.position.Z < 40f);
    }

    [Fact]
    public void A_bike_that_lands_on_its_back_raises_crash_and_is_put_back_on_its_wheels()
    {
        Fresh();
        Deck(-20f, 60f);
        // Upside down with the helmet just above the deck.
        var bike = Bike(4, new Vector3(0f, 1.79f, 0f));
        // Bike() takes only a yaw, so the roll is set after the spawn.
        bike.transform.rotation = VecUtil.Euler(0f, 0f, 180f);
        for (int i = 0; i < 60 * 4; i++) Runtime.Frame(Dt);
        Assert.True(bike.crashCount >= 1, "lying on its back did not raise crash");
        Assert.False(bike.crash);
        Assert.True(bike.transform.up.Y > 0.95f, $"still tilted: up.y {bike.transform.up.Y}");
        Assert.True(bike.grounded);
    }
}
