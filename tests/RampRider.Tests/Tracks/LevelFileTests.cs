using System.Text.Json.Nodes;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using Xunit;

namespace RampRider.Tests.Tracks;

/// <summary>The 22 level files: every one loads, the set covers the whole vocabulary, and a broken file is refused by name.</summary>
public class LevelFileTests
{
    public static IEnumerable<object[]> AllLevels => Enumerable.Range(1, 22).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_file_loads_and_has_three_stars_coins_a_save_point_and_the_finish(int level)
    {
        var data = LevelFile.Load(level, out var errors);
        Assert.True(data != null, string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.Equal(level, data!.Number);
        Assert.Equal(3, data.ItemsOf(ItemKind.Star).Count());
        Assert.NotEmpty(data.ItemsOf(ItemKind.SavePoint));
        Assert.Single(data.ItemsOf(ItemKind.Finish));
        Assert.True(data.ItemsOf(ItemKind.Coins).Sum(c => c.Count) >= 20);
        Assert.NotEmpty(data.ItemsOf(ItemKind.FailZone));
    }

    /// <summary>Each level built on its own in a bare world; what the set contains, level by level.</summary>
    static List<(int level, GameObject root, LevelData data)> BuildAll()
    {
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

    static int LevelsWith(List<(int level, GameObject root, LevelData data)> set, Func<GameObject, bool> has)
        => set.Count(l => has(l.root));

    static bool HasTag(GameObject root, string tag) => root.GetComponentsInChildren<Collider>(true).Any(c => c.isTrigger && c.gameObject.tag.Contains(tag));
    static bool HasName(GameObject root, string name) => root.GetComponentsInChildren<Collider>(true).Any(c => c.isTrigger && c.gameObject.name.Contains(name));

    [Fact]
    public void Across_the_set_every_trigger_every_arranger_mode_and_every_obstacle_component_appears_several_times()
    {
        var set = BuildAll();
        foreach (var tag in new[] { "LookDown", "LookUp", "NormalLook", "Bomb", "LF", "LC", "ChangeCam", "CamExit", "TrackArrange", "AllignTrack", "Coin", "Star", "Glass" })
            Assert.True(LevelsWith(set, r => HasTag(r, tag)) >= 3, $"trigger \"{tag}\" is in fewer than 3 levels");
        foreach (var name in new[] { "SpeedTrigger", "StaticBike", "ParachuteOpen" })
            Assert.True(LevelsWith(set, r => HasName(r, name)) >= 3, $"trigger named \"{name}\" is in fewer than 3 levels");

        int withPoints = LevelsWith(set, r => r.GetComponentsInChildren<CamChanger>(true).Any());
        int withoutPoints = LevelsWith(set, r => r.GetComponentsInChildren<Collider>(true).Any(c => c.gameObject.tag.Contains("ChangeCam") && c.GetComponent<CamChanger>() == null));
        Assert.True(withPoints >= 3 && withoutPoints >= 3, $"cinematic zones: {withPoints} levels with camera points, {withoutPoints} without");

        Assert.True(LevelsWith(set, r => r.GetComponentsInChildren<TrackArrange>(true).Any()) >= 3);
        foreach (e_ComeFrom mode in Enum.GetValues<e_ComeFrom>())
            Assert.True(LevelsWith(set, r => r.GetComponentsInChildren<AllignTrack>(true).Any(a => a.m_ComeFrom == mode)) >= 3, $"AllignTrack {mode} is in fewer than 3 levels");

        var components = new[]
        {
            typeof(MovingObjects), typeof(ObstacleController), typeof(RotateObjectHandler), typeof(RotateObject), typeof(RotateTexture),
            typeof(MaterialOffsetChange), typeof(StartAnimTrigger), typeof(KinamaticAdjust), typeof(skinnedCollider),
        };
        foreach (var type in components)
            Assert.True(LevelsWith(set, r => r.GetComponentsInChildren<Component>(true).Any(c => c.GetType() == type)) >= 3, $"{type.Name} is in fewer than 3 levels");
        foreach (ObstacleKind kind in Enum.GetValues<ObstacleKind>())
            Assert.True(set.Count(l => l.data.ItemsOf(ItemKind.Obstacle).Any(o => o.Obstacle == kind)) >= 2, $"obstacle {kind} is in fewer than 2 levels");
        foreach (var t in typeof(obstacleType).GetEnumValues().Cast<obstacleType>().Where(t => t != obstacleType.none))
            Assert.True(LevelsWith(set, r => r.GetComponentsInChildren<ObstacleController>(true).Any(o => o.obsType == t)) >= 2, $"obstacle type {t} is in fewer than 2 levels");

        // Exactly one carrier ride where there is one, handed to the level's save-point handler.
        foreach (var (level, root, data) in set)
        {
            var handler = root.GetComponentInChildren<SavePointHandler>(true)!;
            Assert.Equal(data.ItemsOf(ItemKind.Carrier).Any(), handler.m_Animator != null);
        }
    }

    static int Hazards(LevelData d) => d.ItemsOf(ItemKind.Bomb).Count() + d.ItemsOf(ItemKind.Obstacle).Count(o => ObstacleKit.Footprint(o) != null);
    static float LongestGap(LevelData d) => d.Track.Where(p => p.Kind == PieceKind.Gap && !LevelChecks.InsideRide(d, p.Index)).Select(p => p.Length).DefaultIfEmpty(0f).Max();

    [Fact]
    public void Level_one_is_gentle_and_the_levels_get_harder_up_to_twenty()
    {
        var levels = Enumerable.Range(1, 20).Select(n => LevelFile.Load(n, out _)!).ToList();
        Assert.Equal(0, Hazards(levels[0]));
        Assert.True(LongestGap(levels[0]) <= 8f);
        Assert.DoesNotContain(levels[0].Track, p => p.Style == PieceStyle.Thin);
        Assert.Equal(levels.Max(Hazards), Hazards(levels[19]));
        Assert.Equal(levels.Max(l => l.Path.Length), levels[19].Path.Length);
        double early = levels.Take(10).Average(Hazards), late = levels.Skip(10).Average(Hazards);
        Assert.True(late > early, $"hazards per level: {early:0.0} in 1-10, {late:0.0} in 11-20");
        Assert.True(levels.Skip(10).Max(LongestGap) > levels.Take(10).Max(LongestGap));
    }

    [Theory]
    [InlineData(21, Environments.Desert)]
    [InlineData(22, Environments.Rain)]
    public void The_bonus_levels_are_long_coin_runs(int level, int environment)
    {
        StaticVariables.ResetProcessFields();
        Assert.Equal(environment, StaticVariables.EnvironmentOf(level));
        var data = LevelFile.Load(level, out _)!;
        Assert.True(data.ItemsOf(ItemKind.Coins).Sum(c => c.Count) >= 200);
        // Longer than 80 s at a brisk 20 m/s, so the countdown ends the run.
        Assert.True(data.Path.Length > 80f * 20f);
    }

    // ---- broken files

    static JsonNode Level5() => JsonNode.Parse(File.ReadAllText(LevelFile.PathOf(5)))!;
    static JsonArray Items(JsonNode d) => d["items"]!.AsArray();
    static JsonArray Track(JsonNode d) => d["track"]!.AsArray();
    static int FirstItem(JsonNode d, string kind) => Items(d).Select((n, i) => (n, i)).First(p => (string?)p.n!["item"] == kind).i;
    static int FirstPiece(JsonNode d, string kind) => Track(d).Select((n, i) => (n, i)).First(p => (string?)p.n!["piece"] == kind).i;
    static int LastPiece(JsonNode d, string kind) => Track(d).Select((n, i) => (n, i)).Last(p => (string?)p.n!["piece"] == kind).i;

    public static IEnumerable<object[]> Breakages()
    {
        object[] Case(string what, Func<JsonNode, string> brk) => new object[] { what, brk };
        yield return Case("a station that is text", d => { int i = FirstItem(d, "coins"); Items(d)[i]!["at"] = "ten"; return $"items[{i}] (coins): field \"at\": must be a number"; });
        yield return Case("a ramp of negative length", d => { int i = FirstPiece(d, "ramp"); Track(d)[i]!["length"] = -4; return $"track[{i}] (ramp): field \"length\": must be a number from 2 to 200, got -4"; });
        yield return Case("an unknown piece", d => { Track(d)[1]!["piece"] = "loop"; return "track[1]: field \"piece\": \"loop\" is not one of"; });
        yield return Case("an unknown obstacle", d => { int i = FirstItem(d, "obstacle"); Items(d)[i]!["kind"] = "laser"; return $"items[{i}] (obstacle): field \"kind\": \"laser\""; });
        yield return Case("an arranger of a piece that is not there", d => { int i = FirstItem(d, "arranger"); Items(d)[i]!["pieces"] = new JsonArray("nope"); return $"items[{i}] (arranger): field \"pieces\": no piece has the id \"nope\""; });
        yield return Case("grip on a gap", d => { int i = FirstPiece(d, "gap"); Track(d)[i]!["grip"] = 0.4; return $"track[{i}] (gap): field \"grip\": not used by this kind"; });
        yield return Case("a slippery curve nobody can hold", d => { int i = FirstPiece(d, "curve"); Track(d)[i]!["grip"] = 0.2; Track(d)[i]!["radius"] = 20; return $"track[{i}] (curve): field \"grip\": with 0.2 g a curve of radius 20 holds a bike only under"; });
        yield return Case("grip out of range", d => { int i = FirstPiece(d, "straight"); Track(d)[i]!["grip"] = 3; return $"track[{i}] (straight): field \"grip\": must be a number from 0.1 to 1.5, got 3"; });
        yield return Case("an arranger that waits too long", d => { int i = FirstItem(d, "arranger"); Items(d)[i]!["delay"] = 11; return $"items[{i}] (arranger): field \"delay\": must be a number from 0 to 10, got 11"; });
        yield return Case("an arranger that lays its stretch too late to be ridden", d => { int i = FirstItem(d, "arranger"); Items(d)[i]!["delay"] = 9; return $"items[{i}] (arranger): field \"delay\": with a wait of 9 s the pieces are in place only for a bike under"; });
        yield return Case("an arranger mode that does not exist", d => { int i = FirstItem(d, "arranger"); Items(d)[i]!["mode"] = "Up"; return $"items[{i}] (arranger): field \"mode\": \"Up\" is not MoveFront, Right, Left or Down"; });
        yield return Case("a coin off the deck", d => { int i = FirstItem(d, "coins"); Items(d)[i]!["offset"] = 9; return $"items[{i}] (coins): field \"offset\": 9 is off the deck"; });
        yield return Case("a gap nobody can jump", d => { int i = LastPiece(d, "gap"); Track(d)[i]!["length"] = 70; return $"track[{i}] (gap): field \"length\""; });
        yield return Case("camera points on a look trigger", d => { int i = FirstItem(d, "trigger"); Items(d)[i]!["tag"] = "LookDown"; Items(d)[i]!["camPoints"] = JsonNode.Parse("[[1,2,3]]"); return $"items[{i}] (trigger): field \"camPoints\""; });
        yield return Case("a missing star", d => { Items(d).RemoveAt(FirstItem(d, "star")); return "level05.json: items: a level has exactly 3 stars, this one has 2"; });
        yield return Case("the wrong level number", d => { d["level"] = 6; return "level05.json: field \"level\": says 6"; });
        yield return Case("a glass pane over a gap", d =>
        {
            var data = LevelFile.Load(5, out _)!;
            var gap = data.Path.SegmentOfPiece(LastPiece(d, "gap"))!;
            Items(d).Add(JsonNode.Parse($"{{\"item\": \"glass\", \"at\": {(gap.S0 + gap.S1) / 2f:0.0}}}"));
            return $"items[{Items(d).Count - 1}] (glass): field \"at\"";
        });
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_file_is_refused_with_the_file_the_item_and_the_field(string what, Func<JsonNode, string> breakIt)
    {
        var doc = Level5();
        string expected = breakIt(doc);
        var errors = new List<string>();
        var data = LevelFile.Parse(doc.ToJsonString(), "level05.json", 5, errors);
        Assert.Null(data);
        Assert.True(errors.Any(e => e.StartsWith("level05.json: ") && e.Contains(expected)), $"{what}: no error with '{expected}' in:\n{string.Join("\n", errors)}");
    }

    [Fact]
    public void Text_that_is_not_json_is_refused()
    {
        var errors = new List<string>();
        Assert.Null(LevelFile.Parse("{ \"level\": 5, \"track\": [", "level05.json", 5, errors));
        Assert.StartsWith("level05.json: not valid JSON", Assert.Single(errors));
    }

    [Fact]
    public void A_refused_level_opens_level_one_instead_and_the_game_rides_on()
    {
        var dir = Directory.CreateTempSubdirectory("ramprider-levels-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(LevelFile.Folder, "*.json")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "level07.json")))!;
            Items(doc)[0]!["item"] = "unicorn";
            File.WriteAllText(Path.Combine(dir, "level07.json"), doc.ToJsonString());
            using var log = new LogCapture();
            using var rig = TrackRig.Start(7, () => LevelFile.FolderOverride = dir);
            var lines = log.Errors;

            Assert.Contains(lines, l => l.Contains("level07.json: items[0]: field \"item\": \"unicorn\" is not one of"));
            Assert.Contains(lines, l => l.Contains("level07.json refused; opening level 1 instead"));
            Assert.Equal(1, rig.Level.Data!.Number);
            Assert.NotEmpty(rig.Level.Errors);
            Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
            var pilot = Autopilot.Attach();
            rig.Run(6f);
            Assert.True(pilot.Station > 60f);
            Assert.Equal(e_GameState.GamePlay, rig.Gm.m_GameState);
        }
        finally
        {
            LevelFile.FolderOverride = null;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void With_no_readable_level_at_all_the_built_in_course_is_ridden()
    {
        var dir = Directory.CreateTempSubdirectory("ramprider-levels-").FullName;
        try
        {
            using var rig = TrackRig.Start(3, () => LevelFile.FolderOverride = dir);
            Assert.Equal("Fallback", rig.Level.Data!.Name);
            Assert.Contains(rig.Level.Errors, e => e.StartsWith("level03.json: file not found"));
            var pilot = Autopilot.Attach();
            float t = 0f;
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
