using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

public enum ControlMode { simple = 1, touch = 2 }

/// <summary>
/// The motorbike controller. Two raycast wheels on springs carry the body; the engine pushes
/// through the rear wheel with a pull that depends on the gear; grip, lean and heading are held
/// arcade-style (the bike goes where it points and rights itself in the air). The game drives it
/// through the input fields and reads the dashboard and motion fields.
/// </summary>
public class BikeControl : MonoBehaviour
{
    /// <summary>Heavy on purpose: the righting shoves of the camera and the rider are sized for a body this heavy.</summary>
    public const float DefaultMass = 2500f;
    /// <summary>The game's speed unit: body speed in m/s times this.</summary>
    public const float SpeedFactor = 2.7f;
    /// <summary>Most the steering moves toward its target in one physics step.</summary>
    public const float SteerStep = 0.05f;
    /// <summary>Physics layer of the bike's own colliders; its wheel rays look past it.</summary>
    public const int BikeLayer = 8;
    const int GroundMask = ~(1 << BikeLayer) & ~(1 << TrackKit.RailLayer) & Physics.DefaultRaycastLayers;

    public ControlMode controlMode = ControlMode.touch;
    public bool activeControl = true;
    public float accelFwd, accelBack, steerAmount;
    public bool brake, shift;
    public float speed;
    /// <summary>What the speedometer shows: the speed where the bike points, in the unit of <see cref="speed"/>
    /// (<see cref="ForwardSpeed"/>); a sideways slide or a fall adds nothing.</summary>
    public float forwardSpeed;
    public bool grounded;
    public float steer;
    public bool crash;
    public int currentGear;
    public bool Backward, NeutralGear;
    public float motorRPM;
    public float powerShift = 100f;
    public Rigidbody? myRigidbody;
    public BikeSetting bikeSetting = new();
    public GameObject? _gDriverObj, _gStuntManObj;
    public int _rand;

    // ---- handling (from the bike catalogue) ----
    /// <summary>Top speed without boost, km/h.</summary>
    public float topSpeed = 150f;
    /// <summary>Engine pull at low speed, m/s².</summary>
    public float acceleration = 6f;
    /// <summary>0..1: how much sideways slide the tyres take out per step.</summary>
    public float grip = 0.75f;
    /// <summary>Engine force multiplier while the boost is on.</summary>
    public float boost = 1.5f;
    /// <summary>The handling numbers all bikes share (bikes.json may retune them).</summary>
    public BikeTuning tuning = BikeTuning.Default;

    // ---- sounds ----
    public AudioSource? engineSound, crashSound, skidSound, boostSound;

    // ---- visuals moved by the controller ----
    public Transform? wheelFront, wheelRear, fork;

    /// <summary>The level's centre line. On a deck of it the steering sets a heading off the track's
    /// direction, and the bike straightens along the track when the steering is let go.</summary>
    public TrackPath? track;
    /// <summary>Brake to a stop and hold there, whatever the input (the run is over).</summary>
    public bool holdStop;
    /// <summary>The bike is on a deck of <see cref="track"/>, pointing roughly along it.</summary>
    public bool guided { get; private set; }
    /// <summary>Heading off the track's direction while guided, rad (+ right).</summary>
    public float headingOffset { get; private set; }
    /// <summary>The track's own turn at the bike's speed while guided, rad/s (+ right).</summary>
    public float trackTurnRate { get; private set; }
    float _station = -1f;
    /// <summary>Sideways place on the deck while guided, metres right of the centre line.</summary>
    public float lateral { get; private set; }
    /// <summary>How far from the centre line the bike may steer before the rail turns it parallel (infinite without rails).</summary>
    public float railRoom { get; private set; } = float.PositiveInfinity;
    /// <summary>The most sideways acceleration the deck under the wheels holds, m/s² (infinite on an ordinary deck).</summary>
    public float surfaceHold { get; private set; } = float.PositiveInfinity;
    /// <summary>Centre-line distance the bike keeps from a rail's face: the rail's inset and width, half the bike, a little room.</summary>
    const float RailKeepOut = 0.3f + 0.35f + 0.25f;

