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

    /// <summary>Which shot the player is looking through.</summary>
    static string ShotOf(TrackRig rig, BikeCamera chase, Camera lens)
    {
        var cam = Camera.Current;
        if (cam == null) return "none";
        if (ReferenceEquals(cam, lens))
            return rig.Gm.CameraInCinematic ? "cinematic" : chase.Switch > 0 ? $"view {chase.Switch}" : "chase";
        if (ReferenceEquals(cam.gameObject, rig.Gm._gLCCam)) return "camera points";
        return cam.gameObject.name == "RideCamera" ? "parachute" : cam.gameObject.name;
    }

    /// <summary>How long after a cut a shot may still be finding the bike, frames (a sixth of a second).</summary>
    const int CutFrames = 10;
    /// <summary>How tall the bike must stand in a cinematic shot, as a share of the screen's height (4 % still
    /// reads as a speck in the rain of level 3, so the bar is higher).</summary>
    const float MinCinematicHeight = 0.06f;
    /// <summary>No part of the bike may cover more than this share of the screen in any view.</summary>
    const float MaxPartShare = 0.35f;
    /// <summary>The views on C are each held this long in turn, then the chase view twice as long, frames.</summary>
    const int ViewHold = 120;

    /// <summary>The room a camera keeps from solid pieces: its near plane, which would cut them open across the view, metres.</summary>
    const float LensRoom = 0.3f;

    /// <summary>Why the shot does not keep the bike this frame, or null when it does.</summary>
    static string? Fault(string shot, Camera cam, Transform bike, List<ShotCheck.Solid> solids)
    {
        var from = cam.transform.position;
        if (ShotCheck.Crowding(from, bike.position + bike.up * BikeCamera.AimHeight, LensRoom, solids) is { } crowd) return "lens in " + crowd;
        if (shot.StartsWith("view"))
        {
            // A view that rides on the bike sees part of it: some of it must be in sight, none of it filling the screen.
            var marks = ShotCheck.MarksInView(cam, bike);
            if (marks.Count == 0) return "bike off screen";
            if (ShotCheck.PartFillingTheView(cam, bike, MaxPartShare) is { } part) return "filled by " + part;
            string? first = null;
            foreach (var m in marks)
            {
                var b = ShotCheck.Blocker(from, m, solids, bike);
                if (b == null) return null;
                first ??= b;
            }
            return "hidden by " + first;
        }
        var mid = bike.position + bike.up * BikeCamera.AimHeight;
        if (ShotCheck.Project(cam, mid) is not { } q || MathF.Abs(q.X) > Canvas.CanvasSize.X * 0.5f || MathF.Abs(q.Y) > Canvas.CanvasSize.Y * 0.5f)
            return "bike off screen";
        if (ShotCheck.Blocker(from, mid, solids, bike) is { } blocker) return "hidden by " + blocker;
        if (shot is "cinematic" or "camera points" && ShotCheck.HeightShare(cam, bike) < MinCinematicHeight) return "bike too small";
        if (ShotCheck.PartFillingTheView(cam, bike, MaxPartShare) is { } p) return "filled by " + p;
        if (shot == "parachute" && bike.parent?.FindDeep("Dome") is { } dome)
        {
            // The canopy shows whole, clear of the HUD's panels (the clock above all).
            var top = ShotCheck.Project(cam, dome.TransformPoint(new Vector3(0f, 0.5f, 0f)));
            if (top is not { } t || MathF.Abs(t.X) > Canvas.CanvasSize.X * 0.5f || t.Y > Canvas.CanvasSize.Y * 0.5f) return "canopy cut off";
            if (Panels().FirstOrDefault(panel => panel.rect.Contains(t)).name is { } under) return "canopy under " + under;
        }
        return null;
    }

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shot_keeps_the_bike_in_sight(int level)
    {
        using var rig = TrackRig.Start(level);
        var chase = BikeCamera._instance!;
        var lens = chase.GetComponent<Camera>()!;
        var solids = ShotCheck.Solids(rig.Gm);
        var frames = new Dictionary<string, int>();
        var misses = new Dictionary<string, int>();
        var examples = new List<string>();
        string last = "";
        int since = 0, tick = 0;
        RideToTheEnd(rig, () =>
        {
            // Step through the views on C while riding: chase, then each view, then chase again.
            tick++;
            int cycle = (chase.cameraSwitchView.Count + 2) * ViewHold;
            int phase = tick % cycle;
            if (phase >= 2 * ViewHold && (phase - 2 * ViewHold) % ViewHold == 0 || phase == 0 && tick > 1) chase.CameraSwitch();

            if (rig.Gm.m_GameState != e_GameState.GamePlay || rig.Bike.crash) { last = ""; return; }
            var cam = Camera.Current;
            if (cam == null) return;
            string shot = ShotOf(rig, chase, lens);
            since = shot == last ? since + 1 : 0;
            last = shot;
            if (since < CutFrames) return;
            frames[shot] = frames.GetValueOrDefault(shot) + 1;
            var why = Fault(shot, cam, rig.Bike.transform, solids);
            if (why == null) return;
            string key = shot + ": " + why;
            misses[key] = misses.GetValueOrDefault(key) + 1;
            if (examples.Count < 12) examples.Add($"{Time.time:F2}s {key} (bike {rig.Bike.transform.position:F1}, camera {cam.transform.position:F1})");
        });
        _out.WriteLine($"level {level}: " + string.Join(", ", frames.Select(f => $"{f.Key} {f.Value}")));
        foreach (var e in examples) _out.WriteLine("  " + e);
        Assert.True(frames.GetValueOrDefault("chase") > 300, $"only {frames.GetValueOrDefault("chase")} chase frames");
        Assert.True(misses.Count == 0, $"level {level}: " + string.Join(", ", misses.Select(m => $"{m.Key} in {m.Value} frames")));
    }

    /// <summary>Puts the bike at rest on the deck <paramref name="metres"/> along the level, heading along it.</summary>
    static void PutOnTrack(TrackRig rig, float metres)
    {
        var pose = rig.Level.Data!.Path.At(metres);
        var at = rig.Level.transform.TransformPoint(pose.Position) + new Vector3(0f, 0.05f, 0f);
        // Held there a moment, so the suspension takes the new deck without a kick.
        for (int i = 0; i < 20; i++) rig.Teleport(at, pose.Yaw);
        for (int i = 0; i < 20; i++) { rig.Body.angularVelocity = Vector3.Zero; rig.Step(1); }
    }

    /// <summary>Rides on with the throttle open for <paramref name="seconds"/>, giving each frame after the first few to <paramref name="look"/>.</summary>
    static void RideLooking(TrackRig rig, float seconds, Action look)
    {
        int frames = (int)(seconds / TrackRig.Frame);
        for (int i = 0; i < frames; i++)
        {
            rig.Bike.accelFwd = 1f;
            Runtime.Frame(TrackRig.Frame);
            if (i >= CutFrames) look();
        }
    }

    [Fact]
    public void The_chase_camera_passes_under_a_save_point_gantry_without_going_through_its_banner()
    {
        // The autopilot rides to the first save point and through it, with the chase camera held as
        // high as a "LookDown" zone puts it: the camera's path meets the banner across the gate's top.
        using var rig = TrackRig.Start(1);
        var chase = BikeCamera._instance!;
        var lens = chase.GetComponent<Camera>()!;
        var gate = rig.Level.transform.TransformPoint(rig.Level.Data!.Path.At(rig.Level.Data.ItemsOf(ItemKind.SavePoint).First().At).Position);
        var solids = ShotCheck.Solids(rig.Gm);
        var faults = new List<string>();
        bool reached = false;
        int frames = 0;
        Autopilot.Attach();
        while (frames++ < 60 * 40 && rig.Gm.m_GameState == e_GameState.GamePlay)
        {
            chase.ChangeAngle(30f); chase.ChangeDistance(4f); chase.ChangeHeight(2.5f);
            Runtime.Frame(TrackRig.Frame);
            float away = Vector3.Distance(rig.Bike.transform.position, gate);
            if (away < 15f) reached = true;
            if (reached && away > 15f) break;
            if (reached && Fault("chase", lens, rig.Bike.transform, solids) is { } why) faults.Add(why);
        }
        Assert.True(reached, "the bike should have come to the gate");
        Assert.True(faults.Count == 0, string.Join(", ", faults.GroupBy(f => f).Select(g => $"{g.Key} in {g.Count()} frames")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_cinematic_shot_far_down_the_course_stands_by_the_bike_and_keeps_it_big_enough(int pose)
    {
        using var rig = TrackRig.Start(1);
        var lens = BikeCamera._instance!.GetComponent<Camera>()!;
        PutOnTrack(rig, 240f);
        var zone = new GameObject("Zone").transform;
        zone.SetPositionAndRotation(rig.Bike.transform.position, rig.Bike.transform.rotation);
        Time.timeScale = CollisionHandler.CinematicTimeScale;
        rig.Gm.Call_CinematicCam(true, zone);
        rig.Gm._val = pose;
        var solids = ShotCheck.Solids(rig.Gm);
        var faults = new List<string>();
        float least = 1f;
        // 8 s of frames are about 3 s of play at the slow-motion time scale, the bike riding away from the pose.
        RideLooking(rig, 8f, () =>
        {
            Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
            if (Fault("cinematic", lens, rig.Bike.transform, solids) is { } why) faults.Add(why);
            least = MathF.Min(least, ShotCheck.HeightShare(lens, rig.Bike.transform));
        });
        Time.timeScale = 1f;
        _out.WriteLine($"pose {pose}: the bike at least {least:P1} of the screen tall");
        Assert.True(faults.Count == 0, string.Join(", ", faults.GroupBy(f => f).Select(g => $"{g.Key} in {g.Count()} frames")));
    }

    [Fact]
    public void The_chase_camera_turns_with_the_bike_as_it_steers_and_settles_behind_it()
    {
        using var rig = TrackRig.Start(1);
        var cam = BikeCamera._instance!.transform;
        for (int i = 0; i < 180; i++) { rig.Bike.accelFwd = 1f; rig.Step(1); }
        float bikeMost = 0f, camMost = 0f;
        int frames = (int)(2.5f / TrackRig.Frame), tap = (int)(0.7f / TrackRig.Frame);
        var lag = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            rig.Bike.accelFwd = 1f;
            rig.Bike.steerAmount = i < tap ? 1f : 0f;
            rig.Step(1);
            float bike = Mathf.DeltaAngle(0f, rig.Bike.transform.eulerAngles.Y), view = Mathf.DeltaAngle(0f, cam.eulerAngles.Y);
            bikeMost = MathF.Max(bikeMost, MathF.Abs(bike));
            camMost = MathF.Max(camMost, MathF.Abs(view));
            lag.Add(MathF.Abs(Mathf.DeltaAngle(view, bike)));
        }
        _out.WriteLine($"bike turned up to {bikeMost:F1} deg, the camera up to {camMost:F1} deg; last gap {lag[^1]:F2} deg");
        Assert.True(bikeMost > 2f, "the tap should turn the bike");
        // The camera follows most of the turn, never swings past it, and ends up behind the bike again.
        Assert.InRange(camMost, bikeMost * 0.6f, bikeMost + 1f);
        Assert.True(lag[^1] < 1f, $"the camera should settle behind the bike, {lag[^1]:F2} deg off");
    }
}
