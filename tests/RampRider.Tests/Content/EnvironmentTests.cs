/*
 * Checks the scenery, sky, fog and falling weather that Environments produces for its five
 * settings, numbered 0 to 4. Scenery tests build a root object and measure the world bounds of its
 * renderers. Sky and fog are compared as plain colour values, then read back from the global
 * RenderSettings once ApplyGlobals has run. Snow and rain need a camera in the scene and some
 * steps of the runtime before their particles can be examined. The log capture shows that a known
 * number stays quiet and an unknown one warns.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Content;

public sealed class EnvironmentTests : IDisposable
{
    readonly LogCapture _log;

    public EnvironmentTests()
    {
        TestWorld.Fresh();
        _log = new LogCapture();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The numbers are written out here, while other tests loop up to Environments.Count. A new
    /// environment has to be added to this list and to the names expected below.
    /// </summary>
    public static TheoryData<int> AllEnvironments() => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(AllEnvironments))]
    public void Scenery_builds_a_named_root_with_a_modest_count_and_a_detail_group(int env)
    {
        var parent = new GameObject("Level");
        var root = Environments.BuildScenery(env, parent.transform);

        // The environment number is the index into this list, so 2 must give Env_Rain.
        Assert.Equal(new[] { "Env_Day", "Env_Snow", "Env_Rain", "Env_Desert", "Env_Hills" }[env], root.name);
        Assert.Same(parent.transform, root.transform.parent);
        int count = root.GetComponentsInChildren<MeshRenderer>().Length;
        Assert.InRange(count, 120, 400);
        var detail = root.transform.Find("Detail");
        Assert.NotNull(detail);
        // The total includes the detail group, so at most half of the renderers may be detail:
        // with 121 in all, the limit is 60 by integer division.
        Assert.InRange(detail!.gameObject.GetComponentsInChildren<MeshRenderer>().Length, 20, count / 2);

        Environments.SetDetailVisible(root, false);
        // Only the group is switched off. The root stays active, so the large scenery remains in
        // view when detail is hidden.
        Assert.False(detail.gameObject.activeInHierarchy);
        Assert.True(root.activeInHierarchy);
        Assert.Empty(_log.Of(LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(AllEnvironments))]
    public void Nothing_stands_in_the_track_corridor(int env)
    {
        var root = Environments.BuildScenery(env, null);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // World bounds are used instead of positions, because a wide object centred well
            // outside the corridor can still reach into it.
            var (min, max) = Bounds.Of(r);
            if (max.Y <= 0.5f) continue;                       // ground and flat patches
            // Two spans overlap when each begins before the other ends. An object from z 1240 to
            // 1260 still counts as beside the run, since 1240 is below 1250. The same rule is
            // applied across X, with the corridor centred on 0.
            bool alongRun = max.Z > -50f && min.Z < 1250f;
            bool overlapsCorridor = min.X < Environments.CorridorHalfWidth && max.X > -Environments.CorridorHalfWidth;
            Assert.False(alongRun && overlapsCorridor, $"{Path(r.transform)} spans x {min.X:F0}..{max.X:F0}, z {min.Z:F0}..{max.Z:F0}");
        }
    }

    [Theory]
    [MemberData(nameof(AllEnvironments))]
    public void The_ground_covers_the_whole_run_and_detail_crowds_the_corridor(int env)
    {
        var root = Environments.BuildScenery(env, null);
        var ground = root.transform.Find("Ground")!.gameObject.GetComponent<MeshRenderer>()!;
        var (gMin, gMax) = Bounds.Of(ground);
        // The ground must reach beyond both ends of the run and 900 to each side, with its surface
        // within 1 cm of height 0, so that its edge stays away from the track.
        Assert.True(gMin.Z < -300f && gMax.Z > 1500f && gMin.X < -900f && gMax.X > 900f);
        Assert.InRange(gMax.Y, -0.01f, 0.01f);

        // Most of the small things are within 200 m of the track, where the camera is.
        var items = root.GetComponentsInChildren<MeshRenderer>().Where(r => Bounds.Of(r).Max.Y > 0.5f && r.transform.lossyScale.Y < 40f).ToList();
        // Distance is taken from each item's own position, not its edges. The list leaves out flat
        // things and those scaled to 40 or more in height, so hills and the like do not weigh on
        // the result.
        int near = items.Count(r => MathF.Abs(r.transform.position.X) < 200f);
        Assert.True(near > items.Count / 2, $"{near} of {items.Count} items near the corridor");
    }

    [Fact]
    public void Scenery_is_the_same_every_time_it_is_built()
    {
        // Describes a layout by name, X and Z in tree order, to two decimals. A changed order
        // therefore counts as a difference, but a changed height does not.
        string Layout(GameObject root) => string.Join(";", root.GetComponentsInChildren<MeshRenderer>()
            .Select(r => $"{r.name}@{r.transform.position.X:F2},{r.transform.position.Z:F2}"));
        // Both builds happen in the same world, one after the other. Placement drawn from a random
        // sequence that carries on between builds would make the second layout differ.
        for (int env = 0; env < Environments.Count; env++)
            Assert.Equal(Layout(Environments.BuildScenery(env, null)), Layout(Environments.BuildScenery(env, null)));
    }

    [Fact]
    public void Each_environment_has_its_own_sky_and_weather_look()
    {
        // The list is in environment order, so the Environments constants can be used as indexes
        // into it.
        var skies = Enumerable.Range(0, Environments.Count).Select(Environments.Sky).ToList();
        // Top and horizon are compared as a pair. Two skies may share one of the colours, but not
        // both.
        Assert.Equal(5, skies.Select(s => (s.top, s.horizon)).Distinct().Count());
        Assert.Equal(5, skies.Select(s => s.name).Distinct().Count());

        var day = skies[Environments.Day]; var snow = skies[Environments.Snow]; var rain = skies[Environments.Rain];
        var desert = skies[Environments.Desert]; var hills = skies[Environments.Hills];
        Assert.True(day.top.b > day.top.r + 0.3f, "day is blue");
        Assert.True(Saturation(rain.top) < 0.1f && Saturation(rain.horizon) < 0.1f && rain.sunSize == 0f, "rain is overcast grey");
        Assert.True(Bounds.Luminance(snow.horizon) > 0.85f, "snow is pale");
        Assert.True(desert.horizon.r > desert.horizon.b + 0.2f, "the desert horizon is warm");
        Assert.True(hills.horizon.r > 0.9f && hills.horizon.b < 0.5f, "hills glow at golden hour");
        // Fog thickens in the rain and the fog colour blends with each horizon.
        Assert.True(Environments.FogFor(Environments.Rain).End < Environments.FogFor(Environments.Day).End);
        for (int env = 0; env < Environments.Count; env++)
        {
            var fog = Environments.FogFor(env);
            Assert.True(fog.Start < fog.End);
            // The limit leaves room for a slight shade of difference: a fog colour 0.1 off in all
            // three channels is about 0.17 away and still passes.
            Assert.True(Distance(fog.Color, skies[env].horizon) < 0.2f, $"fog of {env} matches its horizon");
        }

        // Writes to process-wide settings, so the values read below hold only while nothing else
        // applies another environment in between.
        Environments.ApplyGlobals(Environments.Rain);
        Assert.Equal("Sky_Rain", RenderSettings.skybox!.name);
        Assert.True(RenderSettings.fog);
        Assert.Equal(Environments.FogFor(Environments.Rain).End, RenderSettings.fogEnd);
        Assert.Equal(Environments.AmbientFor(Environments.Rain), RenderSettings.ambientLight);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_unknown_environment_falls_back_to_day_with_a_warning(int env)
    {
        // Just outside the range on either side, both the scenery and the sky must fall back to
        // day by themselves. One matching warning is enough, whichever of the two calls logged it.
        var root = Environments.BuildScenery(env, null);
        Assert.Equal("Env_Day", root.name);
        Assert.Equal("Sky_Day", Environments.Sky(env).name);
        Assert.Contains(_log.Of(LogLevel.Warning), w => w.Contains($"environment {env}"));
    }

    [Fact]
    public void Snow_and_rain_fall_around_the_camera()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = "MainCamera" };
        // The camera stands about 600 away from the weather object, so particles found close to it
        // can only be there because the emitter follows it.
        cam.transform.position = new Vector3(0, 30, 600);
        var weather = new GameObject("Weather");
        var snow = Environments.BuildSnow(weather.transform);
        var rain = Environments.BuildRain(weather.transform);
        Assert.Equal("SnowEffect", snow.name);
        Assert.Equal("RainEffect", rain.name);

        // Gives the emitters time to fill up, since more than 100 live particles are expected of
        // each below.
        Runtime.Step(30);

        foreach (var (go, kind) in new[] { (snow, ParticleKind.Snow), (rain, ParticleKind.Rain) })
        {
            var p = go.GetComponent<ParticleEmitter>()!;
            Assert.Equal(kind, p.kind);
            Assert.True(p.followCamera);
            Assert.True(p.Particles.Length > 100);
            // The limit is the length of the diagonal of the emitter's area: an area of 3 by 4 by
            // 12 would allow just under 13.
            foreach (var q in p.Particles)
                Assert.True(Vector3.Distance(q.position, cam.transform.position) < p.area.Length(), $"{go.name} particle far from the camera");
        }
    }

    /// <summary>
    /// The spread between the strongest and weakest channel, 0 for pure grey. It is not divided by
    /// brightness, so (0.5, 0.5, 0.6) gives 0.1.
    /// </summary>
    static float Saturation(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
    static float Distance(Color a, Color b) => MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
    /// <summary>
    /// Climbs to the topmost parent and joins the names downwards, as in Env_Day/Detail, so that a
    /// failure message shows which object is in the way.
    /// </summary>
    static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;
}
