using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Prim;

namespace RampRider.Game;

/// <summary>Distance fog of an environment.</summary>
public readonly record struct FogSettings(Color Color, float Start, float End);

/// <summary>The sun of an environment: the direction its light travels, colour and strength.</summary>
public readonly record struct SunSettings(Vector3 Direction, Color Color, float Intensity);

/// <summary>
/// The five level environments — day 0, snow 1, rain 2, desert 3, hills 4 — as skies, fog,
/// ambient light, sun, scenery and weather. Scenery is built from primitives around the track
/// corridor: the tracks run along +Z from z = 0 to about 1200 at x within ±60, so the ground
/// covers 2 km × 2 km centred on the middle of the run (0, 0, 600), nothing stands within
/// <see cref="CorridorHalfWidth"/> of x = 0, and most detail is close to the corridor. Small
/// items sit under a child "Detail" that low quality can switch off.
/// </summary>
public static class Environments
{
    public const int Day = 0, Snow = 1, Rain = 2, Desert = 3, Hills = 4;
    public const int Count = 5;
    public static readonly string[] Names = { "Day", "Snow", "Rain", "Desert", "Hills" };

    /// <summary>Scenery keeps clear of |x| below this, where the tracks run.</summary>
    public const float CorridorHalfWidth = 25f;
    /// <summary>Centre and half size of the ground.</summary>
    public static readonly Vector3 GroundCentre = new(0, 0, 600);
    public const float GroundHalfSize = 1000f;
    /// <summary>Track run along +Z.</summary>
    public const float TrackStartZ = 0f, TrackEndZ = 1200f;

    /// <summary>Name of the scenery root of an environment ("Env_Day" …).</summary>
    public static string RootName(int env) => "Env_" + Names[Checked(env)];

    static int Checked(int env)
    {
        if (env >= 0 && env < Count) return env;
        Log.Warning($"---- environment {env} does not exist; using day");
        return Day;
    }

    // ---- looks ----

    public static SkyMaterial Sky(int env) => Checked(env) switch
    {
        Snow => new SkyMaterial("Sky_Snow", Color.Hex("#A9BED3"), Color.Hex("#EAF1F7"), Color.Hex("#F4F8FB"))
        { sunColor = Color.Hex("#FFFDF5"), sunSize = 0.03f },
        Rain => new SkyMaterial("Sky_Rain", Color.Hex("#4C565F"), Color.Hex("#8D979F"), Color.Hex("#4B5155"))
        { sunColor = Color.Hex("#9AA3AA"), sunSize = 0f },
        Desert => new SkyMaterial("Sky_Desert", Color.Hex("#4F95DA"), Color.Hex("#FFD9A2"), Color.Hex("#E2BB7E"))
        { sunColor = Color.Hex("#FFF3C4"), sunSize = 0.055f },
        Hills => new SkyMaterial("Sky_Hills", Color.Hex("#3D4A8C"), Color.Hex("#FFB45E"), Color.Hex("#7B8E4B"))
        { sunColor = Color.Hex("#FFC36A"), sunSize = 0.075f },
        _ => new SkyMaterial("Sky_Day", Color.Hex("#2F86E6"), Color.Hex("#C4E6FF"), Color.Hex("#86B865"))
        { sunColor = Color.Hex("#FFF8DC"), sunSize = 0.045f },
    };

    public static FogSettings FogFor(int env) => Checked(env) switch
    {
        Snow => new(Color.Hex("#E3ECF4"), 120f, 650f),
        Rain => new(Color.Hex("#8A949B"), 60f, 420f),
        Desert => new(Color.Hex("#F3D8AA"), 300f, 950f),
        Hills => new(Color.Hex("#F0BE86"), 200f, 850f),
        _ => new(Color.Hex("#C9E6FB"), 250f, 950f),
    };

    public static Color AmbientFor(int env) => Checked(env) switch
    {
        Snow => new Color(0.5f, 0.53f, 0.58f),
        Rain => new Color(0.36f, 0.38f, 0.42f),
        Desert => new Color(0.46f, 0.41f, 0.35f),
        Hills => new Color(0.42f, 0.36f, 0.36f),
        _ => new Color(0.42f, 0.44f, 0.48f),
    };

