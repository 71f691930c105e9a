/*
 * Bridges the engine's System.Numerics values and Jitter's types. The J and N extensions copy
 * vectors and quaternions component by component, J towards Jitter and N back, and Pose pairs a
 * rotation with a translation that can be composed, inverted and applied to points. OwnedShape and
 * OwnedTriangle are Jitter shapes that carry their collider, so code handed a bare proxy by Jitter
 * can test it for IOwnedShape and read Owner.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RampRider.Engine;

/// <summary>Conversions between System.Numerics and Jitter's maths types (same layout, same conventions).</summary>
internal static class JConv
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    /// <summary>
    /// The comparisons are inclusive, so boxes that only touch count as overlapping.
    /// </summary>
    public static bool Overlaps(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static JBoundingBox Union(in JBoundingBox a, in JBoundingBox b)
        => new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));

    public static JBoundingBox Inflate(in JBoundingBox a, float d)
        => new(a.Min - new JVector(d), a.Max + new JVector(d));

    /// <summary>Slab test of a ray against a box; true when the ray enters it before <paramref name="maxDistance"/>.</summary>
    public static bool RayHitsBox(Vector3 o, Vector3 d, float maxDistance, in JBoundingBox box)
    {
        // tmin..tmax is the stretch of ray inside the slabs tested so far. Starting at 0 makes a
        // box that contains the origin a hit. With o.X = 0, d.X = 1 and a box from 2 to 3 in X,
        // the first pass gives 2..3; with maxDistance 1 it gives 2 > 1, a miss.
        float tmin = 0f, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z;
            float hi = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
            // A ray parallel to this slab never crosses its planes: it misses if it starts
            // outside, and otherwise the axis sets no limit. This also keeps the division below
            // away from zero.
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }
}

/// <summary>A rigid pose: rotation then translation.</summary>
internal readonly struct Pose
{
    public readonly Vector3 P;
    public readonly Quaternion Q;

    public Pose(Vector3 p, Quaternion q) { P = p; Q = q; }

    public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// a * b applies b first and then a, as for a child pose b under a parent a. Normalising keeps
    /// rounding errors from building up over long chains.
    /// </summary>
    public static Pose operator *(in Pose a, in Pose b) => new(a.P + Vector3.Transform(b.P, a.Q), Quaternion.Normalize(a.Q * b.Q));

    public Pose Inverse()
    {
        // Solving v' = P + Q·v for v gives Q⁻¹·(v' - P), so the new translation is -P turned by
        // the inverse rotation.
        var qi = Quaternion.Inverse(Q);
        return new Pose(Vector3.Transform(-P, qi), qi);
    }

    public Vector3 Apply(Vector3 v) => P + Vector3.Transform(v, Q);

    /// <summary>
    /// q and -q are the same rotation, so the sign of the dot product is dropped.
    /// </summary>
    public bool NearlyEquals(in Pose o, float eps = 1e-5f)
        => Vector3.DistanceSquared(P, o.P) <= eps * eps && MathF.Abs(Quaternion.Dot(Q, o.Q)) >= 1f - eps * eps;

    public static Pose Of(Transform t) => new(t.position, t.rotation);

    public bool IsFinite => float.IsFinite(P.X + P.Y + P.Z) && float.IsFinite(Q.X + Q.Y + Q.Z + Q.W);
}

/// <summary>A Jitter shape that knows which collider it belongs to.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

/// <summary>A collider's convex core placed in its body's frame.</summary>
internal sealed class OwnedShape : TransformedShape, IOwnedShape
{
    public Collider Owner { get; }

    public OwnedShape(Collider owner, RigidBodyShape core, in Pose pose)
        : base(core, pose.P.J(), JConv.Matrix(pose.Q))
    {
        Owner = owner;
    }

    public void SetPose(in Pose pose)
    {
        Translation = pose.P.J();
        Transformation = JConv.Matrix(pose.Q);
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class OwnedTriangle : TriangleShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
}
