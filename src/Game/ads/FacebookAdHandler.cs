/*
 * Loads and shows the audience network's interstitial and rewarded ads, and hands a show request
 * to AllAdsHandler when no ad of its own is loaded. Awake initializes the network; each load then
 * creates an ad object, subscribes to its events and starts it. Events reach the component through
 * OnMain, which posts them to Runtime, and there they set the flags that the show methods test.
 * One field and one loaded flag per ad kind hold the newest object and its state.
 */
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Drives the audience network: a new object per load, shown once, disposed when it closes.</summary>
public sealed class FacebookAdHandler : MonoBehaviour
{
    public static FacebookAdHandler? instance;

    public IAudienceInterstitial? interstitialAd;
    public IAudienceRewardedVideo? rewardedVideoAd;
    public bool IsInterstitialLoaded, IsRewardLoaded, IsVideoRewarded;

    static IAudienceNetwork Net => Services.AudienceAds.Current;

    string InterstitialId => AllAdsHandler.instance?.FBInterstitialID ?? "";
    string RewardedId => AllAdsHandler.instance?.FBRewardedID ?? "";

    protected override void Awake()
    {
        instance = this;
        Net.Initialize();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The destroyed test sits inside the posted action because the component may go between the
    /// event and its turn; then neither the event record nor the handler runs.
    /// </summary>
    void OnMain(string kind, string result, Action handler) => Runtime.Post(() =>
    {
        if (IsDestroyed) return;
        AdEvents.Add("audience", kind, result);
        handler();
    });

    public void LoadFBInterstitial()
    {
        var ad = Net.CreateInterstitial(InterstitialId);
        interstitialAd = ad;
        // The flag speaks for the current object, which has not loaded yet.
        IsInterstitialLoaded = false;
        ad.Register(gameObject);
        // A late event from a replaced object fails the comparison, so it can't mark the newer,
        // still loading object as ready.
        ad.DidLoad += () => OnMain("interstitial", "loaded", () => { if (interstitialAd == ad) IsInterstitialLoaded = true; });
        ad.DidClose += () => OnMain("interstitial", "closed", ad.Dispose);
        ad.DidFailWithError += e => OnMain("interstitial", "failed to load", () => Log.Info("---- audience interstitial failed: " + e));
        ad.WillLogImpression += () => OnMain("interstitial", "impression", () => Log.Info("---- audience interstitial impression"));
        ad.DidClick += () => OnMain("interstitial", "click", () => Log.Info("---- audience interstitial clicked"));
        ad.LoadAd();
    }

    public void ShowFBInterstitial()
    {
        if (IsInterstitialLoaded && interstitialAd != null)
        {
            Log.Info("---- audience: showing an interstitial");
            interstitialAd.Show();
            // Lowered at once, so a second show without a new load goes to ShowOtherInterstitialAd
            // instead.
            IsInterstitialLoaded = false;
            return;
        }
        AllAdsHandler.instance?.ShowOtherInterstitialAd();
    }

    public void LoadFBRewardedVideo()
    {
        var ad = Net.CreateRewardedVideo(RewardedId, "USER_ID", "REWARD_ID");
        rewardedVideoAd = ad;
        IsRewardLoaded = false;
        ad.Register(gameObject);
        ad.DidLoad += () => OnMain("rewarded", "loaded", () =>
        {
            if (rewardedVideoAd != ad) return;
            IsRewardLoaded = true;
            // Each newly loaded video starts unrewarded; otherwise a reward validated for the
            // previous one would count for it too.
            IsVideoRewarded = false;
        });
        ad.DidSucceed += () => OnMain("rewarded", "validated", () => IsVideoRewarded = true);
        // The flag goes out as it stands at closing: true once DidSucceed has been handled, false
        // when the video closed without it.
        ad.DidClose += () => OnMain("rewarded", "closed", () =>
        {
            AdManager.instance?.VideoWatchedSuccessfully(IsVideoRewarded);
            if (AllAdsHandler.instance != null) AllAdsHandler.instance.IsRewardVideoRequested = false;
            ad.Dispose();
        });
        ad.DidFailWithError += e => OnMain("rewarded", "failed to load", () => Log.Info("---- audience rewarded failed: " + e));
        ad.DidFail += () => OnMain("rewarded", "not validated", () => Log.Info("---- audience reward not validated"));
        ad.WillLogImpression += () => OnMain("rewarded", "impression", () => Log.Info("---- audience rewarded impression"));
        ad.DidClick += () => OnMain("rewarded", "click", () => Log.Info("---- audience rewarded clicked"));
        ad.LoadAd();
    }

    public void ShowFBRewardBasedVideo()
    {
        if (IsRewardLoaded && rewardedVideoAd != null)
        {
            Log.Info("---- audience: showing a rewarded video");
            if (AllAdsHandler.instance != null) AllAdsHandler.instance.IsRewardVideoRequested = true;
            rewardedVideoAd.Show();
            IsRewardLoaded = false;
            return;
        }
        AllAdsHandler.instance?.ShowOtherRewardedAd();
    }
}
