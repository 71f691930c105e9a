using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Sits on the player's bike in a normal level and records the run at every physics step: the
/// bike's pose, wheels, fork, the rider's lean, boost and crash state, with the level clock, and
/// the moments of crashes, resets, save points, pick-ups and level triggers. Nothing is allocated
/// per step: the run goes into a recording made once per process and reused. When the run ends
/// (finish, failure, leaving the level, quitting) it is kept through <see cref="BestRuns"/>.
/// </summary>
public sealed class RunRecorder : MonoBehaviour
{
    /// <summary>Ten minutes of samples are reserved up front; longer runs grow the room once.</summary>
    public const int ReservedSamples = RunRecording.SampleRate * 600;
    /// <summary>A jump of more than this between two steps is a reset to a save point, not riding.</summary>
    public const float ResetJump = 4f;

    static RunRecording? _shared;

    public RunRecording? Recording { get; private set; }
    public BikeControl? Bike;
    public int Level;
    /// <summary>The content hash of the custom level being ridden; null for a shipped level.</summary>
    public string? CustomHash;
    /// <summary>True once the run has been handed over to be kept.</summary>
    public bool Kept { get; private set; }
    public RunResult? Result { get; private set; }

    /// <summary>Raised after every sample (tests compare the recording with the live bike).</summary>
    public event Action<RunRecorder>? Sampled;

    RiderPose? _pose;
    GameObject? _stunt;
    int _crashes;
    GameObject? _lastSave;
    readonly HashSet<GameObject> _seen = new(1024);
    bool _stopped;
    Action? _onQuit;

    /// <summary>Starts recording the run of <paramref name="level"/> on <paramref name="bike"/>.</summary>
    public void Begin(BikeControl bike, int level, int bikeNumber, uint levelChecksum)
    {
        Bike = bike;
        Level = level;
        // One run at a time: the process keeps one recording's room and reuses it.
        var rec = _shared ?? new RunRecording(ReservedSamples, 1024);
        _shared = null;
        rec.Clear(level, bikeNumber, levelChecksum);
        Recording = rec;
        _pose = bike.bikeSetting.bikerMan != null ? bike.bikeSetting.bikerMan.GetComponent<RiderPose>() : null;
        _stunt = bike._gStuntManObj;
        _crashes = bike.crashCount;
        _lastSave = SavePointHandler._instance.Alive() ? SavePointHandler._instance.mg_CurrentSavepoint : null;
        _onQuit = () => Stop(finished: false);
        Application.quitting += _onQuit;
    }

    static float Clock
    {
        get
        {
            var t = TimerHandler._instance;
            return t.Alive() ? t.TimeInSec : 0f;
        }
    }

    static int ClockMs => (int)MathF.Round(Clock * 1000f);

    protected override void FixedUpdate()
    {
        var rec = Recording;
        var bike = Bike;
        if (rec == null || _stopped || bike == null || !bike.Alive()) return;
        var gm = GameManager._instance;
        var state = gm.Alive() ? gm.m_GameState : e_GameState.None;

        if (state == e_GameState.LC) { Finish(); return; }
        if (state == e_GameState.LF) { Stop(finished: false); return; }

        Sample(rec, bike);
        Sampled?.Invoke(this);
    }

    /// <summary>One sample of the bike as it is now (the benchmark times this).</summary>
    internal void SampleOnce()
    {
        if (Recording != null && Bike != null) Sample(Recording, Bike);
    }

    void Sample(RunRecording rec, BikeControl bike)
    {
        var t = bike.transform;
        var pos = t.position;
        int clock = ClockMs;
        if (rec.Count > 0)
        {
            ref readonly var prev = ref rec[rec.Count - 1];
            var before = new Vector3(prev.X, prev.Y, prev.Z) * RunRecording.PositionStep;
            if (Vector3.DistanceSquared(before, pos) > ResetJump * ResetJump) rec.AddEvent(RunEventKind.Reset, clock);
        }

        var flags = PoseFlags.None;
        if (bike.boosting) flags |= PoseFlags.Boost;
        if (bike.grounded) flags |= PoseFlags.Grounded;
        if (bike.tumbling) flags |= PoseFlags.Crashed;
        if (_stunt != null && _stunt.activeSelf) flags |= PoseFlags.Stunt;
        var pose = new RunPose
        {
            Position = pos,
            Rotation = t.rotation,
            ClockSeconds = clock / 1000f,
            SpinFront = bike.frontSpin,
            SpinRear = bike.rearSpin,
            SuspFront = bike.frontTravel,
            SuspRear = bike.rearTravel,
            Steer = bike.forkAngle,
            Lean = _pose?.lean ?? 0f,
            Tuck = _pose?.tuck ?? 0f,
            Air = _pose?.air ?? 0f,
            Flags = flags,
        };
        if (!rec.Add(RunRecording.Pack(pose)))
        {
            Log.Warning($"---- run of level {Level} is longer than a recording holds; recording stops here");
            Stop(finished: false);
            return;
        }

        if (bike.crashCount != _crashes)
        {
            _crashes = bike.crashCount;
            rec.AddEvent(RunEventKind.Crash, clock);
        }
        var save = SavePointHandler._instance.Alive() ? SavePointHandler._instance.mg_CurrentSavepoint : null;
        if (!ReferenceEquals(save, _lastSave))
        {
            _lastSave = save;
            int number = SavePointNumber(save);
            if (number > 0) rec.AddEvent(RunEventKind.SavePoint, clock, value: number);
        }
    }

    /// <summary>"SavePoint_3" → 3; the start and anything else → 0.</summary>
    public static int SavePointNumber(GameObject? save)
    {
        if (save == null) return 0;
        var name = save.name.AsSpan();
        const string prefix = "SavePoint_";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        return int.TryParse(name[prefix.Length..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var rec = Recording;
        if (rec == null || _stopped || other == null || other.IsDestroyed) return;
        var go = other.gameObject;
        string tag = go.tag ?? "";
        RunEventKind kind;
        if (tag == "Coin" || tag == "Star") kind = RunEventKind.Pickup;
        else if (tag == "TrackArrange" || tag == "AllignTrack" || tag == "Glass" || tag == "Bomb") kind = RunEventKind.Trigger;
        else return;
        // Frame and rider both touch it; once is what happened.
        if (!_seen.Add(go)) return;
        rec.AddEvent(kind, ClockMs, go.name);
    }

    void Finish()
    {
        var rec = Recording;
        if (rec == null || _stopped) return;
        // The clock has not moved since the step that crossed the line.
        rec.FinishMs = Math.Max(1, ClockMs);
        rec.AddEvent(RunEventKind.Finish, rec.FinishMs);
        Stop(finished: true);
    }

    /// <summary>Ends the recording and keeps the run (once).</summary>
    public void Stop(bool finished)
    {
        if (_stopped) return;
        _stopped = true;
        if (_onQuit != null) Application.quitting -= _onQuit;
        var rec = Recording;
        if (rec == null || Kept) return;
        Kept = true;
        if (!finished) rec.FinishMs = -1;
        if (rec.Count > 0) Result = CustomHash != null ? BestRuns.KeepCustom(rec, CustomHash) : BestRuns.Keep(rec);
    }

    protected override void OnDestroy()
    {
        // Leaving the level (menu, retry, quitting) ends the run where it is.
        Stop(finished: false);
        if (Recording != null && _shared == null) _shared = Recording;
    }
}
