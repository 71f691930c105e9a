using System.Numerics;
using RampRider.Desktop.Rendering;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>The software sky: its horizon meets the fog, and its rows follow the view.</summary>
public class SkyBandsTests
{
    static readonly Vector3 Top = new(0.2f, 0.5f, 0.9f), Horizon = new(0.8f, 0.9f, 1f), Ground = new(0.5f, 0.7f, 0.4f), Fog = new(0.6f, 0.6f, 0.6f);

    static SkyBands.Look Look(bool fog, bool sun = false)
        => new(Top, Horizon, Ground, Fog, fog, Vector3.Normalize(new Vector3(0f, 0.3f, 1f)), new Vector3(1f, 0.9f, 0.7f), 0.05f, sun);

    static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-3f, $"{want} != {got}");

    [Theory]
    [InlineData(true, 0f, "fog")]          // level: the fog colour itself, so the fogged far track meets it
    [InlineData(false, 0f, "horizon")]
    [InlineData(true, 1f, "top")]          // well above the band the fog leaves the gradient alone
    [InlineData(true, -1f, "ground")]
    [InlineData(false, 1f, "top")]
    public void The_horizon_meets_the_fog_and_the_band_clears_above_it(bool fog, float y, string want)
    {
        var dir = y == 0f ? Vector3.UnitZ : new Vector3(0f, y, 0f);
        var expected = want switch { "fog" => Fog, "horizon" => Horizon, "top" => Top, _ => Ground };
        Near(expected, SkyBands.At(Look(fog), dir));
    }

    [Fact]
    public void The_sun_brightens_the_sky_towards_it_and_its_disc_on_top()
    {
        var look = Look(fog: false, sun: true);
        var atSun = SkyBands.At(look, look.ToSun, near: true, disc: 1f);
        var glow = SkyBands.At(look, look.ToSun, near: true);
        var away = SkyBands.At(look, Vector3.Normalize(new Vector3(1f, 0.3f, -1f)));
        Assert.True(atSun.X > glow.X && glow.X > SkyBands.At(Look(false), look.ToSun).X);
        Near(SkyBands.At(Look(false), Vector3.Normalize(new Vector3(1f, 0.3f, -1f))) + look.SunColour * (MathF.Exp(-MathF.Acos(Vector3.Dot(look.ToSun, Vector3.Normalize(new Vector3(1f, 0.3f, -1f)))) * 2.5f) * 0.18f), away);
    }

    [Theory]
    [InlineData(0f)]       // level view: the horizon across the middle
    [InlineData(-0.3f)]    // looking down, as the chase camera does
    [InlineData(0.25f)]
    public void Rows_run_down_the_picture_and_one_lies_on_the_horizon(float pitch)
    {
        var forward = Vector3.Normalize(new Vector3(0f, pitch, 1f));
        var up = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitX));
        if (up.Y < 0f) up = -up;
        var view = new CameraView { Forward = forward, Up = up, Right = Vector3.UnitX, TanY = MathF.Tan(0.5236f), TanX = MathF.Tan(0.5236f) * 16f / 9f };
        var rows = SkyBands.Rows(view);
        Assert.Equal(1f, rows[0]);
        Assert.Equal(-1f, rows[^1]);
        for (int i = 1; i < rows.Count; i++) Assert.True(rows[i] < rows[i - 1]);
        float horizon = -forward.Y / (view.TanY * up.Y);
        Assert.Contains(rows, v => MathF.Abs(v - horizon) < 1e-3f);
    }

    // ---- the rows the ground fills are left to it ----

    /// <summary>The levels' ground: 2 km square, its top at 0.</summary>
    static readonly SkyBands.Floor TheGround = new(-1000f, 1000f, -400f, 1600f, 0f);

    /// <summary>A camera at <paramref name="at"/> turned by <paramref name="yaw"/> and <paramref name="pitch"/> (degrees, down is negative), 960×540.</summary>
    static CameraView Camera(Vector3 at, float yaw, float pitch, float far = 1500f, float roll = 0f)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, -pitch * MathF.PI / 180f, roll * MathF.PI / 180f);
        float tanY = MathF.Tan(30f * MathF.PI / 180f);
        return new CameraView
        {
            Position = at, Right = Vector3.Transform(Vector3.UnitX, rot), Up = Vector3.Transform(Vector3.UnitY, rot),
            Forward = Vector3.Transform(Vector3.UnitZ, rot), TanY = tanY, TanX = tanY * 16f / 9f,
            Near = 0.3f, Far = far, DrawDistance = far, Width = 960, Height = 540,
        };
    }

    /// <summary>Whether the pixel (column, row) of the view looks at the floor, as the rasteriser would shade it.</summary>
    static bool PixelOnFloor(in CameraView view, in SkyBands.Floor floor, int column, int row)
    {
        float x = -1f + (2f * column + 1f) / view.Width, v = 1f - (2f * row + 1f) / view.Height;
        var dir = view.Forward + x * view.TanX * view.Right + v * view.TanY * view.Up;
        if (dir.Y >= 0f) return false;
        float t = (floor.Y - view.Position.Y) / dir.Y;
        var p = view.Position + t * dir;
        return t > view.Near && t < view.Far && p.X > floor.MinX && p.X < floor.MaxX && p.Z > floor.MinZ && p.Z < floor.MaxZ;
    }

    public static TheoryData<string, Vector3, float, float, float, float> Cameras => new()
    {
        // name, eye, yaw, pitch, far, roll
        { "chase", new Vector3(0f, 3f, 20f), 0f, -12f, 1500f, 0f },
        { "level", new Vector3(0f, 1.5f, 600f), 30f, 0f, 1500f, 0f },
        { "steep", new Vector3(0f, 40f, 600f), 0f, -70f, 1500f, 0f },
        { "short sight", new Vector3(0f, 3f, 20f), 0f, -5f, 150f, 0f },
        { "leaning", new Vector3(0f, 3f, 20f), 0f, -12f, 1500f, 25f },
        { "at the edge, looking out", new Vector3(990f, 3f, 600f), 70f, -10f, 1500f, 0f },
        { "at the corner, looking across it", new Vector3(-990f, 5f, -390f), 45f, -8f, 1500f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Every_pixel_of_the_rows_left_to_the_ground_is_the_ground(string name, Vector3 eye, float yaw, float pitch, float far, float roll)
    {
        var view = Camera(eye, yaw, pitch, far, roll);
        var covered = SkyBands.CoveredRows(view, TheGround);
        if (covered is not var (bottom, top)) return;
        Assert.True(top > bottom, name);
        int rows = 0;
        for (int row = 0; row < view.Height; row++)
        {
            float v = 1f - (2f * row + 1f) / view.Height;
            if (v <= bottom || v >= top) continue;
            rows++;
            for (int column = 0; column < view.Width; column++)
                Assert.True(PixelOnFloor(view, TheGround, column, row), $"{name}: pixel {column},{row} shows no ground but gets no sky");
        }
        Assert.True(rows > 0, name);
    }

    [Theory]
    [InlineData(0f, -12f, 1500f, 0.9f)]    // the chase camera: the ground below the horizon, all of it
    [InlineData(0f, -5f, 150f, 0.8f)]      // the far plane cuts the ground off well short of the horizon: the rows nearer than it
    [InlineData(0f, -70f, 1500f, 0.99f)]   // looking down: no horizon at all, the whole picture
    public void The_rows_the_ground_fills_from_edge_to_edge_are_nearly_all_left_out(float yaw, float pitch, float far, float share)
    {
        var view = Camera(new Vector3(0f, 3f, 600f), yaw, pitch, far);
        int full = 0;
        for (int row = 0; row < view.Height; row++)
        {
            bool all = true;
            for (int column = 0; column < view.Width && all; column++) all = PixelOnFloor(view, TheGround, column, row);
            if (all) full++;
        }
        var (bottom, top) = SkyBands.CoveredRows(view, TheGround) ?? throw new Xunit.Sdk.XunitException("no rows left to the ground");
        Assert.True((top - bottom) * view.Height / 2f >= share * full - 2f, $"{(top - bottom) * view.Height / 2f} rows left out of {full} the ground fills");
    }

    [Theory]
    [InlineData(0f, 3f, 600f, 0f, 40f)]       // looking up: the ground is below the picture
    [InlineData(0f, -1f, 600f, 0f, -10f)]     // under the ground's top
    [InlineData(1200f, 3f, 600f, 90f, -10f)]  // off the ground, looking away from it
    public void No_rows_are_left_out_where_the_ground_fills_none(float x, float y, float z, float yaw, float pitch)
        => Assert.Null(SkyBands.CoveredRows(Camera(new Vector3(x, y, z), yaw, pitch), TheGround));

    /// <summary>The colour the quads show at (x0 of a column, v), blended along the column's left edge; null where no quad is.</summary>
    static Vector3? ColourAt(List<(float X, float V, Vector3 Colour)> quads, float x, float v)
    {
        for (int q = 0; q + 3 < quads.Count; q += 4)
        {
            var (qx, hi, ch) = quads[q];
            var (_, lo, cl) = quads[q + 1];
            if (qx != x || v > hi || v < lo) continue;
            return Vector3.Lerp(ch, cl, (hi - v) / (hi - lo));
        }
        return null;
    }

    [Fact]
    public void The_sky_cut_at_the_band_looks_as_the_whole_sky_does_outside_it()
    {
        var view = Camera(new Vector3(0f, 3f, 20f), 0f, -12f);
        var look = Look(fog: true);
        var (bottom, top) = SkyBands.CoveredRows(view, TheGround)!.Value;
        var whole = new List<(float X, float V, Vector3 Colour)>();
        var cut = new List<(float X, float V, Vector3 Colour)>();
        SkyBands.Quads(view, look, null, whole);
        SkyBands.Quads(view, look, (bottom, top), cut);
        Assert.True(cut.Count > 0);
        foreach (var x in new[] { -1f, -0.5f, 0f, 0.5f })
            for (float v = -0.999f; v < 1f; v += 0.01f)
            {
                var got = ColourAt(cut, x, v);
                if (v > bottom + 1e-4f && v < top - 1e-4f) { Assert.Null(got); continue; }
                if (MathF.Abs(v - bottom) < 1e-4f || MathF.Abs(v - top) < 1e-4f) continue;
                Assert.NotNull(got);
                Near(ColourAt(whole, x, v)!.Value, got!.Value);
            }
    }
}
