/*
 * Starts one benchmark per run: the first argument names the mode, and the remaining ones go to
 * that benchmark's Run, which reads them itself. A missing or unknown mode prints the usage text
 * instead. That text is written by hand apart from the switch, so a new mode needs both a case
 * here and a line there.
 */
using RampRider.Bench;

// Benchmarks report figures; they never fail a build.
string mode = args.Length > 0 ? args[0] : "";
// The match is exact and case-sensitive: "Editor" ends in the usage text, as does the empty mode
// that stands for no arguments.
switch (mode)
{
    case "hud-pages":
        // Skip(1) drops the mode name, so a benchmark finds its own first argument at index 0:
        // "editor 5 10" reaches EditorBench as "5", "10".
        HudPagesBench.Run(args.Skip(1).ToArray());
        break;
    case "menus":
        // Takes an optional repeat count, 20 by default. The trips through the loading screen use
        // a quarter of it but at least 3, so 20 repeats make 5 trips.
        MenuFlowBench.Run(args.Skip(1).ToArray());
        break;
    case "level":
        LevelBench.Run(args.Skip(1).ToArray());
        break;
    case "tracks":
        TrackBench.Run(args.Skip(1).ToArray());
        break;
    case "physics":
        // The count is the steps measured per case, 5000 by default. Both cases first warm up for
        // two seconds by the clock, so even a small count takes over four seconds.
        PhysicsBench.Run(args.Skip(1).ToArray());
        break;
    case "riding":
        RidingBench.Run(args.Skip(1).ToArray());
        break;
    case "recording":
        RecordingBench.Run(args.Skip(1).ToArray());
        break;
    case "engage":
        EngageBench.Run(args.Skip(1).ToArray());
        break;
    case "window":
        WindowBench.Run(args.Skip(1).ToArray());
        break;
    case "startup":
        StartupBench.Run(args.Skip(1).ToArray());
        break;
    case "ads":
        AdsBench.Run(args.Skip(1).ToArray());
        break;
    case "medals":
        // Returns after one printed line if the game's build is not found. Without a valid P, the
        // number of rides at a time stays as MedalTimes has it.
        MedalBench.Run(args.Skip(1).ToArray());
        break;
    case "store":
        StoreBench.Run(args.Skip(1).ToArray());
        break;
    case "editor":
        EditorBench.Run(args.Skip(1).ToArray());
        break;
    case "proof":
        ProofBench.Run(args.Skip(1).ToArray());
        break;
    default:
        // The bare "--" ends dotnet's own options; what follows it reaches args here.
        Console.WriteLine("usage: dotnet run -c Release --project bench/RampRider.Bench -- <mode>");
        Console.WriteLine("modes:");
        Console.WriteLine("  level [N]   the level scene at rest: headless fps, bytes per frame, store write latency");
        Console.WriteLine("  hud-pages   frame cost and allocations of the level's pages while their tweens run");
        Console.WriteLine("  physics [N] physics step cost: ~200 static track pieces, coin triggers, one body riding or at rest");
        Console.WriteLine("  riding [N]  one real bike with camera and HUD on a 200-piece track: physics step, headless fps, bytes per frame");
        Console.WriteLine("  tracks [N…] level build from its file, and the autopilot riding whole levels headless");
        Console.WriteLine("  menus       start-up to the first menu frame, the menu build, menu → level through the loading screen");
        Console.WriteLine("  ads [N]     reading the common configuration document, frames while the pack downloads, the ad overlay's cost");
        Console.WriteLine("  store [N]   progress store: write and batch latency, frames while another process holds the write lock");
        Console.WriteLine("  recording   run recordings: cost of a sample, bytes per riding frame, ten minutes on disk, loading a best run");
        Console.WriteLine("  engage [N]  frames while the in-window pages and popups open; analytics event cost on the frame");
        Console.WriteLine("  medals [L] [P] medal times of all 20 levels from a fresh folder (P rides at a time) while level L (22) is ridden: time, frame work");
        // The bracketed 20 and 40 repeat the fallbacks in EditorBench.Run and must change with
        // them. The length is fixed text too, while the benchmark prints the one it reads from the
        // level.
        Console.WriteLine("  editor [L] [N] the level editor's view of level L (20, 1,290 m): rebuild after one change (piece length, item move), median and p95 of N (40)");
        Console.WriteLine("  proof [L] [N] [--published DIR]");
        Console.WriteLine("              the autopilot proof of level L (20) as a custom file: median wall time of N (5) runs, start-up vs ride");
        Console.WriteLine("  window [--seconds S] [--repeat N] [--level L]… [--view-scale auto|1|0.75|0.5] [--size WxH]… [--riding] [--editor] [--browse] [--editor-level L] [--no-peer|--peer PATH] [--game DLL] [-- GAME OPTIONS]");
        Console.WriteLine("              the real window (needs a display; xvfb-run for software GL): CPU, fps, CPU per shown frame, frame times, memory;");
        Console.WriteLine("              \"editor, dragging\": the editor on a copy of level L (20) with an item dragged all along (--editor: that case only);");
        Console.WriteLine("              riding in turn with X-Moto where it is installed (CPU per shown frame of both, and the ratio)");
        Console.WriteLine("  startup [--runs N] [--published DIR] [--no-dotnet-run]");
        Console.WriteLine("              exec -> first frame of the published release build, N starts, beside dotnet run --no-build (needs a display)");
        break;
}
