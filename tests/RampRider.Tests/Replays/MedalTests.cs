using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Engagement;
using RampRider.Tests.Menus;
using RampRider.Tests.Session;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Replays;

/// <summary>
/// Stand-in for the autopilot's rides: hands back the recordings it was given, one per level, and
/// for any other level says the ride failed.
/// </summary>
internal sealed class KeptRuns : IAutopilotRuns
{
    readonly Dictionary<int, byte[]> _runs = new();
    public int Rides;

    public KeptRuns With(RunRecording run)
    {
        _runs[run.Level] = RecordingFile.Encode(run);
        return this;
    }

    public byte[]? Ride(int level, CancellationToken cancel, out string? error)
    {
        Interlocked.Increment(ref Rides);
        error = _runs.ContainsKey(level) ? null : "no run kept for this level";
        return _runs.TryGetValue(level, out var b) ? b : null;
    }
}

public class MedalTests
{
    const int Level = 2;

    /// <summary>A short finished run of <paramref name="level"/> on its file as it is now.</summary>
    internal static RunRecording Run(int level, int finishMs)
    {
        var rec = RecordingFileTests.Sample(60);
        rec.Level = level;
        rec.Bike = 1;
        rec.LevelChecksum = BestRuns.LevelChecksum(level);
        rec.FinishMs = finishMs;
        return rec;
    }

    /// <summary>Works the medal times out with <paramref name="runner"/> and lets the main thread take them.</summary>
    internal static void WorkOut(IAutopilotRuns? runner, int timeoutMs = 10_000)
    {
        MedalTimes.Runner = runner;
        MedalTimes.Refresh();
        Assert.True(MedalTimes.Wait(timeoutMs), "the medal times were not worked out in time");
        Runtime.Frame(LevelFixture.Frame);
    }

    [Theory]
    [InlineData(41234, 41300, 45500, 62000)]
    [InlineData(41300, 41300, 45500, 62000)]
    [InlineData(59_999, 60_000, 66_000, 90_000)]
    public void Gold_is_the_autopilots_time_up_to_the_next_tenth_and_silver_and_bronze_a_share_more(int autopilot, int gold, int silver, int bronze)
    {
        var t = MedalTargets.FromAutopilot(autopilot);
        Assert.Equal((gold, silver, bronze), (t.GoldMs, t.SilverMs, t.BronzeMs));
        Assert.Equal(Medal.Gold, t.MedalFor(gold));
        Assert.Equal(Medal.Silver, t.MedalFor(gold + 1));
        Assert.Equal(Medal.Bronze, t.MedalFor(bronze));
        Assert.Equal(Medal.None, t.MedalFor(bronze + 1));
    }

    [Theory]
    [InlineData(40880, "GOLD 41.30 — 0.42 s to spare")]
    [InlineData(41300, "GOLD 41.30 — 0.00 s to spare")]
    [InlineData(42500, "SILVER 45.50 — 1.20 s from GOLD")]
    [InlineData(57900, "BRONZE 1:02.00 — 12.40 s from SILVER")]
    [InlineData(64100, "2.10 s from BRONZE")]
    public void The_level_complete_line_gives_the_time_to_spare_or_how_far_the_next_medal_is(int runMs, string line)
    {
        Assert.Equal(line, MedalLook.ResultLine(MedalTargets.FromAutopilot(41300), runMs));
    }

    [Theory]
    [InlineData(60_000, Medal.Gold)]
    [InlineData(300, Medal.None)]
    public void A_finish_stores_its_medal_with_the_best_time_once_the_recording_is_on_disk(int autopilotMs, Medal expected)
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        WorkOut(new KeptRuns().With(Run(Level, autopilotMs)));
        Assert.Equal(MedalTargets.FromAutopilot(autopilotMs), MedalTimes.For(Level));
        int coins = StaticVariables.SafeTotalCoins();

