/*
 * Checks that Services.Reset restores the default services and that the default ad networks answer
 * without ever offering an ad.
 */
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Ads;

public class ServicesTests
{
    [Fact]
    public void Reset_puts_every_slot_back_to_its_default()
    {
        // Slots are filled with other services first, so that Reset has something to undo.
        Services.Reachability.Use(new FixedReachability(false));
        Services.AdPresenter.Use(new InstantAdPresenter());
        var presenter = Services.AdPresenter.Current;

        Services.Reset();

        Assert.IsType<OsReachability>(Services.Reachability.Current);
        Assert.NotSame(presenter, Services.AdPresenter.Current);
        Assert.Same(NoAds.Instance, Services.MobileAds.Current);
        Assert.Contains(Services.All, s => s.Name == "audience ads");
    }

    [Fact]
    public void The_inert_networks_never_have_an_ad()
    {
        Services.Reset();
        var mobile = Services.MobileAds.Current;
        var inter = mobile.CreateInterstitial("unit");
        inter.LoadAd(AdRequest.Build());
        Assert.False(inter.IsLoaded());
        Assert.False(Services.VideoAds.Current.IsReady());
        // Starts as null, so the check below also proves that the callback ran before Show
        // returned.
        VideoShowResult? got = null;
        Services.VideoAds.Current.Show(null, r => got = r);
        Assert.Equal(VideoShowResult.Failed, got);
    }
}
