using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace RampRider.Engine;

// The world behind the components: its state, and colliders and bodies joining and leaving it.
public static partial class Physics
{
    static World? _world;
    static int _gen = 1;
    static int _nextColliderId;

    static readonly List<Collider> _colliders = new(256);
    static readonly List<Collider> _statics = new(256);     // solid colliders without a body
    static readonly List<Collider> _triggers = new(64);
    static readonly List<Rigidbody> _bodies = new(16);
    static readonly List<Collider> _dirtyColliders = new();
    static readonly List<Rigidbody> _dirtyBodies = new();
    static readonly List<Collider> _dirtyScratch = new();
    static readonly List<Rigidbody> _dirtyBodyScratch = new();
    static readonly Dictionary<ulong, Collider> _shapeOwners = new(512);
    static readonly List<Collider> _leftOut = new();   // refused for a bad pose; tried again once the transform changes
    static bool _anyDirty;
    static bool _hooked;

    /// <summary>A kinematic move faster than this is a teleport: it does not sweep or push.</summary>
    const float TeleportSpeed = 250f;
    const float TeleportSpin = 60f;   // rad/s

    static Physics() => Hook();

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.PhysicsStep = Step;
    }

    internal static World JWorld => _world ??= CreateWorld();

    static World CreateWorld()
    {
        var w = new World
        {
            Gravity = _gravity.J(),
            BroadPhaseFilter = PairFilter.Instance,
            AllowDeactivation = true,
        };
        // Static geometry never collides with static geometry: keep those pairs out of the engine's
        // pair set altogether, or touching track pieces would be looked at every step.
        w.DynamicTree.Filter = (a, b) =>
            World.DefaultDynamicTreeFilter(a, b)
            && !(a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody?.Tag is Collider && sb.RigidBody?.Tag is Collider);
        return w;
    }

    internal static void Reset()
    {
        Hook();
        foreach (var c in _colliders) { c.InWorld = false; c.Body = null; c.StaticBody = null; c.Shapes.Clear(); }
        foreach (var b in _bodies) { b.InWorld = false; b.J = null; b.Attached.Clear(); }
        _colliders.Clear(); _statics.Clear(); _triggers.Clear(); _bodies.Clear();
        _dirtyColliders.Clear(); _dirtyBodies.Clear(); _shapeOwners.Clear(); _leftOut.Clear();
        _triggerPairs.Clear(); _triggerPairsPrev.Clear();
        _contactPairs.Clear(); _contactPairsPrev.Clear();
        _events.Clear();
        _badPoseWarned.Clear();
        _anyDirty = false;
        _world?.Dispose();
        _world = null;
        _gen++;
        _gravity = new Vector3(0f, -9.81f, 0f);
        _queriesHitTriggers = false;
        Array.Clear(_layerIgnore);
        _ignoredPairs.Clear();
        LastStepMilliseconds = 0;
    }

    /// <summary>Wall-clock cost of the last physics step, including callbacks (diagnostics and the benchmark).</summary>
    internal static double LastStepMilliseconds { get; private set; }
    internal static int ColliderCount => _colliders.Count;
    internal static int BodyCount => _bodies.Count;

    // ---- registration ----

    internal static void Register(Collider c)
    {
        if (c.InWorld && c.WorldGen == _gen) return;
        Hook();
        c.Id = ++_nextColliderId;
        c.InWorld = true;
        c.WorldGen = _gen;
        c.Body = null; c.StaticBody = null; c.Shapes.Clear();
        c.StepsSimulated = 0;
        c.KinematicMoving = false;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        if (c.WorldGen != _gen) return;
        RemoveFromSimulation(c);
        if (c.Body != null) { c.Body.Attached.Remove(c); MarkDirty(c.Body); c.Body = null; }
        _colliders.Remove(c);
        _statics.Remove(c);
        _triggers.Remove(c);
    }

    internal static void Register(Rigidbody rb)
    {
        if (rb.InWorld && rb.WorldGen == _gen) return;
        Hook();
        rb.InWorld = true;
        rb.WorldGen = _gen;
        rb.J = null;
        rb.StepsSimulated = 0;
        rb.Attached.Clear();
        _bodies.Add(rb);
        MarkDirty(rb);
        // Colliders below it now move with it (unless a nearer body claims them).
        foreach (var c in rb.GetComponentsInChildren<Collider>()) if (c.InWorld) MarkDirty(c);
    }

    internal static void Unregister(Rigidbody rb)
    {
        if (!rb.InWorld) return;
        rb.InWorld = false;
        if (rb.WorldGen != _gen) return;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        foreach (var c in rb.Attached)
        {
            foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
            c.Shapes.Clear();
            c.Body = null;
            if (c.InWorld) MarkDirty(c);   // becomes static or joins a body further up
        }
        rb.Attached.Clear();
        if (rb.J != null && _world != null) _world.Remove(rb.J);
        rb.J = null;
    }

    internal static void MarkDirty(Collider c)
    {
        if (!c.InWorld || c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
        _anyDirty = true;
    }

    internal static void MarkDirty(Rigidbody rb)
    {
        if (!rb.InWorld || rb.Dirty) return;
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
        _anyDirty = true;
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;   // indexed: enumerating the interface would allocate
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.InWorld && rb.WorldGen == _gen) return rb;
        }
        return null;
    }

    static void RemoveFromSimulation(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (c.StaticBody == null && s.RigidBody != null && c.Body?.J == s.RigidBody)
                c.Body.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        if (c.StaticBody != null)
        {
            if (_world != null && c.StaticBody.IsValid) _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        c.KinematicMoving = false;
    }
}
