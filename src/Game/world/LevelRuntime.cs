using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Sits on a level root and builds the level from its file the first time the root is shown, so
/// only the level being played is read and built. A file that is refused is logged with its
/// reasons and level 1 is built in its place; the game carries on. Once the bike is out it gets
/// its trigger handler, and the autopilot when the run asked for one.
/// </summary>
public sealed class LevelRuntime : MonoBehaviour
{
    /// <summary>The level this root stands for (1..22).</summary>
    public int Number;
    /// <summary>A level given whole (a custom level): built as it is, in this root's scenery, and no file is read.</summary>
    public LevelData? Given;
    /// <summary>The level as built (level 1's data when this level's file was refused).</summary>
    public LevelData? Data { get; private set; }
    /// <summary>The reasons this level's file was refused; empty when it loaded.</summary>
    public IReadOnlyList<string> Errors { get; private set; } = Array.Empty<string>();
    public SavePointHandler? SavePoints { get; private set; }

    /// <summary>The level being played.</summary>
    public static LevelRuntime? Current { get; private set; }

    /// <summary>Milliseconds the last build took (reading, checking and building the objects).</summary>
    public static double LastBuildMs { get; private set; }

    protected override void Awake()
    {
        Current = this;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        List<string> errors = new();
        Data = Given ?? LoadOrFallback(Number, out errors);
        Errors = errors;
        var data = Data;
        try
        {
            new Prefab("Content", root => SavePoints = LevelBuilder.Build(root, data)).Instantiate(transform);
        }
        catch (Exception e) when (!Runtime.RethrowExceptions)
        {
            // A level that checks out but cannot be built must not leave the rider in the void.
            Log.Error($"---- level {Number}: building {data.File} failed ({e.GetType().Name}: {e.Message}); riding the built-in course");
            for (int i = transform.childCount - 1; i >= 0; i--) Runtime.DestroyImmediate(transform.GetChild(i).gameObject);
            Data = data = LevelBuilder.Fallback();
            new Prefab("Content", root => SavePoints = LevelBuilder.Build(root, data)).Instantiate(transform);
            // A given level that could not be built is not the level ridden: nothing is kept of the run.
            if (Given != null) Errors = new[] { $"building failed: {e.Message}" };
        }
        if (Given != null && ReferenceEquals(data, Given) && CustomRide.Riding(Number) is { StartAt: > 0f } ride)
            StartAt(ride.StartAt);
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
        Log.Info($"---- level {Number}: \"{data.Name}\" built from {data.File} in {LastBuildMs:0.0} ms");
    }

    /// <summary>
    /// The ride starts at <paramref name="station"/>: the level's start save point moves there, set
    /// on the track as every save point is, and the bike comes out on it (a revive before the next
    /// save point brings it back there too).
    /// </summary>
    void StartAt(float station)
    {
        var start = SavePoints != null ? SavePoints.mg_CurrentSavepoint : null;
        if (start == null || Data == null) return;
        LevelBuilder.PlaceOnTrack(start.transform, Data.Path.At(station));
        var gm = GameManager._instance;
        if (gm.Alive() && gm._tPlayerPos != null)
        {
            gm._tPlayerPos.localPosition = start.transform.position;
            gm._tPlayerPos.localRotation = start.transform.rotation;
        }
        Log.Info($"---- level {Number}: the ride starts at {station:0.#} m");
    }

    protected override void OnEnable() => Current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void Start()
    {
        var gm = GameManager._instance;
        var bike = gm.Alive() ? gm._gPlayer : null;
        if (bike.Alive() && bike.GetComponent<CollisionHandler>() == null) bike.AddComponent<CollisionHandler>();
        if (gm.Alive() && gm.scr_BikeControl.Alive()) gm.scr_BikeControl.track = Data?.Path;
        if (GameApp.Options.Autopilot && bike.Alive())
        {
            Autopilot.Attach(GameApp.Options.ThrottleOnly ? AutopilotStyle.Throttle
                : GameApp.Options.Novice ? AutopilotStyle.Novice : AutopilotStyle.Full);
            RideWatch.Attach();
        }
    }

    /// <summary>Level <paramref name="number"/>'s data, or level 1's (or the built-in course) when its file is refused.</summary>
    public static LevelData LoadOrFallback(int number, out List<string> errors)
    {
        var data = LevelFile.Load(number, out errors);
        if (data != null) return data;
        foreach (var e in errors.Take(12)) Log.Error("---- level file: " + e);
        if (errors.Count > 12) Log.Error($"---- level file: {errors.Count - 12} more problems");
        if (number != 1)
        {
            Log.Error($"---- level {number}: {LevelFile.FileName(number)} refused; opening level 1 instead");
            var first = LevelFile.Load(1, out var firstErrors);
            if (first != null) return first;
            foreach (var e in firstErrors.Take(12)) Log.Error("---- level file: " + e);
        }
        Log.Error($"---- level {number}: no level file could be read; riding the built-in course");
        return LevelBuilder.Fallback();
    }
}
