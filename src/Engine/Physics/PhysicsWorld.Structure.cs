/*
 * Turns dirty colliders and rigidbodies into engine bodies and shapes. EnsureStructure drains the
 * collider queue through RefreshCollider, which assigns each collider to a body, the static list
 * or the trigger list, and then the body queue through RebuildBody, which replaces a body's shapes
 * as a whole. Triggers get no engine shape, only a core, a pose and a box. _shapeOwners maps shape
 * ids back to colliders for contact detection, so it has to change together with the shape lists.
 * The engine places a dynamic body by its centre of mass, so attached shapes are stored relative
 * to that point.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RampRider.Engine;

// Keeping the simulation's bodies and shapes in step with the components: added, moved, resized.
public static partial class Physics
{
    // ---- structure: what is in the world and with which shapes ----

    /// <summary>Brings added, removed, re-parented and resized colliders and bodies into the simulation.</summary>
    internal static void EnsureStructure()
    {
        // Refreshing can mark more work dirty, so the loop repeats, but at most four times. If
        // work is still left, _anyDirty stays true and the next call goes on with it.
        int guard = 0;
        while (_anyDirty && guard++ < 4)
        {
            _anyDirty = false;
            // Works on a copy, so the queue can take new entries while this batch is being
            // processed.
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
                    // With no core, the trigger tests skip this collider and its box shrinks to a
                    // point.
                    c.Core = null;
                    _triggers.Remove(c); _statics.Remove(c);
                    // Step compares against this version and marks the collider dirty again once
                    // its transform changes.
                    c.SeenVersion = c.transform.Version;
                    if (!_leftOut.Contains(c)) _leftOut.Add(c);
                }
            }
            // Bodies come after colliders because RefreshCollider marks the owning body dirty,
            // which lets one pass handle both.
            _dirtyBodyScratch.Clear(); _dirtyBodyScratch.AddRange(_dirtyBodies); _dirtyBodies.Clear();
            foreach (var rb in _dirtyBodyScratch)
            {
                rb.Dirty = false;
                if (!rb.InWorld || rb.WorldGen != _gen) continue;
                try { RebuildBody(rb); }
                catch (Exception e) when (!Runtime.RethrowExceptions)
                {
                    Log.Error($"---- Rigidbody on '{rb.name}' cannot be rebuilt ({e.GetType().Name}: {e.Message}); its colliders are left out");
                    // The ids have to go along with the shapes, or contact detection could still
                    // find an owner for a shape that is no longer listed.
                    foreach (var c in rb.Attached) { foreach (var sh in c.Shapes) _shapeOwners.Remove(sh.ShapeId); c.Shapes.Clear(); }
                    try { rb.J?.ClearShapes(MassInertiaUpdateMode.Preserve); } catch (Exception) { }
                }
            }
        }
    }

    /// <summary>
    /// Throws on a pose or scale that is not finite; EnsureStructure catches that and leaves the
    /// collider out.
    /// </summary>
    static void RefreshCollider(Collider c)
    {
        var t = c.transform;
        var body = FindBody(c);
        if (body != c.Body)
        {
            RemoveFromSimulation(c);
            // The body that loses the collider needs a rebuild too, since its shapes and mass
            // still include it.
            if (c.Body != null) { c.Body.Attached.Remove(c); MarkDirty(c.Body); }
            c.Body = body;
            if (body != null) { body.Attached.Add(c); }
        }
        var scale = Vector3.Abs(t.lossyScale);
        var pose = Pose.Of(t);
        // The scale components are absolute values, so one NaN or infinity makes the sum
        // non-finite and a single test covers all three.
        if (!pose.IsFinite || !float.IsFinite(scale.X + scale.Y + scale.Z))
            throw new InvalidOperationException("its position, rotation or scale is not a number");
        // Has to precede CreateStaticBody and UpdateBox, which read the core, offset, scale and
        // pose set here.
        c.Core = c.BuildCore(scale, out c.Offset);
        c.BuiltScale = scale;
        c.SeenVersion = t.Version;
        c.World = pose;
        c.PrevWorld = c.World;

        if (c.isTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else _triggers.Remove(c);

        // Only a solid collider without a Rigidbody gets a static body of its own, created afresh
        // on each refresh. Attached solids get their shapes later, in RebuildBody.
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
            // Built in the collider's own frame because the static body carries the pose; a
            // Rigidbody's triangles are built with the relative pose instead.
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

    /// <summary>
    /// Registers the shape in the engine, the collider's list and the owner table together.
    /// Preserve leaves the mass alone, as RebuildBody sets it once after the last shape.
    /// </summary>
    static void AddShape(JBody jb, Collider c, RigidBodyShape s)
    {
        jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(s);
        _shapeOwners[s.ShapeId] = c;
    }

    /// <summary>
    /// A missing or non-finite value falls back to friction 0.6 and bounce 0. Negative friction
    /// becomes 0, with no upper limit, and a bounciness of 1.5 becomes 1.
    /// </summary>
    static void ApplyMaterial(JBody jb, PhysicMaterial? m)
    {
        float friction = m != null && float.IsFinite(m.dynamicFriction) ? Math.Max(0f, m.dynamicFriction) : 0.6f;
        float bounce = m != null && float.IsFinite(m.bounciness) ? Math.Clamp(m.bounciness, 0f, 1f) : 0f;
        if (jb.Friction != friction) jb.Friction = friction;
        if (jb.Restitution != bounce) jb.Restitution = bounce;
    }

    /// <summary>
    /// Used for new and running bodies alike. The order matters: old shapes out, centre of mass
    /// found, shapes placed around it, mass set, and the body's pose written last.
    /// </summary>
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

        // A new or not yet stepped body takes its pose from the transform, a running one from the
        // simulation.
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
            // Friction and restitution belong to the whole body, so the first solid collider in
            // Attached decides for all of them.
            if (!anySolid) { firstMaterial = c.material; anySolid = true; }
            if (c.UsesTriangles || c.Core == null) continue;
            // Placed in the body frame first, so the centre of mass computed below comes out in
            // that frame.
            var s = new OwnedShape(c, c.Core, c.RelRb * c.Offset);
            convex.Add((c, s));
            try
            {
                s.CalculateMassInertia(out _, out var com, out var m);
                // Weighted by mass: parts of mass 1 at x = 0 and mass 3 at x = 2 give 6 / 4 = 1.5.
                if (float.IsFinite(m) && m > 0f) { comSum += com.N() * m; massSum += m; }
            }
            catch (Exception) { /* degenerate part: no mass share */ }
        }
        // An explicit centre wins; without one and without any usable part mass, the body's origin
        // is used.
        var comLocal = rb.ExplicitCenterOfMass ?? (massSum > 0f ? comSum / massSum : Vector3.Zero);
        rb.ComLocal = comLocal;
        var shift = new Pose(-comLocal, Quaternion.Identity);
        // Must run after ComLocal is set and before the parts are shifted, because it subtracts
        // ComLocal from boxes still in the body frame.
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
            // Only convex parts supply inertia; a body with nothing but triangles, or with no
            // solid parts, gets the substitute inertia.
            if (convex.Count > 0) jb.SetMassInertia(rb.mass);
            else SetPointMass(jb, rb.mass);
        }
        catch (Exception) { SetPointMass(jb, rb.mass); }

        ApplyMaterial(jb, firstMaterial);
        rb.ApplySettings();
        var massPose = rb.MassPose(bodyPose);
        var cur = new Pose(jb.Position.N(), jb.Orientation.N());
        // Zero tolerance: the pose is written only when it differs, but then even for the smallest
        // shift of the centre.
        if (!cur.NearlyEquals(massPose, 0f)) { jb.Position = massPose.P.J(); jb.Orientation = massPose.Q.J(); }
        if (created) rb.TakePendingVelocities();
        // A new body starts without a path behind it; a rebuilt one keeps its previous poses, so
        // trigger sweeps still cover its motion.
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
            // Half the shortest box side counts: a box of 2 by 0.1 by 1 gives 0.05.
            thinnest = MathF.Min(thinnest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            var far = Vector3.Max(Vector3.Abs(box.Min.N() - rb.ComLocal), Vector3.Abs(box.Max.N() - rb.ComLocal));
            reach = MathF.Max(reach, far.Length());
        }
        // Without convex parts the thickness is 0.25 and the reach 0; the floor of 0.01 keeps a
        // flat part from giving zero.
        rb.CcdThickness = thinnest == float.MaxValue ? 0.25f : Math.Max(thinnest, 0.01f);
        rb.CcdReach = reach;
    }

    static void SetPointMass(JBody jb, float mass)
    {
        // Solid sphere of radius 0.5: a plain, invertible inertia for bodies without volume.
        float i = 0.4f * mass * 0.25f;
        // A mass of 10 gives 0.4 * 10 * 0.25 = 1 on each diagonal entry. The false below passes
        // this as the inertia itself, not its inverse.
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
        // Without a core the box is a single point at the collider's position.
        if (c.Core == null) { var p = c.World.P.J(); c.Box = new JBoundingBox(p, p); return; }
        var pose = c.CoreWorld;
        c.Core.CalculateBoundingBox(pose.Q.J(), pose.P.J(), out c.Box);
    }

    /// <summary>Velocities that carry a kinematic body from one pose to the other in one step; false for a jump.</summary>
    internal static bool KinematicVelocities(in Pose from, in Pose to, float dt, out Vector3 v, out Vector3 w)
    {
        v = (to.P - from.P) / dt;
        var dq = Quaternion.Normalize(to.Q * Quaternion.Inverse(from.Q));
        // A quaternion and its negation are the same rotation; keeping W positive picks the short
        // way round, so a turn of 10 degrees is not read as 350 the other way.
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        float angle = 2f * MathF.Atan2(s, dq.W);
        // A quarter turn gives s = W = 0.707, so the angle is 1.57, or about 78.5 radians per
        // second at dt 0.02. The length test avoids dividing by zero when there is no rotation.
        w = s > 1e-9f ? axis / s * (angle / dt) : Vector3.Zero;
        return v.Length() <= TeleportSpeed && w.Length() <= TeleportSpin;
    }
}
