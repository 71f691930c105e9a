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
}
