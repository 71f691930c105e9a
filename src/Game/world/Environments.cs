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
        var s = new Scenery(root.transform, 1000 + env * 7919);
        switch (env)
        {
            case Snow: SceneryRecipes.Snow(s); break;
            case Rain: SceneryRecipes.Rain(s); break;
            case Desert: SceneryRecipes.Desert(s); break;
            case Hills: SceneryRecipes.Hills(s); break;
            default: SceneryRecipes.Day(s); break;
        }
        return root;
    }
}
