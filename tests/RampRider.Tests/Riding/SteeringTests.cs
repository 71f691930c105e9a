/*
 * Drives a simulated bike frame by frame over a temporary level and checks how far it moves
 * sideways, how far its nose turns and how it leans. The constructor writes the course to a folder
 * of its own, Start points the static level folder there and loads level 1, and Dispose clears
 * that setting once the test's rig has gone. Most tests then steer through Ride, which keeps the
 * bike near a set speed and follows its place along the track. The crossways test sets the bike's
 * controls itself, because there the bike starts from a standstill.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Tracks;
using Xunit;
using Xunit.Abstractions;

namespace RampRider.Tests.Riding;

/// <summary>
/// Steering as a player feels it, on a course of a long straight and an S of two curves:
/// a tap nudges the bike, a held key moves it across and the bike straightens when the key is
/// let go; a bike stuck crossways against a rail can be turned back.
/// </summary>
public sealed class SteeringTests : IDisposable
{
    const string Course = """
    {
      "level": 1, "name": "Steering course",
      "track": [
        {"piece": "straight", "length": 320},
        {"piece": "curve", "angle": 22, "radius": 120},
        {"piece": "curve", "angle": -22, "radius": 120},
        {"piece": "straight", "length": 300}
      ],
      "items": [
        {"item": "failzone", "at": 0, "ground": true},
        {"item": "coins", "at": 10, "count": 3, "spacing": 4},
        {"item": "star", "at": 600, "offset": -2},
        {"item": "star", "at": 605, "offset": -2},
        {"item": "star", "at": 610, "offset": -2},
        {"item": "savepoint", "at": 500},
        {"item": "finish", "at": 640}
      ]
    }
    """;
    /// <summary>Where the curve starts and ends, metres from the start.</summary>
    const float CurveStart = 320f, CurveEnd = 320f + 120f * 22f * MathF.PI / 180f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder, and this initializer has run before the constructor writes into it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-steer-").FullName;
    readonly ITestOutputHelper _out;

    public SteeringTests(ITestOutputHelper output)
    {
        _out = output;
        File.WriteAllText(Path.Combine(_dir, "level01.json"), Course);
    }

    /// <summary>Level 1 is the steering course.</summary>
    TrackRig Start() => TrackRig.Start(1, () => LevelFile.FolderOverride = _dir);

    public void Dispose()
    {
        // The folder goes with the test: the next one reads the shipped levels again.
        LevelFile.FolderOverride = null;
        // A file still held open leaves the folder behind instead of failing the test; exceptions
        // other than IOException still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    sealed class Ride
    {
        public readonly TrackRig Rig;
        public readonly TrackPath Path;
        /// <summary>
        /// Last known distance along the track, and the starting hint for the next Locate. It
        /// changes only when Lateral is read, which Hold does after every frame.
        /// </summary>
        public float Station;
        float _speed;
        Ride(TrackRig rig) { Rig = rig; Path = rig.Level.Data!.Path; }

        /// <summary>
        /// Sets the bike down at speed, then rides 1.5 s unsteered so it settles before anything is
        /// measured. That uses up track: from station 40 at 60 km/h (16.7 m/s) it is near 65 on
        /// return, so a following RideTo(60) does nothing.
        /// </summary>
        public static Ride At(TrackRig rig, float station, float kmh, float offset = 0f)
        {
            var r = new Ride(rig) { Station = station, _speed = kmh / 3.6f };
            var pose = r.Path.At(station);
            rig.Teleport(pose.Position + pose.Right * offset + Vector3.UnitY * 0.05f, pose.Yaw);
            rig.Body.velocity = pose.Forward * r._speed;
            r.Hold(1.5f, 0f);
            return r;
        }

        /// <summary>Rides on with the steering let go until the bike is at <paramref name="station"/>.</summary>
        public void RideTo(float station)
        {
            // Each Hold here runs a single frame. The cap of 3000 frames ends the loop for a bike
            // that never arrives, and it does so without reporting it.
            for (int i = 0; i < 3000 && Station < station; i++) Hold(TrackRig.Frame, 0f);
        }

        public BikeControl Bike => Rig.Bike;
        /// <summary>
        /// Metres from the middle of the track, positive to the right. Reading it also moves
        /// Station on, so a caller that bypasses Hold must read this before relying on Station.
        /// </summary>
        public float Lateral
        {
            get
            {
                var p = Bike.transform.position;
                Station = Path.Locate(p, Station, false);
                var pose = Path.At(Station);
                return Vector3.Dot(p - pose.Position, pose.Right);
            }
        }
        public float HeadingOff
        {
            get
            {
                var f = Bike.transform.forward;
                // Read only to refresh Station, so the heading is compared with the track
                // direction where the bike is now.
                _ = Lateral;
                return Mathf.DeltaAngle(Path.At(Station).Yaw, MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg);
            }
        }

        /// <summary>Rides for a while at the set speed with the steering key held (±1) or let go (0); returns the lateral range seen.</summary>
        public (float min, float max) Hold(float seconds, float steer)
        {
            // The first frame replaces both start values; with zero seconds no frame runs and the
            // range comes back inverted.
            float min = float.MaxValue, max = float.MinValue;
            for (float t = 0f; t < seconds; t += TrackRig.Frame)
            {
                var rb = Bike.myRigidbody!;
                float v = Vector3.Dot(rb.velocity, Bike.transform.forward);
                // Throttle grows with the shortfall: 1 m/s too slow gives 0.8, and 1.4 m/s or more
                // gives full. The brake waits until the bike is 0.3 m/s too fast, so the two never
                // work together and the bike coasts in between.
                Bike.accelFwd = v < _speed ? Mathf.Clamp(0.3f + (_speed - v) * 0.5f, 0f, 1f) : 0f;
                Bike.accelBack = v > _speed + 0.3f ? Mathf.Clamp((v - _speed) * 0.2f, 0f, 1f) : 0f;
                Bike.steerAmount = steer;
                Runtime.Frame(TrackRig.Frame);
                float x = Lateral;
                min = MathF.Min(min, x); max = MathF.Max(max, x);
            }
            return (min, max);
        }
    }

    public static TheoryData<string, float> Cases => new()
    {
        { "straight", 30f }, { "straight", 60f }, { "curve", 30f }, { "curve", 60f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_quarter_second_tap_nudges_the_bike_and_it_straightens_along_the_track(string where, float kmh)
    {
        using var rig = Start();
        Assert.Empty(rig.Level.Errors);
        var ride = Ride.At(rig, 40f, kmh);
        ride.RideTo(where == "straight" ? 60f : CurveStart + 10f);
        float before = ride.Lateral;
        var (_, peakTap) = ride.Hold(0.25f, 1f);
        var (_, peak) = ride.Hold(3f, 0f);
        // The bike goes on drifting after the key is released, so the peak is taken over both the
        // tap and the 3 s that follow.
        float moved = MathF.Max(peakTap, peak) - before;
        _out.WriteLine($"{where} {kmh} km/h: tap moved {moved:0.00} m, heading off {ride.HeadingOff:0.0}°");
        Assert.InRange(moved, 0.15f, 1.5f);
        Assert.InRange(ride.HeadingOff, -3f, 3f);
        Assert.True(rig.Bike.grounded && rig.Bike.crashCount == 0);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_held_key_moves_the_bike_across_and_through_a_curve_it_keeps_to_the_deck(string where, float kmh)
    {
        using var rig = Start();
        bool curve = where == "curve";
        // Starting 1.5 m left of the middle leaves room for the move to the right.
        var ride = Ride.At(rig, 40f, kmh, offset: -1.5f);
        ride.RideTo(curve ? CurveStart - 5f : 60f);
        float before = ride.Lateral;
        // Through the curve the key is held toward its inside all the way round, then let go.
        float seconds = curve ? (CurveEnd - CurveStart + 5f) / (kmh / 3.6f) : 1f;
        // The curve is 120 m · 22° ≈ 46 m long and the key goes down 5 m before it, so the hold
        // lasts about 6.1 s at 30 km/h and 3.1 s at 60.
        var (min, max) = ride.Hold(seconds, 1f);
        float across = ride.Lateral - before;
        var (min2, max2) = ride.Hold(2.5f, 0f);
        _out.WriteLine($"{where} {kmh} km/h: held {seconds:0.0} s, moved {across:0.00} m, range {MathF.Min(min, min2):0.00}..{MathF.Max(max, max2):0.00}, heading off {ride.HeadingOff:0.0}°");
        Assert.True(across > 1f, $"moved {across:0.00} m");
        Assert.InRange(MathF.Min(min, min2), -2.7f, 2.7f);
        Assert.InRange(MathF.Max(max, max2), -2.7f, 2.7f);
        Assert.InRange(ride.HeadingOff, -4f, 4f);
        if (curve) Assert.True(ride.Station > CurveEnd, $"station {ride.Station:0}");
        Assert.True(rig.Bike.grounded && rig.Bike.crashCount == 0);
    }

    [Theory]
    [InlineData(30f, 1f)]
    [InlineData(60f, 1f)]
    [InlineData(60f, -1f)]
    [InlineData(100f, 1f)]
    public void A_longer_tap_moves_the_bike_across_leaning_into_it_with_the_nose_kept_near_the_track(float kmh, float steer)
    {
        using var rig = Start();
        // Multiplying by steer mirrors the left-hand case, here and in the measurements below, so
        // one set of limits serves both directions.
        var ride = Ride.At(rig, 40f, kmh, offset: -1.5f * steer);
        ride.RideTo(60f);
        float before = ride.Lateral;
        float yaw = 0f, lean = 0f, counterLean = 0f, riderLean = 0f;
        var anim = rig.Bike.GetComponentInChildren<BikeAnimation>();
        for (float t = 0f; t < 3.5f; t += TrackRig.Frame)
        {
            // Riding one frame at a time lets yaw and lean be sampled throughout: 0.7 s with the
            // key held, then 2.8 s without.
            ride.Hold(TrackRig.Frame, t < 0.7f ? steer : 0f);
            yaw = MathF.Max(yaw, ride.HeadingOff * steer);
            // Leaning right tips the bike's right side down.
            float now = MathF.Asin(-rig.Bike.transform.right.Y) * Mathf.Rad2Deg * steer;
            lean = MathF.Max(lean, now);
            counterLean = MathF.Max(counterLean, -now);
            // Without a rider pose this stays 0 and the rider check below fails.
            if (anim?.riderPose != null) riderLean = MathF.Max(riderLean, anim.riderPose.lean * steer);
        }
        float moved = (ride.Lateral - before) * steer;
        _out.WriteLine($"{kmh} km/h: 0.7 s tap moved {moved:0.00} m, yaw at most {yaw:0.0}°, bike leaned {lean:0.0}° (the other way {counterLean:0.0}°), rider {riderLean:0.00}");
        // A slower bike needs a larger angle for the same sideways speed, and its limit is wider.
        Assert.InRange(yaw, 0f, kmh >= 60f ? 15f : 25f);
        Assert.InRange(moved, 1f, 3.2f);
        // It banks into the move and comes back up, without swinging over to the other side.
        Assert.InRange(lean, 10f, 30f);
        Assert.InRange(counterLean, 0f, 5f);
        Assert.True(riderLean > 0.5f, $"rider leaned {riderLean:0.00}");
        Assert.InRange(ride.HeadingOff, -3f, 3f);
        Assert.True(rig.Bike.grounded && rig.Bike.crashCount == 0);
    }

    [Theory]
    [InlineData("throttle", -1f)]
    [InlineData("reverse", 1f)]
    public void A_bike_stopped_crossways_against_a_rail_turns_back_onto_the_track_without_a_reset(string how, float steer)
    {
        using var rig = Start();
        var path = rig.Level.Data!.Path;
        var pose = path.At(80f);
        // Nose against the right-hand rail, at a standstill.
        rig.Teleport(pose.Position + pose.Right * 1.5f + Vector3.UnitY * 0.05f, pose.Yaw + 90f);
        rig.Run(1f);
        var bike = rig.Bike;
        // Measured against the direction at station 80, which holds for the whole test because the
        // straight runs to 320.
        float Heading() { var f = bike.transform.forward; return Mathf.DeltaAngle(pose.Yaw, MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg); }
        // Confirms the bike still stands crossways after settling; otherwise the turn below would
        // prove nothing.
        Assert.InRange(Heading(), 60f, 120f);

        float t = 0f;
        // Ends at 25° or after 5 s, and a timeout then fails the range check. In reverse the
        // steering is opposite, since backing up with right lock also swings the nose left.
        for (; t < 5f && MathF.Abs(Heading()) > 25f; t += TrackRig.Frame)
        {
            bike.accelFwd = how == "throttle" ? 1f : 0f;
            bike.accelBack = how == "reverse" ? 1f : 0f;
            bike.steerAmount = steer;
            Runtime.Frame(TrackRig.Frame);
        }
        _out.WriteLine($"{how}: turned to {Heading():0}° in {t:0.0} s");
        Assert.InRange(Heading(), -25f, 25f);

        // The ride onward is measured from here, with each Locate starting from the previous
        // station.
        float s0 = path.Locate(bike.transform.position, 80f, false);
        bike.accelBack = 0f; bike.accelFwd = 1f; bike.steerAmount = 0f;
        rig.Run(3f);
        float s1 = path.Locate(bike.transform.position, s0, false);
        var p = bike.transform.position - path.At(s1).Position;
        Assert.True(s1 - s0 > 10f, $"rode {s1 - s0:0.0} m on");
        Assert.InRange(Vector3.Dot(p, path.At(s1).Right), -2.7f, 2.7f);
        _out.WriteLine($"then rode {s1 - s0:0.0} m, heading {Heading():0}°, lateral {Vector3.Dot(p, path.At(s1).Right):0.00}");
        Assert.InRange(Heading(), -10f, 10f);
        Assert.True(bike.grounded && bike.transform.up.Y > 0.9f);
    }
}
