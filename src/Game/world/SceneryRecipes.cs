/*
 * Composes five landscapes, each from a ground slab, flat patches, a horizon ring, scattered
 * plants and buildings, and roadside billboards and flags. A reservation made with Take or Spot
 * holds back only items placed later through Spot or Free, so the order of the blocks decides what
 * gives way to what. Counts passed to Trees and the Spot loops are upper limits, because an item
 * without a free place is left out. The blocks share the scenery's random generator, so an extra
 * draw in one block alters the blocks after it for the same seed.
 */
using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Prim;
using static RampRider.Game.SceneryKit;

namespace RampRider.Game;

/// <summary>The scenery of the five environments, one recipe each, placed with the <see cref="SceneryKit"/>.</summary>
static class SceneryRecipes
{
    internal static void Day(Scenery s)
    {
        Ground(s, Color.Hex("#62B23F"));
        var lake = V(-330f, 0, 520f);
        Patch(s.Root, "Lake", lake, 240f, 160f, 15f, Color.Hex("#3FA7D6"), 0.4f);
        // The lake's half-diagonal is about 144, so a circle of 150 covers it at any yaw.
        s.Take(lake.X, lake.Z, 150f);
        Road(s.Root, 48f, Color.Hex("#55595E"));
        // Reserves the road as a chain of circles. With radius 8 and a step of 10 the chain is
        // still 6.2 wide to each side where two circles meet, more than the road's half-width of
        // 5. A longer step could open gaps at the edges.
        for (float z = -350f; z <= 1550f; z += 10f) s.Take(48f, z, 8f);
        // Patches ignore the reservations and may cross the lake, but their tops reach 0.35 at
        // most and the lake's is at 0.4, so the water stays visible.
        Patches(s, 12, new[] { Color.Hex("#86CC57"), Color.Hex("#5DAA3A"), Color.Hex("#9BD46B"), Color.Hex("#E7D35C") }, 60f, 160f);

        Horizon(s, 14, (t, p, k) => Mountain(t, p, k, Color.Hex("#7D91A8"), Color.Hex("#F5F8FB")));

        var leaf = new[] { Color.Hex("#3E9E3A"), Color.Hex("#4CB043"), Color.Hex("#2F8A35") };
        var trunk = Color.Hex("#7A5230");
        // The taller trees near the run are placed first, while there is most room; the second
        // pass fills in out to 260. The widest crown reaches about 0.39 of the height from the
        // foot, inside the 0.5 reserved.
        Trees(s, s.Root, 24, 28f, 90f, 9f, 16f, 0.5f, (p, h) => RoundTree(s.Root, p, h, s.Pick(leaf), trunk, s.Rng));
        Trees(s, s.Root, 46, 30f, 260f, 7f, 14f, 0.5f, (p, h) => RoundTree(s.Root, p, h, s.Pick(leaf), trunk, s.Rng));

        var walls = new[] { Color.Hex("#FFF3D6"), Color.Hex("#F6C9A8"), Color.Hex("#D7E8F5"), Color.Hex("#FFFFFF") };
        var roofs = new[] { Color.Hex("#C8553D"), Color.Hex("#8E3B2F"), Color.Hex("#3D5A80") };
        // Radius 14 covers the largest house at any angle: 12 by 14 with its eaves has a
        // half-diagonal of about 10. Houses sit near quarter turns, with up to 10 degrees either
        // way.
        for (int i = 0; i < 8; i++)
            if (s.Spot(60f, 260f, 14f, out var p))
                House(s.Root, p, s.Pick(0f, 90f, 180f, 270f) + s.Range(-10f, 10f), s.Range(8f, 12f), s.Range(8f, 14f), s.Range(5f, 8f), s.Pick(walls), s.Pick(roofs));

        Billboards(s, 4, Color.Hex("#FFFFFF"), new[] { Color.Hex("#FF5252"), Color.Hex("#FFC107"), Color.Hex("#2979FF"), Color.Hex("#00C853") });
        Flags(s, 6, new[] { Color.Hex("#FF3D00"), Color.Hex("#FFEA00"), Color.Hex("#2962FF") });

        // Small dressing goes under Detail and comes last, fitting around what is already
        // reserved. A bush centred at 0.8 with a half-height of 0.8 to 1.2 touches the ground or
        // sinks slightly into it.
        for (int i = 0; i < 30; i++)
            if (s.Spot(28f, 220f, 2.5f, out var p))
                Part(s.Detail, "Bush", ShapeKind.Sphere, p + V(0, 0.8f, 0), V(s.Range(2.5f, 4f), s.Range(1.6f, 2.4f), s.Range(2.5f, 4f)), s.Pick(leaf));
        for (int i = 0; i < 14; i++)
            if (s.Spot(28f, 260f, 2f, out var p)) Rock(s.Detail, p, s.Range(1.5f, 3.5f), Color.Hex("#9EA4A9"), s.Rng);
        for (int i = 0; i < 10; i++)
            if (s.Spot(30f, 200f, 3f, out var p))
                Part(s.Detail, "Flowers", ShapeKind.Cube, p + V(0, 0.1f, 0), V(s.Range(3f, 6f), 0.2f, s.Range(3f, 6f)), s.Pick(Color.Hex("#FF80AB"), Color.Hex("#FFF176"), Color.Hex("#FFFFFF")));
    }

