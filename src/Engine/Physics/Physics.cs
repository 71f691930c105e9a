/*
 * Answers ray, sphere sweep and sphere overlap queries, and keeps the gravity, layer and pair
 * settings. A query checks its input, calls EnsureStructure, then searches Jitter's dynamic tree
 * for solid colliders; rays and overlaps may also walk _triggers one by one. The tree calls back
 * into static filters that read the mask and ray from static fields, so these must be set before
 * the search, and only one such query can use them at a time. For rays, mesh triangles are tested
 * inside the RayPre filter, and their hits are read from _triHit or _allHits afterwards.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using NarrowPhase = Jitter2.Collision.NarrowPhase;

namespace RampRider.Engine;

/// <summary>
/// The physics world: gravity, the layer collision matrix and the queries (ray, sphere cast,
/// sphere overlap). It steps once per fixed step (0.02 s), right after FixedUpdate; trigger and
/// collision callbacks are delivered after the step. Queries see the world as of the last step,
/// plus colliders added, removed or switched since.
/// </summary>
public static partial class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static Vector3 _gravity = new(0f, -9.81f, 0f);
    static bool _queriesHitTriggers;
    /// <summary>
    /// A 32 by 32 table indexed by first layer * 32 + second. Both orders are written, so a lookup
    /// need not sort its layers: ignoring 3 and 5 sets entries 101 and 165.
    /// </summary>
    static readonly bool[] _layerIgnore = new bool[32 * 32];
    static readonly HashSet<long> _ignoredPairs = new();

    public static Vector3 gravity
    {
        get => _gravity;
        set
        {
            // A NaN or infinite gravity would spread into the velocity and position of the bodies
            // it acts on, so the old value is kept.
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) { Log.Warning($"---- Physics.gravity {value} is not finite; ignored"); return; }
            _gravity = value;
        }
    }

    /// <summary>
    /// Whether queries report trigger volumes when they do not say. Off by default, so wheel and
    /// ground rays pass through coins and camera zones; pass <see cref="QueryTriggerInteraction.Collide"/> to see them.
    /// </summary>
    public static bool queriesHitTriggers { get => _queriesHitTriggers; set => _queriesHitTriggers = value; }

    // ---- layers ----

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns negative layers into huge numbers, so one comparison rejects both
        // ends of the range.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) { Log.Warning($"---- IgnoreLayerCollision({layer1}, {layer2}): layers are 0 to 31"); return; }
        _layerIgnore[layer1 * 32 + layer2] = ignore;
        _layerIgnore[layer2 * 32 + layer1] = ignore;
        // Sleeping bodies must wake to react: a box at rest on a floor whose layer is now ignored
        // would otherwise stay where it is.
        WakeAll();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && _layerIgnore[layer1 * 32 + layer2];

    internal static bool IsLayerIgnored(int a, int b)
    {
        // An out-of-range layer counts as layer 0 here, matching LayerBit, while the public getter
        // above answers false for it.
        if ((uint)a > 31) a = 0;
        if ((uint)b > 31) b = 0;
        return _layerIgnore[a * 32 + b];
    }

    /// <summary>Stops (or restarts) contacts between two colliders, until either leaves the world.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        // Both colliders must be in the world before PairKey is used, and GetIgnoreCollision keeps
        // to the same order.
        if (!a.InWorld || !b.InWorld) { Log.Warning($"---- IgnoreCollision: '{a?.name}' or '{b?.name}' is not in the physics world"); return; }
        long key = PairKey(a, b);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
        WakeAll();
    }

    public static bool GetIgnoreCollision(Collider a, Collider b)
        => a != null && b != null && a.InWorld && b.InWorld && _ignoredPairs.Contains(PairKey(a, b));

    static void WakeAll()
    {
        foreach (var rb in _bodies) rb.J?.SetActivationState(true);
    }

    /// <summary>
    /// The bit to test against a layer mask: layer 3 gives 8. An out-of-range layer falls back to
    /// bit 0, because C# masks the shift count and 1 &lt;&lt; 33 would silently become layer 1.
    /// </summary>
    static int LayerBit(GameObject go) => (uint)go.layer <= 31 ? 1 << go.layer : 1;

    /// <summary>
    /// An explicit Collide or Ignore wins; the global switch counts only for UseGlobal.
    /// </summary>
    static bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && _queriesHitTriggers);

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>. A collider that
    /// contains the origin is not reported (a wheel ray starting inside the bike misses the bike).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        EnsureStructure();
        bool found = false;
        // The nearest distance so far. It starts at the ray's limit and shrinks with each accepted
        // hit, so later candidates have to beat it.
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;

        if (_world != null && _colliders.Count > 0)
        {
            _queryMask = layerMask;
            // Must come before the tree search, since RayPre reads the ray from the fields set
            // here.
            BeginRay(origin, dir, maxDistance, collectAll: false);
            var tree = _world.DynamicTree;
            bool hit = float.IsPositiveInfinity(maxDistance)
                ? tree.RayCast(origin.J(), dir.J(), RayPre, RayPost, out var proxy, out var normal, out float lambda)
                : tree.RayCast(origin.J(), dir.J(), maxDistance, RayPre, RayPost, out proxy, out normal, out lambda);
            // Only shapes other than triangles can arrive here, because RayPre turns each
            // OwnedTriangle away after testing it itself. The nearest triangle is then compared
            // with this hit.
            if (hit && proxy is IOwnedShape owned)
            {
                found = true; best = lambda; bestCollider = owned.Owner; bestNormal = normal.N();
            }
            if (_triHit != null && _triBest < best)
            {
                found = true; best = _triBest; bestCollider = _triHit.Owner; bestNormal = _triNormal;
            }
            // Drops the reference so that the static field does not keep a removed triangle and
            // its collider alive.
            _triHit = null;
        }

        if (HitsTriggers(queryTriggerInteraction))
        {
            foreach (var t in _triggers)
            {
                // Passing best as the limit means a trigger is accepted only if it is strictly
                // nearer than the hit so far, so on a tie the solid collider stays. With a solid
                // hit at 5, a trigger at 3 replaces it and one at 5 does not.
                if (!TriggerRay(t, origin, dir, best, layerMask, out float lambda, out var n)) continue;
                found = true; best = lambda; bestCollider = t; bestNormal = n;
            }
        }

        if (!found || bestCollider == null) return false;
        // dir has unit length, so the ray parameter is also the distance in world units.
        hitInfo = new RaycastHit { collider = bestCollider, point = origin + dir * best, normal = bestNormal, distance = best };
        return true;
    }

    /// <summary>Every collider along the ray (nearest hit per collider), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return Array.Empty<RaycastHit>();
        EnsureStructure();
        var byCollider = new Dictionary<Collider, RaycastHit>();
        if (_world != null && _colliders.Count > 0)
        {
            _queryMask = layerMask;
            _allHits.Clear();
            BeginRay(origin, dir, maxDistance, collectAll: true);
            var tree = _world.DynamicTree;
            // RayCollect refuses each hit after storing it, so the tree's own result is of no use
            // and is discarded; the hits are read from _allHits, where RayPre has also put the
            // triangles.
            if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(origin.J(), dir.J(), RayPre, RayCollect, out _, out _, out _);
            else tree.RayCast(origin.J(), dir.J(), maxDistance, RayPre, RayCollect, out _, out _, out _);
            foreach (var r in _allHits)
            {
                if (r.Entity is not IOwnedShape owned) continue;
                var h = new RaycastHit { collider = owned.Owner, point = origin + dir * r.Lambda, normal = r.Normal.N(), distance = r.Lambda };
                // A mesh collider can be hit on several triangles, so only its nearest hit is
                // kept. Hits at 4 and 7 on one collider give a single entry at 4.
                if (!byCollider.TryGetValue(owned.Owner, out var prev) || prev.distance > h.distance) byCollider[owned.Owner] = h;
            }
            _allHits.Clear();
        }
        if (HitsTriggers(queryTriggerInteraction))
            foreach (var t in _triggers)
                if (TriggerRay(t, origin, dir, maxDistance, layerMask, out float lambda, out var n))
                    byCollider[t] = new RaycastHit { collider = t, point = origin + dir * lambda, normal = n, distance = lambda };
        var hits = byCollider.Values.ToArray();
        // Array.Sort is not stable, so hits at equal distances come back in no set order.
        Array.Sort(hits, (x, y) => x.distance.CompareTo(y.distance));
        return hits;
    }

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Points this close together give no usable direction, so the result is a miss; this also
        // guards the division by len below.
        if (len < 1e-6f) { hitInfo = default; return false; }
        return Raycast(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Sweeps a sphere along the ray and reports the first solid collider it would touch (triggers
    /// are not swept). Colliders the sphere already overlaps at the start are skipped.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        // Written as !(radius > 0f) so that NaN is caught along with zero and negative values.
        // These, and an infinite radius, become a plain ray that still ignores triggers.
        if (!(radius > 0f) || !float.IsFinite(radius)) return Raycast(origin, direction, out hitInfo, maxDistance, layerMask, QueryTriggerInteraction.Ignore);
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        EnsureStructure();
        if (_world == null || _colliders.Count == 0) return false;
        _queryMask = layerMask;
        var o = origin.J(); var d = dir.J();
        bool hit = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.SweepCastSphere(radius, o, d, SweepPre, SweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : _world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, SweepPre, SweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!hit || proxy is not IOwnedShape owned) return false;
        var n = normal.N();
        // The engine's normal points from the swept sphere to what it hit; a hit normal faces the caster.
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hitInfo = new RaycastHit { collider = owned.Owner, point = pointB.N() + dir * lambda, normal = n, distance = lambda };
        return true;
    }

    // ---- overlaps ----

    /// <summary>Colliders that overlap the sphere (each once).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<Collider>();
        CollectSphere(position, radius, layerMask, queryTriggerInteraction, found, firstOnly: false);
        return found.ToArray();
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Holds at most one collider, because firstOnly ends the search at the first overlap.
        var found = new List<Collider>(1);
        CollectSphere(position, radius, layerMask, queryTriggerInteraction, found, firstOnly: true);
        return found.Count > 0;
    }

    static void CollectSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> found, bool firstOnly)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(radius) || radius < 0f) return;
        EnsureStructure();
        // A radius of 0 is allowed and acts as a point test; the shape itself gets a tiny positive
        // radius. _querySphere is shared, so its radius is set anew for each query.
        _querySphere.Radius = Math.Max(radius, 1e-5f);
        ISupportMappable sphere = _querySphere;
        var p = position.J();
        var identity = JQuaternion.Identity;
        var box = new JBoundingBox(p - new JVector(radius), p + new JVector(radius));
        if (_world != null && _colliders.Count > 0)
        {
            _treeHits.Clear();
            // The tree compares bounding boxes only, so each proxy it returns still needs the
            // exact test below.
            _world.DynamicTree.Query(_treeHits, box);
            foreach (var proxy in _treeHits)
            {
                if (proxy is not RigidBodyShape shape || proxy is not IOwnedShape owned || shape.RigidBody == null) continue;
                var c = owned.Owner;
                // The cheap checks come before the exact overlap. found.Contains keeps a mesh
                // collider, whose triangles are separate proxies, from being listed more than
                // once.
                if (!c.InWorld || (LayerBit(c.gameObject) & layerMask) == 0 || found.Contains(c)) continue;
                ISupportMappable s = shape;
                // The body's pose is enough here, because an OwnedShape already includes its
                // offset within the body.
                var bq = shape.RigidBody.Orientation; var bp = shape.RigidBody.Position;
                if (!NarrowPhase.Overlap(sphere, s, identity, bq, p, bp)) continue;
                found.Add(c);
                if (firstOnly) { _treeHits.Clear(); return; }
            }
            _treeHits.Clear();
        }
        if (!HitsTriggers(q)) return;
        foreach (var t in _triggers)
        {
            // Triggers are checked one by one, so the box test first spares most of the exact work
            // for distant ones. Their bare Core has no placement of its own, hence CoreWorld
            // below.
            if (t.Core == null || (LayerBit(t.gameObject) & layerMask) == 0 || !JConv.Overlaps(box, t.Box)) continue;
            ISupportMappable s = t.Core;
            var pose = t.CoreWorld;
            if (!NarrowPhase.Overlap(sphere, s, identity, pose.Q.J(), p, pose.P.J())) continue;
            found.Add(t);
            if (firstOnly) return;
        }
    }

    // ---- query plumbing ----

    static int _queryMask;
    static readonly SphereShape _querySphere = new(1f);
    static readonly List<Jitter2.Collision.DynamicTree.RayCastResult> _allHits = new();

    // Triangles are tested here rather than by the engine, whose test leaves out hits exactly on an
    // edge: a wheel ray straight down the seam of two triangles would fall through the track.
    static Vector3 _rayOrigin, _rayDir;
    /// <summary>
    /// _rayMax is the query's limit and stays fixed during a search, while _triBest shrinks to the
    /// nearest triangle hit.
    /// </summary>
    static float _rayMax, _triBest;
    static OwnedTriangle? _triHit;
    static Vector3 _triNormal;
    static bool _collectAll;

    static readonly Jitter2.Collision.DynamicTree.RayCastFilterPre RayPre = proxy =>
    {
        // Colliders that have left the world or whose layer is not in the mask are refused before
        // any geometry is tested.
        if (proxy is not IOwnedShape o || !o.Owner.InWorld || (LayerBit(o.Owner.gameObject) & _queryMask) == 0) return false;
        if (proxy is not OwnedTriangle tri) return true;
        // The filter does the triangle test itself and then returns false, so the engine never
        // tests the triangle again. The comparison is strict: a triangle exactly at the maximum
        // distance is not hit.
        if (RayTriangle(tri, _rayOrigin, _rayDir, out float lambda, out var n) && lambda < _rayMax)
        {
            if (_collectAll) _allHits.Add(new Jitter2.Collision.DynamicTree.RayCastResult { Entity = tri, Lambda = lambda, Normal = n.J() });
            else if (lambda < _triBest) { _triBest = lambda; _triHit = tri; _triNormal = n; }
        }
        return false;
    };

    static void BeginRay(Vector3 origin, Vector3 dir, float maxDistance, bool collectAll)
    {
        _rayOrigin = origin; _rayDir = dir; _rayMax = maxDistance; _collectAll = collectAll;
        // Clears what the previous ray left behind; an old _triBest would hide farther triangles
        // from this one.
        _triBest = float.PositiveInfinity; _triHit = null;
    }

    /// <summary>Front faces only, edges included.</summary>
    static bool RayTriangle(OwnedTriangle tri, Vector3 o, Vector3 d, out float lambda, out Vector3 normal)
    {
        // Möller–Trumbore intersection. For a = (0,0,0), b = (0,0,1), c = (1,0,0) the normal is
        // (0,1,0). A ray from (0.25, 2, 0.25) straight down gives det = 1, u = 0.25, v = 0.25 and
        // t = 2, so it hits at distance 2.
        lambda = 0f; normal = default;
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja.N(), b = jb.N(), c = jc.N();
        var e1 = b - a; var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        float nl = n.Length();
        // The length of the cross product is twice the triangle's area; a sliver with almost none
        // has no reliable normal.
        if (nl < 1e-12f) return false;
        n /= nl;
        // The winding of a, b, c decides which side is the front. A ray running parallel to the
        // plane gives 0 and is dropped too.
        if (Vector3.Dot(n, d) >= 0f) return false;   // seen from behind
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        const float eps = 1e-5f;
        // u and v are the weights of b and c, and inside the triangle both are at least 0 with a
        // sum of at most 1. The small margin lets both neighbours accept a ray on their shared
        // edge despite rounding, so none slips through the seam.
        if (u < -eps || u > 1f + eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        float t = Vector3.Dot(e2, q) * inv;
        // The plane is behind the origin or passes through it.
        if (t <= 0f) return false;
        lambda = t; normal = n;
        return true;
    }

    // A ray that starts inside a shape comes back with lambda 0 and no normal: not a hit.
    static readonly Jitter2.Collision.DynamicTree.RayCastFilterPost RayPost = r => r.Lambda > 0f || r.Normal != JVector.Zero;

    static readonly Jitter2.Collision.DynamicTree.RayCastFilterPost RayCollect = r =>
    {
        if (r.Lambda > 0f || r.Normal != JVector.Zero) _allHits.Add(r);
        return false;   // keep looking: we want them all
    };

    /// <summary>
    /// Unlike RayPre, this lets triangles through, so sweeps leave them to the engine's own test.
    /// </summary>
    static readonly Jitter2.Collision.DynamicTree.SweepCastFilterPre SweepPre = proxy =>
        proxy is IOwnedShape o && o.Owner.InWorld && (LayerBit(o.Owner.gameObject) & _queryMask) != 0;

    /// <summary>
    /// A lambda of 0 means the sphere already touches the shape at the start; refusing it lets the
    /// sweep go on to what lies beyond.
    /// </summary>
    static readonly Jitter2.Collision.DynamicTree.SweepCastFilterPost SweepPost = r => r.Lambda > 0f;

    static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        // Adding the components tests all three at once, since a NaN or an infinity in one makes
        // the sum non-finite.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        // Positive infinity passes and means no limit; NaN needs its own check because NaN <= 0 is
        // false.
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        // Callers may pass a direction of any length: (0, -2, 0) becomes (0, -1, 0), and distances
        // stay in world units.
        dir = direction / len;
        return true;
    }

    static bool TriggerRay(Collider t, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out float lambda, out Vector3 normal)
    {
        lambda = 0f; normal = default;
        if (!t.InWorld || t.Core == null || (LayerBit(t.gameObject) & layerMask) == 0) return false;
        // The cheap box test comes first. An unlimited ray is given float.MaxValue, so the slab
        // interval starts out finite.
        if (!JConv.RayHitsBox(origin, dir, float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance, t.Box)) return false;
        ISupportMappable s = t.Core;
        var pose = t.CoreWorld;
        if (!NarrowPhase.RayCast(s, pose.Q.J(), pose.P.J(), origin.J(), dir.J(), out lambda, out var n)) return false;
        // The narrow-phase call takes no limit, so the range is checked here. A lambda of 0 is an
        // origin inside the trigger, which is not reported, and a hit exactly at maxDistance is
        // left out, as with triangles.
        if (lambda <= 0f || lambda >= maxDistance) return false;
        normal = n.N();
        return true;
    }
}
