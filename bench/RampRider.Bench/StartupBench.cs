/*
 * Measures cold starts of the game by launching it as a child process and watching its standard
 * output for one log line. Run reads the options and checks the platform, the display and the
 * repository before it creates anything. It then obtains a release build, lets one headless run
 * fill a profile, and hands each way of starting to Measure, whose list of times Report turns into
 * a table row. The profile must be filled before Measure is called, since each start copies it.
 * Child processes run with the repository as working directory, which is what makes the relative
 * project paths resolve. Everything is kept under one temporary folder named after this process,
 * and Run tries to delete it however it ends.
 */
using System.Diagnostics;
using System.Globalization;

namespace RampRider.Bench;

/// <summary>
/// Exec → first frame on screen: the published release build (self-contained, precompiled) started
/// N times, beside the same for "dotnet run --no-build" from the repository. Each start is timed
/// from just before the process is started to the game's "first frame on screen" log line, each
/// with a copy of a profile that has been started once (so the store exists, as for a player).
/// Needs a display (xvfb-run for the software-GL figures).
/// </summary>
internal static class StartupBench
{
    public static void Run(string[] args)
    {
        int runs = 10;
        string? published = null;
        bool withRun = true;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed inside the condition, so when it is rejected the later
            // branches see the value, not the option: "--runs 0" ends with unknown argument '0'.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) runs = n;
            else if (args[i] == "--published" && i + 1 < args.Length) published = args[++i];
            else if (args[i] == "--no-dotnet-run") withRun = false;
            else { Console.WriteLine($"startup: unknown argument '{args[i]}'"); return; }
        }
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("startup: publishes and starts the linux-x64 build; run it on Linux"); return; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: no display; run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/RampRider.Bench -- startup");
            return;
        }
        string? repo = FindRepository();
        if (repo == null) { Console.WriteLine("startup: run it from the repository (RampRider.slnx was not found)"); return; }

        string work = Path.Combine(Path.GetTempPath(), "ramprider-startup-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            if (published == null)
            {
                published = Path.Combine(work, "published");
                Console.WriteLine("startup: publishing the linux-x64 release build (as tools/release does) ...");
                var (code, output) = Exec("dotnet", repo, "publish", "src/Desktop", "-c", "Release", "-r", "linux-x64", "--self-contained",
                    "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-p:DebugType=none", "-p:DebugSymbols=false", "-o", published);
                if (code != 0) { Console.WriteLine("startup: the publish failed:\n" + output); return; }
            }
            string exe = Path.Combine(published, "RampRider");
            if (!File.Exists(exe)) { Console.WriteLine($"startup: {exe} does not exist"); return; }

            string profile = Path.Combine(work, "profile");
            Directory.CreateDirectory(profile);
            var (pcode, _) = Exec(exe, repo, "--headless", "--data-dir", profile, "--frames", "60");
            if (pcode != 0) { Console.WriteLine($"startup: preparing a profile failed (exit {pcode})"); return; }

            Console.WriteLine($"startup: exec -> first frame on screen, {runs} starts each, ms");
            Console.WriteLine($"  {"build",-30} {"median",7} {"min",7} {"max",7} {"spread",7}   (each start)");
            Report("published (ReadyToRun)", Measure(runs, work, profile, exe, repo, Array.Empty<string>()));
            if (withRun)
            {
                // The framework-dependent build that dotnet run starts; built once, outside the timing.
                var (bcode, boutput) = Exec("dotnet", repo, "build", "src/Desktop", "-c", "Release");
                if (bcode != 0) { Console.WriteLine("startup: the build for dotnet run failed:\n" + boutput); return; }
                // The closing "--" ends the options of dotnet run, so what Measure appends goes to
                // the game. These times include the dotnet command's own work before the game
                // starts.
                Report("dotnet run --no-build", Measure(runs, work, profile, "dotnet", repo,
                    new[] { "run", "--no-build", "-c", "Release", "--project", "src/Desktop", "--" }));
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Report(string name, List<double> ms)
    {
        // Measure leaves out starts that showed no frame, so an empty list means none succeeded;
        // returning here also protects the indexing below.
        if (ms.Count == 0) { Console.WriteLine($"  {name,-30} failed"); return; }
        var s = ms.OrderBy(x => x).ToArray();
        // An even count averages the middle pair: 300, 310, 330 and 400 give (310 + 330) / 2 =
        // 320.
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        // The bracketed list uses ms, not the sorted copy, so it keeps the order of the starts and
        // a slow first one stays visible.
        Console.WriteLine(FormattableString.Invariant(
            $"  {name,-30} {median,7:0} {s[0],7:0} {s[^1],7:0} {s[^1] - s[0],7:0}   {string.Join(' ', ms.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))}"));
    }

    static List<double> Measure(int runs, string work, string profile, string program, string repo, string[] before)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // A new copy for each start keeps what one start writes from affecting the next.
            string data = Path.Combine(work, "run-" + i);
            CopyDir(profile, data);
            var psi = new ProcessStartInfo(program) { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in before) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--data-dir", data, "--frames", "5" }) psi.ArgumentList.Add(a);
            var shown = new ManualResetEventSlim();
            double at = -1;
            var clock = new Stopwatch();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                // Null data marks the end of the stream. The IsSet test keeps the first matching
                // line's time if another follows.
                if (e.Data == null || !e.Data.Contains("first frame on screen") || shown.IsSet) return;
                // Stored before Set, so the waiting thread reads a finished value once Wait
                // returns true.
                at = clock.Elapsed.TotalMilliseconds;
                shown.Set();
            };
            // Standard error is read and dropped, because a full pipe would block the child.
            p.ErrorDataReceived += (_, _) => { };
            // Started before the process, so creating it counts towards the time.
            clock.Start();
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            bool ok = shown.Wait(TimeSpan.FromSeconds(60));
            // Kills the whole process tree, because under dotnet run the game is a child of the
            // process started here.
            if (!p.WaitForExit(30_000)) p.Kill(true);
            p.WaitForExit();
            // Both series use the same folder names and CopyDir does not overwrite, so the copy
            // has to go before its name is used again.
            try { Directory.Delete(data, true); } catch (IOException) { }
            if (!ok) { Console.WriteLine($"  start {i + 1} showed no frame (exit {(p.HasExited ? p.ExitCode : -1)})"); continue; }
            times.Add(at);
        }
        return times;
    }

    static (int Code, string Output) Exec(string program, string dir, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end;
        // reading them one after the other could deadlock once the child filled the unread pipe.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    static string? FindRepository()
    {
        // Searches upwards from the current directory first, then from the bench's own build
        // folder, and takes the nearest folder holding the solution file.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "RampRider.slnx"))) return d.FullName;
        return null;
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Copies only the files directly in the folder, and throws if a target file already
        // exists.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
