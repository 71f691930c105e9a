/*
 * Checks the chase camera together with the dashboard, driving controls and bike that it connects.
 * Level builds a fresh scene for each case, and the tests then set fields or send key and mouse
 * input, step some frames and read the result. Tests of what is displayed or passed on ask for a
 * puppet, a bike whose own scripts are off, so that values written by hand survive the frame.
 * Tests of falling, righting and following use the live bike. Input is static, so a key set down
 * stays down until the test lets it go.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Riding.TestCourse;

namespace RampRider.Tests.Riding;

public class BikeCameraTests
{
    /// <summary>
    /// Holds the parts of one built level. The fields start as null! and are filled by Level before
    /// any test sees them.
    /// </summary>
    sealed class Rig
    {
        public BikeCamera Cam = null!;
        public Camera Lens = null!;
        public BikeControl Bike = null!;
        public DrivingControls Controls = null!;
    }

    /// <summary>The level's camera, a HUD with the dashboard and controls, and a bike on a deck, wired as the level does.</summary>
    static Rig Level(int bikeNo = 1, bool puppet = false, float? deckYaw = null)
    {
        Fresh();
        // With a yaw given, the deck is a box 6 wide and 200 long, turned about the origin. Its
        // centre at -0.3 and thickness of 0.6 put the riding surface at y 0.
        if (deckYaw is { } yaw) Box("Deck", new Vector3(0f, -0.3f, 0f), new Vector3(6f, 0.6f, 200f), new Vector3(0f, yaw, 0f));
        else Deck(-50f, 400f);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var r = new Rig { Lens = camGo.AddComponent<Camera>() };
        r.Cam = camGo.AddComponent<BikeCamera>();
        var canvas = UiBuild.Canvas("HUDCanvas", 10);
        r.Controls = DrivingHud.Build(canvas.transform, r.Cam);
        r.Bike = Bike(bikeNo, yaw: deckYaw ?? 0f);
        // The target must be set before StartA, which finds the bike script, body, rider and
        // viewpoints through it.
        r.Cam.target = r.Bike.transform;
        r.Cam.StartA();
        Settle(r.Bike, 0.5f);
        // The scripts are switched off only after the bike has settled on the deck. From then on
        // nothing recomputes speed, revs or gear, so a test can set them directly.
        if (puppet)
        {
            r.Bike.enabled = false;
            r.Bike.GetComponent<BikeAnimation>()!.enabled = false;
        }
        return r;
    }

    [Fact]
    public void StartA_takes_the_bike_its_body_viewpoints_and_rider()
    {
        var r = Level();
        Assert.Same(r.Bike, r.Cam.bikeScript);
        Assert.Same(r.Bike.myRigidbody, r.Cam.myRigidbody);
        Assert.Same(r.Bike.bikeSetting.bikerMan, r.Cam.BikerMan);
        Assert.Equal(3, r.Cam.cameraSwitchView.Count);
        Assert.Same(r.Cam, BikeCamera._instance);
    }

    /// <summary>
    /// The rows follow 60 + speed / 10 with a ceiling of 90. So 120 gives 72, 300 just reaches 90,
    /// and 450 stays there.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(120f, 72f)]
    [InlineData(200f, 80f)]
    [InlineData(300f, 90f)]
    [InlineData(450f, 90f)]
    public void The_field_of_view_widens_with_speed(float speed, float fov)
    {
        var r = Level(puppet: true);
        r.Bike.speed = speed;
        Frames(1);
        Assert.Equal(fov, r.Lens.fieldOfView, 3);
    }

    /// <summary>
    /// The angle is rpm / 20 - 175, limited to -180 to 90, and the needle turns by its negative. At
    /// 5300 that is 265 - 175 = 90, so the needle stands at -90; 9000 would give 275 and is held at
    /// 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 175f)]
    [InlineData(3500f, 0f)]
    [InlineData(5300f, -90f)]
    [InlineData(9000f, -90f)]
    public void The_tachometer_needle_follows_the_revs(float rpm, float z)
    {
        var r = Level(puppet: true);
        r.Bike.motorRPM = rpm;
        Frames(1);
        var needle = r.Cam.BikeUI.tachometerNeedle!.transform;
        // Euler angles may read 270 where -90 is meant, so the difference is taken around the
        // circle.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(needle.eulerAngles.Z, z)) < 0.01f, $"needle at {needle.eulerAngles.Z}, want {z}");
        Assert.Equal(Mathf.Clamp(rpm / 20f - 175f, -180f, 90f), r.Cam.thisAngle, 3);
    }

    /// <summary>
    /// With the automatic gearbox, a speed of 1 or less shows N whatever the gear, while above it
    /// gear 0 shows R. With the manual one only the neutral flag gives N, so gear 2 shows "2" even
    /// at a standstill. The speed is cut to a whole number, not rounded: 12.9 shows as 12.
    /// </summary>
    [Theory]
    // automatic gearbox: gear, speed -> text, colour
    [InlineData(true, false, 3, 0.9f, "N", "neutral", "0")]
    [InlineData(true, false, 3, 12.9f, "3", "drive", "12")]
    [InlineData(true, false, 0, 5f, "R", "reverse", "5")]
    [InlineData(true, false, 0, 0.5f, "N", "neutral", "0")]
    [InlineData(true, false, 1, 1f, "N", "neutral", "1")]
    // manual gearbox: neutral flag, gear
    [InlineData(false, true, 2, 30f, "N", "neutral", "30")]
    [InlineData(false, false, 2, 0f, "2", "drive", "0")]
    [InlineData(false, false, 0, 8f, "R", "reverse", "8")]
    public void The_dashboard_shows_speed_and_the_gear_in_its_colour(bool automatic, bool neutral, int gear, float speed,
        string gearText, string colour, string speedText)
    {
        var r = Level(puppet: true);
        r.Bike.bikeSetting.automaticGear = automatic;
        r.Bike.NeutralGear = neutral;
        r.Bike.currentGear = gear;
        // Both speeds are set alike, so that a row does not depend on which of them each part of
        // the dashboard reads.
        r.Bike.speed = r.Bike.forwardSpeed = speed;
        Frames(1);
        Assert.Equal(gearText, r.Cam.BikeUI.GearText!.text);
        var want = colour switch { "drive" => BikeCamera.GearDriveColor, "reverse" => BikeCamera.GearReverseColor, _ => BikeCamera.GearNeutralColor };
        Assert.Equal(want, r.Cam.BikeUI.GearText.color);
        Assert.Equal(speedText, r.Cam.BikeUI.speedText!.text);
        // gearst keeps the bike's real gear even when the text shows N.
        Assert.Equal(gear, r.Cam.gearst);
    }

    /// <summary>
    /// Body speed grows with the fall, but the speedometer must count only the part along the
    /// bike's own heading.
    /// </summary>
    [Fact]
    public void Off_the_end_of_the_deck_the_speedometer_keeps_to_the_speed_where_the_bike_points_as_it_falls()
    {
        var r = Level();
        var rb = r.Bike.myRigidbody!;
        // 60 km/h along the deck, 40 m from its end at z 400, then off it and down.
        r.Bike.transform.position = new Vector3(0f, 0.05f, 360f);
        // Divides by 3.6 to turn km/h into m/s: 60 km/h is about 16.7 m/s.
        rb.velocity = new Vector3(0f, 0f, 60f / 3.6f);
        float shownAtEdge = 0f, shownLowest = float.MaxValue, bodyMost = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            Frames(1);
            int shown = int.Parse(r.Cam.BikeUI.speedText!.text);
            float z = r.Bike.transform.position.Z;
            // Keeps the last reading before the edge. Readings from z 398 to 402 are left out,
            // since there the bike is just passing over the end of the deck.
            if (z < 398f) shownAtEdge = shown;
            else if (z > 402f) { shownLowest = MathF.Min(shownLowest, shown); bodyMost = MathF.Max(bodyMost, r.Bike.speed); }
        }
        // Makes sure there was a real fall; a bike that stopped short or stayed on the deck would
        // prove nothing.
        Assert.True(r.Bike.transform.position.Y < -40f, $"fell only to {r.Bike.transform.position.Y:0}");
        // The fall more than doubles the body's speed; the speedometer stays about where it was.
        Assert.True(bodyMost > 2f * shownAtEdge, $"body {bodyMost:0}, shown at the edge {shownAtEdge:0}");
        // Even the lowest reading in the air must stay within 80 to 105 percent of the one at the
        // edge. For 45 at the edge, that is from 36 to about 47.
        Assert.InRange(shownLowest, shownAtEdge * 0.8f, shownAtEdge * 1.05f);
        Assert.InRange(int.Parse(r.Cam.BikeUI.speedText!.text), shownAtEdge * 0.8f, shownAtEdge * 1.05f);
    }

    /// <summary>
    /// The reserve runs from 0 to 100 and the bar from 0 to 1, so 37 fills 0.37 of it.
    /// </summary>
    [Fact]
    public void The_boost_bar_shows_the_reserve()
    {
        var r = Level(puppet: true);
        r.Bike.powerShift = 37f;
        Frames(1);
        Assert.Equal(0.37f, r.Cam.BikeUI.barShiftGUI!.fillAmount, 4);
    }

    [Fact]
    public void Key_C_cycles_through_the_viewpoints_and_back_to_the_chase()
    {
        var r = Level();
        var views = r.Cam.cameraSwitchView;
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // The frame after the release is needed for the next press to count as a new one.
            Input.SetKey(Key.C, true); Frames(1); Input.SetKey(Key.C, false); Frames(1);
            seen.Add(r.Cam.Switch);
            // Switch 0 is the chase view, so viewpoint n sits at index n - 1 in the list.
            if (r.Cam.Switch >= 1) Assert.True(Vector3.Distance(r.Cam.transform.position, views[r.Cam.Switch - 1].position) < 0.01f);
        }
        Assert.Equal(new[] { 1, 2, 3, 0 }, seen);
    }

    /// <summary>
    /// With an empty list there is no viewpoint to move on to, so each call must end at 0 and never
    /// at an index that does not exist.
    /// </summary>
    [Fact]
    public void Without_viewpoints_CameraSwitch_stays_on_the_chase_view()
    {
        var r = Level();
        r.Cam.cameraSwitchView = new List<Transform>();
        r.Cam.CameraSwitch();
        Assert.Equal(0, r.Cam.Switch);
        r.Cam.CameraSwitch();
        Assert.Equal(0, r.Cam.Switch);
    }

    [Fact]
    public void The_chase_camera_sits_behind_and_above_and_frames_the_bike_just_under_the_centre_with_no_roll()
    {
        var r = Level();
        r.Bike.transform.rotation = VecUtil.Euler(0f, 40f, 0f);
        // The yaw follows with a delay, so the camera gets three seconds to come round to the
        // bike's 40 degrees.
        Seconds(3f);
        var cam = r.Cam.transform;
        var e = cam.eulerAngles;
        Assert.True(MathF.Abs(Mathf.DeltaAngle(e.Y, 40f)) < 0.5f, $"yaw {e.Y}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(e.Z, 0f)) < 0.01f);
        // The bike's middle is on the view's centre line, a little below the centre.
        var local = Vector3.Transform(r.Bike.transform.position + new Vector3(0f, BikeCamera.AimHeight, 0f) - cam.position, Quaternion.Inverse(cam.rotation));
        // Moves the aim point into camera space, then divides its drop below the centre line by
        // half the height of the view at that depth. With a field of view of 60 and a depth of 10,
        // half the height is about 5.77, so a drop of 0.577 gives 0.1.
        float below = -local.Y / (local.Z * MathF.Tan(r.Lens.fieldOfView * 0.5f * MathF.PI / 180f));
        Assert.Equal(BikeCamera.AimBelowCentre, below, 2);
        Assert.True(MathF.Abs(local.X) < 0.05f);
        // Rebuilds the expected place: up from the bike by height, then back by distance along the
        // pitch Angle. It uses the camera's own yaw instead of 40, so a small remaining lag in yaw
        // does not count as an error of position.
        var want = r.Bike.transform.position + new Vector3(0f, r.Cam.height, 0f)
                   + r.Cam.distance * Vector3.Transform(-Vector3.UnitZ, VecUtil.Euler(r.Cam.Angle, e.Y, 0f));
        Assert.True(Vector3.Distance(want, cam.position) < 0.01f);
    }

    /// <summary>
    /// The values are written straight into the fields, without the tween. The pitch limits must
    /// hold even for the negative angle, which would place the camera low.
    /// </summary>
    [Theory]
    [InlineData(30f, 4f, 2.5f)]    // "LookDown"
    [InlineData(-20f, 5f, 2f)]     // "LookUp": never tips up to the sky
    [InlineData(8f, 3.5f, 1.5f)]   // "NormalLook"
    public void Every_preset_keeps_the_pitch_between_the_limits(float angle, float dist, float h)
    {
        var r = Level();
        r.Cam.Angle = angle; r.Cam.distance = dist; r.Cam.height = h;
        Seconds(0.5f);
        // Brings the angle into the range around zero, so that 350 reads as -10 and can be
        // compared with the limits.
        float pitch = Mathf.DeltaAngle(0f, r.Cam.transform.eulerAngles.X);
        Assert.InRange(pitch, BikeCamera.MinPitch, BikeCamera.MaxPitch);
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through zero. After one frame the yaw
    /// must lie within that arc; a reading such as 340 would mean that the numbers were blended the
    /// long way.
    /// </summary>
    [Fact]
    public void The_yaw_is_smoothed_the_short_way_round()
    {
        var r = Level();
        r.Cam.transform.eulerAngles = new Vector3(20f, 350f, 0f);
        r.Bike.transform.rotation = VecUtil.Euler(0f, 10f, 0f);
        Frames(1);
        float y = r.Cam.transform.eulerAngles.Y;
        Assert.True(y > 350f || y < 10f, $"went the long way: {y}");
    }

    [Fact]
    public void While_crash_is_set_the_camera_holds_still_but_the_dashboard_and_fov_update()
    {
        var r = Level(puppet: true);
        Frames(2);
        var pos = r.Cam.transform.position;
        var rot = r.Cam.transform.rotation;
        r.Bike.crash = true;
        // Moves the bike well away, so that a camera still following it would be seen to move.
        r.Bike.transform.position += new Vector3(2f, 0f, 10f);
        r.Bike.speed = r.Bike.forwardSpeed = 200f;
        Frames(3);
        Assert.Equal(pos, r.Cam.transform.position);
        Assert.Equal(rot, r.Cam.transform.rotation);
        // From the same rule as above, 60 + 200 / 10 = 80.
        Assert.Equal(80f, r.Lens.fieldOfView, 3);
        Assert.Equal("200", r.Cam.BikeUI.speedText!.text);
        r.Bike.crash = false;
        Frames(1);
        // Clearing the flag is enough for the camera to follow again.
        Assert.NotEqual(pos, r.Cam.transform.position);
    }

    /// <summary>
    /// Covers the push itself, the waiting time that blocks a second one, and the G key as another
    /// way to the same call.
    /// </summary>
    [Fact]
    public void RestBike_pushes_the_bike_up_and_upright_once_then_waits_two_seconds()
    {
        var r = Level();
        var rb = r.Bike.myRigidbody!;
        r.Bike.transform.rotation = VecUtil.Euler(0f, 0f, 70f);
        r.Cam.RestBike();
        Assert.Equal(2f, r.Cam.restTime);
        // One physics step only, so the velocity is read just after the push, before gravity and
        // the ground have changed it much.
        Runtime.Frame(Time.FixedStep);
        Assert.True(rb.velocity.Y > 1f && MathF.Abs(rb.velocity.X) < 0.1f && MathF.Abs(rb.velocity.Z) < 0.1f, $"only an upward push: {rb.velocity}");
        Assert.True(r.Bike.transform.up.Y > 0.99f);

        Seconds(0.5f);
        r.Bike.transform.rotation = VecUtil.Euler(0f, 0f, 70f);
        rb.velocity = Vector3.Zero;
        r.Cam.RestBike();
        Runtime.Frame(Time.FixedStep);
        // A roll of 70 degrees gives up.Y of about 0.34. It must still be below 0.5, which shows
        // that the call did nothing while restTime was running.
        Assert.True(r.Bike.transform.up.Y < 0.5f, "the second call within 2 s righted the bike");

        // Together with the half second above, this takes the wait past 2 s. restTime then stops
        // at exactly 0 and does not go negative.
        Seconds(1.6f);
        Assert.Equal(0f, r.Cam.restTime);
        Input.SetKey(Key.G, true); Frames(1); Input.SetKey(Key.G, false);
        // Compared to one decimal, because the frame that handles the key may already have taken
        // its own length off the 2 seconds.
        Assert.Equal(2f, r.Cam.restTime, 1);
    }

    /// <summary>
    /// Turning the deck in quarter steps shows that the bike is righted along its own heading and
    /// not along a fixed world axis.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void G_rights_a_fallen_bike_where_it_lies_on_a_deck_running_any_way(float yaw)
    {
        var r = Level(deckYaw: yaw);
        var bike = r.Bike;
        bike.transform.rotation = VecUtil.Euler(0f, yaw, 80f);
        Frames(1);
        Assert.True(bike.transform.up.Y < 0.5f, "the bike lies on its side");
        var before = bike.transform.position;

        Input.SetKey(Key.G, true); Frames(1); Input.SetKey(Key.G, false);
        Seconds(3f);

        var p = bike.transform.position;
        // The direction across the turned deck. The deck is 3 wide on each side of its middle, so
        // staying within 2.5 means the bike has not been pushed off.
        var across = Vector3.Transform(Vector3.UnitX, VecUtil.Euler(0f, yaw, 0f));
        Assert.True(bike.transform.up.Y > 0.95f, $"up {bike.transform.up}");
        Assert.InRange(Vector3.Dot(p, across), -2.5f, 2.5f);
        Assert.InRange(p.Y, -0.2f, 0.5f);
        Assert.True(Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(before.X, 0f, before.Z)) < 1.5f, $"moved from {before} to {p}");
    }

    [Fact]
    public void The_view_presets_tween_over_a_second_from_wherever_they_are()
    {
        var r = Level();
        // "LookDown"
        r.Cam.UpdateCameraAngleVal(30f); r.Cam.UpdateCameraDistVal(4f); r.Cam.UpdateCameraHeightVal(2.5f);
        // Half way through the one-second tween, the windows are centred on 25 and 4.5, the
        // middles of 20 to 30 and of 5 to 4.
        Seconds(0.5f);
        Assert.InRange(r.Cam.Angle, 24f, 26f);
        Assert.InRange(r.Cam.distance, 4.4f, 4.6f);
        // "LookUp" half way through: each starts from its value now.
        float a0 = r.Cam.Angle;
        r.Cam.UpdateCameraAngleVal(-20f); r.Cam.UpdateCameraDistVal(5f); r.Cam.UpdateCameraHeightVal(2f);
        // Longer than the tween, so all three values must have arrived at their targets. The new
        // tween must also replace the unfinished one, or the two would pull against each other.
        Seconds(1.2f);
        Assert.Equal(-20f, r.Cam.Angle, 3);
        Assert.Equal(5f, r.Cam.distance, 3);
        Assert.Equal(2f, r.Cam.height, 3);
        Assert.True(a0 > 20f);
    }

    /// <summary>
    /// The bike is a puppet, so the fields hold just what the camera's calls wrote into them.
    /// </summary>
    [Fact]
    public void The_driving_calls_write_the_bike_and_nothing_else()
    {
        var r = Level(puppet: true);
        r.Cam.BikeAccelForward(0.7f);
        r.Cam.BikeAccelBack(0.4f);
        r.Cam.BikeSteer(-0.5f);
        r.Cam.BikeHandBrake(true);
        r.Cam.BikeShift(true);
        Assert.Equal(0.7f, r.Bike.accelFwd);
        Assert.Equal(0.4f, r.Bike.accelBack);
        Assert.Equal(-0.5f, r.Bike.steerAmount);
        Assert.True(r.Bike.brake);
        Assert.True(r.Bike.shift);
    }

    [Theory]
    [InlineData("Btn_Throttle", "fwd")]
    [InlineData("Btn_Brake", "back")]
    [InlineData("Btn_Left", "left")]
    [InlineData("Btn_Right", "right")]
    [InlineData("Btn_Boost", "shift")]
    [InlineData("Btn_HandBrake", "brake")]
    public void Holding_an_on_screen_button_drives_the_bike_until_it_is_let_go(string button, string field)
    {
        var r = Level(puppet: true);
        var b = UIEventSystem.FindButton(button)!;
        // Brings each control to 0 or 1 so that all the rows share the same checks. Steering left
        // is negative, hence the change of sign.
        float Read() => field switch
        {
            "fwd" => r.Bike.accelFwd, "back" => r.Bike.accelBack, "left" => -r.Bike.steerAmount, "right" => r.Bike.steerAmount,
            "shift" => r.Bike.shift ? 1f : 0f, _ => r.Bike.brake ? 1f : 0f,
        };
        // Press with the mouse at the button's centre.
        var centre = Canvas.CanvasToScreen(b.GetComponent<RectTransform>()!.Resolve().Middle);
        Input.SetMousePosition(centre);
        Input.SetMouseButton(0, true);
        Frames(2);
        // The value is checked again after ten more frames, because a button that acted only at
        // the moment of the press would pass the first check.
        Assert.True(b.isPressed);
        Assert.Equal(1f, Read());
        Frames(10);
        Assert.Equal(1f, Read());
        Input.SetMouseButton(0, false);
        Frames(2);
        Assert.Equal(0f, Read());
    }

    /// <summary>
    /// Each action but the hand brake and boost has a letter and an arrow key, and both must give
    /// the full value while held and zero after.
    /// </summary>
    [Theory]
    [InlineData(Key.W, "fwd")]
    [InlineData(Key.Up, "fwd")]
    [InlineData(Key.S, "back")]
    [InlineData(Key.Down, "back")]
    [InlineData(Key.A, "left")]
    [InlineData(Key.Left, "left")]
    [InlineData(Key.D, "right")]
    [InlineData(Key.Right, "right")]
    [InlineData(Key.Space, "brake")]
    [InlineData(Key.LeftShift, "shift")]
    public void Riding_keys_feed_the_same_driving_calls(Key key, string field)
    {
        var r = Level(puppet: true);
        float Read() => field switch
        {
            "fwd" => r.Bike.accelFwd, "back" => r.Bike.accelBack, "left" => -r.Bike.steerAmount, "right" => r.Bike.steerAmount,
            "shift" => r.Bike.shift ? 1f : 0f, _ => r.Bike.brake ? 1f : 0f,
        };
        Input.SetKey(key, true);
        Frames(1);
        Assert.Equal(1f, Read());
        Input.SetKey(key, false);
        Frames(1);
        Assert.Equal(0f, Read());
    }

    /// <summary>
    /// The controls write to the bike only when their input changes. If they wrote zero in each
    /// idle frame, they would wipe out a throttle set by other code.
    /// </summary>
    [Fact]
    public void The_controls_leave_the_bike_alone_while_nothing_changes()
    {
        var r = Level(puppet: true);
        Frames(2);
        r.Bike.accelFwd = 0.6f;   // someone else drives (an autopilot, a test)
        Frames(5);
        Assert.Equal(0.6f, r.Bike.accelFwd);
    }

    [Fact]
    public void A_ride_with_the_camera_and_hud_allocates_nothing_per_frame()
    {
        var r = Level(10);
        r.Bike.accelFwd = 1f;
        r.Bike.steerAmount = 0.3f;
        // Two seconds of riding first, so that one-off allocations at the start are not counted.
        Seconds(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        // An average over 120 frames in whole bytes, for this thread only. Up to 64 bytes per
        // frame pass, so a total of 7,800 bytes, or 65 per frame, would be the first to fail.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.True(perFrame <= 64, $"{perFrame} bytes per frame");
    }

    [Fact]
    public void Key_E_toggles_the_police_lights_of_a_bike_that_has_them()
    {
        var r = Level(puppet: true);
        r.Cam.PoliceLightSwitch();
        Assert.Equal(0, r.Cam.PLValue);   // no lights on this bike: nothing to toggle

        // The lights are added after StartA has run, so the switch has to find them later than
        // that.
        var lights = r.Bike.gameObject.AddComponent<PoliceLights>();
        void PressE() { Input.SetKey(Key.E, true); Frames(1); Input.SetKey(Key.E, false); Frames(1); }
        PressE();
        Assert.True(lights.activeLight);
        Assert.Equal(1, r.Cam.PLValue);
        PressE();
        Assert.False(lights.activeLight);
        Assert.Equal(0, r.Cam.PLValue);
    }
}
