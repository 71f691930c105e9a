namespace RampRider.Engine;

/// <summary>
/// The one reset of everything that lives as long as the process: the world (scenes, objects,
/// clocks, input, physics, tweens, audio, render settings), the build list and scene builders,
/// settings, the log's listeners and file, machine facts, the screen, the app's hooks, the quality
/// level, the random source, the service registry and the store. Hosts call it before they start
/// and test fixtures before every test, so no run depends on what ran before it.
///
/// New process-wide engine state gets its line in <see cref="Reset"/> below; the game's own statics
/// are listed the same way in <c>GameApp.ResetProcess</c>, which calls this first.
/// </summary>
public static class ProcessState
{
    /// <summary>Everything back to its start; <paramref name="keepStore"/> leaves the open store open (a second start on the same progress).</summary>
    public static void Reset(bool keepStore = false)
    {
        Runtime.Reset();
        Runtime.RethrowExceptions = false;
        SceneManager.ClearBuilders();
        SceneManager.SetBuildList();
        SceneManager.BackgroundLoadFrames = SceneManager.DefaultBackgroundLoadFrames;
        Settings.Clear();
        Log.Reset();
        Log.FileName = Log.DefaultFileName;
        if (!keepStore)
        {
            Prefs.Close();
            Prefs.FileName = Prefs.DefaultFileName;
            DataFolderLock.FileName = DataFolderLock.DefaultFileName;
        }
        SystemInfo.Reset();
        Screen.Reset();
        Application.Reset();
        QualitySettings.Reset();
        Rand.Reset();
        AppLifecycle.Reset();
    }
}
