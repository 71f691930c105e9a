/*
 * Builds roadside scenery out of coloured primitives, in a layout that follows from a seed. A
 * recipe creates one `Scenery` and hands it to the scattering helpers, which draw positions from
 * its random and pass them to the piece builders. Those builders keep no state: they hang their
 * parts under a pivot or parent and take any variation from the `Random` they are given. Call
 * order matters twice: an added or removed draw shifts every later one from the same random, and
 * reserved ground only turns away items placed afterwards. `Ground`, `Road`, `Patches` and
 * `Horizon` neither check nor reserve ground.
 */
using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Environments;
using static RampRider.Game.Prim;

namespace RampRider.Game;

/// <summary>
/// The scenery toolkit: the scenery being built (a seeded random and the ground already used) and
/// the pieces the environment recipes place with it, from ground patches and horizons to trees,
/// houses, billboards and flags.
/// </summary>
static class SceneryKit
{
    internal static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The slab is 2 thick and centred at y = -1, so its top face lies at y = 0, the height the
    /// other pieces stand on.
    /// </summary>
    internal static void Ground(Scenery s, Color c)
        => Part(s.Root, "Ground", ShapeKind.Cube, V(GroundCentre.X, -1f, GroundCentre.Z), V(GroundHalfSize * 2, 2f, GroundHalfSize * 2), c);

    /// <summary>A flat patch of ground colour (field, lake, sand), raised enough not to flicker far away.</summary>
    internal static MeshRenderer Patch(Transform under, string name, Vector3 centre, float w, float d, float yaw, Color c, float lift = 0.3f)
        => Part(under, name, ShapeKind.Cube, centre + V(0, lift / 2, 0), V(w, lift, d), c, E(0, yaw, 0));

    /// <summary>A straight road beside the run with a dashed centre line.</summary>
    internal static void Road(Transform under, float x, Color tarmac)
    {
        // Centred at z = 600 and 1900 long, the road covers z from -350 to 1550.
        Patch(under, "Road", V(x, 0, 600f), 10f, 1900f, 0f, tarmac, 0.35f);
        // The line's top is 0.05 above the road's; at equal heights the two faces would flicker
        // against each other.
        var line = Patch(under, "RoadLine", V(x, 0, 600f), 0.35f, 1900f, 0f, Color.Hex("#F2F2E8"), 0.4f);
        // The line is one solid strip; striping it with the road's own colour makes the gaps
        // between dashes look like tarmac.
        line.stripes = 320f; line.stripeColor = tarmac;
    }

    /// <summary>Ground patches well away from the corridor.</summary>
    internal static void Patches(Scenery s, int n, Color[] colours, float minSize, float maxSize, string name = "Field", float stripes = 0f)
    {
        for (int i = 0; i < n; i++)
        {
            float w = s.Range(minSize, maxSize), d = s.Range(minSize, maxSize);
            // Adding w / 2 measures the 15 unit margin from the patch's inner edge rather than its
            // centre, before the yaw is applied.
            float x = s.Side() * s.Range(CorridorHalfWidth + 15f + w / 2, 700f);
            float z = s.Range(-300f, 1500f);
            // Lift cycles through 0.25, 0.30 and 0.35, so patches created one after another have
            // tops at different heights where they overlap.
            var p = Patch(s.Root, name, V(x, 0, z), w, d, s.Range(-20f, 20f), s.Pick(colours), 0.25f + 0.05f * (i % 3));
            if (stripes > 0) { p.stripes = stripes; p.stripeColor = new Color(0, 0, 0, 0.12f); }
        }
    }

    /// <summary>A ring of big shapes on the horizon: mountains, hills, dunes or mesas.</summary>
    internal static void Horizon(Scenery s, int n, Action<Transform, Vector3, float> build, float nearX = 420f, float farX = 900f)
    {
        for (int i = 0; i < n; i++)
        {
            // Most along the sides, a few closing off the start and the end of the run.
            Vector3 p;
            // Of every six shapes, four go to the sides, one behind the start and one past the
            // end: n = 12 gives 8, 2 and 2. With n below 5, only the sides are filled.
            int band = i % 6;
            if (band == 4) p = V(s.Range(-800f, 800f), 0, s.Range(-600f, -420f));
            else if (band == 5) p = V(s.Range(-800f, 800f), 0, s.Range(1620f, 1800f));
            else p = V(s.Side() * s.Range(nearX, farX), 0, s.Range(-350f, 1550f));
            // The position ignores this scale, so a caller has to choose nearX with the widest
            // shape, at 1.3, in mind.
            build(s.Root, p, s.Range(0.7f, 1.3f));
        }
    }

