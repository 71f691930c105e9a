using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Rides the current level the way a player would: it follows the track's centre line through the
/// chase camera's driving controls, keeps to the lane away from hazards, takes each jump at the
/// speed it needs and slows for tight curves. It answers the prompts a player answers (the level-1
/// help, the parachute prompt, the revive offer), and when the bike falls it presses the reset
/// button, which puts the bike back at the last save point.
/// </summary>
/// <remarks>
/// Two other styles ride as particular players: <see cref="AutopilotStyle.Novice"/>, a newcomer
/// at a keyboard, and <see cref="AutopilotStyle.Throttle"/>, a player who only ever holds the
/// throttle; a level that asks for skill is one the second cannot finish.
/// </remarks>
public sealed class Autopilot : MonoBehaviour
{
    public static Autopilot? Instance { get; private set; }

    /// <summary>Station of the bike along the track (metres from the start).</summary>
    public float Station { get; private set; }
    /// <summary>The lane it is steering for, metres right of the centre line.</summary>
    public float Lane { get; private set; }
    public float TargetSpeed { get; private set; }
    /// <summary>Times it pressed the reset button after a fall.</summary>
    public int Resets { get; private set; }
    /// <summary>Why it pressed the reset button last ("fell", "off the side", "stuck", ...).</summary>
    public string? LastResetWhy { get; private set; }
    /// <summary>Revive offers it accepted.</summary>
    public int Revives { get; private set; }
    /// <summary>What happened, for the log and for tests that want to know why a ride went wrong.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Cruising speed, m/s, before the bike's own top speed caps it.</summary>
    public float cruise = 23f;
    /// <summary>How hard it plans to brake for what lies ahead, m/s².</summary>
    public float planDecel = 5f;
    /// <summary>Share of a self-laying stretch's speed it rides at (a late newcomer overshoots its plan).</summary>
    const float ArrangerMargin = 0.8f;
    /// <summary>Share of a slippery curve's holding speed it rides at.</summary>
    const float SlickMargin = 0.8f;

    LevelData? _level;
    readonly List<Hazard> _hazards = new();
    readonly List<Jump> _jumps = new();
    readonly List<(float s0, float s1, float v)> _limits = new();
    /// <summary>Limits no jump's run-up may ride through faster (a slippery curve, a stretch still being laid).</summary>
    readonly List<(float s0, float s1, float v)> _hardLimits = new();
    /// <summary>Pick-ups worth steering for: station, offset, how much it wants them.</summary>
    readonly List<(float s, float x, float weight)> _pickups = new();
    int _stars;
    float _stuckTime, _upsideTime, _cooldown, _lastRevive = -10f;
    bool _wasRiding, _handsOff;

    /// <summary>Starts the autopilot on the level being played (once per scene).</summary>
    public static Autopilot Attach(bool novice = false) => Attach(novice ? AutopilotStyle.Novice : AutopilotStyle.Full);

    /// <summary>Starts the autopilot in the given style on the level being played (once per scene).</summary>
    public static Autopilot Attach(AutopilotStyle style)
    {
        if (Instance.Alive()) return Instance;
        var go = new GameObject("Autopilot");
        var pilot = go.AddComponent<Autopilot>();
        pilot.Style = style;
        return pilot;
    }

    public AutopilotStyle Style { get; private set; }

    /// <summary>
    /// Ride like a newcomer at a keyboard: only the throttle, brake, left and right keys, each
    /// fully on or off (no boost, no hand brake, no reset), a new decision five times a second,
    /// and each decision carried out a quarter of a second late.
    /// </summary>
    public bool Novice => Style == AutopilotStyle.Novice;

    /// <summary>
    /// Holds the throttle from the first frame to the end and touches nothing else: no steering,
    /// brake, boost or reset. It answers the prompts (the help, the parachute) but lets a revive
    /// offer run out, so a fall ends its run.
    /// </summary>
    public bool ThrottleOnly => Style == AutopilotStyle.Throttle;
    public const float NoviceDecisionInterval = 0.2f;
    public const float NoviceReaction = 0.25f;