    /// <summary>How many times this bike has raised <see cref="crash"/> (diagnostics, tests).</summary>
    public int crashCount;
    /// <summary>True while a hard knock has the bike tumbling out of control.</summary>
    public bool tumbling => _tumbleTime > 0f;
    /// <summary>The boost is pushing this step.</summary>
    public bool boosting { get; private set; }
    /// <summary>The throttle the controller is acting on this step (+ forward, − brake/reverse).</summary>
    public float throttle { get; private set; }
    /// <summary>The hand brake the controller is acting on this step, from whichever input drives it.</summary>
    public bool handBraking { get; private set; }
    /// <summary>What the wheel and fork visuals show (recordings copy them).</summary>
    public float frontSpin => _front.spin;
    public float rearSpin => _rear.spin;
    public float frontTravel => _front.visualOffset;
    public float rearTravel => _rear.visualOffset;
    public float forkAngle { get; private set; }

    public const float BoostDrainPerSecond = 25f;
    public const float BoostRefillPerSecond = 10f;
    /// <summary>An emptied boost waits until the reserve is back to this before it works again.</summary>
    public const float BoostRestart = 25f;

    struct Wheel
    {
        public Vector3 anchor;      // suspension top, bike frame
        public bool contact;
        public Vector3 point, normal;
        public float compression;   // metres the spring is pushed in
        public float visualOffset;  // how far the wheel sits above its modelled place
        public float spin;          // degrees
        public Vector3 restLocal;   // the visual's modelled local position
        public Quaternion restRot;
    }

    Wheel _front, _rear;
    Quaternion _forkRest = Quaternion.Identity;
    bool _visualsReady;
    float _shiftTimer;
    bool _boostLocked;
    float _tumbleTime, _backTime, _sideTime, _crashCooldown;
    int _touching;
    bool _wasCrash;
    float[] _ratios = Array.Empty<float>();

    static readonly string[] StuntTriggers = { "Stunt_1", "Stunt_2", "Stunt_3", "Stunt_4", "Stunt_5" };

    /// <summary>Takes topSpeed, acceleration, grip and boost from a catalogue entry.</summary>
    public void ApplyHandling(BikeInfo info)
    {
        topSpeed = info.TopSpeed;
        acceleration = info.Acceleration;
        grip = info.Grip;
        boost = info.Boost;
        tuning = BikeCatalog.Default.Tuning;
    }

    protected override void Awake()
    {
        myRigidbody ??= GetComponent<Rigidbody>();
        BuildRatios();
    }

    void BuildRatios() => _ratios = BikeHandling.GearRatios(bikeSetting.gears, tuning);

    protected override void Start()
    {
        CaptureVisuals();
        if (engineSound != null && engineSound.clip != null && !engineSound.isPlaying) engineSound.Play();
    }

    void CaptureVisuals()
    {
        if (_visualsReady) return;
        _visualsReady = true;
        var s = bikeSetting;
        float half = s.wheelbase * 0.5f;
        float top = s.wheelRadius + s.suspensionRise;
        _front.anchor = new Vector3(0f, top, half);
        _rear.anchor = new Vector3(0f, top, -half);
        if (wheelFront != null) { _front.restLocal = wheelFront.localPosition; _front.restRot = wheelFront.localRotation; }
        if (wheelRear != null) { _rear.restLocal = wheelRear.localPosition; _rear.restRot = wheelRear.localRotation; }
        if (fork != null) _forkRest = fork.localRotation;
    }

    /// <summary>Top speed now, m/s (more while the boost is on).</summary>
    public float TopSpeedMs => BikeHandling.TopSpeedMs(topSpeed, boosting, boost, tuning);

    // ---- the physics step ----

