using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The replay scene: the recorded level with its environment, the chase camera on a bike that
/// plays the recording back, and the replay bar (timeline, time, speed, hints). The file to play
/// is set before the scene opens; one that cannot be read sends the player back to the menu.
/// </summary>
public static class ReplayScene
{
    public const string Name = SceneNames.Replay;

    /// <summary>The recording the next replay scene plays.</summary>
    public static string? PendingFile { get; set; }
    /// <summary>Opened from a level card: Escape goes back to level selection. Otherwise Escape quits (the --replay run).</summary>
    public static bool FromMenu { get; set; }

    /// <summary>Plays <paramref name="path"/> through the loading screen.</summary>
    public static void Open(string path, bool fromMenu)
    {
        PendingFile = path;
        FromMenu = fromMenu;
        StaticVariables._sSceneToLoad = Name;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    /// <summary>Leaves the replay: to level selection when it was opened from there, else the game ends.</summary>
    public static void Leave()
    {
        Time.timeScale = 1f;
        if (!FromMenu) { Application.Quit(); return; }
        StaticVariables.mb_ShowLevelsel = true;
        StaticVariables._sSceneToLoad = SceneNames.Menu;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    public static void Build(Scene scene)
    {
        var path = PendingFile;
        var rec = path != null ? RecordingFile.TryLoad(path, out var error) : null;
        // Level 0: a run of a level of the player's own, found again in the levels folder.
        string? gone = null;
        var custom = rec is { Level: 0, Count: > 0 } ? MyLevels.ForRecording(path!, rec.LevelChecksum, out gone) : null;
        if (rec == null || rec.Count == 0 || (custom == null && (rec.Level < 1 || rec.Level > InGameScene.LevelCount)))
        {
            error = path == null ? "no recording was chosen" : rec == null ? "unreadable" : gone ?? "it holds no run of a level";
            Log.Error($"---- replay {path}: {error}; back to the menu");
            if (gone != null) Toast.Show("This replay's level is no longer in your levels folder");
            new GameObject("ReplayRefused").AddComponent<ReplayRefused>();
            return;
        }
        int look = custom != null ? CustomRide.LookOf(custom) : rec.Level;
        Log.Info(custom != null
            ? $"---- replay of \"{custom.Name}\" ({custom.Hash}) on bike {rec.Bike}: {rec.DurationSeconds:0.0} s from {path}"
            : $"---- replay of level {rec.Level} on bike {rec.Bike}: {rec.DurationSeconds:0.0} s from {path}");

        var camGo = InGameScene.BuildChaseCamera();
        var light = InGameScene.BuildSun().GetComponent<Light>()!;

        var root = new GameObject($"Level_{look}");
        LevelContent.BuildInto(root, look, custom);
        if (custom == null && rec.LevelChecksum != BestRuns.LevelChecksum(rec.Level))
            Log.Warning($"---- replay {path} was ridden on another version of level {rec.Level}; the track may not match");

        int env = Math.Max(Environments.Day, StaticVariables.EnvironmentOf(look));
        var envRoot = new GameObject("Environments");
        RenderSettings.skybox = Environments.Sky(env);
        Environments.BuildScenery(env, envRoot.transform);
        Environments.BuildWeatherOf(env, envRoot.transform);
        InGameScene.ApplyLook(env, light);

        var puppet = BikePuppet.Build("ReplayBike", rec.Bike, 1f);
        puppet.Apply(rec.PoseAtSample(0), 0f);
        var cam = camGo.GetComponent<BikeCamera>()!;
        cam.target = puppet.transform;
        cam.StartA();
        cam.cameraSwitchView = puppet.Viewpoints;

        var player = new GameObject("ReplayPlayer").AddComponent<ReplayPlayer>();
        player.Recording = rec;
        player.Puppet = puppet;
        player.LevelRoot = root.transform;
        BuildBar(player, custom != null ? CustomRide.Shorten(custom.Name.ToUpperInvariant(), 28) : $"LEVEL {rec.Level}");
    }

    static void BuildBar(ReplayPlayer player, string level)
    {
        var canvas = UiBuild.Canvas("ReplayCanvas", 10);
        var c = canvas.transform;
        var bar = UiBuild.Box(c, "ReplayBar", 0.5f, 0f, 0f, 70f, 1180f, 112f, UiBuild.Panel, MenuLook.Round(22f));
        bar.raycastTarget = false;
        var b = bar.transform;

        UiBuild.Label(c, "Title", $"REPLAY  ·  {level}", 0.5f, 1f, 0f, -40f, 600f, 50f, 34, Color.White, bold: true, outline: 2f);
        player.TimeText = UiBuild.Label(b, "Text_Time", "0.00", 0f, 1f, 120f, -28f, 220f, 40f, 28, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        player.SpeedText = UiBuild.Label(b, "Text_Speed", "1x", 1f, 1f, -90f, -28f, 140f, 40f, 28, MenuLook.Gold, bold: true, align: TextAnchor.MiddleRight);
        player.PausedText = UiBuild.Label(c, "Text_Paused", "PAUSED", 0.5f, 0f, 0f, 170f, 300f, 60f, 44, UiBuild.Accent, bold: true, outline: 3f);
        UiBuild.Label(b, "Hints", "SPACE pause  ·  LEFT/RIGHT scrub  ·  UP/DOWN speed  ·  C camera  ·  ESC leave", 0.5f, 1f, 60f, -28f, 720f, 30f, 18, UiBuild.TextDim);

        const float trackWidth = 1100f;
        var track = UiBuild.Box(b, "Timeline", 0.5f, 0f, 0f, 30f, trackWidth, 26f, Color.Hex("#0A1024"), MenuLook.Round(13f));
        track.outline = 2f;
        track.outlineColor = MenuLook.PanelEdge;
        var fill = UiBuild.Box(track.transform, "Played", 0f, 0.5f, 0f, 0f, 0f, 18f, UiBuild.Sky, MenuLook.Round(9f));
        fill.raycastTarget = false;
        var handle = UiBuild.Box(track.transform, "Handle", 0f, 0.5f, 0f, 0f, 22f, 34f, MenuLook.Gold, MenuLook.Round(8f, 1.2f));
        handle.raycastTarget = false;
        var scroll = track.gameObject.AddComponent<Scrollbar>();
        scroll.size = 0f;
        scroll.wheelStep = 0.02f;
        player.Timeline = scroll;
        player.Played = fill.rectTransform;
        player.Handle = handle.rectTransform;
        player.TrackWidth = trackWidth;

        // Marks on the timeline where the run crashed, was reset or passed a save point.
        var rec = player.Recording!;
        float length = Math.Max(RunRecording.SampleInterval, rec.DurationSeconds);
        foreach (ref readonly var e in rec.Events)
        {
            Color? colour = e.Kind switch
            {
                RunEventKind.Crash => UiBuild.Bad,
                RunEventKind.Reset => UiBuild.Accent,
                RunEventKind.SavePoint => UiBuild.Good,
                _ => null,
            };
            if (colour == null) continue;
            float x = e.Sample * RunRecording.SampleInterval / length * trackWidth;
            UiBuild.Box(track.transform, "Mark", 0f, 0.5f, x, 0f, 5f, 26f, colour.Value, Sprite.Rect).raycastTarget = false;
        }
    }
}

/// <summary>What the replay scene holds when the recording could not be read: it goes back at once.</summary>
public sealed class ReplayRefused : MonoBehaviour
{
    protected override void Start() => ReplayScene.Leave();
}

/// <summary>
/// Plays a recording back: the play head moves with game time, which runs at the chosen speed
/// (0.25× to 4×) and stops when paused, so the level's own motion keeps pace with the bike.
/// Space pauses, Left and Right scrub, Up and Down change the speed, the mouse drags the
/// timeline, Escape leaves. Pick-ups collected by then are hidden, and level triggers fire as the
/// play head passes them; going back before a trigger that fired builds the level afresh, so a
/// pane broken, a track arranged or a mine gone off later in the run is whole again.
/// </summary>
public sealed class ReplayPlayer : MonoBehaviour
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public const float ScrubPerSecond = 5f;
    public const float ScrubStep = 1f;

    public static ReplayPlayer? Instance { get; private set; }

    public RunRecording? Recording;
    public BikePuppet? Puppet;
    public Transform? LevelRoot;
    public Text? TimeText, SpeedText, PausedText;
    public Scrollbar? Timeline;
    public RectTransform? Played, Handle;
    public float TrackWidth = 1000f;

    /// <summary>Run time shown now, seconds.</summary>
    public float Playhead => (float)_playhead;
    // Summed in double: at one sample a frame the play head must land on every sample, not drift off them.
    double _playhead;
    public int SpeedIndex { get; private set; } = 2;
    public bool Paused { get; private set; }
    public float Speed => Speeds[SpeedIndex];
    public bool AtEnd => Recording != null && Playhead >= Recording.DurationSeconds - RunRecording.SampleInterval;

    readonly Dictionary<string, GameObject> _named = new(StringComparer.Ordinal);
    int _nextTrigger;
    bool _settingTimeline;
    float _shownTime = -1f;
    readonly char[] _timeChars = new char[32];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        Time.timeScale = 1f;
    }

    protected override void Start()
    {
        CollectNamed();
        Timeline?.onValueChanged.AddListener(OnTimeline);
        Time.timeScale = Speed;
        ShowSpeed();
        Apply(0f);
    }

    void Collect(Transform t, HashSet<string> wanted)
    {
        if (wanted.Contains(t.gameObject.name)) _named.TryAdd(t.gameObject.name, t.gameObject);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), wanted);
    }

    void OnTimeline(float v)
    {
        if (_settingTimeline || Recording == null) return;
        Seek(v * Recording.DurationSeconds);
    }

    protected override void Update()
    {
        var rec = Recording;
        if (rec == null) return;
        if (Input.BackKeyDown) { ReplayScene.Leave(); return; }
        if (_holdTriggers) { _holdTriggers = false; ShowItems(); }
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.P)) SetPaused(!Paused);
        if (Input.GetKeyDown(Key.Up)) SetSpeed(SpeedIndex + 1);
        if (Input.GetKeyDown(Key.Down)) SetSpeed(SpeedIndex - 1);
        if (Input.GetKeyDown(Key.Left)) Seek(Playhead - ScrubStep);
        else if (Input.GetKeyDown(Key.Right)) Seek(Playhead + ScrubStep);
        else if (Input.GetKey(Key.Left)) Seek(Playhead - ScrubPerSecond * Time.unscaledDeltaTime);
        else if (Input.GetKey(Key.Right)) Seek(Playhead + ScrubPerSecond * Time.unscaledDeltaTime);

        // Game time runs at the replay's speed; a cinematic trigger in the level must not change it.
        Time.timeScale = Paused ? 0f : Speed;
        if (!Paused)
        {
            double next = _playhead + Time.deltaTime;
            if (next >= rec.DurationSeconds - RunRecording.SampleInterval)
            {
                next = rec.DurationSeconds - RunRecording.SampleInterval;
                // Headless, a replay ends with its recording; in the window it waits at the end.
                if (GameApp.Options.Headless && !ReplayScene.FromMenu) Application.Quit();
                else SetPaused(true);
            }
            Apply(next);
        }
    }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        if (PausedText != null) PausedText.gameObject.SetActive(paused);
        Time.timeScale = paused ? 0f : Speed;
    }

    public void SetSpeed(int index)
    {
        SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        if (!Paused) Time.timeScale = Speed;
        ShowSpeed();
    }

    void ShowSpeed()
    {
        if (SpeedText == null) return;
        SpeedText.text = Speed switch { 0.25f => "0.25x", 0.5f => "0.5x", 1f => "1x", 2f => "2x", _ => "4x" };
        if (PausedText != null) PausedText.gameObject.SetActive(Paused);
    }

    /// <summary>Jumps the play head to <paramref name="seconds"/> of run time.</summary>
    public void Seek(float seconds)
    {
        if (Recording == null) return;
        Puppet?.Jumped();
        if (FiredAfter((int)(Math.Max(0f, seconds) * RunRecording.SampleRate))) Rebuild();
        Apply(seconds);
    }

    /// <summary>Times the level was built afresh for a jump back before a trigger that had fired.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Whether a trigger that already fired lies after <paramref name="sample"/>: what it did cannot stand there.</summary>
    bool FiredAfter(int sample)
    {
        var events = Recording!.Events;
        for (int i = Math.Min(_nextTrigger, events.Length) - 1; i >= 0 && events[i].Sample > sample; i--)
            if (events[i].Kind == RunEventKind.Trigger) return true;
        return false;
    }

    /// <summary>
    /// Puts a fresh copy of the level in place of the one whose triggers fired: they broke, moved
    /// and blew up what they touch, and none of them can be wound back. Triggers up to the play
    /// head fire again as it is applied.
    /// </summary>
    void Rebuild()
    {
        var old = LevelRoot;
        if (old == null || Recording == null) return;
        var root = new GameObject(old.gameObject.name);
        var was = old.GetComponent<LevelRuntime>();
        LevelContent.BuildInto(root, was?.Number ?? Recording.Level, was?.Given);
        Destroy(old.gameObject);
        LevelRoot = root.transform;
        CollectNamed();
        _nextTrigger = 0;
        // The new level's objects start next frame: a trigger fired before would find nothing to move.
        _holdTriggers = true;
        Rebuilds++;
    }

    bool _holdTriggers;

    void CollectNamed()
    {
        _named.Clear();
        if (LevelRoot == null || Recording == null) return;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (ref readonly var e in Recording.Events) if (e.Name != null) wanted.Add(e.Name);
        Collect(LevelRoot, wanted);
    }

    void Apply(double seconds)
    {
        var rec = Recording!;
        float end = Math.Max(0f, rec.DurationSeconds - RunRecording.SampleInterval);
        _playhead = Math.Clamp(seconds, 0.0, end);
        var pose = rec.PoseAtRunTime(_playhead);
        Puppet?.Apply(pose, Time.deltaTime);
        ShowItems();
        ShowTimeline(end);
        ShowClock(pose.ClockSeconds);
    }

    /// <summary>Pick-ups taken before the play head are hidden (and come back when scrubbing back); triggers fire once as it passes.</summary>
    void ShowItems()
    {
        var rec = Recording!;
        int sample = (int)(Playhead * RunRecording.SampleRate);
        var events = rec.Events;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind != RunEventKind.Pickup || e.Name == null) continue;
            if (!_named.TryGetValue(e.Name, out var go) || !go.Alive()) continue;
            bool taken = e.Sample <= sample;
            if (go.activeSelf == taken) go.SetActive(!taken);
        }
        while (!_holdTriggers && _nextTrigger < events.Length && events[_nextTrigger].Sample <= sample)
        {
            ref readonly var e = ref events[_nextTrigger++];
            if (e.Kind != RunEventKind.Trigger || e.Name == null || !_named.TryGetValue(e.Name, out var go) || !go.Alive()) continue;
            go.GetComponent<TrackArrange>()?.Call_Tracks();
            go.GetComponent<AllignTrack>()?.Allign_Tracks();
            go.GetComponent<BreakableGlass>()?.Call_BreakEffect();
            go.GetComponentInParent<SeaMine>()?.CallBlast();
        }
    }

    void ShowTimeline(float end)
    {
        float u = end > 0f ? Playhead / end : 0f;
        if (Timeline != null)
        {
            _settingTimeline = true;
            Timeline.SetValueWithoutNotify(u);
            _settingTimeline = false;
        }
        if (Played != null) { Played.sizeDelta = new Vector2(TrackWidth * u, Played.sizeDelta.Y); Played.anchoredPosition = new Vector2(TrackWidth * u * 0.5f, 0f); }
        if (Handle != null) Handle.anchoredPosition = new Vector2(TrackWidth * u, 0f);
    }

    void ShowClock(float clock)
    {
        if (TimeText == null || clock == _shownTime) return;
        _shownTime = clock;
        var rec = Recording!;
        var buf = _timeChars.AsSpan();
        if (!TimerHandler.TryFormatTime(TimerHandler.ToMs(clock), buf, out int n)) return;
        if (rec.Finished)
        {
            " / ".AsSpan().CopyTo(buf[n..]);
            n += 3;
            if (TimerHandler.TryFormatTime(rec.FinishMs, buf[n..], out int m)) n += m;
        }
        TimeText.SetText(buf[..n]);
    }
}
