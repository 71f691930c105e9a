/*
 * Creates a level in two passes that share nothing but the root and the level data: BuildTrack
 * makes the arrangers and deck pieces, then BuildItems makes the save-point handler, the start and
 * the items, through one switch on the item's kind. Both passes read poses from the level's Path,
 * so it must exist before either runs. The objects are wired here but react elsewhere:
 * CollisionHandler picks a trigger's effect by keywords in its tag or name, so those strings are a
 * contract and changing one cuts the effect off. Animation clips likewise find their parts by
 * child name and their events by method name.
 */
using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Prim;

namespace RampRider.Game;

/// <summary>
/// Turns a checked <see cref="LevelData"/> into scene objects under a level root: the pieces (under
/// their arrangers where they have one), the pick-ups, save points, finish, fail zones, triggers,
/// bombs, glass, the carrier ride and the obstacles. Everything is placed by station along the
/// track's centre line.
/// </summary>
public static class LevelBuilder
{
    static readonly Color Gold = Color.Hex("#FFC928");
    static readonly Color StarYellow = Color.Hex("#FFE14D");
    static readonly Color SaveGreen = Color.Hex("#2ECC71");
    /// <summary>
    /// The low alpha leaves the track behind the pane visible.
    /// </summary>
    static readonly Color Glass = new(0.72f, 0.9f, 1f, 0.35f);
    static readonly Color MineBlack = Color.Hex("#1E2226");
    static readonly Color Fire = Color.Hex("#FF8A1F");
    static readonly Color Canopy = Color.Hex("#FF5252");
    static readonly Color Boost = Color.Hex("#00E5FF");

    public const string StartSavePointName = "SavePoint_Start";
    /// <summary>The level's track pieces that no arranger moves (the renderer may merge the still ones).</summary>
    public const string TrackName = "Track";

    /// <summary>Builds the level into <paramref name="root"/>; returns the save-point handler it made.</summary>
    public static SavePointHandler Build(GameObject root, LevelData d)
    {
        BuildTrack(root, d);
        return BuildItems(root, d);
    }

    /// <summary>The arrangers and the track's pieces (the first part of <see cref="Build"/>).</summary>
    internal static void BuildTrack(GameObject root, LevelData d)
    {
        var t = root.transform;
        var path = d.Path;

        // Arrangers first: their pieces are built straight under them.
        var owner = new Dictionary<string, Transform>();
        // Maps each piece id to the arranger that will own it. An id listed by two arrangers ends
        // up with the later one, because the entry is overwritten.
        foreach (var it in d.ItemsOf(ItemKind.Arranger))
        {
            var arranger = Arranger(t, it, path);
            foreach (var id in it.Pieces) owner[id] = arranger.transform;
        }

        var track = new GameObject(TrackName, t) { renderHints = RenderHints.Still }.transform;
        foreach (var piece in d.Track)
        {
            // A gap has no deck, so it makes no object; it still takes up its length on the path,
            // which is why the pieces after it need no correction.
            if (piece.Kind == PieceKind.Gap) continue;
            var seg = path.SegmentOfPiece(piece.Index)!;
            bool arranged = piece.Id != null && owner.ContainsKey(piece.Id);
            // An arranged piece gets no pillars, as they would travel with the deck when the
            // arranger moves it.
            var go = TrackKit.BuildPiece(track, piece, seg, pillars: !arranged);
            // The piece is first built in track space and then handed to its arranger with its
            // world pose kept; the arranger stands at its own station, so taking over the local
            // pose would shift the piece by that offset. It also leaves the Track root, whose
            // contents are marked as still.
            if (arranged) go.transform.SetParent(owner[piece.Id!], true);
        }
    }