    internal static void Snow(Scenery s)
    {
        Ground(s, Color.Hex("#EEF3F8"));
        var lake = V(300f, 0, 700f);
        Patch(s.Root, "FrozenLake", lake, 220f, 150f, -10f, Color.Hex("#BFE0F0"), 0.4f);
        // Covers the frozen lake at any yaw: its half-diagonal is about 133.
        s.Take(lake.X, lake.Z, 140f);
        Patches(s, 6, new[] { Color.Hex("#E2EAF2"), Color.Hex("#F8FBFD") }, 80f, 200f, "Drift");

        // The extra factor and the closer ring make these peaks loom larger: between about 185 and
        // 344 high, given Horizon's scale of 0.7 to 1.3.
        Horizon(s, 16, (t, p, k) => Mountain(t, p, k * 1.15f, Color.Hex("#8A9BB0"), Color.Hex("#FFFFFF")), 380f, 850f);

        var needles = new[] { Color.Hex("#1F5E3A"), Color.Hex("#2C6E46"), Color.Hex("#174D30") };
        var snowCap = Color.Hex("#FFFFFF");
        Trees(s, s.Root, 16, 27f, 80f, 10f, 18f, 0.4f, (p, h) => Pine(s.Root, p, h, s.Pick(needles), snowCap));
        Trees(s, s.Root, 40, 28f, 260f, 9f, 18f, 0.4f, (p, h) => Pine(s.Root, p, h, s.Pick(needles), snowCap));
        // Young trees use the cheaper two-part pine and hang under Detail, after the big ones have
        // taken their places.
        Trees(s, s.Detail, 18, 27f, 160f, 4f, 7f, 0.35f, (p, h) => SmallPine(s.Detail, p, h, s.Pick(needles), snowCap));

        for (int i = 0; i < 5; i++)
            if (s.Spot(50f, 220f, 12f, out var p))
            {
                // Width and height are kept in variables because the chimney below is placed from
                // them.
                float w = s.Range(7f, 10f), h = s.Range(4f, 5.5f);
                var g = House(s.Root, p, s.Pick(0f, 90f, 180f, 270f), w, s.Range(8f, 11f), h, Color.Hex("#7B4A2D"), Color.Hex("#F7FAFC"), "Cabin");
                // Placed in the cabin's own frame so it turns with it. For w = 10 it runs from 2.5
                // to 5.5 above the walls: its foot is just under the roof slope there and its top
                // is 1 above the ridge at 4.5.
                Part(g, "Chimney", ShapeKind.Cube, V(w * 0.22f, h + w * 0.4f, 0), V(1f, 3f, 1f), Color.Hex("#6D6D6D"));
            }

        for (int i = 0; i < 6; i++)
            if (s.Spot(28f, 120f, 2f, out var p))
            {
                // The pivot carries the random yaw, so the nose turns with the body.
                var g = Empty(s.Detail, "Snowman", p, E(0, s.Range(0f, 360f), 0));
                // The balls overlap slightly: base 0 to 2, middle 1.8 to 3.2, head 3.15 to 4.05.
                // Changing one size means moving the ones above it.
                Part(g, "Base", ShapeKind.Sphere, V(0, 1f, 0), V(2f, 2f, 2f), Color.White);
                Part(g, "Middle", ShapeKind.Sphere, V(0, 2.5f, 0), V(1.4f, 1.4f, 1.4f), Color.White);
                Part(g, "Head", ShapeKind.Sphere, V(0, 3.6f, 0), V(0.9f, 0.9f, 0.9f), Color.White);
                // Turned 90 degrees about X, the cone lies along Z from 0.3 to 0.9; the head's
                // radius is 0.45, so its inner end is hidden.
                Part(g, "Nose", ShapeKind.Cone, V(0, 3.6f, 0.6f), V(0.18f, 0.6f, 0.18f), Color.Hex("#FF8F00"), E(90, 0, 0));
            }
        for (int i = 0; i < 10; i++)
            if (s.Spot(28f, 240f, 2.5f, out var p)) Rock(s.Detail, p, s.Range(2f, 4f), Color.Hex("#8E99A4"), s.Rng);

        Billboards(s, 2, Color.Hex("#263238"), new[] { Color.Hex("#00B0FF"), Color.Hex("#FF4081") });
        Flags(s, 4, new[] { Color.Hex("#D50000"), Color.Hex("#2962FF") });
    }

