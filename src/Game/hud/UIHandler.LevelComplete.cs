using RampRider.Engine;

namespace RampRider.Game;

// The level-complete page: rewards, counters, stars, unlocking, and where "Next" leads.
public partial class UIHandler
{
    public GameObject? _gBonusLCObj;
    public GameObject? _gLevelLCObj;
    public Text? Text_LvlRew, Text_TimerRew, Text_TotalRew;
    public Text? Text_BonusLvlRew, Text_CollectedCoins;
    /// <summary>The page's title ("LEVEL 7 COMPLETE!"); set-up, may be empty.</summary>
    public Text? Text_LCTitle;
    public GameObject? _gBtn2XClaim;
    /// <summary>Coins per level number for the level reward.</summary>
    public int _iBasicLevRew = 10;
    public Image?[] im_LCStars = Array.Empty<Image?>();
    public int _iLevelRew, _iTimerRew, _iTotalRew;
    public int _iCoinsScoreLC;
    /// <summary>The run's time, the level's best time and the "NEW BEST" badge (normal levels).</summary>
    public Text? Text_RunTime, Text_BestTime;
    public GameObject? _gNewBest;
    /// <summary>The run's medal badge and the line on the level's medal times (normal levels).</summary>
    public Text? Text_Medal;
    public Image? Img_Medal;
    public int _iCollectedStars;
    public float _fStarDelay;

    /// <summary>Coins of the bonus result already added to the balance for this page.</summary>
    int _iBonusCredited;
    /// <summary>Bonus coins per coin collected in a bonus level.</summary>
    public const int CoinsPerBonusCoin = 50;

    /// <summary>Scheduled as "Call_LC" once the level is won (the state is already LC).</summary>
    public void Call_LC()
    {
        var am = AdManager.instance;
        if (am != null && !am.IsDestroyed && CustomRide.Current == null)
        {
            am.ShowRatePopWithCallback(StaticVariables.mi_CurrentLevel, () =>
            {
                if (!this.Alive()) return;
                Log.Info("---- RatePopUpFinished");
                Call_LCTween();
                HudSounds.StopAllAndPlay(HudSounds.LevelComplete);
            });
        }
        else
        {
            Call_LCTween();
            HudSounds.StopAllAndPlay(HudSounds.LevelComplete);
        }
        SetTimerRunning(false);
    }

    public void Call_LCTween()
    {
        // The bonus flag, the reward and the unlock are one event: a crash keeps all or none.
        using (Prefs.Batch()) BuildLCPage();
        HideDrivingHud();
    }

