/*
 * Steps obstacle and scenery components through frames of known length and compares their poses,
 * colours and flags with values worked out by hand. The constructor gives each test a fresh world,
 * and Frames and Near are the shared clock and position check. Simple components are put on a bare
 * GameObject and given their fields before the first frame, when Start reads them.
 * ObstacleController needs its fields earlier still, so it is built inside a Prefab. The hammer
 * and crate tests build through ObstacleKit, so that its clips and the calls they make are covered
 * too.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>The moving hazards and animated decoration, on a bare runtime with an exact clock.</summary>
public class ObstacleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. Rethrowing is
    /// on so that an exception inside a component fails the test; the flag is static, so Dispose
    /// turns it off again.
    /// </summary>
    public ObstacleTests()
    {
        TestWorld.Fresh();
        Runtime.RethrowExceptions = true;
    }

    public void Dispose() => Runtime.RethrowExceptions = false;

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static void Frames(int n, float dt) { for (int i = 0; i < n; i++) Runtime.Frame(dt); }

    // ---- MovingObjects

    [Fact]
    public void A_ping_pong_mover_goes_the_distance_and_comes_back_in_twice_its_time()
    {
        var go = new GameObject("Block");
        go.transform.position = new Vector3(1f, 10f, 5f);
        var mo = go.AddComponent<MovingObjects>();
        // A distance of -4 from y = 10 gives 10 down to 6 over 2 s and back to 10 at 4 s. With
        // linear easing the halfway points, at 1 s and 3 s, are 8.
        mo.yDir = true; mo.distance = -4f; mo.time = 2f; mo.loopType = LoopType.PingPong; mo.effectType = Ease.Linear;
        Runtime.Frame(0.05f);   // Start: the tween takes its start pose
        Assert.Equal(10f, mo._val);
        var seen = new List<(float t, float y)>();
        // 130 frames of 0.05 s cover 6.5 s, enough to reach the low point of the second cycle at 6
        // s.
        for (int i = 1; i <= 130; i++) { Runtime.Frame(0.05f); seen.Add((i * 0.05f, go.transform.position.Y)); }
        // The sample times are float products, so they are matched within 0.001 instead of by
        // equality; First throws if no sample is that close.
        float At(float t) => seen.First(s => MathF.Abs(s.t - t) < 1e-3f).y;
        Assert.Equal(8f, At(1f), 3);
        Assert.Equal(6f, At(2f), 3);
        Assert.Equal(8f, At(3f), 3);
        Assert.Equal(10f, At(4f), 3);
        Assert.Equal(6f, At(2f + 4f), 3);
        Assert.Equal(1f, go.transform.position.X, 4);
        Assert.Equal(5f, go.transform.position.Z, 4);
    }

    [Fact]
    public void A_looping_mover_runs_to_the_end_and_jumps_back_to_the_start()
    {
        var go = new GameObject("Block");
        go.transform.position = new Vector3(0f, 0f, 20f);
        var mo = go.AddComponent<MovingObjects>();
        mo.zDir = true; mo.distance = 8f; mo.time = 2f; mo.loopType = LoopType.Loop;
        Runtime.Frame(0.05f);
        // Three quarters of the 2 s run: 20 + 8 × 0.75 = 26. At 2.5 s the second run is a quarter
        // done: 20 + 8 × 0.25 = 22, where a ping-pong mover would be on its way back at 26.
        Frames(30, 0.05f);   // 1.5 s
        Assert.Equal(26f, go.transform.position.Z, 3);
        Frames(20, 0.05f);   // 2.5 s: half a unit into the second run
        Assert.Equal(22f, go.transform.position.Z, 3);
    }

    [Fact]
    public void With_x_and_z_both_move_and_y_is_left_alone_when_z_is_set()
    {
        var go = new GameObject("Block");
        var mo = go.AddComponent<MovingObjects>();
        // All three flags are on, yet only two tweens start: z takes the place of y, while x runs
        // beside it. The 25 frames last 1.25 s, past the 1 s run, so the block rests at the end.
        mo.xDir = true; mo.zDir = true; mo.yDir = true; mo.distance = 2f; mo.time = 1f; mo.loopType = LoopType.None;
        Runtime.Frame(0.05f);
        Assert.Equal(2, Tween.Count(go));
        Frames(25, 0.05f);
        Near(new Vector3(2f, 0f, 2f), go.transform.position);
    }

    // ---- RotateObjectHandler

    [Fact]
    public void A_spinner_turns_a_third_of_its_speed_every_physics_step_about_its_axis()
    {
        var go = new GameObject("Blade");
        var spin = go.AddComponent<RotateObjectHandler>();
        spin.r_type = Typee.Rotation; spin.axis = RotationAxis.Z; spin.speed = 90f;
        Runtime.Frame(0.02f);   // Start; this frame's step runs before it
        // The pose is taken after the first frame, so that each frame from here on adds one
        // physics step of 90 / 3 = 30°.
        var q0 = go.transform.localRotation;
        Runtime.Frame(0.02f);
        Assert.Equal(30f, VecUtil.Angle(q0, go.transform.localRotation), 2);
        Frames(49, 0.02f);   // 50 steps in all: 1500° = four turns and 60°
        // Multiplying by the inverse of the old pose leaves only the turn made since, which can be
        // read about a single axis.
        var turned = Quaternion.Inverse(q0) * go.transform.localRotation;
        Assert.Equal(60f, VecUtil.ToEuler(turned).Z, 1);

        // A new speed or axis holds from the next step on.
        spin.speed = 30f;
        var q1 = go.transform.localRotation;
        Runtime.Frame(0.02f);
        Assert.Equal(10f, VecUtil.Angle(q1, go.transform.localRotation), 2);
        spin.axis = RotationAxis.X;
        var q2 = go.transform.localRotation;
        Runtime.Frame(0.02f);
        Assert.Equal(10f, VecUtil.ToEuler(Quaternion.Inverse(q2) * go.transform.localRotation).X, 1);
    }

    [Theory]
    [InlineData(RotationAxis.X)]
    [InlineData(RotationAxis.Z)]
    public void A_pendulum_swings_either_side_of_its_scene_angle(RotationAxis axis)
    {
        var go = new GameObject("Pendulum");
        var p = go.AddComponent<RotateObjectHandler>();
        p.r_type = Typee.Pendulum; p.axis = axis; p.pendulum_dist = 30f; p.pendumum_time = 1f;
        Runtime.Frame(0.02f);
        // Brings Euler angles above 180 into the signed range, so 330 reads as -30 and the two
        // sides of the swing can be compared.
        float Angle()
        {
            var e = go.transform.localEulerAngles;
            float a = axis == RotationAxis.X ? e.X : e.Z;
            return a > 180f ? a - 360f : a;
        }
        Assert.Equal(-30f, Angle(), 2);
        float min = float.MaxValue, max = float.MinValue;
        // 200 frames are 4 s, or four half swings, so both extremes are passed. At i = 49 one
        // second has gone by and the swing from -30 has reached +30.
        for (int i = 0; i < 200; i++)
        {
            Runtime.Frame(0.02f);
            min = MathF.Min(min, Angle()); max = MathF.Max(max, Angle());
            if (i == 49) Assert.Equal(30f, Angle(), 1);   // one half swing per pendumum_time
        }
        Assert.Equal(-30f, min, 1);
        Assert.Equal(30f, max, 1);
    }

    // ---- RotateObject

    [Fact]
    public void A_ramping_spin_waits_for_its_delay_from_creation_then_eases_toward_its_target()
    {
        var go = new GameObject("Rotor");
        var r = go.AddComponent<RotateObject>();
        r.RotateOffset = new Vector3(0f, 6f, 0f);
        r.m_delay = 1f;
        Frames(50, 0.02f);   // 1 s: still waiting
        Assert.Equal(Quaternion.Identity, go.transform.localRotation);
        Assert.Equal(Vector3.Zero, r.RotateMulti);
        // The target is 6 and each frame closes 2 % of the distance left, so five frames reach at
        // most 6 × (1 - 0.98^5), about 0.58: above 0 and below 1.
        Frames(5, 0.02f);
        Assert.True(r.RotateMulti.Y > 0f && r.RotateMulti.Y < 1f);
        var before = go.transform.localRotation;
        // Predicts the next value before the frame runs: from 0.5 it would be 0.5 + 5.5 × 0.02 =
        // 0.61. The rotor then turns by that new value in degrees, not by the old one.
        float step = r.RotateMulti.Y + (6f - r.RotateMulti.Y) * 0.02f;
        Runtime.Frame(0.02f);
        Assert.Equal(step, r.RotateMulti.Y, 4);
        Assert.InRange(VecUtil.Angle(before, go.transform.localRotation), step - 0.01f, step + 0.01f);
        Frames(500, 0.02f);
        Assert.Equal(6f, r.RotateMulti.Y, 1);
    }

    // ---- ObstacleController

    /// <summary>An obstacle set up the way a scene holds it (its fields are in place before it wakes).</summary>
    static (ObstacleController oc, MeshRenderer[] cracks, Animator anim) Controlled(obstacleType type, float enableAfter, Color crackColour)
    {
        // The build callback hands the controller out through this variable, because Instantiate
        // returns only the root object.
        ObstacleController? made = null;
        var root = new Prefab("Obstacle", go => made = Build(go, type, enableAfter, crackColour)).Instantiate();
        return (made!, made!.cracks, root.GetComponent<Animator>()!);
    }

    static ObstacleController Build(GameObject go, obstacleType type, float enableAfter, Color crackColour)
    {
        var anim = go.AddComponent<Animator>();
        var clip = new AnimationClip("Idle", loop: true);
        clip.Track("", AnimatedProperty.localPosition).Key(0f, Vector3.Zero).Key(1f, Vector3.Zero);
        anim.AddState("Idle", clip);
        var rot = go.AddComponent<RotateObject>();
        // Off from the start, so that the controller's switching it on can be observed.
        rot.enabled = false;
        var part = new GameObject("Part", go.transform);
        var mc = part.AddComponent<MeshCollider>();
        mc.sharedMesh = CollisionMesh.Box(Vector3.One);
        var cracks = new MeshRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            cracks[i] = new GameObject($"Crack{i}", go.transform).AddComponent<MeshRenderer>();
            cracks[i].color = crackColour;
        }
        // Added after the animator, spinner, collider and cracks, so they are there for it to
        // find.
        var oc = go.AddComponent<ObstacleController>();
        oc.obsType = type; oc.enableAfter = enableAfter; oc.cracks = cracks; oc.animSpeed = 1.5f;
        return oc;
    }

    [Fact]
    public void An_obstacle_wakes_its_animator_and_spinner_after_its_delay()
    {
        var (oc, _, anim) = Controlled(obstacleType.hammer, 2f, Color.Red);
        Assert.False(anim.enabled);
        Runtime.Frame(0.05f);
        Assert.Equal(1.5f, anim.speed);
        Assert.Same(oc.GetComponentInChildren<MeshCollider>(true), oc.obstacleCollider);
        Assert.Same(oc.GetComponent<RotateObject>(), oc.rotateObj);
        // With the frame above, 38 frames of 0.05 s make 1.9 s and 42 make 2.1 s, on either side
        // of the 2 s delay.
        Frames(37, 0.05f);   // 1.9 s
        Assert.False(anim.enabled);
        Assert.False(oc.rotateObj!.enabled);
        Frames(4, 0.05f);
        Assert.True(anim.enabled);
        Assert.True(oc.rotateObj.enabled);

        oc.DisableObstacleCollider();
        Assert.False(oc.obstacleCollider!.enabled);
        oc.EnableObstacleCollider();
        Assert.True(oc.obstacleCollider.enabled);
    }

    [Theory]
    [InlineData(obstacleType.spiker_1)]
    [InlineData(obstacleType.hammer)]
    public void Spikers_and_hammers_hide_their_cracks_and_show_them_one_per_frame(obstacleType type)
    {
        var (oc, cracks, _) = Controlled(type, 0f, Color.Red);
        Assert.All(cracks, c => Assert.Equal(ObstacleController.CrackHidden, c.color));
        Runtime.Frame(0.02f);
        oc.MakeAlphaOne();
        for (int shown = 1; shown <= 3; shown++)
        {
            // Each frame reveals the next crack in array order: after the second frame cracks 0
            // and 1 are shown and crack 2 is still hidden.
            Runtime.Frame(0.02f);
            for (int i = 0; i < 3; i++)
                Assert.Equal(i < shown ? ObstacleController.CrackShown : ObstacleController.CrackHidden, cracks[i].color);
        }
    }

    [Theory]
    [InlineData(obstacleType.rotator)]
    [InlineData(obstacleType.pendulam)]
    [InlineData(obstacleType.spiker_ground)]
    public void Other_obstacles_never_touch_their_cracks(obstacleType type)
    {
        // The cracks start red and must still be red after MakeAlphaOne and five frames, more than
        // the three that spikers and hammers need to show all of theirs.
        var (oc, cracks, _) = Controlled(type, 0f, Color.Red);
        Runtime.Frame(0.02f);
        oc.MakeAlphaOne();
        Frames(5, 0.02f);
        Assert.All(cracks, c => Assert.Equal(Color.Red, c.color));
    }

    [Fact]
    public void The_hammer_clip_switches_its_collider_and_cracks_the_deck_where_it_lands()
    {
        var item = new LevelItem { Kind = ItemKind.Obstacle, Obstacle = ObstacleKind.Hammer, Offset = 1f, EnableAfter = 0f };
        var level = new Prefab("Level", r => ObstacleKit.Build(r.transform, item, new TrackPose(Vector3.Zero, 0f, 0f, true, 6f, 0))).Instantiate();
        var oc = level.GetComponentInChildren<ObstacleController>()!;
        Runtime.Frame(0.02f);   // Start: the animator is woken at once
        Runtime.Frame(0.02f);
        var head = oc.obstacleCollider!;
        Assert.Equal("Head", head.name);
        Assert.Equal(ObstacleKit.FailTag, head.gameObject.tag);
        Frames(70, 0.02f);   // 1.4 s: raised, cracks hidden
        Assert.All(oc.cracks, c => Assert.Equal(0f, c.color.a));
        Assert.True(head.enabled);   // switched on by the clip at 1.45 s
        Frames(30, 0.02f);   // past the slam at 1.78 s and one frame per crack
        Assert.All(oc.cracks, c => Assert.Equal(0.6f, c.color.a, 3));
        var down = head.transform.position;
        Assert.InRange(down.Y, 0f, 1.2f);   // on the deck
        Assert.InRange(down.X, 0.3f, 3f);    // on its own half
        Frames(70, 0.02f);   // past the lift-off at 3.3 s
        Assert.False(head.enabled);
        Frames(75, 0.02f);   // the next swing switches it on again
        Assert.True(head.enabled);
    }

    // ---- texture scrollers

    [Theory]
    [InlineData(true, false, 1f, 0f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, true, 0f, 1f)]
    public void A_texture_scroller_runs_along_its_axis_and_y_replaces_x_when_both_are_set(bool x, bool y, float ex, float ey)
    {
        var board = new GameObject("Board").AddComponent<MeshRenderer>();
        var rt = new GameObject("Scroller").AddComponent<RotateTexture>();
        rt._mat = board; rt.xAxis = x; rt.yAxis = y; rt.scrollSpeed = 0.5f;
        Frames(40, 0.05f);
        // The expected offset is taken from the runtime clock, not from 40 × 0.05, because the
        // scroller's offset follows Time.time itself.
        float off = Time.time * 0.5f;
        Assert.Equal(off, rt.offset, 4);
        Assert.Equal(ex * off, board.textureOffset.X, 4);
        Assert.Equal(ey * off, board.textureOffset.Y, 4);
    }

    /// <summary>
    /// Here x wins when both axes are set, the reverse of RotateTexture. DownToTop negates the y
    /// offset and leaves x as it is.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 1f, 0f)]
    [InlineData(false, true, false, 0f, 1f)]
    [InlineData(false, true, true, 0f, -1f)]
    [InlineData(true, true, true, 1f, 0f)]
    public void A_material_scroller_moves_its_own_surface_along_x_or_else_y(bool x, bool y, bool downToTop, float ex, float ey)
    {
        var go = new GameObject("Belt");
        var mr = go.AddComponent<MeshRenderer>();
        var m = go.AddComponent<MaterialOffsetChange>();
        m.Xaxis = x; m.Yaxis = y; m.DownToTop = downToTop; m.scrollSpeed = 0.8f;
        Frames(25, 0.05f);
        Assert.Same(mr, m.rend);
        float off = Time.time * 0.8f;
        Assert.Equal(ex * off, mr.textureOffset.X, 4);
        Assert.Equal(ey * off, mr.textureOffset.Y, 4);
    }

    // ---- StartAnimTrigger, KinamaticAdjust

    [Fact]
    public void The_start_zone_wakes_its_animators_for_any_collider_and_the_adjuster_freezes_loose_bodies_on_demand()
    {
        var animGo = new GameObject("Machine");
        var anim = animGo.AddComponent<Animator>();
        anim.enabled = false;
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0f, 1f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 2f, 4f);
        zone.AddComponent<StartAnimTrigger>()._animators = new[] { anim };

        var crate = new GameObject("Crate");   // no tag at all
        crate.transform.position = new Vector3(0f, 6f, 0f);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();
        // Set to kinematic first, so that the assert after one frame shows the adjuster letting
        // the body loose.
        rb.isKinematic = true;
        var adjust = new GameObject("Adjust").AddComponent<KinamaticAdjust>();
        adjust._rb = new[] { rb };
        Runtime.Frame(0.02f);
        Assert.False(rb.isKinematic);   // loose from the start

        // The crate falls from y = 6 into the zone, which spans y 0 to 2. The limit of 100 frames
        // allows it 2 s, and the loop stops as soon as the animator is on.
        for (int i = 0; i < 100 && !anim.enabled; i++) Runtime.Frame(0.02f);
        Assert.True(anim.enabled);
        adjust.MakeKinamticTrue();
        Assert.True(rb.isKinematic);
    }

    [Fact]
    public void Pushed_crates_freeze_where_they_fell_when_the_pusher_clip_says_so()
    {
        var deck = new GameObject("Deck");
        // Half the 0.6 thickness below zero, which puts the top of the deck at y = 0, level with
        // the pose passed to the kit.
        deck.transform.position = new Vector3(0f, -0.3f, 0f);
        deck.AddComponent<BoxCollider>().size = new Vector3(6f, 0.6f, 60f);
        var item = new LevelItem { Kind = ItemKind.Obstacle, Obstacle = ObstacleKind.Crates, Offset = 1f, StartAhead = 10f };
        var level = new Prefab("Level", r => ObstacleKit.Build(r.transform, item, new TrackPose(Vector3.Zero, 0f, 0f, true, 6f, 0))).Instantiate();
        var root = level.transform.GetChild(0).gameObject;
        var adjust = root.GetComponentInChildren<KinamaticAdjust>()!;
        var anim = adjust.GetComponent<Animator>()!;
        Frames(20, 0.02f);
        Assert.All(adjust._rb, b => Assert.False(b.isKinematic));
        Assert.False(anim.enabled);

        // Something rolls into the start zone.
        var ball = new GameObject("Ball");
        ball.transform.position = root.transform.Find("StartAnimZone")!.position + new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        for (int i = 0; i < 100 && !anim.enabled; i++) Runtime.Frame(0.02f);
        Assert.True(anim.enabled);
        // Brackets the clip's freeze call: the crates are still loose after 140 frames, 2.8 s, and
        // frozen after 155, 3.1 s.
        Frames(140, 0.02f);   // 2.8 s into the clip
        Assert.All(adjust._rb, b => Assert.False(b.isKinematic));
        Frames(15, 0.02f);
        Assert.All(adjust._rb, b => Assert.True(b.isKinematic));
    }

    // ---- skinnedCollider

    static (GameObject go, SkinnedMeshRenderer skin, Transform bone) Skinned(bool invisible)
    {
        var go = new GameObject("Arch");
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        var bone = new GameObject("Bone", go.transform).transform;
        bone.localPosition = new Vector3(0f, 2f, 0f);
        var part = new GameObject("Seg", bone).AddComponent<MeshRenderer>();
        // Scaled to 4 high and centred on a bone at y = 2, the part reaches from y = 0 to 4, which
        // gives the bounds the test expects.
        part.transform.localScale = new Vector3(1f, 4f, 1f);
        skin.parts.Add(part);
        go.AddComponent<skinnedCollider>().invisibleCollider = invisible;
        return (go, skin, bone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skinned_collider_keeps_the_shape_of_the_first_frame(bool invisible)
    {
        var (go, skin, bone) = Skinned(invisible);
        Runtime.Frame(0.02f);
        var mc = go.GetComponent<MeshCollider>()!;
        var b = mc.bounds;
        Near(new Vector3(0f, 2f, 0f), b.center);
        Near(new Vector3(1f, 4f, 1f), b.size);
        // A collider that followed the skin would now shift by 5 along x; the centre has to stay
        // where the first frame put it.
        bone.localPosition = new Vector3(5f, 2f, 0f);
        Frames(3, 0.02f);
        Near(new Vector3(0f, 2f, 0f), mc.bounds.center);
        // The flag decides what is left to see: when set, the skinned renderer is destroyed and
        // its part is switched off; when clear, both remain.
        Assert.Equal(invisible, !skin.Alive());
        Assert.Equal(!invisible, skin.parts[0].enabled);
    }
}
