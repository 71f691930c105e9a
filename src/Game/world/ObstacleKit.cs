/*
 * Turns an obstacle item of a level into a small object tree, and separately works out which
 * stretch of deck that item endangers. Build places a root at the item's track pose, stores the
 * ground depth in _ground, and hands over to one method per obstacle kind, which adds drawn parts,
 * colliders and the component or clip that moves them. The clips depend on names: tracks find
 * child objects by name and events call component methods by name. Footprint does not look at the
 * built objects but repeats their sizes as numbers, so a change of shape or motion in a builder
 * needs the matching change there.
 */
using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Prim;

namespace RampRider.Game;

/// <summary>A stretch of deck an obstacle can reach: stations and sideways extent (+ right of the centre line).</summary>
public readonly record struct Hazard(float S0, float S1, float X0, float X1, string What);

/// <summary>
/// The moving hazards and animated decoration of the tracks, built from primitives with their
/// components, clips and clip events set up. Each is laid out in the frame of its spot on the
/// track: +Z along the track, +X to the right, y = 0 on the deck top.
/// </summary>
public static class ObstacleKit
{
    static readonly Color Metal = Color.Hex("#5B6470");
    static readonly Color DarkMetal = Color.Hex("#2E3339");
    static readonly Color Danger = Color.Hex("#E53935");
    static readonly Color Warning = Color.Hex("#FFC107");
    static readonly Color Steel = Color.Hex("#C9D1D9");
    static readonly Color Wood = Color.Hex("#9C6B3C");
    /// <summary>
    /// Alpha 0, so the marks start out unseen; ObstacleController raises them to CrackShown when
    /// the clip's MakeAlphaOne event fires.
    /// </summary>
    static readonly Color Crack = new(1f, 1f, 1f, 0f);

    /// <summary>Tag of hazard surfaces: touching one fails the run (the revive offer opens).</summary>
    public const string FailTag = "LF";

    /// <summary>
    /// Reduces an offset to a side of the deck: -0.3 gives -1, and 0 counts as the right. The
    /// half-deck hazards take only this sign from Offset, not its size.
    /// </summary>
    static float Side(LevelItem it) => it.Offset < 0f ? -1f : 1f;

    /// <summary>Height of the ground below the spot being built, in its frame (negative).</summary>
    static float _ground;

    /// <summary>
    /// The item's station is already resolved into the pose, so the builders work from z = 0 and
    /// use only the item's other settings. A kind without a case below yields an empty root, not
    /// null.
    /// </summary>
    public static GameObject Build(Transform parent, LevelItem it, TrackPose pose)
    {
        // Must be set before the switch, because Billboard reads it to make its posts long enough.
        // The ground is taken as y = 0 in the parent's frame, so a deck at height 12 gives -12.
        _ground = -pose.Position.Y;
        var root = new GameObject($"Obstacle_{it.Index}_{LevelFile.ObstacleName(it.Obstacle)}", parent);
        root.transform.localPosition = pose.Position;
        root.transform.localRotation = pose.Rotation;
        var t = root.transform;
        switch (it.Obstacle)
        {
            case ObstacleKind.Spiker: Spiker(t, it); break;
            case ObstacleKind.SpikerGround: SpikerGround(t, it); break;
            case ObstacleKind.Hammer: Hammer(t, it); break;
            case ObstacleKind.Rotator: Rotator(t, it); break;
            case ObstacleKind.Pendulum: Pendulum(t, it, spinning: false); break;
            case ObstacleKind.RotatingPendulum: Pendulum(t, it, spinning: true); break;
            case ObstacleKind.Blade: Blade(t, it); break;
            case ObstacleKind.Slider: Slider(t, it); break;
            case ObstacleKind.Crates: Crates(t, it); break;
            case ObstacleKind.Billboard: Billboard(t, it); break;
            case ObstacleKind.Balloon: Balloon(t, it); break;
            case ObstacleKind.Arch: Arch(t, it); break;
            case ObstacleKind.Guard: Guard(t, it); break;
        }
        return root;
    }

    /// <summary>The stretch of deck an item makes dangerous: a bomb's patch, an obstacle's <see cref="Footprint"/>; null for anything else.</summary>
    public static Hazard? HazardOf(LevelItem it) =>
        it.Kind == ItemKind.Bomb ? new Hazard(it.At - 1.5f, it.At + 1.5f, it.Offset - 1.4f, it.Offset + 1.4f, "bomb")
        : it.Kind == ItemKind.Obstacle ? Footprint(it) : null;