    internal static void Mountain(Transform under, Vector3 p, float k, Color rock, Color cap)
    {
        // Both are full sizes, not half sizes: r is the width across the base.
        float h = 230f * k, r = 380f * k;
        var g = Empty(under, "Mountain", p);
        Part(g, "Rock", ShapeKind.Cone, V(0, h / 2, 0), V(r, h, r), rock);
        // The cap spans 0.59h to 1.01h and has the same slope as the rock, but sits 0.005r outside
        // it. Changing one factor alone can sink the snow into the rock.
        Part(g, "Cap", ShapeKind.Cone, V(0, h * 0.8f, 0), V(r * 0.42f, h * 0.42f, r * 0.42f), cap);
    }

    /// <summary>Radius where a <see cref="RoundHill"/> of scale 1 meets the ground.</summary>
    internal const float HillFootprint = 202f;

    /// <summary>
    /// The centre is sunk by 20k while the half height is 70k, so the ground cuts the ellipsoid at
    /// sqrt(1 - (20/70)²) = 0.958 of its half width: 210 * 0.958 is about 201, which
    /// `HillFootprint` rounds up. Change these sizes and that constant together.
    /// </summary>
    internal static void RoundHill(Transform under, Vector3 p, float k, Color c)
        => Part(under, "Hill", ShapeKind.Sphere, p + V(0, -20f * k, 0), V(420f * k, 140f * k, 360f * k), c);

    internal static void RoundTree(Transform under, Vector3 p, float h, Color leaf, Color trunk, Random rng)
    {
        var g = Empty(under, "Tree", p, E(0, (float)rng.NextDouble() * 360f, 0));
        Part(g, "Trunk", ShapeKind.Cylinder, V(0, h * 0.25f, 0), V(h * 0.09f, h * 0.5f, h * 0.09f), trunk);
        Part(g, "Crown", ShapeKind.Sphere, V(0, h * 0.62f, 0), V(h * 0.62f, h * 0.58f, h * 0.62f), leaf);
        // About half the trees get a second, lighter crown. It widens the reach from 0.31h to
        // roughly 0.39h from the foot.
        if (rng.Next(2) == 0)
            Part(g, "Crown", ShapeKind.Sphere, V(h * 0.18f, h * 0.82f, h * 0.05f), V(h * 0.4f, h * 0.38f, h * 0.4f), Shade(leaf, 1.12f));
    }

    internal static void Pine(Transform under, Vector3 p, float h, Color needles, Color? snow)
    {
        var g = Empty(under, "Pine", p);
        Part(g, "Trunk", ShapeKind.Cylinder, V(0, h * 0.1f, 0), V(h * 0.07f, h * 0.2f, h * 0.07f), Color.Hex("#5B3A24"));
        Part(g, "Needles", ShapeKind.Cone, V(0, h * 0.42f, 0), V(h * 0.5f, h * 0.55f, h * 0.5f), needles);
        Part(g, "Needles", ShapeKind.Cone, V(0, h * 0.72f, 0), V(h * 0.34f, h * 0.5f, h * 0.34f), Shade(needles, 1.1f));
        // The cap's base, 0.19h wide, is broader than the cone beneath it at that height, so the
        // snow shows outside the needles. A null colour leaves the tree bare of snow.
        if (snow.HasValue)
            Part(g, "SnowCap", ShapeKind.Cone, V(0, h * 0.88f, 0), V(h * 0.19f, h * 0.25f, h * 0.19f), snow.Value);
    }

    /// <summary>A young pine: one cone and its cap, cheap enough to scatter.</summary>
    internal static void SmallPine(Transform under, Vector3 p, float h, Color needles, Color snow)
    {
        var g = Empty(under, "SmallPine", p);
        Part(g, "Needles", ShapeKind.Cone, V(0, h * 0.45f, 0), V(h * 0.45f, h * 0.9f, h * 0.45f), needles);
        Part(g, "SnowCap", ShapeKind.Cone, V(0, h * 0.8f, 0), V(h * 0.18f, h * 0.3f, h * 0.18f), snow);
    }

