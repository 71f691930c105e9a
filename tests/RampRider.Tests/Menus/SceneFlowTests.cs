/*
 * Plays through whole journeys across scenes, checking that progress, coins, sound and the chosen
 * entry page survive each change. RideLevel1FromMenu takes the clicks from the main page to a
 * running level, and ThroughLoading waits out the loading screen on the way there and back. Level
 * results are forced by setting the game state and calling the result page, so no riding is
 * simulated. Static instances belong to the current scene's objects and are read again after each
 * change.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

/// <summary>The whole loop a player goes through: start-up, menu, bike page, loading, level, result, menu.</summary>
public class SceneFlowTests
{
    /// <summary>Waits out the loading screen and checks what it showed on the way.</summary>
    static void ThroughLoading(string destination)
    {
        // The caller has already triggered the change, so the loading scene must appear within
        // three frames.
        Until(() => ActiveScene == "LoadingScene", 3, "no loading screen");
        Frames(1);
        var page = GameObject.FindObjectOfType<LoadingPage>()!;
        Assert.StartsWith("Fact : \n ", page.Text_Fact!.text);
        Assert.True(page.Text_Fact.text.Length > "Fact : \n ".Length, "the tip is empty");
        float start = Time.time;
        // 400 frames are about 6.7 s, a cap that stops a stuck load from hanging the test; the
        // actual wait is judged by the narrower range below.
        Until(() => ActiveScene != "LoadingScene", 400, "the loading screen never left");
        Assert.InRange(Time.time - start, 1.9f, 2.3f);
        Assert.Equal(destination, ActiveScene);
        // Lets the new scene open its first page before the caller looks at it.
        Frames(3);
    }

    /// <summary>
    /// Needs the main page on screen and returns only once the level is in play.
    /// </summary>
    static GameManager RideLevel1FromMenu()
    {
        Click("Btn_Play");
        Assert.True(Shown("LevelSelection"));
        Click("Btn_Level1");
        Assert.True(Shown("UpgradePage"));
        // The bike appears after 0.15 s and its buttons take presses 0.5 s later, 0.65 s in all,
        // so this wait just covers both.
        Seconds(0.7f);
        Click("Btn_Play");
        ThroughLoading("InGame_Final");
        var gm = GameManager._instance!;
        Assert.Equal(e_GameState.GamePlay, gm.m_GameState);
        Assert.Equal(1, gm.CurrentLevel);
        return gm;
    }

    [Fact]
    public void A_level_played_from_a_fresh_profile_comes_back_to_level_selection_with_the_next_level_open()
    {
        var sceneLoads = new List<string>();
        Fresh();
        GameApp.Boot(new GameOptions());
        // Listening starts after the boot, so the list should hold the menu's first opening and
        // then the scenes of the journey; the later Skip(1) drops that first entry.
        SceneManager.sceneLoaded += s => sceneLoads.Add(s.name);
        Until(() => ActiveScene == "0_Menu", 5, "no menu");
        Frames(4);
        Assert.True(Shown("MainPage"));
        Assert.False(Prefs.HasKey("SelectedSharkA"));

        var gm = RideLevel1FromMenu();
        Assert.Equal(1, Prefs.GetInt("SelectedSharkA", -1));
        Assert.True(Prefs.HasKey("SelectedSharkA"));

        // Finish: the bike reaches the finish state and the result page opens.
        gm.m_GameState = e_GameState.LC;
        // The state is set before the call, as a real finish would leave it. The 2.5 s give the
        // result page time to credit the coins, which are then compared with the menu's label
        // after the scene change.
        UIHandler._instance!.Call_LC();
        Seconds(2.5f);
        int coins = StaticVariables.mi_TotalCoins;
        Assert.True(coins > 0, "the reward was not credited");
        Assert.Equal(2, StaticVariables.mi_UnlockedLevels);

        Click("Btn_Next");
        ThroughLoading("0_Menu");
        Assert.True(Shown("LevelSelection"));
        Assert.False(Shown("MainPage"));
        var ls = LevelSelectionHandler._instance!;
        // With two levels unlocked, index 1 (level 2) is open and index 2 (level 3) is the first
        // one still locked.
        Assert.False(ls.mlist_Locks[1].gameObject.activeSelf);
        Assert.True(ls.mlist_Locks[2].gameObject.activeSelf);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Obj("CoinText").GetComponent<Text>()!.text);

        // The start-up scene did its work once, and its objects are still the only ones.
        Assert.Equal(1, StartupFlow.ExitsThisRun);
        Assert.DoesNotContain("Startup", sceneLoads);
        Assert.Single(GameObject.FindObjectsOfType<Sound_Manager>(includeInactive: true));
        Assert.Equal(new[] { "LoadingScene", "InGame_Final", "LoadingScene", "0_Menu" }, sceneLoads.Skip(1));
    }

    [Fact]
    public void Home_from_a_paused_level_opens_the_main_page()
    {
        BootToMenu(() => Prefs.SetInt("HelpDone", 1));
        RideLevel1FromMenu();
        Click("Btn_Pause");
        Assert.Equal(e_GameState.Pause, GameManager._instance!.m_GameState);
        Click("Btn_Home");
        // Time has to run at full speed again before ThroughLoading, which measures the loading
        // wait on Time.time.
        Assert.Equal(1f, Time.timeScale);
        ThroughLoading("0_Menu");
        Assert.True(Shown("MainPage"));
        Assert.False(Shown("LevelSelection"));
        Assert.False(StaticVariables.mb_ShowLevelsel);
        Assert.False(Sound_Manager._instance!.Sound_PlayBG!.isPlaying);
        Assert.True(Sound_Manager._instance.Sound_Menu!.isPlaying);
    }

    [Fact]
    public void Retry_from_the_fail_page_opens_level_selection()
    {
        BootToMenu();
        var gm = RideLevel1FromMenu();
        // A failed level must still bring the player back to level selection, but leave the
        // unlocked count at 1.
        gm.m_GameState = e_GameState.LF;
        UIHandler._instance!.Call_LF();
        Seconds(1.5f);
        Click("Btn_Retry");
        ThroughLoading("0_Menu");
        Assert.True(Shown("LevelSelection"));
        Assert.False(Shown("MainPage"));
        Assert.Equal(1, StaticVariables.mi_UnlockedLevels);
    }

    [Fact]
    public void The_command_line_level_and_bike_open_the_level_directly_and_persist()
    {
        Fresh();
        // Both options skip the menu and are stored as given, level 3 as 3 and bike 2 as 2. The
        // start-up scene still runs, which is why a sound manager exists and the ride music plays.
        GameApp.Boot(new GameOptions { Level = 3, Bike = 2 });
        Until(() => ActiveScene == "InGame_Final", 5, "the level did not open");
        Frames(2);
        Assert.Equal(3, GameManager._instance!.CurrentLevel);
        Assert.Equal(3, Prefs.GetInt("SelectedLevelA", -1));
        Assert.Equal(2, Prefs.GetInt("SelectedSharkA", -1));
        Assert.NotNull(Sound_Manager._instance);
        Assert.True(Sound_Manager._instance!.Sound_PlayBG!.isPlaying);
    }
}