    internal static void Rain(Scenery s)
    {
        Ground(s, Color.Hex("#3D4A3C"));
        Patches(s, 8, new[] { Color.Hex("#4A3F35"), Color.Hex("#36403A"), Color.Hex("#445046") }, 60f, 150f, "Mud");
        Road(s.Root, -46f, Color.Hex("#2E3236"));
        // The same chain of circles as a road needs in any recipe, here on the left side. It also
        // covers the street lamps placed further down.
        for (float z = -350f; z <= 1550f; z += 10f) s.Take(-46f, z, 8f);

        // Scales reach 1.43, where a hill's foot is about 289 from its centre. With the side ring
        // starting at 350, the hills stay beyond |x| = 61, clear of the road at -46.
        Horizon(s, 16, (t, p, k) => RoundHill(t, p, k * 1.1f, s.Pick(Color.Hex("#4D5A52"), Color.Hex("#445049"))), 350f, 800f);

        // A branch tip lies 0.32 of the height plus 0.3 from the foot, which the reach of 0.45
        // covers for the heights used here.
        Trees(s, s.Root, 24, 27f, 80f, 9f, 14f, 0.45f, (p, h) => BareTree(s.Root, p, h, s.Rng));
        Trees(s, s.Root, 30, 28f, 240f, 7f, 12f, 0.45f, (p, h) => BareTree(s.Root, p, h, s.Rng));
        Trees(s, s.Detail, 10, 28f, 120f, 5f, 8f, 0.45f, (p, h) => BareTree(s.Detail, p, h, s.Rng));

        // Wet ground: puddles catch the grey sky.
        var puddle = Color.Hex("#6E8091");
        // The discs rest on y = 0 and are at most 12 wide, matching the reserved radius of 6. The
        // larger ones go under Root and the small ones that follow under Detail.
        for (int i = 0; i < 10; i++)
            if (s.Spot(27f, 140f, 6f, out var p))
                Part(s.Root, "Puddle", ShapeKind.Cylinder, p + V(0, 0.08f, 0), V(s.Range(6f, 12f), 0.16f, s.Range(4f, 9f)), puddle);
        for (int i = 0; i < 24; i++)
            if (s.Spot(26f, 200f, 2f, out var p))
                Part(s.Detail, "Puddle", ShapeKind.Cylinder, p + V(0, 0.06f, 0), V(s.Range(2f, 4f), 0.12f, s.Range(1.5f, 3f)), puddle);

        // The largest warehouse, 18 by 22 with its eaves, has a half-diagonal of about 15, so
        // radius 16 keeps later items outside its walls.
        for (int i = 0; i < 8; i++)
            if (s.Spot(55f, 260f, 16f, out var p))
            {
                float h = s.Range(7f, 14f), w = s.Range(12f, 18f), d = s.Range(14f, 22f);
                var g = House(s.Root, p, s.Pick(0f, 90f), w, d, h, s.Pick(Color.Hex("#7A7F85"), Color.Hex("#8B8378")), Color.Hex("#3F4448"), "Warehouse");
                // One box passes right through the building. Being 0.1 wider than the walls, it
                // shows as a strip standing out 0.05 on both long sides.
                Part(g, "Windows", ShapeKind.Cube, V(0, h * 0.62f, 0), V(w + 0.1f, 0.8f, d * 0.8f), Color.Hex("#FFD97A"), unlit: true);
            }

        // Street lamps along the road, lit against the gloom.
        for (int i = 0; i < 12; i++)
        {
            // The road's edge is at x = -41, so the posts stand 1 beyond it, from z = -100 to
            // 1220. Each is 6 from the centre of a road circle of radius 8, so its ground is
            // already reserved.
            var p = V(-40f, 0, -100f + i * 120f);
            Part(s.Detail, "LampPost", ShapeKind.Cylinder, p + V(0, 4f, 0), V(0.25f, 8f, 0.25f), Color.Hex("#2B2F33"));
            Part(s.Detail, "Lamp", ShapeKind.Sphere, p + V(0, 8.2f, 0), V(0.8f, 0.6f, 0.8f), Color.Hex("#FFE08A"), unlit: true);
        }

        Billboards(s, 3, Color.Hex("#37474F"), new[] { Color.Hex("#FFAB00"), Color.Hex("#00E5FF"), Color.Hex("#F50057") });
        Flags(s, 4, new[] { Color.Hex("#FFAB00"), Color.Hex("#90A4AE") }, droop: 1.2f);
    }

