/*
 * Records runs, plays them back through the replay scene and the --replay command line, and checks
 * that what is shown agrees with what was recorded. The in-process tests hand a file over by
 * setting the static ReplayScene.PendingFile and FromMenu before loading the scene, or by
 * ReplayScene.Open, then step Runtime.Frame by hand and read ReplayPlayer.Instance. Time moves
 * only by the length given to each frame, so a frame of zero lets the scene start or a key
 * register without advancing the play head. The command-line tests call Program.Run on files in a
 * temporary folder and check its exit code and output.
 */
using System.Numerics;
using RampRider.Desktop;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Replays;

public class ReplayTests
{
    /// <summary>An autopilot run of level 2, with where the bike really was at every sample.</summary>
    static (string file, List<Vector3> truth, List<Quaternion> turns) RecordAutopilot(RunsFolder folder, float seconds)
    {
        // The rig is disposed only after the return value has been worked out. The file stays
        // readable for the caller because it lies in the folder, which the caller owns and must
        // keep alive while replaying.
        using var rig = TrackRig.Start(2, folder.Use);
        var recorder = rig.Bike.GetComponent<RunRecorder>()!;
        var truth = new List<Vector3>();
        var turns = new List<Quaternion>();
        // Samples taken before the handler below is attached are copied from the recording, so
        // that truth[i] lines up with sample i from the first one on.
        for (int i = 0; i < recorder.Recording!.Count; i++) { var p = recorder.Recording.PoseAtSample(i); truth.Add(p.Position); turns.Add(p.Rotation); }
        // From here on the pose is read from the bike itself, not from the recording, so a loss in
        // packing or saving shows up as a difference in the replay.
        recorder.Sampled += r => { truth.Add(r.Bike!.transform.position); turns.Add(r.Bike.transform.rotation); };
        Autopilot.Attach();
        Runtime.RunFor(seconds, LevelFixture.Frame);
        recorder.Stop(finished: false);
        BestRunTests.Settle();
        return (BestRuns.LastPath(2), truth, turns);
    }

    /// <summary>
    /// Plays the saved file one sample per frame and compares the puppet with the live poses noted
    /// during the run.
    /// </summary>
    [Fact]
    public void Replaying_an_autopilot_run_puts_the_bike_where_the_run_put_it_at_every_sample()
    {
        using var folder = new RunsFolder();
        var (file, truth, turns) = RecordAutopilot(folder, 12f);
        // A 12 second run must give more than 500 samples. Without this, a run that ended early
        // would leave the loop below with little to compare and still pass.
        Assert.True(truth.Count > 500);

        ReplayScene.PendingFile = file;
        ReplayScene.FromMenu = true;
        // The pending file has to be set before the load. The zero-length frame after it lets the
        // player start with the play head still on sample 0, which is the first pose compared.
        SceneManager.LoadSceneNow(ReplayScene.Name);
        Runtime.Frame(0f);
        var player = ReplayPlayer.Instance!;
        Assert.Equal(truth.Count, player.Recording!.Count);
        var bike = player.Puppet!.transform;
        // One sample per frame at 1x: the play head steps through the run sample by sample.
        for (int i = 0; i < truth.Count - 1; i++)
        {
            // Each pass checks sample i and then steps to i + 1. The last pass therefore only
            // moves the play head onto the final sample, where the player is expected to pause
            // itself.
            Assert.True(Vector3.Distance(truth[i], bike.position) < 0.002f, $"sample {i}: replay {bike.position}, run {truth[i]}");
            Assert.True(VecUtil.Angle(turns[i], bike.rotation) < 0.1f, $"sample {i}: turned {VecUtil.Angle(turns[i], bike.rotation)}°");
            Runtime.Frame(RunRecording.SampleInterval);
            Assert.InRange(player.Playhead, (i + 1) * RunRecording.SampleInterval - 1e-3f, (i + 1) * RunRecording.SampleInterval + 1e-3f);
        }
        Assert.True(player.Paused);   // held at the end
    }