    void BuildLCPage()
    {
        if (CustomRide.Current is { } ride) { BuildCustomLCPage(ride); return; }
        int level = CurrentLevel;
        bool bonus = LevelFacts.IsBonus(level);
        if (level == LevelFacts.FirstBonus) StaticVariables._iBonusLevel1Done = 1;
        else if (level == LevelFacts.SecondBonus) StaticVariables._iBonusLevel2Done = 1;

        if (Text_LCTitle != null) Text_LCTitle.text = bonus ? "BONUS RUN COMPLETE!" : $"LEVEL {level} COMPLETE!";

        if (bonus)
        {
            Log.Info("---- Show Bonus LC");
            _gBonusLCObj?.SetActive(true);
            _gLevelLCObj?.SetActive(false);
            _iCoinsScoreLC = _iCollectedCoins * CoinsPerBonusCoin;
            _iBonusCredited = 0;
            _gBtn2XClaim?.SetActive(_iCoinsScoreLC > 0);
            UpdateBounsScore();
        }
        else
        {
            Log.Info("---- Show Level LC");
            _gBonusLCObj?.SetActive(false);
            _gLevelLCObj?.SetActive(true);
            _iLevelRew = _iBasicLevRew * level;
            _iTimerRew = Rand.Range(150, 300);
            _iTotalRew = _iTimerRew + _iLevelRew;
            NumberText.Prepare(_iTotalRew);
            StartCounter(_iTimerRew, 1f, UpdateTimerRew);
            StartCounter(_iTotalRew, 1.2f, UpdateTotalRew);
            StartCounter(_iLevelRew, 0.5f, UpdateLevelRew);
            UpdateLevelRew(0); UpdateTimerRew(0); UpdateTotalRew(0);
            // Credited now; the counters only show it.
            StaticVariables.AddCoins(_iTotalRew);
        }
        ShowRunTimes(level, bonus);

        if (Obj_LC != null)
        {
            Obj_LC.gameObject.SetActive(true);
            Obj_LC.Call_TweenIn();
            HideLevelChip();
        }
        UpdateCoins();

        int starCount = Gm?._iStarCount ?? 0;
        _iCollectedStars = starCount;
        _fStarDelay = 0.8f;
        if (starCount > im_LCStars.Length)
            Log.Warning($"---- {starCount} stars collected but the page shows {im_LCStars.Length}");
        for (int i = 0; i < _iCollectedStars && i < im_LCStars.Length; i++)
        {
            var star = im_LCStars[i];
            if (star == null) continue;
            star.enabled = true;
            var go = star.gameObject;
            Tween.ScaleTo(go, new TweenArgs { x = 1f, y = 1f, z = 1f, time = 0.5f, delay = _fStarDelay, ease = Ease.EaseOutBounce, isLocal = true });
            Tween.MoveTo(go, new TweenArgs { z = 0f, time = 0.5f, delay = _fStarDelay, ease = Ease.EaseOutBounce, isLocal = true });
            Tween.RotateFrom(go, new TweenArgs { z = 180f, time = 0.5f, delay = _fStarDelay, ease = Ease.EaseOutBack, isLocal = true });
            _fStarDelay += 0.25f;
        }

        if (!bonus) BestRuns.RecordStars(level, starCount);

        int unlocked = StaticVariables.SafeUnlockedLevels();
        if (level >= unlocked && unlocked <= 19 && !bonus)
        {
            StaticVariables.mi_UnlockedLevels = unlocked + 1;
            Log.Info("<color=yellow> ---- Unlocked Level </color>");
            Log.Error("---- Unlcked Levels :::: " + StaticVariables.mi_UnlockedLevels);
        }
        ReportPage(AdManager.PageType.LC);
    }

    /// <summary>
    /// The result of a custom ride: the time, the best under the level's hash, the stars; no reward,
    /// no unlock, no bonus flag, no page report. NEXT becomes RESTART (there is no next level).
    /// </summary>
    void BuildCustomLCPage(CustomRide ride)
    {
        Log.Info($"---- custom level \"{ride.Title}\" finished");
        if (Text_LCTitle != null) Text_LCTitle.text = "RIDE COMPLETE!";
        _gBonusLCObj?.SetActive(false);
        _iLevelRew = _iTimerRew = _iTotalRew = _iCoinsScoreLC = 0;
        CustomResultPanel(ride);

        var r = BestRuns.LastResult;
        bool ours = ride.Keeps && r is { } res && res.Hash == ride.Hash;
        int best = ride.Keeps ? BestRuns.CustomBestMs(ride.Hash!) : -1;
        if (Text_RunTime != null) Text_RunTime.text = ours ? "TIME  " + TimerHandler.FormatTime(r!.Value.TimeMs)
            : TimerHandler._instance is { } timer && timer.Alive() ? "TIME  " + TimerHandler.FormatTime((int)MathF.Round(timer.TimeInSec * 1000f)) : "";
        if (Text_BestTime != null) Text_BestTime.text = best > 0 ? "BEST  " + TimerHandler.FormatTime(best) : !ride.FromStart ? "FROM THE MIDDLE: NO BEST TIME" : !ride.Saved ? "NOT SAVED: NO BEST TIME" : "";
        _gNewBest?.SetActive(ours && r!.Value.NewBest);
        MedalLook.Show(Img_Medal, Medal.None);
        CustomResultButtons();

        if (Obj_LC != null)
        {
            Obj_LC.gameObject.SetActive(true);
            Obj_LC.Call_TweenIn();
            HideLevelChip();
        }
        UpdateCoins();
        int starCount = Gm?._iStarCount ?? 0;
        _iCollectedStars = starCount;
        _fStarDelay = 0.8f;
        for (int i = 0; i < _iCollectedStars && i < im_LCStars.Length; i++)
        {
            var star = im_LCStars[i];
            if (star == null) continue;
            star.enabled = true;
            var go = star.gameObject;
            Tween.ScaleTo(go, new TweenArgs { x = 1f, y = 1f, z = 1f, time = 0.5f, delay = _fStarDelay, ease = Ease.EaseOutBounce, isLocal = true });
            _fStarDelay += 0.25f;
        }
        if (ride.Keeps) BestRuns.RecordCustomStars(ride.Hash!, starCount);
    }

