/*
 * Rides fixed input scripts over a jump, through turns and into a wall, and writes the bike's
 * state to the test output for a person to read. Nothing is asserted, so these tests fail only
 * when something throws.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using Xunit.Abstractions;

namespace RampRider.Tests.Riding;

public class ExploreTests
{
    readonly ITestOutputHelper _out;
    public ExploreTests(ITestOutputHelper o) { _out = o; }

    [Fact]
    public void Explore()
    {
        TestCourse.Fresh();
        TestCourse.Deck(-20f, 60f);
        // The ramp climbs from 0 to 4 between z 60 and 80, and the next deck starts at 100, which
        // leaves a 20 m gap to jump.
        TestCourse.Ramp(60f, 80f, 0f, 4f);
        TestCourse.Deck(100f, 300f);
        var bike = TestCourse.Bike(1);
        for (int i = 0; i < 60 * 10; i++)
        {
            // The first second passes without throttle, so the bike comes to rest on the deck.
            if (i == 60) bike.accelFwd = 1f;
            Runtime.Frame(TestCourse.Dt);
            if (i % 15 == 0)
            {
                var p = bike.transform.position; var e = bike.transform.eulerAngles;
                _out.WriteLine($"t={i / 60f:F2} pos=({p.X:F2},{p.Y:F2},{p.Z:F2}) eul=({e.X:F0},{e.Y:F0},{e.Z:F0}) spd={bike.speed:F1} g={bike.grounded} gear={bike.currentGear} rpm={bike.motorRPM:F0} crash={bike.crashCount}");
            }
        }
    }

    void Dump(BikeControl bike, int i)
    {
        var p = bike.transform.position; var e = bike.transform.eulerAngles;
        // The last value is the height of the bike's up axis: 1 is upright, 0 lies on its side and
        // a negative value is upside down.
        _out.WriteLine($"t={i / 60f:F2} pos=({p.X:F2},{p.Y:F2},{p.Z:F2}) eul=({e.X:F0},{e.Y:F0},{e.Z:F0}) spd={bike.speed:F1} g={bike.grounded} gear={bike.currentGear} steer={bike.steer:F2} crash={bike.crashCount} tumble={bike.tumbling} up={bike.transform.up.Y:F2}");
    }

    [Fact]
    public void ExploreTurn()
    {
        TestCourse.Fresh();
        TestCourse.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        var bike = TestCourse.Bike(10);
        for (int i = 0; i < 60 * 12; i++)
        {
            if (i == 30) bike.accelFwd = 1f;
            // Full right comes at 5 s, full left at about 8.3 s and straight again at 10 s, so the
            // log shows the lean, the switch of sides and the recovery.
            if (i == 300) bike.steerAmount = 1f;
            if (i == 500) bike.steerAmount = -1f;
            if (i == 600) bike.steerAmount = 0f;
            Runtime.Frame(TestCourse.Dt);
            if (i % 20 == 0) Dump(bike, i);
        }
    }

    [Fact]
    public void ExploreWall()
    {
        TestCourse.Fresh();
        TestCourse.Deck(-20f, 100f);
        TestCourse.Box("Wall", new Vector3(0, 2f, 60f), new Vector3(8, 4, 0.5f));
        var bike = TestCourse.Bike(10);
        for (int i = 0; i < 60 * 12; i++)
        {
            if (i == 30) bike.accelFwd = 1f;
            Runtime.Frame(TestCourse.Dt);
            // Logs six times a second, closer than the other rides, because a hit is over quickly.
            if (i % 10 == 0) Dump(bike, i);
        }
    }
}
