/*
 * Checks the fallback order between the mobile, audience and video ads networks, and how a
 * rewarded video's result reaches its caller. A typical test sets a one-entry rotation, calls
 * SetInitialAdIndex so the index fits the new list, loads chosen ads, asks AdManager for a show
 * and lets AdsWorld settle. The overlay then tells which network was shown, and EndAd finishes the
 * ad so that flags and callbacks can be checked.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Ads;

/// <summary>
/// What each network turn actually shows when its network has nothing ready, for interstitials and
/// rewarded videos, on the local stand-ins whose events come from their own thread.
/// </summary>
public class NetworkChainTests
{
    /// <summary>
    /// A fill of 0 keeps the video ads network from ever being ready; the tests that need it out of
    /// the way start their world with this.
    /// </summary>
    const string NoVideoAds = "\"ads.video.fill\": 0";

    /// <summary>Puts ads in the networks' hands: "m" mobile, "a" audience, "v" video-ads enabled.</summary>
    static void Prepare(AdsWorld w, string ready, bool rewarded)
    {
        if (ready.Contains('m')) { if (rewarded) w.LoadMobileRewarded(); else w.LoadMobileInterstitial(); }
        if (ready.Contains('a')) { if (rewarded) w.LoadAudienceRewarded(); else w.LoadAudienceInterstitial(); }
        // The video ads network has no load step here; its place in a fallback chain is opened or
        // shut by these switches.
        if (rewarded) w.All.IsEnableVidamoReward = ready.Contains('v');
        else w.All.IsEnableVidamoInterstital = ready.Contains('v');
    }

    /// <summary>
    /// The rows pin down the chains: entries 1 and 2 go mobile, audience, video; entry 4 goes
    /// audience, mobile, video. Entry 3 starts with video even when the other two are loaded.
    /// </summary>
    [Theory]
    // entry, what is ready, what is shown ("" nothing)
    [InlineData(1, "ma", "mobile")]
    [InlineData(1, "a", "audience")]
    [InlineData(1, "v", "video")]
    [InlineData(1, "", "")]
    [InlineData(2, "mav", "mobile")]
    [InlineData(2, "av", "audience")]
    [InlineData(2, "v", "video")]
    [InlineData(2, "", "")]
    [InlineData(3, "mav", "video")]
    [InlineData(4, "ma", "audience")]
    [InlineData(4, "mv", "mobile")]
    [InlineData(4, "v", "video")]
    [InlineData(4, "", "")]
    public void Interstitial_turns_fall_back_in_their_order(int entry, string ready, string shown)
    {
        using var w = new AdsWorld();
        // The built-in setting holds interstitials back until the second launch, and a new world
        // is on its first, so 0 lifts that limit.
        w.Am.AdsStartFromSession = 0;
        w.Am.RotationAdsList = new() { entry };
        w.Am.SetInitialAdIndex();
        Prepare(w, ready, rewarded: false);
        w.Am.ShowAd();
        w.Settle();
        // LastNetwork counts only if something was shown; otherwise the empty string stands for no
        // ad.
        Assert.Equal(shown, w.Overlay.Shows == 0 ? "" : w.Overlay.LastNetwork);
        if (entry == 4 && shown == "") Assert.True(w.Logged("------ No ads to show"));
        if (shown != "") w.EndAd();
        if (shown == "mobile") Assert.Null(w.All.AdmobInterstitial);    // closed: the next prefetch makes a new one
    }

    [Fact]
    public void The_video_ads_turn_tries_no_one_else_when_not_ready_but_falls_back_when_its_show_fails()
    {
        using (var w = new AdsWorld(NoVideoAds))
        {
            w.Am.AdsStartFromSession = 0;
            w.Am.RotationAdsList = new() { 3 };
            w.Am.SetInitialAdIndex();
            // A mobile ad is loaded and could be shown, so zero shows proves that the turn ended
            // without asking another network.
            w.LoadMobileInterstitial();
            w.Am.ShowAd();
            w.Settle();
            Assert.Equal(0, w.Overlay.Shows);
        }
        using (var w = new AdsWorld("\"ads.video.fill\": 0.5"))          // ready, but the first show fails
        {
            w.Am.AdsStartFromSession = 0;
            w.Am.RotationAdsList = new() { 3 };
            w.Am.SetInitialAdIndex();
            w.LoadAudienceInterstitial();
            w.Am.ShowAd();
            w.Settle();
            Assert.Equal("audience", w.Overlay.LastNetwork);
            // The failed show has to clear the request flag as well as hand the turn to the
            // audience network.
            Assert.False(w.All.IsVidamoAdRequested);
            w.EndAd();
        }
    }

    /// <summary>
    /// A null toast means a video must play; otherwise nothing may be shown and the toast must
    /// carry this text. Entry 2 words it differently from entries 1 and 4.
    /// </summary>
    [Theory]
    [InlineData(1, "ma", "mobile", null)]
    [InlineData(1, "a", "audience", null)]
    [InlineData(1, "v", "video", null)]
    [InlineData(1, "", "", "Video not ready to display")]
    [InlineData(2, "av", "audience", null)]
    [InlineData(2, "", "", "--------- Video not ready to display")]
    [InlineData(3, "ma", "video", null)]
    [InlineData(4, "ma", "audience", null)]
    [InlineData(4, "mv", "mobile", null)]
    [InlineData(4, "v", "video", null)]
    [InlineData(4, "", "", "Video not ready to display")]
    public void Rewarded_turns_fall_back_in_their_order_and_report_once(int entry, string ready, string shown, string? toast)
    {
        // Rows without "v" also set the fill to 0, so the video ads network cannot step in. Entry
        // 3 keeps the default fill, and its row expects the video although Prepare turns the
        // reward switch off.
        using var w = new AdsWorld(ready.Contains('v') || entry == 3 ? null : NoVideoAds);
        w.Am.RotationVideoAdsList = new() { entry };
        w.Am.SetInitialAdIndex();
        Prepare(w, ready, rewarded: true);
        var results = new List<bool>();
        w.Am.ShowRewardVideoWithCallback(results.Add);
        w.Settle();
        Assert.Equal(shown, w.Overlay.Shows == 0 ? "" : w.Overlay.LastNetwork);
        if (toast != null)
        {
            Assert.True(w.Overlay.ToastShowing);
            Assert.True(w.Logged("---- toast: " + toast));
            Assert.NotNull(w.Am.RewardSuccessEvent);                    // the caller keeps waiting
            // No ad is up, so there is nothing to end and no result to check.
            return;
        }
        Assert.True(w.All.IsRewardVideoRequested);
        w.EndAd();
        // Comparing the whole list also catches a callback that runs twice.
        Assert.Equal(new[] { true }, results);
        Assert.False(w.All.IsRewardVideoRequested);
        Assert.Null(w.Am.RewardSuccessEvent);
    }

    [Theory]
    [InlineData("mobile", 2)]
    [InlineData("video", 3)]
    [InlineData("audience", 4)]
    public void A_video_closed_early_reports_not_rewarded(string network, int entry)
    {
        // Builds a setting such as "ads.mobile.skip": true, which makes that network's video end
        // early when EndAd plays it out.
        using var w = new AdsWorld($"\"ads.{network}.skip\": true");
        w.Am.RotationVideoAdsList = new() { entry };
        w.Am.SetInitialAdIndex();
        if (entry == 2) w.LoadMobileRewarded();
        if (entry == 4) w.LoadAudienceRewarded();
        var results = new List<bool>();
        w.Am.ShowRewardVideoWithCallback(results.Add);
        w.Settle();
        Assert.Equal(network, w.Overlay.LastNetwork);
        w.EndAd();
        Assert.Equal(new[] { false }, results);
        Assert.False(w.All.IsRewardVideoRequested);
        // The mobile network loads its next video at once.
        if (entry == 2) w.Until(() => w.All.AdmobRewardBasedVideo!.IsLoaded());
    }

    [Fact]
    public void The_player_closing_a_video_before_its_end_earns_nothing_and_escape_closes_like_the_button()
    {
        using var w = new AdsWorld();
        w.Am.RotationVideoAdsList = new() { 2 };
        w.Am.SetInitialAdIndex();
        w.LoadMobileRewarded();
        var results = new List<bool>();
        w.Am.ShowRewardVideoWithCallback(results.Add);
        w.Settle();
        // Escape does nothing until the close button is visible, so this must hold before the key
        // is pressed.
        Assert.True(w.Overlay.CloseButton!.gameObject.activeInHierarchy);
        Input.SetKey(Key.Escape, true);
        w.Frames(1);
        Input.SetKey(Key.Escape, false);
        Assert.False(w.Overlay.IsShowing);
        // The overlay is gone within the frame, but the result comes through the network's own
        // events, so it has to be waited for.
        w.Until(() => results.Count == 1);
        Assert.False(results[0]);
    }

    [Fact]
    public void A_second_request_while_a_video_plays_is_ignored_but_takes_over_the_result()
    {
        using var w = new AdsWorld(NoVideoAds);
        w.Am.RotationVideoAdsList = new() { 2 };
        w.Am.SetInitialAdIndex();
        w.LoadMobileRewarded();
        var first = new List<bool>();
        var second = new List<bool>();
        w.Am.ShowRewardVideoWithCallback(first.Add);
        w.Settle();
        // The second call replaces the stored callback without starting a show: the overlay still
        // counts 1, and the first caller never hears back.
        w.Am.ShowRewardVideoWithCallback(second.Add);
        w.Settle();
        Assert.Equal(1, w.Overlay.Shows);
        w.EndAd();
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void The_built_in_rewarded_rotation_runs_the_chain_twice_then_the_video_ads_network()
    {
        using var w = new AdsWorld();
        Assert.Equal(new[] { 1, 2, 3 }, w.Am.RotationVideoAdsList);
        w.All.IsEnableVidamoReward = true;
        var shownBy = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // A mobile video is ready before every turn, so "video" in third place comes from
            // entry 3 itself and not from a fallback. The index runs 0, 1, 2, wraps to 0 and ends
            // at 1.
            w.LoadMobileRewarded();
            w.Am.ShowRewardVideoWithCallback(_ => { });
            w.Settle();
            shownBy.Add(w.Overlay.LastNetwork);
            w.EndAd();
        }
        Assert.Equal(new[] { "mobile", "mobile", "video", "mobile" }, shownBy);
        Assert.Equal(1, w.Am.AdIndexAtVideoRAdsList);
    }

    [Fact]
    public void Two_failed_mobile_loads_retry_once_then_wait_for_the_next_prefetch()
    {
        using var w = new AdsWorld("\"ads.mobile.fill\": 0");
        w.All.RequestAdmobRewardBasedVideo();
        w.Until(() => w.Count("---- mobile ads rewarded video failed to load") == 2);
        // Gives a third attempt time to appear; the count below must still be 2.
        w.Settle();
        Assert.Equal(2, w.Count("---- mobile ads rewarded video failed to load"));
        // The flag must be down again, or it would still claim that a request is under way.
        Assert.False(w.All.IsRequestedAdmobRewardBasedVideo);
        Assert.Equal(1, w.All.RequestCount);
    }

    [Fact]
    public void A_coin_reward_without_a_waiting_caller_is_granted_by_the_reward_handler()
    {
        using var w = new AdsWorld(NoVideoAds);
        StaticVariables.mi_TotalCoins = 100;
        w.Am.RotationVideoAdsList = new() { 4 };
        w.Am.SetInitialAdIndex();
        w.LoadAudienceRewarded();
        // With no callback, the reward type decides what happens at the end: 100 coins plus 250
        // make 350.
        w.Am.ShowRewardVideo(250, AdManager.RewardType.Coins);
        w.Settle();
        w.EndAd();
        Assert.Equal(350, StaticVariables.mi_TotalCoins);
        Assert.False(w.All.IsRewardVideoRequested);

        // The two waits bracket the 2 s delay: nothing has been added at 1.9 s, and 40 more coins
        // are there at 2.1 s, giving 390.
        w.Am.AddCoinsWithDelay(2f, 40, AdManager.RewardDescType.Sharing);
        w.Seconds(1.9f);
        Assert.Equal(350, StaticVariables.mi_TotalCoins);
        w.Seconds(0.2f);
        Assert.Equal(390, StaticVariables.mi_TotalCoins);
    }
}

public class AdsDumpTests
{
    [Fact]
    public void The_dump_names_the_scheduler_s_values_its_rotation_positions_and_the_last_ad_events()
    {
        using var w = new AdsWorld();
        w.Am.RotationVideoAdsList = new() { 2 };
        w.Am.SetInitialAdIndex();
        w.LoadMobileRewarded();
        w.Am.ShowRewardVideoWithCallback(_ => { });
        w.Settle();
        w.EndAd();

        var ads = (Dictionary<string, object?>)GameApp.BuildDump()["ads"]!;
        Assert.Equal(new[] { 1, 0, 0, 4, 0, 6 }, (int[])ads["AdInPages"]!);
        // A rotation of one entry wraps straight back to 0 after its turn.
        Assert.Equal(0, ads["AdIndexAtVideoRAdsList"]);
        // Each event becomes one "network kind result" string, so that presence and order can be
        // checked with plain list calls.
        var events = ((Dictionary<string, object?>[])ads["events"]!).Select(e => $"{e["network"]} {e["kind"]} {e["result"]}").ToList();
        Assert.Contains("mobile rewarded loaded", events);
        Assert.Contains("mobile rewarded shown", events);
        Assert.Contains("mobile rewarded watched", events);
        Assert.True(events.IndexOf("mobile rewarded rewarded") < events.IndexOf("mobile rewarded closed"));
    }
}
