/*
 * Pins the sentence that EditorController.ProofWords builds from a failed proof's reason and
 * distance. A bracketed cause after "out of time" becomes a clause about the autopilot.
 */
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>The failed proof's line reads as one sentence, whatever reason the ride gave.</summary>
public class EditorProofWordsTests
{
    /// <summary>
    /// 120.4 is shown as 120 m, and a null distance leaves the place out. "off the side" gains the
    /// verb "fell", while a null reason gets a sentence of its own. Brackets after other words
    /// stay, as in the last row.
    /// </summary>
    [Theory]
    [InlineData("out of time (off the side, 11 times there)", 476f, "PROOF FAILED at 476 m: out of time, the autopilot fell off the side 11 times there")]
    [InlineData("out of time (fell)", 120.4f, "PROOF FAILED at 120 m: out of time, the autopilot fell there")]
    [InlineData("out of time (hit the hammer, 3 times there)", 80f, "PROOF FAILED at 80 m: out of time, the autopilot hit the hammer 3 times there")]
    [InlineData("fell", 300f, "PROOF FAILED at 300 m: the autopilot fell")]
    [InlineData("out of time", 12f, "PROOF FAILED at 12 m: out of time")]
    [InlineData(null, 12f, "PROOF FAILED at 12 m: the autopilot did not get past it")]
    [InlineData("the ride never started (the level did not open)", null, "PROOF FAILED: the ride never started (the level did not open)")]
    public void The_reason_reads_without_nested_brackets(string? reason, float? at, string expected)
    {
        var words = EditorController.ProofWords(new EditorProofView { Done = true, Reason = reason, FailedAt = at });
        Assert.Equal(expected, words);
    }
}
