using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level editor's scene "Editor": the level being edited in its scenery under a free camera,
/// the strip of its pieces along the bottom, the palette on the left, the selection's fields on
/// the right and the file and ride actions along the top. Everything it edits lives in
/// <see cref="EditorSession"/>, so a ride of the level comes back to the same place.
/// </summary>
public static class EditorScene
{
    public const int StripSlots = 11;
    public const int FieldRows = 13;
    public const int PaletteRows = 13;
    public const float TopBarHeight = 64f, StripHeight = 132f, SideWidth = 236f, PropsWidth = 312f;

    public static void Build(Scene scene)
    {
        var doc = EditorSession.Doc;
        if (doc == null)
        {
            // From the level selection the editor starts on a copy of the level chosen there.
            doc = OpenPending() ?? EditorSceneDoc.FromShipped(Math.Clamp(StaticVariables.mi_CurrentLevel, 1, LevelFile.LevelCount));
            EditorSession.Doc = doc;
            EditorSession.CameraSet = false;
        }

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 2000f;
        var camera = camGo.AddComponent<EditorCamera>();
        var light = InGameScene.BuildSun().GetComponent<Light>()!;

        var envRoot = new GameObject("Environments");
        Dress(doc.Look, envRoot, light);

        var levelRoot = new GameObject("EditorLevel");
        var markers = new GameObject("EditorMarkers");

        var ctrl = new GameObject("Editor").AddComponent<EditorController>();
        ctrl.Camera = camera;
        ctrl.LevelRoot = levelRoot;
        ctrl.Markers = markers;
        ctrl.Scenery = envRoot;
        ctrl.Sun = light;
        camera.KeysFree = ctrl.CameraKeysFree;
        ctrl.Ui = EditorPanels.Build(ctrl);
    }

    /// <summary>The sky, scenery, fog and sun of the shipped level <paramref name="look"/>, in place of what <paramref name="envRoot"/> held.</summary>
    public static void Dress(int look, GameObject envRoot, Light light)
    {
        for (int i = envRoot.transform.childCount - 1; i >= 0; i--) Runtime.DestroyImmediate(envRoot.transform.GetChild(i).gameObject);
        int env = Math.Max(Environments.Day, StaticVariables.EnvironmentOf(look));
        RenderSettings.skybox = Environments.Sky(env);
        Environments.BuildScenery(env, envRoot.transform);
        InGameScene.ApplyLook(env, light);
        // The far end of a long level stays in sight from above.
        RenderSettings.fogEnd = MathF.Max(RenderSettings.fogEnd, 900f);
    }

    /// <summary>The file the command line named, read as a level to edit; null (logged) when it cannot be.</summary>
    static EditorSceneDoc? OpenPending()
    {
        var path = EditorSession.OpenFile;
        EditorSession.OpenFile = null;
        if (path == null) return null;
        var read = SafeFile.Read(path, LevelFile.MaxFileBytes);
        if (!read.Ok)
        {
            Log.Error($"---- editor: cannot open {path}: {(read.Missing ? "no such file" : read.Error)}; opening level 1 as a copy");
            return null;
        }
        var doc = EditorSceneDoc.FromJson(read.Text(), out var errors);
        if (doc == null)
        {
            Log.Error($"---- editor: {path} is not a level ({string.Join("; ", errors)}); opening level 1 as a copy");
            return null;
        }
        doc.FileName = Path.GetFileNameWithoutExtension(path);
        Log.Info($"---- editor: opened {path}");
        return doc;
    }
}
