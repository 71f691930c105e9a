using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Builds the level scene "InGame_Final": camera, light, the 22 level roots, the 15 bike
/// templates, the start pose, the five environments, weather, the HUD and the level-1 help.
/// </summary>
public static class InGameScene
{
    public const int LevelCount = 22;
    public const int BikeCount = 15;
    /// <summary>Height of the track deck above the ground at the start.</summary>
    public const float DeckHeight = 20f;

    public static void Build(Scene scene)
    {
        var camGo = BuildChaseCamera();
        var cam = camGo.GetComponent<Camera>()!;
        var sun = BuildSun();

        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        gm._gMainCamera = camGo;
        gm._mainCam = cam;

        // Level roots, all hidden; the session shows the current one.
        var levelsRoot = new GameObject("Levels");
        // A custom ride takes the place of the level whose scenery it uses.
        var custom = CustomRide.Current;
        for (int n = 1; n <= LevelCount; n++)
        {
            var root = new GameObject($"Level_{n}", levelsRoot.transform);
            LevelContent.BuildInto(root, n, custom != null && custom.Look == n ? custom.Data : null);
            root.SetActive(false);
            gm.mlist_Levels.Add(root);
        }

        var start = new GameObject("PlayerPos");
        start.transform.localPosition = new Vector3(0f, DeckHeight + 0.05f, 6f);
        gm._tPlayerPos = start.transform;

        for (int b = 1; b <= BikeCount; b++)
        {
            var info = BikeCatalog.Get(b);
            gm.mlist_PlayerBikes.Add(new Prefab($"Bike_{b}", root => BikeAssembly.Build(root, info)));
        }

        // Environments: every scenery root starts hidden, the session shows the level's own.
        var envRoot = new GameObject("Environments");
        for (int e = 0; e < Environments.Count; e++)
        {
            gm.mat_SkyBoxes[e] = Environments.Sky(e);
            var scenery = Environments.BuildScenery(e, envRoot.transform);
            scenery.SetActive(false);
            gm._gEnviObj[e] = scenery;
        }
        gm._gSnowEffect = Environments.BuildSnow(envRoot.transform);
        gm._gRainEffect = Environments.BuildRain(envRoot.transform);
        var light = sun.GetComponent<Light>()!;
        // The session set the sky; fog, ambient light and the sun follow the environment.
        gm.EnvironmentDressed += env => ApplyLook(env, light);

        var lcCam = new GameObject("LCCam");
        lcCam.AddComponent<Camera>().fieldOfView = 50f;
        lcCam.SetActive(false);
        gm._gLCCam = lcCam;

        // The poses are about the deck where a shot begins (the session moves them there): off to
        // the right, off to the left and high above, each a little way ahead.
        var camPoints = new GameObject("CinematicPoints");
        camPoints.transform.localPosition = new Vector3(0f, DeckHeight, 16f);
        foreach (var (p, e) in new[]
        {
            (new Vector3(8f, 3f, 14f), new Vector3(10f, -110f, 0f)),
            (new Vector3(-9f, 6f, 24f), new Vector3(25f, 120f, 0f)),
            (new Vector3(0f, 14f, 4f), new Vector3(60f, 0f, 0f)),
        })
        {
            var t = new GameObject("CamPoint", camPoints.transform).transform;
            t.localPosition = p;
            t.localEulerAngles = e;
            gm._tCamPos.Add(t);
        }

        HudBuild.Build(gm);
        new GameObject("GhostRider").AddComponent<GhostRider>();
    }

    /// <summary>The main camera with the chase camera, its shake and its animator.</summary>
    public static GameObject BuildChaseCamera()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 1500f;
        var shake = camGo.AddComponent<CameraShake>();
        CameraShake.Rig(camGo.AddComponent<Animator>(), shake.duration);
        camGo.AddComponent<BikeCamera>();
        camGo.transform.position = new Vector3(0f, DeckHeight + 4f, -6f);
        return camGo;
    }

    public static GameObject BuildSun()
    {
        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>().intensity = 1.1f;
        sun.transform.rotation = VecUtil.Euler(50f, -35f, 0f);
        return sun;
    }

    /// <summary>Fog, ambient light and the sun of environment <paramref name="env"/>.</summary>
    public static void ApplyLook(int env, Light light)
    {
        var fog = Environments.FogFor(env);
        RenderSettings.fog = true;
        RenderSettings.fogColor = fog.Color;
        RenderSettings.fogStart = fog.Start;
        RenderSettings.fogEnd = fog.End;
        RenderSettings.ambientLight = Environments.AmbientFor(env);
        var s = Environments.SunFor(env);
        light.transform.rotation = VecUtil.LookRotation(s.Direction, MathF.Abs(s.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        light.color = s.Color;
        light.intensity = s.Intensity;
    }
}
