/*
 * Lets the autopilot ride real levels and judges the result by the game's own state, stars and
 * coins. A test starts a level with TrackRig, attaches the Autopilot and steps frames, usually
 * through RideUntilOver, until the level is complete or failed or the time budget is spent.
 * Shorter tests disturb the ride with a fall, a fail zone or a missing camera and check how the
 * pilot reacts. The last one runs the game as a separate process and reads the outcome from its
 * dump and log.
 */
using System.Numerics;
using System.Text.Json;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.EndToEnd;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>The autopilot rides the levels end to end, the way a player would.</summary>
public class AutopilotTests
{
    /// <summary>Game seconds a level may take; the levels take 30 to 70 s when ridden cleanly.</summary>
    public const float LevelBudget = 120f;

    public static IEnumerable<object[]> NormalLevels => Enumerable.Range(1, 20).Select(n => new object[] { n });

    /// <summary>
    /// Returns the game time ridden. Running out of budget ends the loop without an error, so
    /// callers must check m_GameState themselves.
    /// </summary>
    static float RideUntilOver(TrackRig rig, float budget)
    {
        float start = Time.time;
        while (rig.Gm.m_GameState is not (e_GameState.LC or e_GameState.LF) && Time.time - start < budget)
            Runtime.Frame(TrackRig.Frame);
        return Time.time - start;
    }

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(NormalLevels))]
    public void The_autopilot_finishes_every_normal_level_within_its_budget(int level)
    {
        using var rig = TrackRig.Start(level);
        var pilot = Autopilot.Attach();
        float took = RideUntilOver(rig, LevelBudget);
        // Built before the assertions so that whichever fails reports the whole ride.
        string story = $"level {level}: {rig.Gm.m_GameState} after {took:0.0} s at station {pilot.Station:0}, {pilot.Resets} resets, {pilot.Revives} revives\n" + string.Join("\n", pilot.Events);
        Assert.True(rig.Gm.m_GameState == e_GameState.LC, story);
        Assert.True(rig.Gm._iStarCount == 3, story);
        Assert.True(rig.Ui._iCollectedCoins > 0, story);
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void In_a_bonus_level_it_collects_coins_until_the_countdown_ends_the_run()
    {
        using var rig = TrackRig.Start(21);
        var pilot = Autopilot.Attach();
        // The 90 s budget lies beyond the countdown's end at about 80 s, so the budget cannot be
        // what stops the ride.
        RideUntilOver(rig, 90f);
        Assert.Equal(e_GameState.LC, rig.Gm.m_GameState);
        Assert.InRange(Time.time, 79.9f, 80.3f);   // the countdown, not the finish, ended it
        Assert.True(rig.Ui._iCollectedCoins >= 150, $"{rig.Ui._iCollectedCoins} coins");
    }

    [Fact]
    public void After_a_fall_it_presses_reset_and_rides_on_from_the_save_point()
    {
        using var rig = TrackRig.Start(2);
        var pilot = Autopilot.Attach();
        float t = 0f;
        // Rides until a save point other than the one at the start is current. The 40 s limit
        // keeps a stuck ride from looping on, and the NotEqual below then fails the test.
        while (SavePointHandler._instance!.mg_CurrentSavepoint!.name == LevelBuilder.StartSavePointName && t < 40f) { Runtime.Frame(TrackRig.Frame); t += TrackRig.Frame; }
        var save = SavePointHandler._instance.mg_CurrentSavepoint!;
        Assert.NotEqual(LevelBuilder.StartSavePointName, save.name);
        // Takes the bike on past the save point, so that being put back there is a visible move.
        rig.Run(1f);

        // Knocked off the side of the track.
        var p = rig.Bike.transform.position;
        rig.Teleport(p + new Vector3(9f, -1f, 0f));
        // Stops at the first reset, because the position must be compared before the pilot has
        // ridden away from the save point again.
        for (int i = 0; i < 120 && pilot.Resets == 0; i++) Runtime.Frame(TrackRig.Frame);
        Assert.Equal(1, pilot.Resets);
        rig.Step(2);
        Assert.True(Vector3.Distance(save.transform.position, rig.Bike.transform.position) < 0.1f);
        Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
        RideUntilOver(rig, LevelBudget);
        Assert.Equal(e_GameState.LC, rig.Gm.m_GameState);
    }

    [Fact]
    public void A_revive_offer_is_taken_by_watching_the_video_and_the_ride_goes_on()
    {
        using var rig = TrackRig.Start(1);
        var pilot = Autopilot.Attach();
        rig.Run(3f);
        var zone = rig.Probe("LF");
        Assert.Equal(e_GameState.Revive, rig.Gm.m_GameState);
        // The zone was placed at the bike; left active, it could fail the revived ride again.
        zone.SetActive(false);
        rig.Run(1.5f);
        Assert.Equal(1, pilot.Revives);
        Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
        RideUntilOver(rig, LevelBudget);
        Assert.Equal(e_GameState.LC, rig.Gm.m_GameState);
    }

    [Fact]
    public void It_drives_only_through_the_chase_camera_controls()
    {
        using var rig = TrackRig.Start(1);
        Autopilot.Attach();
        rig.Run(2f);
        Assert.True(rig.Bike.accelFwd > 0f);
        // Without the chase camera there is no way to the bike's controls, and it does nothing.
        EngineObject.Destroy(BikeCamera._instance!.gameObject);
        // Gives the destruction time to take effect before the input is cleared.
        rig.Step(2);
        // Clears the pilot's last input, so any value other than zero after the run would have to
        // be newly written.
        rig.Bike.accelFwd = 0f;
        rig.Run(0.5f);
        Assert.Equal(0f, rig.Bike.accelFwd);
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void The_command_line_flag_lets_the_autopilot_finish_a_level_headless()
    {
        var dir = Directory.CreateTempSubdirectory("ramprider-autopilot-").FullName;
        try
        {
            var dump = Path.Combine(dir, "dump.json");
            // The process is declared inside the try block, so it is disposed before the finally
            // block deletes the folder that holds its log and dump.
            using var game = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--data-dir", dir, "--level", "1", "--autopilot", "--frames", "4000", "--dump", dump);
            game.AssertExitCode(0);
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            Assert.True(doc.RootElement.GetProperty("gameState").GetString() == "LC", $"the level did not end complete\n{game.Report}");
            // The dump shows that the level ended complete; the log line shows that the autopilot
            // noticed it.
            Assert.True(File.ReadAllText(Path.Combine(dir, "ramprider.log")).Contains("---- autopilot: level complete"), $"no autopilot completion in the log\n{game.Report}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
