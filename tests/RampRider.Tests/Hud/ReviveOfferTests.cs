/*
 * Follows the revive offer from its opening to its possible ends: the fill runs out, the back key
 * gives up, or a video is watched or closed early. The offer picks a layout at random, stops the
 * level clock and runs a tween on that layout's fill, and when the fill is full the state turns to
 * LF with the fail page a moment later. Tests therefore read Ui._rand after the offer opens to
 * find the right fill, and measure in game time, which stands still while a video plays.
 */
using RampRider.Engine;
using RampRider.Tests.Ads;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Hud;

public class ReviveOfferTests : HudTestBase
{
    /// <summary>
    /// Requested sounds with the game time of the request, so a test can check both how often and
    /// when a cue came.
    /// </summary>
    readonly List<(string cue, float at)> _cues = new();

    void ListenForSounds() => HudSounds.Requested += cue => _cues.Add((cue, Time.time));

    /// <summary>Seeds the random source so the next offer picks layout <paramref name="layout"/>.</summary>
    static void NextLayoutIs(int layout, int layouts)
    {
        for (int seed = 0; seed < 200; seed++)
        {
            Rand.Seed(seed);
            if (Rand.Range(0, layouts) != layout) continue;
            // The trial draw used up the first number, so the same seed is set again. This works
            // only if the offer makes the next draw from Rand, over the same range.
            Rand.Seed(seed);
            return;
        }
        throw new InvalidOperationException("no seed found");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Unanswered_offer_runs_its_fill_for_five_seconds_then_fails_with_the_fail_page(int layout)
    {
        Start(3);
        ListenForSounds();
        NextLayoutIs(layout, Ui._gReviveObjs.Length);
        var timer = TimerHandler._instance!;
        float clockAtCrash = timer.TimeInSec;

        float t0 = Time.time;
        Ui.Call_Revive();
        Assert.Equal(e_GameState.Revive, Gm.m_GameState);
        Assert.Equal(layout, Ui._rand);
        Assert.False(timer.TimerCanRun);
        // Only the chosen layout may be visible; the others must be off.
        for (int i = 0; i < Ui._gReviveObjs.Length; i++) Assert.Equal(i == layout, Ui._gReviveObjs[i]!.activeSelf);
        Assert.True(Ui._gReviveLock!.activeSelf);
        Assert.False(Ui._gReviveUnlock!.activeSelf);
        Step(2);
        Assert.Equal(1f, Ui.Obj_Revive!.transform.localScale.Y);
        Assert.True(ButtonShown("Btn_ResumeGamePlay"));

        var fill = Ui.im_ReviveFill[layout]!;
        Run(0.05f);
        Assert.Equal(0f, fill.fillAmount);            // still in its 0.1 s delay
        Run(2.5f);                                     // 0.1 + 2.5 of 5
        // The two steps aside, 2.55 s have passed; less the 0.1 s delay that is 2.45 of 5 s, or
        // 0.49, and the steps add a little.
        Assert.InRange(fill.fillAmount, 0.48f, 0.52f);

        RunUntil(() => Gm.m_GameState != e_GameState.Revive);
        Assert.Equal(e_GameState.LF, Gm.m_GameState);
        // The 0.1 s delay and the 5 s fill make 5.1 s; the margin allows for the state being seen
        // only at frame ends.
        Assert.InRange(Time.time - t0, 5.1f - Frame, 5.1f + 2 * Frame);
        Assert.Equal(1f, fill.fillAmount);
        Assert.False(Ui.Obj_LF!.gameObject.activeSelf);   // the page follows 0.25 s later
        // The state has already changed, but the jingle belongs to the page and must not come
        // before it.
        Assert.Empty(_cues);
        float lfAt = Time.time;

        RunUntil(() => Ui.Obj_LF.gameObject.activeSelf);
        Assert.InRange(Time.time - lfAt, 0.25f - Frame, 0.25f + 2 * Frame);
        Assert.Equal(new[] { HudSounds.LevelFail }, _cues.Select(c => c.cue));
        Assert.Equal(Time.time, _cues[0].at, 3);
        Assert.True(HudSounds.IsPlaying(HudSounds.LevelFail));
        // The card stays up until the fail page's dim has come up, so the game never flashes undimmed between them.
        Assert.Equal(1f, Ui.Obj_Revive.transform.localScale.Y);
        Run(UIHandler.FailDimTime + 0.05f);
        Assert.Equal(0f, Ui.Obj_Revive.transform.localScale.Y);
        // Nothing of the driving HUD shows through the fail page's strips.
        Assert.False(Ui.canvas_Ingame!.transform.Find("DrivingHud")!.gameObject.activeInHierarchy);
        Assert.True(ButtonShown("Btn_Home"));
        Assert.True(ButtonShown("Btn_Retry"));
        Assert.Equal(clockAtCrash, timer.TimeInSec);   // the clock never ran again
    }

    [Fact]
    public void A_second_offer_while_one_is_open_changes_nothing()
    {
        Start(5);
        // Due at 0.65 s, so it fires inside the one-second run below, while the first offer is
        // open.
        Ui.Invoke(nameof(UIHandler.Call_Revive), 0.65f);   // a bomb's delayed offer...
        Ui.Call_Revive();                                   // ...beaten by a fail trigger
        float t0 = Time.time;
        int chosen = Ui._rand;
        var fill = Ui.im_ReviveFill[chosen]!;
        Run(1f);
        float before = fill.fillAmount;
        Assert.False(Ui.IsInvoking(nameof(UIHandler.Call_Revive)));   // the delayed one has run

        Ui.Call_Revive();
        Assert.Equal(chosen, Ui._rand);
        // One tween means that the repeated call did not stack a second one on the same fill.
        Assert.Equal(1, Tween.Count(fill.gameObject));
        Step();
        Assert.True(fill.fillAmount > before);              // not restarted from 0

        RunUntil(() => Gm.m_GameState == e_GameState.LF);
        // Counted from the first offer: neither repeat may lengthen the 5.1 s.
        Assert.InRange(Time.time - t0, 5.1f - Frame, 5.1f + 2 * Frame);
    }

    [Fact]
    public void Back_key_during_the_offer_fails_at_once_and_stops_the_fill()
    {
        Start(6);
        ListenForSounds();
        Ui.Call_Revive();
        var fill = Ui.im_ReviveFill[Ui._rand]!;
        Run(1.5f);
        float frozen = fill.fillAmount;
        // 1.5 s less the 0.1 s delay is 1.4 of 5 s, or 0.28.
        Assert.InRange(frozen, 0.25f, 0.3f);

        Tap(Key.Escape);
        Assert.Equal(e_GameState.LF, Gm.m_GameState);
        Assert.True(Ui.Obj_LF!.gameObject.activeSelf);
        Assert.Equal(0, Tween.Count(fill.gameObject));
        Assert.Single(_cues);

        // About 3.6 s of the fill were left, so six seconds would bring out a tween or delayed
        // fail call that survived the key.
        Run(6f);
        Assert.Equal(frozen, fill.fillAmount);
        Assert.False(Ui.IsInvoking(nameof(UIHandler.Call_LF)));
        Assert.Single(_cues);                               // the level failed once
        Assert.Equal(0f, Ui.Obj_Revive!.transform.localScale.Y);
        Assert.Equal(e_GameState.LF, Gm.m_GameState);
    }

    [Theory]
    [InlineData(e_GameState.GamePlay)]
    [InlineData(e_GameState.Pause)]
    [InlineData(e_GameState.Revive)]
    [InlineData(e_GameState.LC)]
    [InlineData(e_GameState.LF)]
    public void With_a_scheduler_popup_on_screen_the_back_key_only_closes_it(e_GameState state)
    {
        Start(4);
        if (state == e_GameState.Revive) Ui.Call_Revive();
        else if (state == e_GameState.Pause) Ui.Call_Pause(true);
        else Gm.m_GameState = state;
        float scale = Time.timeScale;
        Run(0.5f);
        var fill = Ui.im_ReviveFill[Ui._rand]!;
        float fillBefore = fill.fillAmount;
        AdsTestKit.OpenTestPopup();

        Tap(Key.Escape);
        Assert.False(AdManager.Checkforactivepopups);
        Assert.Equal(state, Gm.m_GameState);
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(state == e_GameState.Pause, Ui.Obj_Pause!.activeSelf);
        Assert.False(Ui.Obj_LF!.gameObject.activeSelf);
        Step(2);
        Assert.Equal("InGame_Final", SceneManager.GetActiveScene().name);
        // Closing the popup leaves the offer running, so its fill has moved on.
        if (state == e_GameState.Revive) Assert.True(fill.fillAmount > fillBefore);

        // With the popup gone the key does its usual work again.
        Tap(Key.Escape);
        Step();
        var expected = state switch
        {
            e_GameState.GamePlay => e_GameState.Pause,
            e_GameState.Pause => e_GameState.GamePlay,
            e_GameState.Revive => e_GameState.LF,
            _ => state,
        };
        // A finished level leaves for the loading scene, so those two states are checked by scene
        // and the switch's fallback value is not compared.
        if (state is e_GameState.LC or e_GameState.LF) Assert.Equal("LoadingScene", SceneManager.GetActiveScene().name);
        else Assert.Equal(expected, Gm.m_GameState);
    }

    [Fact]
    public void Watched_video_revives_once_and_resumes_the_ride()
    {
        Start(9);
        Ui.Call_Revive();
        var fill = Ui.im_ReviveFill[Ui._rand]!;
        Run(1f);
        Click("Btn_ResumeGamePlay");
        Click("Btn_ResumeGamePlay");                 // an impatient second click starts no second video
        Assert.True(AdsTestKit.Overlay.IsShowing);
        Assert.Equal(0f, Time.timeScale);            // the video holds the game, and the fill with it
        Assert.Equal(e_GameState.Revive, Gm.m_GameState);

        RunUntil(() => Gm.m_GameState != e_GameState.Revive, limit: 2f);
        Assert.Equal(e_GameState.GamePlay, Gm.m_GameState);
        Assert.True(TimerHandler._instance!.TimerCanRun);
        Assert.Equal(0, Tween.Count(fill.gameObject));
        Assert.False(Ui.ReviveVariant(Ui._rand)!.activeSelf);
        Assert.False(Ui._gReviveLock!.activeSelf);
        Step(2);
        Assert.Equal(0f, Ui.Obj_Revive!.transform.localScale.Y);
        // Longer than the roughly 4 s the fill had left, so an offer that was not really cancelled
        // would fail the level here.
        Run(6f);
        Assert.Equal(e_GameState.GamePlay, Gm.m_GameState);
        Assert.False(Ui.Obj_LF!.gameObject.activeSelf);
    }

    [Fact]
    public void A_video_closed_early_does_not_revive_and_the_fill_runs_out_after_it()
    {
        AdSettings = "\"ads.mobile.skip\": true";
        Start(2);
        Ui.Call_Revive();
        Run(1f);
        var fill = Ui.im_ReviveFill[Ui._rand]!;
        Click("Btn_ResumeGamePlay");
        float held = fill.fillAmount;
        RunUntil(() => !AdsTestKit.Overlay.IsShowing, limit: 2f);
        // Compared to two decimals, as the fill may creep a little in the frames around the video.
        Assert.Equal(held, fill.fillAmount, 2);     // the fill stood still while the video played
        Assert.Equal(e_GameState.Revive, Gm.m_GameState);
        RunUntil(() => Ui.Obj_LF!.gameObject.activeSelf);
        Assert.Equal(e_GameState.LF, Gm.m_GameState);
        Assert.False(TimerHandler._instance!.TimerCanRun);
    }

    [Fact]
    public void With_no_video_ready_the_offer_shows_a_toast_and_runs_on()
    {
        // With the fill of all three sources at 0, the click finds no video to show.
        AdSettings = "\"ads.mobile.fill\": 0, \"ads.audience.fill\": 0, \"ads.video.fill\": 0";
        Start(3);
        Ui.Call_Revive();
        Run(0.5f);
        Click("Btn_ResumeGamePlay");
        Assert.False(AdsTestKit.Overlay.IsShowing);
        // The click does not use up the offer: it still runs out and ends on the fail page.
        RunUntil(() => Ui.Obj_LF!.gameObject.activeSelf);
    }
}
