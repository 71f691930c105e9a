/*
 * Advances the simulation by one step, in an order the passes depend on. Pending structure changes
 * go in first, then transforms are compared by version number with what was last seen, and
 * whatever needs new shapes is marked dirty and rebuilt before the engine runs. Moving statics get
 * velocities that carry them to their transforms, and PostStatic corrects the remainder. Trigger
 * and contact detection follow on the finished poses, and Dispatch comes last, so handlers run
 * when both pair tables are complete.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RampRider.Engine;

// The physics step: statics and free triggers synced in, the engine stepped, results written back.
public static partial class Physics
{
    // ---- the step ----

    // Optimised from the first call: see DetectTriggers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void Step(float dt)
    {
        // Written as a negation so that a NaN dt is rejected along with zero and negative ones.
        if (!(dt > 0f)) return;
        EnsureStructure();
        if (_colliders.Count == 0 && _bodies.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        var w = JWorld;
        var g = _gravity.J();
        if (w.Gravity != g) w.Gravity = g;

        // Colliders that failed to build get another try only once their transform changes.
        // Walking backwards keeps RemoveAt from shifting entries not yet visited.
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
        // The passes above may have marked colliders or bodies dirty; they are rebuilt here so the
        // engine does not step with outdated shapes.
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
        // Measured before Dispatch, so the time spent in handlers is not included.
        LastStepMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Dispatch();
    }

    /// <summary>
    /// An unchanged transform only stops a mover, a new scale or parent body asks for a rebuild,
    /// and a plain move becomes either a velocity or a direct placement.
    /// </summary>
    static void SyncStatic(Collider c, float dt)
    {
        var t = c.transform;
        // Saved before anything changes, so previous and current values span exactly this step's
        // movement.
        c.PrevWorld = c.World; c.PrevBox = c.Box;
        int version = t.Version;
        var jb = c.StaticBody;
        if (version == c.SeenVersion || jb == null)
        {
            if (c.KinematicMoving && jb != null)
            {
                // Without this, a mover whose transform has come to rest would drift on with its
                // last velocity.
                jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
                c.KinematicMoving = false;
            }
            c.StepsSimulated++;
            return;
        }
        c.SeenVersion = version;
        var scale = Vector3.Abs(t.lossyScale);
        // The limit is on the squared distance, so a scale change beyond about 0.00001 rebuilds
        // the shapes. A body found above a static means it now belongs to that body.
        if (Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f || FindBody(c) != null) { MarkDirty(c); return; }

        var target = Pose.Of(t);
        if (!target.IsFinite) { WarnBadPose(c.gameObject); return; }
        var from = c.World;
        c.World = target;
        UpdateBox(c);
        // A collider in its first step, or one moving too fast to be a believable push, is placed
        // directly. Otherwise a move of 0.1 units with dt 0.02 becomes a velocity of 5.
        if (c.StepsSimulated == 0 || !KinematicVelocities(from, target, dt, out var v, out var av))
        {
            jb.Position = target.P.J(); jb.Orientation = target.Q.J();
            if (jb.MotionType == MotionType.Kinematic) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
            c.KinematicMoving = false;
            // Previous equals current after a jump, so the gap does not count as a path travelled.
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

    /// <summary>
    /// Integrating a velocity lands only approximately on the target; snapping to it keeps small
    /// errors from adding up over many steps.
    /// </summary>
    static void PostStatic(Collider c)
    {
        if (!c.KinematicMoving || c.StaticBody == null) return;
        var jb = c.StaticBody;
        var now = new Pose(jb.Position.N(), jb.Orientation.N());
        var want = c.KinematicTarget;
        if (!now.NearlyEquals(want, 1e-4f)) { jb.Position = want.P.J(); jb.Orientation = want.Q.J(); }
    }

    /// <summary>
    /// A trigger without a body has no engine body either: only its pose and box are kept, and
    /// DetectTriggers tests those itself.
    /// </summary>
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
        // Each object is logged once; emptying the set past 1000 entries bounds its size, after
        // which an object can be reported again.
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
            // A collider on the body's own object cannot move relative to it, so only its scale
            // matters.
            if (ct == bt) continue;
            if (FindBody(c) != rb) { MarkDirty(c); continue; }
            inv ??= Pose.Of(bt).Inverse();
            var rel = inv.Value * Pose.Of(ct);
            // The version also changes when just the parent moved; an equal relative pose means
            // there is nothing to update.
            if (rel.NearlyEquals(c.RelRb)) continue;
            c.RelRb = rel;
            // Triangles are built with the relative pose already in them, so moving them takes a
            // rebuild of the whole body.
            if (c.UsesTriangles) { MarkDirty(rb); continue; }
            // Shapes are placed relative to the centre of mass: with ComLocal (0,0.5,0), a part at
            // (0,1,0) ends up at (0,0.5,0).
            c.Rel = new Pose(-rb.ComLocal, Quaternion.Identity) * rel;
            if (!c.isTrigger && c.Shapes.Count == 1 && c.Shapes[0] is OwnedShape s)
            {
                s.SetPose(c.Rel * c.Offset);
                // Wakes the body, since a sleeping one would not react to its changed shape.
                rb.J.SetActivationState(true);
            }
        }
    }
}
