using System.Numerics;
using Raylib_cs;
using RampRider.Engine;
using RColor = Raylib_cs.Color;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// The software profile's sky as a few vertex-coloured rows across the picture plus a small fan for
/// the sun disc and its glow: the colours are worked out on the CPU for each vertex, so the sky costs
/// a flat fill per pixel. Towards the horizon it clears out of the fog colour, so the fogged far
/// track fades into the sky instead of ending on a line.
/// </summary>
internal static class SkyBands
{
    /// <summary>Height of the ray's direction (its y) over which the sky clears from the fog.</summary>
    public const float HorizonBand = 0.16f;
    /// <summary>How far the sun's near glow reaches, in sun radii.</summary>
    public const float GlowRadii = 5f;

    /// <summary>What shapes the sky of a frame.</summary>
    public readonly record struct Look(Vector3 Top, Vector3 Horizon, Vector3 Ground, Vector3 Fog, bool FogOn,
        Vector3 ToSun, Vector3 SunColour, float SunSize, bool SunOn)
    {
        public static Look Of(SkyMaterial sky, Light? light)
        {
            var toSun = Vector3.Zero;
            bool on = false;
            if (light != null)
            {
                toSun = -light.transform.forward;
                float len = toSun.Length();
                on = len > 1e-4f && float.IsFinite(len) && toSun.Y / len > -0.2f && sky.sunSize > 0.001f;
                if (on) toSun /= len;
            }
            var f = RenderSettings.fogColor;
            return new Look(Rgb(sky.top), Rgb(sky.horizon), Rgb(sky.ground), new Vector3(f.r, f.g, f.b), RenderSettings.fog,
                toSun, Rgb(sky.sunColor), Math.Clamp(sky.sunSize, 0.002f, 0.5f), on);
        }

        static Vector3 Rgb(RampRider.Engine.Color c) => new(c.r, c.g, c.b);
    }

    /// <summary>
    /// The sky's colour along <paramref name="dir"/> (a unit vector): the gradient, the sun's wide
    /// glow and, with <paramref name="near"/>, its close glow; then the fog band at the horizon,
    /// which is the fog colour itself where the ray is level.
    /// </summary>
    public static Vector3 At(in Look look, Vector3 dir, bool near = false, float disc = 0f)
    {
        float y = Math.Clamp(dir.Y, -1f, 1f);
        var col = y >= 0f
            ? Vector3.Lerp(look.Horizon, look.Top, MathF.Pow(y, 0.55f))
            : Vector3.Lerp(look.Horizon, look.Ground, MathF.Pow(-y, 0.45f));
        if (look.SunOn)
        {
            float ang = MathF.Acos(Math.Clamp(Vector3.Dot(dir, look.ToSun), -1f, 1f));
            float glow = MathF.Exp(-ang * 2.5f) * 0.18f;
            if (near)
            {
                float k = MathF.Max(0f, 1f - ang / (look.SunSize * GlowRadii));
                glow += 0.35f * k * k;
            }
            col += look.SunColour * (glow + disc * 1.2f);
        }
        if (look.FogOn)
        {
            float t = Math.Clamp(MathF.Abs(y) / HorizonBand, 0f, 1f);
            col = Vector3.Lerp(look.Fog, col, t * t * (3f - 2f * t));
        }
        return col;
    }

    // Heights (ray y) the rows are laid at where they fall on the picture, besides its edges.
    static readonly float[] RowHeights = { 0.6f, 0.35f, 0.2f, HorizonBand, 0.1f, 0.05f, 0.02f, 0f, -0.02f, -0.06f, -HorizonBand, -0.35f };
    static readonly float[] Columns = { -1f, -0.5f, 0f, 0.5f, 1f };
    [ThreadStatic] static List<float>? _rows;

