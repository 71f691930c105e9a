using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>How one driver's ride of a level went.</summary>
public sealed record ProofResult
{
    public AutopilotStyle Style { get; init; }
    public bool Finished { get; init; }
    /// <summary>Race clock at the finish, s (0 when it did not finish).</summary>
    public float Time { get; init; }
    /// <summary>Station (m along the track) where the ride went wrong for good; null when it finished (or never ran).</summary>
    public float? FailedAt { get; init; }
    /// <summary>Why it did not finish: "fell", "hit the hammer", "out of time (fell, 6 times there)", or why the run could not be made.</summary>
    public string? Reason { get; init; }
    public int Revives { get; init; }
    public int Resets { get; init; }
    /// <summary>Furthest station reached, m.</summary>
    public float Furthest { get; init; }
    /// <summary>Every fall, crash and reset on the way (station, cause).</summary>
    public IReadOnlyList<(float Station, string Why)> Setbacks { get; init; } = Array.Empty<(float, string)>();
    /// <summary>Wall time of the whole proof run, ms.</summary>
    public double WallMs { get; init; }
    /// <summary>Of that, from starting the process to the bike's first ridden frame (start-up, loading, building), ms; -1 when unknown.</summary>
    public double StartupMs { get; init; } = -1;
    /// <summary>Of that, the ride itself (simulation) up to its end, ms; -1 when unknown.</summary>
    public double RideMs { get; init; } = -1;
    /// <summary>The run could not be made at all (no executable, a crash): nothing is known of the level.</summary>
    public bool RunFailed { get; init; }
    /// <summary>The ride as a recording file's bytes (the run the child kept), or null.</summary>
    public byte[]? Recording { get; init; }
}

/// <summary>The three drivers' rides of a level and, when the full autopilot finished, the proof the file may carry.</summary>
public sealed record ProofSet(string? Hash, ProofResult Full, ProofResult Novice, ProofResult Throttle, LevelProofRecord? Proof)
{
    public double WallMs { get; init; }
}

/// <summary>
/// Proves a level of the player's own: the game's executable rides the level's text as a child
/// process, headless with the autopilot (as the medal times are worked out), in a fresh data folder
/// of its own that is thrown away afterwards, and hands back the ride's outcome through its dump.
/// Nothing runs on the frame: the work is a task the caller awaits or polls. The game's world is a
/// process-wide one, so a ride cannot share the process with the game being played.
/// </summary>
public static class LevelProof
{
    /// <summary>The game's executable (the apphost, or dotnet and the game's assembly); found next to this code unless set.</summary>
    public static (string Program, IReadOnlyList<string> Leading)? Executable { get; set; } = FindGame();

    /// <summary>Seconds of game a ride may take: a minute, and a slow 5 m/s over the track; at least the medal runs' 150 s.</summary>
    public static float MaxSeconds(LevelData data) => Math.Clamp(60f + data.Path.Length / 5f, ChildProcessAutopilot.MaxFrames / 60f, 1800f);

    /// <summary>Frames for the start-up and the loading screen before the ride, on top of the ride's own.</summary>
    public const int LeadFrames = 600;

    /// <summary>
    /// A proof ride is short and nobody watches it, so the child is set up for that, in ways that
    /// leave the ride itself (every physics step, every autopilot decision) exactly as it is:
    /// the shadows under the bike and the obstacles (a ray each a frame, drawn only) are left out,
    /// and the runtime compiles the hot code fully at once instead of first watching it run
    /// (a short process spends most of its life in the slow first tier otherwise). False: as a
    /// player's headless run (the benchmark compares the two).
    /// </summary>
    public static bool Lean { get; set; } = true;

    /// <summary>The child's settings.json in its fresh data folder when <see cref="Lean"/>.</summary>
    public const string LeanSettings = "{\"graphics\": {\"shadows\": false}}\n";

    /// <summary>The runtime's knobs for a short process when <see cref="Lean"/>: tier up at once, no profiling tier.</summary>
    public static readonly IReadOnlyDictionary<string, string> LeanEnvironment = new Dictionary<string, string>
    {
        ["DOTNET_TieredPGO"] = "0",
        ["DOTNET_TC_CallCountingDelayMs"] = "0",
    };