    /// <summary>The part of the deck an obstacle can reach, for riders who keep clear (the autopilot).</summary>
    public static Hazard? Footprint(LevelItem it)
    {
        // Lane takes distances from the centre line, nearest first, and mirrors them for the left
        // side: (0.5, 3.2) becomes (-3.2, -0.5) there, which keeps X0 below X1.
        float s = Side(it), a = it.At;
        (float x0, float x1) Lane(float near, float far) => s > 0 ? (near, far) : (-far, -near);
        switch (it.Obstacle)
        {
            // At full reach the plate's collider covers 0.6 to 2.0 from the centre line, so the
            // lane starts 0.1 before it.
            case ObstacleKind.Spiker: { var (x0, x1) = Lane(0.5f, 3.2f); return new Hazard(a - 2.5f, a + 2.5f, x0, x1, "spiker"); }
            case ObstacleKind.SpikerGround: { var (x0, x1) = Lane(0.2f, 3.2f); return new Hazard(a - 2.5f, a + 2.5f, x0, x1, "spikes"); }
            // The head lands about 1.7 from the centre line and, tilted by 28 degrees, covers
            // roughly 0.7 to 2.6; the lane adds room on both sides.
            case ObstacleKind.Hammer: { var (x0, x1) = Lane(0.3f, 3.2f); return new Hazard(a - 2.5f, a + 2.5f, x0, x1, "hammer"); }
            // The bars reach 1.6 either way from the spinner's centre; 1.9 also takes in the
            // centre of the post beside them.
            case ObstacleKind.Rotator: return new Hazard(a - 1.5f, a + 1.5f, it.Offset - 1.9f, it.Offset + 1.9f, "rotator");
            case ObstacleKind.Pendulum:
            case ObstacleKind.RotatingPendulum:
            {
                // The 6 is armLength in Pendulum and must follow it. A swing of 30 degrees carries
                // the weight 6 × 0.5 = 3 along the track, and the 1.2 for its own size makes the
                // reach 4.2.
                float reach = 6f * MathF.Sin(it.Swing * Mathf.Deg2Rad) + 1.2f;
                // The spinning blade's square collider sweeps out to its corners (1.1 × √2).
                float side = it.Obstacle == ObstacleKind.RotatingPendulum ? 1.6f : 1.3f;
                return new Hazard(a - reach, a + reach, it.Offset - side, it.Offset + side, "pendulum");
            }
            case ObstacleKind.Blade: { var (x0, x1) = Lane(1.1f, 3.2f); return new Hazard(a - 1.8f, a + 1.8f, x0, x1, "blade"); }
            case ObstacleKind.Slider:
            {
                // Distance may be negative, so the cases below sort the two ends with Min and Max.
                // Across the track, offset 1 and distance -3 run from 1 to -2, and the 1.1 margin
                // makes that -3.1 to 2.1. A block moving up and down keeps the footprint of its
                // resting place.
                float d = it.Distance;
                return it.Axis switch
                {
                    RotationAxis.X => new Hazard(a - 1.2f, a + 1.2f, MathF.Min(it.Offset, it.Offset + d) - 1.1f, MathF.Max(it.Offset, it.Offset + d) + 1.1f, "slider"),
                    RotationAxis.Z => new Hazard(MathF.Min(a, a + d) - 1.2f, MathF.Max(a, a + d) + 1.2f, it.Offset - 1.1f, it.Offset + 1.1f, "slider"),
                    _ => new Hazard(a - 1.2f, a + 1.2f, it.Offset - 1.1f, it.Offset + 1.1f, "slider"),
                };
            }
            case ObstacleKind.Crates: { var (x0, x1) = Lane(0.2f, 3.2f); return new Hazard(a - 3f, a + 6f, x0, x1, "crates"); }
            // Billboards, balloons, arches and guards end up here: they give a rider no stretch of
            // deck to avoid.
            default: return null;
        }
    }

    // ---------------------------------------------------------------- helpers

    static GameObject Solid(Transform parent, string name, ShapeKind shape, Vector3 pos, Vector3 scale, Color color, Quaternion? rot = null, string? tag = null)
    {
        // The shape is only what is drawn. The collider is a unit box stretched by the part's
        // scale, so a cylinder or sphere made here still collides as a box.
        var mr = Part(parent, name, shape, pos, scale, color, rot);
        var go = mr.gameObject;
        // It has to be a MeshCollider: ObstacleController finds the collider it switches on and
        // off by searching its children for that type.
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = CollisionMesh.Box(Vector3.One);
        // Every part is a box, so its hull is exact; a moving triangle soup costs several times more per step.
        mc.convex = true;
        // Without a tag the part is still solid, but it does not count as a hazard surface by
        // FailTag.
        if (tag != null) go.tag = tag;
        return go;
    }

    /// <summary>
    /// Goes on the node that a clip, tween or spinner moves, not on the solid parts below it. Being
    /// kinematic, the body follows its transform and is not pushed about by the bike or by gravity.
    /// </summary>
    static void Kinematic(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
    }

    /// <summary>
    /// Scatters thin marks around (x, z) using fixed sine and cosine steps, so an obstacle gets the
    /// same pattern on each build. The order of the array matters, as ShowCracks reveals one mark
    /// per frame from the first on.
    /// </summary>
    static MeshRenderer[] CrackMarks(Transform parent, float x, float z, int count)
    {
        var marks = new MeshRenderer[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * 67f;
            // Each mark lies 0.002 higher than the one before, so crossing marks do not share a
            // plane and flicker.
            var pos = new Vector3(x + MathF.Sin(i * 2.1f) * 0.5f, 0.015f + i * 0.002f, z + MathF.Cos(i * 1.7f) * 0.6f);
            // Marks get shorter by 0.2 each: four of them run 1.3, 1.1, 0.9, 0.7. A count above 7
            // would give a negative length.
            marks[i] = Part(parent, $"Crack_{i}", ShapeKind.Cube, pos, new Vector3(0.12f, 0.01f, 1.3f - i * 0.2f), Crack, E(0f, a, 0f));
            marks[i].castShadow = false;
        }
        return marks;
    }

