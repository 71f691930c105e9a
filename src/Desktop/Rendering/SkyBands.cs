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

    /// <summary>A level rectangle seen from above (the ground's top): x and z ranges at height y, metres.</summary>
    public readonly record struct Floor(float MinX, float MaxX, float MinZ, float MaxZ, float Y)
    {
        public float Area => (MaxX - MinX) * (MaxZ - MinZ);
    }

    /// <summary>How far inside the floor's edges (metres) a ray must land to count as covered.</summary>
    const float FloorMargin = 0.05f;

    /// <summary>
    /// The band of the picture (screen rows, 1 top … −1 bottom) whose every pixel the floor covers,
    /// drawn opaque in the same frame: the sky there is hidden whatever stands in front, so it
    /// need not be drawn. A row counts only when both its ends see the floor (between the near and
    /// the far plane, well inside its edges): the floor's part of the picture is convex, so the
    /// whole row between them does too. One pixel row is left to the sky on each side of the band.
    /// Null when no full row is covered (looking up, from below the floor, off its edge).
    /// </summary>
    public static (float Bottom, float Top)? CoveredRows(in CameraView view, in Floor floor)
    {
        int h = view.Height;
        if (h <= 2 || view.Position.Y <= floor.Y || !(floor.MaxX > floor.MinX && floor.MaxZ > floor.MinZ)) return null;
        int first = -1, last = -1;
        for (int row = 0; row < h; row++)
        {
            float v = 1f - (2f * row + 1f) / h;
            bool covered = Sees(view, floor, -1f, v) && Sees(view, floor, 1f, v);
            if (covered)
            {
                if (first < 0) first = row;
                last = row;
            }
            else if (first >= 0) break;   // the covered rows are one run
        }
        // Keep a pixel row of sky on each side of the run.
        first++; last--;
        if (first < 0 || last < first) return null;
        return (1f - 2f * (last + 1) / h, 1f - 2f * first / h);
    }

    /// <summary>Whether the ray through screen point (x, v) meets the floor inside its edges, between the near and far planes.</summary>
    static bool Sees(in CameraView view, in Floor floor, float x, float v)
    {
        var dir = view.Forward + x * view.TanX * view.Right + v * view.TanY * view.Up;
        if (!(dir.Y < 0f)) return false;
        // The view's axes are unit and square to one another: the ray's depth along the view is t.
        float t = (floor.Y - view.Position.Y) / dir.Y;
        if (!(t > view.Near * 1.01f && t < view.Far * 0.98f)) return false;
        float px = view.Position.X + t * dir.X, pz = view.Position.Z + t * dir.Z;
        return px > floor.MinX + FloorMargin && px < floor.MaxX - FloorMargin && pz > floor.MinZ + FloorMargin && pz < floor.MaxZ - FloorMargin;
    }

    /// <summary>
    /// The sky's quads (four corners each, x and screen row, with their colours) outside the
    /// <paramref name="covered"/> band: a row crossing its edge is cut there, its colour at the cut
    /// taken as the row would have blended it, so the sky looks as it does drawn whole.
    /// </summary>
    public static void Quads(in CameraView view, in Look look, (float Bottom, float Top)? covered, List<(float X, float V, Vector3 Colour)> into)
    {
        into.Clear();
        var rows = Rows(view);
        float bottom = covered?.Bottom ?? 2f, top = covered?.Top ?? 2f;
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            float v0 = rows[r], v1 = rows[r + 1];
            for (int c = 0; c + 1 < Columns.Length; c++)
            {
                float x0 = Columns[c], x1 = Columns[c + 1];
                Vector3 a0 = At(look, Ray(view, x0, v0)), a1 = At(look, Ray(view, x0, v1));
                Vector3 b0 = At(look, Ray(view, x1, v0)), b1 = At(look, Ray(view, x1, v1));
                if (covered == null || v1 >= top || v0 <= bottom) { Quad(v0, v1); continue; }
                // Above the band and below it.
                if (v0 > top) Quad(v0, MathF.Max(v1, top));
                if (v1 < bottom) Quad(MathF.Min(v0, bottom), v1);

                void Quad(float hi, float lo)
                {
                    float kh = (v0 - hi) / (v0 - v1), kl = (v0 - lo) / (v0 - v1);
                    into.Add((x0, hi, Vector3.Lerp(a0, a1, kh)));
                    into.Add((x0, lo, Vector3.Lerp(a0, a1, kl)));
                    into.Add((x1, lo, Vector3.Lerp(b0, b1, kl)));
                    into.Add((x1, hi, Vector3.Lerp(b0, b1, kh)));
                }
            }
        }
    }

    [ThreadStatic] static List<(float X, float V, Vector3 Colour)>? _quads;

    /// <summary>
    /// Sends the rows and the sun to rlgl, in clip space on the far plane (identity matrices set by
    /// the caller), leaving out the <paramref name="covered"/> band (see <see cref="CoveredRows"/>).
    /// </summary>
    public static void Emit(in CameraView view, in Look look, (float Bottom, float Top)? covered = null)
    {
        var quads = _quads ??= new List<(float, float, Vector3)>(96);
        Quads(view, look, covered, quads);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (x, v, colour) in quads) Vertex(x, v, colour);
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
