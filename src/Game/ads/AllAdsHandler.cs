/*
 * Shows interstitials and rewarded videos by asking mobile-ads first, then the audience network,
 * then video-ads. Network events pass through OnMain, which logs them and runs their handler on
 * the main thread. A mobile-ads interstitial is a new object for each load, dropped when it fails
 * or closes, while the rewarded video is one shared object that is loaded again after closing. The
 * request flags tie it together: they are set when a load or show begins, cleared by the events
 * that end it, and block a second one in between. Rewarded results go to AdManager.
 */
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Drives the mobile-ads and video-ads networks for the scheduler and holds every fallback rule: a
/// show falls back to the other networks in a fixed order, so a turn shows an ad whenever any network
/// holds one. The networks raise their events on their own threads; each event is handed to the main
/// thread before its handler runs.
/// </summary>
public sealed class AllAdsHandler : MonoBehaviour
{
    public static AllAdsHandler? instance;

    /// <summary>
    /// Not null from the request until the ad fails or closes, and no new one is created during
    /// that time.
    /// </summary>
    public IMobileInterstitial? AdmobInterstitial;
    public IMobileRewardedVideo? AdmobRewardBasedVideo;

    // Identifiers (settings)
    public string AdmobAdUnitID = "", AdmobRewardID = "", VidamoGameID = "", VidamoPlacementId = "rewardedVideo";
    public string IronSourceID = "", FBInterstitialID = "", FBRewardedID = "";

    /// <summary>
    /// Stays true while a video is loading or loaded, and is cleared by failure, reward or close.
    /// </summary>
    public bool IsRequestedAdmobRewardBasedVideo;
    /// <summary>
    /// 0 means that one automatic retry is still allowed after a failed load, 1 that it has been
    /// used. A reward or a close allows it again.
    /// </summary>
    public int RequestCount;
    /// <summary>
    /// Carries the outcome from the reward event to the close event, where it is reported.
    /// </summary>
    public bool IsVideoRewarded;
    /// <summary>
    /// Shared by the rewarded shows of all three networks, so that one video is asked for at a
    /// time.
    /// </summary>
    public bool IsRewardVideoRequested;
    public bool IsVidamoAdRequested;
    public bool IsVidamoVideoRequested;
    /// <summary>
    /// Set by AdManager when a rotation list contains 3. While false, video-ads is left out as a
    /// fallback.
    /// </summary>
    public bool IsEnableVidamoInterstital, IsEnableVidamoReward;

    /// <summary>
    /// The object the handlers were added to, kept apart from the public field so that Detach
    /// removes them from the same one.
    /// </summary>
    IMobileRewardedVideo? _attached;

