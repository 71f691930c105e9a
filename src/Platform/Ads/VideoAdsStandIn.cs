using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>
/// Local stand-in for the video-ads network (settings "ads.video.*"). It has nothing to load: it is
/// ready "loadMs" after it is initialised, and "fill" is the share of shows that succeed.
/// </summary>
public sealed class VideoAdsStandIn : IVideoAdsNetwork
{
    internal readonly AdNetworkBehaviour Behaviour = new("video");
    long _readyAt = long.MaxValue;

    public bool IsSupported => true;

    public void Initialize(string gameId)
    {
        _readyAt = Environment.TickCount64 + Behaviour.LoadMs;
        Log.Info("---- video ads: initialised");
    }

    public bool IsReady(string? placementId = null) => Environment.TickCount64 >= _readyAt && Behaviour.Fill > 0f;

    public void Show(string? placementId, Action<VideoShowResult> result)
    {
        if (!IsReady(placementId) || !Behaviour.NextFills())
        {
            AdWorker.Post(() => result(VideoShowResult.Failed));
            return;
        }
        bool rewarded = placementId != null;
        Services.AdPresenter.Current.Present("video", rewarded ? AdFormat.Rewarded : AdFormat.Interstitial, rewarded && Behaviour.Skip,
            finished => AdWorker.Post(() => result(finished ? VideoShowResult.Finished : VideoShowResult.Skipped)));
    }
}
