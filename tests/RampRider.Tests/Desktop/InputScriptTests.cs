/*
 * Tests scripted input from text to effect: InputScript turns lines into timed events,
 * ScriptPlayer feeds the due ones into an InputFeed, and the feed hands them to Input for the
 * frame. HostFrame runs these steps in the order the tests rely on, at 60 frames a second, so a
 * time in a script becomes a frame number: 0.1 s is frame 6. The world and runtime are shared
 * state, set up afresh before each test and reset after it.
 */
using System.Numerics;
using RampRider.Desktop;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Desktop;

public class InputScriptTests : IDisposable
{
    /// <summary>
    /// xUnit runs this before every test case. The frame counts below hold only if the clock starts
    /// at zero each time.
    /// </summary>
    public InputScriptTests()
    {
        TestWorld.Fresh();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Parses lines that must be valid and returns their events; if they are refused, the parser's
    /// error becomes the failure message.
    /// </summary>
    static List<ScriptEvent> ParseOk(params string[] lines)
    {
        Assert.True(InputScript.TryParse(lines, "s.txt", out var events, out var error), error);
        return events;
    }

    [Fact]
    public void Good_lines_become_events_in_time_order()
    {
        var events = ParseOk(
            "# a comment",
            "",
            "  2.5 keyup Space  ",
            "0 key 1",
            "1.25 keydown leftshift",
            "2.5 click Btn_Play",
            "3 clickat -120.5 40",
            "4 quit");
        Assert.Equal(6, events.Count);
        Assert.Equal(new ScriptEvent(0f, ScriptAction.Key, Key.Alpha1, Line: 4), events[0]);
        Assert.Equal(new ScriptEvent(1.25f, ScriptAction.KeyDown, Key.LeftShift, Line: 5), events[1]);
        // equal times keep their order in the file
        Assert.Equal(ScriptAction.KeyUp, events[2].Action);
        Assert.Equal(Key.Space, events[2].Key);
        Assert.Equal(new ScriptEvent(2.5f, ScriptAction.Click, Target: "Btn_Play", Line: 6), events[3]);
        Assert.Equal(new Vector2(-120.5f, 40f), events[4].Point);
        Assert.Equal(ScriptAction.Quit, events[5].Action);
    }

    /// <summary>
    /// NaN has rows of its own because it parses as a float and compares false with everything, so
    /// a test for "less than 0" would let it through. Sticks run from -1 to 1, triggers from 0 to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("1 key", "exactly one key name")]
    [InlineData("1 key Hyperspace", "'Hyperspace' is not a key name")]
    [InlineData("soon key Space", "not a time")]
    [InlineData("-1 key Space", "not a time")]
    [InlineData("NaN quit", "not a time")]
    [InlineData("2", "an action is missing")]
    [InlineData("2 jump", "unknown action 'jump'")]
    [InlineData("2 clickat 10", "needs X and Y")]
    [InlineData("2 clickat ten 20", "not a canvas point")]
    [InlineData("2 pointermove 10", "'pointermove' needs X and Y")]
    [InlineData("2 pointerdown 1 nowhere", "not a canvas point")]
    [InlineData("2 pointerup 3 4", "takes nothing after it")]
    [InlineData("2 click", "exactly one object name")]
    [InlineData("2 quit now", "takes no arguments")]
    [InlineData("2 pad Turbo", "'Turbo' is not a pad button")]
    [InlineData("2 pad None", "'None' is not a pad button")]
    [InlineData("2 paddown", "exactly one pad button name")]
    [InlineData("2 axis LeftX", "needs an axis name and a value")]
    [InlineData("2 axis RightZ 0.5", "'RightZ' is not an axis")]
    [InlineData("2 axis RightY -1.5", "is not a value for RightY (-1 to 1)")]
    [InlineData("2 axis LeftX 1.5", "-1 to 1")]
    [InlineData("2 axis RightTrigger -0.2", "0 to 1")]
    [InlineData("2 axis LeftY NaN", "not a value")]
    public void A_malformed_line_is_reported_with_file_and_line(string bad, string expected)
    {
        // The bad line comes fourth, after a comment, a good line and a blank one, so the ":4:"
        // prefix shows that skipped lines are counted.
        var lines = new[] { "# header", "0.5 key Space", "", bad };
        Assert.False(InputScript.TryParse(lines, "ride.txt", out _, out var error));
        Assert.StartsWith("ride.txt:4: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_malformed_script_stops_the_run_before_the_game_starts()
    {
        var dir = Directory.CreateTempSubdirectory("ramprider-script-").FullName;
        try
        {
            var script = Path.Combine(dir, "bad.txt");
            File.WriteAllLines(script, new[] { "0 key Space", "1 key Banana" });
            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            int code;
            try { code = Program.Run(new[] { "--headless", "--data-dir", dir, "--script", script }); }
            finally { Console.SetError(old); }
            Assert.Equal(2, code);
            Assert.Contains($"{script}:2:", err.ToString());
            Assert.False(File.Exists(Path.Combine(dir, GameFiles.Store)), "the store must not be opened for a bad script");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// A file that cannot be found comes back as false with an error naming the path, not as an
    /// exception.
    /// </summary>
    [Fact]
    public void A_missing_script_file_is_a_usage_error()
    {
        Assert.False(InputScript.TryLoad("/nonexistent/script.txt", out _, out var error));
        Assert.Contains("/nonexistent/script.txt", error);
    }

    /// <summary>
    /// The player writes into the feed given here, so HostFrame has to be called with the same one
    /// or the events never reach Input.
    /// </summary>
    static ScriptPlayer Player(InputFeed feed, params string[] lines) => new(ParseOk(lines), feed);

    /// <summary>One host frame: scripted input first, then the runtime's frame.</summary>
    static void HostFrame(ScriptPlayer player, InputFeed feed)
    {
        // The time is read before Runtime.Frame advances it, so frame n plays the events due by
        // n/60 s. Apply has to come between the two, or the frame would run without the new input.
        player.BeforeFrame(Time.unscaledTime);
        feed.Apply();
        Runtime.Frame(1f / 60f);
    }

    [Fact]
    public void A_key_tap_is_down_at_its_time_and_up_one_frame_later()
    {
        var feed = new InputFeed();
        var player = Player(feed, "0.1 key Space");
        // -1 means "never seen", so a press or release that does not happen fails the checks
        // below.
        int frame = 0, downFrame = -1, upFrame = -1;
        for (; frame < 20; frame++)
        {
            HostFrame(player, feed);
            if (Input.GetKeyDown(Key.Space)) downFrame = frame;
            if (Input.GetKeyUp(Key.Space)) upFrame = frame;
        }
        // 0.1 s is 6 frames in: frames 0..5 run before it is due
        Assert.Equal(6, downFrame);
        Assert.Equal(7, upFrame);
    }

    [Fact]
    public void Pad_buttons_and_axes_play_like_keys()
    {
        var feed = new InputFeed();
        var player = Player(feed, "0.1 pad a", "0.1 axis RightTrigger 0.75", "0.2 paddown DpadLeft", "0.3 padup dpadleft", "0.4 axis LeftX -1");
        int aDown = 0, aHeld = 0, leftHeld = 0;
        float trigger = 0f, stick = 0f;
        for (int i = 0; i < 30; i++)
        {
            HostFrame(player, feed);
            if (Input.GetPadButtonDown(PadButton.A)) aDown++;
            if (Input.GetPadButton(PadButton.A)) aHeld++;
            if (Input.GetPadButton(PadButton.DpadLeft)) leftHeld++;
            trigger = Input.GetPadAxis(PadAxis.RightTrigger);
            stick = Input.GetPadAxis(PadAxis.LeftX);
        }
        // Scripted pad events alone are enough for Input to report a connected pad.
        Assert.True(Input.padConnected);
        Assert.Equal(1, aDown);
        Assert.Equal(1, aHeld);
        // paddown is due at frame 12 (0.2 s) and padup at frame 18 (0.3 s), so the button is held
        // in frames 12 to 17.
        Assert.Equal(6, leftHeld);
        // Input reports the trigger after its dead zone, so the raw 0.75 goes through the same
        // function before the comparison.
        Assert.Equal(Input.ApplyDeadZone(0.75f, Input.TriggerDeadZone), trigger, 4);
        Assert.Equal(-1f, stick);
    }

    [Fact]
    public void Keydown_holds_until_keyup()
    {
        var feed = new InputFeed();
        var player = Player(feed, "0 keydown Right", "0.5 keyup Right");
        int held = 0;
        for (int i = 0; i < 60; i++)
        {
            HostFrame(player, feed);
            if (Input.GetKey(Key.Right)) held++;
        }
        // Held from frame 0 to frame 29; the keyup at 0.5 s takes effect in frame 30.
        Assert.Equal(30, held);
    }

    [Fact]
    public void The_device_and_the_script_hold_a_key_together()
    {
        var feed = new InputFeed();
        var player = Player(feed, "0 keydown A", "0.05 keyup A");
        feed.SetDeviceKey(Key.A, true);
        // The script lets go at 0.05 s, which is frame 3, so six frames run well past it while the
        // device key stays down.
        for (int i = 0; i < 6; i++) HostFrame(player, feed);
        Assert.True(Input.GetKey(Key.A), "the real key is still held after the script let go");
        feed.SetDeviceKey(Key.A, false);
        HostFrame(player, feed);
        Assert.False(Input.GetKey(Key.A));
    }

    /// <summary>
    /// Builds a button on a canvas of its own, placed from the canvas middle in the same
    /// coordinates that clickat uses. Each click adds the frame number to the list, so the length
    /// of the list is the number of clicks.
    /// </summary>
    static (Button button, List<int> clicks) MakeButton(string name, Vector2 canvasPos)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject(name, canvasGo.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Anchor(0.5f, 0.5f, 100f, 60f);
        rt.anchoredPosition = canvasPos;
        go.AddComponent<RampRider.Engine.Image>();
        var b = go.AddComponent<Button>();
        var clicks = new List<int>();
        b.onClick.AddListener(() => clicks.Add((int)Time.frameCount));
        return (b, clicks);
    }

    [Fact]
    public void Clickat_presses_and_releases_the_pointer_over_a_canvas_point()
    {
        var (_, clicks) = MakeButton("Btn_Go", new Vector2(300f, -200f));
        var feed = new InputFeed();
        // The first point is 10 units off the button's centre both ways and hits it. The second,
        // at the canvas middle, misses, so just one click is expected.
        var player = Player(feed, "0.2 clickat 310 -190", "0.5 clickat 0 0");
        for (int i = 0; i < 40; i++) HostFrame(player, feed);
        Assert.Single(clicks);
    }

    [Fact]
    public void Pointerdown_holds_the_pointer_through_its_moves_until_pointerup()
    {
        var feed = new InputFeed();
        // The press, move and release fall on frames 6, 18 and 36. The samples below, at frames 3,
        // 10, 30 and 40, lie well between them.
        var player = Player(feed, "0.1 pointerdown -100 0", "0.3 pointermove 100 50", "0.6 pointerup");
        var held = new List<(bool Down, Vector2 At)>();
        for (int i = 0; i < 48; i++) { HostFrame(player, feed); held.Add((Input.GetMouseButton(0), Input.mousePosition)); }
        Assert.False(held[3].Down);
        Assert.True(held[10].Down);
        Assert.True(held[30].Down);
        // X has to grow with the move from -100 to 100. Y only has to differ, so the check does
        // not depend on which way screen Y runs.
        Assert.True(held[30].At.X > held[10].At.X && held[30].At.Y != held[10].At.Y);
        Assert.False(held[40].Down);
    }

    [Fact]
    public void Click_finds_the_button_by_name_and_clicks_it()
    {
        var (_, clicks) = MakeButton("Btn_Home", Vector2.Zero);
        var feed = new InputFeed();
        var player = Player(feed, "0 click Btn_Home");
        // One frame is enough: an event at time 0 is due at once, and the click reaches the button
        // within that frame.
        HostFrame(player, feed);
        Assert.Single(clicks);
    }

    [Fact]
    public void Clicking_a_missing_button_logs_a_warning_and_goes_on()
    {
        using var log = new LogCapture();
        var feed = new InputFeed();
        var player = Player(feed, "0 click Btn_Nowhere", "0.1 key Space");
        for (int i = 0; i < 10; i++) HostFrame(player, feed);
        // The warning has to give both the button name and the script line, so a mistake in a
        // script can be found. That nothing remains afterwards shows the later key event was still
        // played.
        Assert.Contains(log.Of(LogLevel.Warning), l => l.Contains("Btn_Nowhere") && l.Contains("line 1"));
        Assert.Equal(0, player.Remaining);
    }

    [Fact]
    public void Quit_is_seen_ahead_so_the_last_frame_can_be_captured()
    {
        var feed = new InputFeed();
        var player = Player(feed, "0.5 quit");
        int frames = 0;
        // QuitDueBy looks at the coming time without playing the event, so the loop stops before
        // the frame in which quit is due. The limit of 100 ends the loop if it never is.
        while (!player.QuitDueBy(Time.unscaledTime) && frames < 100) { HostFrame(player, feed); frames++; }
        Assert.Equal(30, frames);
        // BeforeFrame then plays the event, which sets QuitRequested without another runtime
        // frame.
        player.BeforeFrame(Time.unscaledTime);
        Assert.True(player.QuitRequested);
    }
}
