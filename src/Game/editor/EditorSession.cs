using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What the last proof of the level found, and for which content.</summary>
public sealed class EditorProofView
{
    /// <summary>The document revision the proof ran on; it stands only while the content is unchanged.</summary>
    public int Revision;
    public string Json = "";
    public bool Running;
    public bool Done;
    /// <summary>The full autopilot finished the level.</summary>
    public bool Passed;
    public float? FullTime, NoviceTime, ThrottleTime;
    /// <summary>Where the full autopilot gave up (station, m), when it did.</summary>
    public float? FailedAt;
    public string? Reason;
    public string Status = "";
    /// <summary>The "proof" object to write into a file saved as finished.</summary>
    public LevelProofRecord? Record;
    public double WallMs;
}

/// <summary>
/// The editor's state that outlives its scene: the document with its undo history, the selection,
/// the camera and the last proof, so riding the level and coming back finds everything as it was.
/// </summary>
public static class EditorSession
{
    public static EditorSceneDoc? Doc;
    /// <summary>The selected piece (always one), and the selected item or -1.</summary>
    public static int SelectedPiece;
    public static int SelectedItem = -1;
    public static bool CameraSet;
    public static Vector3 CamFocus;
    public static float CamYaw, CamPitch = 32f, CamDistance = 70f;
    public static EditorProofView? Proof;
    /// <summary>The palette's tab: 0 pieces, 1 items, 2 obstacles.</summary>
    public static int PaletteTab;
    /// <summary>A file to open when the editor next starts (the command line's --editor FILE).</summary>
    public static string? OpenFile;
    /// <summary>The question about an earlier run's unsaved work is answered (or there was none): the autosave follows this document now.</summary>
    public static bool AutosaveSettled;

    /// <summary>A new run of the game: the session and the proof runner a test may have set.</summary>
    public static void ResetProcess()
    {
        Reset();
        EditorProof.Runner = null;
        EditorAutosave.ResetProcess();
    }

    public static void Reset()
    {
        Doc = null;
        SelectedPiece = 0;
        SelectedItem = -1;
        CameraSet = false;
        CamFocus = Vector3.Zero;
        CamYaw = 0f; CamPitch = 32f; CamDistance = 70f;
        Proof = null;
        OpenFile = null;
        PaletteTab = 0;
        AutosaveSettled = false;
    }

    /// <summary>Opens the editor on whatever document the session holds (a new one when none).</summary>
    public static void Open()
    {
        StaticVariables._sSceneToLoad = SceneNames.Editor;
        SceneManager.LoadScene(SceneNames.Loading);
    }
}
