using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level scene's on-screen interface: button dispatch by name, pause and its sound toggle,
/// coin counters, the star and save-point banners, the parachute prompt, the in-level bike unlock,
/// the revive offer, the fail page, the back key and the promoted-game links. The level-complete
/// page lives in UIHandler.LevelComplete.cs.
/// </summary>
public partial class UIHandler : MonoBehaviour
{
    public static UIHandler? _instance;

    // ---- pages
    public GameObject? Obj_Pause;
    /// <summary>Opened and closed by scaling its height between 0 and 1.</summary>
    public GameObject? Obj_Revive;
    public GameObject?[] _gReviveObjs = Array.Empty<GameObject?>();
    public GameObject? _gReviveLock;
    public GameObject? _gReviveUnlock;
    /// <summary>One per revive layout, same order.</summary>
    public Image?[] im_ReviveFill = Array.Empty<Image?>();
    public int _rand;
    public PageAnimHandler? Obj_LF;
    public PageAnimHandler? Obj_LC;

    // ---- HUD
    public List<Text> Text_TotalCoins = new();
    public int _iCollectedCoins;
    public Text? Text_Coins;
    public GameObject? _gCoinsObj;
    public GameObject? _gBonusTimer;
    public GameObject? _gSavePoint;
    public AudioSource? Sound_SavePoint;
    public GameObject? _gStarObj;
    /// <summary>Where the flying star lands.</summary>
    public RectTransform? _starSlots;
    /// <summary>The level chip: the level-complete page's balance takes its place.</summary>
    public GameObject? _gLevelChip;
    public Image?[] im_Stars = Array.Empty<Image?>();
    public GameObject? _gFadeObj;
    public GameObject? _gParachuteObj;
    public GameObject? Text_SoundOn;
    public GameObject? Text_SoundOff;
    /// <summary>The level number on the HUD and the pause page (set-up; may be empty).</summary>
    public List<Text> Text_LevelNo = new();

    // ---- in-level bike unlock
    public Canvas? canvas_Ingame;
    public GameObject? _gWatchVideoPopup;
    public GameObject? _gWatchtoUnlockObj;
    public List<GameObject> mlist_Bikes = new();
    public int _iBikeID;

    /// <summary>Promoted games opened by <see cref="OpenGameLink"/>: the same settings the menu's promotions use.</summary>
    public static readonly string[] PromotedLinkSettings = { "links.promotedGame1", "links.promotedGame2", "links.promotedGame3" };
    public const string DeveloperKeysSetting = "developerKeys";


    protected override void Awake()
    {
        if (!_instance.Alive()) _instance = this;
        UIFocus.suspendWhen = Riding;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (UIFocus.suspendWhen == Riding) UIFocus.suspendWhen = null;
    }

    // While riding (and before the ride starts) the arrows and Space drive the bike; the pages'
    // buttons take the focus keys only when the ride is paused or over.
    static readonly Func<bool> Riding = () => _instance is { } ui && ui.RidingNow();

    bool RidingNow() => State is e_GameState.GamePlay or e_GameState.None
        && !Shown(Obj_Pause) && !Shown(Obj_LC?.gameObject) && !Shown(Obj_LF?.gameObject);

    static bool Shown(GameObject? page) => page.Alive() && page.activeInHierarchy;

    protected override void Start()
    {
        checkForSoundButtons();
        UpdateCoins();
        if (Text_Coins != null) Text_Coins.text = NumberText.Of(_iCollectedCoins);
        int level = CurrentLevel;
        string label = CustomRide.Current is { } ride ? ride.Label
            : LevelFacts.IsBonus(level) ? $"BONUS {LevelFacts.BonusNumber(level)}" : $"LEVEL {level}";
        foreach (var t in Text_LevelNo) if (t.Alive()) t.text = label;
    }

    /// <summary>The revive layout chosen for the current offer, if the scene has it.</summary>
    public GameObject? ReviveVariant(int index) => index >= 0 && index < _gReviveObjs.Length ? _gReviveObjs[index] : null;

