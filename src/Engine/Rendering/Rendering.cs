using System.Numerics;

namespace RampRider.Engine;

public enum ShapeKind { Cube, Sphere, Cylinder, Cone, Plane, Capsule, Wedge, Torus }

/// <summary>A primitive mesh with a colour: the scene graph the renderer draws.</summary>
public sealed class MeshRenderer : Behaviour
{
    public ShapeKind shape = ShapeKind.Cube;
    public Color color = Color.White;
    /// <summary>Emissive parts (lamps, glowing pick-ups) ignore lighting and fog.</summary>
    public bool unlit;
    /// <summary>Scrolls a stripe pattern on the surface (conveyors, water); set by texture scrollers.</summary>
    public Vector2 textureOffset;
    /// <summary>Stripe pattern scale on the surface (0 = plain colour).</summary>
    public float stripes;
    public Color stripeColor = new(0, 0, 0, 0.25f);
    public bool castShadow = true;
}

public enum CameraClear { Skybox, SolidColor }

public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClear clearFlags = CameraClear.Skybox;
    public Color backgroundColor = new(0.2f, 0.3f, 0.4f);
    /// <summary>Per-layer cull distance (0 = the far plane), 32 layers.</summary>
    public float[] layerCullDistances = new float[32];
    public int depth;
    /// <summary>
    /// What the picture is about, when the camera follows something (the bike of a chase camera);
    /// what the renderer draws only near the view, such as the sun's shadow, is centred on it.
    /// Null: on what lies ahead of the camera.
    /// </summary>
    public Transform? follows;

    static readonly List<Camera> All = new();
    public static IReadOnlyList<Camera> allCameras => All;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled one).</summary>
    public static Camera? main
    {
        get
        {
            Camera? any = null;
            foreach (var c in All)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>The camera that draws: the enabled one with the highest depth.</summary>
    public static Camera? Current
    {
        get
        {
            Camera? best = null;
            foreach (var c in All) if (c.isActiveAndEnabled && (best == null || c.depth >= best.depth)) best = c;
            return best;
        }
    }

    protected override void OnEnable() { if (!All.Contains(this)) All.Add(this); }
    protected override void OnDisable() => All.Remove(this);
    internal static void ResetAll() => All.Clear();
}

public sealed class Light : Behaviour
{
    public Color color = Color.White;
    public float intensity = 1f;
}

/// <summary>A sky: a vertical gradient with a sun disc, replacing the whole background.</summary>
public sealed class SkyMaterial
{
    public string name { get; }
    public Color top, horizon, ground;
    public Color sunColor = new(1f, 0.95f, 0.8f);
    public float sunSize = 0.04f;
    public bool stars;
    public SkyMaterial(string name, Color top, Color horizon, Color ground)
    { this.name = name; this.top = top; this.horizon = horizon; this.ground = ground; }
}

/// <summary>Global look of the 3D view: sky, fog, ambient light.</summary>
public static class RenderSettings
{
    public static SkyMaterial? skybox;
    public static bool fog;
    public static Color fogColor = new(0.7f, 0.8f, 0.9f);
    public static float fogStart = 80f, fogEnd = 400f;
    public static Color ambientLight = new(0.45f, 0.45f, 0.5f);

    internal static void Reset()
    {
        skybox = null; fog = false; fogColor = new(0.7f, 0.8f, 0.9f); fogStart = 80f; fogEnd = 400f;
        ambientLight = new(0.45f, 0.45f, 0.5f);
        Camera.ResetAll();
        UIEventSystem.Reset();
        ParticleEmitter.ResetAll();
    }
}

/// <summary>Quality levels 0..5 (the game uses 0, 2 and 3) and what the renderer draws for each.</summary>
public static class QualitySettings
{
    const int DefaultLevel = 2;
    static int _level = DefaultLevel;
    internal static void Reset() { _level = DefaultLevel; Changed = null; }
    public static readonly string[] names = { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };
    public static int GetQualityLevel() => _level;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _level = Math.Clamp(level, 0, names.Length - 1);
        Changed?.Invoke(_level);
    }
    public static event Action<int>? Changed;
    /// <summary>Fraction of particles drawn at the current level.</summary>
    public static float ParticleFraction => _level switch { 0 => 0.3f, 1 => 0.5f, 2 => 0.7f, _ => 1f };
    /// <summary>Draw distance multiplier at the current level.</summary>
    public static float DrawDistance => _level switch { 0 => 0.45f, 1 => 0.6f, 2 => 0.75f, _ => 1f };
    /// <summary>Whether small scenery details are drawn.</summary>
    public static bool SceneryDetail => _level >= 3;
}

/// <summary>Facts about the machine that the game asks for.</summary>
public static class SystemInfo
{
    const int DefaultGraphicsMemory = 1024;
    /// <summary>Graphics memory in MB; the back end fills it in from the driver, or a setting.</summary>
    public static int graphicsMemorySize { get; set; } = DefaultGraphicsMemory;
    internal static void Reset() => graphicsMemorySize = DefaultGraphicsMemory;
}

/// <summary>The app: links, quitting, identity.</summary>
public static class Application
{
    public static string identifier { get; set; } = "com.ramprider.game";
    public static string version { get; set; } = "1.0";
    public static string productName { get; set; } = "RampRider";
    public static bool isQuitting { get; private set; }
    /// <summary>Where links go; the desktop opens the system browser. Null: links are only logged.</summary>
    public static Action<string>? UrlOpener { get; set; }
    public static event Action? quitting;
    /// <summary>A link could not be opened (no browser could start, or the link was refused).</summary>
    public static event Action<string>? linkNotOpened;

    /// <summary>The link handler tells the game that <paramref name="url"/> did not open.</summary>
    public static void LinkNotOpened(string url) => linkNotOpened?.Invoke(url);

    public static void OpenURL(string url)
    {
        if (UrlOpener == null) { Log.Info($"---- open link: {url}"); return; }
        UrlOpener(url);
    }

    public static void Quit() { if (isQuitting) return; isQuitting = true; quitting?.Invoke(); }
    /// <summary>Not quitting, no link opener, no quit listeners; the identity stays.</summary>
    internal static void Reset() { isQuitting = false; UrlOpener = null; quitting = null; linkNotOpened = null; }
    /// <summary>Leaves the quitting state once a run has ended, so a later run in the same process can quit again.</summary>
    public static void ResetQuit() => isQuitting = false;
}
