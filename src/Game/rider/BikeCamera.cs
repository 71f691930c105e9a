using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The dashboard widgets the chase camera keeps up to date.</summary>
public sealed class BikeUIClass
{
    public Image? tachometerNeedle;
    public Image? barShiftGUI;
    public Text? speedText;
    public Text? GearText;
}

/// <summary>
/// The in-level camera rig. Follows the bike from behind and above with a smoothed yaw, widens the
/// field of view with speed and can jump to fixed viewpoints on the bike. It also drives the
/// dashboard and is the door through which the on-screen controls reach the bike.
/// </summary>
public class BikeCamera : MonoBehaviour
{
    public static BikeCamera? _instance;
    /// <summary>Same as <see cref="_instance"/>.</summary>
    public static BikeCamera? Instance { get => _instance; set => _instance = value; }

    public Transform? target;
    public Transform? BikerMan;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public List<Transform> cameraSwitchView = new();
    public int Switch;
    public BikeUIClass BikeUI = new();
    public Camera? _Cam;
    public float yVelocity;
    public int gearst;
    public float thisAngle = -150f;
    public float restTime;
    public int PLValue;
    public BikeControl? bikeScript;
    bool _viewStandIn;
    public Rigidbody? myRigidbody;

    public static readonly Color GearDriveColor = new(0.25f, 1f, 0.35f);
    public static readonly Color GearReverseColor = new(1f, 0.2f, 0.2f);
    public static readonly Color GearNeutralColor = Color.White;

    // The dashboard rewrites its texts only when the shown value changes, from tables built once,
    // so a riding frame allocates nothing.
    static readonly string[] Numbers = BuildNumbers(1000);
    int _shownSpeed = int.MinValue;

    static string[] BuildNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    static string Number(int v) => v >= 0 && v < Numbers.Length ? Numbers[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        if (!_instance.Alive()) _instance = this;
        _Cam ??= GetComponent<Camera>();
    }

    protected override void OnDestroy() { if (ReferenceEquals(_instance, this)) _instance = null; }

    /// <summary>Called once the bike exists and <see cref="target"/> is set.</summary>
    public void StartA()
    {
        if (target == null) return;
        bikeScript = target.GetComponent<BikeControl>();
        myRigidbody = target.GetComponent<Rigidbody>();
        var setting = bikeScript?.bikeSetting;
        if (setting != null)
        {
            cameraSwitchView = setting.cameraSwitchView;
            BikerMan = setting.bikerMan;
        }
        // Start behind the bike rather than swinging round from wherever the scene put the camera.
        yVelocity = 0f;
        _arm = -1f;
        if (Switch == 0) PlaceChase(target.eulerAngles.Y);
    }

    // ---- driving input: each copies its argument into the bike ----

    public void BikeAccelForward(float amount) { var b = Bike(); if (b != null) b.accelFwd = amount; }
    public void BikeAccelBack(float amount) { var b = Bike(); if (b != null) b.accelBack = amount; }
    public void BikeSteer(float amount) { var b = Bike(); if (b != null) b.steerAmount = amount; }
    public void BikeHandBrake(bool HBrakeing) { var b = Bike(); if (b != null) b.brake = HBrakeing; }
    public void BikeShift(bool Shifting) { var b = Bike(); if (b != null) b.shift = Shifting; }

    BikeControl? Bike() => target != null ? target.GetComponent<BikeControl>() : null;

    // ---- pitch, distance and height presets, tweened over a second ----

    public void UpdateCameraAngleVal(float newDis)
        => Tween.ValueTo(gameObject, Angle, newDis, new TweenArgs { time = 1f, delay = 0f, ease = Ease.Linear, loop = LoopType.None, onUpdate = nameof(ChangeAngle) });

    public void UpdateCameraDistVal(float newDis)
        => Tween.ValueTo(gameObject, distance, newDis, new TweenArgs { time = 1f, delay = 0f, ease = Ease.Linear, loop = LoopType.None, onUpdate = nameof(ChangeDistance) });

    public void UpdateCameraHeightVal(float newDis)
        => Tween.ValueTo(gameObject, height, newDis, new TweenArgs { time = 1f, delay = 0f, ease = Ease.Linear, loop = LoopType.None, onUpdate = nameof(ChangeHeight) });

    public void ChangeAngle(float v) => Angle = v;
    public void ChangeDistance(float v) => distance = v;
    public void ChangeHeight(float v) => height = v;

    // ---- keys and buttons ----

    /// <summary>Next viewpoint; after the last one, back to the chase view.</summary>
    public void CameraSwitch()
    {
        Switch += 1;
        if (Switch > ViewCount) Switch = 0;
    }

