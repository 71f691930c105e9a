/*
 * Checks LevelDraft as the link between a level's text and the editor. Texts go in through
 * FromJson or FromShipped, come out through ToJson, and are compared as strings; LevelFile then
 * parses the text before and after, and Dump turns both readings into strings to show that the
 * game sees the same level. The remaining tests cover when a proof is written, which texts are
 * refused, how numbers are rounded and written, and the starter level.
 */
using System.Text.Json;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Editor;

/// <summary>The editable level: every shipped file reads and writes back byte for byte, and what any draft writes reads back the same.</summary>
public class LevelDraftTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one of them.
    /// </summary>
    public LevelDraftTests() => TestWorld.Fresh();

    public static IEnumerable<object[]> AllLevels => Enumerable.Range(1, 22).Select(n => new object[] { n });

    internal static string Shipped(int level) => File.ReadAllText(LevelFile.PathOf(level));

    /// <summary>Everything the game reads out of a level, to compare two readings.</summary>
    internal static string Dump(LevelData d)
    {
        // System.Text.Json skips public fields unless told otherwise, and a difference in a
        // skipped field would go unseen.
        var o = new JsonSerializerOptions { IncludeFields = true };
        return JsonSerializer.Serialize(new { d.Number, d.Name, Track = d.Track, Items = d.Items }, o);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_shipped_file_writes_back_byte_for_byte_and_reads_as_the_same_level(int level)
    {
        string text = Shipped(level);
        var draft = LevelDraft.FromJson(text, out var errors);
        Assert.True(draft != null, string.Join("\n", errors));
        string back = draft!.ToJson();
        Assert.Equal(text, back);
        // Both texts are parsed under the same file name and level number, so only their content
        // can make the dumps differ.
        var a = LevelFile.Parse(text, "a.json", level, new List<string>())!;
        var b = LevelFile.Parse(back, "a.json", level, new List<string>())!;
        Assert.Equal(Dump(a), Dump(b));
        Assert.Equal(level, draft.Look);
    }

    /// <summary>Hand-written files in other layouts: the draft writes the canonical one, once and for all, and the game reads the same level from it.</summary>
    [Theory]
    [InlineData("compact, fields out of order, comments and trailing commas")]
    [InlineData("escapes, unknown fields and a proof")]
    public void Any_layout_writes_the_canonical_one_which_is_a_fixed_point(string which)
    {
        // The theory passes only a label, which names the case in the test list and picks the text
        // here.
        string text = which.StartsWith("compact")
            ? "// a designer's copy\n{\"track\":[{\"length\":120,\"piece\":\"straight\"},{\"piece\":\"ramp\",\"rise\":2,\"length\":12,},{\"piece\":\"gap\",\"length\":6,\"rise\":-3},{\"piece\":\"straight\",\"length\":1.2e2}],"
              + "\"name\":\"Copy\",\"items\":[{\"item\":\"coins\",\"at\":20,\"count\":10,\"spacing\":4.0},{\"item\":\"star\",\"at\":70},{\"item\":\"star\",\"at\":112,\"height\":3},"
              + "{\"item\":\"savepoint\",\"at\":160},{\"item\":\"star\",\"at\":190},{\"item\":\"finish\",\"at\":230},{\"item\":\"failzone\",\"ground\":true}],\"level\":3,}"
            : "{\"level\":2,\"name\":\"Caf\\u00e9 \\\"run\\\"\\tA\\\\B\",\"_made\":{\"by\":\"me\",\"on\":[1,2]},\"track\":[{\"piece\":\"straight\",\"length\":140,\"_note\":\"start\"},{\"piece\":\"curve\",\"angle\":10,\"radius\":80}],"
              + "\"items\":[{\"item\":\"coins\",\"at\":20,\"count\":3},{\"item\":\"star\",\"at\":40},{\"item\":\"star\",\"at\":50},{\"item\":\"star\",\"at\":60},{\"item\":\"savepoint\",\"at\":70},{\"item\":\"finish\",\"at\":130},{\"item\":\"failzone\",\"ground\":true}],"
              + "\"proof\":{\"hash\":\"0000000000000000\",\"autopilot\":10.5,\"novice\":null,\"throttle\":null}}";
        var draft = LevelDraft.FromJson(text, out var errors)!;
        Assert.True(draft != null, string.Join("\n", errors));
        string canonical = draft.ToJson();
        // Reading the canonical text and writing it again must change nothing, or a level would
        // alter each time it was saved.
        Assert.Equal(canonical, LevelDraft.FromJson(canonical, out _)!.ToJson());
        Assert.StartsWith("{\n  \"level\": ", canonical);
        Assert.EndsWith("\n  ]\n}\n", canonical);   // a proof of other content is not carried on
        var errs = new List<string>();
        // The level number comes from the draft, 3 for the first text and 2 for the second, so
        // both parses agree with what the text itself says.
        var a = LevelFile.Parse(text, "x.json", draft.Look, errs);
        var b = LevelFile.Parse(canonical, "x.json", draft.Look, errs);
        Assert.True(a != null && b != null, string.Join("\n", errs));
        Assert.Equal(Dump(a!), Dump(b!));
        foreach (var line in canonical.Split('\n').Where(l => l.StartsWith("    {")))
            Assert.DoesNotContain("\n", line);
    }

    [Fact]
    public void A_proof_is_written_while_its_hash_is_the_content_s_and_dropped_once_the_level_changes()
    {
        var draft = LevelDraft.FromShipped(1)!;
        string hash = draft.Hash!;
        // The editor works on this very draft, so its edits show in draft.ToJson() without
        // fetching anything back.
        var ed = new LevelEditor(draft);
        ed.SetProof(new LevelProofRecord(hash, 63.2f, null, null));
        string proven = draft.ToJson();
        Assert.EndsWith("  ],\n  \"proof\": {\"hash\": \"" + hash + "\", \"autopilot\": 63.2, \"novice\": null, \"throttle\": null}\n}\n", proven);
        Assert.True(draft.Proven);
        Assert.True(LevelFile.ParseCustom(proven, "mine.json", new List<string>())!.Proven);
        Assert.Equal(proven, LevelDraft.FromJson(proven, out _)!.ToJson());
        // The hash leaves the proof out: adding one must not change it, or no proof could ever
        // match the level that carries it.
        Assert.Equal(hash, LevelDraft.FromJson(proven, out _)!.Hash);

        // Moving an item changes the content and so the hash. The record is held back from the
        // text but not lost, since one undo brings the proven text back with no new SetProof.
        ed.MoveItem(1, 15);
        Assert.False(draft.Proven);
        Assert.DoesNotContain("proof", draft.ToJson());
        ed.Undo();
        Assert.Equal(proven, draft.ToJson());
    }

    /// <summary>
    /// A refusal gives a null draft plus errors; the reason is matched as a part of a message, so
    /// the rest of the wording may vary.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{\"level\": 1, \"items\": []}", "field \"track\" must be a list of pieces")]
    [InlineData("{\"level\": 1, \"track\": [3], \"items\": []}", "track[0]: must be an object")]
    public void Text_that_is_not_a_level_s_shape_is_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(LevelDraft.FromJson(text, out var errors));
        Assert.Contains(errors, e => e.Contains(reason));
    }

    /// <summary>
    /// The value goes to the nearest multiple of the step: 33.333333 / 0.5 is 66.67, which rounds
    /// to 67 steps, or 33.5. A small negative such as -0.04 must come out as "0" and not "-0", and
    /// 23 steps of 0.05 as "1.15" with no binary tail.
    /// </summary>
    [Theory]
    [InlineData(12.1, 0.1, "12.1")]
    [InlineData(12.000000001, 0.1, "12")]
    [InlineData(0.30000000000000004, 0.1, "0.3")]
    [InlineData(-0.04, 0.1, "0")]
    [InlineData(33.333333, 0.5, "33.5")]
    [InlineData(1.15, 0.05, "1.15")]
    public void Numbers_set_by_an_edit_are_rounded_to_their_step_and_written_shortest(double v, double step, string written)
        => Assert.Equal(written, DraftValue.Of(v, step).ToJson());

    [Fact]
    public void Numbers_are_written_the_same_whatever_the_player_s_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, which would break the JSON if a number were formatted
            // with the current culture. The finally block puts the old culture back even when an
            // assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var ed = new LevelEditor(LevelDraft.FromShipped(4)!);
            ed.SetPieceNumber(0, "length", 112.5);
            ed.MoveItem(1, 20.25, -1.5);
            Assert.Contains("{\"piece\": \"straight\", \"length\": 112.5}", ed.Draft.ToJson());
            Assert.DoesNotContain("112,5", ed.Draft.ToJson());
            Assert.Contains("\"offset\": -1.5", ed.Draft.Items[1].ToJson());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The starter level must pass the checks untouched, because other tests begin from it and
    /// blame whatever problem follows on their own edit.
    /// </summary>
    [Fact]
    public void A_new_level_is_ridable_as_it_stands()
    {
        var ed = new LevelEditor(LevelDraft.New(5));
        Assert.Empty(ed.Check());
        Assert.Equal(5, ed.Draft.Look);
    }
}