    public Image? ReviveFill(int index) => index >= 0 && index < im_ReviveFill.Length ? im_ReviveFill[index] : null;

    static GameManager? Gm => GameManager._instance.Alive() ? GameManager._instance : null;

    static e_GameState State
    {
        get => Gm?.m_GameState ?? e_GameState.None;
        set { var gm = Gm; if (gm != null) gm.m_GameState = value; }
    }

    /// <summary>The level being played: the session's checked number, or the stored one without a session.</summary>
    static int CurrentLevel => Gm?.CurrentLevel ?? StaticVariables.SafeCurrentLevel();

    static void SetTimerRunning(bool run)
    {
        var timer = TimerHandler._instance;
        if (timer.Alive()) timer.TimerCanRun = run;
    }

    // ---- back key and developer key ----

    protected override void Update()
    {
        if (Input.BackKeyDown) OnBackKey();
        // Start pauses and resumes the ride, as pause pads do.
        else if (Input.GetPadButtonDown(PadButton.Start) && State is e_GameState.GamePlay or e_GameState.Pause) Call_Pause(State == e_GameState.GamePlay);
        // Developer keys: P builds the level-complete page, F9 opens the revive offer.
        if (Input.GetKeyDown(Key.P) && Settings.GetBool(DeveloperKeysSetting, false)) Call_LCTween();
        if (Input.GetKeyDown(Key.F9) && Settings.GetBool(DeveloperKeysSetting, false)) Call_Revive();
    }

    void OnBackKey()
    {
        if (AdManager.Checkforactivepopups)
        {
            AdManager.CloseAllactivepopups();
            return;
        }
        // The level-1 help takes the key itself (any key closes it).
        var help = Gm?._gHelpObj;
        if (help != null && help.activeInHierarchy) return;

        switch (State)
        {
            case e_GameState.GamePlay: Call_Pause(true); break;
            case e_GameState.Pause: Call_Pause(false); break;
            case e_GameState.LC:
                // Not before the page is up: the reward and the unlock are written when it is built.
                if (IsInvoking(nameof(Call_LC))) break;
                OnBtnClick("Btn_Home");
                break;
            case e_GameState.LF: OnBtnClick("Btn_Home"); break;
            case e_GameState.Revive:
                Call_LF();
                var fill = ReviveFill(_rand);
                if (fill != null) Tween.Stop(fill.gameObject);
                CollapseRevive();
                break;
        }
    }

    // ---- buttons ----

    public void OnBtnClick(string _str)
    {
        switch (_str)
        {
            case "Btn_ResumeGamePlay":
                WatchReviveVideo();
                break;
            case "Btn_Sound":
                // The sound manager flips the setting; the faces follow a moment later.
                Sound_Manager.Live?.ChangeSoundState();
                Invoke(nameof(checkForSoundButtons), 0.1f);
                break;
            // Out of a custom ride, home and the level list both go back where the ride came from.
            case "Btn_Home" or "Btn_Retry" when CustomRide.Current != null:
                CustomRide.Leave();
                break;
            case "Btn_Home":
                Time.timeScale = 1f;
                GoToMenu(showLevelSelection: false);
                break;
            case "Btn_Retry":
                Time.timeScale = 1f;
                GoToMenu(showLevelSelection: true);
                break;
            case "Btn_LCRetry":
                SceneManager.LoadScene(SceneManager.GetActiveScene().name);
                break;
            case "Btn_Restart":
                RestartLevel();
                break;
            // A custom level has no next level: its result page's main button rides it again.
            case "Btn_Next" when CustomRide.Current != null:
                RestartLevel();
                break;
            case "Btn_Next":
                OnNext();
                break;
            case "Btn_MG":
                if (AdManager.instance is { IsDestroyed: false } am) am.ShowMoreGames();
                break;
            default:
                UnknownButton(nameof(UIHandler), _str);
                break;
        }
    }

    /// <summary>A click no dispatcher knows: a mistyped object name, said once so it is found.</summary>
    public static void UnknownButton(string screen, string name)
        => Log.WarningOnce($"---- {screen}: no button '{name}'; the click does nothing");

