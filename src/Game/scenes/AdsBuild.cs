using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Builds the ads layer's objects that live for the whole run: the scheduler with its network
/// handlers and configuration reader, and the scheduler's canvas (its popups, then the ad overlay,
/// the toast and the loading indicator, always the last three children).
/// </summary>
public static class AdsBuild
{
    /// <summary>The shipped configuration pack, next to the executable.</summary>
    public static string ShippedConfigHost => new Uri(Path.Combine(AppContext.BaseDirectory, "content", "config") + Path.DirectorySeparatorChar).AbsoluteUri;

    public static AdManager Build()
    {
        var root = new GameObject("AdManager");
        EngineObject.DontDestroyOnLoad(root);
        var canvas = BuildCanvas();
        EngineObject.DontDestroyOnLoad(canvas);

        // Inactive while the values are set, so the components wake with them.
        root.SetActive(false);
        var am = root.AddComponent<AdManager>();
        Application.identifier = Settings.GetString("packageName", "com.ramprider.game");
        am.ConfigHost = ConfigHost();
        AllowLocalPack(am.ConfigHost);
        am.AllCommonUrl = am.ConfigHost + "ads2018/allcomman.xml";
        am.Game_Category = AdManager.GameCategory.Driving;
        am.AdsStartFromSession = 2;
        am.LcAdDelay = 1.5f;
        am.LfAdDelay = 1f;
        am.PreLfAdDelay = 1f;
        am.LsAdDelay = 0.5f;
        am.UpgradeAdDelay = 0.5f;
        am.RateCoins = 50;
        am.ShareCoins = 50;
        am.WelcomeGiftReward = 200;
        am.RewardToWatchAnotherVideo = 100;
        am.ShareUrl = Settings.GetString("links.share", "https://ramprider.example/share");
        am.Privacypolicyurl = Settings.GetString("links.privacy", "https://ramprider.example/privacy");
        am.Termofserviceurl = Settings.GetString("links.terms", "https://ramprider.example/terms");
        am.Canvasobj = canvas.transform;
        am.Loading = canvas.transform.Find("Loading")?.gameObject;

        var all = new GameObject("AllAdsHandler", root.transform).AddComponent<AllAdsHandler>();
        all.AdmobAdUnitID = Settings.GetString("ads.mobile.adUnitId", "mobile-interstitial-0001");
        all.AdmobRewardID = Settings.GetString("ads.mobile.rewardedId", "mobile-rewarded-0001");
        all.VidamoGameID = Settings.GetString("ads.video.gameId", "1000001");
        all.VidamoPlacementId = Settings.GetString("ads.video.placementId", "rewardedVideo");
        all.IronSourceID = Settings.GetString("ads.mediation.appKey", "0a1b2c3d");
        all.FBInterstitialID = Settings.GetString("ads.audience.interstitialId", "100000000000001_200000000000001");
        all.FBRewardedID = Settings.GetString("ads.audience.rewardedId", all.FBInterstitialID);
        new GameObject("FacebookAdHandler", root.transform).AddComponent<FacebookAdHandler>();
        new GameObject("RewardCallbacksHandler", root.transform).AddComponent<RewardCallbacksHandler>();
        new GameObject("XMLLoadHandler", root.transform).AddComponent<XMLLoadHandler>();
        root.SetActive(true);
        return am;
    }

    /// <summary>The "configHost" setting, ending with a slash; the shipped pack when it is unset.</summary>
    public static string ConfigHost()
    {
        var host = Settings.GetString("configHost", "").Trim();
        if (host.Length == 0) host = ShippedConfigHost;
        return host.EndsWith('/') ? host : host + "/";
    }

    /// <summary>A file:// host is a folder on disk: documents and pictures may be read inside it, nowhere else.</summary>
    static void AllowLocalPack(string host)
    {
        if (Uri.TryCreate(host, UriKind.Absolute, out var uri) && uri.IsFile) Http.AllowFileRoot(uri.LocalPath);
    }

    static GameObject BuildCanvas()
    {
        // Over the game and the platform's own pages (which sit at 5000), under its toasts.
        var canvas = UiBuild.Canvas("AdCanvas", sortingOrder: 5050);
        var t = canvas.transform;

        // Popups of the engagement layer go here, before the last three.
        EngagementBuild.Popups(t);

        var overlayRoot = UiBuild.Fill(t, "AdOverlay");
        // Asleep until its parts are set, also when built outside a scene build.
        overlayRoot.SetActive(false);
        var overlay = overlayRoot.AddComponent<AdOverlay>();
        var panel = UiBuild.Fill(overlayRoot.transform, "AdPanel");
        UiBuild.Image(panel, Color.Hex("#05070DF0"), Sprite.Rect);
        var card = MenuLook.Panel(panel.transform, "AdCard", 0.5f, 0.5f, 0f, 0f, 760f, 440f);
        overlay.Title = UiBuild.Label(card.transform, "AdTitle", "Advertisement", 0.5f, 1f, 0f, -60f, 680f, 60f, 40, bold: true);
        overlay.Body = UiBuild.Label(card.transform, "AdBody", "", 0.5f, 0.5f, 0f, 30f, 680f, 120f, 30, UiBuild.TextDim);
        var picture = UiBuild.Box(card.transform, "AdPicture", 0.5f, 0.5f, 0f, 38f, 352f, 198f, Color.White, Sprite.Rect);
        picture.raycastTarget = false;
        overlay.Picture = picture;
        var track = UiBuild.Box(card.transform, "AdProgressTrack", 0.5f, 0f, 0f, 70f, 600f, 16f, Color.Hex("#0B1020"), Sprite.Rect);
        track.raycastTarget = false;
        overlay.ProgressTrack = track.gameObject;
        overlay.Countdown = UiBuild.Label(card.transform, "AdCountdown", "", 0.5f, 0f, 0f, 120f, 680f, 50f, 32, UiBuild.Accent, bold: true);
        var bar = UiBuild.Box(card.transform, "AdProgress", 0.5f, 0f, 0f, 70f, 600f, 16f, UiBuild.Accent, Sprite.Rect);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.raycastTarget = false;
        overlay.Progress = bar;
        var close = UiBuild.Button(card.transform, "Btn_AdClose", 1f, 1f, -80f, -50f, 130f, 56f, MenuLook.Red, caption: "Close");
        overlay.CloseButton = close;
        overlay.CloseCaption = close.transform.Find("Caption")?.GetComponent<Text>();
        overlay.Panel = panel;
        overlay.VideoSeconds = Math.Clamp(Settings.GetFloat("ads.videoSeconds", 6f), 0.1f, 60f);

        var toast = UiBuild.Box(t, "Toast", 0.5f, 0f, 0f, 90f, 640f, 64f, Color.Hex("#000000CC"));
        toast.raycastTarget = false;
        overlay.ToastBox = toast.gameObject;
        overlay.ToastText = UiBuild.Label(toast.transform, "ToastText", "", 0.5f, 0.5f, 0f, 0f, 600f, 56f, 26);

        var loading = UiBuild.Label(t, "Loading", "Loading...", 0.5f, 0f, 0f, 60f, 400f, 50f, 30, UiBuild.TextDim);
        loading.gameObject.SetActive(false);

        overlayRoot.SetActive(true);
        return canvas;
    }
}
