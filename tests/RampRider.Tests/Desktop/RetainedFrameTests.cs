using System.Numerics;
using RampRider.Desktop.Rendering;
using RampRider.Engine;
using RampRider.Tests.Menus;
using RampRider.Tests.Riding;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>
/// The window draws a frame only when its picture would change: the signature and the policy
/// are driven here with the headless runtime and an exact clock, as the window loop uses them.
/// </summary>
public class RetainedFrameTests
{
    const float Dt = 1f / 60f;

    /// <summary>Runs frames the way the window does and counts how many it would draw.</summary>
    sealed class Loop
    {
        readonly FrameSignature _sig = new();
        readonly RetainedFrames _policy = new();
        double _now;

        public int Drawn => _policy.Drawn;

        public bool Frame(bool windowEvent = false)
        {
            Runtime.Frame(Dt);
            _now += Dt;
            return _policy.ShouldDraw(_sig.Compute(Screen.width, Screen.height), _sig.Animated, windowEvent, _now);
        }

        public int Run(int frames)
        {
            int before = Drawn;
            for (int i = 0; i < frames; i++) Frame();
            return Drawn - before;
        }
    }

    static Loop SettledMenu()
    {
        MenuFixture.BootToMenu();
        MenuFixture.Seconds(4f);   // the entry animations end
        var loop = new Loop();
        loop.Frame();              // the first frame always draws
        return loop;
    }

    [Fact]
    public void A_static_menu_draws_one_frame_a_second_and_keeps_the_rest()
    {
        var loop = SettledMenu();
        Assert.Equal(0, loop.Run(58));
        // The once-a-second redraw, then quiet again.
        Assert.Equal(1, loop.Run(2));
        Assert.Equal(0, loop.Run(50));
    }

    [Fact]
    public void A_tween_a_pressed_button_and_a_resize_each_draw()
    {
        var loop = SettledMenu();
        var play = UIEventSystem.FindButton("Btn_Play");
        Assert.NotNull(play);

        Tween.ScaleTo(play!.gameObject, new TweenArgs { x = 1.3f, y = 1.3f, time = 0.5f, ease = Ease.Linear });
        Assert.Equal(20, loop.Run(20));
        loop.Run(60);
        Assert.False(loop.Frame());

        play.OnPointerDown(new PointerEventData());
        Assert.True(loop.Frame());
        Assert.False(loop.Frame());
        play.OnPointerUp(new PointerEventData());
        Assert.True(loop.Frame());

        // A changed size is seen by the signature; the window's resize event draws on its own too.
        Screen.width = 1000;
        Assert.True(loop.Frame());
        Assert.False(loop.Frame());
        Assert.True(loop.Frame(windowEvent: true));
    }

    [Fact]
    public void A_moving_bike_draws_every_frame()
    {
        TestCourse.Fresh();
        TestCourse.Deck(-20f, 200f);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(8f, 4f, 0f);
        cam.transform.LookAt(new Vector3(0f, 0f, 20f));
        var bike = TestCourse.Bike(1, new Vector3(0f, 0.05f, 6f));
        TestCourse.Settle(bike, 1.5f);

        var loop = new Loop();
        loop.Frame();
        bike.accelFwd = 1f;
        float z0 = bike.transform.position.Z;
        Assert.Equal(60, loop.Run(60));
        Assert.True(bike.transform.position.Z > z0 + 1f, "the bike did not ride");
    }

    [Fact]
    public void A_moving_camera_draws_every_frame_and_the_first_still_frame_is_compared_whole()
    {
        TestWorld.Fresh();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var box = new GameObject("Box").AddComponent<MeshRenderer>();
        box.transform.position = new Vector3(0f, 0f, 10f);
        var loop = new Loop();
        loop.Frame();
        loop.Frame();
        Assert.False(loop.Frame());

        for (int i = 0; i < 10; i++)
        {
            cam.transform.position += new Vector3(0.1f, 0f, 0f);
            Assert.True(loop.Frame(), $"moving frame {i}");
        }
        // It stopped: drawn once more (the moving frames' signatures were not the scene's), then kept.
        Assert.True(loop.Frame());
        Assert.False(loop.Frame());

        // A single step is compared whole: drawn once.
        cam.transform.position -= new Vector3(0.1f, 0f, 0f);
        Assert.True(loop.Frame());
        Assert.False(loop.Frame());

        box.color = new Color(1f, 0f, 0f);
        Assert.True(loop.Frame());
        Assert.False(loop.Frame());
    }

    [Theory]
    [InlineData(false, false, 0.5, false)]
    [InlineData(true, false, 0.5, true)]    // the picture moves by itself
    [InlineData(false, true, 0.5, true)]    // resize, expose, focus
    [InlineData(false, false, 1.0, true)]   // at least once a second
    public void The_policy_draws_on_change_animation_window_events_and_once_a_second(bool animated, bool windowEvent, double later, bool draws)
    {
        var p = new RetainedFrames();
        Assert.True(p.ShouldDraw(42, false, false, 0));
        Assert.Equal(draws, p.ShouldDraw(42, animated, windowEvent, later));
        Assert.True(p.ShouldDraw(43, false, false, later + 0.01));
    }
}