    /// <summary>
    /// Looked up on each use, so a network service that is swapped during the run is picked up by
    /// the next call.
    /// </summary>
    static IMobileAdsNetwork Mobile => Services.MobileAds.Current;
    static IVideoAdsNetwork Video => Services.VideoAds.Current;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        Detach();
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // A request made before the shared video exists sets this flag without loading anything.
        // Clearing it lets the next request through.
        IsRequestedAdmobRewardBasedVideo = false;
        IsRewardVideoRequested = false;
        Mobile.Initialize(AdmobAdUnitID);
        AdmobRewardBasedVideo = Mobile.RewardBasedVideo;
        Attach(AdmobRewardBasedVideo);
        if (Video.IsSupported) Video.Initialize(VidamoGameID);
    }

    /// <summary>Runs <paramref name="handler"/> on the main thread, if this handler is still alive then.</summary>
    void OnMain(string network, string kind, string result, Action handler) => Runtime.Post(() =>
    {
        // Checked when the posted action runs, because the object may be destroyed after the event
        // was raised. The event is then neither recorded nor handled.
        if (IsDestroyed) return;
        AdEvents.Add(network, kind, result);
        handler();
    });

    // ---- mobile-ads rewarded: one shared object, handlers attached once

    void Attach(IMobileRewardedVideo v)
    {
        _attached = v;
        v.OnAdLoaded += RewardLoaded;
        v.OnAdFailedToLoad += RewardFailed;
        v.OnAdOpening += RewardOpening;
        v.OnAdStarted += RewardStarted;
        v.OnAdRewarded += RewardRewarded;
        v.OnAdClosed += RewardClosed;
        v.OnAdLeavingApplication += RewardLeft;
    }

    void Detach()
    {
        var v = _attached;
        if (v == null) return;
        _attached = null;
        v.OnAdLoaded -= RewardLoaded;
        v.OnAdFailedToLoad -= RewardFailed;
        v.OnAdOpening -= RewardOpening;
        v.OnAdStarted -= RewardStarted;
        v.OnAdRewarded -= RewardRewarded;
        v.OnAdClosed -= RewardClosed;
        v.OnAdLeavingApplication -= RewardLeft;
    }

    /// <summary>
    /// These are named methods rather than lambdas because Detach must pass the same handler to
    /// remove it.
    /// </summary>
    void RewardLoaded() => OnMain("mobile", "rewarded", "loaded", HandleRewardBasedVideoLoaded);
    void RewardFailed(string message) => OnMain("mobile", "rewarded", "failed to load", () => HandleRewardBasedVideoFailedToLoad(message));
    void RewardOpening() => OnMain("mobile", "rewarded", "opening", HandleRewardBasedVideoOpened);
    void RewardStarted() => OnMain("mobile", "rewarded", "started", HandleRewardBasedVideoStarted);
    void RewardRewarded(string type, double amount) => OnMain("mobile", "rewarded", "rewarded", () => HandleRewardBasedVideoRewarded(type, amount));
    void RewardClosed() => OnMain("mobile", "rewarded", "closed", HandleRewardBasedVideoClosed);
    void RewardLeft() => OnMain("mobile", "rewarded", "left the app", HandleRewardBasedVideoLeftApplication);

    // ---- loading

    public AdRequest CreateAdRequest() => AdRequest.Build();

    public void RequestAdmobInterstitial()
    {
        if (AdmobInterstitial != null) return;
        var ad = Mobile.CreateInterstitial(AdmobAdUnitID);
        AdmobInterstitial = ad;
        ad.OnAdLoaded += () => OnMain("mobile", "interstitial", "loaded", HandleOnAdLoaded);
        // The comparison ignores a late event from an earlier ad, which would otherwise destroy
        // the newer one now in the field. The closed event does the same.
        ad.OnAdFailedToLoad += m => OnMain("mobile", "interstitial", "failed to load", () => { if (AdmobInterstitial == ad) HandleOnAdFailedToLoad(m); });
        ad.OnAdOpening += () => OnMain("mobile", "interstitial", "opening", HandleOnAdOpened);
        ad.OnAdClosed += () => OnMain("mobile", "interstitial", "closed", () => { if (AdmobInterstitial == ad) HandleOnAdClosed(); });
        ad.OnAdLeavingApplication += () => OnMain("mobile", "interstitial", "left the app", HandleOnAdLeftApplication);
        // Started last, so that no event can come before its handler is attached.
        ad.LoadAd(CreateAdRequest());
    }

    public void RequestAdmobRewardBasedVideo()
    {
        if (IsRequestedAdmobRewardBasedVideo) return;
        IsRequestedAdmobRewardBasedVideo = true;
        AdmobRewardBasedVideo?.LoadAd(CreateAdRequest(), AdmobRewardID);
    }

    public void LoadIronSourceInterstitial() { }

    // ---- interstitial shows and their fallbacks

    bool AdmobInterstitialLoaded => AdmobInterstitial != null && AdmobInterstitial.IsLoaded();

    /// <summary>
    /// Comparing with true makes a missing audience handler count as not loaded.
    /// </summary>
    static bool AudienceInterstitialLoaded => FacebookAdHandler.instance?.IsInterstitialLoaded == true;

    public void ShowIronSourceInterstitial()
    {
        if (!ShowFirstInterstitial()) Log.Info("------ mediation turn: no interstitial ready");
    }

    public void ShowAdmobInterstitial() => ShowFirstInterstitial();

    /// <summary>Mobile-ads, then audience, then video-ads.</summary>
    bool ShowFirstInterstitial()
    {
        if (AdmobInterstitialLoaded) { ShowMobileInterstitial(); return true; }
        if (AudienceInterstitialLoaded) { FacebookAdHandler.instance!.ShowFBInterstitial(); return true; }
        // True here means that video-ads was given the turn. ShowVidamoAd itself still returns
        // quietly if a show is pending or no video is ready.
        if (IsEnableVidamoInterstital) { ShowVidamoAd(); return true; }
        return false;
    }

    /// <summary>The tail of the audience network's turn: mobile-ads, then video-ads.</summary>
    public void ShowOtherInterstitialAd()
    {
        // The audience network is not asked again, since its own turn leads here and would be
        // handed straight back.
        if (AdmobInterstitialLoaded) ShowMobileInterstitial();
        else if (IsEnableVidamoInterstital) ShowVidamoAd();
        else Log.Info("------ No ads to show");
    }

    void ShowMobileInterstitial()
    {
        Log.Info("---- mobile ads: showing an interstitial");
        AdmobInterstitial!.Show();
    }

    public void ShowVidamoAd()
    {
        if (IsVidamoAdRequested || !Video.IsReady()) return;
        IsVidamoAdRequested = true;
        Log.Info("---- video ads: showing an interstitial");
        // No placement is named for interstitials; rewarded shows pass VidamoPlacementId.
        Video.Show(null, r => OnMain("video", "interstitial", r.ToString(), () => AdCallbackhandler(r)));
    }

    public void AdCallbackhandler(VideoShowResult result)
    {
        // Cleared for every result, or the next video-ads interstitial would be refused.
        IsVidamoAdRequested = false;
        if (result == VideoShowResult.Failed)
        {
            // Video-ads has just failed, so just the other two are tried. Other results are logged
            // and end the turn.
            if (AdmobInterstitialLoaded) ShowMobileInterstitial();
            else if (AudienceInterstitialLoaded) FacebookAdHandler.instance!.ShowFBInterstitial();
        }
        else Log.Info("---- video ads interstitial: " + result);
    }

    // ---- rewarded shows and their fallbacks

    bool AdmobRewardLoaded => AdmobRewardBasedVideo != null && AdmobRewardBasedVideo.IsLoaded();

    static bool AudienceRewardLoaded => FacebookAdHandler.instance?.IsRewardLoaded == true;

    public void ShowIronSourceRewardVideo()
    {
        if (IsRewardVideoRequested) return;
        ShowFirstRewarded("Video not ready to display");
    }

    public void ShowAdmobRewardBasedVideo()
    {
        if (IsRewardVideoRequested) return;
        ShowFirstRewarded("--------- Video not ready to display");
    }

    void ShowFirstRewarded(string notReady)
    {
        // The flag is set here for the audience branch alone. The mobile-ads method sets its own,
        // and ShowVidamoRewardedVideoAd returns at once if the flag is already set, so setting it
        // before the whole chain would block that branch.
        if (AdmobRewardLoaded) ShowMobileRewarded();
        else if (AudienceRewardLoaded) { IsRewardVideoRequested = true; FacebookAdHandler.instance!.ShowFBRewardBasedVideo(); }
        else if (IsEnableVidamoReward) ShowVidamoRewardedVideoAd();
        else AdManager.instance?.ShowToast(notReady);
    }

    /// <summary>The tail of the audience network's turn: mobile-ads, then video-ads.</summary>
    public void ShowOtherRewardedAd()
    {
        // IsRewardVideoRequested must be false by the time this reaches video-ads, or that show is
        // refused.
        if (AdmobRewardLoaded) ShowMobileRewarded();
        else if (IsEnableVidamoReward) ShowVidamoRewardedVideoAd();
        else AdManager.instance?.ShowToast("Video not ready to display");
    }

    void ShowMobileRewarded()
    {
        IsRewardVideoRequested = true;
        Log.Info("---- mobile ads: showing a rewarded video");
        AdmobRewardBasedVideo!.Show();
    }

    public void ShowVidamoRewardedVideoAd()
    {
        if (IsRewardVideoRequested || IsVidamoVideoRequested) return;
        IsVidamoVideoRequested = true;
        IsRewardVideoRequested = true;
        Log.Info("---- video ads: showing a rewarded video");
        Video.Show(VidamoPlacementId, r => OnMain("video", "rewarded", r.ToString(), () => VideoAdCallbackhandler(r)));
    }

    public void VideoAdCallbackhandler(VideoShowResult result)
    {
        // Both flags are cleared before the switch because a fallback show sets
        // IsRewardVideoRequested again; clearing afterwards would let a second video start over
        // it.
        IsVidamoVideoRequested = false;
        IsRewardVideoRequested = false;
        switch (result)
        {
            case VideoShowResult.Finished: AdManager.instance?.VideoWatchedSuccessfully(true); break;
            case VideoShowResult.Skipped: AdManager.instance?.VideoWatchedSuccessfully(false); break;
            default:
                // A failed show reports nothing to AdManager yet: the network that takes over
                // delivers the result.
                if (AdmobRewardLoaded) ShowMobileRewarded();
                else if (AudienceRewardLoaded) { IsRewardVideoRequested = true; FacebookAdHandler.instance!.ShowFBRewardBasedVideo(); }
                break;
        }
    }

    // ---- mobile-ads interstitial events

    public void HandleOnAdLoaded() => Log.Info("---- mobile ads interstitial loaded");

    public void HandleOnAdFailedToLoad(string message)
    {
        Log.Info("---- mobile ads interstitial failed to load: " + message);
        // Destroyed and then set to null, which is what allows RequestAdmobInterstitial to create
        // the next one.
        AdmobInterstitial?.Destroy();
        AdmobInterstitial = null;
    }

    public void HandleOnAdOpened() => Log.Info("---- mobile ads interstitial opening");

    public void HandleOnAdClosed()
    {
        Log.Info("---- mobile ads interstitial closed");
        // No new load starts here. The next one comes from AdManager when a later page requests
        // it.
        AdmobInterstitial?.Destroy();
        AdmobInterstitial = null;
    }

    public void HandleOnAdLeftApplication() => Log.Info("---- mobile ads interstitial left the app");

    // ---- mobile-ads rewarded events

    public void HandleRewardBasedVideoLoaded() => Log.Info("---- mobile ads rewarded video loaded");

    public void HandleRewardBasedVideoFailedToLoad(string message)
    {
        Log.Info("---- mobile ads rewarded video failed to load: " + message);
        // Must come before the retry, which returns immediately while the flag is set.
        IsRequestedAdmobRewardBasedVideo = false;
        // The first failure loads again and sets the count to 1; a second failure finds 1 and
        // stops, so a dead connection doesn't cause endless loading. Later page reports can still
        // request a video.
        if (RequestCount == 0)
        {
            RequestAdmobRewardBasedVideo();
            RequestCount = 1;
        }
    }

    /// <summary>
    /// Forgets the previous video's reward, so closing this one early isn't counted as watched.
    /// </summary>
    public void HandleRewardBasedVideoOpened() => IsVideoRewarded = false;

    public void HandleRewardBasedVideoStarted() => IsVideoRewarded = false;

    public void HandleRewardBasedVideoRewarded(string type, double amount)
    {
        // Nothing is paid out yet: AdManager hears of it when the video closes. The type and
        // amount are not used.
        IsVideoRewarded = true;
        RequestCount = 0;
        IsRequestedAdmobRewardBasedVideo = false;
        IsRewardVideoRequested = false;
    }

    public void HandleRewardBasedVideoClosed()
    {
        // Reports first, while the outcome still belongs to this video, and then clears the flags.
        // The new load comes last because it is ignored while its request flag is set, and it
        // makes the next video ready in advance.
        AdManager.instance?.VideoWatchedSuccessfully(IsVideoRewarded);
        RequestCount = 0;
        IsRequestedAdmobRewardBasedVideo = false;
        IsRewardVideoRequested = false;
        RequestAdmobRewardBasedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication() => Log.Info("---- mobile ads rewarded video left the app");
}
