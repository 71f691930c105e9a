using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>
/// The proof of a level: the game's executable rides the level's text headless with each driver
/// and hands back whether it finished, in what time, and where and why it did not.
/// </summary>
public class LevelProofTests
{
    /// <summary>A short level of the player's own: a start straight, then <paramref name="middle"/>, then a long straight to the finish.</summary>
    internal static string Level(string middle, float finishAfter = 60f, string extraItems = "")
    {
        return $$"""
        {
          "level": 6,
          "name": "Proof test",
          "track": [
            {"piece": "straight", "length": 14},
            {{middle}}
            {"piece": "straight", "length": {{finishAfter + 20}}}
          ],
          "items": [
            {"item": "savepoint", "at": 4},
            {"item": "coins", "at": 8, "count": 2},
            {"item": "star", "at": 6},
            {"item": "star", "at": 9, "offset": 1},
            {"item": "star", "at": 12, "offset": -1},{{extraItems}}
            {"item": "finish", "at": {{"{{FINISH}}"}}}
          ]
        }
        """;
    }

    /// <summary>The level with its finish <paramref name="before"/> metres before the end of the track.</summary>
    internal static string WithFinish(string text, float before = 15f)
    {
        var errors = new List<string>();
        var probe = LevelFile.ParseCustom(text.Replace("{{FINISH}}", "20"), "probe.json", errors);
        Assert.True(probe != null, string.Join("\n", errors));
        return text.Replace("{{FINISH}}", (probe!.Path.Length - before).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A ramp and a long gap straight after the start: the checks pass it (the slowest bike could clear it at full speed), but there is no run-up to get to that speed.</summary>
    const string GapWithNoRunUp = """
            {"piece": "ramp", "length": 6, "rise": 2},
            {"piece": "gap", "length": 22},
            {"piece": "straight", "length": 50},
        """;

    [Fact]
    public async Task A_level_that_is_not_valid_is_not_ridden_at_all()
    {
        var r = await LevelProof.RunAsync("{ \"level\": 6 }", AutopilotStyle.Full, CancellationToken.None);
        Assert.False(r.Finished);
        Assert.False(r.RunFailed);
        Assert.StartsWith("the level does not check out: proof.json: field \"track\"", r.Reason);
        Assert.True(r.WallMs < 1000);
    }

    [Fact]
    public void The_outcome_is_read_from_the_runs_dump()
    {
        var r = LevelProof.FromDump("""
            {"scene": "InGame_Final", "ride": {"style": "full", "finished": false, "failed": false, "time": null, "station": 30.5, "furthest": 61.2,
             "failedAt": 33.1, "reason": "out of time (fell, 7 times there)", "resets": 7, "revives": 0, "startupMs": 640.5, "rideMs": 2100,
             "setbacks": [{"at": 33.1, "why": "fell", "time": 3.2}, {"at": 32.9, "why": "fell", "time": 9.1}]}}
            """, AutopilotStyle.Full, 3000);
        Assert.False(r.Finished);
        Assert.Equal(33.1f, r.FailedAt);
        Assert.Equal("out of time (fell, 7 times there)", r.Reason);
        Assert.Equal(7, r.Resets);
        Assert.Equal(2, r.Setbacks.Count);
        Assert.Equal(640.5, r.StartupMs);

        var none = LevelProof.FromDump("{\"scene\": \"0_Menu\"}", AutopilotStyle.Novice, 10);
        Assert.True(none.RunFailed);
        Assert.Contains("never started", none.Reason);
        Assert.True(LevelProof.FromDump("not json", AutopilotStyle.Novice, 10).RunFailed);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_short_level_is_proven_by_the_full_autopilot_and_one_it_cannot_finish_names_the_place()
    {
        string good = WithFinish(Level(""));
        string bad = WithFinish(Level(GapWithNoRunUp));
        var errors = new List<string>();
        var badData = LevelFile.ParseCustom(bad, "bad.json", errors);
        Assert.True(badData != null, string.Join("\n", errors));
        var gap = badData!.Path.SegmentOfPiece(2)!;

        // A bomb in the middle of the deck: the throttle alone rides into it.
        string bombed = WithFinish(Level("", extraItems: "\n{\"item\": \"bomb\", \"at\": 45},"));
        var bomb = LevelProof.RunAsync(bombed, AutopilotStyle.Throttle, CancellationToken.None);
        var proofs = await Task.WhenAll(LevelProof.ProveAllAsync(good, CancellationToken.None), LevelProof.ProveAllAsync(bad, CancellationToken.None));
        var (ok, fail) = (proofs[0], proofs[1]);
        var hit = await bomb;
        Assert.False(hit.Finished);
        Assert.Equal("hit the bomb", hit.Reason);
        Assert.Equal(45f, hit.FailedAt);

        Assert.True(ok.Full.Finished, $"{ok.Full.Reason} at {ok.Full.FailedAt}");
        Assert.InRange(ok.Full.Time, 2f, 30f);
        Assert.Null(ok.Full.FailedAt);
        Assert.NotNull(ok.Proof);
        Assert.Equal(LevelFile.ContentHash(good), ok.Proof!.Hash);
        Assert.Equal(MathF.Round(ok.Full.Time, 2), ok.Proof.Autopilot);
        Assert.True(ok.Full.StartupMs > 0 && ok.Full.RideMs > 0, $"startup {ok.Full.StartupMs} ms, ride {ok.Full.RideMs} ms");
        // The proof written into the file makes it proven.
        var proven = LevelFile.ParseCustom(good.TrimEnd().TrimEnd('}') + ", \"proof\": " + ok.Proof.ToJson() + "}", "good.json", errors)!;
        Assert.True(proven.Proven);

        Assert.False(fail.Full.Finished);
        Assert.False(fail.Full.RunFailed, fail.Full.Reason);
        Assert.Null(fail.Proof);
        Assert.NotNull(fail.Full.FailedAt);
        Assert.InRange(fail.Full.FailedAt!.Value, gap.S0 - 10f, gap.S1 + 5f);
        Assert.Contains("fell", fail.Full.Reason);
        Assert.All(new[] { fail.Novice, fail.Throttle }, r => Assert.False(r.Finished));
        Assert.InRange(fail.Throttle.FailedAt!.Value, gap.S0 - 10f, gap.S1 + 5f);
    }

    /// <summary>What the proof's run leaves out to go faster must not change the ride: the same recording, byte for byte.</summary>
    [Fact]
    [Trait("Category", "Slow")]
    public async Task The_lean_proof_run_rides_exactly_as_a_plain_headless_run()
    {
        string level = File.ReadAllText(LevelFile.PathOf(3));
        Assert.True(LevelProof.Lean);
        var lean = LevelProof.RunAsync(level, AutopilotStyle.Novice, CancellationToken.None);
        ProofResult plain;
        try
        {
            LevelProof.Lean = false;
            plain = await LevelProof.RunAsync(level, AutopilotStyle.Novice, CancellationToken.None);
        }
        finally { LevelProof.Lean = true; }
        var l = await lean;
        Assert.True(l.Finished && plain.Finished, $"{l.Reason} / {plain.Reason}");
        Assert.Equal(plain.Time, l.Time);
        Assert.NotNull(l.Recording);
        Assert.Equal(plain.Recording, l.Recording);
    }
}