    /// <summary>
    /// The animator must go on the object that carries the ObstacleController, which looks for it
    /// with GetComponent on itself and whose methods the clip's events name.
    /// </summary>
    static Animator LoopAnimator(GameObject go, AnimationClip clip)
    {
        var anim = go.AddComponent<Animator>();
        clip.loop = true;
        anim.AddState(clip.name, clip);
        return anim;
    }

    /// <summary>
    /// Adds a trigger box that gets the obstacle's animator to start. The controller's timed wake
    /// is set up separately and applies with or without a zone.
    /// </summary>
    static void StartZone(Transform parent, LevelItem it, Animator anim)
    {
        // Zero or less means no zone; the animator then waits for the controller's EnableAfter
        // delay alone.
        if (it.StartAhead <= 0f) return;
        // The zone lies on the track before the obstacle, in the obstacle's frame (straight ahead is +Z).
        var zone = new GameObject("StartAnimZone", parent);
        zone.transform.localPosition = new Vector3(0f, 2f, -it.StartAhead);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The box reaches 1 past each edge of the deck and from the deck up to 4, so a bike near
        // the edge or in a jump still meets it. With StartAhead 20 it spans 21 to 19 before the
        // obstacle.
        box.size = new Vector3(TrackKit.Width + 2f, 4f, 2f);
        zone.AddComponent<StartAnimTrigger>()._animators = new[] { anim };
    }

    /// <summary>
    /// Copies the item's timing to a new controller. The type decides whether crack marks are used:
    /// only spiker_1 and hammer show them, and those callers fill in cracks themselves.
    /// </summary>
    static ObstacleController Controller(GameObject go, LevelItem it, obstacleType type)
    {
        var oc = go.AddComponent<ObstacleController>();
        oc.obsType = type;
        oc.enableAfter = it.EnableAfter;
        oc.animSpeed = it.AnimSpeed;
        return oc;
    }

    // ---------------------------------------------------------------- hazards

    /// <summary>Spikes that shoot out of a box beside the rail across half the deck and pull back.</summary>
    static void Spiker(Transform t, LevelItem it)
    {
        // Lateral positions below are multiplied by s, so one set of numbers serves both sides; a
        // positive factor points outwards and a negative one back towards the centre line.
        float s = Side(it);
        Part(t, "Housing", ShapeKind.Cube, new Vector3(s * 3.9f, 0.7f, 0f), new Vector3(0.9f, 1.6f, 2.6f), DarkMetal);
        Part(t, "WarningStripe", ShapeKind.Cube, new Vector3(s * 3.42f, 0.7f, 0f), new Vector3(0.06f, 0.5f, 2.6f), Warning).stripes = 1.5f;
        var go = t.gameObject;
        var spikes = new GameObject("Spikes", t);
        // The clip drives x alone, so the height 0.55 set here lasts; the x must equal the clip's
        // first key or the spikes would jump when it starts.
        spikes.transform.localPosition = new Vector3(s * 4.2f, 0.55f, 0f);
        // The plate's collider reaches over the spike tips, so a hit counts where the spikes are.
        Solid(spikes.transform, "Plate", ShapeKind.Cube, new Vector3(-s * 0.7f, 0f, 0f), new Vector3(1.4f, 0.9f, 2.2f), Metal, tag: FailTag)
            .GetComponent<MeshRenderer>()!.stripes = 2f;
        // Four cones at z = -0.8, -0.27, 0.26 and 0.79, within the plate's length of 2.2. Turning
        // them by s × 90 degrees about Z points their tips at the centre line. They have no
        // colliders of their own.
        for (int i = 0; i < 4; i++)
        {
            float z = -0.8f + i * 0.53f;
            Part(spikes.transform, $"Spike_{i}", ShapeKind.Cone, new Vector3(-s * 1.0f, 0f, z), new Vector3(0.32f, 0.9f, 0.32f), Steel, E(0f, 0f, s * 90f));
        }
        Kinematic(spikes);

        var oc = Controller(go, it, obstacleType.spiker_1);
        oc.cracks = CrackMarks(t, s * 1.6f, 0f, 3);
        var clip = new AnimationClip("Spike");
        // The track name must match the child "Spikes". Axes lets only x through, so the zero y in
        // the keys has no effect. The spikes wait until 1.4, shoot out in 0.15, hold until 2.2 and
        // are back at 2.8, where the loop begins again.
        clip.Track("Spikes", AnimatedProperty.localPosition).Axes(true, false, false)
            .Key(0f, new Vector3(s * 4.2f, 0f, 0f)).Key(1.4f, new Vector3(s * 4.2f, 0f, 0f))
            .Key(1.55f, new Vector3(s * 2.0f, 0f, 0f)).Key(2.2f, new Vector3(s * 2.0f, 0f, 0f))
            .Key(2.8f, new Vector3(s * 4.2f, 0f, 0f));
        // The collider comes on 0.05 before the spikes move and goes off once they are home. Keys
        // and events share the clip's time, so they stay in step whatever AnimSpeed is: at speed 2
        // the 2.8 second cycle takes 1.4.
        clip.AddEvent(1.35f, nameof(ObstacleController.EnableObstacleCollider));
        clip.AddEvent(1.55f, nameof(ObstacleController.MakeAlphaOne));
        clip.AddEvent(2.8f, nameof(ObstacleController.DisableObstacleCollider));
        var anim = LoopAnimator(go, clip);
        StartZone(t, it, anim);
    }

