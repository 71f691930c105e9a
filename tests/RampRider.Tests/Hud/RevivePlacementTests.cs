using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Ads;
using RampRider.Tests.Session;
using Xunit;

namespace RampRider.Tests.Hud;

/// <summary>A revive puts the bike back at the last save point it passed, with the clock going on from where it stood.</summary>
public sealed class RevivePlacementTests : HudTestBase
{
    // A jump before the first save point, so the bike also passes one soon after a landing.
    const string Course = """
    {
      "level": 18, "name": "Save point course",
      "track": [
        {"piece": "straight", "length": 30},
        {"piece": "ramp", "length": 12, "rise": 3.5},
        {"piece": "gap", "length": 8, "rise": -1.5},
        {"piece": "straight", "length": 500}
      ],
      "items": [
        {"item": "failzone", "at": 0, "ground": true},
        {"item": "coins", "at": 10, "count": 3, "spacing": 4},
        {"item": "savepoint", "at": 70},
        {"item": "star", "at": 150},
        {"item": "star", "at": 155},
        {"item": "star", "at": 160},
        {"item": "savepoint", "at": 250},
        {"item": "savepoint", "at": 400},
        {"item": "finish", "at": 540}
      ]
    }
    """;
    static readonly float[] SavePoints = { 70f, 250f, 400f };

    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-revive-").FullName;

    public RevivePlacementTests() => File.WriteAllText(Path.Combine(_dir, "level18.json"), Course);

    public override void Dispose()
    {
        base.Dispose();
        // The folder goes with the test: the next one reads the shipped levels again.
        LevelFile.FolderOverride = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(25f, 0)]
    [InlineData(80f, 1)]
    [InlineData(330f, 2)]
    [InlineData(480f, 3)]
    public void After_a_revive_the_bike_stands_at_the_last_save_point_passed(float failAt, int savePoint)
    {
        LevelFixture.FreshProfile(() =>
        {
            Prefs.SetInt("SelectedLevelA", 18);
            Prefs.SetInt("HelpDone", 1);
            Prefs.SetString("IsRated", "true");
            LevelFile.FolderOverride = _dir;
        });
        AdsTestKit.Fresh();
        AdsTestKit.BuildWithoutStartup();
        Gm = LevelFixture.OpenLevelScene();
        Runtime.RethrowExceptions = true;
        var level = LevelRuntime.Current!;
        Assert.Equal(SavePoints, level.Data!.Items.Where(i => i.Kind == ItemKind.SavePoint).Select(i => i.At));
        var path = level.Data!.Path;
        var bike = Gm.scr_BikeControl!;

        float station = 0f;
        RunUntil(() =>
        {
            bike.accelFwd = 1f;
            station = path.Locate(bike.transform.position, station, false);
            return station >= failAt;
        }, limit: 60f);
        Assert.Equal(e_GameState.GamePlay, Gm.m_GameState);

        // A fail trigger opens the offer; the video is watched.
        bike.accelFwd = 0f;
        Ui.Call_Revive();
        var timer = TimerHandler._instance!;
        float clockAtFail = timer.TimeInSec;
        Click("Btn_ResumeGamePlay");
        RunUntil(() => Gm.m_GameState != e_GameState.Revive, limit: 3f);
        Assert.Equal(e_GameState.GamePlay, Gm.m_GameState);
        Step(2);

        Vector3 want = savePoint == 0 ? Gm._tPlayerPos!.position : path.At(SavePoints[savePoint - 1]).Position;
        var at = bike.transform.position;
        Assert.True(Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(want.X, 0f, want.Z)) < 1f,
            $"failed at {failAt} m, put back at {path.Locate(at, 0f, true):0} m, want save point {savePoint}");
        Assert.Equal(savePoint == 0 ? LevelBuilder.StartSavePointName : $"SavePoint_{savePoint}", SavePointHandler._instance!.mg_CurrentSavepoint!.name);
        // The clock goes on from the time of the fail: not restarted, not stopped.
        Assert.True(timer.TimerCanRun);
        Assert.InRange(timer.TimeInSec, clockAtFail, clockAtFail + 0.2f);
        Run(1f);
        Assert.InRange(timer.TimeInSec, clockAtFail + 0.9f, clockAtFail + 1.2f);
    }
}