    /// <summary>
    /// Starts the level again from the beginning at normal speed, whatever was running: the pause
    /// page, the parachute prompt or a slow-motion shot would otherwise carry their time scale over.
    /// </summary>
    public static void RestartLevel()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    void WatchReviveVideo()
    {
        var am = AdManager.instance;
        if (am == null || am.IsDestroyed || State != e_GameState.Revive) return;
        // A second press while the video plays only replaces the waiting callback: one revive per video.
        am.ShowRewardVideoWithCallback(rewarded =>
        {
            if (!this.Alive() || !rewarded) return;
            // The fill may have run out while the video played; a failed level stays failed.
            var gm = Gm;
            if (gm == null || gm.m_GameState != e_GameState.Revive) return;
            gm.Call_ResumeGameplay();
        });
    }

    /// <summary>The HUD's pause button: pauses only a level in play.</summary>
    public void OnPauseButton()
    {
        if (State == e_GameState.GamePlay) Call_Pause(true);
    }

    /// <summary>The pause page's resume button.</summary>
    public void OnResumeButton()
    {
        if (State == e_GameState.Pause) Call_Pause(false);
    }

    public void checkForSoundButtons()
    {
        bool on = StaticVariables.SafeSoundStatus() == 1;
        Text_SoundOff?.SetActive(!on);
        Text_SoundOn?.SetActive(on);
    }

    public void Call_Pause(bool _status)
    {
        if (_status)
        {
            State = e_GameState.Pause;
            Time.timeScale = 0f;
        }
        else
        {
            // The parachute prompt holds time until it is answered; resuming doesn't release it.
            Time.timeScale = ParachutePromptOpen ? 0f : 1f;
            State = e_GameState.GamePlay;
        }
        Obj_Pause?.SetActive(_status);
        Invoke(nameof(checkForSoundButtons), 0.1f);
    }

    // ---- coins ----

    public void UpdateCollectedCoins()
    {
        _iCollectedCoins += 1;
        if (Text_Coins != null) Text_Coins.text = NumberText.Of(_iCollectedCoins);
    }

    public void UpdateCoins()
    {
        var s = NumberText.Of(StaticVariables.SafeTotalCoins());
        foreach (var t in Text_TotalCoins)
            if (t.Alive()) t.text = s;
    }

    // ---- star and save-point banners ----

    public void Call_StarAnim()
    {
        var star = _gStarObj;
        if (star == null) return;
        star.SetActive(true);
        Tween.ScaleTo(star, new TweenArgs { x = 1f, y = 1f, z = 1f, time = 0.25f, ease = Ease.EaseInOutBounce, isLocal = true });
        var to = _starSlots.Alive() ? _starSlots.Resolve().center : new System.Numerics.Vector2(360f, 250f);
        Tween.MoveTo(star, new TweenArgs { x = to.X, y = to.Y, time = 1f, delay = 0.25f, ease = Ease.EaseInQuad, isLocal = true });
        Tween.RotateTo(star, new TweenArgs { z = 180f, time = 1f, delay = 0.25f, ease = Ease.EaseOutBack, isLocal = true });
        Tween.ScaleTo(star, new TweenArgs { x = 0f, y = 0f, z = 0f, time = 0.25f, delay = 1f, ease = Ease.EaseInOutBounce, isLocal = true });
        Invoke(nameof(DisableStar), 1.5f);
    }

    public void DisableStar()
    {
        var star = _gStarObj;
        if (star != null)
        {
            Tween.Stop(star);
            star.transform.localScale = System.Numerics.Vector3.Zero;
            star.transform.localPosition = System.Numerics.Vector3.Zero;
            star.transform.localRotation = System.Numerics.Quaternion.Identity;
            star.SetActive(false);
        }
        // Light every slot up to the count: a second star taken while the first was still flying
        // cuts the first flight short, and its slot must not stay dark.
        int count = Gm?._iStarCount ?? 0;
        for (int i = 0; i < count && i < im_Stars.Length; i++)
            if (im_Stars[i] is { } slot) slot.enabled = true;
    }