    internal static void Desert(Scenery s)
    {
        Ground(s, Color.Hex("#D8AE6E"));
        Patches(s, 8, new[] { Color.Hex("#CB9E60"), Color.Hex("#E0BC80"), Color.Hex("#C29257") }, 70f, 200f, "Sand");

        // Mesas on the horizon, dunes closer in.
        Horizon(s, 12, (t, p, k) =>
        {
            // The yaw is drawn inside the callback, after Horizon has drawn this mesa's position
            // and scale.
            var g = Empty(t, "Mesa", p, E(0, (float)s.Rng.NextDouble() * 90f, 0));
            float h = 90f * k, w = 240f * k;
            Part(g, "Rock", ShapeKind.Cylinder, V(0, h / 2, 0), V(w, h, w * 0.7f), Color.Hex("#B5653A"));
            // One percent wider than the rock, so the band shows as a thin ring around it instead
            // of being hidden inside.
            Part(g, "Band", ShapeKind.Cylinder, V(0, h * 0.7f, 0), V(w * 1.01f, h * 0.08f, w * 0.71f), Color.Hex("#8E4A2A"));
        }, 420f, 900f);
        for (int i = 0; i < 20; i++)
        {
            // The scale must be drawn before the spot because the reserved radius is 60k. At
            // ground level a dune reaches about 71k along and 47k across, so neighbours can run
            // into each other end to end.
            float k = s.Range(0.5f, 1.1f);
            if (s.Spot(140f, 420f, 60f * k, out var p))
                Part(s.Root, "Dune", ShapeKind.Sphere, p + V(0, -6f * k, 0), V(150f * k, 36f * k, 100f * k), s.Pick(Color.Hex("#E2BB7A"), Color.Hex("#D1A566")),
                     E(0, s.Range(-30f, 30f), 0));
        }

        // An oasis with palms.
        var oasis = V(-120f, 0, 420f);
        Part(s.Root, "Oasis", ShapeKind.Cylinder, oasis + V(0, 0.15f, 0), V(60f, 0.3f, 40f), Color.Hex("#2FA4C4"));
        // The circle covers the water, which reaches 30 by 20 from the centre, and the feet of the
        // palms around it.
        s.Take(oasis.X, oasis.Z, 36f);
        for (int i = 0; i < 8; i++)
        {
            // Eight palms at 45 degree steps on an ellipse of 36 by 26, which is 6 outside the
            // water on both axes. They are planted directly, without Spot, since the ground is
            // reserved just above.
            float a = i * 45f * Mathf.Deg2Rad;
            Palm(s.Root, oasis + V(MathF.Cos(a) * 36f, 0, MathF.Sin(a) * 26f), s.Range(9f, 13f), s.Rng);
        }
        // Palms need a larger reach than the other trees: the top leans 0.22 of the height and a
        // frond can add up to 0.45 more, 0.67 in all.
        Trees(s, s.Root, 6, 30f, 120f, 9f, 12f, 0.75f, (p, h) => Palm(s.Root, p, h, s.Rng));
        // The arms extend about 0.35 of the height from the stem, within the 0.45 reserved.
        Trees(s, s.Root, 26, 28f, 220f, 3f, 7f, 0.45f, (p, h) => Cactus(s.Root, p, h, s.Rng));
        Trees(s, s.Detail, 8, 28f, 120f, 2f, 4f, 0.45f, (p, h) => Cactus(s.Detail, p, h, s.Rng));

        for (int i = 0; i < 10; i++)
            if (s.Spot(30f, 300f, 6f, out var p)) Rock(s.Root, p, s.Range(5f, 10f), Color.Hex("#B87B4F"), s.Rng);
        for (int i = 0; i < 22; i++)
            if (s.Spot(26f, 200f, 2f, out var p)) Rock(s.Detail, p, s.Range(1.2f, 3f), Color.Hex("#C08A5B"), s.Rng);

        for (int i = 0; i < 5; i++)
            if (s.Spot(50f, 200f, 10f, out var p))
            {
                var g = Empty(s.Root, "Adobe", p, E(0, s.Pick(0f, 90f, 180f), 0));
                // The depth is 0.8 of the width, so the front wall lies at 0.4w, where the door is
                // attached. The parapet extends 0.2 past the walls on each side.
                float w = s.Range(7f, 10f), h = s.Range(4f, 6f);
                Part(g, "Walls", ShapeKind.Cube, V(0, h / 2, 0), V(w, h, w * 0.8f), Color.Hex("#D9A066"));
                Part(g, "Parapet", ShapeKind.Cube, V(0, h + 0.3f, 0), V(w + 0.4f, 0.6f, w * 0.8f + 0.4f), Color.Hex("#C98F57"));
                Part(g, "Door", ShapeKind.Cube, V(0, 1.2f, w * 0.4f + 0.05f), V(1.4f, 2.4f, 0.1f), Color.Hex("#6D4C33"));
            }

        Billboards(s, 3, Color.Hex("#FFF8E1"), new[] { Color.Hex("#FF6D00"), Color.Hex("#00897B"), Color.Hex("#D81B60") });
        Flags(s, 4, new[] { Color.Hex("#00897B"), Color.Hex("#FF6D00") });
    }