    /// <summary>The save-point handler, the start and every item (the second part of <see cref="Build"/>: the editor rebuilds it alone when only items changed).</summary>
    internal static SavePointHandler BuildItems(GameObject root, LevelData d)
    {
        var t = root.transform;
        var path = d.Path;
        var handlerGo = new GameObject("SavePointHandler", t);
        var handler = handlerGo.AddComponent<SavePointHandler>();
        var start = new GameObject(StartSavePointName, t);
        // A fixed spot 6 m along +Z rather than a pose from the path, so it relies on the track
        // beginning at x = 0, at deck height and heading along +Z.
        start.transform.localPosition = new Vector3(0f, d.DeckHeight + SavePointLift, 6f);
        // Gives the handler a place to return the bike to before any save point has been passed.
        handler.mg_CurrentSavepoint = start;

        var items = new GameObject("Items", t).transform;
        int saves = 0;
        foreach (var it in d.Items)
        {
            // Sampled for each item, though coins, stars, fail zones and the carrier take their
            // own samples from the path. Arranger items match no case below, since BuildTrack has
            // already made them.
            var pose = path.At(it.At);
            switch (it.Kind)
            {
                case ItemKind.Coins: Coins(items, it, path); break;
                case ItemKind.Star: Star(items, it, path); break;
                // Save points are numbered from 1 in list order, not by their station along the
                // track.
                case ItemKind.SavePoint: SavePoint(items, it, pose, ++saves); break;
                case ItemKind.Finish: Finish(items, it, pose); break;
                case ItemKind.FailZone: FailZone(items, it, d); break;
                case ItemKind.Trigger: Trigger(items, it, pose); break;
                case ItemKind.Speed: Speed(items, it, pose); break;
                case ItemKind.Glass: GlassPane(items, it, pose); break;
                case ItemKind.Bomb: Bomb(items, it, pose); break;
                case ItemKind.Parachute: Parachute(items, it, pose); break;
                // The handler has room for one animator, so with several carriers in the list it
                // keeps the last one's.
                case ItemKind.Carrier: handler.m_Animator = Carrier(items, it, d); break;
                case ItemKind.Obstacle: ObstacleKit.Build(items, it, pose); break;
            }
        }
        return handler;
    }

    /// <summary>How far above the deck a save point (where a revive puts the bike) sits.</summary>
    public const float SavePointLift = 0.05f;

    /// <summary>Sets <paramref name="t"/> where a save point at <paramref name="pose"/> sits (a ride started part-way along).</summary>
    public static void PlaceOnTrack(Transform t, TrackPose pose)
    {
        // The lift is along the vertical, not the deck's normal, so it stays the same on a slope.
        // The pose is written as local values, so the parent has to share the path's coordinates.
        t.localPosition = pose.Position + Vector3.UnitY * SavePointLift;
        t.localRotation = pose.Rotation;
    }

    /// <summary>
    /// Makes a box the bike can ride through, its pivot on the deck at the given pose. The offset
    /// moves it sideways along the pose's right, and the lift raises it vertically. The tag and
    /// name decide what CollisionHandler does with it.
    /// </summary>
    static GameObject TriggerBox(Transform parent, string name, string tag, TrackPose pose, float offset, Vector3 size, float lift = 0f)
    {
        var go = new GameObject(name, parent) { tag = tag };
        go.transform.localPosition = pose.Position + pose.Right * offset + Vector3.UnitY * lift;
        go.transform.localRotation = pose.Rotation;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        // Raises the box by half its height so that it stands on the pivot: a height of 4 spans 0
        // to 4 above it, where a centred box would sink 2 m into the deck.
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        return go;
    }

    // ---------------------------------------------------------------- arrangers

    static GameObject Arranger(Transform parent, LevelItem it, TrackPath path)
    {
        var pose = path.At(it.At);
        // Any component name other than exactly "TrackArrange" gives an AllignTrack. The tag and
        // the component added below must agree, because CollisionHandler chooses by tag and then
        // asks the object for that one component.
        string tag = it.Component == "TrackArrange" ? "TrackArrange" : "AllignTrack";
        // Reaches 1.5 m past the standard deck width on both sides, so a bike riding along the
        // edge still sets it off.
        var go = TriggerBox(parent, $"{tag}_{it.Index}", tag, pose, 0f, new Vector3(TrackKit.Width + 3f, 5f, 3f));
        if (it.Component == "TrackArrange") go.AddComponent<TrackArrange>().startDelay = it.Delay;
        else
        {
            var align = go.AddComponent<AllignTrack>();
            align.m_ComeFrom = it.Mode;
            align.startDelay = it.Delay;
        }
        return go;
    }

    // ---------------------------------------------------------------- pick-ups

