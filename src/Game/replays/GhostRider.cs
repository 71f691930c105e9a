using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level scene's part in best runs: when a normal level starts it puts a recorder on the
/// player's bike and, when the level has a best run ridden on this version of its file (and the
/// ghost is on), a translucent ghost that rides that run by the level clock. Beside it rides the
/// rival, the autopilot's gold run of the same level file, in a colour of its own (unless the rival
/// is off). At every save point the lead or lag on each shows under the clock for a few seconds.
/// </summary>
public sealed class GhostRider : MonoBehaviour
{
    public const float GhostAlpha = 0.38f;
    public const float GapShownSeconds = 3f;
    /// <summary>The rival's colour, and how much of it covers the bike's own.</summary>
    public static readonly Color RivalColour = Color.Hex("#FF4FD8");
    public const float RivalTint = 0.85f;

    public static GhostRider? _instance;

    public RunRecorder? Recorder { get; private set; }
    public RunRecording? Best { get; private set; }
    public BikePuppet? Ghost { get; private set; }
    public RunRecording? Rival { get; private set; }
    public BikePuppet? RivalGhost { get; private set; }
    public Text? GapText, RivalGapText;
    /// <summary>The last gap shown, seconds (+ behind the ghost, − ahead); NaN before the first save point.</summary>
    public float LastGap { get; private set; } = float.NaN;
    /// <summary>The last gap to the rival shown, seconds; NaN before the first save point.</summary>
    public float LastRivalGap { get; private set; } = float.NaN;

    Action<GameManager>? _onStart;
    GameObject? _lastSave;
    float _gapHide;
    readonly char[] _gapChars = new char[24];

    protected override void Awake()
    {
        _instance = this;
        _onStart = OnLevelStarted;
        GameManager.LevelStarted += _onStart;
    }

