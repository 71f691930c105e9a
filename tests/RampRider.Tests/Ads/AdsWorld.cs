using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Ads;

/// <summary>
/// The scheduler and its network handlers on their own (no scenes of the game), on the local
/// network stand-ins, with a configuration host that has no documents, so the built-in values hold.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    readonly TempDataDir _emptyHost = new();
    public readonly LogCapture Log = new();

    public AdManager Am { get; private set; } = null!;
    public AllAdsHandler All => AllAdsHandler.instance!;
    public FacebookAdHandler Fb => FacebookAdHandler.instance!;
    public AdOverlay Overlay => AdsTestKit.Overlay;

    public AdsWorld(string? settings = null, bool keepStore = false)
    {
        Launch(settings, keepStore);
    }

    /// <summary>Starts a run (a launch of the app); with <paramref name="keepStore"/> the stored keys of the last run stay.</summary>
    public void Launch(string? settings = null, bool keepStore = false)
    {
        if (keepStore) TestWorld.Relaunch();
        else TestWorld.Fresh();
        var host = new Uri(_emptyHost.Path + "/").AbsoluteUri;
        AdsTestKit.Fresh($"\"configHost\": \"{host}\"" + (settings == null ? "" : "," + settings));
        Am = AdsTestKit.BuildWithoutStartup();
        Frames(2);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(Dt); }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt - 1e-4f));

    /// <summary>Frames, paced so the networks' threads keep up, until <paramref name="done"/>.</summary>
    public void Until(Func<bool> done, double realSeconds = 5, string because = "not reached in time")
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, because);
            Runtime.Frame(Dt);
            Thread.Sleep(1);
        }
    }

    public bool Logged(string line) => Log.Of(LogLevel.Info).Any(l => l.StartsWith(line, StringComparison.Ordinal));

    public int Count(string line) => Log.Of(LogLevel.Info).Count(l => l.StartsWith(line, StringComparison.Ordinal));

    // ---- putting ads in the networks' hands

    public void LoadMobileInterstitial()
    {
        All.RequestAdmobInterstitial();
        Until(() => All.AdmobInterstitial?.IsLoaded() == true, because: "the mobile interstitial did not load");
    }

    public void LoadAudienceInterstitial()
    {
        Fb.LoadFBInterstitial();
        Until(() => Fb.IsInterstitialLoaded, because: "the audience interstitial did not load");
    }

    public void LoadMobileRewarded()
    {
        All.RequestAdmobRewardBasedVideo();
        Until(() => All.AdmobRewardBasedVideo?.IsLoaded() == true, because: "the mobile rewarded video did not load");
        Frames(2);
    }

    public void LoadAudienceRewarded()
    {
        Fb.LoadFBRewardedVideo();
        Until(() => Fb.IsRewardLoaded, because: "the audience rewarded video did not load");
    }

    /// <summary>Lets every event the networks have raised reach the game, then runs two more frames.</summary>
    public void Settle()
    {
        Until(() => RampRider.Platform.StandIns.PendingAdEvents == 0, because: "the ad networks' events did not arrive");
        Frames(2);
    }

    /// <summary>Closes the ad on screen: a rewarded video runs to its end (or is skipped), a card is closed.</summary>
    public void EndAd()
    {
        if (Overlay.LastFormat == AdFormat.Interstitial)
        {
            Seconds(AdOverlay.CloseButtonAfter + 0.1f);
            Overlay.Close();
        }
        Until(() => !Overlay.IsShowing);
        Settle();
    }

    public void Dispose()
    {
        Log.Dispose();
        Runtime.Reset();
        Settings.Clear();
        _emptyHost.Dispose();
    }
}
