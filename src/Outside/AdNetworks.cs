namespace RampRider.Outside;

// The three ad networks the game drives, as the game sees them. Events may be raised on any thread;
// the game moves them to the main thread before acting on them.

/// <summary>A load request. The game sends no options.</summary>
public sealed class AdRequest
{
    public static AdRequest Build() => new();
}

/// <summary>The mobile-ads network: interstitial objects made per load, and one shared rewarded video.</summary>
public interface IMobileAdsNetwork
{
    void Initialize(string appId);
    IMobileInterstitial CreateInterstitial(string adUnitId);
    /// <summary>The network's single rewarded-video object.</summary>
    IMobileRewardedVideo RewardBasedVideo { get; }
}

public interface IMobileInterstitial
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IMobileRewardedVideo
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdStarted;
    /// <summary>The reward was earned (type, amount); comes before <see cref="OnAdClosed"/>.</summary>
    event Action<string, double>? OnAdRewarded;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>The one result a video-ads show reports.</summary>
public enum VideoShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>The video-ads network: nothing to load, a show with a result callback.</summary>
public interface IVideoAdsNetwork
{
    bool IsSupported { get; }
    void Initialize(string gameId);
    /// <summary>Ready to show; null asks about the default placement.</summary>
    bool IsReady(string? placementId = null);
    /// <summary>Shows the placement (null: the default one, an interstitial) and reports one result.</summary>
    void Show(string? placementId, Action<VideoShowResult> result);
}

/// <summary>The audience network: a new object per load, disposed after its show.</summary>
public interface IAudienceNetwork
{
    void Initialize();
    IAudienceInterstitial CreateInterstitial(string placementId);
    IAudienceRewardedVideo CreateRewardedVideo(string placementId, string userId, string currency);
}

public interface IAudienceAd
{
    event Action? DidLoad;
    event Action<string>? DidFailWithError;
    event Action? WillLogImpression;
    event Action? DidClick;
    event Action? DidClose;
    /// <summary>Ties the ad to the scene object that owns it.</summary>
    void Register(GameObject owner);
    void LoadAd();
    bool Show();
    void Dispose();
}

public interface IAudienceInterstitial : IAudienceAd { }

public interface IAudienceRewardedVideo : IAudienceAd
{
    /// <summary>The network's server validated the reward.</summary>
    event Action? DidSucceed;
    /// <summary>The reward was not validated.</summary>
    event Action? DidFail;
}

/// <summary>Whether an ad on screen is a card to close or a video to watch.</summary>
public enum AdFormat { Interstitial, Rewarded }

/// <summary>
/// Where an ad is drawn. The networks' stand-ins put their ads on screen through this; the game
/// supplies a window-filling overlay. <paramref name="closed"/> runs once, on the main thread, with
/// whether the ad was watched to its end.
/// </summary>
public interface IAdPresenter
{
    bool IsShowing { get; }
    void Present(string network, AdFormat format, bool closesEarly, Action<bool> closed);
}

/// <summary>No screen: the ad "plays" at once and ends on the next frame.</summary>
public sealed class InstantAdPresenter : IAdPresenter
{
    public bool IsShowing { get; private set; }

    public void Present(string network, AdFormat format, bool closesEarly, Action<bool> closed)
    {
        IsShowing = true;
        Runtime.Post(() => { IsShowing = false; closed(!closesEarly); });
    }
}

/// <summary>Networks that never have an ad: every load stays unanswered, nothing is ever ready.</summary>
public sealed class NoAds : IMobileAdsNetwork, IVideoAdsNetwork, IAudienceNetwork
{
    public static readonly NoAds Instance = new();

    public void Initialize(string appId) { }
    public void Initialize() { }
    public IMobileInterstitial CreateInterstitial(string adUnitId) => new Empty();
    public IMobileRewardedVideo RewardBasedVideo { get; } = new Empty();
    public bool IsSupported => false;
    public bool IsReady(string? placementId = null) => false;
    public void Show(string? placementId, Action<VideoShowResult> result) => result(VideoShowResult.Failed);
    IAudienceInterstitial IAudienceNetwork.CreateInterstitial(string placementId) => new Empty();
    public IAudienceRewardedVideo CreateRewardedVideo(string placementId, string userId, string currency) => new Empty();

#pragma warning disable CS0067 // an ad that never loads raises nothing
    sealed class Empty : IMobileInterstitial, IMobileRewardedVideo, IAudienceInterstitial, IAudienceRewardedVideo
    {
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdStarted;
        public event Action<string, double>? OnAdRewarded;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;
        public event Action? DidLoad;
        public event Action<string>? DidFailWithError;
        public event Action? WillLogImpression;
        public event Action? DidClick;
        public event Action? DidClose;
        public event Action? DidSucceed;
        public event Action? DidFail;
        public void LoadAd(AdRequest request) { }
        public void LoadAd(AdRequest request, string adUnitId) { }
        public void LoadAd() { }
        public bool IsLoaded() => false;
        public void Show() { }
        bool IAudienceAd.Show() => false;
        public void Register(GameObject owner) { }
        public void Destroy() { }
        public void Dispose() { }
    }
#pragma warning restore CS0067
}
