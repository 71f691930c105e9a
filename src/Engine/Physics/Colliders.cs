using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RampRider.Engine;

/// <summary>
/// Base of the collision shapes. A collider under a <see cref="Rigidbody"/> (on its object or a
/// descendant) moves with that body; any other collider is static and follows its transform.
/// A trigger reports enter/exit and never pushes. Switching <c>enabled</c> off, deactivating the
/// object or destroying the component takes it out of the world at once.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    PhysicMaterial? _material;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>Surface friction and bounce; null uses the defaults (friction 0.6, no bounce).</summary>
    public PhysicMaterial? material
    {
        get => _material;
        set { _material = value; Changed(); }
    }

    public PhysicMaterial? sharedMaterial { get => material; set => material = value; }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (InWorld) { Physics.EnsureStructure(); return Body; }
            return Physics.FindBody(this);
        }
    }

    /// <summary>World-space box around the collider (empty when it is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (!InWorld) return default;
            Physics.EnsureStructure();
            return Bounds.FromMinMax(Box.Min.N(), Box.Max.N());
        }
    }

    // ---- bookkeeping owned by the physics world ----

    internal int Id;
    internal bool InWorld;
    internal int WorldGen;
    internal bool Dirty;
    internal Rigidbody? Body;
    internal JBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    /// <summary>Convex stand-in used for trigger tests and overlap queries.</summary>
    internal RigidBodyShape? Core;
    /// <summary>Pose of <see cref="Core"/> in the collider's frame (centre and axis).</summary>
    internal Pose Offset = Pose.Identity;
    internal Vector3 BuiltScale;
    internal int SeenVersion = int.MinValue;
    /// <summary>Collider frame in world space now and at the start of the last step.</summary>
    internal Pose World = Pose.Identity, PrevWorld = Pose.Identity;
    /// <summary>Collider frame in the rigid body's frame (before the centre-of-mass shift) and in the body's mass frame.</summary>
    internal Pose RelRb = Pose.Identity, Rel = Pose.Identity;
    internal JBoundingBox Box, PrevBox;
    internal int StepsSimulated;
    internal bool KinematicMoving;
    internal Pose KinematicTarget;

    internal Pose CoreWorld => World * Offset;
    internal Pose PrevCoreWorld => PrevWorld * Offset;

    /// <summary>Builds the convex core for the given absolute world scale; null when the size is unusable.</summary>
    internal abstract RigidBodyShape? BuildCore(Vector3 scale, out Pose offset);

    /// <summary>True when the collider goes into the simulation as separate triangles.</summary>
    internal virtual bool UsesTriangles => false;

    /// <summary>Triangles mapped through <paramref name="frame"/> (solid non-convex meshes only).</summary>
    internal virtual TriangleMesh? BuildTriangles(Vector3 scale, in Pose frame) => null;

    /// <summary>Geometry or settings changed: rebuild before the next step or query.</summary>
    protected void Changed() { if (InWorld) Physics.MarkDirty(this); }

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);

    internal static float Positive(float v, float min = 1e-4f) => float.IsFinite(v) && v > min ? v : min;
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    internal override RigidBodyShape? BuildCore(Vector3 scale, out Pose offset)
    {
        offset = new Pose(_center * scale, Quaternion.Identity);
        var s = Vector3.Abs(_size) * scale;
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}

/// <summary>A sphere; the largest axis of the world scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }

    internal override RigidBodyShape? BuildCore(Vector3 scale, out Pose offset)
    {
        offset = new Pose(_center * scale, Quaternion.Identity);
        float k = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(Positive(MathF.Abs(_radius) * k));
    }
}

/// <summary>
/// A capsule along local X (<see cref="direction"/> 0), Y (1, the default) or Z (2);
/// <see cref="height"/> is the full length including both caps.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Log.Warning($"---- CapsuleCollider.direction {value} on '{name}' is not 0, 1 or 2; using 1"); value = 1; }
            _direction = value; Changed();
        }
    }

    internal override RigidBodyShape? BuildCore(Vector3 scale, out Pose offset)
    {
        // The engine's capsule runs along Y; turn it onto the chosen axis.
        var axisRot = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        offset = new Pose(_center * scale, axisRot);
        float along = _direction == 0 ? scale.X : _direction == 2 ? scale.Z : scale.Y;
        float across = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = Positive(MathF.Abs(_radius) * across);
        float h = MathF.Abs(_height) * along;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>
/// A collider made from triangles. Non-convex meshes are solid triangle soups and suit static or
/// kinematic geometry (track pieces, obstacles); <see cref="convex"/> uses the hull of the
/// vertices instead, which is what triggers and dynamic bodies get in any case.
/// </summary>
public sealed class MeshCollider : Collider
{
    CollisionMesh? _mesh;
    bool _convex;
    bool _warnedDynamic;

    public CollisionMesh? sharedMesh { get => _mesh; set { _mesh = value; Changed(); } }
    public bool convex { get => _convex; set { _convex = value; Changed(); } }

    /// <summary>Sets the mesh from vertices and three indices per triangle.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles) => sharedMesh = new CollisionMesh(vertices, triangles);

    internal override bool UsesTriangles
    {
        get
        {
            if (_convex || isTrigger || _mesh == null) return false;
            if (Body != null && !Body.isKinematic)
            {
                if (!_warnedDynamic) { _warnedDynamic = true; Log.Warning($"---- MeshCollider on '{name}' moves with a dynamic body; it collides as its convex hull"); }
                return false;
            }
            return true;
        }
    }

    internal override RigidBodyShape? BuildCore(Vector3 scale, out Pose offset)
    {
        offset = Pose.Identity;
        if (_mesh == null || _mesh.vertices.Length == 0) return null;
        var pts = new JVector[_mesh.vertices.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var v = _mesh.vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) v = Vector3.Zero;
            pts[i] = (v * scale).J();
        }
        return new PointCloudShape(pts);
    }

    internal override TriangleMesh? BuildTriangles(Vector3 scale, in Pose frame)
    {
        if (_mesh == null) return null;
        var src = _mesh.vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = frame.Apply(src[i] * scale).J();
        var idx = new List<int>(_mesh.triangles.Length);
        int bad = 0;
        for (int t = 0; t + 2 < _mesh.triangles.Length; t += 3)
        {
            int a = _mesh.triangles[t], b = _mesh.triangles[t + 1], c = _mesh.triangles[t + 2];
            if ((uint)a >= src.Length || (uint)b >= src.Length || (uint)c >= src.Length) { bad++; continue; }
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        if (bad > 0) Log.Warning($"---- MeshCollider '{name}': {bad} triangle(s) index past the {src.Length} vertices; skipped");
        if (idx.Count == 0) return null;
        try { return new TriangleMesh(verts, idx.ToArray(), true); }
        catch (Exception e)
        {
            Log.Warning($"---- MeshCollider '{name}': unusable triangles ({e.Message}); the collider is left out");
            return null;
        }
    }
}
