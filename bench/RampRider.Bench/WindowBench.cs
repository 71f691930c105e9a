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
        var sizes = new List<(int W, int H)>();
        string? game = null, viewScale = null, peerPath = null;
        bool usePeer = true, ridingOnly = false, editorOnly = false, browseOnly = false;
        int editorLevel = 20;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else if (args[i] == "--repeat" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) repeats = r;
            else if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[++i], out var l)) levels.Add(l);
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--view-scale" && i + 1 < args.Length) viewScale = args[++i];
            else if (args[i] == "--size" && i + 1 < args.Length && ParseSize(args[++i]) is { } size) sizes.Add(size);
            else if (args[i] == "--peer" && i + 1 < args.Length) peerPath = args[++i];
            else if (args[i] == "--no-peer") usePeer = false;
            else if (args[i] == "--riding") ridingOnly = true;
            else if (args[i] == "--editor") editorOnly = true;
            else if (args[i] == "--browse") browseOnly = true;
            else if (args[i] == "--editor-level" && i + 1 < args.Length && int.TryParse(args[++i], out var el) && el is >= 1 and <= 22) editorLevel = el;
            else if (args[i] == "--") { extra.AddRange(args.Skip(i + 1)); break; }
            else { Console.WriteLine($"window: unknown argument '{args[i]}'"); return; }
        }
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("window: needs Linux (/proc)"); return; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: no display; run it as  xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench/RampRider.Bench -- window");
            return;
        }
        game ??= FindGame();
        if (game == null) { Console.WriteLine("window: the game (RampRider.dll) was not found next to the bench's build"); return; }
        if (levels.Count == 0) levels.AddRange(new[] { 1, 22 });
        if (sizes.Count == 0) sizes.Add((1280, 720));

        // A keyboard player never sees the on-screen pads (the autopilot presses no keys, so left to
        // themselves they would show); the first level is ridden once more with them, for their cost.
        var riding = levels.Select(l => new Case($"riding level {l}", new[] { "--level", l.ToString(CultureInfo.InvariantCulture), "--autopilot" }, Keyboard: true)).ToList();
        var before = ridingOnly ? new List<Case>() : new List<Case> { new("menu", Array.Empty<string>()) };
        var after = ridingOnly ? new List<Case>() : new List<Case> { new($"level {levels[0]}, pads", new[] { "--level", levels[0].ToString(CultureInfo.InvariantCulture), "--autopilot" }) };
        // The editor on a copy of a long level, an item dragged to and fro the whole run (a script of pointer moves).
        if (!ridingOnly && EditorDragCase(game, editorLevel, seconds) is { } drag) before.Add(drag);
        // The menu and the level selection in turn, a change of page every 2 s (the cards' entrance each time).
        if (!ridingOnly) before.Add(BrowseCase(seconds));
        if (browseOnly) { before.RemoveAll(c => !c.Name.StartsWith("browsing", StringComparison.Ordinal)); after.Clear(); riding.Clear(); usePeer = false; }
        if (editorOnly) { before.RemoveAll(c => !c.Name.StartsWith("editor", StringComparison.Ordinal)); after.Clear(); riding.Clear(); usePeer = false; }

        var profile = PrepareProfile(game);
        if (profile == null) return;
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
        var peerHome = Path.Combine(Path.GetTempPath(), $"ramprider-window-bench-peer-home-{Environment.ProcessId}");
        XMotoPeer? peer = null;
        if (usePeer)
        {
            peer = XMotoPeer.Find(peerPath, peerHome, out var why);
            if (peer == null) Console.WriteLine("window: " + why);
            else if (!peer.Prepare(sizes[0].W, sizes[0].H)) { Console.WriteLine("window: X-Moto did not start: the side-by-side is skipped"); peer = null; }
        }
        Console.WriteLine($"window: {game}, {seconds:0} s per run after {WarmupSeconds:0} s warm-up, {repeats} run(s) per case, medians shown");
        if (extra.Count > 0) Console.WriteLine($"        extra game options: {string.Join(' ', extra)}");
        if (peer != null) Console.WriteLine($"        peer: {peer.Path} --nowww --nosound -win -res WxH -l {XMotoPeer.Level} (Up held, Return every 5 s), ridden in turn with each riding case");
        Console.WriteLine("        shown/s: frames handed to the window, counted by the GL driver (Mesa); ms/frame: CPU of all threads per shown frame");
        foreach (var (w, h) in sizes)
        {
            foreach (var dir in new[] { profile, keyboard })
                using (var store = RampRider.Engine.KeyValueStore.Open(Path.Combine(dir, RampRider.Game.GameFiles.Store)))
                    store.SetString("WindowRect", $"0,0,{w},{h}");
            Console.WriteLine($"  {w}x{h}");
            Console.WriteLine($"  {"case",-18} {"cores",6} {"fps",6} {"shown/s",8} {"ms/frame",9} {"median ms",10} {"p99 ms",8} {"drawn/s",8} {"RSS MB",7} {"peak MB",8}");
            foreach (var c in before) Print(c.Name, Repeat(c));
            if (peer == null) foreach (var c in riding) Print(c.Name, Repeat(c));
            else
            {
                // In turn: each pair is a ride of the game and one of the peer, so the machine's
                // other load falls on both alike.
                var games = riding.Select(_ => new List<Result>()).ToList();
                var peers = new List<XMotoPeer.Result>();
                for (int i = 0; i < repeats; i++)
                {
                    for (int k = 0; k < riding.Count; k++)
                        if (RunOnce(game, keyboard, riding[k].Args.Concat(extra).ToArray(), seconds) is { } res) games[k].Add(res);
                    if (peer.Ride(w, h, WarmupSeconds, seconds) is { } pr) peers.Add(pr);
                }
                double? peerMs = peers.Count > 0 ? Median(peers.Where(p => p.MsPerFrame != null).Select(p => p.MsPerFrame!.Value).ToList()) : null;
                for (int k = 0; k < riding.Count; k++) Print(riding[k].Name, games[k]);
                if (peers.Count == 0) Console.WriteLine($"  {"X-Moto",-18} failed");
                else
                {
                    var shown = peers.Where(p => p.Fps != null).Select(p => p.Fps!.Value).ToList();
                    Console.WriteLine(FormattableString.Invariant(
                        $"  {"X-Moto " + XMotoPeer.Level,-18} {Median(peers.Select(p => p.Cores).ToList()),6:0.00} {"",6} {Opt(shown.Count > 0 ? Median(shown) : null, "0.0"),8} {Opt(peerMs, "0.00"),9}"));
                    if (peers.Count > 1)
                        Console.WriteLine("  " + new string(' ', 18) + " ms/frame per run: " + string.Join(", ", peers.Select(p => Opt(p.MsPerFrame, "0.00"))));
                    for (int k = 0; k < riding.Count; k++)
                    {
                        var ms = games[k].Where(r => r.MsPerFrame != null).Select(r => r.MsPerFrame!.Value).ToList();
                        if (ms.Count > 0 && peerMs is > 0)
                            Console.WriteLine(FormattableString.Invariant($"  {riding[k].Name,-18} CPU per shown frame {Median(ms):0.00} ms = {Median(ms) / peerMs.Value:0.00} x X-Moto's {peerMs.Value:0.00} ms"));
                    }
                }
            }
            foreach (var c in after) Print(c.Name, Repeat(c));
        }
        try { Directory.Delete(profile, true); Directory.Delete(keyboard, true); } catch (IOException) { }
        try { if (Directory.Exists(peerHome)) Directory.Delete(peerHome, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        List<Result> Repeat(Case c)
        {
            var runs = new List<Result>();
            for (int i = 0; i < repeats; i++)
            {
                var res = RunOnce(game, c.Keyboard ? keyboard : profile, c.Args.Concat(extra).ToArray(), seconds);
                if (res == null) break;
                runs.Add(res);
            }
            return runs;
        }
    }

    static void Print(string name, List<Result> runs)
    {
        if (runs.Count == 0) { Console.WriteLine($"  {name,-18} failed"); return; }
        var shown = runs.Where(r => r.ShownFps != null).Select(r => r.ShownFps!.Value).ToList();
        var ms = runs.Where(r => r.MsPerFrame != null).Select(r => r.MsPerFrame!.Value).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"  {name,-18} {Med(runs, r => r.Cores),6:0.00} {Med(runs, r => r.Fps),6:0.0} {Opt(shown.Count > 0 ? Median(shown) : null, "0.0"),8} {Opt(ms.Count > 0 ? Median(ms) : null, "0.00"),9} {Med(runs, r => r.MedianMs),10:0.00} {Med(runs, r => r.P99Ms),8:0.00} {Med(runs, r => r.DrawnPerSecond),8:0.0} {Med(runs, r => r.RssMb),7:0} {Med(runs, r => r.PeakMb),8:0}"));
        if (runs.Count > 1)
            Console.WriteLine("  " + new string(' ', 18) + " cores per run: " + string.Join(", ", runs.Select(r => r.Cores.ToString("0.00", CultureInfo.InvariantCulture)))
                + "; ms/frame per run: " + string.Join(", ", runs.Select(r => Opt(r.MsPerFrame, "0.00"))));
    }

    static string Opt(double? v, string format) => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) : "-";

    static (int W, int H)? ParseSize(string s)
    {
        var p = s.Split('x');
        return p.Length == 2 && int.TryParse(p[0], out int w) && int.TryParse(p[1], out int h) && w >= 320 && h >= 180 && w <= 16384 && h <= 16384 ? (w, h) : null;
    }

    static double Median(List<double> v)
    {
        v = v.OrderBy(x => x).ToList();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <param name="ShownFps">Frames handed to the window a second, as the GL driver counted them (null when it is not Mesa).</param>
    sealed record Result(double Cores, double Fps, double MedianMs, double P99Ms, double DrawnPerSecond, double RssMb, double PeakMb, double? ShownFps)
    {
        /// <summary>CPU time per shown frame, milliseconds.</summary>
        public double? MsPerFrame => ShownFps is > 0 ? Cores / ShownFps.Value * 1000.0 : null;
    }

    /// <summary>
    /// An even count averages the middle two: 1, 2, 4, 9 gives 3. The list must not be empty, which
    /// Run checks first.
    /// </summary>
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

    /// <summary>
    /// RunOnce reads these groups by number: 2 is the span in seconds, 3 fps, 4 median, 5 p99, 6
    /// drawn frames. The pattern has to follow the wording of the game's log line, or the
    /// statistics come out as 0.
    /// </summary>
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

    /// <summary>
    /// Copies only the files directly in the folder. File.Copy throws if a target exists, so the
    /// destination should be new.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>
    /// The editor opened on a copy of shipped level <paramref name="level"/>, the third item selected
    /// (Tab three times: level 20's row of coins) and framed (F), then held under the pointer at the view's centre and dragged along the
    /// track and sideways, 30 moves a second, for longer than the run lasts.
    /// </summary>
    static Case? EditorDragCase(string game, int level, double seconds)
    {
        var file = Path.Combine(Path.GetDirectoryName(game)!, "content", "levels", $"level{level:00}.json");
        if (!File.Exists(file)) { Console.WriteLine($"window: {file} not found; the editor case is skipped"); return null; }
        var script = Path.Combine(Path.GetTempPath(), $"ramprider-window-bench-drag-{Environment.ProcessId}.txt");
        var lines = new List<string> { "3 key Tab", "3.2 key Tab", "3.4 key Tab", "3.7 key F", "4 pointerdown 0 0" };
        double end = 4.1 + WarmupSeconds + seconds + 60;
        for (double t = 4.1; t < end; t += 1.0 / 30)
        {
            double x = 160 * Math.Sin((t - 4.1) * Math.PI / 2), y = 40 * Math.Sin((t - 4.1) * 1.3);
            lines.Add(FormattableString.Invariant($"{t:0.000} pointermove {x:0.0} {y:0.0}"));
        }
        File.WriteAllLines(script, lines);
        return new Case($"editor, dragging", new[] { "--editor", file, "--script", script }, Keyboard: true);
    }

    /// <summary>
    /// The main menu and the level selection in turn: the menu's advertisement (it comes a second
    /// after the menu, its close button some 3 s later) closed first, then PLAY, the level
    /// selection's back button 2 s later, and so on for longer than the run lasts.
    /// </summary>
    static Case BrowseCase(double seconds)
    {
        var script = Path.Combine(Path.GetTempPath(), $"ramprider-window-bench-browse-{Environment.ProcessId}.txt");
        var lines = new List<string> { "4.6 click Btn_MenuAdClose", "5.2 click Btn_MenuAdClose" };
        double end = 6 + WarmupSeconds + seconds + 60;
        bool toLevels = true;
        for (double t = 6; t < end; t += 2, toLevels = !toLevels)
            lines.Add(FormattableString.Invariant($"{t:0.0} click {(toLevels ? "Btn_Play" : "Btn_LSBack")}"));
        File.WriteAllLines(script, lines);
        return new Case("browsing pages", new[] { "--script", script });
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
        var frames = new MesaFrames(data + "-frames");
        frames.Apply(psi);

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
            int mark0 = frames.Mark();
            var cpu0 = ProcCpu.Seconds(p.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu1 = ProcCpu.Seconds(p.Id);
            int mark1 = frames.Mark();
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
            return new Result((cpu1 - cpu0) / elapsed, fps, median, p99, drawn, rss, peak, frames.Fps(mark0, mark1));
        }
        finally
        {
            try { Directory.Delete(data, true); Directory.Delete(frames.Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// VmRSS is the resident memory now and VmHWM its peak so far. A line that is missing leaves
    /// its value at 0.
    /// </summary>
    static (double rss, double peak) Memory(int pid)
    {
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024.0;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024.0;
        }
        return (rss, peak);

        // Takes the number between the label and the unit: 204800 kB comes back as 204800, which
        // the caller turns into 200 MB.
        static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

}