    internal static void Hills(Scenery s)
    {
        Ground(s, Color.Hex("#7DBF4E"));
        // Patchwork of crops; ploughed fields get furrows.
        Patches(s, 10, new[] { Color.Hex("#E3C55B"), Color.Hex("#A5D36A"), Color.Hex("#C9DE6A") }, 80f, 180f);
        Patches(s, 4, new[] { Color.Hex("#8D6E4B") }, 80f, 160f, "Ploughed", stripes: 20f);

        // The side peaks start at 650, where the hill centres below end, so they form a backdrop
        // behind the hills.
        Horizon(s, 8, (t, p, k) => Mountain(t, p, k * 0.8f, Color.Hex("#7E86A8"), Color.Hex("#C9C2D6")), 650f, 900f);
        var greens = new[] { Color.Hex("#6FB446"), Color.Hex("#5DA23C"), Color.Hex("#86C457"), Color.Hex("#4E9636") };
        for (int i = 0; i < 24; i++)
        {
            float k = s.Range(0.4f, 1.0f);
            // Drawn evenly across the range instead of through Spot, whose squared distances would
            // crowd the hills towards the corridor.
            float x = s.Side() * s.Range(160f, 650f), z = s.Range(-350f, 1550f);
            // The full foot must be clear of the corridor, but only 0.6 of it is reserved, so
            // hills may merge. Two of scale 0.5 have feet of 101 each, yet may stand 162 apart
            // instead of 202.
            if (!s.Free(x, z, HillFootprint * k)) continue;
            s.Take(x, z, HillFootprint * k * 0.6f);
            RoundHill(s.Root, V(x, 0, z), k, s.Pick(greens));
        }

        var leaf = new[] { Color.Hex("#3E8E35"), Color.Hex("#4FA23F"), Color.Hex("#2E7A2E") };
        Trees(s, s.Root, 22, 28f, 90f, 9f, 15f, 0.5f, (p, h) => RoundTree(s.Root, p, h, s.Pick(leaf), Color.Hex("#6B4A2B"), s.Rng));
        Trees(s, s.Root, 30, 30f, 220f, 7f, 13f, 0.5f, (p, h) => RoundTree(s.Root, p, h, s.Pick(leaf), Color.Hex("#6B4A2B"), s.Rng));

        // Farm: barn, farmhouse, silo and a windmill.
        var farm = V(140f, 0, 380f);
        // One circle serves the whole farm. The farmhouse is the farthest piece, about 42 from the
        // centre and 8 more to its corners, so 60 leaves a margin; move a building further out and
        // this must grow.
        s.Take(farm.X, farm.Z, 60f);
        House(s.Root, farm, 90f, 14f, 20f, 8f, Color.Hex("#B23A2E"), Color.Hex("#5B5B5B"), "Barn");
        House(s.Root, farm + V(34f, 0, 24f), 0f, 9f, 11f, 6f, Color.Hex("#FFF5E0"), Color.Hex("#8E3B2F"));
        Part(s.Root, "Silo", ShapeKind.Cylinder, farm + V(-14f, 8f, -18f), V(6f, 16f, 6f), Color.Hex("#C0C6CC"));
        // Centred on the silo's top edge at 16, so the lower half is hidden inside and the upper
        // half forms the dome.
        Part(s.Root, "SiloDome", ShapeKind.Sphere, farm + V(-14f, 16f, -18f), V(6f, 4f, 6f), Color.Hex("#8E3B2F"));
        var mill = Empty(s.Root, "Windmill", V(-160f, 0, 900f), E(0, 90f, 0));
        s.Take(-160f, 900f, 20f);
        Part(mill, "Tower", ShapeKind.Cone, V(0, 9f, 0), V(8f, 18f, 8f), Color.Hex("#F2EBDD"));
        Part(mill, "Cap", ShapeKind.Sphere, V(0, 17.5f, 0), V(3.6f, 3f, 3.6f), Color.Hex("#8E3B2F"));
        // Each sail is 10 long and its centre is moved 5 outward by the same rotation that turns
        // it, so the inner end meets the hub. The 20 degrees set the cross at a slant. At its
        // lowest a blade could reach 7 above the ground.
        for (int i = 0; i < 4; i++)
            Part(mill, "Sail", ShapeKind.Cube, V(0, 17f, 2.2f) + Vector3.Transform(V(0, 5f, 0), E(0, 0, i * 90f + 20f)),
                 V(1.6f, 10f, 0.2f), Color.Hex("#FFFFFF"), E(0, 0, i * 90f + 20f));
        // Turned to lie along Z, the hub spans 1.6 to 2.4, enclosing the sails' plane at 2.2 and
        // starting inside the cap.
        Part(mill, "Hub", ShapeKind.Cylinder, V(0, 17f, 2f), V(1f, 0.8f, 1f), Color.Hex("#5B3A24"), E(90, 0, 0));

        // Fences along the corridor and round bales in the fields.
        var wood = Color.Hex("#8B6B47");
        foreach (var side in new[] { -1f, 1f })
            for (int sec = 0; sec < 4; sec++)
            {
                // Four sections a side start at z = 40, 340, 640 and 940. Each is 100 long,
                // leaving openings of 200 between them.
                float x = side * 34f, z0 = 40f + sec * 300f;
                var fence = Empty(s.Detail, "Fence", V(x, 0, z0));
                // The pivot is at the section's start, so a rail of 100 has to be centred at 50.
                Part(fence, "Rail", ShapeKind.Cube, V(0, 1.4f, 50f), V(0.15f, 0.15f, 100f), wood);
                Part(fence, "Rail", ShapeKind.Cube, V(0, 0.8f, 50f), V(0.15f, 0.15f, 100f), wood);
                // The inclusive limit gives five posts, at 0, 25, 50, 75 and 100, so both rail
                // ends are supported.
                for (int i = 0; i <= 4; i++) Part(fence, "Post", ShapeKind.Cube, V(0, 0.9f, i * 25f), V(0.3f, 1.8f, 0.3f), Shade(wood, 0.8f));
                s.Take(x, z0 + 50f, 4f);
            }
        // The 90 degree turn lays the cylinder on its side; the centre height of 0.8 equals its
        // radius, so it rests on the ground.
        for (int i = 0; i < 24; i++)
            if (s.Spot(40f, 260f, 2f, out var p))
                Part(s.Detail, "HayBale", ShapeKind.Cylinder, p + V(0, 0.8f, 0), V(1.6f, 1.4f, 1.6f), Color.Hex("#E0B84A"), E(0, s.Range(0f, 180f), 90));

        Billboards(s, 2, Color.Hex("#FFFFFF"), new[] { Color.Hex("#6A1B9A"), Color.Hex("#FF8F00") });
        Flags(s, 4, new[] { Color.Hex("#FFD600"), Color.Hex("#6A1B9A") });
    }
}
