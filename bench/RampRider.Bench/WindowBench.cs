using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace RampRider.Bench;

/// <summary>
/// The real window, measured from outside: the game runs as its own process on the display this
/// bench was started on (run it under xvfb-run for the software-GL figures). Each case waits for
/// the first frame plus the game's warm-up, then reads the process's CPU time (all threads, from
/// /proc), runs N seconds, reads it again with the resident memory, and stops the game with SIGTERM;
/// the game logs its frame times as it ends.
/// </summary>
public static partial class WindowBench
{
    const double WarmupSeconds = 3.0;   // the game's own frame statistics skip the same start

    /// <param name="Keyboard">Ridden as a keyboard player sees it: the on-screen pads hidden.</param>
    sealed record Case(string Name, string[] Args, bool Keyboard = false);

    public static void Run(string[] args)
    {
        double seconds = 20;
        int repeats = 1;
        var extra = new List<string>();
        var levels = new List<int>();
        string? game = null, viewScale = null;
        bool fullscreen = false;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else if (args[i] == "--repeat" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) repeats = r;
            else if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[++i], out var l)) levels.Add(l);
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--view-scale" && i + 1 < args.Length) viewScale = args[++i];
            else if (args[i] == "--fullscreen") fullscreen = true;
            else if (args[i] == "--case" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--") { extra.AddRange(args.Skip(i + 1)); break; }
            else { Console.WriteLine($"window: unknown argument '{args[i]}'"); return; }
        }
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("window: needs Linux (/proc)"); return; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: no display; run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/RampRider.Bench -- window");
            return;
        }
        game ??= FindGame();
        if (game == null) { Console.WriteLine("window: the game (RampRider.dll) was not found next to the bench's build"); return; }
        if (levels.Count == 0) levels.AddRange(new[] { 1, 22 });

        // A keyboard player never sees the on-screen pads (the autopilot presses no keys, so left to
        // themselves they would show); the first level is ridden once more with them, for their cost.
        var cases = new List<Case> { new("menu", Array.Empty<string>()) };
        foreach (var l in levels) cases.Add(new($"riding level {l}", new[] { "--level", l.ToString(CultureInfo.InvariantCulture), "--autopilot" }, Keyboard: true));
        cases.Add(new($"level {levels[0]}, pads", new[] { "--level", levels[0].ToString(CultureInfo.InvariantCulture), "--autopilot" }));

        if (only != null) cases.RemoveAll(c => c.Name != only);
        if (cases.Count == 0) { Console.WriteLine($"window: no case is named '{only}'"); return; }

        var profile = PrepareProfile(game);
        if (profile == null) return;
        // The game's own fullscreen (F11): the window is the whole display xvfb-run was given.
        if (fullscreen)
            using (var store = RampRider.Engine.KeyValueStore.Open(Path.Combine(profile, RampRider.Game.GameFiles.Store)))
                store.SetInt("WindowFullscreen", 1);   // WindowPlacement.FullscreenKey
        var keyboard = profile + "-keys";
        if (Directory.Exists(keyboard)) Directory.Delete(keyboard, true);
        CopyDir(profile, keyboard);
        using (var store = RampRider.Engine.KeyValueStore.Open(Path.Combine(keyboard, RampRider.Game.GameFiles.Store)))
            store.SetInt(RampRider.Game.OnScreenButtons.StoreKey, (int)RampRider.Game.OnScreenButtonsMode.Off);
        if (viewScale != null)
        {
            if (extra.Contains("--settings")) { Console.WriteLine("window: --view-scale writes the game's settings file; give one or the other"); return; }
            var settings = Path.Combine(Path.GetTempPath(), $"ramprider-window-bench-view-{Environment.ProcessId}.json");
            File.WriteAllText(settings, $"{{ \"graphics.viewScale\": \"{viewScale}\" }}");
            extra.AddRange(new[] { "--settings", settings });
        }
        Console.WriteLine($"window: {game}, {seconds:0} s per run after {WarmupSeconds:0} s warm-up, {repeats} run(s) per case, medians shown");
        if (extra.Count > 0) Console.WriteLine($"        extra game options: {string.Join(' ', extra)}");
        Console.WriteLine($"  {"case",-18} {"cores",6} {"fps",6} {"median ms",10} {"p99 ms",8} {"drawn/s",8} {"RSS MB",7} {"peak MB",8}");
        foreach (var c in cases)
        {
            var runs = new List<Result>();
            for (int i = 0; i < repeats; i++)
            {
                var res = RunOnce(game, c.Keyboard ? keyboard : profile, c.Args.Concat(extra).ToArray(), seconds);
                if (res == null) break;
                runs.Add(res);
            }
            if (runs.Count == 0) { Console.WriteLine($"  {c.Name,-18} failed"); continue; }
            Console.WriteLine(FormattableString.Invariant(
                $"  {c.Name,-18} {Med(runs, r => r.Cores),6:0.00} {Med(runs, r => r.Fps),6:0.0} {Med(runs, r => r.MedianMs),10:0.00} {Med(runs, r => r.P99Ms),8:0.00} {Med(runs, r => r.DrawnPerSecond),8:0.0} {Med(runs, r => r.RssMb),7:0} {Med(runs, r => r.PeakMb),8:0}"));
            if (runs.Count > 1)
                Console.WriteLine("  " + new string(' ', 18) + " cores per run: " + string.Join(", ", runs.Select(r => r.Cores.ToString("0.00", CultureInfo.InvariantCulture))));
        }
        try { Directory.Delete(profile, true); Directory.Delete(keyboard, true); } catch (IOException) { }
    }

    sealed record Result(double Cores, double Fps, double MedianMs, double P99Ms, double DrawnPerSecond, double RssMb, double PeakMb);

    static double Med(List<Result> runs, Func<Result, double> f)
    {
        var v = runs.Select(f).OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    internal static string? FindGame()
    {
        // The bench's project builds the game next to itself (Release or Debug, whichever ran).
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = dir.Parent?.Name ?? "Release";   // .../bin/<config>/<tfm>/
        for (var d = dir; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "RampRider.slnx"))) continue;
            var p = Path.Combine(d.FullName, "src", "Desktop", "bin", config, dir.Name, "RampRider.dll");
            return File.Exists(p) ? p : null;
        }
        return null;
    }

    [GeneratedRegex(@"frame times after .*?: (\d+) frames in ([\d.]+) s \(([\d.]+) fps\), median ([\d.]+) ms, p99 ([\d.]+) ms, (\d+) drawn")]
    private static partial Regex StatsLine();

    /// <summary>
    /// A player's profile past the first start: the game-services sign-in it asks for then is
    /// answered once (headless), so the runs measure the menu and the ride, not that prompt.
    /// </summary>
    static string? PrepareProfile(string game)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ramprider-window-bench-profile-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "first-start.txt");
        // The prompt comes with the menu (headless, by the menu's 8 s fallback).
        File.WriteAllText(script, "8.5 key Enter\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--headless", "--data-dir", dir, "--frames", "600", "--script", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        File.Delete(script);
        if (p.ExitCode != 0) { Console.WriteLine($"window: preparing a profile failed (exit {p.ExitCode})"); return null; }
        // The medal times are worked out once per data folder, by copies of the game riding beside
        // it: the runs measure the game as it is played after that (the medals mode measures those rides).
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"medalTimes.ridesAtOnce\": 0 }\n");
        return dir;
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    static Result? RunOnce(string game, string profile, string[] gameArgs, double seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "ramprider-window-bench-" + Guid.NewGuid().ToString("N")[..8]);
        CopyDir(profile, data);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);

        var firstFrame = new ManualResetEventSlim();
        string? stats = null;
        var errors = new List<string>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains("first frame on screen")) firstFrame.Set();
            if (e.Data.Contains("frame times after")) stats = e.Data;
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        try
        {
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!firstFrame.Wait(TimeSpan.FromSeconds(60)) || p.HasExited)
            {
                Console.WriteLine("  the game did not show a frame: " + string.Join(" | ", errors.TakeLast(3)));
                if (!p.HasExited) p.Kill(true);
                return null;
            }
            Thread.Sleep(TimeSpan.FromSeconds(WarmupSeconds));
            var cpu0 = CpuSeconds(p.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu1 = CpuSeconds(p.Id);
            double elapsed = wall.Elapsed.TotalSeconds;
            var (rss, peak) = Memory(p.Id);
            _ = kill(p.Id, 15);
            if (!p.WaitForExit(30_000)) { p.Kill(true); Console.WriteLine("  the game did not stop on SIGTERM"); }
            p.WaitForExit();

            var m = stats != null ? StatsLine().Match(stats) : Match.Empty;
            double fps = 0, median = 0, p99 = 0, drawn = 0;
            if (m.Success)
            {
                double span = D(m.Groups[2].Value);
                fps = D(m.Groups[3].Value);
                median = D(m.Groups[4].Value);
                p99 = D(m.Groups[5].Value);
                drawn = span > 0 ? D(m.Groups[6].Value) / span : 0;
            }
            else Console.WriteLine("  the game logged no frame times");
            return new Result((cpu1 - cpu0) / elapsed, fps, median, p99, drawn, rss, peak);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>utime + stime of every thread of the process, in seconds.</summary>
    static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name is in parentheses and may hold spaces: count fields after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / (double)sysconf(2 /* _SC_CLK_TCK */);
    }

    static (double rss, double peak) Memory(int pid)
    {
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024.0;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024.0;
        }
        return (rss, peak);

        static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [DllImport("libc")]
    static extern long sysconf(int name);
}
