/*
 * Loads one level with nobody riding and prints its build time, unpaced frame rate, allocations
 * per frame and store write times. The steps share one running scene and depend on their order:
 * the world settles first, and the clock text is stopped only for the second allocation figure.
 * The store is opened on a real temporary directory, because its writes are measured too.
 */
using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// The level scene at rest, headless: frames per second, bytes allocated per frame once warm, and
/// the latency of a durable store write.
/// </summary>
public static class LevelBench
{
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        // Only levels 1 to 22 are accepted; anything else gives level 2.
        int level = args.Length > 0 && int.TryParse(args[0], out var l) && l is >= 1 and <= 22 ? l : 2;
        var dataDir = Directory.CreateTempSubdirectory("ramprider-bench-").FullName;
        try
        {
            GameApp.ResetProcess();
            Log.ToConsole = false;
            Prefs.Open(dataDir);
            Prefs.SetInt("SelectedLevelA", level);
            Prefs.SetInt("HelpDone", 1);

            var build = Stopwatch.StartNew();
            SceneManager.LoadSceneNow(SceneNames.InGame);
            Runtime.Frame(Dt);
            build.Stop();
            Console.WriteLine($"level {level}: scene built and first frame in {build.Elapsed.TotalMilliseconds:0.0} ms");

            // Nothing riding: let the bike settle, stop the clock text so only the world ticks.
            for (int i = 0; i < 600; i++) Runtime.Frame(Dt);

            var sw = Stopwatch.StartNew();
            int frames = 0;
            // No sleeping between frames: this counts how many fit into 3 s of real time.
            while (sw.Elapsed.TotalSeconds < 3) { Runtime.Frame(Dt); frames++; }
            Console.WriteLine($"headless frames per second (nothing riding): {frames / sw.Elapsed.TotalSeconds:0}");

            for (int i = 0; i < 200; i++) Runtime.Frame(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            const int n = 2000;
            for (int i = 0; i < n; i++) Runtime.Frame(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"bytes allocated per frame, steady state: {bytes / (double)n:0.0} (clock text running)");

            // With the clock stopped the same 2000 frames are counted again, so the difference
            // between the two figures is the clock's share.
            if (TimerHandler._instance is { } timer) timer.TimerCanRun = false;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++) Runtime.Frame(Dt);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"bytes allocated per frame, steady state: {bytes / (double)n:0.0} (clock stopped)");

            var lat = new double[1000];
            for (int i = 0; i < lat.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                // The value changes from pass to pass, so no write repeats the one before it.
                Prefs.SetInt("TotalCoinsA", i);
                lat[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(lat);
            // After sorting, the median is element 500 and the 99th percentile element 990 of
            // 1000.
            Console.WriteLine($"store write latency: median {lat[lat.Length / 2]:0.000} ms, p99 {lat[(int)(lat.Length * 0.99)]:0.000} ms");
        }
        finally
        {
            // The store is closed before its directory is deleted, so its files are no longer held
            // open; a failed delete only leaves the directory behind.
            Prefs.Close();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