    /// <summary>A bed of spikes on half the deck that rises out of the road and sinks back.</summary>
    static void SpikerGround(Transform t, LevelItem it)
    {
        float s = Side(it);
        var go = t.gameObject;
        Part(t, "Grate", ShapeKind.Cube, new Vector3(s * 1.6f, 0.01f, 0f), new Vector3(2.6f, 0.02f, 3.2f), DarkMetal).stripes = 3f;
        var bed = new GameObject("SpikeBed", t);
        // At -0.9 the top of the hit box is 0.2 below the deck; raised to -0.05 it stands 0.65
        // above it.
        bed.transform.localPosition = new Vector3(s * 1.6f, -0.9f, 0f);
        Solid(bed.transform, "Hit", ShapeKind.Cube, new Vector3(0f, 0.35f, 0f), new Vector3(2.4f, 0.7f, 3f), Metal, tag: FailTag).GetComponent<MeshRenderer>()!.color = DarkMetal;
        for (int ix = 0; ix < 4; ix++)
            for (int iz = 0; iz < 4; iz++)
                Part(bed.transform, $"Spike_{ix}_{iz}", ShapeKind.Cone, new Vector3(-0.9f + ix * 0.6f, 1.0f, -1.1f + iz * 0.73f), new Vector3(0.28f, 0.6f, 0.28f), Steel);
        Kinematic(bed);
        Controller(go, it, obstacleType.spiker_ground);
        var clip = new AnimationClip("Rise");
        // Only y is driven, which is why the keys can hold x = 0 while the bed stays at s × 1.6.
        // It rises between 1.2 and 1.35, holds until 2.2 and has sunk again at 2.7.
        clip.Track("SpikeBed", AnimatedProperty.localPosition).Axes(false, true, false)
            .Key(0f, new Vector3(0f, -0.9f, 0f)).Key(1.2f, new Vector3(0f, -0.9f, 0f))
            .Key(1.35f, new Vector3(0f, -0.05f, 0f)).Key(2.2f, new Vector3(0f, -0.05f, 0f))
            .Key(2.7f, new Vector3(0f, -0.9f, 0f));
        // On just before the rise at 1.2 and off when the bed is down, so the hit box does not act
        // while the bed waits.
        clip.AddEvent(1.15f, nameof(ObstacleController.EnableObstacleCollider));
        clip.AddEvent(2.7f, nameof(ObstacleController.DisableObstacleCollider));
        var anim = LoopAnimator(go, clip);
        StartZone(t, it, anim);
    }

    /// <summary>A hammer on a gantry beside the track that slams down on half the deck.</summary>
    static void Hammer(Transform t, LevelItem it)
    {
        float s = Side(it);
        var go = t.gameObject;
        Part(t, "Mast", ShapeKind.Cube, new Vector3(s * 4.3f, 2.4f, 0f), new Vector3(0.5f, 4.8f, 0.5f), DarkMetal);
        Part(t, "Beam", ShapeKind.Cube, new Vector3(s * 3.9f, 4.8f, 0f), new Vector3(1.4f, 0.4f, 0.6f), Warning).stripes = 2f;
        // The arm is an empty node at the hinge, so turning it swings the shaft and head hung
        // below. At 60 degrees the head is about 7.1 out from the centre line; at -28 degrees it
        // is about 1.7 out and its lowest corner is some 0.16 above the deck.
        var arm = new GameObject("Arm", t);
        arm.transform.localPosition = new Vector3(s * 3.6f, 4.6f, 0f);
        // Same angle as the clip's first key, so the arm does not jump when the animator wakes.
        arm.transform.localEulerAngles = new Vector3(0f, 0f, s * 60f);
        Part(arm.transform, "Shaft", ShapeKind.Cylinder, new Vector3(0f, -2f, 0f), new Vector3(0.25f, 4f, 0.25f), Wood);
        var head = Solid(arm.transform, "Head", ShapeKind.Cube, new Vector3(0f, -4.1f, 0f), new Vector3(1.6f, 1.0f, 1.6f), Danger, tag: FailTag);
        head.GetComponent<MeshRenderer>()!.stripes = 1f;
        GroundShadow.Under(head.transform, 1.0f, startBelow: 0.55f);
        Kinematic(arm);

        var oc = Controller(go, it, obstacleType.hammer);
        oc.cracks = CrackMarks(t, s * 1.6f, 0f, 4);
        var clip = new AnimationClip("Slam");
        // Raised out over the side, slam onto the deck, hold, lift back.
        clip.Track("Arm", AnimatedProperty.localEulerAngles).Axes(false, false, true)
            .Key(0f, new Vector3(0f, 0f, s * 60f)).Key(1.5f, new Vector3(0f, 0f, s * 60f)).Key(1.78f, new Vector3(0f, 0f, -s * 28f))
            .Key(2.3f, new Vector3(0f, 0f, -s * 28f)).Key(3.3f, new Vector3(0f, 0f, s * 60f));
        clip.AddEvent(1.45f, nameof(ObstacleController.EnableObstacleCollider));
        // Fires at the very key where the arm reaches the deck, so the cracks appear with the
        // blow. Moving the 1.78 key means moving this event too.
        clip.AddEvent(1.78f, nameof(ObstacleController.MakeAlphaOne));
        clip.AddEvent(3.3f, nameof(ObstacleController.DisableObstacleCollider));
        var anim = LoopAnimator(go, clip);
        StartZone(t, it, anim);
    }

