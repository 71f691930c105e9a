using System.Diagnostics;
using System.Globalization;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// Working out the medal times of all 20 levels from a fresh data folder, as a window run does it:
/// each level ridden by the game's executable headless, off the frame, while this process rides a
/// level with the autopilot at 60 frames a second. Prints the time it took and the frames' work
/// (median, p99, longest) while it ran, against as many frames of the same ride without it.
/// </summary>
public static class MedalBench
{
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l is >= 1 and <= 22 ? l : 22;
        int parallel = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p >= 1 ? p : 0;
        var game = WindowBench.FindGame();
        if (game == null) { Console.WriteLine("medals: the game (RampRider.dll) was not found next to the bench's build"); return; }
        var dataDir = Directory.CreateTempSubdirectory("ramprider-bench-").FullName;
        try
        {
            GameApp.ResetProcess();
            Log.ToConsole = false;
            Prefs.Open(dataDir);
            Prefs.SetInt("HelpDone", 1);
            GameApp.Boot(new GameOptions { DataDir = dataDir, Level = level, Autopilot = true, Headless = true });
            // Into the ride, past the level's build.
            for (int i = 0; i < 600; i++) Runtime.Frame(Dt);

            var baseline = Frames(frames: 60 * 20, until: null);
            Console.WriteLine($"riding level {level}, without medal work: {Describe(baseline)}");

            MedalTimes.Runner = new ChildProcessAutopilot("dotnet", new[] { game });
            if (parallel > 0) MedalTimes.Parallel = parallel;
            var watch = Stopwatch.StartNew();
            MedalTimes.Refresh();
            var during = Frames(frames: int.MaxValue, until: () => !MedalTimes.Busy);
            watch.Stop();
            // The last level's outcome reaches the main thread with the next frame.
            Runtime.Frame(Dt);
            int known = Enumerable.Range(1, 20).Count(n => MedalTimes.For(n) != null);
            Console.WriteLine($"medal times of 20 levels worked out in {watch.Elapsed.TotalSeconds:0.0} s ({MedalTimes.Parallel} at a time; {known} of 20 known{(known < 20 ? ", no medals on " + string.Join(", ", Enumerable.Range(1, 20).Where(MedalTimes.IsUnavailable)) : "")})");
            Console.WriteLine($"riding level {level}, while they were worked out: {Describe(during)}");
        }
        finally
        {
            MedalTimes.Stop();
            Prefs.Close();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs frames paced at 60 a second and returns each one's work in milliseconds.</summary>
    static List<double> Frames(int frames, Func<bool>? until)
    {
        var work = new List<double>(4096);
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (int i = 0; i < frames; i++)
        {
            if (until != null && until()) break;
            long t = Stopwatch.GetTimestamp();
            Runtime.Frame(Dt);
            work.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            next += Dt * 1000.0;
            double wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        return work;
    }

    static string Describe(List<double> work)
    {
        if (work.Count == 0) return "no frames";
        var s = work.OrderBy(x => x).ToArray();
        return $"{s.Length} frames, work median {s[s.Length / 2]:0.00} ms, p99 {s[(int)(s.Length * 0.99)]:0.00} ms, longest {s[^1]:0.00} ms";
    }
}
