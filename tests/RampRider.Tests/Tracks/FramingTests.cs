using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using Xunit.Abstractions;

namespace RampRider.Tests.Tracks;

/// <summary>
/// Ridden by the autopilot, outside cinematic shots, the bike stays in the middle of the view and
/// no HUD panel covers it.
/// </summary>
public class FramingTests
{
    readonly ITestOutputHelper _out;
    public FramingTests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Levels => Enumerable.Range(1, 22).Select(n => new object[] { n });

    /// <summary>The central area the bike's middle must stay in, canvas units from the centre.</summary>
    const float HalfWidth = 1280f * 0.3f, HalfHeight = 720f * 0.3f;

    /// <summary>Where the point lands on the 1280×720 canvas (origin at the centre, y up), or null behind the camera.</summary>
    static Vector2? Project(Camera cam, Vector3 world)
    {
        var t = cam.transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        if (local.Z <= 0.05f) return null;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = Canvas.CanvasSize.X / Canvas.CanvasSize.Y;
        return new Vector2(local.X / (local.Z * tanY * aspect) * Canvas.CanvasSize.X * 0.5f, local.Y / (local.Z * tanY) * Canvas.CanvasSize.Y * 0.5f);
    }

    /// <summary>The HUD's panels and buttons that are showing: every visible image of the in-level canvas short of a full-screen layer.</summary>
    static List<(string name, UIRect rect)> Panels()
    {
        var list = new List<(string, UIRect)>();
        var size = Canvas.CanvasSize;
        foreach (var canvas in Canvas.Active)
        {
            if (canvas.gameObject.name != "HUDCanvas") continue;
            foreach (var img in canvas.gameObject.GetComponentsInChildren<Image>())
            {
                if (img.color.a < 0.05f) continue;
                var r = img.GetComponent<RectTransform>()!.Resolve();
                if (r.alpha < 0.05f || r.ScaledSize.X * r.ScaledSize.Y <= 1f) continue;
                if (r.ScaledSize.X > size.X * 0.6f && r.ScaledSize.Y > size.Y * 0.6f) continue;   // fades and full-screen layers
                if (InBanner(img.transform)) continue;   // the star and save-point banners fly past in under a second
                list.Add((img.gameObject.name, r));
            }
        }
        return list;
    }

    /// <summary>Lets the autopilot ride until the level is won or lost (or the budget runs out), looking at every frame.</summary>
    static void RideToTheEnd(TrackRig rig, Action eachFrame)
    {
        Autopilot.Attach();
        float start = Time.time;
        while (rig.Gm.m_GameState is not (e_GameState.LC or e_GameState.LF) && Time.time - start < AutopilotTests.LevelBudget)
        {
            Runtime.Frame(TrackRig.Frame);
            eachFrame();
        }
    }

    static bool InBanner(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.name is "StarObj" or "SavePoint") return true;
        return false;
    }

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bike_stays_in_the_middle_of_the_view_and_clear_of_the_hud(int level)
    {
        using var rig = TrackRig.Start(level);
        var chase = BikeCamera._instance!;
        var lens = chase.GetComponent<Camera>()!;
        int frames = 0, good = 0;
        var misses = new Dictionary<string, int>();
        RideToTheEnd(rig, () =>
        {
            bool chaseShot = rig.Gm.m_GameState == e_GameState.GamePlay && !rig.Gm.CameraInCinematic && chase.Switch == 0
                             && ReferenceEquals(Camera.Current, lens) && rig.Bike.transform.parent == null;
            if (!chaseShot) return;
            frames++;
            var bike = rig.Bike.transform;
            // The bike's middle must be in the central area; neither it nor the wheels may be under a panel.
            var mid = Project(lens, bike.position + bike.up * BikeCamera.AimHeight);
            var wheels = Project(lens, bike.position + bike.up * 0.15f);
            var panels = Panels();
            string? Covered(Vector2 q) => panels.FirstOrDefault(panel => panel.rect.Contains(q)).name;
            string? why = mid is not { } m || wheels is not { } w ? "behind the camera"
                : MathF.Abs(m.X) > HalfWidth || MathF.Abs(m.Y) > HalfHeight ? "outside the middle"
                : Covered(m) is { } c1 ? "middle under " + c1
                : Covered(w) is { } c2 ? "wheels under " + c2 : null;
            if (why == null) good++;
            else misses[why] = misses.GetValueOrDefault(why) + 1;
        });
        float share = frames == 0 ? 1f : good / (float)frames;
        _out.WriteLine($"level {level}: {share:P1} of {frames} chase frames framed; " + string.Join(", ", misses.OrderByDescending(m => m.Value).Select(m => $"{m.Key} {m.Value}")));
        Assert.True(frames > 600, $"only {frames} chase frames");
        Assert.True(share >= 0.97f, $"level {level}: the bike was framed in {share:P1} of {frames} frames; " + string.Join(", ", misses.Select(m => $"{m.Key} {m.Value}")));
    }

    public static IEnumerable<object[]> LevelsWithShots => Enumerable.Range(1, 22)
        .Where(n => LevelFile.Load(n, out _)?.Items.Any(i => i.Kind == ItemKind.Trigger && i.Tag.Contains("ChangeCam")) == true)
        .Select(n => new object[] { n });

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(LevelsWithShots))]
    public void Cinematic_shots_keep_the_bike_in_frame(int level)
    {
        using var rig = TrackRig.Start(level);
        int frames = 0, seen = 0;
        RideToTheEnd(rig, () =>
        {
            if (rig.Gm.m_GameState != e_GameState.GamePlay || Math.Abs(Time.timeScale - CollisionHandler.CinematicTimeScale) > 1e-3f) return;
            var cam = Camera.Current;
            if (cam == null) return;
            frames++;
            var bike = rig.Bike.transform;
            if (Project(cam, bike.position + bike.up * BikeCamera.AimHeight) is { } q
                && MathF.Abs(q.X) < Canvas.CanvasSize.X * 0.45f && MathF.Abs(q.Y) < Canvas.CanvasSize.Y * 0.45f) seen++;
        });
        float share = frames == 0 ? 1f : seen / (float)frames;
        _out.WriteLine($"level {level}: the bike in frame in {share:P1} of {frames} slow-motion frames");
        Assert.True(frames > 30, $"only {frames} slow-motion frames");
        Assert.True(share >= 0.95f, $"level {level}: the bike was in frame in {share:P1} of {frames} slow-motion frames");
    }
}