    int ViewCount => cameraSwitchView?.Count ?? 0;

    public void PoliceLightSwitch()
    {
        var lights = target != null ? target.GetComponentInChildren<PoliceLights>(true) : null;
        if (lights == null) return;
        int v = PLValue;
        PLValue = v == 0 ? 1 : 0;
        if (v == 0) lights.activeLight = true;
        if (PLValue == 0) lights.activeLight = false;
    }

    /// <summary>Rights a stuck bike where it is: a push up, levelled to the camera's heading. Two-second cool-down.</summary>
    public void RestBike()
    {
        if (restTime != 0f) return;
        var rb = myRigidbody ?? (target != null ? target.GetComponent<Rigidbody>() : null);
        if (rb == null) return;
        // Up only: a sideways shove would throw the bike off any deck not running that way.
        rb.AddForce(Vector3.UnitY * 500000f);
        rb.MoveRotation(VecUtil.Euler(0f, transform.eulerAngles.Y, 0f));
        restTime = 2f;
    }

    // ---- every frame ----

    // Update, not LateUpdate: physics has already moved the bike this frame, and the camera must see
    // the crash flag before the rider's recovery clears it later in the same frame.
    protected override void Update()
    {
        if (_Cam != null) _Cam.follows = target != null && target.Alive() ? target : null;
        if (target == null || !target.Alive()) return;
        bikeScript = target.GetComponent<BikeControl>();
        myRigidbody = target.GetComponent<Rigidbody>();

        if (ControlBindings.Pressed(DriveAction.Recover)) RestBike();
        if (ControlBindings.Pressed(DriveAction.Restart)) UIHandler.RestartLevel();
        if (ControlBindings.Pressed(DriveAction.Lights)) PoliceLightSwitch();

        restTime = Mathf.MoveTowards(restTime, 0f, Time.deltaTime);
        ShowBikeUI();

        float speed = bikeScript != null ? bikeScript.speed : 0f;
        if (_Cam != null) _Cam.fieldOfView = Mathf.Clamp(speed / 10f + 60f, 60f, 90f);

        if (ControlBindings.Pressed(DriveAction.Camera)) CameraSwitch();

        if (bikeScript != null && bikeScript.crash)
        {
            Log.Info("---- Crash");
            return;
        }

        // A cinematic shot (and the camera's way back from it) belongs to the level session.
        var session = GameManager._instance;
        if (session.Alive() && session.CameraInCinematic) { _arm = -1f; return; }

        if (Switch >= 1 && Switch - 1 < ViewCount && cameraSwitchView[Switch - 1] != null)
        {
            _arm = -1f;
            var vp = cameraSwitchView[Switch - 1];
            // Drawn in toward the bike where a piece of the level would stand in the way; where that
            // would bring it right up against the bike, the chase view's place stands in for it.
            var aim = CameraSight.Aim(target);
            var at = CameraSight.Keep(aim, vp.position);
            var look = vp.rotation;
            float wanted = Vector3.Distance(vp.position, aim);
            bool standIn = wanted >= MinViewDistance && Vector3.Distance(at, aim) < MathF.Max(MinViewDistance, wanted * MinViewShare);
            if (standIn) (at, look) = ChasePose();
            transform.position = at;
            // Changing place is a cut: the view turns there at once rather than swinging round.
            transform.rotation = standIn != _viewStandIn ? look : VecUtil.Slerp(transform.rotation, look, Time.deltaTime * 5f);
            _viewStandIn = standIn;
            return;
        }

        float current = transform.eulerAngles.Y;
        float goal = current + Mathf.DeltaAngle(current, target.eulerAngles.Y);
        float yaw = Mathf.SmoothDamp(current, goal, ref yVelocity, smooth, Time.deltaTime);
        PlaceChase(yaw);
    }

    /// <summary>A view on C kept nearer the bike's middle than this would be filled by the bike, metres.</summary>
    public const float MinViewDistance = 1.6f;
    /// <summary>Nor may it come in closer than this share of its own distance: the bike would fill it.</summary>
    public const float MinViewShare = 0.7f;

    /// <summary>Height above the bike's wheels of the point the chase view frames (the middle of bike and rider), metres.</summary>
    public const float AimHeight = 0.8f;
    /// <summary>Where that point sits below the centre of the view, as a share of the half-height (negative:
    /// above): about the middle, so the wheels stay clear of the dashboard and the road shows past the rider.</summary>
    public const float AimBelowCentre = -0.02f;
    /// <summary>The chase view never tips up to the sky or straight down, degrees (positive looks down).</summary>
    public const float MinPitch = -4f, MaxPitch = 55f;

