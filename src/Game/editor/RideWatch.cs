using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Beside the autopilot: keeps the story of its ride as data (each setback with its station and
/// cause, how far it got, whether and when it finished) for the run's dump, which is how a proof
/// run hands its outcome back. A headless autopilot ride of a level file ends the run as soon as
/// the ride is decided (finished, or failed with no way on): what follows is the result page,
/// which nobody watches, and the ride's outcome is already fixed.
/// </summary>
public sealed class RideWatch : MonoBehaviour
{
    public static RideWatch? Instance { get; private set; }

    /// <summary>A fall, a crash or a reset on the way, at a station (m) along the track.</summary>
    public readonly record struct Setback(float Station, string Why, float Time);

    readonly List<Setback> _setbacks = new();
    public IReadOnlyList<Setback> Setbacks => _setbacks;
    /// <summary>Furthest station the bike reached, m.</summary>
    public float Furthest { get; private set; }
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    /// <summary>The race clock at the finish, s (for a countdown level, the time it ran).</summary>
    public float FinishTime { get; private set; }

    int _resets;
    /// <summary>Wall clock: the process's start, the first ridden frame, the ride's end (for where a proof's time goes).</summary>
    DateTime _rideStarted, _rideEnded;
    e_GameState _last = e_GameState.GamePlay;

    /// <summary>Headless autopilot rides of a level file end when the ride is decided.</summary>
    public static bool EndsRun => GameApp.Options.Headless && GameApp.Options.Autopilot && GameApp.Options.CustomLevel != null;

    public static RideWatch Attach()
    {
        if (Instance.Alive()) return Instance!;
        return new GameObject("RideWatch").AddComponent<RideWatch>();
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        var gm = GameManager._instance;
        var pilot = Autopilot.Instance;
        if (!gm.Alive() || !pilot.Alive() || Finished || Failed) return;
        float station = pilot!.Station;
        if (_rideStarted == default && gm.m_GameState == e_GameState.GamePlay) _rideStarted = DateTime.UtcNow;
        if (gm.m_GameState == e_GameState.GamePlay) Furthest = MathF.Max(Furthest, station);
        if (pilot.Resets != _resets)
        {
            _resets = pilot.Resets;
            _setbacks.Add(new Setback(station, pilot.LastResetWhy ?? "reset", Time.time));
        }
        var state = gm.m_GameState;
        if (state == e_GameState.GamePlay) NoteHazard(gm, station);
        if (state != _last)
        {
            if (state == e_GameState.Revive)
            {
                // A bomb or an obstacle brings the revive offer a moment after the hit, metres further on.
                if (_hazardAt is { } h && Time.time - h.time < HitWindow) _setbacks.Add(new Setback(h.station, $"hit the {h.what}", Time.time));
                else _setbacks.Add(new Setback(station, CauseAt(gm, station), Time.time));
                _hazardAt = null;
            }
            if (state == e_GameState.LC)
            {
                Finished = true;
                var timer = TimerHandler._instance;
                FinishTime = timer == null ? 0f : timer.m_TimeType == e_TimeType.Decrement ? LevelFacts.BonusSeconds - timer.TimeInSec : timer.TimeInSec;
            }
            if (state == e_GameState.LF) Failed = true;
            _last = state;
            if (Finished || Failed) _rideEnded = DateTime.UtcNow;
            if ((Finished || Failed) && EndsRun)
            {
                Log.Info($"---- ride watch: the ride is {(Finished ? "finished" : "failed")}; the headless run ends");
                Application.Quit();
            }
        }
    }

    /// <summary>Seconds after passing through a hazard's reach within which a revive offer is put down to it.</summary>
    public const float HitWindow = 1.5f;

    LevelData? _level;
    readonly List<(Hazard h, float at)> _hazards = new();
    (string what, float station, float time)? _hazardAt;

    /// <summary>Keeps the last hazard whose reach the bike passed through (bombs and obstacles, as the autopilot sees them).</summary>
    void NoteHazard(GameManager gm, float station)
    {
        var data = LevelRuntime.Current?.Data;
        var bike = gm._gPlayer;
        if (data == null || !bike.Alive()) return;
        if (!ReferenceEquals(data, _level))
        {
            _level = data;
            _hazards.Clear();
            foreach (var it in data.Items)
            {
                Hazard? h = it.Kind == ItemKind.Bomb ? new Hazard(it.At - 1.5f, it.At + 1.5f, it.Offset - 1.4f, it.Offset + 1.4f, "bomb")
                    : it.Kind == ItemKind.Obstacle ? ObstacleKit.Footprint(it) : null;
                if (h is { } hz) _hazards.Add((hz, it.At));
            }
            _hazards.Sort((a, b) => a.h.S0.CompareTo(b.h.S0));
        }
        if (_hazards.Count == 0) return;
        float? lateral = null;
        foreach (var (h, at) in _hazards)
        {
            if (h.S0 - 1f > station) break;
            if (station > h.S1 + 1f) continue;
            if (lateral == null)
            {
                var pose = data.Path.At(station);
                lateral = Vector3.Dot(bike!.transform.position - pose.Position, pose.Right);
            }
            if (lateral >= h.X0 - 0.8f && lateral <= h.X1 + 0.8f) _hazardAt = (h.What, at, Time.time);
        }
    }

    /// <summary>What brought the bike down at <paramref name="station"/>: a drop off the deck, or the hazard it is at.</summary>
    static string CauseAt(GameManager gm, float station)
    {
        var data = LevelRuntime.Current?.Data;
        var bike = gm._gPlayer;
        if (data == null || !bike.Alive()) return "crashed";
        var pose = data.Path.At(station);
        Vector3 pos = bike!.transform.position;
        if (pose.Position.Y - pos.Y > 2f || !pose.OnDeck) return "fell";
        float lateral = Vector3.Dot(pos - pose.Position, pose.Right);
        string? best = null;
        float bestDistance = 6f;
        foreach (var it in data.Items)
        {
            Hazard? h = it.Kind == ItemKind.Bomb ? new Hazard(it.At - 1.5f, it.At + 1.5f, it.Offset - 1.4f, it.Offset + 1.4f, "bomb")
                : it.Kind == ItemKind.Obstacle ? ObstacleKit.Footprint(it) : null;
            if (h is not { } hz) continue;
            float ds = station < hz.S0 ? hz.S0 - station : station > hz.S1 ? station - hz.S1 : 0f;
            float dx = lateral < hz.X0 ? hz.X0 - lateral : lateral > hz.X1 ? lateral - hz.X1 : 0f;
            float d = ds + dx * 0.5f;
            if (d < bestDistance) { bestDistance = d; best = hz.What; }
        }
        return best != null ? $"hit the {best}" : "crashed";
    }

    static DateTime ProcessStart
    {
        get
        {
            try { return System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
        }
    }

    /// <summary>The outcome as the dump writes it ("ride").</summary>
    public Dictionary<string, object?> Outcome()
    {
        var pilot = Autopilot.Instance;
        float station = pilot.Alive() ? pilot!.Station : Furthest;
        float? failedAt = null;
        string? reason = null;
        if (!Finished)
        {
            var last = _setbacks.Count > 0 ? _setbacks[^1] : (Setback?)null;
            failedAt = last?.Station ?? station;
            int there = last is { } l ? _setbacks.Count(s => MathF.Abs(s.Station - l.Station) < 15f) : 0;
            reason = Failed ? last?.Why ?? "the level failed"
                : last is { } lb ? $"out of time ({lb.Why}{(there > 1 ? $", {there} times there" : "")})" : "out of time";
        }
        return new Dictionary<string, object?>
        {
            ["style"] = pilot.Alive() ? pilot!.Style.ToString().ToLowerInvariant() : null,
            ["finished"] = Finished,
            ["failed"] = Failed,
            ["time"] = Finished ? MathF.Round(FinishTime, 3) : null,
            ["station"] = MathF.Round(station, 1),
            ["furthest"] = MathF.Round(Furthest, 1),
            ["failedAt"] = failedAt is float f ? MathF.Round(f, 1) : null,
            ["reason"] = reason,
            ["resets"] = pilot.Alive() ? pilot!.Resets : 0,
            ["revives"] = pilot.Alive() ? pilot!.Revives : 0,
            ["startupMs"] = _rideStarted == default ? null : Math.Round((_rideStarted - ProcessStart).TotalMilliseconds, 1),
            ["rideMs"] = _rideStarted == default ? null : Math.Round(((_rideEnded == default ? DateTime.UtcNow : _rideEnded) - _rideStarted).TotalMilliseconds, 1),
            ["setbacks"] = _setbacks.Select(s => new Dictionary<string, object?> { ["at"] = MathF.Round(s.Station, 1), ["why"] = s.Why, ["time"] = MathF.Round(s.Time, 2) }).ToList(),
        };
    }
}
