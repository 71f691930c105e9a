using System.Numerics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Tests.Tracks;

/// <summary>
/// What the player sees of the bike through a camera, worked out from the scene itself: where the
/// bike lands on the 1280×720 canvas, how tall it is there, which bike part fills the view, and
/// which solid piece of the level (drawn or colliding) stands between the camera and the bike.
/// </summary>
internal static class ShotCheck
{
    /// <summary>The bike with its rider, in the bike's own frame (wheels on y = 0, forward +Z), metres.</summary>
    static readonly Vector3 BoxMin = new(-0.35f, 0f, -1.05f), BoxMax = new(0.35f, 1.75f, 1.05f);

    /// <summary>Points of the bike the player reads it by: its middle, both axles, the rider's head.</summary>
    static readonly Vector3[] Marks =
    {
        new(0f, BikeCamera.AimHeight, 0f), new(0f, BikeModels.WheelRadius, BikeModels.Wheelbase / 2f),
        new(0f, BikeModels.WheelRadius, -BikeModels.Wheelbase / 2f), new(0f, 1.6f, -0.1f),
    };
    /// <summary>Named parts that read as the bike too: the bars and the seat.</summary>
    static readonly string[] MarkParts = { "GripL", "GripR", "Seat" };

    static Vector2 Half => Canvas.CanvasSize * 0.5f;

    /// <summary>Where the point lands on the canvas (origin at the centre, y up), or null behind the camera.</summary>
    public static Vector2? Project(Camera cam, Vector3 world)
    {
        var t = cam.transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        if (local.Z <= cam.nearClipPlane) return null;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = Canvas.CanvasSize.X / Canvas.CanvasSize.Y;
        return new Vector2(local.X / (local.Z * tanY * aspect) * Half.X, local.Y / (local.Z * tanY) * Half.Y);
    }

    static bool OnCanvas(Vector2 q) => MathF.Abs(q.X) <= Half.X && MathF.Abs(q.Y) <= Half.Y;

