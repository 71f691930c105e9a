/*
 * Plays the menus, the level pages and a ride with keys and pad buttons, and checks which button
 * holds the focus or which page is open after each press. Tap and TapPad turn a press into frames
 * of the runtime, Focused reads the name of the focused button, and Walk searches a page for
 * buttons the arrows cannot reach. Input, UIFocus and the game's instances are static, so a test
 * starts its own scene through BootToMenu, LevelFixture or TrackRig and lets go of the keys it
 * held. The clock runs between opening a page and reading its focus, since pages take time to
 * settle.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

/// <summary>Every page without a mouse: the focus moves by position, Enter / Space / A press, Escape / B go back.</summary>
public class FocusNavigationTests
{
    /// <summary>
    /// Null when nothing is focused, so a comparison with a button name then fails instead of
    /// throwing.
    /// </summary>
    static string? Focused => UIFocus.Current?.gameObject.name;

    /// <summary>
    /// The press and the release get a frame each, so three Taps in a row count as three presses
    /// and not as one key held down.
    /// </summary>
    static void Tap(Key k) { Input.SetKey(k, true); Frames(1); Input.SetKey(k, false); Frames(1); }

    static void TapPad(PadButton b)
    {
        // The pad stays connected after the tap; only the button is released.
        Input.SetPadConnected(true);
        Input.SetPadButton(b, true); Frames(1);
        Input.SetPadButton(b, false); Frames(1);
    }

    /// <summary>The buttons reachable with the four arrows from the focused one.</summary>
    static HashSet<string> Walk()
    {
        // Taken before the walk, as the list the arrows have to cover. The walk itself starts from
        // the focused button, so a page without a focus cannot be walked.
        var all = UIFocus.Reachable();
        var start = UIFocus.Current!;
        // Serves as the visited set and as the result. Neighbours usually point back at each
        // other, and Add returning false for a known button keeps it from being queued twice,
        // which lets the loop end.
        var seen = new HashSet<Button> { start };
        var queue = new Queue<Button>(seen);
        var dirs = new[] { System.Numerics.Vector2.UnitX, -System.Numerics.Vector2.UnitX, System.Numerics.Vector2.UnitY, -System.Numerics.Vector2.UnitY };
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            foreach (var d in dirs)
            {
                // Pages that browse with Left / Right themselves move the focus only up and down.
                if (d.Y == 0f && NavigationClaim.HorizontalClaimed) continue;
                var n = UIFocus.Neighbour(b, d);
                if (n != null && seen.Add(n)) queue.Enqueue(n);
            }
        }
        // Buttons are counted here, before their names are put in a set, because two buttons with
        // the same object name would fold into one there.
        Assert.True(all.Count == seen.Count, "not reached: " + string.Join(" ", all.Where(b => !seen.Contains(b)).Select(b => b.gameObject.name)));
        return seen.Select(b => b.gameObject.name).ToHashSet();
    }

    [Fact]
    public void The_throttle_held_through_the_finish_does_not_walk_the_focus_on_the_result_page()
    {
        using var rig = RampRider.Tests.Tracks.TrackRig.Start(1);
        // Up goes down before the finish and is still held while the result page opens, so the
        // page sees an old press and must keep its opening focus.
        Input.SetKey(Key.Up, true);
        rig.Run(1f);
        rig.Ui.Call_LCTween();
        rig.Run(3f);
        Assert.Equal("Btn_Next", Focused);
        Input.SetKey(Key.Up, false);
        // Two steps with no key down separate the release of Up from the fresh press of Left.
        rig.Step(2);
        Input.SetKey(Key.Left, true); rig.Step(1); Input.SetKey(Key.Left, false); rig.Step(1);
        Assert.Equal("Btn_LCRetry", Focused);   // a fresh press moves it
    }

    [Fact]
    public void Down_held_through_a_fall_leaves_the_fail_page_on_restart_and_never_reaches_the_promoted_games()
    {
        using var rig = RampRider.Tests.Tracks.TrackRig.Start(1);
        Input.SetKey(Key.Down, true);
        rig.Run(1f);
        rig.Ui.Call_LF();
        rig.Run(3f);
        Assert.Equal("Btn_Restart", Focused);
        Input.SetKey(Key.Down, false);
        rig.Step(2);
        // Three full presses with a release between them, unlike the held key above: even fresh
        // presses of Down find nothing below Restart.
        for (int i = 0; i < 3; i++) { Input.SetKey(Key.Down, true); rig.Step(1); Input.SetKey(Key.Down, false); rig.Step(1); }
        Assert.Equal("Btn_Restart", Focused);
    }

    [Fact]
    public void The_main_page_opens_on_play_the_arrows_move_by_position_and_enter_presses()
    {
        BootToMenu();
        Seconds(1f);
        Assert.Equal("Btn_Play", Focused);
        Walk();
        Tap(Key.Down);
        Assert.Equal("Btn_SignIn", Focused);
        // The promoted games come after the row's own buttons, and back.
        Tap(Key.Right);
        Assert.Equal("Btn_Promo1", Focused);
        Tap(Key.Left);
        Assert.Equal("Btn_SignIn", Focused);
        // Three steps left from sign-in end on settings; the fourth, below, has nowhere to go and
        // must leave the focus there.
        Tap(Key.Left); Tap(Key.Left); Tap(Key.Left);
        Assert.Equal("Btn_Settings", Focused);
        Tap(Key.Left);
        Assert.Equal("Btn_Settings", Focused);   // nothing further left
        Tap(Key.Up);
        Assert.Equal("Btn_Facebook", Focused);   // the social row, top left
        Tap(Key.Right);
        Assert.Equal("Btn_ShareIt", Focused);
        Tap(Key.Down);
        Assert.Equal("Btn_SignIn", Focused);
        Tap(Key.Up);
        Assert.Equal("Btn_Play", Focused);
        // Alt+Enter is the window's fullscreen key, not a press.
        Input.SetKey(Key.LeftAlt, true); Tap(Key.Enter); Input.SetKey(Key.LeftAlt, false); Frames(1);
        // Checked before the plain Enter, so that the page opening afterwards can only come from
        // that second press.
        Assert.False(Shown("LevelSelection"));
        Tap(Key.Enter);
        Assert.True(Shown("LevelSelection"));
    }

    [Fact]
    public void Settings_opens_on_the_sound_switch_and_every_button_is_reachable()
    {
        BootToMenu();
        Click("Btn_Settings");
        Seconds(1f);
        Assert.Equal("Btn_Sound", Focused);
        var names = Walk();
        Assert.Contains("Btn_SetBack", names);
        Assert.Contains("Btn_QualityHigh", names);
        // Compared for a change and not with a fixed value, so the test holds whichever way the
        // switch stands at the start.
        int sound = StaticVariables._iSoundStatus;
        Tap(Key.Space);
        Assert.NotEqual(sound, StaticVariables._iSoundStatus);
    }

    [Fact]
    public void The_level_list_starts_on_the_newest_open_level_and_the_row_follows_the_focus()
    {
        BootToMenu(() => Prefs.SetInt("UnlockedLevelsA", 9));
        Click("Btn_Play");
        Seconds(2.5f);   // the cards have flown in
        Assert.Equal("Btn_Level9", Focused);
        var trail = new List<string?>();
        // Five steps from level 9 reach 9 + 5 = 14, which is past the 9 unlocked levels and so
        // still locked. The trail records the focus after each step for the failure message.
        for (int i = 0; i < 5; i++) { Tap(Key.Right); trail.Add(Focused); }
        Assert.True("Btn_Level14" == Focused, string.Join(" ", trail));
        Seconds(0.3f);
        var r = UIFocus.Current!.GetComponent<RectTransform>()!.Resolve();
        // The middle of the focused card must lie within 640 units of the centre, which shows that
        // the row moved along with the focus.
        Assert.InRange(r.Middle.X, -640f, 640f);
        Tap(Key.Enter);
        Assert.True(Shown("LevelSelection"), "a locked level stays on the list");
        // Five steps back undo the five to the right, so Enter now presses the open level 9 and
        // the same key that was refused on 14 opens the bike page.
        for (int i = 0; i < 5; i++) Tap(Key.Left);
        Tap(Key.Enter);
        Assert.True(Shown("UpgradePage"));
        Assert.Equal(9, StaticVariables.mi_CurrentLevel);
    }

    [Fact]
    public void The_bike_page_browses_with_left_and_right_and_focuses_ride()
    {
        BootToMenu();
        var up = OpenBikePage();
        Seconds(1f);
        Assert.Equal("Btn_Play", Focused);
        Tap(Key.Right); Tap(Key.Right);
        // Two presses of Right lead to 3 and one of the pad's Left back to 2, so keys and pad step
        // through the same bikes while the focus stays on the ride button.
        Assert.Equal(3, up.mi_UpgradeID);
        TapPad(PadButton.DpadLeft);
        Assert.Equal(2, up.mi_UpgradeID);
        Assert.Equal("Btn_Play", Focused);
        Assert.Contains("Btn_Back", Walk());
    }

    [Fact]
    public void While_riding_the_arrows_and_space_drive_and_press_no_button()
    {
        var gm = LevelFixture.StartLevel(1);
        Seconds(1f);
        // Both keys are held together for ten frames, long enough for a press to reach a button if
        // one had the focus.
        Input.SetKey(Key.Space, true); Input.SetKey(Key.Left, true);
        Frames(10);
        Input.SetKey(Key.Space, false); Input.SetKey(Key.Left, false);
        Frames(2);
        Assert.Null(UIFocus.Current);
        Assert.Equal(e_GameState.GamePlay, gm.m_GameState);
        Assert.Equal(-1, UIFocus.lastPressFrame);
    }

    [Fact]
    public void The_level_pages_open_on_their_main_button_and_enter_presses_it()
    {
        var gm = LevelFixture.StartLevel(1);
        Seconds(1f);
        Tap(Key.Escape);
        Assert.Equal(e_GameState.Pause, gm.m_GameState);
        Seconds(0.5f);
        Assert.Equal("Btn_Resume", Focused);
        Walk();
        Tap(Key.Enter);
        Assert.Equal(e_GameState.GamePlay, gm.m_GameState);

        var ui = UIHandler._instance!;
        // Ends the level without riding it: the state is set first and Call_LC follows after 0.1
        // s, so the 3 s below cover the delay and leave about 2.9 s for the page to open.
        gm.m_GameState = e_GameState.LC;
        ui.Invoke(nameof(UIHandler.Call_LC), 0.1f);
        Seconds(3f);
        Assert.Equal("Btn_Next", Focused);
        Walk();
    }

    /// <summary>
    /// Nine pages, each with the keyboard and with the pad, give 18 cases.
    /// </summary>
    public static IEnumerable<object[]> BackCases() =>
        from page in new[] { "main", "settings", "controls", "levels", "bike", "riding", "pause", "complete", "failed" }
        from pad in new[] { false, true }
        select new object[] { page, pad };

    /// <summary>Escape and pad B go back the same way from every page.</summary>
    [Theory]
    [MemberData(nameof(BackCases))]
    public void Escape_or_b_goes_back_from_every_page(string page, bool pad)
    {
        // One back press by the device under test: two frames for the tap and three more for the
        // page to react.
        void Back() { if (pad) TapPad(PadButton.B); else Tap(Key.Escape); Frames(3); }
        if (page is "complete" or "failed")
        {
            var gm = LevelFixture.StartLevel(1);
            Seconds(1f);
            var ui = UIHandler._instance!;
            if (page == "complete") { gm.m_GameState = e_GameState.LC; ui.Invoke(nameof(UIHandler.Call_LC), 0.1f); }
            else ui.Call_LF();
            Seconds(3f);
            Back();
            // Both pages' back key is their home button: the menu, through the loading screen.
            Until(() => ActiveScene != "InGame_Final", 600, $"{page}: the back key left the level page open");
            return;
        }
        if (page is "riding" or "pause")
        {
            var gm = LevelFixture.StartLevel(1);
            Seconds(1f);
            // The pause page is itself opened with a back press, so this case presses twice and
            // must end in play again, while the riding case presses once and ends paused.
            if (page == "pause") { Back(); Assert.Equal(e_GameState.Pause, gm.m_GameState); }
            Back();
            Assert.Equal(page == "riding" ? e_GameState.Pause : e_GameState.GamePlay, gm.m_GameState);
            return;
        }
        BootToMenu();
        // "main" has no case here: the back press is then made on the main page itself, which has
        // to stay on show.
        switch (page)
        {
            case "settings": Click("Btn_Settings"); Frames(3); break;
            case "controls": Click("Btn_Settings"); Frames(3); Click("Btn_Controls"); Frames(3); break;
            case "levels": Click("Btn_Play"); break;
            case "bike": OpenBikePage(); break;
        }
        Back();
        // Back goes up one page at a time: from the controls to the settings, not to the main
        // page, and from the bike to the level list.
        string expected = page switch { "bike" => "LevelSelection", "controls" => "SettingsPage", _ => "MainPage" };
        Assert.True(Shown(expected), $"{page}: {expected} is not on show");
        foreach (var other in new[] { "MainPage", "SettingsPage", "ControlsPage", "LevelSelection", "UpgradePage" })
            if (other != expected) Assert.False(Shown(other), $"{page}: {other} is still on show");
    }
}
