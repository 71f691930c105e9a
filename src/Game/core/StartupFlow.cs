using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The start-up scene's exits, taken by the ad scheduler once per run: the menu (second in the build
/// order), or the level straight away when the command line asks for one.
/// </summary>
public static class StartupFlow
{
    /// <summary>How many times the start-up scene has opened the next scene in this process.</summary>
    public static int ExitsThisRun { get; private set; }

    /// <summary>What the start-up opened, for the log and tests.</summary>
    public static string LastDestination { get; private set; } = "";

    /// <summary>As a new process starts (part of the process-wide reset).</summary>
    public static void Reset() { ExitsThisRun = 0; LastDestination = ""; }

    /// <summary>Shown once at start when the saved progress can be read but not written.</summary>
    public const string ReadOnlyMessage = "Progress cannot be saved: the data folder cannot be written";

    /// <summary>Start of the run, before either exit is taken.</summary>
    public static void Begin()
    {
        if (Prefs.CannotSave) Toast.Show(ReadOnlyMessage);
    }

    /// <summary>Opens the level the command line asks for; false when it asks for none.</summary>
    public static bool OpenCommandLineLevel()
    {
        var o = GameApp.Options;
        if (!o.Level.HasValue && !o.Bike.HasValue && o.CustomLevel == null) return false;
        ExitsThisRun++;
        if (o.CustomLevel is { } custom)
        {
            if (o.Bike.HasValue) StaticVariables.mi_SelectedDino = o.Bike.Value;
            LastDestination = SceneNames.InGame;
            Log.Info($"---- start-up: riding the level file {custom.SourcePath ?? custom.File} on bike {StaticVariables.mi_SelectedDino}");
            CustomRide.Start(custom);
            return true;
        }
        // The command line's choice is stored like a choice made in the menu, so it persists.
        using (Prefs.Batch())
        {
            if (o.Level.HasValue) StaticVariables.mi_CurrentLevel = o.Level.Value;
            if (o.Bike.HasValue) StaticVariables.mi_SelectedDino = o.Bike.Value;
        }
        LastDestination = SceneNames.InGame;
        Log.Info($"---- start-up: opening level {StaticVariables.mi_CurrentLevel} on bike {StaticVariables.mi_SelectedDino}");
        SceneManager.LoadScene(SceneNames.InGame);
        return true;
    }

    /// <summary>Opens the menu scene.</summary>
    public static void OpenMenu()
    {
        ExitsThisRun++;
        LastDestination = SceneManager.NameOf(1) ?? "";
        SceneManager.LoadScene(1);
    }
}