    /// <summary>The four keys a newcomer holds.</summary>
    public readonly record struct Keys(bool Throttle, bool Brake, bool Left, bool Right);

    readonly Queue<(float at, Keys keys)> _planned = new();
    float _noviceStuck, _novicePerched, _wriggle;
    /// <summary>Seconds a newcomer sits stuck with its wheels off the ground before it presses reset.</summary>
    public const float NovicePerchedReset = 6f;
    float _nextDecision;
    Keys _held;
    /// <summary>The keys the novice is holding now (tests).</summary>
    public Keys Held => _held;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    float _startTime;

    protected override void Start()
    {
        _startTime = Time.time;
        Log.Info("---- autopilot: riding");
    }

    void Prepare(LevelData level)
    {
        _level = level;
        _hazards.Clear(); _jumps.Clear(); _limits.Clear(); _hardLimits.Clear(); _pickups.Clear();
        foreach (var it in level.Items)
        {
            if (it.Kind == ItemKind.Star) _pickups.Add((it.At, it.Offset, 15f));
            if (it.Kind == ItemKind.Coins)
                for (int i = 0; i < it.Count; i++) _pickups.Add((it.At + it.Spacing * i, it.Offset, 1f));
            if (it.Kind == ItemKind.Bomb) _hazards.Add(new Hazard(it.At - 1.5f, it.At + 1.5f, it.Offset - 1.4f, it.Offset + 1.4f, "bomb"));
            else if (it.Kind == ItemKind.Obstacle && ObstacleKit.Footprint(it) is { } h) _hazards.Add(h);
        }
        for (int i = 1; i < level.Track.Count - 1; i++)
            if (level.Track[i].Kind == PieceKind.Gap && !LevelChecks.InsideRide(level, i)) _jumps.Add(Jump.Of(level, i));
        foreach (var seg in level.Path.Segments)
        {
            var piece = level.Track[seg.Piece];
            if (piece.Kind == PieceKind.Curve) _limits.Add((seg.S0, seg.S1, MathF.Sqrt(15f * piece.Radius) * 0.72f));
            // A slippery curve holds the bike only up to √(grip·g·r).
            if (piece.Kind == PieceKind.Curve && piece.Grip > 0f) _hardLimits.Add((seg.S0 - 3f, seg.S1, piece.HoldSpeed * SlickMargin));
            if (piece.Style == PieceStyle.Thin) _limits.Add((seg.S0, seg.S1, 21f));
        }
        // A stretch that lays itself as the bike comes: no faster than it is laid, with a margin.
        foreach (var it in level.ItemsOf(ItemKind.Arranger))
        {
            float v = LevelChecks.ArrangerSpeed(level, it);
            if (float.IsInfinity(v) || v > 40f) continue;
            var last = level.Track.FirstOrDefault(p => p.Id == it.Pieces[^1]);
            var seg = last != null ? level.Path.SegmentOfPiece(last.Index) : null;
            if (seg != null) _hardLimits.Add((it.At - 2f, seg.S0, v * ArrangerMargin));
        }
        _pickups.Sort((a, b) => a.s.CompareTo(b.s));
        Station = 0f;
        _stars = 0;
    }

    static GameManager? Gm => GameManager._instance.Alive() ? GameManager._instance : null;

