/*
 * Opens the Controls page by way of the settings page, clicks an action's button to start a
 * capture, sends one key or pad press, and compares ControlBindings with the labels on the page. A
 * captured key goes to the front of the action's pair and the second of the old pair drops out, so
 * Up, W becomes T, Up. Bindings are kept in Prefs under ControlBindings.StoreKey; a restart is
 * played by resetting the runtime and reading the same store again.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

/// <summary>The Controls page: rebinding keys and pad buttons, conflicts, defaults, and what the store keeps.</summary>
public class ControlsPageTests
{
    /// <summary>
    /// Down and up take a frame each, so the press is seen once and a later tap of the same key
    /// counts as a new one.
    /// </summary>
    static void Tap(Key k) { Input.SetKey(k, true); Frames(1); Input.SetKey(k, false); Frames(1); }

    static ControlsPage OpenControls()
    {
        BootToMenu();
        Click("Btn_Settings"); Frames(3);
        Click("Btn_Controls"); Frames(3);
        Assert.True(Shown("ControlsPage"));
        return ControlsPage._instance!;
    }

    /// <summary>
    /// Each call opens the level scene anew, so speeds from two calls can be compared. The speed is
    /// read right after the release, with no frame in which the bike could slow down.
    /// </summary>
    static float SpeedAfterHolding(Key k, float seconds)
    {
        var gm = LevelFixture.OpenLevelScene();
        Frames(30);
        Input.SetKey(k, true);
        Seconds(seconds);
        Input.SetKey(k, false);
        return gm.scr_BikeControl!.speed;
    }

    [Fact]
    public void Throttle_rebound_to_a_new_key_drives_at_once_and_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprider-bind-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var page = OpenControls();
            // The store moves to the folder only after the menu has booted, so the binding
            // captured next is written to disk.
            Prefs.Open(dir);
            Click("Btn_Key_Throttle");
            Assert.Equal(DriveAction.Throttle, page.Capturing);
            Assert.Equal("PRESS A KEY", page.keyTexts[DriveAction.Throttle].text);
            Tap(Key.T);
            Assert.Null(page.Capturing);
            Assert.Equal(new[] { Key.T, Key.Up }, ControlBindings.KeysOf(DriveAction.Throttle));
            Assert.Equal("T, UP", page.keyTexts[DriveAction.Throttle].text);

            // Marks the help as done, so that it does not come up over the rides being measured.
            Prefs.SetInt("HelpDone", 1);
            Assert.True(SpeedAfterHolding(Key.T, 3f) > 15f, "T does not drive");
            Assert.True(SpeedAfterHolding(Key.W, 3f) < 1f, "W still drives after it was replaced");

            // A new run on the same data folder.
            Prefs.Close();
            // Resetting between closing and reopening the store means the bindings checked next
            // have to come from the folder and not from memory.
            Runtime.Reset();
            Prefs.Open(dir);
            Assert.Equal(new[] { Key.T, Key.Up }, ControlBindings.KeysOf(DriveAction.Throttle));
            SceneBuilders.RegisterAll();
            Assert.True(SpeedAfterHolding(Key.T, 3f) > 15f, "T does not drive after a restart");
        }
        finally
        {
            // Prefs leaves the folder before it is deleted, and later tests get a store in memory.
            // A failed delete is ignored so that it cannot hide the test's own result.
            Prefs.OpenInMemory();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_key_in_use_moves_over_and_a_pad_button_too()
    {
        var page = OpenControls();
        Click("Btn_Key_Brake");
        Tap(Key.Up);
        // Up leaves the throttle, which keeps W, and joins the brake in front of Down, pushing S
        // out.
        Assert.Equal(new[] { Key.Up, Key.Down }, ControlBindings.KeysOf(DriveAction.Brake));
        Assert.Equal(new[] { Key.W }, ControlBindings.KeysOf(DriveAction.Throttle));
        Assert.Equal("W", page.keyTexts[DriveAction.Throttle].text);

        Click("Btn_Pad_Camera");
        Input.SetPadConnected(true);
        Input.SetPadButton(PadButton.Y, true); Frames(1); Input.SetPadButton(PadButton.Y, false); Frames(1);
        Assert.Equal(PadButton.Y, ControlBindings.PadOf(DriveAction.Camera));
        // An action may be left without a pad button; the throttle, by contrast, must keep at
        // least one key.
        Assert.Equal(PadButton.None, ControlBindings.PadOf(DriveAction.Recover));
        Assert.Equal("-", page.padTexts[DriveAction.Recover].text);

        Click("Btn_ControlsReset");
        Assert.Equal(new[] { Key.Up, Key.W }, ControlBindings.KeysOf(DriveAction.Throttle));
        Assert.Equal(PadButton.Y, ControlBindings.PadOf(DriveAction.Recover));
    }

    [Fact]
    public void Taking_the_last_key_from_the_throttle_hands_it_the_key_let_go()
    {
        OpenControls();
        Click("Btn_Key_Throttle"); Tap(Key.T);      // throttle T, Up
        Click("Btn_Key_Brake"); Tap(Key.T);         // brake T, Down; throttle Up
        Click("Btn_Key_Brake"); Tap(Key.Up);        // brake Up, T; throttle has nothing left...
        Assert.NotEmpty(ControlBindings.KeysOf(DriveAction.Throttle));
        // Down is the key that Up pushed out of the brake's pair T, Down, so it is free to go to
        // the empty throttle.
        Assert.Equal(new[] { Key.Down }, ControlBindings.KeysOf(DriveAction.Throttle));
        Assert.Equal(new[] { Key.Up, Key.T }, ControlBindings.KeysOf(DriveAction.Brake));
    }

    [Fact]
    public void While_a_key_is_awaited_escape_cancels_there_and_the_arrows_are_keys()
    {
        var page = OpenControls();
        Click("Btn_Key_SteerLeft");
        Tap(Key.Escape);
        Assert.Null(page.Capturing);
        Assert.True(Shown("ControlsPage"), "Escape left the page instead of cancelling");
        Assert.Equal(new[] { Key.Left, Key.A }, ControlBindings.KeysOf(DriveAction.SteerLeft));

        Click("Btn_Key_HandBrake");
        Tap(Key.Down);
        Assert.Equal(new[] { Key.Down, Key.Space }, ControlBindings.KeysOf(DriveAction.HandBrake));
        // Down was taken from the brake, which shows that the arrow was captured as a key and did
        // not move the focus.
        Assert.Equal(new[] { Key.S }, ControlBindings.KeysOf(DriveAction.Brake));

        // Escape with nothing awaited goes back to the settings page.
        Tap(Key.Escape); Frames(3);
        Assert.True(Shown("SettingsPage"));
        Assert.False(Shown("ControlsPage"));
    }

    /// <summary>
    /// A stored entry reads action=keys/pad button, with commas between keys. The rows cover an
    /// unknown key, no key at all, a pad button that may not be bound, an unknown action, a key the
    /// throttle already holds, and a key that may not be bound.
    /// </summary>
    [Theory]
    [InlineData("Throttle=Hyperspace/DpadUp", "'Hyperspace' is not a key")]
    [InlineData("Throttle=/DpadUp", "throttle without a key")]
    [InlineData("Throttle=Up,W/B", "'B' is not a pad button that can be bound")]
    [InlineData("Warp=Q/None", "names no action")]
    [InlineData("Brake=Up/None", "put Up on both")]
    [InlineData("Throttle=Escape/None", "'Escape' is not a key that can be bound")]
    public void A_bad_stored_binding_falls_back_to_the_default_with_a_warning(string stored, string warning)
    {
        Fresh(() => Prefs.SetString(ControlBindings.StoreKey, stored));
        using var log = new LogCapture();
        // This first request loads the stored text and raises the warnings, so the log capture has
        // to be running before it.
        var throttle = ControlBindings.KeysOf(DriveAction.Throttle);
        Assert.Contains(log.Of(LogLevel.Warning), l => l.Contains(warning));
        Assert.NotEmpty(throttle);
        // Equal counts mean that the throttle holds nothing but Up and W. One of them alone also
        // passes, as the row where the brake claims Up may need.
        Assert.Equal(new[] { Key.Up, Key.W }.Intersect(throttle).Count(), throttle.Count);
        // What was replaced is written back, so the next start is quiet.
        Assert.DoesNotContain("Hyperspace", Prefs.GetString(ControlBindings.StoreKey));
        using var again = new LogCapture();
        Runtime.Reset();
        Prefs.SetString(ControlBindings.StoreKey, Prefs.GetString(ControlBindings.StoreKey) + "");
        _ = ControlBindings.KeysOf(DriveAction.Throttle);
        Assert.Empty(again.Of(LogLevel.Warning));
    }
}
