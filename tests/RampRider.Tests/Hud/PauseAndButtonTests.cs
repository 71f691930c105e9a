/*
 * Checks what pausing, leaving, the sound toggle, the parachute prompt and the game links do to
 * the game state, the time scale and the active scene. A test starts a level through the base
 * class, presses buttons by name or taps keys, runs frames and then reads the HUD handler and the
 * game manager. The time scale is the thread through most of it: the pause page and the prompt
 * both stop time, and delayed calls and tweens wait while it is 0. Click and Tap go through input,
 * while OnBtnClick calls the handler directly.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Hud;

public class PauseAndButtonTests : HudTestBase
{
    [Fact]
    public void Pause_holds_delayed_calls_banners_and_tweens_until_play_resumes()
    {
        Start(4);
        var star = Ui._gStarObj!;
        var banner = Ui._gSavePoint!;
        Gm._iStarCount = 1;
        Ui.Call_StarAnim();
        Ui.Call_SavePointAnim();
        // Of these 0.8 s, 0.4 s pass before the pause and 0.2 s in the first run after it, so the
        // offer is due about 0.2 s later.
        Ui.Invoke(nameof(UIHandler.Call_Revive), 0.8f);   // a bomb went off just before the pause
        Run(0.4f);
        var starPos = star.transform.localPosition;
        var starScale = star.transform.localScale;
        var bannerPos = banner.transform.localPosition;
        // The star must be caught in mid-flight and the banner on its way; had they been at rest,
        // finding them unmoved after the pause would prove nothing.
        Assert.True(starPos.X > 0f && starPos.X < 360f);
        Assert.True(bannerPos.Y > 0f);
        float clock = TimerHandler._instance!.TimeInSec;

        Click("Btn_Pause");
        Assert.Equal(e_GameState.Pause, Gm.m_GameState);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Ui.Obj_Pause!.activeSelf);

        // Far longer than the delays still pending, so a call or tween that ignored the stopped
        // clock would have finished by now.
        Run(10f);
        Assert.Equal(starPos, star.transform.localPosition);
        Assert.Equal(starScale, star.transform.localScale);
        Assert.Equal(bannerPos, banner.transform.localPosition);
        Assert.True(banner.activeSelf);
        Assert.True(star.activeSelf);
        // The slot lights only when the flying star is done, so it must still be dark here.
        Assert.False(Ui.im_Stars[0]!.enabled);
        Assert.True(Ui.IsInvoking(nameof(UIHandler.Call_Revive)));
        Assert.True(Ui.IsInvoking(nameof(UIHandler.DisableStar)));
        Assert.Equal(clock, TimerHandler._instance.TimeInSec);
        Assert.Equal(e_GameState.Pause, Gm.m_GameState);
        // The page's own pop plays on real time, so it has finished.
        Assert.Equal(Vector3.One, Ui.Obj_Pause.transform.Find("Card")!.localScale);

        Click("Btn_Resume");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(e_GameState.GamePlay, Gm.m_GameState);
        Assert.False(Ui.Obj_Pause.activeSelf);

        Run(0.2f);                                        // 0.6 s of game time: the banner's 0.55 s are up
        Assert.False(banner.activeSelf);
        Assert.True(star.activeSelf);
        // The revive delay kept its remaining time over the pause: it neither fired during it nor
        // began again from 0.8 s.
        RunUntil(() => Gm.m_GameState == e_GameState.Revive, limit: 0.5f);
        RunUntil(() => !star.activeSelf, limit: 1.2f);
        Assert.True(Ui.im_Stars[0]!.enabled);
        Assert.Equal(Vector3.Zero, star.transform.localScale);
        Assert.Equal(Vector3.Zero, star.transform.localPosition);
    }

    [Fact]
    public void Two_stars_in_quick_succession_light_both_slots()
    {
        Start(8);
        Gm._iStarCount = 1;
        Ui.Call_StarAnim();
        // At 0.6 s the first star is still on screen, so the second call interrupts its flight;
        // the first slot must light all the same.
        Run(0.6f);
        Gm._iStarCount = 2;
        Ui.Call_StarAnim();
        Run(2.5f);
        Assert.True(Ui.im_Stars[0]!.enabled);
        Assert.True(Ui.im_Stars[1]!.enabled);
        Assert.False(Ui.im_Stars[2]!.enabled);
        Assert.False(Ui._gStarObj!.activeSelf);
    }

    /// <summary>
    /// The retry button of the level-complete page leaves the time scale as it found it, even at 0,
    /// while Btn_Home and Btn_Retry put it back to 1.
    /// </summary>
    [Theory]
    [InlineData("Btn_LCRetry", 0.35f, 0.35f, "InGame_Final")]
    [InlineData("Btn_LCRetry", 0f, 0f, "InGame_Final")]
    [InlineData("Btn_Home", 0f, 1f, "LoadingScene")]
    [InlineData("Btn_Home", 0.35f, 1f, "LoadingScene")]
    [InlineData("Btn_Retry", 0f, 1f, "LoadingScene")]
    public void Leaving_buttons_set_the_time_scale_as_they_should(string button, float scaleBefore, float scaleAfter, string scene)
    {
        var first = Start(10);
        Time.timeScale = scaleBefore;
        Ui.OnBtnClick(button);
        // Read before a frame is stepped, so this is the value the button's handler itself left
        // behind.
        Assert.Equal(scaleAfter, Time.timeScale);
        Step(2);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        if (scene == "InGame_Final")
        {
            // A different manager with the same level number shows that the scene was loaded again
            // rather than carried on.
            Assert.NotSame(first, GameManager._instance);
            Assert.Equal(10, GameManager._instance!.CurrentLevel);
        }
        else
        {
            Assert.Equal("0_Menu", StaticVariables._sSceneToLoad);
            // Both buttons lead to the menu by way of the loading scene; the flag is what sets
            // them apart, as only Btn_Retry asks for the level selection.
            Assert.Equal(button == "Btn_Retry", StaticVariables.mb_ShowLevelsel);
        }
    }

    [Fact]
    public void Pause_page_buttons_leave_through_the_loading_scene()
    {
        Start(12);
        Click("Btn_Pause");
        Assert.True(ButtonShown("Btn_Home"));
        Assert.True(ButtonShown("Btn_Retry"));
        Assert.True(ButtonShown("Btn_Sound"));
        Click("Btn_Retry");
        Assert.Equal(1f, Time.timeScale);
        Step();
        Assert.Equal("LoadingScene", SceneManager.GetActiveScene().name);
        Assert.True(StaticVariables.mb_ShowLevelsel);
    }

    [Fact]
    public void Back_key_pauses_and_resumes_and_leaves_a_finished_level()
    {
        Start(11);
        Tap(Key.Escape);
        Assert.Equal(e_GameState.Pause, Gm.m_GameState);
        Assert.Equal(0f, Time.timeScale);
        Tap(Key.Escape);
        Assert.Equal(e_GameState.GamePlay, Gm.m_GameState);
        Assert.Equal(1f, Time.timeScale);

        Ui.Call_LCTween();
        // The state is set by hand so that the back key meets a finished level without a ride to
        // the goal.
        Gm.m_GameState = e_GameState.LC;
        Tap(Key.Escape);
        Assert.Equal("LoadingScene", SceneManager.GetActiveScene().name);
        Assert.False(StaticVariables.mb_ShowLevelsel);
    }

    [Fact]
    public void Pause_button_only_pauses_a_level_in_play()
    {
        Start(13);
        Ui.Call_Revive();
        // The revive offer is open, so the click must not replace the Revive state, open the page
        // or stop time.
        Click("Btn_Pause");
        Assert.Equal(e_GameState.Revive, Gm.m_GameState);
        Assert.False(Ui.Obj_Pause!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Sound_toggle_shows_the_face_of_the_stored_setting(int status, bool onShown)
    {
        // No sound manager is built here, so the toggle leaves the stored setting alone: with 1
        // the "on" face is still the one shown after the click.
        Start(3, () => StaticVariables._iSoundStatus = status);
        Step();
        Click("Btn_Pause");
        Ui.OnBtnClick("Btn_Sound");
        // The faces are refreshed by a delayed call, which cannot come due while the pause holds
        // time at 0; hence the resume and the short run before they are read.
        Assert.True(Ui.IsInvoking(nameof(UIHandler.checkForSoundButtons)));
        Click("Btn_Resume");
        Run(0.2f);
        Assert.Equal(onShown, Ui.Text_SoundOn!.activeSelf);
        Assert.Equal(!onShown, Ui.Text_SoundOff!.activeSelf);
    }

    [Fact]
    public void With_the_sound_manager_the_toggle_flips_the_setting_and_the_fail_page_plays_its_jingle()
    {
        Start(3);
        var sm = StartupScene.BuildSoundManager();
        // Built outside a scene load it woke before its sources existed; the start-up scene lists them.
        sm.mlist_Sounds = sm.GetComponentsInChildren<AudioSource>().ToList();
        sm.Sound_PlayBG!.Play();
        Click("Btn_Pause");
        Click("Btn_Sound");
        Assert.Equal(0, StaticVariables._iSoundStatus);
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(Ui.Text_SoundOn!.activeSelf);          // the faces follow once time runs again
        Click("Btn_Resume");
        Run(0.2f);
        Assert.False(Ui.Text_SoundOn.activeSelf);
        Assert.True(Ui.Text_SoundOff!.activeSelf);

        Ui.Call_LF();
        // Failing the level stops the background music, which was started above so that there is
        // something to stop.
        Assert.False(sm.Sound_PlayBG.isPlaying);
        Assert.True(sm.Sound_LeveFail!.isPlaying);
        Assert.True(HudSounds.IsPlaying(HudSounds.LevelFail));
    }

    [Fact]
    public void Parachute_prompt_stops_time_until_it_is_answered()
    {
        Start(14);
        Ui.Call_ParachutePopup(true);
        Assert.Equal(0f, Time.timeScale);
        // Frames go on while game time stands still, and the prompt must outlast them until a key
        // answers it.
        Step(3);
        Assert.True(Ui._gParachuteObj!.activeSelf);
        Tap(Key.Space);
        Assert.False(Ui._gParachuteObj.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Resuming_a_pause_taken_over_the_parachute_prompt_keeps_time_stopped_until_the_prompt_is_answered()
    {
        Start(14);
        Ui.Call_ParachutePopup(true);
        Step(2);
        var bike = Gm.scr_BikeControl!.transform;
        Tap(Key.Escape);
        Assert.Equal(e_GameState.Pause, Gm.m_GameState);
        Click("Btn_Resume");
        Assert.Equal(e_GameState.GamePlay, Gm.m_GameState);
        Assert.True(Ui._gParachuteObj!.activeSelf);
        // Resuming ends the Pause state but not the stop, because the open prompt still holds time
        // at 0.
        Assert.Equal(0f, Time.timeScale);
        float clock = Time.time;
        var pos = bike.position;
        Run(1f);
        // Exact equality is meant: at time scale 0 neither the clock nor the bike may move at all
        // during the run.
        Assert.Equal(clock, Time.time);
        Assert.Equal(pos, bike.position);

        Tap(Key.Space);
        Assert.False(Ui._gParachuteObj.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_parachute_prompt_answered_behind_the_pause_page_waits_for_resume()
    {
        Start(14);
        Ui.Call_ParachutePopup(true);
        Step(2);
        Tap(Key.Escape);
        Assert.Equal(e_GameState.Pause, Gm.m_GameState);
        Tap(Key.Space);
        Assert.False(Ui._gParachuteObj!.activeSelf);
        // Answering closes the prompt, but the pause page is still up and keeps time stopped; only
        // resuming sets the scale to 1.
        Assert.Equal(0f, Time.timeScale);
        Click("Btn_Resume");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(e_GameState.GamePlay, Gm.m_GameState);
    }

    /// <summary>
    /// Values 0 and 1 pick the first and second link and the others shown fall through to the
    /// third, so 7 and -1 open the same address as 2.
    /// </summary>
    [Theory]
    [InlineData(0, "market://details?id=com.example.first")]
    [InlineData(1, "https://example.com/second")]
    [InlineData(2, "https://example.com/third")]
    [InlineData(7, "https://example.com/third")]
    [InlineData(-1, "https://example.com/third")]
    public void Game_links_open_the_promoted_game(int value, string expected)
    {
        Start(1);
        Settings.LoadFromJson("""{ "links": { "promotedGame1": "market://details?id=com.example.first", "promotedGame2": "https://example.com/second", "promotedGame3": "https://example.com/third" } }""");
        var opened = new List<string>();
        // Addresses are collected in a list instead of being opened, which lets the test check
        // both their number and their order.
        Application.UrlOpener = opened.Add;
        Ui.OpenGameLink(value);
        Assert.Equal(new[] { expected }, opened);
    }

    [Fact]
    public void A_missing_game_link_opens_nothing_and_says_so()
    {
        Start(1);
        Settings.LoadFromJson("""{ "links": { "promotedGame1": "https://example.com/only" } }""");
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        using var log = new LogCapture();
        // The value counts from 0 and the setting names from 1, so value 1 looks for
        // promotedGame2, which these settings lack.
        Ui.OpenGameLink(1);
        Assert.Empty(opened);
        Assert.Contains(log.Warnings, w => w.Contains("links.promotedGame2"));
    }

    [Fact]
    public void Fail_page_game_tiles_open_their_links()
    {
        Start(1);
        Settings.LoadFromJson("""{ "links": { "promotedGame1": "https://example.com/a", "promotedGame2": "https://example.com/b", "promotedGame3": "https://example.com/c" } }""");
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        Ui.Call_LF();
        Click("Btn_Game2");
        Click("Btn_Game3");
        Assert.Equal(new[] { "https://example.com/b", "https://example.com/c" }, opened);
    }
}
