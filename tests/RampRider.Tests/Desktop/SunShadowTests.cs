using System.Numerics;
using RampRider.Desktop.Rendering;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>
/// The full profile's sun shadow without a window: the box the map covers follows the camera in
/// whole texels, what casts into it, and the setting that leaves it out.
/// </summary>
public class SunShadowTests
{
    const int Res = SunShadow.Resolution;
    static readonly Vector3 Forward = Vector3.Normalize(new Vector3(0f, -0.3f, 1f));

    /// <summary>Each environment's own sun.</summary>
    public static TheoryData<int> Suns => new() { 0, 1, 2, 3, 4 };

    static SunShadowBox Box(Vector3 eye, Vector3 rays) => SunShadowBox.Around(SunShadowBox.Focus(eye, Forward, null), rays, Res)!.Value;

    /// <summary>Where a world point falls in the map, in texels.</summary>
    static Vector3 InMap(in SunShadowBox box, Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(box.TextureMatrix));
        return new Vector3(v.X * Res, v.Y * Res, v.Z);
    }

    [Theory]
    [MemberData(nameof(Suns))]
    public void The_box_follows_the_camera_in_whole_texels_so_a_still_point_keeps_its_place_within_a_texel(int env)
    {
        var rays = Environments.SunFor(env).Direction;
        var spot = new Vector3(3.3f, 1.2f, 140.7f);
        var first = Box(new Vector3(0f, 6f, 120f), rays);
        var at = InMap(first, spot);
        for (int i = 1; i <= 40; i++)
        {
            // A camera gliding along the track and swaying a little.
            var eye = new Vector3(0.37f * MathF.Sin(i * 0.7f), 6f + 0.05f * i, 120f + i * 0.173f);
            var box = Box(eye, rays);
            // The square stays centred on the point ahead of the camera, to within a texel.
            var target = eye + Forward * SunShadowBox.Ahead;
            Assert.InRange(MathF.Abs(Vector3.Dot(target - box.Centre, box.Right)), 0f, box.Texel * 0.5f + 1e-3f);
            Assert.InRange(MathF.Abs(Vector3.Dot(target - box.Centre, box.Up)), 0f, box.Texel * 0.5f + 1e-3f);
            // A point that does not move lands on the same spot within its texel: its shadow edge does not swim.
            var now = InMap(box, spot);
            float fx = now.X - at.X, fy = now.Y - at.Y;
            Assert.InRange(MathF.Abs(fx - MathF.Round(fx)), 0f, 0.02f);
            Assert.InRange(MathF.Abs(fy - MathF.Round(fy)), 0f, 0.02f);
            Assert.InRange(now.Z, 0f, 1f);
        }
        // A move of less than half a texel across leaves the square where it was.
        var onTexel = first.Centre - Forward * SunShadowBox.Ahead;
        foreach (var nudge in new[] { first.Right * 0.3f, first.Up * -0.3f })
        {
            var nudged = Box(onTexel + nudge * first.Texel, rays);
            Assert.InRange(Vector3.Distance(first.Centre, nudged.Centre), 0f, 1e-3f);
        }
    }

    public static TheoryData<string, Vector3, Vector3?, Vector3> Focuses => new()
    {
        // the chase camera 6 m behind, looking down at the bike: a little ahead of the bike
        { "chase camera", new Vector3(0f, 4f, 94f), new Vector3(0f, 1f, 100f), new Vector3(0f, 1f, 100f + SunShadowBox.Lead) },
        // a wide view 60 m back and high up: still on the bike, not on the deck before the camera
        { "wide view", new Vector3(0f, 30f, 40f), new Vector3(0f, 1f, 100f), new Vector3(0f, 1f, 100f + SunShadowBox.Lead) },
        // a viewpoint far from the bike, or none to follow: ahead of the camera
        { "far viewpoint", new Vector3(0f, 4f, 0f), new Vector3(0f, 1f, 400f), new Vector3(0f, 4f, 0f) + Forward * SunShadowBox.Ahead },
        { "no bike", new Vector3(0f, 4f, 0f), null, new Vector3(0f, 4f, 0f) + Forward * SunShadowBox.Ahead },
    };

    [Theory]
    [MemberData(nameof(Focuses))]
    public void The_box_is_centred_just_ahead_of_the_followed_bike_or_else_ahead_of_the_camera(string what, Vector3 eye, Vector3? bike, Vector3 expected)
    {
        var focus = SunShadowBox.Focus(eye, Forward, bike);
        Assert.True(Vector3.Distance(expected, focus) < 1e-3f, $"{what}: {focus}");
    }

    [Fact]
    public void The_map_spans_the_square_across_the_rays_and_its_depth_from_the_sun_side_to_the_far_side()
    {
        var rays = Environments.SunFor(0).Direction;
        var box = Box(new Vector3(5f, 8f, 40f), rays);
        var c = InMap(box, box.Centre);
        Assert.Equal(Res / 2f, c.X, 1f);
        Assert.Equal(Res / 2f, c.Y, 1f);
        Assert.Equal(0.5f, c.Z, 3);
        float h = SunShadowBox.Size / 2f;
        Assert.Equal(0f, InMap(box, box.Centre - box.Right * h).X / Res, 3);
        Assert.Equal(1f, InMap(box, box.Centre + box.Up * h).Y / Res, 3);
        // Nearer the sun is nearer in depth.
        Assert.Equal(0f, InMap(box, box.Centre - box.Rays * SunShadowBox.Depth / 2f).Z, 3);
        Assert.True(InMap(box, box.Centre + box.Rays).Z > c.Z);
    }

    public static TheoryData<string, Vector3> NoSun => new()
    {
        { "none", Vector3.Zero },
        { "level", new Vector3(1f, 0f, 0f) },
        { "from below", new Vector3(0.2f, 0.8f, 0.1f) },
        { "not a number", new Vector3(float.NaN, -1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(NoSun))]
    public void A_light_that_is_missing_level_or_upward_draws_no_map(string what, Vector3 rays)
    {
        Assert.True(SunShadowBox.Around(Vector3.Zero, rays, Res) == null, what);
    }

    public static TheoryData<string, Vector3, float, bool> Pieces => new()
    {
        // offsets from the centre, in the box's axes: across, up, along the rays
        { "at the centre", Vector3.Zero, 0.5f, true },
        { "near the edge", new Vector3(29f, 0f, 0f), 0.5f, true },
        { "past the edge", new Vector3(31f, 0f, 0f), 0.5f, false },
        { "past the edge but big enough to reach in", new Vector3(34f, 0f, 0f), 5f, true },
        { "past the top edge", new Vector3(0f, -35f, 0f), 1f, false },
        { "far up towards the sun", new Vector3(0f, 0f, -100f), 1f, true },
        { "beyond the depth towards the sun", new Vector3(0f, 0f, -130f), 1f, false },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Only_pieces_that_reach_into_the_box_are_drawn_into_the_map(string what, Vector3 offset, float radius, bool drawn)
    {
        var box = Box(new Vector3(0f, 6f, 0f), Environments.SunFor(0).Direction);
        var at = box.Centre + box.Right * offset.X + box.Up * offset.Y + box.Rays * offset.Z;
        Assert.True(box.Reaches(at, radius) == drawn, what);
    }

    [Fact]
    public void On_a_ride_the_bike_casts_well_inside_the_box_and_its_blob_shadow_and_see_through_pieces_do_not_cast()
    {
        using var rig = TrackRig.Start(1);
        Autopilot.Attach(AutopilotStyle.Throttle);
        var sun = EngineObject.FindObjectsOfType<Light>().First(l => l.enabled);
        var bikeParts = rig.Bike.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(bikeParts);
        var candidates = new List<SunShadow.Caster>();
        var drawn = new List<SunShadow.Caster>();
        for (int step = 0; step < 24; step++)
        {
            rig.Run(0.25f);
            var cam = Camera.Current!;
            Assert.Same(rig.Bike.transform, cam.follows);
            var focus = SunShadowBox.Focus(cam.transform.position, cam.transform.forward, cam.follows!.position);
            var box = SunShadowBox.Around(focus, sun.transform.forward, Res)!.Value;
            var d = rig.BikeCentre - box.Centre;
            Assert.InRange(MathF.Abs(Vector3.Dot(d, box.Right)), 0f, SunShadowBox.Size / 2f - 10f);
            Assert.InRange(MathF.Abs(Vector3.Dot(d, box.Up)), 0f, SunShadowBox.Size / 2f - 10f);

            candidates.Clear();
            foreach (var mr in EngineObject.FindObjectsOfType<MeshRenderer>())
                if (mr.enabled && mr.gameObject.activeInHierarchy && SunShadow.Casts(mr))
                    candidates.Add(new SunShadow.Caster { Renderer = mr, Centre = mr.transform.position, Radius = 1f });
            SunShadow.Select(box, candidates, drawn);
            var cast = drawn.Select(c => c.Renderer).ToHashSet();
            Assert.Contains(cast, bikeParts.Contains);
            var blobs = EngineObject.FindObjectsOfType<GroundShadow>().SelectMany(g => g.GetComponentsInChildren<MeshRenderer>()).ToList();
            Assert.NotEmpty(blobs);
            Assert.DoesNotContain(cast, mr => blobs.Contains(mr) || !mr.castShadow || mr.color.a < 0.999f);
        }
        var blob = EngineObject.FindObjectsOfType<GroundShadow>().Single(s => s.target == rig.Bike.transform);
        Assert.True(blob.Showing);
    }

    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(false, 1f, false)]   // a piece set not to cast (marks, glass, a ghost bike)
    [InlineData(true, 0.5f, false)]  // see-through
    public void A_piece_casts_when_it_is_set_to_and_opaque(bool castShadow, float alpha, bool casts)
    {
        TestWorld.Fresh();
        var mr = new GameObject("Piece").AddComponent<MeshRenderer>();
        mr.castShadow = castShadow;
        mr.color = new Color(0.5f, 0.5f, 0.5f, alpha);
        Assert.Equal(casts, SunShadow.Casts(mr));
    }

    [Theory]
    [InlineData("{}", false, true)]
    [InlineData("""{ "graphics.shadows": false }""", false, false)]
    [InlineData("""{ "graphics.shadows": true }""", true, false)]
    public void Only_the_full_profile_with_shadows_on_draws_the_map(string settings, bool software, bool wanted)
    {
        TestWorld.Fresh();
        Settings.LoadFromJson(settings);
        Assert.Equal(wanted, SunShadow.Wanted(software));
        // One switch for both kinds of shadow.
        Assert.Equal(GroundShadow.SettingKey, SunShadow.SettingKey);
    }
}