    /// <summary>The bike's height on the canvas as a share of its height; 0 when part of it is behind the camera.</summary>
    public static float HeightShare(Camera cam, Transform bike)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? BoxMin.X : BoxMax.X, (i & 2) == 0 ? BoxMin.Y : BoxMax.Y, (i & 4) == 0 ? BoxMin.Z : BoxMax.Z);
            if (Project(cam, bike.TransformPoint(c)) is not { } q) return 0f;
            lo = MathF.Min(lo, q.Y); hi = MathF.Max(hi, q.Y);
        }
        return (hi - lo) / Canvas.CanvasSize.Y;
    }

    /// <summary>The marks of the bike that are on the canvas, in order (the middle first).</summary>
    public static List<Vector3> MarksInView(Camera cam, Transform bike)
    {
        var list = new List<Vector3>();
        var points = Marks.Select(bike.TransformPoint).ToList();
        foreach (var name in MarkParts)
            if (bike.FindDeep(name) is { } part) points.Add(part.position);
        foreach (var w in points)
            if (Project(cam, w) is { } q && OnCanvas(q)) list.Add(w);
        return list;
    }

    /// <summary>The bike part whose outline covers more than <paramref name="share"/> of the canvas, if one does.</summary>
    public static string? PartFillingTheView(Camera cam, Transform bike, float share)
    {
        foreach (var r in bike.gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || r.color.a < 0.5f) continue;
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            bool behind = false, near = false;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var w = r.transform.TransformPoint(c);
                if (Project(cam, w) is not { } q) { behind = true; continue; }
                near = true;
                lo = Vector2.Min(lo, q); hi = Vector2.Max(hi, q);
            }
            if (!near || behind) continue;   // a part the camera sits in or over is not what it looks at
            lo = Vector2.Max(lo, -Half); hi = Vector2.Min(hi, Half);
            if (hi.X <= lo.X || hi.Y <= lo.Y) continue;
            if ((hi.X - lo.X) * (hi.Y - lo.Y) > share * Canvas.CanvasSize.X * Canvas.CanvasSize.Y) return r.gameObject.name;
        }
        return null;
    }

    /// <summary>A solid drawn piece of the level: its shape and where it stands.</summary>
    internal readonly record struct Solid(MeshRenderer Renderer, string Name);

    /// <summary>
    /// The level's solid drawn pieces: everything shown under the level and the scenery that is
    /// opaque, apart from the pick-ups the bike rides through.
    /// </summary>
    public static List<Solid> Solids(GameManager gm)
    {
        var list = new List<Solid>();
        var roots = new List<GameObject>();
        if (LevelRuntime.Current != null) roots.Add(LevelRuntime.Current.gameObject);
        foreach (var e in gm._gEnviObj) if (e != null && e.activeInHierarchy) roots.Add(e);
        foreach (var root in roots)
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
                if (r.color.a >= 0.9f && !InPickUp(r.transform) && !Thin(r.transform)) list.Add(new Solid(r, r.gameObject.name));
        return list;
    }

    /// <summary>Lines, straps and wires (under 10 cm across both short sides) hide nothing.</summary>
    static bool Thin(Transform t)
    {
        var s = t.lossyScale;
        var a = new[] { MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z) };
        Array.Sort(a);
        return a[1] < 0.1f;
    }

    /// <summary>
    /// The solid piece the camera stands in or within <paramref name="room"/> of (the near plane
    /// would cut it open across the view), leaving out pieces that come as near the bike's middle
    /// <paramref name="aim"/> (the deck under it, a rail beside it).
    /// </summary>
    public static string? Crowding(Vector3 camera, Vector3 aim, float room, List<Solid> solids)
    {
        foreach (var s in solids)
        {
            var r = s.Renderer;
            if (!r.isActiveAndEnabled) continue;
            if (Near(r.transform, r.shape, camera, room) && !Near(r.transform, r.shape, aim, 0.4f)) return s.Name;
        }
        return null;
    }

    static bool Near(Transform t, ShapeKind shape, Vector3 p, float room)
    {
        var scale = t.lossyScale;
        if (MathF.Abs(scale.X * scale.Y * scale.Z) < 1e-9f || !Matrix4x4.Invert(t.localToWorldMatrix, out var inv)) return false;
        var q = Vector3.Transform(p, inv);
        var half = new Vector3(0.5f) + new Vector3(room) / Vector3.Abs(scale);
        if (shape == ShapeKind.Plane) half.Y = room / MathF.Abs(scale.Y);
        return MathF.Abs(q.X) < half.X && MathF.Abs(q.Y) < half.Y && MathF.Abs(q.Z) < half.Z;
    }

    /// <summary>Coins and stars are ridden through; the parachute's canopy, lines and harness go with the bike.</summary>
    static bool InPickUp(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.tag is "Coin" or "Star" || p.gameObject.name == "Carrier") return true;
        return false;
    }

    /// <summary>
    /// The first solid piece on the segment from the camera to <paramref name="to"/> (the camera
    /// standing inside one counts), or null when the bike is in plain sight. Drawn pieces are
    /// taken as their shapes (box, sphere, cylinder); colliders are not looked at, as what hides the
    /// bike is what is drawn (a rail's collider stands taller than the rail, unseen).
    /// </summary>
    public static string? Blocker(Vector3 from, Vector3 to, List<Solid> solids, Transform bike)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return null;
        // Stop short of the bike so a deck it touches does not count.
        float end = MathF.Max(0f, 1f - 0.4f / len);
        foreach (var s in solids)
        {
            var r = s.Renderer;
            if (!r.isActiveAndEnabled) continue;
            var scale = r.transform.lossyScale;
            if (MathF.Abs(scale.X * scale.Y * scale.Z) < 1e-9f || !Matrix4x4.Invert(r.transform.localToWorldMatrix, out var inv)) continue;
            var a = Vector3.Transform(from, inv);
            var b = Vector3.Transform(from + d * end, inv);
            if (Crosses(r.shape, a, b)) return s.Name;
        }
        return null;
    }

    /// <summary>Whether the segment a→b (in the unit shape's frame) touches the shape.</summary>
    static bool Crosses(ShapeKind shape, Vector3 a, Vector3 b)
    {
        if (shape == ShapeKind.Plane) { a.Y *= 50f; b.Y *= 50f; }   // a sheet, not a block
        if (!SlabHit(a, b, out float t0, out float t1)) return false;
        switch (shape)
        {
            case ShapeKind.Sphere:
                return SegmentNearest(a, b, Vector3.Zero).LengthSquared() < 0.25f;
            case ShapeKind.Cylinder:
            case ShapeKind.Capsule:
            case ShapeKind.Cone:
                // Inside the box between t0 and t1: near enough to the axis somewhere there?
                for (int i = 0; i <= 8; i++)
                {
                    var p = Vector3.Lerp(a, b, t0 + (t1 - t0) * i / 8f);
                    if (p.X * p.X + p.Z * p.Z < 0.25f) return true;
                }
                return false;
            case ShapeKind.Torus:
                return false;   // rings: mostly holes
            default:
                return true;
        }
    }

    static Vector3 SegmentNearest(Vector3 a, Vector3 b, Vector3 p)
    {
        var d = b - a;
        float t = d.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
        return a + d * t - p;
    }

    /// <summary>The part of the segment inside the unit box, as fractions along it.</summary>
    static bool SlabHit(Vector3 a, Vector3 b, out float t0, out float t1)
    {
        t0 = 0f; t1 = 1f;
        var d = b - a;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? a.X : k == 1 ? a.Y : a.Z, v = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            if (MathF.Abs(v) < 1e-9f) { if (o < -0.5f || o > 0.5f) return false; continue; }
            float u0 = (-0.5f - o) / v, u1 = (0.5f - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0); t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
