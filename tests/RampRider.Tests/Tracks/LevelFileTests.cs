/*
 * Loads the real level files, builds them as scenes, and feeds LevelFile damaged copies to see how
 * it refuses them. The broken-file tests start from a fresh parse of level 5, change one thing in
 * the JSON tree, turn it back into text and look for an error that names the file, the place and
 * the field. The same breakages run through Parse for shipped files and ParseCustom for custom
 * ones. Proof tests rest on ContentHash, which leaves the proof out of what it hashes. The last
 * two tests ride a rig with LevelFile.FolderOverride pointing at a temporary folder; that static
 * must go back to null afterwards.
 */
using System.Text.Json.Nodes;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>The 22 level files: every one loads, the set covers the whole vocabulary, and a broken file is refused by name.</summary>
public class LevelFileTests
{
    /// <summary>
    /// xUnit passes each inner array as one test's arguments, so every level number passes or fails
    /// by itself.
    /// </summary>
    public static IEnumerable<object[]> AllLevels => Enumerable.Range(1, 22).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_file_loads_and_has_three_stars_coins_a_save_point_and_the_finish(int level)
    {
        var data = LevelFile.Load(level, out var errors);
        // Checked with the joined errors as its message, so a refused level reports its reasons
        // rather than just a null.
        Assert.True(data != null, string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.Equal(level, data!.Number);
        Assert.Equal(3, data.ItemsOf(ItemKind.Star).Count());
        Assert.NotEmpty(data.ItemsOf(ItemKind.SavePoint));
        Assert.Single(data.ItemsOf(ItemKind.Finish));
        // Adds up the Count of each coins item, as one item can stand for a whole row: two items
        // of 10 are enough.
        Assert.True(data.ItemsOf(ItemKind.Coins).Sum(c => c.Count) >= 20);
        Assert.NotEmpty(data.ItemsOf(ItemKind.FailZone));
    }

    /// <summary>Each level built on its own in a bare world; what the set contains, level by level.</summary>
    static List<(int level, GameObject root, LevelData data)> BuildAll()
    {
        // All levels are built into one fresh world and kept, so the caller can count across the
        // set. Each root is switched off before the next is built, which is why the searches below
        // pass true to GetComponentsInChildren: without it they would skip these inactive objects.
        var built = new List<(int, GameObject, LevelData)>();
        TestWorld.Fresh();
        for (int n = 1; n <= 22; n++)
        {
            var data = LevelFile.Load(n, out _)!;
            var root = new Prefab($"Level_{n}", r => LevelBuilder.Build(r, data)).Instantiate();
            root.SetActive(false);
            built.Add((n, root, data));
        }
        return built;
    }

    /// <summary>
    /// Counts levels, not occurrences: five matching triggers in one level still add 1.
    /// </summary>
    static int LevelsWith(List<(int level, GameObject root, LevelData data)> set, Func<GameObject, bool> has)
        => set.Count(l => has(l.root));

    /// <summary>
    /// Matches part of the tag, and only on trigger colliders, so a solid collider with the right
    /// tag does not count.
    /// </summary>
    static bool HasTag(GameObject root, string tag) => root.GetComponentsInChildren<Collider>(true).Any(c => c.isTrigger && c.gameObject.tag.Contains(tag));
    /// <summary>
    /// The same search by object name, for triggers that are told apart by name instead of tag.
    /// </summary>
    static bool HasName(GameObject root, string name) => root.GetComponentsInChildren<Collider>(true).Any(c => c.isTrigger && c.gameObject.name.Contains(name));

    [Fact]
    public void Across_the_set_every_trigger_every_arranger_mode_and_every_obstacle_component_appears_several_times()
    {
        var set = BuildAll();
        foreach (var tag in new[] { "LookDown", "LookUp", "NormalLook", "Bomb", "LF", "LC", "ChangeCam", "CamExit", "TrackArrange", "AllignTrack", "Coin", "Star", "Glass" })
            Assert.True(LevelsWith(set, r => HasTag(r, tag)) >= 3, $"trigger \"{tag}\" is in fewer than 3 levels");
        foreach (var name in new[] { "SpeedTrigger", "StaticBike", "ParachuteOpen" })
            Assert.True(LevelsWith(set, r => HasName(r, name)) >= 3, $"trigger named \"{name}\" is in fewer than 3 levels");

        // A ChangeCam zone comes in two forms, with a CamChanger on the object or without one.
        // Each form needs three levels of its own, and a level holding both counts towards both.
        int withPoints = LevelsWith(set, r => r.GetComponentsInChildren<CamChanger>(true).Any());
        int withoutPoints = LevelsWith(set, r => r.GetComponentsInChildren<Collider>(true).Any(c => c.gameObject.tag.Contains("ChangeCam") && c.GetComponent<CamChanger>() == null));
        Assert.True(withPoints >= 3 && withoutPoints >= 3, $"cinematic zones: {withPoints} levels with camera points, {withoutPoints} without");

        Assert.True(LevelsWith(set, r => r.GetComponentsInChildren<TrackArrange>(true).Any()) >= 3);
        // The modes come from the enum itself, so a newly added mode fails here until three levels
        // use it.
        foreach (e_ComeFrom mode in Enum.GetValues<e_ComeFrom>())
            Assert.True(LevelsWith(set, r => r.GetComponentsInChildren<AllignTrack>(true).Any(a => a.m_ComeFrom == mode)) >= 3, $"AllignTrack {mode} is in fewer than 3 levels");

        var components = new[]
        {
            typeof(MovingObjects), typeof(ObstacleController), typeof(RotateObjectHandler), typeof(RotateObject), typeof(RotateTexture),
            typeof(MaterialOffsetChange), typeof(StartAnimTrigger), typeof(KinamaticAdjust), typeof(skinnedCollider),
        };
        // Compares the exact type, so a component derived from a listed one does not stand in for
        // it.
        foreach (var type in components)
            Assert.True(LevelsWith(set, r => r.GetComponentsInChildren<Component>(true).Any(c => c.GetType() == type)) >= 3, $"{type.Name} is in fewer than 3 levels");
        // Obstacle kinds are counted in the level data, not in the built scene, and two levels are
        // enough.
        foreach (ObstacleKind kind in Enum.GetValues<ObstacleKind>())
            Assert.True(set.Count(l => l.data.ItemsOf(ItemKind.Obstacle).Any(o => o.Obstacle == kind)) >= 2, $"obstacle {kind} is in fewer than 2 levels");
        // Here the built ObstacleController is asked for its type; none is left out, so no level
        // has to show it.
        foreach (var t in typeof(obstacleType).GetEnumValues().Cast<obstacleType>().Where(t => t != obstacleType.none))
            Assert.True(LevelsWith(set, r => r.GetComponentsInChildren<ObstacleController>(true).Any(o => o.obsType == t)) >= 2, $"obstacle type {t} is in fewer than 2 levels");

        // Exactly one carrier ride where there is one, handed to the level's save-point handler.
        foreach (var (level, root, data) in set)
        {
            // Comparing two booleans tests both directions: a level with a carrier must have the
            // animator set, and a level without one must leave it null.
            var handler = root.GetComponentInChildren<SavePointHandler>(true)!;
            Assert.Equal(data.ItemsOf(ItemKind.Carrier).Any(), handler.m_Animator != null);
        }
    }

    /// <summary>
    /// An obstacle counts as a hazard only when ObstacleKit gives it a footprint; bombs count
    /// without that test.
    /// </summary>
    static int Hazards(LevelData d) => d.ItemsOf(ItemKind.Bomb).Count() + d.ItemsOf(ItemKind.Obstacle).Count(o => ObstacleKit.Footprint(o) != null);
    /// <summary>
    /// Gaps inside a ride are left out of the measure. DefaultIfEmpty supplies 0 for a level with
    /// no other gap, since Max on an empty sequence of floats throws.
    /// </summary>
    static float LongestGap(LevelData d) => d.Track.Where(p => p.Kind == PieceKind.Gap && !LevelChecks.InsideRide(d, p.Index)).Select(p => p.Length).DefaultIfEmpty(0f).Max();

    [Fact]
    public void Level_one_is_gentle_and_the_levels_get_harder_up_to_twenty()
    {
        // The list starts at index 0, so levels[0] is level 1 and levels[19] is level 20. The
        // bonus levels 21 and 22 stay out of the comparison.
        var levels = Enumerable.Range(1, 20).Select(n => LevelFile.Load(n, out _)!).ToList();
        Assert.Equal(0, Hazards(levels[0]));
        Assert.True(LongestGap(levels[0]) <= 8f);
        Assert.DoesNotContain(levels[0].Track, p => p.Style == PieceStyle.Thin);
        // Level 20 must reach the maximum but may share it. The same goes for path length on the
        // next line.
        Assert.Equal(levels.Max(Hazards), Hazards(levels[19]));
        Assert.Equal(levels.Max(l => l.Path.Length), levels[19].Path.Length);
        // Only the averages of the two halves are compared, so a single level may be easier than
        // the one before it.
        double early = levels.Take(10).Average(Hazards), late = levels.Skip(10).Average(Hazards);
        Assert.True(late > early, $"hazards per level: {early:0.0} in 1-10, {late:0.0} in 11-20");
        Assert.True(levels.Skip(10).Max(LongestGap) > levels.Take(10).Max(LongestGap));
    }

    [Theory]
    [InlineData(21, Environments.Desert)]
    [InlineData(22, Environments.Rain)]
    public void The_bonus_levels_are_long_coin_runs(int level, int environment)
    {
        // Clears the static fields first, so the scenery read next does not hang on what an
        // earlier test left there.
        StaticVariables.ResetProcessFields();
        Assert.Equal(environment, StaticVariables.EnvironmentOf(level));
        var data = LevelFile.Load(level, out _)!;
        Assert.True(data.ItemsOf(ItemKind.Coins).Sum(c => c.Count) >= 200);
        // Longer than 80 s at a brisk 20 m/s, so the countdown ends the run.
        Assert.True(data.Path.Length > 80f * 20f);
    }

    // ---- broken files

    static JsonNode Level5() => JsonNode.Parse(File.ReadAllText(LevelFile.PathOf(5)))!;
    /// <summary>
    /// Returns the live array inside the document, not a copy, so an edit made through it shows up
    /// when the document is written out.
    /// </summary>
    static JsonArray Items(JsonNode d) => d["items"]!.AsArray();
    static JsonArray Track(JsonNode d) => d["track"]!.AsArray();
    /// <summary>
    /// Gives the index in the whole items array, the number error messages quote. First throws when
    /// the kind is absent, so level 5 must keep at least one item of each kind the cases below ask
    /// for.
    /// </summary>
    static int FirstItem(JsonNode d, string kind) => Items(d).Select((n, i) => (n, i)).First(p => (string?)p.n!["item"] == kind).i;
    static int FirstPiece(JsonNode d, string kind) => Track(d).Select((n, i) => (n, i)).First(p => (string?)p.n!["piece"] == kind).i;
    /// <summary>
    /// Takes the last match instead of the first; the two gap cases that use it must agree on the
    /// piece with the path they look it up in.
    /// </summary>
    static int LastPiece(JsonNode d, string kind) => Track(d).Select((n, i) => (n, i)).Last(p => (string?)p.n!["piece"] == kind).i;

    /// <summary>
    /// Each case is a label and a function that damages the document and returns the error text to
    /// expect. The function returns the text because the index in it is known only once the item
    /// has been found in level 5.
    /// </summary>
    public static IEnumerable<object[]> Breakages()
    {
        object[] Case(string what, Func<JsonNode, string> brk) => new object[] { what, brk };
        yield return Case("a station that is text", d => { int i = FirstItem(d, "coins"); Items(d)[i]!["at"] = "ten"; return $"items[{i}] (coins): field \"at\": must be a number"; });
        yield return Case("a ramp of negative length", d => { int i = FirstPiece(d, "ramp"); Track(d)[i]!["length"] = -4; return $"track[{i}] (ramp): field \"length\": must be a number from 2 to 200, got -4"; });
        // Needs no search: whatever piece 1 was, its kind is overwritten. The expected text has no
        // kind in brackets, unlike the others.
        yield return Case("an unknown piece", d => { Track(d)[1]!["piece"] = "loop"; return "track[1]: field \"piece\": \"loop\" is not one of"; });
        yield return Case("an unknown obstacle", d => { int i = FirstItem(d, "obstacle"); Items(d)[i]!["kind"] = "laser"; return $"items[{i}] (obstacle): field \"kind\": \"laser\""; });
        yield return Case("an arranger of a piece that is not there", d => { int i = FirstItem(d, "arranger"); Items(d)[i]!["pieces"] = new JsonArray("nope"); return $"items[{i}] (arranger): field \"pieces\": no piece has the id \"nope\""; });
        yield return Case("grip on a gap", d => { int i = FirstPiece(d, "gap"); Track(d)[i]!["grip"] = 0.4; return $"track[{i}] (gap): field \"grip\": not used by this kind"; });
        // A grip of 0.2 is inside the allowed 0.1 to 1.5, so the range check passes and only the
        // pairing with the radius is at fault. Plain circular motion gives a top speed of about
        // √(0.2 × 9.81 × 20) ≈ 6.3 m/s.
        yield return Case("a slippery curve nobody can hold", d => { int i = FirstPiece(d, "curve"); Track(d)[i]!["grip"] = 0.2; Track(d)[i]!["radius"] = 20; return $"track[{i}] (curve): field \"grip\": with 0.2 g a curve of radius 20 holds a bike only under"; });
        yield return Case("grip out of range", d => { int i = FirstPiece(d, "straight"); Track(d)[i]!["grip"] = 3; return $"track[{i}] (straight): field \"grip\": must be a number from 0.1 to 1.5, got 3"; });
        // 11 s breaks the plain range of 0 to 10. The next case uses 9 s, which is in range, to
        // reach the separate check on whether a bike would arrive before the pieces are in place.
        yield return Case("an arranger that waits too long", d => { int i = FirstItem(d, "arranger"); Items(d)[i]!["delay"] = 11; return $"items[{i}] (arranger): field \"delay\": must be a number from 0 to 10, got 11"; });
        yield return Case("an arranger that lays its stretch too late to be ridden", d => { int i = FirstItem(d, "arranger"); Items(d)[i]!["delay"] = 9; return $"items[{i}] (arranger): field \"delay\": with a wait of 9 s the pieces are in place only for a bike under"; });
        yield return Case("an arranger mode that does not exist", d => { int i = FirstItem(d, "arranger"); Items(d)[i]!["mode"] = "Up"; return $"items[{i}] (arranger): field \"mode\": \"Up\" is not MoveFront, Right, Left or Down"; });
        yield return Case("a coin off the deck", d => { int i = FirstItem(d, "coins"); Items(d)[i]!["offset"] = 9; return $"items[{i}] (coins): field \"offset\": 9 is off the deck"; });
        yield return Case("a gap nobody can jump", d => { int i = LastPiece(d, "gap"); Track(d)[i]!["length"] = 70; return $"track[{i}] (gap): field \"length\""; });
        // The tag is set first, so the camera points are refused because of LookDown, whichever
        // trigger happens to come first in the file.
        yield return Case("camera points on a look trigger", d => { int i = FirstItem(d, "trigger"); Items(d)[i]!["tag"] = "LookDown"; Items(d)[i]!["camPoints"] = JsonNode.Parse("[[1,2,3]]"); return $"items[{i}] (trigger): field \"camPoints\""; });
        // This error concerns the whole list, so the text names the file and has no item index.
        yield return Case("a missing star", d => { Items(d).RemoveAt(FirstItem(d, "star")); return "level05.json: items: a level has exactly 3 stars, this one has 2"; });
        yield return Case("the wrong level number", d => { d["level"] = 6; return "level05.json: field \"level\": says 6"; });
        yield return Case("a glass pane over a gap", d =>
        {
            // The JSON tree has no distances along the path, so the level is loaded separately to
            // get them. Both come from the same file, so the piece index fits both. A gap from 100
            // to 110 puts the pane at 105.0.
            var data = LevelFile.Load(5, out _)!;
            var gap = data.Path.SegmentOfPiece(LastPiece(d, "gap"))!;
            Items(d).Add(JsonNode.Parse($"{{\"item\": \"glass\", \"at\": {(gap.S0 + gap.S1) / 2f:0.0}}}"));
            // Read after the Add, so Count - 1 is the index of the new pane.
            return $"items[{Items(d).Count - 1}] (glass): field \"at\"";
        });
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_file_is_refused_with_the_file_the_item_and_the_field(string what, Func<JsonNode, string> breakIt)
    {
        // Parsed anew for each case, because the breakage changes the document in place.
        var doc = Level5();
        // Must run before ToJsonString below, as this call does the damage as well as giving the
        // expected text.
        string expected = breakIt(doc);
        var errors = new List<string>();
        var data = LevelFile.Parse(doc.ToJsonString(), "level05.json", 5, errors);
        Assert.Null(data);
        // One matching error is enough; a single breakage may set off others, and their order does
        // not matter.
        Assert.True(errors.Any(e => e.StartsWith("level05.json: ") && e.Contains(expected)), $"{what}: no error with '{expected}' in:\n{string.Join("\n", errors)}");
    }

    /// <summary>A custom file gets every check a shipped one gets (but for the level number, which only picks the scenery).</summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_custom_file_is_refused_as_a_shipped_one_is(string what, Func<JsonNode, string> breakIt)
    {
        // ParseCustom is given no expected number, so a level 5 file that says 6 is acceptable
        // there. The case returns without checking anything.
        if (what == "the wrong level number") return;
        var doc = Level5();
        // Some expected texts contain the file name, which has to follow the name given to
        // ParseCustom.
        string expected = breakIt(doc).Replace("level05.json", "my-level.json");
        var errors = new List<string>();
        Assert.Null(LevelFile.ParseCustom(doc.ToJsonString(), "my-level.json", errors));
        Assert.True(errors.Any(e => e.StartsWith("my-level.json: ") && e.Contains(expected)), $"{what}: no error with '{expected}' in:\n{string.Join("\n", errors)}");
    }

    /// <summary>
    /// The expected texts here are fixed, with no index to look up, so each case carries its text
    /// beside a plain Action.
    /// </summary>
    public static IEnumerable<object[]> CustomBreakages()
    {
        object[] Case(string what, Action<JsonNode> brk, string expected) => new object[] { what, brk, expected };
        yield return Case("scenery past the last level", d => d["level"] = 23, "my-level.json: field \"level\": must be a whole number from 1 to 22, got 23");
        yield return Case("scenery as text", d => d["level"] = "5", "my-level.json: field \"level\": must be a whole number from 1 to 22, got \"5\"");
        // 49 characters is one more than the limit of 48.
        yield return Case("a name too long for the list", d => d["name"] = new string('x', 49), "my-level.json: field \"name\": must be 1 to 48 printable characters");
        yield return Case("a name with a line break", d => d["name"] = "two\nlines", "my-level.json: field \"name\": must be 1 to 48 printable characters");
        yield return Case("a proof that is text", d => d["proof"] = "trust me", "my-level.json: field \"proof\" must be an object");
        yield return Case("a proof without its hash", d => d["proof"] = JsonNode.Parse("{\"autopilot\": 60}"), "my-level.json: proof: field \"hash\" is missing");
        yield return Case("a proof hash that is no hash", d => d["proof"] = JsonNode.Parse("{\"hash\": \"../../etc\", \"autopilot\": 60}"), "my-level.json: proof: field \"hash\": \"../../etc\" is not a content hash");
        // Sixteen hex digits, the right length, so only the capitals can be at fault: a content
        // hash is written in lower case.
        yield return Case("a proof hash in capitals", d => d["proof"] = JsonNode.Parse("{\"hash\": \"0123456789ABCDEF\", \"autopilot\": 60}"), "is not a content hash");
        yield return Case("a proof time as text", d => d["proof"] = JsonNode.Parse("{\"hash\": \"0123456789abcdef\", \"autopilot\": \"fast\"}"), "my-level.json: proof: field \"autopilot\": must be seconds to finish");
        // The hash and the autopilot time are well formed here, so the refusal must come from the
        // novice time.
        yield return Case("a negative proof time", d => d["proof"] = JsonNode.Parse("{\"hash\": \"0123456789abcdef\", \"autopilot\": 60, \"novice\": -3}"), "my-level.json: proof: field \"novice\": must be seconds to finish");
        // The value is quoted back as the file spells it, 1e9, and not as a written-out number.
        yield return Case("a proof time of hours", d => d["proof"] = JsonNode.Parse("{\"hash\": \"0123456789abcdef\", \"autopilot\": 1e9}"), "proof: field \"autopilot\": must be seconds to finish (above 0, at most 3600) or null, got 1e9");
    }

    [Theory]
    [MemberData(nameof(CustomBreakages))]
    public void A_custom_file_with_a_bad_name_scenery_or_proof_is_refused_with_the_reason(string what, Action<JsonNode> breakIt, string expected)
    {
        var doc = Level5();
        breakIt(doc);
        var errors = new List<string>();
        Assert.Null(LevelFile.ParseCustom(doc.ToJsonString(), "my-level.json", errors));
        // Looks only for the fragment, without a separate test of the file prefix, since some
        // expected texts leave it out.
        Assert.True(errors.Any(e => e.Contains(expected)), $"{what}: no error with '{expected}' in:\n{string.Join("\n", errors)}");
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_shipped_level_copied_as_a_custom_file_reads_as_a_draft_in_its_scenery(int level)
    {
        string text = File.ReadAllText(LevelFile.PathOf(level));
        // A list that already holds another file's problems (a folder being scanned) takes this one's too.
        var errors = new List<string> { "other.json: an earlier file's problem" };
        var data = LevelFile.ParseCustom(text, "copy.json", errors);
        Assert.True(data != null, string.Join("\n", errors));
        // Only the earlier problem is left, so this file added none and was not refused for an
        // error that was there before it.
        Assert.Single(errors);
        Assert.True(data!.Custom);
        Assert.Equal(level, data.Number);
        // The hash is filled in for a file without a proof too, so a draft can be matched with a
        // proof later.
        Assert.Equal(LevelFile.ContentHash(text), data.Hash);
        Assert.Matches("^[0-9a-f]{16}$", data.Hash);
        Assert.False(data.Proven);
        Assert.Null(data.Proof);
    }

    /// <summary>
    /// The autopilot time is pasted in as raw JSON, not as a quoted string, so passing "null"
    /// writes a real JSON null, meaning no finish.
    /// </summary>
    static string WithProof(string text, string? hash, string autopilot = "63.2")
    {
        var doc = JsonNode.Parse(text)!;
        doc["proof"] = JsonNode.Parse($"{{\"hash\": \"{hash}\", \"autopilot\": {autopilot}, \"novice\": 80.1, \"throttle\": null}}");
        return doc.ToJsonString();
    }

    [Fact]
    public void A_proof_proves_the_level_only_when_its_hash_is_the_levels_and_the_autopilot_finished()
    {
        string text = File.ReadAllText(LevelFile.PathOf(5));
        // Taken before any proof is added. It still fits afterwards because the hash ignores the
        // proof field; otherwise writing a proof would spoil it.
        string hash = LevelFile.ContentHash(text)!;
        var errors = new List<string>();

        var proven = LevelFile.ParseCustom(WithProof(text, hash), "mine.json", errors)!;
        Assert.Empty(errors);
        Assert.True(proven.Proven);
        // Records compare by value, so this checks all four fields at once, including the throttle
        // time that stays null.
        Assert.Equal(new LevelProofRecord(hash, 63.2f, 80.1f, null), proven.Proof);
        Assert.Null(proven.DraftReason);

        // A proof copied from another level, or a level edited after its proof: still playable, a draft.
        var forged = LevelFile.ParseCustom(WithProof(text, "0123456789abcdef"), "mine.json", errors)!;
        // The false hash is well formed, so it is no error: the level loads and DraftReason says
        // why it is unproven.
        Assert.Empty(errors);
        Assert.False(forged.Proven);
        Assert.Contains("another version of the level", forged.DraftReason);

        // Here the hash does match and only the autopilot time is null, which shows that both
        // conditions are needed.
        var unfinished = LevelFile.ParseCustom(WithProof(text, hash, autopilot: "null"), "mine.json", errors)!;
        Assert.False(unfinished.Proven);
        Assert.Contains("did not finish", unfinished.DraftReason);

        // The record writes itself back as the file holds it.
        var again = LevelFile.ParseCustom(WithProofText(text, proven.Proof!.ToJson()), "mine.json", errors)!;
        Assert.Equal(proven.Proof, again.Proof);
        Assert.True(again.Proven);
    }

    /// <summary>
    /// Takes the whole proof object as text, where WithProof builds one from a hash and a time.
    /// </summary>
    static string WithProofText(string text, string proof)
    {
        var doc = JsonNode.Parse(text)!;
        doc["proof"] = JsonNode.Parse(proof);
        return doc.ToJsonString();
    }

    [Fact]
    public void The_content_hash_ignores_layout_field_order_number_spelling_and_the_proof_and_changes_with_the_level()
    {
        string text = File.ReadAllText(LevelFile.PathOf(5));
        string hash = LevelFile.ContentHash(text)!;
        var doc = JsonNode.Parse(text)!;

        Assert.Equal(hash, LevelFile.ContentHash(doc.ToJsonString()));   // compact
        Assert.Equal(hash, LevelFile.ContentHash(doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true })));
        // The added comment line and the extra space after each brace must both be read past, so
        // hand-edited files keep their hash.
        Assert.Equal(hash, LevelFile.ContentHash("// made by hand\n" + text.Replace("{\"piece\"", "{ \"piece\"")));
        Assert.Equal(hash, LevelFile.ContentHash(WithProof(text, hash)));
        var reordered = new JsonObject();
        // A JsonNode can have only one parent, so each value is cloned before it goes into the new
        // object; assigning it directly would throw.
        foreach (var key in new[] { "items", "track", "name", "level" }) reordered[key] = doc[key]!.DeepClone();
        Assert.Equal(hash, LevelFile.ContentHash(reordered.ToJsonString()));
        var spelled = JsonNode.Parse(text)!;
        float first = (float)Track(spelled)[0]!["length"]!;
        // Writes, say, 30 as 30.000. This keeps the value only while the first piece of level 5
        // has a whole length: 12.5 would be rounded and the hash would rightly differ.
        Track(spelled)[0]!["length"] = JsonNode.Parse($"{first:0}.000");
        Assert.Equal(hash, LevelFile.ContentHash(spelled.ToJsonString()));

        // One change for each sort of content: a piece's length, an item's field, an item removed,
        // the name, the level number and a piece added.
        var changes = new Action<JsonNode>[]
        {
            d => Track(d)[0]!["length"] = first + 0.5f,
            d => Items(d)[FirstItem(d, "coins")]!["offset"] = 0.25,
            d => Items(d).RemoveAt(FirstItem(d, "coins")),
            d => d["name"] = "Another",
            d => d["level"] = 6,
            d => Track(d).Add(JsonNode.Parse("{\"piece\": \"straight\", \"length\": 20}")),
        };
        // Starts with the unchanged hash. Add returns false for a value already in the set, so
        // every change must differ from the original and from the other changes.
        var seen = new HashSet<string> { hash };
        foreach (var change in changes)
        {
            // A fresh copy each time, so the changes do not pile up.
            var d = JsonNode.Parse(text)!;
            change(d);
            Assert.True(seen.Add(LevelFile.ContentHash(d.ToJsonString())!), d.ToJsonString()[..80]);
        }
        // Text that cannot be parsed gives null, not an exception.
        Assert.Null(LevelFile.ContentHash("{ \"level\": 5,"));
    }

    [Theory]
    [InlineData("{ \"level\": 5, \"track\": [", "not valid JSON")]
    [InlineData("[1, 2, 3]", "expected an object with \"level\", \"track\" and \"items\"")]
    [InlineData("\"level\"", "expected an object")]
    [InlineData("", "not valid JSON")]
    [InlineData("deep", "not valid JSON")]
    [InlineData("huge", "file is over 2000000 bytes, too large for a level")]
    [InlineData("{\"level\": 5, \"track\": {}, \"items\": 7}", "field \"track\" must be a list of pieces")]
    public void Text_that_is_not_a_level_is_refused(string text, string expected)
    {
        // Attribute arguments must be constants, so two long inputs are named by a keyword and
        // built here. Both are well-formed JSON: one nests 5000 arrays, far past the default depth
        // limit of 64 in System.Text.Json, and the other has a name that alone exceeds 2000000
        // bytes.
        text = text switch
        {
            "deep" => new string('[', 5000) + new string(']', 5000),
            "huge" => "{\"level\": 5, \"name\": \"" + new string('x', 2_000_001) + "\"}",
            _ => text,
        };
        var errors = new List<string>();
        Assert.Null(LevelFile.Parse(text, "level05.json", 5, errors));
        Assert.Contains(errors, e => e.StartsWith("level05.json: ") && e.Contains(expected));
        // Emptied so that the second parse is judged by its own errors and not by those of the
        // first.
        errors.Clear();
        Assert.Null(LevelFile.ParseCustom(text, "mine.json", errors));
        Assert.Contains(errors, e => e.StartsWith("mine.json: ") && e.Contains(expected));
    }

    [Fact]
    public void A_refused_level_opens_level_one_instead_and_the_game_rides_on()
    {
        var dir = Directory.CreateTempSubdirectory("ramprider-levels-").FullName;
        try
        {
            // Copies the full set, so level 1 is there to fall back on and only level 7 is
            // damaged.
            foreach (var f in Directory.GetFiles(LevelFile.Folder, "*.json")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "level07.json")))!;
            Items(doc)[0]!["item"] = "unicorn";
            File.WriteAllText(Path.Combine(dir, "level07.json"), doc.ToJsonString());
            // Opened before the rig, because the refusal is logged while the rig starts.
            using var log = new LogCapture();
            using var rig = TrackRig.Start(7, () => LevelFile.FolderOverride = dir);
            var lines = log.Errors;

            Assert.Contains(lines, l => l.Contains("level07.json: items[0]: field \"item\": \"unicorn\" is not one of"));
            Assert.Contains(lines, l => l.Contains("level07.json refused; opening level 1 instead"));
            Assert.Equal(1, rig.Level.Data!.Number);
            // The errors of the refused file stay on the level even though level 1 was opened in
            // its place.
            Assert.NotEmpty(rig.Level.Errors);
            Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
            // Riding on for six seconds shows that the replacement level can be played, not merely
            // loaded.
            var pilot = Autopilot.Attach();
            rig.Run(6f);
            Assert.True(pilot.Station > 60f);
            Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
        }
        finally
        {
            // Static, so a leftover value would send later tests to a deleted folder. The rig and
            // the log are disposed when the try block ends, before this runs.
            LevelFile.FolderOverride = null;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void With_no_readable_level_at_all_the_built_in_course_is_ridden()
    {
        // Left empty, so neither level 3 nor level 1 can be found and only the built-in course
        // remains.
        var dir = Directory.CreateTempSubdirectory("ramprider-levels-").FullName;
        try
        {
            using var rig = TrackRig.Start(3, () => LevelFile.FolderOverride = dir);
            Assert.Equal("Fallback", rig.Level.Data!.Name);
            Assert.Contains(rig.Level.Errors, e => e.StartsWith("level03.json: file not found"));
            var pilot = Autopilot.Attach();
            float t = 0f;
            // Steps frame by frame until the state changes or 60 s have passed. Running out of
            // time leaves GamePlay and a crash gives another state, so the check for LC below
            // fails in both cases.
            while (rig.Gm.m_GameState == e_GameState.GamePlay && t < 60f) { Runtime.Frame(TrackRig.Frame); t += TrackRig.Frame; }
            Assert.Equal(e_GameState.LC, rig.Gm.m_GameState);
        }
        finally
        {
            LevelFile.FolderOverride = null;
            Directory.Delete(dir, recursive: true);
        }
    }
}