        var result = BestRunTests.RideAndFinish(2f).Result!.Value;
        Assert.True(result.NewBest);
        Assert.Equal(expected, MedalTimes.Stored(Level));
        Assert.Equal(result.TimeMs, BestRuns.BestMs(Level));

        // The page shows the medal; medals give no coins (the page's reward is all that came in).
        Runtime.RunFor(2.5f, LevelFixture.Frame);
        var ui = UIHandler._instance!;
        Assert.Equal(MedalLook.ResultLine(MedalTargets.FromAutopilot(autopilotMs), result.TimeMs), ui.Text_Medal!.text);
        Assert.Equal(expected != Medal.None, ui.Img_Medal!.gameObject.activeSelf);
        if (expected != Medal.None) Assert.Equal("G", ui.Img_Medal.GetComponentInChildren<Text>()!.text);
        Assert.Equal(coins + ui._iTotalRew, StaticVariables.SafeTotalCoins());

        // --dump lists the medal and the best time per level.
        var levels = (SortedDictionary<string, object?>)GameApp.BuildDump()["levels"]!;
        var entry = (Dictionary<string, object?>)levels["02"]!;
        Assert.Equal(expected.ToString().ToLowerInvariant(), entry["medal"]);
        Assert.Equal(result.TimeMs, entry["bestMs"]);
        Assert.Equal(MedalTargets.FromAutopilot(autopilotMs).GoldMs, entry["goldMs"]);
    }

    [Fact]
    public void A_best_whose_recording_is_put_off_gets_its_medal_only_once_the_recording_is_on_disk()
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        WorkOut(new KeptRuns().With(Run(Level, 60_000)));
        // A folder where the best file should go: the write fails and the run waits in memory.
        Directory.CreateDirectory(BestRuns.BestPath(Level));
        var result = BestRunTests.RideAndFinish(2f).Result!.Value;
        Assert.Equal(-1, Prefs.GetInt(BestRuns.BestKey(Level), -1));
        Assert.Equal(Medal.None, MedalTimes.Stored(Level));

        // The disk takes it: the recording lands, then its time and its medal.
        Directory.Delete(BestRuns.BestPath(Level));
        for (int i = 0; i < 5 && MedalTimes.Stored(Level) == Medal.None; i++)
        {
            Runtime.RunFor(0.6f, LevelFixture.Frame);
            BestRunTests.Settle();
        }
        Assert.Equal(result.TimeMs, RecordingFile.TryReadInfo(BestRuns.BestPath(Level), out _)!.Value.FinishMs);
        Assert.Equal(result.TimeMs, Prefs.GetInt(BestRuns.BestKey(Level), -1));
        Assert.Equal(Medal.Gold, MedalTimes.Stored(Level));
    }

    [Fact]
    public void The_times_kept_are_used_again_and_a_corrupt_rival_or_failed_ride_is_ridden_again_with_a_log_line()
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        var runner = new KeptRuns().With(Run(Level, 30_000)).With(Run(5, 50_000));
        WorkOut(runner);
        Assert.Equal(20, runner.Rides);
        Assert.Equal(30_000, MedalTimes.For(Level)!.Value.GoldMs);
        Assert.Equal(30_000, RecordingFile.TryReadInfo(MedalTimes.RivalPath(Level), out _)!.Value.FinishMs);
        // Levels the runner could not ride show no medals.
        Assert.True(MedalTimes.IsUnavailable(1));
        Assert.Null(MedalTimes.For(1));

        // Kept: the next check rides only the levels that had no run.
        runner.Rides = 0;
        WorkOut(runner);
        Assert.Equal(18, runner.Rides);

        File.WriteAllBytes(MedalTimes.RivalPath(Level), new byte[] { 1, 2, 3, 4, 5 });
        runner.Rides = 0;
        using (var log = new LogCapture())
        {
            WorkOut(runner);
            Assert.Contains(log.All, l => l.Contains($"rival of level {Level} is damaged or missing"));
        }
        Assert.Equal(19, runner.Rides);
        Assert.Equal(30_000, RecordingFile.TryLoad(MedalTimes.RivalPath(Level), out _)!.FinishMs);

        // Damaged while the game runs: the level start finds it, logs it and has it ridden again.
        File.WriteAllBytes(MedalTimes.RivalPath(Level), new byte[] { 9, 9, 9 });
        using (var log = new LogCapture())
        {
            BestRunTests.Reopen();
            Assert.Null(GhostRider._instance!.RivalGhost);
            Assert.Contains(log.All, l => l.Contains($"rival of level {Level} not used"));
            Assert.True(MedalTimes.Wait(10_000));
            Runtime.Frame(LevelFixture.Frame);
        }
        Assert.NotNull(RecordingFile.TryLoad(MedalTimes.RivalPath(Level), out _));
        Assert.Equal(30_000, MedalTimes.For(Level)!.Value.GoldMs);
    }

    [Theory]
    [InlineData("another bike catalogue", "the bike catalogue changed")]
    [InlineData("a damaged file", "medal times in")]
    public void Times_kept_for_another_bike_catalogue_or_in_a_damaged_file_are_worked_out_again(string what, string logged)
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        var runner = new KeptRuns().With(Run(Level, 30_000));
        WorkOut(runner);
        string cache = MedalTimes.CachePath;
        if (what == "a damaged file") File.WriteAllText(cache, "{ \"version\": 1, \"bikes\": ");
        else File.WriteAllText(cache, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(cache), "\"bikes\": \\d+", "\"bikes\": 7"));
        runner.Rides = 0;
        using var log = new LogCapture();
        WorkOut(runner);
        Assert.Equal(20, runner.Rides);
        Assert.Contains(log.All, l => l.Contains(logged));
        Assert.Equal(30_000, MedalTimes.For(Level)!.Value.GoldMs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rival_rides_the_autopilots_run_by_the_clock_beside_the_ghost_and_shows_its_gap_at_a_save_point(bool rivalOn)
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        // The autopilot's run, kept as the rival (and as the player's best for the ghost), past a save point.
        Runtime.RunFor(2f, LevelFixture.Frame);
        rig.Bring(LevelRuntime.Current!.transform.FindDeep("SavePoint_1")!.gameObject);
        BestRunTests.RideAndFinish(6f);
        var autopilot = RecordingFile.TryLoad(BestRuns.BestPath(Level), out _)!;
        WorkOut(new KeptRuns().With(autopilot));
        MedalTimes.RivalOn = rivalOn;

        var gm = BestRunTests.Reopen();
        var riders = GhostRider._instance!;
        Assert.NotNull(riders.Ghost);
        Assert.Equal(rivalOn, riders.RivalGhost != null);
        if (!rivalOn) return;
        var rival = riders.Rival!;
        Assert.Equal(autopilot.FinishMs, rival.FinishMs);
        Autopilot.Attach();
        var timer = TimerHandler._instance!;
        for (int f = 0; f < 300; f++)
        {
            Runtime.Frame(LevelFixture.Frame);
            if (f % 25 != 0) continue;
            var expected = rival.PoseAtClock(timer.TimeInSec);
            var at = riders.RivalGhost!.transform;
            Assert.True(Vector3.Distance(expected.Position, at.position) < 0.01f, $"frame {f}: rival at {at.position}, run at {expected.Position}");
            Assert.True(VecUtil.Angle(expected.Rotation, at.rotation) < 0.5f);
        }

        // Past a save point both gaps show under the clock.
        var save = LevelRuntime.Current!.transform.FindDeep("SavePoint_1")!.gameObject;
        float clockAtSave = timer.TimeInSec;
        save.transform.position = gm.scr_BikeControl!.transform.position + new Vector3(0f, 0.9f, 0f);
        Runtime.Step(3, LevelFixture.Frame);
        var rivalSave = rival.Events.ToArray().First(e => e.Kind == RunEventKind.SavePoint && e.Value == 1);
        Assert.True(riders.RivalGapText!.gameObject.activeSelf);
        Assert.InRange(riders.LastRivalGap, clockAtSave - rivalSave.ClockMs / 1000f - 0.1f, clockAtSave - rivalSave.ClockMs / 1000f + 0.1f);
        Assert.StartsWith("RIVAL " + (riders.LastRivalGap < 0 ? "-" : "+"), riders.RivalGapText.text);
        Assert.True(riders.GapText!.gameObject.activeSelf);
    }

    [Fact]
    public void The_settings_page_switches_the_rival_and_the_level_cards_and_header_show_the_medals_stored()
    {
        using var folder = new RunsFolder();
        MenuFixture.MenuOnly(() =>
        {
            GameApp.Options.DataDir = folder.Dir;
            Prefs.SetInt("UnlockedLevelsA", 5);
            Directory.CreateDirectory(BestRuns.Folder);
            foreach (var (level, medal) in new[] { (1, Medal.Gold), (2, Medal.Gold), (3, Medal.Silver), (4, Medal.Bronze) })
            {
                var rec = RecordingFileTests.Sample(100);
                rec.Level = level;
                rec.FinishMs = 30_000 + level;
                File.WriteAllBytes(BestRuns.BestPath(level), RecordingFile.Encode(rec));
                Prefs.SetInt(BestRuns.BestKey(level), rec.FinishMs);
                Prefs.SetInt(MedalTimes.MedalKey(level), (int)medal);
            }
        });
        MenuHandler._instance!.OnBtnClick("Btn_Settings");
        MenuFixture.Frames(30);
        Assert.True(MedalTimes.RivalOn);
        MenuFixture.Click("Btn_Rival");
        Assert.False(MedalTimes.RivalOn);
        Assert.Equal(0, Prefs.GetInt(MedalTimes.RivalSettingKey, 1));
        Assert.True(BestRuns.GhostOn);
        MenuFixture.Click("Btn_Rival");
        Assert.True(MedalTimes.RivalOn);

        MenuHandler._instance!.OnBtnClick("Btn_SetBack");
        MenuFixture.Frames(30);
        MenuHandler._instance!.OnBtnClick("Btn_Play");
        MenuFixture.Frames(30);
        var cards = LevelSelectionHandler._instance!.mlist_Levels.Select(c => c.GetComponent<BestRunCard>()!).ToArray();
        var shown = cards.Take(5).Select(c => c.MedalBadge!.gameObject.activeSelf ? c.MedalBadge.color : default).ToArray();
        Assert.Equal(new[] { MedalLook.Gold, MedalLook.Gold, MedalLook.Silver, MedalLook.Bronze, default }, shown);
        var count = GameObject.FindObjectOfType<MedalCount>()!;
        Assert.Equal(new[] { "2", "1", "1" }, count.Counts.Select(t => t!.text).ToArray());
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "g1")]
    [InlineData(9, "g1")]
    [InlineData(10, "g1 g10")]
    [InlineData(20, "g1 g10 gall")]
    public void Golds_unlock_the_first_ten_and_all_gold_achievements(int golds, string unlocked)
    {
        using var f = new ServiceFixture(() => Prefs.SetString("IsGoogleAuthenticate", "true"), settings: "\"gameServices.goldAchievementIds\": [\"g1\", \"g10\", \"gall\"]");
        Prefs.SetString("gs.player", "Ace");
        var go = new GameObject("PlayServices");
        var h = go.AddComponent<PlayServicesHandler>();
        MenuFixture.Frames(2);
        h.ReportGolds(golds, 20);
        MenuFixture.Frames(2);
        var got = new[] { "g1", "g10", "gall" }.Where(id => f.GameServices.UnlockedOn(id) != null);
        Assert.Equal(unlocked, string.Join(" ", got));
    }
}

