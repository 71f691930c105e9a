using System.Collections;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The scheduler of interstitials, rewarded videos and the engagement popups. It lives for the whole
/// run on an object of the start-up scene: it opens the menu, holds the remotely configured settings
/// and both network rotations, and reacts to every page the game reports.
/// </summary>
public sealed partial class AdManager : MonoBehaviour
{
    /// <summary>
    /// The numbers matter outside this class: ReportPageToAnalytics sends the value cast to int, so
    /// renumbering a page would change what the analytics reports mean.
    /// </summary>
    public enum PageType { Menu = 0, LvlSelection = 1, Upgrade = 2, InGame = 3, LC = 4, LF = 5, PreLF = 6, PLFToLF = 7, PLFToGame = 8, PauseReset = 9 }

    public enum GameCategory { Driving = 0, Simulation = 1, Action = 2, Racing = 3, Casual = 4, Tapping = 5, Match3 = 6, Other = 7 }

    public delegate void RewardVideoCallback(bool rewarded);

    public delegate void RatePopupCallback();

    public const float DefaultMenuFallbackSeconds = 8f;

    /// <summary>
    /// Seconds the start-up waits for the menu advertisement picture before it opens the menu anyway.
    /// Test fixtures shorten it so every run opens the menu on the same frame.
    /// </summary>
    public static float MenuFallbackSeconds { get; set; } = DefaultMenuFallbackSeconds;

    public static AdManager? instance;

    // ---- scene values
    public GameObject? Loading;
    /// <summary>
    /// Awake turns this into MenuAdUrl, so it has to be set before the object wakes to have an
    /// effect there.
    /// </summary>
    public GameCategory Game_Category = GameCategory.Driving;
    /// <summary>Base address of the configuration host (the "configHost" setting).</summary>
    public string ConfigHost = "";
    public string AllCommonUrl = "";
    public string MenuAdUrl = "";
    public float menuAdDelay = 1f;
    public float PopUpDelayTime = 1f;
    /// <summary>
    /// Seconds between one interstitial turn and the time the next counts as ready. RequestAd uses
    /// it to hold back loading.
    /// </summary>
    public int AdDelay = 90;
    public float LcAdDelay, LfAdDelay, PreLfAdDelay, LsAdDelay, UpgradeAdDelay;
    /// <summary>
    /// A page is switched on when slot i holds i + 1: slot 0 menu, 1 level selection, 2 upgrade, 3
    /// level complete, 4 pre-fail, 5 level fail. The default therefore enables the menu, level
    /// complete and level fail. RunActions indexes up to slot 5, so a replacement array needs six
    /// entries.
    /// </summary>
    public int[] AdInPages = { 1, 0, 0, 4, 0, 6 };
    /// <summary>
    /// Interstitials are neither loaded nor shown while the saved session count is below this; with
    /// 3, the first two sessions have none. Rewarded videos don't look at it.
    /// </summary>
    public int AdsStartFromSession;

    // ---- rotations
    public List<int> RotationAdsList = new() { 1, 2, 3 };
    /// <summary>
    /// Both rotation lists use the same codes: 1 mediation, 2 mobile-ads, 3 video-ads, 4 audience
    /// network, and 0 for an empty slot that Advance steps over.
    /// </summary>
    public List<int> RotationVideoAdsList = new() { 1, 2, 3 };
    /// <summary>
    /// Current slot in each list. SetInitialAdIndex starts them at -1 so that the first advance
    /// lands on slot 0.
    /// </summary>
    public int AdIndexAtRAdsList, AdIndexAtVideoRAdsList;
    public int RotationAdCheckCount, RotationVideoAdCheckCount;
    /// <summary>
    /// Time of the last interstitial turn, which ShowAd stamps whether or not a network had an ad
    /// to show.
    /// </summary>
    public float LastAdShownTime;

    /// <summary>
    /// Holds the count before this run until RefreshSessionCount reads the saved value, which
    /// already includes this run.
    /// </summary>
    public int SessionCount;
    /// <summary>
    /// The level of the latest page report. The upgrade offer at level complete is decided from it.
    /// </summary>
    public int Currentlevelnumber;