    public static (string, IReadOnlyList<string>)? FindGame()
    {
        string? exe = Environment.ProcessPath;
        var entry = System.Reflection.Assembly.GetEntryAssembly();
        if (!string.IsNullOrEmpty(exe) && entry?.GetName().Name == "RampRider")
        {
            if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
                return string.IsNullOrEmpty(entry.Location) ? null : (exe, new[] { entry.Location });
            return (exe, Array.Empty<string>());
        }
        // The tests and the benchmarks have the game's assembly beside their own.
        string dll = Path.Combine(AppContext.BaseDirectory, "RampRider.dll");
        return File.Exists(dll) ? ("dotnet", new[] { dll }) : null;
    }

    static string StyleArg(AutopilotStyle s) => s switch { AutopilotStyle.Novice => "novice", AutopilotStyle.Throttle => "throttle", _ => "" };

    /// <summary>Rides <paramref name="json"/> with one driver. Never throws but for cancellation.</summary>
    public static Task<ProofResult> RunAsync(string json, AutopilotStyle style, CancellationToken ct)
    {
        bool lean = Lean;
        var game = Executable;
        return Task.Run(() => Run(json, style, lean, game, ct), ct);
    }

    /// <summary>The full autopilot, the novice and the throttle at once, each in a process of its own.</summary>
    public static async Task<ProofSet> ProveAllAsync(string json, CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        string? hash = LevelFile.ContentHash(json);
        var full = RunAsync(json, AutopilotStyle.Full, ct);
        var novice = RunAsync(json, AutopilotStyle.Novice, ct);
        var throttle = RunAsync(json, AutopilotStyle.Throttle, ct);
        await Task.WhenAll(full, novice, throttle).ConfigureAwait(false);
        var f = full.Result;
        LevelProofRecord? proof = f.Finished && hash != null
            ? new LevelProofRecord(hash, Seconds(f), Seconds(novice.Result), Seconds(throttle.Result)) : null;
        Log.Info($"---- level proof {hash}: full {Describe(f)}, novice {Describe(novice.Result)}, throttle {Describe(throttle.Result)} ({watch.Elapsed.TotalMilliseconds:0} ms)");
        return new ProofSet(hash, f, novice.Result, throttle.Result, proof) { WallMs = watch.Elapsed.TotalMilliseconds };
    }

    static float? Seconds(ProofResult r) => r.Finished ? MathF.Round(r.Time, 2) : null;

    public static string Describe(ProofResult r) =>
        r.Finished ? $"finished in {r.Time:0.00} s" : r.FailedAt is float at ? $"not finished ({r.Reason} at {at:0} m)" : $"not finished ({r.Reason})";

    static ProofResult Failure(AutopilotStyle style, string why, Stopwatch watch) =>
        new() { Style = style, Reason = why, RunFailed = true, WallMs = watch.Elapsed.TotalMilliseconds };

