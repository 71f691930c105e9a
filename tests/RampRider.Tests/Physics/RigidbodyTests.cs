/*
 * Checks the rigid-body simulation from outside: each test builds a small scene, lets fixed steps
 * pass and compares the body or its transform with figures worked out by hand. The scene helpers
 * Floor, StaticBox, Crate and Ball come from the base class, as do Run, which takes seconds, and
 * OneStep. Forces, teleports and rotations show their effect only after a step, so tests set state
 * first, step, then assert. Resting heights are checked as ranges, which leaves the contact solver
 * a little overlap or gap.
 */
using System.Numerics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.PhysicsLayer;

public sealed class RigidbodyTests : PhysicsTestBase
{
    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    public void A_box_falls_onto_the_floor_and_comes_to_rest_on_a_face(float tiltDegrees)
    {
        // The 35° case lands on an edge and has to topple onto a face, while the 0° case lands
        // flat; the same limits serve both.
        Floor();
        var crate = Crate("Crate", new Vector3(0f, 3f, 0f));
        crate.transform.rotation = VecUtil.Euler(0f, 0f, tiltDegrees);

        Run(4f);

        var t = crate.transform;
        // A crate at rest has its centre half an edge, 0.5, above the floor at y = 0; the range
        // allows slightly more sinking than hovering.
        Assert.InRange(t.position.Y, 0.47f, 0.51f);
        Assert.True(crate.velocity.Length() < 0.05f, $"still moving at {crate.velocity}");
        // Resting on a face: the local up axis is within a few degrees of a world axis.
        float tilt = AngleFromUpright(t.rotation);
        // The distance in degrees to the nearest of 0, 90 and 180, so any face may be the lower
        // one. A tilt of 88° gives min(88, 2, 92) = 2 and passes; a box balanced on its edge at
        // 45° gives 45 and fails.
        float offFace = MathF.Min(MathF.Min(tilt, MathF.Abs(tilt - 90f)), MathF.Abs(tilt - 180f));
        Assert.True(offFace < 3f, $"tilted {tilt}°");
        Assert.Equal(t.position, crate.position);
    }

    [Theory]
    [InlineData(30f, "sphere")]
    [InlineData(60f, "sphere")]
    [InlineData(90f, "sphere")]
    [InlineData(60f, "box")]
    public void A_fast_body_does_not_pass_through_a_thin_wall(float speed, string shape)
    {
        Floor();
        // The wall spans x = 9.9 to 10.1. At 90 m/s a body covers 1.8 m in a 0.02 s step, nine
        // times that thickness, so testing for overlap only at the end of each step could miss it.
        StaticBox("Wall", new Vector3(10f, 2f, 0f), new Vector3(0.2f, 4f, 20f));
        var body = shape == "sphere"
            ? Ball("Ball", new Vector3(0f, 0.3f, 0f), radius: 0.3f)
            : Crate("Box", new Vector3(0f, 0.3f, 0f), new Vector3(0.6f));
        body.velocity = new Vector3(speed, 0f, 0f);

        Run(1f);

        Assert.True(body.position.X < 9.9f, $"ended at x = {body.position.X}");
        // The 0.3 radius or half-width meets the wall at x = 9.6. The lower bound catches a body
        // that never got there or was thrown far back, which the upper bound alone would accept.
        Assert.True(body.position.X > 8f, $"stopped early at x = {body.position.X}");
    }

