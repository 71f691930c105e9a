using System.Globalization;
using RampRider.Game;

namespace RampRider.Bench;

/// <summary>
/// The autopilot proof of a level: a shipped level's file (20 by default) ridden as a level of the
/// player's own, as the editor proves one: the full autopilot alone, then the three drivers at once.
/// Prints the median wall time over the runs and where it goes (process start-up and loading against
/// the ride's simulation), with the game time ridden. <c>--published DIR</c> proves with a release
/// build unpacked there (precompiled, as players have it) instead of the one beside the bench.
/// </summary>
public static class ProofBench
{
    public static void Run(string[] args)
    {
        int at = Array.IndexOf(args, "--published");
        string? published = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (at >= 0) args = args.Where((_, i) => i != at && i != at + 1).ToArray();
        int level = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l is >= 1 and <= 22 ? l : 20;
        int runs = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : 5;
        RampRider.Engine.Log.ToConsole = false;
        if (published != null)
        {
            string exe = Path.Combine(published, OperatingSystem.IsWindows() ? "RampRider.exe" : "RampRider");
            if (!File.Exists(exe)) { Console.WriteLine($"proof: no game at {exe}"); return; }
            LevelProof.Executable = (exe, Array.Empty<string>());
            Console.WriteLine($"proving with the release build at {published}");
        }
        else
        {
            var game = WindowBench.FindGame();
            if (game == null) { Console.WriteLine("proof: the game (RampRider.dll) was not found next to the bench's build"); return; }
            LevelProof.Executable = ("dotnet", new[] { game });
        }
        string json = File.ReadAllText(LevelFile.PathOf(level));
        var data = LevelFile.ParseCustom(json, "copy.json", new List<string>());
        if (data == null) { Console.WriteLine($"proof: level {level} does not read as a custom level"); return; }
        Console.WriteLine($"proof of level {level} as a custom file ({data.Path.Length:0} m), {runs} runs each");

        // As a player's headless run, then as the proof runs it (no shadows, code compiled fully at once).
        var plain = new List<ProofResult>();
        LevelProof.Lean = false;
        for (int i = 0; i < runs; i++) plain.Add(LevelProof.RunAsync(json, AutopilotStyle.Full, CancellationToken.None).GetAwaiter().GetResult());
        LevelProof.Lean = true;
        Report("full autopilot alone, as a plain headless run", plain);
        var full = new List<ProofResult>();
        for (int i = 0; i < runs; i++) full.Add(LevelProof.RunAsync(json, AutopilotStyle.Full, CancellationToken.None).GetAwaiter().GetResult());
        Report("full autopilot alone, as the proof runs it", full);
        bool same = plain.Concat(full).All(r => r.Recording != null && r.Recording.AsSpan().SequenceEqual(plain[0].Recording));
        Console.WriteLine($"  the rides' recordings are {(same ? "byte for byte the same" : "NOT the same")} ({plain[0].Recording?.Length ?? 0} bytes)");

        var sets = new List<ProofSet>();
        for (int i = 0; i < runs; i++) sets.Add(LevelProof.ProveAllAsync(json, CancellationToken.None).GetAwaiter().GetResult());
        Console.WriteLine($"  all three at once: median {Med(sets.Select(s => s.WallMs)):0} ms wall (min {sets.Min(s => s.WallMs):0}, max {sets.Max(s => s.WallMs):0})");
        Report("  of which full", sets.Select(s => s.Full).ToList());
        Report("  of which novice", sets.Select(s => s.Novice).ToList());
        Report("  of which throttle", sets.Select(s => s.Throttle).ToList());
    }

    static void Report(string what, List<ProofResult> r)
    {
        var f = r[0];
        string outcome = f.Finished ? $"finished in {f.Time:0.0} s of game" : $"not finished: {f.Reason} at {f.FailedAt:0} m";
        double wall = Med(r.Select(x => x.WallMs)), start = Med(r.Select(x => x.StartupMs)), ride = Med(r.Select(x => x.RideMs));
        double game = f.Finished ? f.Time : double.NaN;
        string rate = f.Finished && ride > 0 ? $", {ride / 1000.0 / game * 100.0:0.00} s of wall per 100 s of game" : "";
        Console.WriteLine($"{what}: {outcome}; median {wall:0} ms wall = start-up and loading {start:0} ms + ride {ride:0} ms + exit {wall - start - ride:0} ms{rate}");
    }

    static double Med(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
