using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RampRider.Engine;

public static partial class Physics
{
    /// <summary>
    /// Runs the physics library's collision and contact code in a world of its own, so that its
    /// methods are compiled before a level needs them: its contact code is compiled fully optimised
    /// on the first call, and its broad phase's pair search is compiled again once its loops have
    /// run long, each 5-20 ms on the main thread in the first seconds of a ride. Safe on any
    /// thread: it shares nothing with the game's world. A failure is logged and changes nothing.
    /// </summary>
    public static void WarmUp()
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            using var w = new World { AllowDeactivation = true };
            var ground = w.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.AddShape(new BoxShape(40f, 1f, 40f));
            ground.Position = new JVector(0f, -0.5f, 0f);

            var ramp = w.CreateRigidBody();
            ramp.MotionType = MotionType.Static;
            var verts = new[] { new JVector(-5f, 0f, 5f), new JVector(5f, 0f, 5f), new JVector(5f, 1f, 10f), new JVector(-5f, 1f, 10f) };
            var mesh = new TriangleMesh(verts, new[] { 0, 1, 2, 0, 2, 3 }, true);
            for (int i = 0; i < mesh.Indices.Length; i++) ramp.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);

            // A field of small pieces, so the broad phase's pair search runs its loops as a level's does.
            for (int x = 0; x < 20; x++)
                for (int z = 0; z < 15; z++)
                {
                    var piece = w.CreateRigidBody();
                    piece.MotionType = MotionType.Static;
                    piece.AddShape(new BoxShape(0.5f));
                    piece.Position = new JVector(x * 0.6f - 6f, 0.25f, z * 0.6f - 4f);
                }

            RigidBodyShape[] falling =
            {
                new SphereShape(0.4f), new BoxShape(0.8f, 0.5f, 1.2f), new CapsuleShape(0.3f, 0.8f),
                new PointCloudShape(new[] { new JVector(-0.5f, 0f, -0.5f), new JVector(0.5f, 0f, -0.5f), new JVector(0f, 0.8f, 0f), new JVector(0f, 0f, 0.6f) }),
            };
            for (int i = 0; i < falling.Length; i++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(falling[i]);
                b.Position = new JVector(i * 1.5f - 2f, 0.6f, i % 2 == 0 ? 0f : 7f);
                b.Velocity = new JVector(0f, -2f, 1f);
            }
            for (int i = 0; i < 120; i++) w.Step(1f / 50f, false);

            // The trigger tests of the game's own step: overlap and sweep through the interface.
            var q = JQuaternion.Identity;
            for (int i = 0; i < falling.Length; i++)
            {
                ISupportMappable a = falling[i], b = falling[(i + 1) % falling.Length];
                NarrowPhase.Overlap(a, b, q, q, JVector.Zero, new JVector(0.3f, 0f, 0f));
                NarrowPhase.Sweep(a, b, q, q, JVector.Zero, new JVector(3f, 0f, 0f), new JVector(1f, 0f, 0f), JVector.Zero,
                    out _, out _, out _, out _);
            }
            Log.Info($"---- physics warmed up in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
        }
        catch (Exception e)
        {
            Log.Warning($"---- physics warm-up failed ({e.GetType().Name}: {e.Message}); its code compiles when first used");
        }
    }
}