    protected override void FixedUpdate()
    {
        var rb = myRigidbody;
        if (rb == null) return;
        float dt = Time.fixedDeltaTime;
        if (_ratios.Length != Math.Max(1, bikeSetting.gears)) BuildRatios();
        if (!_visualsReady) CaptureVisuals();

        // Input: the throttle comes from the forward control unless it is exactly 0.
        float throttleIn = 0f, steerIn = 0f;
        bool brakeIn = false, shiftIn = false;
        if (activeControl)
        {
            if (controlMode == ControlMode.simple) ReadKeyboard(out throttleIn, out steerIn, out brakeIn, out shiftIn);
            else
            {
                throttleIn = accelFwd != 0f ? accelFwd : -accelBack;
                steerIn = steerAmount;
                brakeIn = brake;
                shiftIn = shift;
            }
        }
        if (holdStop)
        {
            // Brakes while rolling forward, then only the hand brake, so it never backs away.
            float along = Vector3.Dot(rb.velocity, transform.forward);
            throttleIn = along > tuning.StandstillSpeed ? -1f : 0f;
            steerIn = 0f;
            brakeIn = true;
            shiftIn = false;
        }
        throttle = Mathf.Clamp(throttleIn, -1f, 1f);
        handBraking = brakeIn;
        steer = Mathf.MoveTowards(steer, steerIn, SteerStep);

        if (_crashCooldown > 0f) _crashCooldown -= dt;
        if (_wasCrash && !crash && !rb.isKinematic)
        {
            // Just righted: start from a calm body.
            rb.angularVelocity = Vector3.Zero;
            _tumbleTime = 0f;
        }
        _wasCrash = crash;

        if (rb.isKinematic)
        {
            grounded = false;
            boosting = false;
            RefreshSpeed();
            return;
        }

        var rot = transform.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var v = rb.velocity;
        float mass = rb.mass;

        // Wheels: a ray down the suspension from each top; the spring pushes along the ground's normal.
        float fallPerStep = MathF.Max(0f, -Vector3.Dot(v, up)) * dt;
        CastWheel(ref _front, rot, up, fallPerStep);
        CastWheel(ref _rear, rot, up, fallPerStep);
        grounded = _front.contact || _rear.contact;

        var n = Vector3.UnitY;
        if (grounded)
        {
            var sum = (_front.contact ? _front.normal : Vector3.Zero) + (_rear.contact ? _rear.normal : Vector3.Zero);
            if (sum.LengthSquared() > 1e-6f) n = Vector3.Normalize(sum);
        }
        var gFwd = fwd - n * Vector3.Dot(fwd, n);
        gFwd = gFwd.LengthSquared() > 1e-6f ? Vector3.Normalize(gFwd) : fwd;
        var gRight = Vector3.Normalize(Vector3.Cross(n, gFwd));
        float fwdSpeed = Vector3.Dot(v, gFwd);
        Backward = fwdSpeed < -tuning.BackwardSpeed;

        Suspension(ref _front, rb, mass);
        Suspension(ref _rear, rb, mass);

        if (_tumbleTime > 0f) _tumbleTime -= dt;
        // Down on its side or back against something: no magic righting, that is the crash recovery's job.
        bool lying = !grounded && _touching > 0 && up.Y < tuning.LyingUp;
        bool inControl = _tumbleTime <= 0f && !crash && !lying;

        // Boost reserve.
        bool wantBoost = shiftIn && throttle > 0f && grounded && inControl;
        if (_boostLocked && powerShift >= BoostRestart) _boostLocked = false;
        boosting = wantBoost && !_boostLocked && powerShift > 0f;
        if (boosting)
        {
            powerShift = MathF.Max(0f, powerShift - BoostDrainPerSecond * dt);
            if (powerShift <= 0f) _boostLocked = true;
        }
        else powerShift = MathF.Min(100f, powerShift + BoostRefillPerSecond * dt);

        Gearbox(fwdSpeed, dt);

        if (grounded && inControl) Drive(rb, mass, fwdSpeed, gFwd, brakeIn, dt);
        if (grounded) Grip(rb, v, gRight, brakeIn);
        Guide(fwd, fwdSpeed);
        if (inControl) Attitude(rb, fwd, up, fwdSpeed, dt);

        DetectCrash(rb, up, dt);
        RefreshSpeed();
    }