    static ProofResult Run(string json, AutopilotStyle style, bool lean, (string Program, IReadOnlyList<string> Leading)? executable, CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        var errors = new List<string>();
        var data = LevelFile.ParseCustom(json, "proof.json", errors);
        if (data == null) return new ProofResult { Style = style, Reason = $"the level does not check out: {errors.FirstOrDefault()}", WallMs = watch.Elapsed.TotalMilliseconds };
        if (executable is not { } game) return Failure(style, "the game's executable was not found", watch);

        string dir;
        try { dir = Directory.CreateTempSubdirectory("ramprider-proof-").FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Failure(style, $"no folder for the proof's ride: {e.Message}", watch); }
        try
        {
            string level = Path.Combine(dir, "level.json"), dump = Path.Combine(dir, "dump.json"), dataDir = Path.Combine(dir, "data");
            File.WriteAllText(level, json);
            if (lean)
            {
                Directory.CreateDirectory(dataDir);
                File.WriteAllText(Path.Combine(dataDir, "settings.json"), LeanSettings);
            }
            int frames = LeadFrames + (int)MathF.Ceiling(MaxSeconds(data) * 60f);
            var psi = new ProcessStartInfo(game.Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in game.Leading) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--headless", "--data-dir", dataDir, "--level-file", level, "--bike", "1", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump", dump, "--autopilot" })
                psi.ArgumentList.Add(a);
            if (style != AutopilotStyle.Full) psi.ArgumentList.Add(StyleArg(style));
            if (lean) foreach (var (k, v) in LeanEnvironment) psi.Environment[k] = v;
            ct.ThrowIfCancellationRequested();
            using var p = Process.Start(psi);
            if (p == null) return Failure(style, "the proof's ride could not be started", watch);
            // The game being played (the editor) comes first.
            try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException) { }
            var stderr = p.StandardError.ReadToEndAsync(CancellationToken.None);
            _ = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
            var limit = TimeSpan.FromSeconds(60 + frames / 60.0 * 0.25);
            using (ct.Register(() => { try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }))
            {
                if (!p.WaitForExit(limit))
                {
                    p.Kill(entireProcessTree: true);
                    return Failure(style, $"the proof's ride did not end within {limit.TotalSeconds:0} s", watch);
                }
                p.WaitForExit();
            }
            ct.ThrowIfCancellationRequested();
            var read = SafeFile.Read(dump, 4_000_000);
            if (p.ExitCode != 0 || !read.Ok)
            {
                string why = stderr.IsCompletedSuccessfully ? stderr.Result.Trim() : "";
                if (why.Length > 300) why = why[..300] + "…";
                return Failure(style, p.ExitCode != 0 ? $"the proof's ride ended with exit code {p.ExitCode}{(why.Length > 0 ? ": " + why : "")}" : $"the proof's ride left no outcome ({read.Error})", watch);
            }
            var result = FromDump(read.Text(), style, watch.Elapsed.TotalMilliseconds);
            return result with { Recording = KeptRun(dataDir) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Failure(style, $"the proof's ride failed: {e.Message}", watch);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The run the child kept in its data folder (its only recording), or null.</summary>
    static byte[]? KeptRun(string dataDir)
    {
        try
        {
            string folder = Path.Combine(dataDir, BestRuns.FolderName);
            if (!Directory.Exists(folder)) return null;
            var file = Directory.EnumerateFiles(folder, "*" + BestRuns.Extension).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (file == null) return null;
            var read = SafeFile.Read(file, RecordingFile.MaxFileBytes);
            return read.Ok ? read.Bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The ride's outcome from a run's dump ("ride", written by <see cref="RideWatch"/>).</summary>
    internal static ProofResult FromDump(string dumpJson, AutopilotStyle style, double wallMs)
    {
        try
        {
            using var doc = JsonDocument.Parse(dumpJson);
            if (!doc.RootElement.TryGetProperty("ride", out var ride) || ride.ValueKind != JsonValueKind.Object)
                return new ProofResult { Style = style, Reason = "the ride never started (the level did not open)", RunFailed = true, WallMs = wallMs };
            static float? Num(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : null;
            static double Ms(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : -1;
            bool finished = ride.TryGetProperty("finished", out var fin) && fin.ValueKind == JsonValueKind.True;
            var setbacks = new List<(float, string)>();
            if (ride.TryGetProperty("setbacks", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var s in list.EnumerateArray())
                    if (s.ValueKind == JsonValueKind.Object) setbacks.Add((Num(s, "at") ?? 0f, s.TryGetProperty("why", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString()! : "?"));
            return new ProofResult
            {
                Style = style,
                Finished = finished,
                Time = finished ? Num(ride, "time") ?? 0f : 0f,
                FailedAt = finished ? null : Num(ride, "failedAt"),
                Reason = finished ? null : ride.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : "not finished",
                Revives = (int)(Num(ride, "revives") ?? 0),
                Resets = (int)(Num(ride, "resets") ?? 0),
                Furthest = Num(ride, "furthest") ?? 0f,
                Setbacks = setbacks,
                WallMs = wallMs,
                StartupMs = Ms(ride, "startupMs"),
                RideMs = Ms(ride, "rideMs"),
            };
        }
        catch (JsonException e)
        {
            return new ProofResult { Style = style, Reason = $"the ride's outcome does not read: {e.Message}", RunFailed = true, WallMs = wallMs };
        }
    }
}
