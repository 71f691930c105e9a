/*
 * Checks the level complete page: rewards, unlocking, star animation, where Next leads, the
 * doubled bonus claim, the back key and the developer keys. Most tests start a level with seeded
 * progress, call Finish to reach the page, then click buttons and compare the stored values with
 * the texts. Rewards and unlocks are stored when the page opens, while stars and counters animate
 * afterwards, so several tests look both at once and after some time. Levels 21 and 22 are bonus
 * levels, which pay per coin and unlock nothing.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Tests.Ads;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Hud;

public class LevelCompleteTests : HudTestBase
{
    /// <summary>The bike crossed the finish: state LC now, the page 2 s later.</summary>
    void Finish()
    {
        Gm.m_GameState = e_GameState.LC;
        Ui.Invoke(nameof(UIHandler.Call_LC), 2f);
        // The delayed call runs on game time but this limit on unscaled time, so Finish needs a
        // time scale of 1. The limit leaves 0.2 s of slack.
        RunUntil(() => Ui.Obj_LC!.gameObject.activeSelf, limit: 2.2f);
    }

    [Fact]
    public void The_win_plays_the_level_complete_jingle()
    {
        Start(3);
        var cues = new List<string>();
        // Subscribed before the finish, so a cue requested while the page opens is not missed.
        HudSounds.Requested += cues.Add;
        Finish();
        Assert.Contains(HudSounds.LevelComplete, cues);
        Assert.True(HudSounds.IsPlaying(HudSounds.LevelComplete));
    }

    [Fact]
    public void First_win_of_level_7_pays_unlocks_flies_two_stars_and_leads_to_bonus_22()
    {
        // Level and unlocked count are both 7, which makes this a first win and not a replay.
        Start(7, () =>
        {
            StaticVariables.mi_UnlockedLevels = 7;
            StaticVariables.mi_TotalCoins = 1000;
        });
        Gm._iStarCount = 2;
        Ui._iBasicLevRew = 10;
        Finish();
        float t0 = Time.time;

        // The level reward is the basic reward times the level number, 10 * 7 = 70.
        Assert.Equal(70, Ui._iLevelRew);
        Assert.InRange(Ui._iTimerRew, 150, 299);
        Assert.Equal(Ui._iLevelRew + Ui._iTimerRew, Ui._iTotalRew);
        Assert.Equal(1000 + Ui._iTotalRew, StaticVariables.mi_TotalCoins);   // at once, before any counter
        // The counter on the page still stands at its start here, while the coin totals already
        // show the new sum.
        Assert.Equal("0", Ui.Text_TotalRew!.text);
        Assert.All(Ui.Text_TotalCoins, t => Assert.Equal((1000 + Ui._iTotalRew).ToString(), t.text));
        Assert.Equal(8, StaticVariables.mi_UnlockedLevels);
        Assert.True(Ui._gLevelLCObj!.activeSelf);
        Assert.False(Ui._gBonusLCObj!.activeSelf);
        Assert.False(TimerHandler._instance!.TimerCanRun);
        Assert.Equal("LEVEL 7 COMPLETE!", Ui.Text_LCTitle!.text);

        var s = Ui.im_LCStars;
        // The earned stars are enabled at once but keep scale zero until their turn, so the checks
        // below watch the scale to see each one appear.
        Assert.True(s[0]!.enabled);
        Assert.True(s[1]!.enabled);
        Assert.False(s[2]!.enabled);
        // Stops at the first frame from 0.775 s on, which comes before 0.8 s, so the first star
        // must still be at scale zero.
        RunUntil(() => Time.time - t0 >= 0.8f - 1.5f * Frame);
        Assert.Equal(0f, s[0]!.transform.localScale.X);
        RunUntil(() => s[0]!.transform.localScale.X > 0f, limit: 2 * Frame + 0.001f);
        Assert.InRange(Time.time - t0, 0.8f - Frame, 0.8f + 2 * Frame);
        Assert.Equal(0f, s[1]!.transform.localScale.X);
        // The second star follows 0.25 s after the first, at 1.05 s; the range allows for whole
        // frames.
        RunUntil(() => s[1]!.transform.localScale.X > 0f, limit: 0.3f);
        Assert.InRange(Time.time - t0, 1.05f - Frame, 1.05f + 2 * Frame);

        Run(1.5f);
        Assert.Equal(Vector3.One, s[0]!.transform.localScale);
        Assert.Equal(Vector3.One, s[1]!.transform.localScale);
        Assert.Equal(0f, s[1]!.transform.localPosition.Z);
        // Only two stars were collected, so the third is never scaled up.
        Assert.Equal(Vector3.Zero, s[2]!.transform.localScale);
        Assert.Equal("70", Ui.Text_LvlRew!.text);
        Assert.Equal(Ui._iTimerRew.ToString(), Ui.Text_TimerRew!.text);
        Assert.Equal(Ui._iTotalRew.ToString(), Ui.Text_TotalRew.text);

        Click("Btn_Next");
        Assert.False(Ui.Obj_LC!.gameObject.activeSelf);
        Step(2);
        Assert.Equal("InGame_Final", SceneManager.GetActiveScene().name);
        // Read from the static instance, since Gm still refers to the manager of the scene that
        // was left.
        Assert.Equal(22, GameManager._instance!.CurrentLevel);
        Assert.Equal(22, StaticVariables.mi_CurrentLevel);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(20, 20, 20)]   // the last normal level: nothing further to unlock
    [InlineData(5, 9, 9)]      // a replay
    [InlineData(3, 3, 4)]
    [InlineData(19, 19, 20)]
    [InlineData(21, 4, 4)]     // bonus levels unlock nothing
    [InlineData(22, 8, 8)]
    public void Unlocking_follows_the_highest_level(int level, int unlockedBefore, int unlockedAfter)
    {
        Start(level, () => StaticVariables.mi_UnlockedLevels = unlockedBefore);
        Finish();
        // The count rises by one only when the level won equals the highest unlocked one and is
        // below 20. So 19 gives 20, but 20 stays at 20, and a replay of 5 with 9 unlocked stays at
        // 9.
        Assert.Equal(unlockedAfter, StaticVariables.mi_UnlockedLevels);
        bool bonus = level >= 21;
        Assert.Equal(!bonus, Ui._gLevelLCObj!.activeSelf);
        Assert.Equal(bonus, Ui._gBonusLCObj!.activeSelf);
    }

    [Theory]
    [InlineData(3, 3, 0, 0, 21)]   // level 3 won first: bonus 21 is due
    [InlineData(3, 3, 1, 0, 0)]    // ...unless it was already ridden
    [InlineData(7, 7, 1, 1, 0)]
    [InlineData(4, 4, 0, 0, 0)]    // count now 5: nothing due
    [InlineData(2, 4, 0, 0, 21)]   // a replay while the bonus is still due
    [InlineData(21, 4, 0, 0, 0)]   // after a bonus level: always the menu
    public void Next_goes_to_a_due_bonus_level_or_to_level_selection(int level, int unlocked, int bonus1Done, int bonus2Done, int expectedLevel)
    {
        // The unlocked count after the win decides what is due. Winning level 3 with 3 unlocked
        // makes it 4, and so does replaying level 2 with 4, so both lead to bonus 21 unless it is
        // marked as done.
        Start(level, () =>
        {
            StaticVariables.mi_UnlockedLevels = unlocked;
            StaticVariables._iBonusLevel1Done = bonus1Done;
            StaticVariables._iBonusLevel2Done = bonus2Done;
        });
        Finish();
        // Slowed only after Finish, which relies on normal speed, to show that the click itself
        // sets the scale back to 1.
        Time.timeScale = 0.35f;
        Click("Btn_Next");
        Assert.Equal(1f, Time.timeScale);
        Step(2);
        // An expected level of 0 stands for no due bonus, where Next leads to level selection.
        if (expectedLevel != 0)
        {
            Assert.Equal("InGame_Final", SceneManager.GetActiveScene().name);
            Assert.Equal(expectedLevel, GameManager._instance!.CurrentLevel);
        }
        else
        {
            // The menu is reached through the loading scene: its name waits in the static field,
            // and the flag asks for level selection.
            Assert.Equal("LoadingScene", SceneManager.GetActiveScene().name);
            Assert.Equal("0_Menu", StaticVariables._sSceneToLoad);
            Assert.True(StaticVariables.mb_ShowLevelsel);
        }
    }

    [Fact]
    public void Bonus_level_pays_fifty_per_coin_and_a_double_claim_doubles_it_in_all()
    {
        Start(21, () => StaticVariables.mi_TotalCoins = 500);
        Ui._iCollectedCoins = 12;
        Gm._iStarCount = 0;
        Finish();
        // 12 coins at 50 each pay 600, which brings 500 up to 1100 as soon as the page opens.
        Assert.Equal("600", Ui.Text_BonusLvlRew!.text);
        Assert.Equal("12", Ui.Text_CollectedCoins!.text);
        Assert.Equal(1100, StaticVariables.mi_TotalCoins);
        // The bonus is marked as done when the page opens, before any claim.
        Assert.Equal(1, StaticVariables._iBonusLevel1Done);
        Assert.True(ButtonShown("Btn_2XClaim"));

        var ui = Ui;                                // the claim leaves the scene in the frame it pays
        Click("Btn_2XClaim");
        Click("Btn_2XClaim");                       // pressed again while the video plays: ignored
        Assert.True(AdsTestKit.Overlay.IsShowing);
        Assert.Equal(1100, StaticVariables.mi_TotalCoins);   // nothing before the video has been watched
        // Paying and leaving can fall into the same frame, so either sign ends the wait.
        RunUntil(() => SceneManager.GetActiveScene().name != "InGame_Final" || ui._gBtn2XClaim?.activeSelf == false, limit: 3f);
        Assert.Equal("1200", ui.Text_BonusLvlRew!.text);
        // The claim adds a second 600 to the 1100 already stored, giving 1700. It does not pay
        // 1200 on top of the first 600.
        Assert.Equal(500 + 1200, StaticVariables.mi_TotalCoins);
        Assert.False(ui._gBtn2XClaim!.activeSelf);
        Step();
        Assert.Equal("LoadingScene", SceneManager.GetActiveScene().name);
        Assert.True(StaticVariables.mb_ShowLevelsel);
        Assert.Equal(500 + 1200, StaticVariables.mi_TotalCoins);
    }

    [Fact]
    public void Refused_double_claim_changes_nothing()
    {
        // Has to be set before Start, which hands it to the ads setup.
        AdSettings = "\"ads.mobile.skip\": true";
        Start(22, () => StaticVariables.mi_TotalCoins = 40);
        Ui._iCollectedCoins = 3;
        Finish();
        Click("Btn_2XClaim");
        Assert.True(AdsTestKit.Overlay.IsShowing);
        RunUntil(() => !AdsTestKit.Overlay.IsShowing, limit: 2f);
        // Half a second more after the overlay has closed gives a late payment or scene change
        // time to show up.
        Run(0.5f);
        Assert.Equal("150", Ui.Text_BonusLvlRew!.text);
        // 3 coins at 50 each add 150 to the 40 seeded, and the refused claim adds nothing.
        Assert.Equal(190, StaticVariables.mi_TotalCoins);
        Assert.True(Ui._gBtn2XClaim!.activeSelf);
        Assert.Equal(1, StaticVariables._iBonusLevel2Done);
        Assert.Equal("InGame_Final", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Back_key_waits_for_the_page_so_the_win_is_kept()
    {
        Start(5, () =>
        {
            StaticVariables.mi_UnlockedLevels = 5;
            StaticVariables.mi_TotalCoins = 0;
        });
        // Does what Finish does but without waiting, so the key press falls into the 2 s gap
        // before the page.
        Gm.m_GameState = e_GameState.LC;
        Ui.Invoke(nameof(UIHandler.Call_LC), 2f);
        Run(0.5f);
        Tap(Key.Escape);
        Step();
        Assert.Equal("InGame_Final", SceneManager.GetActiveScene().name);

        RunUntil(() => Ui.Obj_LC!.gameObject.activeSelf, limit: 2f);
        Assert.Equal(6, StaticVariables.mi_UnlockedLevels);
        int paid = StaticVariables.mi_TotalCoins;
        // At least 50 for level 5 plus 150, the least the timer reward pays.
        Assert.True(paid >= 50 + 150);
        // With the page open and the win stored, the same key now leaves the level, and the coins
        // stay as paid.
        Tap(Key.Escape);
        Assert.Equal("LoadingScene", SceneManager.GetActiveScene().name);
        Assert.Equal(paid, StaticVariables.mi_TotalCoins);
    }

    [Fact]
    public void No_star_collected_means_no_star_animates()
    {
        Start(6);
        Gm._iStarCount = 0;
        Finish();
        Run(2f);
        foreach (var star in Ui.im_LCStars)
        {
            Assert.False(star!.enabled);
            Assert.Equal(Vector3.Zero, star.transform.localScale);
            // Scale zero alone could also mean a star still waiting for its turn; no running tween
            // rules that out.
            Assert.Equal(0, Tween.Count(star.gameObject));
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("""{ "developerKeys": true }""", true)]
    [InlineData("""{ "developerKeys": false }""", false)]
    public void Developer_keys_build_the_page_and_open_the_offer_only_when_switched_on(string? settings, bool active)
    {
        Start(3, () => StaticVariables.mi_UnlockedLevels = 3);
        // Loaded once the level is running, so the keys must look the setting up when pressed.
        if (settings != null) Settings.LoadFromJson(settings);
        Tap(Key.F9);
        Assert.Equal(active ? e_GameState.Revive : e_GameState.GamePlay, Gm.m_GameState);
        // F9 may have opened the offer, so the state is put back to let P start from normal play
        // in every row.
        Gm.m_GameState = e_GameState.GamePlay;
        Tap(Key.P);
        Assert.Equal(active, Ui.Obj_LC!.gameObject.activeSelf);
        // The page opened by P counts as a real win: level 3 with 3 unlocked goes to 4.
        Assert.Equal(active ? 4 : 3, StaticVariables.mi_UnlockedLevels);
    }

    [Fact]
    public void Page_entrance_brings_every_element_home()
    {
        Start(9);
        Finish();
        var handlers = Ui.Obj_LC!.Tween_Objs;
        Assert.NotEmpty(handlers);
        // Long enough for the entrances to finish, so the values below are resting positions.
        Run(2f);
        foreach (var h in handlers)
        {
            var tr = h.transform;
            // Each effect has its own resting state: scale and punch end at full size, a slide at
            // the position its handler holds. Other effect types are not checked here.
            switch (h.m_EffectType)
            {
                case TweenHandler.e_EffectType.Scale:
                case TweenHandler.e_EffectType.Punch:
                    Assert.Equal(1f, tr.localScale.X, 3);
                    Assert.Equal(1f, tr.localScale.Y, 3);
                    break;
                case TweenHandler.e_EffectType.Slide:
                    Assert.Equal(h.mv_PosVec, h.m_rect!.anchoredPosition);
                    break;
            }
        }
        Assert.True(ButtonShown("Btn_Next"));
        Assert.True(ButtonShown("Btn_LCRetry"));
        Assert.True(ButtonShown("Btn_Home"));
    }
}