    internal static void BareTree(Transform under, Vector3 p, float h, Random rng)
    {
        var bark = Color.Hex("#3B3129");
        var g = Empty(under, "BareTree", p, E(0, (float)rng.NextDouble() * 360f, 0));
        Rod(g, "Trunk", V(0, 0, 0), V(0.3f, h * 0.65f, 0), h * 0.07f, bark);
        int n = 2 + rng.Next(2);
        for (int i = 0; i < n; i++)
        {
            // Even spacing plus less than 40 degrees of jitter keeps branches from bunching: with
            // n = 3 any two stay at least about 80 degrees apart.
            float a = i * 360f / n + (float)rng.NextDouble() * 40f;
            var dir = Vector3.Transform(V(1, 0, 0), E(0, a, 0));
            // The third branch starts at 0.64h, just below the trunk's end at 0.65h; a fourth at
            // this step would start in the air.
            var from = V(0.3f, h * (0.4f + 0.12f * i), 0);
            Rod(g, "Branch", from, from + dir * h * 0.32f + V(0, h * 0.3f, 0), h * 0.035f, bark);
        }
    }

    internal static void Palm(Transform under, Vector3 p, float h, Random rng)
    {
        var g = Empty(under, "Palm", p, E(0, (float)rng.NextDouble() * 360f, 0));
        var trunk = Color.Hex("#9C7A4E");
        var mid = V(h * 0.08f, h * 0.5f, 0);
        var top = V(h * 0.22f, h, 0);
        var t1 = Rod(g, "Trunk", Vector3.Zero, mid, h * 0.06f, trunk);
        var t2 = Rod(g, "Trunk", mid, top, h * 0.05f, trunk);
        t1.stripes = t2.stripes = 8f;
        var leaf = Color.Hex("#3E9B3A");
        for (int i = 0; i < 5; i++)
        {
            var rot = E(28f, i * 72f, 0);
            // Shifts the frond by about half its 0.46h length along its own turned axis, so its
            // inner end meets the trunk top instead of its middle.
            var off = Vector3.Transform(V(0, 0, h * 0.22f), rot);
            Part(g, "Frond", ShapeKind.Cube, top + off + V(0, -h * 0.02f, 0), V(h * 0.12f, h * 0.015f, h * 0.46f), i % 2 == 0 ? leaf : Shade(leaf, 1.15f), rot);
        }
    }

    internal static void Cactus(Transform under, Vector3 p, float h, Random rng)
    {
        var c = Color.Hex("#4E8F3A");
        var g = Empty(under, "Cactus", p, E(0, (float)rng.NextDouble() * 360f, 0));
        Part(g, "Stem", ShapeKind.Capsule, V(0, h * 0.5f, 0), V(h * 0.2f, h, h * 0.2f), c);
        int arms = 1 + rng.Next(2);
        for (int i = 0; i < arms; i++)
        {
            // The second arm goes on the opposite side and 0.15h higher. Each arm is a lying
            // capsule from the stem out to 0.31h, then an upright one at 0.28h that overlaps its
            // end.
            float s = i == 0 ? 1f : -1f, y = h * (0.4f + 0.15f * i);
            Part(g, "Arm", ShapeKind.Capsule, V(s * h * 0.16f, y, 0), V(h * 0.13f, h * 0.3f, h * 0.13f), c, E(0, 0, 90));
            Part(g, "Arm", ShapeKind.Capsule, V(s * h * 0.28f, y + h * 0.16f, 0), V(h * 0.13f, h * 0.36f, h * 0.13f), Shade(c, 1.08f));
        }
    }

