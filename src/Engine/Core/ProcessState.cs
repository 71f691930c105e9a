namespace RampRider.Engine;

/// <summary>
/// The one reset of everything that lives as long as the process: the world (scenes, objects,
/// clocks, input, physics, tweens, audio, render settings), the build list and scene builders,
/// settings, the log's listeners and file, machine facts, the screen, the app's hooks, the quality
/// level, the random source, the service registry and the store, then whatever joined. Hosts call it
/// before they start and test fixtures before every test, so no run depends on what ran before it.
///
/// New process-wide state takes part in one of two ways. Engine state gets its line in
/// <see cref="Reset"/> below. State outside the engine calls <see cref="Join"/> from the static
/// constructor of the class that holds it: a class that was never used still has its first values,
/// and one that was used has joined. (The game's own statics are listed in <c>GameApp.ResetProcess</c>.)
/// </summary>
public static class ProcessState
{
    static readonly object Gate = new();
    static readonly List<(string Name, Action Reset)> Joined = new();

    /// <summary>Adds a reset to run at every <see cref="Reset"/> from now on; joining twice under one name keeps the first.</summary>
    public static void Join(string name, Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (Joined.Exists(j => j.Name == name)) return;
            Joined.Add((name, reset));
        }
    }

    /// <summary>Names of the resets that joined, in the order they run.</summary>
    public static IReadOnlyList<string> JoinedNames { get { lock (Gate) return Joined.Select(j => j.Name).ToArray(); } }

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
        Services.Reset();
        AppLifecycle.Reset();

        (string Name, Action Reset)[] joined;
        lock (Gate) joined = Joined.ToArray();
        foreach (var j in joined) j.Reset();
    }
}
