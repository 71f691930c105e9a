using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using NarrowPhase = Jitter2.Collision.NarrowPhase;

namespace RampRider.Engine;

// Who touches whom: the broad-phase filter, trigger overlaps and contact pairs, found after each step.
public static partial class Physics
{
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

    // Optimised from the first call (the first step of a level): its loops over every trigger
    // would otherwise be recompiled in the middle of a ride, 10-20 ms with the inlined narrow phase.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
}
