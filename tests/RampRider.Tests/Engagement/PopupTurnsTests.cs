/*
 * Checks that popups take turns. The sign-in dialog, the menu advertisement and the session reward
 * share one place for each showing of the menu, and those that lose it wait for a later showing.
 * Popups and full-screen ads also keep out of each other's way. The tests make several popups due
 * at once, wait past their delays and check which one is up, so each wait must be long enough for
 * a popup that was not held back to appear.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

public class PopupTurnsTests
{
    /// <summary>
    /// Starts a new showing of the menu by loading its scene again, then waits for the handler and
    /// the active scene before running four more frames, the same settling time BootToMenu gives.
    /// </summary>
    static void ShowMenuAgain()
    {
        SceneManager.LoadScene("0_Menu");
        Until(() => MenuHandler._instance != null && ActiveScene == "0_Menu", 300, "the menu never came back");
        Frames(4);
    }

    [Fact]
    public void Each_showing_of_the_menu_has_at_most_one_start_popup_and_none_stacks_on_another()
    {
        using var f = new ServiceFixture(() => Prefs.SetInt("SessionCount", 3));
        // Without a stored account the start opens the sign-in dialog, which takes the first
        // showing's turn.
        f.BootToMenu(signedIn: false);
        var am = AdManager.instance!;
        var ad = MenuAdPageHandler.instance!;
        Assert.True(f.GameServices.SignInDialogOpen);
        // The advertisement is due while the dialog is up; the session reward too.
        ad.Open();
        // Adds both delays and a margin, so the advertisement and the reward would both be up by
        // now if the dialog did not hold them back.
        Seconds(am.PopUpDelayTime + am.menuAdDelay + 0.2f);
        Assert.True(f.GameServices.SignInDialogOpen);
        Assert.False(ad.gameObject.activeSelf);
        Assert.False(Dailyrewardscript.Obj!.gameObject.activeSelf);

        // The dialog was this showing's popup: the others wait for the next one.
        BackKey();
        Seconds(2f);
        Assert.False(f.GameServices.SignInDialogOpen);
        Assert.False(ad.gameObject.activeSelf);
        Assert.False(Dailyrewardscript.Obj!.gameObject.activeSelf);

        ShowMenuAgain();
        Seconds(am.PopUpDelayTime + am.menuAdDelay + 0.2f);
        // In the second showing the advertisement goes before the reward. The handler is read from
        // its static instance again, since the scene has been loaded anew.
        Assert.True(MenuAdPageHandler.instance!.gameObject.activeSelf);
        Assert.False(Dailyrewardscript.Obj!.gameObject.activeSelf);
        MenuAdPageHandler.instance.Close();
        // Closing the advertisement does not free the turn: two seconds later the reward is still
        // held back, and it comes with the third showing.
        Seconds(2f);
        Assert.False(Dailyrewardscript.Obj!.gameObject.activeSelf);

        ShowMenuAgain();
        Seconds(am.PopUpDelayTime + 0.2f);
        Assert.True(Dailyrewardscript.Obj!.gameObject.activeSelf);
        Assert.False(MenuAdPageHandler.instance!.gameObject.activeSelf);
    }

    [Fact]
    public void A_popup_asked_for_while_an_ad_is_up_waits_for_it_and_an_interstitial_never_covers_a_popup()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var am = AdManager.instance!;
        var share = SharePopHandler.instance!;
        // Puts an interstitial straight onto the overlay, past the ad rotation, so that an ad is
        // certain to be up when the popup is asked for.
        AdOverlay.Live!.Present("test", AdFormat.Interstitial, false, _ => { });
        am.ShowSharePopUp();
        Frames(5);
        Assert.False(share.gameObject.activeSelf);
        Seconds(2.5f);
        AdOverlay.Live.Close();
        // The request made during the ad is remembered, so the popup appears within three frames
        // of the closing without being asked for again.
        Frames(3);
        Assert.True(share.gameObject.activeSelf);

        // The rotation's interstitial comes while the share popup is up: its turn passes, unseen.
        int shows = AdOverlay.Live.Shows;
        // Lifts the session count above the starting session for ads, so that the count is not
        // what keeps the interstitial away.
        Prefs.SetInt("SessionCount", am.AdsStartFromSession + 1);
        am.ShowAd();
        Frames(5);
        Assert.Equal(shows, AdOverlay.Live.Shows);
        Assert.True(share.gameObject.activeSelf);
    }

    [Fact]
    public void A_level_started_from_the_command_line_waits_with_the_sign_in_until_the_menu()
    {
        using var f = new ServiceFixture(() => Prefs.SetInt("HelpDone", 1));
        // Boots directly, because BootToMenu passes no level and waits for the menu scene.
        GameApp.Boot(new GameOptions { Level = 2 });
        Until(() => ActiveScene == "InGame_Final" && UIHandler._instance != null, 900, "the level never opened");
        Seconds(2f);
        Assert.False(f.GameServices.SignInDialogOpen);
        Assert.False(RampRider.Engine.ServicePages.AnyOpen);

        UIHandler._instance!.OnBtnClick("Btn_Home");
        Until(() => ActiveScene == "0_Menu", 900, "the menu never opened");
        Frames(5);
        Assert.True(f.GameServices.SignInDialogOpen);
        // The run's menu advertisement waits for the dialog.
        var ad = MenuAdPageHandler.instance!;
        Seconds(AdManager.instance!.menuAdDelay + 0.2f);
        Assert.False(ad.gameObject.activeSelf);
        BackKey();
        Frames(2);
        // The dialog had this showing of the menu; the advertisement comes with the next.
        Assert.False(ad.gameObject.activeSelf);
        // The advertisement must still be queued: a hidden page alone would look the same if its
        // turn had been dropped.
        Assert.True(PopupTurns.IsWaiting(PopupTurns.MenuAd));
    }
}
