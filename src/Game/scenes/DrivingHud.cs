using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The riding part of the level HUD: the dashboard (speed, gear, tachometer, boost bar) at the
/// bottom centre and the on-screen driving buttons, steering at the bottom left, throttle, brake,
/// boost and hand brake at the bottom right. Laid out on the 1280×720 reference canvas.
/// </summary>
public static class DrivingHud
{
    static readonly Color ButtonTint = new(0.10f, 0.14f, 0.22f, 0.55f);
    static readonly Color ThrottleTint = new(0.13f, 0.62f, 0.33f, 0.62f);
    static readonly Color BrakeTint = new(0.78f, 0.22f, 0.18f, 0.58f);
    static readonly Color BoostTint = new(0.95f, 0.55f, 0.05f, 0.62f);
    static readonly Color DialFace = new(0.07f, 0.09f, 0.14f, 0.78f);
    static readonly Color DialRim = new(1f, 1f, 1f, 0.22f);
    static readonly Color Tick = new(1f, 1f, 1f, 0.75f);
    static readonly Color RedZone = new(1f, 0.25f, 0.2f, 0.95f);
    static readonly Color Needle = Color.Hex("#FF5A3C");

    /// <summary>Needle angle (degrees, counter-clockwise from straight up) for a tachometer reading.</summary>
    public static float NeedleRotation(float rpm) => -Mathf.Clamp(rpm / 20f - 175f, -180f, 90f);

    /// <summary>
    /// Builds the dashboard and the driving controls under the HUD canvas and wires them to
    /// <paramref name="cam"/> (the dashboard widgets go into its <see cref="BikeCamera.BikeUI"/>).
    /// </summary>
    public static DrivingControls Build(Transform hudCanvasRoot, BikeCamera? cam)
    {
        var root = UiBuild.Fill(hudCanvasRoot, "DrivingHud");
        BuildDashboard(root.transform, cam);
        var controls = root.AddComponent<DrivingControls>();
        controls.bikeCamera = cam;
        BuildButtons(root.transform, controls);
        if (cam != null) RiderSceneSetup.AttachCameraHelpers(cam.gameObject);
        return controls;
    }

    static void BuildDashboard(Transform root, BikeCamera? cam)
    {
        var dash = UiBuild.Rect(root, "Dashboard", Place.Bottom(0f, 92f, 400f, 170f));
        var plate = UiBuild.Image(dash, new Color(0.05f, 0.07f, 0.12f, 0.55f), new Sprite("DashPlate", SpriteShape.RoundRect, radius: 40f, gradient: 1.25f));
        plate.raycastTarget = false;
        plate.outline = 2f;
        plate.outlineColor = new Color(1f, 1f, 1f, 0.12f);
        var d = dash.transform;

        // Tachometer on the left of the plate: a ring, ticks every 1000 rpm, a red zone, the needle.
        var dial = UiBuild.Box(d, "Tachometer", Place.Centre(-98f, 0f, 150f, 150f), DialFace, Sprite.Circle);
        dial.raycastTarget = false;
        dial.outline = 3f;
        dial.outlineColor = DialRim;
        var dt = dial.transform;
        for (int rpm = 0; rpm <= 5000; rpm += 500)
        {
            bool major = rpm % 1000 == 0;
            float a = NeedleRotation(rpm) * Mathf.Deg2Rad;
            var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            float r = major ? 58f : 61f;
            var tick = UiBuild.Box(dt, "Tick", Place.Centre(dir.X * r, dir.Y * r, major ? 4f : 2.5f, major ? 14f : 8f),
                rpm >= 4500 ? RedZone : Tick, Sprite.Rect);
            tick.raycastTarget = false;
            tick.transform.localEulerAngles = new Vector3(0f, 0f, NeedleRotation(rpm));
            if (major)
            {
                var n = UiBuild.Label(dt, "TickLabel", (rpm / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), Place.Centre(dir.X * 42f, dir.Y * 42f, 22f, 18f), size: 14, rpm >= 4500 ? RedZone : UiBuild.TextDim, bold: true);
                n.bestFit = false;
            }
        }
        UiBuild.Label(dt, "RpmCaption", "x1000 rpm", Place.Centre(0f, -34f, 90f, 16f), size: 11, color: UiBuild.TextDim);

        // The needle turns about its foot at the dial's centre.
        var needleGo = UiBuild.Rect(dt, "Needle", Place.Centre(0f, 0f, 5f, 62f));
        needleGo.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.08f);
        var needle = UiBuild.Image(needleGo, Needle, Sprite.Rect);
        needle.raycastTarget = false;
        needle.shadow = 2f;
        needleGo.transform.eulerAngles = new Vector3(0f, 0f, NeedleRotation(0f));
        var hub = UiBuild.Box(dt, "NeedleHub", Place.Centre(0f, 0f, 18f, 18f), new Color(0.85f, 0.87f, 0.9f), Sprite.Circle);
        hub.raycastTarget = false;