    /// <summary>A cross of bars beside the lane whose spin winds up once it wakes.</summary>
    static void Rotator(Transform t, LevelItem it)
    {
        float x = it.Offset;
        // The post stands on the outer side of the spinner, away from the centre line; an offset
        // of 0 puts it on the right.
        Part(t, "Post", ShapeKind.Cylinder, new Vector3(x + (x >= 0 ? 1.9f : -1.9f), 0.9f, 0f), new Vector3(0.35f, 1.8f, 0.35f), DarkMetal);
        var spinner = new GameObject("Spinner", t);
        spinner.transform.localPosition = new Vector3(x, 1.5f, 0f);
        Part(spinner.transform, "Hub", ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.5f, 0.6f), Warning, E(90f, 0f, 0f));
        // Two bars through the same centre, the second turned by 90 degrees, make the cross. They
        // are solid but carry no FailTag, unlike the spiker's plate.
        for (int i = 0; i < 2; i++)
            Solid(spinner.transform, $"Bar_{i}", ShapeKind.Cube, Vector3.Zero, new Vector3(3.2f, 0.3f, 0.3f), i == 0 ? Danger : Steel, E(0f, 0f, i * 90f)).GetComponent<MeshRenderer>()!.stripes = 2f;
        Kinematic(spinner);
        var ro = spinner.AddComponent<RotateObject>();
        ro.RotateOffset = new Vector3(0f, 0f, it.Speed);
        ro.m_delay = it.Delay;
        // Stays off until ObstacleController.EnableAnimator switches it on after EnableAfter. The
        // controller finds it with GetComponent on its own object, so both must sit on the
        // spinner.
        ro.enabled = false;
        Controller(spinner, it, obstacleType.rotator);
    }

    /// <summary>A weight on an arm, swinging along the track over one lane (with a spinning blade when asked).</summary>
    static void Pendulum(Transform t, LevelItem it, bool spinning)
    {
        float x = it.Offset;
        // The weight's centre passes 7 - 6 = 1 above the deck, leaving 0.15 under its radius of
        // 0.85. Footprint repeats the arm length as a plain 6.
        const float pivotHeight = 7f, armLength = 6f;
        foreach (float side in new[] { -1f, 1f })
            Part(t, "Leg", ShapeKind.Cylinder, new Vector3(side * 4.2f, pivotHeight * 0.5f, 0f), new Vector3(0.35f, pivotHeight, 0.35f), DarkMetal);
        Part(t, "Crossbar", ShapeKind.Cube, new Vector3(0f, pivotHeight, 0f), new Vector3(8.8f, 0.35f, 0.35f), Warning).stripes = 3f;
        var pivot = new GameObject("Pivot", t);
        pivot.transform.localPosition = new Vector3(x, pivotHeight, 0f);
        Part(pivot.transform, "Arm", ShapeKind.Cylinder, new Vector3(0f, -armLength * 0.5f, 0f), new Vector3(0.18f, armLength, 0.18f), Steel);
        var handler = pivot.AddComponent<RotateObjectHandler>();
        handler.r_type = Typee.Pendulum;
        // Turning about X, the cross axis, swings the arm along the track, so the hazard stays in
        // its lane and stretches lengthways.
        handler.axis = RotationAxis.X;
        handler.pendulum_dist = it.Swing;
        handler.pendumum_time = it.Period;
        Kinematic(pivot);
        if (spinning)
        {
            // The blade has a node of its own at the arm's end, so its spin about Y adds to the
            // pivot's swing and does not disturb it.
            var blade = new GameObject("Blade", pivot.transform);
            blade.transform.localPosition = new Vector3(0f, -armLength, 0f);
            Solid(blade.transform, "Disc", ShapeKind.Cylinder, Vector3.Zero, new Vector3(2.2f, 0.15f, 2.2f), Steel, tag: FailTag);
            GroundShadow.Under(blade.transform, 1.1f, startBelow: 0.2f);
            // 1.047 radians is about 60 degrees, so the places of the six teeth agree with their i
            // × 60 turn.
            for (int i = 0; i < 6; i++)
                Part(blade.transform, $"Tooth_{i}", ShapeKind.Cone, new Vector3(MathF.Sin(i * 1.047f) * 1.15f, 0f, MathF.Cos(i * 1.047f) * 1.15f), new Vector3(0.25f, 0.35f, 0.25f), Danger, E(90f, i * 60f, 0f));
            var spin = blade.AddComponent<RotateObjectHandler>();
            spin.r_type = Typee.Rotation;
            spin.axis = RotationAxis.Y;
            spin.speed = it.Speed;
            Controller(pivot, it, obstacleType.rotatingPendulam);
        }
        else
        {
            var weight = Solid(pivot.transform, "Weight", ShapeKind.Sphere, new Vector3(0f, -armLength, 0f), new Vector3(1.7f, 1.7f, 1.7f), Danger);
            GroundShadow.Under(weight.transform, 0.85f, startBelow: 0.9f);
            Controller(pivot, it, obstacleType.pendulam);
        }
    }

    /// <summary>A saw blade half sunk in the deck edge, spinning about the track's cross axis.</summary>
    static void Blade(Transform t, LevelItem it)
    {
        float s = Side(it);
        var go = t.gameObject;
        Part(t, "Slot", ShapeKind.Cube, new Vector3(s * 2.3f, 0.01f, 0f), new Vector3(0.3f, 0.02f, 3.2f), DarkMetal);
        var blade = new GameObject("Saw", t);
        // With a radius of 1.3 and its centre 0.1 above the deck, the disc stands 1.4 high and the
        // rest is below the surface.
        blade.transform.localPosition = new Vector3(s * 2.3f, 0.1f, 0f);
        Solid(blade.transform, "Disc", ShapeKind.Cylinder, Vector3.Zero, new Vector3(2.6f, 0.12f, 2.6f), Steel, E(0f, 0f, 90f), FailTag).GetComponent<MeshRenderer>()!.stripes = 4f;
        for (int i = 0; i < 8; i++)
        {
            // Teeth sit 45 degrees apart, and FromTo turns each cone's upward axis outwards: at i
            // = 2 the tooth is on top and points straight up.
            float a = i * MathF.PI / 4f;
            Part(blade.transform, $"Tooth_{i}", ShapeKind.Cone, new Vector3(0f, MathF.Sin(a) * 1.35f, MathF.Cos(a) * 1.35f), new Vector3(0.22f, 0.3f, 0.22f), Danger, FromTo(Vector3.UnitY, new Vector3(0f, MathF.Sin(a), MathF.Cos(a))));
        }
        // The spin goes on the upright parent node, not on the disc, whose own 90 degree turn
        // stands it on edge. That way X here is still the track's cross axis.
        var spin = blade.AddComponent<RotateObjectHandler>();
        spin.r_type = Typee.Rotation;
        spin.axis = RotationAxis.X;
        spin.speed = it.Speed;
        Kinematic(blade);
        Controller(go, it, obstacleType.none);
    }

    /// <summary>A block that slides back and forth (along the track, across it, or up and down).</summary>
    static void Slider(Transform t, LevelItem it)
    {
        var block = new GameObject("Block", t);
        // 0.65 is half the body's height, so the block rests on the deck.
        block.transform.localPosition = new Vector3(it.Offset, 0.65f, 0f);
        Solid(block.transform, "Body", ShapeKind.Cube, Vector3.Zero, new Vector3(1.6f, 1.3f, 1.6f), Warning).GetComponent<MeshRenderer>()!.stripes = 1.2f;
        Part(block.transform, "Top", ShapeKind.Cube, new Vector3(0f, 0.7f, 0f), new Vector3(1.7f, 0.12f, 1.7f), DarkMetal);
        GroundShadow.Under(block.transform, 0.9f, startBelow: 0.7f);
        Kinematic(block);
        var mo = block.AddComponent<MovingObjects>();
        // At most one flag is set, so MovingObjects starts a single tween. It takes its starting
        // point from the block's position in Start, which makes Distance relative to where the
        // block was put.
        mo.xDir = it.Axis == RotationAxis.X;
        mo.yDir = it.Axis == RotationAxis.Y;
        mo.zDir = it.Axis == RotationAxis.Z;
        mo.distance = it.Distance;
        mo.time = it.Period;
        mo.effectType = it.EaseType;
        mo.loopType = it.Loop;
        // The tween moves world axes; along the track only lines up with them where it runs along +Z.
    }

    /// <summary>
    /// A stack of loose crates on a ledge beside the track. When the bike comes near, a pusher shoves
    /// them over onto the deck; a moment later they freeze where they fell.
    /// </summary>
    static void Crates(Transform t, LevelItem it)
    {
        float s = Side(it);
        var rig = new GameObject("CrateStack", t);
        // The rest of the rig is laid out from here, so the crate and pusher positions are
        // relative to the ledge and not to the centre line.
        rig.transform.localPosition = new Vector3(s * 4.6f, 0f, 0f);
        var ledge = Part(rig.transform, "Ledge", ShapeKind.Cube, new Vector3(0f, -0.3f, 1f), new Vector3(2.6f, 0.6f, 5f), Metal).gameObject;
        ledge.AddComponent<BoxCollider>();
        var bodies = new List<Rigidbody>();
        int n = 0;
        // Three crates below and two above. The upper row is shifted by 0.45, half the 0.9
        // spacing, so each of its crates rests across two lower ones.
        for (int layer = 0; layer < 2; layer++)
            for (int i = 0; i < 3 - layer; i++)
            {
                var crate = Part(rig.transform, $"Crate_{n++}", ShapeKind.Cube, new Vector3(0f, 0.42f + layer * 0.84f, -0.4f + i * 0.9f + layer * 0.45f), new Vector3(0.8f, 0.8f, 0.8f), Wood);
                crate.stripes = 2.5f;
                crate.stripeColor = new Color(0.3f, 0.18f, 0.06f, 0.5f);
                crate.gameObject.AddComponent<BoxCollider>();
                var rb = crate.gameObject.AddComponent<Rigidbody>();
                rb.mass = 60f;
                rb.isKinematic = true;   // loose from the start (the adjuster sets them dynamic)
                bodies.Add(rb);
            }
        var pusher = new GameObject("Pusher", rig.transform);
        pusher.transform.localPosition = new Vector3(s * 1.2f, 0.7f, 0.5f);
        Part(pusher.transform, "Bar", ShapeKind.Cube, Vector3.Zero, new Vector3(0.3f, 1.3f, 3.4f), Danger).gameObject.AddComponent<BoxCollider>();
        Kinematic(pusher);
        var adjust = rig.AddComponent<KinamaticAdjust>();
        // The adjuster works on this array, so a crate added to the stack must also go into
        // bodies.
        adjust._rb = bodies.ToArray();
        var clip = new AnimationClip("Push");
        // The bar starts outside the stack and moves 2.1 towards the deck in 0.7, then returns by
        // 1.4. The clip is not set to loop, so the shove happens once.
        clip.Track("Pusher", AnimatedProperty.localPosition).Axes(true, false, false)
            .Key(0f, new Vector3(s * 1.2f, 0f, 0f)).Key(0.7f, new Vector3(-s * 0.9f, 0f, 0f)).Key(1.4f, new Vector3(s * 1.2f, 0f, 0f));
        // Comes 1.6 after the bar is back, which gives the crates time to fall before they are
        // frozen.
        clip.AddEvent(3f, nameof(KinamaticAdjust.MakeKinamticTrue));
        var anim = rig.AddComponent<Animator>();
        anim.AddState(clip.name, clip);
        // There is no ObstacleController here and so no timed wake; the animator stays off until
        // the zone below starts it.
        anim.enabled = false;

        var zone = new GameObject("StartAnimZone", t);
        // The zone is always made here, at least 8 before the stack: StartAhead 3 or 0 gives 8,
        // while 20 stays 20.
        zone.transform.localPosition = new Vector3(0f, 2f, -MathF.Max(8f, it.StartAhead));
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(TrackKit.Width + 2f, 4f, 2f);
        zone.AddComponent<StartAnimTrigger>()._animators = new[] { anim };
    }

    // ---------------------------------------------------------------- decoration

    /// <summary>A sign beside the track whose striped face scrolls.</summary>
    static void Billboard(Transform t, LevelItem it)
    {
        // An offset within 5 of the centre line would put the sign over the track, so it is moved
        // to 8 on the same side: -3 becomes -8, while 6 stays 6.
        float x = MathF.Abs(it.Offset) < 5f ? Side(it) * 8f : it.Offset;
        float postTop = 4f;
        // Stretches the posts from the ground to postTop. With the deck 12 up, _ground is -12, so
        // the centre is at (4 - 12) / 2 = -4 and the length is 16.
        foreach (float dz in new[] { -2f, 2f })
            Part(t, "Post", ShapeKind.Cylinder, new Vector3(x, (postTop + _ground) * 0.5f, dz), new Vector3(0.35f, postTop - _ground, 0.35f), DarkMetal);
        Part(t, "Frame", ShapeKind.Cube, new Vector3(x, 5.5f, 0f), new Vector3(0.3f, 3.4f, 6.4f), DarkMetal);
        // Set 0.2 towards the track, which brings the back of the board flush with the face of the
        // frame, so the frame does not cover it.
        var board = Part(t, "Board", ShapeKind.Cube, new Vector3(x + (x > 0 ? -0.2f : 0.2f), 5.5f, 0f), new Vector3(0.1f, 3f, 6f), Danger, E(0f, 0f, 0f));
        board.stripes = 1.3f;
        board.stripeColor = new Color(1f, 1f, 1f, 0.9f);
        board.unlit = true;
        var rt = board.gameObject.AddComponent<RotateTexture>();
        rt._mat = board;
        rt.xAxis = it.Axis == RotationAxis.X;
        rt.yAxis = it.Axis == RotationAxis.Y;
        rt.scrollSpeed = it.ScrollSpeed;
    }

    /// <summary>A balloon beside the track bobbing up and down.</summary>
    static void Balloon(Transform t, LevelItem it)
    {
        // Same rule as for the billboard, but moved out to 9.
        float x = MathF.Abs(it.Offset) < 5f ? Side(it) * 9f : it.Offset;
        var b = new GameObject("Balloon", t);
        b.transform.localPosition = new Vector3(x, 6f + it.Height, 0f);
        var envelope = Part(b.transform, "Envelope", ShapeKind.Sphere, new Vector3(0f, 2.2f, 0f), new Vector3(3.2f, 3.8f, 3.2f), it.Index % 2 == 0 ? Danger : Color.Hex("#42A5F5"));
        envelope.stripes = 1.5f;
        envelope.stripeColor = new Color(1f, 1f, 1f, 0.7f);
        Part(b.transform, "Basket", ShapeKind.Cube, new Vector3(0f, -0.4f, 0f), new Vector3(0.9f, 0.6f, 0.9f), Wood);
        foreach (var (dx, dz) in new[] { (-0.4f, -0.4f), (0.4f, -0.4f), (-0.4f, 0.4f), (0.4f, 0.4f) })
            Rod(b.transform, "Rope", new Vector3(dx, -0.1f, dz), new Vector3(dx * 2f, 0.9f, dz * 2f), 0.04f, DarkMetal);
        GroundShadow.Under(b.transform, 1.6f, startBelow: 0.8f);
        // The bob starts from the balloon's height at Start and covers Distance, so Height sets
        // one end of the swing, not its middle.
        var mo = b.AddComponent<MovingObjects>();
        mo.yDir = true;
        mo.distance = it.Distance;
        mo.time = it.Period;
        mo.effectType = Ease.EaseInOutSine;
        mo.loopType = LoopType.PingPong;
    }

    /// <summary>An arch of posed segments over the track; its collider keeps the shape of its first frame while it sways.</summary>
    static void Arch(Transform t, LevelItem it)
    {
        var arch = new GameObject("Arch", t);
        var skin = arch.AddComponent<SkinnedMeshRenderer>();
        const int bones = 9;
        const float radius = 3.4f, rise = 1.35f;
        for (int i = 0; i < bones; i++)
        {
            // Nine bones in steps of 22.5 degrees, from x = -3.4 over the top to x = 3.4. The
            // middle one stands 3.4 × 1.35 + 0.6 = 5.19 high.
            float a = MathF.PI * i / (bones - 1);
            var pos = new Vector3(-MathF.Cos(a) * radius, MathF.Sin(a) * radius * rise + 0.6f, 0f);
            var bone = new GameObject($"Bone_{i}", arch.transform).transform;
            bone.localPosition = pos;
            bone.localRotation = E(0f, 0f, -a * Mathf.Rad2Deg);
            // Neighbouring bones are at most about 1.8 apart, so segments 2.1 long overlap and
            // leave no gaps in the arch.
            var seg = Part(bone, "Seg", ShapeKind.Cube, Vector3.Zero, new Vector3(0.7f, 2.1f, 0.7f), i % 2 == 0 ? Danger : Color.White);
            seg.enabled = false;   // drawn by the skinned renderer
            skin.parts.Add(seg);
        }
        var sc = arch.AddComponent<skinnedCollider>();
        sc.invisibleCollider = it.Invisible;
        // A slow sway of the top bones; the collider stays as baked.
        var clip = new AnimationClip("Sway", loop: true);
        // Moves the three bones at the top. The position formula repeats the one above and must
        // change with it, or those bones would jump when the clip starts. The first and last keys
        // are equal, so the loop has no seam.
        for (int i = 3; i <= 5; i++)
        {
            float a = MathF.PI * i / (bones - 1);
            var basePos = new Vector3(-MathF.Cos(a) * radius, MathF.Sin(a) * radius * rise + 0.6f, 0f);
            clip.Track($"Bone_{i}", AnimatedProperty.localPosition, KeyInterpolation.Smooth)
                .Key(0f, basePos).Key(1.5f, basePos + new Vector3(0f, 0f, 0.4f)).Key(3f, basePos);
        }
        var anim = arch.AddComponent<Animator>();
        anim.AddState(clip.name, clip);
    }

    /// <summary>An invisible barrier along one side of the deck, baked from a posed row of segments.</summary>
    static void Guard(Transform t, LevelItem it)
    {
        float s = Side(it);
        var guard = new GameObject("Guard", t);
        var skin = guard.AddComponent<SkinnedMeshRenderer>();
        // Keeps segments to 4 long or less: a length of 10 gives 3 of about 3.33. The Max keeps
        // one segment even for a length of 0.
        int n = Math.Max(1, (int)MathF.Ceiling(it.Length / 4f));
        for (int i = 0; i < n; i++)
        {
            var bone = new GameObject($"Bone_{i}", guard.transform).transform;
            // The row begins at the item's station and runs forward, not centred on it; for length
            // 10 the centres are near 1.67, 5 and 8.33. It runs straight along the root's Z and
            // stands just outside the deck edge.
            bone.localPosition = new Vector3(s * (TrackKit.Width * 0.5f + 0.2f), 0.8f, (i + 0.5f) * it.Length / n);
            // The extra 0.2 makes neighbours overlap, so the barrier has no slits at the joints.
            var seg = Part(bone, "Seg", ShapeKind.Cube, Vector3.Zero, new Vector3(0.3f, 1.6f, it.Length / n + 0.2f), new Color(0.6f, 0.9f, 1f, 0.25f));
            // Switched off as a renderer of its own, since the segment goes into skin.parts as in
            // Arch.
            seg.enabled = false;
            skin.parts.Add(seg);
        }
        guard.AddComponent<skinnedCollider>().invisibleCollider = it.Invisible;
    }
}
