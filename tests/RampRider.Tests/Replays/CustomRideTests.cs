/*
 * Checks riding levels that are identified by the hash of their file instead of a shipped number:
 * what such a ride stores, what it must leave alone and where it leads afterwards. Custom turns a
 * shipped level's JSON into a custom level, Ride starts it and waits for the level scene, and
 * Finish brings the finish line to the bike and waits for the result page. Most tests boot to the
 * menu with Seed's progress values and a data folder of their own, then compare stored keys, files
 * and page texts with those starting values.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Replays;

/// <summary>Riding a level that is not a shipped file: the real level scene, nothing for the economy, its own best runs.</summary>
public class CustomRideTests
{
    /// <summary>
    /// Shipped level <paramref name="look"/>'s file as a level of the player's own (a new name makes
    /// it another level, another hash): saved into the levels folder when the run has a data folder
    /// and <paramref name="saved"/>, else read in memory only (a draft in the editor).
    /// </summary>
    internal static LevelData Custom(int look, string? name = null, bool saved = true)
    {
        var json = File.ReadAllText(LevelFile.PathOf(look));
        // Replaces the name in the raw text, so the geometry stays the same while the hash
        // changes. Without a name the text is that of the shipped file.
        if (name != null) json = json.Replace(LevelFile.Load(look, out _)!.Name, name);
        var errors = new List<string>();
        var data = LevelFile.ParseCustom(json, "mine.json", errors);
        Assert.True(data != null, string.Join("; ", errors));
        if (!saved || string.IsNullOrEmpty(GameApp.Options.DataDir)) return data!;
        Assert.True(CustomLevels.Save(name ?? $"level {look}", json, out var error), error);
        CustomLevels.Rescan();
        // Returns the library's own instance, found by hash after the rescan, not the one parsed
        // above; tests that use Assert.Same depend on getting the object the ride is started with.
        return CustomLevels.ByHash(data!.Hash!)!.Data!;
    }

    /// <summary>Starts the ride from wherever the game is and waits for the level scene.</summary>
    internal static GameManager Ride(LevelData data, float startAt = 0f, string? back = null)
    {
        using var log = new LogCapture();
        CustomRide.Start(data, startAt, back);
        // When a second ride starts from a level, the active scene is already InGame, and waiting
        // for that alone would succeed at once on the old scene. Seeing the loading screen first
        // rules this out.
        Until(() => ActiveScene == SceneNames.Loading, 3, "no loading screen");
        Until(() => ActiveScene == SceneNames.InGame, 400, "the custom ride never opened");
        Frames(30);
        Assert.True(GameManager._instance != null, $"no game manager in {ActiveScene}; log: {string.Join(" | ", log.All.TakeLast(15))}");
        return GameManager._instance!;
    }

    /// <summary>Brings the finish line to the bike and waits for the result page.</summary>
    internal static void Finish(GameManager gm, float seconds = 2f)
    {
        // The autopilot rides for the given seconds before the line is moved, so that figure
        // decides the finish time and which of two rides is faster.
        Autopilot.Attach();
        Seconds(seconds);
        Assert.True(LevelRuntime.Current != null, $"no level runtime in {ActiveScene}, gm {gm.Alive()}, state {gm.m_GameState}, ride {CustomRide.Current?.Title}");
        Assert.True(gm.Alive() && gm.scr_BikeControl != null, $"no bike; scene {ActiveScene}");
        var line = LevelRuntime.Current!.transform.FindDeep("FinishLine")!.gameObject;
        line.transform.position = gm.scr_BikeControl!.transform.position + new Vector3(0f, 0.9f, 0f);
        Until(() => gm.m_GameState == e_GameState.LC, 10, "the finish was not reached");
        // The run files are finished before the result page is awaited, so callers can check files
        // and best times as soon as this returns.
        BestRuns.WaitForWrites();
        Until(() => UIHandler._instance!.Obj_LC!.gameObject.activeSelf, 600, "the result page never opened");
        Seconds(0.5f);
    }

    static void Seed()
    {
        // Wallet 500, three levels unlocked and level 2 chosen are distinct figures that tests
        // look for again after a ride, so a payout, an unlock or a changed choice shows up.
        Prefs.SetInt("HelpDone", 1);
        Prefs.SetInt("TotalCoinsA", 500);
        Prefs.SetInt("UnlockedLevelsA", 3);
        Prefs.SetInt("SelectedLevelA", 2);
    }

    [Theory]
    [InlineData(4)]    // a normal level's scenery
    [InlineData(21)]   // a bonus level's: its clock, its coins on the HUD, no bonus paid
    public void A_finished_custom_ride_keeps_wallet_unlocks_and_chosen_level_and_its_best_under_its_hash(int look)
    {
        using var folder = new RunsFolder();
        BootToMenu(Seed, options: new GameOptions { DataDir = folder.Dir });
        using var log = new LogCapture();
        var data = Custom(look);
        var gm = Ride(data);
        // The level number is that of the shipped level whose look is borrowed, so it can't tell a
        // custom ride from a real one; the checks further down make sure nothing is stored under
        // it.
        Assert.Equal(look, gm.CurrentLevel);
        Assert.Same(data, LevelRuntime.Current!.Data);
        Assert.Equal(LevelFacts.IsBonus(look), TimerHandler._instance!.m_TimeType == e_TimeType.Decrement);

        // Coins taken on the way are counted on the HUD only.
        var coin = LevelRuntime.Current.GetComponentsInChildren<Collider>().First(c => c.gameObject.tag == "Coin").transform;
        // The coin is brought to the bike so that one is really picked up; otherwise an unchanged
        // wallet would prove nothing.
        coin.position = gm.scr_BikeControl!.transform.position + new Vector3(0f, 0.9f, 0f);
        Frames(3);
        Finish(gm);

        Assert.Equal(500, StaticVariables.mi_TotalCoins);
        // No page report names a level (ads, analytics, achievements hang on them).
        Assert.DoesNotContain(log.All, l => l.Contains("RunActions pageType=InGame") || l.Contains("RunActions pageType=LC"));
        Assert.Equal(3, StaticVariables.mi_UnlockedLevels);
        Assert.Equal(2, StaticVariables.mi_CurrentLevel);
        Assert.Equal(0, StaticVariables._iBonusLevel1Done);
        // Goes through the shipped levels one by one, since a time or star written under the
        // borrowed number, or under any other, would spoil real progress.
        for (int n = 1; n <= InGameScene.LevelCount; n++)
        {
            Assert.False(Prefs.HasKey(BestRuns.BestKey(n)), $"a shipped level's best time was written ({n})");
            Assert.False(Prefs.HasKey(BestRuns.StarsKey(n)));
        }
        int best = BestRuns.CustomBestMs(data.Hash!);
        Assert.True(best > 0, string.Join(" | ", log.All.Where(l => l.Contains("custom") || l.Contains("run"))));
        // The key and the file name are spelled out here instead of asked from BestRuns, so
        // changing either format, which would orphan stored bests, fails the test.
        Assert.Equal(best, Prefs.GetInt("BestTimeMsC" + data.Hash, -1));
        Assert.True(File.Exists(Path.Combine(folder.Dir, "replays", $"custom-{data.Hash}-best.ride")));
        var rec = RecordingFile.TryLoad(BestRuns.CustomBestPath(data.Hash!), out var error);
        Assert.True(rec != null, error);
        // A custom recording carries level 0 and is tied to its level by a checksum derived from
        // the hash.
        Assert.Equal(0, rec!.Level);
        Assert.Equal(BestRuns.CustomChecksum(data.Hash!), rec.LevelChecksum);

        var ui = UIHandler._instance!;
        Assert.Equal("RIDE COMPLETE!", ui.Text_LCTitle!.text);
        Assert.Equal("BEST  " + TimerHandler.FormatTime(best), ui.Text_BestTime!.text);
        Assert.Equal("RESTART", Obj("Btn_Next").transform.Find("Caption")!.GetComponent<Text>()!.text);
        // No reward rows to show, and no second restart beside the first.
        Assert.False(ui.Text_TotalRew!.gameObject.activeInHierarchy);
        Assert.False(ui.Text_BonusLvlRew!.gameObject.activeInHierarchy);
        Assert.True(ui.Text_RunTime!.gameObject.activeInHierarchy);
        Assert.False(Obj("Obj_LC").transform.FindDeep("Btn_LCRetry")!.gameObject.activeSelf);
    }

    [Fact]
    public void Two_custom_levels_keep_a_best_each_and_the_ghost_rides_the_levels_own()
    {
        using var folder = new RunsFolder();
        BootToMenu(Seed, options: new GameOptions { DataDir = folder.Dir });
        var a = Custom(2);
        // Same track and same look as a, with only the name changed, so the hash is all that keeps
        // the two bests apart.
        var b = Custom(2, "Snow Steps Again");
        Assert.NotEqual(a.Hash, b.Hash);

        Finish(Ride(a), 3f);
        int bestA = BestRuns.CustomBestMs(a.Hash!);
        Assert.True(bestA > 0);
        Assert.Equal(-1, BestRuns.CustomBestMs(b.Hash!));

        // The shorter ride makes b's time the better one. If both shared a slot it would replace
        // a's best, and the check on bestA below would fail.
        Finish(Ride(b), 1.5f);
        int bestB = BestRuns.CustomBestMs(b.Hash!);
        Assert.True(bestB > 0 && bestB < bestA);
        Assert.Equal(bestA, BestRuns.CustomBestMs(a.Hash!));

        // The ghost of a rides a's best; b's level shows b's.
        Ride(a);
        Assert.Equal(bestA, GhostRider._instance!.Best!.FinishMs);
        Ride(b);
        Assert.Equal(bestB, GhostRider._instance!.Best!.FinishMs);
    }

    [Fact]
    public void A_finished_ride_of_a_level_not_in_the_levels_folder_keeps_nothing()
    {
        using var folder = new RunsFolder();
        BootToMenu(Seed, options: new GameOptions { DataDir = folder.Dir });
        // Parsed in memory only, so its hash is not in the levels folder and a finished ride has
        // no level to keep a best for.
        var draft = Custom(3, "Draft In The Editor", saved: false);
        Finish(Ride(draft));
        Assert.Equal(-1, BestRuns.CustomBestMs(draft.Hash!));
        Assert.False(Prefs.HasKey(BestRuns.CustomBestKey(draft.Hash!)));
        // The replays folder may not exist when nothing was saved, and GetFiles throws on a
        // missing folder; no folder counts as no files.
        Assert.Empty(Directory.Exists(BestRuns.Folder) ? Directory.GetFiles(BestRuns.Folder, "custom-*") : Array.Empty<string>());
        Assert.Equal("NOT SAVED: NO BEST TIME", UIHandler._instance!.Text_BestTime!.text);
        Assert.Equal(500, StaticVariables.mi_TotalCoins);
    }

    [Fact]
    public void A_ride_started_at_a_station_puts_the_bike_there_and_a_revive_brings_it_back_there()
    {
        using var folder = new RunsFolder();
        BootToMenu(Seed, options: new GameOptions { DataDir = folder.Dir });
        var data = Custom(3);
        const float station = 150f;
        // Started by hand instead of through Ride, whose 30 extra frames would let the bike move
        // off before its position is compared with the station.
        CustomRide.Start(data, station);
        Until(() => ActiveScene == SceneNames.Loading, 3, "no loading screen");
        Until(() => ActiveScene == SceneNames.InGame, 400, "the custom ride never opened");
        Frames(2);
        var gm = GameManager._instance!;
        var pose = data.Path.At(station);
        var bike = gm.scr_BikeControl!.transform;
        Assert.True(Vector3.Distance(pose.Position, bike.position) < 0.6f, $"bike at {bike.position}, station at {pose.Position}");
        // DeltaAngle takes the short way round, so headings of 359° and 1° differ by 2°, not 358°.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(pose.Yaw, bike.eulerAngles.Y)) < 5f);

        // Ride on a little, then revive: back on the station.
        Seconds(2f);
        // The bike has ridden on for two seconds, so landing within 0.6 m again shows the revive
        // uses the asked station and not the start of the track.
        BikeAnimation.Instance!.Reset_Bike();
        Frames(1);
        Assert.True(Vector3.Distance(pose.Position, bike.position) < 0.6f);
        // A ride from the middle is no whole run: nothing is kept.
        Assert.Null(GhostRider._instance!.Recorder);
    }

    [Theory]
    [InlineData(50f, 50f)]
    [InlineData(115f, 104f)]       // level 2's gap runs from 112 m to 120 m: the start moves to 8 m before it
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1e6f, -1f)]        // past the end: a metre before it
    public void A_start_station_is_kept_on_the_track_and_off_its_gaps(float asked, float expected)
    {
        TestWorld.Fresh();
        var data = Custom(2);
        // An expected value below zero marks the end of the track, whose length is known only once
        // the level is loaded; it becomes length minus 1 m. NaN and infinity go to the start,
        // whereas a finite 1e6 goes to the end.
        if (expected < 0f) expected = data.Path.Length - 1f;
        Assert.Equal(expected, CustomRide.ClampStation(data, asked), 3);
    }

    [Theory]
    [InlineData(null, "pause")]
    [InlineData(null, "result")]
    [InlineData(SceneNames.Editor, "pause")]
    [InlineData(SceneNames.Editor, "result")]
    public void Quitting_a_custom_ride_goes_back_to_the_scene_it_came_from(string? back, string from)
    {
        using var folder = new RunsFolder();
        BootToMenu(Seed, options: new GameOptions { DataDir = folder.Dir });
        // A null back means the ride came from the menu; otherwise it names the scene to return
        // to. Each is tried with both ways out, the pause page and the result page.
        var gm = Ride(Custom(5), back: back);
        if (from == "pause")
        {
            Click("Btn_Pause");
            Click("Btn_Home");
        }
        else
        {
            Finish(gm);
            Click("Btn_Home");
        }
        Until(() => ActiveScene == SceneNames.Loading, 3, "no loading screen");
        // Waits for any scene other than loading, so that a wrong destination is reported by the
        // comparison below and not as a timeout.
        Until(() => ActiveScene != SceneNames.Loading, 400, "the loading screen never left");
        Assert.Equal(back ?? SceneNames.Menu, ActiveScene);
        Assert.Null(CustomRide.Current);
        if (back == null)
        {
            // From the menu the player should land on the level selection, which gets a few frames
            // to open.
            Frames(3);
            Assert.True(Shown("LevelSelection"));
        }
        // The ride used level 5's look, so finding the seeded 2 shows the borrowed number did not
        // become the chosen level.
        Assert.Equal(2, StaticVariables.mi_CurrentLevel);
    }

    [Fact]
    public void Next_on_a_custom_result_page_rides_the_level_again()
    {
        using var folder = new RunsFolder();
        BootToMenu(Seed, options: new GameOptions { DataDir = folder.Dir });
        var data = Custom(6);
        Finish(Ride(data));
        Click("Btn_Next");
        Frames(3);
        Assert.Equal(SceneNames.InGame, ActiveScene);
        // The same level object must be running, not shipped level 6 or 7, and the state must be
        // back in play rather than on the result page.
        Assert.Same(data, LevelRuntime.Current!.Data);
        Assert.Equal(e_GameState.GamePlay, GameManager._instance!.m_GameState);
    }
}
