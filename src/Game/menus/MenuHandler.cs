using System.Collections;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The menu scene's controller: which page is on show (main, settings, level selection, bike page),
/// the menu buttons by object name, the back key, the graphics quality and the sound switch.
/// </summary>
public sealed class MenuHandler : MonoBehaviour
{
    public static MenuHandler? _instance;

    /// <summary>Switchable pages: 0 the main page, 1 the settings page, 2 the Controls page.</summary>
    public GameObject[] mg_UIObjs = Array.Empty<GameObject>();
    public GameObject? mg_LvlSel;
    public GameObject? Text_SoundOn, Text_SoundOff;
    /// <summary>Where the back key leads: 0 main page, 1 from settings, 2 from the bike page, 3 from the Controls page.</summary>
    public int _iBackPageID;
    public GameObject? mg_Upgrade;
    public GameObject? mg_UpgradeEnvi;
    public GameObject? _gBG;
    /// <summary>The quality buttons: 0 low, 1 medium, 2 high.</summary>
    public Image?[] im_QualityBtns = new Image?[3];
    public Sprite? spr_On, spr_Off;

    /// <summary>Colours that go with the two faces (the renderer draws the sprite's shape in the image colour).</summary>
    public Color col_On = Color.White, col_Off = Color.White;

    /// <summary>Store addresses of the three promoted games, from the settings.</summary>
    public static readonly string[] PromotedGameKeys = { "links.promotedGame1", "links.promotedGame2", "links.promotedGame3" };

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        AudioListener.volume = StaticVariables.SafeSoundStatus();

        int mem = SystemInfo.graphicsMemorySize;
        if (mem <= 2048) { QualitySettings.SetQualityLevel(0, true); StaticVariables._iQualityVal = 0; }
        else if (mem > 3072) { QualitySettings.SetQualityLevel(3, true); StaticVariables._iQualityVal = 3; }
        else { QualitySettings.SetQualityLevel(1, true); StaticVariables._iQualityVal = 1; }

        Set_GameQuality(StaticVariables._iQualityVal);
        checkForSoundButtons();

        if (AdPopupsOpen())
            Log.Info("---- In If***************************");
        else
        {
            Log.Info(AdManagerExists ? "---- In Else***************************" : "*********************************** In Else***************************");
            Check_PageEnable();
        }