    protected override void Update()
    {
        var gm = Gm;
        var run = LevelRuntime.Current;
        if (gm == null || run == null || run.Data == null) return;
        if (!ReferenceEquals(_level, run.Data)) Prepare(run.Data);
        var cam = BikeCamera._instance.Alive() ? BikeCamera._instance : null;
        var bike = gm.scr_BikeControl;
        if (cam == null || !bike.Alive()) return;

        // The prompts a player answers.
        if (gm._gHelpObj != null && gm._gHelpObj.activeInHierarchy) { gm.DisableHelp(); Note("help closed"); }
        var ui = UIHandler._instance.Alive() ? UIHandler._instance : null;
        if (ui?._gParachuteObj != null && ui._gParachuteObj.activeInHierarchy) { ui.Call_ParachutePopup(false); Note("parachute opened"); }

        if (gm._iStarCount != _stars) { _stars = gm._iStarCount; Note($"star {_stars} at {Station:0}"); }

        if (ThrottleOnly)
        {
            HoldThrottle(gm, cam, bike);
            return;
        }

        switch (gm.m_GameState)
        {
            case e_GameState.GamePlay:
                Ride(gm, cam, bike);
                break;
            case e_GameState.Revive:
                Release(cam);
                // One offer is one revive, however often the button is pressed while the video plays.
                if (_lastState != e_GameState.Revive) { Revives++; Note($"revive at {Station:0}"); }
                if (ui != null && Time.unscaledTime - _lastRevive > 2f)
                {
                    _lastRevive = Time.unscaledTime;
                    ui.OnBtnClick("Btn_ResumeGamePlay");
                    _cooldown = 2f;
                }
                break;
            default:
                Release(cam);
                if (_wasRiding && gm.m_GameState == e_GameState.LC) Note($"level complete after {Time.time - _startTime:0.0} s");
                _wasRiding = false;
                break;
        }
        _lastState = gm.m_GameState;
    }

    e_GameState _lastState = e_GameState.GamePlay;

    /// <summary>One frame's decision: what it would do with the driving controls.</summary>
    public readonly record struct Decision(float Throttle, float Brake, float Steer, bool Boost);

    /// <summary>
    /// Where its decisions go. By default they are the chase camera's driving calls; a test may take
    /// them instead and press keys or move a pad with them, so the ride goes through the player's path.
    /// </summary>
    public Action<Decision>? decide;

    void Drive(BikeCamera cam, float throttle, float brake, float steer, bool boost)
    {
        if (decide != null) { decide(new Decision(throttle, brake, steer, boost)); return; }
        cam.BikeAccelForward(throttle);
        cam.BikeAccelBack(brake);
        cam.BikeSteer(steer);
        cam.BikeShift(boost);
        cam.BikeHandBrake(false);
    }

    void HoldThrottle(GameManager gm, BikeCamera cam, BikeControl bike)
    {
        Drive(cam, 1f, 0f, 0f, false);
        var state = gm.m_GameState;
        if (state == e_GameState.GamePlay)
        {
            Locate(bike.transform.position);
            // Its jumps, for the story of where it went wrong.
            var rb = bike.myRigidbody;
            if (!bike.grounded && rb != null && !rb.isKinematic && bike.transform.parent == null)
            {
                if (_airTime == 0f) { _airFrom = Station; _airSpeed = rb.velocity.Length(); }
                _airTime += Time.deltaTime;
            }
            else
            {
                if (_airTime > 0.4f) Note($"jumped at {_airFrom:0} at {_airSpeed * 3.6f:0} km/h, came down at {Station:0}");
                _airTime = 0f;
            }
        }
        if (state != _lastState)
        {
            if (state == e_GameState.Revive) Note($"revive offered at {Station:0}, let it pass");
            else if (state == e_GameState.LF) Note($"level failed at {Station:0} after {Time.time - _startTime:0.0} s");
            else if (state == e_GameState.LC) Note($"level complete after {Time.time - _startTime:0.0} s");
            _lastState = state;
        }
    }

    float _airTime, _airFrom, _airSpeed;

    /// <summary>Moves <see cref="Station"/> to where the bike is; the whole track is searched when it is far from the last one.</summary>
    void Locate(Vector3 pos, bool searchAll = false)
    {
        var path = _level!.Path;
        bool lost = searchAll || Vector3.Distance(path.At(Station).Position, pos) > 12f;
        Station = path.Locate(pos, Station, global: lost);
    }

