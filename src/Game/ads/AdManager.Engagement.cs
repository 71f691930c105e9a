using RampRider.Engine;

namespace RampRider.Game;

// The scheduler's calls into the engagement, analytics and cross-promotion components, and its
// social, policy and promotion operations. Every call goes through the component's instance and is
// skipped when the run has none.
public sealed partial class AdManager
{
    /// <summary>The setting with the developer's page in the store (Btn_MG).</summary>
    public const string DeveloperPageSetting = "links.developerPage";

    partial void OpenMenuAdPage()
    {
        var page = MenuAdPageHandler.instance;
        if (page.Alive()) page!.Open();
    }

    partial void EnableDailyRewardPopup() => PopupTurns.Take(PopupTurns.SessionOffer, OpenSessionOffer);

    void OpenSessionOffer()
    {
        // It may have waited for its turn: still one offer a session.
        if (Sessionpopupopened) return;
        // One offer a session: the session reward, or the free bike in a menu without it.
        var daily = Dailyrewardscript.Obj;
        if (daily.Alive()) { daily!.EnableDailyrewardpopup(); return; }
        var offer = Watchvideoupgradescript.Obj;
        if (offer.Alive()) offer!.EnableWatchvideoupgradepopup();
    }

    partial void OpenUpgradeOfferAtLevelComplete(ref bool opened)
    {
        var offer = Watchvideoupgradescript.Obj;
        if (offer.Alive()) opened = offer!.Open(Watchvideoupgradescript.Watchvideopopuptype.Levelcompeltebased);
    }

    partial void RatePopupExists(ref bool exists) => exists = RatePopHandler.instance.Alive();

    partial void OpenRatePopup(ref bool opened)
    {
        var rate = RatePopHandler.instance;
        if (!rate.Alive()) return;
        // It may wait for another popup to close; the waiting callback runs when it closes.
        PopupTurns.Take(PopupTurns.Rate, () => { if (RatePopHandler.instance.Alive()) RatePopHandler.instance!.Open(); else RatePopupCheckDone(); });
        opened = true;
    }

    partial void OpenSharePopup() => PopupTurns.Take(PopupTurns.Share, () =>
    {
        var share = SharePopHandler.instance;
        if (share.Alive()) share!.Open();
    });

    // ---- more games

    /// <summary>Opens the developer's page in the store.</summary>
    public void ShowMoreGames()
    {
        string url = Settings.GetString(DeveloperPageSetting, "").Trim();
        if (url.Length == 0) { Log.Warning($"---- setting '{DeveloperPageSetting}' is empty; more games opens nothing"); return; }
        Application.OpenURL(url);
    }

    public void ShowLCMoreGames()
    {
        var mg = MoreGamesHandler.instance;
        if (mg.Alive()) mg!.Open();
    }

    public void HideLCMoreGames()
    {
        var mg = MoreGamesHandler.instance;
        if (mg.Alive()) mg!.Close();
    }

    // ---- social pages

    public void ShowSocialBtns()
    {
        var panel = SocialBtnsController.instance;
        if (panel.Alive()) panel!.Open();
    }

    public void HideSocialBtns()
    {
        var panel = SocialBtnsController.instance;
        if (panel.Alive()) panel!.Close();
    }

    public void GoToPush() => SceneManager.LoadScene(SceneNames.PushController);

    public void FBLike(int rewardCoins) => VisitSocialPage("links.facebook", "FacebookUsed", rewardCoins);
    public void YoutubeSubscribe(int rewardCoins) => VisitSocialPage("links.youtube", "YoutubeUsed", rewardCoins);
    public void TwitterFollow(int rewardCoins) => VisitSocialPage("links.twitter", "TwitterUsed", rewardCoins);
    public void InstagramFollow(int rewardCoins) => VisitSocialPage("links.instagram", "InstagramUsed", rewardCoins);

    /// <summary>Opens the page, remembers the visit, and pays the coins 2 s later (on every visit).</summary>
    void VisitSocialPage(string addressSetting, string usedKey, int rewardCoins)
    {
        string url = Settings.GetString(addressSetting, "").Trim();
        if (url.Length > 0) Application.OpenURL(url);
        else Log.Warning($"---- setting '{addressSetting}' is empty; no page opened");
        Prefs.SetString(usedKey, "true");
        if (rewardCoins >= 1) AddCoinsWithDelay(2f, rewardCoins, RewardDescType.Sharing);
    }

    public void FacebookShare(int rewardCoins)
    {
        // A share the activity refused pays nothing.
        if (!WebViewController.Call("FBShare", ShareUrl)) return;
        if (rewardCoins > 0) AddCoinsWithDelay(2f, rewardCoins, RewardDescType.Sharing);
    }

    public void ShareIT() => WebViewController.Call("shareIt", ((int)RewardDescType.Sharing).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Privacypolicybuttonfunction()
    {
        Log.Info("privacypolicy button click url=" + Privacypolicyurl);
        Application.OpenURL(Privacypolicyurl);
    }

    public void Termsofserviceuttonfunction()
    {
        Log.Info("Termsofservice button click url=" + Termofserviceurl);
        Application.OpenURL(Termofserviceurl);
    }
}

public sealed partial class AdManager
{
    /// <summary>Whether the menu advertisement has been on screen in this run (it comes at most once).</summary>
    public bool MenuAdShown;

    /// <summary>The menu advertisement's delayed "showMenuAd", kept on the scheduler so the hidden page need not run it.</summary>
    public void ShowMenuAdPage()
    {
        if (!MenuAdShown) PopupTurns.Take(PopupTurns.MenuAd, OpenMenuAdNow);
    }

    void OpenMenuAdNow()
    {
        var page = MenuAdPageHandler.instance;
        if (!page.Alive() || MenuAdShown) { IsMenuadloaded = false; return; }
        MenuAdShown = true;
        page!.showMenuAd();
    }
}