    void ReadKeyboard(out float throttleIn, out float steerIn, out bool brakeIn, out bool shiftIn)
    {
        throttleIn = ControlBindings.Amount(DriveAction.Throttle) - ControlBindings.Amount(DriveAction.Brake);
        steerIn = ControlBindings.Steer;
        brakeIn = ControlBindings.Held(DriveAction.HandBrake);
        shiftIn = ControlBindings.Held(DriveAction.Boost);
        if (!bikeSetting.automaticGear)
        {
            if (ControlBindings.Pressed(DriveAction.GearUp)) GearUp();
            if (ControlBindings.Pressed(DriveAction.GearDown)) GearDown();
        }
    }

    void RefreshSpeed()
    {
        var rb = myRigidbody;
        speed = rb != null ? rb.velocity.Length() * SpeedFactor : 0f;
        forwardSpeed = rb != null ? ForwardSpeed(rb.velocity, transform.forward, grounded) * SpeedFactor : 0f;
    }

    /// <summary>
    /// How fast the bike goes where it points (m/s, never negative): along its nose on the ground, and
    /// in the air only the level part of that, so a fall does not count as speed.
    /// </summary>
    public static float ForwardSpeed(Vector3 velocity, Vector3 forward, bool onGround)
    {
        if (onGround) return MathF.Abs(Vector3.Dot(velocity, forward));
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return 0f;
        return MathF.Abs(Vector3.Dot(new Vector3(velocity.X, 0f, velocity.Z), Vector3.Normalize(flat)));
    }

    void CastWheel(ref Wheel w, Quaternion rot, Vector3 up, float fallPerStep)
    {
        var s = bikeSetting;
        var top = transform.position + Vector3.Transform(w.anchor, rot);
        // While dropping fast the ray starts higher and reaches further, so a landing on a thin deck
        // is seen in the step it happens rather than after the body has gone through.
        float lift = MathF.Min(fallPerStep, 2f);
        var origin = top + up * lift;
        float reach = s.suspensionLength + s.wheelRadius + lift;
        if (Physics.Raycast(origin, -up, out var hit, reach, GroundMask, QueryTriggerInteraction.Ignore))
        {
            w.contact = true;
            w.point = hit.point;
            w.normal = hit.normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
            w.compression = reach - hit.distance;
        }
        else
        {
            w.contact = false;
            w.compression = 0f;
        }
    }

    void Suspension(ref Wheel w, Rigidbody rb, float mass)
    {
        if (!w.contact) return;
        var s = bikeSetting;
        float travel = s.suspensionLength - s.bumpStop;
        // Spring rate that holds the bike at its modelled ride height; damping a little under critical.
        float staticCompression = s.suspensionLength - s.suspensionRise;
        float k = BikeHandling.SpringRate(mass, Physics.gravity.Y, staticCompression);
        float c = BikeHandling.SpringDamper(k, mass, tuning);
        var top = transform.position + Vector3.Transform(w.anchor, transform.rotation);
        var pv = rb.GetPointVelocity(top);
        float closing = -Vector3.Dot(pv, w.normal);
        float force = BikeHandling.SpringForce(w.compression, travel, closing, k, c, mass, Time.fixedDeltaTime, tuning);
        if (force > 0f) rb.AddForceAtPosition(w.normal * force, top);
    }

