/*
 * Enters level 1 by clicking through the menu and the loading scene, so the fade starts as it does
 * in play. PointerClick sends a position and a mouse button through Input, so anything lying over
 * the target would catch the click. That is how the tests show that the fade blocks neither the
 * pause button nor the help.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

/// <summary>The level comes in from the loading screen's black, and the fade never gets in the way of the pointer.</summary>
public class LevelEntryFadeTests
{
    /// <summary>Menu → level selection → bike page → loading screen, stopping on the level's first frame.</summary>
    static void ArriveInLevel1()
    {
        Click("Btn_Play");
        Click("Btn_Level1");
        Seconds(0.7f);
        Click("Btn_Play");
        // Stops as soon as the scene is active, because the fade's alpha must be read before it
        // has had time to drop.
        Until(() => ActiveScene == "InGame_Final", 400, "the level never opened");
    }

    static void PointerClick(Vector2 canvasPos)
    {
        Input.SetMousePosition(Canvas.CanvasToScreen(canvasPos));
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
    }

    static Vector2 Centre(string name) => Obj(name).GetComponent<RectTransform>()!.Resolve().Middle;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]      // paused on arrival: the fade runs on real time all the same
    public void The_level_fades_in_from_black_and_then_the_hud_takes_clicks(float timeScale)
    {
        // With the help marked as done, it does not cover the button clicked later.
        BootToMenu(() => Prefs.SetInt("HelpDone", 1));
        ArriveInLevel1();
        var fade = UIHandler._instance!._gFadeObj!;
        Assert.True(fade.activeInHierarchy, "the level popped in without a fade");
        Assert.True(fade.GetComponent<Image>()!.color.a > 0.95f, "the fade does not start from black");
        Assert.False(fade.GetComponent<Image>()!.raycastTarget);

        Time.timeScale = timeScale;
        Seconds(1f);
        Assert.False(fade.activeSelf, "the fade is still up a second after arrival");
        // Normal time returns before the pause button is tried, so the zero row tests only the
        // fade.
        Time.timeScale = 1f;

        var gm = GameManager._instance!;
        Assert.Equal(e_GameState.GamePlay, gm.m_GameState);
        var pause = Centre("Btn_Pause");
        Assert.Equal("Btn_Pause", UIEventSystem.RaycastTop(pause)!.gameObject.name);
        PointerClick(pause);
        Assert.Equal(e_GameState.Pause, gm.m_GameState);
    }

    [Fact]
    public void The_level_1_help_takes_its_click_while_the_level_fades_in()
    {
        BootToMenu();
        ArriveInLevel1();
        var gm = GameManager._instance!;
        Frames(2);
        Assert.True(gm._gHelpObj!.activeInHierarchy);
        Assert.True(UIHandler._instance!._gFadeObj!.activeInHierarchy, "the fade should still be running");

        // Clicks the middle of the canvas two frames after arrival, while the fade still covers
        // the help.
        PointerClick(Vector2.Zero);
        Assert.False(gm._gHelpObj.activeSelf);
        Assert.Equal(1, StaticVariables._iHelpDone);

        Seconds(1f);
        Assert.False(UIHandler._instance._gFadeObj.activeSelf);
        PointerClick(Centre("Btn_Pause"));
        Assert.Equal(e_GameState.Pause, gm.m_GameState);
    }
}
