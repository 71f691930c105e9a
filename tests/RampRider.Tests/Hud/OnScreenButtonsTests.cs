/*
 * Checks when the throttle button is on screen under the three stored modes: 0 is auto, 1 is on
 * and 2 is off. Start writes the mode into a fresh profile and opens a level; the tests then feed
 * key and mouse input frame by frame and look at the button's active flag. In auto the hidden
 * state outlives a scene load but not a new Start, so the tests choose between the two on purpose.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using Xunit;

namespace RampRider.Tests.Hud;

/// <summary>The on-screen driving buttons' setting: Auto, On, Off.</summary>
public class OnScreenButtonsTests
{
    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(LevelFixture.Frame); }

    /// <summary>
    /// Looked up again on each use, so it also finds the new button after a scene load. A hidden
    /// button is not found by the first search, so the second goes through all objects by name and
    /// throws when there is none.
    /// </summary>
    static GameObject Throttle => UIEventSystem.FindButton("Btn_Throttle")?.gameObject ?? FindInactive("Btn_Throttle");

    static GameObject FindInactive(string name) => SceneManager.AllObjects().First(g => g.name == name);

    /// <summary>
    /// The mode has to be stored before the level opens; five frames then let the scene settle.
    /// </summary>
    static void Start(int mode)
    {
        LevelFixture.FreshProfile(() => { Prefs.SetInt("HelpDone", 1); Prefs.SetInt(OnScreenButtons.StoreKey, mode); });
        LevelFixture.OpenLevelScene();
        Frames(5);
    }

    [Fact]
    public void Auto_hides_them_once_keys_drive_and_a_press_where_they_are_brings_them_back()
    {
        Start(0);
        Assert.True(Throttle.activeSelf);
        Input.SetKey(Key.Up, true); Frames(3); Input.SetKey(Key.Up, false); Frames(2);
        Assert.False(Throttle.activeSelf);

        // A press elsewhere leaves them hidden; a press where the throttle was shows them again.
        Input.SetMousePosition(Canvas.CanvasToScreen(new System.Numerics.Vector2(0f, 100f)));
        Input.SetMouseButton(0, true); Frames(1); Input.SetMouseButton(0, false); Frames(1);
        Assert.False(Throttle.activeSelf);
        // The rectangle can still be worked out while the button is hidden, which gives the place
        // to press.
        var at = Throttle.GetComponent<RectTransform>()!.Resolve().Middle;
        Input.SetMousePosition(Canvas.CanvasToScreen(at));
        Input.SetMouseButton(0, true); Frames(1); Input.SetMouseButton(0, false); Frames(1);
        Assert.True(Throttle.activeSelf);
    }

    [Fact]
    public void In_auto_once_keys_drove_they_stay_hidden_in_the_levels_after_until_the_mouse_asks_for_them()
    {
        Start(0);
        Input.SetKey(Key.Up, true); Frames(3); Input.SetKey(Key.Up, false); Frames(2);
        Assert.False(Throttle.activeSelf);

        // The next level and a restart, in the same session: hidden from their first frame.
        foreach (int level in new[] { 2, 2 })
        {
            // Level 2 comes twice: the first pass moves on to it, the second loads it again as a
            // restart would.
            Prefs.SetInt("SelectedLevelA", level);
            // The scene is loaded directly, since Start would begin a new session and bring the
            // buttons back.
            SceneManager.LoadSceneNow("InGame_Final");
            Runtime.Frame(LevelFixture.Frame);
            Assert.False(Throttle.activeSelf);
            Frames(30);
            Assert.False(Throttle.activeSelf);
        }

        // A press where they are brings them back, and they stay for the level after.
        var at = Throttle.GetComponent<RectTransform>()!.Resolve().Middle;
        Input.SetMousePosition(Canvas.CanvasToScreen(at));
        Input.SetMouseButton(0, true); Frames(1); Input.SetMouseButton(0, false); Frames(1);
        Assert.True(Throttle.activeSelf);
        SceneManager.LoadSceneNow("InGame_Final");
        Frames(2);
        Assert.True(Throttle.activeSelf);
    }

    [Fact]
    public void A_new_start_of_the_game_shows_them_again_in_auto()
    {
        Start(0);
        Input.SetKey(Key.Up, true); Frames(3); Input.SetKey(Key.Up, false); Frames(2);
        Assert.False(Throttle.activeSelf);
        Start(0);
        Assert.True(Throttle.activeSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void On_and_off_hold_whatever_drives(int mode, bool shown)
    {
        Start(mode);
        Assert.Equal(shown, Throttle.activeSelf);
        Input.SetKey(Key.Up, true); Frames(3); Input.SetKey(Key.Up, false); Frames(2);
        Assert.Equal(shown, Throttle.activeSelf);
    }

    [Fact]
    public void A_stored_mode_out_of_range_is_auto_with_a_warning()
    {
        // The capture opens before Start because the warning comes while the level starts; it
        // keeps listening through the reset in there.
        using var log = new LogCapture();
        Start(7);
        Assert.True(Throttle.activeSelf);
        Assert.Contains(log.Of(LogLevel.Warning), l => l.Contains(OnScreenButtons.StoreKey));
        // The bad value 7 is replaced in the store as well. The default of -1 tells a missing key
        // from a stored 0.
        Assert.Equal(0, Prefs.GetInt(OnScreenButtons.StoreKey, -1));
    }
}