        var sm = Sound_Manager.Live;
        if (sm != null)
        {
            // Leaving a level from its pause page keeps the level's music going; the menu has its own.
            if (sm.Sound_PlayBG.Alive()) sm.Sound_PlayBG.Stop();
            if (sm.Sound_Menu.Alive()) sm.Sound_Menu.Play();
        }
    }

    protected override void Update()
    {
        // While the Controls page waits for a key, Escape cancels there instead.
        if (Input.BackKeyDown && !ControlsPage.HoldsKeys) OnBackKey();
    }

    // ---- pages

    /// <summary>Opens the entry page: level selection when the flag asks for it, else the main page.</summary>
    public void Check_PageEnable()
    {
        if (StaticVariables.mb_ShowLevelsel) Call_LvlSel(true);
        else
        {
            Log.Error("---- Show Menu Page");
            StartCoroutine(Enable_UIObj(0));
        }
    }

    /// <summary>Closes every switchable page, then opens page <paramref name="ID"/>, over three frames.</summary>
    public IEnumerator Enable_UIObj(int ID)
    {
        Sound_Manager.Play(m => m.Sound_PopupEffect);
        yield return null;

        foreach (var page in mg_UIObjs)
        {
            if (!page.Alive()) continue;
            page.GetComponent<PageAnimHandler>()?.Call_TweenOut();
            page.SetActive(false);
        }
        yield return new WaitForSeconds(0.01f);

        if (ID < 0 || ID >= mg_UIObjs.Length || !mg_UIObjs[ID].Alive())
        {
            Log.Warning($"---- menu: there is no page {ID}");
            yield break;
        }
        var shown = mg_UIObjs[ID];
        shown.SetActive(true);
        shown.GetComponent<PageAnimHandler>()?.Call_TweenIn();
        if (ID == 0)
        {
            ReportPage(MenuPage.Menu);
            StaticVariables._isMenuPage = !AdPopupsOpen();
        }
        else StaticVariables._isMenuPage = false;
    }

    /// <summary>Opens (true) or closes (false) the level selection page; the main page goes either way.</summary>
    public void Call_LvlSel(bool _isactive)
    {
        StaticVariables._isMenuPage = false;
        if (mg_UIObjs.Length > 0 && mg_UIObjs[0].Alive()) mg_UIObjs[0].SetActive(false);
        if (mg_LvlSel.Alive()) mg_LvlSel.SetActive(_isactive);
        if (_isactive)
        {
            var ls = LevelSelectionHandler._instance;
            if (ls.Alive()) ls.Set_ScrollOnPosition();
            ReportPage(MenuPage.LvlSelection);
        }
    }

    /// <summary>Opens (true) or closes (false) the bike page and its showroom.</summary>
    public void Call_Upgrade(bool _status)
    {
        StaticVariables._isMenuPage = false;
        Call_LvlSel(!_status);
        if (_gBG.Alive()) _gBG.SetActive(!_status);
        if (mg_Upgrade.Alive()) mg_Upgrade.SetActive(_status);
        if (mg_UpgradeEnvi.Alive()) mg_UpgradeEnvi.SetActive(_status);

        var cam = CameraMovementHandler.Instance;
        if (_status)
        {
            if (cam.Alive()) cam._canRotate = true;
            mg_Upgrade?.GetComponent<PageAnimHandler>()?.Call_TweenIn();
            ReportPage(MenuPage.Upgrade);
        }
        else
        {
            if (cam.Alive()) cam._canRotate = false;
            var up = UpgradeManager._instance;
            if (up.Alive())
                foreach (var model in up.mg_Dinos)
                    if (model.Alive()) model.SetActive(false);
        }
    }

    // ---- buttons

    /// <summary>The menu buttons, by the clicked object's name. Every click sounds, known name or not.</summary>
    public void OnBtnClick(string _str)
    {
        Sound_Manager.Play(m => m.Sound_Button);
        switch (_str)
        {
            case "Btn_Play":
                _iBackPageID = 0;
                Call_LvlSel(true);
                break;
            case "Btn_LSBack":
                StartCoroutine(Enable_UIObj(0));
                Call_LvlSel(false);
                break;
            case "Btn_Settings":
                _iBackPageID = 1;
                StartCoroutine(Enable_UIObj(1));
                break;
            case "Btn_SetBack":
                StartCoroutine(Enable_UIObj(0));
                break;
            case "Btn_Controls":
                _iBackPageID = 3;
                StartCoroutine(Enable_UIObj(2));
                break;
            case "Btn_ControlsBack":
                _iBackPageID = 1;
                StartCoroutine(Enable_UIObj(1));
                break;
            case "Btn_Sound":
                var sm = Sound_Manager.Live;
                if (sm != null) sm.ChangeSoundState();
                Invoke(nameof(checkForSoundButtons), 0.1f);
                break;
            case "Btn_LB":
                PlayServicesHandler.instance?.ShowLeaderBoards();
                break;
            case "Btn_Ach":
                PlayServicesHandler.instance?.ShowAchievements();
                break;
            case "Btn_SignIn":
                PlayServicesHandler.instance?.SignIn();
                break;
            case "Btn_PrivacyPolicy":
                if (AdManagerExists) AdManager.instance!.Privacypolicybuttonfunction();
                break;
            case "Btn_Terms":
                if (AdManagerExists) AdManager.instance!.Termsofserviceuttonfunction();
                break;
            case "Btn_MG":
                if (AdManagerExists) AdManager.instance!.ShowMoreGames();
                break;
            default:
                UIHandler.UnknownButton(nameof(MenuHandler), _str);
                break;
        }
    }

    /// <summary>The hardware back key (Escape).</summary>
    public void OnBackKey()
    {
        if (AdPopupsOpen())
        {
            CloseAdPopups();
            return;
        }
        switch (_iBackPageID)
        {
            case 0:
                Log.Error("From 0");
                Call_LvlSel(false);
                StartCoroutine(Enable_UIObj(0));
                break;
            case 1:
                Log.Error("From 1");
                StartCoroutine(Enable_UIObj(0));
                break;
            case 3:
                _iBackPageID = 1;
                StartCoroutine(Enable_UIObj(1));
                break;
            case 2:
                Log.Error("From LS");
                Call_LvlSel(true);
                Call_Upgrade(false);
                _iBackPageID = 0;
                break;
        }
    }

    /// <summary>Marks quality button <paramref name="_val"/> (3 counts as 2) and applies the matching engine level.</summary>
    public void Set_GameQuality(int _val)
    {
        if (_val < 0 || _val > 3)
        {
            Log.Warning($"---- quality {_val} is not one of the buttons; nothing changed");
            return;
        }
        for (int k = 0; k < im_QualityBtns.Length; k++) SetFace(im_QualityBtns[k], false);
        int i = _val == 3 ? 2 : _val;
        if (i < im_QualityBtns.Length) SetFace(im_QualityBtns[i], true);
        QualitySettings.SetQualityLevel(i switch { 2 => 3, 1 => 1, _ => 0 }, true);
        StaticVariables._iQualityVal = i;
        Log.Info("------------------------------------" + i);
    }

    void SetFace(Image? img, bool on)
    {
        if (img == null) return;
        img.sprite = on ? spr_On : spr_Off;
        img.color = on ? col_On : col_Off;
    }

    /// <summary>Shows the sound button face that matches the setting.</summary>
    public void checkForSoundButtons()
    {
        bool on = StaticVariables.SafeSoundStatus() == 1;
        Text_SoundOff?.SetActive(!on);
        Text_SoundOn?.SetActive(on);
    }

    /// <summary>Opens the store page of a promoted game: 0 the first, 1 the second, anything else the third.</summary>
    public void OpenGameLink(int _val)
    {
        string key = _val switch { 1 => PromotedGameKeys[1], 0 => PromotedGameKeys[0], _ => PromotedGameKeys[2] };
        string url = Settings.GetString(key).Trim();
        if (url.Length == 0)
        {
            Log.Warning($"---- setting '{key}' is empty; the promotion button does nothing");
            return;
        }
        Application.OpenURL(url);
    }

    // ---- the ad scheduler, when the run has one

    static bool AdManagerExists => AdManager.instance != null && !AdManager.instance.IsDestroyed;
    static bool AdPopupsOpen() => AdManager.Checkforactivepopups;
    static void CloseAdPopups() => AdManager.CloseAllactivepopups();
    static void ReportPage(MenuPage page)
    {
        if (AdManagerExists) AdManager.instance!.RunActions((AdManager.PageType)(int)page, 1, 0);
    }

    enum MenuPage { Menu = 0, LvlSelection = 1, Upgrade = 2 }
}
