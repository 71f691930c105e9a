/*
 * Checks the rating, sharing, coin-claim, menu-advertisement, more-games and exit popups against a
 * booted game: what is on screen, what Prefs stores and what the coin balance does. Every test
 * builds its own ServiceFixture and boots to the menu before it reads a handler's static instance
 * or changes AdManager. Clicks call the handler directly or go through the named button, and
 * Frames, Seconds and Until then let the game run on. A delay is tested from both sides, with one
 * check just short of it and one just past it. The store, settings, log and service registry are
 * static, so the order of setup matters.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Platform;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

public class PopupTests
{
    /// <summary>
    /// Reads each star's own active flag, so the count does not depend on whether the popup around
    /// the stars is showing.
    /// </summary>
    static GameObject[] LitStars(RatePopHandler r) => r.FillStars.Where(s => s.activeSelf).ToArray();

    [Fact]
    public void Five_stars_show_rate_then_two_stars_show_thanks_and_all_five_stay_lit()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var rate = RatePopHandler.instance!;
        AdManager.instance!.ShowRatePopUp();
        Assert.True(rate.gameObject.activeSelf);
        Assert.Empty(LitStars(rate));
        // The star number picks the button: in these tests 4 and 5 lead to the rate button, 1 and
        // 2 to the thank-you button.
        rate.StarClick(5);
        Assert.True(rate.RateBtn!.activeSelf);
        Assert.False(rate.ThankYouBtn!.activeSelf);
        // A lower second click swaps the button but puts no star out: after 5 and then 2, five
        // stars are still lit while the thank-you button has replaced the rate button.
        rate.StarClick(2);
        Assert.Equal(5, LitStars(rate).Length);
        Assert.True(rate.ThankYouBtn.activeSelf);
        Assert.False(rate.RateBtn.activeSelf);
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("thanks")]
    [InlineData("close")]
    [InlineData("back key")]
    public void The_waiting_level_complete_page_is_built_however_the_rate_popup_closes(string how)
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var am = AdManager.instance!;
        am.RatingPopInLevels = new() { 5 };
        // The rate case opens the store link; this empty opener swallows it.
        Application.UrlOpener = _ => { };
        int built = 0;
        // Level 5 is in the list set above, so the popup comes first and the callback has to wait.
        // The callback counts its calls instead of setting a flag, so a page built twice fails the
        // test as surely as one not built at all.
        am.ShowRatePopWithCallback(5, () => built++);
        Seconds(am.PopUpDelayTime + 0.1f);
        var rate = RatePopHandler.instance!;
        Assert.True(rate.gameObject.activeSelf);
        Assert.Equal(0, built);
        switch (how)
        {
            case "rate": rate.StarClick(5); rate.RateClick(); break;
            case "thanks": rate.StarClick(1); rate.ThankYouClick(); break;
            case "close": rate.Close(); break;
            default: BackKey(); break;
        }
        Assert.False(rate.gameObject.activeSelf);
        Assert.Equal(1, built);
        // Rating and the thank-you click both store IsRated. Closing and the back key store
        // nothing that reads as rated, so the player can be asked again.
        Assert.Equal(how is "rate" or "thanks" ? "true" : "false", Prefs.GetString("IsRated", "false"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void Rating_pays_its_coins_two_seconds_after_the_store_page_opens(int coins)
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        var am = AdManager.instance!;
        // Set after the boot and before the click, so the payment uses this row's amount. The row
        // with 0 shows that a rating without a reward leaves the balance alone.
        am.RateCoins = coins;
        int before = StaticVariables.mi_TotalCoins;
        am.ShowRatePopUp();
        RatePopHandler.instance!.StarClick(4);
        RatePopHandler.instance.RateClick();
        Assert.Equal(new[] { "market://details?id=" + Application.identifier }, opened);
        // The two waits bracket the two-second delay: at 1.9 s the balance is unchanged, at 2.1 s
        // it has grown by the row's coins, for example by 50.
        Seconds(1.9f);
        Assert.Equal(before, StaticVariables.mi_TotalCoins);
        Seconds(0.2f);
        Assert.Equal(before + coins, StaticVariables.mi_TotalCoins);
    }

    [Fact]
    public void A_rate_button_greys_out_once_rated()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var go = new GameObject("Btn_RateUs");
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        go.AddComponent<RateBtnHandler>();
        // One frame lets the added components start before the button's state is read.
        Frames(1);
        Assert.True(b.interactable);
        b.Click();
        Assert.True(RatePopHandler.instance!.gameObject.activeSelf);
        // Two stars lead to the thank-you button, and that answer counts as rated too. No frame
        // runs between the click and the check, so the button must grey within the click itself.
        RatePopHandler.instance.StarClick(2);
        RatePopHandler.instance.ThankYouClick();
        Assert.False(b.interactable);
    }

    [Fact]
    public void Sharing_copies_the_link_stores_the_share_and_pays_later()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        // Takes the clipboard's place in the registry and keeps the copied text in Last, where the
        // test can read it.
        var clip = new NoClipboard();
        Services.Clipboard.Use(clip);
        var am = AdManager.instance!;
        int before = StaticVariables.mi_TotalCoins;
        am.ShowSharePopUp();
        var share = SharePopHandler.instance!;
        Assert.True(share.gameObject.activeSelf);
        Seconds(2.4f);
        Assert.Equal(0f, share.CloseBtn!.transform.localScale.X);   // not yet grown in
        // Set now: the configuration documents may still arrive and replace them.
        am.ShareCoins = 40;
        am.ShareUrl = "https://example.org/s";
        share.ShareClick();
        // The share is stored during the click, before any frame runs, while the coins follow
        // within 2.1 s. A share is therefore on record even if the game ends before the payment.
        Assert.Equal("true", Prefs.GetString("IsFBShared", "false"));
        Assert.Contains("https://example.org/s", clip.Last);
        Seconds(2.1f);
        Assert.Equal(before + 40, StaticVariables.mi_TotalCoins);
    }

    [Fact]
    public void Offline_the_back_key_on_the_main_page_toggles_the_exit_popup_and_with_a_page_online_it_opens_the_web_exit_page()
    {
        // Each half has its own using block, because the service registry and the running world
        // are static: the offline fixture must be disposed before the online one sets them up
        // again.
        using (var f = new ServiceFixture(online: false))
        {
            f.BootToMenu();
            Seconds(0.5f);
            // The exit popup answers the back key on the main page, so the test first makes sure
            // that this is the page showing.
            Assert.True(StaticVariables._isMenuPage);
            BackKey(); Frames(3);
            Assert.True(Shown("ExitInNoNet"));
            Assert.False(f.WebView.PageOpen);
            Seconds(0.2f);
            BackKey(); Frames(3);
            Assert.False(Shown("ExitInNoNet"));
        }
        using (var f = new ServiceFixture(online: true))
        {
            f.BootToMenu();
            Seconds(0.5f);
            BackKey(); Frames(3);
            Assert.True(f.WebView.ExitPageOpen);
            Assert.False(Shown("ExitInNoNet"));
            // The second press must take the page down and clear the controller's flag as well.
            // The web view holds one and WebViewController the other, so they are checked
            // separately.
            BackKey(); Frames(3);
            Assert.False(f.WebView.PageOpen);
            Assert.False(WebViewController.instance!.showExitView);
            Assert.True(Shown("MainPage"));
        }
    }

    [Fact]
    public void A_back_key_with_a_scheduler_popup_up_closes_it_and_answers_the_exit_popup_on_the_main_page()
    {
        using var f = new ServiceFixture(online: false);
        f.BootToMenu();
        Seconds(0.5f);
        AdManager.instance!.ShowSharePopUp();
        // One press does two things here: it closes the share popup, and the main page beneath
        // answers it with the exit popup. The menu advertisement differs, as it keeps the press to
        // itself.
        BackKey(); Frames(3);
        Assert.False(SharePopHandler.instance!.gameObject.activeSelf);
        Assert.True(Shown("ExitInNoNet"));
        Click("Btn_ExitNo");
        Assert.False(Shown("ExitInNoNet"));
    }

    [Fact]
    public void The_coin_claim_popup_tells_why_and_how_much_and_its_close_button_grows_in_late()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var c = CoinsClaimPopHandler.instance!;
        // The reason chooses the thank-you line and the amount goes into the second line.
        c.Open(500, AdManager.RewardDescType.Sharing);
        Assert.Equal("Thank you for Sharing!", c.Desc!.text);
        Assert.Equal("Your reward 500 Coins", c.RewardDesc!.text);
        // The close button still has scale 0 at 2.4 s and is full size at 3.1 s, so a player
        // cannot dismiss the popup at once.
        Seconds(2.4f);
        Assert.Equal(0f, c.CloseBtn!.transform.localScale.X);
        Seconds(0.7f);
        Assert.Equal(1f, c.CloseBtn.transform.localScale.X, 2);
    }

    [Fact]
    public void A_second_video_in_the_claim_popup_pays_and_shows_two_toasts_the_second_after_closing()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var am = AdManager.instance!;
        am.RewardToWatchAnotherVideo = 100;
        var toasts = new List<(string text, bool open)>();
        var c = CoinsClaimPopHandler.instance!;
        // The prefix is 12 characters long, so m[12..] is the bare toast text. The popup's state
        // is noted at the moment of each toast, which is how the test can tell a toast shown
        // before the closing from one shown after it.
        void OnLog(LogLevel l, string m) { if (m.StartsWith("---- toast: ")) toasts.Add((m[12..], c.gameObject.activeSelf)); }
        // Log.Written is a static event: without the removal in the finally block this handler
        // would go on running during later tests.
        Log.Written += OnLog;
        try
        {
            int before = StaticVariables.mi_TotalCoins;
            // Opening with 1000 pays nothing by itself: the balance ends at before + 100, which is
            // the second video's reward alone.
            c.Open(1000, AdManager.RewardDescType.WatchVideo);
            c.WatchVideoClick();
            Until(() => !c.gameObject.activeSelf, 900, "the video never ended");
            Assert.Equal(before + 100, StaticVariables.mi_TotalCoins);
            // The two texts differ in the capital C, and the comparison is exact, so both
            // spellings and their order are fixed by this check.
            Assert.Equal(new[] { ("100 coins added successfully", true), ("100 Coins added successfully", false) }, toasts);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void A_tap_on_the_menu_advertisement_opens_its_link_and_the_offer_timers_run_again()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var am = AdManager.instance!;
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        am.MenuAdLinkTo = "market://details?id=com.ramprider.skyglider";
        // Open raises IsMenuadloaded at once, but the page itself appears after menuAdDelay.
        MenuAdPageHandler.instance!.Open();
        Assert.True(am.IsMenuadloaded);
        Seconds(am.menuAdDelay + 0.1f);
        Assert.True(MenuAdPageHandler.instance.gameObject.activeSelf);
        // The click opens the link, hides the page and clears the flag, all before the next frame.
        MenuAdPageHandler.instance.MenuAdClick();
        Assert.Equal(new[] { "market://details?id=com.ramprider.skyglider" }, opened);
        Assert.False(MenuAdPageHandler.instance.gameObject.activeSelf);
        Assert.False(am.IsMenuadloaded);

        // The back key goes to the advertisement alone: nothing before its close button has grown
        // in, then it closes it (the flag clears too), and the exit page beneath never opens.
        am.IsMenuadloaded = true;
        // This call shows the page without going through Open, which is why the flag was raised by
        // hand just before.
        MenuAdPageHandler.instance.showMenuAd();
        Seconds(1f);
        BackKey();
        Assert.True(MenuAdPageHandler.instance.gameObject.activeSelf);
        // The first press came 1 s after the showing and was ignored. This wait brings the total
        // to 3.5 s, when the close button has grown in and a press counts.
        Seconds(2.5f);
        BackKey();
        Assert.False(MenuAdPageHandler.instance.gameObject.activeSelf);
        Assert.False(am.IsMenuadloaded);
        // Two frames give a press that slipped through to the menu time to open an exit page, so
        // the checks below would notice it.
        Frames(2);
        Assert.False(ServicePages.AnyOpen);
        Assert.False(ExitPopHandler.instance!.isNativeExtiOpened);
        // The next press is the menu's again.
        BackKey();
        // Either form of exit will do, the web page or the native popup; what matters is that the
        // press reached the menu.
        Assert.True(ServicePages.AnyOpen || ExitPopHandler.instance.isNativeExtiOpened);
    }

    [Fact]
    public void More_games_show_the_next_slot_in_turn_and_slot_zero_before_the_pictures()
    {
        // The index is seeded before the boot, so the game starts as if slot 2 had been the last
        // one shown.
        using var f = new ServiceFixture(() => Prefs.SetInt("LastShownMGIndex", 2));
        f.BootToMenu();
        var mg = MoreGamesHandler.instance!;
        var am = AdManager.instance!;
        // Before the pictures the count is 0: slot 0.
        mg.MgListCount = 0;
        am.MgImgList = new() { null };
        am.ShowLCMoreGames();
        Assert.True(mg.MGList[0].activeSelf);
        Assert.Equal(0, Prefs.GetInt("LastShownMGIndex", -1));
        Prefs.SetInt("LastShownMGIndex", 2);
        // With three slots and 2 as the last index, the turn wraps to slot 0 and stores 0; the
        // next call then shows slot 1. The index is set to 2 again above because the call without
        // pictures had overwritten it with 0.
        mg.CreateMGList(3);
        am.ShowLCMoreGames();
        Assert.True(mg.MGList[0].activeSelf);
        Assert.False(mg.MGList[1].activeSelf);
        Assert.Equal(0, Prefs.GetInt("LastShownMGIndex", -1));
        am.ShowLCMoreGames();
        Assert.True(mg.MGList[1].activeSelf);
        am.HideLCMoreGames();
        Assert.False(mg.gameObject.activeSelf);
    }

    [Fact]
    public void The_settings_page_rate_button_opens_the_rating_popup_and_greys_out_once_rated()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        Click("Btn_Settings");
        Seconds(1f);
        // The same button object is kept for the check after the rating, so the greying must reach
        // a page that is already open.
        var rate = UIEventSystem.FindButton("Btn_RateGame")!;
        Assert.True(rate.interactable);
        Click("Btn_RateGame");
        Frames(2);
        Assert.True(RatePopHandler.instance!.gameObject.activeSelf);
        RatePopHandler.instance.StarClick(2);
        Click("Btn_ThankYou");
        Assert.False(RatePopHandler.instance.gameObject.activeSelf);
        Assert.False(rate.interactable);

        // The next start: greyed from the beginning.
        Runtime.Reset();
        // The fixture stays in use across the reset, so the stored rating is still there for the
        // second boot to find.
        f.BootToMenu();
        Click("Btn_Settings");
        Seconds(1f);
        Assert.False(RampRider.Tests.Menus.MenuFixture.Obj("Btn_RateGame").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_says_so_in_a_toast()
    {
        // The fixture appends this text after a comma inside its own JSON object, so it must be a
        // bare member without outer braces.
        using var f = new ServiceFixture(settings: """
            "links": { "facebook": "https://example.test/fb", "youtube": "https://example.test/yt",
                       "twitter": "https://example.test/tw", "instagram": "https://example.test/ig" }
            """);
        f.BootToMenu();
        Seconds(1f);
        // A machine where no browser starts.
        Application.UrlOpener = url => Application.LinkNotOpened(url);
        int coins = StaticVariables.mi_TotalCoins;
        // Takes the first social button that the menu has; First throws if there is none, so the
        // test cannot pass without a click.
        var social = new[] { "Btn_Facebook", "Btn_Youtube", "Btn_Twitter", "Btn_Instagram" }.First(n => UIEventSystem.FindButton(n) != null);
        Click(social);
        Frames(2);
        Assert.Equal(AdManager.LinkNotOpenedToast, ToastText);
        // The visit still pays, as it does on a machine with a browser.
        Seconds(2.2f);
        // The balance was read before the click, and the 50 coins arrive about two seconds after
        // it although the link failed.
        Assert.Equal(coins + 50, StaticVariables.mi_TotalCoins);
    }
}
