/*
 * Checks the promotion of other games on the level-complete and fail pages and in the more-games
 * panel. Each test seeds the stored preferences, boots straight into level 1, sets the game state
 * by hand and then calls the page, so no ride has to be played. Links go to a list through
 * Application.UrlOpener where a test follows them, and are compared in the order of the clicks.
 * The picture and link lists of AdManager run in parallel: the same index is the same game.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

public class CrossPromotionTests
{
    /// <summary>Level 1 from the command line, finished once the shipped configuration's pictures are in.</summary>
    static AdManager FinishLevelWithThePackRead()
    {
        GameApp.Boot(new GameOptions { Level = 1 });
        Until(() => ActiveScene == "InGame_Final" && UIHandler._instance != null, 900, "the level never opened");
        var am = AdManager.instance!;
        // The pictures load apart from the level, so the page is called only once they are in;
        // otherwise its slots could be filled too early.
        Until(() => MoreGamesHandler.instance?.IsCreatedMGList == true, 900, "the more-games pictures never came");
        // The state is set before the page is called, as both belong to a finished level and the
        // test later checks that the state is still LC.
        GameManager._instance!.m_GameState = e_GameState.LC;
        UIHandler._instance!.Call_LC();
        Seconds(2.5f);
        return am;
    }

    [Fact]
    public void The_level_complete_page_shows_the_configured_games_and_opens_the_more_games_panel()
    {
        using var f = new ServiceFixture(() =>
        {
            Prefs.SetInt("HelpDone", 1);
            Prefs.SetString("IsGoogleAuthenticate", "true");
            Prefs.SetString(RampRider.Platform.LocalGameServices.PlayerKey, "Ace");
        });
        var opened = new List<string>();
        // Links are recorded in the list instead of being opened on the machine that runs the
        // tests.
        Application.UrlOpener = opened.Add;
        var am = FinishLevelWithThePackRead();
        Assert.Equal(3, am.MgLinkToList.Count);

        // One slot per configured game, with its picture and link.
        for (int i = 0; i < 3; i++)
        {
            // Button names count from 1 and the lists from 0, so Btn_CrossPromo1 must show
            // MgImgList[0], and the click on Btn_CrossPromo2 below must open MgLinkToList[1].
            var slot = Obj("Btn_CrossPromo" + (i + 1)).GetComponent<Internaladvertisement>()!;
            Assert.True(slot.gameObject.activeInHierarchy);
            Assert.Same(am.MgImgList[i], slot.Gameimage!.sprite);
        }
        Click("Btn_CrossPromo2");
        Assert.Equal(new[] { am.MgLinkToList[1] }, opened);
        Assert.Equal("market://details?id=com.ramprider.skyglider", opened[0]);

        // The panel: the next game in turn, its link on a click; Escape closes it and leaves the page up.
        Prefs.SetInt("LastShownMGIndex", 1);
        // With 1 stored as the last index shown, the panel must come up with index 2, which is the
        // slot named MGSlot3; the other two slots stay inactive.
        Click("Btn_LCMoreGames");
        var mg = MoreGamesHandler.instance!;
        Assert.True(mg.gameObject.activeSelf);
        Assert.Equal(new[] { false, false, true }, mg.MGList.Select(s => s.activeSelf));
        Assert.Same(am.MgImgList[2], mg.MGList[2].GetComponent<Image>()!.sprite);
        Click("MGSlot3");
        Assert.Equal(am.MgLinkToList[2], opened[^1]);
        // The back key may close only the panel. The page below it and the LC state must survive,
        // or the player would lose the level-complete page.
        BackKey();
        Assert.False(mg.gameObject.activeSelf);
        Assert.True(UIHandler._instance!.Obj_LC!.gameObject.activeSelf);
        Assert.Equal(e_GameState.LC, GameManager._instance!.m_GameState);
    }

    [Fact]
    public void The_fail_page_keeps_its_promoted_games_and_its_all_button_opens_the_developer_page()
    {
        // The two links come from the settings given here, so the test can tell which setting each
        // button reads: Btn_Game2 takes promotedGame2 and Btn_MG takes developerPage.
        using var f = new ServiceFixture(() =>
        {
            Prefs.SetInt("HelpDone", 1);
            Prefs.SetString("IsGoogleAuthenticate", "true");
            Prefs.SetString(RampRider.Platform.LocalGameServices.PlayerKey, "Ace");
        }, settings: """
            "links": { "developerPage": "https://example.org/dev", "promotedGame2": "https://example.org/glider" }
            """);
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        GameApp.Boot(new GameOptions { Level = 1 });
        Until(() => ActiveScene == "InGame_Final" && UIHandler._instance != null, 900, "the level never opened");
        GameManager._instance!.m_GameState = e_GameState.LF;
        UIHandler._instance!.Call_LF();
        Seconds(1.5f);
        Click("Btn_Game2");
        Click("Btn_MG");
        Assert.Equal(new[] { "https://example.org/glider", "https://example.org/dev" }, opened);
    }

    [Fact]
    public void With_no_configured_games_the_slots_hide_and_the_panel_stays_closed()
    {
        using var f = new ServiceFixture(() =>
        {
            Prefs.SetInt("HelpDone", 1);
            Prefs.SetString("IsGoogleAuthenticate", "true");
            Prefs.SetString(RampRider.Platform.LocalGameServices.PlayerKey, "Ace");
        });
        GameApp.Boot(new GameOptions { Level = 1 });
        Until(() => ActiveScene == "InGame_Final" && UIHandler._instance != null, 900, "the level never opened");
        var am = AdManager.instance!;
        Until(() => MoreGamesHandler.instance?.IsCreatedMGList == true, 900, "the more-games pictures never came");
        // The lists are emptied after the pictures have loaded and before the page is called.
        // Emptied earlier, they could be filled again by the load; emptied later, the page would
        // already have used them.
        am.MgLinkToList.Clear();
        am.MgImgList.Clear();
        GameManager._instance!.m_GameState = e_GameState.LC;
        UIHandler._instance!.Call_LC();
        Seconds(2.5f);
        Assert.False(Obj("Btn_CrossPromo1").activeInHierarchy);
        // The same click opens the panel in the test with three games, so here it shows that an
        // empty list keeps the panel shut without an error.
        Click("Btn_LCMoreGames");
        Assert.False(MoreGamesHandler.instance!.gameObject.activeSelf);
    }
}