    void Gearbox(float fwdSpeed, float dt)
    {
        var s = bikeSetting;
        float vTop = MathF.Max(1f, TopSpeedMs);
        float ground = MathF.Abs(fwdSpeed);
        int n = _ratios.Length;
        if (_shiftTimer > 0f) _shiftTimer -= dt;
        float target;

        if (s.automaticGear)
        {
            NeutralGear = false;
            bool reversing = throttle < 0f && fwdSpeed < tuning.StandstillSpeed || Backward;
            if (reversing) currentGear = 0;
            else if (currentGear < 1) currentGear = 1;

            if (currentGear == 0) target = BikeHandling.ReverseRPM(ground, s.idleRPM, tuning);
            else
            {
                currentGear = Math.Clamp(currentGear, 1, n);
                target = WheelRPM(ground, currentGear, vTop);
                if (_shiftTimer <= 0f)
                {
                    if (currentGear < n && target > s.shiftUpRPM) { currentGear++; _shiftTimer = tuning.ShiftPause; target = WheelRPM(ground, currentGear, vTop); }
                    else if (currentGear > 1 && target < s.shiftDownRPM) { currentGear--; _shiftTimer = tuning.ShiftPause; target = WheelRPM(ground, currentGear, vTop); }
                }
            }
        }
        else
        {
            currentGear = Math.Clamp(currentGear, 0, n);
            if (NeutralGear) target = s.idleRPM + MathF.Max(0f, MathF.Abs(throttle)) * (s.maxRPM - s.idleRPM);
            else if (currentGear == 0) target = BikeHandling.ReverseRPM(ground, s.idleRPM, tuning);
            else target = WheelRPM(ground, currentGear, vTop);
        }

        // Off the ground the wheel spins free: the revs follow the throttle.
        if (!grounded) target = s.idleRPM + MathF.Max(0f, throttle) * (s.maxRPM - s.idleRPM);
        // A slipping clutch lets the engine rev above the wheel at pull-away.
        else if (throttle > 0f) target = MathF.Max(target, s.idleRPM + throttle * tuning.ClutchSlipRevs);
        target = Mathf.Clamp(target, s.idleRPM, s.maxRPM);
        motorRPM = Mathf.MoveTowards(motorRPM < s.idleRPM * 0.5f ? s.idleRPM : motorRPM, target, tuning.RevRate * dt);
    }

    float WheelRPM(float groundSpeed, int gear, float vTop)
        => BikeHandling.WheelRPM(groundSpeed, _ratios[Math.Clamp(gear - 1, 0, _ratios.Length - 1)], vTop, bikeSetting.idleRPM, bikeSetting.maxRPM);

    /// <summary>Manual gearbox: reverse → neutral → 1 → … → top.</summary>
    public void GearUp()
    {
        if (bikeSetting.automaticGear) return;
        if (!NeutralGear && currentGear == 0) { NeutralGear = true; return; }
        if (NeutralGear) { NeutralGear = false; currentGear = 1; return; }
        currentGear = Math.Min(currentGear + 1, _ratios.Length);
    }

    /// <summary>Manual gearbox: top → … → 1 → neutral → reverse.</summary>
    public void GearDown()
    {
        if (bikeSetting.automaticGear) return;
        if (NeutralGear) { NeutralGear = false; currentGear = 0; return; }
        if (currentGear == 1) { NeutralGear = true; return; }
        currentGear = Math.Max(0, currentGear - 1);
    }

    void Drive(Rigidbody rb, float mass, float fwdSpeed, Vector3 gFwd, bool handBrake, float dt)
    {
        var s = bikeSetting;
        var input = new DriveInput(throttle, fwdSpeed, MathF.Max(1f, TopSpeedMs), currentGear, _ratios.Length,
            s.automaticGear, NeutralGear, _rear.contact, motorRPM, s.maxRPM, boosting, acceleration, boost, handBrake, dt);
        float accel = BikeHandling.DriveAccel(input, tuning);
        if (accel != 0f) rb.AddForce(gFwd * (accel * mass));
    }

    void Grip(Rigidbody rb, Vector3 v, Vector3 gRight, bool handBrake)
    {
        float slide = Vector3.Dot(v, gRight);
        float perStep = BikeHandling.SlideHold(grip, _front.contact, _rear.contact, handBrake, tuning);
        rb.AddForce(gRight * (-slide * perStep), ForceMode.VelocityChange);
    }

