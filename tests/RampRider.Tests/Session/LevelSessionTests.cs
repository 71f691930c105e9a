/*
 * Runs the level scene headless and checks what surrounds the ride: which clock a level gets, how
 * expiry, pause, help, stored progress and revival change the session, and how the camera is
 * borrowed and returned. Tests reset the world through LevelFixture, open the scene, and then take
 * the live objects from static instances, so those are read only after loading. Simulated time
 * moves through Runtime calls, and a test often sets a field by hand to reach a state without
 * playing up to it.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Session;

public class LevelSessionTests
{
    [Trait("Category", "Slow")]
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Bonus_levels_count_down_from_80_and_complete_once(int level)
    {
        var gm = LevelFixture.StartLevel(level);
        var timer = TimerHandler._instance!;
        var ui = UIHandler._instance!;
        Assert.Equal(e_TimeType.Decrement, timer.m_TimeType);
        Assert.True(ui._gBonusTimer!.activeSelf);
        Assert.True(ui._gCoinsObj!.activeSelf);
        Assert.True(timer.TimerCanRun);

        // Of the 80 seconds about 0.5 are left after this; the range checked below leaves room for
        // the frame StartLevel already ran and for float error.
        Runtime.RunFor(79.5f);
        Assert.Equal(e_GameState.GamePlay, gm.m_GameState);
        Assert.InRange(timer.TimeInSec, 0.3f, 0.7f);

        // Expiry: LC once, exactly one pending Call_LC.
        int invokes = 0;
        // Sixty frames are one second, enough to pass the remaining half. The result is latched on
        // the first frame seen in LC: 1 if Call_LC is pending, -1 if it is not, and the test for 0
        // keeps later frames from overwriting it.
        for (int i = 0; i < 60; i++)
        {
            Runtime.Frame(LevelFixture.Frame);
            if (gm.m_GameState == e_GameState.LC && invokes == 0) invokes = ui.IsInvoking(nameof(UIHandler.Call_LC)) ? 1 : -1;
        }
        Assert.Equal(e_GameState.LC, gm.m_GameState);
        Assert.Equal(1, invokes);
        Assert.False(timer.TimerCanRun);
    }

    [Fact]
    public void Countdown_ending_outside_gameplay_only_stops_the_clock()
    {
        var gm = LevelFixture.StartLevel(21);
        var timer = TimerHandler._instance!;
        // The state leaves GamePlay before the time runs out, so expiry meets a session that has
        // already ended. The clock must still stop, but it may neither turn LF into LC nor
        // schedule Call_LC.
        gm.m_GameState = e_GameState.LF;
        timer.TimeInSec = 0.01f;
        Runtime.Step(3);
        Assert.False(timer.TimerCanRun);
        Assert.Equal(e_GameState.LF, gm.m_GameState);
        Assert.False(UIHandler._instance!.IsInvoking(nameof(UIHandler.Call_LC)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20)]
    public void Normal_levels_count_up_and_hide_the_bonus_hud(int level)
    {
        LevelFixture.StartLevel(level);
        var timer = TimerHandler._instance!;
        var ui = UIHandler._instance!;
        Assert.Equal(e_TimeType.Increment, timer.m_TimeType);
        Assert.False(ui._gBonusTimer!.activeSelf);
        Assert.False(ui._gCoinsObj!.activeSelf);
        float before = timer.TimeInSec;
        Runtime.RunFor(2f);
        // The tolerance of 0.05 s is three frames of 1/60 s either way.
        Assert.InRange(timer.TimeInSec - before, 1.95f, 2.05f);
    }

    [Fact]
    public void Pause_holds_the_clock()
    {
        LevelFixture.StartLevel(4);
        var timer = TimerHandler._instance!;
        Runtime.RunFor(1f);
        float t = timer.TimeInSec;
        Time.timeScale = 0f;
        Runtime.RunFor(5f);
        // Exact equality is meant: with a time scale of 0 not even a rounding-sized step may reach
        // the clock.
        Assert.Equal(t, timer.TimeInSec);
    }

    /// <summary>
    /// The columns are level, environment index, snow and rain. Level 17 fits a cycle of five, (17
    /// - 1) % 5 = 1, but 21 and 22 expect 3 and 2 where that cycle would give 0 and 1, so they need
    /// rows of their own.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(2, 1, true, false)]
    [InlineData(3, 2, false, true)]
    [InlineData(4, 3, false, false)]
    [InlineData(5, 4, false, false)]
    [InlineData(17, 1, true, false)]
    [InlineData(21, 3, false, false)]
    [InlineData(22, 2, false, true)]
    public void Each_environment_has_its_sky_scenery_and_weather(int level, int env, bool snow, bool rain)
    {
        var gm = LevelFixture.StartLevel(level);
        Assert.Same(gm.mat_SkyBoxes[env], RenderSettings.skybox);
        Assert.True(gm._gEnviObj[env]!.activeSelf);
        Assert.Equal(snow, gm._gSnowEffect!.activeSelf);
        Assert.Equal(rain, gm._gRainEffect!.activeSelf);
        for (int other = 0; other < 5; other++)
            if (other != env) Assert.False(gm._gEnviObj[other]!.activeSelf);
        // Levels are numbered from 1 and the list from 0. The count after it rules out a second
        // level left active beside the right one.
        Assert.True(gm.mlist_Levels[level - 1].activeSelf);
        Assert.Equal(1, gm.mlist_Levels.Count(l => l.activeSelf));
    }

    [Fact]
    public void Fresh_level_one_shows_help_with_the_clock_stopped_until_dismissed()
    {
        var gm = LevelFixture.StartLevel(helpDone: false);
        var timer = TimerHandler._instance!;
        Assert.Equal(e_GameState.GamePlay, gm.m_GameState);
        Assert.True(gm._gHelpObj!.activeSelf);
        Assert.False(timer.TimerCanRun);

        // Any key dismisses it, like a click would.
        Input.SetKey(Key.Space, true);
        // The key is down for one frame and up for the next, so a handler that reacts to either
        // edge has run before the checks.
        Runtime.Frame(LevelFixture.Frame);
        Input.SetKey(Key.Space, false);
        Runtime.Frame(LevelFixture.Frame);
        Assert.False(gm._gHelpObj.activeSelf);
        Assert.True(timer.TimerCanRun);
        Assert.Equal(1, StaticVariables._iHelpDone);

        // The next visit starts without it.
        var again = LevelFixture.OpenLevelScene();
        // OpenLevelScene keeps the profile, so the stored help flag survives; StartLevel would
        // reset it and the prompt would come back.
        Assert.False(again._gHelpObj!.activeSelf);
        Assert.True(TimerHandler._instance!.TimerCanRun);
    }

    [Fact]
    public void Help_is_dismissed_by_a_click()
    {
        var gm = LevelFixture.StartLevel(helpDone: false);
        var prompt = gm._gHelpObj!;
        var centre = Canvas.CanvasToScreen(System.Numerics.Vector2.Zero);
        // The pointer is placed before the button goes down, so the press already lands on the
        // canvas origin.
        Input.SetMousePosition(centre);
        Input.SetMouseButton(0, true);
        Runtime.Frame(LevelFixture.Frame);
        Input.SetMouseButton(0, false);
        Runtime.Frame(LevelFixture.Frame);
        Assert.False(prompt.activeSelf);
        Assert.Equal(1, StaticVariables._iHelpDone);
    }

    [Fact]
    public void Test_mode_stores_its_level_and_bike()
    {
        LevelFixture.FreshProfile();
        SceneBuilders.RegisterAll();
        // Registered after RegisterAll so that this builder is the one used for the scene name. It
        // builds the normal scene and then sets the test fields, which have to be in place before
        // the first frame runs.
        SceneManager.RegisterBuilder("InGame_Final", s =>
        {
            InGameScene.Build(s);
            var gm = GameObject.FindObjectOfType<GameManager>(includeInactive: true)!;
            gm.Is_Test = true; gm._iTestLevel = 5; gm._iTestBike = 3;
        });
        SceneManager.LoadSceneNow("InGame_Final");
        Runtime.Frame(LevelFixture.Frame);
        Assert.Equal(5, StaticVariables.mi_CurrentLevel);
        Assert.Equal(3, StaticVariables.mi_SelectedDino);
        Assert.Equal("Bike_3", GameManager._instance!._gPlayer!.name);
    }

    [Fact]
    public void Bike_spawns_at_the_start_pose()
    {
        var gm = LevelFixture.StartLevel(2, bike: 7);
        Assert.Equal("Bike_7", gm._gPlayer!.name);
        Assert.Equal(gm._tPlayerPos!.localPosition, gm._gPlayer.transform.position);
        // Same checks that the camera follows this very bike's transform, not just one at an equal
        // position.
        Assert.Same(gm._gPlayer.transform, BikeCamera.Instance!.target);
    }

    [Theory]
    [InlineData("SelectedSharkA", 0)]
    [InlineData("SelectedSharkA", 99)]
    [InlineData("SelectedLevelA", 0)]
    [InlineData("SelectedLevelA", 40)]
    public void Stored_values_the_level_cannot_use_fall_back_safely_and_stay_stored(string key, int bad)
    {
        using var log = new LogCapture();
        // HelpDone is written too, so the help prompt does not hold the clock while the fallback
        // is checked.
        LevelFixture.FreshProfile(() => { Prefs.SetInt(key, bad); Prefs.SetInt("HelpDone", 1); });
        var gm = LevelFixture.OpenLevelScene();
        Assert.Equal(e_GameState.GamePlay, gm.m_GameState);
        Assert.NotNull(gm._gPlayer);
        Assert.Equal(1, gm.mlist_Levels.Count(l => l.activeSelf));
        Assert.NotEmpty(log.Of(LogLevel.Warning));
        // The default of -1 tells a stored 0 from a missing key. The check is repeated after a
        // second of play, because a running level must not write its fallback value over the
        // stored one either.
        Assert.Equal(bad, Prefs.GetInt(key, -1));
        Runtime.RunFor(1f);
        Assert.Equal(bad, Prefs.GetInt(key, -1));
    }

    [Fact]
    public void Revive_with_a_time_based_failure_adds_thirty_seconds_once()
    {
        var gm = LevelFixture.StartLevel(21);
        var timer = TimerHandler._instance!;
        // These three assignments build the state after running out of time by hand: the reason
        // flag, the Revive state and a stopped clock. Resuming must clear the flag along with
        // adding the 30 seconds.
        gm._isTimeBasedLF = true;
        gm.m_GameState = e_GameState.Revive;
        timer.TimerCanRun = false;
        float t = timer.TimeInSec;
        var pos = gm._gPlayer!.transform.position;
        gm.Call_ResumeGameplay();
        Assert.Equal(e_GameState.GamePlay, gm.m_GameState);
        Assert.Equal(t + 30f, timer.TimeInSec, 3);
        Assert.True(timer.TimerCanRun);
        Assert.False(gm._isTimeBasedLF);
        // A revival for time leaves the bike exactly where it stood.
        Assert.Equal(pos, gm._gPlayer.transform.position);
    }

    [Fact]
    public void Ending_a_cinematic_that_never_started_changes_nothing()
    {
        var gm = LevelFixture.StartLevel(3);
        Runtime.Step(5);
        var cam = gm._gMainCamera!.transform;
        // There was no call with true before this one, so no earlier camera pose exists to go back
        // to, and none may be made up.
        gm.Call_CinematicCam(false);
        Assert.Null(gm._tCamPrevPos);
        Assert.False(gm._bShowCinematicCam);
    }
}

public class CinematicCameraTests
{
    [Fact]
    public void A_cinematic_shot_takes_the_camera_and_gives_it_back_to_the_chase_camera()
    {
        var gm = LevelFixture.StartLevel(4);
        var cam = gm._gMainCamera!.transform;
        Runtime.Step(30);

        gm.Call_CinematicCam(true);
        // The pose is looked up after the shot starts, with the index the manager then holds.
        var goal = gm._tCamPos[gm._val];
        Runtime.RunFor(3f);
        // It stands at its pose, or on the way from the bike to it as near as keeps the bike readable.
        var aim = CameraSight.Aim(gm._gPlayer!.transform);
        // Both vectors start at the aim point on the bike, so the check compares directions and
        // not positions. The camera may stop short of its pose: it has to lie within 2 degrees of
        // the line to it, at most 0.5 beyond it, and farther from the bike than MinShotDistance.
        var toPose = goal.position - aim;
        var toCam = cam.position - aim;
        Assert.True(VecUtil.Angle(VecUtil.LookRotation(toPose), VecUtil.LookRotation(toCam)) < 2f, $"the shot should stand towards its pose {goal.position}, not at {cam.position}");
        Assert.True(toCam.Length() <= toPose.Length() + 0.5f);
        Assert.True(toCam.Length() > CameraSight.MinShotDistance);

        var saved = gm._tTempPos!.position;
        gm.Call_CinematicCam(false);
        // Ending the shot only begins the return; the flag stays set until the camera is back,
        // which must happen within the next four seconds.
        Assert.True(gm.CameraInCinematic, "the way back still belongs to the shot");
        Runtime.RunFor(4f);
        Assert.False(gm.CameraInCinematic);

        // The chase camera drives again: it sits behind the bike, not at the pose saved long ago.
        gm.scr_BikeControl!.accelFwd = 1f;
        Runtime.RunFor(3f);
        var bike = gm._gPlayer!.transform.position;
        Assert.True(System.Numerics.Vector3.Distance(cam.position, bike) < 12f, $"camera {cam.position} should follow the bike at {bike}");
        Assert.True(System.Numerics.Vector3.Distance(cam.position, saved) > 5f);
    }

    [Fact]
    public void An_explosion_shakes_the_camera_through_its_animator()
    {
        using var log = new LogCapture();
        var gm = LevelFixture.StartLevel(6);
        Runtime.Step(10);
        var shake = gm._gMainCamera!.GetComponent<CameraShake>()!;
        gm.Call_ExplosionForce();
        Runtime.Step(2);
        Assert.Contains("---- FORCE", log.Of(LogLevel.Info));
        Assert.Equal("Shake", gm._animator!.GetCurrentStateName());
        Assert.True(shake.IsShaking);
        // A second and a half is enough for the shake to end by itself; nothing calls for it to
        // stop.
        Runtime.RunFor(1.5f);
        Assert.False(shake.IsShaking);
        Assert.Equal("Idle", gm._animator.GetCurrentStateName());
    }
}
