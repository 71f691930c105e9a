using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>When the run is over the bike stops: on the deck past the finish, or where it is after a fail.</summary>
public class RunEndTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(20, 15)]
    public void Past_the_finish_the_bike_brakes_to_a_stop_on_the_deck_even_with_the_throttle_held(int level, int bikeNo)
    {
        using var rig = TrackRig.Start(level, bike: bikeNo);
        var data = rig.Level.Data!;
        float finish = data.Items.Single(i => i.Kind == ItemKind.Finish).At;
        // The autopilot rides to the last stretch, then a player takes over and keeps the throttle open.
        var pilot = Autopilot.Attach();
        for (int i = 0; i < 60 * 150 && pilot.Station < finish - 40f; i++) Runtime.Frame(TrackRig.Frame);
        EngineObject.Destroy(pilot.gameObject);
        rig.Step(1);

        float maxSpeed = 0f;
        for (float t = 0f; t < 10f; t += TrackRig.Frame)
        {
            rig.Bike.accelFwd = 1f;   // a player still on the throttle
            rig.Bike.shift = true;
            Runtime.Frame(TrackRig.Frame);
            maxSpeed = MathF.Max(maxSpeed, rig.Bike.speed);
        }

        var p = rig.Bike.transform.position;
        float s = data.Path.Locate(p, finish, false);
        var end = data.Path.At(s);
        Assert.True(rig.Gm.m_GameState == e_GameState.LC, $"{rig.Gm.m_GameState} at station {s:0}");
        Assert.True(maxSpeed > 50f, $"reached only {maxSpeed:0}");
        Assert.True(rig.Bike.speed < 1f, $"speed {rig.Bike.speed}");
        Assert.True(s > finish && s < data.Path.Length - 1f, $"stopped at {s:0} of {data.Path.Length:0}, finish at {finish:0}");
        Assert.InRange(p.Y - end.Position.Y, -0.3f, 0.6f);
        Assert.True(rig.Bike.grounded);
    }

    [Fact]
    public void After_a_fail_the_bike_stands_still_instead_of_falling_on()
    {
        using var rig = TrackRig.Start(1);
        // Off the side of the deck and falling.
        rig.Teleport(rig.Bike.transform.position + new Vector3(12f, 0f, 0f));
        rig.Run(1f);
        Assert.True(rig.Body.velocity.Y < -5f);
        rig.Ui.Call_LF();
        rig.Step(2);
        var at = rig.Bike.transform.position;
        rig.Run(3f);
        Assert.Equal(e_GameState.LF, rig.Gm.m_GameState);
        Assert.True(Vector3.Distance(at, rig.Bike.transform.position) < 0.05f);
        Assert.True(rig.Bike.speed < 0.1f);
    }
}