    public void Call_SavePointAnim()
    {
        var banner = _gSavePoint;
        if (banner != null)
        {
            Tween.Stop(banner);
            banner.SetActive(true);
            banner.transform.localPosition = System.Numerics.Vector3.Zero;
            Tween.MoveTo(banner, new TweenArgs { y = 550f, time = 1f, ease = Ease.EaseInQuad, isLocal = true });
            Invoke(nameof(DisableSavePoint), 0.55f);
        }
        if (Sound_SavePoint.Alive()) Sound_SavePoint.Play();
    }

    public void DisableSavePoint()
    {
        if (_gSavePoint == null) return;
        // A hidden object's tweens wait; drop this one so the next banner starts clean.
        Tween.Stop(_gSavePoint);
        _gSavePoint.SetActive(false);
    }

    // ---- revive offer and fail page ----

    public void Call_Revive()
    {
        if (State != e_GameState.GamePlay) return;
        State = e_GameState.Revive;
        SetTimerRunning(false);

        if (Obj_Revive != null)
            Tween.ScaleTo(Obj_Revive, new TweenArgs { y = 1f, time = 0.01f, ease = Ease.Spring });
        _gReviveUnlock?.SetActive(false);
        _gReviveLock?.SetActive(true);

        _rand = _gReviveObjs.Length > 0 ? Rand.Range(0, _gReviveObjs.Length) : 0;
        foreach (var layout in _gReviveObjs) layout?.SetActive(false);
        var chosen = ReviveVariant(_rand);
        if (chosen != null)
        {
            chosen.SetActive(true);
            chosen.GetComponent<PageAnimHandler>()?.Call_TweenIn();
        }

        var fill = ReviveFill(_rand);
        if (fill != null)
        {
            fill.fillAmount = 0f;
            Tween.ValueTo(fill.gameObject, 0f, 1f, new TweenArgs
            {
                time = 5f, delay = 0.1f, ease = Ease.Linear, onUpdateFloat = ImageFill,
            });
        }
        else Log.Warning("---- revive offer has no fill for its layout; it stays until the player leaves it");
        ReportPage(AdManager.PageType.PreLF);
    }

    /// <summary>Step of the revive fill; at its end the level fails.</summary>
    public void ImageFill(float _val)
    {
        var fill = ReviveFill(_rand);
        if (fill != null) fill.fillAmount = _val;
        if (_val < 1f) return;
        var state = State;
        if (state != e_GameState.GamePlay && state != e_GameState.Revive) return;
        State = e_GameState.LF;
        // The card stays until the fail page's dim is up (see Call_LF), so the game never shows
        // undimmed between the two.
        Invoke(nameof(Call_LF), 0.25f);
        if (CustomRide.Current == null)
            GameAnalyticsController.Instance?.SetGameAnalyticsEvent((int)AdManager.PageType.PLFToLF, StaticVariables.mi_CurrentLevel, 0);
    }

    /// <summary>A result page has no use for the dashboard and driving buttons, and they would show through its strips.</summary>
    public void HideDrivingHud()
    {
        var hud = canvas_Ingame != null ? canvas_Ingame.transform.Find("DrivingHud") : null;
        hud?.gameObject.SetActive(false);
    }

    void HideLevelChip()
    {
        if (_gLevelChip.Alive()) _gLevelChip.SetActive(false);
        if (_starSlots.Alive()) _starSlots.gameObject.SetActive(false);
    }

    /// <summary>How long the fail page's dim takes to come up, seconds.</summary>
    public const float FailDimTime = 0.35f;

    void CollapseRevive()
    {
        if (Obj_Revive != null)
            Tween.ScaleTo(Obj_Revive, new TweenArgs { y = 0f, time = 0.01f, ease = Ease.Spring });
    }