public class ViewScalerTests
{
    /// <summary>Drawn frames fed the way the window feeds them; a probe frame costs <see cref="Finished"/> in all.</summary>
    sealed class Clock
    {
        public readonly RampRider.Desktop.Rendering.ViewScaler S;
        public double T;
        public double? Finished;   // null: probes cost what the frame's work shows
        public double Cores = 0.3; // what the whole process keeps busy
        public int Probes;
        double _cpu;
        public Clock(bool smallest = false) => S = new(smallest);

        /// <summary>Feeds drawn frames of <paramref name="work"/> seconds for a while; the number of size changes.</summary>
        public int Run(double work, double seconds)
        {
            int changes = 0;
            for (double end = T + seconds; T < end; T += 1.0 / 60.0)
            {
                bool probe = S.ProbeDue(T);
                if (probe) Probes++;
                _cpu += Cores / 60.0;
                if (S.Add(probe ? Finished ?? work : work, T, probe, _cpu)) changes++;
            }
            return changes;
        }
    }

    [Theory]
    [InlineData("auto", null, false)]
    [InlineData("", null, false)]
    [InlineData("0.5", 0.5f, false)]
    [InlineData(" 0.75 ", 0.75f, false)]
    [InlineData("1", 1f, false)]
    [InlineData("0.6", null, true)]
    [InlineData("big", null, true)]
    public void A_setting_pins_the_view_at_one_of_its_sizes_and_anything_else_leaves_it_to_the_frames(string setting, float? pinned, bool refused)
    {
        Assert.Equal(pinned, RampRider.Desktop.Rendering.ViewScaler.PinFrom(setting, out var why));
        Assert.Equal(refused, why != null);
    }

    [Fact]
    public void A_pinned_view_keeps_its_size_through_late_and_quick_frames()
    {
        var s = RampRider.Desktop.Rendering.ViewScaler.PinnedAt(0.75f);
        double t = 0, cpu = 0;
        foreach (double work in new[] { 0.030, 0.002 })
            for (int i = 0; i < 600; i++, t += 1.0 / 60.0)
            {
                Assert.False(s.ProbeDue(t));
                Assert.False(s.Add(work, t, probe: false, cpu += 0.005));
            }
        Assert.Equal(0.75f, s.Scale);
    }

    [Theory]
    [InlineData(1f, 2816)]        // 1280×720
    [InlineData(0.8f, 2816)]
    [InlineData(1.5f, 4096)]      // 1920×1080: the menu and level selection, each page's pieces together
    [InlineData(2f, 4096)]        // 2560×1440
    [InlineData(3f, 4096)]        // 4K: the largest side asked of the driver
    [InlineData(float.NaN, 2816)]
    public void The_UI_atlas_grows_with_the_UI_scale(float scale, int side)
        => Assert.Equal(side, RampRider.Desktop.Rendering.UIRenderer.AtlasSideFor(scale));

    [Fact]
    public void Late_frames_shrink_the_3D_view_a_step_at_a_time_and_quick_ones_bring_it_back()
    {
        var c = new Clock();
        Assert.Equal(0, c.Run(0.010, 3));          // inside the budget: full size
        Assert.Equal(1f, c.S.Scale);
        Assert.Equal(0, c.Probes);                 // at full size there is nothing to grow into
        Assert.Equal(1, c.Run(0.030, 1));          // late: one step, then held
        Assert.Equal(0.75f, c.S.Scale);
        c.Run(0.030, 3);
        Assert.Equal(0.5f, c.S.Scale);             // the smallest step is the floor
        c.Run(0.030, 5);
        Assert.Equal(0.5f, c.S.Scale);
        c.Run(0.008, 10);
        Assert.Equal(0.5f, c.S.Scale);             // inside the budget, but not by enough to grow
        c.Run(0.004, 30);
        Assert.Equal(1f, c.S.Scale);
    }

    [Fact]
    public void The_view_grows_only_when_a_probe_with_its_view_finished_is_quick_too()
    {
        // Quick work, but the view drawn ahead keeps the renderer busy: the probes show it.
        var c = new Clock(smallest: true) { Finished = 0.012 };
        Assert.Equal(0.5f, c.S.Scale);
        Assert.Equal(0, c.Run(0.003, 10));
        Assert.InRange(c.Probes, 3, 6);            // about one every two seconds, not every frame
        Assert.Equal(0.5f, c.S.Scale);
        // Quick with the view finished, but the renderer's threads keep one and a half cores busy.
        c.Finished = 0.005;
        c.Cores = 1.5;
        Assert.Equal(0, c.Run(0.003, 5));
        // Truly light: it grows, a step at a time.
        c.Cores = 0.5;
        Assert.Equal(1, c.Run(0.003, 1.5));
        Assert.Equal(0.75f, c.S.Scale);
    }

    [Fact]
    public void A_size_too_slow_a_moment_ago_is_not_tried_again_for_a_while()
    {
        var c = new Clock(smallest: true);
        Assert.Equal(1, c.Run(0.003, 2.5));
        Assert.Equal(0.75f, c.S.Scale);            // room to spare: a step up
        c.Run(0.030, 1);
        Assert.Equal(0.5f, c.S.Scale);             // too slow there: back down
        // Quick again at the small size, yet 0.75 missed the budget just now: it waits.
        Assert.Equal(0, c.Run(0.003, 15));
        Assert.Equal(0.5f, c.S.Scale);
        c.Run(0.003, 5.5);
        Assert.Equal(0.75f, c.S.Scale);
    }
}
