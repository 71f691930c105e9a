using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Small builders for the coloured-primitive look: a shaped part, a rod between two points, an
/// empty pivot. Positions, rotations and scales are local to the parent. Pivots are kept at unit
/// scale so scaled visuals are always leaves (a scaled parent would shear rotated children).
/// </summary>
internal static class Prim
{
    public static Quaternion E(float x, float y, float z) => VecUtil.Euler(x, y, z);

    public static Transform Empty(Transform parent, string name, Vector3 pos, Quaternion? rot = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        if (rot.HasValue) go.transform.localRotation = rot.Value;
        return go.transform;
    }

    public static MeshRenderer Part(Transform parent, string name, ShapeKind shape, Vector3 pos, Vector3 scale, Color color,
                                    Quaternion? rot = null, bool unlit = false)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.localPosition = pos;
        if (rot.HasValue) t.localRotation = rot.Value;
        t.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        r.unlit = unlit;
        return r;
    }

    /// <summary>A cylinder (or box/capsule) of the given thickness from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static MeshRenderer Rod(Transform parent, string name, Vector3 a, Vector3 b, float thickness, Color color,
                                   ShapeKind shape = ShapeKind.Cylinder, float depth = -1f)
    {
        var d = b - a;
        float len = d.Length();
        var rot = len < 1e-6f ? Quaternion.Identity : FromTo(Vector3.UnitY, d / len);
        return Part(parent, name, shape, (a + b) * 0.5f, new Vector3(thickness, len, depth < 0 ? thickness : depth), color, rot);
    }

    /// <summary>Shortest rotation taking unit vector <paramref name="from"/> to unit vector <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>A rotation whose local −Y runs along <paramref name="down"/> and whose local +Z leans to <paramref name="towards"/>.</summary>
    public static Quaternion HangAlong(Vector3 down, Vector3 towards)
    {
        var y = -Vector3.Normalize(down);
        var z = towards - Vector3.Dot(towards, y) * y;
        if (z.LengthSquared() < 1e-8f) z = MathF.Abs(y.Z) < 0.9f ? Vector3.UnitZ - y.Z * y : Vector3.UnitX - y.X * y;
        return VecUtil.LookRotation(Vector3.Normalize(z), y);
    }

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
