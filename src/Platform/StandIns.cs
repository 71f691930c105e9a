using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>Puts the local stand-ins of the outside services into the service registry.</summary>
public static class StandIns
{
    /// <summary>Ad network events raised and not yet passed on to the game (tests wait for none).</summary>
    public static int PendingAdEvents => AdWorker.Pending;

    /// <summary>The host calls this at start-up, test fixtures after their reset.</summary>
    public static void Install()
    {
        Services.MobileAds.Use(new MobileAdsStandIn());
        Services.VideoAds.Use(new VideoAdsStandIn());
        Services.AudienceAds.Use(new AudienceStandIn());
        // "network.reachable" pins the report (true or false); absent, the machine is asked.
        if (Settings.Has("network.reachable"))
            Services.Reachability.Use(new FixedReachability(Settings.GetBool("network.reachable", true)));
    }
}
