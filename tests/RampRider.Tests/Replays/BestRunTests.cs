/*
 * Checks how finished rides become best-run files and how the ghost plays the best one back. A
 * test starts a level through TrackRig with its own RunsFolder, RideAndFinish rides and ends the
 * run at a chosen time, and Reopen loads the level again so that the ghost and the stored best are
 * read afresh. Run files are written in the background, so Settle has to pass before files or best
 * times are checked. Ride lengths in seconds decide which run is faster.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Replays;

/// <summary>A data folder of its own for one test; <see cref="Use"/> points the game at it (after the fixture's reset).</summary>
internal sealed class RunsFolder : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("ramprider-runs-").FullName;
    public void Use() => GameApp.Options.DataDir = Dir;
    public void Dispose()
    {
        // A run file still being written would land in the folder after it is gone.
        BestRuns.WaitForWrites();
        // A file still held open must not fail a test that has already passed, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public class BestRunTests
{
    const int Level = 2;

    /// <summary>Rides with the autopilot for <paramref name="seconds"/>, then brings the finish line to the bike.</summary>
    internal static RunRecorder RideAndFinish(float seconds)
    {
        // Needs an open level with a bike in it. The recorder is fetched before riding because the
        // caller reads the result from this same instance.
        var gm = GameManager._instance!;
        var recorder = gm.scr_BikeControl!.GetComponent<RunRecorder>()!;
        Autopilot.Attach();
        Runtime.RunFor(seconds, LevelFixture.Frame);
        var line = LevelRuntime.Current!.transform.FindDeep("FinishLine")!.gameObject;
        // Moving the line onto the bike ends the run after the given time wherever the autopilot
        // has got to, so a larger seconds value gives a slower run.
        line.transform.position = gm.scr_BikeControl.transform.position + new Vector3(0f, 0.9f, 0f);
        // The recorder keeps the run some frames after the line is touched; ten frames is the
        // limit, and the assertions below report a miss.
        for (int i = 0; i < 10 && !recorder.Kept; i++) Runtime.Frame(LevelFixture.Frame);
        Assert.Equal(e_GameState.LC, gm.m_GameState);
        Assert.True(recorder.Kept);
        Settle();
        return recorder;
    }

    /// <summary>The run files are written off the frame; this waits for them and for the best time that follows.</summary>
    internal static void Settle()
    {
        Assert.True(BestRuns.WaitForWrites());
        Runtime.Frame(LevelFixture.Frame);
    }

    /// <summary>Opens the level again on the same profile (as retry does).</summary>
    internal static GameManager Reopen()
    {
        LevelFixture.OpenLevelScene();
        // The freshly loaded scene gets some frames to start up before a caller asks for its
        // ghost, timer or recorder.
        Runtime.Step(30, LevelFixture.Frame);
        return GameManager._instance!;
    }

    [Fact]
    public void A_finished_run_becomes_the_best_a_slower_one_leaves_it_and_a_faster_one_replaces_it()
    {
        using var folder = new RunsFolder();
        // Declared after the folder, so it is disposed first: the level is shut down before its
        // data folder is deleted.
        using var rig = TrackRig.Start(Level, folder.Use);
        var best = BestRuns.BestPath(Level);
        var last = BestRuns.LastPath(Level);

        var first = RideAndFinish(3f).Result!.Value;
        Assert.True(first.NewBest);
        // -1 stands for no earlier best; the faster ride below gets the first ride's time here
        // instead.
        Assert.Equal(-1, first.PreviousBestMs);
        Assert.Equal(first.TimeMs, BestRuns.BestMs(Level));
        var stored = RecordingFile.TryLoad(best, out var error);
        Assert.True(stored != null, error);
        Assert.Equal(first.TimeMs, stored!.FinishMs);
        Assert.Equal(Level, stored.Level);
        Assert.True(stored.Count > 100);
        Assert.True(File.Exists(last));
        // Kept to compare byte for byte after the slower ride, which shows the best file was not
        // even rewritten with different content.
        byte[] bestBytes = File.ReadAllBytes(best);

        Reopen();
        var slower = RideAndFinish(5f).Result!.Value;
        Assert.False(slower.NewBest);
        Assert.True(slower.TimeMs > first.TimeMs);
        Assert.Equal(first.TimeMs, BestRuns.BestMs(Level));
        Assert.Equal(bestBytes, File.ReadAllBytes(best));
        // The last-run file follows each ride, so after the slower one the two files hold
        // different times.
        Assert.Equal(slower.TimeMs, RecordingFile.TryLoad(last, out _)!.FinishMs);

        Reopen();
        var faster = RideAndFinish(1.5f).Result!.Value;
        Assert.True(faster.NewBest);
        Assert.Equal(first.TimeMs, faster.PreviousBestMs);
        Assert.Equal(faster.TimeMs, BestRuns.BestMs(Level));
        Assert.Equal(faster.TimeMs, RecordingFile.TryLoad(best, out _)!.FinishMs);

        // The level-complete page shows the run, the best and the badge.
        Runtime.RunFor(2.5f, LevelFixture.Frame);
        var ui = UIHandler._instance!;
        Assert.Equal("TIME  " + TimerHandler.FormatTime(faster.TimeMs), ui.Text_RunTime!.text);
        Assert.Equal("BEST  " + TimerHandler.FormatTime(faster.TimeMs), ui.Text_BestTime!.text);
        Assert.True(ui._gNewBest!.activeSelf);
    }

    [Fact]
    public void A_key_left_behind_by_a_kill_between_file_and_key_is_put_right_from_the_file()
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        int t = RideAndFinish(2f).Result!.Value.TimeMs;
        // Puts the key 5 s behind the file, the state left when the file is written but the key is
        // not. Reconcile must take the time from the file, return it and repair the key.
        Prefs.SetInt(BestRuns.BestKey(Level), t + 5000);   // the old, slower best
        Assert.Equal(t, BestRuns.Reconcile(Level));
        Assert.Equal(t, BestRuns.BestMs(Level));
    }

    [Fact]
    public void The_ghost_rides_the_best_run_by_the_clock_and_shows_the_gap_at_a_save_point()
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        Runtime.RunFor(2f, LevelFixture.Frame);
        // Passing the save point about 2 s into the ride puts an event in the recording, which the
        // gap check at the end needs.
        rig.Bring(LevelRuntime.Current!.transform.FindDeep("SavePoint_1")!.gameObject);
        RideAndFinish(6f);
        var best = RecordingFile.TryLoad(BestRuns.BestPath(Level), out _)!;

        var gm = Reopen();
        var ghost = GhostRider._instance!;
        Assert.NotNull(ghost.Ghost);
        Autopilot.Attach();
        var timer = TimerHandler._instance!;
        for (int f = 0; f < 300; f++)
        {
            Runtime.Frame(LevelFixture.Frame);
            // Compares every 25th frame, twelve times in the 300, from frame 0 to frame 275.
            if (f % 25 != 0) continue;
            // The pose is worked out here from the stored samples and the level clock,
            // independently of the ghost's own playback.
            var expected = Expected(best, timer.TimeInSec);
            var at = ghost.Ghost!.transform;
            Assert.True(Vector3.Distance(expected.Position, at.position) < 0.01f, $"frame {f}: ghost at {at.position}, run at {expected.Position}");
            Assert.True(VecUtil.Angle(expected.Rotation, at.rotation) < 0.5f);
        }
        // Passing a save point shows how far behind or ahead of the ghost the player is.
        var save = LevelRuntime.Current!.transform.FindDeep("SavePoint_1")!.gameObject;
        // Read before the save point is moved and three more frames run, so the gap may differ
        // slightly; hence the 0.1 s allowance below.
        float clockAtSave = timer.TimeInSec;
        save.transform.position = gm.scr_BikeControl!.transform.position + new Vector3(0f, 0.9f, 0f);
        Runtime.Step(3, LevelFixture.Frame);
        // FirstOrDefault does not fail when nothing matches, so the kind is asserted before the
        // event's clock is used.
        var ghostSave = best.Events.ToArray().FirstOrDefault(e => e.Kind == RunEventKind.SavePoint && e.Value == 1);
        Assert.Equal(RunEventKind.SavePoint, ghostSave.Kind);
        Assert.True(ghost.GapText!.gameObject.activeSelf);
        // The gap is the player's clock minus the ghost's at the same save point: passing at 5.0 s
        // where the ghost passed at 2000 ms gives +3.0, meaning behind.
        Assert.InRange(ghost.LastGap, clockAtSave - ghostSave.ClockMs / 1000f - 0.1f, clockAtSave - ghostSave.ClockMs / 1000f + 0.1f);
        Assert.StartsWith(ghost.LastGap < 0 ? "-" : "+", ghost.GapText.text);
    }

    /// <summary>The run's pose at a clock reading, straight from the samples: the first sample at or past it, blended with the one before.</summary>
    static RunPose Expected(RunRecording run, float clock)
    {
        int ms = (int)MathF.Round(clock * 1000f);
        var s = run.Samples;
        int i = 0;
        while (i < s.Length && s[i].ClockMs < ms) i++;
        // A clock at or before the first sample holds the first pose, and one past the last sample
        // holds the last, so the blend below has a sample on both sides.
        if (i == 0) return RunRecording.Unpack(s[0]);
        if (i >= s.Length) return RunRecording.Unpack(s[^1]);
        var a = RunRecording.Unpack(s[i - 1]);
        var b = RunRecording.Unpack(s[i]);
        // With samples at 1000 and 1020 ms and the clock at 1005, i is the later one and u = 5 /
        // 20 = 0.25. The divisor can't be zero, because the earlier sample lies before ms and the
        // later one at or past it.
        float u = (ms - s[i - 1].ClockMs) / (float)(s[i].ClockMs - s[i - 1].ClockMs);
        return new RunPose { Position = Vector3.Lerp(a.Position, b.Position, u), Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u) };
    }

    [Fact]
    public void A_best_run_on_another_version_of_the_level_file_is_kept_but_shows_no_ghost()
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        RideAndFinish(2f);
        var levels = Path.Combine(folder.Dir, "levels");
        Directory.CreateDirectory(levels);
        // The override replaces the whole levels folder, so all the files are copied, not just the
        // one to be changed.
        foreach (var f in Directory.GetFiles(LevelFile.Folder)) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        // A trailing newline leaves the level's content alone but changes the file, which is
        // enough for the recording to count as made on another version.
        File.AppendAllText(Path.Combine(levels, LevelFile.FileName(Level)), "\n");
        LevelFile.FolderOverride = levels;
        using var log = new LogCapture();
        try { Reopen(); }
        finally
        {
            // The copy goes with the folder; later tests read the shipped levels.
            LevelFile.FolderOverride = null;
        }
        var lines = log.All;
        Assert.Null(GhostRider._instance!.Ghost);
        Assert.True(File.Exists(BestRuns.BestPath(Level)));
        Assert.Contains(lines, l => l.Contains("another version of the level file"));
        // Riding still records.
        Assert.NotNull(GhostRider._instance.Recorder);
    }

    [Fact]
    public void The_ghost_setting_off_shows_no_ghost()
    {
        using var folder = new RunsFolder();
        using var rig = TrackRig.Start(Level, folder.Use);
        RideAndFinish(2f);
        // The level is reopened after each change of the setting, and turning it back on must
        // bring the ghost back from the best run still stored.
        BestRuns.GhostOn = false;
        Reopen();
        Assert.Null(GhostRider._instance!.Ghost);
        BestRuns.GhostOn = true;
        Reopen();
        Assert.NotNull(GhostRider._instance!.Ghost);
    }

    [Fact]
    public void Sampling_the_bike_allocates_nothing()
    {
        using var rig = TrackRig.Start(Level);
        var recorder = rig.Bike.GetComponent<RunRecorder>()!;
        Autopilot.Attach();
        rig.Run(2f);
        // The first call may carry one-time costs, so it is made before the allocation counter is
        // read.
        recorder.SampleOnce();
        int before = recorder.Recording!.Count;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5000; i++) recorder.SampleOnce();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - a0);
        // Shows that the 5000 calls really stored samples; a recorder that had stopped would also
        // allocate nothing.
        Assert.Equal(before + 5000, recorder.Recording.Count);
    }
}
