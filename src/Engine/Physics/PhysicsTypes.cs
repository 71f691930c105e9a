using System.Numerics;

namespace RampRider.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Freeze flags of a rigid body; the axes are world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>Discrete lets a fast body tunnel through thin geometry; the continuous modes do not.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Whether a query reports trigger volumes. UseGlobal follows <see cref="Physics.queriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>A half line: origin plus a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin} → {direction})";
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p)
    {
        var a = min; var b = max;
        return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y && p.Z >= a.Z && p.Z <= b.Z;
    }

    public bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        var a = Vector3.Min(min, p); var b = Vector3.Max(max, p);
        center = (a + b) * 0.5f; extents = (b - a) * 0.5f;
    }

    public override string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>What a ray or sweep query hit.</summary>
public struct RaycastHit
{
    public Collider collider { get; internal set; }
    public Vector3 point { get; internal set; }
    /// <summary>Surface normal at the hit, pointing out of the hit collider.</summary>
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
}

/// <summary>Friction and bounce of a collider's surface.</summary>
public sealed class PhysicMaterial
{
    public string name = "Default";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float bounciness;

    public PhysicMaterial() { }
    public PhysicMaterial(string name, float friction = 0.6f, float bounciness = 0f)
    {
        this.name = name; dynamicFriction = staticFriction = friction; this.bounciness = bounciness;
    }
}

/// <summary>One point of a contact between two colliders.</summary>
public readonly struct ContactPoint
{
    public Vector3 point { get; init; }
    /// <summary>Points away from the other collider, into this one (a box landing on a floor gets up).</summary>
    public Vector3 normal { get; init; }
    /// <summary>Negative while the two overlap.</summary>
    public float separation { get; init; }
    public Collider thisCollider { get; init; }
    public Collider otherCollider { get; init; }
}

/// <summary>
/// A contact between this object's collider and another one, as handed to OnCollisionEnter/Exit.
/// <see cref="gameObject"/>, <see cref="collider"/> and <see cref="transform"/> are the other side's.
/// </summary>
public sealed class Collision
{
    static readonly ContactPoint[] NoContacts = Array.Empty<ContactPoint>();

    public Collision(Collider other, Collider thisCollider, ContactPoint[]? contacts = null, Vector3 relativeVelocity = default, Vector3 impulse = default)
    {
        collider = other;
        this.thisCollider = thisCollider;
        this.contacts = contacts ?? NoContacts;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
    }

    /// <summary>The other object's collider.</summary>
    public Collider collider { get; }
    /// <summary>The object of the other collider (its tag and name are what dispatch code reads).</summary>
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; }
    /// <summary>Velocity of the other body relative to this one, just before the impact.</summary>
    public Vector3 relativeVelocity { get; }
    /// <summary>Total impulse the contact applied to this side in the step it began.</summary>
    public Vector3 impulse { get; }
    public ContactPoint[] contacts { get; }
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>
/// Triangles for a <see cref="MeshCollider"/>, in the collider object's local space.
/// </summary>
public sealed class CollisionMesh
{
    public Vector3[] vertices { get; }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles { get; }
    public string name { get; set; } = "Mesh";

    public CollisionMesh(Vector3[] vertices, int[] triangles)
    {
        this.vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        this.triangles = triangles ?? throw new ArgumentNullException(nameof(triangles));
    }

    /// <summary>Number of usable triangles (indices that are out of range make a triangle unusable).</summary>
    public int triangleCount => triangles.Length / 3;

    /// <summary>A box centred on the origin.</summary>
    public static CollisionMesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        int[] t =
        {
            0, 2, 1, 1, 2, 3,   4, 5, 6, 5, 7, 6,   // -z, +z
            0, 1, 4, 1, 5, 4,   2, 6, 3, 3, 6, 7,   // -y, +y
            0, 4, 2, 2, 4, 6,   1, 3, 5, 3, 7, 5,   // -x, +x
        };
        return new CollisionMesh(v, t) { name = "Box" };
    }

    /// <summary>
    /// A ramp in the unit box: flat bottom at y = -0.5, the slope rising from the bottom edge at
    /// z = -0.5 to the top edge at z = +0.5, y = +0.5, with a vertical back face at z = +0.5.
    /// Scaled by <paramref name="size"/>.
    /// </summary>
    public static CollisionMesh Wedge(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new[]
        {
            new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, -h.Z),   // 0,1 front bottom edge
            new Vector3(-h.X, -h.Y, h.Z), new Vector3(h.X, -h.Y, h.Z),     // 2,3 back bottom
            new Vector3(-h.X, h.Y, h.Z), new Vector3(h.X, h.Y, h.Z),       // 4,5 back top
        };
        int[] t =
        {
            0, 1, 2, 1, 3, 2,   // bottom
            0, 4, 1, 1, 4, 5,   // slope
            2, 3, 4, 3, 5, 4,   // back
            0, 2, 4,            // left side
            1, 5, 3,            // right side
        };
        return new CollisionMesh(v, t) { name = "Wedge" };
    }
}
