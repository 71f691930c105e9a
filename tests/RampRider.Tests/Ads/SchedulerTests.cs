/*
 * Checks when AdManager schedules, shows, skips or delays an interstitial, and when it offers its
 * rate and share popups. The tests report a page through RunActions or call ShowAd and RequestAd
 * directly, then move the world's clock with Seconds. They read the outcome from pending invokes,
 * log lines, the rotation index and the overlay. Delays run on game time, so the tests can stop
 * just short of a delay and then step past it.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using Page = RampRider.Game.AdManager.PageType;

namespace RampRider.Tests.Ads;

/// <summary>The scheduler's decisions: launches, page switches, rotations, the prefetch cool-down, popups.</summary>
public class SchedulerTests
{
    [Fact]
    public void With_ads_from_the_second_launch_the_first_run_shows_no_interstitial_and_the_second_does()
    {
        using var w = new AdsWorld();
        Assert.Equal(2, w.Am.AdsStartFromSession);
        Assert.Equal(1, Prefs.GetInt("SessionCount", 0));
        w.Am.RunActions(Page.InGame, 3, 0);
        w.Am.RunActions(Page.LC, 3, 100);
        // Waits beyond the page's delay, so an ad that was scheduled has had its chance to appear.
        // The page schedules ShowAd on a first launch too; the session limit only takes effect
        // after that.
        w.Seconds(w.Am.LcAdDelay + 0.5f);
        w.Settle();
        Assert.Equal(0, w.Overlay.Shows);

        // Keeping the store carries SessionCount over, so this launch counts as number 2 and
        // reaches AdsStartFromSession.
        w.Launch(keepStore: true);
        Assert.Equal(2, Prefs.GetInt("SessionCount", 0));
        w.Am.RunActions(Page.InGame, 3, 0);
        w.Am.RunActions(Page.LF, 3, 100);
        w.Seconds(w.Am.LfAdDelay - 0.1f);
        Assert.Equal(0, w.Overlay.Shows);                          // not before the page's delay
        w.Seconds(0.2f);
        w.Settle();
        // Entry 1's chain: nothing was prefetched for it, so the video-ads network serves the turn.
        Assert.True(w.Overlay.IsShowing);
        Assert.Equal(("video", AdFormat.Interstitial), (w.Overlay.LastNetwork, w.Overlay.LastFormat));
        // Game time stands still while the ad is up, and ending the ad must set it going again.
        Assert.Equal(0f, Time.timeScale);
        w.EndAd();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, w.Am.AdIndexAtRAdsList);
    }

    [Theory]
    [InlineData(Page.Menu, false, false)]
    [InlineData(Page.LvlSelection, false, false)]
    [InlineData(Page.Upgrade, false, false)]
    [InlineData(Page.InGame, false, true)]
    [InlineData(Page.LC, true, false)]
    [InlineData(Page.LF, true, false)]
    [InlineData(Page.PreLF, false, false)]
    [InlineData(Page.PLFToLF, false, false)]
    [InlineData(Page.PLFToGame, false, false)]
    [InlineData(Page.PauseReset, false, false)]
    public void The_built_in_page_switches_decide_where_an_interstitial_is_prefetched_and_shown(Page page, bool shows, bool prefetches)
    {
        using var w = new AdsWorld();
        Assert.Equal(new[] { 1, 0, 0, 4, 0, 6 }, w.Am.AdInPages);
        w.Am.RunActions(page, 5, 0);
        // Asks whether the call is pending instead of waiting out the delay, so the row tests the
        // page's decision alone.
        Assert.Equal(shows, w.Am.IsInvoking(nameof(AdManager.ShowAd)));
        Assert.Equal(prefetches, w.Logged("-------AdManager RequestAd"));
        // The level number is stored for every page in the table, including those that do nothing
        // about ads.
        Assert.Equal(5, w.Am.Currentlevelnumber);
        if ((int)page >= 7)
        {
            Assert.False(w.Am.IsInvoking());                        // the trace line only
            Assert.True(w.Logged("----- RunActions pageType=" + page));
        }
    }

    [Fact]
    public void The_rotation_skips_empty_slots_and_wraps()
    {
        using var w = new AdsWorld();
        w.Am.AdsStartFromSession = 0;
        // Index 0 is empty, so the start moves on to 1. The first turn skips index 2 and lands on
        // 3; the next wraps past 0 and is back at 1.
        w.Am.RotationAdsList = new() { 0, 2, 0, 4 };
        w.Am.SetInitialAdIndex();
        Assert.Equal(1, w.Am.AdIndexAtRAdsList);
        w.Am.ShowAd();
        Assert.Equal(3, w.Am.AdIndexAtRAdsList);
        w.Am.ShowAd();
        Assert.Equal(1, w.Am.AdIndexAtRAdsList);

        // With nothing but empty slots the search for a next entry must still end. It rests on an
        // empty slot, and each turn logs that ads are not activated.
        w.Am.RotationAdsList = new() { 0, 0, 0 };
        w.Am.SetInitialAdIndex();
        Assert.Equal(0, w.Am.RotationAdsList[w.Am.AdIndexAtRAdsList]);
        w.Am.ShowAd();
        w.Am.ShowAd();
        Assert.Equal(2, w.Count("----------- Ads Not Activated"));
        Assert.Equal(Time.time, w.Am.LastAdShownTime);             // the turn still counts

        // An empty list has no valid index at all, so the index stays 0 and ShowAd must turn back
        // before it reads the list.
        w.Am.RotationAdsList = new();
        w.Am.SetInitialAdIndex();
        Assert.Equal(0, w.Am.AdIndexAtRAdsList);
        w.Am.ShowAd();
        Assert.True(w.Logged("------- Wait for addelay or Ads Not Activated"));
    }

    [Fact]
    public void A_prefetch_during_the_cool_down_waits_half_of_what_is_left_and_a_second_one_reschedules_it()
    {
        using var w = new AdsWorld();
        Assert.Equal(90, w.Am.AdDelay);
        w.Am.LastAdShownTime = Time.time - 30f;
        w.Am.RequestAd();
        Assert.True(w.Am.IsInvoking(nameof(AdManager.RequestAdWithDelay)));
        w.Seconds(29.5f);
        Assert.Equal(0, w.Count("--- Request AdWith Delay"));
        w.Seconds(1f);
        Assert.Equal(1, w.Count("--- Request AdWith Delay"));       // (90 - 30) x 0.5 = 30 s later

        w.Am.LastAdShownTime = Time.time - 30f;
        w.Am.RequestAd();
        w.Seconds(10f);
        w.Am.RequestAd();                                           // 40 s after the show: 25 s from now
        // The first request would have fired 30 s after it was made, which is 31 s ago now. A
        // count still at 1 shows that the second request replaced it: (90 - 40) x 0.5 = 25 s from
        // the second call, of which 21 have passed.
        w.Seconds(21f);
        Assert.Equal(1, w.Count("--- Request AdWith Delay"));
        w.Seconds(4.5f);
        Assert.Equal(2, w.Count("--- Request AdWith Delay"));
        // Nothing may stay pending, or another prefetch would follow.
        Assert.False(w.Am.IsInvoking(nameof(AdManager.RequestAdWithDelay)));
    }

    [Fact]
    public void A_level_fail_page_reported_while_the_game_is_paused_shows_its_ad_only_when_time_runs()
    {
        using var w = new AdsWorld();
        w.Launch(keepStore: true);                                  // the second launch: ads are on
        w.Am.RunActions(Page.InGame, 2, 0);
        Time.timeScale = 0f;
        w.Am.RunActions(Page.LF, 2, 0);
        // Frames go on but game time does not, so the page's delay makes no progress however long
        // this lasts.
        w.Seconds(5f);
        w.Settle();
        Assert.Equal(0, w.Overlay.Shows);
        Time.timeScale = 1f;
        // The delay is still whole, so it has to pass in full once time runs again.
        w.Seconds(w.Am.LfAdDelay + 0.1f);
        w.Settle();
        Assert.Equal(1, w.Overlay.Shows);
        w.EndAd();
    }

    [Fact]
    public void No_interstitial_covers_a_bike_being_ridden_but_the_turn_counts()
    {
        using var w = new AdsWorld();
        w.Am.AdsStartFromSession = 0;
        // An ad is loaded and the session limit is lifted, so only the riding state can be what
        // holds the show back.
        w.LoadMobileInterstitial();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.m_GameState = e_GameState.GamePlay;
        w.Am.ShowAd();
        w.Settle();
        Assert.Equal(0, w.Overlay.Shows);
        Assert.Equal(1, w.Am.AdIndexAtRAdsList);
        Assert.True(w.Logged("---- no interstitial while the bike is being ridden"));
    }

    /// <summary>
    /// Each row blocks the popup in one way: the first is already rated but online, the second is
    /// unrated but offline.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void The_rate_callback_runs_exactly_once(string isRated, bool reachable)
    {
        using var w = new AdsWorld();
        Prefs.SetString("IsRated", isRated);
        Services.Reachability.Use(new FixedReachability(reachable));
        w.Am.RatingPopInLevels = new() { 5 };
        int runs = 0;
        w.Am.ShowRatePopWithCallback(5, () => runs++);
        Assert.Equal(1, runs);                                      // no rate popup due: at once
        // A later "done" call must find the callback already cleared, or the caller would be told
        // twice.
        w.Am.RatePopupCheckDone();
        w.Seconds(2f);
        Assert.Equal(1, runs);
        Assert.Null(w.Am.RateSuccessEvent);
    }

    [Fact]
    public void The_share_popup_is_offered_on_its_levels_with_the_network_and_until_shared()
    {
        using var w = new AdsWorld();
        w.Am.SharingPopInLevels = new() { 4 };
        // A positive answer also schedules the popup; it does not open it on the spot.
        Assert.True(w.Am.CheckAndDisplayPopUp(4));
        Assert.True(w.Am.IsInvoking(nameof(AdManager.ShowSharePopUp)));
        Assert.False(w.Am.CheckAndDisplayPopUp(5));
        Prefs.SetString("IsFBShared", "true");
        Assert.False(w.Am.CheckAndDisplayPopUp(4));
        // Undoes the shared mark, so that the missing network alone explains the next refusal.
        Prefs.SetString("IsFBShared", "false");
        Services.Reachability.Use(new FixedReachability(false));
        Assert.False(w.Am.CheckAndDisplayPopUp(4));
    }

    [Fact]
    public void The_popup_list_answers_and_closes_for_the_back_key()
    {
        using var w = new AdsWorld();
        // Every child of the canvas but its last three is a popup; all of them start hidden.
        Assert.Equal(w.Am.Canvasobj!.childCount - 3, w.Am.Allpopups.Count);
        Assert.All(w.Am.Allpopups, p => Assert.False(p.activeSelf));
        Assert.False(AdManager.Checkforactivepopups);
        var popup = AdsTestKit.OpenTestPopup();
        Assert.True(AdManager.Checkforactivepopups);
        // Closing hides the popups by deactivating them, so the same object can still be examined
        // afterwards.
        AdManager.CloseAllactivepopups();
        Assert.False(popup.activeSelf);
        Assert.False(AdManager.Checkanyactivepopupmethod());
    }
}

public class SchedulerAnalyticsTests
{
    /// <summary>
    /// Records each progression as "status name" in the order it arrives.
    /// </summary>
    sealed class Progressions : IGameAnalytics
    {
        public readonly List<string> Events = new();
        public void Initialize() { }
        public void NewProgressionEvent(ProgressionStatus status, string progression) => Events.Add($"{status} {progression}");
    }

    [Fact]
    public void Result_pages_report_their_progression_and_pages_7_to_9_report_nothing()
    {
        using var w = new AdsWorld();
        var sink = new Progressions();
        Services.GameAnalytics.Use(sink);
        new GameObject("Analytics").AddComponent<GameAnalyticsController>();
        w.Frames(1);
        w.Am.RunActions(Page.LC, 7, 0);
        w.Am.RunActions(Page.PLFToLF, 7, 0);
        w.Am.RunActions(Page.PLFToGame, 7, 0);
        w.Am.RunActions(Page.PauseReset, 7, 0);
        // Four pages were reported but one entry is expected, so the comparison also fails if any
        // of the other three adds an event.
        Assert.Equal(new[] { "Complete 7" }, sink.Events);
    }
}