    /// <summary>Screen rows (1 top … −1 bottom) of the sky's vertices for the view.</summary>
    public static List<float> Rows(in CameraView view)
    {
        var rows = _rows ??= new List<float>(RowHeights.Length + 2);
        rows.Clear();
        rows.Add(1f);
        if (view.Up.Y > 1e-3f)
        {
            float yTop = Height(view, 1f), yBottom = Height(view, -1f);
            foreach (float h in RowHeights)
            {
                if (h >= yTop || h <= yBottom) continue;
                // The centre column's height grows with the row: halve the interval to the row of h.
                float lo = -1f, hi = 1f;
                for (int i = 0; i < 24; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Height(view, mid) < h) lo = mid; else hi = mid;
                }
                float v = (lo + hi) * 0.5f;
                if (v < rows[^1] - 1e-4f && v > -1f + 1e-4f) rows.Add(v);
            }
        }
        else
        {
            for (int i = 1; i < 8; i++) rows.Add(1f - i * 0.25f);
        }
        rows.Add(-1f);
        return rows;
    }

    static float Height(in CameraView view, float v) => Vector3.Normalize(view.Forward + v * view.TanY * view.Up).Y;

    static Vector3 Ray(in CameraView view, float x, float v)
        => Vector3.Normalize(view.Forward + x * view.TanX * view.Right + v * view.TanY * view.Up);

    /// <summary>Sends the rows and the sun to rlgl, in clip space on the far plane (identity matrices set by the caller).</summary>
    public static void Emit(in CameraView view, in Look look)
    {
        var rows = Rows(view);
        Rlgl.Begin(DrawMode.Quads);
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            float v0 = rows[r], v1 = rows[r + 1];
            for (int c = 0; c + 1 < Columns.Length; c++)
            {
                float x0 = Columns[c], x1 = Columns[c + 1];
                Vertex(x0, v0, At(look, Ray(view, x0, v0)));
                Vertex(x0, v1, At(look, Ray(view, x0, v1)));
                Vertex(x1, v1, At(look, Ray(view, x1, v1)));
                Vertex(x1, v0, At(look, Ray(view, x1, v0)));
            }
        }
        Rlgl.End();
        if (look.SunOn) EmitSun(view, look);
    }

    const int SunSegments = 20;
    // Rings of the sun's fan in sun radii, and how much of the disc each carries.
    static readonly (float Radii, float Disc)[] Rings = { (0f, 1f), (0.8f, 1f), (1f, 0f), (2f, 0f), (3.5f, 0f), (GlowRadii, 0f) };

    static void EmitSun(CameraView view, Look look)
    {
        var s = look.ToSun;
        float reach = look.SunSize * GlowRadii;
        // Off the picture (with its glow): nothing to draw.
        float ez = Vector3.Dot(s, view.Forward);
        if (ez <= MathF.Cos(MathF.Min(1.4f, MathF.Atan(MathF.Max(view.TanX, view.TanY)) + reach))) return;
        var a = Vector3.Normalize(Vector3.Cross(s, MathF.Abs(s.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(s, a);
        Rlgl.Begin(DrawMode.Triangles);
        for (int ring = 0; ring + 1 < Rings.Length; ring++)
        {
            var (r0, d0) = Rings[ring];
            var (r1, d1) = Rings[ring + 1];
            for (int k = 0; k < SunSegments; k++)
            {
                float p0 = k * MathF.Tau / SunSegments, p1 = (k + 1) * MathF.Tau / SunSegments;
                var i0 = Dir(r0, p0); var i1 = Dir(r0, p1); var o0 = Dir(r1, p0); var o1 = Dir(r1, p1);
                if (!Visible(view, i0) || !Visible(view, o0) || !Visible(view, o1) || !Visible(view, i1)) continue;
                Point(i0, d0); Point(o0, d1); Point(o1, d1);
                if (r0 > 0f) { Point(i0, d0); Point(o1, d1); Point(i1, d0); }
            }
        }
        Rlgl.End();

        Vector3 Dir(float radii, float phi)
        {
            if (radii <= 0f) return s;
            float t = MathF.Tan(radii * look.SunSize);
            return Vector3.Normalize(s + t * (MathF.Cos(phi) * a + MathF.Sin(phi) * b));
        }

        void Point(Vector3 d, float disc)
        {
            float z = Vector3.Dot(d, view.Forward);
            Vertex(Vector3.Dot(d, view.Right) / (z * view.TanX), Vector3.Dot(d, view.Up) / (z * view.TanY), At(look, d, near: true, disc));
        }
    }

    static bool Visible(in CameraView view, Vector3 d) => Vector3.Dot(d, view.Forward) > 0.05f;

    static void Vertex(float x, float y, Vector3 c)
    {
        Rlgl.Color4ub(Byte(c.X), Byte(c.Y), Byte(c.Z), 255);
        Rlgl.Vertex3f(x, y, 1f);
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
