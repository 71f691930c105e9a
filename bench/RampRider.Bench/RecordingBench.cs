/*
 * Measures run recording by driving the game headless through Runtime.Frame, with Stopwatch and
 * per-thread allocation counters around the loops. Run owns a temporary data directory and Measure
 * prints the figures from it. StartLevel rebuilds the static game state and the scene, so a bike,
 * recorder or manager fetched before a call must be fetched again after it. Kept runs and the
 * encoded file go through that one directory, which lets a later scene load pick up a run made
 * earlier.
 */
using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// Run recordings: what sampling the bike costs per physics step and allocates while riding, how
/// big ten minutes of real riding (the autopilot through the levels in turn) is on disk, and how
/// long a best run of that length takes to load.
/// </summary>
public static class RecordingBench
{
    /// <summary>
    /// The directory is deleted even when Measure throws, so a failed bench leaves no recordings
    /// behind.
    /// </summary>
    public static void Run(string[] args)
    {
        Log.ToConsole = false;
        var dir = Directory.CreateTempSubdirectory("ramprider-bench-rec-").FullName;
        try { Measure(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static void Measure(string dir)
    {
        var gm = StartLevel(2, dir);
        var recorder = gm.scr_BikeControl!.GetComponent<RunRecorder>()!;
        // 600 frames of 1/60 s are ten game seconds, run before anything is timed.
        for (int i = 0; i < 600; i++) Runtime.Frame(1f / 60f);

        // 1. One sample, timed in batches on the live bike.
        var rec = recorder.Recording!;
        const int batch = 10_000;
        var perSampleUs = new List<double>();
        long alloc = 0;
        for (int round = 0; round < 8; round++)
        {
            // Emptied before the counters are read, with its own level, bike and checksum passed
            // back in, so each round times the same 10,000 additions.
            rec.Clear(rec.Level, rec.Bike, rec.LevelChecksum);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) recorder.SampleOnce();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Round 0 carries first-call costs and is left out of the times, but its bytes stay in
            // alloc. That gives 7 timings against 80,000 samples counted for allocation.
            if (round > 0) perSampleUs.Add(us / batch);
        }
        perSampleUs.Sort();
        // With 7 sorted values the median is index 3. The per-frame figure spreads 50 samples a
        // second over 60 frames: 1.2 us a sample gives 1.2 * 50 / 60 / 1000 = 0.001 ms.
        Console.WriteLine($"recording: one sample {perSampleUs[perSampleUs.Count / 2] * 1000:0} ns median ({perSampleUs[0] * 1000:0}-{perSampleUs[^1] * 1000:0} ns); at 60 fps that is {perSampleUs[perSampleUs.Count / 2] * 50 / 60 / 1000:0.0000} ms a frame; {alloc} B allocated in {8 * batch} samples");

        // 2. Riding frames (the autopilot on level 2) with the recorder on and off: bytes allocated per frame.
        foreach (bool on in new[] { false, true, false, true })
        {
            gm = StartLevel(2, dir);
            // Set before the 300 settling frames, so the counted frames start with the recorder
            // already in the wanted state.
            gm.scr_BikeControl!.GetComponent<RunRecorder>()!.enabled = on;
            Autopilot.Attach();
            for (int i = 0; i < 300; i++) Runtime.Frame(1f / 60f);
            GC.Collect();
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 1200;
            for (int i = 0; i < frames; i++) Runtime.Frame(1f / 60f);
            long fb = GC.GetAllocatedBytesForCurrentThread() - f0;
            Console.WriteLine($"riding, recorder {(on ? "on " : "off")} (autopilot, level 2): {fb / (double)frames:0.0} B/frame allocated over {frames} frames");
        }

        // 2b. A level with its best run as a ghost (the bike left at rest, so only the ghost moves).
        gm = StartLevel(2, dir);
        Autopilot.Attach();
        var run = gm.scr_BikeControl!.GetComponent<RunRecorder>()!;
        // Allows up to 3600 frames, one game minute, for the run to be kept. The flush has to come
        // before the next StartLevel, since the ghost is looked up right after that load.
        for (int i = 0; i < 60 * 60 && !run.Kept; i++) Runtime.Frame(1f / 60f);
        BestRuns.Flush();
        StartLevel(2, dir);
        var ghost = GhostRider._instance;
        if (ghost?.Ghost != null)
        {
            for (int i = 0; i < 120; i++) Runtime.Frame(1f / 60f);
            GC.Collect();
            long g0 = GC.GetAllocatedBytesForCurrentThread();
            long gt = Stopwatch.GetTimestamp();
            const int ghostFrames = 1200;
            for (int i = 0; i < ghostFrames; i++) Runtime.Frame(1f / 60f);
            double gms = Stopwatch.GetElapsedTime(gt).TotalMilliseconds;
            long gb = GC.GetAllocatedBytesForCurrentThread() - g0;
            Console.WriteLine($"level 2 with its ghost riding: {gb / (double)ghostFrames:0.0} B/frame allocated, {gms / ghostFrames:0.000} ms a frame over {ghostFrames} frames");
        }
        else Console.WriteLine("level 2 with its ghost riding: no ghost (the best run was not kept)");

        // 3. Ten minutes of riding: the autopilot's runs through the levels, end to end.
        var ten = new RunRecording(RunRecording.SampleRate * 600, 4096) { Level = 2, Bike = 1 };
        // Each run has its own clock, so clockOffset adds up the last clocks of the runs before
        // it. After a run ending at 40,000 ms, a sample at 20 ms is stored as 40,020.
        int clockOffset = 0, runs = 0;
        // Levels go 1 to 20 and wrap (20 % 20 + 1 = 1); the sample count alone ends the loop.
        for (int level = 1; ten.Count < RunRecording.SampleRate * 600; level = level % 20 + 1)
        {
            gm = StartLevel(level, dir);
            var r = gm.scr_BikeControl!.GetComponent<RunRecorder>()!;
            Autopilot.Attach();
            for (int i = 0; i < 60 * 150 && !r.Kept; i++) Runtime.Frame(1f / 60f);
            // Called whether or not the run was kept within the 9000 frames (150 game seconds),
            // and before its samples are read.
            r.Stop(finished: false);
            var s = r.Recording!.Samples;
            int last = 0;
            for (int i = 0; i < s.Length && ten.Count < RunRecording.SampleRate * 600; i++)
            {
                var p = s[i];
                // Taken before the shift; the shifted value would add the earlier runs to
                // clockOffset a second time.
                last = p.ClockMs;
                p.ClockMs += clockOffset;
                ten.Add(p);
            }
            // Must run before clockOffset advances, so events get the same shift as the samples of
            // their run.
            foreach (ref readonly var e in r.Recording.Events) ten.AddEvent(e.Kind, e.ClockMs + clockOffset, e.Name, e.Value);
            clockOffset += last;
            runs++;
        }
        ten.FinishMs = clockOffset;
        long e0 = Stopwatch.GetTimestamp();
        var bytes = RecordingFile.Encode(ten);
        double encodeMs = Stopwatch.GetElapsedTime(e0).TotalMilliseconds;
        Console.WriteLine($"ten minutes of riding ({runs} autopilot runs, {ten.Count} samples, {ten.EventCount} events): {bytes.Length / 1024.0:0.0} KiB on disk ({bytes.Length * 1.0 / ten.Count:0.00} B/sample), encoded in {encodeMs:0.0} ms");

        // 4. Loading it as a best run.
        var path = Path.Combine(dir, "ten-minutes.ride");
        File.WriteAllBytes(path, bytes);
        var loads = new List<double>();
        for (int i = 0; i < 25; i++)
        {
            long l0 = Stopwatch.GetTimestamp();
            var back = RecordingFile.TryLoad(path, out var error) ?? throw new InvalidOperationException(error);
            loads.Add(Stopwatch.GetElapsedTime(l0).TotalMilliseconds);
            // Checked after the time is stored, so the comparison is not part of the load figure.
            if (back.Count != ten.Count) throw new InvalidOperationException("read back a different run");
        }
        loads.Sort();
        Console.WriteLine($"loading the ten-minute best run: {loads[loads.Count / 2]:0.00} ms median, {loads[^1]:0.00} ms worst of {loads.Count} (first {loads.Max():0.00} ms)");
        GameApp.Options.DataDir = "";
    }

    /// <summary>
    /// Order matters: the preferences are set after OpenInMemory has put a new store in place, and
    /// the builders are registered again after the clear and before the scene load needs them. One
    /// frame runs before the manager is read.
    /// </summary>
    static GameManager StartLevel(int level, string dir)
    {
        Runtime.Reset();
        SceneManager.ClearBuilders();
        Prefs.OpenInMemory();
        StaticVariables.ResetProcessFields();
        Prefs.SetInt("SelectedLevelA", level);
        Prefs.SetInt("HelpDone", 1);
        GameApp.Options.DataDir = dir;
        SceneBuilders.RegisterAll();
        SceneManager.LoadSceneNow(SceneNames.InGame);
        Runtime.Frame(1f / 60f);
        return GameManager._instance ?? throw new InvalidOperationException("no level");
    }
}
