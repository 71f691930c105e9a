using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Look;

/// <summary>Dust, sparks and speed streaks: they follow what the bike does, and the reduced-motion setting leaves them all out.</summary>
public class RideEffectsTests
{
    [Fact]
    public void The_rear_wheel_throws_dust_at_speed_the_boost_draws_streaks_and_a_knock_throws_sparks()
    {
        using var rig = TrackRig.Start(1);
        Rand.Seed(7);
        var fx = rig.Bike.GetComponent<RideEffects>()!;
        Assert.NotNull(fx);
        // Standing: nothing thrown.
        rig.Step(10);
        Assert.Equal(0, fx.Dust!.Particles.Length);

        rig.Bike.accelFwd = 1f;
        rig.Step(150);
        Assert.True(rig.Bike.grounded);
        Assert.True(fx.Dust.Particles.Length > 5, $"{fx.Dust.Particles.Length} dust particles at {rig.Bike.speed:0} km/h");
        // Thrown up from the rear wheel and left behind, low over the deck.
        var wheel = rig.Bike.wheelRear!.position;
        var ahead = rig.Bike.transform.forward;
        Assert.All(fx.Dust.Particles.ToArray(), p =>
        {
            Assert.InRange(p.position.Y - wheel.Y, -1f, 2.5f);
            Assert.True(Vector3.Dot(p.position - wheel, ahead) < 1f, "dust ahead of the wheel");
        });
        Assert.Equal(0, fx.Streaks!.Particles.Length);

        rig.Bike.shift = true;
        rig.Step(30);
        Assert.True(rig.Bike.boosting);
        Assert.True(fx.Streaks.Particles.Length > 5);
        // Born in a ring ahead of the view, clear of its centre (the view has moved on a little since).
        var cam = Camera.Current!.transform;
        var offAxis = fx.Streaks.Particles.ToArray().Select(p =>
        {
            var rel = p.position - cam.position;
            return (rel - cam.forward * Vector3.Dot(rel, cam.forward)).Length();
        }).ToArray();
        Assert.True(offAxis.Min() > 0.8f && offAxis.Average() > 2.6f, $"streaks {offAxis.Min():0.0} m (mean {offAxis.Average():0.0} m) from the centre of the view");

        Assert.Equal(0, fx.Scrapes);
        var wall = new GameObject("Wall");
        wall.transform.position = rig.Bike.transform.position + rig.Bike.transform.forward * 6f + Vector3.UnitY;
        wall.AddComponent<BoxCollider>().size = new Vector3(8f, 3f, 0.5f);
        rig.Step(40);
        Assert.True(fx.Scrapes > 0, "no sparks from hitting a wall");
    }

    [Fact]
    public void Reduced_motion_leaves_every_effect_out()
    {
        Riding.TestCourse.Fresh();
        var bike = Riding.TestCourse.Bike(1);
        Settings.LoadFromJson($$"""{ "{{RideEffects.ReducedMotionKey}}": true }""");
        RideEffects.ResetProcess();
        Assert.Null(RideEffects.On(bike, Environments.Day));
        Assert.Null(bike.GetComponent<RideEffects>());
        Assert.Empty(ParticleEmitter.Active);
    }
}
