using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What the executable passes to the game at start.</summary>
public sealed class GameOptions
{
    /// <summary>Folder of the progress store and the log.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Forces the level (1..22) through the level's test mode, so it persists.</summary>
    public int? Level { get; set; }
    /// <summary>Forces the bike (1..15) through the level's test mode, so it persists.</summary>
    public int? Bike { get; set; }
    /// <summary>Let the autopilot ride.</summary>
    public bool Autopilot { get; set; }
    /// <summary>The autopilot rides like a newcomer: four keys, five decisions a second, a quarter second late.</summary>
    public bool Novice { get; set; }
    /// <summary>The autopilot only holds the throttle, and a fall ends its run.</summary>
    public bool ThrottleOnly { get; set; }
    /// <summary>Headless run (no window).</summary>
    public bool Headless { get; set; }
    /// <summary>A recording to play instead of the game (already checked by the caller).</summary>
    public string? Replay { get; set; }
    /// <summary>Start in the level editor (on <see cref="EditorFile"/> when given).</summary>
    public bool Editor { get; set; }
    public string? EditorFile { get; set; }
    /// <summary>A level of the player's own to ride from the start (--level-file), already checked.</summary>
    public LevelData? CustomLevel { get; set; }
}

/// <summary>The game's entry point for every host: the window, the headless runner, tests.</summary>
public static partial class GameApp
{
    public static GameOptions Options { get; private set; } = new();

    /// <summary>
    /// The one reset every host and test fixture makes before it starts: everything process-wide in
    /// the engine (<see cref="ProcessState.Reset"/>) and in the game back to how a new run begins,
    /// then the game's scenes and files registered with the engine. A static of the game that lives
    /// for the whole process gets its line here. With <paramref name="keepStore"/> the open progress
    /// store stays (tests that play a second start of the game on the same progress).
    /// </summary>
    public static void ResetProcess(bool keepStore = false)
    {
        // Run files still being written finish first, so none lands in the next run's world.
        BestRuns.Flush();
        BestRuns.ForgetPutOff();
        ProcessState.Reset(keepStore);
        Services.Reset();

        Options = new GameOptions();
        StaticVariables.ResetProcessFields();
        StartupFlow.Reset();
        LoadingScene.TipsOverride = null;
        LevelFile.FolderOverride = null;
        AdManager.ResetStatics();
        RatePopHandler.ResetListeners();
        ControlBindings.ResetProcess();
        OnScreenButtons.DrivenByKeys = false;
        HudSounds.Reset();
        GroundShadow.ResetProcess();
        RideEffects.ResetProcess();
        BestRuns.LastResult = null;
        MedalTimes.Reset();
        ReplayScene.PendingFile = null;
        ReplayScene.FromMenu = false;
        EditorSession.ResetProcess();
        CustomLevels.Reset();
        CustomRide.Reset();

        RegisterWithEngine();
    }

    /// <summary>What the engine learns from the game: the build list and scene builders, the store's file name.</summary>
    public static void RegisterWithEngine()
    {
        SceneBuilders.RegisterAll();
        Prefs.FileName = GameFiles.Store;
        DataFolderLock.FileName = GameFiles.Lock;
        Log.FileName = GameFiles.Log;
        Runtime.RetryPutOffFiles = BestRuns.RetryIfDue;
    }

    /// <summary>
    /// Registers the scene builders and opens the first scene. The store must already be open
    /// (Prefs.Open) and Runtime reset.
    /// </summary>
    public static void Boot(GameOptions options)
    {
        Options = options;
        if (BestRuns.HasFolder) BestRuns.RemoveStaleTemporaries();
        // A best run written off the frame is finished, and its time stored, before the game ends.
        Application.quitting -= BestRuns.Flush;
        Application.quitting += BestRuns.Flush;
        Application.quitting -= MedalTimes.Stop;
        Application.quitting += MedalTimes.Stop;
        Application.quitting -= EditorAutosave.OnQuit;
        Application.quitting += EditorAutosave.OnQuit;
        SceneBuilders.RegisterAll();
        if (options.Replay != null)
        {
            ReplayScene.PendingFile = options.Replay;
            ReplayScene.FromMenu = false;
        }
        if (options.Editor) EditorSession.OpenFile = options.EditorFile;
        // The player's own levels are read once, at start-up (files dropped in later appear at the next start).
        CustomLevels.Scan();
        SceneManager.LoadSceneNow(FirstScene);
        MedalTimes.Refresh();
    }

    /// <summary>Forgets the options of a run that has ended (one process may run the game more than once: tests).</summary>
    public static void Shutdown() => Options = new();

    /// <summary>
    /// The scene a run starts in: the start-up scene, which opens the menu, or the level straight
    /// away when <see cref="GameOptions.Level"/> or <see cref="GameOptions.Bike"/> is given.
    /// </summary>
    public static string FirstScene => Options.Replay != null ? SceneNames.Replay : Options.Editor ? SceneNames.Editor : SceneNames.Startup;

    /// <summary>Everything --dump writes: scene, state, time scale, stored keys, the bike in a level.</summary>
    public static Dictionary<string, object?> BuildDump()
    {
        var d = new Dictionary<string, object?>
        {
            ["scene"] = SceneManager.GetActiveScene().name,
            ["timeScale"] = Time.timeScale,
        };
        AddGameDump(d);
        return d;
    }

    static partial void AddGameDumpImpl(Dictionary<string, object?> d);
    static void AddGameDump(Dictionary<string, object?> d) => AddGameDumpImpl(d);
}

/// <summary>Registers the builder of every scene in the build list.</summary>
public static partial class SceneBuilders
{
    public static void RegisterAll() => RegisterAllImpl();
    static partial void RegisterAllImpl();
}