    /// <summary>How long the chase view takes to ease back out once what drew it in has passed, seconds.</summary>
    public const float ArmEaseOut = 0.25f;
    // The chase view's distance from the bike's middle last frame (negative: not chasing).
    float _arm = -1f;

    void PlaceChase(float yaw)
    {
        if (target == null) return;
        var aim = CameraSight.Aim(target);
        var wanted = WantedChasePosition(yaw);
        float free = Vector3.Distance(CameraSight.Keep(aim, wanted), aim);
        // In at once (nothing may come between), back out smoothly.
        _arm = _arm < 0f || free < _arm ? free : _arm + (free - _arm) * (1f - MathF.Exp(-Time.deltaTime / ArmEaseOut));
        var away = wanted - aim;
        float len = away.Length();
        var pos = len > 1e-4f ? aim + away / len * MathF.Min(_arm, len) : wanted;
        transform.position = pos;
        transform.rotation = VecUtil.Euler(FramingPitch(pos, target.position, _Cam != null ? _Cam.fieldOfView : 60f), yaw, 0f);
    }

    /// <summary>Where the presets put the chase view: behind and above the bike by distance, height and Angle.</summary>
    Vector3 WantedChasePosition(float yaw)
        => target!.position + new Vector3(0f, height, 0f) + distance * Vector3.Transform(-Vector3.UnitZ, VecUtil.Euler(Angle, yaw, 0f));

    /// <summary>Where the chase view stands and how it looks for a heading (the bike's own when none is given).</summary>
    public (Vector3 position, Quaternion rotation) ChasePose(float? yaw = null)
    {
        if (target == null) return (transform.position, transform.rotation);
        float y = yaw ?? target.eulerAngles.Y;
        // A deck, a rail or a gantry between the camera and the bike draws the camera in along the
        // line to the bike's middle, so the bike stays in the middle of the view.
        var pos = CameraSight.Keep(CameraSight.Aim(target), WantedChasePosition(y));
        return (pos, VecUtil.Euler(FramingPitch(pos, target.position, _Cam != null ? _Cam.fieldOfView : 60f), y, 0f));
    }

    /// <summary>
    /// The pitch that frames the bike: looking at its middle, raised so the middle sits about at
    /// the centre of the view whatever the field of view, and held between the limits.
    /// </summary>
    public static float FramingPitch(Vector3 camera, Vector3 bike, float fieldOfView)
    {
        var to = bike + new Vector3(0f, AimHeight, 0f) - camera;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float atAim = MathF.Atan2(-to.Y, MathF.Max(0.1f, flat)) * Mathf.Rad2Deg;
        float lift = MathF.Atan(AimBelowCentre * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad)) * Mathf.Rad2Deg;
        return Mathf.Clamp(atAim - lift, MinPitch, MaxPitch);
    }

    /// <summary>Speed, gear, tachometer and boost bar.</summary>
    public void ShowBikeUI()
    {
        var b = bikeScript;
        if (b == null) return;
        gearst = b.currentGear;
        float speed = b.speed;

        var st = BikeUI.speedText;
        if (st != null)
        {
            int shown = (int)b.forwardSpeed;   // truncated toward zero
            if (shown != _shownSpeed || st.text.Length == 0) { _shownSpeed = shown; st.text = Number(shown); }
        }

        var gt = BikeUI.GearText;
        if (gt != null)
        {
            bool automatic = b.bikeSetting?.automaticGear ?? true;
            string text; Color colour;
            if (automatic)
            {
                if (gearst >= 1 && speed > 1f) { text = Number(gearst); colour = GearDriveColor; }
                else if (speed > 1f) { text = "R"; colour = GearReverseColor; }
                else { text = "N"; colour = GearNeutralColor; }
            }
            else
            {
                if (b.NeutralGear) { text = "N"; colour = GearNeutralColor; }
                else if (b.currentGear != 0) { text = Number(b.currentGear); colour = GearDriveColor; }
                else { text = "R"; colour = GearReverseColor; }
            }
            if (!ReferenceEquals(gt.text, text)) gt.text = text;
            gt.color = colour;
        }

        thisAngle = Mathf.Clamp(b.motorRPM / 20f - 175f, -180f, 90f);
        var needle = BikeUI.tachometerNeedle;
        if (needle != null) needle.transform.eulerAngles = new Vector3(0f, 0f, -thisAngle);

        var bar = BikeUI.barShiftGUI;
        if (bar != null) bar.fillAmount = b.powerShift / 100f;
    }
}