    void Release(BikeCamera cam) => Drive(cam, 0f, 0f, 0f, false);

    void Note(string what)
    {
        Events.Add($"{Time.time:0.0}s {what}");
        Log.Info("---- autopilot: " + what);
    }

    void Ride(GameManager gm, BikeCamera cam, BikeControl bike)
    {
        _wasRiding = true;
        var level = _level!;
        var path = level.Path;
        var rb = bike.myRigidbody;
        var bt = bike.transform;
        var pos = bt.position;
        float dt = Time.deltaTime;
        if (_cooldown > 0f) _cooldown -= dt;

        // Carried by the carrier, or held at a save point after a reset: hands off.
        if (!bike.activeControl || rb == null || rb.isKinematic || bt.parent != null)
        {
            Release(cam);
            _stuckTime = 0f;
            _cooldown = MathF.Max(_cooldown, 0.8f);
            _handsOff = true;
            return;
        }

        // Where along the track are we? After a reset or a ride the whole track is searched.
        Locate(pos, searchAll: _handsOff);
        _handsOff = false;
        var pose = path.At(Station);
        var rel = pos - pose.Position;
        float lateral = Vector3.Dot(rel, pose.Right);
        float below = -rel.Y;
        var fwd = bt.forward;
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z) + new Vector3(1e-5f, 0f, 0f));
        float v = Vector3.Dot(rb.velocity, flatFwd);

        // Fallen, stuck or on its back: the reset button (a newcomer does not know it).
        if (_cooldown <= 0f && !Novice)
        {
            bool offSide = MathF.Abs(lateral) > pose.Width * 0.5f + 1.2f && below > 1.5f;
            bool dropped = below > 3.5f;
            _stuckTime = rb.velocity.Length() < 0.8f ? _stuckTime + dt : 0f;
            _upsideTime = bt.up.Y < 0.3f ? _upsideTime + dt : 0f;
            string? why = dropped ? "fell" : offSide ? "off the side" : _stuckTime > 3f ? "stuck" : _upsideTime > 2.5f ? "upside down" : null;
            if (why != null)
            {
                Resets++;
                LastResetWhy = why;
                Note($"reset ({why}) at {Station:0}");
                Release(cam);
                var anim = BikeAnimation._instance;
                if (anim.Alive()) anim.ResetSuccessfromButton();
                _cooldown = 1.5f;
                _stuckTime = _upsideTime = 0f;
                return;
            }
        }

        // Lane: the free side of whatever lies ahead.
        float look = MathF.Max(30f, v * 1.8f);
        float want = ChooseLane(Station, Station + look, pose.Width);
        if (InTakeoffZone(Station)) want = Lane;   // no lane changes just before a jump
        Lane = Mathf.MoveTowards(Lane, want, 2.2f * dt);

        // Steering: pure pursuit of a point ahead on the chosen lane.
        float ahead = MathF.Max(6f, MathF.Abs(v) * 0.6f);
        var target = path.Point(Station + ahead, LaneAt(Station + ahead, path));
        var to = target - pos;
        to.Y = 0f;
        float ld = MathF.Max(1f, to.Length());
        float err = MathF.Atan2(Vector3.Dot(to, Right(flatFwd)), Vector3.Dot(to, flatFwd));
        float curvature = 2f * MathF.Sin(err) / ld;
        float speed = MathF.Max(1f, MathF.Abs(v));
        float steer = bike.grounded ? bike.SteerFor(speed * curvature, v) : AirSteer(speed * curvature, speed, bike.tuning);

        // Speed: cruise, held to what the next jumps and curves want.
        float top = bike.TopSpeedMs;
        float targetSpeed = MathF.Min(cruise, top * 0.82f);
        foreach (var (s0, s1, lim) in _limits)
        {
            if (s1 < Station || s0 > Station + 150f) continue;
            float d = MathF.Max(0f, s0 - Station);
            targetSpeed = MathF.Min(targetSpeed, MathF.Sqrt(lim * lim + 2f * planDecel * d));
        }
        bool boost = false;
        foreach (var j in _jumps)
        {
            float d = j.TakeoffStation - Station;
            if (d < -2f || d > 160f) continue;
            if (j.RideSpeed >= targetSpeed)
            {
                // A long jump: build the speed up over the whole run-up.
                targetSpeed = j.RideSpeed;
                if (j.RideSpeed > top * 0.8f) boost = true;
            }
            else targetSpeed = MathF.Min(targetSpeed, MathF.Sqrt(j.RideSpeed * j.RideSpeed + 2f * planDecel * MathF.Max(0f, d - 4f)));
            break;
        }
        foreach (var (s0, s1, lim) in _hardLimits)
        {
            if (s1 < Station || s0 > Station + 150f) continue;
            float d = MathF.Max(0f, s0 - Station);
            targetSpeed = MathF.Min(targetSpeed, MathF.Sqrt(lim * lim + 2f * planDecel * d));
        }
        TargetSpeed = targetSpeed;

        float throttle = Mathf.Clamp(0.35f + (targetSpeed - v) * 0.45f, 0f, 1f);
        float brake = v > targetSpeed + 1.2f ? Mathf.Clamp((v - targetSpeed) / 4f, 0.15f, 1f) : 0f;
        if (brake > 0f) throttle = 0f;
        boost |= targetSpeed - v > 2.5f && targetSpeed > 18f;
        if (Novice)
        {
            float laneErr = LaneAt(Station, path) - lateral;
            float sideways = Vector3.Dot(rb.velocity, pose.Right);
            // Stopped and pointing off the track (against a rail, say): back off and turn, then go
            // forward turning toward the track, a couple of seconds each, as a newcomer wriggles free.
            _noviceStuck = bike.grounded && rb.velocity.Length() < 0.8f ? _noviceStuck + dt : 0f;
            // Perched where no key moves it (on top of a rail, wheels in the air): in the end even a
            // newcomer finds the reset button.
            _novicePerched = !bike.grounded && rb.velocity.Length() < 0.3f ? _novicePerched + dt : 0f;
            if (_novicePerched > NovicePerchedReset)
            {
                _novicePerched = 0f;
                Resets++;
                LastResetWhy = "stuck off the deck";
                Note($"reset (stuck off the deck) at {Station:0}");
                Release(cam);
                var anim = BikeAnimation._instance;
                if (anim.Alive()) anim.ResetSuccessfromButton();
                _cooldown = 1.5f;
                return;
            }
            float off = Mathf.DeltaAngle(pose.Yaw, MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg);
            if (_noviceStuck > 1.5f || _wriggle > 0f)
            {
                if (_wriggle <= 0f) { _wriggle = 3f; Note($"wriggling free at {Station:0}"); }
                _wriggle -= dt;
                bool back = _wriggle > 1.5f;
                // Reversing turns the nose the other way round.
                bool turnRight = back ? off > 0f : off < 0f;
                NoviceKeys(cam, bike, new Keys(Throttle: !back, Brake: back, Left: !turnRight, Right: turnRight));
                return;
            }
            NoviceKeys(cam, bike, new Keys(
                Throttle: targetSpeed - v > -0.5f,
                Brake: v > targetSpeed + 2.5f,
                Left: bike.grounded && laneErr < -0.5f && sideways > -1.5f,
                Right: bike.grounded && laneErr > 0.5f && sideways < 1.5f));
            return;
        }
        Drive(cam, throttle, brake, steer, boost && bike.grounded && throttle > 0.5f);
    }

    /// <summary>Decides now and then, and acts on each decision a reaction time later, with whole key presses.</summary>
    void NoviceKeys(BikeCamera cam, BikeControl bike, Keys wanted)
    {
        float now = Time.unscaledTime;
        if (now >= _nextDecision)
        {
            _nextDecision = now + NoviceDecisionInterval;
            _planned.Enqueue((now + NoviceReaction, wanted));
        }
        while (_planned.Count > 0 && _planned.Peek().at <= now) _held = _planned.Dequeue().keys;
        Drive(cam, _held.Throttle ? 1f : 0f, _held.Brake && !_held.Throttle ? 1f : 0f, _held.Left == _held.Right ? 0f : _held.Right ? 1f : -1f, false);
    }

    /// <summary>A light touch in the air: only a little of what the same turn would want on the ground.</summary>
    static float AirSteer(float rate, float speed, BikeTuning t)
    {
        float max = BikeHandling.MaxTurnRate(speed, t);
        return max > 1e-3f ? Mathf.Clamp(rate / max, -1f, 1f) * 0.3f : 0f;
    }

    static Vector3 Right(Vector3 flatFwd) => new(flatFwd.Z, 0f, -flatFwd.X);

    bool InTakeoffZone(float s)
    {
        foreach (var j in _jumps)
        {
            float d = j.TakeoffStation - s;
            if (d > -j.Gap - 4f && d < 18f) return true;
        }
        return false;
    }

    float LaneAt(float s, TrackPath path)
    {
        float half = path.At(s).Width * 0.5f - 0.9f;
        if (half <= 0f) return 0f;
        return Math.Clamp(Lane, -half, half);
    }

    /// <summary>
    /// The lane across the deck for the stretch between <paramref name="s0"/> and <paramref name="s1"/>:
    /// clear of the hazards there first, then through the pick-ups ahead (stars count most).
    /// </summary>
    float ChooseLane(float s0, float s1, float width)
    {
        float half = MathF.Max(0f, width * 0.5f - 1f);
        bool any = false;
        foreach (var h in _hazards) if (h.S1 >= s0 - 3f && h.S0 <= s1) { any = true; break; }
        float reach = s0 + 4f + (s1 - s0) * 1.2f;
        float best = 0f, bestScore = float.MinValue;
        for (float x = -half; x <= half + 1e-3f; x += 0.25f)
        {
            float score = 0f;
            if (any)
            {
                float clear = float.MaxValue;
                foreach (var h in _hazards)
                {
                    if (h.S1 < s0 - 3f || h.S0 > s1) continue;
                    float d = x < h.X0 ? h.X0 - x : x > h.X1 ? x - h.X1 : -MathF.Min(x - h.X0, h.X1 - x);
                    clear = MathF.Min(clear, d);
                }
                score += MathF.Min(clear, 1.6f) * 10f;
            }
            foreach (var (ps, px, w) in _pickups)
            {
                if (ps < s0 + 3f) continue;
                if (ps > reach) break;
                // Past a hazard a star pulls from further across, so the lane keeps to the side
                // nearest it and gets there in time.
                float pull = any && w > 1f ? 2.4f : 1.2f;
                score += w / (1f + (ps - s0) / 20f) * MathF.Max(0f, 1f - MathF.Abs(x - px) / pull);
            }
            // Then staying near the current lane and the middle.
            score -= MathF.Abs(x - Lane) * 0.5f + MathF.Abs(x) * 0.2f;
            if (score > bestScore) { bestScore = score; best = x; }
        }
        return best;
    }
}

/// <summary>How the autopilot rides.</summary>
public enum AutopilotStyle
{
    /// <summary>As well as it can: analogue controls, boost, reset, revives.</summary>
    Full,
    /// <summary>A newcomer at a keyboard: four keys whole on or off, slow decisions, no reset.</summary>
    Novice,
    /// <summary>Only the throttle, held from start to end; a fall ends the run.</summary>
    Throttle,
}