    /// <summary>
    /// Centred at 0.2 of its size with a half height of 0.35, an untilted rock is sunk 0.15 into
    /// the ground, which hides its underside when tilted.
    /// </summary>
    internal static void Rock(Transform under, Vector3 p, float size, Color c, Random rng)
        => Part(under, "Rock", ShapeKind.Sphere, p + V(0, size * 0.2f, 0),
                V(size * (0.9f + (float)rng.NextDouble() * 0.5f), size * 0.7f, size), c,
                E((float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 360f, 0));

    internal static Transform House(Transform under, Vector3 p, float yaw, float w, float d, float h, Color wall, Color roof, string name = "House")
    {
        var g = Empty(under, name, p, E(0, yaw, 0));
        Part(g, "Walls", ShapeKind.Cube, V(0, h / 2, 0), V(w, h, d), wall);
        float rh = w * 0.45f;
        // Gable roof: two ramps meeting at the ridge.
        Part(g, "Roof", ShapeKind.Wedge, V(-w / 4 - 0.2f, h + rh / 2, 0), V(d + 1f, rh, w / 2 + 0.6f), roof, E(0, 90, 0));
        // The opposite yaw mirrors the first half. After the turn, local X runs along the house's
        // depth and local Z across its width. For w = 8 this half covers x from -0.1 to 4.5: a
        // small overlap at the ridge and a 0.5 overhang past the wall.
        Part(g, "Roof", ShapeKind.Wedge, V(w / 4 + 0.2f, h + rh / 2, 0), V(d + 1f, rh, w / 2 + 0.6f), roof, E(0, -90, 0));
        Part(g, "Door", ShapeKind.Cube, V(0, 1.2f, d / 2 + 0.05f), V(1.4f, 2.4f, 0.1f), Shade(wall, 0.55f));
        return g;
    }

    internal static void Billboard(Transform under, Vector3 p, float yaw, Color board, Color a, Color b)
    {
        var g = Empty(under, "Billboard", p, E(0, yaw, 0));
        var post = Color.Hex("#4A4F55");
        Part(g, "Post", ShapeKind.Cube, V(-4f, 4f, 0), V(0.5f, 8f, 0.5f), post);
        Part(g, "Post", ShapeKind.Cube, V(4f, 4f, 0), V(0.5f, 8f, 0.5f), post);
        Part(g, "Board", ShapeKind.Cube, V(0, 9.5f, 0), V(13f, 5.5f, 0.4f), board);
        // The panels sit on the board's +Z face only, so the yaw passed in must turn +Z towards
        // the viewer.
        Part(g, "Panel", ShapeKind.Cube, V(-2.6f, 9.5f, 0.25f), V(6.5f, 4.4f, 0.1f), a);
        Part(g, "Panel", ShapeKind.Cube, V(3.4f, 10.6f, 0.25f), V(4.6f, 1.6f, 0.1f), b);
        Part(g, "Panel", ShapeKind.Cube, V(3.4f, 8.4f, 0.25f), V(4.6f, 1.6f, 0.1f), Shade(b, 0.8f));
    }

    internal static void Flag(Transform under, Vector3 p, Color c, float droop = 0f)
    {
        var g = Empty(under, "Flag", p);
        Part(g, "Pole", ShapeKind.Cylinder, V(0, 5f, 0), V(0.18f, 10f, 0.18f), Color.Hex("#EEEEEE"));
        // Droop both lowers the cloth and tilts it, 12 degrees per unit: 0.5 gives half a unit
        // down and 6 degrees.
        Part(g, "Cloth", ShapeKind.Cube, V(1.4f, 9f - droop, 0), V(2.6f, 1.6f, 0.06f), c, E(0, 0, -droop * 12f));
    }

    internal static void Billboards(Scenery s, int n, Color board, Color[] art)
    {
        for (int i = 0; i < n; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Spreads the boards over z from 80 to 1080, give or take 30. The Max matters for n =
            // 1, where 0 times an infinite step would give NaN.
            float z = 80f + i * (1000f / Math.Max(1, n - 1)) + s.Range(-30f, 30f);
            float x = side * s.Range(34f, 48f);
            // A blocked board is dropped, not moved, so fewer than n may appear.
            if (!s.Free(x, z, 8f)) continue;
            s.Take(x, z, 8f);
            // Face the corridor, turned a little towards the oncoming rider.
            float yaw = side < 0 ? 115f : -115f;
            Billboard(s.Root, V(x, 0, z), yaw, board, art[i % art.Length], art[(i + 1) % art.Length]);
        }
    }

    internal static void Flags(Scenery s, int n, Color[] colours, float droop = 0f)
    {
        // Flags line the start.
        for (int i = 0; i < n; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Integer division puts flags in facing pairs: i = 0 and 1 stand at z = -20, 2 and 3
            // at -6.
            float z = -20f + (i / 2) * 14f;
            Flag(s.Detail, V(side * 28f, 0, z), colours[i % colours.Length], droop);
            // Flags reserve ground without asking whether it is free, so they have to be placed
            // before the items that should avoid them.
            s.Take(side * 28f, z, 2f);
        }
    }

    /// <summary>
    /// Plants <paramref name="n"/> trees; <paramref name="reach"/> is how far the widest one reaches
    /// from its foot as a fraction of its height (crowns, fronds, arms), so none leans into the corridor.
    /// </summary>
    internal static void Trees(Scenery s, Transform under, int n, float near, float far, float minH, float maxH, float reach, Action<Vector3, float> plant)
    {
        for (int i = 0; i < n; i++)
        {
            float h = s.Range(minH, maxH);
            // The radius grows with the tree: h = 10 and reach 0.4 reserve a circle of 4. When no
            // spot is found the tree is skipped, so n is an upper limit.
            if (!s.Spot(near, far, h * reach, out var p)) continue;
            plant(p, h);
        }
    }
}

/// <summary>Scenery being built: the root, its "Detail" child, a seeded random and the ground already used.</summary>
internal sealed class Scenery
{
    public readonly Transform Root, Detail;
    public readonly Random Rng;
    /// <summary>
    /// Circles on the ground plane, centre and radius; entries are only added, and `Free` scans
    /// them all.
    /// </summary>
    readonly List<(float x, float z, float r)> _taken = new();