    protected override void OnDestroy()
    {
        if (_onStart != null) GameManager.LevelStarted -= _onStart;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    void OnLevelStarted(GameManager gm)
    {
        int level = gm.CurrentLevel;
        var bike = gm.scr_BikeControl;
        if (CustomRide.Current is { } ride) { StartCustom(gm, ride); return; }
        if (!BestRuns.IsNormalLevel(level) || bike == null) return;
        var runtime = LevelRuntime.Current;
        // A refused level file means another level is being ridden in its place: that run is no record.
        if (runtime != null && (runtime.Errors.Count > 0 || runtime.Number != level)) return;

        uint checksum = BestRuns.LevelChecksum(level);
        Recorder = bike.gameObject.AddComponent<RunRecorder>();
        Recorder.Begin(bike, level, gm.CurrentBike, checksum);
        BestRuns.LastResult = null;
        // A level file edited since its medal times were worked out is ridden again.
        if (MedalTimes.For(level, checksum) == null) MedalTimes.Refresh();

        _lastSave = SavePointHandler._instance.Alive() ? SavePointHandler._instance.mg_CurrentSavepoint : null;
        var best = BestRuns.GhostOn ? BestRuns.LoadGhost(level, checksum) : null;
        if (best != null)
        {
            Best = best;
            Ghost = BikePuppet.Build("Ghost", best.Bike, GhostAlpha);
            Ghost.Apply(best.PoseAtClock(0f), 0f);
            Log.Info($"---- ghost of level {level}: best run {TimerHandler.FormatTime(best.FinishMs)} on bike {best.Bike}");
        }
        var rival = MedalTimes.RivalOn ? MedalTimes.LoadRival(level, checksum) : null;
        if (rival != null)
        {
            Rival = rival;
            RivalGhost = BikePuppet.Build("Rival", rival.Bike, GhostAlpha);
            BikePuppet.Tint(RivalGhost.gameObject, RivalColour, RivalTint);
            RivalGhost.Apply(rival.PoseAtClock(0f), 0f);
            Log.Info($"---- rival of level {level}: the autopilot's run {TimerHandler.FormatTime(rival.FinishMs)}");
        }
        if (best != null || rival != null) BuildGapTexts();
    }

    /// <summary>
    /// A custom level from its start line: the run is recorded and kept under the level's hash,
    /// with the ghost of its best run. No rival: medal times are the shipped levels'.
    /// </summary>
    void StartCustom(GameManager gm, CustomRide ride)
    {
        var bike = gm.scr_BikeControl;
        var runtime = LevelRuntime.Current;
        BestRuns.LastResult = null;
        if (bike == null || !ride.Keeps || runtime == null || runtime.Errors.Count > 0 || !ReferenceEquals(runtime.Data, ride.Data))
        {
            Log.Info($"---- custom ride \"{ride.Title}\": {(ride.Hash == null ? "the level has no hash" : !ride.FromStart ? "started part-way" : !ride.Saved ? "not a saved level" : "not the level given")}; the run is not kept");
            return;
        }
        var hash = ride.Hash!;
        Recorder = bike.gameObject.AddComponent<RunRecorder>();
        Recorder.CustomHash = hash;
        Recorder.Begin(bike, 0, gm.CurrentBike, BestRuns.CustomChecksum(hash));
        _lastSave = SavePointHandler._instance.Alive() ? SavePointHandler._instance.mg_CurrentSavepoint : null;
        var best = BestRuns.GhostOn ? BestRuns.LoadCustomGhost(hash) : null;
        if (best == null) return;
        Best = best;
        Ghost = BikePuppet.Build("Ghost", best.Bike, GhostAlpha);
        Ghost.Apply(best.PoseAtClock(0f), 0f);
        Log.Info($"---- ghost of custom level {hash}: best run {TimerHandler.FormatTime(best.FinishMs)} on bike {best.Bike}");
        BuildGapTexts();
    }

    void BuildGapTexts()
    {
        var ui = UIHandler._instance;
        var panel = ui.Alive() ? ui.transform.root.FindDeep("TimerPanel") : null;
        if (panel == null || panel.parent == null) return;
        GapText = UiBuild.Label(panel.parent, "GhostGap", "", 0.5f, 1f, 0f, -112f, 220f, 40f, 28, UiBuild.TextLight, bold: true, outline: 2f);
        GapText.raycastTarget = false;
        GapText.gameObject.SetActive(false);
        RivalGapText = UiBuild.Label(panel.parent, "RivalGap", "", 0.5f, 1f, 0f, Best == null ? -112f : -148f, 280f, 36f, 24, RivalColour, bold: true, outline: 2f);
        RivalGapText.raycastTarget = false;
        RivalGapText.gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (Ghost == null && RivalGhost == null) return;
        var timer = TimerHandler._instance;
        float clock = timer.Alive() ? timer.TimeInSec : 0f;
        Ride(Best, Ghost, clock);
        Ride(Rival, RivalGhost, clock);

        var save = SavePointHandler._instance.Alive() ? SavePointHandler._instance.mg_CurrentSavepoint : null;
        if (!ReferenceEquals(save, _lastSave))
        {
            _lastSave = save;
            int number = RunRecorder.SavePointNumber(save);
            if (number > 0) ShowGaps(number, clock);
        }
        if (Time.time >= _gapHide)
        {
            if (GapText != null && GapText.gameObject.activeSelf) GapText.gameObject.SetActive(false);
            if (RivalGapText != null && RivalGapText.gameObject.activeSelf) RivalGapText.gameObject.SetActive(false);
        }
    }

    static void Ride(RunRecording? run, BikePuppet? puppet, float clock)
    {
        if (run == null || puppet == null) return;
        // Past its finish a ghost has nothing more to show.
        bool riding = clock <= run.FinishMs / 1000f + 1f;
        if (puppet.gameObject.activeSelf != riding) puppet.gameObject.SetActive(riding);
        if (riding) puppet.Apply(run.PoseAtClock(clock), Time.deltaTime);
    }

    /// <summary>The clock of <paramref name="run"/> at save point <paramref name="number"/>, or −1 when it did not pass it.</summary>
    static int SavePointMs(RunRecording? run, int number)
    {
        if (run == null) return -1;
        foreach (ref readonly var e in run.Events)
            if (e.Kind == RunEventKind.SavePoint && e.Value == number) return e.ClockMs;
        return -1;
    }

    /// <summary>The gaps to the ghost and the rival at save point <paramref name="number"/>, passed now at <paramref name="clock"/>.</summary>
    void ShowGaps(int number, float clock)
    {
        int now = (int)MathF.Round(clock * 1000f);
        int ghostMs = SavePointMs(Best, number);
        if (ghostMs >= 0)
        {
            LastGap = (now - ghostMs) / 1000f;
            ShowGap(GapText, "", now - ghostMs);
        }
        int rivalMs = SavePointMs(Rival, number);
        if (rivalMs >= 0)
        {
            LastRivalGap = (now - rivalMs) / 1000f;
            ShowGap(RivalGapText, "RIVAL ", now - rivalMs);
        }
        if (ghostMs >= 0 || rivalMs >= 0) _gapHide = Time.time + GapShownSeconds;
    }

    void ShowGap(Text? text, string prefix, int gapMs)
    {
        if (text == null) return;
        var buf = _gapChars.AsSpan();
        prefix.AsSpan().CopyTo(buf);
        int p = prefix.Length;
        if (!TimerHandler.TryFormatTime(gapMs, buf[p..], out int n, signed: true)) return;
        text.SetText(buf[..(p + n)]);
        // The ghost's gap is red behind and green ahead; the rival's keeps its colour.
        if (prefix.Length == 0) text.color = gapMs > 0 ? UiBuild.Bad : UiBuild.Good;
        text.gameObject.SetActive(true);
    }
}
