using RampRider.Engine;
using RampRider.Game;
using RampRider.Platform;

namespace RampRider.Tests.Ads;

/// <summary>
/// The ads layer in a known state for a test: the local network stand-ins with no load latency,
/// short videos, a network that is reachable, and the shipped configuration pack.
/// </summary>
public static class AdsTestKit
{
    public const string FastAds = """
        "ads": { "videoSeconds": 0.5,
                 "mobile": { "loadMs": 0 }, "video": { "loadMs": 0 }, "audience": { "loadMs": 0 } }
        """;

    /// <summary>Fresh services and statics; <paramref name="extraSettings"/> are more JSON members.</summary>
    public static void Fresh(string? extraSettings = null, bool quickMenu = false)
    {
        Services.Reset();
        AdManager.ResetStatics();
        Settings.LoadFromJson("{" + FastAds + (string.IsNullOrEmpty(extraSettings) ? "" : "," + extraSettings) + "}", "test settings");
        StandIns.Install();
        Services.Reachability.Use(new FixedReachability(true));
        // Opening the menu on the first frames keeps menu tests exact; the documents still load.
        if (quickMenu) AdManager.MenuFallbackSeconds = 0f;
    }

    /// <summary>
    /// Builds the run-long ad objects into a world that skipped the start-up scene (a level opened
    /// on its own); the start-up's menu opening is marked done so it does not happen.
    /// </summary>
    public static AdManager BuildWithoutStartup()
    {
        var am = AdsBuild.Build();
        am.IsMenuLoaded = true;
        return am;
    }

    /// <summary>A popup of the scheduler that is on screen.</summary>
    public static GameObject OpenTestPopup()
    {
        var am = AdManager.instance ?? throw new InvalidOperationException("no AdManager");
        var popup = new GameObject("TestPopup", am.Canvasobj);
        am.Allpopups.Add(popup);
        popup.SetActive(true);
        return popup;
    }

    public static AdOverlay Overlay => AdOverlay.Live ?? throw new InvalidOperationException("no ad overlay");
}
