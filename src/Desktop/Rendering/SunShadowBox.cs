using System.Numerics;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// The box the sun's shadow map covers: a square seen straight down the sun's rays, centred a little
/// ahead of the bike the camera follows (without one, a little ahead of the camera), deep enough along the rays to take in whatever stands
/// between the sun and that square. Its centre moves in whole texels of the map, so the shadow's
/// edges stay put while the camera glides instead of shimmering from one frame to the next.
/// </summary>
internal readonly struct SunShadowBox
{
    /// <summary>Width and height of the covered square, metres.</summary>
    public const float Size = 60f;
    /// <summary>Depth along the sun's rays, metres (half of it towards the sun from the centre).</summary>
    public const float Depth = 240f;
    /// <summary>Without a bike to follow: how far ahead of the camera, along its view, the square is centred, metres.</summary>
    public const float Ahead = 18f;
    /// <summary>How far ahead of the bike, along the camera's level heading, the square is centred: the camera sees more ahead than behind.</summary>
    public const float Lead = 8f;
    /// <summary>A bike farther than this from the camera (a far viewpoint) is not what the picture is about: the camera's own point is used.</summary>
    public const float FarTarget = 120f;

    /// <summary>The sun's rays (unit), and the box's axes across them.</summary>
    public readonly Vector3 Rays, Right, Up;
    /// <summary>The centre after snapping to texels.</summary>
    public readonly Vector3 Centre;
    public readonly int Resolution;
    /// <summary>World to the map's clip space (the window library's layout: rows as written).</summary>
    public readonly Matrix4x4 View, Projection;

    public float Texel => Size / Resolution;

    SunShadowBox(Vector3 rays, Vector3 right, Vector3 up, Vector3 centre, int resolution)
    {
        Rays = rays; Right = right; Up = up; Centre = centre; Resolution = resolution;
        var eye = centre - rays * (Depth * 0.5f);
        // Like the camera's view: right, up, and the rays into GL's −Z.
        View = new Matrix4x4(
            right.X, right.Y, right.Z, -Vector3.Dot(right, eye),
            up.X, up.Y, up.Z, -Vector3.Dot(up, eye),
            -rays.X, -rays.Y, -rays.Z, Vector3.Dot(rays, eye),
            0, 0, 0, 1);
        const float n = 0f, f = Depth, h = Size * 0.5f;
        Projection = new Matrix4x4(
            1f / h, 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, -2f / (f - n), -(f + n) / (f - n),
            0, 0, 0, 1);
    }

    /// <summary>World to clip space of the map.</summary>
    public Matrix4x4 ViewProjection => Matrix4x4.Multiply(Projection, View);

    /// <summary>
    /// World to the map's texture space (0..1 across, depth 0..1 near the sun to far), as the world
    /// shader looks it up.
    /// </summary>
    public Matrix4x4 TextureMatrix => Matrix4x4.Multiply(new Matrix4x4(
        0.5f, 0, 0, 0.5f,
        0, 0.5f, 0, 0.5f,
        0, 0, 0.5f, 0.5f,
        0, 0, 0, 1), ViewProjection);

    /// <summary>
    /// The point the square is centred on, before snapping: a little ahead of <paramref name="target"/>
    /// (the bike the camera follows) when there is one near enough, else a little ahead of the camera
    /// at <paramref name="eye"/> looking along <paramref name="forward"/>.
    /// </summary>
    public static Vector3 Focus(Vector3 eye, Vector3 forward, Vector3? target)
    {
        if (forward.LengthSquared() > 1e-8f) forward = Vector3.Normalize(forward);
        if (target is { } t && Finite(t) && Vector3.Distance(t, eye) <= FarTarget)
        {
            var level = new Vector3(forward.X, 0f, forward.Z);
            return level.LengthSquared() > 1e-6f ? t + Vector3.Normalize(level) * Lead : t;
        }
        return eye + forward * Ahead;
    }

    /// <summary>
    /// The box centred on <paramref name="focus"/> (see <see cref="Focus"/>) under a sun whose rays
    /// travel along <paramref name="rays"/>; null when the rays are not usable (zero, not finite) or
    /// the sun is below the horizon.
    /// </summary>
    public static SunShadowBox? Around(Vector3 focus, Vector3 rays, int resolution)
    {
        if (resolution < 16 || !Finite(focus) || !Finite(rays)) return null;
        if (rays.LengthSquared() < 1e-8f) return null;
        rays = Vector3.Normalize(rays);
        // A sun at or under the horizon throws no useful shadow (and would stretch it over kilometres).
        if (rays.Y > -0.05f) return null;
        var hint = MathF.Abs(rays.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(hint, rays));
        var up = Vector3.Normalize(Vector3.Cross(rays, right));
        var target = focus;
        float texel = Size / resolution;
        float x = MathF.Round(Vector3.Dot(target, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(target, up) / texel) * texel;
        float z = Vector3.Dot(target, rays);
        return new SunShadowBox(rays, right, up, right * x + up * y + rays * z, resolution);
    }

    /// <summary>Whether a sphere can throw a shadow into the box (it reaches into it, seen along the rays).</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        if (!Finite(centre) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        var d = centre - Centre;
        float h = Size * 0.5f + radius;
        return MathF.Abs(Vector3.Dot(d, Right)) <= h
            && MathF.Abs(Vector3.Dot(d, Up)) <= h
            && MathF.Abs(Vector3.Dot(d, Rays)) <= Depth * 0.5f + radius;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