    public void Call_LF()
    {
        State = e_GameState.LF;
        HudSounds.StopAllAndPlay(HudSounds.LevelFail);
        UpdateCoins();
        if (Obj_LF != null)
        {
            Obj_LF.gameObject.SetActive(true);
            Obj_LF.Call_TweenIn();
        }
        if (Obj_Revive != null && Obj_Revive.transform.localScale.Y > 0f) Invoke(nameof(CollapseRevive), FailDimTime);
        HideDrivingHud();
        ReportPage(AdManager.PageType.LF);
    }

    /// <summary>Tells the ad scheduler which page opened, when it exists.</summary>
    static void ReportPage(AdManager.PageType page)
    {
        // A custom ride is no level of the game's: its pages claim nothing for the selected level.
        if (CustomRide.Current != null) return;
        var am = AdManager.instance;
        if (am != null && !am.IsDestroyed) am.RunActions(page, StaticVariables.mi_CurrentLevel, StaticVariables.mi_TotalCoins);
    }

    // ---- parachute prompt ----

    bool ParachutePromptOpen => _gParachuteObj != null && _gParachuteObj.activeInHierarchy;

    public void Call_ParachutePopup(bool _status)
    {
        _gParachuteObj?.SetActive(_status);
        // Answered behind the pause page, the clock stays stopped until resume.
        Time.timeScale = _status || State == e_GameState.Pause ? 0f : 1f;
    }

    // ---- in-level bike unlock ----

    public void Call_WatchVideotoUnlockPopup()
    {
        if (canvas_Ingame != null) canvas_Ingame.enabled = false;
        _gWatchtoUnlockObj?.SetActive(true);
        foreach (var bike in mlist_Bikes) bike?.SetActive(false);
        if (_iBikeID >= 0 && _iBikeID < mlist_Bikes.Count) mlist_Bikes[_iBikeID]?.SetActive(true);
    }

    public void Unlock_Bike()
    {
        int unlocked = StaticVariables.SafeUnlockedLevels();
        using (Prefs.Batch())
        {
            if (unlocked == 2) StaticVariables.UnlockBike(2);
            else if (unlocked == 5) StaticVariables.UnlockBike(3);
            else StaticVariables.strUnlockedDinos = StaticVariables.strUnlockedDinos;
            StaticVariables.mi_SelectedDino = 2;
        }
        CloseUnlockPopup();
    }

    /// <summary>Leaves the bike-unlock popup without unlocking anything.</summary>
    public void CloseUnlockPopup()
    {
        _gWatchVideoPopup?.SetActive(false);
        if (canvas_Ingame != null) canvas_Ingame.enabled = true;
        _gWatchtoUnlockObj?.SetActive(false);
        foreach (var bike in mlist_Bikes) bike?.SetActive(false);
    }

    /// <summary>The popup's watch button: the bike unlocks once the video has been watched.</summary>
    public void WatchVideoToUnlock()
    {
        var am = AdManager.instance;
        if (am == null || am.IsDestroyed) return;
        am.ShowRewardVideoWithCallback(rewarded =>
        {
            if (rewarded && this.Alive()) Unlock_Bike();
        });
    }

    // ---- promoted games ----

    public void OpenGameLink(int _val)
    {
        string key = PromotedLinkSettings[_val switch { 0 => 0, 1 => 1, _ => 2 }];
        string url = Settings.GetString(key).Trim();
        if (url.Length == 0)
        {
            Log.Warning($"---- setting '{key}' is empty; the promoted game is not opened");
            return;
        }
        Application.OpenURL(url);
    }
}

/// <summary>
/// Whole numbers as text without a new string per frame: counters that run every frame take
/// their strings from here, made once.
/// </summary>
public static class NumberText
{
    static string[] _cache = Array.Empty<string>();

    /// <summary>Makes the strings of 0…<paramref name="max"/> now, so counting up to it allocates nothing.</summary>
    public static void Prepare(int max)
    {
        max = Math.Clamp(max, 0, 100_000);
        if (max < _cache.Length) return;
        var grown = new string[max + 1];
        Array.Copy(_cache, grown, _cache.Length);
        for (int i = _cache.Length; i <= max; i++) grown[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _cache = grown;
    }

    public static string Of(int value)
        => value >= 0 && value < _cache.Length ? _cache[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