    /// <summary>
    /// Walks one replay through each of its controls in turn; each step starts from the state the
    /// one before it left behind.
    /// </summary>
    [Fact]
    public void The_replay_pauses_changes_speed_scrubs_and_escape_goes_back_to_level_selection()
    {
        using var folder = new RunsFolder();
        var (file, truth, _) = RecordAutopilot(folder, 8f);
        ReplayScene.Open(file, fromMenu: true);
        Runtime.Frame(0f);
        // The scene needs some frames to appear. The limit of 900 turns a replay that never opens
        // into a failed NotNull instead of an endless loop.
        for (int i = 0; i < 900 && ReplayPlayer.Instance == null; i++) Runtime.Frame(LevelFixture.Frame);
        var player = ReplayPlayer.Instance!;
        Assert.NotNull(player);

        Press(Key.Up); Press(Key.Up);
        Assert.Equal(4f, player.Speed);
        Assert.Equal(4f, Time.timeScale);
        float before = player.Playhead;
        Runtime.Frame(0.1f);
        // At 4x, a frame of 0.1 s moves the play head 0.4 s, give or take 0.01 s.
        Assert.InRange(player.Playhead - before, 0.39f, 0.41f);
        // If each press halved the speed, six of them from 4x would give 0.0625, so 0.25 is
        // reached only if the speed has a lower limit.
        for (int i = 0; i < 6; i++) Press(Key.Down);
        Assert.Equal(0.25f, player.Speed);

        // Four seconds into an 8 second run leaves room for the jumps of one second each way.
        player.Seek(4f);
        Press(Key.Space);
        Assert.True(player.Paused);
        before = player.Playhead;
        Runtime.Frame(0.5f);
        Assert.Equal(before, player.Playhead);
        Press(Key.Right);
        // The arrow keys jump one second even while paused. One jump right and then two left end
        // one second before the starting point: +1 - 2 = -1.
        Assert.InRange(player.Playhead, before + 0.99f, before + 1.01f);
        Press(Key.Left); Press(Key.Left);
        Assert.InRange(player.Playhead, before - 1.01f, before - 0.99f);
        var at = player.Puppet!.transform.position;
        // Turns seconds into the nearest sample index. The play head may lie between two samples,
        // so the position only has to be within 1 unit of the live one.
        int sample = (int)MathF.Round(player.Playhead * RunRecording.SampleRate);
        Assert.True(Vector3.Distance(at, truth[Math.Min(sample, truth.Count - 1)]) < 1f);

        // The timeline takes the mouse: a value there is a place in the run.
        player.Timeline!.value = 0.5f;
        Assert.InRange(player.Playhead, player.Recording!.DurationSeconds * 0.5f - 0.05f, player.Recording.DurationSeconds * 0.5f + 0.05f);

        Press(Key.Escape);
        for (int i = 0; i < 900 && SceneManager.GetActiveScene().name != "0_Menu"; i++) Runtime.Frame(LevelFixture.Frame);
        Assert.Equal("0_Menu", SceneManager.GetActiveScene().name);
        // The replay speed is applied to the global Time.timeScale, which was last set to 0.25.
        // Leaving the replay must restore it, or the menu would run at that speed.
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Uses a hand-made recording with two triggers at known places. Seeking forward fires the
    /// triggers passed; seeking back before one that has fired rebuilds the level and fires again
    /// only those still behind the play head.
    /// </summary>
    [Fact]
    public void Scrubbing_back_before_triggers_that_fired_puts_the_pane_and_the_arranged_track_back()
    {
        using var folder = new RunsFolder();
        LevelFixture.FreshProfile(folder.Use);
        SceneBuilders.RegisterAll();
        // Level 2 has a glass pane and a track arranger: their names as the level builds them.
        var probe = new GameObject("Probe");
        LevelContent.BuildInto(probe, 2);
        string glass = probe.GetComponentsInChildren<BreakableGlass>()[0].gameObject.name;
        string arranger = probe.GetComponentsInChildren<TrackArrange>()[0].gameObject.name;
        // The probe level serves only to read the two names. It goes before the replay builds its
        // own level, so that the lookups by name below can find exactly one object each.
        Runtime.DestroyImmediate(probe);

        var rec = new RunRecording(16, 16) { Level = 2, Bike = 1 };
        for (int i = 0; i < 500; i++)
        {
            float t = i * RunRecording.SampleInterval;
            // The bike moves in a straight line at height 20, covering 20 units of z per second,
            // so the pose is as easy to predict at any seek.
            rec.Add(RunRecording.Pack(new RunPose { Position = new Vector3(0f, 20f, t * 20f), Rotation = Quaternion.Identity, ClockSeconds = t }));
            // The seeks below rely on the arranger's event falling between 1 s and 4 s, and the
            // pane's between 4 s and 5.2 s.
            if (i == 150) rec.AddEvent(RunEventKind.Trigger, 3000, arranger);
            if (i == 250) rec.AddEvent(RunEventKind.Trigger, 5000, glass);
        }
        var file = Path.Combine(folder.Dir, "triggers.ride");
        File.WriteAllBytes(file, RecordingFile.Encode(rec));
        ReplayScene.PendingFile = file;
        ReplayScene.FromMenu = true;
        SceneManager.LoadSceneNow(ReplayScene.Name);
        Runtime.Frame(0f);
        var player = ReplayPlayer.Instance!;
        // Paused, so that only the calls to Seek move the play head and the frames between them do
        // not.
        player.SetPaused(true);

        // Looked up afresh on each call, because a rebuild replaces the objects and a kept
        // reference would point at the old level. Objects already destroyed are skipped, as they
        // may still be listed.
        BreakableGlass Pane() => Assert.Single(GameObject.FindObjectsOfType<BreakableGlass>(), g => !g.gameObject.IsDestroyed && g.gameObject.name == glass);
        TrackArrange Arranger() => Assert.Single(GameObject.FindObjectsOfType<TrackArrange>(), t => !t.gameObject.IsDestroyed && t.gameObject.name == arranger);
        bool Spent() => !Arranger().GetComponent<Collider>()!.enabled;
        // The height of the first track before any trigger has fired, kept to prove later that the
        // rebuild puts it back.
        float down = Arranger().mlist_Tracks[0].transform.localPosition.Y;

        player.Seek(6f);
        Runtime.Frame(LevelFixture.Frame);
        // Six seconds is past both events: the pane has broken once and is no longer drawn, and
        // the arranger's collider is off.
        Assert.Equal((1, false, true), (Pane().BreakCount, Pane()._renderer!.enabled, Spent()));

        // Between the two: the arranger has fired again on the fresh level, the pane is whole.
        player.Seek(4f);
        Runtime.Frame(LevelFixture.Frame);
        Assert.Equal(1, player.Rebuilds);
        Assert.Equal((0, true, true), (Pane().BreakCount, Pane()._renderer!.enabled, Spent()));

        // Before both: all as it was at the start.
        player.Seek(1f);
        Runtime.Frame(LevelFixture.Frame);
        Assert.Equal(2, player.Rebuilds);
        Assert.Equal((0, true, false), (Pane().BreakCount, Pane()._renderer!.enabled, Spent()));
        Assert.Equal(down, Arranger().mlist_Tracks[0].transform.localPosition.Y, 3);

        // Forward over the pane and back short of it again: nothing more is built.
        player.Seek(5.5f);
        player.Seek(5.2f);
        Runtime.Frame(LevelFixture.Frame);
        // Both seeks lie past the pane's event, so going from 5.5 s back to 5.2 s has nothing to
        // undo. The rebuild count stays at 2 and the pane has broken just once.
        Assert.Equal(2, player.Rebuilds);
        Assert.Equal(1, Pane().BreakCount);
    }

    /// <summary>
    /// Presses and lets go of a key over two zero-length frames. The second frame lets the release
    /// be seen, so that the same key can be pressed again, and neither moves the play head.
    /// </summary>
    static void Press(Key k)
    {
        Input.SetKey(k, true);
        Runtime.Frame(0f);
        Input.SetKey(k, false);
        Runtime.Frame(0f);
    }

    [Fact]
    public void An_unreadable_recording_opened_from_the_menu_goes_back_to_the_menu()
    {
        using var folder = new RunsFolder();
        LevelFixture.FreshProfile(folder.Use);
        SceneBuilders.RegisterAll();
        var bad = Path.Combine(folder.Dir, "bad.ride");
        File.WriteAllText(bad, "RRRC nonsense");
        ReplayScene.PendingFile = bad;
        ReplayScene.FromMenu = true;
        SceneManager.LoadSceneNow(ReplayScene.Name);
        for (int i = 0; i < 900 && SceneManager.GetActiveScene().name != "0_Menu"; i++) Runtime.Frame(LevelFixture.Frame);
        Assert.Equal("0_Menu", SceneManager.GetActiveScene().name);
        // Refusing a file must leave its contents as they were.
        Assert.Equal("RRRC nonsense", File.ReadAllText(bad));
    }

    /// <summary>
    /// Each row is a file name and words that the error message must contain. The test creates all
    /// of these files but missing.ride.
    /// </summary>
    public static IEnumerable<object[]> RefusedReplays => new[]
    {
        new object[] { "progress.db", "the progress store" },
        new object[] { "ramprider.log", "the log" },
        new object[] { "missing.ride", "does not exist" },
        new object[] { "junk.ride", "not a RampRider recording" },
        new object[] { "future.ride", "newer version" },
        new object[] { "short.ride", "cut short" },
    };

    [Theory]
    [MemberData(nameof(RefusedReplays))]
    public void Replay_refuses_what_is_not_a_readable_recording_with_exit_code_2(string name, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("ramprider-replay-").FullName;
        try
        {
            var good = RecordingFile.Encode(RecordingFileTests.Sample());
            File.WriteAllText(Path.Combine(dir, "progress.db"), "store");
            File.WriteAllText(Path.Combine(dir, "ramprider.log"), "log");
            File.WriteAllText(Path.Combine(dir, "junk.ride"), "junk");
            var future = (byte[])good.Clone();
            // Byte 4 carries the format version; one above the current one makes an otherwise good
            // file too new. The change is made on a clone, because the uncut bytes are still
            // needed for the short file.
            future[4] = RecordingFile.FormatVersion + 1;
            File.WriteAllBytes(Path.Combine(dir, "future.ride"), future);
            File.WriteAllBytes(Path.Combine(dir, "short.ride"), good[..(good.Length / 2)]);
            var path = Path.Combine(dir, name);
            // Stays null for the missing file, which has no contents to compare afterwards.
            byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;

            var err = new StringWriter();
            var old = Console.Error;
            // Console.Error is shared by the whole process, so it is put back even if the run
            // throws.
            Console.SetError(err);
            int code;
            try { code = Program.Run(new[] { "--headless", "--data-dir", dir, "--replay", path }); }
            finally { Console.SetError(old); }
            Assert.Equal(CommandLine.UsageExitCode, code);
            Assert.Contains(reason, err.ToString());
            if (before != null) Assert.Equal(before, File.ReadAllBytes(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("level02-best")]
    [InlineData("level02-rival")]
    public void Replay_runs_headless_to_the_end_of_the_recording(string name)
    {
        var dir = Directory.CreateTempSubdirectory("ramprider-replay-").FullName;
        try
        {
            // The game's own recorded runs (a best run, the autopilot's rival) are what --replay plays.
            var path = Path.Combine(dir, BestRuns.FolderName, name + BestRuns.Extension);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var rec = RecordingFileTests.Sample(300);
            rec.Level = 2;
            File.WriteAllBytes(path, RecordingFile.Encode(rec));
            var dump = Path.Combine(dir, "dump.json");
            // The dump is read afterwards to see which scene the run was in; an exit code of 0
            // alone would not show that the replay was opened.
            int code = Program.Run(new[] { "--headless", "--data-dir", dir, "--replay", path, "--frames", "2000", "--dump", dump });
            Assert.Equal(0, code);
            Assert.Contains("\"scene\": \"Replay\"", File.ReadAllText(dump));
        }
        finally
        {
            // The options of the last run stay in the static GameApp.Options, so the replay path
            // is cleared before its file is deleted, or later tests could pick it up.
            GameApp.Options.Replay = null;
            Directory.Delete(dir, recursive: true);
        }
    }
}
