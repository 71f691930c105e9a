/*
 * Brings a level into a stopped, slowed or failed condition, restarts it by key or button, and
 * checks that a new game manager runs at normal speed. Hold sets up the condition, the test
 * triggers the restart, and AssertRestarted compares the current manager with the one from before.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Hud;

/// <summary>R and the Restart buttons start the level again at normal speed, whatever was running.</summary>
public class RestartTests
{
    static void Hold(TrackRig rig, string what)
    {
        // An unmatched name would change nothing, so the strings must agree with the test rows.
        switch (what)
        {
            case "pause": rig.Ui.Call_Pause(true); break;
            case "parachute prompt": rig.Ui.Call_ParachutePopup(true); break;
            case "slow motion": rig.Probe("ChangeCam"); break;
            case "fail page": rig.Ui.Call_LF(); break;
        }
        rig.Step(3);
    }

    static void AssertRestarted(GameManager before)
    {
        Runtime.RunFor(1f, TrackRig.Frame);
        var gm = GameManager._instance;
        Assert.True(gm.Alive() && !ReferenceEquals(gm, before), "the level was loaded again");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(e_GameState.GamePlay, gm!.m_GameState);
        // A positive frame time shows that game time really advances, beyond the scale reading 1.
        Assert.True(Time.deltaTime > 0f);
    }

    [Theory]
    [InlineData("pause", 0f)]
    [InlineData("parachute prompt", 0f)]
    [InlineData("slow motion", 0.35f)]
    public void R_restarts_at_time_scale_one(string from, float heldAt)
    {
        using var rig = TrackRig.Start(2);
        Hold(rig, from);
        Assert.Equal(heldAt, Time.timeScale);

        Input.SetKey(Key.R, true); rig.Step(1); Input.SetKey(Key.R, false);

        AssertRestarted(rig.Gm);
    }

    [Theory]
    [InlineData("pause", "Obj_Pause")]
    [InlineData("fail page", "Obj_LF")]
    public void The_pause_and_fail_pages_have_a_restart_button(string from, string page)
    {
        using var rig = TrackRig.Start(2);
        Hold(rig, from);
        // The button's name occurs on more than one page, so the parent decides which is meant.
        // Inactive buttons are searched too, and Single throws unless exactly one fits.
        var button = EngineObject.FindObjectsOfType<Button>(true).Single(b => b.name == "Btn_Restart" && b.transform.IsChildOf(GameObject.Find(page)!.transform));
        Assert.True(button.gameObject.activeInHierarchy);

        button.onClick.Invoke();

        AssertRestarted(rig.Gm);
    }
}