/// <summary>The medal times as the window works them out: each level ridden by the real executable.</summary>
public class MedalRideTests
{
    const int Level = 2;
    /// <summary>One frame of the headless clock, milliseconds (rounded up).</summary>
    const int Frame = 17;

    /// <summary>
    /// The executable next to the tests in a folder of its own, with a copy of its content that a
    /// test may edit: the game's own assemblies are copied (the runtime takes the folder of the
    /// real file as the game's), the other files linked, and the content copied with only the
    /// levels given (the others are missing, so they show no medals and cost no ride).
    /// </summary>
    static string GameCopy(string dir, params int[] levels)
    {
        Directory.CreateDirectory(dir);
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            string name = Path.GetFileName(entry);
            if (name == "content") continue;
            if (name.StartsWith("RampRider", StringComparison.Ordinal) && File.Exists(entry)) File.Copy(entry, Path.Combine(dir, name));
            else File.CreateSymbolicLink(Path.Combine(dir, name), entry);
        }
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(content, file);
            if (rel.StartsWith("levels", StringComparison.Ordinal) && !levels.Any(l => Path.GetFileName(file) == LevelFile.FileName(l))) continue;
            string to = Path.Combine(dir, "content", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return Path.Combine(dir, "content", "levels");
    }

    /// <summary>Rides the open level with the autopilot to its end and returns the run's finishing time.</summary>
    static int RideToTheEnd(GameManager gm)
    {
        var recorder = gm.scr_BikeControl!.GetComponent<RunRecorder>()!;
        for (int f = 0; f < 60 * 150 && !recorder.Kept; f++) Runtime.Frame(LevelFixture.Frame);
        Assert.Equal(e_GameState.LC, gm.m_GameState);
        BestRunTests.Settle();
        return recorder.Recording!.FinishMs;
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void Medal_times_are_the_autopilots_run_on_a_fresh_profile_and_follow_an_edit_of_the_level_file()
    {
        using var folder = new RunsFolder();
        string levels = GameCopy(Path.Combine(folder.Dir, "game"), Level);
        // The autopilot takes the bike as the level starts, as in the executable.
        using var rig = TrackRig.Start(Level, () => { folder.Use(); LevelFile.FolderOverride = levels; GameApp.Options.Autopilot = true; });
        try
        {
            var runner = new ChildProcessAutopilot("dotnet", new[] { Path.Combine(folder.Dir, "game", "RampRider.dll") });
            MedalTests.WorkOut(runner, 120_000);
            var rival = RecordingFile.TryLoad(MedalTimes.RivalPath(Level), out var error);
            Assert.True(rival != null, error);
            Assert.Equal(BestRuns.LevelChecksum(Level), rival!.LevelChecksum);
            Assert.True(MedalTimes.IsUnavailable(1));

            Assert.Equal(MedalTargets.FromAutopilot(rival.FinishMs), MedalTimes.For(Level));
            // The same autopilot riding here on a fresh profile finishes with it (this world starts
            // the level without the loading screen, which may put the clock a frame apart).
            int ridden = RideToTheEnd(rig.Gm);
            Assert.InRange(ridden, rival.FinishMs - Frame, rival.FinishMs + Frame);

            // A designer lengthens the first piece of track: the level is ridden again.
            string file = Path.Combine(levels, LevelFile.FileName(Level));
            var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
            var first = doc["track"]!.AsArray().First(p => p!["length"] != null)!;
            first["length"] = first["length"]!.GetValue<double>() + 40.0;
            File.WriteAllText(file, doc.ToJsonString());
            MedalTests.WorkOut(runner, 120_000);
            var again = RecordingFile.TryLoad(MedalTimes.RivalPath(Level), out error);
            Assert.True(again != null, error);
            Assert.Equal(BestRuns.LevelChecksum(Level), again!.LevelChecksum);
            Assert.NotEqual(rival.FinishMs, again.FinishMs);

            Assert.Equal(MedalTargets.FromAutopilot(again.FinishMs), MedalTimes.For(Level));
            int riddenAgain = RideToTheEnd(BestRunTests.Reopen());
            Assert.InRange(riddenAgain, again.FinishMs - Frame, again.FinishMs + Frame);
        }
        finally { LevelFile.FolderOverride = null; }
    }
}
