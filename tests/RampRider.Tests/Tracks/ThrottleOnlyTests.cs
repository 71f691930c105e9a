using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>
/// The throttle-only rider: holds Up from start to end and nothing else. It is the measure of a
/// level that asks for skill: from level 4 on it must not finish.
/// </summary>
public class ThrottleOnlyTests
{
    /// <summary>The levels that must beat a rider who only holds the throttle: from level 4 on.</summary>
    public const int FirstHardLevel = 4, LastHardLevel = 20;
    public static IEnumerable<object[]> HardLevels => Enumerable.Range(FirstHardLevel, LastHardLevel - FirstHardLevel + 1).Select(n => new object[] { n });

    /// <summary>Game seconds it is given; a level it can finish at all it finishes well within this.</summary>
    public const float Budget = 150f;

    [Fact]
    public void It_holds_the_throttle_touches_nothing_else_and_answers_the_parachute_prompt()
    {
        using var rig = TrackRig.Start(5);
        var pilot = Autopilot.Attach(AutopilotStyle.Throttle);
        Assert.True(pilot.ThrottleOnly);
        var chute = rig.InLevel<Transform>().Select(t => t.gameObject).First(g => g.name.StartsWith("ParachuteOpen"));
        bool prompted = false;
        for (float t = 0f; t < 12f; t += TrackRig.Frame)
        {
            if (MathF.Abs(t - 6f) < TrackRig.Frame / 2f) rig.Bring(chute);
            Runtime.Frame(TrackRig.Frame);
            var b = rig.Bike;
            Assert.Equal(1f, b.accelFwd);
            Assert.Equal(0f, b.accelBack);
            Assert.Equal(0f, b.steerAmount);
            Assert.False(b.shift);
            Assert.False(b.brake);
            prompted |= pilot.Events.Any(e => e.Contains("parachute"));
        }
        Assert.True(prompted, string.Join("\n", pilot.Events));
        Assert.False(rig.Ui._gParachuteObj!.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, pilot.Resets);
        Assert.True(pilot.Station > 100f, $"rode {pilot.Station:0} m");
    }

    [Fact]
    public void A_fall_ends_its_run_the_revive_offer_runs_out()
    {
        using var rig = TrackRig.Start(2);
        var pilot = Autopilot.Attach(AutopilotStyle.Throttle);
        rig.Run(3f);
        var zone = rig.Probe("LF");
        Assert.Equal(e_GameState.Revive, rig.Gm.m_GameState);
        zone.SetActive(false);
        rig.Run(7f);
        Assert.Equal(e_GameState.LF, rig.Gm.m_GameState);
        Assert.Equal(0, pilot.Revives);
        Assert.Contains(pilot.Events, e => e.Contains("revive offered"));
    }

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(HardLevels))]
    public void Holding_only_the_throttle_does_not_finish_the_level(int level)
    {
        using var rig = TrackRig.Start(level);
        var pilot = Autopilot.Attach(AutopilotStyle.Throttle);
        float start = Time.time;
        while (rig.Gm.m_GameState is not (e_GameState.LC or e_GameState.LF) && Time.time - start < Budget) Runtime.Frame(TrackRig.Frame);
        Assert.True(rig.Gm.m_GameState != e_GameState.LC,
            $"level {level} was finished on the throttle alone in {Time.time - start:0.0} s, {rig.Gm._iStarCount} stars\n" + string.Join("\n", pilot.Events));
    }
}
