using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// A ride on a level that is not one of the shipped files (a level from the levels folder, or the
/// editor's level as it stands), in the real level scene. The level is built from the data as it
/// is given (no file is read), in the scenery of the shipped level its <see cref="LevelData.Number"/>
/// names; the bike starts on the track at a station, and quitting goes back to the scene the ride
/// came from. Nothing of a custom ride touches the economy: its coins are not added to the wallet,
/// it gives no reward, opens no level and leaves the selected level alone; its best time, stars,
/// ghost and replay are kept under the level's content hash.
/// </summary>
public sealed class CustomRide
{
    public LevelData Data { get; }
    /// <summary>Station the bike starts at, metres along the track (0 = the start line).</summary>
    public float StartAt { get; }
    /// <summary>The scene the ride goes back to when the rider leaves it.</summary>
    public string ReturnScene { get; }
    /// <summary>The level's content hash, or null when it has none (nothing is kept then).</summary>
    public string? Hash { get; }

    /// <summary>The ride in progress, or null while a shipped level (or nothing) is being played.</summary>
    public static CustomRide? Current { get; private set; }

    /// <summary>
    /// The level is a saved file: one of the levels folder, or the level file the command line rides
    /// (a draft being edited is not).
    /// </summary>
    public bool Saved { get; }

    CustomRide(LevelData data, float startAt, string returnScene, string? hash)
    {
        Data = data;
        StartAt = startAt;
        ReturnScene = returnScene;
        Hash = hash;
        Saved = hash != null && (CustomLevels.ByHash(hash) != null || ReferenceEquals(GameApp.Options.CustomLevel, data));
    }

    /// <summary>The shipped level whose scenery, sky and clock the ride uses (1..22).</summary>
    public int Look => LookOf(Data);

    public static int LookOf(LevelData data) => data.Number is >= 1 and <= InGameScene.LevelCount ? data.Number : 1;

    /// <summary>A ride from the start line: only those are whole runs, kept as best times and replays.</summary>
    public bool FromStart => StartAt <= 0f;

    /// <summary>
    /// The run is kept (best time, stars, ghost, replay): a whole run of a saved level. Every version
    /// of a draft has a hash of its own and would leave runs behind that nothing can replay.
    /// </summary>
    public bool Keeps => FromStart && Hash != null && Saved;

    /// <summary>A name for the log and the pages.</summary>
    public string Title => string.IsNullOrWhiteSpace(Data.Name) ? "CUSTOM LEVEL" : Data.Name.Trim();

    /// <summary>The name as the HUD and the pause page show it in place of "LEVEL N": capitals, cut to fit.</summary>
    public string Label => Shorten(Title.ToUpperInvariant(), 22);

    internal static string Shorten(string s, int max) => s.Length <= max ? s : s[..(max - 1)].TrimEnd() + "…";

    /// <summary>
    /// Rides <paramref name="data"/> in the level scene, through the loading screen: the bike on the
    /// track at station <paramref name="startAt"/>, and back to <paramref name="returnScene"/> (the
    /// menu's level selection when null) when the rider quits from the pause page or leaves the
    /// result page.
    /// </summary>
    public static void Start(LevelData data, float startAt = 0, string? returnScene = null)
    {
        Prepare(data, startAt, returnScene);
        Time.timeScale = 1f;
        StaticVariables._sSceneToLoad = SceneNames.InGame;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    // Left some other way (an offer that opens the menu, a link page): the ride is over all the same,
    // and the next level played is a shipped one.
    static void EndedElsewhere(Scene scene)
    {
        if (Current == null || scene.name is SceneNames.InGame or SceneNames.Loading) return;
        Log.Info($"---- custom ride over: {scene.name} opened");
        Current = null;
    }

    /// <summary>
    /// As <see cref="Start"/> for a start-up that opens the level scene itself (a custom level from
    /// the command line): the ride is set, no scene is loaded.
    /// </summary>
    public static CustomRide Prepare(LevelData data, float startAt = 0, string? returnScene = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        string back = returnScene is { Length: > 0 } && SceneManager.IndexOf(returnScene) >= 0 ? returnScene : SceneNames.Menu;
        if (returnScene is { Length: > 0 } && back != returnScene)
            Log.Warning($"---- custom ride: '{returnScene}' is not a scene of this build; the ride goes back to the menu");
        float at = ClampStation(data, startAt);
        var hash = HashOf(data);
        Current = new CustomRide(data, at, back, hash);
        Log.Info($"---- custom ride: \"{Current.Title}\" ({hash ?? "no hash"}) in the scenery of level {Current.Look}, from {at:0.#} m, back to {back}");
        SceneManager.sceneLoaded -= EndedElsewhere;
        SceneManager.sceneLoaded += EndedElsewhere;
        return Current;
    }

    /// <summary>
    /// A station the bike can stand on: within the track, and never over a gap (a start there would
    /// drop the bike, and every revive with it), where it moves back to the gap's take-off.
    /// </summary>
    public static float ClampStation(LevelData data, float startAt)
    {
        var path = data.Path;
        if (!float.IsFinite(startAt) || startAt <= 0f || path == null) return 0f;
        float at = MathF.Min(startAt, MathF.Max(0f, path.Length - 1f));
        foreach (var seg in path.Segments)
            if (seg.Kind == PieceKind.Gap && at >= seg.S0 && at < seg.S1) at = MathF.Max(0f, seg.S0 - TakeOffRoom);
        return at;
    }

    /// <summary>How far before a gap a start inside it is moved, metres.</summary>
    public const float TakeOffRoom = 8f;

    /// <summary>Leaves the ride for the scene it came from (the menu opens on level selection).</summary>
    public static void Leave()
    {
        var ride = Current;
        Current = null;
        Time.timeScale = 1f;
        string back = ride?.ReturnScene ?? SceneNames.Menu;
        Log.Info($"---- custom ride over; back to {back}");
        if (back == SceneNames.Menu) StaticVariables.mb_ShowLevelsel = true;
        StaticVariables._sSceneToLoad = back;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    /// <summary>Forgets the ride (a new run of the game in the same process: tests).</summary>
    internal static void Reset()
    {
        Current = null;
        MyLevelsRow.ShowOnOpen = false;
    }

    /// <summary>The ride in progress when the level scene being played is built from it.</summary>
    internal static CustomRide? Riding(int look) => Current is { } r && r.Look == look ? r : null;

    // The hash goes into file names and store keys: only one shaped as the levels folder makes it.
    static string? HashOf(LevelData data) => BestRuns.IsHash(data.Hash) ? data.Hash : null;
}
