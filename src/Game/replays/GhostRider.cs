using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level scene's part in best runs: when a normal level starts it puts a recorder on the
/// player's bike and, when the level has a best run ridden on this version of its file (and the
/// ghost is on), a translucent ghost that rides that run by the level clock. At every save point
/// the ghost's lead or lag shows under the clock for a few seconds.
/// </summary>
public sealed class GhostRider : MonoBehaviour
{
    public const float GhostAlpha = 0.38f;
    public const float GapShownSeconds = 3f;

    public static GhostRider? _instance;

    public RunRecorder? Recorder { get; private set; }
    public RunRecording? Best { get; private set; }
    public BikePuppet? Ghost { get; private set; }
    public Text? GapText;
    /// <summary>The last gap shown, seconds (+ behind the ghost, − ahead); NaN before the first save point.</summary>
    public float LastGap { get; private set; } = float.NaN;

    Action<GameManager>? _onStart;
    GameObject? _lastSave;
    float _gapHide;
    readonly char[] _gapChars = new char[16];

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
        if (!BestRuns.IsNormalLevel(level) || bike == null) return;
        var runtime = LevelRuntime.Current;
        // A refused level file means another level is being ridden in its place: that run is no record.
        if (runtime != null && (runtime.Errors.Count > 0 || runtime.Number != level)) return;

        uint checksum = BestRuns.LevelChecksum(level);
        Recorder = bike.gameObject.AddComponent<RunRecorder>();
        Recorder.Begin(bike, level, gm.CurrentBike, checksum);
        BestRuns.LastResult = null;

        if (!BestRuns.GhostOn) return;
        var best = BestRuns.LoadGhost(level, checksum);
        if (best == null) return;
        Best = best;
        Ghost = BikePuppet.Build("Ghost", best.Bike, GhostAlpha);
        Ghost.Apply(best.PoseAtClock(0f), 0f);
        _lastSave = SavePointHandler._instance.Alive() ? SavePointHandler._instance.mg_CurrentSavepoint : null;
        BuildGapText();
        Log.Info($"---- ghost of level {level}: best run {TimerHandler.FormatTime(best.FinishMs)} on bike {best.Bike}");
    }

    void BuildGapText()
    {
        var ui = UIHandler._instance;
        var panel = ui.Alive() ? ui.transform.root.FindDeep("TimerPanel") : null;
        if (panel == null || panel.parent == null) return;
        GapText = UiBuild.Label(panel.parent, "GhostGap", "", 0.5f, 1f, 0f, -112f, 220f, 40f, 28, UiBuild.TextLight, bold: true, outline: 2f);
        GapText.raycastTarget = false;
        GapText.gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var best = Best;
        var ghost = Ghost;
        if (best == null || ghost == null) return;
        var timer = TimerHandler._instance;
        float clock = timer.Alive() ? timer.TimeInSec : 0f;

        // Past its finish the ghost has nothing more to show.
        bool riding = clock <= best.FinishMs / 1000f + 1f;
        if (ghost.gameObject.activeSelf != riding) ghost.gameObject.SetActive(riding);
        if (riding) ghost.Apply(best.PoseAtClock(clock), Time.deltaTime);

        var save = SavePointHandler._instance.Alive() ? SavePointHandler._instance.mg_CurrentSavepoint : null;
        if (!ReferenceEquals(save, _lastSave))
        {
            _lastSave = save;
            int number = RunRecorder.SavePointNumber(save);
            if (number > 0) ShowGap(number, clock);
        }
        if (GapText != null && GapText.gameObject.activeSelf && Time.time >= _gapHide) GapText.gameObject.SetActive(false);
    }

    /// <summary>The gap to the ghost at save point <paramref name="number"/>, passed now at <paramref name="clock"/>.</summary>
    void ShowGap(int number, float clock)
    {
        var best = Best;
        if (best == null) return;
        int ghostMs = -1;
        foreach (ref readonly var e in best.Events)
            if (e.Kind == RunEventKind.SavePoint && e.Value == number) { ghostMs = e.ClockMs; break; }
        if (ghostMs < 0) return;
        int gapMs = (int)MathF.Round(clock * 1000f) - ghostMs;
        LastGap = gapMs / 1000f;
        var text = GapText;
        if (text == null) return;
        var buf = _gapChars.AsSpan();
        if (!TimerHandler.TryFormatTime(gapMs, buf, out int n, signed: true)) return;
        text.SetText(buf[..n]);
        text.color = gapMs > 0 ? UiBuild.Bad : UiBuild.Good;
        text.gameObject.SetActive(true);
        _gapHide = Time.time + GapShownSeconds;
    }
}
