/*
 * Checks the scripts around the camera: two orbit handlers that turn a pivot by mouse drag, the
 * quality choice by graphics memory, the clearing of cull distances and the cinematic camera.
 * Input is simulated through the static Input class and takes effect only when a frame runs, so a
 * drag is a Press followed by MoveTo, each with its own frame. Components get one frame to start
 * before they are checked.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Riding.TestCourse;

namespace RampRider.Tests.Riding;

public class CameraHelperTests
{
    /// <summary>
    /// The camera is made a child of the pivot before the orbit script is added, so the script can
    /// find it as child 0. The pivot starts at a pitch of 20 degrees, and rotation is allowed from
    /// the start.
    /// </summary>
    static (CameraMovementHandler orbit, Camera cam) Showroom()
    {
        Fresh();
        var pivot = new GameObject("ShowroomPivot");
        pivot.transform.eulerAngles = new Vector3(20f, 0f, 0f);
        var camGo = new GameObject("Main Camera", pivot.transform) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        var orbit = pivot.AddComponent<CameraMovementHandler>();
        orbit._canRotate = true;
        Frames(1);
        return (orbit, cam);
    }

    /// <summary>
    /// The press needs a frame of its own so that the handler has a starting point. MoveTo then
    /// gives it the whole distance within a single frame.
    /// </summary>
    static void Press(Vector2 at) { Input.SetMousePosition(at); Input.SetMouseButton(0, true); Frames(1); }
    static void MoveTo(Vector2 at) { Input.SetMousePosition(at); Frames(1); }
    static void Release() { Input.SetMouseButton(0, false); Frames(1); }

    [Fact]
    public void A_100_pixel_drag_in_one_frame_turns_the_pivot_10_degrees_then_the_spin_coasts_down()
    {
        var (orbit, _) = Showroom();
        Assert.Same(orbit, CameraMovementHandler.Instance);
        Assert.Same(orbit.transform.GetChild(0).gameObject, orbit._cameraObj);
        float y0 = orbit.transform.eulerAngles.Y;
        Press(new Vector2(600f, 360f));
        MoveTo(new Vector2(700f, 360f));
        // The drag turns 0.1 degree per pixel, so 100 pixels give 10.
        Assert.Equal(10f, Mathf.DeltaAngle(y0, orbit.transform.eulerAngles.Y), 2);
        Release();
        // The release frame coasts already; each later frame keeps 95 % of the step.
        float step = orbit.xOffset;
        Assert.Equal(10f * 0.95f, step, 3);
        float before = orbit.transform.eulerAngles.Y;
        Frames(1);
        // The offset fades before it is applied: 10 becomes 9.5 in the release frame, and this
        // frame turns by 9.5 · 0.95 = 9.025.
        Assert.Equal(step * 0.95f, Mathf.DeltaAngle(before, orbit.transform.eulerAngles.Y), 3);
    }

    [Theory]
    [InlineData(100f, true)]      // top sixth
    [InlineData(700f, true)]
    [InlineData(360f, false)]
    public void A_touch_in_the_top_or_bottom_sixth_does_not_orbit(float y, bool outside)
    {
        var (orbit, _) = Showroom();
        float y0 = orbit.transform.eulerAngles.Y;
        // Screen y is measured from the bottom; 100 and 700 lie in the bottom and top sixths.
        Press(new Vector2(600f, y));
        // The sideways drag is the same at each height, so only y decides. The middle case must
        // turn the full 10 degrees, which shows that the drag itself works.
        MoveTo(new Vector2(700f, y));
        float turned = Mathf.DeltaAngle(y0, orbit.transform.eulerAngles.Y);
        if (outside) Assert.Equal(0f, turned, 3); else Assert.Equal(10f, turned, 2);
    }

    [Fact]
    public void Dragging_up_lowers_the_pitch_within_its_limits()
    {
        var (orbit, _) = Showroom();
        Press(new Vector2(600f, 300f));
        MoveTo(new Vector2(600f, 350f));
        // 50 pixels up take 5 degrees off the starting pitch of 20. The next 110 pixels ask for 11
        // more, and the pitch ends exactly on its lower limit.
        Assert.Equal(15f, orbit.transform.eulerAngles.X, 2);
        MoveTo(new Vector2(600f, 460f));
        Assert.Equal(orbit.yMinLimit, orbit.transform.eulerAngles.X, 2);
    }

    [Fact]
    public void The_wheel_stands_in_for_the_pinch_and_the_zoom_stays_within_its_limits()
    {
        var (orbit, cam) = Showroom();
        Input.AddWheel(-1f);   // pull back: like pinching the fingers together, it widens the view
        Frames(1);
        // One notch back widens the view by 30 · 0.1 = 3 degrees. The following frame has no wheel
        // input, so any further change comes from the coasting.
        Assert.Equal(50f + 30f * 0.1f, cam.fieldOfView, 3);
        Frames(1);
        Assert.True(cam.fieldOfView > 53f, "the zoom does not coast");
        // Enough input to push well past the limit; the exact comparison then shows that the value
        // is held there. The way back gets more frames because it crosses the whole range.
        for (int i = 0; i < 40; i++) { Input.AddWheel(-3f); Frames(1); }
        Assert.Equal(orbit.zoomMaximum, cam.fieldOfView);
        for (int i = 0; i < 60; i++) { Input.AddWheel(3f); Frames(1); }
        Assert.Equal(orbit.zoomMinimum, cam.fieldOfView);
    }

    [Fact]
    public void Nothing_happens_until_the_menu_allows_it_or_in_static_mode()
    {
        var (orbit, _) = Showroom();
        orbit._canRotate = false;
        float y0 = orbit.transform.eulerAngles.Y;
        Press(new Vector2(600f, 360f)); MoveTo(new Vector2(700f, 360f)); Release();
        Assert.Equal(y0, orbit.transform.eulerAngles.Y);
        // Rotation is allowed again, so in the second drag only the static mode can hold the pivot
        // still.
        orbit._canRotate = true;
        orbit.CameraMode = CAMERA_MODE.Static;
        Press(new Vector2(600f, 360f)); MoveTo(new Vector2(700f, 360f)); Release();
        Assert.Equal(y0, orbit.transform.eulerAngles.Y);
    }

    [Fact]
    public void The_second_orbit_handler_follows_a_mouse_drag_and_keeps_decaying()
    {
        Fresh();
        var pivot = new GameObject("Pivot");
        pivot.transform.eulerAngles = new Vector3(30f, 0f, 0f);
        new GameObject("Cam", pivot.transform).AddComponent<Camera>();
        var h = pivot.AddComponent<CameraRotationHandler>();
        h._canRotate = true;
        Frames(1);
        Assert.Same(h, CameraRotationHandler.Instance);
        Press(new Vector2(400f, 300f));
        MoveTo(new Vector2(450f, 300f));
        Assert.Equal(5f, Mathf.DeltaAngle(0f, pivot.transform.eulerAngles.Y), 2);
        // The turn uses the full 5 degrees and the offset is faded afterwards in the same frame,
        // so 4.75 is already stored. The release frame has to fade it at least once more, to about
        // 4.51.
        Assert.Equal(5f * 0.95f, h.xOffset, 3);
        Release();
        Assert.True(h.xOffset < 5f * 0.95f * 0.95f + 1e-4f);
    }

    /// <summary>
    /// The rows sit on both sides of the limits: 512 and 1024 still belong to the lower step, 513
    /// and 1025 to the next. Level 1 does not occur in these cases.
    /// </summary>
    [Theory]
    [InlineData(256, 0)]
    [InlineData(512, 0)]
    [InlineData(513, 2)]
    [InlineData(1024, 2)]
    [InlineData(1025, 3)]
    [InlineData(8192, 3)]
    public void The_quality_level_follows_the_graphics_memory(int mb, int level)
    {
        Fresh();
        var detail = new GameObject("Scenery");
        var small = new GameObject("Detail", detail.transform);
        // Set before the component is added, so the value is in place when it starts.
        SystemInfo.graphicsMemorySize = mb;
        new GameObject("Quality").AddComponent<QualitySettingsInGame>();
        Frames(1);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(level >= 2, small.activeSelf);
    }

    [Fact]
    public void The_rendering_script_clears_every_layer_cull_distance()
    {
        Fresh();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // One distance is made non-zero first, so that the zeros below prove the script cleared
        // it.
        cam.layerCullDistances[3] = 40f;
        cam.gameObject.AddComponent<CameraRenderingScript>();
        Frames(1);
        Assert.Equal(32, cam.layerCullDistances.Length);
        Assert.All(cam.layerCullDistances, d => Assert.Equal(0f, d));
    }

    [Fact]
    public void The_cam_changer_places_the_cinematic_camera_on_one_of_its_points_and_watches_the_bike()
    {
        Fresh();
        Deck(-20f, 100f);
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        var lc = new GameObject("LCCam");
        lc.AddComponent<Camera>();
        lc.SetActive(false);
        gm._gLCCam = lc;
        Frames(1);
        var bike = Bike(2);
        gm._gPlayer = bike.gameObject;
        var zone = new GameObject("CamZone");
        var points = new[] { new Vector3(10f, 5f, 0f), new Vector3(-10f, 5f, 20f) };
        // The points must be children of the zone before CamChanger is added, because it collects
        // them when it starts.
        foreach (var p in points) new GameObject("Point", zone.transform).transform.position = p;
        var changer = zone.AddComponent<CamChanger>();
        Frames(1);
        Assert.Equal(2, changer.mlist_Pos.Count);

        changer.Set_CinematicCam(true);
        Assert.True(lc.activeSelf);
        Assert.True(changer._bLook);
        // The drawn index picks from the points in child order, which is the order of the array
        // here.
        Assert.Equal(points[changer._rand], lc.transform.position);
        // The position is set at once by the call, but the view turns to the bike only when a
        // frame runs.
        Frames(1);
        var toBike = Vector3.Normalize(bike.transform.position - lc.transform.position);
        // A dot product above 0.999 means the view is within about 2.6 degrees of the bike.
        Assert.True(Vector3.Dot(lc.transform.forward, toBike) > 0.999f);

        changer.Set_CinematicCam(false);
        Assert.False(lc.activeSelf);
        Assert.False(changer._bLook);
    }
}