    // ---- popups and rewards (filled by the common document)
    public List<int> RatingPopInLevels = new();
    public List<int> SharingPopInLevels = new();
    public List<int> Watchvideoupgradelevelcomplete = new();
    public int RateCoins, ShareCoins;
    public string RateDesc = "", ShareDesc = "";
    public string ShareUrl = "";
    public string Privacypolicyurl = "", Termofserviceurl = "";
    public int WelcomeGiftReward, RewardToWatchAnotherVideo;
    /// <summary>
    /// The one waiting rate callback. RatePopupCheckDone empties it, and a new
    /// ShowRatePopWithCallback replaces it.
    /// </summary>
    public RatePopupCallback? RateSuccessEvent;

    // ---- menu advertisement and more games (filled by the category document)
    public Sprite? menuAdImg;
    public string MenuAdImgLink = "", MenuAdLinkTo = "", MgLink = "", ExitLink = "";
    /// <summary>Whether the category document gave <see cref="MgLink"/> / <see cref="ExitLink"/> (an empty value then switches its page off).</summary>
    public bool MgLinkRead, ExitLinkRead;
    public List<Sprite?> MgImgList = new();
    public List<string> MgImgLinkList = new();
    public List<string> MgLinkToList = new();

    /// <summary>
    /// IsMenuLoaded is also set when a command-line level takes the menu's place, so it means that
    /// the start-up has opened its first scene.
    /// </summary>
    public bool IsMenuLoaded, IsMenuAdOpened, IsMenuadloaded, Sessionpopupopened;
    public static bool Checkisanyupgradepopupopened;

    public Transform? Canvasobj;
    /// <summary>
    /// Filled once in Start from the canvas children. Entries may be destroyed later, so the loops
    /// over it test for that.
    /// </summary>
    public List<GameObject> Allpopups = new();

    /// <summary>Puts the process-wide values back as a new run starts.</summary>
    public static void ResetStatics()
    {
        instance = null;
        Checkisanyupgradepopupopened = false;
        MenuFallbackSeconds = DefaultMenuFallbackSeconds;
        AdEvents.Clear();
    }

    // ---- waking and start-up

    protected override void Awake()
    {
        Log.Info("------------ AdManager Awake");
        instance = this;
        // Makes the first ready time zero (-90 + 90 with the default delay), so the first request
        // of a run isn't held back.
        LastAdShownTime = -AdDelay;
        // A category without a path keeps the MenuAdUrl set in the scene.
        MenuAdUrl = CategoryPath(Game_Category) is string path ? ConfigHost + path : MenuAdUrl;
    }

    /// <summary>The category document's path under the configuration host.</summary>
    public static string? CategoryPath(GameCategory category) => category switch
    {
        GameCategory.Driving => "ads2018/Driving.xml",
        GameCategory.Simulation => "ads2018/Simulation.xml",
        GameCategory.Action => "ads2018/Action.xml",
        GameCategory.Racing => "ads2018/Racing.xml",
        GameCategory.Casual => "ads2018/Casual.xml",
        GameCategory.Tapping => "ads2018/Tapping.xml",
        GameCategory.Match3 => "ads2018/Match3.xml",
        GameCategory.Other => "ads2018/Innovative.xml",
        _ => null,
    };

    protected override void OnEnable()
    {
        SceneManager.sceneLoaded += OnSceneLoaded;
        GameManager.LevelStarted += OnLevelStarted;
        Application.linkNotOpened += OnLinkNotOpened;
    }

