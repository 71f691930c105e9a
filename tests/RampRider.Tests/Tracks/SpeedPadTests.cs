/*
 * Turns each speed pad found in levels 1 to 22 into its own theory case, then drives the bike over
 * that pad with real physics. The bike is set down 5 units before the pad and rolls until the
 * rig's log shows the contact. The speed at that moment is then compared with the best of the next
 * six frames.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>Every speed pad of every level pushes the bike forwards, clearly.</summary>
public class SpeedPadTests
{
    public static TheoryData<int, float> Pads()
    {
        var data = new TheoryData<int, float>();
        for (int n = 1; n <= 22; n++)
        {
            var level = LevelFile.Load(n, out _);
            // A level that does not load adds no cases, so its absence does not fail here.
            if (level == null) continue;
            foreach (var it in level.Items)
                if (it.Kind == ItemKind.Speed) data.Add(n, it.At);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pads))]
    public void A_pad_adds_a_clear_forward_speed(int level, float at)
    {
        using var rig = TrackRig.Start(level);
        var path = rig.Level.Data!.Path;
        var start = path.At(at - 5f);
        rig.Teleport(start.Position + Vector3.UnitY * 0.05f, start.Yaw);
        // The velocity has to be set after Teleport, which zeroes it and steps the physics.
        const float entry = 8f;
        rig.Body.velocity = start.Forward * entry;

        // Speed is projected on the track direction where the bike is now, so sideways or vertical
        // motion does not count as boost.
        float Forward() => Vector3.Dot(rig.Body.velocity, path.At(path.Locate(rig.Bike.transform.position, at - 6f, false)).Forward);
        int pushes = rig.Count("SpeedTrigger ");
        float before = Forward(), best = before;
        // The frame that logs the contact also refreshes before, so the gain is measured from the
        // end of that frame.
        for (int i = 0; i < 90 && rig.Count("SpeedTrigger ") == pushes; i++) { Runtime.Frame(TrackRig.Frame); before = Forward(); }
        Assert.True(rig.Count("SpeedTrigger ") > pushes, $"level {level}: the bike never reached the pad at {at}");
        for (int i = 0; i < 6; i++) { Runtime.Frame(TrackRig.Frame); best = MathF.Max(best, Forward()); }

        Assert.True(best - before >= CollisionHandler.SpeedPadBoost * 0.7f, $"level {level}, pad at {at}: {before:0.0} -> {best:0.0} m/s along the track");
    }
}