    public static SunSettings SunFor(int env) => Checked(env) switch
    {
        Snow => new(Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f)), Color.Hex("#F4F7FF"), 0.6f),
        Rain => new(Vector3.Normalize(new Vector3(0.1f, -1f, 0.2f)), Color.Hex("#B8C2CC"), 0.45f),
        Desert => new(Vector3.Normalize(new Vector3(0.4f, -0.9f, 0.3f)), Color.Hex("#FFF0D0"), 0.8f),
        // Low evening sun from ahead-left: long, warm light.
        Hills => new(Vector3.Normalize(new Vector3(0.6f, -0.35f, -0.7f)), Color.Hex("#FFC98A"), 0.85f),
        _ => new(Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f)), Color.Hex("#FFF8EC"), 0.75f),
    };

    /// <summary>Sets the global sky, fog and ambient light for an environment.</summary>
    public static void ApplyGlobals(int env)
    {
        var fog = FogFor(env);
        RenderSettings.skybox = Sky(env);
        RenderSettings.fog = true;
        RenderSettings.fogColor = fog.Color;
        RenderSettings.fogStart = fog.Start;
        RenderSettings.fogEnd = fog.End;
        RenderSettings.ambientLight = AmbientFor(env);
    }

    /// <summary>A directional light object "Sun" pointing along the environment's sun direction.</summary>
    public static GameObject BuildSun(int env, Transform? parent = null)
    {
        var sun = SunFor(env);
        var go = new GameObject("Sun", parent);
        go.transform.rotation = VecUtil.LookRotation(sun.Direction, MathF.Abs(sun.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var light = go.AddComponent<Light>();
        light.color = sun.Color;
        light.intensity = sun.Intensity;
        return go;
    }

    /// <summary>Shows or hides the small scenery items of a scenery root.</summary>
    public static void SetDetailVisible(GameObject sceneryRoot, bool visible)
        => sceneryRoot.transform.Find("Detail")?.gameObject.SetActive(visible);

    // ---- weather ----

    public static GameObject BuildSnow(Transform? parent)
        => BuildWeather(parent, "SnowEffect", ParticleKind.Snow, new Color(1f, 1f, 1f, 0.95f), 1400, new Vector3(80f, 40f, 80f), 0.12f);

    public static GameObject BuildRain(Transform? parent)
        => BuildWeather(parent, "RainEffect", ParticleKind.Rain, new Color(0.72f, 0.78f, 0.86f, 0.6f), 2200, new Vector3(60f, 36f, 60f), 0.04f);

    /// <summary>Weather that falls in a box around the camera, wherever it goes.</summary>
    static GameObject BuildWeather(Transform? parent, string name, ParticleKind kind, Color color, int count, Vector3 area, float size)
    {
        var go = new GameObject(name, parent);
        var p = go.AddComponent<ParticleEmitter>();
        p.kind = kind;
        p.color = color;
        p.maxParticles = count;
        p.area = area;
        p.followCamera = true;
        p.particleSize = size;
        return go;
    }

    // ---- scenery ----

    /// <summary>Builds the scenery of an environment under <paramref name="parent"/> and returns its root.</summary>
    public static GameObject BuildScenery(int env, Transform? parent)
    {
        env = Checked(env);
        var root = new GameObject(RootName(env), parent);
        var s = new Scene3(root.transform, 1000 + env * 7919);
        switch (env)
        {
            case Snow: SnowScenery(s); break;
            case Rain: RainScenery(s); break;
            case Desert: DesertScenery(s); break;
            case Hills: HillsScenery(s); break;
            default: DayScenery(s); break;
        }
        return root;
    }

    /// <summary>Scenery being built: the root, its "Detail" child, a seeded random and the ground already used.</summary>
    sealed class Scene3
    {
        public readonly Transform Root, Detail;
        public readonly Random Rng;
        readonly List<(float x, float z, float r)> _taken = new();

        public Scene3(Transform root, int seed)
        {
            Root = root;
            Detail = Empty(root, "Detail", Vector3.Zero);
            Rng = new Random(seed);
        }

        public float Range(float a, float b) => a + (float)Rng.NextDouble() * (b - a);
        public int Range(int a, int b) => Rng.Next(a, b);
        public float Side() => Rng.Next(2) == 0 ? -1f : 1f;
        public T Pick<T>(params T[] items) => items[Rng.Next(items.Length)];

        /// <summary>Marks ground as used so later items do not stand in it.</summary>
        public void Take(float x, float z, float r) => _taken.Add((x, z, r));

        public bool Free(float x, float z, float r)
        {
            if (MathF.Abs(x) - r < CorridorHalfWidth) return false;
            if (MathF.Abs(x - GroundCentre.X) > GroundHalfSize - r || MathF.Abs(z - GroundCentre.Z) > GroundHalfSize - r) return false;
            foreach (var t in _taken)
            {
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
            for (int i = 0; i < 30; i++)
            {
                float t = (float)Rng.NextDouble();
                float x = Side() * (near + (far - near) * t * t);
                float z = Range(zMin, zMax);
                if (!Free(x, z, r)) continue;
                Take(x, z, r);
                pos = new Vector3(x, 0, z);
                return true;
            }
            pos = default;
            return false;
        }

        public Transform Group(Transform under, string name, Vector3 pos, float yaw = 0f)
            => Empty(under, name, pos, E(0, yaw, 0));
    }

    // ---- pieces ----

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    static void Ground(Scene3 s, Color c)
        => Part(s.Root, "Ground", ShapeKind.Cube, V(GroundCentre.X, -1f, GroundCentre.Z), V(GroundHalfSize * 2, 2f, GroundHalfSize * 2), c);

    /// <summary>A flat patch of ground colour (field, lake, sand), raised enough not to flicker far away.</summary>
    static MeshRenderer Patch(Transform under, string name, Vector3 centre, float w, float d, float yaw, Color c, float lift = 0.3f)
        => Part(under, name, ShapeKind.Cube, centre + V(0, lift / 2, 0), V(w, lift, d), c, E(0, yaw, 0));

    /// <summary>A straight road beside the run with a dashed centre line.</summary>
    static void Road(Transform under, float x, Color tarmac)
    {
        Patch(under, "Road", V(x, 0, 600f), 10f, 1900f, 0f, tarmac, 0.35f);
        var line = Patch(under, "RoadLine", V(x, 0, 600f), 0.35f, 1900f, 0f, Color.Hex("#F2F2E8"), 0.4f);
        line.stripes = 320f; line.stripeColor = tarmac;
    }

    /// <summary>Ground patches well away from the corridor.</summary>
    static void Patches(Scene3 s, int n, Color[] colours, float minSize, float maxSize, string name = "Field", float stripes = 0f)
    {
        for (int i = 0; i < n; i++)
        {
            float w = s.Range(minSize, maxSize), d = s.Range(minSize, maxSize);
            float x = s.Side() * s.Range(CorridorHalfWidth + 15f + w / 2, 700f);
            float z = s.Range(-300f, 1500f);
            var p = Patch(s.Root, name, V(x, 0, z), w, d, s.Range(-20f, 20f), s.Pick(colours), 0.25f + 0.05f * (i % 3));
            if (stripes > 0) { p.stripes = stripes; p.stripeColor = new Color(0, 0, 0, 0.12f); }
        }
    }

    /// <summary>A ring of big shapes on the horizon: mountains, hills, dunes or mesas.</summary>
    static void Horizon(Scene3 s, int n, Action<Transform, Vector3, float> build, float nearX = 420f, float farX = 900f)
    {
        for (int i = 0; i < n; i++)
        {
            // Most along the sides, a few closing off the start and the end of the run.
            Vector3 p;
            int band = i % 6;
            if (band == 4) p = V(s.Range(-800f, 800f), 0, s.Range(-600f, -420f));
            else if (band == 5) p = V(s.Range(-800f, 800f), 0, s.Range(1620f, 1800f));
            else p = V(s.Side() * s.Range(nearX, farX), 0, s.Range(-350f, 1550f));
            build(s.Root, p, s.Range(0.7f, 1.3f));
        }
    }

    static void Mountain(Transform under, Vector3 p, float k, Color rock, Color cap)
    {
        float h = 230f * k, r = 380f * k;
        var g = Empty(under, "Mountain", p);
        Part(g, "Rock", ShapeKind.Cone, V(0, h / 2, 0), V(r, h, r), rock);
        Part(g, "Cap", ShapeKind.Cone, V(0, h * 0.8f, 0), V(r * 0.42f, h * 0.42f, r * 0.42f), cap);
    }

    /// <summary>Radius where a <see cref="RoundHill"/> of scale 1 meets the ground.</summary>
    const float HillFootprint = 202f;

    static void RoundHill(Transform under, Vector3 p, float k, Color c)
        => Part(under, "Hill", ShapeKind.Sphere, p + V(0, -20f * k, 0), V(420f * k, 140f * k, 360f * k), c);

    static void RoundTree(Transform under, Vector3 p, float h, Color leaf, Color trunk, Random rng)
    {
        var g = Empty(under, "Tree", p, E(0, (float)rng.NextDouble() * 360f, 0));
        Part(g, "Trunk", ShapeKind.Cylinder, V(0, h * 0.25f, 0), V(h * 0.09f, h * 0.5f, h * 0.09f), trunk);
        Part(g, "Crown", ShapeKind.Sphere, V(0, h * 0.62f, 0), V(h * 0.62f, h * 0.58f, h * 0.62f), leaf);
        if (rng.Next(2) == 0)
            Part(g, "Crown", ShapeKind.Sphere, V(h * 0.18f, h * 0.82f, h * 0.05f), V(h * 0.4f, h * 0.38f, h * 0.4f), Shade(leaf, 1.12f));
    }

    static void Pine(Transform under, Vector3 p, float h, Color needles, Color? snow)
    {
        var g = Empty(under, "Pine", p);
        Part(g, "Trunk", ShapeKind.Cylinder, V(0, h * 0.1f, 0), V(h * 0.07f, h * 0.2f, h * 0.07f), Color.Hex("#5B3A24"));
        Part(g, "Needles", ShapeKind.Cone, V(0, h * 0.42f, 0), V(h * 0.5f, h * 0.55f, h * 0.5f), needles);
        Part(g, "Needles", ShapeKind.Cone, V(0, h * 0.72f, 0), V(h * 0.34f, h * 0.5f, h * 0.34f), Shade(needles, 1.1f));
        if (snow.HasValue)
            Part(g, "SnowCap", ShapeKind.Cone, V(0, h * 0.88f, 0), V(h * 0.19f, h * 0.25f, h * 0.19f), snow.Value);
    }

    /// <summary>A young pine: one cone and its cap, cheap enough to scatter.</summary>
    static void SmallPine(Transform under, Vector3 p, float h, Color needles, Color snow)
    {
        var g = Empty(under, "SmallPine", p);
        Part(g, "Needles", ShapeKind.Cone, V(0, h * 0.45f, 0), V(h * 0.45f, h * 0.9f, h * 0.45f), needles);
        Part(g, "SnowCap", ShapeKind.Cone, V(0, h * 0.8f, 0), V(h * 0.18f, h * 0.3f, h * 0.18f), snow);
    }

    static void BareTree(Transform under, Vector3 p, float h, Random rng)
    {
        var bark = Color.Hex("#3B3129");
        var g = Empty(under, "BareTree", p, E(0, (float)rng.NextDouble() * 360f, 0));
        Rod(g, "Trunk", V(0, 0, 0), V(0.3f, h * 0.65f, 0), h * 0.07f, bark);
        int n = 2 + rng.Next(2);
        for (int i = 0; i < n; i++)
        {
            float a = i * 360f / n + (float)rng.NextDouble() * 40f;
            var dir = Vector3.Transform(V(1, 0, 0), E(0, a, 0));
            var from = V(0.3f, h * (0.4f + 0.12f * i), 0);
            Rod(g, "Branch", from, from + dir * h * 0.32f + V(0, h * 0.3f, 0), h * 0.035f, bark);
        }
    }

    static void Palm(Transform under, Vector3 p, float h, Random rng)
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
            var off = Vector3.Transform(V(0, 0, h * 0.22f), rot);
            Part(g, "Frond", ShapeKind.Cube, top + off + V(0, -h * 0.02f, 0), V(h * 0.12f, h * 0.015f, h * 0.46f), i % 2 == 0 ? leaf : Shade(leaf, 1.15f), rot);
        }
    }

    static void Cactus(Transform under, Vector3 p, float h, Random rng)
    {
        var c = Color.Hex("#4E8F3A");
        var g = Empty(under, "Cactus", p, E(0, (float)rng.NextDouble() * 360f, 0));
        Part(g, "Stem", ShapeKind.Capsule, V(0, h * 0.5f, 0), V(h * 0.2f, h, h * 0.2f), c);
        int arms = 1 + rng.Next(2);
        for (int i = 0; i < arms; i++)
        {
            float s = i == 0 ? 1f : -1f, y = h * (0.4f + 0.15f * i);
            Part(g, "Arm", ShapeKind.Capsule, V(s * h * 0.16f, y, 0), V(h * 0.13f, h * 0.3f, h * 0.13f), c, E(0, 0, 90));
            Part(g, "Arm", ShapeKind.Capsule, V(s * h * 0.28f, y + h * 0.16f, 0), V(h * 0.13f, h * 0.36f, h * 0.13f), Shade(c, 1.08f));
        }
    }

    static void Rock(Transform under, Vector3 p, float size, Color c, Random rng)
        => Part(under, "Rock", ShapeKind.Sphere, p + V(0, size * 0.2f, 0),
                V(size * (0.9f + (float)rng.NextDouble() * 0.5f), size * 0.7f, size), c,
                E((float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 360f, 0));

    static Transform House(Transform under, Vector3 p, float yaw, float w, float d, float h, Color wall, Color roof, string name = "House")
    {
        var g = Empty(under, name, p, E(0, yaw, 0));
        Part(g, "Walls", ShapeKind.Cube, V(0, h / 2, 0), V(w, h, d), wall);
        float rh = w * 0.45f;
        // Gable roof: two ramps meeting at the ridge.
        Part(g, "Roof", ShapeKind.Wedge, V(-w / 4 - 0.2f, h + rh / 2, 0), V(d + 1f, rh, w / 2 + 0.6f), roof, E(0, 90, 0));
        Part(g, "Roof", ShapeKind.Wedge, V(w / 4 + 0.2f, h + rh / 2, 0), V(d + 1f, rh, w / 2 + 0.6f), roof, E(0, -90, 0));
        Part(g, "Door", ShapeKind.Cube, V(0, 1.2f, d / 2 + 0.05f), V(1.4f, 2.4f, 0.1f), Shade(wall, 0.55f));
        return g;
    }

    static void Billboard(Transform under, Vector3 p, float yaw, Color board, Color a, Color b)
    {
        var g = Empty(under, "Billboard", p, E(0, yaw, 0));
        var post = Color.Hex("#4A4F55");
        Part(g, "Post", ShapeKind.Cube, V(-4f, 4f, 0), V(0.5f, 8f, 0.5f), post);
        Part(g, "Post", ShapeKind.Cube, V(4f, 4f, 0), V(0.5f, 8f, 0.5f), post);
        Part(g, "Board", ShapeKind.Cube, V(0, 9.5f, 0), V(13f, 5.5f, 0.4f), board);
        Part(g, "Panel", ShapeKind.Cube, V(-2.6f, 9.5f, 0.25f), V(6.5f, 4.4f, 0.1f), a);
        Part(g, "Panel", ShapeKind.Cube, V(3.4f, 10.6f, 0.25f), V(4.6f, 1.6f, 0.1f), b);
        Part(g, "Panel", ShapeKind.Cube, V(3.4f, 8.4f, 0.25f), V(4.6f, 1.6f, 0.1f), Shade(b, 0.8f));
    }

    static void Flag(Transform under, Vector3 p, Color c, float droop = 0f)
    {
        var g = Empty(under, "Flag", p);
        Part(g, "Pole", ShapeKind.Cylinder, V(0, 5f, 0), V(0.18f, 10f, 0.18f), Color.Hex("#EEEEEE"));
        Part(g, "Cloth", ShapeKind.Cube, V(1.4f, 9f - droop, 0), V(2.6f, 1.6f, 0.06f), c, E(0, 0, -droop * 12f));
    }

    static void Billboards(Scene3 s, int n, Color board, Color[] art)
    {
        for (int i = 0; i < n; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float z = 80f + i * (1000f / Math.Max(1, n - 1)) + s.Range(-30f, 30f);
            float x = side * s.Range(34f, 48f);
            if (!s.Free(x, z, 8f)) continue;
            s.Take(x, z, 8f);
            // Face the corridor, turned a little towards the oncoming rider.
            float yaw = side < 0 ? 115f : -115f;
            Billboard(s.Root, V(x, 0, z), yaw, board, art[i % art.Length], art[(i + 1) % art.Length]);
        }
    }

    static void Flags(Scene3 s, int n, Color[] colours, float droop = 0f)
    {
        // Flags line the start.
        for (int i = 0; i < n; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float z = -20f + (i / 2) * 14f;
            Flag(s.Detail, V(side * 28f, 0, z), colours[i % colours.Length], droop);
            s.Take(side * 28f, z, 2f);
        }
    }

    /// <summary>
    /// Plants <paramref name="n"/> trees; <paramref name="reach"/> is how far the widest one reaches
    /// from its foot as a fraction of its height (crowns, fronds, arms), so none leans into the corridor.
    /// </summary>
    static void Trees(Scene3 s, Transform under, int n, float near, float far, float minH, float maxH, float reach, Action<Vector3, float> plant)
    {
        for (int i = 0; i < n; i++)
        {
            float h = s.Range(minH, maxH);
            if (!s.Spot(near, far, h * reach, out var p)) continue;
            plant(p, h);
        }
    }

    // ---- the five environments ----

    static void DayScenery(Scene3 s)
    {
        Ground(s, Color.Hex("#62B23F"));
        var lake = V(-330f, 0, 520f);
        Patch(s.Root, "Lake", lake, 240f, 160f, 15f, Color.Hex("#3FA7D6"), 0.4f);
        s.Take(lake.X, lake.Z, 150f);
        Road(s.Root, 48f, Color.Hex("#55595E"));
        for (float z = -350f; z <= 1550f; z += 10f) s.Take(48f, z, 8f);
        Patches(s, 12, new[] { Color.Hex("#86CC57"), Color.Hex("#5DAA3A"), Color.Hex("#9BD46B"), Color.Hex("#E7D35C") }, 60f, 160f);

        Horizon(s, 14, (t, p, k) => Mountain(t, p, k, Color.Hex("#7D91A8"), Color.Hex("#F5F8FB")));

        var leaf = new[] { Color.Hex("#3E9E3A"), Color.Hex("#4CB043"), Color.Hex("#2F8A35") };
        var trunk = Color.Hex("#7A5230");
        Trees(s, s.Root, 24, 28f, 90f, 9f, 16f, 0.5f, (p, h) => RoundTree(s.Root, p, h, s.Pick(leaf), trunk, s.Rng));
        Trees(s, s.Root, 46, 30f, 260f, 7f, 14f, 0.5f, (p, h) => RoundTree(s.Root, p, h, s.Pick(leaf), trunk, s.Rng));

        var walls = new[] { Color.Hex("#FFF3D6"), Color.Hex("#F6C9A8"), Color.Hex("#D7E8F5"), Color.Hex("#FFFFFF") };
        var roofs = new[] { Color.Hex("#C8553D"), Color.Hex("#8E3B2F"), Color.Hex("#3D5A80") };
        for (int i = 0; i < 8; i++)
            if (s.Spot(60f, 260f, 14f, out var p))
                House(s.Root, p, s.Pick(0f, 90f, 180f, 270f) + s.Range(-10f, 10f), s.Range(8f, 12f), s.Range(8f, 14f), s.Range(5f, 8f), s.Pick(walls), s.Pick(roofs));

        Billboards(s, 4, Color.Hex("#FFFFFF"), new[] { Color.Hex("#FF5252"), Color.Hex("#FFC107"), Color.Hex("#2979FF"), Color.Hex("#00C853") });
        Flags(s, 6, new[] { Color.Hex("#FF3D00"), Color.Hex("#FFEA00"), Color.Hex("#2962FF") });

        for (int i = 0; i < 30; i++)
            if (s.Spot(28f, 220f, 2.5f, out var p))
                Part(s.Detail, "Bush", ShapeKind.Sphere, p + V(0, 0.8f, 0), V(s.Range(2.5f, 4f), s.Range(1.6f, 2.4f), s.Range(2.5f, 4f)), s.Pick(leaf));
        for (int i = 0; i < 14; i++)
            if (s.Spot(28f, 260f, 2f, out var p)) Rock(s.Detail, p, s.Range(1.5f, 3.5f), Color.Hex("#9EA4A9"), s.Rng);
        for (int i = 0; i < 10; i++)
            if (s.Spot(30f, 200f, 3f, out var p))
                Part(s.Detail, "Flowers", ShapeKind.Cube, p + V(0, 0.1f, 0), V(s.Range(3f, 6f), 0.2f, s.Range(3f, 6f)), s.Pick(Color.Hex("#FF80AB"), Color.Hex("#FFF176"), Color.Hex("#FFFFFF")));
    }

    static void SnowScenery(Scene3 s)
    {
        Ground(s, Color.Hex("#EEF3F8"));
        var lake = V(300f, 0, 700f);
        Patch(s.Root, "FrozenLake", lake, 220f, 150f, -10f, Color.Hex("#BFE0F0"), 0.4f);
        s.Take(lake.X, lake.Z, 140f);
        Patches(s, 6, new[] { Color.Hex("#E2EAF2"), Color.Hex("#F8FBFD") }, 80f, 200f, "Drift");

        Horizon(s, 16, (t, p, k) => Mountain(t, p, k * 1.15f, Color.Hex("#8A9BB0"), Color.Hex("#FFFFFF")), 380f, 850f);

        var needles = new[] { Color.Hex("#1F5E3A"), Color.Hex("#2C6E46"), Color.Hex("#174D30") };
        var snowCap = Color.Hex("#FFFFFF");
        Trees(s, s.Root, 16, 27f, 80f, 10f, 18f, 0.4f, (p, h) => Pine(s.Root, p, h, s.Pick(needles), snowCap));
        Trees(s, s.Root, 40, 28f, 260f, 9f, 18f, 0.4f, (p, h) => Pine(s.Root, p, h, s.Pick(needles), snowCap));
        Trees(s, s.Detail, 18, 27f, 160f, 4f, 7f, 0.35f, (p, h) => SmallPine(s.Detail, p, h, s.Pick(needles), snowCap));

        for (int i = 0; i < 5; i++)
            if (s.Spot(50f, 220f, 12f, out var p))
            {
                float w = s.Range(7f, 10f), h = s.Range(4f, 5.5f);
                var g = House(s.Root, p, s.Pick(0f, 90f, 180f, 270f), w, s.Range(8f, 11f), h, Color.Hex("#7B4A2D"), Color.Hex("#F7FAFC"), "Cabin");
                Part(g, "Chimney", ShapeKind.Cube, V(w * 0.22f, h + w * 0.4f, 0), V(1f, 3f, 1f), Color.Hex("#6D6D6D"));
            }

        for (int i = 0; i < 6; i++)
            if (s.Spot(28f, 120f, 2f, out var p))
            {
                var g = Empty(s.Detail, "Snowman", p, E(0, s.Range(0f, 360f), 0));
                Part(g, "Base", ShapeKind.Sphere, V(0, 1f, 0), V(2f, 2f, 2f), Color.White);
                Part(g, "Middle", ShapeKind.Sphere, V(0, 2.5f, 0), V(1.4f, 1.4f, 1.4f), Color.White);
                Part(g, "Head", ShapeKind.Sphere, V(0, 3.6f, 0), V(0.9f, 0.9f, 0.9f), Color.White);
                Part(g, "Nose", ShapeKind.Cone, V(0, 3.6f, 0.6f), V(0.18f, 0.6f, 0.18f), Color.Hex("#FF8F00"), E(90, 0, 0));
            }
        for (int i = 0; i < 10; i++)
            if (s.Spot(28f, 240f, 2.5f, out var p)) Rock(s.Detail, p, s.Range(2f, 4f), Color.Hex("#8E99A4"), s.Rng);

        Billboards(s, 2, Color.Hex("#263238"), new[] { Color.Hex("#00B0FF"), Color.Hex("#FF4081") });
        Flags(s, 4, new[] { Color.Hex("#D50000"), Color.Hex("#2962FF") });
    }

    static void RainScenery(Scene3 s)
    {
        Ground(s, Color.Hex("#3D4A3C"));
        Patches(s, 8, new[] { Color.Hex("#4A3F35"), Color.Hex("#36403A"), Color.Hex("#445046") }, 60f, 150f, "Mud");
        Road(s.Root, -46f, Color.Hex("#2E3236"));
        for (float z = -350f; z <= 1550f; z += 10f) s.Take(-46f, z, 8f);

        Horizon(s, 16, (t, p, k) => RoundHill(t, p, k * 1.1f, s.Pick(Color.Hex("#4D5A52"), Color.Hex("#445049"))), 350f, 800f);

        Trees(s, s.Root, 24, 27f, 80f, 9f, 14f, 0.45f, (p, h) => BareTree(s.Root, p, h, s.Rng));
        Trees(s, s.Root, 30, 28f, 240f, 7f, 12f, 0.45f, (p, h) => BareTree(s.Root, p, h, s.Rng));
        Trees(s, s.Detail, 10, 28f, 120f, 5f, 8f, 0.45f, (p, h) => BareTree(s.Detail, p, h, s.Rng));

        // Wet ground: puddles catch the grey sky.
        var puddle = Color.Hex("#6E8091");
        for (int i = 0; i < 10; i++)
            if (s.Spot(27f, 140f, 6f, out var p))
                Part(s.Root, "Puddle", ShapeKind.Cylinder, p + V(0, 0.08f, 0), V(s.Range(6f, 12f), 0.16f, s.Range(4f, 9f)), puddle);
        for (int i = 0; i < 24; i++)
            if (s.Spot(26f, 200f, 2f, out var p))
                Part(s.Detail, "Puddle", ShapeKind.Cylinder, p + V(0, 0.06f, 0), V(s.Range(2f, 4f), 0.12f, s.Range(1.5f, 3f)), puddle);

        for (int i = 0; i < 8; i++)
            if (s.Spot(55f, 260f, 16f, out var p))
            {
                float h = s.Range(7f, 14f), w = s.Range(12f, 18f), d = s.Range(14f, 22f);
                var g = House(s.Root, p, s.Pick(0f, 90f), w, d, h, s.Pick(Color.Hex("#7A7F85"), Color.Hex("#8B8378")), Color.Hex("#3F4448"), "Warehouse");
                Part(g, "Windows", ShapeKind.Cube, V(0, h * 0.62f, 0), V(w + 0.1f, 0.8f, d * 0.8f), Color.Hex("#FFD97A"), unlit: true);
            }

        // Street lamps along the road, lit against the gloom.
        for (int i = 0; i < 12; i++)
        {
            var p = V(-40f, 0, -100f + i * 120f);
            Part(s.Detail, "LampPost", ShapeKind.Cylinder, p + V(0, 4f, 0), V(0.25f, 8f, 0.25f), Color.Hex("#2B2F33"));
            Part(s.Detail, "Lamp", ShapeKind.Sphere, p + V(0, 8.2f, 0), V(0.8f, 0.6f, 0.8f), Color.Hex("#FFE08A"), unlit: true);
        }

        Billboards(s, 3, Color.Hex("#37474F"), new[] { Color.Hex("#FFAB00"), Color.Hex("#00E5FF"), Color.Hex("#F50057") });
        Flags(s, 4, new[] { Color.Hex("#FFAB00"), Color.Hex("#90A4AE") }, droop: 1.2f);
    }

    static void DesertScenery(Scene3 s)
    {
        Ground(s, Color.Hex("#D8AE6E"));
        Patches(s, 8, new[] { Color.Hex("#CB9E60"), Color.Hex("#E0BC80"), Color.Hex("#C29257") }, 70f, 200f, "Sand");

        // Mesas on the horizon, dunes closer in.
        Horizon(s, 12, (t, p, k) =>
        {
            var g = Empty(t, "Mesa", p, E(0, (float)s.Rng.NextDouble() * 90f, 0));
            float h = 90f * k, w = 240f * k;
            Part(g, "Rock", ShapeKind.Cylinder, V(0, h / 2, 0), V(w, h, w * 0.7f), Color.Hex("#B5653A"));
            Part(g, "Band", ShapeKind.Cylinder, V(0, h * 0.7f, 0), V(w * 1.01f, h * 0.08f, w * 0.71f), Color.Hex("#8E4A2A"));
        }, 420f, 900f);
        for (int i = 0; i < 20; i++)
        {
            float k = s.Range(0.5f, 1.1f);
            if (s.Spot(140f, 420f, 60f * k, out var p))
                Part(s.Root, "Dune", ShapeKind.Sphere, p + V(0, -6f * k, 0), V(150f * k, 36f * k, 100f * k), s.Pick(Color.Hex("#E2BB7A"), Color.Hex("#D1A566")),
                     E(0, s.Range(-30f, 30f), 0));
        }

        // An oasis with palms.
        var oasis = V(-120f, 0, 420f);
        Part(s.Root, "Oasis", ShapeKind.Cylinder, oasis + V(0, 0.15f, 0), V(60f, 0.3f, 40f), Color.Hex("#2FA4C4"));
        s.Take(oasis.X, oasis.Z, 36f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * Mathf.Deg2Rad;
            Palm(s.Root, oasis + V(MathF.Cos(a) * 36f, 0, MathF.Sin(a) * 26f), s.Range(9f, 13f), s.Rng);
        }
        Trees(s, s.Root, 6, 30f, 120f, 9f, 12f, 0.75f, (p, h) => Palm(s.Root, p, h, s.Rng));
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
                float w = s.Range(7f, 10f), h = s.Range(4f, 6f);
                Part(g, "Walls", ShapeKind.Cube, V(0, h / 2, 0), V(w, h, w * 0.8f), Color.Hex("#D9A066"));
                Part(g, "Parapet", ShapeKind.Cube, V(0, h + 0.3f, 0), V(w + 0.4f, 0.6f, w * 0.8f + 0.4f), Color.Hex("#C98F57"));
                Part(g, "Door", ShapeKind.Cube, V(0, 1.2f, w * 0.4f + 0.05f), V(1.4f, 2.4f, 0.1f), Color.Hex("#6D4C33"));
            }

        Billboards(s, 3, Color.Hex("#FFF8E1"), new[] { Color.Hex("#FF6D00"), Color.Hex("#00897B"), Color.Hex("#D81B60") });
        Flags(s, 4, new[] { Color.Hex("#00897B"), Color.Hex("#FF6D00") });
    }

    static void HillsScenery(Scene3 s)
    {
        Ground(s, Color.Hex("#7DBF4E"));
        // Patchwork of crops; ploughed fields get furrows.
        Patches(s, 10, new[] { Color.Hex("#E3C55B"), Color.Hex("#A5D36A"), Color.Hex("#C9DE6A") }, 80f, 180f);
        Patches(s, 4, new[] { Color.Hex("#8D6E4B") }, 80f, 160f, "Ploughed", stripes: 20f);

        Horizon(s, 8, (t, p, k) => Mountain(t, p, k * 0.8f, Color.Hex("#7E86A8"), Color.Hex("#C9C2D6")), 650f, 900f);
        var greens = new[] { Color.Hex("#6FB446"), Color.Hex("#5DA23C"), Color.Hex("#86C457"), Color.Hex("#4E9636") };
        for (int i = 0; i < 24; i++)
        {
            float k = s.Range(0.4f, 1.0f);
            float x = s.Side() * s.Range(160f, 650f), z = s.Range(-350f, 1550f);
            if (!s.Free(x, z, HillFootprint * k)) continue;
            s.Take(x, z, HillFootprint * k * 0.6f);
            RoundHill(s.Root, V(x, 0, z), k, s.Pick(greens));
        }

        var leaf = new[] { Color.Hex("#3E8E35"), Color.Hex("#4FA23F"), Color.Hex("#2E7A2E") };
        Trees(s, s.Root, 22, 28f, 90f, 9f, 15f, 0.5f, (p, h) => RoundTree(s.Root, p, h, s.Pick(leaf), Color.Hex("#6B4A2B"), s.Rng));
        Trees(s, s.Root, 30, 30f, 220f, 7f, 13f, 0.5f, (p, h) => RoundTree(s.Root, p, h, s.Pick(leaf), Color.Hex("#6B4A2B"), s.Rng));

        // Farm: barn, farmhouse, silo and a windmill.
        var farm = V(140f, 0, 380f);
        s.Take(farm.X, farm.Z, 60f);
        House(s.Root, farm, 90f, 14f, 20f, 8f, Color.Hex("#B23A2E"), Color.Hex("#5B5B5B"), "Barn");
        House(s.Root, farm + V(34f, 0, 24f), 0f, 9f, 11f, 6f, Color.Hex("#FFF5E0"), Color.Hex("#8E3B2F"));
        Part(s.Root, "Silo", ShapeKind.Cylinder, farm + V(-14f, 8f, -18f), V(6f, 16f, 6f), Color.Hex("#C0C6CC"));
        Part(s.Root, "SiloDome", ShapeKind.Sphere, farm + V(-14f, 16f, -18f), V(6f, 4f, 6f), Color.Hex("#8E3B2F"));
        var mill = Empty(s.Root, "Windmill", V(-160f, 0, 900f), E(0, 90f, 0));
        s.Take(-160f, 900f, 20f);
        Part(mill, "Tower", ShapeKind.Cone, V(0, 9f, 0), V(8f, 18f, 8f), Color.Hex("#F2EBDD"));
        Part(mill, "Cap", ShapeKind.Sphere, V(0, 17.5f, 0), V(3.6f, 3f, 3.6f), Color.Hex("#8E3B2F"));
        for (int i = 0; i < 4; i++)
            Part(mill, "Sail", ShapeKind.Cube, V(0, 17f, 2.2f) + Vector3.Transform(V(0, 5f, 0), E(0, 0, i * 90f + 20f)),
                 V(1.6f, 10f, 0.2f), Color.Hex("#FFFFFF"), E(0, 0, i * 90f + 20f));
        Part(mill, "Hub", ShapeKind.Cylinder, V(0, 17f, 2f), V(1f, 0.8f, 1f), Color.Hex("#5B3A24"), E(90, 0, 0));

        // Fences along the corridor and round bales in the fields.
        var wood = Color.Hex("#8B6B47");
        foreach (var side in new[] { -1f, 1f })
            for (int sec = 0; sec < 4; sec++)
            {
                float x = side * 34f, z0 = 40f + sec * 300f;
                var fence = Empty(s.Detail, "Fence", V(x, 0, z0));
                Part(fence, "Rail", ShapeKind.Cube, V(0, 1.4f, 50f), V(0.15f, 0.15f, 100f), wood);
                Part(fence, "Rail", ShapeKind.Cube, V(0, 0.8f, 50f), V(0.15f, 0.15f, 100f), wood);
                for (int i = 0; i <= 4; i++) Part(fence, "Post", ShapeKind.Cube, V(0, 0.9f, i * 25f), V(0.3f, 1.8f, 0.3f), Shade(wood, 0.8f));
                s.Take(x, z0 + 50f, 4f);
            }
        for (int i = 0; i < 24; i++)
            if (s.Spot(40f, 260f, 2f, out var p))
                Part(s.Detail, "HayBale", ShapeKind.Cylinder, p + V(0, 0.8f, 0), V(1.6f, 1.4f, 1.6f), Color.Hex("#E0B84A"), E(0, s.Range(0f, 180f), 90));

        Billboards(s, 2, Color.Hex("#FFFFFF"), new[] { Color.Hex("#6A1B9A"), Color.Hex("#FF8F00") });
        Flags(s, 4, new[] { Color.Hex("#FFD600"), Color.Hex("#6A1B9A") });
    }
}
