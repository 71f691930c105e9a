/*
 * Plays the audience network locally: each create call hands out a fresh ad object, while all ads
 * of one network share its settings and its count of loads. An ad goes through LoadAd, a wait for
 * DidLoad, one Show and then Dispose. Its events are raised through AdWorker, so handlers run on
 * that thread and not on the caller's.
 */
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>Local stand-in for the audience network (settings "ads.audience.*"): a new object per load.</summary>
public sealed class AudienceStandIn : IAudienceNetwork
{
    internal readonly AdNetworkBehaviour Behaviour = new("audience");

    public void Initialize() => Log.Info("---- audience ads: initialised");

    public IAudienceInterstitial CreateInterstitial(string placementId) => new Ad(this, AdFormat.Interstitial);

    public IAudienceRewardedVideo CreateRewardedVideo(string placementId, string userId, string currency) => new Ad(this, AdFormat.Rewarded);

    sealed class Ad : IAudienceInterstitial, IAudienceRewardedVideo
    {
        readonly AudienceStandIn _net;
        readonly AdFormat _format;
        volatile bool _loaded, _disposed, _shown;

        public Ad(AudienceStandIn net, AdFormat format) { _net = net; _format = format; }

        public event Action? DidLoad;
        public event Action<string>? DidFailWithError;
        public event Action? WillLogImpression;
        public event Action? DidClick;
        public event Action? DidClose;
        public event Action? DidSucceed;
        public event Action? DidFail;

        public void Register(GameObject owner) { }

        public void LoadAd()
        {
            if (_disposed) return;
            // Decided at the call, not after the delay, so loads take their turns in call order:
            // at a fill of 0.5, load 1 fails and load 2 fills.
            bool fills = _net.Behaviour.NextFills();
            AdWorker.After(_net.Behaviour.LoadMs, () =>
            {
                // Dispose may come during the delay; the load then ends without an event.
                if (_disposed) return;
                if (fills) { _loaded = true; DidLoad?.Invoke(); }
                else DidFailWithError?.Invoke("No fill");
            });
        }

        public bool Show()
        {
            // Nothing resets _shown, so an ad shows once even if it is loaded again.
            if (_disposed || !_loaded || _shown) return false;
            _shown = true;
            AdWorker.Post(() => WillLogImpression?.Invoke());
            bool skip = _format == AdFormat.Rewarded && _net.Behaviour.Skip;
            Services.AdPresenter.Current.Present("audience", _format, skip, finished => AdWorker.Post(() =>
            {
                if (_format == AdFormat.Rewarded)
                {
                    if (finished) DidSucceed?.Invoke();
                    else DidFail?.Invoke();
                }
                DidClose?.Invoke();
            }));
            _ = DidClick;
            return true;
        }

        public void Dispose() { _disposed = true; _loaded = false; }
    }
}