    public Scenery(Transform root, int seed)
    {
        Root = root;
        Detail = Empty(root, QualitySettingsInGame.DetailName, Vector3.Zero);
        Detail.gameObject.renderHints = RenderHints.Detail;
        Rng = new Random(seed);
    }

    public float Range(float a, float b) => a + (float)Rng.NextDouble() * (b - a);
    /// <summary>
    /// Integer arguments select this overload, whose upper bound is excluded: (0, 3) gives 0, 1 or
    /// 2.
    /// </summary>
    public int Range(int a, int b) => Rng.Next(a, b);
    public float Side() => Rng.Next(2) == 0 ? -1f : 1f;
    /// <summary>
    /// An empty list throws, as there is no item 0 to return.
    /// </summary>
    public T Pick<T>(params T[] items) => items[Rng.Next(items.Length)];

    /// <summary>Marks ground as used so later items do not stand in it.</summary>
    public void Take(float x, float z, float r) => _taken.Add((x, z, r));

    /// <summary>
    /// Only tests the circle; a caller that goes on to build there must also call `Take`.
    /// </summary>
    public bool Free(float x, float z, float r)
    {
        // The whole circle has to clear the corridor, not just its centre. z plays no part, so the
        // strip is barred along its full length.
        if (MathF.Abs(x) - r < CorridorHalfWidth) return false;
        if (MathF.Abs(x - GroundCentre.X) > GroundHalfSize - r || MathF.Abs(z - GroundCentre.Z) > GroundHalfSize - r) return false;
        foreach (var t in _taken)
        {
            // Circles may touch but not overlap: radii 3 and 5 need centres 8 apart, so an offset
            // of (6, 5) fails, as 61 < 64.
            float dx = x - t.x, dz = z - t.z, rr = r + t.r;
            if (dx * dx + dz * dz < rr * rr) return false;
        }
        return true;
    }

    /// <summary>
    /// A free spot at |x| in [<paramref name="near"/>, <paramref name="far"/>] and z along the run.
    /// Distances are drawn squared towards the near edge so most items crowd the corridor.
    /// </summary>
    public bool Spot(float near, float far, float r, out Vector3 pos, float zMin = -250f, float zMax = 1450f)
    {
        // The limit on tries keeps a crowded or impossible band from looping forever.
        for (int i = 0; i < 30; i++)
        {
            float t = (float)Rng.NextDouble();
            // Squaring t pulls spots inward: with near 20 and far 100, t = 0.5 gives 40 instead of
            // 60.
            float x = Side() * (near + (far - near) * t * t);
            float z = Range(zMin, zMax);
            if (!Free(x, z, r)) continue;
            // The spot is already reserved on return, so callers need not call `Take` themselves.
            Take(x, z, r);
            pos = new Vector3(x, 0, z);
            return true;
        }
        // On failure pos is the origin, not a usable spot; check the result first.
        pos = default;
        return false;
    }

    /// <summary>
    /// Creates only a pivot and reserves no ground for what is put under it.
    /// </summary>
    public Transform Group(Transform under, string name, Vector3 pos, float yaw = 0f)
        => Empty(under, name, pos, E(0, yaw, 0));
}
