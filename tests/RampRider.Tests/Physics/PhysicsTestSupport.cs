/*
 * Shared ground for the physics tests: components that record callbacks or move an object, and a
 * base class that resets the world around each test. The constructor clears the world before the
 * test body runs, and Dispose resets the runtime afterwards. In between, the helpers build objects
 * and Run or OneStep advances the clock; nothing moves until one of them, or a direct physics
 * step, is called.
 */
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Tests.PhysicsLayer;

/// <summary>Writes down every physics callback its object receives.</summary>
public sealed class ContactLog : MonoBehaviour
{
    /// <summary>
    /// Entries keep arrival order and read "Event tag/name", with the tag and name of the other
    /// object.
    /// </summary>
    public readonly List<string> Lines = new();
    public readonly List<Collision> Enters = new();
    public readonly List<Collision> Exits = new();
    /// <summary>
    /// Called on trigger entry, but not on collisions or exits. It runs after the line is added, so
    /// a hook that throws still leaves its event recorded.
    /// </summary>
    public Action<Collider>? OnEnter;

    protected override void OnTriggerEnter(Collider other) { Lines.Add($"TriggerEnter {other.gameObject.tag}/{other.gameObject.name}"); OnEnter?.Invoke(other); }
    protected override void OnTriggerExit(Collider other) => Lines.Add($"TriggerExit {other.gameObject.tag}/{other.gameObject.name}");
    protected override void OnCollisionEnter(Collision c) { Enters.Add(c); Lines.Add($"CollisionEnter {c.gameObject.tag}/{c.gameObject.name}"); }
    protected override void OnCollisionExit(Collision c) { Exits.Add(c); Lines.Add($"CollisionExit {c.gameObject.tag}/{c.gameObject.name}"); }

    public int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>Moves its transform at a constant speed every frame, the way a move tween does.</summary>
public sealed class Mover : MonoBehaviour
{
    public Vector3 Velocity;
    /// <summary>
    /// Writes the transform directly, so physics has to notice the movement by itself; no body
    /// velocity is set.
    /// </summary>
    protected override void Update() => transform.position += Velocity * Time.deltaTime;
}

/// <summary>Each test starts from an empty world and steps it with an exact 60 fps clock.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    protected PhysicsTestBase()
    {
        TestWorld.Fresh();
        // Exceptions thrown in callbacks fail the test by default. Tests that expect an error to
        // be logged switch this off themselves.
        Runtime.RethrowExceptions = true;
    }

    public void Dispose()
    {
        Runtime.RethrowExceptions = false;
        Runtime.Reset();
    }

    protected static void Run(float seconds) => Runtime.RunFor(seconds);

    /// <summary>Two 60 fps frames: exactly one 0.02 s physics step from a fresh clock.</summary>
    protected static void OneStep() { Runtime.Frame(1f / 60f); Runtime.Frame(1f / 60f); }

    protected static GameObject StaticBox(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>A 20 × 20 floor whose top face is at y = 0.</summary>
    protected static GameObject Floor(string name = "Floor", string tag = "Untagged")
        => StaticBox(name, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), tag);

    protected static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    protected static Rigidbody Crate(string name, Vector3 position, Vector3? size = null, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        // A null size gives a unit cube, which rests with its centre 0.5 above the floor.
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return go.AddComponent<Rigidbody>();
    }

    protected static float AngleFromUpright(Quaternion q)
    {
        // The Y of the rotated up axis is the cosine of the tilt: 1 gives 0°, 0 gives 90°, -1
        // gives 180°. Turning about the vertical does not change it. The clamp is needed because
        // rounding can push the value just past 1, where Acos returns NaN.
        var up = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }
}
