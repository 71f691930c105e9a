/*
 * Rides level files headless and prints one table row per level, then totals. For each level Run
 * checks the file, resets the process-wide state, loads the scene, attaches the autopilot and
 * steps fixed frames until the game state reaches LC or LF or the game-time budget runs out. The
 * figures come from static state such as Time.time, Physics and LevelRuntime, so they are read
 * before the next level resets it.
 */
using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// The level files: how long a level scene takes to build from its file, and the autopilot riding
/// whole levels headless — game seconds to the finish, wall time, how many times faster than real
/// time, resets and revives on the way.
/// </summary>
public static class TrackBench
{
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        // Arguments that are not numbers become 0 and drop out with the out-of-range ones, so "7 x
        // 30" rides only level 7. An empty result means all 22.
        var levels = args.Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n is >= 1 and <= 22).ToList();
        if (levels.Count == 0) levels = Enumerable.Range(1, 22).ToList();
        Log.ToConsole = false;
        bool verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
        double totalWall = 0, totalGame = 0;
        Console.WriteLine("level  build ms  scene ms   game s   wall s   x real  resets revives coins stars  result");
        foreach (int level in levels)
        {
            // Only a check: the loaded value is not kept, and a refused file prints its problems
            // and adds nothing to the totals.
            if (LevelFile.Load(level, out var problems) == null)
            {
                Console.WriteLine($"{level,5}  refused:");
                foreach (var p in problems) Console.WriteLine("         " + p);
                continue;
            }
            GameApp.ResetProcess();
            Log.ToConsole = false;
            Prefs.OpenInMemory();
            // Seeded anew for each level, so a level's random sequence does not depend on which
            // levels ran before it.
            Rand.Seed(1234);
            Prefs.SetInt("SelectedLevelA", level);
            Prefs.SetInt("HelpDone", 1);

            var sw = Stopwatch.StartNew();
            SceneManager.LoadSceneNow(SceneNames.InGame);
            Runtime.Frame(Dt);
            // Covers the scene load and the first frame; buildMs is the level's own figure for the
            // build.
            double sceneMs = sw.Elapsed.TotalMilliseconds;
            double buildMs = LevelRuntime.LastBuildMs;
            var gm = GameManager._instance!;
            if (verbose)
            {
                // The same scene with the bike standing: what the world costs without the ride.
                var idle = Stopwatch.StartNew();
                for (int i = 0; i < 600; i++) Runtime.Frame(Dt);
                Console.WriteLine($"         standing still: {600 / idle.Elapsed.TotalSeconds:0} frames/s");
            }
            var pilot = Autopilot.Attach();

            // Game seconds, not wall seconds: 100 for levels 21 and 22, 240 for the rest.
            float budget = level >= 21 ? 100f : 240f;
            // Restarted so that loading the scene, and the standing test in verbose mode, stay out
            // of the ride's wall time.
            sw.Restart();
            int frames = 0;
            double physicsMs = 0;
            while (gm.m_GameState != e_GameState.LC && gm.m_GameState != e_GameState.LF && Time.time < budget)
            {
                Runtime.Frame(Dt);
                physicsMs += Physics.LastStepMilliseconds;
                frames++;
            }
            double wall = sw.Elapsed.TotalSeconds;
            float game = Time.time;
            totalWall += wall; totalGame += game;
            int coins = UIHandler._instance?._iCollectedCoins ?? 0;
            string result = gm.m_GameState == e_GameState.LC ? "finished" : gm.m_GameState == e_GameState.LF ? "FAILED" : "timed out";
            Console.WriteLine($"{level,5} {buildMs,9:0.0} {sceneMs,9:0.0} {game,8:0.0} {wall,8:0.00} {game / wall,8:0} {pilot.Resets,7} {pilot.Revives,7} {coins,5} {gm._iStarCount,5}  {result} (station {pilot.Station:0})");
            // 300 ms of physics in 1.5 s of wall time prints 20%. Both Math.Max calls keep the
            // division away from zero.
            if (verbose) Console.WriteLine($"         physics {physicsMs / 1000.0 / Math.Max(1e-9, wall) * 100:0}% of the wall time (last step of each frame, ~{physicsMs / Math.Max(1, frames):0.000} ms)");
            // A ride that did not finish prints its events even without verbose, to show where it
            // went wrong.
            if (verbose || result != "finished") foreach (var e in pilot.Events) Console.WriteLine("         " + e);
        }
        // A ratio of the sums, so long rides weigh more than short ones.
        Console.WriteLine($"all: {totalGame:0} game s in {totalWall:0.0} wall s ({totalGame / Math.Max(1e-6, totalWall):0}x real time)");
    }
}