    [Fact]
    public void A_body_falling_at_top_speed_lands_on_a_thin_track_piece()
    {
        // The top face lies at y = 0 (-0.1 + 0.1), so a resting ball of radius 0.3 has its centre
        // at 0.3. At 60 m/s it moves 1.2 m a step, six times the depth of the piece.
        StaticBox("Track", new Vector3(0f, -0.1f, 0f), new Vector3(10f, 0.2f, 10f));
        var ball = Ball("Ball", new Vector3(0f, 5f, 0f), radius: 0.3f);
        ball.velocity = new Vector3(0f, -60f, 0f);

        Run(1f);

        Assert.InRange(ball.position.Y, 0.2f, 0.4f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 100f, 1f)]           // 100 N / 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 100f, 2f)]    // 100 m/s² for one step, whatever the mass
    [InlineData(ForceMode.Impulse, 10f, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    public void Force_modes_change_the_velocity_as_expected_in_one_step(ForceMode mode, float amount, float expectedSpeed)
    {
        var ball = Ball("Ball", Vector3.Zero);
        ball.useGravity = false;
        // A mass other than 1 separates the modes that divide by mass from those that don't: 100 /
        // 2 × 0.02 = 1 for Force, but 100 × 0.02 = 2 for Acceleration.
        ball.mass = 2f;
        ball.AddForce(new Vector3(0f, 0f, amount), mode);

        OneStep();

        Assert.Equal(expectedSpeed, ball.velocity.Z, 3);
        OneStep();
        Assert.Equal(expectedSpeed, ball.velocity.Z, 3);   // a force lasts one step only
    }

    [Fact]
    public void A_force_at_an_off_centre_point_also_spins_the_body()
    {
        var crate = Crate("Crate", Vector3.Zero);
        crate.useGravity = false;
        // Without drag the spin read after the step is what the impulse gave, not a damped
        // remainder.
        crate.angularDrag = 0f;
        // The point is half a metre along x from the centre, so the angular impulse is (0.5, 0, 0)
        // × (0, 0, 10) = (0, -5, 0). The linear part is unaffected by the offset and still gives
        // the full 10 in z.
        crate.AddForceAtPosition(new Vector3(0f, 0f, 10f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);

        OneStep();

        Assert.Equal(10f, crate.velocity.Z, 3);
        // Pushing +z at +x turns the box about -y.
        Assert.True(crate.angularVelocity.Y < -1f, $"spin {crate.angularVelocity}");
    }

    [Fact]
    public void MoveRotation_levels_a_body_lying_on_its_side()
    {
        Floor();
        var crate = Crate("Bike", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 1f));
        crate.transform.rotation = VecUtil.Euler(0f, 40f, 90f);
        Run(1f);

        // Only the roll is taken out; the 40° heading is repeated in the target so that the second
        // assertion can show it survives the levelling.
        crate.MoveRotation(VecUtil.Euler(0f, 40f, 0f));
        OneStep();

        Assert.True(AngleFromUpright(crate.transform.rotation) < 1f);
        Assert.Equal(40f, crate.transform.eulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Geometry_moved_by_its_transform_pushes_a_dynamic_body(bool kinematicBody)
    {
        Floor();
        var crate = Crate("Crate", new Vector3(0f, 0.5f, 0f));
        var pusher = StaticBox("Pusher", new Vector3(-2f, 0.6f, 0f), new Vector3(1f, 1.2f, 3f));
        // With a kinematic body the pusher is moved as a body; without one it is a bare collider
        // whose transform changes. Both must push the crate alike.
        if (kinematicBody) pusher.AddComponent<Rigidbody>().isKinematic = true;
        pusher.AddComponent<Mover>().Velocity = new Vector3(3f, 0f, 0f);

        Run(2f);

        float pusherX = pusher.transform.position.X;
        // Starting at -2 and moving 3 m/s for 2 s ends at x = 4.
        Assert.InRange(pusherX, 3.9f, 4.1f);
        // Half a pusher plus half a crate puts the centres 1.0 apart when touching; 0.9 tolerates
        // 0.1 of overlap but fails if the pusher slid through the crate.
        Assert.True(crate.position.X > pusherX + 0.9f, $"crate at {crate.position.X}, pusher at {pusherX}");
        Assert.InRange(crate.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_ignores_forces()
    {
        var go = new GameObject("Carrier");
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // VelocityChange leaves mass out of it, so if the force got through, the body would move
        // at 1000 m/s and the exact comparison with zero would fail. That comparison also shows
        // gravity has no hold on it.
        rb.AddForce(new Vector3(0f, 1000f, 0f), ForceMode.VelocityChange);

        Run(0.5f);
        Assert.Equal(Vector3.Zero, go.transform.position);

        go.transform.position = new Vector3(1f, 2f, 3f);
        Run(0.1f);
        Assert.Equal(new Vector3(1f, 2f, 3f), rb.position);
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
    }

    [Fact]
    public void A_body_made_dynamic_again_starts_from_rest()
    {
        Floor();
        var bike = Crate("Bike", new Vector3(0f, 3f, 0f));
        Run(0.5f);
        bike.velocity = Vector3.Zero;
        bike.isKinematic = true;
        // The jump is made while the body is kinematic. If it were read as motion, 8 m in one 0.02
        // s step would leave a speed of about 400 m/s when the body turns dynamic.
        bike.transform.localPosition = new Vector3(8f, 2f, 0f);   // put back at a save point
        Run(0.5f);
        Assert.Equal(new Vector3(8f, 2f, 0f), bike.position);

        bike.isKinematic = false;
        OneStep();
        // The limit is not zero because gravity already acts during this first dynamic step.
        Assert.True(bike.velocity.Length() < 0.3f, $"velocity {bike.velocity}");
        Run(1f);
        Assert.InRange(bike.position.Y, 0.47f, 0.51f);
        Assert.InRange(bike.position.X, 7.9f, 8.1f);
    }

    [Fact]
    public void Colliders_on_children_move_with_the_body_and_set_its_centre_of_mass()
    {
        Floor();
        var root = new GameObject("Bike");
        root.transform.position = new Vector3(0f, 2f, 0f);
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(root.transform, false);
        wheel.transform.localPosition = new Vector3(1f, 0f, 0f);
        wheel.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = root.AddComponent<Rigidbody>();

        // Read before any step has run: the sphere on the child is the sole collider, so the
        // centre of mass is its centre in the root's space, not the root's origin.
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.centerOfMass);
        Run(2f);

        Assert.InRange(wheel.transform.position.Y, 0.45f, 0.52f);
        Assert.InRange(wheel.transform.position.X, 0.95f, 1.05f);
        // The root may have turned while falling, so the wheel is compared with its offset carried
        // through the root's current pose rather than with a fixed world point.
        Assert.True(Vector3.Distance(root.transform.TransformPoint(new Vector3(1f, 0f, 0f)), wheel.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(rb.worldCenterOfMass, wheel.transform.position) < 1e-4f);
    }

    [Fact]
    public void Freezing_rotation_keeps_a_body_upright_when_hit_off_centre()
    {
        var crate = Crate("Crate", Vector3.Zero);
        crate.useGravity = false;
        crate.constraints = RigidbodyConstraints.FreezeRotation;
        // Offset in both x and y, the push has an angular impulse of (5, -5, 0), so it tries two
        // axes at once. The velocity check below shows the linear part still gets through.
        crate.AddForceAtPosition(new Vector3(0f, 0f, 10f), new Vector3(0.5f, 0.5f, 0f), ForceMode.Impulse);

        Run(0.5f);

        Assert.True(VecUtil.Angle(crate.rotation, Quaternion.Identity) < 0.1f);
        Assert.True(crate.velocity.Z > 5f);
    }

    [Fact]
    public void A_scaled_object_scales_its_collider()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0f, 3f, 0f), radius: 0.5f);
        // The scale is set after the collider exists and must still count: radius 0.5 × 2 = 1, so
        // the ball rests with its centre at 1.
        ball.transform.localScale = new Vector3(2f, 2f, 2f);

        Run(3f);

        Assert.InRange(ball.position.Y, 0.97f, 1.01f);
    }

    [Fact]
    public void A_step_of_a_body_rolling_along_the_track_with_wheel_rays_allocates_nothing()
    {
        StaticBox("Track", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 400f));
        // The triggers stand at x = 5, clear of the ball's path along x = 0, so they are present
        // in the world without being touched.
        for (int i = 0; i < 20; i++) StaticBox($"Coin_{i}", new Vector3(5f, 1f, -150f + i * 10f), Vector3.One, tag: "Coin", trigger: true);
        var ball = Ball("Bike", new Vector3(0f, 0.5f, -150f));
        ball.gameObject.AddComponent<ContactLog>();
        // The speed matches the spin set next: 40 rad/s at 0.5 m above the track gives 20 m/s at
        // the contact.
        ball.velocity = new Vector3(0f, 0f, 20f);
        ball.angularVelocity = new Vector3(40f, 0f, 0f);   // rolling, not sliding
        // One-time costs such as compilation and growing buffers fall in these steps, before
        // anything is measured.
        for (int i = 0; i < 50; i++) Physics.Step(Time.FixedStep);

        long allocated = Allocations.Fewest(100, () =>
        {
            Physics.Raycast(ball.position + new Vector3(0f, 0f, 0.4f), -Vector3.UnitY, out _, 2f);
            Physics.Raycast(ball.position - new Vector3(0f, 0f, 0.4f), -Vector3.UnitY, out _, 2f);
            ball.AddForce(new Vector3(0f, 0f, 10f));
            Physics.Step(Time.FixedStep);
        });

        // Guards the measurement itself: a ball that had stopped would make the zero below prove
        // little.
        Assert.True(ball.velocity.Z > 15f, $"ball slowed to {ball.velocity.Z}");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_warning_and_the_body_keeps_working()
    {
        using var log = new LogCapture();
        var ball = Ball("Ball", Vector3.Zero);
        ball.useGravity = false;
        ball.mass = -3f;
        ball.velocity = new Vector3(float.NaN, 0f, 0f);
        ball.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        OneStep();
        // Each refused value leaves the earlier one in place: mass 1 and zero velocity. The three
        // bad assignments give one warning each, naming the body.
        Assert.Equal(1f, ball.mass);
        Assert.Equal(Vector3.Zero, ball.velocity);
        Assert.Equal(3, log.Warnings.Count(l => l.Contains("Ball")));
    }

    [Fact]
    public void A_transform_that_is_not_a_number_is_reported_and_the_world_runs_on()
    {
        Runtime.RethrowExceptions = false;
        using var log = new LogCapture();
        Floor();
        var crate = Crate("Crate", new Vector3(0f, 1f, 0f));
        var gate = StaticBox("Gate", new Vector3(5f, 1f, 0f), Vector3.One);
        Run(1f);

        // Three ways for a bad position to arrive: an existing static object is moved to one, a
        // new object is created at one, and later a dynamic body's transform is overwritten.
        gate.transform.position = new Vector3(float.NaN, 1f, 0f);
        StaticBox("Broken", new Vector3(0f, float.PositiveInfinity, 0f), Vector3.One);
        var falling = Crate("Falling", new Vector3(3f, 2f, 0f));
        Run(1f);
        falling.transform.position = new Vector3(3f, float.NaN, 0f);
        Run(0.5f);

        Assert.Contains(log.Errors, e => e.Contains("'Gate'"));
        Assert.Contains(log.Errors, e => e.Contains("'Broken'"));
        Assert.Contains(log.Errors, e => e.Contains("'Falling'"));
        Assert.InRange(crate.position.Y, 0.47f, 0.51f);
        Assert.InRange(falling.position.Y, 0.47f, 0.51f);
        Assert.Equal(falling.position, falling.transform.position);   // the transform was put back
        // The ray passes x = -3, where Broken is placed later. Reaching the floor now and Broken
        // afterwards shows that its collider entered the world only once its position was finite.
        Assert.True(Physics.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Floor", hit.collider.name);

        var broken = GameObject.Find("Broken")!;
        broken.transform.position = new Vector3(-3f, 2f, 0f);   // fixed: it comes into the world
        Run(0.05f);
        Assert.True(Physics.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal("Broken", hit.collider.name);
    }
}
