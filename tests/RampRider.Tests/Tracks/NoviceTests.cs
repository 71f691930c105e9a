/*
 * Rides levels with the novice Autopilot and checks both its limits and its results. The first two
 * tests step the rig one frame at a time and read the bike's inputs, to show that keys are whole,
 * changes are spaced out and reactions come late. The last lets it ride each normal level until
 * the state is LC or LF or the time budget is spent.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>The novice autopilot: a newcomer at a keyboard, the measure of whether the riding can be learnt.</summary>
public class NoviceTests
{
    [Fact]
    public void The_novice_holds_only_four_keys_whole_and_changes_them_at_most_five_times_a_second()
    {
        using var rig = TrackRig.Start(2);
        var pilot = Autopilot.Attach(novice: true);
        var changes = new List<float>();
        // Starts with all keys released, so the first press counts as a change.
        var last = (0f, 0f, 0f);
        for (float t = 0f; t < 20f; t += TrackRig.Frame)
        {
            Runtime.Frame(TrackRig.Frame);
            var b = rig.Bike;
            Assert.Contains(b.accelFwd, new[] { 0f, 1f });
            Assert.Contains(b.accelBack, new[] { 0f, 1f });
            Assert.Contains(b.steerAmount, new[] { -1f, 0f, 1f });
            Assert.False(b.shift);
            Assert.False(b.brake);
            var now = (b.accelFwd, b.accelBack, b.steerAmount);
            // The three inputs are compared together, so keys that change in the same frame make
            // one entry.
            if (now != last) changes.Add(Time.unscaledTime);
            last = now;
        }
        Assert.Equal(0, pilot.Resets);
        Assert.True(pilot.Station > 150f, $"rode {pilot.Station:0} m");
        // Each change is measured against the one before. The 0.02 s allows for times being
        // sampled once a frame.
        for (int i = 1; i < changes.Count; i++)
            Assert.True(changes[i] - changes[i - 1] >= Autopilot.NoviceDecisionInterval - 0.02f, $"two changes {changes[i] - changes[i - 1]:0.00} s apart");
    }

    [Fact]
    public void A_decision_is_carried_out_a_quarter_second_late()
    {
        using var rig = TrackRig.Start(1);
        Autopilot.Attach(novice: true);
        float start = Time.unscaledTime;
        while (rig.Bike.accelFwd == 0f && Time.unscaledTime - start < 2f) Runtime.Frame(TrackRig.Frame);
        // The lower end is the reaction time alone; the upper end adds one full decision interval,
        // as the first decision may have to wait that long.
        Assert.InRange(Time.unscaledTime - start, Autopilot.NoviceReaction - 0.02f, Autopilot.NoviceReaction + Autopilot.NoviceDecisionInterval + 0.05f);
    }

    /// <summary>Game seconds a newcomer may take over a level, revives and all.</summary>
    public const float Budget = 300f;

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(AutopilotTests.NormalLevels), MemberType = typeof(AutopilotTests))]
    public void The_novice_finishes_every_normal_level_on_a_fresh_profile_taking_the_revives_it_is_offered(int level)
    {
        using var rig = TrackRig.Start(level);
        var pilot = Autopilot.Attach(novice: true);
        // Measured in game time, which is what Budget is stated in.
        float start = Time.time;
        while (rig.Gm.m_GameState is not (e_GameState.LC or e_GameState.LF) && Time.time - start < Budget) Runtime.Frame(TrackRig.Frame);
        Assert.True(rig.Gm.m_GameState == e_GameState.LC,
            $"level {level}: {rig.Gm.m_GameState} at station {pilot.Station:0} after {Time.time - start:0} s, {pilot.Revives} revives\n" + string.Join("\n", pilot.Events));
    }
}