    void Attitude(Rigidbody rb, Vector3 fwd, Vector3 up, float fwdSpeed, float dt)
    {
        var worldUp = Vector3.UnitY;
        var fFlat = new Vector3(fwd.X, 0f, fwd.Z);
        if (fFlat.LengthSquared() < 1e-4f) return;   // pointing straight up or down: let it fall
        fFlat = Vector3.Normalize(fFlat);
        var rFlat = Vector3.Cross(worldUp, fFlat);

        var w = rb.angularVelocity;
        float wYaw = Vector3.Dot(w, worldUp), wPitch = Vector3.Dot(w, rFlat), wRoll = Vector3.Dot(w, fFlat);
        // Roll: positive leans left. Pitch: positive is nose down.
        float roll = MathF.Atan2(-Vector3.Dot(up, rFlat), Vector3.Dot(up, worldUp));
        float pitch = MathF.Atan2(-fwd.Y, Vector3.Dot(fwd, fFlat));
        var s = bikeSetting;
        var t = tuning;
        float g = MathF.Abs(Physics.gravity.Y);

        if (grounded)
        {
            // Heading: the steering sets a turn rate, capped by what the tyres can hold at this speed.
            float guidedSteer = guided ? BikeHandling.RailLimitedSteer(steer, lateral, railRoom, fwdSpeed, t) : 0f;
            float rate = guided
                ? BikeHandling.GuidedTurnRate(guidedSteer, headingOffset, trackTurnRate, fwdSpeed, t, throttle)
                : BikeHandling.TurnRate(steer, fwdSpeed, t, throttle);
            // On a slippery deck the tyres give no more turn than its hold: too fast, and the bike runs wide.
            if (!float.IsPositiveInfinity(surfaceHold))
            {
                float cap = surfaceHold / MathF.Max(1f, MathF.Abs(fwdSpeed));
                rate = Mathf.Clamp(rate, -cap, cap);
            }
            wYaw += (rate - wYaw) * t.YawResponse;

            // Lean: on a deck, into the steering and the track's turn; elsewhere what the turn
            // needs (tan lean = v·ω / g), shown a little stronger.
            float wantRoll = -(guided
                ? BikeHandling.GuidedLean(guidedSteer, fwdSpeed, trackTurnRate, g, s.maxLean, t)
                : BikeHandling.Lean(fwdSpeed, rate, g, s.maxLean, t));
            wRoll += ((wantRoll - roll) * t.RollStiffness - wRoll) * t.RollResponse;

            // Pitch is the springs' business; just take the jitter out.
            wPitch *= t.GroundPitchDamping;
        }
        else
        {
            // In the air: level the roll, line the pitch up with whatever is below, hold the heading.
            wRoll += (-roll * t.AirRollStiffness - wRoll) * t.AirRollResponse;
            float wantPitch = 0f;
            if (Physics.Raycast(transform.position, -worldUp, out var below, t.AirGroundReach, GroundMask, QueryTriggerInteraction.Ignore))
            {
                var gn = below.normal;
                var along = fFlat - gn * Vector3.Dot(fFlat, gn);
                if (along.LengthSquared() > 1e-4f)
                {
                    along = Vector3.Normalize(along);
                    wantPitch = MathF.Atan2(-along.Y, Vector3.Dot(along, fFlat));
                }
            }
            wPitch += ((wantPitch - pitch) * t.AirPitchStiffness - wPitch) * t.AirPitchResponse;
            wYaw += (steer * t.AirTurnRate - wYaw) * t.AirYawResponse;
        }
        rb.angularVelocity = worldUp * wYaw + rFlat * wPitch + fFlat * wRoll;
    }