    protected override void OnDisable()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        GameManager.LevelStarted -= OnLevelStarted;
        Application.linkNotOpened -= OnLinkNotOpened;
    }

    /// <summary>The text of the toast shown when a page could not be opened.</summary>
    public const string LinkNotOpenedToast = "Could not open the page: no web browser started";

    // The player asked for a page and nothing happened: say so rather than nothing.
    void OnLinkNotOpened(string url) => Runtime.Post(() => ShowToast(LinkNotOpenedToast));

    void OnLevelStarted(GameManager gm)
    {
        // A custom ride is no level of the game's: no page report, no analytics naming one.
        if (CustomRide.Current == null) RunActions(PageType.InGame, StaticVariables.mi_CurrentLevel, 0);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so that destroying an older manager
        // doesn't unset a newer one.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        StartupFlow.Begin();
        SetLoading(true);
        LoadFirstScene();
        // On the very first start the field becomes 0 while 1 is saved; the next
        // RefreshSessionCount brings the field to 1.
        SessionCount = Prefs.GetInt("SessionCount", 0);
        Prefs.SetInt("SessionCount", SessionCount + 1);
        gameObject.name = "AdManager";
        SetInitialAdIndex();
        // The last three canvas children are not popups and stay out of the list: with five
        // children, numbers 0 and 1 are added, and with three or fewer none. A new popup must
        // therefore be placed before those three.
        if (Canvasobj != null)
            for (int i = 0; i < Canvasobj.childCount - 3; i++) Allpopups.Add(Canvasobj.GetChild(i).gameObject);
    }

    void SetLoading(bool on)
    {
        if (Loading != null && !Loading.IsDestroyed) Loading.SetActive(on);
    }

    /// <summary>Opens the menu (or the command line's level) unless the start-up already did.</summary>
    public void LoadFirstScene()
    {
        Log.Info("------- LoadFirstScene");
        SetLoading(false);
        Prefs.SetString("IsGotWelcomeGift", "true");
        // The loading screen is already off at this point, so a repeated call just hides it and
        // leaves the open scene alone.
        if (IsMenuLoaded) return;
        if (StartupFlow.OpenCommandLineLevel())
        {
            // A level asked for on the command line stands in for the menu.
            IsMenuLoaded = true;
            return;
        }
        Log.Info("------OpenMenuScene");
        SetLoading(true);
        // With the advertisement picture already here there is nothing to wait for. Otherwise the
        // coroutine is the time limit that opens the menu without it.
        StartCoroutine(OpenMenuScene(menuAdImg != null ? 0f : MenuFallbackSeconds, false));
    }

    /// <summary>
    /// Several of these may be waiting at once, for example the fallback and one started when the
    /// picture arrives. The first to finish its wait opens the menu and the others stop. IsFromXml
    /// is just written to the log.
    /// </summary>
    public IEnumerator OpenMenuScene(float waitTime, bool IsFromXml)
    {
        Log.Info("--------- Open Menu Scene");
        yield return new WaitForSeconds(waitTime);
        // Tested after the wait, not before it, because the menu may have been opened in the
        // meantime.
        if (IsMenuLoaded)
        {
            Log.Info("--------- Open Menu Scene menu loaded break");
            yield break;
        }
        Log.Info("-------- CallToOpenMenuScene IsFromXml=" + (IsFromXml ? "True" : "False"));
        StartupFlow.OpenMenu();
        IsMenuLoaded = true;
    }

    void OnSceneLoaded(Scene scene)
    {
        Log.Info("---- OnSceneLoaded mode=Single");
        if (scene.buildIndex != 1) return;
        SetLoading(false);
        Log.Info("Adinpages00=" + AdInPages[0] + "::MenuAdImg=" + (menuAdImg?.name ?? "null") + ":::IsMenuAdOpened=" + (IsMenuadloaded ? "True" : "False"));
        // IsMenuAdOpened keeps the page to one showing per run, even though this scene is loaded
        // again whenever the player returns to it.
        if (AdInPages[0] == 1 && menuAdImg != null && !IsMenuAdOpened)
        {
            OpenMenuAdPage();
            IsMenuAdOpened = true;
        }
    }

    // ---- rotations

    public void SetInitialAdIndex()
    {
        Log.Info("---- SetInitialAdIndex");
        AdIndexAtRAdsList = -1;
        AdIndexAtVideoRAdsList = -1;
        RotationAdCheckCount = 0;
        // The count must be zero before the move, since Advance uses it to know when it has gone
        // all the way round.
        setNextInterstitialAdIndex();
        RotationVideoAdCheckCount = 0;
        setNextVideoAdIndex();
    }

    public void setNextInterstitialAdIndex() => Advance(RotationAdsList, ref AdIndexAtRAdsList, ref RotationAdCheckCount);

    public void setNextVideoAdIndex() => Advance(RotationVideoAdsList, ref AdIndexAtVideoRAdsList, ref RotationVideoAdCheckCount);

    /// <summary>Moves to the next non-empty slot, at most one full turn (the caller zeroes the count).</summary>
    static void Advance(List<int> list, ref int index, ref int checkCount)
    {
        // With {1, 0, 3} at slot 0, the first pass meets the 0 in slot 1 and goes on, and the
        // second stops at slot 2. With {0, 0, 0} the count reaches 3 and the loop ends on an empty
        // slot, which ShowAd logs as not activated. An empty list leaves the index at 0, so
        // readers must also check the list's length.
        while (true)
        {
            checkCount++;
            index++;
            if (index >= list.Count) index = 0;
            if (list.Count == 0) return;
            if (list[index] == 0 && checkCount < list.Count) continue;
            return;
        }
    }

    // ---- the page hook

    public void RunActions(PageType CurrentPage, int LvlNo, int score)
    {
        Currentlevelnumber = LvlNo;
        Log.Info("----- RunActions pageType=" + CurrentPage + " Currentlevelnumber" + LvlNo);
        // PLFToLF, PLFToGame and PauseReset have no case: they update the level number and are
        // logged, nothing more.
        switch (CurrentPage)
        {
            case PageType.Menu:
                if (isWifi_OR_Data_Availble()) RefreshSessionCount();
                // Loads ahead for the level selection and upgrade pages, which show an
                // interstitial but don't request one themselves.
                if (AdInPages[1] == 2 || AdInPages[2] == 3) RequestAd();
                Invoke(nameof(Opensessionbasedpopups), PopUpDelayTime);
                RequestRewardVideo();
                Analytics(CurrentPage, LvlNo, score, "Menu");
                break;
            case PageType.LvlSelection:
                RequestRewardVideo();
                if (isWifi_OR_Data_Availble()) RefreshSessionCount();
                if (AdInPages[1] == 2) Invoke(nameof(ShowAd), LsAdDelay);
                Analytics(CurrentPage, LvlNo, score, null);
                break;
            case PageType.Upgrade:
                RequestRewardVideo();
                if (isWifi_OR_Data_Availble()) RefreshSessionCount();
                if (AdInPages[2] == 3) Invoke(nameof(ShowAd), LsAdDelay);
                Analytics(CurrentPage, LvlNo, score, null);
                break;
            case PageType.InGame:
                RequestRewardVideo();
                // Loads during play for the three pages that can end a level, so the ad has time
                // to arrive before ShowAd runs.
                if (AdInPages[3] == 4 || AdInPages[4] == 5 || AdInPages[5] == 6) RequestAd();
                Checkisanyupgradepopupopened = false;
                Analytics(CurrentPage, LvlNo, score, "Levelstart");
                break;
            case PageType.LC:
                // The result is not used: a share popup and an interstitial can both be scheduled
                // for the same completed level.
                CheckAndDisplayPopUp(LvlNo);
                if (AdInPages[3] == 4) Invoke(nameof(ShowAd), LcAdDelay);
                CheckUnlockAchievement(LvlNo);
                Checkisanyupgradepopupopened = false;
                Analytics(CurrentPage, LvlNo, score, "Levelcomplete");
                break;
            case PageType.LF:
                if (AdInPages[5] == 6) Invoke(nameof(ShowAd), LfAdDelay);
                Analytics(CurrentPage, LvlNo, score, "Levelfail");
                break;
            case PageType.PreLF:
                if (AdInPages[4] == 5) Invoke(nameof(ShowAd), PreLfAdDelay);
                Analytics(CurrentPage, LvlNo, score, null);
                break;
        }
    }

    void RefreshSessionCount() => SessionCount = Prefs.GetInt("SessionCount", 1);

    void Analytics(PageType page, int level, int score, string? eventName) => ReportPageToAnalytics(page, level, score, eventName);

    // ---- interstitials

    public void RequestAd()
    {
        Log.Info("-------AdManager RequestAd");
        if (!isWifi_OR_Data_Availble()) return;
        // Drops a load still waiting from an earlier page, so repeated reports don't pile up.
        CancelInvoke(nameof(RequestAdWithDelay));
        float now = Time.time;
        float ready = LastAdShownTime + AdDelay;
        if (now < ready)
        {
            // Loads halfway through the remaining time, so the ad is there when the gap ends. If
            // the last turn was at 100 and the delay is 90, a request at 130 waits (190 - 130) / 2
            // = 30 seconds and loads at 160.
            Invoke(nameof(RequestAdWithDelay), (ready - now) * 0.5f);
            return;
        }
        RequestAdWithDelay();
    }

    public void RequestAdWithDelay()
    {
        Log.Info("--- Request AdWith Delay SessionCount=" + SessionCount + "::AdsStartFromSession=" + AdsStartFromSession);
        RefreshSessionCount();
        if (SessionCount < AdsStartFromSession) return;
        if (RotationAdsList.Count == 0 || AdIndexAtRAdsList < 0 || AdIndexAtRAdsList >= RotationAdsList.Count) return;
        // Loads for the current slot alone. Codes 2 and 4 have a load call here; 1 and 3 need
        // none.
        int e = RotationAdsList[AdIndexAtRAdsList];
        if (e == 2) AllAdsHandler.instance?.RequestAdmobInterstitial();
        else if (e == 4) FacebookAdHandler.instance?.LoadFBInterstitial();
        // A 3 anywhere in the list, not just in the current slot, allows video-ads as the last
        // fallback on other networks' turns.
        if (RotationAdsList.Contains(3) && AllAdsHandler.instance != null) AllAdsHandler.instance.IsEnableVidamoInterstital = true;
    }

    public void RequestRewardVideo()
    {
        // Unlike interstitials, this asks every listed network that has a load call, because a
        // player may ask for a video at any moment. Repeats are harmless for mobile-ads, whose
        // handler ignores a request while one is outstanding.
        foreach (int e in RotationVideoAdsList)
        {
            if (e == 2) AllAdsHandler.instance?.RequestAdmobRewardBasedVideo();
            else if (e == 4) FacebookAdHandler.instance?.LoadFBRewardedVideo();
        }
        if (RotationVideoAdsList.Contains(3) && AllAdsHandler.instance != null) AllAdsHandler.instance.IsEnableVidamoReward = true;
    }

    public void ShowAd()
    {
        Log.Info("------------ Show Ad ----------- AdIndexAtRAdsList=" + AdIndexAtRAdsList);
        RefreshSessionCount();
        Log.Info("-- ShowAd SessionCount=" + SessionCount + ":::AdsStartFromSession=" + AdsStartFromSession);
        if (SessionCount < AdsStartFromSession) return;
        if (AdIndexAtRAdsList < 0 || RotationAdsList.Count == 0 || AdIndexAtRAdsList >= RotationAdsList.Count)
        {
            Log.Info("------- Wait for addelay or Ads Not Activated");
            return;
        }
        int entry = RotationAdsList[AdIndexAtRAdsList];
        Log.Info("ShowAd time=" + Time.time + "ReqTime To AdDisplay=" + (LastAdShownTime + AdDelay) + ":::Adindex=" + AdIndexAtRAdsList + ":::AdType=" + entry + ":::count=" + RotationAdsList.Count);
        if (IsBikeBeingRidden())
        {
            // A card over a bike in motion would make the player crash; the turn still counts.
            Log.Info("---- no interstitial while the bike is being ridden");
        }
        else if (!PopupTurns.ScreenFree)
        {
            // One thing at a time: never an ad over a popup the player is answering.
            Log.Info("---- no interstitial while a popup is on screen");
        }
        else
        {
            var all = AllAdsHandler.instance;
            switch (entry)
            {
                case 1: all?.ShowIronSourceInterstitial(); break;
                case 2: all?.ShowAdmobInterstitial(); break;
                case 3: all?.ShowVidamoAd(); break;
                case 4: FacebookAdHandler.instance?.ShowFBInterstitial(); break;
                default: Log.Info("----------- Ads Not Activated"); break;
            }
        }
        LastAdShownTime = Time.time;
        RotationAdCheckCount = 0;
        setNextInterstitialAdIndex();
    }

    static bool IsBikeBeingRidden()
    {
        var gm = GameManager._instance;
        return gm != null && !gm.IsDestroyed && gm.m_GameState == e_GameState.GamePlay;
    }

    // ---- share, rate and once-per-run popups

    public bool CheckAndDisplayPopUp(int LvlNo)
    {
        // True means the popup was scheduled, not that it is open. A missing "IsFBShared" entry
        // reads as not shared.
        if (isWifi_OR_Data_Availble() && SharingPopInLevels.Contains(LvlNo) && Prefs.GetString("IsFBShared", "false") == "false")
        {
            Invoke(nameof(ShowSharePopUp), PopUpDelayTime);
            return true;
        }
        return false;
    }

    public void ShowSharePopUp() => OpenSharePopup();

    public void ShowRatePopWithCallback(int LvlNo, RatePopupCallback SuccessCallback)
    {
        Log.Info("------------ ShowRatePopWithCallback ---------- lvlno=" + LvlNo);
        // Stored before the check, because the check runs the callback at once when no popup is
        // due.
        RateSuccessEvent = SuccessCallback;
        CheckAndDisplayRatePopUp(LvlNo);
    }

    public bool CheckAndDisplayRatePopUp(int LvlNo)
    {
        // Needs a connection, a listed level, no earlier rating and a rate popup in the game. If
        // one is missing, the callback runs straight away and the caller's flow goes on.
        if (isWifi_OR_Data_Availble() && RatingPopInLevels.Contains(LvlNo) && Prefs.GetString("IsRated", "false") == "false" && HasRatePopup())
        {
            Invoke(nameof(ShowRatePopUp), PopUpDelayTime);
            return true;
        }
        RatePopupCheckDone();
        return false;
    }

    /// <summary>The rate popup closed (or none was due): the waiting callback runs once.</summary>
    public void RatePopupCheckDone()
    {
        var cb = RateSuccessEvent;
        if (cb == null) return;
        // Emptied before the call, so a callback that registers another one doesn't have it wiped,
        // and a nested call can't run this one twice.
        RateSuccessEvent = null;
        cb();
    }

    bool HasRatePopup()
    {
        bool has = false;
        // If the partial method has no implementation, the compiler removes the call and the value
        // stays false.
        RatePopupExists(ref has);
        return has;
    }

    public void ShowRatePopUp()
    {
        bool opened = false;
        OpenRatePopup(ref opened);
        // With no rate popup in the game the waiting callback would wait for ever.
        if (!opened) RatePopupCheckDone();
    }

    public void Opensessionbasedpopups()
    {
        // Not in the first launch, told by the stored launch count: the field is refreshed only
        // when the network is reachable, and offline it would still hold 0 at the first launch.
        if (Sessionpopupopened || Prefs.GetInt("SessionCount", 1) <= 1) return;
        EnableDailyRewardPopup();
    }

    public static bool Checkupgradestatusinlevelcomplete
    {
        // Reading this is not passive: it opens the upgrade offer when the current level is
        // listed, and returns whether one opened.
        get => Checkanyupgradepopupinlevelcomplete();
        set => Checkanyupgradepopupinlevelcomplete();
    }

    public static bool Checkanyupgradepopupinlevelcomplete()
    {
        var am = instance;
        if (am == null || am.IsDestroyed || !am.Watchvideoupgradelevelcomplete.Contains(am.Currentlevelnumber)) return false;
        bool opened = false;
        am.OpenUpgradeOfferAtLevelComplete(ref opened);
        return opened;
    }

    // ---- the popup list

    public static bool Checkforactivepopups
    {
        get => Checkanyactivepopupmethod();
        set => Checkanyactivepopupmethod();
    }

    public static bool Checkanyactivepopupmethod()
    {
        var am = instance;
        if (am == null || am.IsDestroyed) return false;
        // activeSelf is the popup's own switch, so a popup left on under a hidden parent still
        // counts as active.
        foreach (var p in am.Allpopups)
            if (p != null && !p.IsDestroyed && p.activeSelf) return true;
        return false;
    }

    public static void CloseAllactivepopups()
    {
        var am = instance;
        if (am == null || am.IsDestroyed) return;
        foreach (var p in am.Allpopups)
            if (p != null && !p.IsDestroyed && p.activeSelf) p.SetActive(false);
    }

    // ---- network, toast and the hooks that do nothing

    public bool isWifi_OR_Data_Availble() => Services.Reachability.Current.internetReachability != NetworkReachability.NotReachable;

    public void ShowToast(string msg)
    {
        // The bridge comes first and the ad overlay second; with neither alive the message is
        // dropped.
        var bridge = WebViewController.instance;
        if (bridge != null && !bridge.IsDestroyed) bridge.ShowToastMsg(msg);
        else AdOverlay.Live?.ShowToast(msg);
    }

    public void SubmitScore(int score) { }
    public void ShowLeaderBoards() { }
    public void ShowAchievements() { }
    public void UnlockAchievements(int LvlNo) { }

    // Calls into the engagement, analytics and cross-promotion components. Each is implemented in
    // that component's own part of this class; until then the call is skipped, as for any component
    // a scene lacks.
    partial void OpenMenuAdPage();
    partial void EnableDailyRewardPopup();
    /// <summary>
    /// The answer comes back through ref because a partial method that may lack a body has to
    /// return void; the caller's false then stands.
    /// </summary>
    partial void OpenUpgradeOfferAtLevelComplete(ref bool opened);
    partial void RatePopupExists(ref bool exists);
    partial void OpenRatePopup(ref bool opened);
    partial void OpenSharePopup();
    partial void ReportPageToAnalytics(PageType page, int level, int score, string? eventName);
    partial void CheckUnlockAchievement(int level);
}
