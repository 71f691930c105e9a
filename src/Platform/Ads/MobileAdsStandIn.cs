/*
 * Plays the mobile-ads network locally, with a new object for each interstitial but one rewarded
 * video shared by all callers. Both kinds go round the same cycle of LoadAd, a load event and
 * Show, and need a new LoadAd after each Show. They draw on one load count, so interstitial and
 * rewarded loads together make up the fill rate. Events are raised on AdWorker's thread.
 */
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>Local stand-in for the mobile-ads network (settings "ads.mobile.*").</summary>
public sealed class MobileAdsStandIn : IMobileAdsNetwork
{
    internal readonly AdNetworkBehaviour Behaviour = new("mobile");
    readonly Rewarded _rewarded;

    /// <summary>
    /// Made here because a field initialiser cannot pass this.
    /// </summary>
    public MobileAdsStandIn() { _rewarded = new Rewarded(this); }

    public void Initialize(string appId) => Log.Info("---- mobile ads: initialised");

    public IMobileInterstitial CreateInterstitial(string adUnitId) => new Interstitial(this);

    public IMobileRewardedVideo RewardBasedVideo => _rewarded;

    sealed class Interstitial : IMobileInterstitial
    {
        readonly MobileAdsStandIn _net;
        volatile bool _loaded, _loading, _destroyed;

        public Interstitial(MobileAdsStandIn net) { _net = net; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void LoadAd(AdRequest request)
        {
            // A call during a load, or with an ad already waiting, raises no event and does not
            // advance the fill count.
            if (_destroyed || _loading || _loaded) return;
            _loading = true;
            bool fills = _net.Behaviour.NextFills();
            AdWorker.After(_net.Behaviour.LoadMs, () =>
            {
                // Cleared before the events, so a handler told of a failed load can call LoadAd
                // again at once.
                _loading = false;
                if (_destroyed) return;
                if (fills) { _loaded = true; OnAdLoaded?.Invoke(); }
                else OnAdFailedToLoad?.Invoke("No fill");
            });
        }

        public bool IsLoaded() => _loaded && !_destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            // Using up the ad before it is presented makes a second Show do nothing and lets the
            // next LoadAd start while this one is still up.
            _loaded = false;
            // Queued before the presenter is called, so opening comes ahead of closing even if the
            // presenter answers at once.
            AdWorker.Post(() => OnAdOpening?.Invoke());
            Services.AdPresenter.Current.Present("mobile", AdFormat.Interstitial, false,
                _ => AdWorker.Post(() => OnAdClosed?.Invoke()));
            _ = OnAdLeavingApplication; // a tap on the card would leave the app; the stand-in has no link
        }

        public void Destroy() { _destroyed = true; _loaded = false; }
    }

    sealed class Rewarded : IMobileRewardedVideo
    {
        readonly MobileAdsStandIn _net;
        volatile bool _loaded, _loading;

        public Rewarded(MobileAdsStandIn net) { _net = net; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdStarted;
        public event Action<string, double>? OnAdRewarded;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void LoadAd(AdRequest request, string adUnitId)
        {
            if (_loading || _loaded) return;
            _loading = true;
            bool fills = _net.Behaviour.NextFills();
            AdWorker.After(_net.Behaviour.LoadMs, () =>
            {
                // As with interstitials, this must come before the events or a retry from the
                // failure handler would be ignored.
                _loading = false;
                if (fills) { _loaded = true; OnAdLoaded?.Invoke(); }
                else OnAdFailedToLoad?.Invoke("No fill");
            });
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded) return;
            _loaded = false;
            AdWorker.Post(() => { OnAdOpening?.Invoke(); OnAdStarted?.Invoke(); });
            Services.AdPresenter.Current.Present("mobile", AdFormat.Rewarded, _net.Behaviour.Skip, finished =>
                AdWorker.Post(() =>
                {
                    // The reward comes before the close event, so a close handler can already tell
                    // whether it was earned; a skipped video only closes.
                    if (finished) OnAdRewarded?.Invoke("coins", 1);
                    OnAdClosed?.Invoke();
                }));
            _ = OnAdLeavingApplication;
        }
    }
}