        // Gear in a disc at the bottom of the dial.
        var gearDisc = UiBuild.Box(dt, "GearDisc", Place.Centre(34f, -40f, 40f, 40f), new Color(0f, 0f, 0f, 0.6f), Sprite.Circle);
        gearDisc.raycastTarget = false;
        gearDisc.outline = 2f;
        gearDisc.outlineColor = DialRim;
        var gear = UiBuild.Label(gearDisc.transform, "GearText", "N", Place.Centre(0f, 0f, 36f, 36f), size: 26, color: Color.White, bold: true);
        gear.bestFit = false;

        // Speed, big, on the right of the plate, with the boost bar under it.
        var speed = UiBuild.Label(d, "SpeedText", "0", Place.Centre(80f, 22f, 190f, 70f), size: 64, color: Color.White, bold: true, outline: 2f);
        speed.bestFit = false;
        UiBuild.Label(d, "SpeedUnit", "SPEED", Place.Centre(80f, -20f, 160f, 22f), size: 16, color: UiBuild.TextDim, bold: true);

        UiBuild.Icon(d, "BoostIcon", "boost", Place.Centre(8f, -52f, 26f), UiBuild.Accent);
        var barBack = UiBuild.Box(d, "BoostBack", Place.Centre(96f, -52f, 150f, 16f), new Color(1f, 1f, 1f, 0.12f),
            new Sprite("BoostBack", SpriteShape.RoundRect, radius: 8f));
        barBack.raycastTarget = false;
        var bar = UiBuild.Box(barBack.transform, "BoostBar", Place.Centre(0f, 0f, 146f, 12f), UiBuild.Accent,
            new Sprite("BoostFill", SpriteShape.RoundRect, radius: 6f, gradient: 1.3f));
        bar.raycastTarget = false;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 0;
        bar.fillAmount = 1f;

        if (cam != null)
        {
            cam.BikeUI.tachometerNeedle = needle;
            cam.BikeUI.barShiftGUI = bar;
            cam.BikeUI.speedText = speed;
            cam.BikeUI.GearText = gear;
        }
    }

    static void BuildButtons(Transform root, DrivingControls c)
    {
        // Steering: bottom left.
        c.leftButton = Pad(root, "Btn_Left", Place.BottomLeft(96f, 96f, 132f), ButtonTint, "arrow_left", null);
        c.rightButton = Pad(root, "Btn_Right", Place.BottomLeft(246f, 96f, 132f), ButtonTint, "arrow_right", null);

        // Throttle, brake/reverse, boost, hand brake: bottom right.
        c.throttleButton = Pad(root, "Btn_Throttle", Place.BottomRight(-96f, 112f, 150f), ThrottleTint, "arrow_up", null);
        c.brakeButton = Pad(root, "Btn_Brake", Place.BottomRight(-252f, 84f, 118f), BrakeTint, "arrow_down", null);
        c.boostButton = Pad(root, "Btn_Boost", Place.BottomRight(-96f, 266f, 100f), BoostTint, "boost", "BOOST");
        c.handBrakeButton = Pad(root, "Btn_HandBrake", Place.BottomRight(-238f, 226f, 100f), ButtonTint, "brake", "HAND");
    }

    static Button Pad(Transform root, string name, Place at, Color tint, string icon, string? caption)
    {
        float size = at.W;
        var b = UiBuild.Button(root, name, at, tint, caption == null ? icon : null, null);
        var img = b.GetComponent<Image>()!;
        img.sprite = new Sprite("Pad", SpriteShape.RoundRect, radius: size * 0.3f, gradient: 1.22f);
        img.outline = 2f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.28f);
        img.shadow = 4f;
        b.pressedTint = 0.7f;
        if (caption != null)
        {
            UiBuild.Icon(b.transform, "Icon", icon, Place.Centre(0f, 10f, size * 0.46f), Color.White);
            var t = UiBuild.Label(b.transform, "Caption", caption, Place.Bottom(0f, 16f, size - 10f, 20f), size: 15, color: Color.White, bold: true, outline: 1.2f);
            t.bestFit = false;
        }
        return b;
    }
}

