using System.Diagnostics;
using System.Globalization;

namespace RampRider.Bench;

/// <summary>
/// Frames counted by the GL driver itself: Mesa's HUD, kept hidden, writes the frames per second it
/// saw to a file every <see cref="Period"/> seconds. The game and the peer are both counted this
/// way, so a "frame" means the same for both: a picture handed to the window system.
/// </summary>
public sealed class MesaFrames
{
    public const double Period = 0.5;
    public readonly string Dir;
    string File => Path.Combine(Dir, "fps");

    public MesaFrames(string dir)
    {
        Dir = dir;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    /// <summary>Asks the driver of the process started with <paramref name="psi"/> to count its frames here.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        psi.Environment["GALLIUM_HUD"] = "fps";
        psi.Environment["GALLIUM_HUD_VISIBLE"] = "false";
        psi.Environment["GALLIUM_HUD_PERIOD"] = Period.ToString(CultureInfo.InvariantCulture);
        psi.Environment["GALLIUM_HUD_DUMP_DIR"] = Dir;
    }

    /// <summary>The periods written so far.</summary>
    public int Mark() => Lines().Length;

    string[] Lines()
    {
        try { return WholeLines(System.IO.File.ReadAllText(File)); }
        catch (IOException) { return Array.Empty<string>(); }
        catch (UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    /// <summary>The lines the driver has finished writing: one it is still writing has no line end yet.</summary>
    public static string[] WholeLines(string text)
    {
        int end = text.LastIndexOf('\n');
        return end < 0 ? Array.Empty<string>() : text[..end].Split('\n');
    }

    /// <summary>Frames per second over the periods written between two marks; null when the driver wrote none (not Mesa, or no frame).</summary>
    public double? Fps(int from, int to) => Fps(Lines(), from, to);

    /// <summary>
    /// The mean of the whole periods from <paramref name="from"/> up to <paramref name="to"/>: each
    /// line is one period's frames per second; lines that are not numbers are left out.
    /// </summary>
    public static double? Fps(IReadOnlyList<string> lines, int from, int to)
    {
        double sum = 0;
        int n = 0;
        for (int i = Math.Max(0, from); i < Math.Min(to, lines.Count); i++)
        {
            if (!double.TryParse(lines[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0) continue;
            sum += v;
            n++;
        }
        return n > 0 ? sum / n : null;
    }
}

/// <summary>
/// The peer the riding frames are set against: X-Moto (Debian's xmoto package), a 2D motorbike
/// game on the same GL driver, riding its first level with the throttle held and Return pressed
/// every 5 s (to ride again after a fall or the finish), measured from outside as the game is: CPU
/// of all its threads from /proc, frames from the driver's counter. The keys are sent with xdotool.
/// Without the peer (or xdotool) the side-by-side is left out, with a line that says why.
/// </summary>
public sealed class XMotoPeer
{
    public const string DefaultPath = "/usr/games/xmoto";
    public const string Level = "_iL01_";
    const double ReturnEvery = 5.0;

    public readonly string Path;
    readonly string _xdotool;
    readonly string _home;

    XMotoPeer(string path, string xdotool, string home) { Path = path; _xdotool = xdotool; _home = home; }

    /// <summary>The peer at <paramref name="path"/> (or where Debian installs it), or null with the reason it cannot run.</summary>
    public static XMotoPeer? Find(string? path, string home, out string why)
    {
        why = "";
        path ??= File.Exists(DefaultPath) ? DefaultPath : OnPath("xmoto") ?? DefaultPath;
        if (!File.Exists(path)) { why = $"X-Moto is not installed ({path} not found; Debian's package is xmoto): the side-by-side is skipped"; return null; }
        var xdotool = OnPath("xdotool");
        if (xdotool == null) { why = "X-Moto is installed but xdotool is not (apt-get install xdotool): the side-by-side is skipped"; return null; }
        return new XMotoPeer(path, xdotool, home);
    }

    static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Append("/usr/games"))
        {
            var p = System.IO.Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public sealed record Result(double Cores, double? Fps)
    {
        /// <summary>CPU time per shown frame, milliseconds.</summary>
        public double? MsPerFrame => Fps is > 0 ? Cores / Fps.Value * 1000.0 : null;
    }

    /// <summary>
    /// Starts the peer once, unmeasured: its first start in a fresh home builds its level
    /// database, which the measured runs must not pay for.
    /// </summary>
    public bool Prepare(int width, int height)
    {
        Directory.CreateDirectory(_home);
        // A busy machine can hold the very first start past the wait for its window: once more.
        return Ride(width, height, 2.0, 0.5, 180) != null || Ride(width, height, 2.0, 0.5, 180) != null;
    }

    /// <summary>Rides the first level in a <paramref name="width"/>×<paramref name="height"/> window: <paramref name="warmup"/> s, then <paramref name="seconds"/> s measured.</summary>
    public Result? Ride(int width, int height, double warmup, double seconds, double windowWait = 60)
    {
        var frames = new MesaFrames(System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"ramprider-window-bench-peer-{Environment.ProcessId}"));
        var psi = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--nowww", "--nosound", "-win", "-res", $"{width}x{height}", "-l", Level }) psi.ArgumentList.Add(a);
        // A home of its own: the player's settings and replays are left alone, and every run starts alike.
        psi.Environment["HOME"] = _home;
        psi.Environment.Remove("XDG_CONFIG_HOME");
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CACHE_HOME");
        frames.Apply(psi);
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        try
        {
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            string? window = null;
            var started = Stopwatch.StartNew();
            while (window == null && started.Elapsed.TotalSeconds < windowWait && !p.HasExited)
            {
                Thread.Sleep(200);
                window = Xdotool("search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).FirstOrDefault();
            }
            if (window == null) { Console.WriteLine(p.HasExited ? $"  X-Moto ended (exit {p.ExitCode}) before it showed a window" : $"  X-Moto showed no window in {windowWait:0} s"); return null; }
            Xdotool("windowfocus", "--sync", window);
            Xdotool("keydown", "--window", window, "Up");
            var ride = Stopwatch.StartNew();
            double lastReturn = 0;
            void Keys()
            {
                if (ride.Elapsed.TotalSeconds - lastReturn < ReturnEvery) return;
                lastReturn = ride.Elapsed.TotalSeconds;
                Xdotool("key", "--window", window, "Return");
                // A window that lost the key (a dialog came and went) gets it again.
                Xdotool("keydown", "--window", window, "Up");
            }
            Wait(warmup, Keys);
            int mark0 = frames.Mark();
            var cpu0 = ProcCpu.Seconds(p.Id);
            var wall = Stopwatch.StartNew();
            Wait(seconds, Keys);
            var cpu1 = ProcCpu.Seconds(p.Id);
            int mark1 = frames.Mark();
            double elapsed = wall.Elapsed.TotalSeconds;
            Xdotool("keyup", "--window", window, "Up");
            return new Result((cpu1 - cpu0) / elapsed, frames.Fps(mark0, mark1));
        }
        finally
        {
            if (!p.HasExited)
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                p.WaitForExit(10_000);
            }
            try { Directory.Delete(frames.Dir, true); } catch (IOException) { }
        }
    }

    static void Wait(double seconds, Action every)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            every();
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(0.25, Math.Max(0, seconds - sw.Elapsed.TotalSeconds))));
        }
    }

    string[] Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo(_xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var x = Process.Start(psi)!;
        var output = x.StandardOutput.ReadToEnd();
        x.StandardError.ReadToEnd();
        x.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}

/// <summary>CPU time of a process from /proc.</summary>
public static class ProcCpu
{
    /// <summary>utime + stime of every thread of the process, in seconds.</summary>
    public static double Seconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name is in parentheses and may hold spaces: count fields after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / (double)sysconf(2 /* _SC_CLK_TCK */);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern long sysconf(int name);
}
