using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Riding;

/// <summary>
/// A slippery deck holds only so much sideways: on an unrailed S of it a bike that is too fast
/// runs wide and off the outside edge, one under the holding speed stays on, and an ordinary deck
/// holds the same curve at any speed the bike reaches.
/// </summary>
public sealed class SlickDeckTests : IDisposable
{
    const float CurveStart = 330f, Radius = 40f, Angle = 30f;
    /// <summary>The end of the S of two such curves.</summary>
    const float CurveEnd = CurveStart + 2f * Radius * Angle * MathF.PI / 180f;

    static string Course(float grip) => $$"""
    {
      "level": 1, "name": "Slick course",
      "track": [
        {"piece": "straight", "length": {{CurveStart}}},
        {"piece": "curve", "angle": {{Angle}}, "radius": {{Radius}}, "rails": false{{Grip(grip)}}},
        {"piece": "curve", "angle": -{{Angle}}, "radius": {{Radius}}, "rails": false{{Grip(grip)}}},
        {"piece": "straight", "length": 200}
      ],
      "items": [
        {"item": "failzone", "at": 0, "ground": true},
        {"item": "coins", "at": 10, "count": 3, "spacing": 4},
        {"item": "star", "at": 500}, {"item": "star", "at": 505}, {"item": "star", "at": 510},
        {"item": "savepoint", "at": 20},
        {"item": "finish", "at": 540}
      ]
    }
    """;

    static string Grip(float grip) => grip > 0f ? $", \"grip\": {grip.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : "";

    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-slick-").FullName;

    public void Dispose()
    {
        // The folder goes with the test: the next one reads the shipped levels again.
        LevelFile.FolderOverride = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0.35f, 30f, false)]   // under √(0.35·g·40) ≈ 42 km/h
    [InlineData(0.35f, 75f, true)]
    [InlineData(0f, 75f, false)]      // an ordinary deck
    public void A_curve_holds_the_bike_only_under_the_speed_its_grip_allows(float grip, float kmh, bool runsWide)
    {
        File.WriteAllText(Path.Combine(_dir, "level01.json"), Course(grip));
        using var rig = TrackRig.Start(1, () => LevelFile.FolderOverride = _dir);
        var path = rig.Level.Data!.Path;
        Assert.True(path.At(CurveStart + 5f).Grip == grip, string.Join("\n", rig.LogLines.Where(l => l.Contains("level"))));

        float speed = kmh / 3.6f, station = 40f;
        var pose = path.At(station);
        rig.Teleport(pose.Position + Vector3.UnitY * 0.05f, pose.Yaw);
        rig.Body.velocity = pose.Forward * speed;
        float widest = 0f;
        bool off = false;
        for (float t = 0f; t < 40f && station < CurveEnd + 10f && !off; t += TrackRig.Frame)
        {
            var bike = rig.Bike;
            float v = Vector3.Dot(rig.Body.velocity, bike.transform.forward);
            bike.accelFwd = v < speed ? Mathf.Clamp(0.3f + (speed - v) * 0.5f, 0f, 1f) : 0f;
            bike.accelBack = v > speed + 0.3f ? Mathf.Clamp((v - speed) * 0.2f, 0f, 1f) : 0f;
            Runtime.Frame(TrackRig.Frame);
            var p = bike.transform.position;
            station = path.Locate(p, station, false);
            var here = path.At(station);
            float lateral = Vector3.Dot(p - here.Position, here.Right);
            if (station > CurveStart) widest = MathF.Max(widest, MathF.Abs(lateral));
            off = MathF.Abs(lateral) > here.Width * 0.5f + 0.5f || here.Position.Y - p.Y > 1.5f;
        }
        Assert.True(off == runsWide, $"grip {grip} g at {kmh} km/h: {(off ? "left the deck" : "stayed on")} (widest {widest:0.0} m off the middle, at station {station:0})");
    }

    [Fact]
    public void A_slippery_deck_is_drawn_in_its_own_colour()
    {
        File.WriteAllText(Path.Combine(_dir, "level01.json"), Course(0.35f));
        using var rig = TrackRig.Start(1, () => LevelFile.FolderOverride = _dir);
        var decks = rig.InLevel<MeshRenderer>().Where(r => r.gameObject.name == "Deck").ToList();
        Assert.Contains(decks, d => d.color == TrackKit.SlickDeck);
        Assert.Contains(decks, d => d.color == TrackKit.Deck);
    }
}