    static void Coins(Transform parent, LevelItem it, TrackPath path)
    {
        // A count of zero makes no coins.
        for (int i = 0; i < it.Count; i++)
        {
            float s = it.At + it.Spacing * i;
            // An arc lifts the middle of the row (coins over a jump).
            float u = it.Count > 1 ? i / (float)(it.Count - 1) : 0.5f;
            // The factor 4u(1 - u) is a parabola that is 0 at both ends and 1 in the middle. With
            // 5 coins, Height 1 and Arc 2 the heights are 1, 2.5, 3, 2.5 and 1. A single coin has
            // u = 0.5 and gets the full arc.
            float h = it.Height + it.Arc * 4f * u * (1f - u);
            // Each coin takes its own pose, so the row follows the bends and slopes of the track.
            var pose = path.At(s);
            var coin = new GameObject($"Coin_{it.Index}_{i}", parent) { tag = "Coin" };
            coin.transform.localPosition = pose.Position + pose.Right * it.Offset + Vector3.UnitY * h;
            coin.transform.localRotation = pose.Rotation;
            // The collider sits on the same object as the "Coin" tag, because CollisionHandler
            // reads the tag from the collider's object and then destroys that object, which takes
            // the look below it along.
            var sc = coin.AddComponent<SphereCollider>();
            sc.isTrigger = true;
            sc.radius = 0.8f;
            // Only the look spins: a trigger that turns would be moved in the physics world every step.
            var look = new GameObject("Spin", coin.transform);
            // The quarter turn about X stands the cylinder on its edge, so the spin about Y shows
            // its face and its rim in turn.
            var disc = Part(look.transform, "Disc", ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.85f, 0.1f, 0.85f), Gold, E(90f, 0f, 0f));
            disc.stripes = 3f;
            disc.stripeColor = new Color(1f, 0.97f, 0.7f, 0.5f);
            // Narrower than the disc but slightly thicker, 0.12 against 0.1, so it stands out on
            // both sides instead of being buried in the disc.
            Part(look.transform, "Face", ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.12f, 0.55f), Color.Hex("#FFB300"), E(90f, 0f, 0f));
            var spin = look.AddComponent<RotateObjectHandler>();
            spin.r_type = Typee.Rotation;
            spin.axis = RotationAxis.Y;
            spin.speed = 9f;
        }
    }

    static void Star(Transform parent, LevelItem it, TrackPath path)
    {
        var pose = path.At(it.At);
        var star = new GameObject($"Star_{it.Index}", parent) { tag = "Star" };
        star.transform.localPosition = pose.Position + pose.Right * it.Offset + Vector3.UnitY * it.Height;
        star.transform.localRotation = pose.Rotation;
        var sc = star.AddComponent<SphereCollider>();
        sc.isTrigger = true;
        sc.radius = 1.2f;
        // As with the coins, the spin is put on a child so that the trigger itself stays still.
        var look = new GameObject("Spin", star.transform).transform;
        look.localScale = new Vector3(1.6f, 1.6f, 1.6f);
        var body = Part(look, "Core", ShapeKind.Sphere, Vector3.Zero, new Vector3(0.55f, 0.55f, 0.3f), StarYellow);
        body.unlit = true;
        for (int i = 0; i < 5; i++)
        {
            // Five points 72 degrees apart, clockwise from the top. For i = 1 the direction is
            // about (0.95, 0.31), and turning the cone by -72 degrees about Z aims its +Y axis the
            // same way.
            float a = i * 72f;
            var dir = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), MathF.Cos(a * Mathf.Deg2Rad), 0f);
            Part(look, $"Point_{i}", ShapeKind.Cone, dir * 0.45f, new Vector3(0.38f, 0.6f, 0.2f), StarYellow, E(0f, 0f, -a)).unlit = true;
        }
        Part(look, "Glow", ShapeKind.Sphere, Vector3.Zero, new Vector3(1.7f, 1.7f, 1.7f), new Color(1f, 0.95f, 0.4f, 0.22f)).unlit = true;
        Part(look, "Halo", ShapeKind.Torus, Vector3.Zero, new Vector3(2.2f, 2.2f, 2.2f), new Color(1f, 0.9f, 0.3f, 0.5f), E(90f, 0f, 0f)).unlit = true;
        var spin = look.gameObject.AddComponent<RotateObjectHandler>();
        spin.r_type = Typee.Rotation;
        spin.axis = RotationAxis.Y;
        spin.speed = 6f;
    }

    // ---------------------------------------------------------------- save points and finish

    static void SavePoint(Transform parent, LevelItem it, TrackPose pose, int number)
    {
        // The volume is the save point itself (the bike comes back to its pose); it switches itself
        // off when passed, so the gate that marks it is a separate object.
        var sp = TriggerBox(parent, $"SavePoint_{number}", "SavePoint", pose, 0f, new Vector3(pose.Width + 1f, 4f, 1.5f), SavePointLift);
        // The tag "SavePoint" holds none of the keywords CollisionHandler tests for, so the
        // passing is left to this component.
        sp.AddComponent<SavePointSetter>();
        var gate = new GameObject($"SavePointGate_{number}", parent);
        gate.transform.localPosition = pose.Position;
        gate.transform.localRotation = pose.Rotation;
        TrackKit.BuildGate(gate.transform, pose.Width, Color.White, SaveGreen, new Color(1f, 1f, 1f, 0.6f), 1.2f);
        foreach (float side in new[] { -1f, 1f })
            Part(gate.transform, "Lamp", ShapeKind.Sphere, new Vector3(side * (pose.Width * 0.5f + 0.3f), 5.2f, 0f), new Vector3(0.45f, 0.45f, 0.45f), SaveGreen).unlit = true;
    }

    static void Finish(Transform parent, LevelItem it, TrackPose pose)
    {
        // The tag "LC" makes CollisionHandler end the run: it moves the finish camera through the
        // FinishPoint below and shows the result after a delay. The box is wider than the deck by
        // 1.5 m a side.
        TriggerBox(parent, "FinishLine", "LC", pose, 0f, new Vector3(pose.Width + 3f, 6f, 2f));
        var gate = new GameObject("FinishGate", parent);
        gate.transform.localPosition = pose.Position;
        gate.transform.localRotation = pose.Rotation;
        TrackKit.BuildGate(gate.transform, pose.Width, Color.Hex("#DDDDDD"), Color.White, new Color(0f, 0f, 0f, 1f), 2f);
        var fp = new GameObject("FinishPoint", parent);
        fp.transform.localPosition = pose.Position;
        fp.transform.localRotation = pose.Rotation;
        var spots = new List<Transform>();
        // Spots in the gate's own frame, 4 to 9 m up and 8 to 22 m beyond the line. FinishPoint
        // picks one at random and turns the camera to the player each frame, so only the positions
        // matter here.
        foreach (var (p, i) in new[] { (new Vector3(9f, 4f, 8f), 0), (new Vector3(-9f, 5f, 12f), 1), (new Vector3(0f, 9f, 22f), 2) })
            spots.Add(Empty(fp.transform, $"CamSpot_{i}", p));
        fp.AddComponent<FinishPoint>()._tPos = spots.ToArray();
    }

    // ---------------------------------------------------------------- zones and triggers

    static void FailZone(Transform parent, LevelItem it, LevelData d)
    {
        // A trigger tagged "LF" brings the revive offer at once, whereas a solid object with that
        // tag brings it after a delay.
        var go = new GameObject($"FailZone_{it.Index}", parent) { tag = "LF" };
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        if (it.Ground)
        {
            // One slab over the ground under and around the whole level.
            float zMin = float.MaxValue, zMax = float.MinValue;
            // Samples Z every 5 m, beginning at 0, so both limits are set even on a very short
            // path. A last stretch under 5 m may go unsampled; the margin added to the box covers
            // it.
            for (float s = 0f; s <= d.Path.Length; s += 5f)
            {
                float z = d.Path.At(s).Position.Z;
                zMin = MathF.Min(zMin, z); zMax = MathF.Max(zMax, z);
            }
            go.name = "FailZone_Ground";
            // The box keeps its centre on the pivot, so half the height puts its underside at y =
            // 0.
            go.transform.localPosition = new Vector3(0f, it.ZoneHeight * 0.5f, (zMin + zMax) * 0.5f);
            // Leaves 100 m beyond the track at both ends: samples from z = 0 to 300 give a length
            // of 500 centred on 150, covering -100 to 400. Across, it reaches 100 m either side of
            // x = 0.
            box.size = new Vector3(200f, it.ZoneHeight, zMax - zMin + 200f);
            return;
        }
        var mid = d.Path.At(it.At + it.Length * 0.5f);
        // On a sloping stretch the zone hangs from the lower of its two ends, so that it does not
        // cut into the deck there.
        float low = MathF.Min(d.Path.At(it.At).Position.Y, d.Path.At(it.At + it.Length).Position.Y);
        // Puts the top of the zone Below metres under that level. With low = 10, Below = 2 and
        // ZoneHeight = 4 the centre is at 6 and the box spans 4 to 8.
        go.transform.localPosition = new Vector3(mid.Position.X, low - it.Below - it.ZoneHeight * 0.5f, mid.Position.Z) + mid.Right * it.Offset;
        go.transform.localRotation = mid.Rotation;
        box.size = new Vector3(it.Width, it.ZoneHeight, it.Length);
    }

    static void Trigger(Transform parent, LevelItem it, TrackPose pose)
    {
        // A name set in the level data matters beyond display: CollisionHandler also matches some
        // triggers by name, after most of its tag tests.
        string name = it.Name ?? $"Trigger_{it.Tag}_{it.Index}";
        var go = TriggerBox(parent, name, it.Tag, pose, it.Offset, new Vector3(it.Width, 5f, it.Length));
        // Without camera points there is no CamChanger, and a "ChangeCam" trigger then falls back
        // to the level's own shots, set about this trigger's transform.
        if (it.CamPoints.Count == 0) return;
        for (int i = 0; i < it.CamPoints.Count; i++)
        {
            var p = it.CamPoints[i];
            Empty(go.transform, $"CamPoint_{i}", new Vector3(p.X, p.Y, p.Z));
        }
        go.AddComponent<CamChanger>();
    }

    static void Speed(Transform parent, LevelItem it, TrackPose pose)
    {
        // The name has to be exactly this, with no index added, because CollisionHandler compares
        // it for equality. The push follows the object's forward, so the pose's rotation also sets
        // the direction of the boost.
        var go = TriggerBox(parent, "SpeedTrigger", "Untagged", pose, it.Offset, new Vector3(pose.Width, 3f, 2f));
        // Chevrons on the deck pointing ahead.
        for (int i = 0; i < 3; i++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // The two bars lean 40 degrees towards each other at their front ends, forming an
                // arrow along +Z; the rows lie at z = -1.2, -0.1 and 1. The bars float 1 cm above
                // the pivot so they do not flicker against the deck.
                var bar = Part(go.transform, "Chevron", ShapeKind.Cube, new Vector3(side * 0.55f, 0.02f, -1.2f + i * 1.1f), new Vector3(0.3f, 0.02f, 1.5f), Boost, E(0f, -side * 40f, 0f));
                bar.unlit = true;
                bar.castShadow = false;
            }
        }
    }

    static void GlassPane(Transform parent, LevelItem it, TrackPose pose)
    {
        // Leaves room for the frame: on a deck 6 m wide the pane is 5.6, the posts are centred at
        // 2.9 and end at 2.99, just inside the deck's edge at 3.
        float w = pose.Width - 0.4f;
        var go = TriggerBox(parent, $"Glass_{it.Index}", "Glass", pose, it.Offset, new Vector3(w, 3.2f, 0.6f));
        var glass = go.AddComponent<BreakableGlass>();
        var pane = Part(go.transform, "Pane", ShapeKind.Cube, new Vector3(0f, 1.6f, 0f), new Vector3(w, 3f, 0.06f), Glass);
        pane.stripes = 6f;
        pane.stripeColor = new Color(1f, 1f, 1f, 0.25f);
        pane.castShadow = false;
        // Only the pane is handed over to be hidden, so the posts and the top bar remain standing
        // after the glass breaks.
        glass._renderer = pane;
        foreach (float side in new[] { -1f, 1f })
            Part(go.transform, "FramePost", ShapeKind.Cube, new Vector3(side * (w * 0.5f + 0.1f), 1.65f, 0f), new Vector3(0.18f, 3.3f, 0.18f), Color.Hex("#90A4AE"));
        Part(go.transform, "FrameTop", ShapeKind.Cube, new Vector3(0f, 3.25f, 0f), new Vector3(w + 0.4f, 0.18f, 0.18f), Color.Hex("#90A4AE"));
        var fx = new GameObject("Shatter", go.transform);
        fx.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        var shards = Burst(fx, ParticleKind.Shards, 90, 9f, 1.8f, 0.14f, new Color(0.78f, 0.93f, 1f, 0.85f));
        // Has to sit under the shatter object: breaking the glass fires the emitters found in that
        // object's hierarchy, and this one is referenced nowhere else.
        Burst(new GameObject("Glint", fx.transform), ParticleKind.Sparks, 40, 6f, 0.6f, 0.05f, Color.White);
        glass._effect = shards;
        var sound = go.AddComponent<AudioSource>();
        sound.clip = WorldSounds.GlassBreak;
        sound.volume = 0.8f;
        glass.Sound_GlassBreak = sound;
    }

    static void Bomb(Transform parent, LevelItem it, TrackPose pose)
    {
        var go = new GameObject($"Bomb_{it.Index}", parent) { tag = "Bomb" };
        go.transform.localPosition = pose.Position + pose.Right * it.Offset + Vector3.UnitY * it.Height;
        go.transform.localRotation = pose.Rotation;
        var sc = go.AddComponent<SphereCollider>();
        sc.isTrigger = true;
        sc.radius = 1.1f;
        // CollisionHandler looks for this component on the tagged object or its ancestors, sets
        // off the blast through it and schedules the revive offer.
        var mine = go.AddComponent<SeaMine>();

        var model = new GameObject("Mine", go.transform);
        Part(model.transform, "Shell", ShapeKind.Sphere, Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), MineBlack).stripes = 0f;
        // The six axis directions and the four upper corners, normalised so that every horn sits
        // at the same distance from the centre.
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
            Vector3.Normalize(new Vector3(1, 1, 1)), Vector3.Normalize(new Vector3(-1, 1, -1)), Vector3.Normalize(new Vector3(1, 1, -1)), Vector3.Normalize(new Vector3(-1, 1, 1)) };
        // The cone's own axis is +Y, so each horn is turned from there to point outwards.
        foreach (var dir in dirs)
            Part(model.transform, "Horn", ShapeKind.Cone, dir * 0.68f, new Vector3(0.18f, 0.3f, 0.18f), Color.Hex("#B0BEC5"), FromTo(Vector3.UnitY, dir));
        Part(model.transform, "Light", ShapeKind.Sphere, new Vector3(0f, 0.62f, 0f), new Vector3(0.22f, 0.22f, 0.22f), Color.Hex("#FF1744")).unlit = true;
        Part(model.transform, "Band", ShapeKind.Torus, Vector3.Zero, new Vector3(1.55f, 1.55f, 1.55f), Color.Hex("#FFC107"));
        // The bobbing is on the model only, which keeps the trigger sphere on the root in place.
        var bob = model.AddComponent<MovingObjects>();
        bob.yDir = true;
        bob.distance = 0.3f;
        bob.time = 1.1f;
        bob.effectType = Ease.EaseInOutSine;
        bob.loopType = LoopType.PingPong;
        mine.mg_Bomb = model;

        var blast = new GameObject("Blast", go.transform);
        var ball = Part(blast.transform, "Fireball", ShapeKind.Sphere, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), Fire.WithAlpha(0.85f));
        ball.unlit = true;
        ball.castShadow = false;
        var core = Part(blast.transform, "Core", ShapeKind.Sphere, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Color.Hex("#FFF3B0"));
        core.unlit = true;
        var clip = new AnimationClip("Blast");
        // The track names must equal the names of the parts above. The fireball swells from 0.3 to
        // 4.2 in a quarter of a second, reaches 5 at 0.6 s and shrinks almost to nothing by 0.95
        // s; the core peaks earlier and is gone by 0.5 s.
        clip.Track("Fireball", AnimatedProperty.localScale, KeyInterpolation.Smooth)
            .Key(0f, new Vector3(0.3f)).Key(0.25f, new Vector3(4.2f)).Key(0.6f, new Vector3(5f)).Key(0.95f, new Vector3(0.05f));
        clip.Track("Core", AnimatedProperty.localScale, KeyInterpolation.Smooth)
            .Key(0f, new Vector3(0.2f)).Key(0.18f, new Vector3(2.6f)).Key(0.5f, new Vector3(0.05f));
        // Calls the method by name on the ExplosionEvents added below, shortly after the flash
        // begins.
        clip.AddEvent(0.05f, nameof(ExplosionEvents.Call_ExplosionForce));
        var anim = blast.AddComponent<Animator>();
        anim.AddState(clip.name, clip);
        var events = blast.AddComponent<ExplosionEvents>();
        var boom = blast.AddComponent<AudioSource>();
        boom.clip = WorldSounds.Explosion;
        events.boom = boom;
        foreach (var (kind, count, speed, life, size, color) in new[]
        {
            (ParticleKind.Sparks, 70, 14f, 0.9f, 0.06f, Color.Hex("#FFD54F")),
            (ParticleKind.Smoke, 26, 3.5f, 1.6f, 0.9f, new Color(0.25f, 0.25f, 0.27f, 0.7f)),
        })
        {
            var em = Burst(new GameObject(kind.ToString(), blast.transform), kind, count, speed, life, size, color);
            // The negative value lets smoke drift upwards while the sparks fall.
            em.gravity = kind == ParticleKind.Smoke ? -1.5f : 9.8f;
        }
        // Switched off once it is assembled, so that the fireball does not show inside an
        // untouched mine.
        blast.SetActive(false);
        mine.mg_BlastEffect = blast;
    }

    static void Parachute(Transform parent, LevelItem it, TrackPose pose)
    {
        // Matched by the "ParachuteOpen" part of its name, so the index may follow it.
        // CollisionHandler switches the object off when it opens the popup, and the icon goes with
        // it as a child.
        var go = TriggerBox(parent, $"ParachuteOpen_{it.Index}", "Untagged", pose, it.Offset, new Vector3(pose.Width, 4f, 2f));
        var icon = new GameObject("Icon", go.transform);
        icon.transform.localPosition = new Vector3(0f, it.Height, 0f);
        var dome = Part(icon.transform, "Dome", ShapeKind.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(1.6f, 0.8f, 1.6f), Canopy);
        dome.stripes = 2f;
        dome.stripeColor = new Color(1f, 1f, 1f, 0.85f);
        foreach (float dx in new[] { -0.7f, 0.7f })
            Rod(icon.transform, "Line", new Vector3(dx, 0.4f, 0f), new Vector3(0f, -0.5f, 0f), 0.04f, Color.White);
        Part(icon.transform, "Pack", ShapeKind.Cube, new Vector3(0f, -0.6f, 0f), new Vector3(0.35f, 0.3f, 0.25f), Color.Hex("#263238"));
        var spin = icon.AddComponent<RotateObjectHandler>();
        spin.r_type = Typee.Rotation;
        spin.axis = RotationAxis.Y;
        spin.speed = 5f;
    }

    // ---------------------------------------------------------------- the carrier ride

    /// <summary>
    /// The parachute drop: a trigger named "StaticBike…" at the start hands the bike to the carrier,
    /// whose clip lifts it, glides it down to the landing spot and ends with the release events.
    /// Children: canopy, lines and harness (drawn during the ride), then the ride camera (index 3).
    /// </summary>
    static Animator Carrier(Transform parent, LevelItem it, LevelData d)
    {
        var path = d.Path;
        var from = path.At(it.At);
        var to = path.At(it.To);
        // Entering this trigger is what starts the ride: CollisionHandler recognises "StaticBike"
        // in the name, hides the trigger and calls EnableAnimator on the save-point handler, which
        // holds the animator returned here.
        TriggerBox(parent, $"StaticBike_{it.Index}", "Untagged", from, 0f, new Vector3(from.Width + 1f, 4f, 2f));

        var carrier = new GameObject("Carrier", parent);
        carrier.transform.localPosition = from.Position;
        carrier.transform.localRotation = from.Rotation;
        var c = carrier.transform;

        var canopy = new GameObject("Canopy", c);
        canopy.transform.localPosition = new Vector3(0f, 7f, -0.6f);
        // Zero scale keeps the canopy out of sight until the clip grows it to full size; the lines
        // and the harness do the same.
        canopy.transform.localScale = Vector3.Zero;
        var dome = Part(canopy.transform, "Dome", ShapeKind.Sphere, Vector3.Zero, new Vector3(7f, 2.4f, 5.5f), Canopy);
        dome.stripes = 1.6f;
        dome.stripeColor = new Color(1f, 1f, 1f, 0.9f);
        Part(canopy.transform, "Vent", ShapeKind.Cylinder, new Vector3(0f, 1.15f, 0f), new Vector3(1.2f, 0.1f, 1.2f), Color.Hex("#FFEB3B"));

        var lines = new GameObject("Lines", c);
        lines.transform.localScale = Vector3.Zero;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Rod(lines.transform, "Line", new Vector3(x * 0.7f, 2.4f, z * 0.9f - 0.6f), new Vector3(x * 3f, 6.3f, z * 2.2f - 0.6f), 0.05f, Color.White);

        var harness = new GameObject("Harness", c);
        harness.transform.localScale = Vector3.Zero;
        Part(harness.transform, "Bar", ShapeKind.Cube, new Vector3(0f, 2.4f, -0.6f), new Vector3(1.6f, 0.12f, 2f), Color.Hex("#37474F"));
        // Straps from the bar down to the bike's frame, fore and aft, so the bike hangs from the rig.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Rod(harness.transform, "Strap", new Vector3(x * 0.75f, 2.4f, z * 0.9f - 0.6f), new Vector3(x * 0.22f, 0.75f, z * 0.75f - 0.6f), 0.035f, Color.Hex("#263238"));

        // Must remain the fourth child, after canopy, lines and harness; any further child belongs
        // after it, or the index shifts.
        var camGo = new GameObject("RideCamera", c);
        // Added before the placing because the camera's home and look height are read from the
        // component itself.
        var ride = camGo.AddComponent<RideCamera>();
        // The harness holds the bike 0.6 m behind the carrier's origin until it takes hold.
        camGo.transform.localPosition = new Vector3(0f, 0f, -0.6f) + ride.home;
        // Aims from home at a point lookHeight above the bike. Both are measured from the same
        // spot 0.6 m behind the origin, so that shift cancels out and is left out here.
        camGo.transform.localRotation = VecUtil.LookRotation(new Vector3(0f, ride.lookHeight, 0f) - ride.home);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 1500f;
        cam.depth = 1;
        camGo.SetActive(false);

        carrier.AddComponent<SetBikeDefaults>();
        carrier.AddComponent<CarrierRelease>();

        float dist = Vector3.Distance(from.Position, to.Position);
        // Without a set time the ride takes distance / 9 + 1.5 seconds, held between 3 and 12: 45
        // m gives 6.5 s, anything up to 13.5 m gives 3. A set time is used unclamped and must
        // exceed 1.6 s, or the glide keys below would not come after the climb.
        float time = it.Time > 0f ? it.Time : Math.Clamp(dist / 9f + 1.5f, 3f, 12f);
        var start = from.Position;
        var up = start + from.Forward * 3f + Vector3.UnitY * 3f;
        var end = to.Position + Vector3.UnitY * 0.7f;
        var clip = new AnimationClip("Ride");
        // The empty track name addresses the carrier itself. It moves in position only and keeps
        // the rotation of the starting pose throughout.
        var move = clip.Track("", AnimatedProperty.localPosition, KeyInterpolation.Smooth).Key(0f, start).Key(0.9f, up);
        // Glide down in a few steps so the descent eases in and the landing is gentle.
        for (int k = 1; k <= 4; k++)
        {
            float u = k / 4f;
            var p = Vector3.Lerp(up, end + Vector3.UnitY * 1.2f, u);
            // Spreads four keys from the climb's end to 0.7 s before landing. For a ride of 6.5 s
            // they fall at 2.125, 3.35, 4.575 and 5.8 s, the last one 1.2 m above the end point,
            // leaving 0.7 s for the final drop.
            move.Key(0.9f + (time - 1.6f) * u, p);
        }
        move.Key(time, end);
        foreach (var part in new[] { "Canopy", "Lines", "Harness" })
            clip.Track(part, AnimatedProperty.localScale, KeyInterpolation.Smooth).Key(0f, Vector3.Zero).Key(0.5f, Vector3.One);
        // The sway starts once the canopy is fully grown, leans one way at about a third of the
        // remaining time and the other way at two thirds, and is level again at touchdown.
        clip.Track("Canopy", AnimatedProperty.localEulerAngles, KeyInterpolation.Smooth)
            .Key(0.5f, new Vector3(0f, 0f, 0f)).Key(0.5f + (time - 0.5f) * 0.33f, new Vector3(4f, 0f, 7f))
            .Key(0.5f + (time - 0.5f) * 0.66f, new Vector3(-3f, 0f, -6f)).Key(time, Vector3.Zero);
        // The events name methods on the two components added to this object above. The bike is
        // grabbed on the first frame of the clip, and the release and the parachute's removal both
        // come at its very end, where the carrier has reached its last key.
        clip.AddEvent(0f, nameof(CarrierRelease.GrabBike));
        clip.AddEvent(time, nameof(CarrierRelease.ReleaseBike));
        clip.AddEvent(time, nameof(SetBikeDefaults.DisableParachute));
        var anim = carrier.AddComponent<Animator>();
        anim.AddState(clip.name, clip);
        // Left disabled so the ride waits for the trigger instead of playing as soon as the level
        // is built.
        anim.enabled = false;
        return anim;
    }

    // ---------------------------------------------------------------- a course that always works

    /// <summary>
    /// The level used when no level file can be read at all: a straight with a save point and the
    /// finish, so the game stays playable and the failure is in the log.
    /// </summary>
    public static LevelData Fallback()
    {
        var d = new LevelData { Number = 1, Name = "Fallback", File = "(built in)" };
        // Long enough for every item below: the coins end at 75 m, the stars stand at 80, 140 and
        // 200, and the finish is at 280.
        d.Track.Add(new TrackPiece { Index = 0, Kind = PieceKind.Straight, Length = 300f });
        d.Items.Add(new LevelItem { Index = 0, Kind = ItemKind.Coins, At = 30f, Count = 10, Spacing = 5f, Height = 1.1f });
        // The indices are numbered by hand and continue through the list; they go into the object
        // names, so keep them distinct.
        for (int i = 0; i < 3; i++) d.Items.Add(new LevelItem { Index = 1 + i, Kind = ItemKind.Star, At = 80f + 60f * i, Height = 1.4f });
        d.Items.Add(new LevelItem { Index = 4, Kind = ItemKind.SavePoint, At = 150f });
        d.Items.Add(new LevelItem { Index = 5, Kind = ItemKind.Finish, At = 280f });
        d.Items.Add(new LevelItem { Index = 6, Kind = ItemKind.FailZone, Ground = true, ZoneHeight = 2f });
        // Made after the piece has been added, since the path is laid out from the track list, and
        // needed because Build takes its poses from it.
        d.Path = new TrackPath(d.Track, new Vector3(0f, d.DeckHeight, 0f));
        return d;
    }

    /// <summary>A one-off burst of particles from this object (shards, sparks, smoke), fired by Emit.</summary>
    static ParticleEmitter Burst(GameObject go, ParticleKind kind, int count, float speed, float life, float size, Color color)
    {
        var em = go.AddComponent<ParticleEmitter>();
        em.kind = kind;
        em.burst = true;
        // The burst stays at its own object, unlike the weather emitters, which follow the camera.
        em.followCamera = false;
        em.maxParticles = count;
        em.burstSpeed = speed;
        em.lifetime = life;
        em.particleSize = size;
        em.color = color;
        return em;
    }
}
