/*
 * Covers the main menu's pages, settings, sound, promotion links and back key in the running
 * scene. Most tests boot through the start-up scene with BootToMenu, optionally seeding
 * preferences or the graphics memory, then click buttons by object name and step frames until the
 * page change is done. Results are read from the active pages, the static variables, the engine's
 * quality level and volume, and the menu's own fields. The back key depends on _iBackPageID, which
 * the pages set as they open, so tests check that id along with the visible page.
 */
using RampRider.Engine;
using RampRider.Tests.Ads;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

public class MainMenuTests
{
    [Fact]
    public void A_fresh_run_opens_the_main_page_with_the_menu_music()
    {
        var menu = BootToMenu();
        Assert.True(Shown("MainPage"));
        Assert.False(Shown("SettingsPage"));
        Assert.False(Shown("LevelSelection"));
        Assert.False(Shown("UpgradePage"));
        Assert.True(StaticVariables._isMenuPage);
        Assert.True(Sound_Manager._instance!.Sound_Menu!.isPlaying);
        Assert.Equal(1f, AudioListener.volume);
        Seconds(1f);
        Assert.False(Shown("Fader"));          // the entry fade hides itself when done
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 2048 MB is the last value for the low button and
    /// 3072 MB the last for the medium one. Button index and engine level differ at the top, where
    /// index 2 sets level 3.
    /// </summary>
    [Theory]
    [InlineData(512, 0, 0)]
    [InlineData(2048, 0, 0)]
    [InlineData(2049, 1, 1)]
    [InlineData(3072, 1, 1)]
    [InlineData(3073, 2, 3)]
    [InlineData(8192, 2, 3)]
    public void Quality_comes_from_the_graphics_memory_at_every_menu_start(int memoryMb, int button, int engineLevel)
    {
        // Whatever the player picked last time is replaced.
        var menu = BootToMenu(() => Prefs.SetInt("QualityVal", button == 2 ? 0 : 2), memoryMb);
        // The seeded preference differs from the expected index in each row (0 when 2 is expected,
        // otherwise 2), so a menu that kept the stored choice would fail here.
        Assert.Equal(button, StaticVariables._iQualityVal);
        Assert.Equal(engineLevel, QualitySettings.GetQualityLevel());
        // Checks all three buttons, so that the chosen one alone carries the "on" sprite.
        for (int i = 0; i < 3; i++)
            Assert.Same(i == button ? menu.spr_On : menu.spr_Off, menu.im_QualityBtns[i]!.sprite);
    }

    [Theory]
    [InlineData("Btn_QualityLow", 0, 0)]
    [InlineData("Btn_QualityMedium", 1, 1)]
    [InlineData("Btn_QualityHigh", 2, 3)]
    public void The_quality_buttons_store_their_index_and_set_the_engine_level(string button, int index, int engineLevel)
    {
        var menu = BootToMenu();
        Click("Btn_Settings");
        // The settings page needs these frames to appear, and Click fails on a button that is not
        // yet active.
        Frames(3);
        Click(button);
        Assert.Equal(index, StaticVariables._iQualityVal);
        Assert.Equal(engineLevel, QualitySettings.GetQualityLevel());
        Assert.Same(menu.spr_On, menu.im_QualityBtns[index]!.sprite);
    }

    [Fact]
    public void A_quality_outside_the_buttons_changes_nothing()
    {
        // 4096 MB starts the menu at index 2 and engine level 3, so a wrongly accepted 7 or −1
        // would show as a change in either value.
        var menu = BootToMenu(graphicsMemory: 4096);
        menu.Set_GameQuality(7);
        menu.Set_GameQuality(-1);
        Assert.Equal(2, StaticVariables._iQualityVal);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Settings_opens_over_three_frames_and_back_returns_to_the_main_page()
    {
        var menu = BootToMenu();
        Click("Btn_Settings");
        // The back id changes with the click itself, while the pages swap only over the following
        // frames.
        Assert.Equal(1, menu._iBackPageID);
        Frames(3);
        Assert.True(Shown("SettingsPage"));
        Assert.False(Shown("MainPage"));
        Assert.False(StaticVariables._isMenuPage);

        Click("Btn_SetBack");
        Frames(3);
        Assert.True(Shown("MainPage"));
        Assert.False(Shown("SettingsPage"));
        Assert.True(StaticVariables._isMenuPage);
    }

    /// <summary>
    /// The id picks the target: 0 from level selection and 1 from settings both lead to the main
    /// page, 2 from the bike page leads to level selection. That last step must also reset the id
    /// to 0, or a further press would not go on to the main page.
    /// </summary>
    [Fact]
    public void Back_key_follows_the_page_the_player_came_from()
    {
        var menu = BootToMenu();

        // Settings → main.
        Click("Btn_Settings"); Frames(3);
        BackKey(); Frames(3);
        Assert.True(Shown("MainPage"));
        Assert.False(Shown("SettingsPage"));

        // Level selection → main.
        Click("Btn_Play");
        BackKey(); Frames(3);
        Assert.True(Shown("MainPage"));
        Assert.False(Shown("LevelSelection"));

        // Bike page → level selection, and the id falls back to 0.
        Click("Btn_Play");
        Click("Btn_Level1");
        Assert.Equal(2, menu._iBackPageID);
        BackKey();
        Assert.True(Shown("LevelSelection"));
        Assert.False(Shown("UpgradePage"));
        Assert.False(Shown("UpgradeEnvi"));
        Assert.Equal(0, menu._iBackPageID);

        // On the main page it replays the main page's entrance.
        BackKey(); Frames(3);
        BackKey(); Frames(3);
        Assert.True(Shown("MainPage"));
        Assert.True(StaticVariables._isMenuPage);
    }

    [Fact]
    public void With_a_scheduler_popup_open_the_menu_opens_no_page_and_the_back_key_first_closes_the_popups()
    {
        // The popup is up before the menu scene opens.
        var menu = BootToMenu(() => SceneManager.sceneLoaded += s => { if (s.buildIndex == 0) AdsTestKit.OpenTestPopup(); });
        // The popup was opened from the scene-loaded event, so it was already up when the menu
        // chose its entry page, and neither page may appear.
        Assert.False(Shown("MainPage"));
        Assert.False(Shown("LevelSelection"));

        BackKey(); Frames(3);
        Assert.False(AdManager.Checkforactivepopups);
        Assert.False(Shown("MainPage"));                 // that press only closed the popups

        // With the popups gone, the same key now does its normal work and brings in the main page
        // that was held back.
        BackKey(); Frames(3);
        Assert.True(Shown("MainPage"));
        Assert.True(StaticVariables._isMenuPage);

        // A popup over the settings page: the key closes it and the page stays.
        Click("Btn_Settings"); Frames(3);
        // The order matters: the settings page is fully open before the popup goes on top, so a
        // page change after the key press could only come from the key passing through to the
        // menu.
        var popup = AdsTestKit.OpenTestPopup();
        popup.SetActive(true);
        BackKey(); Frames(3);
        Assert.True(Shown("SettingsPage"));
        Assert.False(AdManager.Checkforactivepopups);
    }

    [Fact]
    public void An_unknown_back_id_does_nothing()
    {
        var menu = BootToMenu();
        // No page uses this id. The key must neither switch pages nor put the id back to a known
        // value.
        menu._iBackPageID = 9;
        BackKey(); Frames(3);
        Assert.True(Shown("MainPage"));
        Assert.Equal(9, menu._iBackPageID);
    }

    [Fact]
    public void With_the_level_selection_flag_the_menu_opens_on_it_and_keeps_the_flag()
    {
        // BootToMenu is not used because it steps on until the menu is open; here the flag has to
        // be set between the boot and the menu's first frame.
        Fresh();
        GameApp.Boot(new GameOptions());
        StaticVariables.mb_ShowLevelsel = true;
        bool mainEverShown = false;
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            // Looking after each frame catches a main page that flashes up only briefly. The scene
            // is tested first because Shown throws when no object has that name.
            if (ActiveScene == "0_Menu" && Shown("MainPage")) mainEverShown = true;
        }
        Assert.False(mainEverShown);
        Assert.True(Shown("LevelSelection"));
        Assert.True(StaticVariables.mb_ShowLevelsel);
        Assert.False(StaticVariables._isMenuPage);
    }

    /// <summary>
    /// The setting and the master volume change with the press, while the on and off faces follow
    /// after a short delay. Two quick presses must therefore end with the face of the last state,
    /// not that of the first press.
    /// </summary>
    [Fact]
    public void Sound_toggle_flips_the_setting_and_the_master_volume_and_shows_the_final_face()
    {
        var menu = BootToMenu();
        Click("Btn_Settings"); Frames(3);

        Click("Btn_Sound");
        Assert.Equal(0, StaticVariables._iSoundStatus);
        Assert.Equal(0f, AudioListener.volume);
        Click("Btn_Sound");                         // a second press inside the 0.1 s
        Assert.Equal(1, StaticVariables._iSoundStatus);
        Assert.Equal(1f, AudioListener.volume);
        Seconds(0.2f);
        Assert.True(menu.Text_SoundOn!.activeSelf);
        Assert.False(menu.Text_SoundOff!.activeSelf);

        Click("Btn_Sound");
        Seconds(0.2f);
        Assert.False(menu.Text_SoundOn.activeSelf);
        Assert.True(menu.Text_SoundOff.activeSelf);
    }

    [Fact]
    public void A_stored_sound_off_starts_the_menu_silent_with_the_off_face()
    {
        // The sound setting is stored before the boot, so this checks what the menu applies at its
        // start without a toggle being pressed.
        var menu = BootToMenu(() => Prefs.SetInt("SC_Sound", 0));
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(menu.Text_SoundOff!.activeSelf);
        Assert.False(menu.Text_SoundOn!.activeSelf);
        Assert.True(Sound_Manager._instance!.Sound_Menu!.isPlaying);   // playing, but the master volume is 0
    }

    /// <summary>
    /// Index 0 opens the first link and 1 the second; 2 and the out-of-range −5 both end at the
    /// third.
    /// </summary>
    [Theory]
    [InlineData(0, "https://store.example.com/apps/cliff-karts")]
    [InlineData(1, "https://store.example.com/apps/sky-glider")]
    [InlineData(2, "https://store.example.com/apps/truck-titans")]
    [InlineData(-5, "https://store.example.com/apps/truck-titans")]
    public void Promotion_buttons_open_the_store_link_from_the_settings(int which, string expected)
    {
        var menu = BootToMenu();
        Settings.LoadFromJson("""
            { "links": { "promotedGame1": "https://store.example.com/apps/cliff-karts",
                         "promotedGame2": "https://store.example.com/apps/sky-glider",
                         "promotedGame3": "https://store.example.com/apps/truck-titans" } }
            """);
        var opened = new List<string>();
        // Replacing the opener collects the addresses in a list, so no browser starts and the
        // number of openings is checked as well.
        Application.UrlOpener = opened.Add;
        menu.OpenGameLink(which);
        Assert.Equal(new[] { expected }, opened);
    }

    [Fact]
    public void A_promotion_button_without_a_link_opens_nothing_and_says_so()
    {
        BootToMenu();
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        // Capturing has to start before the click, as the warning is written while the click is
        // handled. It must name the settings key, so the reader knows which link is missing.
        using var log = new LogCapture();
        Click("Btn_Promo2");
        Assert.Empty(opened);
        Assert.Contains(log.Warnings, w => w.Contains("links.promotedGame2"));
        Assert.True(Sound_Manager._instance!.Sound_Button!.isPlaying);
    }

    [Theory]
    [InlineData("Btn_MG")]
    [InlineData("Btn_LB")]
    [InlineData("Btn_Ach")]
    [InlineData("Btn_PrivacyPolicy")]
    [InlineData("Btn_SignIn")]
    [InlineData("No_Such_Button")]
    public void Buttons_without_an_action_only_click(string name)
    {
        var menu = BootToMenu();
        // Stopping the click sound first makes the later isPlaying check prove that this call
        // played it.
        Sound_Manager._instance!.Sound_Button!.Stop();
        // The handler is called directly because the names include one that belongs to no button,
        // which Click would refuse.
        menu.OnBtnClick(name);
        Frames(3);
        Assert.True(Sound_Manager._instance.Sound_Button.isPlaying);
        Assert.True(Shown("MainPage"));
        Assert.Equal("0_Menu", ActiveScene);
    }

    [Fact]
    public void The_menu_runs_without_a_sound_manager()
    {
        // MenuOnly skips the start-up scene, which is where the sound manager comes from. The walk
        // to the loading screen then shows that the page changes and clicks on this route work
        // with a null instance.
        var menu = MenuOnly();
        Assert.Null(Sound_Manager._instance);
        Assert.True(Shown("MainPage"));
        Click("Btn_Play");
        Click("Btn_Level1");
        Seconds(0.3f);
        Assert.True(Shown("UpgradePage"));
        // The main page and the bike page both have a button of this name; Click takes the active
        // one, which is now the bike page's.
        Click("Btn_Play");
        Frames(1);
        Assert.Equal("LoadingScene", ActiveScene);
    }
}
