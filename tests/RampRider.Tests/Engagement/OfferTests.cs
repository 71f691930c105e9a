/*
 * Boots the game to its menu through ServiceFixture and tests the social buttons, the free-bike
 * offer and the daily reward as a player meets them. Tests seed Prefs first, press buttons by
 * object name or call the popup directly, move the game on with Frames, Seconds or Until, then
 * read back Prefs, coins and active objects. Runtime.Reset followed by another BootToMenu plays a
 * new run on the same stored values. Popup instances are fetched again after such a reset. The
 * last class opens the offer inside a level instead.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

public class OfferTests
{
    /// <summary>
    /// A fixed local time in the middle of a day, so adding one day lands clearly on the next date.
    /// </summary>
    static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Local);

    // ---- social panel

    [Theory]
    [InlineData(null, "", "Btn_Facebook", 1)]
    [InlineData(4, "FacebookUsed,YoutubeUsed", "Btn_Twitter", 3)]
    [InlineData(0, "FacebookUsed,YoutubeUsed,TwitterUsed", "Btn_Instagram", 4)]
    [InlineData(2, "FacebookUsed,YoutubeUsed,TwitterUsed,InstagramUsed", null, 2)]
    public void The_social_panel_offers_the_first_unvisited_page_from_the_stored_position(int? position, string visited, string? shown, int stored)
    {
        using var f = new ServiceFixture(() =>
        {
            // A null position leaves the key unset, as on a first launch.
            if (position.HasValue) Prefs.SetInt("ScocialBtnType", position.Value);
            // Empty entries are dropped so that the case with no visits stores no key at all.
            foreach (var k in visited.Split(',', StringSplitOptions.RemoveEmptyEntries)) Prefs.SetString(k, "true");
        });
        f.BootToMenu();
        var panel = SocialBtnsController.instance!;
        string?[] names = { "Btn_Facebook", "Btn_Youtube", "Btn_Twitter", "Btn_Instagram" };
        var active = names.Where(n => Obj(n!).activeSelf).ToArray();
        // The whole list is compared, so a second visible button fails the test as much as a wrong
        // one.
        Assert.Equal(shown == null ? Array.Empty<string?>() : new[] { shown }, active);
        // The stored number is one past the zero-based place of the page shown. Starting from 4
        // the search wraps to the front: Facebook and Youtube are used, Twitter at place 2 is
        // shown and 3 is stored. With all four used, the old 2 stays.
        Assert.Equal(stored, Prefs.GetInt("ScocialBtnType", -1));
        Assert.Equal(shown != null, panel.IsFoundPossibility);
    }

    [Fact]
    public void A_visit_opens_the_page_remembers_it_shows_the_next_and_pays_two_seconds_later()
    {
        using var f = new ServiceFixture(settings: """ "links": { "facebook": "https://facebook.example/ramprider" } """);
        f.BootToMenu();
        var opened = new List<string>();
        // Addresses are collected in the list instead of being opened in a browser.
        Application.UrlOpener = opened.Add;
        int before = StaticVariables.mi_TotalCoins;
        Click("Btn_Facebook");
        Assert.Equal(new[] { "https://facebook.example/ramprider" }, opened);
        Assert.Equal("true", Prefs.GetString("FacebookUsed", "false"));
        Assert.False(Obj("Btn_Facebook").activeSelf);
        Assert.True(Obj("Btn_Youtube").activeSelf);
        // Checked on both sides of the two-second delay: nothing at 1.9 s, 50 coins at 2.1 s.
        Seconds(1.9f);
        Assert.Equal(before, StaticVariables.mi_TotalCoins);
        Seconds(0.2f);
        Assert.Equal(before + 50, StaticVariables.mi_TotalCoins);

        // With no coins on the button: page and key, no coins.
        AdManager.instance!.TwitterFollow(0);
        // Waits past the payment delay, so that coins paid late would still be noticed.
        Seconds(2.5f);
        Assert.Equal("true", Prefs.GetString("TwitterUsed", "false"));
        Assert.Equal(before + 50, StaticVariables.mi_TotalCoins);
    }

    [Fact]
    public void The_single_purpose_buttons_and_share_it_reach_their_operations()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var clip = new RampRider.Outside.NoClipboard();
        // This clipboard keeps the last text in Last, where the share message is read below.
        Services.Clipboard.Use(clip);
        var go = new GameObject("Btn_Insta");
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        go.AddComponent<InstagramFollowHandler>().RewardCoins = 0;
        // The button is built by hand, so its new components are given a frame before the click.
        Frames(1);
        b.Click();
        Assert.Equal("true", Prefs.GetString("InstagramUsed", "false"));
        Click("Btn_ShareIt");
        Assert.StartsWith("Ride with me in RampRider!", clip.Last);
        AdManager.instance!.GoToPush();
        Frames(3);
        Assert.Equal("PushController", ActiveScene);
        BackKey(); Frames(3);
        Assert.Equal("0_Menu", ActiveScene);
    }

    // ---- watch-video offer

    [Theory]
    [InlineData("111010000000000", 6)]
    [InlineData("111111100000000", -1)]
    [InlineData("100000000000000", 2)]
    public void The_level_complete_offer_picks_the_first_locked_candidate(string unlocked, int expected)
    {
        // One character for each bike, 1 meaning unlocked. The offer passes over some locked
        // bikes: in the first case the fourth character is 0, yet 6 is expected. In the second,
        // zeros remain but no candidate does, so the offer stays closed and _val is -1.
        using var f = new ServiceFixture(() => Prefs.SetString("strUnlockedSDinos", unlocked));
        f.BootToMenu();
        var offer = Watchvideoupgradescript.Obj!;
        Assert.False(offer.Open(Watchvideoupgradescript.Watchvideopopuptype.None));   // the rate popup's call offers nothing
        bool opened = offer.Open(Watchvideoupgradescript.Watchvideopopuptype.Levelcompeltebased);
        Assert.Equal(expected >= 0, opened);
        Assert.Equal(expected, offer._val);
        Assert.Equal(opened, offer.gameObject.activeSelf);
    }

    [Fact]
    public void The_designs_take_turns_and_the_turn_survives_a_restart()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var seen = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            var offer = Watchvideoupgradescript.Obj!;
            seen.Add(ShownDesign(offer));
            // The offer is closed before the next pass, since ShownDesign leaves it open.
            offer.Closebuttonfunction();
            Frames(2);
        }
        // The stored turn is the design to show next: after 0 and 1 it is 2.
        Assert.Equal(2, Prefs.GetInt("Watchvideoupgradepopup", -1));
        Assert.Equal(new[] { 0, 1 }, seen);

        // A new run reads the stored turn.
        Runtime.Reset();
        // Design 2 after the restart proves the turn came from Prefs; the 0 that follows shows it
        // wraps after three designs.
        f.BootToMenu();
        Assert.Equal(2, ShownDesign(Watchvideoupgradescript.Obj!));
        Watchvideoupgradescript.Obj!.Closebuttonfunction();
        Frames(2);
        Assert.Equal(0, ShownDesign(Watchvideoupgradescript.Obj!));
    }

    /// <summary>
    /// Opens the offer as a side effect and returns the place of the first active design, or -1 if
    /// none is active. The caller has to close it again.
    /// </summary>
    static int ShownDesign(Watchvideoupgradescript offer)
    {
        Assert.True(offer.Open(Watchvideoupgradescript.Watchvideopopuptype.Sessionbased));
        return Array.FindIndex(offer.Rewardpopuptypes, d => d.activeSelf);
    }

    [Fact]
    public void Its_buttons_show_after_three_seconds_and_a_watched_video_unlocks_and_selects_the_bike()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var offer = Watchvideoupgradescript.Obj!;
        // The timer is set to zero before opening, so the three seconds are counted from here.
        offer.timervalue = 0f;
        Assert.True(offer.Open(Watchvideoupgradescript.Watchvideopopuptype.Sessionbased));
        Seconds(2.9f);
        Assert.All(offer.Allclaimsbuttons, b => Assert.False(b.activeSelf));
        Seconds(0.2f);
        Assert.All(offer.Allclaimsbuttons, b => Assert.True(b.activeSelf));
        offer.WatchvideoUpgradebuttonfunction();
        // The popup closes when the video is over, so the unlock and the selection are checked
        // only after that.
        Until(() => !offer.gameObject.activeSelf, 900, "the video never ended");
        Assert.True(StaticVariables.IsBikeUnlocked(4));
        Assert.Equal(4, StaticVariables.mi_SelectedDino);
    }

    // ---- daily reward

    [Fact]
    public void The_daily_reward_claims_exactly_1000_or_2000_with_the_buttons_hidden_for_three_seconds()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var daily = Dailyrewardscript.Obj!;
        // The reward's clock is replaced, so the result does not depend on the day the test is
        // run.
        daily.LocalClock = () => Noon;
        int before = StaticVariables.mi_TotalCoins;
        daily.timervalue = 0f;
        daily.EnableDailyrewardpopup();
        Assert.True(AdManager.instance!.Sessionpopupopened);
        Seconds(2.9f);
        // FindButton gives null while the claim button is hidden, here at 2.9 s; by 3.1 s it can
        // be clicked.
        Assert.Null(UIEventSystem.FindButton("Btn_DailyClaim"));
        Seconds(0.2f);
        Click("Btn_DailyClaim");
        Assert.Equal(before + 1000, StaticVariables.mi_TotalCoins);
        Assert.False(daily.gameObject.activeSelf);
        Assert.Equal("Your reward 1000 Coins", CoinsClaimPopHandler.instance!.RewardDesc!.text);
        Assert.False(daily.IsRewardDue());

        // The next day, by video.
        daily.LocalClock = () => Noon.AddDays(1);
        Assert.True(daily.IsRewardDue());
        daily.EnableDailyrewardpopup();
        Seconds(3.1f);
        Click("Btn_DailyVideo");
        Until(() => !daily.gameObject.activeSelf, 900, "the video never ended");
        // 1000 from the plain claim plus 2000 from the video, on top of the starting coins.
        Assert.Equal(before + 3000, StaticVariables.mi_TotalCoins);
    }

    [Fact]
    public void The_day_turns_at_local_midnight_and_a_clock_set_back_gives_nothing_extra()
    {
        using var f = new ServiceFixture();
        f.BootToMenu();
        var daily = Dailyrewardscript.Obj!;
        var now = new DateTime(2026, 12, 24, 23, 59, 0, DateTimeKind.Local);
        // The lambda captures the variable, so each later change of now moves the reward's clock
        // as well.
        daily.LocalClock = () => now;
        Assert.True(daily.IsRewardDue());
        daily.EnableDailyrewardpopup();
        Seconds(3.1f);
        daily.ClaimRewardbuttonfunction();
        now = now.AddMinutes(1.5);            // 00:00:30, the next day
        Assert.True(daily.IsRewardDue());
        daily.EnableDailyrewardpopup();
        Seconds(3.1f);
        daily.ClaimRewardbuttonfunction();
        // From 25 December back to the 22nd, a date that differs from the last claim but lies
        // before it, so a mere "different day" comparison would wrongly pay here.
        now = now.AddDays(-3);                // the clock goes back
        Assert.False(daily.IsRewardDue());
        now = now.AddDays(3);                 // and forward again to the day already claimed
        Assert.False(daily.IsRewardDue());
        // Two claims of 1000, counted from the zero coins of a fresh store.
        Assert.Equal(2000, StaticVariables.mi_TotalCoins);
    }

    [Fact]
    public void Sessions_alternate_the_two_designs_and_a_due_reward_comes_before_the_bike_offer()
    {
        using var f = new ServiceFixture(() => Prefs.SetInt("SessionCount", 3));
        f.BootToMenu();
        // Nothing opens the popup here; the menu has to bring it up by itself within this time.
        Seconds(1.2f);
        var daily = Dailyrewardscript.Obj!;
        Assert.True(daily.gameObject.activeSelf);
        Assert.True(daily.Rewardpopuptypes[0].activeSelf);
        // Design 0 was shown, so 1 is stored for the next showing.
        Assert.Equal(1, Prefs.GetInt("Dailyrewardpopup", -1));
        daily.Close();

        // The next session: today's is taken, so the free-bike offer comes instead; the session after
        // a day later shows the other design.
        Prefs.SetInt(Dailyrewardscript.ClaimedDayKey, 99991231);
        // The very high claimed day set above keeps the reward from being due in this run.
        Runtime.Reset();
        f.BootToMenu();
        Seconds(1.2f);
        Assert.False(Dailyrewardscript.Obj!.gameObject.activeSelf);
        Assert.True(Watchvideoupgradescript.Obj!.gameObject.activeSelf);
        // Zero as the claimed day makes the reward due again.
        Prefs.SetInt(Dailyrewardscript.ClaimedDayKey, 0);
        Runtime.Reset();
        f.BootToMenu();
        Seconds(1.2f);
        // Design 1 comes now because the session in between showed no daily reward and so left the
        // stored turn alone.
        Assert.True(Dailyrewardscript.Obj!.Rewardpopuptypes[1].activeSelf);
    }
}

public class OfferInLevelTests
{
    [Fact]
    public void Closing_the_offer_in_a_level_leads_to_the_level_selection_on_the_highest_unlocked_level()
    {
        using var f = new ServiceFixture(() =>
        {
            Prefs.SetInt("UnlockedLevelsA", 5);
            Prefs.SetInt("HelpDone", 1);
            Prefs.SetString("IsGoogleAuthenticate", "true");
            Prefs.SetString(RampRider.Platform.LocalGameServices.PlayerKey, "Ace");
        });
        // Starts straight in level 2 while five levels are unlocked, so the level played and the
        // highest unlocked one cannot be mistaken for each other.
        GameApp.Boot(new GameOptions { Level = 2 });
        Until(() => ActiveScene == "InGame_Final" && UIHandler._instance != null, 900, "the level never opened");
        Frames(5);
        var offer = Watchvideoupgradescript.Obj!;
        Assert.True(offer.Open(Watchvideoupgradescript.Watchvideopopuptype.Levelcompeltebased));
        offer.Closebuttonfunction();
        // Closing sets the level and the flag at once, before the scene changes; the menu then has
        // to open with its level selection showing.
        Assert.Equal(5, StaticVariables.mi_CurrentLevel);
        Assert.True(StaticVariables.mb_ShowLevelsel);
        Until(() => ActiveScene == "0_Menu", 900, "the menu never opened");
        Frames(5);
        Assert.True(Shown("LevelSelection"));
    }
}