    /// <summary>Finds the bike on the track: its heading off the track's direction and the track's turn.</summary>
    void Guide(Vector3 fwd, float fwdSpeed)
    {
        guided = false;
        surfaceHold = float.PositiveInfinity;
        var path = track;
        if (path == null || path.Length <= 0f || !grounded) return;
        var pos = transform.position;
        bool lost = _station < 0f || Vector3.Distance(path.At(_station).Position, pos) > 12f;
        _station = path.Locate(pos, _station, lost);
        var pose = path.At(_station);
        var rel = pos - pose.Position;
        if (pose.Grip > 0f && MathF.Abs(rel.Y) < 2.5f) surfaceHold = pose.Grip * MathF.Abs(Physics.gravity.Y);
        if (!pose.OnDeck || MathF.Abs(Vector3.Dot(rel, pose.Right)) > pose.Width * 0.5f + 1f || MathF.Abs(rel.Y) > 2.5f) return;
        // Reversing steers freely.
        if (fwdSpeed < -tuning.StandstillSpeed || throttle < 0f && fwdSpeed < tuning.StandstillSpeed) return;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        float psi = Mathf.DeltaAngle(pose.Yaw, yaw);
        if (MathF.Abs(psi) > tuning.CentringRange) return;
        const float ds = 0.5f;
        float perMetre = Mathf.DeltaAngle(path.At(_station - ds).Yaw, path.At(_station + ds).Yaw) / (2f * ds);
        headingOffset = psi * Mathf.Deg2Rad;
        trackTurnRate = fwdSpeed * perMetre * Mathf.Deg2Rad;
        lateral = Vector3.Dot(rel, pose.Right);
        railRoom = pose.Rails ? pose.Width * 0.5f - RailKeepOut : float.PositiveInfinity;
        guided = true;
    }

    /// <summary>The steering that turns the bike at <paramref name="rate"/> (rad/s, + right) on the ground now.</summary>
    public float SteerFor(float rate, float fwdSpeed)
    {
        if (guided) return BikeHandling.SteerForGuided(rate, headingOffset, trackTurnRate, fwdSpeed, tuning, throttle);   // the rail limit comes after, in the step
        float max = BikeHandling.FreeTurnRateMax(fwdSpeed, tuning);
        return max > 1e-3f ? Mathf.Clamp(rate / max, -1f, 1f) : 0f;
    }

    void DetectCrash(Rigidbody rb, Vector3 up, float dt)
    {
        float upDot = up.Y;
        float v = rb.velocity.Length();
        // On its back against something.
        var t = tuning;
        if (upDot < t.OnBackUp && (_touching > 0 || v < t.OnBackSpeed)) _backTime += dt; else _backTime = 0f;
        // Lying on its side, going nowhere.
        if (upDot < t.OnSideUp && !grounded && v < t.OnSideSpeed) _sideTime += dt; else _sideTime = 0f;
        if (_backTime >= t.OnBackTime || _sideTime >= t.OnSideTime) RaiseCrash();
    }

    void RaiseCrash()
    {
        _backTime = _sideTime = 0f;
        if (_crashCooldown > 0f || crash) return;
        crash = true;
        crashCount++;
        _crashCooldown = tuning.CrashCooldown;
    }

    // ---- contacts ----

    protected override void OnCollisionEnter(Collision collision)
    {
        _touching++;
        if (crashSound != null)
        {
            crashSound.clip ??= SynthSounds.LowCrash;
            float impact = ImpactSpeed(collision);
            crashSound.volume = Mathf.Clamp(0.35f + impact / 12f, 0.35f, 1f);
            crashSound.Play();
        }
        KnockCheck(collision);
    }

    protected override void OnCollisionExit(Collision collision) => _touching = Math.Max(0, _touching - 1);

    static float ImpactSpeed(Collision c)
    {
        float best = 0f;
        foreach (var p in c.contacts) best = MathF.Max(best, Vector3.Dot(c.relativeVelocity, p.normal));
        if (c.contactCount == 0) best = c.relativeVelocity.Length();
        return best;
    }