/// <summary>
/// Turns the held on-screen buttons and the riding keys (arrows or WASD, Space hand brake, Shift
/// boost) into the chase camera's driving calls. A call goes out only when a control changes, so
/// whatever else drives the bike (a test, an autopilot) is not overwritten every frame.
/// </summary>
public sealed class DrivingControls : MonoBehaviour
{
    public BikeCamera? bikeCamera;
    public Button? leftButton, rightButton, throttleButton, brakeButton, boostButton, handBrakeButton;

    float _fwd, _back, _steer;
    bool _brake, _shift;
    // Auto mode: the buttons go once keys or a pad drive (for the rest of the session), and come
    // back when the mouse presses where they are.
    bool? _shown;

    BikeCamera? Cam => bikeCamera.Alive() ? bikeCamera : BikeCamera._instance;

    static bool Held(Button? b) => b != null && b.isPressed && b.isActiveAndEnabled;

    protected override void Update()
    {
        ShowButtons();
        var cam = Cam;
        if (cam == null) return;

        // Keys, pad and on-screen buttons add up; a trigger or the stick gives a share.
        float fwd = Held(throttleButton) ? 1f : ControlBindings.Amount(DriveAction.Throttle);
        float back = Held(brakeButton) ? 1f : ControlBindings.Amount(DriveAction.Brake);
        float steer = Mathf.Clamp(ControlBindings.Steer + (Held(rightButton) ? 1f : 0f) - (Held(leftButton) ? 1f : 0f), -1f, 1f);
        bool brake = Held(handBrakeButton) || ControlBindings.Held(DriveAction.HandBrake);
        bool shift = Held(boostButton) || ControlBindings.Held(DriveAction.Boost);
        var bike = cam.target != null ? cam.target.GetComponent<BikeControl>() : null;
        if (bike != null && !bike.bikeSetting.automaticGear && bike.controlMode != ControlMode.simple)
        {
            if (ControlBindings.Pressed(DriveAction.GearUp)) bike.GearUp();
            if (ControlBindings.Pressed(DriveAction.GearDown)) bike.GearDown();
        }

        if (!OnScreenButtons.DrivenByKeys && ControlBindings.DroveWithKeysOrPad()) OnScreenButtons.DrivenByKeys = true;
        if (fwd != _fwd) { _fwd = fwd; cam.BikeAccelForward(fwd); }
        if (back != _back) { _back = back; cam.BikeAccelBack(back); }
        if (steer != _steer) { _steer = steer; cam.BikeSteer(steer); }
        if (brake != _brake) { _brake = brake; cam.BikeHandBrake(brake); }
        if (shift != _shift) { _shift = shift; cam.BikeShift(shift); }
    }

    Button?[] All => new[] { leftButton, rightButton, throttleButton, brakeButton, boostButton, handBrakeButton };

    void ShowButtons()
    {
        var mode = OnScreenButtons.Mode;
        if (mode == OnScreenButtonsMode.Auto && OnScreenButtons.DrivenByKeys && Input.GetMouseButtonDown(0) && PressedOverAButton()) OnScreenButtons.DrivenByKeys = false;
        bool show = mode == OnScreenButtonsMode.On || (mode == OnScreenButtonsMode.Auto && !OnScreenButtons.DrivenByKeys);
        if (_shown == show) return;
        _shown = show;
        foreach (var b in All) if (b != null) b.gameObject.SetActive(show);
    }

    bool PressedOverAButton()
    {
        var p = Canvas.ScreenToCanvas(Input.mousePosition);
        foreach (var b in All)
        {
            var rt = b != null ? b.GetComponent<RectTransform>() : null;
            if (rt != null && rt.Resolve().Contains(p)) return true;
        }
        return false;
    }
}