    /// <summary>The result panel without its reward rows: the times in their place and the level's name under them.</summary>
    void CustomResultPanel(CustomRide ride)
    {
        if (_gLevelLCObj == null) return;
        _gLevelLCObj.SetActive(true);
        var panel = _gLevelLCObj.transform;
        for (int i = 0; i < panel.childCount; i++)
        {
            var child = panel.GetChild(i).gameObject;
            bool kept = child == Text_RunTime?.gameObject || child == Text_BestTime?.gameObject || child == Text_Medal?.gameObject;
            if (!kept) child.SetActive(false);
        }
        MoveTo(Text_RunTime, -135f, 40f);
        MoveTo(Text_BestTime, 135f, 40f);
        MoveTo(Text_Medal, 0f, -20f);
        if (Text_Medal != null)
        {
            Text_Medal.text = ride.Label + (ride.Data.Proven ? "" : "  ·  DRAFT");
            Text_Medal.color = UiBuild.TextLight;
        }
    }

    static void MoveTo(Text? text, float x, float y)
    {
        if (text?.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new System.Numerics.Vector2(x, y);
    }

    /// <summary>
    /// A custom level has no next level: NEXT says RESTART (with the restart arrow) and rides it
    /// again, the small retry beside it goes, and HOME takes its place.
    /// </summary>
    void CustomResultButtons()
    {
        var page = Obj_LC != null ? Obj_LC.transform : null;
        var next = page?.FindDeep("Btn_Next");
        if (next == null) return;
        if (next.Find("Caption")?.GetComponent<Text>() is { } caption) caption.text = "RESTART";
        if (next.Find("Icon")?.GetComponent<Image>() is { } icon) icon.sprite = Sprite.Icon("retry");
        var retry = page!.FindDeep("Btn_LCRetry");
        var home = page.FindDeep("Btn_Home");
        if (retry == null) return;
        retry.gameObject.SetActive(false);
        if (home?.GetComponent<RectTransform>() is { } h && retry.GetComponent<RectTransform>() is { } r) h.anchoredPosition = r.anchoredPosition;
    }

    /// <summary>Time of the run just finished, the best time, and whether it is a new best.</summary>
    void ShowRunTimes(int level, bool bonus)
    {
        var r = bonus ? null : BestRuns.LastResult;
        bool ours = r != null && r.Value.Level == level;
        int best = bonus ? -1 : BestRuns.BestMs(level);
        if (Text_RunTime != null) Text_RunTime.text = ours ? "TIME  " + TimerHandler.FormatTime(r!.Value.TimeMs) : "";
        if (Text_BestTime != null) Text_BestTime.text = best > 0 ? "BEST  " + TimerHandler.FormatTime(best) : "";
        _gNewBest?.SetActive(ours && r!.Value.NewBest);
        ShowMedal(level, bonus, ours ? r!.Value.TimeMs : -1);
    }

    /// <summary>The medal the run earned and how it stood against the level's medal times.</summary>
    void ShowMedal(int level, bool bonus, int timeMs)
    {
        var targets = bonus || timeMs <= 0 ? null : MedalTimes.For(level, BestRuns.LevelChecksum(level));
        MedalLook.Show(Img_Medal, targets?.MedalFor(timeMs) ?? Medal.None);
        if (Text_Medal == null) return;
        if (targets is { } t)
        {
            Text_Medal.text = MedalLook.ResultLine(t, timeMs);
            Text_Medal.color = MedalLook.ColourOf(t.MedalFor(timeMs) == Medal.None ? Medal.Silver : t.MedalFor(timeMs));
        }
        else Text_Medal.text = !bonus && timeMs > 0 && MedalTimes.Busy ? "MEDAL TIMES ARE BEING WORKED OUT" : "";
    }

    void StartCounter(int target, float delay, Action<int> show)
    {
        var go = Obj_LC != null ? Obj_LC.gameObject : gameObject;
        Tween.ValueTo(go, 0f, target, new TweenArgs
        {
            time = 0.5f, delay = delay, ease = Ease.Linear,
            onUpdateFloat = v => show((int)MathF.Round(v)),
        });
    }

    public void UpdateLevelRew(int _val) { if (Text_LvlRew != null) Text_LvlRew.text = NumberText.Of(_val); }
    public void UpdateTimerRew(int _val) { if (Text_TimerRew != null) Text_TimerRew.text = NumberText.Of(_val); }
    public void UpdateTotalRew(int _val) { if (Text_TotalRew != null) Text_TotalRew.text = NumberText.Of(_val); }

    /// <summary>
    /// Shows the bonus and brings the balance up to it. Only what this page has not credited yet is
    /// added, so a doubled bonus adds the second half and the balance ends up twice the base bonus up.
    /// </summary>
    public void UpdateBounsScore()
    {
        if (Text_BonusLvlRew != null) Text_BonusLvlRew.text = NumberText.Of(_iCoinsScoreLC);
        if (Text_CollectedCoins != null) Text_CollectedCoins.text = NumberText.Of(_iCollectedCoins);
        _iTotalRew = _iCoinsScoreLC;
        int owed = _iTotalRew - _iBonusCredited;
        if (owed > 0) StaticVariables.AddCoins(owed);
        _iBonusCredited = Math.Max(_iBonusCredited, _iTotalRew);
        UpdateCoins();
    }

    /// <summary>The double-coins button of the bonus result.</summary>
    public void DoubleCoinsCliam()
    {
        var am = AdManager.instance;
        if (am == null || am.IsDestroyed) return;
        // A second press while the video plays only replaces the waiting callback: one doubling per video.
        am.ShowRewardVideoWithCallback(rewarded =>
        {
            if (!rewarded || !this.Alive()) return;
            _iCoinsScoreLC = 2 * _iCoinsScoreLC;
            UpdateBounsScore();
            OnBtnClick("Btn_Next");
            _gBtn2XClaim?.SetActive(false);
        });
    }

    void OnNext()
    {
        Time.timeScale = 1f;
        Obj_LC?.gameObject.SetActive(false);
        int level = CurrentLevel;
        if (!LevelFacts.IsBonus(level))
        {
            int unlocked = StaticVariables.SafeUnlockedLevels();
            int bonusLevel = unlocked == 4 && StaticVariables._iBonusLevel1Done == 0 ? LevelFacts.FirstBonus
                : unlocked == 8 && StaticVariables._iBonusLevel2Done == 0 ? LevelFacts.SecondBonus : 0;
            if (bonusLevel != 0)
            {
                Log.Info("--Bonus LEvel Load");
                StaticVariables.mi_CurrentLevel = bonusLevel;
                SceneManager.LoadScene(SceneManager.GetActiveScene().name);
                return;
            }
            Log.Info("--Menu Load");
        }
        LoadMenu();
    }

    public void LoadMenu()
    {
        if (!AdManager.Checkisanyupgradepopupopened && AdManager.Checkanyupgradepopupinlevelcomplete())
        {
            // The offer loads the menu itself when it closes.
            AdManager.Checkisanyupgradepopupopened = true;
            return;
        }
        GoToMenu(showLevelSelection: true);
    }

    /// <summary>Leaves the level for the menu through the loading screen, on its main page or on level selection.</summary>
    void GoToMenu(bool showLevelSelection)
    {
        StaticVariables.mb_ShowLevelsel = showLevelSelection;
        StaticVariables._sSceneToLoad = SceneNames.Menu;
        SceneManager.LoadScene(SceneNames.Loading);
    }
}
