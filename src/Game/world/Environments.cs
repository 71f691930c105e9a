using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Prim;

namespace RampRider.Game;

/// <summary>Distance fog of an environment.</summary>
public readonly record struct FogSettings(Color Color, float Start, float End);

/// <summary>The sun of an environment: the direction its light travels, colour and strength.</summary>
public readonly record struct SunSettings(Vector3 Direction, Color Color, float Intensity);

/// <summary>The sky of an environment: its gradient and its sun disc.</summary>
public readonly record struct SkyColours(Color Top, Color Horizon, Color Ground, Color Sun, float SunSize);

public enum Weather { None, Snow, Rain }

/// <summary>
/// One environment's look, a row of <see cref="Environments"/>' table: its sky, fog, ambient light,
/// sun, weather and scenery recipe, and how the level cards of the menu show it.
/// </summary>
public sealed record EnvironmentLook(string Name, SkyColours Sky, FogSettings Fog, Color Ambient, SunSettings Sun, Weather Weather,
    string CardLabel, Color CardColour, Color CardGround)
{
    internal Action<Scenery> Recipe { get; init; } = _ => { };
}

/// <summary>
/// The five level environments — day, snow, rain, desert, hills — as skies, fog, ambient light,
/// sun, scenery and weather, one row each in <see cref="Looks"/>. Scenery is built from primitives
/// around the track corridor: the tracks run along +Z from z = 0 to about 1200 at x within ±60, so
/// the ground covers 2 km × 2 km centred on the middle of the run (0, 0, 600), nothing stands within
/// <see cref="CorridorHalfWidth"/> of x = 0, and most detail is close to the corridor. Small
/// items sit under a child "Detail" that low quality can switch off.
/// </summary>
public static class Environments
{
    public const int Day = 0, Snow = 1, Rain = 2, Desert = 3, Hills = 4;

    /// <summary>Indexed by the environment numbers above.</summary>
    public static readonly IReadOnlyList<EnvironmentLook> Looks = new EnvironmentLook[]
    {
        new("Day",
            new(Color.Hex("#2F86E6"), Color.Hex("#C4E6FF"), Color.Hex("#86B865"), Color.Hex("#FFF8DC"), 0.045f),
            new(Color.Hex("#C9E6FB"), 250f, 950f),
            new Color(0.42f, 0.44f, 0.48f),
            new(Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f)), Color.Hex("#FFF8EC"), 0.75f),
            Weather.None, "DAY", Color.Hex("#2F9BFF"), Color.Hex("#3C8D3A")) { Recipe = SceneryRecipes.Day },
        new("Snow",
            new(Color.Hex("#A9BED3"), Color.Hex("#EAF1F7"), Color.Hex("#F4F8FB"), Color.Hex("#FFFDF5"), 0.03f),
            new(Color.Hex("#E3ECF4"), 170f, 760f),
            new Color(0.46f, 0.49f, 0.55f),
            new(Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f)), Color.Hex("#F4F7FF"), 0.6f),
            Weather.Snow, "SNOW", Color.Hex("#7FC8F0"), Color.Hex("#F2F6FA")) { Recipe = SceneryRecipes.Snow },
        new("Rain",
            new(Color.Hex("#56616C"), Color.Hex("#9AA4AC"), Color.Hex("#4B5155"), Color.Hex("#9AA3AA"), 0f),
            new(Color.Hex("#939DA5"), 90f, 560f),
            new Color(0.45f, 0.47f, 0.51f),
            new(Vector3.Normalize(new Vector3(0.1f, -1f, 0.2f)), Color.Hex("#C4CDD6"), 0.55f),
            Weather.Rain, "RAIN", Color.Hex("#4A5C82"), Color.Hex("#2E3A50")) { Recipe = SceneryRecipes.Rain },
        new("Desert",
            new(Color.Hex("#4F95DA"), Color.Hex("#FFD9A2"), Color.Hex("#E2BB7E"), Color.Hex("#FFF3C4"), 0.055f),
            new(Color.Hex("#F3D8AA"), 300f, 950f),
            new Color(0.46f, 0.41f, 0.35f),
            new(Vector3.Normalize(new Vector3(0.4f, -0.9f, 0.3f)), Color.Hex("#FFF0D0"), 0.8f),
            Weather.None, "DESERT", Color.Hex("#E8A33D"), Color.Hex("#C97A2B")) { Recipe = SceneryRecipes.Desert },
        // Low evening sun from ahead-left: long, warm light.
        new("Hills",
            new(Color.Hex("#3D4A8C"), Color.Hex("#FFB45E"), Color.Hex("#7B8E4B"), Color.Hex("#FFC36A"), 0.075f),
            new(Color.Hex("#F0BE86"), 200f, 850f),
            new Color(0.42f, 0.36f, 0.36f),
            new(Vector3.Normalize(new Vector3(0.6f, -0.35f, -0.7f)), Color.Hex("#FFC98A"), 0.85f),
            Weather.None, "HILLS", Color.Hex("#3DBB6A"), Color.Hex("#24803F")) { Recipe = SceneryRecipes.Hills },
    };

    public static int Count => Looks.Count;
    public static readonly string[] Names = Looks.Select(l => l.Name).ToArray();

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

    /// <summary>The look of <paramref name="env"/>; an environment that does not exist is day, with a warning.</summary>
    public static EnvironmentLook Look(int env) => Looks[Checked(env)];

    // ---- looks ----

    /// <summary>A new sky material ("Sky_Day" …) for the environment.</summary>
    public static SkyMaterial Sky(int env)
    {
        var look = Look(env);
        var s = look.Sky;
        return new SkyMaterial("Sky_" + look.Name, s.Top, s.Horizon, s.Ground) { sunColor = s.Sun, sunSize = s.SunSize };
    }

    public static FogSettings FogFor(int env) => Look(env).Fog;
    public static Color AmbientFor(int env) => Look(env).Ambient;
    public static SunSettings SunFor(int env) => Look(env).Sun;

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
        var root = new GameObject(RootName(env), parent) { renderHints = RenderHints.Still };
        Looks[env].Recipe(new Scenery(root.transform, 1000 + env * 7919));
        return root;
    }

    /// <summary>The environment's weather under <paramref name="parent"/>, or null when it has none.</summary>
    public static GameObject? BuildWeatherOf(int env, Transform? parent) => Look(env).Weather switch
    {
        Weather.Snow => BuildSnow(parent),
        Weather.Rain => BuildRain(parent),
        _ => null,
    };
}
