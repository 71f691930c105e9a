using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using NarrowPhase = Jitter2.Collision.NarrowPhase;

namespace RampRider.Engine;

// The world behind the components: registration, the step, and the callbacks that follow it.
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

    // ---- structure: what is in the world and with which shapes ----

    /// <summary>Brings added, removed, re-parented and resized colliders and bodies into the simulation.</summary>
    internal static void EnsureStructure()
    {
        int guard = 0;
        while (_anyDirty && guard++ < 4)
        {
            _anyDirty = false;
            _dirtyScratch.Clear(); _dirtyScratch.AddRange(_dirtyColliders); _dirtyColliders.Clear();
            foreach (var c in _dirtyScratch)
            {
                c.Dirty = false;
                if (!c.InWorld || c.WorldGen != _gen) continue;
                try { RefreshCollider(c); }
                catch (Exception e) when (!Runtime.RethrowExceptions)
                {
                    // A collider with unusable geometry or pose (NaN from a bad transform) stays out; the rest runs on.
                    Log.Error($"---- {c.GetType().Name} on '{c.name}' cannot go into the physics world ({e.GetType().Name}: {e.Message}); left out");
                    RemoveFromSimulation(c);
                    c.Core = null;
                    _triggers.Remove(c); _statics.Remove(c);
                    c.SeenVersion = c.transform.Version;
                    if (!_leftOut.Contains(c)) _leftOut.Add(c);
                }
            }
            _dirtyBodyScratch.Clear(); _dirtyBodyScratch.AddRange(_dirtyBodies); _dirtyBodies.Clear();
            foreach (var rb in _dirtyBodyScratch)
            {
                rb.Dirty = false;
                if (!rb.InWorld || rb.WorldGen != _gen) continue;
                try { RebuildBody(rb); }
                catch (Exception e) when (!Runtime.RethrowExceptions)
                {
                    Log.Error($"---- Rigidbody on '{rb.name}' cannot be rebuilt ({e.GetType().Name}: {e.Message}); its colliders are left out");
                    foreach (var c in rb.Attached) { foreach (var sh in c.Shapes) _shapeOwners.Remove(sh.ShapeId); c.Shapes.Clear(); }
                    try { rb.J?.ClearShapes(MassInertiaUpdateMode.Preserve); } catch (Exception) { }
                }
            }
        }
    }

    static void RefreshCollider(Collider c)
    {
        var t = c.transform;
        var body = FindBody(c);
        if (body != c.Body)
        {
            RemoveFromSimulation(c);
            if (c.Body != null) { c.Body.Attached.Remove(c); MarkDirty(c.Body); }
            c.Body = body;
            if (body != null) { body.Attached.Add(c); }
        }
        var scale = Vector3.Abs(t.lossyScale);
        var pose = Pose.Of(t);
        if (!pose.IsFinite || !float.IsFinite(scale.X + scale.Y + scale.Z))
            throw new InvalidOperationException("its position, rotation or scale is not a number");
        c.Core = c.BuildCore(scale, out c.Offset);
        c.BuiltScale = scale;
        c.SeenVersion = t.Version;
        c.World = pose;
        c.PrevWorld = c.World;

        if (c.isTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else _triggers.Remove(c);

        if (c.Body == null && !c.isTrigger)
        {
            RemoveFromSimulation(c);
            if (!_statics.Contains(c)) _statics.Add(c);
            CreateStaticBody(c);
        }
        else
        {
            _statics.Remove(c);
            if (c.StaticBody != null) RemoveFromSimulation(c);
            if (c.Body != null) MarkDirty(c.Body);
        }
        UpdateBox(c);
        c.PrevBox = c.Box;
    }

    static void CreateStaticBody(Collider c)
    {
        var w = JWorld;
        var jb = w.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;   // before the shapes, so their proxies start out at rest
        if (c.UsesTriangles)
        {
            var mesh = c.BuildTriangles(c.BuiltScale, Pose.Identity);
            if (mesh != null)
                for (int i = 0; i < mesh.Indices.Length; i++) AddShape(jb, c, new OwnedTriangle(c, mesh, i));
        }
        else if (c.Core != null) AddShape(jb, c, new OwnedShape(c, c.Core, c.Offset));
        jb.Position = c.World.P.J();
        jb.Orientation = c.World.Q.J();
        ApplyMaterial(jb, c.material);
        c.StaticBody = jb;
    }

    static void AddShape(JBody jb, Collider c, RigidBodyShape s)
    {
        jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(s);
        _shapeOwners[s.ShapeId] = c;
    }

    static void ApplyMaterial(JBody jb, PhysicMaterial? m)
    {
        float friction = m != null && float.IsFinite(m.dynamicFriction) ? Math.Max(0f, m.dynamicFriction) : 0.6f;
        float bounce = m != null && float.IsFinite(m.bounciness) ? Math.Clamp(m.bounciness, 0f, 1f) : 0f;
        if (jb.Friction != friction) jb.Friction = friction;
        if (jb.Restitution != bounce) jb.Restitution = bounce;
    }

    static void RebuildBody(Rigidbody rb)
    {
        var w = JWorld;
        var t = rb.transform;
        bool created = rb.J == null;
        var jb = rb.J ??= w.CreateRigidBody();
        jb.Tag = rb;
        if (created)
        {
            jb.Damping = (0f, 0f);   // drag is applied by the component, per second
            rb.SeenVersion = t.Version;
        }

        foreach (var c in rb.Attached)
        {
            foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
            c.Shapes.Clear();
        }
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var bodyPose = created ? Pose.Of(t) : (rb.StepsSimulated == 0 ? Pose.Of(t) : rb.BodyPose());
        if (!created && rb.SeenVersion != t.Version) bodyPose = Pose.Of(t);   // an outside move wins
        var inv = bodyPose.Inverse();

        // Place the convex parts in the body frame, then move the frame to their centre of mass.
        Vector3 comSum = Vector3.Zero; float massSum = 0f;
        var convex = new List<(Collider c, OwnedShape s)>();
        PhysicMaterial? firstMaterial = null; bool anySolid = false;
        foreach (var c in rb.Attached)
        {
            if (!c.InWorld) continue;
            c.RelRb = inv * Pose.Of(c.transform);
            if (c.isTrigger) continue;
            if (!anySolid) { firstMaterial = c.material; anySolid = true; }
            if (c.UsesTriangles || c.Core == null) continue;
            var s = new OwnedShape(c, c.Core, c.RelRb * c.Offset);
            convex.Add((c, s));
            try
            {
                s.CalculateMassInertia(out _, out var com, out var m);
                if (float.IsFinite(m) && m > 0f) { comSum += com.N() * m; massSum += m; }
            }
            catch (Exception) { /* degenerate part: no mass share */ }
        }
        var comLocal = rb.ExplicitCenterOfMass ?? (massSum > 0f ? comSum / massSum : Vector3.Zero);
        rb.ComLocal = comLocal;
        var shift = new Pose(-comLocal, Quaternion.Identity);
        MeasureForCcd(rb, convex);

        foreach (var (c, s) in convex) { s.SetPose(shift * c.RelRb * c.Offset); AddShape(jb, c, s); }
        foreach (var c in rb.Attached)
        {
            if (!c.InWorld) continue;
            c.Rel = shift * c.RelRb;
            if (c.isTrigger || !c.UsesTriangles) continue;
            var mesh = c.BuildTriangles(c.BuiltScale, c.Rel);
            if (mesh != null)
                for (int i = 0; i < mesh.Indices.Length; i++) AddShape(jb, c, new OwnedTriangle(c, mesh, i));
        }

        try
        {
            if (convex.Count > 0) jb.SetMassInertia(rb.mass);
            else SetPointMass(jb, rb.mass);
        }
        catch (Exception) { SetPointMass(jb, rb.mass); }

        ApplyMaterial(jb, firstMaterial);
        rb.ApplySettings();
        var massPose = rb.MassPose(bodyPose);
        var cur = new Pose(jb.Position.N(), jb.Orientation.N());
        if (!cur.NearlyEquals(massPose, 0f)) { jb.Position = massPose.P.J(); jb.Orientation = massPose.Q.J(); }
        if (created) rb.TakePendingVelocities();
        foreach (var c in rb.Attached) PlaceAttached(c, massPose, resetPrevious: created);
    }

    /// <summary>How thin the body is and how far its parts reach from the centre of mass: decides when it needs continuous detection.</summary>
    static void MeasureForCcd(Rigidbody rb, List<(Collider c, OwnedShape s)> parts)
    {
        float thinnest = float.MaxValue, reach = 0f;
        foreach (var (_, s) in parts)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var half = (box.Max - box.Min).N() * 0.5f;
            thinnest = MathF.Min(thinnest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            var far = Vector3.Max(Vector3.Abs(box.Min.N() - rb.ComLocal), Vector3.Abs(box.Max.N() - rb.ComLocal));
            reach = MathF.Max(reach, far.Length());
        }
        rb.CcdThickness = thinnest == float.MaxValue ? 0.25f : Math.Max(thinnest, 0.01f);
        rb.CcdReach = reach;
    }

    static void SetPointMass(JBody jb, float mass)
    {
        // Solid sphere of radius 0.5: a plain, invertible inertia for bodies without volume.
        float i = 0.4f * mass * 0.25f;
        var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        jb.SetMassInertia(inertia, mass, false);
    }

    internal static void PlaceAttached(Collider c, in Pose massPose, bool resetPrevious)
    {
        c.World = massPose * c.Rel;
        UpdateBox(c);
        if (resetPrevious) { c.PrevWorld = c.World; c.PrevBox = c.Box; }
    }

    static void UpdateBox(Collider c)
    {
        if (c.Core == null) { var p = c.World.P.J(); c.Box = new JBoundingBox(p, p); return; }
        var pose = c.CoreWorld;
        c.Core.CalculateBoundingBox(pose.Q.J(), pose.P.J(), out c.Box);
    }

    /// <summary>Velocities that carry a kinematic body from one pose to the other in one step; false for a jump.</summary>
    internal static bool KinematicVelocities(in Pose from, in Pose to, float dt, out Vector3 v, out Vector3 w)
    {
        v = (to.P - from.P) / dt;
        var dq = Quaternion.Normalize(to.Q * Quaternion.Inverse(from.Q));
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        float angle = 2f * MathF.Atan2(s, dq.W);
        w = s > 1e-9f ? axis / s * (angle / dt) : Vector3.Zero;
        return v.Length() <= TeleportSpeed && w.Length() <= TeleportSpin;
    }

    // ---- the step ----

    internal static void Step(float dt)
    {
        if (!(dt > 0f)) return;
        EnsureStructure();
        if (_colliders.Count == 0 && _bodies.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        var w = JWorld;
        var g = _gravity.J();
        if (w.Gravity != g) w.Gravity = g;

        for (int i = _leftOut.Count - 1; i >= 0; i--)
        {
            var c = _leftOut[i];
            if (!c.InWorld) { _leftOut.RemoveAt(i); continue; }
            if (c.transform.Version != c.SeenVersion) { _leftOut.RemoveAt(i); MarkDirty(c); }
        }

        // Static colliders follow their transforms; one that moves becomes a kinematic mover.
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i], dt);
        for (int i = 0; i < _triggers.Count; i++) { var c = _triggers[i]; if (c.Body == null) SyncFreeTrigger(c); }
        for (int i = 0; i < _bodies.Count; i++) CheckAttachedMoves(_bodies[i]);
        EnsureStructure();

        for (int i = 0; i < _bodies.Count; i++) { var rb = _bodies[i]; if (rb.J != null) rb.PreStep(dt); }

        try { w.Step(dt, false); }
        catch (Exception e) when (!Runtime.RethrowExceptions)
        {
            Log.Error($"---- physics step failed ({e.GetType().Name}: {e.Message}); the world holds still this step");
        }

        for (int i = 0; i < _bodies.Count; i++) { var rb = _bodies[i]; if (rb.J != null) rb.PostStep(); }
        for (int i = 0; i < _statics.Count; i++) PostStatic(_statics[i]);

        DetectTriggers();
        DetectContacts();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Dispatch();
    }

    static void SyncStatic(Collider c, float dt)
    {
        var t = c.transform;
        c.PrevWorld = c.World; c.PrevBox = c.Box;
        int version = t.Version;
        var jb = c.StaticBody;
        if (version == c.SeenVersion || jb == null)
        {
            if (c.KinematicMoving && jb != null)
            {
                jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
                c.KinematicMoving = false;
            }
            c.StepsSimulated++;
            return;
        }
        c.SeenVersion = version;
        var scale = Vector3.Abs(t.lossyScale);
        if (Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f || FindBody(c) != null) { MarkDirty(c); return; }

        var target = Pose.Of(t);
        if (!target.IsFinite) { WarnBadPose(c.gameObject); return; }
        var from = c.World;
        c.World = target;
        UpdateBox(c);
        if (c.StepsSimulated == 0 || !KinematicVelocities(from, target, dt, out var v, out var av))
        {
            jb.Position = target.P.J(); jb.Orientation = target.Q.J();
            if (jb.MotionType == MotionType.Kinematic) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
            c.KinematicMoving = false;
            c.PrevWorld = c.World; c.PrevBox = c.Box;
        }
        else
        {
            // Moving geometry pushes with a real velocity instead of popping into what it meets.
            if (jb.MotionType != MotionType.Kinematic) jb.MotionType = MotionType.Kinematic;
            jb.Velocity = v.J(); jb.AngularVelocity = av.J();
            c.KinematicMoving = true;
            c.KinematicTarget = target;
        }
        c.StepsSimulated++;
    }

    static void PostStatic(Collider c)
    {
        if (!c.KinematicMoving || c.StaticBody == null) return;
        var jb = c.StaticBody;
        var now = new Pose(jb.Position.N(), jb.Orientation.N());
        var want = c.KinematicTarget;
        if (!now.NearlyEquals(want, 1e-4f)) { jb.Position = want.P.J(); jb.Orientation = want.Q.J(); }
    }

    static void SyncFreeTrigger(Collider c)
    {
        var t = c.transform;
        c.PrevWorld = c.World; c.PrevBox = c.Box;
        int version = t.Version;
        if (version == c.SeenVersion) return;
        c.SeenVersion = version;
        var scale = Vector3.Abs(t.lossyScale);
        if (Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f || FindBody(c) != null) { MarkDirty(c); return; }
        var pose = Pose.Of(t);
        if (!pose.IsFinite) { WarnBadPose(c.gameObject); return; }
        c.World = pose;
        UpdateBox(c);
    }

    static readonly HashSet<GameObject> _badPoseWarned = new();

    /// <summary>A transform that went NaN or infinite keeps its last good place in the simulation.</summary>
    internal static void WarnBadPose(GameObject go)
    {
        if (_badPoseWarned.Count > 1000) _badPoseWarned.Clear();
        if (_badPoseWarned.Add(go)) Log.Error($"---- '{go.name}' has a position or rotation that is not a number; physics keeps its last good pose");
    }

    /// <summary>Picks up colliders that moved relative to their body (animated parts) or changed size.</summary>
    static void CheckAttachedMoves(Rigidbody rb)
    {
        if (rb.J == null) return;
        var bt = rb.transform;
        Pose? inv = null;
        foreach (var c in rb.Attached)
        {
            var ct = c.transform;
            int version = ct.Version;
            if (version == c.SeenVersion) continue;
            c.SeenVersion = version;
            var scale = Vector3.Abs(ct.lossyScale);
            if (Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f) { MarkDirty(c); continue; }
            if (ct == bt) continue;
            if (FindBody(c) != rb) { MarkDirty(c); continue; }
            inv ??= Pose.Of(bt).Inverse();
            var rel = inv.Value * Pose.Of(ct);
            if (rel.NearlyEquals(c.RelRb)) continue;
            c.RelRb = rel;
            if (c.UsesTriangles) { MarkDirty(rb); continue; }
            c.Rel = new Pose(-rb.ComLocal, Quaternion.Identity) * rel;
            if (!c.isTrigger && c.Shapes.Count == 1 && c.Shapes[0] is OwnedShape s)
            {
                s.SetPose(c.Rel * c.Offset);
                rb.J.SetActivationState(true);
            }
        }
    }

    // ---- triggers ----

    struct Pair
    {
        public Collider A, B;
        public Points4 Points;
        public int PointCount;
        public Vector3 Normal;   // pushes B away from A
        public Vector3 Impulse;  // on B
        public int Missing;      // steps the contact has been gone (see ContactGraceSteps)
    }

    static Dictionary<long, Pair> _triggerPairs = new(), _triggerPairsPrev = new();
    static Dictionary<long, Pair> _contactPairs = new(), _contactPairsPrev = new();
    static readonly List<IDynamicTreeProxy> _treeHits = new(64);

    static long PairKey(Collider a, Collider b)
        => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    static bool CanTouch(Collider a, Collider b)
    {
        if (a == b) return false;
        if (a.Body != null && a.Body == b.Body) return false;
        if (a.Body != null && !a.Body.detectCollisions) return false;
        if (b.Body != null && !b.Body.detectCollisions) return false;
        if (IsLayerIgnored(a.gameObject.layer, b.gameObject.layer)) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b))) return false;
        return true;
    }

    static void DetectTriggers()
    {
        (_triggerPairsPrev, _triggerPairs) = (_triggerPairs, _triggerPairsPrev);
        _triggerPairs.Clear();
        if (_triggers.Count == 0) return;

        foreach (var rb in _bodies)
        {
            if (rb.J == null || !rb.detectCollisions) continue;
            foreach (var m in rb.Attached)
            {
                if (!m.InWorld || m.Core == null) continue;
                var sweptM = JConv.Union(m.Box, m.PrevBox);
                for (int i = 0; i < _triggers.Count; i++)
                {
                    var t = _triggers[i];
                    if (t.Core == null || !CanTouch(m, t)) continue;
                    if (!JConv.Overlaps(sweptM, JConv.Union(t.Box, t.PrevBox))) continue;
                    long key = PairKey(m, t);
                    if (_triggerPairs.ContainsKey(key)) continue;
                    if (Touches(m.Core, m.PrevCoreWorld, m.CoreWorld, t.Core, t.PrevCoreWorld, t.CoreWorld, !_triggerPairsPrev.ContainsKey(key)))
                        _triggerPairs[key] = new Pair { A = m, B = t };
                }
                if (!m.isTrigger) continue;
                // A trigger that moves with a body also notices solid geometry.
                _treeHits.Clear();
                JWorld.DynamicTree.Query(_treeHits, sweptM);
                foreach (var proxy in _treeHits)
                {
                    if (proxy is not RigidBodyShape shape || proxy is not IOwnedShape owned) continue;
                    var other = owned.Owner;
                    if (!other.InWorld || other.isTrigger || !CanTouch(m, other) || shape.RigidBody == null) continue;
                    long key = PairKey(m, other);
                    if (_triggerPairs.ContainsKey(key)) continue;
                    var bodyPose = new Pose(shape.RigidBody.Position.N(), shape.RigidBody.Orientation.N());
                    if (Touches(m.Core, m.PrevCoreWorld, m.CoreWorld, shape, bodyPose, bodyPose, !_triggerPairsPrev.ContainsKey(key)))
                        _triggerPairs[key] = new Pair { A = m, B = other };
                }
            }
        }
    }

    /// <summary>
    /// True when the two shapes overlap at the end of the step, or (for a pair that was apart) when
    /// the first one's path through the step crossed the second: a thin trigger is not skipped at speed.
    /// </summary>
    static bool Touches(RigidBodyShape a, in Pose a0, in Pose a1, RigidBodyShape b, in Pose b0, in Pose b1, bool sweep)
    {
        ISupportMappable sa = a, sb = b;
        var qa1 = a1.Q.J(); var qb1 = b1.Q.J(); var pa1 = a1.P.J(); var pb1 = b1.P.J();
        if (NarrowPhase.Overlap(sa, sb, qa1, qb1, pa1, pb1)) return true;
        if (!sweep) return false;
        var da = (a1.P - a0.P).J(); var db = (b1.P - b0.P).J();
        if (da.LengthSquared() + db.LengthSquared() < 1e-10f) return false;
        var qa0 = a0.Q.J(); var qb0 = b0.Q.J(); var pa0 = a0.P.J(); var pb0 = b0.P.J();
        return NarrowPhase.Sweep(sa, sb, qa0, qb0, pa0, pb0, da, db, out _, out _, out _, out float lambda) && lambda <= 1f;
    }

    // ---- collisions ----

    const float EnterSeparation = -0.005f;   // a new contact counts once the gap is (nearly) closed
    const float StaySeparation = -0.05f;     // an existing one ends when the gap opens past this
    /// <summary>
    /// A touching pair may lose its engine contact for a step or two (sliding fast, settling on a
    /// speculative contact); it only counts as separated after this many steps without one.
    /// </summary>
    const int ContactGraceSteps = 2;

    static void DetectContacts()
    {
        (_contactPairsPrev, _contactPairs) = (_contactPairs, _contactPairsPrev);
        _contactPairs.Clear();
        _scanStamp++;
        foreach (var rb in _bodies)
        {
            var jb = rb.J;
            if (jb == null || jb.MotionType != MotionType.Dynamic) continue;
            rb.ContactScan = _scanStamp;
            foreach (var arbiter in jb.Contacts)
            {
                // Between two bodies, the one scanned first reports the contact.
                var otherBody = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
                if (otherBody.Tag is Rigidbody other && other != rb && other.ContactScan == _scanStamp) continue;
                ref var cd = ref arbiter.Handle.Data;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var o1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var o2)) continue;
                // Body1/Body2 of the arbiter follow the key's shape order.
                var b1 = arbiter.Body1; var b2 = arbiter.Body2;
                if (BodyOf(o1) != b1) (o1, o2) = (o2, o1);
                if (!o1.InWorld || !o2.InWorld || o1 == o2) continue;
                long key = PairKey(o1, o2);
                bool wasTouching = _contactPairsPrev.ContainsKey(key);
                float threshold = wasTouching ? StaySeparation : EnterSeparation;
                uint mask = cd.UsageMask;
                for (int i = 0; i < 4; i++)
                {
                    bool valid = (mask & (1u << i)) != 0, used = (mask & (0x10u << i)) != 0;
                    if (!valid && !used) continue;
                    ref var ct = ref ContactAt(ref cd, i);
                    var n = ct.Normal.N();
                    var p1 = b1.Position.N() + ct.RelativePosition1.N();
                    var p2 = b2.Position.N() + ct.RelativePosition2.N();
                    float penetration = Vector3.Dot(p1 - p2, n);
                    bool pushed = ct.Impulse > 1e-6f;
                    if (!pushed && !((valid || wasTouching) && penetration > threshold)) continue;
                    // A speculative contact that never closed (a near miss at speed) does not count.
                    ref var pair = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool exists);
                    if (!exists) pair = new Pair { A = o1, B = o2, Normal = n };
                    if (pair.A != o1) { n = -n; }
                    // Contact details go with the enter callback only; a lasting contact costs nothing per step.
                    if (!wasTouching) AddPoint(ref pair, (p1 + p2) * 0.5f, n, -penetration, ct.Impulse);
                }
            }
        }
        foreach (var (key, p) in _contactPairsPrev)
        {
            if (_contactPairs.ContainsKey(key) || p.Missing >= ContactGraceSteps) continue;
            if (!p.A.InWorld || !p.B.InWorld || !CanTouch(p.A, p.B)) continue;
            _contactPairs[key] = p with { Missing = p.Missing + 1 };
        }
    }

    static int _scanStamp;

    static JBody? BodyOf(Collider c) => c.StaticBody ?? c.Body?.J;

    static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    struct Points4 { ContactPoint _first; }

    static void AddPoint(ref Pair pair, Vector3 point, Vector3 normalTowardB, float separation, float impulse)
    {
        pair.Impulse += normalTowardB * impulse;
        if (pair.PointCount >= 4) return;
        // Stored from B's side; A's side gets them mirrored at dispatch.
        pair.Points[pair.PointCount++] = new ContactPoint { point = point, normal = normalTowardB, separation = separation, thisCollider = pair.B, otherCollider = pair.A };
    }

    // ---- callbacks, after the step ----

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Pair Pair;
    }

    static readonly List<PhysicsEvent> _events = new();
    static readonly List<PhysicsEvent> _dispatching = new();
    static readonly List<Behaviour> _receivers = new();

    static void Dispatch()
    {
        _events.Clear();
        foreach (var (key, p) in _triggerPairsPrev)
            if (!_triggerPairs.ContainsKey(key)) _events.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, Pair = p });
        foreach (var (key, p) in _triggerPairs)
            if (!_triggerPairsPrev.ContainsKey(key)) _events.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, Pair = p });
        foreach (var (key, p) in _contactPairsPrev)
            if (!_contactPairs.ContainsKey(key)) _events.Add(new PhysicsEvent { Kind = EventKind.CollisionExit, Pair = p });
        foreach (var (key, p) in _contactPairs)
            if (!_contactPairsPrev.ContainsKey(key)) _events.Add(new PhysicsEvent { Kind = EventKind.CollisionEnter, Pair = p });
        if (_events.Count == 0) return;

        // Handlers may switch colliders off or destroy objects; such a pair reports nothing more.
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            var a = e.Pair.A; var b = e.Pair.B;
            if (!a.InWorld || !b.InWorld || a.IsDestroyed || b.IsDestroyed) continue;
            Collision? forA = null, forB = null;
            // Contact reports are only built when somebody listens.
            if ((e.Kind is EventKind.CollisionEnter or EventKind.CollisionExit) && (HasReceivers(a) || HasReceivers(b)))
                (forA, forB) = MakeCollisions(e.Pair, e.Kind == EventKind.CollisionEnter);
            Send(a, e.Kind, b, forA);
            Send(b, e.Kind, a, forB);
        }
        _dispatching.Clear();
    }

    static (Collision forA, Collision forB) MakeCollisions(in Pair p, bool enter)
    {
        var a = p.A; var b = p.B;
        Vector3 va = a.Body?.PreStepVelocity ?? Vector3.Zero, vb = b.Body?.PreStepVelocity ?? Vector3.Zero;
        if (!enter)
            return (new Collision(b, a), new Collision(a, b));
        var ptsB = new ContactPoint[p.PointCount];
        var ptsA = new ContactPoint[p.PointCount];
        for (int i = 0; i < p.PointCount; i++)
        {
            ptsB[i] = p.Points[i];
            ptsA[i] = p.Points[i] with { normal = -p.Points[i].normal, thisCollider = a, otherCollider = b };
        }
        return (new Collision(b, a, ptsA, vb - va, -p.Impulse), new Collision(a, b, ptsB, va - vb, p.Impulse));
    }

    /// <summary>Calls the behaviours of the collider's object, and of its body's object when that is another one.</summary>
    static void Send(Collider c, EventKind kind, Collider other, Collision? collision)
    {
        _receivers.Clear();
        Collect(c.gameObject);
        var rbo = c.Body?.gameObject;
        if (rbo != null && rbo != c.gameObject) Collect(rbo);
        int count = _receivers.Count;
        if (count == 0) return;
        // Copy out: a handler may add components or send nothing further.
        var list = count <= 8 ? _sendScratch : new Behaviour[count];
        _receivers.CopyTo(list);
        for (int i = 0; i < count; i++)
        {
            var r = list[i];
            list[i] = null!;
            if (r.IsDestroyed || !r.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: r.CallTriggerEnter(other); break;
                    case EventKind.TriggerExit: r.CallTriggerExit(other); break;
                    case EventKind.CollisionEnter: r.CallCollisionEnter(collision!); break;
                    default: r.CallCollisionExit(collision!); break;
                }
            }
            catch (Exception e) when (!Runtime.RethrowExceptions)
            {
                string what = kind switch
                {
                    EventKind.TriggerEnter => "OnTriggerEnter",
                    EventKind.TriggerExit => "OnTriggerExit",
                    EventKind.CollisionEnter => "OnCollisionEnter",
                    _ => "OnCollisionExit",
                };
                Log.Error($"---- {r.GetType().Name}.{what} on '{r.GetOwnerOrNull()?.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    static readonly Behaviour[] _sendScratch = new Behaviour[8];

    static bool HasReceivers(Collider c)
    {
        _receivers.Clear();
        Collect(c.gameObject);
        var rbo = c.Body?.gameObject;
        if (rbo != null && rbo != c.gameObject) Collect(rbo);
        bool any = _receivers.Count > 0;
        _receivers.Clear();
        return any;
    }

    static void Collect(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b is not Collider && b is not Rigidbody && !b.IsDestroyed && b.enabled) _receivers.Add(b);
    }

    // ---- broad phase filter: layers, ignored pairs, bodies that switched collisions off ----

    sealed class PairFilter : IBroadPhaseFilter
    {
        public static readonly PairFilter Instance = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb) return true;
            var a = sa.Owner; var b = sb.Owner;
            if (!a.InWorld || !b.InWorld) return false;
            var ja = ((RigidBodyShape)proxyA).RigidBody; var jb = ((RigidBodyShape)proxyB).RigidBody;
            if (ja == null || jb == null) return false;
            // Static and kinematic geometry never collide with each other.
            if (ja.MotionType != MotionType.Dynamic && jb.MotionType != MotionType.Dynamic) return false;
            return CanTouch(a, b);
        }
    }
}
