/*
 * Rides a short course of its own to the finish and checks that the race clock stands still from
 * the moment the level counts as complete. The constructor writes the course into a temporary
 * folder, the test points the level loader at that folder before the scene opens, and Dispose
 * undoes both. The clock's value and its text are noted at the finish, then compared with the
 * clock and the result page once that page has been up for a while.
 */
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Ads;
using RampRider.Tests.Session;
using Xunit;

namespace RampRider.Tests.Hud;

/// <summary>The race clock holds at the finish line, so it reads what the result page credits.</summary>
public sealed class FinishClockTests : HudTestBase
{
    const string Course = """
    {
      "level": 6, "name": "Sprint",
      "track": [ {"piece": "straight", "length": 260} ],
      "items": [
        {"item": "failzone", "at": 0, "ground": true},
        {"item": "coins", "at": 10, "count": 3, "spacing": 4},
        {"item": "savepoint", "at": 60},
        {"item": "star", "at": 100},
        {"item": "star", "at": 105},
        {"item": "star", "at": 110},
        {"item": "finish", "at": 200}
      ]
    }
    """;

    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-finish-").FullName;

    /// <summary>
    /// The number in the file name has to match the level the test selects.
    /// </summary>
    public FinishClockTests() => File.WriteAllText(Path.Combine(_dir, "level06.json"), Course);

    public override void Dispose()
    {
        base.Dispose();
        // The folder goes with the test: the next one reads the shipped levels again.
        LevelFile.FolderOverride = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Across_the_finish_the_hud_clock_stops_at_the_time_the_result_page_shows()
    {
        LevelFixture.FreshProfile(() =>
        {
            Prefs.SetInt("SelectedLevelA", 6);
            Prefs.SetInt("HelpDone", 1);
            Prefs.SetString("IsRated", "true");
            LevelFile.FolderOverride = _dir;
            GameApp.Options.DataDir = _dir;
        });
        AdsTestKit.Fresh();
        AdsTestKit.BuildWithoutStartup();
        Gm = LevelFixture.OpenLevelScene();
        Runtime.RethrowExceptions = true;
        var bike = Gm.scr_BikeControl!;
        var timer = TimerHandler._instance!;

        // The throttle is set inside the condition because RunUntil calls it before each frame, so
        // the bike is driven until the state changes.
        RunUntil(() => { bike.accelFwd = 1f; return Gm.m_GameState != e_GameState.GamePlay; }, limit: 60f);
        Assert.Equal(e_GameState.LC, Gm.m_GameState);
        float atFinish = timer.TimeInSec;
        string shownAtFinish = timer.Text_Timer!.text;
        RunUntil(() => Ui.Obj_LC!.gameObject.activeSelf, limit: 3f);
        // One more second gives a clock that still ran time to move; the comparisons below are
        // exact.
        Run(1f);

        Assert.Equal(atFinish, timer.TimeInSec);
        Assert.Equal(shownAtFinish, timer.Text_Timer.text);
        Assert.Equal("TIME  " + shownAtFinish, Ui.Text_RunTime!.text);
    }
}