    /// <summary>A hard hit anywhere but the belly throws the bike out of control for a moment.</summary>
    void KnockCheck(Collision c)
    {
        var rb = myRigidbody;
        if (rb == null || rb.isKinematic) return;
        var up = transform.up;
        float impact = 0f;
        Vector3 normal = Vector3.Zero;
        foreach (var p in c.contacts)
        {
            float s = Vector3.Dot(c.relativeVelocity, p.normal);
            if (s > impact) { impact = s; normal = p.normal; }
        }
        if (impact < tuning.KnockImpact || Vector3.Dot(normal, up) > tuning.KnockBellyUp) return;
        _tumbleTime = tuning.KnockTime;
        // Knock it off balance so it goes down rather than balancing on its wheels.
        var fwd = transform.forward;
        float side = Vector3.Dot(normal, transform.right) >= 0f ? -1f : 1f;
        if (MathF.Abs(Vector3.Dot(normal, transform.right)) < 0.2f) side = Rand.Value < 0.5f ? -1f : 1f;
        rb.AddTorque(fwd * (side * tuning.KnockRoll), ForceMode.VelocityChange);
    }

    // ---- per frame: wheels, fork, sounds ----

    protected override void Update()
    {
        RefreshSpeed();
        if (!_visualsReady) CaptureVisuals();
        float dt = Time.deltaTime;
        var s = bikeSetting;
        var rb = myRigidbody;
        float fwdSpeed = rb != null ? Vector3.Dot(rb.velocity, transform.forward) : 0f;
        float staticOffset = s.suspensionLength - s.suspensionRise;

        if (fork != null)
        {
            float vTop = MathF.Max(1f, topSpeed / 3.6f);
            float angle = steer * s.maxSteerAngle * (1f - 0.7f * Mathf.Clamp01(MathF.Abs(fwdSpeed) / vTop));
            fork.localRotation = _forkRest * VecUtil.Euler(0f, angle, 0f);
            forkAngle = angle;
        }
        float spinStep = fwdSpeed * dt / MathF.Max(0.05f, s.wheelRadius) * Mathf.Rad2Deg;
        MoveWheel(ref _front, wheelFront, staticOffset, spinStep, dt);
        MoveWheel(ref _rear, wheelRear, staticOffset, spinStep, dt);

        if (engineSound != null)
        {
            float r = Mathf.InverseLerp(s.idleRPM, s.maxRPM, motorRPM);
            engineSound.pitch = 0.55f + 1.25f * r + (boosting ? 0.15f : 0f);
            engineSound.volume = 0.25f + 0.25f * MathF.Max(0f, throttle);
        }
        if (skidSound != null)
        {
            bool skid = grounded && handBraking && activeControl && MathF.Abs(fwdSpeed) > 3f;
            if (skid && !skidSound.isPlaying) skidSound.Play();
            else if (!skid && skidSound.isPlaying) skidSound.Stop();
        }
        if (boostSound != null && boosting && !boostSound.isPlaying) boostSound.Play();
    }

    void MoveWheel(ref Wheel w, Transform? visual, float staticOffset, float spinStep, float dt)
    {
        if (visual == null) return;
        // Compressed springs lift the wheel toward the body; in the air it hangs a little lower.
        float want = w.contact ? Mathf.Clamp(w.compression - staticOffset, -0.15f, 0.3f) : -0.12f;
        w.visualOffset = Mathf.MoveTowards(w.visualOffset, want, 2.5f * dt);
        w.spin = (w.spin + spinStep) % 360f;
        // Local +Y is up the fork for the front wheel and straight up for the rear one.
        visual.localPosition = w.restLocal + Vector3.UnitY * w.visualOffset;
        visual.localRotation = w.restRot * VecUtil.Euler(w.spin, 0f, 0f);
    }

    // ---- the stunt double ----

    public void Set_Char(bool _status)
    {
        if (_gStuntManObj == null) return;
        _gDriverObj?.SetActive(!_status);
        _gStuntManObj.SetActive(_status);
        if (!_status) return;
        var anim = _gStuntManObj.GetComponent<Animator>();
        anim?.Rebind();
        _rand = Rand.Range(1, 6);
        anim?.SetTrigger(StuntTriggers[_rand - 1]);
    }
}
